using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Data;

public enum Currency
{
    Gold,
    Diamond,
}

/// <summary>
/// Every change of a balance, written with the change itself: a row per move with its reason and what it
/// belongs to (a table, a roll), so after any stop the balances can be checked against what happened. The
/// replies to requests that carried a request id are kept beside it, so a retry is answered, not played again.
/// </summary>
public sealed class Ledger
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    public Ledger(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                currency TEXT NOT NULL,
                delta INTEGER NOT NULL,
                reason TEXT NOT NULL,
                reference TEXT NOT NULL,
                created TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS ledger_account ON ledger (account_id);
            CREATE TABLE IF NOT EXISTS money_requests (
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                request_id TEXT NOT NULL,
                reply TEXT NOT NULL,
                created TEXT NOT NULL,
                PRIMARY KEY (account_id, request_id)
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Opens a write transaction at once, so a balance read in it stays true until the commit.</summary>
    public LedgerTransaction Begin() => new(_database.Open(), ServerTime.Text(_time.GetUtcNow()));

    /// <summary>The sum of every move of one currency of an account.</summary>
    public long Sum(long accountId, Currency currency)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id = $a AND currency = $c";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$c", Name(currency));
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>The moves of an account as (reason, reference, delta), oldest first.</summary>
    public List<(string Reason, string Reference, long Delta)> Moves(long accountId, Currency currency)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT reason, reference, delta FROM ledger WHERE account_id = $a AND currency = $c ORDER BY id";
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$c", Name(currency));
        using var reader = command.ExecuteReader();
        var moves = new List<(string, string, long)>();
        while (reader.Read())
            moves.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return moves;
    }

    internal static string Name(Currency currency) => currency == Currency.Gold ? "gold" : "diamond";
}

/// <summary>One write transaction over the balances and whatever state is saved with them.</summary>
public sealed class LedgerTransaction : IDisposable
{
    private readonly string _now;
    private bool _done;

    internal LedgerTransaction(SqliteConnection connection, string now)
    {
        Connection = connection;
        _now = now;
        try
        {
            // Immediate: the write lock is taken now, so two transactions never both spend one balance.
            Transaction = connection.BeginTransaction(deferred: false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public SqliteConnection Connection { get; }
    public SqliteTransaction Transaction { get; }

    public SqliteCommand Command(string sql)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Moves an amount in or out of a balance with its ledger row. A move out is refused, and nothing written,
    /// when the balance does not cover it.
    /// </summary>
    public bool TryMove(long accountId, Currency currency, long delta, string reason, string reference)
    {
        if (delta == 0)
            return true;
        var column = currency == Currency.Gold ? "gold" : "diamond";
        using (var update = Command($"UPDATE accounts SET {column} = {column} + $delta WHERE id = $id AND {column} + $delta >= 0"))
        {
            update.Parameters.AddWithValue("$delta", delta);
            update.Parameters.AddWithValue("$id", accountId);
            if (update.ExecuteNonQuery() != 1)
                return false;
        }
        using var row = Command("INSERT INTO ledger (account_id, currency, delta, reason, reference, created) VALUES ($a, $c, $d, $r, $f, $t)");
        row.Parameters.AddWithValue("$a", accountId);
        row.Parameters.AddWithValue("$c", Ledger.Name(currency));
        row.Parameters.AddWithValue("$d", delta);
        row.Parameters.AddWithValue("$r", reason);
        row.Parameters.AddWithValue("$f", reference);
        row.Parameters.AddWithValue("$t", _now);
        row.ExecuteNonQuery();
        return true;
    }

    public long Balance(long accountId, Currency currency)
    {
        using var command = Command($"SELECT {(currency == Currency.Gold ? "gold" : "diamond")} FROM accounts WHERE id = $id");
        command.Parameters.AddWithValue("$id", accountId);
        return command.ExecuteScalar() is long value ? value : 0;
    }

    /// <summary>The reply given to an earlier request of the account with this id, or null.</summary>
    public string? EarlierReply(long accountId, string requestId)
    {
        using var command = Command("SELECT reply FROM money_requests WHERE account_id = $a AND request_id = $r");
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$r", requestId);
        return command.ExecuteScalar() as string;
    }

    public void Remember(long accountId, string requestId, string reply)
    {
        using var command = Command("INSERT INTO money_requests (account_id, request_id, reply, created) VALUES ($a, $r, $p, $t)");
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$r", requestId);
        command.Parameters.AddWithValue("$p", reply);
        command.Parameters.AddWithValue("$t", _now);
        command.ExecuteNonQuery();
    }

    public string Now => _now;

    public void Commit()
    {
        Transaction.Commit();
        _done = true;
    }

    public void Dispose()
    {
        if (!_done)
        {
            try
            {
                Transaction.Rollback();
            }
            catch (SqliteException)
            {
            }
            catch (InvalidOperationException)
            {
            }
        }
        Transaction.Dispose();
        Connection.Dispose();
    }
}
