/*
 * Keeps complaints in two places: a database row for the texts and ids, and a picture file in the
 * "tickets" folder, whose name the row holds. The constructor prepares the folder and table, so
 * Add and Of can count on both. Add stores a ticket, Of rebuilds an account's tickets with full
 * picture paths, and FindPlayer resolves a typed player id. Each call opens its own connection and
 * disposes it.
 */
using System.Security.Cryptography;
using Brimvale.Server.Data;

namespace Brimvale.Server.Endpoints;

/// <summary>Support tickets and reports as SQLite rows; their pictures are files under names the server makes.</summary>
public sealed class SupportStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;
    private readonly string _folder;

    public SupportStore(Database database, TimeProvider time, string dataDirectory)
    {
        _database = database;
        _time = time;
        _folder = Path.Combine(dataDirectory, "tickets");
        Directory.CreateDirectory(_folder);
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // Running this at each start is harmless, but it leaves an existing table as it is: a
        // column added here would not reach a database that already has the table.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS support_tickets (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                protest_ids TEXT NOT NULL,
                description TEXT NOT NULL,
                reported_account_id INTEGER,
                report_message TEXT NOT NULL,
                screenshot TEXT NOT NULL,
                created TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    public long Add(SupportTicket ticket, byte[] png)
    {
        // Sixteen random bytes give 32 hex digits, so names do not collide in practice and nothing
        // the player sent reaches the path.
        var file = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".png";
        // The picture is written before the row, so a row is only inserted once its file is on
        // disk.
        File.WriteAllBytes(Path.Combine(_folder, file), png);
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO support_tickets (account_id, protest_ids, description, reported_account_id, report_message, screenshot, created)
            VALUES ($a, $p, $d, $r, $m, $s, $c) RETURNING id
            """;
        command.Parameters.AddWithValue("$a", ticket.AccountId);
        // Stored as "3,51"; Of splits on the same comma.
        command.Parameters.AddWithValue("$p", string.Join(",", ticket.ProtestIds));
        command.Parameters.AddWithValue("$d", ticket.Description);
        // A parameter needs DBNull to store NULL; a plain null value is not accepted.
        command.Parameters.AddWithValue("$r", (object?)ticket.ReportedAccountId ?? DBNull.Value);
        command.Parameters.AddWithValue("$m", ticket.ReportMessage);
        command.Parameters.AddWithValue("$s", file);
        command.Parameters.AddWithValue("$c", ServerTime.Text(_time.GetUtcNow()));
        // RETURNING makes the insert yield the new id as its single value, which SQLite hands over
        // as a long.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>The account of a player id as players see it (or the account's own number), or null.</summary>
    public long? FindPlayer(string playerId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // The text may match one account's player_id and another's own number. The comparison in
        // ORDER BY is 1 for a player_id match, so descending order prefers it: "12" finds the
        // account with player_id 12 before account number 12.
        command.CommandText = "SELECT id FROM accounts WHERE player_id = $p OR CAST(id AS TEXT) = $p ORDER BY player_id = $p DESC LIMIT 1";
        command.Parameters.AddWithValue("$p", playerId);
        return command.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>The tickets one account sent, oldest first.</summary>
    public List<SupportTicket> Of(long accountId)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, protest_ids, description, reported_account_id, report_message, screenshot FROM support_tickets
            WHERE account_id = $a ORDER BY id
            """;
        command.Parameters.AddWithValue("$a", accountId);
        using var reader = command.ExecuteReader();
        var tickets = new List<SupportTicket>();
        while (reader.Read())
        {
            // The reader's indexes follow the column order of the SELECT above, so the two must
            // change together.
            tickets.Add(new SupportTicket(accountId,
                reader.GetString(1).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(),
                reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.GetString(4))
            {
                Id = reader.GetInt64(0),
                ScreenshotPath = Path.Combine(_folder, reader.GetString(5)),
            });
        }

        return tickets;
    }
}

/// <summary>One ticket: the reasons chosen, the texts as the player wrote them, whom it reports.</summary>
public sealed record SupportTicket(long AccountId, List<int> ProtestIds, string Description, long? ReportedAccountId, string ReportMessage)
{
    /// <summary>
    /// Set only when Of reads the ticket back; one built for Add keeps 0 here and an empty
    /// ScreenshotPath, and Add returns the new id instead.
    /// </summary>
    public long Id { get; init; }

    public string ScreenshotPath { get; init; } = "";
}
