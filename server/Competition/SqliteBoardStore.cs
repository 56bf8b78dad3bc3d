/*
 * Computes standings afresh from the database on each call and records match results for later
 * ones. Standings puts the SQL expression for the chosen measure into one shared query, so the
 * columns and order are the same for whichever board asks. RecordResult writes the match rows that
 * the star counts read.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Competition;

public sealed class SqliteBoardStore : IBoardStore
{
    /// <summary>The ledger reasons of gold won at a table or in a tournament.</summary>
    private readonly Database _database;

    /// <summary>
    /// Creates the tables here so that they exist before a query or a recorded result needs them.
    /// </summary>
    public SqliteBoardStore(Database database)
    {
        _database = database;
        CompetitionSchema.Create(database);
    }

    public IReadOnlyList<Standing> Standings(Measure measure, Period period)
    {
        // Spent adds both currencies and flips the sign, so -100 gold and -20 diamonds give 120.
        // COALESCE is needed because a sum over no rows is NULL, which the reader could not take
        // as a number. The balance measures do not use the period at all. The last case serves
        // Stars.
        var amount = measure switch
        {
            Measure.GoldWon => $"""
                (SELECT COALESCE(SUM(l.delta), 0) FROM ledger l WHERE l.account_id = a.id AND l.currency = 'gold'
                   AND l.reason IN ('prize', '{TournamentStore.PrizeReason}') AND l.created >= $from AND l.created <= $to)
                """,
            Measure.Spent => """
                (SELECT COALESCE(-SUM(l.delta), 0) FROM ledger l WHERE l.account_id = a.id AND l.delta < 0
                   AND l.created >= $from AND l.created <= $to)
                """,
            Measure.Diamonds => "a.diamond",
            Measure.Gold => "a.gold",
            Measure.GoldAndDiamonds => "a.gold + a.diamond",
            _ => "(SELECT COUNT(*) FROM match_results r WHERE r.account_id = a.id AND r.won = 1 AND r.created >= $from AND r.created <= $to)",
        };
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // Accounts with an amount of zero are returned too. Ordering ties by id keeps ranks and
        // league cuts the same between calls. The stars column ignores the period.
        command.CommandText = $"""
            SELECT a.id, a.player_id, a.user_name, a.profile_photo_id, a.profile_frame_id, a.country_code, a.experience_level,
                   a.gold, a.diamond,
                   (SELECT COUNT(*) FROM match_results r WHERE r.account_id = a.id AND r.won = 1) AS stars,
                   {amount} AS amount
            FROM accounts a
            ORDER BY amount DESC, a.id ASC
            """;
        command.Parameters.AddWithValue("$from", period.From ?? "");
        // Times compare as text, which follows time order because they start with the year; "9999"
        // sorts after the dates of earlier years and so leaves the end open.
        command.Parameters.AddWithValue("$to", period.To ?? "9999");
        using var reader = command.ExecuteReader();
        var rows = new List<Standing>();
        while (reader.Read())
        {
            // Read by position, so the SELECT list and the Standing constructor must keep the same
            // order.
            rows.Add(new Standing(
                reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4),
                reader.GetString(5), reader.GetInt32(6), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9), reader.GetInt64(10)));
        }
        return rows;
    }

    public void RecordResult(LedgerTransaction transaction, long accountId, string reference, bool won)
    {
        // Runs in the caller's transaction and leaves the commit to him, so the result and the
        // match's money are kept or dropped together.
        using var command = transaction.Command("INSERT INTO match_results (account_id, reference, won, created) VALUES ($a, $r, $w, $t)");
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$r", reference);
        command.Parameters.AddWithValue("$w", won ? 1 : 0);
        command.Parameters.AddWithValue("$t", transaction.Now);
        command.ExecuteNonQuery();
    }
}
