/*
 * Builds and drives the setup screen for a four-seat night match. Build lays out the node tree,
 * wires the buttons to a new script and attaches that script last; Start then takes the match
 * descriptor from the game manager and applies the default tab, variant and colour. Selections are
 * written into matchDetails and the game manager, and a variant change makes the room list
 * refresh. Most buttons send an event name to OnClickOnButton, which checks the menu's button lock
 * before acting, while Play, the rules button and the colours have handlers of their own.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The Night variant screen: four seats in the dark, a colour, and the room list of the Night rooms whose Play
/// starts the match. The team tab is not open yet.
/// </summary>
public sealed class NightLudoManager : Behaviour
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null while no such screen exists.
    /// </summary>
    public static NightLudoManager? instance { get; private set; }

    /// <summary>
    /// Holds an empty descriptor until Start puts the game manager's one in its place.
    /// </summary>
    public MatchDetails matchDetails = new();
    public GameType gameType;
    public List<Button> tabActiveObj = [];
    public List<Button> activeColorObj = [];
    public Node? TeamScreen;
    public Node? FourPlayerScreen;
    public Node? SearchRoomScreen;
    public Node? FriendListScreen;
    public InputField? roomIdField;
    public RoomSelectionScript? roomSelection;

    /// <summary>
    /// The click handlers capture the script before it is attached to a node. Attaching it at the
    /// end means its node and button fields are filled before the engine can run Awake or Start on
    /// it.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(nameof(MainMenuScreens.NightLudoScreen)).Stretch();
        var window = SetupWidgets.Window(root, SetupTexts.Get("NightTitle", language), palette);
        var script = new NightLudoManager();

        var tabs = window.AddChild("Tabs").Stretch();
        // In Arabic the x offsets change sign, so Team sits on the right and FourPlayer on the
        // left. The list order in tabActiveObj stays the same in both languages, because
        // highlighting goes by index.
        var team = SetupWidgets.Choice(tabs, "Team", SetupTexts.Get("NightTeam", language), rtl ? 220 : -220, 150, 400, palette);
        var four = SetupWidgets.Choice(tabs, "FourPlayer", SetupTexts.Get("NightFour", language), rtl ? -220 : 220, 150, 400, palette);
        team.OnClick += () => script.OnClickOnButton("showTeam");
        four.OnClick += () => script.OnClickOnButton("show4Player");
        script.tabActiveObj = [team, four];
        var rules = SetupWidgets.Info(window, "Rules", rtl ? -420 : 420, 40, palette);
        rules.OnClick += script.OnClickOnRule;

        var teamPanel = window.AddChild("TeamScreen").Stretch();
        script.TeamScreen = teamPanel;
        Action(teamPanel, "create", SetupTexts.Get("Create", language), 0, 400, script, palette);
        Action(teamPanel, "join", SetupTexts.Get("Join", language), 0, 560, script, palette);
        Action(teamPanel, "Invite", SetupTexts.Get("Invite", language), 0, 720, script, palette);

        var fourPanel = window.AddChild("FourPlayerScreen").Stretch();
        script.FourPlayerScreen = fourPanel;
        SetupWidgets.Caption(fourPanel, "ColourCaption", SetupTexts.Get("Colour", language), 330, palette);
        var colours = fourPanel.AddChild("Colors").Stretch();
        for (var c = 0; c < 4; c++)
        {
            // A copy per pass is needed because the closures would otherwise share the loop
            // variable. After the loop that is 4, which the mask in OnSelectColor would turn into
            // colour 0 for every button.
            var colour = c;
            // The four buttons are centred around zero: c = 0 to 3 gives x = -300, -100, 100 and
            // 300, and the reverse in Arabic.
            var button = SetupWidgets.Choice(colours, ((BoardColors)c).ToString(), "", (rtl ? 1.5f - c : c - 1.5f) * 200, 410, 160, palette);
            // The dot does not take part in hit testing, so a tap on it reaches the button
            // beneath. A corner radius of 32 on a 64 by 64 node makes it a circle.
            var dot = button.Node.AddChild("Dot").AddComponent(new Image { Color = Brimvale.Match.MatchColors.Of(c), CornerRadius = 32, RaycastTarget = false });
            dot.OutlineColor = UiStyle.OnAccent;
            dot.OutlineThickness = 4f;
            dot.Node.Place(0.5f, 0.5f, 64, 64);
            button.OnClick += () => script.OnSelectColor(colour);
            script.activeColorObj.Add(button);
        }

        var room = fourPanel.AddChild("Room").Stretch();
        var list = SetupWidgets.RoomPicker(room, language, feeTop: 720, prizeTop: 960, prizeCaptionTop: 880, mirrorButtons: rtl, palette);
        script.roomSelection = list;
        var play = UiStyle.Button(fourPanel, "PlayButton", SetupTexts.Get("Play", language), palette);
        SetupWidgets.Top(play.Node, rtl ? -230 : 230, 1520, 420, UiStyle.ButtonHeight);
        // The room list's own Play checks the fee and takes the lock, so the descriptor goes to the app first.
        play.OnClick += () =>
        {
            GlobalGameManager.instance?.SetMatchDetails(script.matchDetails);
            list.OnClickOnPlay();
        };

        var back = UiStyle.Button(window, "Back", SetupTexts.Get("Back", language), palette, primary: false);
        SetupWidgets.Top(back.Node, rtl ? 230 : -230, 1520, 420, UiStyle.ButtonHeight);
        back.OnClick += () => script.OnClickOnButton("back");

        var search = UiStyle.PopUp(root, "SearchRoomScreen", SetupTexts.Get("Join", language), palette, 900, 640);
        script.SearchRoomScreen = search.Root;
        var field = SetupWidgets.Field(search.Body, "roomIdField", palette);
        field.Node.Place(0.5f, 0.2f, 700, UiStyle.ButtonHeight);
        field.CharacterLimit = 16;
        script.roomIdField = field;
        var find = UiStyle.Button(search.Body, "searchTeamCode", SetupTexts.Get("Join", language), palette);
        find.Node.Place(0.25f, 0.85f, 340, UiStyle.ButtonHeight);
        find.OnClick += () => script.OnClickOnButton("searchTeamCode");
        var close = UiStyle.Button(search.Body, "closeSearchTeam", SetupTexts.Get("Close", language), palette, primary: false);
        close.Node.Place(0.75f, 0.85f, 340, UiStyle.ButtonHeight);
        close.OnClick += () => script.OnClickOnButton("closeSearchTeam");

        var friends = UiStyle.PopUp(root, "FriendListScreen", SetupTexts.Get("Invite", language), palette, 900, 1200);
        script.FriendListScreen = friends.Root;
        var closeFriends = UiStyle.Button(friends.Body, "closeFriend", SetupTexts.Get("Close", language), palette, primary: false);
        closeFriends.Node.Place(0.5f, 0.95f, 420, UiStyle.ButtonHeight);
        closeFriends.OnClick += () => script.OnClickOnButton("closeFriend");
        // The friend list is hidden here, whereas the code entry pop-up built above is hidden by
        // Start.
        friends.Root.SetActive(false);

        MenuScreenTemplates.Wrap(root, MainMenuScreens.NightLudoScreen);
        root.AddComponent(script);
        return root;
    }

    /// <summary>
    /// The event name serves both as the node's name and as the string sent on click, so it must
    /// match a case label in OnClickOnButton letter for letter, including case ("create" but
    /// "Invite").
    /// </summary>
    private static void Action(Node parent, string eventName, string caption, float x, float y, NightLudoManager script, ThemePalette palette)
    {
        var button = SetupWidgets.Choice(parent, eventName, caption, x, y, 600, palette);
        button.OnClick += () => script.OnClickOnButton(eventName);
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        // Must come before the selections below, since they write seats, variant and colour into
        // matchDetails and those values would otherwise land in the empty descriptor.
        matchDetails = app.matchDetails;
        // Chains through OnSelectPlayer(2), which sets 2 + 2 = 4 seats, to OnSelectMode(0), which
        // also asks the room list to load.
        OnSelectTab(1);
        ShowSearchRoomScreen(false);
        OnSelectColor((int)BoardColors.BLUE);
    }

    protected override void Update()
    {
        // Back leaves this screen just when nothing lies in front of it, so a rules page or
        // message on top is dealt with first. It goes through the same event as the Back button
        // and so obeys the button lock too.
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.NightLudoScreen))
        {
            OnClickOnButton("back");
        }
    }

    protected override void OnDestroy()
    {
        // If a newer screen has already registered itself in Awake, the late destruction of the
        // old one must not wipe that reference.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Tab 1 is the four-player room list; tab 0, team play, only says it is not open yet.</summary>
    public void OnSelectTab(int tabId)
    {
        if (tabId == 0)
        {
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.messageText.featureDevelopment);
            return;
        }

        // Reached for any tab other than 0. The highlight comes after the early return, so a tap
        // on the team tab leaves the four-player tab marked and its panel in place.
        SetupWidgets.Highlight(tabActiveObj, 1, UiStyle.Current);
        if (GlobalGameManager.instance is { } app)
        {
            app.gameMode = GameMode.ONLINE;
        }

        TeamScreen?.SetActive(false);
        FourPlayerScreen?.SetActive(true);
        OnSelectPlayer(2);
    }

    /// <summary>Seats = <paramref name="playerCount"/> + 2; the variant goes back to Classic and the rooms are asked for again.</summary>
    public void OnSelectPlayer(int playerCount)
    {
        matchDetails.numberOfPlayers = playerCount + 2;
        OnSelectMode(0);
    }

    /// <summary>
    /// The number is stored in the game manager as given, but gameType follows just for 0 to 2 and
    /// otherwise keeps its last value. The room list refreshes after the variant is stored; the
    /// list wired in Build is preferred and the shared instance is the fallback.
    /// </summary>
    public void OnSelectMode(int modeNo)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        app.playingMode = modeNo;
        if (modeNo is >= 0 and <= 2)
        {
            gameType = (GameType)modeNo;
        }

        matchDetails.playingMode = app.playingMode;
        (roomSelection ?? RoomSelectionScript.instance)?.ShowRoomDetails();
    }

    public void OnSelectColor(int colorIndex)
    {
        // The mask keeps the index within the four colours: 3 stays 3, 4 becomes 0 and -1 becomes
        // 3.
        matchDetails.userChoosenColor = (BoardColors)(colorIndex & 3);
        SetupWidgets.Highlight(activeColorObj, colorIndex & 3, UiStyle.Current);
    }

    /// <summary>
    /// The code field is emptied on opening, not on closing, so an earlier code does not reappear
    /// the next time.
    /// </summary>
    public void ShowSearchRoomScreen(bool isShow)
    {
        SearchRoomScreen?.SetActive(isShow);
        if (isShow && roomIdField != null)
        {
            roomIdField.Text = "";
        }
    }

    public void OnClickOnRule()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (GlobalGameManager.instance is { } app && MainMenuController.instance is { IsAlive: true } menu)
        {
            // Set before the rules screen is shown, so that the screen can find the topic when it
            // opens.
            app.ruleType = RuleType.NightLudoRules;
            menu.ShowScreen(MainMenuScreens.Rules);
        }
    }

    public void OnClickOnButton(string eventName)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        // The lock is tried last, so it is not taken when the menu or the game manager is missing.
        // A press refused here has still played its click sound.
        if (menu is not { IsAlive: true } || app == null || !menu.TryTakeButtonLock())
        {
            return;
        }

        switch (eventName)
        {
            case "show4Player":
                OnSelectTab(1);
                break;
            case "showTeam":
                OnSelectTab(0);
                break;
            case "create":
                app.isRoomJoining = false;
                break;
            case "join":
                ShowSearchRoomScreen(true);
                break;
            case "searchTeamCode":
                // The joining flag is raised before the code is checked, so it stays set even when
                // an empty code leads to the toast. "create" is the event that lowers it.
                app.isRoomJoining = true;
                if (string.IsNullOrEmpty(roomIdField?.Text))
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.validationsText.enterTeamCodeMsg);
                }

                break;
            case "closeSearchTeam":
                // Only the code entry closes: the menu socket stays up for private rooms, team rooms and invitations.
                ShowSearchRoomScreen(false);
                break;
            case "start":
                break;
            case "play":
                app.SetMatchDetails(matchDetails);
                break;
            case "Invite":
                FriendListScreen?.SetActive(true);
                break;
            case "closeFriend":
                FriendListScreen?.SetActive(false);
                break;
            case "Close":
                // Unlike "back", this event leaves the screen just while the joining flag is set,
                // and otherwise does nothing.
                if (app.isRoomJoining)
                {
                    menu.ShowScreen(MainMenuScreens.MainMenu);
                    menu.DestroyScreen(MainMenuScreens.NightLudoScreen);
                }

                break;
            case "back":
                menu.ShowScreen(MainMenuScreens.MainMenu);
                menu.DestroyScreen(MainMenuScreens.NightLudoScreen);
                break;
            default:
                // An event name without a case is logged and ignored, so a mistyped name in Build
                // shows up here rather than as an exception.
                Log.Info("UnHandlled Event found in MainHandller = " + eventName);
                break;
        }
    }
}
