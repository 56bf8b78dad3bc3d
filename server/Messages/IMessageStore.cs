namespace Brimvale.Server.Messages;

/// <summary>One stored message between two players.</summary>
public sealed record FriendMessage(long Id, string FromPlayerId, string ToPlayerId, int Type, string Message, string FromFrameId, string Created);

/// <summary>One stored message of the public channel, with the sender as it was when it was sent.</summary>
public sealed record PublicMessage(long Id, string PlayerId, string FrameId, string PlayerName, string PlayerImage, int Type, string Message, string Created);

/// <summary>Where friend conversations and the public channel are kept.</summary>
public interface IMessageStore
{
    FriendMessage AddFriendMessage(string fromPlayerId, string toPlayerId, int type, string message, string fromFrameId);

    /// <summary>The last <paramref name="limit"/> messages between the two players, oldest first.</summary>
    IReadOnlyList<FriendMessage> Conversation(string playerId, string otherPlayerId, int limit);

    PublicMessage AddPublicMessage(string playerId, string frameId, string playerName, string playerImage, int type, string message);

    /// <summary>The last <paramref name="limit"/> public messages, newest first.</summary>
    IReadOnlyList<PublicMessage> PublicHistory(int limit);

    /// <summary>Whether the voice-clip upload of that file was made by that account.</summary>
    bool IsClipOf(long accountId, string clipFileName);
}
