/*
 * Shows who has joined a private room and lets the creator start the game. Build makes the node
 * tree and fills the script's references; Awake then takes over the socket link, so later room
 * lists go through OnPlayerDataFound to PrivateLocalPlayerSelection.OnRoomList. That method
 * updates the app's match descriptor and calls ShowStatus, which redraws seats, code and start
 * button from shared state. Buttons and the back key meet in ClickHandle. The flag isRoomJoining,
 * set on the set-up screen, separates guest from creator both in ShowStatus and in Leave.
 */
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>
/// The private room's waiting screen: the room code to share, the four seats (the local player first, then
/// the others as they join), and for the room's creator the start button once a friend is in.
/// </summary>
public sealed class PrivatePlayerManager : Behaviour, IPrivateLocalPlayerSelection
{
    /// <summary>
    /// Shown to guests in place of a start button.
    /// </summary>
    public const string WaitingToStart = "Waiting to start";

    public static PrivatePlayerManager? instance { get; private set; }

    public MatchDetails matchDetails = new();
    /// <summary>
    /// Refreshed by ShowStatus, since a new room list puts a new array into the descriptor.
    /// </summary>
    public PlayerDetails[] playersDetailsInMatch = [];
    /// <summary>
    /// Index 0 is the local player's seat; the seats after it are for the others.
    /// </summary>
    public List<Node> allPlayers = [];
    public Node? StartButton;
    public Label? txtInfo;
    public Label? txtRoomId;
    public Node? FriendListScreen;

    protected override void Awake()
    {
        instance = this;
        // The set-up screen leaves the layer when this one comes: the room's later lists come here.
        MenuSocketLinks.PrivateLocalPlayerSelection = this;
    }

    protected override void Start()
    {
        if (txtRoomId != null)
        {
            // The code stays blank if ShowStatus finds no GlobalGameManager and returns early.
            txtRoomId.Text = "";
        }

        ShowStatus();
        FriendListScreen?.SetActive(false);
    }

    /// <summary>
    /// Back leaves the room just as the Close button does, but not while another screen lies in
    /// front.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Input.GameInput.BackPressed && MainMenuController.instance is { IsAlive: true } menu
            && !menu.IsAnyScreenPresentInFront(MainMenuScreens.PrivatePlayerScreen))
        {
            ClickHandle("Close");
        }
    }

    protected override void OnDestroy()
    {
        // A later screen may already have taken either reference, so each is cleared only when it
        // still points to this object.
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
    /// Uses the same handler as the set-up screen, so an empty list, meaning the room has closed,
    /// leads back to that screen from here too.
    /// </summary>
    public void OnPlayerDataFound(string response) => PrivateLocalPlayerSelection.OnRoomList(response);

    /// <summary>
    /// Can be called again at any time: it runs from Start, after a room list and when a player's
    /// picture is applied, and reads its data anew each time.
    /// </summary>
    public void ShowStatus()
    {
        var app = GlobalGameManager.instance;
        if (app == null)
        {
            return;
        }

        matchDetails = app.matchDetails;
        playersDetailsInMatch = matchDetails.playerDetails;
        RefreshSeats(app);
        var code = MainMenuSocketController.instance?.tableId ?? "";
        if (txtRoomId != null)
        {
            txtRoomId.Text = code;
        }

        // A guest gets the waiting text and returns before the start button is touched, which
        // Build left hidden.
        if (app.isRoomJoining)
        {
            if (txtInfo != null)
            {
                Utility.UpdateRTLText(txtInfo, WaitingToStart);
            }

            return;
        }

        if (txtInfo != null)
        {
            txtInfo.Text = "";
        }

        // The count is the length of the room list, with the creator's own entry in it, so more
        // than one means that someone else is in. It drops back to hidden if the friend leaves.
        StartButton?.SetActive(matchDetails.numberOfPlayers > 1);
    }

    // Seats 1 to 3 wait for players; the others fill them in list order, the local player's own entry
    // never among them. Seat 0 is the local player.
    private void RefreshSeats(GlobalGameManager app)
    {
        var searching = GameText.gameTextData.tableText.searchingText;
        // Resetting the seats first means a player who has left does not linger. For a list of
        // Ann, the local player and Bob, Ann then takes seat 1, Bob seat 2, and seat 3 keeps
        // waiting.
        for (var s = 1; s < allPlayers.Count; s++)
        {
            ShowSeat(allPlayers[s], searching, null, loading: true);
        }

        var seat = 1;
        foreach (var player in playersDetailsInMatch)
        {
            // Players beyond the seats that were built are not shown.
            if (seat >= allPlayers.Count)
            {
                break;
            }

            // A missing entry does not use up the seat: the next player found takes it.
            if (player == null)
            {
                ShowSeat(allPlayers[seat], searching, null, loading: true);
                continue;
            }

            if (player.userId == app.USER_ID)
            {
                continue;
            }

            // Names in the room list are Base64 text and must be decoded for display; the local
            // player's name below is already decoded.
            ShowSeat(allPlayers[seat], Utility.FromBase64String(player.userName), player.profileImage, loading: false);
            seat++;
        }

        // Seat 0 is filled from the local profile and not from the room list, so it is right even
        // before a list arrives.
        if (allPlayers.Count > 0)
        {
            ShowSeat(allPlayers[0], app.playerPersonalDetails.decodedUserName ?? "", GlobalGameManager.userProfileSprite, loading: false);
        }
    }

    /// <summary>
    /// A waiting seat shows the ring and the invite button, and a taken one the photo. The paths
    /// must match the node names given in SeatView, for a child not found is passed over without an
    /// error.
    /// </summary>
    private static void ShowSeat(Node seat, string name, Engine.Rendering.Texture? picture, bool loading)
    {
        Utility.UpdateRTLText(seat.Find("Name")?.GetComponent<Label>(), name);
        if (seat.Find("Mask/Photo")?.GetComponent<Image>() is { } photo)
        {
            photo.Node.SetActive(!loading);
            UiStyle.ShowAvatar(photo, picture, name);
        }

        seat.Find("Mask/Loading")?.SetActive(loading);
        seat.Find("invite")?.SetActive(loading);
    }

    public void ClickHandle(string eventName)
    {
        // The room code is the socket controller's tableId, which OnRoomList fills from the
        // players' entries; it is empty while there is no controller.
        var code = MainMenuSocketController.instance?.tableId ?? "";
        switch (eventName)
        {
            case "Invite" or "share" or "whatsApp":
                NativeFunctionalityIntegration.SharedInstance.ShareReferalCode(code);
                break;
            case "closeFriend":
                FriendListScreen?.SetActive(false);
                break;
            case "Close":
                Leave();
                break;
            case "start":
                // Without a room code there is no table to start, so the press does nothing.
                if (code.Length > 0)
                {
                    MainMenuSocketController.instance?.SendStartPrivateGameRequest(code);
                }

                break;
        }
    }

    /// <summary>
    /// Gives up the table first, then moves on by role: a guest's waiting screen is destroyed,
    /// while the creator is sent to the set-up screen.
    /// </summary>
    private static void Leave()
    {
        MainMenuSocketController.instance?.LeaveTable();
        var menu = MainMenuController.instance;
        if (GlobalGameManager.instance is { isRoomJoining: true })
        {
            menu?.DestroyScreen(MainMenuScreens.PrivatePlayerScreen);
        }
        else
        {
            menu?.ShowScreen(MainMenuScreens.PrivateLocalScreen);
        }
    }

    /// <summary>
    /// Creates the script first, so that click handlers can capture it, and attaches it to the root
    /// last, when its references are filled.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(nameof(MainMenuScreens.PrivatePlayerScreen)).Stretch();
        var window = SetupWidgets.Window(root, SetupTexts.Get("PrivateRoom", language), palette);
        var script = new PrivatePlayerManager();

        SetupWidgets.Caption(window, "CodeCaption", SetupTexts.Get("RoomCode", language), 150, palette);
        var code = UiStyle.Label(window, "txtRoomId", "", UiStyle.TitleSize * 1.5f, UiStyle.Gold);
        SetupWidgets.Top(code.Node, 0, 230, 700, 120);
        script.txtRoomId = code;

        var seats = window.AddChild("Seats").Stretch();
        for (var i = 0; i < 4; i++)
        {
            // Even seats go to one column and odd ones to the other, two per row. Left to right,
            // seat 0 is at (-230, 420), seat 1 at (230, 420) and seat 2 at (-230, 850); Arabic
            // mirrors x, so the local player sits top right.
            var column = i % 2 == 0 ? -1 : 1;
            var x = (rtl ? -column : column) * 230;
            var seat = SeatView(seats, "Seat" + i, x, 420 + (i / 2 * 430), palette);
            if (seat.Find("invite")?.GetComponent<Button>() is { } invite)
            {
                invite.OnClick += () => script.ClickHandle("Invite");
            }

            script.allPlayers.Add(seat);
        }

        var info = UiStyle.Label(window, "txtInfo", "", UiStyle.BodySize, palette.MutedText);
        SetupWidgets.Top(info.Node, 0, 1300, 900, 64);
        script.txtInfo = info;

        var start = UiStyle.Button(window, "start", SetupTexts.Get("Start", language), palette);
        SetupWidgets.Top(start.Node, 0, 1390, 600, UiStyle.ButtonHeight);
        start.OnClick += () => script.ClickHandle("start");
        // Hidden until ShowStatus finds a creator with company.
        start.Node.SetActive(false);
        script.StartButton = start.Node;

        var share = UiStyle.Button(window, "share", SetupTexts.Get("Share", language), palette, primary: false);
        // Share and Close swap sides for Arabic, like the seat columns.
        SetupWidgets.Top(share.Node, rtl ? -230 : 230, 1560, 420, UiStyle.ButtonHeight);
        share.OnClick += () => script.ClickHandle("share");
        var close = UiStyle.Button(window, "Close", SetupTexts.Get("Leave", language), palette, primary: false);
        SetupWidgets.Top(close.Node, rtl ? 230 : -230, 1560, 420, UiStyle.ButtonHeight);
        close.OnClick += () => script.ClickHandle("Close");

        var friends = UiStyle.PopUp(root, "FriendListScreen", SetupTexts.Get("Friends", language), palette, 900, 1200);
        var closeFriends = UiStyle.Button(friends.Body, "closeFriend", SetupTexts.Get("Close", language), palette, primary: false);
        closeFriends.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        closeFriends.Node.Pivot = new Vector2(0.5f, 1f);
        closeFriends.OnClick += () => script.ClickHandle("closeFriend");
        script.FriendListScreen = friends.Root;

        MenuScreenTemplates.Wrap(root, MainMenuScreens.PrivatePlayerScreen);
        root.AddComponent(script);
        return root;
    }

    /// <summary>A seat: the picture in its round mask with a waiting ring, the name, and an invite button.</summary>
    public static Node SeatView(Node parent, string name, float x, float y, ThemePalette palette)
    {
        var seat = UiStyle.Panel(parent, name, palette).Node;
        SetupWidgets.Top(seat, x, y, 420, 400);
        var mask = seat.AddChild("Mask");
        SetupWidgets.Top(mask, 0, 32, 200, 200);
        var photo = UiStyle.Avatar(mask, "Photo", 200);
        photo.Node.Place(0.5f, 0.5f, 200, 200);
        var loading = UiStyle.LoadingScreen();
        // ShowSeat looks for the ring under "Mask/Loading", so this name and its place under the
        // mask must stay.
        loading.Name = "Loading";
        loading.SetParent(mask);
        if (loading.Find("Backdrop") is { } dim)
        {
            // The shared loading view brings a backdrop of its own, which is switched off to leave
            // the ring alone inside the mask.
            dim.SetActive(false);
        }

        // The ring turns on a light panel here, not over a dim.
        if (loading.Find("Spinner")?.GetComponent<Image>() is { } ring)
        {
            ring.Color = palette.Accent;
        }

        var label = UiStyle.Label(seat, "Name", "", UiStyle.BodySize, palette.Text);
        SetupWidgets.Top(label.Node, 0, 248, 380, 56);
        // The name "invite" is looked up twice: by Build to attach the click and by ShowSeat to
        // hide the button once the seat is taken.
        var invite = UiStyle.Button(seat, "invite", "+", palette, primary: false);
        SetupWidgets.Top(invite.Node, 150, 24, 80, 80);
        return seat;
    }
}
