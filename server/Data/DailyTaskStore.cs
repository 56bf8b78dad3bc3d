/*
 * Keeps one text blob per account, stored and returned without being parsed: Set replaces the
 * whole blob and Get returns the one last saved.
 */
namespace Brimvale.Server.Data;

/// <summary>The daily-task blob each account keeps on the back end.</summary>
public sealed class DailyTaskStore(Database database, TimeProvider time)
{
    public string? Get(long accountId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT blob FROM daily_tasks WHERE account_id = $account";
        command.Parameters.AddWithValue("$account", accountId);
        // ExecuteScalar gives null when no row matches, so an account that has never saved yields
        // null.
        return command.ExecuteScalar() as string;
    }

    public void Set(long accountId, string blob)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // account_id is the primary key, so a second save conflicts and overwrites the blob and
        // its time.
        command.CommandText = """
            INSERT INTO daily_tasks (account_id, blob, updated) VALUES ($account, $blob, $updated)
            ON CONFLICT (account_id) DO UPDATE SET blob = excluded.blob, updated = excluded.updated
            """;
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$blob", blob);
        command.Parameters.AddWithValue("$updated", ServerTime.Text(time.GetUtcNow()));
        command.ExecuteNonQuery();
    }
}
