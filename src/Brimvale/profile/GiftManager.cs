/*
 * Runs the gift pop-up of a match, where coin gifts go to another seat and gift pictures go into
 * the chat. Build prepares four coloured variants and a set of unattached gift entries; Start
 * shows the variant chosen by GiftScreenIndex and moves the entries into it. A tap on an entry
 * goes straight to SendGift, while the back button and the chat pictures arrive by name in
 * OnClickOnButton. The balance lives in InGameManager: it is set from the player details, lowered
 * here when a gift is sent, and overwritten when new details arrive.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

/// <summary>
/// The match's gift pop-up (<see cref="InGameScreens.GiftScreen"/>): coin gifts to the seat that was tapped, each
/// priced by its place in the list (the back end charges the same price), and the chat gift pictures.
/// </summary>
public sealed class GiftManager : Behaviour, IButtonHandler
{
    /// <summary>The gifts of the pop-up, in order; the back end prices each by its position.</summary>
    public static readonly IReadOnlyList<int> Prices = [10, 50, 100, 200, 500, 1000];

    /// <summary>
    /// Matched to Prices by position, so it needs a name for each price; Build would otherwise run
    /// past its end.
    /// </summary>
    private static readonly string[] Names = ["Rose", "Coffee", "Dates", "Falcon", "Crown", "Sports Car"];

    public static GiftManager? instance { get; private set; }

    /// <summary>
    /// One variant per board colour, in the order of the BoardColors values 0 to 3.
    /// </summary>
    public List<Node> allGiftPopup = [];
    /// <summary>
    /// These have no parent until Start moves them into the chosen variant, so a single set serves
    /// all four.
    /// </summary>
    public List<Node> giftTemplates = [];
    public Node? currentScreen;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (GlobalGameManager.instance is { } app)
        {
            // Paired with the removal in OnDestroy; without it the event would keep calling a
            // destroyed pop-up.
            app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
        }

        if (InGameManager.instance is { IsAlive: true } match)
        {
            // Only whole numbers within int range are accepted; missing or other text gives a
            // balance of 0.
            match.availableBalance = int.TryParse(GlobalGameManager.instance?.playerPersonalDetails.coins, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0;
        }

        foreach (var variant in allGiftPopup)
        {
            variant.SetActive(false);
        }

        // An index outside the list is pulled to the nearest end: with four variants, -1 becomes 0
        // and 7 becomes 3. The list must not be empty, because Math.Clamp throws when the upper
        // limit is below the lower one.
        currentScreen = allGiftPopup[Math.Clamp(InGameManager.GiftScreenIndex, 0, allGiftPopup.Count - 1)];
        currentScreen.SetActive(true);
        ProfileUi.SetText(currentScreen, "AmountBg/Text", Balance.ToString(CultureInfo.InvariantCulture));
        var content = currentScreen.Find("ScrollRect/Content")!;
        Utility.EmptyContainerImmediate(content);
        for (var i = 0; i < giftTemplates.Count; i++)
        {
            var entry = giftTemplates[i];
            entry.SetParent(content);
            // Copied for the click handler: the loop variable is shared, and with six gifts each
            // tap would otherwise send index 6.
            var index = i;
            // The price is read back from the label Build wrote, so that label must hold plain
            // digits. Text such as "1,000" fails to parse here and gives 0.
            var price = int.TryParse(entry.Find("amount")?.GetComponent<Label>()?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
            entry.GetComponent<Button>()!.OnClick += () => SendGift(index, price);
        }
    }

    protected override void OnDestroy()
    {
        if (GlobalGameManager.instance is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
        }
    }

    /// <summary>
    /// Counts as 0 when there is no match, so SendGift then refuses any priced gift.
    /// </summary>
    private static double Balance => InGameManager.instance?.availableBalance ?? 0;

    /// <summary>
    /// Sends one unit of the gift at the given list position. The balance must be strictly greater
    /// than the price: 101 coins buy the 100-coin gift, exactly 100 do not.
    /// </summary>
    public void SendGift(int giftIndex, int amount)
    {
        if (Balance > amount)
        {
            SocketController.instance?.SendGiftRequest(GlobalGameManager.instance?.playerPersonalDetails.playerId, giftIndex, amount, 1);
            GlobalGameManager.instance?.CompleteExtraMissions("SendInGameGift", "1");
            // Lowers the local balance without waiting for an answer, so a further gift is checked
            // against what is left. It runs before CloseScreen, while the label is still on
            // screen.
            UpdateBal(amount);
            CloseScreen();
            ExperiencePointAllocate.instance?.AllocateExpPoint(AllocationType.sendGiftAnotherPlayer, true);
        }
        else
        {
            MatchServices.ShowToast("You don't have enough coins.");
        }
    }

    public void UpdateBal(int amou)
    {
        if (InGameManager.instance is { IsAlive: true } match)
        {
            match.availableBalance -= amou;
        }

        if (currentScreen != null)
        {
            ProfileUi.SetText(currentScreen, "AmountBg/Text", Balance.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Replaces the locally lowered balance with the figure from the player details. Nothing is
    /// touched unless a variant has been chosen and is active.
    /// </summary>
    public void OnPlayerdetailsFound(PlayerPersonalDetails personalDetails)
    {
        if (currentScreen is not { ActiveSelf: true })
        {
            return;
        }

        ProfileUi.SetText(currentScreen, "AmountBg/Text", personalDetails.coins ?? "");
        if (InGameManager.instance is { IsAlive: true } match)
        {
            match.availableBalance = int.TryParse(personalDetails.coins, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0;
        }
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button) => OnClickOnButton(eventName);

    public void OnClickOnButton(string eventName)
    {
        // Taps are ignored while the screen manager is missing, no longer alive or has its buttons
        // locked.
        if (InGameUiManager.instance is not { IsAlive: true } screens || screens.isButtonLock)
        {
            return;
        }

        if (eventName == "back")
        {
            // Locked before closing, so a second tap is stopped by the check above.
            screens.ToggleButtonLock(true);
            MatchServices.PlaySound(Sounds.Click);
            CloseScreen();
        }
        else if (eventName.StartsWith("chat", StringComparison.Ordinal))
        {
            screens.ToggleButtonLock(true);
            MatchServices.PlaySound(Sounds.Click);
            // The text after the four letters of "chat" is the picture's id, so "chat12" passes
            // "12".
            OnClickOnGiftIcon(eventName[4..]);
        }
    }

    /// <summary>A gift picture sent into the match chat for the tapped seat.</summary>
    public void OnClickOnGiftIcon(string giftIcon)
    {
        // A bare "chat" gives an empty id; in that case, or with no seat chosen, nothing is sent,
        // but the pop-up still closes.
        if (giftIcon.Length == 0 || InGameManager.targetPlayerForGift == null)
        {
            Log.Info("Gift picture without a target");
        }
        else
        {
            SocketController.instance?.SendMessage(GlobalGameManager.instance?.USER_ID, "c", giftIcon);
        }

        CloseScreen();
    }

    public void CloseScreen() => InGameUiManager.instance?.DestroyOldScreen(InGameScreens.GiftScreen);

    /// <summary>
    /// Builds the pop-up without a parent and returns its root. Start and UpdateBal later find
    /// parts by path, such as "AmountBg/Text" and "ScrollRect/Content", so renaming a node here
    /// means changing those lookups too.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(new Node("Holder"), "GiftScreen", rtl ? "أرسل هدية" : "Send a gift", palette, 960, 900);
        popUp.Root.SetParent(null);
        var variants = new List<Node>();
        for (var colour = 0; colour < 4; colour++)
        {
            var variant = popUp.Body.AddChild("Variant" + colour).Stretch();
            var amountBg = variant.AddChild("AmountBg").Place(0.5f, 0f, 420, 80);
            amountBg.AddComponent(new Image { Color = MatchColors.Of((BoardColors)colour).WithAlpha(0.8f), CornerRadius = 40 });
            ProfileUi.CurrencyMark(amountBg, "Icon", GiftKinds.Gold, 48).Node.Place(0f, 0.5f, 48, 48, 16, 0);
            UiStyle.Label(amountBg, "Text", "0", UiStyle.HeadingSize, Color.White).Node.Stretch(70, 0, 16, 0);
            var scroll = variant.AddChild("ScrollRect").Stretch(0, 100, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
            scroll.AddChild("Content").Stretch().AddComponent(new GridLayoutGroup { CellSize = new Vector2(260, 240), Spacing = new Vector2(20, 20) });
            variants.Add(variant);
        }

        var templates = new List<Node>();
        for (var i = 0; i < Prices.Count; i++)
        {
            // The position in Prices becomes the gift index that SendGift transmits, so reordering
            // the prices changes which gift is sent.
            var entry = new Node("Gift" + i);
            entry.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.ButtonRadius });
            entry.AddComponent(new Button());
            entry.AddChild("Picture").Place(0.5f, 0f, 120, 120, 0, 14).AddComponent(new Image { Color = palette.Accent.WithAlpha(0.5f), CornerRadius = 60, RaycastTarget = false });
            UiStyle.Label(entry, "Title", Names[i], UiStyle.SmallSize, palette.Text).Node.Place(0.5f, 0f, 240, 44, 0, 140);
            // Start looks this label up by the lower-case name "amount" to get the price.
            UiStyle.Label(entry, "amount", Prices[i].ToString(CultureInfo.InvariantCulture), UiStyle.BodySize, UiStyle.Gold).Node.Place(0.5f, 1f, 240, 50, 0, -6);
            templates.Add(entry);
        }

        var back = UiStyle.Button(popUp.Body, "back", rtl ? "رجوع" : "Back", palette, primary: false);
        back.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        InGameScreenTemplates.Wrap(popUp.Root, InGameScreens.GiftScreen);
        // Both lists are set before the component is attached, because Start relies on a filled
        // variant list.
        popUp.Root.AddComponent(new GiftManager { allGiftPopup = variants, giftTemplates = templates });
        return popUp.Root;
    }
}
