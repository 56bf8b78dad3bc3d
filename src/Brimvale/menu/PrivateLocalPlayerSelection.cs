/*
 * Runs the set-up screen for friend rooms and for local games, with buttons dispatched by name in
 * OnClickOnButton. Awake registers the screen for room lists, and Start adopts the app's match
 * descriptor, which the variant and seat methods then alter. A tab change writes gameMode and
 * passes through LoadScreen, OnSelectMode and, for local play, SelectLocalPlayers, which puts the
 * choices back to their first values. Room buttons send socket requests, while play and resume
 * store names and mode in GlobalGameManager, call SetMatchDetails and then load the game scene.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The private and local screen: a tab to create or join a private room with friends, and a tab for pass-and-play
/// on this device with two to four named seats, or a saved game from the back end resumed where it was left.
/// </summary>
public sealed partial class PrivateLocalPlayerSelection : Behaviour
{
    public static PrivateLocalPlayerSelection? instance { get; private set; }

    /// <summary>
    /// Start replaces this blank descriptor with the app's own, so that later choices here reach
    /// the rest of the app.
    /// </summary>
    public MatchDetails matchDetails = new();
    public GameType gameType;
    public bool isMagicOn;
    /// <summary>
    /// Zero means no saved game is chosen; delete and resume both test for it.
    /// </summary>
    public int SelectedGameId;
    public Node? previousSelected;
    public Node? selectedRecord;
    /// <summary>
    /// Indexed by name field, not by player number: with two players the second one types into
    /// field 2.
    /// </summary>
    public List<InputField> PlayerNameInput = [];
    public List<Button> local_playerCheckMark = [];
    public List<Button> activeModeObj = [];
    public List<Button> activeGameModeObj = [];
    public Toggle? m_Toggle;
    public Node? PrivateScreen;
    public Node? LocalPlayerScreen;
    public Node? SavedGameScreen;
    public Node? savedGameContainer;
    public Node? SearchRoomScreen;
    public InputField? roomIdField;
    public List<AllLocalGames> allLocalGames = [];

    private const float NamesTop = 900;
    private const float NameStep = 130;

    /// <summary>
    /// Entering the screen selects play with friends, whatever mode was set before, and takes over
    /// the socket link so that room lists arrive here.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.PrivateLocalPlayerSelection = this;
        if (GlobalGameManager.instance is { } app)
        {
            app.gameMode = GameMode.PlAY_WITH_FRIENDS;
            ForgetStake(app);
        }
    }

    // Private and local games are free: the fee and prizes of the last public room must not follow them.
    private static void ForgetStake(GlobalGameManager app)
    {
        app.matchDetails.entryAmount = "";
        app.matchDetails.winnigAmount = "";
        app.matchDetails.secWinningAmount = "";
    }

    protected override void Start()
    {
        Store.AllStoreImages.instance?.LoadStoreItems();
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        matchDetails = app.matchDetails;
        if (m_Toggle != null)
        {
            // The toggle is set silently and before the handler is attached, so showing the stored
            // value does not count as a change by the player.
            m_Toggle.SetIsOnWithoutNotify(app.isUsingMagicMode);
            isMagicOn = app.isUsingMagicMode;
            m_Toggle.OnValueChanged += on =>
            {
                isMagicOn = on;
                // The manager is looked up again at each change instead of being captured from
                // Start, so the handler copes with its absence.
                if (GlobalGameManager.instance is { } g)
                {
                    g.isUsingMagicMode = on;
                }
            };
        }

        SavedGameScreen?.SetActive(false);
        SetupWidgets.Highlight(activeGameModeObj, app.gameMode == GameMode.LOCAL_PLAYER ? 1 : 0, UiStyle.Current);
        LoadScreen();
    }

    /// <summary>
    /// The back key counts only while no other screen lies in front, and it takes the same route as
    /// the back button, including the button lock.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.PrivateLocalScreen))
        {
            OnClickOnButton("back");
        }
    }

    protected override void OnDestroy()
    {
        // Each reference is cleared only if it still points here. PrivatePlayerManager takes over
        // the socket link in its Awake, and clearing it blindly would cut that screen off from its
        // room lists.
        if (instance == this)
        {
            instance = null;
        }

        if (MenuSocketLinks.PrivateLocalPlayerSelection == this)
        {
            MenuSocketLinks.PrivateLocalPlayerSelection = null;
        }
    }

    /// <summary>
    /// Reads gameMode to choose the panel, so callers must set it first. It also closes the room
    /// search and selects variant 0.
    /// </summary>
    private void LoadScreen()
    {
        var local = GlobalGameManager.instance?.gameMode == GameMode.LOCAL_PLAYER;
        LocalPlayerScreen?.SetActive(local);
        PrivateScreen?.SetActive(!local);
        ShowSearchRoomScreen(false);
        OnSelectMode(0);
    }

    /// <summary>The tab: 1 is pass-and-play, any other play with friends.</summary>
    public void OnSelectGameType(int mode)
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        SetupWidgets.Highlight(activeGameModeObj, mode == 1 ? 1 : 0, UiStyle.Current);
        app.gameMode = mode == 1 ? GameMode.LOCAL_PLAYER : GameMode.PlAY_WITH_FRIENDS;
        ForgetStake(app);
        LoadScreen();
    }

    /// <summary>
    /// In local play a change of variant also goes back to two seats and default names, so names
    /// typed earlier are lost.
    /// </summary>
    public void OnSelectMode(int modeNo)
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        gameType = SetupWidgets.ChooseVariant(activeModeObj, modeNo, app, matchDetails, gameType);
        if (app.gameMode == GameMode.LOCAL_PLAYER)
        {
            SelectLocalPlayers(0);
        }
    }

    /// <summary>The seat count: <paramref name="playerIndex"/> + 2 seats, the names back at their defaults.</summary>
    public void SelectLocalPlayers(int playerIndex)
    {
        // The index counts from the smallest game: 0 gives two seats, 1 three and 2 four.
        SetupWidgets.Highlight(local_playerCheckMark, playerIndex, UiStyle.Current);
        matchDetails.numberOfPlayers = playerIndex + 2;
        // Must follow the new seat count, from which it works out which fields to show.
        ResetNames();
        onSelectLocalColor();
    }

    /// <summary>
    /// Rewrites the text of all name fields, hidden ones included, then shows and stacks those the
    /// seat count uses.
    /// </summary>
    private void ResetNames()
    {
        if (GlobalGameManager.instance?.gameMode != GameMode.LOCAL_PLAYER)
        {
            return;
        }

        var two = matchDetails.numberOfPlayers == 2;
        var shown = SeatFields(matchDetails.numberOfPlayers);
        for (var i = 0; i < PlayerNameInput.Count; i++)
        {
            // Two players sit on fields 0 and 2, so the second name is shown from field 1 on.
            PlayerNameInput[i].Text = DefaultName(two ? (i < 2 ? 0 : 1) : i);
            PlayerNameInput[i].Placeholder.Text = PlayerNameInput[i].Text;
            // The position in the shown list is the row on screen, and -1 hides the field. With
            // two players field 2 is row 1, so it sits at 900 + 1 * 130 = 1030, with no gap for
            // the hidden field 1.
            var row = Array.IndexOf(shown, i);
            PlayerNameInput[i].Node.SetActive(row >= 0);
            if (row >= 0)
            {
                PlayerNameInput[i].Node.AnchoredPosition = new System.Numerics.Vector2(0, NamesTop + (row * NameStep));
            }
        }
    }

    private static string DefaultName(int index) => "Player " + (index + 1).ToString(CultureInfo.InvariantCulture);

    // Typing into a field that still holds its default name replaces it; an emptied field plays as the default.
    public static void ClearDefaultName(InputField field)
    {
        // The test fits exactly the names DefaultName gives to four seats: seven characters of
        // "Player " and one digit from 1 to 4. "Player 10" has nine characters and is kept.
        var text = field.Text;
        if (text.Length == 8 && text.StartsWith("Player ", StringComparison.Ordinal) && text[7] is >= '1' and <= '4')
            field.Text = "";
    }

    /// <summary>The name fields that seat the players of a seat count.</summary>
    public static int[] SeatFields(int seats) => seats switch
    {
        3 => [0, 1, 2],
        4 => [0, 1, 2, 3],
        _ => [0, 2],
    };

    public void onSelectLocalColor() => matchDetails.userChoosenColor = BoardColors.BLUE;

    /// <summary>
    /// The code is emptied on opening, so a code from an earlier search does not reappear.
    /// </summary>
    public void ShowSearchRoomScreen(bool isShow)
    {
        SearchRoomScreen?.SetActive(isShow);
        if (isShow && roomIdField != null)
        {
            roomIdField.Text = "";
        }
    }

    public void OnClickOnButton(string eventName)
    {
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        // The lock is tried last, so a press that fails the earlier tests does not take it. A
        // press that cannot get the lock is dropped.
        if (menu is not { IsAlive: true } || app == null || !menu.TryTakeButtonLock())
        {
            return;
        }

        switch (eventName)
        {
            case "createRoom":
                // Set before the request, because the waiting screen reads this flag to tell the
                // creator, who may start the game, from a guest.
                app.isRoomJoining = false;
                MainMenuSocketController.instance?.SendCreatePrivateRoomRequest();
                break;
            case "join":
                ShowSearchRoomScreen(true);
                break;
            case "searchRoomId":
                app.isRoomJoining = true;
                var code = roomIdField?.Text ?? "";
                // An empty code is answered with a message on the device, and no request is sent.
                if (code.Length == 0)
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.validationsText.enterRoomCodeMsg);
                }
                else
                {
                    MainMenuSocketController.instance?.SendJoinPrivateRoomRequest(code);
                }

                break;
            case "closeSearchRoom":
                ShowSearchRoomScreen(false);
                break;
            case "play":
                StartLocalGame(menu, app);
                break;
            case "showLocalGame":
                ShowLocalGames();
                break;
            case "closeGameList":
                SavedGameScreen?.SetActive(false);
                break;
            case "deleteRecord":
                DeleteSelected();
                break;
            case "playFromGameRecord":
                ResumeSelected(menu, app);
                break;
            case "modeInfo":
                app.ruleType = RuleType.ModeRules;
                menu.ShowScreen(MainMenuScreens.Rules);
                break;
            case "magicInfo":
                app.ruleType = RuleType.MagicRule;
                menu.ShowScreen(MainMenuScreens.Rules);
                break;
            case "back":
                menu.DestroyScreen(MainMenuScreens.PrivateLocalScreen);
                break;
            default:
                Log.Info("UnHandlled Event found in MainHandller = " + eventName);
                break;
        }
    }

    /// <summary>
    /// Collects one name per seat in field order, trimmed, with blanks replaced by the default,
    /// then marks the game as a fresh local one and loads the scene.
    /// </summary>
    private void StartLocalGame(MainMenuController menu, GlobalGameManager app)
    {
        app.playername.Clear();
        foreach (var field in SeatFields(matchDetails.numberOfPlayers))
        {
            var name = field < PlayerNameInput.Count ? PlayerNameInput[field].Text.Trim() : "";
            // Two players use fields 0 and 2, and halving gives 0 and 1, so the second falls back
            // to "Player 2" and not "Player 3". With three or four players the field number is the
            // player number.
            var fallback = DefaultName(matchDetails.numberOfPlayers == 2 ? field / 2 : field);
            app.playername.Add(name.Length == 0 ? fallback : name);
        }

        // A new game is no saved game: without this its first save would overwrite the last resumed one.
        app.SelectedGameId = "";
        app.isPlaySavedLocalGame = false;
        app.playingCurrentSavedGame.Clear();
        app.gameMode = GameMode.LOCAL_PLAYER;
        app.SetMatchDetails(matchDetails);
        menu.LoadInGameScene();
    }
}
