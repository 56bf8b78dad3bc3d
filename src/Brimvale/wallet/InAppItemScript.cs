/*
 * Builds and fills one wallet package entry, either a wide list row or a card of the special-pack
 * carousel. The static builders create the nodes and attach an InAppItemScript that points at
 * them; the wallet then calls one of the Init methods with a package and an icon, which sets the
 * texts and stores what a press should do in _buy. Both buttons lead to ActionOnBuy, which runs
 * that stored action, so a press before any Init call does nothing. The actions look up
 * NewInAppScript.Insatnce when pressed and do nothing if there is none.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Store;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Wallet;

/// <summary>
/// One package row of the wallet: its icon, price, buy button (and the buy-with-gold one of a gold-priced video
/// package), the amount bought and, when discounted, the base amount crossed out under a tag.
/// </summary>
public sealed class InAppItemScript : Behaviour
{
    public const float RowWidth = 960;
    public const float RowHeight = 200;

    public Node icon = null!;
    public Label priceText = null!;
    public Button buyButton = null!;
    public Button buyWithGoldButton = null!;
    public Label baseAmountText = null!;
    public Label finalAmountText = null!;
    public Node crossOut = null!;
    public Node tag = null!;

    /// <summary>The icon the row was given from its kind's list.</summary>
    public WalletIcon? iconArt;

    /// <summary>
    /// Replaced whole by each Init call, so a refilled row acts on the package it shows now. The
    /// wallet also runs it from code, through ActionOnBuy, to page between special packs.
    /// </summary>
    private Action? _buy;

    /// <summary>
    /// The main amount is finalGold and the crossed-out one goldGet. The purchase is passed as a
    /// function of the price because the price text is known only once InitAmountPackage has asked
    /// the store for it.
    /// </summary>
    public void InitGoldItems(InAppCoin coindata, WalletIcon picture) =>
        InitAmountPackage(picture, coindata.inAppTitle, coindata.finalGold, coindata.discount, coindata.goldGet,
            price => () => NewInAppScript.Insatnce?.BuyCoins((int)coindata.goldId, (int)coindata.finalGold, coindata.inAppTitle, coindata.goldTitle, price));

    public void InitDiamondItems(InAppDiamond diamonddata, WalletIcon picture) =>
        InitAmountPackage(picture, diamonddata.inAppTitle, diamonddata.finalDiamond, diamonddata.discount, diamonddata.diamondGet,
            price => () => NewInAppScript.Insatnce?.BuyDiamonds((int)diamonddata.diamondId, (int)diamonddata.finalDiamond, diamonddata.inAppTitle, diamonddata.diamondTitle, price));

    // A gold or diamond row: the store's price, the amount bought, and the base amount when discounted.
    private void InitAmountPackage(WalletIcon picture, string inAppTitle, double final, double discount, double baseAmount, Func<string, Action> buy)
    {
        SetIcon(picture);
        SetText(priceText, InAppIntegration.SharedInstance.GetProductPriceInString(inAppTitle));
        SetText(finalAmountText, ConvertNumberInText.AbbreviateNumber((float)final));
        ShowDiscount(discount, baseAmount);
        // The price is read back from the label, so this must stay after the SetText that fills
        // it; the purchase then carries the same text as the row.
        _buy = buy(priceText.Text);
    }

    public void InitVideoItems(InAppVideoMinute videodata, WalletIcon picture)
    {
        SetIcon(picture);
        SetText(finalAmountText, videodata.minutes);
        SetText(baseAmountText, videodata.gold.ToString(CultureInfo.InvariantCulture));
        // Video rows have no discount display, so the line and the tag are off whatever the
        // package says.
        crossOut.SetActive(false);
        tag.SetActive(false);
        // Type 1 is paid for in gold; every other value goes through the store. This one flag
        // picks the button, the price text and the action below, and the three must agree.
        var goldPriced = (int)videodata.purchaseType == 1;
        // The two buttons occupy the same place in the row, so exactly one of them may be active.
        buyButton.Node.SetActive(!goldPriced);
        // Here the base amount label carries the gold that comes with the minutes, not a former
        // amount, and is shown for store-priced packages only.
        baseAmountText.Node.SetActive(!goldPriced);
        buyWithGoldButton.Node.SetActive(goldPriced);
        var price = goldPriced
            ? videodata.purchaseGold.ToString(CultureInfo.InvariantCulture)
            : InAppIntegration.SharedInstance.GetProductPriceInString(videodata.inAppTitle);
        SetText(priceText, price);
        // Both buttons get the price, since only the visible one is read; the gold button's label
        // is found by name because the script keeps no field for it.
        SetText(buyWithGoldButton.Node.Find("Text")?.GetComponent<Label>(), price);
        // The gold-priced one is paid in gold on the back end; only the other starts a store purchase.
        _buy = goldPriced
            ? () => NewInAppScript.Insatnce?.BuyVideoWithGold(videodata)
            : () => NewInAppScript.Insatnce?.BuyVideoPackage(((int)videodata.videoMinuteId).ToString(CultureInfo.InvariantCulture), videodata.inAppTitle,
                videodata.amountTitle, price, (int)videodata.gold, videodata.WholeMinutes() * 60);
    }

    /// <summary>
    /// Pressing a card opens the detail screen instead of buying, so its button carries the buy
    /// text rather than a price. The index is the card's place in the sorted pack list, which the
    /// detail screen needs for its previous and next buttons.
    /// </summary>
    public void InitSpecialItems(SpecialPackData specialData, WalletIcon picture, int index)
    {
        SetIcon(picture);
        var text = GameText.gameTextData.walletText.buyBtn;
        SetText(priceText, text.Length > 0 ? text : "Buy");
        // With no GlobalGameManager the comparison is null != false, which is true, so English is
        // the default. The stored action keeps this choice until the card is filled again.
        var english = GlobalGameManager.instance?.IsEnglishSelected() != false;
        if (Node.Find("Title")?.GetComponent<Label>() is { } title)
            Utility.UpdateRTLText(title, specialData.GetSpecialTitle(english), english ? LanguageType.English : LanguageType.Arabic);
        _buy = () => NewInAppScript.Insatnce?.ShowSpecialPackScreen(true, specialData, specialData.GetSpecialTitle(english), index);
    }

    /// <summary>Fires the row's buy button.</summary>
    public void ActionOnBuy() => _buy?.Invoke();

    /// <summary>
    /// Uses both buttons, so they must be set before the component wakes; the builders do that in
    /// the object initializer.
    /// </summary>
    protected override void Awake()
    {
        // Each buy plays its own click.
        buyButton.PlaysClickSound = false;
        buyWithGoldButton.PlaysClickSound = false;
        buyButton.OnClick += ActionOnBuy;
        buyWithGoldButton.OnClick += ActionOnBuy;
    }

    private void SetIcon(WalletIcon picture)
    {
        iconArt = picture;
        // Goes over a copy because destroying a child may change the list being walked. Without
        // the clearing, a refilled row would stack its pictures.
        foreach (var old in icon.Children.ToArray())
            Node.Destroy(old);
        icon.AddChild("Picture").Stretch().AddComponent(picture.Graphic());
    }

    private void ShowDiscount(double discount, double baseAmount)
    {
        // Zero hides the amount, the line and the tag together; the texts are written either way.
        // A discount of 12.5 makes the tag read 12.5%.
        var shown = discount != 0;
        SetText(baseAmountText, ConvertNumberInText.AbbreviateNumber((float)baseAmount));
        baseAmountText.Node.SetActive(shown);
        crossOut.SetActive(shown);
        tag.SetActive(shown);
        SetText(tag.Find("Text")?.GetComponent<Label>(), discount.ToString(CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>
    /// Skips a null label, so callers can pass the result of a lookup by name that may find
    /// nothing.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label != null)
            Utility.UpdateRTLText(label, text);
    }

    /// <summary>A package row of a page: icon, amounts, tag, the buy button and the buy-with-gold one.</summary>
    public static Node BuildRow(Node parent, string name, Color amountColour, bool rtl)
    {
        var palette = UiStyle.Current;
        var row = parent.AddChild(name);
        row.SizeDelta = new Vector2(RowWidth, RowHeight);
        row.AddComponent(new LayoutElement { PreferredHeight = RowHeight, PreferredWidth = RowWidth, MinHeight = RowHeight });
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        var picture = row.AddChild("Icon").Place(0f, 0.5f, 160, 160, 24, 0);
        UiStyle.Mirror(picture, rtl);
        var final = UiStyle.Label(row, "FinalAmount", "", UiStyle.TitleSize, amountColour, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        final.Node.Place(0f, 0.5f, 380, 90, 210, 20);
        UiStyle.Mirror(final.Node, rtl);
        var baseAmount = UiStyle.Label(row, "BaseAmount", "", UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        baseAmount.Node.Place(0f, 0.5f, 300, 56, 210, -50);
        UiStyle.Mirror(baseAmount.Node, rtl);
        // Same anchor and offsets as the base amount above, so the line lies over that text; move
        // the two together.
        var cross = row.AddChild("CrossOut").Place(0f, 0.5f, 150, 5, 210, -50);
        cross.AddComponent(new Image { Color = Color.Hex("#E5484D"), RaycastTarget = false });
        UiStyle.Mirror(cross, rtl);
        var ribbon = row.AddChild("Tag").Place(0f, 0f, 130, 56, 12, 12);
        ribbon.AddComponent(new Image { Color = Color.Hex("#E5484D"), CornerRadius = 20, RaycastTarget = false });
        UiStyle.Label(ribbon, "Text", "", UiStyle.SmallSize, Color.White).Node.Stretch(6, 0, 6, 0);
        UiStyle.Mirror(ribbon, rtl);
        var buy = UiStyle.Button(row, "Buy", "", palette);
        buy.Node.Place(1f, 0.5f, 300, UiStyle.ButtonHeight, -30, 0);
        UiStyle.Mirror(buy.Node, rtl);
        var withGold = UiStyle.Button(row, "BuyWithGold", "", palette);
        withGold.Node.Place(1f, 0.5f, 300, UiStyle.ButtonHeight, -30, 0);
        withGold.Node.AddChild("Coin").Place(0f, 0.5f, 52, 52, 22, 0).AddComponent(StoreArt.Coin());
        withGold.Node.Find("Text")?.Stretch(70, 0, 10, 0);
        UiStyle.Mirror(withGold.Node, rtl);
        // Hidden until InitVideoItems meets a gold-priced package; gold and diamond rows never
        // turn it on.
        withGold.Node.SetActive(false);
        row.AddComponent(new InAppItemScript
        {
            icon = picture,
            priceText = buy.Node.Find("Text")!.GetComponent<Label>()!,
            buyButton = buy,
            buyWithGoldButton = withGold,
            baseAmountText = baseAmount,
            finalAmountText = final,
            crossOut = cross,
            tag = ribbon,
        });
        return row;
    }

    /// <summary>A special pack's card in the carousel: its box, title and the button that opens its details.</summary>
    public static Node BuildSpecialCard(Node parent, string name, float width, float height, bool rtl)
    {
        var palette = UiStyle.Current;
        var card = parent.AddChild(name);
        card.SizeDelta = new Vector2(width, height);
        card.AddComponent(new LayoutElement { PreferredWidth = width, MinWidth = width, PreferredHeight = height });
        // The inset of 12 on either side leaves a gap between neighbouring cards while the card
        // itself keeps the full width that one carousel step covers.
        var back = card.AddChild("Back").Stretch(12, 0, 12, 0);
        back.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.35f), CornerRadius = UiStyle.PanelRadius, OutlineColor = UiStyle.Gold, OutlineThickness = 4 });
        var picture = back.AddChild("Icon").Place(0f, 0.5f, 240, 240, 30, 0);
        // InitSpecialItems looks for Title from the card's own node, so the label is a child of
        // the card and not of Back.
        var title = UiStyle.Label(card, "Title", "", UiStyle.HeadingSize, palette.Text);
        title.Node.Place(0.5f, 0f, 560, 100, 110, 40);
        var buy = UiStyle.Button(back, "Buy", "", palette);
        buy.Node.Place(0.5f, 1f, 320, UiStyle.ButtonHeight, 110, -40);
        buy.Node.Pivot = new Vector2(0.5f, 1f);
        foreach (var node in new[] { picture, title.Node, buy.Node })
            UiStyle.Mirror(node, rtl);
        // A card shows no amounts and no gold button, yet Awake hooks up buyWithGoldButton and
        // would fail on null. These inactive nodes fill the fields that a card has no use for.
        var hidden = card.AddChild("Unused");
        hidden.SetActive(false);
        var withGold = UiStyle.Button(hidden, "BuyWithGold", "", palette);
        var amount = UiStyle.Label(hidden, "Amount", "", UiStyle.SmallSize, palette.Text);
        card.AddComponent(new InAppItemScript
        {
            icon = picture,
            priceText = buy.Node.Find("Text")!.GetComponent<Label>()!,
            buyButton = buy,
            buyWithGoldButton = withGold,
            baseAmountText = amount,
            finalAmountText = amount,
            crossOut = hidden,
            tag = hidden,
        });
        return card;
    }
}
