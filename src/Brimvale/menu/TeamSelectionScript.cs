/*
 * Runs the team screen, where a player picks seats, mode, colour and magic, then plays a listed
 * room or meets a partner by team code. Presses arrive by name in OnClickOnButton, which sends
 * requests through MainMenuSocketController. OnPlayerDataFound takes the player list, fills the
 * seats and starts Countdown once more than one player is listed. Countdown and the play button
 * both end in StartTeamGame; StartMatch then hands matchDetails to the app and loads the game
 * scene. _startSent, _countdown and isTeamRoomClosed carry the room's state between these calls,
 * so a create or join resets the two flags before its request.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The team screen: a single match from the team rooms of the list, or a team room with a friend made over the
/// menu socket. The partners meet by the team code; when both are in, a 10 s countdown (or the creator's start)
/// asks the server to start, and the server's word loads the match.
/// </summary>
public sealed partial class TeamSelectionScript : Behaviour, ITeamSelectionScript
{
    /// <summary>
    /// D2 takes only integers and pads to two digits, so 9 gives "Starts in 09 s".
    /// </summary>
    public const string StartsInFormat = "Starts in {0:D2} s";

    public static TeamSelectionScript? instance { get; private set; }

    public MatchDetails matchDetails { get; private set; } = new();
    public GameType gameType;
    public bool isMagicOn;
    public int teamRoomId;
    public int roomBetAmount;
    public TeamRoomData teamRoomData { get; set; } = new();
    public string teamCode { get; set; } = "";
    public string winAmount { get; set; } = "";
    public string entering_teamCode = "";
    public AllFriendstData allFriendsData = new();
    public bool canJoinRoom { get; set; }
    /// <summary>
    /// While true, OnPlayerDataFound does not open the room panel. ClosePrivateRoom sets it; a
    /// create, a join by code and StartTeamGame clear it.
    /// </summary>
    public bool isTeamRoomClosed;
    public bool isTeamRoomInviteAccepted;
    public int roomTimer = 10;
    public PlayerDetails[] playersDetailsInMatch = [];

    public List<Button> activeModeObj = [];
    public Toggle? m_Toggle;
    public Node? SearchRoomScreen;
    public InputField? roomIdField;
    public Node? teamRoomScreen;
    public Node? inviteFriendsScreen;
    public Node? myFriendsContainer;
    public List<Node> allPlayers = [];
    public Label? txtRoomCode;
    public Label? winningAmount;
    public Node? StartButton;
    public Label? waitingText;
    public Label? timerText;
    public Node? waitScreen;
    public RoomSelectionScript? roomSelection;

    /// <summary>
    /// Null when no countdown is running: Countdown clears it at its own end, StopCountdown when it
    /// cuts one short.
    /// </summary>
    private Coroutine? _countdown;
    /// <summary>
    /// True from the first start request until a room is created, joined or closed, or the list
    /// falls to one player. It keeps the button and the countdown from both sending a start.
    /// </summary>
    private bool _startSent;

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.TeamSelectionScript = this;
        // Hidden this early because OpenForInvitation raises the overlay once ShowScreen returns;
        // the same line in Start could lower it again.
        waitScreen?.SetActive(false);
        StartButton?.SetActive(false);
    }

    protected override void Start()
    {
        var app = GlobalGameManager.instance;
        if (app == null)
        {
            return;
        }

        // The app's object replaces the default one, so the choices made on this screen are
        // written into the object the app gave out.
        matchDetails = app.matchDetails;
        if (m_Toggle != null)
        {
            // The stored choice goes into the toggle before the handler is attached, so showing it
            // does not count as a change by the player.
            m_Toggle.SetIsOnWithoutNotify(app.isUsingMagicMode);
            isMagicOn = app.isUsingMagicMode;
            m_Toggle.OnValueChanged += on =>
            {
                isMagicOn = on;
                if (GlobalGameManager.instance is { } g)
                {
                    g.isUsingMagicMode = on;
                }
            };
        }

        SetupWidgets.Highlight(activeModeObj, -1, UiStyle.Current);
        // Index 2 means four seats (2 + 2). The call goes on to OnSelectMode(0), so a variant is
        // chosen before the player presses anything.
        OnSelectPlayer(2);
        ShowSearchRoomScreen(false);
        ShowRoomScreen(false);
        matchDetails.userChoosenColor = BoardColors.BLUE;
    }

    protected override void Update()
    {
        // The back key counts only when no screen lies in front of this one. It takes the same
        // path as the back button, so the button lock applies to it too.
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.TeamSelectionScreen))
        {
            OnClickOnButton("back");
        }
    }

    protected override void OnDestroy()
    {
        if (GlobalGameManager.instance is { } app)
        {
            // Without this the event would go on calling a destroyed screen if the invite list was
            // still open. Removing a handler that was not added does nothing.
            app.OnMyListFound_Event -= SpawnFriendsData;
        }

        // Cleared only if it still points here: a newer screen may have put itself there in its
        // Awake, and that reference must stay.
        if (instance == this)
        {
            instance = null;
        }

        if (MenuSocketLinks.TeamSelectionScript == this)
        {
            MenuSocketLinks.TeamSelectionScript = null;
        }
    }

    public void HideWaitScreen() => waitScreen?.SetActive(false);

    /// <summary>Seats: always four in two teams; <paramref name="playerCount"/> is the index of the seat choice.</summary>
    public void OnSelectPlayer(int playerCount)
    {
        matchDetails.numberOfPlayers = playerCount + 2;
        // A change of seats goes back to the first variant, so a mode picked earlier is dropped.
        OnSelectMode(0);
    }

    public void OnSelectMode(int modeNo)
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        gameType = SetupWidgets.ChooseVariant(activeModeObj, modeNo, app, matchDetails, gameType);
        roomSelection?.ShowRoomDetails();
    }

    public void OnSelectColor(int colorIndex) => matchDetails.userChoosenColor = (BoardColors)colorIndex;

    public void ShowSearchRoomScreen(bool isShow)
    {
        SearchRoomScreen?.SetActive(isShow);
        if (isShow && roomIdField != null)
        {
            roomIdField.Text = "";
        }
    }

    public void ShowRoomScreen(bool isShow)
    {
        teamRoomScreen?.SetActive(isShow);
        // Only opening touches the overlay and the code entry. Closing leaves the overlay alone,
        // so the ShowRoomScreen(false) in Start does not lower it for an invited player.
        if (isShow)
        {
            waitScreen?.SetActive(false);
            ShowSearchRoomScreen(false);
            canJoinRoom = false;
        }
    }

    public void OnClickOnButton(string eventName)
    {
        var menu = MainMenuController.instance;
        var app = GlobalGameManager.instance;
        // The lock is asked for last, so a press that finds no menu or no app does not take it. If
        // the lock is refused, the press is dropped.
        if (menu is not { IsAlive: true } || app == null || !menu.TryTakeButtonLock())
        {
            return;
        }

        var socket = MainMenuSocketController.instance;
        switch (eventName)
        {
            case "single":
                app.isPrivateTeamRoom = false;
                if (roomSelection is { IsAlive: true } rooms)
                {
                    // This press has just taken the lock; the room list's play must not be refused for it.
                    menu.ToggleButtonLock(false);
                    rooms.OnClickOnPlay();
                }

                break;
            case "create":
                // ShowGameDetails reads this flag to decide who gets the start button, so the
                // creator must be marked as not joining.
                app.isRoomJoining = false;
                app.isPrivateTeamRoom = true;
                isTeamRoomClosed = false;
                _startSent = false;
                socket?.CreateTeamRoomRequest(GetTeamRoomId());
                break;
            case "join":
                ShowSearchRoomScreen(true);
                break;
            case "searchTeamCode":
                app.isRoomJoining = true;
                // Blanks around the code are cut, and a missing or blank field leads to the toast.
                // The field is emptied only when the join went out, so a code that is not a number
                // stays there to be corrected.
                entering_teamCode = roomIdField?.Text.Trim() ?? "";
                if (entering_teamCode.Length == 0)
                {
                    NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.validationsText.enterTeamCodeMsg);
                }
                else if (JoinByCode(app, entering_teamCode) && roomIdField != null)
                {
                    roomIdField.Text = "";
                }

                break;
            case "closeSearchTeam":
                // Only the code entry closes: the menu socket stays up for the room and everything else.
                ShowSearchRoomScreen(false);
                break;
            case "invite":
                // Unsubscribing first keeps a single subscription however often invite is pressed.
                // The friends already held are shown at once, and a later list redraws the rows
                // through the event.
                app.OnMyListFound_Event -= SpawnFriendsData;
                app.OnMyListFound_Event += SpawnFriendsData;
                SpawnFriendsData(app.allFriendsData);
                inviteFriendsScreen?.SetActive(true);
                break;
            case "closeInviteScreen":
                app.OnMyListFound_Event -= SpawnFriendsData;
                inviteFriendsScreen?.SetActive(false);
                break;
            case "share":
                NativeFunctionalityIntegration.SharedInstance.ShareReferalCode(teamCode);
                break;
            case "play":
                StartTeamGame();
                break;
            case "Close":
                ClosePrivateRoom();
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
                menu.DestroyScreen(MainMenuScreens.TeamSelectionScreen);
                break;
            default:
                Log.Info("UnHandlled Event found in MainHandller = " + eventName);
                break;
        }
    }

    /// <summary>The accepted invitation opens the screen under its wait overlay, with the button lock.</summary>
    public static void OpenForInvitation()
    {
        if (MainMenuController.instance is not { IsAlive: true } menu)
        {
            return;
        }

        menu.ShowScreen(MainMenuScreens.TeamSelectionScreen, true);
        // Relies on Awake having run inside ShowScreen, because that is what sets instance;
        // without it no overlay is raised.
        instance?.waitScreen?.SetActive(true);
    }

    public static bool IsOpen() => instance is { IsAlive: true };

    /// <summary>The invitation's join, sent once the screen has had its second to start.</summary>
    public static void JoinInvitedRoom()
    {
        if (instance is not { IsAlive: true } team || GlobalGameManager.instance is not { } app)
        {
            return;
        }

        team.isTeamRoomInviteAccepted = true;
        // An empty or non-numeric code sends no request, so no player list would come to lower the
        // overlay. It is taken down here instead.
        if (!team.JoinByCode(app, Messaging.GlobalChatManager.instance?.invitedTeamCode ?? ""))
        {
            team.HideWaitScreen();
        }
    }

    // A join by code, typed or invited: a room closed before must show again when its list comes.
    private bool JoinByCode(GlobalGameManager app, string code)
    {
        // The parse is only a check. The code itself is sent as text, so leading zeros survive:
        // "0042" goes out as "0042".
        if (!int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return false;
        }

        app.isPrivateTeamRoom = true;
        isTeamRoomClosed = false;
        _startSent = false;
        MainMenuSocketController.instance?.JoinTeamRoomRequest(GetTeamRoomId(), code);
        return true;
    }

    /// <summary>The selected team room's id, with its fee kept for invitations.</summary>
    public int GetTeamRoomId()
    {
        // The count is tested first because Clamp throws when its maximum is below its minimum.
        // With no rooms the id and fee keep their last values.
        if (roomSelection is { roomsList.Count: > 0 } rooms)
        {
            // The index is held inside the list: with three rooms, 5 gives the last room and -1
            // the first.
            var room = rooms.roomsList[Math.Clamp(rooms.showingRoomIndex, 0, rooms.roomsList.Count - 1)];
            // An id that is not a whole number becomes 0. The cast below drops the fraction of the
            // fee, so 2.5 is kept as 2.
            teamRoomId = int.TryParse(room.roomId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
            roomBetAmount = (int)room.entryAmountInFloat;
        }

        return teamRoomId;
    }

    /// <summary>The team room's player list: the seats, the code and prize, the panel and the countdown.</summary>
    public void OnPlayerDataFound(string response)
    {
        var app = GlobalGameManager.instance;
        // An answer without a list, or with an empty one, leaves the seats, the details and the
        // countdown as they were.
        if (app == null || SocketPayloadText.Element0(response) is not JsonArray players || players.Count == 0)
        {
            return;
        }

        matchDetails.playerDetails = new PlayerDetails[players.Count];
        // The match is for four even while the list holds only one or two players.
        matchDetails.numberOfPlayers = 4;
        var myCode = "";
        var myPlayerId = app.playerPersonalDetails.playerId;
        var partnerShown = false;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i] as JsonObject ?? throw new InvalidOperationException("a player is not an object");
            var details = new PlayerDetails
            {
                userId = SocketPayloadText.TextOf(player["userId"]),
                playerId = SocketPayloadText.TextOf(player["playerId"]),
                userName = SocketPayloadText.TextOf(player["userName"]),
                imgUrl = SocketPayloadText.TextOf(player["image"]),
            };
            // The length of the list decides the seating. A lone player takes seat 0 and seat 1
            // shows as waiting; two players sit in list order. In a longer list only this player
            // and one other with the same team code get a seat, though each listed player still
            // goes into playerDetails.
            switch (players.Count)
            {
                case 1:
                    FillSeat(0, player, details);
                    EmptySeat(1);
                    break;
                case 2:
                    FillSeat(i, player, details);
                    break;
                default:
                    var code = SocketPayloadText.TextOf(player["teamCode"]);
                    if (details.playerId == myPlayerId)
                    {
                        myCode = code;
                        FillSeat(0, player, details);
                    }
                    else if (!partnerShown && myCode.Length > 0 && code == myCode)
                    {
                        partnerShown = true;
                        FillSeat(1, player, details);
                    }

                    break;
            }

            // Read as a double and then cut, so "3.0" and "3.9" both give 3. Text that is not a
            // number throws and ends the handling of the list.
            details.playerLife = (int)Math.Truncate(double.Parse(SocketPayloadText.TextOf(player["totalLifes"]), CultureInfo.InvariantCulture));
            matchDetails.playerDetails[i] = details;
            if (MainMenuSocketController.instance is { } socket)
            {
                // Written again for each player, so the last entry's table id is the one that
                // stays.
                socket.tableId = SocketPayloadText.TextOf(player["tableId"]);
            }
        }

        // The first player's flag decides for the whole room, and both the app and the match
        // details take it.
        var magic = SocketPayloadText.TextOf((players[0] as JsonObject)?["isMagic"]) == "1";
        app.isUsingMagicMode = magic;
        matchDetails.isMagicMode = magic;
        if (txtRoomCode != null)
        {
            txtRoomCode.Text = teamCode;
        }

        if (winningAmount != null)
        {
            // Half of the amount is shown: "1000" reaches AbbreviateNumber as 500. Text that does
            // not parse counts as 0.
            var prize = float.TryParse(winAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ? w : 0;
            winningAmount.Text = ConvertNumberInText.AbbreviateNumber(prize * 0.5f);
        }

        playersDetailsInMatch = matchDetails.playerDetails;
        // The panel opens only when this player is the last entry. A list that ends with someone
        // else refreshes the seats without opening it, and a room the player has closed stays
        // shut.
        if (SocketPayloadText.TextOf((players[^1] as JsonObject)?["userId"]) == app.USER_ID && !isTeamRoomClosed)
        {
            ShowRoomScreen(true);
        }

        if (players.Count > 1)
        {
            ShowGameDetails();
            inviteFriendsScreen?.SetActive(false);
            return;
        }

        // Back to one player: a running countdown must not start the match, and clearing
        // _startSent lets the next partner set off a new one.
        StopCountdown();
        _startSent = false;
        StartButton?.SetActive(false);
        waitingText?.Node.SetActive(true);
        if (timerText != null)
        {
            timerText.Text = "";
        }
    }

    private void FillSeat(int index, JsonObject player, PlayerDetails details)
    {
        if (index >= allPlayers.Count)
        {
            return;
        }

        var seat = allPlayers[index];
        // The name arrives as Base64, so it is decoded before the label and the avatar use it.
        var name = Utility.FromBase64String(details.userName);
        Utility.UpdateRTLText(seat.Find("Name")?.GetComponent<Label>(), name);
        var frame = SocketPayloadText.TextOf(player["profileFrame"]);
        seat.Find("Frame")?.SetActive(frame.Length > 0);
        var photo = seat.Find("Mask/Photo")?.GetComponent<Image>();
        if (photo != null)
        {
            photo.Node.SetActive(true);
            // Something is drawn at once: the user's own sprite, or no picture for others. A
            // downloaded picture replaces it later.
            UiStyle.ShowAvatar(photo, details.userId == GlobalGameManager.instance?.USER_ID ? GlobalGameManager.userProfileSprite : null, name);
        }

        var image = details.imgUrl ?? "";
        var loading = seat.Find("Mask/Loading");
        // A picture is fetched only when the player has both a frame and an image address.
        if (frame.Length > 0 && image.Length > 0 && ImageDownloader.WebImage.Instance is { } cache)
        {
            loading?.SetActive(false);
            cache.DownloadTexture(image, picture =>
            {
                // The download may end after the seat is gone, so the photo is checked again
                // before it is painted.
                if (picture != null && photo is { IsAlive: true })
                {
                    UiStyle.ShowAvatar(photo, picture, name);
                }
            }, true);
            return;
        }

        // Without the pictures the seat still shows its player: the initials stand for the photo.
        loading?.SetActive(false);
    }

    private void EmptySeat(int index)
    {
        if (index >= allPlayers.Count)
        {
            return;
        }

        var seat = allPlayers[index];
        Utility.UpdateRTLText(seat.Find("Name")?.GetComponent<Label>(), "");
        seat.Find("Frame")?.SetActive(false);
        seat.Find("Mask/Photo")?.SetActive(false);
        // Photo off and loading mark on is the waiting look; FillSeat turns both round when a
        // player takes the seat.
        seat.Find("Mask/Loading")?.SetActive(true);
    }

    // One countdown a room: a further list while it runs keeps it, so the start is asked for once.
    private void ShowGameDetails()
    {
        // Only the button depends on who created the room; the countdown below runs on the joining
        // player's screen as well.
        StartButton?.SetActive(GlobalGameManager.instance is { isRoomJoining: false });
        // A finished countdown is null again, so it is _startSent that stops a late list from
        // starting a second one.
        if (_countdown == null && !_startSent)
        {
            _countdown = StartCoroutine(Countdown());
        }
    }

    private IEnumerator Countdown()
    {
        matchDetails = GlobalGameManager.instance?.matchDetails ?? matchDetails;
        waitingText?.Node.SetActive(false);
        // With roomTimer 10 the first text, after one second, is "Starts in 09 s". The tenth wait
        // shows 00, and the eleventh finds 0 left and leaves the loop.
        var remaining = roomTimer;
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (remaining <= 0)
            {
                break;
            }

            remaining--;
            if (timerText != null)
            {
                timerText.Text = string.Format(CultureInfo.InvariantCulture, StartsInFormat, remaining);
            }
        }

        // Cleared before StartTeamGame, whose StopCountdown would otherwise stop the very
        // coroutine that is calling it.
        _countdown = null;
        StartTeamGame();
    }

    private void StopCountdown()
    {
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }
    }

    public void StartTeamGame()
    {
        StopCountdown();
        isTeamRoomClosed = false;
        // A repeated call still ends the countdown but sends nothing more.
        if (_startSent)
        {
            return;
        }

        _startSent = true;
        MainMenuSocketController.instance?.StartTeamGameRequest(teamCode);
    }

    /// <summary>"startRoundWaitingTeam": the descriptor goes to the app and the match loads.</summary>
    public void StartMatch()
    {
        StopCountdown();
        var app = GlobalGameManager.instance;
        if (app == null)
        {
            return;
        }

        // Mode and details are stored before the load begins, since the app is what carries them
        // into the match.
        app.gameMode = GameMode.TEAM;
        app.SetMatchDetails(matchDetails);
        MainMenuController.instance?.LoadInGameScene();
    }

    public void ClosePrivateRoom()
    {
        StopCountdown();
        // Set before the table is left, so a player list still on its way cannot open the panel
        // again.
        isTeamRoomClosed = true;
        _startSent = false;
        if (GlobalGameManager.instance is { } app)
        {
            app.isPrivateTeamRoom = false;
            app.isRoomJoining = false;
        }

        MainMenuSocketController.instance?.LeaveTable();
        ShowRoomScreen(false);
        roomSelection?.ShowRoomDetails();
    }

    /// <summary>The friend rows of the invitation list; pressing a row's invite sends the invitation once.</summary>
    public void SpawnFriendsData(AllFriendstData data)
    {
        if (myFriendsContainer is not { IsAlive: true } container)
        {
            return;
        }

        // ToArray walks a copy, since destroying a row may change Children during the loop.
        foreach (var row in container.Children.ToArray())
        {
            Node.Destroy(row);
        }

        // An empty list clears the rows but leaves allFriendsData at the last list that had
        // friends in it.
        if (data.data.Count == 0)
        {
            return;
        }

        allFriendsData = data;
        foreach (var friend in data.data)
        {
            FriendRow(container, friend);
        }
    }
}
