/*
 * Builds the requests a match sends and holds them in socketRequest, a first-in, first-out outbox.
 * Each sender shapes a payload and hands it to Queue, which serializes and appends it; nothing is
 * emitted at that point. SendSocketRequest, repeated by the timer that Connect starts, takes the
 * oldest entry and emits it on the client socketManager holds by then. Payloads read TABLE_ID when
 * queued, not when emitted, so the table must be set before the call. ResetConnection empties the
 * outbox, dropping whatever has not left yet.
 */
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Net;

public sealed partial class SocketController
{
    private static string MyUserId => Ggm?.USER_ID ?? "";

    private static string MyPlayerId => Ggm?.playerPersonalDetails.playerId ?? "";

    /// <summary>"joinRoom", or "joinTournament" in a tournament.</summary>
    public void SendJoiningRequest(bool isSpectator)
    {
        // With no game manager or match, the request still goes out, with an empty room id and the
        // colour Red.
        var match = Ggm?.matchDetails;
        Queue(Mode == GameMode.TOURNAMENT ? "joinTournament" : "joinRoom", new JoiningRequestData
        {
            sessionId = SocketLinks.SessionId,
            roomId = match?.roomId ?? "",
            color = ColorName(match?.userChoosenColor ?? BoardColors.RED),
            isMagic = Ggm is { isUsingMagicMode: true } ? 1 : 0,
            isSpectator = isSpectator,
        });
    }

    /// <summary>"userReconnect": rejoins the table.</summary>
    public void RequestForMatchStatus()
    {
        // These two cases take the table id from the stored preferences instead of TABLE_ID.
        // SetTableId writes both, but SetOnlyTableId changes only the field, so the two can
        // differ.
        var storedTable = Mode == GameMode.PlAY_WITH_FRIENDS || Ggm is { IsGameSpecting: true };
        Queue("userReconnect", new ReconnectData
        {
            userId = MyUserId,
            tableId = storedTable ? PlayerPrefsData.GetString(PrefsKey.TableId, "") : TABLE_ID,
            playerType = PLAYER_TYPE,
        });
    }

    /// <summary>"diceRoll"; <paramref name="face"/> is the die's value 0 (ONE) to 5 (SIX).</summary>
    public void SendDiceRequest(int face, int goldenCount, string? userId, bool isPlayerUndo) =>
        Queue("diceRoll", new DiceRequest
        {
            isTest = "Yes",
            diceNumber = face + 1,
            tableId = TABLE_ID,
            userId = userId ?? "",
            playerType = PLAYER_TYPE,
            isGoldenDice = goldenCount > 0,
            undoDice = isPlayerUndo,
        });

    public void SendSkipTurnRequest() => Queue("skipTurn", new LeaveTableRequest { tableId = TABLE_ID, userId = MyUserId });

    /// <summary>
    /// The dice value is sent as given, unlike SendDiceRequest, which adds one: 5 leaves here as 5
    /// and there as 6.
    /// </summary>
    public void SendTokenMoveEvent(string? tokenStatus, int tokenIndex, int diceValue) =>
        Queue("moveToken", new TokenMoveRequest
        {
            status = tokenStatus ?? "",
            tokenIndex = tokenIndex,
            tableId = TABLE_ID,
            userId = MyUserId,
            playerType = PLAYER_TYPE,
            diceNumber = diceValue,
        });

    public void SendGetPlayerObjectRequest()
    {
        // Must come before the payload is built, because the payload copies TABLE_ID at that
        // moment.
        ReplaceZeroTableId();
        Queue("getPlayerObject", new { tableId = TABLE_ID });
    }

    public void KickOut(string? playerId)
    {
        ReplaceZeroTableId();
        Queue("kickOut", new { userId = playerId ?? "", tableId = TABLE_ID });
    }

    /// <summary>"sendMessage": shown at once on this side, then queued.</summary>
    public void SendMessage(string? receiverId, string? title, string? desc)
    {
        // The local display does not wait for the outbox or for an answer; without a live match it
        // is skipped and the message is still queued.
        GameSocketLinks.LiveMatch?.ShowMessageAndChat(MyUserId, receiverId ?? "", title ?? "", desc ?? "");
        Queue("sendMessage", new SendMessageData
        {
            from = MyUserId,
            to = receiverId ?? "",
            title = title ?? "",
            desc = desc ?? "",
            tableId = TABLE_ID,
            userId = MyUserId,
            playerType = PLAYER_TYPE,
        });
    }

    /// <summary>
    /// The anonymous payload takes some member names from the parameters, so renaming giftIndex or
    /// type would change the request.
    /// </summary>
    public void SendGiftRequest(string? playerId, int giftIndex, int amount, int type) =>
        Queue("sendGiftToUserInTable", new
        {
            playerId = playerId ?? "",
            toPlayerId = Ggm?.otherPlayerId ?? "",
            tableId = TABLE_ID,
            giftIndex,
            coins = amount,
            type,
        });

    public void UpdateExpPoints(int expPoints)
    {
        var text = Queue("updateExperiencePoints", new { playerId = MyPlayerId, tableId = TABLE_ID, experiencePoint = expPoints });
        Log.Info("Sending Request " + text);
    }

    /// <summary>"leftFromTable". Two time-outs that fire together queue it once.</summary>
    public void LeaveTable()
    {
        // Only requests still waiting are checked. Once the tick has taken the entry out, another
        // call queues a new one.
        if (socketRequest.Exists(r => r.emitEvent == "leftFromTable"))
        {
            return;
        }

        Queue("leftFromTable", new LeaveTableRequest { tableId = TABLE_ID, userId = MyUserId });
    }

    public void GetPendingRequest() => Queue("getSendFriendRequest", new { playerId = MyPlayerId });

    public void GetAllBlockFriends() => Queue("getblockFriend", new { playerId = MyPlayerId });

    public void SendRequestForGetMyFriend() => Queue("getFriends", new { playerId = MyPlayerId, type = "Accept" });

    /// <summary>
    /// The payload is serialized during the call, so changing the object afterwards does not alter
    /// the request.
    /// </summary>
    public void SendFriendRequest(object payload) => Queue("addFriends", payload);

    public void UnfriendRequest(object payload) => Queue("unFriend", payload);

    public void Block_UnBlock_Request(object payload) => Queue("blockUnblockFriend", payload);

    public void SendProfileLikeRequest(object payload) => Queue("profileLike", payload);

    public void SendGift(object payload) => Queue("sendGiftToUser", payload);

    /// <summary>The JSON name of a seat colour as the server knows it.</summary>
    public static string ColorName(BoardColors color) => color switch
    {
        BoardColors.BLUE => "Blue",
        BoardColors.YELLOW => "Yellow",
        BoardColors.GREEN => "Green",
        _ => "Red",
    };

    /// <summary>
    /// Replaces only the exact id "0"; an empty id stays empty. The new id is kept in TABLE_ID for
    /// later requests too, and without live screens "0" remains.
    /// </summary>
    private void ReplaceZeroTableId()
    {
        if (TABLE_ID == "0" && GameSocketLinks.LiveScreens is { } screens)
        {
            TABLE_ID = screens.matchId ?? "";
        }
    }

    /// <summary>Writes the payload as JSON (keys in declaration order), decodes it and appends it to the outbox.</summary>
    private string Queue(string eventName, object payload)
    {
        var text = JsonUtility.ParseIntoString(payload);
        // The parsed tree is what gets emitted; the text is kept beside it and returned so that
        // callers can log it.
        socketRequest.Add(new SocketRequest { jsonDataToBeSend = Json.Parse(text), emitEvent = eventName, requestDataStructure = text });
        return text;
    }

    /// <summary>The outbox tick: one request per call, to the newest client.</summary>
    private void SendSocketRequest()
    {
        if (socketRequest.Count == 0)
        {
            return;
        }

        // One entry per 0.2 s tick means five requests queued together need about a second to
        // leave, in the order they were queued.
        var request = socketRequest[0];
        // Removed before the emit, so a request taken while socketManager is null is dropped and
        // not retried.
        socketRequest.RemoveAt(0);
        // Plain text takes precedence over JSON. Queue fills only the JSON side, and an entry with
        // neither is removed without an emit.
        if (request.plainDataToBeSend != null)
        {
            socketManager?.Emit(request.emitEvent, System.Text.Json.Nodes.JsonValue.Create(request.plainDataToBeSend));
        }
        else if (request.jsonDataToBeSend != null)
        {
            socketManager?.Emit(request.emitEvent, request.jsonDataToBeSend);
        }
    }
}
