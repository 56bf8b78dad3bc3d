/*
 * Keeps one-to-one calls in video_calls and complaints about them in video_call_complaints, and
 * takes call time off video_seconds in accounts. The constructor creates the first two tables but
 * not accounts, which must exist before EndAndBill or VideoSeconds runs. Start inserts a call and
 * returns the id that the other call methods take. Every method opens its own connection, so
 * nothing but the database and the clock is shared between calls. EndAndBill alone touches two
 * tables and does so in one transaction.
 */
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Voice;

/// <summary>Calls and complaints in the back end's database, in tables of their own; video time stays on the account.</summary>
public sealed class SqliteCallStore : ICallStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    public SqliteCallStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // IF NOT EXISTS makes this harmless to run again, but it also leaves an existing table as
        // it is: a column added here would not reach a database already created. The two indexes
        // serve the two halves of the OR in History.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS video_calls (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                caller_account INTEGER NOT NULL,
                caller_player_id TEXT NOT NULL,
                caller_name TEXT NOT NULL,
                callee_account INTEGER NOT NULL,
                callee_player_id TEXT NOT NULL,
                callee_name TEXT NOT NULL,
                status INTEGER NOT NULL,
                duration INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL,
                modified TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS video_calls_caller ON video_calls (caller_account, id);
            CREATE INDEX IF NOT EXISTS video_calls_callee ON video_calls (callee_account, id);
            CREATE TABLE IF NOT EXISTS video_call_complaints (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                calling_id INTEGER NOT NULL,
                account_id INTEGER NOT NULL,
                description TEXT NOT NULL,
                created TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    private string Now => ServerTime.Text(_time.GetUtcNow());

    public long Start(CallParty caller, CallParty callee)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // The literal 0 is CallStatus.Ringing. Duration is omitted and takes its default of 0, and
        // both times get the same text because $now is bound once.
        command.CommandText = """
            INSERT INTO video_calls (caller_account, caller_player_id, caller_name, callee_account, callee_player_id, callee_name, status, created, modified)
            VALUES ($ca, $cp, $cn, $ta, $tp, $tn, 0, $now, $now) RETURNING id
            """;
        Bind(command, ("$ca", caller.AccountId), ("$cp", caller.PlayerId), ("$cn", caller.UserName),
            ("$ta", callee.AccountId), ("$tp", callee.PlayerId), ("$tn", callee.UserName), ("$now", Now));
        // SQLite integers come back as a boxed long, so the unboxing must be to long and not to
        // int.
        return (long)command.ExecuteScalar()!;
    }

    public void SetStatus(long callId, CallStatus status)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // An unknown id matches no row and passes without an error. The duration is left alone;
        // EndAndBill writes that.
        command.CommandText = "UPDATE video_calls SET status = $s, modified = $now WHERE id = $id";
        Bind(command, ("$s", (int)status), ("$now", Now), ("$id", callId));
        command.ExecuteNonQuery();
    }

    public int EndAndBill(long callId, long callerAccount, int seconds)
    {
        using var connection = _database.Open();
        // The balance is read and reduced inside this transaction, so no other writer can change
        // it in between. An exception before Commit disposes the transaction, which rolls back
        // both updates.
        using var transaction = connection.BeginTransaction();
        using var left = connection.CreateCommand();
        left.Transaction = transaction;
        left.CommandText = "SELECT video_seconds FROM accounts WHERE id = $a";
        Bind(left, ("$a", callerAccount));
        // A missing account gives null and a database null gives DBNull; neither is a double, so
        // both count as no time left.
        var balance = left.ExecuteScalar() is double d ? d : 0;
        // Only whole seconds are taken and the balance cannot go below zero: 75 seconds asked with
        // 60.9 left takes 60 and leaves 0.9. A negative request takes 0.
        var taken = (int)Math.Clamp(seconds, 0, Math.Max(0, Math.Floor(balance)));
        using var take = connection.CreateCommand();
        take.Transaction = transaction;
        take.CommandText = "UPDATE accounts SET video_seconds = video_seconds - $s WHERE id = $a";
        Bind(take, ("$s", taken), ("$a", callerAccount));
        take.ExecuteNonQuery();
        using var end = connection.CreateCommand();
        end.Transaction = transaction;
        // The literal 2 is CallStatus.Ended. The duration is the time taken, not the time asked
        // for, so the call in the example above is listed as 60 seconds.
        end.CommandText = "UPDATE video_calls SET status = 2, duration = $s, modified = $now WHERE id = $id";
        Bind(end, ("$s", taken), ("$now", Now), ("$id", callId));
        end.ExecuteNonQuery();
        transaction.Commit();
        return taken;
    }

    public double VideoSeconds(long accountId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT video_seconds FROM accounts WHERE id = $a";
        Bind(command, ("$a", accountId));
        return command.ExecuteScalar() is double d ? d : 0;
    }

    public IReadOnlyList<CallRecord> History(long accountId, int limit)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // Ids only grow under AUTOINCREMENT, so ordering by id gives newest first without
        // comparing date texts. SQLite reads a negative limit as no limit.
        command.CommandText = $"""
            SELECT {Columns} FROM video_calls
            WHERE caller_account = $a OR callee_account = $a ORDER BY id DESC LIMIT $n
            """;
        Bind(command, ("$a", accountId), ("$n", limit));
        using var reader = command.ExecuteReader();
        var list = new List<CallRecord>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    public CallRecord? Get(long callId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM video_calls WHERE id = $id";
        Bind(command, ("$id", callId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public void Complain(long callId, long accountId, string description)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO video_call_complaints (calling_id, account_id, description, created) VALUES ($c, $a, $d, $now)";
        Bind(command, ("$c", callId), ("$a", accountId), ("$d", description), ("$now", Now));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Read fetches these by position, so a change of order or number here must be matched there.
    /// </summary>
    private const string Columns =
        "id, caller_account, caller_player_id, caller_name, callee_account, callee_player_id, callee_name, status, duration, modified";

    private static CallRecord Read(SqliteDataReader r) => new(
        r.GetInt64(0),
        new CallParty(r.GetInt64(1), r.GetString(2), r.GetString(3)),
        new CallParty(r.GetInt64(4), r.GetString(5), r.GetString(6)),
        (CallStatus)r.GetInt32(7),
        r.GetInt32(8),
        r.GetString(9));

    /// <summary>
    /// The parameter type follows from each value's runtime type, which is why SetStatus casts its
    /// enum to int. Names must match the placeholders, dollar sign included.
    /// </summary>
    private static void Bind(SqliteCommand command, params (string Name, object Value)[] values)
    {
        foreach (var (name, value) in values)
            command.Parameters.AddWithValue(name, value);
    }
}
