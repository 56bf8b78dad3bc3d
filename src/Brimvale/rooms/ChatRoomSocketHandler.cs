/*
 * Sends chat-room requests and turns their replies into state, messages and screen changes. Most
 * requests go through the menu's socket controller, and their replies enter at
 * OnGetChatSocketResponse, which reads the payload and picks a handler by event name; the gift
 * catalogue goes through WebServices and returns to OnGiftsFound. The handlers replace the held
 * objects first and then raise the events. The room list, the joined room's data and the current
 * room are tied together by RefreshCurrentRoom, which runs after a list and after a join.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The one owner of chat-room state: the room list, the search result, the joined room, the current room, the
/// gift catalogue, memberships and follows, and the friends invited to the current room. Every room request goes
/// out through it and every room reply comes back to it; screens hear of changes through its five events. It lives
/// with the chat-room screen; its last state stays readable through <see cref="instance"/> until the next one.
/// </summary>
public sealed class ChatRoomSocketHandler : Behaviour, IChatRoomSocketHandler
{
    public const float MembershipRefreshDelay = 0.2f;

    /// <summary>
    /// Set in Awake and not cleared in OnDestroy, so a caller that needs a running handler must
    /// test IsAlive as well as null.
    /// </summary>
    public static ChatRoomSocketHandler? instance { get; private set; }

    public AllChatRoom allChatRoom = new();
    /// <summary>
    /// Kept apart from allChatRoom so that a search does not overwrite the full list the lookups
    /// use.
    /// </summary>
    public AllChatRoom searchedChatRoom = new();
    public JoinedRoomData joinedRoomData = new();
    /// <summary>
    /// The room that most requests name by id. It changes through SetCurrentJoinedRoom, after a
    /// room is created, on a join and in RefreshCurrentRoom.
    /// </summary>
    public ChatRoom currentActiveRoomData = new();
    public AllRoomGift allRoomGift = new();
    public AllMemberFollowRoom allMemberFollowRoom = new();
    public AllInvitedFriends allInvitedFriends = new();

    /// <summary>
    /// Raised for ordinary lists but not for search results, which go straight to the lobby.
    /// </summary>
    public event Action<AllChatRoom>? OnAllChatRoomFound_Event;
    public event Action<JoinedRoomData>? OnJoinedRoomDataFound_Event;
    public event Action<JsonObject>? OnEmojiDataFound_Event;
    public event Action<AllInvitedFriends>? OnInvitedFriendsFound_Event;
    public event Action<AllRoomGift>? OnRoomGift_Event;

    /// <summary>
    /// True while a delayed list request is waiting, so that further membership changes share it.
    /// </summary>
    private bool _refreshPending;

    /// <summary>
    /// Null without a live controller. Requests use it with "?.", so they are then dropped without
    /// an error or a message.
    /// </summary>
    private static MainMenuSocketController? Socket => MainMenuSocketController.instance is { IsAlive: true } socket ? socket : null;

    private static MainMenuController? Menu => MainMenuController.instance is { IsAlive: true } menu ? menu : null;

    private static string SessionId => WebServices.instance?.sessionId ?? "";

    public bool IsJoinedRoomOpen => JoinedChatScreen.instance is { IsAlive: true };

    protected override void Awake()
    {
        instance = this;
        // Registered before the first request below, so that the link to this handler is in place
        // when its reply comes.
        MenuSocketLinks.ChatRoomSocketHandler = this;
        GetMyMemberFollowRoomsId();
        // The theme catalogue is kept on the app's manager and outlives this handler, so it is
        // fetched only while it is still empty.
        if (GlobalGameManager.instance is { } app && app.allChatRoomTheme.data.Count == 0)
        {
            Menu?.GetChatRoomThemeAPI();
        }
    }

    protected override void Start() => GetGifts();

    protected override void OnDestroy()
    {
        // Clears the link only if it still points here; a newer handler may have registered itself
        // before this one is destroyed, and its link must stay.
        if (MenuSocketLinks.ChatRoomSocketHandler == this)
        {
            MenuSocketLinks.ChatRoomSocketHandler = null;
        }
    }

    // Requests

    public void GetChatRoom(string playerId)
    {
        // The loading screen shares the message's layer and would put it away: a message on show (a removal's
        // "You are blocked for this chat.") stays, and the list comes all the same.
        if (Menu is { } menu && !menu.IsScreenActive(MainMenuScreens.Message))
        {
            menu.ShowScreen(MainMenuScreens.LoadingScreen);
        }

        // The reply comes back as GET_CHAT_ROOM, and OnRoomList decides at that moment whether it
        // is a search result or the full list.
        Socket?.SendRequestToGetAllChatRoom(playerId);
    }

    public void CreateRoom() => Socket?.SendRequestToCreateChatRoom();

    /// <summary>
    /// The loading screen stays up until the reply; OnJoined takes it down when the join succeeds.
    /// </summary>
    public void JoinChatRoom(string chatRoomId)
    {
        Menu?.ShowScreen(MainMenuScreens.LoadingScreen);
        Socket?.SendRequestToJoinChatRoom(chatRoomId);
    }

    /// <summary>
    /// Uses the current room's id, so currentActiveRoomData must already name the room to go back
    /// to.
    /// </summary>
    public void RejoinJoinChatRoom() => Socket?.SendRequestToRejoinChatRoom(currentActiveRoomData.chatRoomId);

    void IChatRoomSocketHandler.RejoinRoom() => RejoinJoinChatRoom();

    public void LeaveChatRoom(string chatRoomId, string pId, int forbidType, int type) =>
        Socket?.SendRequestToLeaveChatRoom(new { sessionId = SessionId, playerId = pId, chatRoomId, durationType = type, isForbidden = forbidType });

    /// <summary>
    /// The room id comes from the seat and not from the current room, so the pair sent belongs
    /// together.
    /// </summary>
    public void JoinSeat(Seat seat) =>
        Socket?.SendRequestToJoinSeat(new { chatRoomSeatId = seat.chatRoomSeatId, chatRoomId = seat.chatRoomId, sessionId = SessionId });

    /// <summary>The own video seconds of the room, reported; the back end takes what it measured itself, at most.</summary>
    public void SendVideoMinuteToDeduct(double duration) =>
        Socket?.DeductVideoMinuteInChatRoom(new { playerId = RoomIds.MyPlayerId, chatRoomId = currentActiveRoomData.chatRoomId, duration });

    public void LeaveSeat(Seat seat) =>
        Socket?.SendRequestToLeaveSeat(new { chatRoomSeatId = seat.chatRoomSeatId, chatRoomId = seat.chatRoomId, sessionId = SessionId });

    /// <summary>Accepts the owner's free membership; the back end decides whether it is free.</summary>
    public void JoinRoom() =>
        Socket?.JoinChatRoomForMemberShip(new { sessionId = SessionId, chatRoomId = currentActiveRoomData.chatRoomId, isMember = 1, isFree = 1 });

    public void JoinChatRoomAsMember(object payload) => Socket?.JoinChatRoomForMemberShip(payload);

    public void FollowChatRoom(object payload) => Socket?.FollowChatRoom(payload);

    /// <summary>The mic invitation's join: the first free seat, or nothing when all are taken.</summary>
    public void JoinSeatFromInvite()
    {
        // A seat counts as free when its playerId is 0, and list order decides: with player ids
        // 12, 0, 0 the second seat is taken. The seats are those held in joinedRoomData.
        if (joinedRoomData.data.seats.FirstOrDefault(s => s.playerId == 0) is { } seat)
        {
            JoinSeat(seat);
        }
    }

    public void ChangeRole(object payload) => Socket?.SetPlayersRole(payload);

    public void InviteForJoin(object payload) => Socket?.InviteForJoin(payload);

    public void BanPlayer(object payload) => Socket?.BanPlayer(payload);

    /// <summary>The owner's timed removal of a member: a leave request naming the member.</summary>
    public void ForbidPlayer(object payload) => Socket?.SendRequestToLeaveChatRoom(payload);

    /// <summary>
    /// Two kinds of id travel together: playerIds are passed in by the caller, while playerId is
    /// the player's own. The property names follow the parameters, so a rename here changes the
    /// payload.
    /// </summary>
    public void SendGiftInChatRoom(List<string> playerIds, int userGiftId, int qty) =>
        Socket?.SendGiftsInChatRoom(new { playerIds, playerId = RoomIds.MyPlayerId, chatRoomId = currentActiveRoomData.chatRoomId, userGiftId, qty });

    public void SendEmojiInChatRoom(double chatRoomSeatId, int emojiInedex) =>
        Socket?.SendEmojisInChatRoom(new { playerId = RoomIds.MyPlayerId, chatRoomId = currentActiveRoomData.chatRoomId, chatRoomSeatId, emojiInedex });

    public void GetMyMemberFollowRoomsId() => Socket?.GetMember_Follow_AllChatRoom();

    public void GetInviteFriendList() =>
        Socket?.GetInvitedList(new { chatRoomId = currentActiveRoomData.chatRoomId, playerId = RoomIds.MyPlayerId });

    public void InviteRoom(object payload) => Socket?.InviteFriendInChatRoom(payload);

    public void ChangeThemeInChatRoom(object payload) => Socket?.ChangeThemeInChatRoom(payload);

    /// <summary>
    /// Goes over WebServices and not the socket, so its reply arrives at OnGiftsFound and does not
    /// pass through OnGetChatSocketResponse.
    /// </summary>
    public void GetGifts() =>
        WebServices.instance?.SendRequest(RequestType.GetChatRoomGifts, Json.Serialize(new { sessionId = SessionId }), true, true, OnGiftsFound);

    // Lookups

    public ChatRoom? GetRoomDetails(string id) => allChatRoom.data.FirstOrDefault(r => RoomIds.Text(r.chatRoomId) == id);

    /// <summary>
    /// Null until a list holding the player's own room has arrived, so callers have to handle its
    /// absence.
    /// </summary>
    public ChatRoom? GetMyChatRoomDetails() => allChatRoom.data.FirstOrDefault(r => r.IsMyRoom());

    public PlayerList? GetPlayerData(string playerId) => joinedRoomData.data.playerList.FirstOrDefault(p => RoomIds.Text(p.playerId) == playerId);

    /// <summary>
    /// A player who is not in the joined room's list counts as not banned.
    /// </summary>
    public bool IsPlayerBannedFromChat(string playerId) => GetPlayerData(playerId)?.IsBan() ?? false;

    public GiftDetails? GetGiftDetauls(string userGiftId) =>
        allRoomGift.data.FirstOrDefault(g => g.userGiftId.ToString(CultureInfo.InvariantCulture) == userGiftId);

    /// <summary>
    /// This getter and those below hand out the held object itself. Replies put a new object in its
    /// place, so a reference kept across a reply shows the old state.
    /// </summary>
    public JoinedRoomData GetJoinedRoomAllData() => joinedRoomData;

    public ChatRoom GetPlayerRoomDetails() => currentActiveRoomData;

    public AllChatRoom GetAllChatRooms() => allChatRoom;

    public AllRoomGift GetAllRoomGift() => allRoomGift;

    public AllMemberFollowRoom GetMemberFollowRoom() => allMemberFollowRoom;

    public AllInvitedFriends GetAllInvitedFriendsList() => allInvitedFriends;

    public void SetCurrentJoinedRoom(ChatRoom room) => currentActiveRoomData = room;

    // Replies

    public void OnGetChatSocketResponse(string serverResponse, MainMenuSocketEvetns eventName)
    {
        // Only the first element of the reply is read, and a reply whose first element is not an
        // object is ignored.
        if (SocketPayloadText.Element0(serverResponse) is not JsonObject payload)
        {
            return;
        }

        var ok = SocketPayloadText.IsSuccess(payload);
        // Several cases carry a condition; an event whose condition fails matches nothing and is
        // dropped. The refused gift must be handled apart from the accepted one, which also needs
        // a live room screen and a readable payload.
        switch (eventName)
        {
            case MainMenuSocketEvetns.CREATE_CHAT_ROOM:
                OnCreated(payload);
                break;
            case MainMenuSocketEvetns.GET_CHAT_ROOM:
                OnRoomList(payload);
                break;
            case MainMenuSocketEvetns.JOIN_CHAT_ROOM:
                OnJoined(payload);
                break;
            // Leave replies can name another player. The room closes only when the id is the
            // player's own, and the list is asked for again at the same time.
            case MainMenuSocketEvetns.LEAVE_CHAT_ROOM when ok && SocketPayloadText.TextOf(payload["playerId"]) == RoomIds.MyPlayerId:
                GetChatRoom("");
                ChatRoomUiManager.instance?.ShowChatScreen(false);
                break;
            case MainMenuSocketEvetns.SEND_ROOM_GIFTS when !ok:
                // A refused gift tells its sender why.
                Say(SocketPayloadText.TextOf(payload["message"]));
                break;
            case MainMenuSocketEvetns.SEND_ROOM_GIFTS when JoinedChatScreen.instance is { IsAlive: true } joined && Read<GiftMessageData>(payload) is { } gift:
                joined.ShowGiftChat(gift.data);
                break;
            case MainMenuSocketEvetns.SEND_ROOM_EMOJIS when payload["data"] is JsonObject emoji:
                OnEmojiDataFound_Event?.Invoke(emoji);
                break;
            case MainMenuSocketEvetns.JOIN_MEMBERSHIP when ok:
                OnMembershipChanged();
                break;
            case MainMenuSocketEvetns.GET_MEMBER_FOLLOW_ROOMS:
                // A refused or unreadable reply empties the memberships and follows instead of
                // keeping the earlier ones.
                allMemberFollowRoom = ok && Read<AllMemberFollowRoom>(payload) is { } rooms ? rooms : new AllMemberFollowRoom();
                break;
            case MainMenuSocketEvetns.INVITE_CHAT_ROOM_RES:
                OnInvitationSent(payload, ok);
                break;
            case MainMenuSocketEvetns.CHANGE_THEME_RES:
                OnThemeChanged(payload, ok);
                break;
            case MainMenuSocketEvetns.DEDUCT_ROOM_VIDEO_MIN_RES when ok:
                // The deduction happened at the back end, so the player's data is fetched again to
                // show the new balance.
                GlobalGameManager.instance?.FetchUserData();
                break;
            case MainMenuSocketEvetns.INVITED_LIST:
                // An unreadable reply gives an empty list, and the event is still raised, so
                // listeners are told in either case.
                allInvitedFriends = Read<AllInvitedFriends>(payload) ?? new AllInvitedFriends();
                OnInvitedFriendsFound_Event?.Invoke(allInvitedFriends);
                break;
            case MainMenuSocketEvetns.NOTIFICATION:
                OnNotification(payload);
                break;
        }
    }

    /// <summary>
    /// Writes the payload back to text and reads it as T without regard to the case of property
    /// names. Null means it did not fit; the caller chooses what to use instead.
    /// </summary>
    private static T? Read<T>(JsonObject payload) where T : class =>
        Json.TryDeserialize<T>(payload.ToJsonString(), Json.CaseInsensitiveOptions, out var value) ? value : null;

    private void OnCreated(JsonObject payload)
    {
        // The reply takes the place of the held list, and its first entry is treated as the room
        // just created. An empty one ends here, without a join.
        allChatRoom = Read<AllChatRoom>(payload) ?? new AllChatRoom();
        if (allChatRoom.data.Count == 0)
        {
            return;
        }

        var room = allChatRoom.data[0];
        JoinChatRoom(RoomIds.Text(room.chatRoomId));
        // Set without waiting for the join, so OnJoined finds the ids equal and keeps this full
        // record instead of looking one up.
        currentActiveRoomData = room;
    }

    private void OnRoomList(JsonObject payload)
    {
        var list = Read<AllChatRoom>(payload) ?? new AllChatRoom();
        // The lobby's state when the reply arrives decides. A search result leaves allChatRoom
        // alone and raises no event, so listeners such as the settings screen are not given a
        // filtered list.
        if (ChatRoomUiManager.instance is { IsAlive: true } lobby && lobby.IsSearching())
        {
            searchedChatRoom = list;
            lobby.OnSearchRoom(list);
        }
        else
        {
            allChatRoom = list;
            OnAllChatRoomFound_Event?.Invoke(list);
        }

        RefreshCurrentRoom();
    }

    // A room with a theme keeps the record the browser set when the player tapped it.
    private void RefreshCurrentRoom()
    {
        // Replaces the record when it has no room id or no theme, taking the room of the first
        // joined member from the list. A record with id 7 and theme 3 stays; with id 7 and theme 0
        // it gives way to the list's entry, if there is one.
        if ((currentActiveRoomData.chatRoomId == 0 || currentActiveRoomData.chatRoomThemeId == 0)
            && joinedRoomData.data.playerList.Count > 0
            && GetRoomDetails(RoomIds.Text(joinedRoomData.data.playerList[0].chatRoomId)) is { } room)
        {
            currentActiveRoomData = room;
        }
    }

    private void OnJoined(JsonObject payload)
    {
        // Reads success as a number in text form and cuts off the fraction: "1" and "1.0" succeed,
        // while "0", "0.5" and a missing value count as refused.
        if (double.TryParse(SocketPayloadText.TextOf(payload["success"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var success)
            && (int)success != 0)
        {
            Menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            joinedRoomData = Read<JoinedRoomData>(payload) ?? new JoinedRoomData();
            // The first member's room id tells which room was joined. With no members, or with an
            // id equal to the current one, the record stays.
            if (joinedRoomData.data.playerList.Count > 0 && joinedRoomData.data.playerList[0].chatRoomId is var joinedId && currentActiveRoomData.chatRoomId != joinedId)
            {
                // A join by id alone (toast, message, link) knows its room from the first member until the list holds it.
                currentActiveRoomData = GetRoomDetails(RoomIds.Text(joinedId)) ?? new ChatRoom { chatRoomId = joinedId };
            }

            RefreshCurrentRoom();
            ChatRoomUiManager.instance?.ShowChatScreen(true);
            Log.Info("Joined Chat Room " + payload.ToJsonString());
            // Raised after the joined data, the current room and the chat screen are in place, so
            // listeners can read all three.
            OnJoinedRoomDataFound_Event?.Invoke(joinedRoomData);
            GetMyMemberFollowRoomsId();
            return;
        }

        // A refused join again closes the room it was asked from: nothing would bring the player back into it.
        if (JoinedChatScreen.instance is { IsAlive: true, IsRejoining: true })
        {
            AgoraVideoChatManager.Instance?.LeaveChannel(false);
            ChatRoomUiManager.instance?.ShowChatScreen(false);
        }

        var message = SocketPayloadText.TextOf(payload["message"]);
        var lower = message.ToLowerInvariant();
        var app = GlobalGameManager.instance;
        var texts = GameText.gameTextData.chatRoomText;
        // The refusal is sorted by words in its message, with "hour" tested before "day", so a
        // text containing both gets the hours message. The number shown comes from the app's
        // settings, or is 2 hours or 1 day without them, and is not read from the reply.
        if (lower.Contains("hour", StringComparison.Ordinal))
        {
            Say(string.Format(CultureInfo.InvariantCulture, texts.removedUserJoiningMessageHours, Shortest(app?.RemoveFromChatDuration1 ?? 2)));
        }
        else if (lower.Contains("day", StringComparison.Ordinal))
        {
            Say(string.Format(CultureInfo.InvariantCulture, texts.removedUserJoiningMessageDays, Shortest(app?.RemoveFromChatDuration2 ?? 1)));
        }
        else
        {
            // Nothing else would close the loading screen the join opened: the player is told why instead.
            Menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
            Say(message);
        }
    }

    /// <summary>
    /// Drops trailing zeros and uses a dot in any culture: 2 gives "2" and 1.5 gives "1.5".
    /// </summary>
    private static string Shortest(float value) => ((double)value).ToString("0.################", CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a live menu the message is lost, as there is nothing to show it on.
    /// </summary>
    private static void Say(string message) => Menu?.ShowMessage(message, null, GameText.gameTextData.messageText.Ok);

    /// <summary>
    /// Asks for the memberships at each change but gathers the list requests. Three changes within
    /// the delay cause three membership requests and one list request; the first change starts the
    /// delay and later ones do not extend it.
    /// </summary>
    private void OnMembershipChanged()
    {
        GetMyMemberFollowRoomsId();
        if (_refreshPending)
        {
            return;
        }

        _refreshPending = true;
        Invoke(() =>
        {
            // Cleared before the request, so a change that comes after it can schedule another
            // refresh.
            _refreshPending = false;
            GetChatRoom("");
        }, MembershipRefreshDelay);
    }

    private static void OnInvitationSent(JsonObject payload, bool ok)
    {
        var message = SocketPayloadText.TextOf(payload["message"]);
        var texts = GameText.gameTextData.chatRoomText;
        // An accepted invitation without this exact wording shows nothing. Refusals are told apart
        // by "already", whatever its case, and otherwise show the back end's own text.
        if (ok && message.Contains("send successfully", StringComparison.Ordinal))
        {
            Say(texts.roomInviteSentSuccess);
        }
        else if (!ok && message.ToLowerInvariant().Contains("already", StringComparison.Ordinal))
        {
            Say(texts.roomInviteAlreadySent);
        }
        else if (!ok)
        {
            Say(message);
        }

        // The friends screen closes after success and refusal alike.
        Menu?.DestroyScreen(MainMenuScreens.GameFriends);
    }

    private void OnThemeChanged(JsonObject payload, bool ok)
    {
        if (!ok)
        {
            // The owner's background changed at the tap; a refusal puts the room's own back.
            if (JoinedChatScreen.instance is { IsAlive: true } refused)
            {
                refused.UpdateBackgroud(currentActiveRoomData.chatRoomThemeId);
            }

            Say(SocketPayloadText.TextOf(payload["message"]));
            return;
        }

        // A theme id that is missing or not a number becomes 0, which RefreshCurrentRoom treats as
        // a room without a theme.
        var themeId = double.TryParse(SocketPayloadText.TextOf(payload["data"]?["chatRoomThemeId"]), NumberStyles.Float, CultureInfo.InvariantCulture,
            out var id) ? id : 0;
        // The owner's background already changed at the tap, so his side needs the id recorded, a
        // message and the theme screen closed. Another player in the room has seen nothing yet, so
        // his background is updated here, provided the room screen is live.
        if (currentActiveRoomData.IsMyRoom())
        {
            currentActiveRoomData.chatRoomThemeId = themeId;
            Say(GameText.gameTextData.chatRoomText.themeChanged);
            Menu?.DestroyScreen(MainMenuScreens.ChatRoomTheme);
        }
        else if (JoinedChatScreen.instance is { IsAlive: true } screen)
        {
            currentActiveRoomData.chatRoomThemeId = themeId;
            screen.UpdateBackgroud(themeId);
        }
    }

    private void OnNotification(JsonObject payload)
    {
        // Requires success, a data object and a type that is not empty; otherwise the notification
        // is dropped. The type is compared as text, so "1" and "2" are strings below.
        if (!SocketPayloadText.IsSuccess(payload) || payload["data"] is not JsonObject data || SocketPayloadText.TextOf(data["type"]) is not { Length: > 0 } type)
        {
            return;
        }

        var texts = GameText.gameTextData.chatRoomText;
        switch (type)
        {
            case "forbidden":
                Say(texts.removedFromChat);
                break;
            case "1":
                // Accepting calls JoinRoom, which sends the membership request for the current
                // room; declining does nothing and tells the back end nothing.
                Menu?.ShowMessage("The room owner invites you to become a room member for free.", JoinRoom, () => { }, "Accept", "Decline");
                break;
            case "2":
                Menu?.ShowMessage(texts.recievedMicInvite, JoinSeatFromInvite, () => { }, GameText.gameTextData.messageText.joinBtnText,
                    GameText.gameTextData.messageText.Cancel);
                break;
            // Without a live toast the condition fails and the invitation is not shown.
            case "ChatRoomInvite" when CustomToastMessage.instance is { IsAlive: true } toast:
                var name = Utility.FromBase64String(SocketPayloadText.TextOf(data["user_name"]));
                toast.ShowChatRoomInviteToastMessage(true, name, string.Format(CultureInfo.InvariantCulture, texts.roomInviteRecievedNotification, name),
                    SocketPayloadText.TextOf(data["playerImage"]), SocketPayloadText.TextOf(data["profileFrameId"]), SocketPayloadText.TextOf(data["chatRoomId"]));
                break;
        }
    }

    private void OnGiftsFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // Comes before the checks so that the loading screen is gone on each path, including the
        // early returns.
        Menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        // Both error checks depend on the flag. When it is false, an error or an empty reply shows
        // no message and goes on to be read below.
        if (isShowErrorMessage && errorMessage.Length > 0)
        {
            Say(errorMessage);
            return;
        }

        if (isShowErrorMessage && serverResponse.Length == 0)
        {
            Say(GameText.gameTextData.errorText.responseNotFound);
            return;
        }

        if (requestType != RequestType.GetChatRoomGifts)
        {
            Log.Info("unhandled server response found = " + requestType);
            return;
        }

        // An unreadable reply gives an empty catalogue, and the event still fires, so listeners
        // get a usable object and not null.
        allRoomGift = Json.TryDeserialize<AllRoomGift>(serverResponse, Json.CaseInsensitiveOptions, out var gifts) ? gifts : new AllRoomGift();
        OnRoomGift_Event?.Invoke(allRoomGift);
    }
}
