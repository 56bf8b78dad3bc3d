/*
 * Builds the wallet's node tree and hooks its controls to the handlers of the same class. Build
 * makes the script object first, fills its fields section by section from the header down, adds
 * the hidden detail screen, and attaches the script to the root last, because Awake and Start rely
 * on those fields. Package rows and cards are not made here: rowTemplate and specialTemplate are
 * factories that the list code calls when packages arrive. The rtl flag, taken from the language,
 * swaps arrow icons, alignments and sides for Arabic.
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

// The wallet's template: header with balances, the special-pack carousel, the page bar, the three pages and the detail screen.
public sealed partial class NewInAppScript
{
    /// <summary>
    /// Strips, pages and special cards share this width, so one page or one card fills its strip at
    /// a time.
    /// </summary>
    private const float Width = 1032;
    private const float PageHeight = 940;
    private const float CardHeight = 400;

    public Label headerCoinText = null!;
    public Label headerDiamondText = null!;
    public Label headerVideoText = null!;
    /// <summary>
    /// Its element indexes are the page numbers used by counter and SetTitle: 0 gold, 1 diamond, 2
    /// video.
    /// </summary>
    public LobbyUiManager packageSnap = null!;
    public LobbyUiManager specialPackageSnap = null!;
    public Button leftArrow = null!;
    public Button rightArrow = null!;
    public Label pageTitle = null!;
    public Node goldContainer = null!;
    public Node diamondContainer = null!;
    public Node videoContainer = null!;
    public Node specialContainer = null!;
    /// <summary>
    /// Makes an unfilled row under the given parent. FillRows reads an InAppItemScript from the
    /// returned node without a null check, so any template put here must attach one.
    /// </summary>
    public Func<Node, string, Node> rowTemplate = null!;
    public Func<Node, string, Node> specialTemplate = null!;

    public Node SpecialBuyScreen = null!;
    public Label specialTitle = null!;
    public Label specialDiscountPrice = null!;
    public Label specialFinalPrice = null!;
    public Node specialGold = null!;
    public Node specialDiamond = null!;
    public Node specialVideo = null!;
    public Button specialBuyButton = null!;
    public Button specialNext = null!;
    public Button specialPrevious = null!;

    /// <summary>
    /// What the detail screen's buy button does, replaced by ShowSpecialPackScreen for each pack.
    /// The button's handler is added once and reads this field at the press, so handlers do not
    /// pile up as packs change.
    /// </summary>
    private Action? _specialBuy;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(MainMenuScreens.Wallet.ToString()).Stretch();
        UiStyle.Background(root, palette);
        var wallet = new NewInAppScript();
        wallet.specialTemplate = (parent, name) => InAppItemScript.BuildSpecialCard(parent, name, Width, CardHeight, rtl);
        // The colour is decided when a row is made: diamondContainer is not set yet at this point,
        // and the lambda reads it on each call. Video rows take the gold colour, like every parent
        // other than the diamond list.
        wallet.rowTemplate = (parent, name) => InAppItemScript.BuildRow(parent, name, parent == wallet.diamondContainer ? UiStyle.Diamond : UiStyle.Gold, rtl);

        // Header: close, title, history.
        var header = UiStyle.Panel(root, "Header", palette).Node.Place(0.5f, 0f, Width, 150, 0, 30);
        var close = UiStyle.IconButton(header, "Close", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        close.Node.Place(0f, 0.5f, 110, 110, 20, 0);
        UiStyle.Mirror(close.Node, rtl);
        close.OnClick += wallet.OnClickOnClose;
        // These handlers play the click themselves.
        close.PlaysClickSound = false;
        var title = UiStyle.Label(header, "Title", "", UiStyle.HeadingSize, palette.Text);
        Utility.UpdateRTLText(title, ScreenTitles.Of(MainMenuScreens.Wallet, language));
        title.Node.Place(0.5f, 0.5f, 500, 100);
        var history = UiStyle.IconButton(header, "History", GameIcon.Rules, palette);
        history.Node.Place(1f, 0.5f, 110, 110, -20, 0);
        UiStyle.Mirror(history.Node, rtl);
        // ShowHistory plays no click itself, so this button's PlaysClickSound is left alone,
        // unlike the close button's.
        history.OnClick += wallet.ShowHistory;

        // The three balances.
        var balances = root.AddChild("Balances").Place(0.5f, 0f, Width, 100, 0, 196);
        wallet.headerCoinText = Balance(balances, "Gold", StoreArt.Coin(), UiStyle.Gold, 0, rtl);
        wallet.headerDiamondText = Balance(balances, "Diamond", StoreArt.Diamond(), UiStyle.Diamond, 1, rtl);
        wallet.headerVideoText = Balance(balances, "Video", StoreArt.Video(), palette.Text, 2, rtl);

        // The special packs, one card at a time, with their indicators.
        var specials = Widgets.HorizontalStrip(root, "SpecialPacks", 0);
        specials.Node.Place(0.5f, 0f, Width, CardHeight, 0, 320);
        // Inertia would let the strip glide on after release, against the snap that
        // OnEndDragSpecial starts.
        specials.Inertia = false;
        specials.OnBeginDragEvent += _ => wallet.OnBeginDragSpecial();
        specials.OnEndDragEvent += _ => wallet.OnEndDragSpecial();
        wallet.specialContainer = specials.Content;
        wallet.specialPackageSnap = specials.Node.AddComponent(new LobbyUiManager { _scrollRect = specials, _container = specials.Content });

        // The page bar.
        var bar = root.AddChild("PageBar").Place(0.5f, 0f, Width, 110, 0, 740);
        // The field names stand for previous and next, not for a side: in Arabic the icon is
        // swapped and the button mirrored, but leftArrow still calls OnPrevious and rightArrow
        // OnNext.
        wallet.leftArrow = UiStyle.IconButton(bar, "LeftArrow", rtl ? GameIcon.Next : GameIcon.Previous, palette, primary: true);
        wallet.leftArrow.Node.Place(0f, 0.5f, 110, 100);
        UiStyle.Mirror(wallet.leftArrow.Node, rtl);
        wallet.leftArrow.OnClick += wallet.OnPrevious;
        wallet.leftArrow.PlaysClickSound = false;
        wallet.rightArrow = UiStyle.IconButton(bar, "RightArrow", rtl ? GameIcon.Previous : GameIcon.Next, palette, primary: true);
        wallet.rightArrow.Node.Place(1f, 0.5f, 110, 100);
        UiStyle.Mirror(wallet.rightArrow.Node, rtl);
        wallet.rightArrow.OnClick += wallet.OnNext;
        wallet.rightArrow.PlaysClickSound = false;
        wallet.pageTitle = UiStyle.Label(bar, "Title", "", UiStyle.HeadingSize, palette.Text);
        wallet.pageTitle.Node.Place(0.5f, 0.5f, 600, 100);

        // The three pages side by side; a drag ends on the nearest.
        var strip = Widgets.HorizontalStrip(root, "Pages", 0);
        strip.Node.Place(0.5f, 0f, Width, PageHeight, 0, 870);
        strip.Inertia = false;
        strip.OnBeginDragEvent += _ => wallet.OnBeginDrag();
        strip.OnEndDragEvent += _ => wallet.OnEndDrag();
        // The order of the three entries fixes the page numbers, so it has to match the titles in
        // SetTitle and the fields assigned after the loop.
        var containers = new Node[3];
        for (var p = 0; p < 3; p++)
        {
            var page = strip.Content.AddChild("Page" + p.ToString(CultureInfo.InvariantCulture));
            page.SizeDelta = new Vector2(Width, PageHeight);
            page.AddComponent(new LayoutElement { PreferredWidth = Width, MinWidth = Width });
            var list = Widgets.VerticalList(page, "List", UiStyle.Space(2));
            list.Node.Stretch(36, 8, 36, 8);
            // Keeps the list's content node rather than the page, so emptying a container before a
            // refill leaves the scrolling list itself in place.
            containers[p] = list.Content;
        }
        (wallet.goldContainer, wallet.diamondContainer, wallet.videoContainer) = (containers[0], containers[1], containers[2]);
        wallet.packageSnap = strip.Node.AddComponent(new LobbyUiManager { _scrollRect = strip, _container = strip.Content });

        wallet.BuildDetailScreen(root, palette, rtl);
        MenuScreenTemplates.Wrap(root, MainMenuScreens.Wallet);
        // Going back runs the same handler as the close button, so both ways out play the click
        // and destroy the screen.
        root.AddComponent(new BackToClose { screen = MainMenuScreens.Wallet, back = wallet.OnClickOnClose });
        root.AddComponent(wallet);
        return root;
    }

    private static Label Balance(Node bar, string name, CustomGraphic art, Color colour, int position, bool rtl)
    {
        // Pills are 320 wide and 344 apart: positions 0, 1 and 2 give x of 0, 344 and 688, and the
        // last ends at 1008, inside the width of 1032. Right to left, gold moves to 688, video to
        // 0 and diamond stays in the middle.
        var x = (rtl ? 2 - position : position) * 344f;
        var pill = bar.AddChild(name).Place(0f, 0.5f, 320, 90, x, 0);
        pill.AddComponent(new Image { Color = Color.Black.WithAlpha(0.22f), CornerRadius = 45, RaycastTarget = false });
        pill.AddChild("Icon").Place(0f, 0.5f, 60, 60, 20, 0).AddComponent(art);
        // Reads 0 until OnPlayerdetailsFound writes the player's balance.
        var text = UiStyle.Label(pill, "Text", "0", UiStyle.BodySize, colour);
        text.Node.Stretch(90, 0, 20, 0);
        // Only the icon is mirrored, since x has already put the pill on its side.
        UiStyle.Mirror(pill.Find("Icon")!, rtl);
        return text;
    }

    /// <summary>
    /// Built once with the wallet and then shown or hidden; ShowSpecialPackScreen writes the pack's
    /// texts into it each time.
    /// </summary>
    private void BuildDetailScreen(Node root, ThemePalette palette, bool rtl)
    {
        SpecialBuyScreen = root.AddChild("SpecialBuyScreen").Stretch();
        UiStyle.DimmedBackdrop(SpecialBuyScreen);
        var window = UiStyle.Panel(SpecialBuyScreen, "Window", palette).Node.Place(0.5f, 0.5f, 920, 1180);
        UiStyle.Shadow(window);
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var close = UiStyle.IconButton(window, "Close", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 100, 100, -24, 24);
        UiStyle.Mirror(close.Node, rtl);
        close.PlaysClickSound = false;
        close.OnClick += () =>
        {
            PlayClick();
            // Hides rather than destroys, because the same nodes serve the next pack that is
            // opened.
            SpecialBuyScreen.SetActive(false);
        };
        specialTitle = UiStyle.Label(window, "Title", "", UiStyle.TitleSize, palette.Text);
        specialTitle.Node.Place(0.5f, 0f, 700, 110, 0, 40);
        // Every pack shows this same picture, the last special icon, as nothing changes it later.
        // The list must not be empty, or the index fails.
        window.AddChild("Icon").Place(0.5f, 0f, 260, 260, 0, 170).AddComponent(WalletArt.SpecialIcons[^1].Graphic());

        // What the pack holds: one block per kind, each with its "Amount".
        specialGold = Block(window, "Gold", StoreArt.Coin(), UiStyle.Gold, 470, rtl);
        specialDiamond = Block(window, "Diamond", StoreArt.Diamond(), UiStyle.Diamond, 580, rtl);
        specialVideo = Block(window, "Video", StoreArt.Video(), palette.Text, 690, rtl);

        specialDiscountPrice = UiStyle.Label(window, "DiscountPrice", "", UiStyle.BodySize, palette.MutedText);
        specialDiscountPrice.Node.Place(0.5f, 0f, 300, 64, 0, 810);
        // A child of the price label, so hiding the label for a pack with no discount hides the
        // line too.
        specialDiscountPrice.Node.AddChild("CrossOut").Place(0.5f, 0.5f, 140, 5).AddComponent(new Image { Color = Color.Hex("#E5484D"), RaycastTarget = false });
        specialFinalPrice = UiStyle.Label(window, "FinalPrice", "", UiStyle.TitleSize, UiStyle.Gold);
        specialFinalPrice.Node.Place(0.5f, 0f, 500, 90, 0, 870);

        specialBuyButton = UiStyle.Button(window, "Buy", Or(GameText.gameTextData.walletText.buyBtn, "Buy"), palette);
        specialBuyButton.Node.Place(0.5f, 1f, 380, UiStyle.ButtonHeight, 0, -50);
        // Y grows downwards, so a pivot of 1 is the bottom edge: the button ends 50 above the
        // window's bottom whatever its height.
        specialBuyButton.Node.Pivot = new Vector2(0.5f, 1f);
        specialBuyButton.OnClick += () => _specialBuy?.Invoke();
        specialBuyButton.PlaysClickSound = false;
        specialPrevious = UiStyle.IconButton(window, "Previous", rtl ? GameIcon.Next : GameIcon.Previous, palette, primary: true);
        specialPrevious.Node.Place(0f, 1f, 120, 110, 40, -50);
        UiStyle.Mirror(specialPrevious.Node, rtl);
        specialPrevious.OnClick += () => OnNextSpecialPack(false);
        // The click comes later in the chain: OnNextSpecialPack runs the card's action, which
        // calls ShowSpecialPackScreen, and that plays it.
        specialPrevious.PlaysClickSound = false;
        specialNext = UiStyle.IconButton(window, "Next", rtl ? GameIcon.Previous : GameIcon.Next, palette, primary: true);
        specialNext.Node.Place(1f, 1f, 120, 110, -40, -50);
        UiStyle.Mirror(specialNext.Node, rtl);
        specialNext.OnClick += () => OnNextSpecialPack(true);
        specialNext.PlaysClickSound = false;
        SpecialBuyScreen.SetActive(false);
    }

    private static Node Block(Node window, string name, CustomGraphic art, Color colour, float y, bool rtl)
    {
        var block = window.AddChild(name).Place(0.5f, 0f, 520, 96, 0, y);
        block.AddComponent(new Image { Color = Color.Black.WithAlpha(0.2f), CornerRadius = 48, RaycastTarget = false });
        var icon = block.AddChild("Icon").Place(0f, 0.5f, 64, 64, 24, 0);
        icon.AddComponent(art);
        UiStyle.Mirror(icon, rtl);
        // AmountOf finds this label by its name. The inset of 100 on both sides clears the icon,
        // which ends at 24 + 64 = 88, on whichever side it stands, and keeps the text centred.
        UiStyle.Label(block, "Amount", "", UiStyle.HeadingSize, colour).Node.Stretch(100, 0, 100, 0);
        return block;
    }
}
