/*
 * Answers how much of an activity an account has done in a span of time, and gives missions
 * lasting ids. Progress comes from three tables: client reports added by Report, refereed counts
 * added by CountRefereed, and rows written by Claim. The span queries share the private Count
 * helper and compare dates as text, so callers must pass the same format the rows were written in.
 * MissionInstances creates or finds the id of a mission in a window, and MissionInstance turns
 * such an id back into its window and mission.
 */
namespace Brimvale.Server.Rewards;

public sealed partial class SqliteRewardStore
{
    /// <summary>Claims of a kind whose keys start with the prefix, counted inside an open claim.</summary>
    public static int CountClaims(Data.LedgerTransaction transaction, long accountId, string kind, string prefix)
    {
        // Comparing with substr takes the prefix literally and by exact case, where LIKE would
        // treat % and _ as wildcards. Claim inserts its row before it runs its callback, so a
        // count made there includes the claim in progress if kind and prefix match.
        using var command = transaction.Command("SELECT COUNT(*) FROM reward_claims WHERE account_id = $a AND kind = $k AND substr(claim_key, 1, length($p)) = $p");
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$k", kind);
        command.Parameters.AddWithValue("$p", prefix);
        // SQLite returns the count as a boxed long, which must be unboxed as long before it can be
        // narrowed; a direct cast to int would throw.
        return (int)(long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Adds one to the day's count: the first report inserts 1, the next makes it 2. The activity
    /// text is stored as given, so checking it against ReportedActivities is up to the caller.
    /// </summary>
    public void Report(long accountId, string day, string activity)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO reward_reports (account_id, day, activity, count) VALUES ($a, $d, $x, 1)
            ON CONFLICT (account_id, day, activity) DO UPDATE SET count = count + 1
            """;
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$d", day);
        command.Parameters.AddWithValue("$x", activity);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Both days are included. SUM over no rows is NULL, and COALESCE turns it into 0 so the cast
    /// in Count holds.
    /// </summary>
    public int Reported(long accountId, string fromDay, string toDay, string activity) =>
        Count("SELECT COALESCE(SUM(count), 0) FROM reward_reports WHERE account_id = $a AND activity = $x AND day >= $f AND day <= $t",
            accountId, activity, fromDay, toDay);

    /// <summary>
    /// Both days are included here too, so a week is asked for as Monday to Sunday, as TowerWeek
    /// does.
    /// </summary>
    public int RefereedBetween(long accountId, string fromDay, string toDay, string action) =>
        Count("SELECT COALESCE(SUM(count), 0) FROM reward_refereed WHERE account_id = $a AND action = $x AND day >= $f AND day <= $t",
            accountId, action, fromDay, toDay);

    /// <summary>
    /// The end is excluded here, unlike in the day counts above, because created is a full time: a
    /// claim made exactly at $t belongs to the next span, and adjoining spans count no claim twice.
    /// </summary>
    public int ClaimsBetween(long accountId, string kind, string from, string to) =>
        Count("SELECT COUNT(*) FROM reward_claims WHERE account_id = $a AND kind = $x AND created >= $f AND created < $t",
            accountId, kind, from, to);

    /// <summary>
    /// Returns ids in the order of missionIds. Repeating the call for the same account and window
    /// gives the same ids, since the unique key blocks a second row, and an empty list gives an
    /// empty result.
    /// </summary>
    public IReadOnlyList<(long Id, int MissionId)> MissionInstances(long accountId, string window, IReadOnlyList<int> missionIds)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        var instances = new List<(long, int)>();
        foreach (var missionId in missionIds)
        {
            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO reward_missions (account_id, window, mission_id) VALUES ($a, $w, $m) ON CONFLICT DO NOTHING";
                insert.Parameters.AddWithValue("$a", accountId);
                insert.Parameters.AddWithValue("$w", window);
                insert.Parameters.AddWithValue("$m", missionId);
                insert.ExecuteNonQuery();
            }
            // The id is read back separately because an insert skipped by the conflict rule yields
            // no new id. Sharing the transaction lets this read see a row inserted just above.
            using var read = connection.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT id FROM reward_missions WHERE account_id = $a AND window = $w AND mission_id = $m";
            read.Parameters.AddWithValue("$a", accountId);
            read.Parameters.AddWithValue("$w", window);
            read.Parameters.AddWithValue("$m", missionId);
            instances.Add(((long)read.ExecuteScalar()!, missionId));
        }
        transaction.Commit();
        return instances;
    }

    /// <summary>
    /// The account is part of the filter, so another player's id gives null just as an unknown one
    /// does.
    /// </summary>
    public (string Window, int MissionId)? MissionInstance(long accountId, long id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT window, mission_id FROM reward_missions WHERE account_id = $a AND id = $i";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$i", id);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt32(1)) : null;
    }

    /// <summary>
    /// The SQL passed in must use $a, $x, $f and $t and return one non-null integer. $x stands for
    /// an activity, an action or a claim kind, depending on the caller.
    /// </summary>
    private int Count(string sql, long accountId, string name, string from, string to)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$x", name);
        command.Parameters.AddWithValue("$f", from);
        command.Parameters.AddWithValue("$t", to);
        return (int)(long)command.ExecuteScalar()!;
    }
}
