/*
 * Turns menu, friend, chat-room and table actions into named socket events. Public methods either
 * forward a payload the caller built, unchecked, or assemble one from the session id, the player's
 * ids and the match details, and all of them end in Emit, directly or through a helper.
 * ConnectMenuSocket has to run first, because without a client in socketManager a request is
 * dropped silently rather than queued. Nothing here waits for or returns a reply. Opening a
 * chat-room link is the one flow spread over time: it shows screens, pauses, then joins or backs
 * out.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Platform;

namespace Brimvale.Net;

public sealed partial class MainMenuSocketController
{
    public const float ROOM_LINK_DELAY = 2.5f;

    private static string MyUserId => Ggm?.USER_ID ?? "";

    /// <summary>
    /// The null check covers only a missing singleton; once that exists, playerPersonalDetails must
    /// be set, or reading playerId throws.
    /// </summary>
    private static string MyPlayerId => Ggm?.playerPersonalDetails.playerId ?? "";

    /// <summary>
    /// Sent as a number, not a boolean; a missing singleton counts as 0.
    /// </summary>
    private static int MagicFlag => Ggm is { isUsingMagicMode: true } ? 1 : 0;

    /// <summary>
    /// False both with no client and with one that is still connecting or has dropped, so it is
    /// stricter than the null check in Emit.
    /// </summary>
    private bool IsOpen => socketManager is { Connected: true };

    /// <summary>Watches a friend's table: "joinRoom" as a spectator.</summary>
    public void SendSpectRequest(double spectTableId) =>
        Emit("joinRoom", new JoiningRequestData
        {
            sessionId = SocketLinks.SessionId,
            roomId = spectTableId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            color = SocketController.ColorName(_matchDetails.userChoosenColor),
            isMagic = MagicFlag,
            isSpectator = true,
        });

    public void GetSystemMessageRequest() => Emit("getSystemMsgs", new { playerId = MyPlayerId });

    public void GetSeenCountRequest() => Emit("getSeenCount", new { playerId = MyPlayerId });

    /// <summary>
    /// The string, not the method name, is what goes over the socket, so its spelling must stay
    /// exactly as it is even if the method is renamed.
    /// </summary>
    public void DeleteSystemMessageRequest(object payload) => Emit("sysyemMessageAction", payload);

    public void AddFriendRequest(object payload) => Emit("addFriends", payload);

    public void UnfriendRequest(object payload) => Emit("unFriend", payload);

    public void GetPendingSendRequest() => Emit("getSendFriendRequest", new { playerId = MyPlayerId });

    public void GetAllBlockFriendRequest() => Emit("getblockFriend", new { playerId = MyPlayerId });

    public void Block_UnBlock_Request(object payload) => Emit("blockUnblockFriend", payload);

    public void GetAllRecentPlayerRequest() => Emit("getRecentPlayers", new { playerId = MyPlayerId });

    public void SendGiftRequest(object payload) => Emit("sendGiftToUser", payload);

    public void GiftRequest(object payload) => Emit("requestGift", payload);

    /// <summary>"getFriends" with type "Accept" (friends) or "Request" (incoming requests).</summary>
    public void GetAllFriendRequest(string type) => Emit("getFriends", new { playerId = MyPlayerId, type }, logWithTime: true);

    public void ActionOnFriendRequest(object payload) => Emit("friendRequestAction", payload);

    public void SendMessageToFriend(object payload) => Emit("sendMessageToFriend", payload);

    public void SendMessageToPublic(object payload) => Emit("setChatChannelData", payload);

    public void GetFriendsMessage(object payload) => Emit("getFriendMessage", payload);

    /// <summary>"getChatChannelData" carries an empty object, not an empty argument list.</summary>
    public void GetAllPublicMessage() => Emit("getChatChannelData", new { });

    public void SendRequestToMakeCall(object payload) => Emit("videoCallRequest", payload);

    public void SendRequestToTakeAction(object payload) => Emit("videoCallRequestAction", payload);

    public void SendRequestToCancelCall(object payload) => Emit("updateVideoCallSeconds", payload);

    public void SendLikeToPhoto(object payload) => Emit("addLikeToUserImg", payload);

    public void SendCommentToPhoto(object payload) => Emit("addCommentToUserImg", payload);

    public void SendLikesAndCommentStatus(object payload) => Emit("changeLikesAndCommentsStatus", payload);

    public void DeleteComment(object payload) => Emit("deleteGalleryIComment", payload);

    public void SendLikeToProfile(object payload) => Emit("profileLike", payload, logWithTime: true);

    /// <summary>
    /// The anonymous object takes its JSON keys from the parameter names, so renaming toPlayerId or
    /// amount here changes the message itself.
    /// </summary>
    public void SendGoldCoins(string toPlayerId, string amount) =>
        Emit("sendGold", new { sessionId = SocketLinks.SessionId, toPlayerId, amount });

    public void SendRequestToCreateChatRoom() => Emit("createChatRoom", new { sessionId = SocketLinks.SessionId });

    /// <summary>
    /// Takes the player id from the caller instead of MyPlayerId, so rooms can be requested for a
    /// player other than the local one.
    /// </summary>
    public void SendRequestToGetAllChatRoom(string playerId) => Emit("getChatRoom", new { sessionId = SocketLinks.SessionId, playerId });

    public void SendRequestToJoinChatRoom(string chatRoomId) =>
        Emit("joinChatRoom", new { sessionId = SocketLinks.SessionId, chatRoomId }, logWithTime: true);

    /// <summary>
    /// The id goes out as a number here, while joinChatRoom sends it as text along with the session
    /// id.
    /// </summary>
    public void SendRequestToRejoinChatRoom(double chatRoomId) => Emit("roomRejoin", new { chatRoomId }, logWithTime: true);

    public void SendRequestToLeaveChatRoom(object payload) => Emit("leaveChatRoom", payload);

    public void SendRequestToJoinSeat(object payload) => Emit("JoinChatSeat", payload);

    public void SendRequestToLeaveSeat(object payload) => Emit("leaveChatSeat", payload);

    public void SendGiftsInChatRoom(object payload) => Emit("inChatRoomSendGift", payload);

    public void InviteFriendInChatRoom(object payload) => Emit("chatRoomInvites", payload);

    public void SendEmojisInChatRoom(object payload) => Emit("sendImoji", payload);

    public void ChangeThemeInChatRoom(object payload) => Emit("chatRoomThemeChange", payload);

    public void DeductVideoMinuteInChatRoom(object payload) => Emit("chatRoomVideoMinuteDeduct", payload);

    public void JoinChatRoomForMemberShip(object payload) => Emit("joinRoomMemeber", payload);

    public void FollowChatRoom(object payload) => Emit("joinRoomFollow", payload);

    public void SetPlayersRole(object payload) => Emit("changeRole", payload);

    public void InviteForJoin(object payload) => Emit("roomInvites", payload);

    public void GetMember_Follow_AllChatRoom() => Emit("getMemeberRoomList", new { sessionId = SocketLinks.SessionId });

    public void BanPlayer(object payload) => Emit("banPlayer", payload);

    public void GetInvitedList(object payload) => Emit("chatRoomInvitesList", payload);

    /// <summary>
    /// Does nothing while the connection is down, and the caller gets no sign of it; the game mode
    /// is read from _matchDetails at the moment of the call.
    /// </summary>
    public void SendCreatePrivateRoomRequest()
    {
        if (IsOpen)
        {
            Emit("createPrivateRoom", new PrivateRoomCreateRequestData
            {
                userId = MyUserId,
                gameMode = VariantName(_matchDetails.playingMode),
                isMagic = MagicFlag,
            });
        }
    }

    /// <summary>
    /// The room id travels under the key tableId, with null turned into an empty string. Like the
    /// create request, it is skipped without notice unless the socket is connected.
    /// </summary>
    public void SendJoinPrivateRoomRequest(string roomId)
    {
        if (IsOpen)
        {
            Emit("joinPrivateRoom", new PrivateRoomJoinRequestData { userId = MyUserId, tableId = roomId ?? "", isMagic = MagicFlag }, logWithTime: true);
        }
    }

    public void SendStartPrivateGameRequest(string roomId) =>
        Emit("startGame", new PrivateRoomStartRequestData { userId = MyUserId, tableId = roomId ?? "" });

    public void LeaveTable()
    {
        Log.Info("Leaving" + MyUserId + "      " + tableId);
        // Names the table held in the tableId field, which Start loads from the saved preferences.
        // The field keeps its value afterwards; leaving does not clear it.
        Emit("leftFromTable", new PrivateLeaveTableRequest { tableId = tableId, userId = MyUserId });
    }

    /// <summary>"joinRoomTableTeam" to create a team room (team code 0).</summary>
    public void CreateTeamRoomRequest(int roomId) => SendTeamRoomRequest(roomId, 0, "Creator");

    /// <summary>"joinRoomTableTeam" to join by team code; an empty code joins as 0.</summary>
    public void JoinTeamRoomRequest(int roomId, string? teamCode) =>
        SendTeamRoomRequest(roomId, int.TryParse(teamCode, out var code) ? code : 0, "Joining");

    /// <summary>
    /// Sends the code as text, whereas joinRoomTableTeam carries it as an integer under the same
    /// key.
    /// </summary>
    public void StartTeamGameRequest(string teamCode) => Emit("startTeamGame", new { tableId = teamCode ?? "" });

    /// <summary>
    /// The mode comes from the descriptor that SendTeamRoomRequest stored on the team screen, so a
    /// room should be created or joined first; with no live screen it is empty. The tableId sent is
    /// this controller's field, not the team code in that descriptor.
    /// </summary>
    public void InviteFriendToTeam(string friendPlayerId, int betValue) =>
        Emit("inviteTeamMate", new
        {
            sessionId = SocketLinks.SessionId,
            playerId = friendPlayerId ?? "",
            tableId,
            mode = MenuSocketLinks.Live(MenuSocketLinks.TeamSelectionScript)?.teamRoomData.gameMode ?? "",
            betValue,
        });

    /// <summary>The app was opened from a chat-room link: after 2.5 s, joins the room if the connection is open.</summary>
    public void ConnectRoomChatAutomatic(string roomCode) => StartCoroutine(ConnectChatRoom(roomCode));

    private System.Collections.IEnumerator ConnectChatRoom(string roomCode)
    {
        var menu = MenuSocketLinks.Live(MenuSocketLinks.MainMenuController);
        menu?.ShowScreen(MainMenuScreens.LoadingScreen);
        menu?.ShowScreen(MainMenuScreens.ChatRoomScreen);
        yield return new WaitForSeconds(ROOM_LINK_DELAY);
        // Looked up again because the menu may have been destroyed or replaced during the wait,
        // which would leave the earlier reference stale.
        menu = MenuSocketLinks.Live(MenuSocketLinks.MainMenuController);
        // The connection is tested once, after the delay. If it comes up later than 2.5 s, the
        // join is abandoned and not retried.
        if (IsOpen)
        {
            menu?.ShowScreen(MainMenuScreens.LoadingScreen);
            SendRequestToJoinChatRoom(roomCode);
        }
        else
        {
            // Undoes both screens shown before the wait, so the player is not left on a chat room
            // that was never joined.
            menu?.DestroyScreen(MainMenuScreens.ChatRoomScreen);
            menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        }
    }

    private void SendTeamRoomRequest(int roomId, int code, string typeOfJoin)
    {
        // Returning before the descriptor is built leaves the team screen's previous teamRoomData
        // untouched when nothing can be sent.
        if (!IsOpen)
        {
            return;
        }

        // The team code goes into tableId: joining with "417" sends 417, while an empty or
        // non-numeric code sends 0, the same as creating. Only typeOfJoin then tells the two
        // requests apart.
        var data = new TeamRoomData
        {
            sessionId = SocketLinks.SessionId,
            userId = MyUserId,
            roomId = roomId,
            tableId = code,
            gameMode = VariantName(_matchDetails.playingMode),
            isMagic = MagicFlag,
            isSpectator = false,
            typeOfJoin = typeOfJoin,
        };
        // Stored before sending so the screen already holds this request's details when
        // invitations later read the game mode from it.
        if (MenuSocketLinks.Live(MenuSocketLinks.TeamSelectionScript) is { } team)
        {
            team.teamRoomData = data;
        }

        Emit("joinRoomTableTeam", data, logWithTime: true);
    }

    private static string VariantName(int playingMode) => GlobalGameManager.GetGameType(playingMode).ToString();

    /// <summary>Writes the payload as JSON (keys in declaration order), decodes it and emits it at once.</summary>
    private void Emit(string eventName, object payload, bool logWithTime = false)
    {
        // Runs even with no client, so a payload that cannot be serialised fails here whatever the
        // connection state.
        var text = JsonUtility.ParseIntoString(payload);
        if (logWithTime)
        {
            // Written before the send, so a log line shows that a request was attempted, not that
            // it left. The invariant culture keeps the colons in times such as 14:05:09, since
            // some cultures use another separator.
            Log.Info(eventName + " " + SocketLog.Safe(text) + " " + Time.LocalNow.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        }

        // With a null client both the parse and the send are skipped. A client that exists but is
        // not connected still receives the call, which is why requests that must not go out then
        // check IsOpen first.
        socketManager?.Emit(eventName, Json.Parse(text));
    }
}
