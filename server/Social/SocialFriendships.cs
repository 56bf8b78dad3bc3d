using Brimvale.Server.Messages;
using Brimvale.Server.Profiles;

namespace Brimvale.Server.Social;

/// <summary>Who counts as whose friend for messages and gift requests: friends, with no block either way.</summary>
public sealed class SocialFriendships(ISocialStore store) : IFriendGate, IFriendships
{
    public bool MayMessage(string fromPlayerId, string toPlayerId) =>
        store.FindByPlayerId(fromPlayerId) is { } from && store.FindByPlayerId(toPlayerId) is { } to && AreFriends(from.AccountId, to.AccountId);

    public bool AreFriends(long accountA, long accountB) =>
        store.LinkBetween(accountA, accountB) is { Accepted: true } && !store.IsBlocked(accountA, accountB) && !store.IsBlocked(accountB, accountA);
}
