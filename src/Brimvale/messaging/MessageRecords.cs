using Brimvale.Core;

namespace Brimvale.Messaging;

/// <summary>One private message as the server relays it; its content is decoded as it is read.</summary>
public sealed class MsgData
{
    private string _message = "";

    public string playerId = "";
    public string profileFrameId = "";
    public string toPlayerId = "";
    public double type;
    public string socketId = "";

    public string message
    {
        get => _message;
        set => _message = MessageText.Decode(value);
    }
}

/// <summary>A "receivedMessage" notification or a "sendMessageToFriendRes" reply: the message under "data".</summary>
public sealed class CurrentChatData
{
    public MsgData data = new();
}

/// <summary>One stored message of a conversation.</summary>
public sealed class OldMsgData
{
    private string _message = "";

    public double ludoFriendChatId;
    public string fromPlayerId = "";
    public string toPlayerId = "";
    public double isRead;
    public string user1 = "";
    public string user2 = "";
    public double type;
    public string user1FrameId = "";
    public string user2FrameId = "";

    public string message
    {
        get => _message;
        set => _message = MessageText.Decode(value);
    }
}

/// <summary>The payload of "getFriendMessageRes".</summary>
public sealed class ChatHistoryData
{
    public List<OldMsgData> data = [];
}

/// <summary>One stored message of the public channel.</summary>
public sealed class PublicChatData
{
    private string _message = "";

    public double publicChatRoomMsgId;
    public string playerId = "";
    public string profileFrameId = "";
    public string playerName = "";
    public string playerImage = "";
    public double isRead;
    public double emojiType;
    public string created = "";

    public string message
    {
        get => _message;
        set => _message = MessageText.Decode(value);
    }
}

/// <summary>The payload of "getChatChannelDataRes".</summary>
public sealed class AllPublicChatHistory
{
    public List<PublicChatData> data = [];
}

/// <summary>A new public-channel message, the "data" of a "PublicChatMsg" notification.</summary>
public sealed class SinglePublicChatData
{
    private string _message = "";

    public double emojiType;
    public string playerId = "";
    public string profileFrameId = "";
    public string userName = "";
    public string userImage = "";

    public string message
    {
        get => _message;
        set => _message = MessageText.Decode(value);
    }
}
