/*
 * Allows a message only when both player ids resolve, an accepted link joins the two and neither
 * has blocked the other; the first check that fails ends it.
 */
using Brimvale.Server.Messages;

namespace Brimvale.Server.Social;

/// <summary>Friend messages go between friends only, never across a block.</summary>
public sealed class SocialFriendGate(ISocialStore store) : IFriendGate
{
    public bool MayMessage(string fromPlayerId, string toPlayerId) =>
        store.FindByPlayerId(fromPlayerId) is { } from && store.FindByPlayerId(toPlayerId) is { } to
        && store.LinkBetween(from.AccountId, to.AccountId) is { Accepted: true }
        && !store.IsBlocked(from.AccountId, to.AccountId) && !store.IsBlocked(to.AccountId, from.AccountId);
}
