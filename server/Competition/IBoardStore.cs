namespace Brimvale.Server.Competition;

/// <summary>The standings the boards, rank lists and leagues read, computed from the ledger and the match results.</summary>
public interface IBoardStore
{
    /// <summary>Every account by the measure within the period, largest first; equal amounts in account order.</summary>
    IReadOnlyList<Standing> Standings(Measure measure, Period period);

    /// <summary>Writes one online match's result of a player in an open transaction, with the match's money.</summary>
    void RecordResult(Data.LedgerTransaction transaction, long accountId, string reference, bool won);
}
