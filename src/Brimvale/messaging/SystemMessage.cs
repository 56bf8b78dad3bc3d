/*
 * Holds one server message as deserialised from the reply, with its numbers kept as doubles and
 * its four texts arriving in Base64. The text setters decode on assignment, so the getters and the
 * two language methods return readable text. Kind and IsHandled cut the doubles to whole numbers,
 * which callers compare with the constants below.
 */
using Brimvale.Core;

namespace Brimvale.Messaging;

/// <summary>One of the server's messages to this player: an announcement, a gift, a request, a reward or gold.</summary>
public sealed class SystemMessage
{
    /// <summary>
    /// These values are matched against Kind. A kind also needs an entry in
    /// SystemMessageHandler.FilterGroups, or its message gets no row in the list.
    /// </summary>
    public const int SystemText = 1;
    public const int GiftReceived = 2;
    public const int FriendRequest = 3;
    public const int GiftRejected = 4;
    public const int Reward = 5;
    public const int GiftRequest = 6;
    public const int GoldReceived = 7;
    public const int RoomInvitation = 8;

    private string _message = "";
    private string _messageArabic = "";
    private string _title = "";
    private string _titleArabic = "";

    public double gameSystemMsgUserId;
    public double gameSystemMessageId;
    public double chatRoomId;
    public string fromPlayerId = "";
    public string playerId = "";
    public double currentStatus;
    public double msgType;
    public double userGiftId;
    public double userGiftType;
    public double reward;
    public string decodedUserName = "";
    public string user_name = "";
    public string playerImage = "";
    public double ludoFriendId;
    public double diamond;
    /// <summary>
    /// The nullable pairs tell a value that was never set (null) from a real zero.
    /// </summary>
    public double? diceId;
    public double? diceFragment;
    public double? tokenId;
    public double? tokenFragment;
    public double? themeId;
    public double? themeFragment;
    public double? bubbleId;
    public double? bubbleFragment;
    public string created = "";

    public string message
    {
        get => _message;
        // Assign only Base64 text here: a value that is already decoded would be decoded a second
        // time.
        set => _message = Utility.FromBase64String(value);
    }

    public string messageArabic
    {
        get => _messageArabic;
        set => _messageArabic = Utility.FromBase64String(value);
    }

    public string title
    {
        get => _title;
        set => _title = Utility.FromBase64String(value);
    }

    public string titleArabic
    {
        get => _titleArabic;
        set => _titleArabic = Utility.FromBase64String(value);
    }

    /// <summary>Claimed or rejected already.</summary>
    public bool IsHandled => (int)currentStatus is 4 or 5;

    /// <summary>
    /// The cast drops any fraction, so a msgType of 5.0 becomes 5 and matches Reward.
    /// </summary>
    public int Kind => (int)msgType;

    /// <summary>
    /// False selects the Arabic text as it stands, with no fallback to the English one when it is
    /// empty.
    /// </summary>
    public string GetDecodedMessage(bool IsEnglish) => IsEnglish ? _message : _messageArabic;

    public string GetSystemMessageTitle(bool IsEnglish) => IsEnglish ? _title : _titleArabic;
}

/// <summary>The payload of "getSystemMsgsRes".</summary>
public sealed class AllSystemMessage
{
    public List<SystemMessage> data = [];
}
