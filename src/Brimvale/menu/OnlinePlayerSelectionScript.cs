/*
 * Builds and drives the setup screen for an online match. Build creates the controls, wires them
 * to a new script and attaches it last; Start then loads the match descriptor and applies the
 * defaults. The choices depend on each other in one direction: picking seats resets the variant,
 * and picking a variant disables Play and refreshes the room list. Play first copies the variant
 * to the game manager and then hands over to the room list, while info and back presses pass
 * through OnClickOnButton and its button lock.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The online mode screen: two or four seats, the rule variant, the magic board and a colour, over the room list
/// whose Play starts the match.
/// </summary>
public sealed class OnlinePlayerSelectionScript : Behaviour
{
    public static OnlinePlayerSelectionScript? instance { get; private set; }

    /// <summary>
    /// Replaced in Start by the game manager's descriptor; the choices made on the screen are
    /// written to whatever this field holds at that moment.
    /// </summary>
    public MatchDetails matchDetails = new();
    public GameType gameType;
    /// <summary>
    /// Follows the toggle together with isUsingMagicMode on the game manager; the toggle handler
    /// sets both.
    /// </summary>
    public bool isMagicOn;
    public List<Button> activatePlayers = [];
    public List<Button> activeModeObj = [];
    public List<Button> activeColorObj = [];
    public Toggle? m_Toggle;
    public Node? Tuto2x4Objec;
    public Button? startBtn;
    public RoomSelectionScript? roomSelection;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(nameof(MainMenuScreens.ColorSelection)).Stretch();
        var window = SetupWidgets.Window(root, SetupTexts.Get("OnlineTitle", language), palette);
        var script = new OnlinePlayerSelectionScript();

        SetupWidgets.Caption(window, "PlayersCaption", SetupTexts.Get("Players", language), 150, palette);
        var players = window.AddChild("Players").Stretch();
        // Rows read from the right in Arabic: seats, variants and colours mirror.
        var side = rtl ? -1 : 1;
        var two = SetupWidgets.Choice(players, "Two", "2", side * -220, 230, 400, palette);
        var four = SetupWidgets.Choice(players, "Four", "4", side * 220, 230, 400, palette);
        // The handlers pass the seat count minus two, so "2" sends 0 and "4" sends 2.
        two.OnClick += () => script.OnSelectPlayer(0);
        four.OnClick += () => script.OnSelectPlayer(2);
        // Two seats must stay at index 0 and four at index 1, because OnSelectPlayer highlights by
        // these positions.
        script.activatePlayers = [two, four];

        SetupWidgets.Caption(window, "ModeCaption", SetupTexts.Get("Mode", language), 390, palette);
        var modes = window.AddChild("Modes").Stretch();
        var names = GameText.gameTextData.gameTypeText;
        // Captions are paired with variants by position: button m is named after (GameType)m and
        // labelled captions[m], so this order has to follow the enum's numeric order.
        string[] captions = [names.Classic, names.Master, names.Quick];
        for (var m = 0; m < 3; m++)
        {
            var mode = m;
            // With m = 0, 1, 2 the buttons stand at x = -300, 0 and 300; side = -1 reverses them.
            // The handler receives the variant number rather than the position, so mirroring does
            // not change what a button selects.
            var button = SetupWidgets.Choice(modes, ((GameType)m).ToString(), captions[m], side * (m - 1) * 300, 470, 280, palette);
            button.OnClick += () => script.OnSelectMode(mode);
            script.activeModeObj.Add(button);
        }

        var modeInfo = SetupWidgets.Info(window, "modeInfo", rtl ? -180 : 180, 386, palette);
        modeInfo.OnClick += () => script.OnClickOnButton("modeInfo");

        SetupWidgets.Caption(window, "ColourCaption", SetupTexts.Get("Colour", language), 640, palette);
        var colours = window.AddChild("Colors").Stretch();
        for (var c = 0; c < 4; c++)
        {
            // Gives each handler its own colour number instead of the shared loop variable.
            var colour = c;
            var button = SetupWidgets.Choice(colours, ((BoardColors)c).ToString(), "", side * (c - 1.5f) * 200, 720, 160, palette);
            var dot = button.Node.AddChild("Dot").AddComponent(new Image { Color = Brimvale.Match.MatchColors.Of(c), CornerRadius = 32, RaycastTarget = false });
            dot.OutlineColor = UiStyle.OnAccent;
            dot.OutlineThickness = 4f;
            dot.Node.Place(0.5f, 0.5f, 64, 64);
            button.OnClick += () => script.OnSelectColor(colour);
            script.activeColorObj.Add(button);
        }

        var magic = SetupWidgets.Switch(window, "Magic", SetupTexts.Get("Magic", language), palette);
        SetupWidgets.Top(magic.Node, rtl ? 70 : -70, 900, 600, UiStyle.ButtonHeight);
        script.m_Toggle = magic;
        var magicInfo = SetupWidgets.Info(window, "magicInfo", rtl ? -310 : 310, 910, palette);
        magicInfo.OnClick += () => script.OnClickOnButton("magicInfo");

        var room = window.AddChild("Room").Stretch();
        var list = SetupWidgets.RoomPicker(room, language, feeTop: 1240, prizeTop: 1380, prizeCaptionTop: null, mirrorButtons: rtl, palette);
        script.roomSelection = list;

        var play = UiStyle.Button(window, "PlayButton", SetupTexts.Get("Play", language), palette);
        SetupWidgets.Top(play.Node, rtl ? -230 : 230, 1520, 420, UiStyle.ButtonHeight);
        // The variant has to reach the game manager before the room list's Play runs, so these two
        // calls must keep their order.
        play.OnClick += () =>
        {
            script.StartGameButton();
            list.OnClickOnPlay();
        };
        script.startBtn = play;
        var back = UiStyle.Button(window, "Back", SetupTexts.Get("Back", language), palette, primary: false);
        SetupWidgets.Top(back.Node, rtl ? 230 : -230, 1520, 420, UiStyle.ButtonHeight);
        back.OnClick += () => script.OnClickOnButton("back");

        var hint = UiStyle.Label(window, "Tuto2x4", SetupTexts.Get("Players", language) + ": 2 / 4", UiStyle.SmallSize, palette.Accent);
        SetupWidgets.Top(hint.Node, 0, 360, 600, 40);
        script.Tuto2x4Objec = hint.Node;

        MenuScreenTemplates.Wrap(root, MainMenuScreens.ColorSelection);
        root.AddComponent(script);
        return root;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var app = GlobalGameManager.instance;
        if (app == null)
        {
            return;
        }

        // The magic board is off at each opening of the screen, whatever was chosen before.
        app.isUsingMagicMode = false;
        matchDetails = app.matchDetails;
        if (m_Toggle != null)
        {
            // Clears the switch without raising its event; the handler is attached afterwards and
            // so reacts just to later changes.
            m_Toggle.SetIsOnWithoutNotify(false);
            m_Toggle.OnValueChanged += on =>
            {
                isMagicOn = on;
                // Reads the shared manager again at the time of the change instead of holding on
                // to the one from Start, and skips the write if it is gone.
                if (GlobalGameManager.instance is { } g)
                {
                    g.isUsingMagicMode = on;
                }
            };
        }

        // Selects two seats and through that the first variant, which also requests the rooms. It
        // needs the descriptor and the game manager that were put in place above.
        OnSelectPlayer(0);
        OnSelectColor((int)BoardColors.BLUE);
        // The seat hint appears just while the stored value is exactly 1. A missing value keeps it
        // hidden, and so does the 2 written by the "play" event.
        Tuto2x4Objec?.SetActive(Prefs.GetInt("TutoEnd") == 1);
        ShowStart(false);
    }

    protected override void Update()
    {
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.ColorSelection))
        {
            OnClickOnButton("back");
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The seat choice: <paramref name="playerCount"/> 0 is two seats, 2 is four; the variant goes back to Classic.</summary>
    public void OnSelectPlayer(int playerCount)
    {
        matchDetails.numberOfPlayers = playerCount + 2;
        // The argument is not the list index: 0 maps to the first button and anything else, such
        // as 2, to the second.
        SetupWidgets.Highlight(activatePlayers, playerCount == 0 ? 0 : 1, UiStyle.Current);
        OnSelectMode(0);
    }

    public void OnSelectMode(int modeNo)
    {
        var app = GlobalGameManager.instance;
        if (app == null)
        {
            return;
        }

        // Play is disabled before the variant changes and the rooms are requested again, so it
        // cannot be pressed for a room that belongs to the previous choice.
        ShowStart(false);
        // The current gameType goes in and the result replaces it, so the helper decides which
        // variant is kept.
        gameType = SetupWidgets.ChooseVariant(activeModeObj, modeNo, app, matchDetails, gameType);
        (roomSelection ?? RoomSelectionScript.instance)?.ShowRoomDetails();
    }

    public void OnSelectColor(int colorIndex)
    {
        // Just the lowest two bits count, so 5 selects colour 1, and the stored colour and the
        // highlighted button use the same reduced index.
        matchDetails.userChoosenColor = (BoardColors)(colorIndex & 3);
        SetupWidgets.Highlight(activeColorObj, colorIndex & 3, UiStyle.Current);
    }

    public void ShowStart(bool isShow)
    {
        if (startBtn != null)
        {
            startBtn.Interactable = isShow;
        }
    }

    /// <summary>
    /// Starts nothing by itself: it restores the variant chosen on this screen in the game manager,
    /// and the room list's Play does the rest.
    /// </summary>
    public void StartGameButton()
    {
        if (GlobalGameManager.instance is { } app)
        {
            app.playingMode = (int)gameType;
        }
    }

    public void OnClickOnButton(string eventName)
    {
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        // All three conditions must hold before an event is handled, and the lock comes last so
        // that a press without a menu or game manager does not use it up.
        if (menu is not { IsAlive: true } || app == null || !menu.TryTakeButtonLock())
        {
            return;
        }

        switch (eventName)
        {
            case "modeInfo":
                app.ruleType = RuleType.ModeRules;
                menu.ShowScreen(MainMenuScreens.Rules);
                break;
            case "magicInfo":
                app.ruleType = RuleType.MagicRule;
                menu.ShowScreen(MainMenuScreens.Rules);
                break;
            case "play":
                // The descriptor is handed over before either branch, so it is in place when the
                // game scene loads. Online play stays in the menu, and any other mode goes
                // straight to the scene.
                app.SetMatchDetails(matchDetails);
                Prefs.SetInt("TutoEnd", 2);
                Prefs.SetInt("FirstTime", 1);
                if (app.gameMode == GameMode.ONLINE)
                {
                    menu.ShowScreen(MainMenuScreens.ColorSelection);
                    app.SetMatchDetails(matchDetails);
                }
                else
                {
                    menu.LoadInGameScene();
                }

                break;
            case "back":
                menu.DestroyScreen(MainMenuScreens.ColorSelection);
                menu.ShowScreen(MainMenuScreens.MainMenu);
                break;
            // These names are accepted without any action, which keeps them out of the log entry
            // below.
            case "Next" or "Previous":
                break;
            default:
                Log.Info("UnHandlled Event found in MainHandller = " + eventName);
                break;
        }
    }
}
