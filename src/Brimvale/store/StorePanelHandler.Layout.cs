using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Store;

// The store's template: header with balances, the page bar, the five-page carousel, its indicators and the detail panel.
public sealed partial class StorePanelHandler
{
    private const float PageWidth = 1032;
    private const float PageHeight = 820;

    public Label zoomTitle = null!;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(MainMenuScreens.StoreScreen.ToString()).Stretch();
        var store = new StorePanelHandler { language = language, storeBackground = UiStyle.ThemedBackground(root) };

        // Header: back, title and the two balances, each opening its wallet page.
        var header = UiStyle.Panel(root, "Header", palette).Node.Place(0.5f, 0f, 1032, 150, 0, 30);
        var back = UiStyle.IconButton(header, "Back", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        back.Node.Place(0f, 0.5f, 110, 110, 20, 0);
        UiStyle.Mirror(back.Node, rtl);
        back.OnClick += store.BackButton;
        var title = UiStyle.Label(header, "Title", "", UiStyle.HeadingSize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        Utility.UpdateRTLText(title, ScreenTitles.Of(MainMenuScreens.StoreScreen, language));
        title.Node.Place(0f, 0.5f, 300, 100, 150, 0);
        UiStyle.Mirror(title.Node, rtl);
        store.headerCoinText = Balance(header, "BuyGold", StoreArt.Coin(), UiStyle.Gold, -350, palette, rtl, store);
        store.headerDiamondText = Balance(header, "BuyDiamond", StoreArt.Diamond(), UiStyle.Diamond, -30, palette, rtl, store);

        // The page bar: arrows, the current page's title and its neighbours'.
        var bar = root.AddChild("PageBar").Place(0.5f, 0f, 1032, 110, 0, 200);
        store.backButton = UiStyle.IconButton(bar, "BackArrow", rtl ? GameIcon.Next : GameIcon.Previous, palette, primary: true);
        store.backButton.Node.Place(0f, 0.5f, 110, 100);
        UiStyle.Mirror(store.backButton.Node, rtl);
        store.nextButton = UiStyle.IconButton(bar, "NextArrow", rtl ? GameIcon.Previous : GameIcon.Next, palette, primary: true);
        store.nextButton.Node.Place(1f, 0.5f, 110, 100);
        UiStyle.Mirror(store.nextButton.Node, rtl);
        var current = UiStyle.Label(bar, "Current", "", UiStyle.HeadingSize, UiStyle.OnAccent);
        current.Node.Place(0.5f, 0.5f, 440, 100);
        var neighbour = UiStyle.OnAccent.WithAlpha(0.7f);
        var next = UiStyle.Label(bar, "Next", "", UiStyle.SmallSize, neighbour);
        next.Node.Place(0.5f, 0.5f, 230, 100, rtl ? -335 : 335, 0);
        var previous = UiStyle.Label(bar, "Previous", "", UiStyle.SmallSize, neighbour);
        previous.Node.Place(0.5f, 0.5f, 230, 100, rtl ? 335 : -335, 0);
        store.topText = [current, next, previous];
        // The page arrows carry the theme's accent; the store's own theme component tints them.
        store.storeTheme = root.AddComponent(new ThemeUIChange
        {
            colorImage = [store.backButton.Node.GetComponent<Image>()!, store.nextButton.Node.GetComponent<Image>()!],
            blueCol = UiStyle.Blue.Accent,
            greenCol = UiStyle.Green.Accent,
        });

        // The five pages side by side; a drag ends on the nearest.
        var strip = Widgets.HorizontalStrip(root, "Pages", 0);
        strip.Node.Place(0.5f, 0f, PageWidth, PageHeight, 0, 330);
        strip.Inertia = false;
        strip.OnBeginDragEvent += _ => store.OnBeginDrag();
        strip.OnEndDragEvent += _ => store.OnEndDrag();
        var lists = new[] { store.dice, store.token, store.bubble, null, store.theme };
        for (var p = 0; p < PageCount; p++)
        {
            var page = strip.Content.AddChild("Page" + p.ToString(CultureInfo.InvariantCulture));
            page.SizeDelta = new Vector2(PageWidth, PageHeight);
            page.AddComponent(new LayoutElement { PreferredWidth = PageWidth, MinWidth = PageWidth });
            if (lists[p] is { } list)
                list.container = Grid(page, rtl);
            else
                store.BuildBackgrounds(Grid(page, rtl), palette);
        }
        var dots = root.AddChild("Indicators").Place(0.5f, 0f, 400, 40, 0, 1165);
        var indicators = new List<Node>();
        for (var p = 0; p < PageCount; p++)
        {
            var x = (rtl ? PageCount - 1 - p : p) * 70f - 140;
            var dot = dots.AddChild("Dot" + p.ToString(CultureInfo.InvariantCulture)).Place(0.5f, 0.5f, 26, 26, x, 0);
            dot.AddComponent(new Image { Color = palette.MutedText.WithAlpha(0.4f), CornerRadius = 13, RaycastTarget = false });
            var on = dot.AddChild("On").Stretch(-4, -4, -4, -4);
            on.AddComponent(new Image { Color = palette.Accent, CornerRadius = 17, RaycastTarget = false });
            indicators.Add(on);
        }
        store.storeItemsSnap = strip.Node.AddComponent(new LobbyUiManager { _scrollRect = strip, _container = strip.Content, centerScreenActiveIcons = indicators });

        store.BuildDetailPanel(root, palette, rtl);
        for (var i = 0; i < DiceLooks.All.Length; i++)
        {
            var (body, pip) = DiceLooks.Of(i);
            store.allDiceAnimationObjects.Add(parent => DiceFrames(parent, body, pip));
        }

        MenuScreenTemplates.Wrap(root, MainMenuScreens.StoreScreen);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.StoreScreen, back = store.BackButton });
        root.AddComponent(store);
        return root;
    }

    private static Label Balance(Node header, string name, CustomGraphic art, Color colour, float x, ThemePalette palette, bool rtl, StorePanelHandler store)
    {
        var pill = header.AddChild(name).Place(1f, 0.5f, 300, 96, x, 0);
        pill.AddComponent(new Image { Color = Color.Black.WithAlpha(0.2f), CornerRadius = 48 });
        pill.AddComponent(new Button()).OnClick += () => store.OnClickOnButton(name);
        pill.AddChild("Icon").Place(0f, 0.5f, 64, 64, 20, 0).AddComponent(art);
        var text = UiStyle.Label(pill, "Text", "0", UiStyle.BodySize, colour);
        text.Node.Stretch(90, 0, 70, 0);
        var plus = pill.AddChild("Plus").Place(1f, 0.5f, 56, 56, -16, 0);
        plus.AddComponent(new Image { Color = palette.Accent, CornerRadius = 28, RaycastTarget = false });
        UiStyle.Label(plus, "Text", "+", UiStyle.BodySize, UiStyle.OnAccent).Node.Stretch();
        UiStyle.Mirror(pill, rtl);
        return text;
    }

    private static Node Grid(Node page, bool rtl)
    {
        var scroll = page.AddChild("List").Stretch().AddComponent(new ScrollView { Vertical = true, Horizontal = false });
        scroll.Content.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(316, 380),
            Spacing = new Vector2(42, 30),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 3,
            RightToLeft = rtl,
        });
        scroll.Content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return scroll.Content;
    }

    /// <summary>One item's card: picture, title, price tag ("isEnable"), lock veil with fragments ("Skin") and the in-use mark ("Tick").</summary>
    private Node BuildRow(Node container, StoreInfoData item, int position, int count)
    {
        var palette = UiStyle.Current;
        var row = container.AddChild("Item" + item.id.ToString(CultureInfo.InvariantCulture));
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        var button = row.AddComponent(new Button());
        var list = ListOf(item.name);
        button.OnClick += () => openZoomImagePanel(item, position, count, list);

        var drawn = row.AddChild("Drawn").Place(0.5f, 0f, 200, 200, 0, 30);
        drawn.AddComponent(new CustomGraphic((r, rect, a) =>
        {
            if (item.img == null)
                StoreArt.DrawItem(r, rect, item.name, a);
        })
        { RaycastTarget = false });
        var picture = row.AddChild("Image").Place(0.5f, 0f, 220, 220, 0, 20);
        picture.AddComponent(new Image { Color = Color.Clear, PreserveAspect = true, RaycastTarget = false });

        var title = UiStyle.Label(row, "Text", "", UiStyle.SmallSize, palette.Text);
        Utility.UpdateRTLText(title, item.GetTitle(language != LanguageType.Arabic));
        title.Node.Place(0.5f, 0f, 296, 56, 0, 250);

        var price = row.AddChild("isEnable").Place(0.5f, 0f, 200, 56, 0, 308);
        price.AddComponent(new Image { Color = Color.Black.WithAlpha(0.22f), CornerRadius = 28, RaycastTarget = false });
        price.AddChild("Icon").Place(0f, 0.5f, 40, 40, 18, 0).AddComponent(StoreArt.Diamond());
        UiStyle.Label(price, "Price", item.diamond, UiStyle.SmallSize, UiStyle.Diamond).Node.Stretch(60, 0, 12, 0);
        price.SetActive(item.isBuy == 0);

        var skin = row.AddChild("Skin").Place(0.5f, 0f, 260, 230, 0, 16);
        skin.AddComponent(new Image { Color = Color.Black.WithAlpha(0.45f), CornerRadius = 20, RaycastTarget = false });
        skin.AddChild("Lock").Place(0.5f, 0f, 70, 80, 0, 40).AddComponent(new CustomGraphic((r, rect, a) =>
        {
            var ink = Color.White.WithAlpha(0.9f * a);
            r.DrawCircleOutline(new Vector2(rect.Center.X, rect.Y + rect.Height * 0.38f), rect.Width * 0.3f, rect.Width * 0.11f, ink);
            r.FillRoundedRect(new Rect(rect.X, rect.Y + rect.Height * 0.42f, rect.Width, rect.Height * 0.58f), rect.Width * 0.14f, ink);
        })
        { RaycastTarget = false });
        var fragments = UiStyle.Label(skin, "Text", item.currentFragment.ToString(CultureInfo.InvariantCulture) + "/" + item.fragment.ToString(CultureInfo.InvariantCulture),
            UiStyle.SmallSize, Color.White);
        fragments.Node.Place(0.5f, 1f, 220, 48, 0, -50);
        var track = skin.AddChild("Bar").Place(0.5f, 1f, 220, 20, 0, -20);
        track.AddComponent(new Image { Color = Color.White.WithAlpha(0.25f), CornerRadius = 10, RaycastTarget = false });
        var fill = skin.AddChild("Bar Fill").Place(0.5f, 1f, 220, 20, 0, -20);
        var fillImage = fill.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 10, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        fillImage.FillAmount = item.currentFragment > 0 && item.fragment > 0 ? item.currentFragment / (float)item.fragment : 0;
        skin.SetActive(item.isBuy == 0 && item.isLock == 1);

        var tick = row.AddChild("Tick").Place(1f, 0f, 70, 70, -12, 12);
        tick.AddComponent(new Image { Color = palette.Accent, CornerRadius = 35, RaycastTarget = false });
        GameIcons.Add(tick, GameIcon.Tick, 44, UiStyle.OnAccent);
        tick.SetActive(item.isSelected);
        return row;
    }

    private void BuildBackgrounds(Node grid, ThemePalette palette)
    {
        foreach (var number in Backgrounds)
        {
            var entry = grid.AddChild("Background" + number.ToString(CultureInfo.InvariantCulture));
            entry.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
            entry.AddComponent(new Button()).OnClick += () => ChangeBackground(number);
            entry.AddChild("Image").Stretch(16, 16, 16, 16).AddComponent(StoreArt.BackgroundPreview(number));
            var tick = entry.AddChild("Tick").Place(1f, 0f, 70, 70, -12, 12);
            tick.AddComponent(new Image { Color = palette.Accent, CornerRadius = 35, RaycastTarget = false });
            GameIcons.Add(tick, GameIcon.Tick, 44, UiStyle.OnAccent);
            tickMarksOnTheme.Add(entry);
        }
    }

    private void BuildDetailPanel(Node root, ThemePalette palette, bool rtl)
    {
        var panel = UiStyle.Panel(root, "ZoomImagePanel", palette).Node.Place(0.5f, 0f, 1032, 660, 0, 1220);
        zoomImagePanel = panel;
        var bg = panel.AddChild("BG").Place(0f, 0.5f, 560, 560, 50, 0);
        bg.AddComponent(new Image { Color = Color.Black.WithAlpha(0.2f), CornerRadius = UiStyle.PanelRadius, RaycastTarget = false });
        UiStyle.Mirror(bg, rtl);
        bg.AddChild("Background").Stretch(12, 12, 12, 12);
        bg.AddChild("Image").Stretch(40, 40, 40, 40).AddComponent(new Image { Color = Color.Clear, PreserveAspect = true, RaycastTarget = false });
        diceAnimContainer = bg.AddChild("DiceAnimation").Stretch(110, 110, 110, 110);
        var play = UiStyle.IconButton(panel, "Button", GameIcon.Spin, palette, primary: true);
        play.Node.Place(0f, 1f, 110, 110, 470, -50);
        UiStyle.Mirror(play.Node, rtl);
        play.OnClick += PlayDiceAnimation;

        // The side column: the diamonds held, the item's name, its one action and the next item.
        var wallet = panel.AddChild("Diamonds").Place(1f, 0f, 300, 80, -80, 60);
        wallet.AddChild("Icon").Place(0f, 0.5f, 56, 56, 20, 0).AddComponent(StoreArt.Diamond());
        diamondText = UiStyle.Label(wallet, "Text", "0", UiStyle.HeadingSize, UiStyle.Diamond);
        diamondText.Node.Stretch(90, 0, 10, 0);
        zoomTitle = UiStyle.Label(panel, "Name", "", UiStyle.HeadingSize, palette.Text);
        zoomTitle.Node.Place(1f, 0f, 380, 120, -40, 180);
        var buy = UiStyle.Button(panel, "Buy Button", "", palette);
        buy.Node.Place(1f, 0f, 360, UiStyle.ButtonHeight, -50, 340);
        buy.Node.AddChild("Image").Place(0f, 0.5f, 56, 56, 30, 0).AddComponent(StoreArt.Diamond());
        var nextItem = UiStyle.IconButton(panel, "NextItem", rtl ? GameIcon.Previous : GameIcon.Next, palette);
        nextItem.Node.Place(1f, 1f, 110, 100, -175, -50);
        foreach (var node in new[] { wallet, zoomTitle.Node, buy.Node, nextItem.Node })
            UiStyle.Mirror(node, rtl);
        nextItem.OnClick += NextButton;
    }

    /// <summary>A dice animation template: twelve tumbling faces in the dice's colours, ending on six.</summary>
    private static Node DiceFrames(Node parent, Color body, Color pip)
    {
        var holder = parent.AddChild("Dice").Stretch();
        const int frames = 12;
        for (var i = 0; i < frames; i++)
        {
            var face = i == frames - 1 ? 6 : i % 6 + 1;
            var frame = holder.AddChild(i.ToString(CultureInfo.InvariantCulture)).Stretch();
            frame.Rotation = i == frames - 1 ? 0 : i * 33 % 360;
            frame.AddComponent(new CustomGraphic((r, rect, a) => DiceFace(r, rect, face, body.WithAlpha(a), pip.WithAlpha(a))) { RaycastTarget = false });
            frame.SetActive(i == frames - 1);
        }
        holder.AddComponent(new DiceAnimationScript());
        return holder;
    }

    private static void DiceFace(Engine.Rendering.IRenderer r, Rect rect, int face, Color body, Color pip)
    {
        var size = MathF.Min(rect.Width, rect.Height);
        var box = new Rect(rect.Center.X - size / 2, rect.Center.Y - size / 2, size, size);
        r.FillRoundedRect(new Rect(box.X, box.Y + size * 0.05f, size, size), size * 0.2f, Color.Black.WithAlpha(0.25f * body.A));
        r.FillRoundedRect(box, size * 0.2f, body);
        var spots = face switch
        {
            1 => new[] { (0.5f, 0.5f) },
            2 => [(0.28f, 0.28f), (0.72f, 0.72f)],
            3 => [(0.28f, 0.28f), (0.5f, 0.5f), (0.72f, 0.72f)],
            4 => [(0.28f, 0.28f), (0.72f, 0.28f), (0.28f, 0.72f), (0.72f, 0.72f)],
            5 => [(0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f)],
            _ => [(0.28f, 0.25f), (0.72f, 0.25f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.75f), (0.72f, 0.75f)],
        };
        foreach (var (x, y) in spots)
            r.FillCircle(new Vector2(box.X + size * x, box.Y + size * y), size * 0.085f, pip);
    }
}
