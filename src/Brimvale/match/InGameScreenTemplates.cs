/*
 * Builds the node trees of the in-match screens and the fixed furniture around the board. Build
 * returns an array of factories indexed by screen value; a factory creates its tree when it is
 * called, taking it from a method here, from another class's builder or from a shared registry
 * that Register can change at run time. Trees made here pass through Wrap, which marks them with
 * their screen value. Attach is separate: it adds the screen manager to a scene, creates the bars,
 * pop-ups and layers as children, and hands the manager references to them. Many node names are
 * string keys, so renaming one can break a lookup elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Match;

/// <summary>
/// The match side's screen templates of one language, one per screen value, and the manager's own parts of the
/// scene (layers, top bar, header, board cover). Screens whose subsystems have not arrived yet get a plain titled
/// panel with a close button, so nothing opens blank.
/// </summary>
public static class InGameScreenTemplates
{
    /// <summary>
    /// Static, so registrations are shared by every template array and outlive a single match
    /// scene. Registering a screen again replaces its earlier builder, and an array built before
    /// that picks up the new one because its factories look here when they run.
    /// </summary>
    private static readonly Dictionary<InGameScreens, Func<LanguageType, Node>> _registered = new()
    {
        [InGameScreens.Settings] = Menu.SettingsManager.BuildForMatch,
        [InGameScreens.UserReportScreen] = Account.UserReportScript.BuildForMatch,
        [InGameScreens.BasicInfoScreen] = Profile.OtherPlayerProfilePanelHandler.BuildForMatch,
        [InGameScreens.GiftScreen] = Profile.GiftManager.Build,
    };

    /// <summary>
    /// Lets a screen's own code supply its template (chat, emoji, rules, gifts...); it is looked up each time the
    /// screen opens, so a registration made after the manager was built still counts.
    /// </summary>
    public static void Register(InGameScreens screen, Func<LanguageType, Node> build) => _registered[screen] = build;

    /// <summary>
    /// Returns one factory per screen value, for the given language. The loop first gives every
    /// slot the registry-or-placeholder default, then fixed entries replace some of them, so the
    /// order of the two steps matters.
    /// </summary>
    public static Func<Node>[] Build(LanguageType language)
    {
        // The count serves both as array size and as the range cast back to the enum, so the
        // screen values must run from 0 without gaps. A value beyond the count would make the
        // indexed writes below throw.
        var count = Enum.GetValues<InGameScreens>().Length;
        var templates = new Func<Node>[count];
        for (var i = 0; i < count; i++)
        {
            // Declared inside the loop so that each lambda captures its own screen. Capturing i
            // instead would leave them all reading its final value, which equals count.
            var screen = (InGameScreens)i;
            templates[i] = () => _registered.TryGetValue(screen, out var build) ? build(language) : Placeholder(screen, language);
        }

        // From here the defaults are overwritten. For the entries that call a builder directly,
        // such as Message or Chat, a registration has no effect on the template; only the two
        // searching entries below still consult the registry.
        templates[(int)InGameScreens.Message] = () => Message(language);
        templates[(int)InGameScreens.LoadingScreen] = Loading;
        templates[(int)InGameScreens.SocketMessage] = SocketMessage;
        templates[(int)InGameScreens.WinnerScreen] = () => WinningScreenManager.Build(language);
        templates[(int)InGameScreens.EmojiScreen] = () => EmojiUIManager.Build(language);
        templates[(int)InGameScreens.Chat] = () => ChatScreenUiManager.Build(language);
        templates[(int)InGameScreens.RulesScreen] = () => RulesPanelHandler.Build(language);
        // Repeats the registry lookup because this assignment discards the loop's default; without
        // it a registered searching screen would be ignored. The fallback is the real matchmaking
        // template, not the placeholder.
        templates[(int)InGameScreens.SearchingScreen] = () =>
            _registered.TryGetValue(InGameScreens.SearchingScreen, out var build) ? build(language) : Searching(InGameScreens.SearchingScreen);
        templates[(int)InGameScreens.TeamSearchingScreen] = () =>
            _registered.TryGetValue(InGameScreens.TeamSearchingScreen, out var build) ? build(language) : Searching(InGameScreens.TeamSearchingScreen);
        return templates;
    }

    /// <summary>
    /// Tags a finished tree with its screen value and the in-game category, and returns the
    /// component rather than the node.
    /// </summary>
    public static ScreenScript Wrap(Node root, InGameScreens screen) =>
        root.AddComponent(new ScreenScript { screenCategory = ScreenCategory.InGame, inGameScreens = screen });

    /// <summary>The message pop-up: body, heading, the one-button and two-button panels and the hidden save toggle.</summary>
    public static Node Message(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "Message", "", palette, 900, 720);
        // The pop-up needs a parent while it is built, so a throwaway Holder is used. Detaching
        // leaves a free-standing root for the caller to place.
        popUp.Root.SetParent(null);
        var text = UiStyle.Label(popUp.Body, "Text", "", UiStyle.BodySize, palette.Text);
        text.WordWrap = true;
        // The bottom inset keeps the text off the controls: the buttons take ButtonHeight at the
        // foot, and the toggle's lower edge sits Space(4) above them. The 80-high toggle has to
        // fit between that edge and the Space(14) used here.
        text.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(14));

        var toggle = UiStyle.Switch(popUp.Body, "SaveGame", rtl ? "احفظ اللعبة" : "Save game", palette);
        toggle.Node.Place(0.5f, 1f, 420, 80, 0, -(UiStyle.ButtonHeight + UiStyle.Space(4)));
        toggle.Node.Pivot = new Vector2(0.5f, 1f);
        toggle.Node.SetActive(false);

        // The one-button and two-button panels both fill the body and overlap. Neither is hidden
        // here; both are handed to the script below.
        var single = popUp.Body.AddChild("SingleButton").Stretch();
        var ok = UiStyle.Button(single, "Ok", "", palette);
        ok.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        ok.Node.Pivot = new Vector2(0.5f, 1f);

        var dual = popUp.Body.AddChild("DualButton").Stretch();
        var yes = UiStyle.Button(dual, "Yes", "", palette);
        yes.Node.Place(0.25f, 1f, 340, UiStyle.ButtonHeight);
        yes.Node.Pivot = new Vector2(0.5f, 1f);
        var no = UiStyle.Button(dual, "No", "", palette, primary: false);
        no.Node.Place(0.75f, 1f, 340, UiStyle.ButtonHeight);
        no.Node.Pivot = new Vector2(0.5f, 1f);
        UiStyle.Mirror(yes.Node, rtl);
        UiStyle.Mirror(no.Node, rtl);

        Wrap(popUp.Root, InGameScreens.Message);
        // Added after the widgets exist, because the script receives direct references to them. A
        // new control needs both its node above and its field here.
        var script = popUp.Root.AddComponent(new MessageScript
        {
            descText = text,
            headingTxt = popUp.Heading,
            okButtonText = Caption(ok),
            yesButtonText = Caption(yes),
            noButtonText = Caption(no),
            singleButtonPopUp = single,
            dualbuttonPopUp = dual,
            saveToggle = toggle,
        });
        foreach (var button in new[] { ok, yes, no })
            button.PlaysClickSound = false;
        ok.OnClick += script.OnClickOnOk;
        yes.OnClick += script.OnClickOnYes;
        no.OnClick += script.OnClickOnNo;
        return popUp.Root;
    }

    /// <summary>
    /// Relies on a button having a child named Text that carries a Label. If either is missing,
    /// this throws while the template is being built, not later when the caption is set.
    /// </summary>
    private static Label Caption(Button button) => button.Node.Find("Text")!.GetComponent<Label>()!;

    public static Node Loading()
    {
        var root = UiStyle.LoadingScreen();
        Wrap(root, InGameScreens.LoadingScreen);
        return root;
    }

    /// <summary>The one-line notice at the top of the board.</summary>
    public static Node SocketMessage()
    {
        var palette = UiStyle.Current;
        var root = new Node("SocketMessage");
        // Anchored across the parent's top edge, so the width is the parent's plus a negative
        // SizeDelta.X: Space(8) narrower, split evenly by the centred pivot. The offset of 150
        // starts the notice 20 below a 130-high top bar when both measure from the same top.
        root.AnchorMin = new Vector2(0, 0);
        root.AnchorMax = new Vector2(1, 0);
        root.Pivot = new Vector2(0.5f, 0);
        root.SizeDelta = new Vector2(-UiStyle.Space(8), 110);
        root.AnchoredPosition = new Vector2(0, 150);
        var bar = UiStyle.Panel(root, "Bar", palette);
        bar.Node.Stretch();
        // Lets touches pass through the bar, so the notice does not block what lies beneath it.
        bar.RaycastTarget = false;
        bar.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        UiStyle.Label(bar.Node, "Text", "", UiStyle.BodySize, palette.Text).Node.Stretch(UiStyle.Space(3), 0, UiStyle.Space(3), 0);
        // The text is looked up as the screen's own child.
        bar.Node.Find("Text")!.SetParent(root);
        Wrap(root, InGameScreens.SocketMessage);
        return root;
    }

    // Matchmaking: the opponents' slots, the countdown and the pot; closing it lifts the board's cover.
    private static Node Searching(InGameScreens screen)
    {
        // One template serves both searches; the screen value supplies the node name and decides
        // whether the team variant is built.
        var root = SearchingScreenManager.Template(screen.ToString(), team: screen == InGameScreens.TeamSearchingScreen);
        Wrap(root, screen);
        return root;
    }

    /// <summary>
    /// Fallback for a screen without a builder in the registry. The heading is the enum name itself
    /// and stays untranslated; only the close caption follows the language.
    /// </summary>
    public static Node Placeholder(InGameScreens screen, LanguageType language)
    {
        var palette = UiStyle.Current;
        var root = new Node(screen.ToString()).Stretch();
        UiStyle.DimmedBackdrop(root);
        var window = UiStyle.Panel(root, "Window", palette);
        window.Node.Stretch(UiStyle.Space(6), UiStyle.Space(30), UiStyle.Space(6), UiStyle.Space(30));
        window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var title = UiStyle.Label(window.Node, "Heading", screen.ToString(), UiStyle.TitleSize, palette.Text);
        title.Node.Place(0.5f, 0f, 800, 120, 0, 100);
        var close = UiStyle.Button(window.Node, "Close", language == LanguageType.Arabic ? "إغلاق" : "Close", palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(6));
        close.Node.Pivot = new Vector2(0.5f, 1f);
        // The manager is looked up at the moment of the click, so the template can be built before
        // one exists, and a click without a manager does nothing.
        close.OnClick += () => InGameUiManager.instance?.DestroyOldScreen(screen);
        Wrap(root, screen);
        return root;
    }

    /// <summary>
    /// Adds the screen manager and its parts to a match scene: the top bar with its buttons, the header, the board
    /// cover and the seven screen layers in front of everything, plus the end-of-match and experience components.
    /// </summary>
    public static InGameUiManager Attach(Node sceneRoot)
    {
        var palette = UiStyle.Current;
        // Direction comes from the current style here, whereas the screen templates above derive
        // it from their language argument.
        var rtl = UiStyle.IsRightToLeft;
        var manager = sceneRoot.AddComponent<InGameUiManager>();
        sceneRoot.AddComponent<MatchEnd>();
        sceneRoot.AddComponent<ExperiencePointAllocate>();
        ChatBubble.AddTo(sceneRoot);

        var cover = sceneRoot.AddChild("GameHidePanel").Stretch();
        UiStyle.Background(cover, palette);
        // Both spellings are placed on the same spot and both stay active here, so one has to be
        // hidden before the cover is shown.
        UiStyle.Label(cover, "TextEn", "Brimvale", UiStyle.TitleSize, palette.Text).Node.Place(0.5f, 0.5f, 800, 120);
        UiStyle.Label(cover, "TextAR", "بريمفيل", UiStyle.TitleSize, palette.Text).Node.Place(0.5f, 0.5f, 800, 120);
        cover.SetActive(false);
        manager.gameHidePanel = cover;

        var bar = sceneRoot.AddChild("TopBar");
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 130);
        manager.topBar = bar;
        // Each name is used twice, as the node's name and as the argument OnClickOnButton
        // receives, so it must match what the manager expects. The order sets the position in the
        // bar.
        var buttons = new[] { ("back", GameIcon.Close), ("settings", GameIcon.Settings), ("showRules", GameIcon.Rules), ("showGameInfo", GameIcon.Info), ("leaveRoom", GameIcon.Leave) };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, icon) = buttons[i];
            var button = UiStyle.IconButton(bar, name, icon, palette, 60);
            // The centres step by 130 for buttons 110 wide, leaving gaps of 20: x is 80, 210, 340,
            // 470 and 600. A sixth button would land at 730 and could approach the room details at
            // the other end.
            button.Node.Place(0f, 0.5f, 110, 110, 80 + i * 130, 0);
            UiStyle.Mirror(button.Node, rtl);
            button.PlaysClickSound = false;
            button.OnClick += () => manager.OnClickOnButton(name);
            // The manager keeps the nodes of these two buttons. The leave button starts hidden, so
            // it appears only once something activates it.
            if (name == "leaveRoom")
            {
                manager.leaveRoomButton = button.Node;
                button.Node.SetActive(false);
            }
            else if (name == "showGameInfo")
            {
                manager.winInfoBtn = button.Node;
            }
        }

        var header = bar.AddChild("RoomDetails").Place(1f, 0.5f, 360, 120, -200, 0);
        UiStyle.Mirror(header, rtl);
        foreach (var (name, row) in new[] { ("MatchID", 0), ("Entry", 1), ("Winning", 2) })
        {
            var label = UiStyle.Label(header, name, "", UiStyle.SmallSize, row == 2 ? UiStyle.Gold : palette.Text);
            // Rows 0, 1 and 2 fall at 20, 60 and 100, which fills the 120-high header with three
            // 40-high lines; a fourth would run out of it.
            label.Node.Place(0.5f, 0f, 360, 40, 0, 20 + row * 40);
        }

        manager.roomDetails = header;
        // At the bar's far end, clear of the buttons and the room details.
        var diamond = bar.AddChild("Diamond").Place(1f, 0.5f, 150, 60, -24, 0);
        UiStyle.Mirror(diamond, rtl);
        // The gem in front of the amount says what the number counts.
        var gem = diamond.AddChild("Gem").Place(rtl ? 1f : 0f, 0.5f, 40, 40);
        gem.AddComponent(new CustomGraphic((r, rect, a) => DrawGem(r, rect, UiStyle.Diamond.WithAlpha(a))) { RaycastTarget = false });
        // The 48 inset is on the gem's side, left normally and right in a right-to-left layout, so
        // the amount clears the 40-wide gem.
        UiStyle.Label(diamond, "diamondTxt", "", UiStyle.SmallSize, UiStyle.Diamond).Node.Stretch(rtl ? 0 : 48, 0, rtl ? 48 : 0, 0);
        manager.diamondObj = diamond;

        var ratio = sceneRoot.AddChild("WinningRatio").Place(0.5f, 0f, 400, 60, 0, 160);
        UiStyle.Label(ratio, "Text", "", UiStyle.SmallSize, palette.Text).Node.Stretch();
        ratio.SetActive(false);
        manager.winningRatio = ratio;

        var settings = UiStyle.Panel(sceneRoot, "SettingsSmallPopup", palette).Node;
        settings.Place(0f, 0f, 420, 300, 260, 300);
        UiStyle.Mirror(settings, rtl);
        var closeSettings = UiStyle.Button(settings, "closeSettings", rtl ? "إغلاق" : "Close", palette, primary: false);
        closeSettings.Node.Place(0.5f, 1f, 300, 100, 0, -UiStyle.Space(3));
        closeSettings.PlaysClickSound = false;
        closeSettings.OnClick += () => manager.OnClickOnButton("closeSettings");
        var openSettings = UiStyle.Button(settings, "openSettings", rtl ? "الإعدادات" : "Settings", palette);
        openSettings.Node.Place(0.5f, 0f, 300, 100, 0, UiStyle.Space(3));
        // Handled here instead of going through OnClickOnButton: the small pop-up is hidden first,
        // then the full settings screen opens, so the two are not left on top of each other.
        openSettings.OnClick += () =>
        {
            manager.ShowSettingsPanal(false);
            manager.ShowScreen(InGameScreens.Settings, true);
        };
        settings.SetActive(false);
        manager.SettingsSmallPopup = settings;

        var info = UiStyle.Panel(sceneRoot, "GameInfoPopup", palette).Node;
        info.Place(0.5f, 0f, 760, 620, 0, 400);
        // Pairs of row node and label child. The two winner rows share the child name winAmount,
        // so a label must be looked up through its own row. Rows start at 48 and step by 96,
        // giving 48, 144, 240 and 336, with 16 between the 80-high boxes.
        var rows = new[] { ("roomId", "Id"), ("gametypebg", "type"), ("winnerBg", "winAmount"), ("winnerBg2", "winAmount") };
        for (var i = 0; i < rows.Length; i++)
        {
            var (box, child) = rows[i];
            var node = info.AddChild(box).Place(0.5f, 0f, 680, 80, 0, 48 + i * 96);
            UiStyle.Label(node, child, "", UiStyle.BodySize, i >= 2 ? UiStyle.Gold : palette.Text).Node.Stretch();
        }

        var closeInfo = UiStyle.Button(info, "closeGameInfo", rtl ? "إغلاق" : "Close", palette, primary: false);
        closeInfo.Node.Place(0.5f, 1f, 300, 100, 0, -UiStyle.Space(3));
        closeInfo.PlaysClickSound = false;
        closeInfo.OnClick += () => manager.OnClickOnButton("closeGameInfo");
        info.SetActive(false);
        manager.GameInfoPopup = info;

        // Added last so that the layers come after the bar, cover and pop-ups among the scene's
        // children. Anything added to the scene root after this would follow them in that order.
        var layers = sceneRoot.AddChild("ScreenLayers").Stretch();
        manager.screenLayers = new Node[InGameUiManager.LayerCount];
        // The index in screenLayers, the number in the node name and the sibling order agree; keep
        // them in step if layers are reordered.
        for (var i = 0; i < InGameUiManager.LayerCount; i++)
            manager.screenLayers[i] = layers.AddChild("Layer" + i.ToString(CultureInfo.InvariantCulture)).Stretch();
        return manager;
    }

    /// <summary>
    /// Fills a cut gem with three triangles: one for the point, two for the flat-topped crown split
    /// along a diagonal. In a 40 by 40 rect at the origin, the crown's top runs from x 9 to 31 at y
    /// 0, the girdle from 0 to 40 at y 16, and the point is at (20, 40). The triangles share edges
    /// without overlapping, so a translucent colour stays even while fading.
    /// </summary>
    private static void DrawGem(Engine.Rendering.IRenderer r, Rect rect, Color colour)
    {
        var c = rect.Center;
        var w = rect.Width / 2;
        var h = rect.Height / 2;
        var bottom = new Vector2(c.X, c.Y + h);
        var left = new Vector2(c.X - w, c.Y - h * 0.2f);
        var right = new Vector2(c.X + w, c.Y - h * 0.2f);
        r.FillTriangle(left, right, bottom, colour);
        r.FillTriangle(new Vector2(c.X - w * 0.55f, c.Y - h), new Vector2(c.X + w * 0.55f, c.Y - h), right, colour);
        r.FillTriangle(new Vector2(c.X - w * 0.55f, c.Y - h), right, left, colour);
    }
}
