using Brimvale.Server.Data;

namespace Brimvale.Server.Rewards;

/// <summary>A balance move that belongs to a claim: positive pays, negative charges.</summary>
public readonly record struct RewardMove(Currency Currency, long Amount);

public enum ClaimOutcome
{
    Paid,
    AlreadyClaimed,
    ShortBalance,
    Refused,
}

/// <summary>The reward claims of each player, each written with its balance moves in one transaction.</summary>
public interface IRewardStore
{
    /// <summary>
    /// Records the claim (kind, key) once and makes its moves with it; a second claim of the same key, or a
    /// charge the balance does not cover, writes nothing. <paramref name="alsoWrite"/> writes the state the claim
    /// belongs to in the same transaction; false from it refuses the claim and writes nothing.
    /// </summary>
    ClaimOutcome Claim(long accountId, string kind, string key, IReadOnlyList<RewardMove> moves, Func<LedgerTransaction, bool>? alsoWrite = null);

    /// <summary>The keys of one kind the player has claimed, those starting with <paramref name="prefix"/>.</summary>
    IReadOnlySet<string> Claimed(long accountId, string kind, string prefix = "");

    /// <summary>The level of the player's task list on a day: 1 until it is upgraded.</summary>
    int TaskLevel(long accountId, string day);

    /// <summary>How often the referee saw the player do an action on a day.</summary>
    int Refereed(long accountId, string day, string action);

    /// <summary>Counts one activity the client reported on a day.</summary>
    void Report(long accountId, string day, string activity);

    /// <summary>How often the client reported an activity on the days from <paramref name="fromDay"/> to <paramref name="toDay"/>.</summary>
    int Reported(long accountId, string fromDay, string toDay, string activity);

    /// <summary>How often the referee saw an action on the days from <paramref name="fromDay"/> to <paramref name="toDay"/>.</summary>
    int RefereedBetween(long accountId, string fromDay, string toDay, string action);

    /// <summary>How many claims of a kind were paid from <paramref name="from"/> on, before <paramref name="to"/> (server time texts).</summary>
    int ClaimsBetween(long accountId, string kind, string from, string to);

    /// <summary>The player's own ids of the missions handed out in a window, made on first sight and kept.</summary>
    IReadOnlyList<(long Id, int MissionId)> MissionInstances(long accountId, string window, IReadOnlyList<int> missionIds);

    /// <summary>The window and mission of one of the player's mission ids; null when it is not the player's.</summary>
    (string Window, int MissionId)? MissionInstance(long accountId, long id);
}
