/*
 * Keeps saved game text in the local_games table, which the constructor creates before any other
 * method can run. Each method opens its own connection for a single command and holds no state
 * between calls. The account id is part of the condition in reading, replacing and deleting, so a
 * record id belonging to another account behaves just like one that does not exist. Callers learn
 * of that from a false result or a missing row, not from an exception.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Endpoints;

/// <summary>The saved pass-and-play games, each owned by one account and reachable only through it.</summary>
public sealed class LocalGameStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    /// <summary>
    /// Both statements say IF NOT EXISTS, so they can run at every start; a table that is already
    /// there keeps its old columns even if this text changes.
    /// </summary>
    public LocalGameStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS local_games (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                game_data TEXT NOT NULL,
                created TEXT NOT NULL,
                modified TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS local_games_account ON local_games (account_id);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Stores a new saved game and gives its record id.</summary>
    public long Add(long accountId, string gameData)
    {
        // Read once, so a new record starts with created and modified exactly equal.
        var now = ServerTime.Text(_time.GetUtcNow());
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO local_games (account_id, game_data, created, modified) VALUES ($a, $d, $c, $c);
            SELECT last_insert_rowid();
            """;
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$d", gameData);
        command.Parameters.AddWithValue("$c", now);
        // last_insert_rowid belongs to the connection, so it has to run beside the INSERT. The
        // INSERT yields no rows, which leaves the id as the first scalar, and SQLite integers
        // arrive as long.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Replaces the game of one of the account's own records; false when the account has no such record.</summary>
    public bool Replace(long accountId, long id, string gameData)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE local_games SET game_data = $d, modified = $m WHERE id = $id AND account_id = $a";
        command.Parameters.AddWithValue("$d", gameData);
        command.Parameters.AddWithValue("$m", ServerTime.Text(_time.GetUtcNow()));
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$a", accountId);
        // The id is the primary key, so the count is 0 or 1; the created time stays as Add wrote
        // it.
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Gives the account's games in order of id, so the earliest added comes first, and an empty
    /// list when it has none.
    /// </summary>
    public List<(long Id, string GameData, string Created)> List(long accountId)
    {
        var games = new List<(long, string, string)>();
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, game_data, created FROM local_games WHERE account_id = $a ORDER BY id";
        command.Parameters.AddWithValue("$a", accountId);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            games.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        return games;
    }

    /// <summary>Deletes one of the account's own records; false when the account has no such record.</summary>
    public bool Delete(long accountId, long id)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM local_games WHERE id = $id AND account_id = $a";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$a", accountId);
        // A repeated delete of the same id finds no row and gives false.
        return command.ExecuteNonQuery() == 1;
    }
}
