/*
 * Turns queued game-socket events into calls on the match, the screens and the player's data.
 * ReceivedEvents ties each wire name to a payload kind and an inbox kind. HandleSocketResponse
 * takes the oldest entry from socketResponse, wraps its payload text and passes it to Dispatch,
 * which picks the action by event type. Session, friend and notification payloads have helpers of
 * their own, and Payload gives the handlers the first element as an object. Handlers may throw on
 * missing keys, because HandleSocketResponse catches the listed exception types and logs them.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Platform;

namespace Brimvale.Net;

public sealed partial class SocketController
{
    /// <summary>The named events of the game socket: wire name, payload kind and inbox kind.</summary>
    public static readonly IReadOnlyList<(string Name, SocketPayloadKind Kind, SocketEvetns Type)> ReceivedEvents =
    [
        ("reconnect_attempt", SocketPayloadKind.None, SocketEvetns.RECONNECT_ATTEMPT),
        ("playerObject", SocketPayloadKind.Object, SocketEvetns.PLAY_GAME),
        ("spectatorObject", SocketPayloadKind.Object, SocketEvetns.SPECTATOR_OBJECT),
        ("lightPosition", SocketPayloadKind.Object, SocketEvetns.LIGHT_POSITION),
        ("singlePlayerObj", SocketPayloadKind.Object, SocketEvetns.SINGLE_PLAYER_OBJECT),
        ("startRoundWaiting", SocketPayloadKind.Integer, SocketEvetns.MATCH_MAKING_COUNT_DOWN),
        ("rollDiceTimer", SocketPayloadKind.Integer, SocketEvetns.ROLL_DICE_COUNT_DOWN),
        ("diceResult", SocketPayloadKind.Object, SocketEvetns.ON_DICE_RESULT_FOUND),
        ("moveTokenResult", SocketPayloadKind.Object, SocketEvetns.ON_TOKEN_MOVE_EVENT_FOUND),
        ("userReconnectMsg", SocketPayloadKind.Object, SocketEvetns.ON_RECONNECTED),
        ("sendMessage", SocketPayloadKind.Object, SocketEvetns.ON_MESSAGE_FOUND),
        ("getPrivateRoomDetails", SocketPayloadKind.Object, SocketEvetns.ON_ROOM_DETAILS_FOUND),
        ("isBotWinner", SocketPayloadKind.Text, SocketEvetns.IS_BOT_WINNER),
        ("onlinePlayerCount", SocketPayloadKind.Object, SocketEvetns.ONLINE_PLAYER_COUNT),
        ("isTossTimmer", SocketPayloadKind.Integer, SocketEvetns.TOSS_COUNT_DOWN),
        ("sessionMessage", SocketPayloadKind.Object, SocketEvetns.SESSION_MESSAGE),
        ("balanceMessage", SocketPayloadKind.Object, SocketEvetns.BALANCE_MESSAGE),
        ("gameOverTime", SocketPayloadKind.Integer, SocketEvetns.GAME_OVER),
        ("magicMode", SocketPayloadKind.Object, SocketEvetns.MAGIC_MODE),
        ("addFriendsRes", SocketPayloadKind.Object, SocketEvetns.ADD_FRIEND_RES),
        ("notification", SocketPayloadKind.Object, SocketEvetns.NOTIFICATION),
        ("sendGiftToUserInTableRes", SocketPayloadKind.Object, SocketEvetns.SEND_GIFT_RES),
        ("sendGiftToUserRes", SocketPayloadKind.Object, SocketEvetns.ON_SEND_GIFT_RES),
        ("blockUnblockFriendRes", SocketPayloadKind.Object, SocketEvetns.BLOCK_UNBLOCK_RES),
        ("getSendFriendRequestRes", SocketPayloadKind.Object, SocketEvetns.PENDING_FRD_RES),
        ("getblockFriendRes", SocketPayloadKind.Object, SocketEvetns.BLOCK_LIST_RES),
        ("getFriendsRes", SocketPayloadKind.Object, SocketEvetns.GET_FRIEND_RES),
        ("profileLikeRes", SocketPayloadKind.Object, SocketEvetns.PROFILE_LIKE),
    ];

    /// <summary>Events the game socket listens to without queuing anything.</summary>
    public static readonly IReadOnlyList<string> IgnoredEvents = ["reconnect", "reconnecting", "reconnect_failed"];

    /// <summary>The inbox tick: one entry per call, in arrival order.</summary>
    private void HandleSocketResponse()
    {
        if (socketResponse.Count == 0)
        {
            return;
        }

        var entry = socketResponse[0];
        // Removed before it is handled, so an entry that throws is not tried again and cannot
        // block those behind it.
        socketResponse.RemoveAt(0);
        var wrapped = SocketPayloadText.Wrap(entry.data);
        // Covers the failures a bad payload produces, such as a missing key, a number that does
        // not parse or one that is too large. Other exception types still reach the caller.
        try
        {
            Dispatch(entry, wrapped);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException
                                      or System.Text.Json.JsonException)
        {
            // A payload without the keys its handling reads ends that entry only.
            Log.Warn($"Game socket entry {entry.eventType} not handled: {e.Message}");
        }
    }

    private void Dispatch(SocketResponse entry, string wrapped)
    {
        // Read once per entry and null when there is no live match; the cases below then skip
        // their match call.
        var match = GameSocketLinks.LiveMatch;
        switch (entry.eventType)
        {
            case SocketEvetns.CONNECT:
                HandleConnect(entry);
                break;
            case SocketEvetns.DISCONNECT:
                HandleDisconnect(entry);
                break;
            // These events reach the queue but need no action; listing them keeps them out of the
            // default branch's log.
            case SocketEvetns.RECONNECT_ATTEMPT or SocketEvetns.SINGLE_PLAYER_OBJECT or SocketEvetns.ONLINE_PLAYER_COUNT
                or SocketEvetns.TOSS_COUNT_DOWN:
                break;
            case SocketEvetns.PLAY_GAME:
                // Returns before the socket state is touched, so a list that arrives without a
                // match does not end the ReConnecting state.
                if (match == null)
                {
                    Log.Warn("Null reference exception found IngameManager is null... ");
                    return;
                }

                // A player list proves that the rejoin worked. Game_Running comes back if it was
                // the state before the drop; anything else becomes WaitingForOpponent. Both fields
                // are set, so the earlier state does not linger.
                if (socketState == SocketState.ReConnecting)
                {
                    var back = pre_socketState == SocketState.Game_Running ? SocketState.Game_Running : SocketState.WaitingForOpponent;
                    socketState = back;
                    pre_socketState = back;
                }

                // The connection notice is removed after a delay, not at once, while the match
                // gets the list straight away.
                Invoke(DeleteSocketMessage, SOCKET_MESSAGE_CLOSE_DELAY);
                match.OnPlayerDataFound(wrapped);
                break;
            case SocketEvetns.SPECTATOR_OBJECT:
                // A payload that does not parse, or a missing manager, drops the update without a
                // log entry.
                if (Json.TryDeserialize<List<SpectatData>>(SocketPayloadText.Element0(wrapped), out var spectators) && Ggm is { } ggm)
                {
                    ggm.allSpectatData = spectators;
                    ggm.OnSpectFound(spectators);
                }

                break;
            case SocketEvetns.LIGHT_POSITION:
                // Positions are passed on only while the player's own game uses this mode; the
                // same holds for the magic mode below.
                if (Ggm is { isPlayingNightLudo: true })
                {
                    match?.UpdateLightPosition(wrapped);
                }

                break;
            case SocketEvetns.MAGIC_MODE:
                if (Ggm is { isUsingMagicMode: true })
                {
                    match?.UpdateRocket_DicePosition(wrapped);
                }

                break;
            case SocketEvetns.MATCH_MAKING_COUNT_DOWN:
                match?.OnMatchStartCountDownFound(wrapped);
                break;
            case SocketEvetns.ROLL_DICE_COUNT_DOWN:
                match?.OnPlayerTurnCountDownFound(wrapped);
                break;
            case SocketEvetns.ON_DICE_RESULT_FOUND:
                match?.OnDiceResultFound(wrapped);
                break;
            case SocketEvetns.ON_TOKEN_MOVE_EVENT_FOUND:
                match?.OnTokenMoveEventFound(wrapped);
                break;
            case SocketEvetns.ON_MESSAGE_FOUND:
                match?.OnMessageFound(wrapped);
                break;
            case SocketEvetns.IS_BOT_WINNER:
                match?.OnBotFound(wrapped);
                break;
            case SocketEvetns.GAME_OVER:
                // The number sent with the event is not read; its arrival is the signal.
                match?.ShowWinnerScreen();
                break;
            case SocketEvetns.ON_RECONNECTED:
                // Searches the whole text with exact case, so any other wording counts as a
                // refusal. On success nothing happens here: the player list that follows restores
                // the state in the PLAY_GAME case.
                if (!wrapped.Contains("Reconnect Success", StringComparison.Ordinal))
                {
                    IsMatchEnded = true;
                    // The stored table is gone: nothing is left to resume.
                    GlobalGameManager.isPreviousMatchTableFound = false;
                    PlayerPrefsData.SaveData(PrefsKey.TableId, "");
                    // No player list follows a refusal, so the "ReConnecting" notice would stay over the message.
                    DeleteSocketMessage();
                    // The callback looks up the live match when it runs and does not hold on to
                    // the one found at dispatch, which may be gone by then.
                    GameSocketLinks.LiveScreens?.ShowMessage(GameText.gameTextData.tableText.matchEnded, "OK", "Message",
                        () => GameSocketLinks.LiveMatch?.LoadMainMenu());
                }

                break;
            case SocketEvetns.SESSION_MESSAGE:
                OnSessionMessage(wrapped);
                break;
            case SocketEvetns.BALANCE_MESSAGE:
                // The test respects case: "Not enough coins" opens the message, "not enough coins"
                // does not. A payload that is not an object ends in the caught exception.
                if (SocketPayloadText.TextOf(Payload(wrapped)["message"]).Contains("Not", StringComparison.Ordinal))
                {
                    GameSocketLinks.LiveScreens?.ShowMessage("You don't have enough amount to play more.", "OK", "Message",
                        () => GameSocketLinks.LiveMatch?.LoadMainMenu());
                }

                break;
            case SocketEvetns.ADD_FRIEND_RES:
                OnAddFriendResult(Payload(wrapped));
                break;
            case SocketEvetns.NOTIFICATION:
                OnNotification(Payload(wrapped), wrapped, match);
                break;
            case SocketEvetns.SEND_GIFT_RES:
                SocketLinks.ReadPlayerAgain();
                break;
            case SocketEvetns.ON_SEND_GIFT_RES:
                var gift = Payload(wrapped);
                // A gift that failed shows nothing; on success the player is read again after the
                // toast.
                if (SocketPayloadText.IsSuccess(gift))
                {
                    Log.Info("Gift sent: " + SocketLog.Safe(wrapped));
                    SocketLinks.Toast(SocketPayloadText.TextOf(gift["message"]));
                    SocketLinks.ReadPlayerAgain();
                }

                break;
            case SocketEvetns.BLOCK_UNBLOCK_RES:
                var block = Payload(wrapped);
                // On success the block and friend lists are requested again, because blocking may
                // change both, and the other player's profile is closed. On failure the server's
                // own text is shown.
                if (SocketPayloadText.IsStatusTrue(block))
                {
                    GetAllBlockFriends();
                    SendRequestForGetMyFriend();
                    SocketLinks.LiveOtherPlayerProfile?.onClickOnButton("close");
                }
                else
                {
                    SocketLinks.NativeToast(SocketPayloadText.TextOf(block["message"]));
                }

                break;
            case SocketEvetns.PENDING_FRD_RES:
                // The list is handed on only if it parses and the manager is still alive;
                // otherwise the entry ends quietly. The block list follows the same rule.
                if (Json.TryDeserialize<AllPendingSendRequest>(SocketPayloadText.Element0(wrapped), out var pending) && Ggm is { IsAlive: true } g1)
                {
                    g1.SendPendingRequestFriendData(pending);
                }

                break;
            case SocketEvetns.BLOCK_LIST_RES:
                if (Json.TryDeserialize<AllBlockFriends>(SocketPayloadText.Element0(wrapped), out var blocked) && Ggm is { IsAlive: true } g2)
                {
                    g2.SendEventBlockListData(blocked);
                }

                break;
            case SocketEvetns.GET_FRIEND_RES:
                // The two related lists are requested before this one is read, so they are
                // refreshed even when the friend list does not parse.
                GetPendingRequest();
                GetAllBlockFriends();
                if (Json.TryDeserialize<AllFriendstData>(SocketPayloadText.Element0(wrapped), out var friends) && Ggm is { } g3)
                {
                    // Stored before SendFriendData runs, so code that reads allFriendsData during
                    // that call finds the new list.
                    g3.allFriendsData = friends;
                    g3.SendFriendData(friends);
                }

                break;
            case SocketEvetns.PROFILE_LIKE:
                SocketLinks.LiveOtherPlayerProfile?.UpdateOtherPlayer();
                break;
            // Kinds without a case are logged and dropped; ON_ROOM_DETAILS_FOUND from the table
            // above is one of them.
            default:
                Log.Info("UnHandlled EventType Found in response eventType = " + entry.eventType + "   responseStructure = " + SocketLog.Safe(wrapped));
                break;
        }
    }

    /// <summary>
    /// Acts by game mode: a tournament ignores the message, a private room uses it to close the
    /// loading screen, and the other modes take the table id from it.
    /// </summary>
    private void OnSessionMessage(string wrapped)
    {
        switch (Mode)
        {
            case GameMode.TOURNAMENT:
                return;
            case GameMode.PlAY_WITH_FRIENDS:
                if (GameSocketLinks.LiveScreens is { } screens && screens.IsScreenShown(InGameScreens.LoadingScreen))
                {
                    screens.CloseScreen(InGameScreens.LoadingScreen);
                }

                return;
        }

        // A missing or null tableId throws, so the stored id stays as it was and the entry ends
        // with a warning.
        var tableId = SocketPayloadText.TextOf(Payload(wrapped)["tableId"] ?? throw new InvalidOperationException("no tableId"));
        Log.Info("Table id: " + tableId);
        server_tableId = tableId;
        SetTableId(tableId);
    }

    /// <summary>
    /// A refusal shows the server's text and stops. On success both related lists are requested
    /// again and the text picks a toast from the loaded game texts; a wording that matches neither
    /// phrase shows none.
    /// </summary>
    private void OnAddFriendResult(JsonObject payload)
    {
        var message = SocketPayloadText.TextOf(payload["message"]);
        if (!SocketPayloadText.IsStatusTrue(payload))
        {
            SocketLinks.Toast(message);
            return;
        }

        GetPendingRequest();
        GetAllBlockFriends();
        var texts = GameText.gameTextData.validationsText;
        // This phrase must match in exact case, while the next one is compared in lower case, so
        // "Friend Request Send" matches there.
        if (message.Contains("you both are friends", StringComparison.Ordinal))
        {
            SocketLinks.Toast(texts.alreadyFriend);
        }
        else if (message.ToLowerInvariant().Contains("friend request send", StringComparison.Ordinal))
        {
            SocketLinks.Toast(texts.friendRequestSent);
        }
    }

    /// <summary>
    /// Chooses by the payload's "type"; an unknown type is ignored without a log entry.
    /// </summary>
    private static void OnNotification(JsonObject payload, string wrapped, IInGameManager? match)
    {
        switch (SocketPayloadText.TextOf(payload["type"]))
        {
            case "GiftReceivedTable":
                var data = payload["data"] as JsonObject ?? throw new InvalidOperationException("no data");
                // Goes through text, then parses. A value such as "x" or one beyond the int range
                // throws before ShowSendGift is called, and the entry ends with a warning.
                var giftIndex = int.Parse(SocketPayloadText.TextOf(data["giftIndex"]), System.Globalization.CultureInfo.InvariantCulture);
                match?.ShowSendGift(SocketPayloadText.TextOf(data["playerId"]), SocketPayloadText.TextOf(data["toPlayerId"]), giftIndex);
                break;
            case "GiftReceived":
                SocketLinks.Toast(SocketPayloadText.TextOf(payload["message"]));
                break;
            case "updateExperiencePoints":
                // Gets the whole wrapped text, not the parsed object.
                match?.OnExpPointGot(wrapped);
                break;
        }
    }

    /// <summary>
    /// Throws when the first element is missing or is an array, a text or a number, so callers can
    /// index the result without a null check.
    /// </summary>
    private static JsonObject Payload(string wrapped) =>
        SocketPayloadText.Element0(wrapped) as JsonObject ?? throw new InvalidOperationException("the payload is not an object");
}
