namespace Brimvale.Server.Social;

/// <summary>What the social side keeps: friends and requests, blocks, recent opponents, gold transfers
/// and system messages. Accounts are named by their account id.</summary>
public interface ISocialStore
{
    SocialPlayer? FindByPlayerId(string playerId);

    SocialPlayer? Get(long accountId);

    /// <summary>The request or friendship between two players, whichever way it goes.</summary>
    FriendLink? LinkBetween(long a, long b);

    FriendLink? Link(long id);

    /// <summary>Every request and friendship the player is part of, oldest first.</summary>
    IReadOnlyList<FriendLink> Links(long accountId);

    int FriendCount(long accountId);

    /// <summary>Writes the request and the receiver's friend-request message together; the request's id.</summary>
    long AddRequest(long from, long to, string note);

    void Accept(long linkId);

    /// <summary>Ends a request or friendship and drops the friend-request messages that pointed at it.</summary>
    void RemoveLink(long linkId);

    bool IsBlocked(long blocker, long blocked);

    /// <summary>Blocks, ending any friendship or request between the two in the same transaction.</summary>
    void Block(long blocker, long blocked);

    bool Unblock(long blocker, long blocked);

    IReadOnlyList<BlockRow> Blocks(long blocker);

    /// <summary>Keeps both players as each other's recent opponent from this table.</summary>
    void MetAt(long a, long b, long tableId);

    IReadOnlyList<RecentRow> Recent(long accountId);

    /// <summary>
    /// Takes amount and fee from the sender, writes the transfer and the receiver's gold message, all in one
    /// transaction; refused, and nothing written, unless the sender keeps at least <paramref name="keep"/>.
    /// </summary>
    TransferOutcome Transfer(long from, long to, long amount, long fee, long keep, string note);

    IReadOnlyList<GoldTransferRow> Transfers(long accountId);

    IReadOnlyList<SystemMessageRow> SystemMessages(long accountId);

    /// <summary>Marks the player's own messages viewed; the number changed.</summary>
    int ViewMessages(long accountId, IReadOnlyCollection<long> ids);

    int DeleteMessages(long accountId, IReadOnlyCollection<long> ids);

    /// <summary>Credits the gold of the player's own gold message once; false when it is not his or was claimed.</summary>
    bool ClaimGold(long accountId, long messageId);

    int UnseenMessages(long accountId);
}
