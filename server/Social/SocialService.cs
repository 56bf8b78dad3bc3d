/*
 * Answers the menu socket's social events and tells the other player concerned. Handle picks a
 * method by the event name and emits its reply under that name plus "Res"; friendships, blocks,
 * messages and gold live in the store, while presence, tables and notifications go through the
 * push. A notification is sent only after the store call it reports has returned. PresenceChanged,
 * MetAtTable, MayInvite and BlockedEitherWay are entry points of their own beside Handle.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Game;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brimvale.Server.Social;

/// <summary>
/// The menu socket's social events: friends and requests, blocks, recent opponents, presence, gold
/// transfers and system messages. Every event acts only for the logged-in player of its
/// connection; the sender checks are the socket side's, the rest are here.
/// </summary>
public sealed class SocialService(ISocialStore store, ISocialPush push, SendGoldRules gold, Func<long, long, bool> isLiked, ILogger? logger = null) : IMenuEvents
{
    /// <summary>
    /// Checked for both players when a request is sent and again when it is accepted, since either
    /// list may have filled up in between.
    /// </summary>
    public const int MaxFriends = 300;

    /// <summary>
    /// Counted in UTF-16 units of the note as it arrives: 1024 passes, 1025 is refused.
    /// </summary>
    private const int MaxNoteLength = 1024;

    private readonly ILogger _logger = logger ?? NullLogger.Instance;

    public ISocialStore Store => store;

    /// <summary>The events handled here.</summary>
    public static IReadOnlySet<string> Events { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "getFriends", "getSendFriendRequest", "getblockFriend", "getRecentPlayers", "getSeenCount", "addFriends",
        "friendRequestAction", "unFriend", "blockUnblockFriend", "sendGold", "getSystemMsgs", "sysyemMessageAction",
    };

    /// <summary>Handles one social event of a logged-in connection; false when the event is not a social one.</summary>
    public bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload)
    {
        // A like is the profiles' to count; one that crosses a block never reaches them.
        if (eventName == "profileLike")
            return RefusedLike(connection, login, payload);
        // Gift and reward answers on system messages are the profiles' and rewards' to serve.
        if (!Events.Contains(eventName) || eventName == "sysyemMessageAction" && Payload.Int(payload, "updateStatus") is not (2 or 3 or 7))
            return false;
        // From here on the event belongs to this class, so even a malformed payload is answered
        // and reported as handled.
        if (payload.ValueKind != JsonValueKind.Object)
        {
            connection.Emit(eventName == "sendGold" ? "sendGoldRes" : eventName + "Res", Reply(false, "Invalid request"));
            return true;
        }

        // The acting account comes from the login, never from the payload, so no event can name
        // another sender.
        var me = login.AccountId;
        switch (eventName)
        {
            case "getFriends":
                // Only the exact type "Request" selects the incoming requests; a missing or
                // different type gives the friends.
                connection.Emit("getFriendsRes", List(Payload.Text(payload, "type") == "Request" ? IncomingRequests(me) : Friends(me)));
                break;
            case "getSendFriendRequest":
                connection.Emit("getSendFriendRequestRes", List(OutgoingRequests(me)));
                break;
            case "getblockFriend":
                connection.Emit("getblockFriendRes", List(BlockList(me)));
                break;
            case "getRecentPlayers":
                connection.Emit("getRecentPlayersRes", List(RecentList(me)));
                break;
            case "getSeenCount":
                connection.Emit("getSeenCountRes", Reply(true, "Seen count", new JsonObject { ["count"] = store.UnseenMessages(me) }));
                break;
            case "addFriends":
                connection.Emit("addFriendsRes", AddFriend(login, Payload.Text(payload, "toPlayerId") ?? "", Payload.Text(payload, "message") ?? ""));
                break;
            case "friendRequestAction":
                connection.Emit("friendRequestActionRes", AnswerRequest(login, Payload.Text(payload, "ludoFriendId"), Payload.Text(payload, "type")));
                break;
            case "unFriend":
                connection.Emit("unFriendRes", Unfriend(login, Payload.Text(payload, "toPlayerId") ?? ""));
                break;
            case "blockUnblockFriend":
                connection.Emit("blockUnblockFriendRes", BlockOrUnblock(me, Payload.Text(payload, "otherPlayerId") ?? "", Payload.Int(payload, "isBlock")));
                break;
            case "sendGold":
                // A missing amount stays null, which the parse in SendGold refuses like any text
                // that is not a number.
                connection.Emit("sendGoldRes", SendGold(login, Payload.Text(payload, "toPlayerId") ?? "", Payload.Text(payload, "amount")));
                break;
            case "getSystemMsgs":
                connection.Emit("getSystemMsgsRes", SystemMessages(me));
                break;
            case "sysyemMessageAction":
                connection.Emit("sysyemMessageActionRes", MessageAction(me, payload));
                break;
        }
        return true;
    }

    /// <summary>A player came online or went offline: his friends who are online are told.</summary>
    public void PresenceChanged(PlayerLogin login, bool online)
    {
        // Each friend gets a clone, because a JsonNode can hang under only one parent and the push
        // may attach it to a larger message.
        var notice = new JsonObject { ["playerId"] = login.PlayerId };
        // Pending requests are left out, so a player's presence is not told to someone he has not
        // accepted. Whether a friend has a live connection is left to the push.
        foreach (var link in store.Links(login.AccountId).Where(l => l.Accepted))
            push.EmitToUser(Id(link.Other(login.AccountId)), online ? "online" : "offline", notice.DeepClone());
    }

    /// <summary>Players who met at an online table keep each other as recent opponents.</summary>
    public void MetAtTable(IReadOnlyCollection<long> accounts, long tableId) => MetAtTable(store, accounts, tableId);

    /// <summary>Every pair of the players keeps the other as a recent opponent met at the table.</summary>
    public static void MetAtTable(ISocialStore store, IReadOnlyCollection<long> accounts, long tableId)
    {
        // The test b > a takes each pair once and never pairs a player with himself: accounts 4, 7
        // and 9 give (4,7), (4,9) and (7,9). One MetAt call records both sides, so the mirrored
        // pair is not needed.
        foreach (var a in accounts)
        {
            foreach (var b in accounts.Where(b => b > a))
                store.MetAt(a, b, tableId);
        }
    }

    /// <summary>Whether a player may invite another to his team room: only a friend, not blocked either way.</summary>
    public bool MayInvite(long me, string playerId) =>
        store.FindByPlayerId(playerId) is { } other && !BlockedEitherWay(me, other.AccountId)
        && store.LinkBetween(me, other.AccountId) is { Accepted: true };

    /// <summary>
    /// The store keeps a block with a direction, so both directions are asked. Friend requests,
    /// likes, gold and invitations all rest on this one test.
    /// </summary>
    public bool BlockedEitherWay(long a, long b) => store.IsBlocked(a, b) || store.IsBlocked(b, a);

    /// <summary>
    /// Every refusal returns before AddRequest, the only write here. The block is tested before the
    /// existing link, so a blocked pair hears about neither requests nor friendship.
    /// </summary>
    private JsonObject AddFriend(PlayerLogin login, string toPlayerId, string note)
    {
        var me = login.AccountId;
        if (toPlayerId == login.PlayerId)
            return Reply(false, "You cannot send a friend request to yourself");
        if (store.FindByPlayerId(toPlayerId) is not { } other)
            return Reply(false, "Invalid player id");
        if (BlockedEitherWay(me, other.AccountId))
            return Reply(false, "A friend request cannot be sent to this player");
        // The link is found whichever way it goes. If the other player asked first, no second
        // request is made and the first is not accepted by itself; it has to be answered through
        // friendRequestAction.
        if (store.LinkBetween(me, other.AccountId) is { } link)
        {
            // The game reads this text on a successful reply; nothing is written for it.
            return link.Accepted
                ? Reply(true, "you both are friends", success: 0)
                : Reply(false, link.From == me ? "Friend request already sent" : "Friend request already received");
        }
        if (note.Length > MaxNoteLength)
            return Reply(false, "The note is too long");
        if (store.FriendCount(me) >= MaxFriends || store.FriendCount(other.AccountId) >= MaxFriends)
            return Reply(false, "The friend list is full");
        var id = store.AddRequest(me, other.AccountId, note);
        // The ludoFriendId sent here is the link's id, which the receiver hands back to accept or
        // reject. The note is passed on as it came, while the name is encoded.
        push.EmitToUser(other.UserId, "notification", new JsonObject
        {
            ["type"] = "FriendRequest",
            ["message"] = "You received a friend request",
            ["data"] = new JsonObject
            {
                ["ludoFriendId"] = id,
                ["playerId"] = login.PlayerId,
                ["user_name"] = Base64(login.UserName),
                ["message"] = note,
            },
        });
        return Reply(true, "Friend request send successfully");
    }

    /// <summary>
    /// An unreadable id, an unknown link, one already accepted, one addressed to somebody else and
    /// an unknown type all get the same refusal.
    /// </summary>
    private JsonObject AnswerRequest(PlayerLogin login, string? linkText, string? type)
    {
        // Only the receiver of a request still pending answers it.
        if (!long.TryParse(linkText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            || store.Link(id) is not { Accepted: false } link || link.To != login.AccountId || type is not ("Accept" or "Reject"))
            return Reply(false, "Friend request not found");
        // Rejecting comes before the friend limit, so a player with a full list can still clear
        // his requests. The sender is not notified of a rejection.
        if (type == "Reject")
        {
            store.RemoveLink(id);
            return Reply(true, "Request rejected");
        }
        // A full list on either side leaves the request pending, so it can be accepted later once
        // there is room.
        if (store.FriendCount(link.From) >= MaxFriends || store.FriendCount(link.To) >= MaxFriends)
            return Reply(false, "The friend list is full");
        store.Accept(id);
        push.EmitToUser(Id(link.From), "notification", new JsonObject
        {
            ["type"] = "friendRequestAction",
            ["message"] = "Request accepted",
            ["data"] = new JsonObject { ["playerId"] = login.PlayerId, ["user_name"] = Base64(login.UserName) },
        });
        return Reply(true, "Request accepted");
    }

    private JsonObject Unfriend(PlayerLogin login, string toPlayerId)
    {
        // Only an accepted link counts, so this event cannot withdraw or refuse a pending request.
        // Either of the two friends may end the friendship.
        if (store.FindByPlayerId(toPlayerId) is not { } other || store.LinkBetween(login.AccountId, other.AccountId) is not { Accepted: true } link)
            return Reply(false, "You are not friends");
        store.RemoveLink(link.Id);
        push.EmitToUser(other.UserId, "notification", new JsonObject
        {
            ["type"] = "unFriend",
            ["message"] = "",
            ["data"] = new JsonObject { ["playerId"] = login.PlayerId },
        });
        return Reply(true, "Unfriend successfully");
    }

    private JsonObject BlockOrUnblock(long me, string otherPlayerId, int? isBlock)
    {
        if (store.FindByPlayerId(otherPlayerId) is not { } other || other.AccountId == me)
            return Reply(false, "Invalid player id");
        // The value is not a yes or no flag: 2 blocks and 1 lifts the block, while a missing or
        // other number is refused. The other player is not notified of either change.
        switch (isBlock)
        {
            case 2:
                store.Block(me, other.AccountId);
                return Reply(true, "Player block successfully");
            case 1:
                return store.Unblock(me, other.AccountId) ? Reply(true, "Player unblock successfully") : Reply(false, "The player is not blocked");
            default:
                return Reply(false, "Invalid block action");
        }
    }

    /// <summary>
    /// False hands the like on to whoever counts likes, also when the target is unknown or the
    /// player himself. True means a block stands in either direction and the refusal has already
    /// been emitted here.
    /// </summary>
    private bool RefusedLike(IGameConnection connection, PlayerLogin login, JsonElement payload)
    {
        var me = login.AccountId;
        if (store.FindByPlayerId(Payload.Text(payload, "toPlayerId") ?? "") is not { } other || other.AccountId == me || !BlockedEitherWay(me, other.AccountId))
            return false;
        connection.Emit("profileLikeRes", Reply(false, "This profile cannot be liked"));
        return true;
    }

    // The checks in the order the game's screen makes them, again here: the screen's word is only a request.
    private JsonObject SendGold(PlayerLogin login, string toPlayerId, string? amountText)
    {
        var me = login.AccountId;
        if (toPlayerId.Length == 0 || store.FindByPlayerId(toPlayerId) is not { } other)
            return GoldReply(false, "Please enter a valid Player ID");
        if (BlockedEitherWay(me, other.AccountId))
            return GoldReply(false, "Gold cannot be sent to this player");
        // Only plain digits parse, so "-5", "1.5" and "1,000" fail, as does a number too large for
        // a long; "0" parses and is caught by the second test.
        if (!long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            return GoldReply(false, "Please enter valid gold amount.");
        if (amount < gold.MinimumSend)
            return GoldReply(false, "You can send minimum " + gold.MinimumSend.ToString(CultureInfo.InvariantCulture) + " coins");
        // This comes after the amount checks, so a player who names himself with a bad amount
        // hears about the amount first.
        if (other.AccountId == me)
            return GoldReply(false, "Gold coins cannot be sent to your own account");
        var keep = gold.KeepAtLeast.ToString(CultureInfo.InvariantCulture);
        // No balance is read here: the store tests it and moves the gold in one transaction, so
        // two transfers at once cannot both pass on the same balance. The fee comes on top of the
        // amount. At a commission of 5 percent, 1000 costs the sender 1050, while 20 costs just 20
        // because a fee of 1 is waived.
        return store.Transfer(me, other.AccountId, amount, gold.Fee(amount), gold.KeepAtLeast, Base64(login.UserName + " sent you gold")) switch
        {
            TransferOutcome.Done => Notified(other, login, amount),
            TransferOutcome.BelowAccountLimit => GoldReply(false, "You need atleast " + keep + " coins in your wallet to send gold"),
            _ => GoldReply(false, "Minimum gold coins should be " + keep + " after spending"),
        };
    }

    /// <summary>
    /// Reached only when the store reports Done. The amount told is without the fee, and the
    /// receiver still has to claim it through his gold message, which is where it is credited.
    /// </summary>
    private JsonObject Notified(SocialPlayer other, PlayerLogin login, long amount)
    {
        push.EmitToUser(other.UserId, "notification", new JsonObject
        {
            ["type"] = "GoldReceived",
            ["message"] = "You received gold",
            ["data"] = new JsonObject { ["playerId"] = login.PlayerId, ["user_name"] = Base64(login.UserName), ["amount"] = amount },
        });
        return GoldReply(true, "Coins sent successfully");
    }

    private JsonObject SystemMessages(long me)
    {
        var list = new JsonArray();
        foreach (var row in store.SystemMessages(me))
        {
            var from = store.Get(row.FromAccount);
            // Gold texts are built afresh from the sender's present name and the reward, as in
            // "Sam sent you 500 gold"; the Arabic one carries no amount. Other kinds show their
            // stored message in both languages. A sender who is not found leaves the name empty.
            var (english, arabic) = row.Kind == SqliteSocialStore.GoldKind
                ? ((from?.UserName ?? "") + " sent you " + row.Reward.ToString(CultureInfo.InvariantCulture) + " gold", "أرسل لك " + (from?.UserName ?? "") + " ذهبًا")
                : (Decoded(row.Message), Decoded(row.Message));
            // LinkId means different things by kind: it goes out as chatRoomId for a room
            // invitation and as ludoFriendId for a friend request, and both stay 0 otherwise. A
            // claimed message is shown as status 4, and other statuses pass unchanged.
            list.Add(new JsonObject
            {
                ["gameSystemMsgUserId"] = row.Id,
                ["gameSystemMessageId"] = row.Id,
                ["message"] = Base64(english),
                ["messageArabic"] = Base64(arabic),
                ["chatRoomId"] = row.Kind == Rooms.SqliteRoomStore.InviteMessageKind ? row.LinkId : 0,
                ["fromPlayerId"] = from?.PlayerId ?? "",
                ["playerId"] = store.Get(me)?.PlayerId ?? "",
                ["currentStatus"] = row.Status == SqliteSocialStore.Claimed ? 4 : row.Status,
                ["msgType"] = row.Kind,
                ["userGiftId"] = 0,
                ["userGiftType"] = 0,
                ["reward"] = row.Kind == SqliteSocialStore.GoldKind ? row.Reward : 0,
                ["decodedUserName"] = "",
                ["user_name"] = Base64(from?.UserName ?? ""),
                ["playerImage"] = "",
                ["ludoFriendId"] = row.Kind == SqliteSocialStore.FriendRequestKind ? row.LinkId : 0,
                ["diamond"] = 0,
                ["created"] = row.Created,
                ["title"] = Base64(row.Kind switch { SqliteSocialStore.GoldKind => "Gold", Rooms.SqliteRoomStore.InviteMessageKind => "Chat room invitation", _ => "Friend request" }),
                ["titleArabic"] = Base64(row.Kind switch { SqliteSocialStore.GoldKind => "ذهب", Rooms.SqliteRoomStore.InviteMessageKind => "دعوة إلى غرفة دردشة", _ => "طلب صداقة" }),
            });
        }
        // Unlike the lists made by List, an empty one here is reported as a failure. The empty
        // array is still passed, so data stays an array.
        return list.Count == 0 ? Reply(false, "No messages", list) : Reply(true, "Messages found", list);
    }

    private JsonObject MessageAction(long me, JsonElement payload)
    {
        var ids = MessageIds(payload);
        if (ids.Count == 0)
            return Reply(false, "No message");
        // Handle lets only 2, 3 and 7 through to this switch. Gold is claimed id by id, and one
        // success is enough: of ids 10 and 11, if only 11 can be claimed, changed is 1 and the
        // reply is "Message updated".
        var changed = Payload.Int(payload, "updateStatus") switch
        {
            2 => store.ViewMessages(me, ids),
            3 => store.DeleteMessages(me, ids),
            7 => ids.Count(id => store.ClaimGold(me, id)),
            _ => 0,
        };
        return changed > 0 ? Reply(true, "Message updated") : Reply(false, "Message not found");
    }

    /// <summary>
    /// Takes one id or an array of them, as numbers or as text, and skips what it cannot read: [3,
    /// "4", 2.5, true] gives 3 and 4. A missing property gives an empty list, which MessageAction
    /// refuses. The object test comes first because TryGetProperty throws on other kinds.
    /// </summary>
    private static List<long> MessageIds(JsonElement payload)
    {
        var ids = new List<long>();
        if (payload.ValueKind != JsonValueKind.Object || !payload.TryGetProperty("messageIds", out var value))
            return ids;
        foreach (var item in value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToArray() : [value])
        {
            // Reading a double lets 12.0 pass as 12, while the floor test drops fractions. Below
            // 1e15 a double holds whole numbers exactly, so the cast loses nothing.
            if (item.ValueKind == JsonValueKind.Number && item.TryGetDouble(out var number) && number >= 1 && number == Math.Floor(number) && number < 1e15)
                ids.Add((long)number);
            else if (item.ValueKind == JsonValueKind.String && long.TryParse(item.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
                ids.Add(parsed);
        }
        return ids;
    }

    /// <summary>
    /// Keeps the order of the store's links and skips a friend whose account is not found. Entry
    /// sets isLike to 0, so the real value has to be written after it.
    /// </summary>
    private JsonArray Friends(long me)
    {
        var list = new JsonArray();
        foreach (var link in store.Links(me).Where(l => l.Accepted))
        {
            if (store.Get(link.Other(me)) is not { } friend)
                continue;
            var entry = Entry(link, friend, "Accept");
            entry["isLike"] = isLiked(me, friend.AccountId) ? 1 : 0;
            list.Add(entry);
        }
        return list;
    }

    /// <summary>
    /// The test on To separates requests received from those sent, which OutgoingRequests lists.
    /// Their isLike stays at the 0 that Entry gives.
    /// </summary>
    private JsonArray IncomingRequests(long me)
    {
        var list = new JsonArray();
        foreach (var link in store.Links(me).Where(l => !l.Accepted && l.To == me))
        {
            if (store.Get(link.From) is { } from)
                list.Add(Entry(link, from, "Request"));
        }
        return list;
    }

    /// <summary>
    /// Shared by friends and incoming requests. Presence and table are asked of the push at the
    /// moment of the reply, by user id rather than player id; lastTableId is 0 when the player sits
    /// at no table.
    /// </summary>
    private JsonObject Entry(FriendLink link, SocialPlayer player, string type) => new()
    {
        ["ludoFriendId"] = link.Id,
        ["playerId"] = player.PlayerId,
        ["type"] = type,
        ["isRead"] = 0,
        ["isOnline"] = push.IsOnline(player.UserId) ? 1 : 0,
        ["profile_img"] = "",
        ["profileFrame"] = "",
        ["user_name"] = Base64(player.UserName),
        ["isGiftAvailable"] = 0,
        ["lastTableId"] = push.TableOf(player.UserId),
        ["isLike"] = 0,
        ["profileFrameId"] = player.ProfileFrameId,
        // Beyond the list's own keys: the note the request came with.
        ["message"] = link.Note,
    };

    /// <summary>
    /// Uses its own smaller object instead of Entry, so the sender's list carries no table, frame,
    /// like or note.
    /// </summary>
    private JsonArray OutgoingRequests(long me)
    {
        var list = new JsonArray();
        foreach (var link in store.Links(me).Where(l => !l.Accepted && l.From == me))
        {
            if (store.Get(link.To) is not { } to)
                continue;
            list.Add(new JsonObject
            {
                ["ludoFriendId"] = link.Id,
                ["playerId"] = to.PlayerId,
                ["type"] = "Request",
                ["isRead"] = 0,
                ["user_name"] = Base64(to.UserName),
                ["isOnline"] = push.IsOnline(to.UserId) ? 1 : 0,
                ["profile_img"] = "",
            });
        }
        return list;
    }

    /// <summary>
    /// Shows only the blocks this player made; those made against him are not listed. The block's
    /// id is for display, as blockUnblockFriend goes by player id.
    /// </summary>
    private JsonArray BlockList(long me)
    {
        var list = new JsonArray();
        foreach (var block in store.Blocks(me))
        {
            if (store.Get(block.Blocked) is not { } blocked)
                continue;
            list.Add(new JsonObject
            {
                ["friendBlockListId"] = block.Id,
                ["blockPlayerId"] = blocked.PlayerId,
                ["user_name"] = Base64(blocked.UserName),
                ["playerImage"] = "",
                ["profileFrameId"] = blocked.ProfileFrameId,
                ["created"] = block.Created,
            });
        }
        return list;
    }

    /// <summary>
    /// The userId here is the account id, whereas playerId is the id other events take as their
    /// target. The rows keep the store's order.
    /// </summary>
    private JsonArray RecentList(long me)
    {
        var list = new JsonArray();
        foreach (var recent in store.Recent(me))
        {
            if (store.Get(recent.Other) is not { } other)
                continue;
            list.Add(new JsonObject
            {
                ["userId"] = other.AccountId,
                ["created"] = recent.Created,
                ["tableId"] = recent.TableId,
                ["playerId"] = other.PlayerId,
                ["user_name"] = Base64(other.UserName),
                ["image"] = "",
            });
        }
        return list;
    }

    /// <summary>
    /// An empty list is still a success; only the message text differs.
    /// </summary>
    private static JsonObject List(JsonArray data) => Reply(true, data.Count == 0 ? "No records found" : "Records found", data);

    /// <summary>
    /// The success number follows the status unless given. AddFriend gives it for two players who
    /// are already friends, which sends status true with success 0. Without data an empty object
    /// goes out, so the key is never null.
    /// </summary>
    private static JsonObject Reply(bool ok, string message, JsonNode? data = null, int? success = null) => new()
    {
        ["status"] = ok,
        ["success"] = success ?? (ok ? 1 : 0),
        ["message"] = message,
        ["data"] = data ?? new JsonObject(),
    };

    /// <summary>
    /// Replies to sendGold carry no data key, unlike those made by Reply.
    /// </summary>
    private static JsonObject GoldReply(bool ok, string message) => new()
    {
        ["status"] = ok,
        ["success"] = ok ? 1 : 0,
        ["message"] = message,
    };

    /// <summary>
    /// Must give the same text as SocialPlayer.UserId, since the push finds connections by it. It
    /// saves a store lookup where only the account id is at hand.
    /// </summary>
    private static string Id(long accountId) => accountId.ToString(CultureInfo.InvariantCulture);

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Text that is not valid Base64 is returned as it stands, so one such message does not make
    /// the whole list fail.
    /// </summary>
    private static string Decoded(string base64)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
        }
        catch (FormatException)
        {
            return base64;
        }
    }
}
