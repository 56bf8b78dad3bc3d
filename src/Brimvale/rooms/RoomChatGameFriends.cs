/*
 * Lists the player's friends with their invitation state and sends invitations through the room
 * socket. Start subscribes to friend, invited and room updates, and these form a chain: room data
 * leads to InviteListFound, which leads to OnFriendListFound, where the rows are drawn again. Each
 * step stores its own part first, so the drawing reads the latest of all three. A tap on Invite
 * opens the note panel for that friend, and Send passes the note to SendInviteRequest. OnDestroy
 * takes back the subscriptions.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The invite-friends screen of a joined room: the player's friends, those in the room marked "Joined" and those
/// invited marked "Invited", and an invitation with an optional note.
/// </summary>
public sealed class RoomChatGameFriends : Behaviour
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy only while it still points to this object, so a newer
    /// screen's entry survives the end of an older one.
    /// </summary>
    public static RoomChatGameFriends? instance { get; private set; }

    public Node friendsContainer = null!;
    public AllFriendstData myFriendsList = new();
    public InputField noteField = null!;
    public Node NoteScreen = null!;
    public AllInvitedFriends myAllInvitedFriends = new();
    public JoinedRoomData joinedRoomData = new();
    /// <summary>
    /// The friend the note panel was last opened for. Hiding the panel does not clear it.
    /// </summary>
    public string myFrdPlayerId = "";
    public LanguageType language;

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var screen = MainMenuScreens.GameFriends;
        var popUp = UiStyle.PopUp(new Node("Holder"), screen.ToString(), RoomTexts.Get("InviteFriends"), palette, 1000, 1500);
        // The pop-up was built under a throwaway holder; detaching it lets the caller place the
        // returned root.
        popUp.Root.SetParent(null);
        // Created before its node gets it, so the buttons below can bind to its methods.
        var invite = new RoomChatGameFriends { language = language };
        var list = Widgets.VerticalList(popUp.Body, "Friends", UiStyle.Space(2));
        list.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
        invite.friendsContainer = list.Content;
        var close = UiStyle.Button(popUp.Body, "Close", RoomTexts.Get("Close"), palette, primary: false);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        close.OnClick += invite.OnClose;

        var note = UiStyle.PopUp(popUp.Root, "NoteScreen", RoomTexts.Get("Invite"), palette, 900, 560);
        invite.NoteScreen = note.Root;
        invite.noteField = Widgets.InputField(note.Body, "noteField", RoomTexts.Get("Note"), palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        invite.noteField.Node.Place(0.5f, 0f, 780, 120, 0, 0);
        // The limit counts typed characters. The message sent is longer, as Base64 writes every 3
        // bytes as 4 characters.
        invite.noteField.CharacterLimit = 100;
        var rtl = language == LanguageType.Arabic;
        var send = UiStyle.Button(note.Body, "Send", RoomTexts.Get("Send"), palette);
        send.Node.Place(rtl ? 0f : 1f, 1f, 340, UiStyle.ButtonHeight);
        // The id is read at the tap, not when the panel is built, since one panel serves all
        // friends.
        send.OnClick += () => invite.SendInviteRequest(invite.myFrdPlayerId);
        var cancel = UiStyle.Button(note.Body, "Cancel", RoomTexts.Get("Cancel"), palette, primary: false);
        cancel.Node.Place(rtl ? 1f : 0f, 1f, 340, UiStyle.ButtonHeight);
        cancel.OnClick += () => invite.ShowNoteScreen(false, "");

        MenuScreenTemplates.Wrap(popUp.Root, screen);
        popUp.Root.AddComponent(new BackToClose { screen = screen });
        // Attached last, once the container, the note panel and the field that Start uses have
        // been set.
        popUp.Root.AddComponent(invite);
        return popUp.Root;
    }

    protected override void Awake() => instance = this;

    /// <summary>
    /// Hides the note panel, subscribes, takes the lists already known and then draws once. Without
    /// that last call the screen would stay empty until the next event.
    /// </summary>
    protected override void Start()
    {
        ShowNoteScreen(false, "");
        if (GlobalGameManager.instance is { } app)
        {
            app.OnMyListFound_Event += OnFriendListFound;
            myFriendsList = app.allFriendsData;
        }

        if (ChatRoomSocketHandler.instance is { IsAlive: true } rooms)
        {
            rooms.OnInvitedFriendsFound_Event += InviteListFound;
            rooms.OnJoinedRoomDataFound_Event += OnChattingRoomDataUpdate;
            myAllInvitedFriends = rooms.GetAllInvitedFriendsList();
        }

        ChatRoomUiManager.Empty(friendsContainer);
        // With no joined screen an empty record is used, so no friend is marked as joined.
        OnChattingRoomDataUpdate(JoinedChatScreen.instance?.GetJoinedRoomData() ?? new JoinedRoomData());
    }

    protected override void OnDestroy()
    {
        if (GlobalGameManager.instance is { } app)
        {
            app.OnMyListFound_Event -= OnFriendListFound;
        }

        // Unlike Start, this does not ask for IsAlive, so a handler that has ended still lets go
        // of this screen. Removing a method that was never added does nothing, so it also holds
        // when Start skipped the subscription.
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnInvitedFriendsFound_Event -= InviteListFound;
            rooms.OnJoinedRoomDataFound_Event -= OnChattingRoomDataUpdate;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Keeps its own record with the players sorted by role, highest first and equal roles in their
    /// incoming order. The sorted list is a new one, so the sender's list keeps its order; the
    /// seats are shared with it. The friend rows do not follow this order.
    /// </summary>
    public void OnChattingRoomDataUpdate(JoinedRoomData room)
    {
        joinedRoomData = new JoinedRoomData
        {
            joinstatus = room.joinstatus,
            data = new Data { playerList = [.. room.data.playerList.OrderByDescending(p => p.role)], seats = room.data.seats },
        };
        // Prefers the handler's current list and falls back on the last one kept here. Passing it
        // on redraws the rows with the new players.
        InviteListFound(ChatRoomSocketHandler.instance?.GetAllInvitedFriendsList() ?? myAllInvitedFriends);
    }

    public void InviteListFound(AllInvitedFriends list)
    {
        myAllInvitedFriends = list;
        OnFriendListFound(GlobalGameManager.instance?.allFriendsData ?? myFriendsList);
    }

    /// <summary>
    /// Rebuilds all rows from the given friends, the stored room data and the stored invitations. A
    /// change in any of the three has to end here to be seen.
    /// </summary>
    public void OnFriendListFound(AllFriendstData friends)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        ChatRoomUiManager.Empty(friendsContainer);
        myFriendsList = friends;
        // Entries of type "Request" get no row.
        foreach (var friend in friends.data.Where(f => f.type != "Request"))
        {
            var row = friendsContainer.AddChild(friend.playerId);
            row.SizeDelta = new Vector2(900, 160);
            row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
            var avatar = UiStyle.Avatar(row, "Avatar", 120);
            avatar.Node.Place(rtl ? 1f : 0f, 0.5f, 120, 120, rtl ? -20 : 20, 0);
            UiStyle.ShowAvatar(avatar, null, friend.user_name);
            if (friend.profile_img.Length > 0)
            {
                RecordLookups.RequestPicture(friend.profile_img, picture =>
                {
                    // Each update empties the container, so a picture may arrive for a row that is
                    // already gone.
                    if (avatar.IsAlive && picture != null)
                    {
                        UiStyle.ShowAvatar(avatar, picture, friend.user_name);
                    }
                });
            }

            UiStyle.Label(row, "Name", friend.user_name, UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left)
                .Node.Place(rtl ? 1f : 0f, 0.5f, 420, 70, rtl ? -160 : 160, 0);
            // The friend's id is text while the room's and the invitation's ids are turned into
            // text, so the comparison is made on strings.
            var joined = joinedRoomData.data.playerList.Any(p => RoomIds.Text(p.playerId) == friend.playerId);
            // Being in the room outranks an invitation. A friend who was invited and has since
            // joined gives joined true and invited false, and shows only "Joined".
            var invited = !joined && myAllInvitedFriends.data.Any(i => i.toPlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture) == friend.playerId);
            Marker(row, "Joined", joined, palette.Accent, rtl);
            Marker(row, "Invited", invited, palette.MutedText, rtl);
            var button = UiStyle.Button(row, "Invite", RoomTexts.Get("Invite"), palette);
            button.Node.Place(rtl ? 0f : 1f, 0.5f, 220, 100, rtl ? 20 : -20, 0);
            // The button and both markers share one place at the row's end. These conditions let
            // exactly one of them show: joined, invited, or neither, which gives the button.
            button.Node.SetActive(!joined && !invited);
            var id = friend.playerId;
            button.OnClick += () => InviteChatRoom(id);
        }
    }

    /// <summary>
    /// The name serves as the node's name, the label's text key and so the wording shown; a new
    /// marker needs a matching entry in RoomTexts.
    /// </summary>
    private static void Marker(Node row, string name, bool shown, Color colour, bool rtl)
    {
        var marker = UiStyle.Label(row, name, RoomTexts.Get(name), UiStyle.SmallSize, colour);
        marker.Node.Place(rtl ? 0f : 1f, 0.5f, 220, 60, rtl ? 20 : -20, 0);
        marker.Node.SetActive(shown);
    }

    /// <summary>A friend's invite button: a blocked player is refused, any other gets the note panel.</summary>
    public void InviteChatRoom(string friendId)
    {
        // Comparing with true makes a missing manager count as not blocked, so the note panel
        // still opens.
        if (GlobalGameManager.instance?.IsPlayerBlocked(friendId) == true)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.messageText.blockedMessage, null, GameText.gameTextData.messageText.Ok);
            return;
        }

        ShowNoteScreen(true, friendId);
    }

    /// <summary>
    /// Opening stores the friend and empties the field, so a note typed for one friend is not sent
    /// to the next. Hiding ignores friendId, which is why callers pass "".
    /// </summary>
    public void ShowNoteScreen(bool show, string friendId)
    {
        NoteScreen.SetActive(show);
        if (show)
        {
            myFrdPlayerId = friendId;
            noteField.SetTextWithoutNotify("");
        }
    }

    /// <summary>
    /// Sends the field's current text to the friend and hides the panel. It does not redraw the
    /// row; "Invited" appears with a later update of the lists.
    /// </summary>
    public void SendInviteRequest(string friendId)
    {
        myFrdPlayerId = friendId;
        var note = noteField.Text;
        // When the instance is null the whole call is skipped, its arguments included, so the
        // inner use of the instance is not reached.
        ChatRoomSocketHandler.instance?.InviteRoom(new
        {
            playerId = RoomIds.MyPlayerId,
            toPlayerId = friendId,
            chatRoomId = ChatRoomSocketHandler.instance.GetPlayerRoomDetails().chatRoomId,
            message = note.Length == 0 ? "" : Utility.ToBase64String(note),
        });
        NoteScreen.SetActive(false);
    }

    public void OnClose() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.GameFriends);
}
