/*
 * Builds the team screen's node tree in code and ties it to one script object. Build lays out the
 * main window with the modes, the room picker and the code search, then has BuildRoomPanel and
 * BuildInviteList add a pop-up each to the same root. The builders store the nodes they make in
 * the script's fields, and buttons made by Action report to OnClickOnButton under their event
 * name. FriendRow works later, on the live script, and adds one row to a given container. In
 * Arabic the side-by-side parts change places.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The team screen's layout.</summary>
public sealed partial class TeamSelectionScript
{
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node(nameof(MainMenuScreens.TeamSelectionScreen)).Stretch();
        var window = SetupWidgets.Window(root, SetupTexts.Get("TeamTitle", language), palette);
        // Made before it is attached, because the builders fill its fields and the handlers
        // capture it.
        var script = new TeamSelectionScript();

        SetupWidgets.Caption(window, "ModeCaption", SetupTexts.Get("Mode", language), 150, palette);
        var modes = window.AddChild("Modes").Stretch();
        var names = GameText.gameTextData.gameTypeText;
        // The order must follow the numbers of GameType, since m picks both the caption and the
        // button's name.
        string[] captions = [names.Classic, names.Master, names.Quick];
        for (var m = 0; m < 3; m++)
        {
            // A "for" loop has one variable for all its turns, so a handler that captured m would
            // pass 3 from every button; this copy keeps each button's own number.
            var mode = m;
            // Places the three at -300, 0 and 300, or at 300, 0 and -300 in Arabic. At 280 wide
            // they stand 20 apart.
            var button = SetupWidgets.Choice(modes, ((GameType)m).ToString(), captions[m], (rtl ? 1 - m : m - 1) * 300, 230, 280, palette);
            button.OnClick += () => script.OnSelectMode(mode);
            // Added in mode order, so a button's place in the list is its mode number.
            script.activeModeObj.Add(button);
        }

        var modeInfo = SetupWidgets.Info(window, "modeInfo", rtl ? -180 : 180, 146, palette);
        modeInfo.OnClick += () => script.OnClickOnButton("modeInfo");
        var magic = SetupWidgets.Switch(window, "Magic", SetupTexts.Get("Magic", language), palette);
        // Moved 70 off centre to make room for the info button: the switch spans -370 to 230, and
        // the button at 310 starts at 274.
        SetupWidgets.Top(magic.Node, rtl ? 70 : -70, 390, 600, UiStyle.ButtonHeight);
        script.m_Toggle = magic;
        var magicInfo = SetupWidgets.Info(window, "magicInfo", rtl ? -310 : 310, 400, palette);
        magicInfo.OnClick += () => script.OnClickOnButton("magicInfo");

        var room = window.AddChild("Room").Stretch();
        // With no place given for a prize caption, the picker writes it in front of the amount on
        // the same line.
        var list = SetupWidgets.RoomPicker(room, language, feeTop: 640, prizeTop: 780, prizeCaptionTop: null, mirrorButtons: rtl, palette);
        script.roomSelection = list;

        // At 860 wide it covers the pair below exactly: two buttons of 420 at -220 and 220 reach
        // from -430 to 430.
        Action(window, script, "single", SetupTexts.Get("Single", language), 0, 900, palette, primary: true, width: 860);
        Action(window, script, "create", SetupTexts.Get("CreateTeam", language), rtl ? 220 : -220, 1060, palette);
        Action(window, script, "join", SetupTexts.Get("JoinTeam", language), rtl ? -220 : 220, 1060, palette);

        // The code field and its two buttons share this node, so the script can show or hide them
        // together.
        var search = window.AddChild("SearchRoomScreen").Stretch();
        script.SearchRoomScreen = search;
        var field = SetupWidgets.Field(search, "roomIdField", palette);
        SetupWidgets.Top(field.Node, 0, 1220, 700, UiStyle.ButtonHeight);
        field.CharacterLimit = 10;
        script.roomIdField = field;
        Action(search, script, "searchTeamCode", SetupTexts.Get("JoinTeam", language), rtl ? 220 : -220, 1380, palette, primary: true);
        Action(search, script, "closeSearchTeam", SetupTexts.Get("Close", language), rtl ? -220 : 220, 1380, palette);

        Action(window, script, "back", SetupTexts.Get("Back", language), 0, 1560, palette, width: 420);

        BuildRoomPanel(root, script, language, palette);
        BuildInviteList(root, script, language, palette);

        var wait = UiStyle.LoadingScreen();
        wait.Name = "waitScreen";
        wait.SetParent(root);
        script.waitScreen = wait;

        MenuScreenTemplates.Wrap(root, MainMenuScreens.TeamSelectionScreen);
        // Attached at the end, when the builders have filled its fields.
        root.AddComponent(script);
        return root;
    }

    private static void BuildRoomPanel(Node root, TeamSelectionScript script, LanguageType language, ThemePalette palette)
    {
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(root, "teamRoomScreen", SetupTexts.Get("TeamTitle", language), palette, 960, 1500);
        script.teamRoomScreen = popUp.Root;
        var body = popUp.Body;
        SetupWidgets.Caption(body, "CodeCaption", SetupTexts.Get("TeamCode", language), 0, palette);
        var code = UiStyle.Label(body, "txtRoomCode", "", UiStyle.TitleSize * 1.5f, UiStyle.Gold);
        SetupWidgets.Top(code.Node, 0, 72, 700, 120);
        script.txtRoomCode = code;
        SetupWidgets.Caption(body, "PrizeCaption", SetupTexts.Get("Prize", language), 210, palette);
        var prize = UiStyle.Label(body, "winningAmount", "", UiStyle.TitleSize, UiStyle.Gold);
        SetupWidgets.Top(prize.Node, 0, 280, 700, 80);
        script.winningAmount = prize;

        for (var i = 0; i < 2; i++)
        {
            // Gives -204 for the first seat and 204 for the second, swapped in Arabic. With seats
            // 384 wide that leaves 24 between them.
            var x = (rtl ? 1 - (2 * i) : (2 * i) - 1) * 204f;
            var seat = PrivatePlayerManager.SeatView(body, i == 0 ? "Me" : "Partner", x, 390, palette);
            seat.SizeDelta = new Vector2(384, 400);
            // The seat's own invite button is hidden, as this panel has one of its own below.
            seat.Find("invite")?.SetActive(false);
            // The fill is fully transparent, so only the gold edge shows; a radius of 110 on a 220
            // square makes it a circle, and it takes no presses from the seat under it.
            var frame = seat.AddChild("Frame").AddComponent(new Image { Color = UiStyle.Gold.WithAlpha(0), OutlineColor = UiStyle.Gold, OutlineThickness = 6, CornerRadius = 110, RaycastTarget = false });
            SetupWidgets.Top(frame.Node, 0, 22, 220, 220);
            frame.Node.SetActive(false);
            // The player's own seat is entry 0 and the partner's is entry 1, whichever side they
            // stand on.
            script.allPlayers.Add(seat);
        }

        var waiting = UiStyle.Label(body, "waitingText", GameText.gameTextData.tableText.searchingText, UiStyle.BodySize, palette.MutedText);
        SetupWidgets.Top(waiting.Node, 0, 810, 800, 64);
        script.waitingText = waiting;
        // Has the same place and size as the waiting text, so only one of them should carry text
        // at a time; this one starts empty.
        var timer = UiStyle.Label(body, "timerText", "", UiStyle.HeadingSize, palette.Accent);
        SetupWidgets.Top(timer.Node, 0, 810, 800, 64);
        script.timerText = timer;

        var play = Action(body, script, "play", SetupTexts.Get("Start", language), 0, 890, palette, primary: true, width: 600);
        // Starts hidden; the script reaches it through StartButton.
        play.Node.SetActive(false);
        script.StartButton = play.Node;
        Action(body, script, "invite", SetupTexts.Get("Invite", language), rtl ? 210 : -210, 1040, palette, width: 400);
        Action(body, script, "share", SetupTexts.Get("Share", language), rtl ? -210 : 210, 1040, palette, width: 400);
        var close = UiStyle.Button(body, "Close", SetupTexts.Get("Leave", language), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.Node.Pivot = new Vector2(0.5f, 1f);
        close.OnClick += () => script.OnClickOnButton("Close");
    }

    private static void BuildInviteList(Node root, TeamSelectionScript script, LanguageType language, ThemePalette palette)
    {
        var popUp = UiStyle.PopUp(root, "inviteFriendsScreen", SetupTexts.Get("Friends", language), palette, 900, 1300);
        script.inviteFriendsScreen = popUp.Root;
        var list = Widgets.VerticalList(popUp.Body, "List");
        // The bottom margin keeps the last rows clear of the Close button, which stands at the
        // lower edge.
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(4));
        script.myFriendsContainer = list.Content;
        var close = UiStyle.Button(popUp.Body, "closeInviteScreen", SetupTexts.Get("Close", language), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.Node.Pivot = new Vector2(0.5f, 1f);
        close.OnClick += () => script.OnClickOnButton("closeInviteScreen");
        popUp.Root.SetActive(false);
    }

    // A friend's row: the name, and an invite button that turns into "invited" once pressed.
    private void FriendRow(Node container, FriendData friend)
    {
        var palette = UiStyle.Current;
        var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
        var row = UiStyle.Panel(container, "Friend" + friend.playerId, palette).Node;
        row.SizeDelta = new Vector2(0, 140);
        // The name arrives as Base64 and must be decoded before it is shown. The right margin of
        // 340 below leaves room for the 300 wide button.
        var name = UiStyle.Label(row, "Name", Utility.FromBase64String(friend.user_name), UiStyle.BodySize, palette.Text, HorizontalAlign.Auto);
        name.Node.Stretch(UiStyle.Space(4), 0, 340, 0);
        var invite = UiStyle.Button(row, "InviteButton", SetupTexts.Get("InviteFriend", language), palette);
        // Both buttons get the same spot, so one seems to turn into the other; the 150 in the
        // offset is half their width.
        invite.Node.Place(1f, 0.5f, 300, 100, -UiStyle.Space(3) - 150);
        var invited = UiStyle.Button(row, "InvitedButton", SetupTexts.Get("Invited", language), palette, primary: false);
        invited.Node.Place(1f, 0.5f, 300, 100, -UiStyle.Space(3) - 150);
        invited.Interactable = false;
        invited.Node.SetActive(false);
        row.Find("Spectect")?.SetActive(false);
        // Copied now, so the handler keeps the id the row was built for, while roomBetAmount is
        // read only when the button is pressed.
        var friendId = friend.playerId;
        invite.OnClick += () =>
        {
            invite.Node.SetActive(false);
            invited.Node.SetActive(true);
            MainMenuSocketController.instance?.InviteFriendToTeam(friendId, roomBetAmount);
        };
    }

    /// <summary>
    /// The event name also becomes the node's name, so renaming one changes the other, and
    /// OnClickOnButton must know the same word.
    /// </summary>
    private static Button Action(Node parent, TeamSelectionScript script, string eventName, string caption, float x, float y, ThemePalette palette,
        bool primary = false, float width = 420)
    {
        var button = UiStyle.Button(parent, eventName, caption, palette, primary);
        SetupWidgets.Top(button.Node, x, y, width, UiStyle.ButtonHeight);
        button.OnClick += () => script.OnClickOnButton(eventName);
        return button;
    }
}
