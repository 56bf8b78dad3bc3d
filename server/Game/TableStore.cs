using Brimvale.Server.Data;

namespace Brimvale.Server.Game;

/// <summary>
/// The open tables in the database, one snapshot a table, so a restart of the back end finds them again. The
/// snapshots are written in the transaction that carries the money the tables moved since the last write
/// (<see cref="GameAccounts.Commit"/>). A started match is held by its own table grain, which alone writes its
/// row from then on and reads it back when it comes up again. Table ids come from blocks reserved here before
/// use, so an id handed out is never handed out again, whatever stops the back end.
/// </summary>
public sealed class TableStore
{
    private readonly Database _database;

    public TableStore(Database database)
    {
        _database = database;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS match_tables (
                id TEXT PRIMARY KEY,
                state TEXT NOT NULL,
                closed INTEGER NOT NULL DEFAULT 0,
                updated TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS id_blocks (
                name TEXT PRIMARY KEY,
                next INTEGER NOT NULL
            );
            """;
        command.ExecuteNonQuery();
        // Data folders from before table grains lack the column.
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('match_tables') WHERE name = 'held'";
        if (columns.ExecuteScalar() is 0L)
        {
            using var add = connection.CreateCommand();
            add.CommandText = "ALTER TABLE match_tables ADD COLUMN held INTEGER NOT NULL DEFAULT 0";
            add.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Writes the changed tables and closes the finished ones in the given transaction; the tables in
    /// <paramref name="held"/> are their own grains' from now on.
    /// </summary>
    public void Write(LedgerTransaction transaction, IReadOnlyCollection<(string Id, string State)> changed, IReadOnlyCollection<string> closed, IReadOnlySet<string>? held = null)
    {
        foreach (var (id, state) in changed)
        {
            using var command = transaction.Command("""
                INSERT INTO match_tables (id, state, closed, updated, held) VALUES ($id, $state, 0, $now, $held)
                ON CONFLICT (id) DO UPDATE SET state = excluded.state, closed = 0, updated = excluded.updated, held = excluded.held
                """);
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$state", state);
            command.Parameters.AddWithValue("$now", transaction.Now);
            command.Parameters.AddWithValue("$held", held?.Contains(id) == true ? 1 : 0);
            command.ExecuteNonQuery();
        }
        foreach (var id in closed)
        {
            using var command = transaction.Command("UPDATE match_tables SET state = '', closed = 1, updated = $now WHERE id = $id");
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$now", transaction.Now);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Closes a table and gives back the fees it took, in one transaction; a table closed already gives
    /// nothing back, so a fee is never refunded twice.
    /// </summary>
    public void CloseAndRefund(Ledger ledger, string id, IReadOnlyCollection<(long AccountId, long Amount)> refunds)
    {
        using var transaction = ledger.Begin();
        using var close = transaction.Command("UPDATE match_tables SET state = '', closed = 1, updated = $now WHERE id = $id AND closed = 0");
        close.Parameters.AddWithValue("$id", id);
        close.Parameters.AddWithValue("$now", transaction.Now);
        if (close.ExecuteNonQuery() != 1)
            return;
        foreach (var (accountId, amount) in refunds)
            transaction.TryMove(accountId, Currency.Gold, amount, "refund", "table " + id);
        transaction.Commit();
    }

    /// <summary>Reserves the next <paramref name="count"/> ids of a kind, none below <paramref name="floor"/>; returns the first.</summary>
    public long ReserveIds(string name, long floor, int count)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = "SELECT next FROM id_blocks WHERE name = $name";
        read.Parameters.AddWithValue("$name", name);
        var first = Math.Max(floor, read.ExecuteScalar() is long next ? next : 0);
        using var write = connection.CreateCommand();
        write.Transaction = transaction;
        write.CommandText = "INSERT INTO id_blocks (name, next) VALUES ($name, $next) ON CONFLICT (name) DO UPDATE SET next = excluded.next";
        write.Parameters.AddWithValue("$name", name);
        write.Parameters.AddWithValue("$next", first + count);
        write.ExecuteNonQuery();
        transaction.Commit();
        return first;
    }

    /// <summary>The open tables' snapshots, by id, and whether each is held by its own grain.</summary>
    public IReadOnlyList<(string Id, string State, bool Held)> LoadOpen()
    {
        var open = new List<(string, string, bool)>();
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, state, held FROM match_tables WHERE closed = 0 ORDER BY id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            open.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) == 1));
        return open;
    }

    /// <summary>The snapshot of an open table held by its own grain, or null.</summary>
    public string? LoadHeld(string id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state FROM match_tables WHERE id = $id AND closed = 0 AND held = 1";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() as string;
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
