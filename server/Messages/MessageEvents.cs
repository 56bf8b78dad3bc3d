/*
 * Answers four menu-socket events: sending to a friend, reading a friend conversation, sending to
 * the public channel and reading its history. Handle picks the event; both send paths run the
 * content through Checked, store it, and build the live event from the stored record. Friend sends
 * must also pass the friend gate first. The class keeps no state between calls: messages live in
 * the store, and the sender's frame is looked up at each send.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimvale.Server.Data;
using Brimvale.Server.Game;

namespace Brimvale.Server.Messages;

/// <summary>
/// The menu socket's friend and public-channel messages. The sender is always the logged-in player; a
/// message is checked for its kind before it is stored and passed on. A voice clip is named by the address
/// its upload answered, which starts with <c>clipAddressPrefix</c>.
/// </summary>
public sealed class MessageEvents(IMessageStore store, IFriendGate friends, IPlayerNotifier notifier, AccountStore accounts, Func<string> clipAddressPrefix)
    : IMenuEvents
{
    public const string SendToFriend = "sendMessageToFriend";
    public const string SendToFriendRes = "sendMessageToFriendRes";
    public const string GetFriendMessages = "getFriendMessage";
    public const string GetFriendMessagesRes = "getFriendMessageRes";
    public const string SendToChannel = "setChatChannelData";
    public const string GetChannel = "getChatChannelData";
    public const string GetChannelRes = "getChatChannelDataRes";
    /// <summary>
    /// Limits both the friend conversation and the channel history.
    /// </summary>
    public const int HistoryLength = 100;
    /// <summary>
    /// Exclusive upper bound: IsEmoji takes 39 and refuses 40.
    /// </summary>
    public const int EmojiCount = 40;

    // A typed message is at most a few hundred letters; sent as Base64 it stays well under this.
    public const int MaxMessageLength = 2048;

    /// <summary>
    /// True means the event was one of these four, even when the message was refused; false leaves
    /// it unhandled.
    /// </summary>
    public bool Handle(PlayerLogin login, IGameConnection connection, string eventName, JsonElement payload)
    {
        switch (eventName)
        {
            case SendToFriend:
                SendFriendMessage(login, connection, payload);
                return true;
            case GetFriendMessages:
                connection.Emit(GetFriendMessagesRes, History(login, payload));
                return true;
            case SendToChannel:
                SendChannelMessage(login, payload);
                return true;
            case GetChannel:
                connection.Emit(GetChannelRes, ChannelHistory());
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Answers the sender in each case, but stores and notifies only after both checks have passed.
    /// </summary>
    private void SendFriendMessage(PlayerLogin login, IGameConnection connection, JsonElement payload)
    {
        var to = Payload.Text(payload, "toPlayerId") ?? "";
        // A missing recipient becomes an empty id and is refused like one's own id, before the
        // friend gate is asked. With NoFriendsYet as the gate, each send ends here.
        if (to.Length == 0 || to == login.PlayerId || !friends.MayMessage(login.PlayerId, to))
        {
            connection.Emit(SendToFriendRes, Refused("You cannot message this player."));
            return;
        }
        if (Checked(login, payload) is not { } content)
        {
            connection.Emit(SendToFriendRes, Refused("Invalid message"));
            return;
        }
        var stored = store.AddFriendMessage(login.PlayerId, to, content.Type, content.Message, FrameOf(login));
        var data = new JsonObject
        {
            ["playerId"] = stored.FromPlayerId,
            ["profileFrameId"] = stored.FromFrameId,
            ["toPlayerId"] = stored.ToPlayerId,
            ["type"] = stored.Type,
            ["socketId"] = connection.Id,
            ["message"] = stored.Message,
        };
        // A JsonNode can have only one parent, so the answer takes a clone and the notification
        // below takes the node itself. Putting the same node in both would throw.
        connection.Emit(SendToFriendRes, new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Message sent", ["data"] = data.DeepClone() });
        notifier.ToPlayer(to, GameEvents.Notification, new JsonObject { ["type"] = "receivedMessage", ["data"] = data });
    }

    /// <summary>
    /// The asker's own id is always one side of the pair, so the payload chooses only the other
    /// side. A missing or empty toPlayerId still answers success, with an empty list. isRead is a
    /// constant, as FriendMessage holds no read state.
    /// </summary>
    private JsonObject History(PlayerLogin login, JsonElement payload)
    {
        var other = Payload.Text(payload, "toPlayerId") ?? "";
        var list = new JsonArray();
        if (other.Length > 0)
        {
            foreach (var m in store.Conversation(login.PlayerId, other, HistoryLength))
            {
                // The first participant is the sender of the row; each side's frame is the one it sent with.
                list.Add(new JsonObject
                {
                    ["ludoFriendChatId"] = m.Id,
                    ["fromPlayerId"] = m.FromPlayerId,
                    ["toPlayerId"] = m.ToPlayerId,
                    ["message"] = m.Message,
                    ["isRead"] = 1,
                    ["user1"] = m.FromPlayerId,
                    ["user2"] = m.ToPlayerId,
                    ["type"] = m.Type,
                    ["user1FrameId"] = m.FromFrameId,
                    ["user2FrameId"] = "0",
                });
            }
        }
        return new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Messages found", ["data"] = list };
    }

    /// <summary>
    /// Sends no direct answer: an invalid message is dropped silently, and a valid one goes out to
    /// everyone through the notifier.
    /// </summary>
    private void SendChannelMessage(PlayerLogin login, JsonElement payload)
    {
        if (Checked(login, payload) is not { } content)
            return;
        var stored = store.AddPublicMessage(login.PlayerId, FrameOf(login), login.UserName, "", content.Type, content.Message);
        notifier.ToEveryone(GameEvents.Notification, new JsonObject
        {
            ["type"] = "PublicChatMsg",
            ["data"] = new JsonObject
            {
                ["message"] = stored.Message,
                ["emojiType"] = stored.Type,
                ["playerId"] = stored.PlayerId,
                ["profileFrameId"] = stored.FrameId,
                ["userName"] = stored.PlayerName,
                ["userImage"] = stored.PlayerImage,
            },
        });
    }

    /// <summary>
    /// Keeps the store's order, newest first, whereas a friend conversation arrives oldest first.
    /// </summary>
    private JsonObject ChannelHistory()
    {
        var list = new JsonArray();
        foreach (var m in store.PublicHistory(HistoryLength))
        {
            list.Add(new JsonObject
            {
                ["publicChatRoomMsgId"] = m.Id,
                ["playerId"] = m.PlayerId,
                ["profileFrameId"] = m.FrameId,
                ["playerName"] = m.PlayerName,
                ["playerImage"] = m.PlayerImage,
                ["message"] = m.Message,
                ["isRead"] = 1,
                ["emojiType"] = m.Type,
                ["created"] = m.Created,
            });
        }
        return new JsonObject { ["status"] = true, ["success"] = 1, ["message"] = "Messages found", ["data"] = list };
    }

    /// <summary>The kind and content of a message when they belong together: a text, an emoji 0 to 39, or the sender's own clip.</summary>
    private (int Type, string Message)? Checked(PlayerLogin login, JsonElement payload)
    {
        var type = Payload.Int(payload, "type");
        var message = Payload.Text(payload, "message") ?? "";
        // Length counts UTF-16 characters of the message as sent, still encoded: 2048 pass, 2049
        // do not.
        if (message.Length is 0 or > MaxMessageLength)
            return null;
        // A missing type is null and falls to the last arm, as does an unknown number or a kind
        // whose content fails its test.
        return type switch
        {
            0 => (0, message),
            1 when IsEmoji(message) => (1, message),
            2 when IsOwnClip(login, message) => (2, message),
            _ => null,
        };
    }

    /// <summary>
    /// The emoji index travels as Base64 of its decimal digits: "Mzk=" decodes to "39" and is
    /// taken, "NDA=" decodes to "40" and is not.
    /// </summary>
    private static bool IsEmoji(string message)
    {
        string digits;
        try
        {
            // Only malformed Base64 throws here. Bytes that are not valid UTF-8 become replacement
            // characters, which the number parse then refuses.
            digits = Encoding.UTF8.GetString(Convert.FromBase64String(message));
        }
        catch (FormatException)
        {
            return false;
        }
        // NumberStyles.None allows digits only, so signs and spaces fail and the index cannot be
        // negative; a number too large for an int fails too.
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < EmojiCount;
    }

    // A clip travels as the address the upload answered; only that exact address of one's own upload is taken.
    private bool IsOwnClip(PlayerLogin login, string reference)
    {
        // Asked anew for each clip. The comparison is case-sensitive, and what follows the prefix
        // is looked up as the file name: with prefix "clips/", "clips/a.ogg" asks the store for
        // "a.ogg".
        var prefix = clipAddressPrefix();
        return reference.StartsWith(prefix, StringComparison.Ordinal)
            && store.IsClipOf(login.AccountId, reference[prefix.Length..]);
    }

    /// <summary>
    /// Gives "0" when the account is not found, so a message always carries a frame id.
    /// </summary>
    private string FrameOf(PlayerLogin login) =>
        (accounts.Get(login.AccountId)?.ProfileFrameId ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Has the same four fields as a successful answer, with an empty data object in place of the
    /// message.
    /// </summary>
    private static JsonObject Refused(string message) =>
        new() { ["status"] = false, ["success"] = 0, ["message"] = message, ["data"] = new JsonObject() };
}
