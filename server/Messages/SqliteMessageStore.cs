/*
 * Keeps friend and public messages in two SQLite tables, which the constructor creates when they
 * are absent. Each call opens its own connection and disposes it, so the object holds nothing but
 * the database and the clock. Both histories are ordered by row id, not by the created text, and
 * the limit always cuts off the oldest rows. Clip ownership is read from voice_clips, a table this
 * constructor does not create.
 */
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;

namespace Brimvale.Server.Messages;

/// <summary>Friend conversations and the public channel in the back end's database, in tables of their own.</summary>
public sealed class SqliteMessageStore : IMessageStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    /// <summary>
    /// Must finish before the message tables are used. IF NOT EXISTS lets it run at each start
    /// without touching rows already stored.
    /// </summary>
    public SqliteMessageStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // AUTOINCREMENT never gives an id twice, even after deletes, so a higher id is a later
        // insert and the histories can sort by it. The pair index ends in id and serves each
        // direction of a conversation.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS chat_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                from_player_id TEXT NOT NULL,
                to_player_id TEXT NOT NULL,
                type INTEGER NOT NULL,
                message TEXT NOT NULL,
                from_frame_id TEXT NOT NULL,
                created TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS chat_messages_pair ON chat_messages (from_player_id, to_player_id, id);
            CREATE TABLE IF NOT EXISTS public_chat_messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL,
                frame_id TEXT NOT NULL,
                player_name TEXT NOT NULL,
                player_image TEXT NOT NULL,
                type INTEGER NOT NULL,
                message TEXT NOT NULL,
                created TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Builds the returned record from the arguments, the new id and the time written, without
    /// reading the row back. A change to what the INSERT stores must be made in that record too.
    /// </summary>
    public FriendMessage AddFriendMessage(string fromPlayerId, string toPlayerId, int type, string message, string fromFrameId)
    {
        var created = ServerTime.Text(_time.GetUtcNow());
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO chat_messages (from_player_id, to_player_id, type, message, from_frame_id, created)
            VALUES ($from, $to, $type, $message, $frame, $created) RETURNING id
            """;
        command.Parameters.AddWithValue("$from", fromPlayerId);
        command.Parameters.AddWithValue("$to", toPlayerId);
        command.Parameters.AddWithValue("$type", type);
        command.Parameters.AddWithValue("$message", message);
        command.Parameters.AddWithValue("$frame", fromFrameId);
        command.Parameters.AddWithValue("$created", created);
        // RETURNING id makes the insert yield one row with the new key, which SQLite hands over as
        // a long.
        var id = (long)command.ExecuteScalar()!;
        return new FriendMessage(id, fromPlayerId, toPlayerId, type, message, fromFrameId, created);
    }

    /// <summary>
    /// Takes the newest rows first, so that the limit drops the oldest, then turns them round. With
    /// ids 1 to 5 and a limit of 3, the query gives 5, 4, 3 and the caller gets 3, 4, 5.
    /// </summary>
    public IReadOnlyList<FriendMessage> Conversation(string playerId, string otherPlayerId, int limit)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // The two halves of the WHERE cover both directions, so swapping the two players gives the
        // same conversation.
        command.CommandText = """
            SELECT id, from_player_id, to_player_id, type, message, from_frame_id, created FROM chat_messages
            WHERE (from_player_id = $a AND to_player_id = $b) OR (from_player_id = $b AND to_player_id = $a)
            ORDER BY id DESC LIMIT $n
            """;
        command.Parameters.AddWithValue("$a", playerId);
        command.Parameters.AddWithValue("$b", otherPlayerId);
        command.Parameters.AddWithValue("$n", limit);
        var rows = new List<FriendMessage>();
        using var reader = command.ExecuteReader();
        // Columns are read by position, so the SELECT list and these indexes must change together.
        while (reader.Read())
            rows.Add(new FriendMessage(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        // Without this step the caller would get the newest message first, against the interface's
        // promise.
        rows.Reverse();
        return rows;
    }

    /// <summary>
    /// Name, image and frame are copied into the row, so a later change to the player leaves old
    /// messages as they were.
    /// </summary>
    public PublicMessage AddPublicMessage(string playerId, string frameId, string playerName, string playerImage, int type, string message)
    {
        var created = ServerTime.Text(_time.GetUtcNow());
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO public_chat_messages (player_id, frame_id, player_name, player_image, type, message, created)
            VALUES ($player, $frame, $name, $image, $type, $message, $created) RETURNING id
            """;
        command.Parameters.AddWithValue("$player", playerId);
        command.Parameters.AddWithValue("$frame", frameId);
        command.Parameters.AddWithValue("$name", playerName);
        command.Parameters.AddWithValue("$image", playerImage);
        command.Parameters.AddWithValue("$type", type);
        command.Parameters.AddWithValue("$message", message);
        command.Parameters.AddWithValue("$created", created);
        var id = (long)command.ExecuteScalar()!;
        return new PublicMessage(id, playerId, frameId, playerName, playerImage, type, message, created);
    }

    /// <summary>
    /// Not reversed, unlike Conversation: with ids 1 to 5 and a limit of 3, the caller gets 5, 4,
    /// 3.
    /// </summary>
    public IReadOnlyList<PublicMessage> PublicHistory(int limit)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, player_id, frame_id, player_name, player_image, type, message, created FROM public_chat_messages
            ORDER BY id DESC LIMIT $n
            """;
        command.Parameters.AddWithValue("$n", limit);
        var rows = new List<PublicMessage>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(Read(reader));
        return rows;
    }

    /// <summary>
    /// File name and account must match in the same row. ExecuteScalar gives null when no row does,
    /// so an unknown file and another account's file both answer false.
    /// </summary>
    public bool IsClipOf(long accountId, string clipFileName)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM voice_clips WHERE file_name = $file AND account_id = $account";
        command.Parameters.AddWithValue("$file", clipFileName);
        command.Parameters.AddWithValue("$account", accountId);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Relies on the column order of the SELECT in PublicHistory, which is also the parameter order
    /// of PublicMessage.
    /// </summary>
    private static PublicMessage Read(SqliteDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetInt32(5), reader.GetString(6), reader.GetString(7));
}
