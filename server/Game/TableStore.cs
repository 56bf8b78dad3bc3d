using Brimvale.Server.Data;

namespace Brimvale.Server.Game;

/// <summary>
/// The open tables in the database, one snapshot a table, so a restart of the back end finds them again.
/// A closed table keeps its row without state until the next start, so table ids are never handed out twice.
/// </summary>
public sealed class TableStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    public TableStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS match_tables (
                id TEXT PRIMARY KEY,
                state TEXT NOT NULL,
                closed INTEGER NOT NULL DEFAULT 0,
                updated TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Writes the changed tables and closes the finished ones in one transaction: one disk flush for all.</summary>
    public void Write(IReadOnlyCollection<(string Id, string State)> changed, IReadOnlyCollection<string> closed)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        var now = ServerTime.Text(_time.GetUtcNow());
        foreach (var (id, state) in changed)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO match_tables (id, state, closed, updated) VALUES ($id, $state, 0, $now)
                ON CONFLICT (id) DO UPDATE SET state = excluded.state, closed = 0, updated = excluded.updated
                """;
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$state", state);
            command.Parameters.AddWithValue("$now", now);
            command.ExecuteNonQuery();
        }
        foreach (var id in closed)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "UPDATE match_tables SET state = '', closed = 1, updated = $now WHERE id = $id";
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$now", now);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Closes a table and gives back the fees it took, in one transaction, so a fee is never refunded twice.</summary>
    public void CloseAndRefund(string id, IReadOnlyCollection<(long AccountId, long Amount)> refunds)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        foreach (var (accountId, amount) in refunds)
        {
            using var pay = connection.CreateCommand();
            pay.Transaction = transaction;
            pay.CommandText = "UPDATE accounts SET gold = gold + $amount WHERE id = $id";
            pay.Parameters.AddWithValue("$amount", amount);
            pay.Parameters.AddWithValue("$id", accountId);
            pay.ExecuteNonQuery();
        }
        using var close = connection.CreateCommand();
        close.Transaction = transaction;
        close.CommandText = "UPDATE match_tables SET state = '', closed = 1, updated = $now WHERE id = $id AND closed = 0";
        close.Parameters.AddWithValue("$id", id);
        close.Parameters.AddWithValue("$now", ServerTime.Text(_time.GetUtcNow()));
        // A table closed already has nothing more to give back.
        if (close.ExecuteNonQuery() == 1)
            transaction.Commit();
    }

    /// <summary>The open tables' snapshots, by id.</summary>
    public IReadOnlyList<(string Id, string State)> LoadOpen()
    {
        var open = new List<(string, string)>();
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, state FROM match_tables WHERE closed = 0 ORDER BY id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            open.Add((reader.GetString(0), reader.GetString(1)));
        return open;
    }

    /// <summary>The highest numeric table id ever stored; closed rows below it are dropped.</summary>
    public long HighestId()
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT MAX(CAST(id AS INTEGER)) FROM match_tables";
        var highest = command.ExecuteScalar() is long value ? value : 0;
        using var prune = connection.CreateCommand();
        prune.CommandText = "DELETE FROM match_tables WHERE closed = 1 AND CAST(id AS INTEGER) < $highest";
        prune.Parameters.AddWithValue("$highest", highest);
        prune.ExecuteNonQuery();
        return highest;
    }
}
