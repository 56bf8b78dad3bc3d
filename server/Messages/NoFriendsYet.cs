namespace Brimvale.Server.Messages;

/// <summary>Until the back end keeps friendships, nobody is anybody's friend, so no private message is taken.</summary>
public sealed class NoFriendsYet : IFriendGate
{
    public bool MayMessage(string fromPlayerId, string toPlayerId) => false;
}
