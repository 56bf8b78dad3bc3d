/*
 * Stores reward claims, task levels and refereed counts in SQLite, and pays rewards through the
 * ledger. Claim is the centre: it inserts a row that can exist once per account, kind and key,
 * applies the currency moves, runs the caller's extra writes and commits them together. Static
 * methods take a LedgerTransaction and work inside a transaction that is already open, while the
 * instance reads open their own connection. The constructor creates the tables, so an instance
 * must be built before any of these methods run against a new database.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Rewards;

public sealed partial class SqliteRewardStore : IRewardStore
{
    private readonly Database _database;
    /// <summary>
    /// Claim takes its transaction from here, so the claim row and the balance moves share one
    /// commit.
    /// </summary>
    private readonly Ledger _ledger;

    public SqliteRewardStore(Database database, Ledger ledger)
    {
        _database = database;
        _ledger = ledger;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // An existing table is left as it is, so a column added here does not reach a database
        // that already has the table. The primary key of reward_claims is what makes a claim
        // happen once, and the keys of the counting tables are what their ON CONFLICT clauses rely
        // on.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS reward_claims (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                kind TEXT NOT NULL,
                claim_key TEXT NOT NULL,
                created TEXT NOT NULL,
                PRIMARY KEY (account_id, kind, claim_key)
            );
            CREATE TABLE IF NOT EXISTS reward_task_lists (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                day TEXT NOT NULL,
                level INTEGER NOT NULL,
                PRIMARY KEY (account_id, day)
            );
            CREATE TABLE IF NOT EXISTS reward_refereed (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                day TEXT NOT NULL,
                action TEXT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (account_id, day, action)
            );
            CREATE TABLE IF NOT EXISTS reward_reports (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                day TEXT NOT NULL,
                activity TEXT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (account_id, day, activity)
            );
            CREATE TABLE IF NOT EXISTS reward_missions (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                window TEXT NOT NULL,
                mission_id INTEGER NOT NULL,
                UNIQUE (account_id, window, mission_id)
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Counts a refereed action inside the referee's own open transaction.</summary>
    public static void CountRefereed(LedgerTransaction transaction, long accountId, string action)
    {
        // The count commits or is dropped together with the referee's own work, so it needs no
        // commit here.
        using var command = transaction.Command("""
            INSERT INTO reward_refereed (account_id, day, action, count) VALUES ($a, $d, $x, 1)
            ON CONFLICT (account_id, day, action) DO UPDATE SET count = count + 1
            """);
        command.Parameters.AddWithValue("$a", accountId);
        // The first ten characters of the time are the day. They must keep the yyyy-MM-dd form
        // that TowerWeek queries with, or the charms would not be found.
        command.Parameters.AddWithValue("$d", transaction.Now[..10]);
        command.Parameters.AddWithValue("$x", action);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The key decides how often a reward can be taken: a key holding the week allows one claim a
    /// week, a key holding the time allows many. Each outcome other than Paid returns before the
    /// commit. The callback gets the open transaction and must not commit it itself.
    /// </summary>
    public ClaimOutcome Claim(long accountId, string kind, string key, IReadOnlyList<RewardMove> moves, Func<LedgerTransaction, bool>? alsoWrite = null)
    {
        using var transaction = _ledger.Begin();
        using (var insert = transaction.Command("""
            INSERT INTO reward_claims (account_id, kind, claim_key, created) VALUES ($a, $k, $c, $t)
            ON CONFLICT DO NOTHING
            """))
        {
            insert.Parameters.AddWithValue("$a", accountId);
            insert.Parameters.AddWithValue("$k", kind);
            insert.Parameters.AddWithValue("$c", key);
            insert.Parameters.AddWithValue("$t", transaction.Now);
            // A key that is already there changes no row and raises no error, so the row count is
            // the test for a repeat. Doing this first means a repeated claim never reaches the
            // moves.
            if (insert.ExecuteNonQuery() != 1)
                return ClaimOutcome.AlreadyClaimed;
        }
        // Charges first, so a short balance stops the claim before anything is paid.
        foreach (var move in moves.OrderBy(m => m.Amount))
        {
            // Charges are negative amounts and so sort first: -5 diamonds is tried before +500
            // gold. The ledger reason joins the prefix and the kind, as in "reward:tower". With no
            // moves the loop is skipped.
            if (!transaction.TryMove(accountId, move.Currency, move.Amount, "reward:" + kind, key))
                return ClaimOutcome.ShortBalance;
        }
        // Runs after the moves, so a false here also turns down a claim whose balance changes had
        // succeeded.
        if (alsoWrite != null && !alsoWrite(transaction))
            return ClaimOutcome.Refused;
        transaction.Commit();
        return ClaimOutcome.Paid;
    }

    /// <summary>
    /// Returns whole keys with the prefix still on them; TowerWeek strips it itself. This reads on
    /// its own connection, so the answer can be out of date by the time a claim is made, and the
    /// insert in Claim has the final say. Inside an open claim use CountClaims instead.
    /// </summary>
    public IReadOnlySet<string> Claimed(long accountId, string kind, string prefix = "")
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT claim_key FROM reward_claims WHERE account_id = $a AND kind = $k AND substr(claim_key, 1, length($p)) = $p";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$k", kind);
        command.Parameters.AddWithValue("$p", prefix);
        using var reader = command.ExecuteReader();
        var keys = new HashSet<string>();
        while (reader.Read())
            keys.Add(reader.GetString(0));
        return keys;
    }

    public int TaskLevel(long accountId, string day)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT level FROM reward_task_lists WHERE account_id = $a AND day = $d";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$d", day);
        // No row means the list was never upgraded, which counts as level 1; UpgradeDiamonds
        // accordingly starts at level 2.
        return command.ExecuteScalar() is long level ? (int)level : 1;
    }

    /// <summary>Raises the day's task level inside a claim, only from a lower one.</summary>
    public static bool RaiseTaskLevel(LedgerTransaction transaction, long accountId, string day, int level)
    {
        // Here excluded is the row the insert tried to add. With level 2 stored, raising to 3
        // changes one row and returns true, while asking for 2 again changes none and returns
        // false, which refuses the claim when this is its callback.
        using var command = transaction.Command("""
            INSERT INTO reward_task_lists (account_id, day, level) VALUES ($a, $d, $l)
            ON CONFLICT (account_id, day) DO UPDATE SET level = excluded.level WHERE level < excluded.level
            """);
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$d", day);
        command.Parameters.AddWithValue("$l", level);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Reads a single day, with 0 when nothing was refereed; RefereedBetween sums a span over the
    /// same table.
    /// </summary>
    public int Refereed(long accountId, string day, string action)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count FROM reward_refereed WHERE account_id = $a AND day = $d AND action = $x";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$d", day);
        command.Parameters.AddWithValue("$x", action);
        return command.ExecuteScalar() is long count ? (int)count : 0;
    }
}
