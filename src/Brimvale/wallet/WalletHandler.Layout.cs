/*
 * Builds the older wallet's screen and fills its package lists. Build makes the header, the title
 * bar and four cards in the order gold, diamonds, video and subscriptions, keeps the nodes in the
 * handler's fields and gives the cards to the slider. FillRows and FillVideoRows then empty a
 * card's list and rebuild it from package data, with Row making the common backing, so they can be
 * run again whenever the data changes. They need the containers that Build sets.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Wallet;

// The older wallet's template: header, title and arrows, and the four page cards of the swipe carousel.
public sealed partial class WalletHandler
{
    private const float CardWidth = 900;
    private const float CardHeight = 1320;

    public Label headerCoinText = null!;
    public Label headerDiamondText = null!;
    public Label headerVideoText = null!;
    /// <summary>
    /// PageList adds two labels here, the ribbon and its echo, so a change to the bonus text has to
    /// go to each label in the list.
    /// </summary>
    public List<Label> firstBuyCoinTexts = [];
    public List<Label> firstBuyDiamondTexts = [];
    public Node goldContainer = null!;
    public Node diamondContainer = null!;
    public Node videoContainer = null!;
    /// <summary>
    /// This is WalletArt's own list and not a copy, so a change made through this field shows
    /// wherever those icons are used.
    /// </summary>
    public List<WalletIcon> coinSprite = WalletArt.GoldIcons;
    public List<WalletIcon> diamondSprite = WalletArt.DiamondIcons;
    /// <summary>The price backgrounds: the first for gold, the second for diamonds.</summary>
    public Color[] priceBg = [Color.Hex("#FFE08A"), Color.Hex("#2E86DE")];
    /// <summary>
    /// Holds the same nodes, in the same order, as the slider's list: 0 gold, 1 diamonds, 2 video,
    /// 3 subscriptions.
    /// </summary>
    public List<Node> walletPanels = [];
    /// <summary>
    /// This list and the two below run in parallel: index 0 is Monthly and index 1 is Yearly in
    /// each of them.
    /// </summary>
    public List<Node> subscriptionPanels = [];
    public List<Button> subscriptionTopButtons = [];
    public List<Node> subActiveBtn = [];
    public Button leftArrow = null!;
    public Button rightArrow = null!;
    public Label titleText = null!;
    public SlideScreenScript slider = null!;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("OlderWallet").Stretch();
        UiStyle.Background(root, palette);
        // Created before the nodes, because the buttons below attach its methods as they are made.
        var wallet = new WalletHandler();

        var header = UiStyle.Panel(root, "Header", palette).Node.Place(0.5f, 0f, 1032, 150, 0, 30);
        var close = UiStyle.IconButton(header, "Close", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        close.Node.Place(0f, 0.5f, 110, 110, 20, 0);
        UiStyle.Mirror(close.Node, rtl);
        close.OnClick += wallet.OnClickOnClose;
        var history = UiStyle.IconButton(header, "History", GameIcon.Rules, palette);
        history.Node.Place(1f, 0.5f, 110, 110, -20, 0);
        UiStyle.Mirror(history.Node, rtl);
        history.OnClick += wallet.ShowHistory;
        wallet.headerCoinText = Amount(header, "Gold", StoreArt.Coin(), UiStyle.Gold, -250);
        wallet.headerDiamondText = Amount(header, "Diamond", StoreArt.Diamond(), UiStyle.Diamond, 0);
        wallet.headerVideoText = Amount(header, "Video", StoreArt.Video(), palette.Text, 250);

        var bar = root.AddChild("TitleBar").Place(0.5f, 0f, 1032, 110, 0, 200);
        // Only the picture changes for right-to-left. The left arrow calls OnPrevious in both
        // layouts.
        wallet.leftArrow = UiStyle.IconButton(bar, "Left", rtl ? GameIcon.Next : GameIcon.Previous, palette, primary: true);
        wallet.leftArrow.Node.Place(0f, 0.5f, 110, 100);
        UiStyle.Mirror(wallet.leftArrow.Node, rtl);
        wallet.leftArrow.OnClick += wallet.OnPrevious;
        wallet.rightArrow = UiStyle.IconButton(bar, "Right", rtl ? GameIcon.Previous : GameIcon.Next, palette, primary: true);
        wallet.rightArrow.Node.Place(1f, 0.5f, 110, 100);
        UiStyle.Mirror(wallet.rightArrow.Node, rtl);
        wallet.rightArrow.OnClick += wallet.OnNext;
        wallet.titleText = UiStyle.Label(bar, "Title", "", UiStyle.HeadingSize, palette.Text);
        wallet.titleText.Node.Place(0.5f, 0.5f, 600, 100);

        // The cards stand where one of three anchors stands: the centre shows, the sides wait off the screen.
        var cards = root.AddChild("Cards").Place(0.5f, 0f, 1080, CardHeight, 0, 340);
        // The side anchors must lie far enough out to clear a whole card. A card 900 wide centred
        // at -1100 reaches from -1550 to -650, while the left edge of the 1080-wide area is at
        // -540.
        var left = cards.AddChild("LeftAnchor").Place(0.5f, 0.5f, 1, 1, -1100, 0);
        var centre = cards.AddChild("CentreAnchor").Place(0.5f, 0.5f, 1, 1, 0, 0);
        var right = cards.AddChild("RightAnchor").Place(0.5f, 0.5f, 1, 1, 1100, 0);
        var pages = new List<Node>();
        for (var p = 0; p < 4; p++)
        {
            // All four cards start on top of each other at the centre; the slider gets them
            // together with the three anchors.
            var card = UiStyle.Panel(cards, "Page" + p.ToString(CultureInfo.InvariantCulture), palette).Node.Place(0.5f, 0.5f, CardWidth, CardHeight);
            pages.Add(card);
            wallet.walletPanels.Add(card);
        }

        wallet.goldContainer = wallet.PageList(pages[0], palette, wallet.firstBuyCoinTexts, rtl);
        wallet.diamondContainer = wallet.PageList(pages[1], palette, wallet.firstBuyDiamondTexts, rtl);
        // The video page passes no label list and so gets no first-buy ribbon or echo.
        wallet.videoContainer = wallet.PageList(pages[2], palette, null, rtl);
        wallet.BuildSubscriptions(pages[3], palette);
        // The slider calls the same two methods as the arrows, so both ways of changing page run
        // the same code.
        wallet.slider = root.AddComponent(new SlideScreenScript
        {
            sliderObject = pages,
            leftObj = left,
            centerObj = centre,
            rightObj = right,
            onNext = wallet.OnNext,
            onPrevious = wallet.OnPrevious,
        });
        root.AddComponent(wallet);
        return root;
    }

    private static Label Amount(Node header, string name, CustomGraphic art, Color colour, float x)
    {
        var pill = header.AddChild(name).Place(0.5f, 0.5f, 220, 84, x, 0);
        pill.AddComponent(new Image { Color = Color.Black.WithAlpha(0.2f), CornerRadius = 42, RaycastTarget = false });
        pill.AddChild("Icon").Place(0f, 0.5f, 52, 52, 14, 0).AddComponent(art);
        var text = UiStyle.Label(pill, "Text", "0", UiStyle.SmallSize, colour);
        // The left inset of 72 clears the icon, which starts at 14 and is 52 wide, ending at 66.
        text.Node.Stretch(72, 0, 12, 0);
        return text;
    }

    /// <summary>
    /// Fills one card with a list and returns the list's content node, which is where rows have to
    /// be added. When a label list is given, two labels are appended to it, so a second call with
    /// the same list would leave four.
    /// </summary>
    private Node PageList(Node card, ThemePalette palette, List<Label>? firstBuy, bool rtl)
    {
        if (firstBuy != null)
        {
            // The first-buy bonus, shown twice as the template has it: a ribbon and its echo under the list.
            var ribbon = UiStyle.Label(card, "FirstBuy", "", UiStyle.BodySize, UiStyle.Gold);
            ribbon.Node.Place(0.5f, 0f, 700, 70, 0, 20);
            var echo = UiStyle.Label(card, "FirstBuyEcho", "", UiStyle.SmallSize, palette.MutedText);
            echo.Node.Place(0.5f, 1f, 700, 50, 0, -20);
            firstBuy.Add(ribbon);
            firstBuy.Add(echo);
        }

        var list = Widgets.VerticalList(card, "List", UiStyle.Space(2));
        // The same margins serve every page made here. The 100 at the top clears the ribbon, which
        // ends at 20 + 70 = 90, and the 80 at the bottom clears the echo, which takes 50 + 20 =
        // 70.
        list.Node.Stretch(30, 100, 30, 80);
        return list.Content;
    }

    private void BuildSubscriptions(Node card, ThemePalette palette)
    {
        for (var i = 0; i < 2; i++)
        {
            // A for loop has one variable for all its passes. Without this copy both tabs would
            // pass 2, the value of i after the loop.
            var index = i;
            var top = UiStyle.Button(card, "Tab" + i.ToString(CultureInfo.InvariantCulture), i == 0 ? "Monthly" : "Yearly", palette, primary: false);
            top.Node.Place(i == 0 ? 0.27f : 0.73f, 0f, 360, UiStyle.ButtonHeight, 0, 30);
            top.OnClick += () => OnClickOnSubscriptionButton(index);
            subscriptionTopButtons.Add(top);
            var active = top.Node.AddChild("Active").Place(0.5f, 1f, 200, 8, 0, 4);
            active.AddComponent(new Image { Color = UiStyle.Gold, RaycastTarget = false });
            subActiveBtn.Add(active);
            var panel = card.AddChild("Subscription" + i.ToString(CultureInfo.InvariantCulture)).Stretch(40, 180, 40, 40);
            var soon = UiStyle.Button(panel, "Subscribe", "Subscribe", palette);
            soon.Node.Place(0.5f, 0.5f, 420, UiStyle.ButtonHeight);
            // The button leads to a message only; no purchase starts from this page.
            soon.OnClick += FeatureUnderDevelopmentMessage;
            subscriptionPanels.Add(panel);
        }

        // Called after the loop, when the tabs, markers and panels of both plans are in their
        // lists, so the card opens on Monthly.
        OnClickOnSubscriptionButton(0);
    }

    /// <summary>
    /// Builds the rows for either currency. The gold flag picks the price colours and the purchase
    /// method, so it has to match the container and the rows passed in.
    /// </summary>
    private void FillRows(Node container, List<CoinsAndDiamond> rows, bool gold)
    {
        Utility.EmptyContainerImmediate(container);
        // Read at each fill, so refilled rows take the palette current at that time, while the
        // frame keeps the one Build used.
        var palette = UiStyle.Current;
        foreach (var data in rows)
        {
            var row = Row(container, palette, 170);
            var leftBg = row.AddChild("Left BG").Place(0f, 0.5f, 520, 150, 20, 0);
            var buy = UiStyle.Button(leftBg, "Buy", data.amountTitle, palette);
            buy.Node.Place(1f, 0.5f, 250, 100, -10, 0);
            var price = leftBg.AddChild("Price Bg").Place(0f, 0.5f, 240, 100, 10, 0);
            price.AddComponent(new Image { Color = gold ? priceBg[0] : priceBg[1], CornerRadius = 50, RaycastTarget = false });
            var amount = UiStyle.Label(price, "Amount", data.title, UiStyle.SmallSize, gold ? Color.Hex("#A82D06") : Color.White);
            if (!gold)
            {
                amount.OutlineColor = Color.Hex("#045BBE");
                amount.OutlineThickness = 3;
            }

            amount.Node.Stretch(8, 0, 8, 0);
            var rightBg = row.AddChild("Right Bg").Place(1f, 0.5f, 180, 150, -20, 0);
            // A package without a picture keeps the empty space on the right, so the other parts
            // of the row don't move.
            if (data.spr is { } picture)
                rightBg.AddChild("Image").Place(0.5f, 0.5f, 130, 130).AddComponent(picture.Graphic());
            // The id and amount are copied now, so a click buys what the row showed when it was
            // filled, even if the data object changes later.
            var id = data.id;
            // Plain whole numbers are taken as they are, "50" giving 50. Other text goes through
            // Number, and the cast drops any fraction of its result.
            var get = int.TryParse(data.get, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : (int)Number(data.get);
            buy.OnClick += gold ? () => BuyCoins(id, get) : () => BuyDiamonds(id, get);
        }
    }

    /// <summary>
    /// Rebuilds the video list from allVideoCallPackage. Each row makes both forms of its bonus and
    /// of its price, then switches one of each on.
    /// </summary>
    private void FillVideoRows()
    {
        Utility.EmptyContainerImmediate(videoContainer);
        var palette = UiStyle.Current;
        foreach (var package in allVideoCallPackage.data)
        {
            var row = Row(videoContainer, palette, 190);
            var details = row.AddChild("Details").Place(0f, 0.5f, 800, 170, 10, 0);
            var priceBg = details.AddChild("Price Bg").Place(0f, 0.5f, 420, 160, 10, 0);
            var video = priceBg.AddChild("video").Place(0f, 0f, 420, 76);
            UiStyle.Label(video, "Amount", package.minutes + " Minute", UiStyle.BodySize, palette.Text).Node.Stretch();
            var bonus = priceBg.AddChild("gold").Place(0f, 1f, 420, 76);
            UiStyle.Label(bonus, "Amount", package.gold.ToString(CultureInfo.InvariantCulture), UiStyle.BodySize, UiStyle.Gold).Node.Stretch();
            row.AddChild("Icon").Place(1f, 0.5f, 120, 120, -20, 0).AddComponent(WalletArt.VideoIcons[0].Graphic());
            var noBonus = UiStyle.Label(row, "NoBonus", "", UiStyle.SmallSize, palette.MutedText);
            noBonus.Node.Place(0f, 1f, 400, 40, 20, -6);
            video.SetActive(true);
            // The bonus line and the NoBonus label share this test, so exactly one of them is
            // active: a package with 0 gold shows NoBonus.
            var hasGold = package.gold != 0;
            noBonus.Node.SetActive(!hasGold);
            bonus.SetActive(hasGold);

            var buy = UiStyle.Button(details, "Buy", "", palette);
            buy.Node.Place(1f, 0.5f, 300, 110, -10, 0);
            // The button's own caption is hidden because the price is drawn by one of the two
            // nodes added below.
            buy.Node.Find("Text")?.SetActive(false);
            var money = UiStyle.Label(buy.Node, "prize", "Rs " + package.amount.ToString(CultureInfo.InvariantCulture), UiStyle.SmallSize, UiStyle.OnAccent);
            money.Node.Stretch(10, 0, 10, 0);
            var goldPrice = buy.Node.AddChild("icon").Stretch();
            goldPrice.AddChild("Coin").Place(0f, 0.5f, 48, 48, 16, 0).AddComponent(StoreArt.Coin());
            UiStyle.Label(goldPrice, "prize", package.purchaseGold.ToString(CultureInfo.InvariantCulture), UiStyle.SmallSize, UiStyle.OnAccent).Node.Stretch(70, 0, 10, 0);
            // Type 2 shows the amount in rupees; every other type shows purchaseGold beside a
            // coin.
            var moneyPriced = (int)package.purchaseType == 2;
            money.Node.SetActive(moneyPriced);
            goldPrice.SetActive(!moneyPriced);
            // The cast to int comes first so that the id is written as digits.
            var id = ((int)package.videoMinuteId).ToString(CultureInfo.InvariantCulture);
            var gold = package.gold;
            // Text that isn't a whole number counts as 0 minutes. The click passes sixty times
            // this value, so "30" becomes 1800.
            var minutes = int.TryParse(package.minutes, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
            buy.OnClick += () => BuyVideoPackage(id, gold, minutes * 60);
        }
    }

    /// <summary>
    /// Makes the backing that both kinds of row share. The caller's height must leave room for its
    /// parts: 170 holds parts 150 high, and 190 holds details 170 high.
    /// </summary>
    private static Node Row(Node container, ThemePalette palette, float height)
    {
        var row = container.AddChild("Row");
        row.SizeDelta = new Vector2(0, height);
        row.AddComponent(new LayoutElement { PreferredHeight = height, MinHeight = height });
        row.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.35f), CornerRadius = UiStyle.PanelRadius, RaycastTarget = false });
        return row;
    }
}
