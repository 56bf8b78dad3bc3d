namespace Brimvale.Server.Social;

/// <summary>The public face of an account, as other players see it.</summary>
public sealed record SocialPlayer(long AccountId, string PlayerId, string UserName, int ProfileFrameId, long LikeCount)
{
    public string UserId => AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A friend request, or a friendship once accepted.</summary>
public sealed record FriendLink(long Id, long From, long To, bool Accepted, string Note, string Created)
{
    public long Other(long me) => From == me ? To : From;
}

public sealed record BlockRow(long Id, long Blocked, string Created);

public sealed record RecentRow(long Other, long TableId, string Created);

public sealed record GoldTransferRow(long Id, long From, long To, long Amount, long Fee, long Before, long After, string Created);

/// <summary>A message of the back end to one player; kind 3 a friend request, kind 7 gold received.</summary>
public sealed record SystemMessageRow(long Id, long Account, int Kind, long FromAccount, string Message, long Reward, long LinkId, int Status, string Created);

/// <summary>How a transfer ended in the store.</summary>
public enum TransferOutcome
{
    Done,
    /// <summary>The sender holds less than the least a sender must hold.</summary>
    BelowAccountLimit,

    /// <summary>Amount and fee would take the sender under that least.</summary>
    BelowKeepLimit,
}
