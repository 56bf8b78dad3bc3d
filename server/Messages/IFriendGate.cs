namespace Brimvale.Server.Messages;

/// <summary>Who may write to whom: friends, with no block either way.</summary>
public interface IFriendGate
{
    bool MayMessage(string fromPlayerId, string toPlayerId);
}
