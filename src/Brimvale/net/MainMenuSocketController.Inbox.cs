/*
 * Handles what the menu socket has received. HandleSocketResponse takes one queued entry per call,
 * wraps its payload and hands it to Dispatch, which tries two lookup tables, then a range of chat
 * room kinds, then a switch with the cases that need their own work. Receivers are fetched through
 * link classes and skipped when they are not alive. A payload of the wrong shape makes a handler
 * throw, and the tick logs it and goes on. Spectating, a starting session and a resumed match each
 * set shared state or preferences before the match scene is loaded.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Net;

public sealed partial class MainMenuSocketController
{
    public const string PREVIOUS_MATCH_QUESTION = "Previous match is not ended yet, do you want to continue from last match?";

    /// <summary>The named events of the menu socket: wire name, payload kind and inbox kind.</summary>
    public static readonly IReadOnlyList<(string Name, SocketPayloadKind Kind, MainMenuSocketEvetns Type)> ReceivedEvents =
    [
        ("playerObject", SocketPayloadKind.Object, MainMenuSocketEvetns.PLAYER_OBJECT),
        ("spectatorObject", SocketPayloadKind.Object, MainMenuSocketEvetns.SPECTATOR_OBJECT),
        ("sessionMessage", SocketPayloadKind.Object, MainMenuSocketEvetns.SESSION_MESSAGE),
        ("notification", SocketPayloadKind.Object, MainMenuSocketEvetns.NOTIFICATION),
        ("addFriendsRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ADD_FRIEND_RES),
        ("getFriendsRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_FRIEND_RES),
        ("friendRequestActionRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ACTION_FRIEND_RES),
        ("sendMessageToFriendRes", SocketPayloadKind.Object, MainMenuSocketEvetns.SEND_MESSAGE),
        ("getFriendMessageRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_FRIENDS_ALL_MESSAGE),
        ("getSystemMsgsRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_SYSTEM_MESSAGE),
        ("sysyemMessageActionRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_DELETE_MESSAGE),
        ("getSeenCountRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_SEEN_COUNT),
        ("offline", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_OFFLINE),
        ("online", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_ONLINE),
        ("videoCallRequestRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_VIDEO_CALL_RES),
        ("sendGiftToUserRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_SEND_GIFT_RES),
        ("requestGiftRes", SocketPayloadKind.Object, MainMenuSocketEvetns.ON_REQUEST_GIFT_RES),
        ("getChatChannelDataRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_PUBLIC_ALL_MESSAGE),
        ("unFriendRes", SocketPayloadKind.Object, MainMenuSocketEvetns.UNFRIEND_RES),
        ("blockUnblockFriendRes", SocketPayloadKind.Object, MainMenuSocketEvetns.BLOCK_UNBLOCK_RES),
        ("getSendFriendRequestRes", SocketPayloadKind.Object, MainMenuSocketEvetns.PENDING_FRD_RES),
        ("getblockFriendRes", SocketPayloadKind.Object, MainMenuSocketEvetns.BLOCK_LIST_RES),
        ("getRecentPlayersRes", SocketPayloadKind.Object, MainMenuSocketEvetns.RECENT_PLAYER_RES),
        ("createChatRoomRes", SocketPayloadKind.Object, MainMenuSocketEvetns.CREATE_CHAT_ROOM),
        ("getChatRoomRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_CHAT_ROOM),
        ("joinChatRoomRes", SocketPayloadKind.Object, MainMenuSocketEvetns.JOIN_CHAT_ROOM),
        ("leaveChatRoomRes", SocketPayloadKind.Object, MainMenuSocketEvetns.LEAVE_CHAT_ROOM),
        ("inChatRoomSendGiftRes", SocketPayloadKind.Object, MainMenuSocketEvetns.SEND_ROOM_GIFTS),
        ("sendImojiRes", SocketPayloadKind.Object, MainMenuSocketEvetns.SEND_ROOM_EMOJIS),
        ("joinRoomMemeberRes", SocketPayloadKind.Object, MainMenuSocketEvetns.JOIN_MEMBERSHIP),
        ("getMemeberRoomListRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_MEMBER_FOLLOW_ROOMS),
        ("chatRoomInviteRes", SocketPayloadKind.Object, MainMenuSocketEvetns.INVITE_CHAT_ROOM_RES),
        ("chatRoomThemeChangeRes", SocketPayloadKind.Object, MainMenuSocketEvetns.CHANGE_THEME_RES),
        ("chatRoomVideoMinuteDeductRes", SocketPayloadKind.Object, MainMenuSocketEvetns.DEDUCT_ROOM_VIDEO_MIN_RES),
        ("addLikeToUserImgRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_ALBUM_LIKES),
        ("addCommentToUserImgRes", SocketPayloadKind.Object, MainMenuSocketEvetns.GET_ALBUM_COMMENTS),
        ("deleteCommentToUserImgRes", SocketPayloadKind.Object, MainMenuSocketEvetns.COMMENTS_DELETED),
        ("changeLikesAndCommentsStatusRes", SocketPayloadKind.Object, MainMenuSocketEvetns.COMMENTS_RESPONSE),
        ("profileLikeRes", SocketPayloadKind.Object, MainMenuSocketEvetns.PROFILE_LIKE),
        ("sendGoldRes", SocketPayloadKind.Object, MainMenuSocketEvetns.SEND_GOLD),
        ("chatRoomInvitesListRes", SocketPayloadKind.Object, MainMenuSocketEvetns.INVITED_LIST),
        ("inviteTeamMateRes", SocketPayloadKind.Object, MainMenuSocketEvetns.INVITE_TEAMMATE),
        ("joinRoomTableTeamRes", SocketPayloadKind.Object, MainMenuSocketEvetns.JOIN_TEAM_ROOM),
        ("startRoundWaitingTeam", SocketPayloadKind.Integer, MainMenuSocketEvetns.START_TEAM_TIMER),
    ];

    /// <summary>
    /// Kinds that go to the social panel unchanged, with the ListenType passed along. Dispatch
    /// looks here first and returns on a hit, so a switch case for a kind listed here would not be
    /// reached. Offline and notification replies are left out because they need more than this
    /// forwarding.
    /// </summary>
    private static readonly Dictionary<MainMenuSocketEvetns, ListenType> SocialKinds = new()
    {
        [MainMenuSocketEvetns.ADD_FRIEND_RES] = ListenType.AddFriend,
        [MainMenuSocketEvetns.GET_FRIEND_RES] = ListenType.GetFriends,
        [MainMenuSocketEvetns.ACTION_FRIEND_RES] = ListenType.ActionOnFrd,
        [MainMenuSocketEvetns.GET_SYSTEM_MESSAGE] = ListenType.SystemMessage,
        [MainMenuSocketEvetns.ON_DELETE_MESSAGE] = ListenType.AfterDeleteMessage,
        [MainMenuSocketEvetns.ON_ONLINE] = ListenType.Online,
        [MainMenuSocketEvetns.UNFRIEND_RES] = ListenType.UnFriend,
        [MainMenuSocketEvetns.BLOCK_UNBLOCK_RES] = ListenType.Block_Unblock,
        [MainMenuSocketEvetns.PENDING_FRD_RES] = ListenType.PendingFrdRequest,
        [MainMenuSocketEvetns.BLOCK_LIST_RES] = ListenType.BlockListRes,
        [MainMenuSocketEvetns.RECENT_PLAYER_RES] = ListenType.RecentPlayers,
    };

    /// <summary>
    /// Kinds that go to the chat manager, looked up after SocialKinds. A kind entered in both
    /// tables would reach the social panel alone.
    /// </summary>
    private static readonly Dictionary<MainMenuSocketEvetns, ListenType> ChatKinds = new()
    {
        [MainMenuSocketEvetns.SEND_MESSAGE] = ListenType.SendMessage,
        [MainMenuSocketEvetns.GET_FRIENDS_ALL_MESSAGE] = ListenType.AllFriendsMessage,
        [MainMenuSocketEvetns.ON_VIDEO_CALL_RES] = ListenType.VideoCallRes,
        [MainMenuSocketEvetns.GET_PUBLIC_ALL_MESSAGE] = ListenType.AllPublicMessage,
    };

    /// <summary>
    /// First entry of the last non-empty spectator list as raw JSON, or null when that entry is not
    /// an object. SetSpectatorPrizes falls back on it when the typed record gives no entryFee.
    /// </summary>
    private JsonObject? _spectatorTable;

    /// <summary>
    /// Looked up again at each use, so a panel that has gone since the last entry reads as null and
    /// the call is skipped.
    /// </summary>
    private static ISocialPanelHandler? Social => MenuSocketLinks.Live(MenuSocketLinks.SocialPanelHandler);

    private static ITeamSelectionScript? Team => MenuSocketLinks.Live(MenuSocketLinks.TeamSelectionScript);

    /// <summary>The inbox tick: one entry per call, in arrival order.</summary>
    private void HandleSocketResponse()
    {
        if (socketResponse.Count == 0)
        {
            return;
        }

        var entry = socketResponse[0];
        // The entry leaves the queue before it is handled, so one that throws is not tried again
        // and cannot block those behind it.
        socketResponse.RemoveAt(0);
        // Handlers expect the payload as the single element of an array; Element0 and Payload take
        // it out again.
        var wrapped = SocketPayloadText.Wrap(entry.data);
        try
        {
            Dispatch(entry.eventType, wrapped);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException
                                      or System.Text.Json.JsonException)
        {
            // The caught types are typical of bad numbers, bad JSON and wrong shapes; other
            // exceptions pass through to the caller of the tick.
            Log.Warn($"Menu socket entry {entry.eventType} not handled: {e.Message}");
        }
    }

    private void Dispatch(MainMenuSocketEvetns kind, string wrapped)
    {
        if (SocialKinds.TryGetValue(kind, out var social))
        {
            Social?.OnGetSocialSocketResponse(wrapped, social);
            return;
        }

        if (ChatKinds.TryGetValue(kind, out var chat))
        {
            MenuSocketLinks.Live(MenuSocketLinks.GlobalChatManager)?.OnGetChatSocketResponse(wrapped, chat);
            // The social hub's one-to-one window shows the same conversations.
            if (chat is ListenType.SendMessage or ListenType.AllFriendsMessage)
            {
                Social?.OnGetSocialSocketResponse(wrapped, chat);
            }

            return;
        }

        // The range follows the numeric order of the enum. As "and" binds tighter than "or", it
        // reads as the run from CREATE_CHAT_ROOM to DEDUCT_ROOM_VIDEO_MIN_RES, plus INVITED_LIST.
        // A new enum member placed inside that run goes to the chat room handler and not to the
        // switch, unless a table above claims it.
        if (kind is >= MainMenuSocketEvetns.CREATE_CHAT_ROOM and <= MainMenuSocketEvetns.DEDUCT_ROOM_VIDEO_MIN_RES or MainMenuSocketEvetns.INVITED_LIST)
        {
            MenuSocketLinks.Live(MenuSocketLinks.ChatRoomSocketHandler)?.OnGetChatSocketResponse(wrapped, kind);
            return;
        }

        switch (kind)
        {
            case MainMenuSocketEvetns.CONNECT:
                // The login of a connection was sent when it came up; the first one of a menu start offers an unfinished match.
                OfferPreviousMatchOnce();
                break;
            // Listed so that they end here quietly and do not reach the default case, which logs
            // the kind as unhandled.
            case MainMenuSocketEvetns.DISCONNECT or MainMenuSocketEvetns.ON_SEEN_COUNT or MainMenuSocketEvetns.ON_RECONNECT:
                break;
            case MainMenuSocketEvetns.PLAYER_OBJECT:
                OnPlayerList(wrapped);
                break;
            case MainMenuSocketEvetns.SPECTATOR_OBJECT:
                OnSpectatorList(wrapped);
                break;
            case MainMenuSocketEvetns.SESSION_MESSAGE:
                OnSessionMessage(wrapped);
                break;
            case MainMenuSocketEvetns.NOTIFICATION:
                // The check comes before the three calls, so text that is not JSON reaches none of
                // the receivers; the tick logs the exception.
                if (Json.Parse(wrapped) == null)
                {
                    throw new FormatException("the notification is not JSON");
                }

                MenuSocketLinks.Live(MenuSocketLinks.ChatRoomSocketHandler)?.OnGetChatSocketResponse(wrapped, MainMenuSocketEvetns.NOTIFICATION);
                MenuSocketLinks.Live(MenuSocketLinks.GlobalChatManager)?.OnGetChatSocketResponse(wrapped, ListenType.Notification);
                Social?.OnGetSocialSocketResponse(wrapped, ListenType.Notification);
                break;
            case MainMenuSocketEvetns.ON_OFFLINE:
                // When the player reported offline is this one, the socket logs in again. The
                // report goes to the social panel in either case.
                if (SocketPayloadText.TextOf(Payload(wrapped)["playerId"]) == Ggm?.playerPersonalDetails.playerId)
                {
                    DOLogin();
                }

                Social?.OnGetSocialSocketResponse(wrapped, ListenType.Offline);
                break;
            case MainMenuSocketEvetns.ON_SEND_GIFT_RES:
                OnGiftResult(wrapped);
                break;
            case MainMenuSocketEvetns.ON_REQUEST_GIFT_RES:
                if (SocketPayloadText.IsSuccess(Payload(wrapped)))
                {
                    MenuSocketLinks.Live(MenuSocketLinks.RequestGiftScript)?.OnBackClick();
                    Social?.SendRequestForGetAllTypeFriend("Accept");
                }

                break;
            case MainMenuSocketEvetns.GET_ALBUM_LIKES or MainMenuSocketEvetns.GET_ALBUM_COMMENTS or MainMenuSocketEvetns.COMMENTS_DELETED
                or MainMenuSocketEvetns.COMMENTS_RESPONSE:
                OnAlbumResult(kind, Payload(wrapped));
                break;
            case MainMenuSocketEvetns.PROFILE_LIKE:
                // The payload is not read: the arrival of the reply is enough to refresh the
                // friends, the other player's profile, the likes and the missions.
                Social?.SendRequestForGetAllTypeFriend("Accept");
                SocketLinks.LiveOtherPlayerProfile?.UpdateOtherPlayer();
                MenuSocketLinks.Live(MenuSocketLinks.ProfileLikesManager)?.GetProfileLikes("1");
                MenuSocketLinks.Live(MenuSocketLinks.MenuHandller)?.GetMissions("", false);
                break;
            case MainMenuSocketEvetns.SEND_GOLD:
                OnGoldResult(Payload(wrapped));
                break;
            case MainMenuSocketEvetns.INVITE_TEAMMATE:
                // A success sets canJoinRoom; a refusal leaves it as it was, unlike
                // OnJoinTeamRoom, which clears it.
                if (SocketPayloadText.IsSuccess(Payload(wrapped)) && Team is { } invited)
                {
                    invited.canJoinRoom = true;
                }

                break;
            case MainMenuSocketEvetns.JOIN_TEAM_ROOM:
                OnJoinTeamRoom(Payload(wrapped));
                break;
            case MainMenuSocketEvetns.START_TEAM_TIMER:
                Log.Info("timer response data: " + SocketLog.Safe(wrapped));
                Team?.StartMatch();
                break;
            case MainMenuSocketEvetns.START_TEAM_GAME:
                Log.Info("timer response data: " + SocketLog.Safe(wrapped));
                break;
            default:
                Log.Info("UnHandlled EventType Found in response eventType = " + kind + "   responseStructure = " + SocketLog.Safe(wrapped));
                break;
        }
    }

    /// <summary>
    /// Forwards the list by game mode: to the private room selection for a friends game, to the
    /// team screen for a team game, and to neither in other modes. Spectating is checked
    /// separately, so it leads into the match scene whatever the mode.
    /// </summary>
    private void OnPlayerList(string wrapped)
    {
        if (MenuSocketLinks.Live(MenuSocketLinks.MainMenuController) == null)
        {
            Log.Warn("Null reference exception found IngameManager is null... ");
            return;
        }

        switch (Ggm?.gameMode)
        {
            case GameMode.PlAY_WITH_FRIENDS:
                MenuSocketLinks.Live(MenuSocketLinks.PrivateLocalPlayerSelection)?.OnPlayerDataFound(wrapped);
                break;
            case GameMode.TEAM:
                Team?.OnPlayerDataFound(wrapped);
                break;
        }

        if (Ggm is { IsGameSpecting: true })
        {
            GetPlayerObjectOnSpectect(wrapped);
        }
    }

    /// <summary>The player has asked to watch a table: seat its players in the descriptor and load the match.</summary>
    public void GetPlayerObjectOnSpectect(string response)
    {
        // An empty list, a payload that is not an array or a missing game manager ends here with
        // nothing changed.
        if (SocketPayloadText.Element0(response) is not JsonArray { Count: > 0 } players || Ggm is not { } ggm)
        {
            return;
        }

        var first = players[0] as JsonObject;
        // The first player's type speaks for the whole table; a missing or unknown one gives 0.
        var variant = SocketPayloadText.TextOf(first?["type"]) switch
        {
            "Quick" => 2,
            "Master" => 1,
            _ => 0,
        };

        // Every player is read before the descriptor changes, so a bad entry leaves the old one whole.
        var seated = new PlayerDetails[players.Count];
        var table = "";
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i] as JsonObject ?? throw new InvalidOperationException("a player is not an object");
            // Lives are read as a decimal and cut towards zero, so "2.7" becomes 2. Text that is
            // no number throws and ends the method with the old descriptor in place.
            var lives = double.Parse(SocketPayloadText.TextOf(player["totalLifes"]), CultureInfo.InvariantCulture);
            seated[i] = new PlayerDetails
            {
                userId = SocketPayloadText.TextOf(player["userId"]),
                userName = SocketPayloadText.TextOf(player["userName"]),
                playerLife = (int)Math.Truncate(lives),
            };
            // Overwritten in each round, so the last player's table id is the one used.
            table = SocketPayloadText.TextOf(player["tableId"]);
        }

        var match = ggm.matchDetails;
        match.playerDetails = seated;
        match.numberOfPlayers = players.Count;
        tableId = table;
        match.roomId = tableId;
        ggm.playingMode = variant;
        match.playingMode = variant;

        if (int.TryParse(SocketPayloadText.TextOf(first?["isMagic"]), out var magic) && magic == 1)
        {
            ggm.isUsingMagicMode = true;
        }

        SetSpectatorPrizes(ggm, match.numberOfPlayers);
        ggm.SetMatchDetails(match);
        ResetConnection();
        // The id is stored before the scene load is requested. OfferPreviousMatchOnce later reads
        // it as the sign of a match that was not left.
        PlayerPrefsData.SaveData(PrefsKey.TableId, tableId);
        MenuSocketLinks.Live(MenuSocketLinks.MainMenuController)?.WaitAndLoadInGameScene();
    }

    private void SetSpectatorPrizes(GlobalGameManager ggm, int players)
    {
        // Without a spectator list there is no fee to work from; the prizes stay as they were.
        if (ggm.allSpectatData.Count == 0)
        {
            return;
        }

        // The list's record may not carry every key yet; the entry as this socket received it does.
        var table = Json.SerializeToNode(ggm.allSpectatData[0]) as JsonObject;
        if (table?["entryFee"] == null && _spectatorTable != null)
        {
            table = _spectatorTable;
        }

        if (table == null)
        {
            return;
        }

        // A missing or unreadable number counts as 0: without a fee both prizes are 0, without a
        // commission the pot is the full stake.
        var entryFee = double.TryParse(SocketPayloadText.TextOf(table["entryFee"]), CultureInfo.InvariantCulture, out var fee) ? fee : 0;
        var commision = double.TryParse(SocketPayloadText.TextOf(table["commision"]), CultureInfo.InvariantCulture, out var cut) ? cut : 0;
        var stake = entryFee * players;
        // The commission is a percentage taken off the stake. A fee of 100 with 4 players and a
        // commission of 10 gives a stake of 400 and a pot of 400 - 40 = 360.
        var pot = stake + commision / -100 * stake;
        double firstPrize, secondPrize;
        if (_matchDetails.numberOfPlayers == 2)
        {
            firstPrize = pot;
            secondPrize = 0;
        }
        else
        {
            // Seventy and thirty percent of the pot. The float factors are not exact as doubles: a
            // pot of 360 gives about 251.9999957 and 108.0000043, which Cut10 shortens to
            // 251.999995 and 108.000004.
            firstPrize = pot * 0.7f;
            secondPrize = pot * 0.3f;
        }

        _matchDetails.winnigAmount = Cut10(firstPrize.ToString(CultureInfo.InvariantCulture));
        _matchDetails.secWinningAmount = Cut10(secondPrize.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Cuts characters without rounding; a text of ten or fewer comes back unchanged.
    /// </summary>
    private static string Cut10(string text) => text.Length > 10 ? text[..10] : text;

    /// <summary>
    /// Reads the payload twice: as typed records for the game manager, and as raw JSON for the
    /// gameType and the fee fallback. An unreadable list changes nothing; an empty one is still
    /// handed on, but the mode and _spectatorTable keep their values.
    /// </summary>
    private void OnSpectatorList(string wrapped)
    {
        if (!Json.TryDeserialize<List<SpectatData>>(SocketPayloadText.Element0(wrapped), out var list) || Ggm is not { } ggm)
        {
            return;
        }

        ggm.allSpectatData = list;
        ggm.OnSpectFound(list);
        if (SocketPayloadText.Element0(wrapped) is not JsonArray { Count: > 0 } raw)
        {
            return;
        }

        _spectatorTable = raw[0] as JsonObject;

        // The first table decides the mode for the whole list. Night differs from TwoAndFour in
        // isPlayingNightLudo alone, and an unknown or missing type counts as a friends game.
        switch (SocketPayloadText.TextOf((raw[0] as JsonObject)?["gameType"]))
        {
            case "TwoAndFour":
                ggm.gameMode = GameMode.ONLINE;
                ggm.isPlayingNightLudo = false;
                break;
            case "Night":
                ggm.gameMode = GameMode.ONLINE;
                ggm.isPlayingNightLudo = true;
                break;
            default:
                ggm.gameMode = GameMode.PlAY_WITH_FRIENDS;
                ggm.isPlayingNightLudo = false;
                break;
        }
    }

    /// <summary>
    /// The message does two jobs: with a live team screen its numbers fill that screen, and its
    /// text then decides between a toast, loading the match and nothing more.
    /// </summary>
    private void OnSessionMessage(string wrapped)
    {
        Log.Info("SESSION MESSAGE: " + SocketLog.Safe(wrapped));
        var payload = Payload(wrapped);
        var message = SocketPayloadText.TextOf(payload["message"]);
        if (Team is { } team)
        {
            // The numbers are read first: a message that fails on them leaves the team screen as it was.
            var firstPrize = SocketPayloadText.TextOf(payload["matchValue1"]);
            var commission = int.Parse(SocketPayloadText.TextOf(payload["commission"]), CultureInfo.InvariantCulture);
            // The commission is worked out on half of the first prize, halved as an integer: a
            // matchValue1 of 180 gives 90, and with a commission of 10 the amount below is 10 /
            // 100 * 90 = 9.
            var half = int.Parse(firstPrize, CultureInfo.InvariantCulture) / 2;
            team.teamCode = SocketPayloadText.TextOf(payload["teamCode"]);
            team.winAmount = firstPrize;
            team.matchDetails.entryAmount = SocketPayloadText.TextOf(payload["entryAmount"]);
            team.matchDetails.winnigAmount = firstPrize;
            team.matchDetails.secWinningAmount = SocketPayloadText.TextOf(payload["matchValue2"]);
            team.matchDetails.commission = (commission / 100f * half).ToString(CultureInfo.InvariantCulture);
        }

        // The test is case-sensitive and looks for part of the text. Invalid comes first, so a
        // message with both phrases does not start a game.
        if (message.Contains("Invalid", StringComparison.Ordinal))
        {
            SocketLinks.NativeToast(GameText.gameTextData.validationsText.roomIdNotValid);
            return;
        }

        if (message.Contains("game start", StringComparison.Ordinal))
        {
            ResetConnection();
            PlayerPrefsData.SaveData(PrefsKey.TableId, tableId);
            MenuSocketLinks.Live(MenuSocketLinks.MainMenuController)?.WaitAndLoadInGameScene();
        }
    }

    private static void OnGiftResult(string wrapped)
    {
        if (!SocketPayloadText.IsSuccess(Payload(wrapped)))
        {
            return;
        }

        SocketLinks.Toast(GameText.gameTextData.profileText.giftSentSuccess);
        SocketLinks.ReadPlayerAgain();
        // Empty and "0" both count as no id. With another value the system messages are reloaded
        // and the other player's profile gets the "close" button event.
        if (Ggm is { sendingMsgGiftId: { Length: > 0 } giftId } && giftId != "0")
        {
            Social?.GetSystemMessages();
            SocketLinks.LiveOtherPlayerProfile?.onClickOnButton("close");
        }
    }

    /// <summary>
    /// Likes are the one kind that is handled on failure too; the "when ok" filters let a failed
    /// comment reply fall through the switch without effect.
    /// </summary>
    private void OnAlbumResult(MainMenuSocketEvetns kind, JsonObject payload)
    {
        var ok = SocketPayloadText.IsSuccess(payload);
        var album = MenuSocketLinks.Live(MenuSocketLinks.AlbumManager);
        // The album to reload belongs to the own player while ifIsMyPlayer is set, otherwise to
        // otherPlayerId, with an empty id when that is missing.
        var owner = (Ggm is { ifIsMyPlayer: true } me ? me.playerPersonalDetails.playerId : Ggm?.otherPlayerId) ?? "";
        var thisPlayer = Ggm?.thisPlayerId ?? "";
        switch (kind)
        {
            case MainMenuSocketEvetns.GET_ALBUM_LIKES:
                if (ok)
                {
                    Log.Info("Album like: " + SocketLog.Safe(Json.Write(payload)));
                    album?.EnableLikeButton();
                    album?.GetAlbumImages(owner);
                    // Listeners hear of both outcomes: the result of Verified on success, null on
                    // failure.
                    OnAlbumRefreshed?.Invoke(MenuSocketLinks.Verified(payload["data"]));
                }
                else
                {
                    OnAlbumRefreshed?.Invoke(null);
                }

                SocketLinks.ReadPlayerAgain();
                break;
            case MainMenuSocketEvetns.GET_ALBUM_COMMENTS when ok:
                Log.Info("Album comment: " + SocketLog.Safe(SocketPayloadText.TextOf(payload["data"])));
                album?.GetAlbumImages(owner);
                // The arguments are evaluated only when album is not null, so reading
                // currentUsedImageId here cannot fail on a missing album screen.
                album?.GetComments(thisPlayer, album.currentUsedImageId);
                break;
            case MainMenuSocketEvetns.COMMENTS_DELETED when ok:
                album?.GetComments(thisPlayer, album.currentUsedImageId);
                album?.GetAlbumImages(thisPlayer);
                break;
            case MainMenuSocketEvetns.COMMENTS_RESPONSE when ok:
                album?.GetComments(thisPlayer, album.currentUsedImageId);
                SocketLinks.ReadPlayerAgain();
                break;
        }
    }

    private static void OnGoldResult(JsonObject payload)
    {
        // A refused transfer says why; the form is already cleared.
        if (!SocketPayloadText.IsSuccess(payload))
        {
            SocketLinks.Toast(SocketPayloadText.TextOf(payload["message"]));
            return;
        }

        SocketLinks.Toast(GameText.gameTextData.messageText.coinsSentSuccessfully);
        // The player data, the gold records and the missions are read again because the copies
        // held here predate the transfer.
        SocketLinks.ReadPlayerAgain();
        MenuSocketLinks.Live(MenuSocketLinks.SendGoldManager)?.GetGoldRecords();
        MenuSocketLinks.Live(MenuSocketLinks.MenuHandller)?.GetMissions("", false);
        MenuSocketLinks.Live(MenuSocketLinks.SendGoldManager)?.HideConfirmPanel();
    }

    /// <summary>
    /// Acceptance just sets the flag and leaves the wait screen up, since the match itself starts
    /// with START_TEAM_TIMER. A refusal clears the flag, takes the screen down and shows the
    /// server's message.
    /// </summary>
    private static void OnJoinTeamRoom(JsonObject payload)
    {
        if (Team is not { } team)
        {
            return;
        }

        if (SocketPayloadText.IsSuccess(payload))
        {
            team.canJoinRoom = true;
            return;
        }

        team.canJoinRoom = false;
        team.HideWaitScreen();
        SocketLinks.Toast(SocketPayloadText.TextOf(payload["message"]));
    }

    /// <summary>
    /// Set once the question has been considered, even when nothing stored was found, so later
    /// connects of this controller do not ask again.
    /// </summary>
    private bool _previousMatchOffered;

    // A stored table id means the last online match was never left; the hub asks once per menu start.
    private void OfferPreviousMatchOnce()
    {
        // The flag is not set on this way out, so a connect that comes before the main menu is
        // shown leaves the offer open for a later one.
        if (_previousMatchOffered || !IsMainMenuShown() || GlobalGameManager.isPreviousMatchTableFound)
            return;
        _previousMatchOffered = true;
        // Both values are needed: the id says a match was left open, the data is what
        // StartPreviousGame restores.
        if (PlayerPrefsData.GetString(PrefsKey.TableId, "").Length > 0 && PlayerPrefsData.GetString(PrefsKey.PreviousMatchData, "").Length > 0)
            OnPreviousMatchDataFound();
    }

    /// <summary>Offers to resume an unfinished match found in the stored previous-match data.</summary>
    public void OnPreviousMatchDataFound()
    {
        // "No" empties the stored table id, which is enough to stop the next offer; the stored
        // match data stays. "Yes" goes on to StartPreviousGame.
        MenuSocketLinks.Live(MenuSocketLinks.MainMenuController)?.ShowMessage(PREVIOUS_MATCH_QUESTION, StartPreviousGame, () =>
        {
            GlobalGameManager.isPreviousMatchTableFound = false;
            PlayerPrefsData.SaveData(PrefsKey.TableId, "");
        }, "Yes", "No");
    }

    /// <summary>Restores the stored match descriptor and game mode and loads the match scene.</summary>
    public void StartPreviousGame()
    {
        var text = PlayerPrefsData.GetString(PrefsKey.PreviousMatchData, "");
        if (string.IsNullOrEmpty(text) || Ggm is not { } ggm)
        {
            return;
        }

        var stored = Utility.ParseMatchData(Json.Parse(text) as JsonObject);
        // The values are copied into the existing descriptor one by one, so fields not named here,
        // such as playerDetails, keep what they held.
        var match = ggm.matchDetails;
        match.entryAmount = stored.entryAmount;
        match.winnigAmount = stored.winnigAmount;
        match.commission = stored.commission;
        match.numberOfPlayers = stored.numberOfPlayers;
        match.isQuickMode = stored.isQuickMode;
        match.roomId = stored.roomId;
        match.userChoosenColor = stored.userChoosenColor;
        match.playingMode = stored.playingMode;
        // A missing mode reads as 0. The cast does not check that the number is a defined
        // GameMode.
        ggm.gameMode = (GameMode)PlayerPrefsData.GetInt(PrefsKey.PreviousGameMode, 0);
        ggm.playingMode = stored.playingMode;
        ggm.currentPlayingRoom = stored.playingRoomData;
        ggm.isPlayingNightLudo = stored.isPlayingNight;
        ggm.isUsingMagicMode = stored.isMagicMode;
        // Set before the scene load is requested; while it is true, OfferPreviousMatchOnce returns
        // without asking.
        GlobalGameManager.isPreviousMatchTableFound = true;
        MenuSocketLinks.Live(MenuSocketLinks.MainMenuController)?.WaitAndLoadInGameScene();
    }

    /// <summary>
    /// Lets handlers index the payload without a null check on the object itself. A payload of
    /// another shape throws, which the tick logs; a missing key reads as null and is left to the
    /// helper that takes the value.
    /// </summary>
    private static JsonObject Payload(string wrapped) =>
        SocketPayloadText.Element0(wrapped) as JsonObject ?? throw new InvalidOperationException("the payload is not an object");
}
