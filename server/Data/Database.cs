using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Data;

/// <summary>The SQLite file in the data folder; every store opens its own short-lived connection.</summary>
public sealed class Database
{
    private readonly string _connectionString;

    public Database(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, "brimvale.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        CreateSchema();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // With the write-ahead log, syncing at checkpoints instead of at every commit cannot corrupt the file;
        // a power cut may only lose the last commits. Commits are where logins spent their time.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Releases pooled connections so the file is closed when the server stops.</summary>
    public static void Release() => SqliteConnection.ClearAllPools();

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL UNIQUE,
                registration_type INTEGER NOT NULL,
                device_hash TEXT NOT NULL,
                user_name TEXT NOT NULL,
                social_id TEXT NOT NULL DEFAULT '',
                google_id TEXT NOT NULL DEFAULT '',
                mobile TEXT NOT NULL DEFAULT '',
                phone_code TEXT NOT NULL DEFAULT '',
                country_code TEXT NOT NULL DEFAULT '',
                gender TEXT NOT NULL DEFAULT '',
                bio TEXT NOT NULL DEFAULT '',
                advertiser_id TEXT NOT NULL DEFAULT '',
                gold INTEGER NOT NULL DEFAULT 0,
                main_wallet INTEGER NOT NULL DEFAULT 0,
                win_wallet INTEGER NOT NULL DEFAULT 0,
                diamond INTEGER NOT NULL DEFAULT 0,
                video_seconds REAL NOT NULL DEFAULT 0,
                experience_point INTEGER NOT NULL DEFAULT 0,
                experience_level INTEGER NOT NULL DEFAULT 0,
                total_win INTEGER NOT NULL DEFAULT 0,
                total_loss INTEGER NOT NULL DEFAULT 0,
                tokens_killed_by_other INTEGER NOT NULL DEFAULT 0,
                tokens_killed_by_you INTEGER NOT NULL DEFAULT 0,
                profile_photo_id INTEGER NOT NULL DEFAULT 0,
                profile_frame_id INTEGER NOT NULL DEFAULT 0,
                selected_items TEXT NOT NULL DEFAULT '',
                like_count INTEGER NOT NULL DEFAULT 0,
                last_gold_chest_claim TEXT,
                last_spin_claim TEXT,
                created TEXT NOT NULL
            );
            -- One guest account per device.
            CREATE UNIQUE INDEX IF NOT EXISTS accounts_guest_device
                ON accounts (device_hash) WHERE registration_type = 0;
            CREATE TABLE IF NOT EXISTS sessions (
                session_hash TEXT PRIMARY KEY,
                token_hash TEXT NOT NULL UNIQUE,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                created TEXT NOT NULL,
                expires TEXT NOT NULL,
                ended INTEGER NOT NULL DEFAULT 0,
                device_sealed TEXT NOT NULL DEFAULT ''
            );
            CREATE TABLE IF NOT EXISTS daily_tasks (
                account_id INTEGER PRIMARY KEY REFERENCES accounts (id),
                blob TEXT NOT NULL,
                updated TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS voice_clips (
                file_name TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                audio_name TEXT NOT NULL,
                size INTEGER NOT NULL,
                created TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();

        // Folders written before ids were kept as hashes: the same rows, their ids hashed in place.
        var hashed = HashColumn(connection, "accounts", "device_id", "device_hash");
        hashed |= HashColumn(connection, "sessions", "session_id", "session_hash");
        AddColumn(connection, "sessions", "device_sealed", "TEXT NOT NULL DEFAULT ''");
        if (hashed)
            Scrub(connection);
        AddGoogleIdColumn(connection);
    }

    /// <summary>
    /// Renames a column that held a secret in clear and replaces every value by its stored key, in one
    /// transaction; false, and nothing done, once the column has its new name. <see cref="Scrub"/> then
    /// clears what the file still holds of the old values.
    /// </summary>
    public static bool HashColumn(SqliteConnection connection, string table, string clearColumn, string hashColumn)
    {
        if (!HasColumn(connection, table, clearColumn))
            return false;
        connection.CreateFunction("stored_key", (string text) => StoredKey.Of(text));
        using (var secure = connection.CreateCommand())
        {
            // The replaced values are overwritten, not only unlinked.
            secure.CommandText = "PRAGMA secure_delete = ON;";
            secure.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            ALTER TABLE {table} RENAME COLUMN {clearColumn} TO {hashColumn};
            UPDATE {table} SET {hashColumn} = stored_key({hashColumn});
            """;
        command.ExecuteNonQuery();
        transaction.Commit();
        return true;
    }

    /// <summary>Rewrites the file and empties the write-ahead log, so no page keeps what was replaced.</summary>
    public static void Scrub(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "VACUUM; PRAGMA wal_checkpoint(TRUNCATE);";
        command.ExecuteNonQuery();
    }

    /// <summary>Adds a column to a table written before it existed.</summary>
    public static void AddColumn(SqliteConnection connection, string table, string column, string definition)
    {
        if (HasColumn(connection, table, column))
            return;
        using var command = connection.CreateCommand();
        command.CommandText = $"ALTER TABLE {table} ADD COLUMN {column} {definition}";
        command.ExecuteNonQuery();
    }

    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM pragma_table_info($table) WHERE name = $column";
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$column", column);
        return command.ExecuteScalar() is not null;
    }

    // Older data folders kept a Google account's id in social_id; an account now holds all three logins side by side.
    private static void AddGoogleIdColumn(SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "SELECT 1 FROM pragma_table_info('accounts') WHERE name = 'google_id'";
        if (check.ExecuteScalar() is not null)
            return;
        using var alter = connection.CreateCommand();
        alter.CommandText = """
            ALTER TABLE accounts ADD COLUMN google_id TEXT NOT NULL DEFAULT '';
            UPDATE accounts SET google_id = social_id, social_id = '' WHERE registration_type = 3;
            """;
        alter.ExecuteNonQuery();
    }
}
