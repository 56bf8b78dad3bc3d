/*
 * Keeps one password hash per account in a table of the shared database. The constructor creates
 * the table, so setting and checking can count on it being there. Each call opens its own
 * connection, and hashing and comparing are left to LocalPassword.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Auth;

/// <summary>The passwords mobile accounts set after proving their number; kept only as salted hashes.</summary>
public sealed class MobilePasswords
{
    private readonly Database _database;

    public MobilePasswords(Database database)
    {
        _database = database;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS mobile_passwords (
                account_id INTEGER PRIMARY KEY,
                password_hash TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Nothing here checks who is asking: SetPassword calls this only after the code for the number
    /// was accepted.
    /// </summary>
    public void Set(long accountId, string password)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        // One row per account: a second password replaces the first hash, so the old password
        // stops matching.
        command.CommandText = """
            INSERT INTO mobile_passwords (account_id, password_hash) VALUES ($a, $h)
            ON CONFLICT (account_id) DO UPDATE SET password_hash = excluded.password_hash;
            """;
        command.Parameters.AddWithValue("$a", accountId);
        command.Parameters.AddWithValue("$h", LocalPassword.Hash(password));
        command.ExecuteNonQuery();
    }

    public bool Verify(long accountId, string password)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT password_hash FROM mobile_passwords WHERE account_id = $a";
        command.Parameters.AddWithValue("$a", accountId);
        // An account that never set a password has no row, so the scalar is null and the answer is
        // false, the same as for a wrong password.
        return command.ExecuteScalar() is string stored && LocalPassword.Verify(stored, password);
    }
}
