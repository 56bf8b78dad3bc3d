namespace Brimvale.Server.Profiles;

/// <summary>Whether two players are friends: a gift may be asked only of a friend.</summary>
public interface IFriendships
{
    bool AreFriends(long accountA, long accountB);
}

/// <summary>Until the friend lists are kept on this server, nobody is anybody's friend.</summary>
public sealed class NoFriendships : IFriendships
{
    public bool AreFriends(long accountA, long accountB) => false;
}
