namespace Brimvale.Server.Data;

/// <summary>
/// The logins attached to an account after it was made (a number, a Facebook id, a Google id), the numbers
/// waiting for their one-time code before they are attached, and the removal of an account.
/// </summary>
public sealed class AccountLinkStore
{
    private readonly Database _database;

    public AccountLinkStore(Database database)
    {
        _database = database;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS pending_mobile_binds (
                mobile TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id)
            );
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Remembers that a code sent for a number will attach it to this account.</summary>
    public void AwaitMobile(long accountId, string mobile)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO pending_mobile_binds (mobile, account_id) VALUES ($m, $a)
            ON CONFLICT (mobile) DO UPDATE SET account_id = excluded.account_id
            """;
        command.Parameters.AddWithValue("$m", mobile);
        command.Parameters.AddWithValue("$a", accountId);
        command.ExecuteNonQuery();
    }

    public void ForgetMobile(string mobile)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM pending_mobile_binds WHERE mobile = $m";
        command.Parameters.AddWithValue("$m", mobile);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// After a right code: attaches a waiting number to its account, unless another account took the number in
    /// the meantime. Returns the account it went to, or null when none was waiting or it was taken.
    /// </summary>
    public long? CompleteMobile(string mobile)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        using var take = connection.CreateCommand();
        take.CommandText = "DELETE FROM pending_mobile_binds WHERE mobile = $m RETURNING account_id";
        take.Parameters.AddWithValue("$m", mobile);
        if (take.ExecuteScalar() is not long accountId)
            return null;
        using var attach = connection.CreateCommand();
        attach.CommandText = """
            UPDATE accounts SET mobile = $m
            WHERE id = $a AND mobile = '' AND NOT EXISTS (SELECT 1 FROM accounts WHERE mobile = $m)
            """;
        attach.Parameters.AddWithValue("$m", mobile);
        attach.Parameters.AddWithValue("$a", accountId);
        var attached = attach.ExecuteNonQuery() == 1;
        transaction.Commit();
        return attached ? accountId : null;
    }

    /// <summary>
    /// Attaches a Facebook (2) or Google (3) id to an account whose own slot is empty, when no account holds it.
    /// </summary>
    public bool AttachSocial(long accountId, int kind, string socialId)
    {
        var column = Endpoints.MenuStore.LoginColumn(kind);
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            UPDATE accounts SET {column} = $s
            WHERE id = $a AND {column} = '' AND NOT EXISTS (SELECT 1 FROM accounts WHERE {column} = $s)
            """;
        command.Parameters.AddWithValue("$s", socialId);
        command.Parameters.AddWithValue("$a", accountId);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Removes an account and every row that hangs on it (whatever table holds a reference to the account),
    /// in one transaction; ending its sessions first is the caller's part.
    /// </summary>
    public void Delete(long accountId)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        var references = new List<(string Table, string Column)>();
        using (var find = connection.CreateCommand())
        {
            find.CommandText = """
                SELECT m.name, f."from" FROM sqlite_master m JOIN pragma_foreign_key_list(m.name) f
                WHERE m.type = 'table' AND f."table" = 'accounts'
                """;
            using var reader = find.ExecuteReader();
            while (reader.Read())
                references.Add((reader.GetString(0), reader.GetString(1)));
        }

        using (var unverify = connection.CreateCommand())
        {
            unverify.CommandText = "DELETE FROM verified_mobile_devices WHERE mobile <> '' AND mobile = (SELECT mobile FROM accounts WHERE id = $a)";
            unverify.Parameters.AddWithValue("$a", accountId);
            unverify.ExecuteNonQuery();
        }

        // The names come from the database's own schema, never from a request.
        foreach (var (table, column) in references)
        {
            using var delete = connection.CreateCommand();
            delete.CommandText = $"DELETE FROM \"{table.Replace("\"", "\"\"")}\" WHERE \"{column.Replace("\"", "\"\"")}\" = $a";
            delete.Parameters.AddWithValue("$a", accountId);
            delete.ExecuteNonQuery();
        }

        using var account = connection.CreateCommand();
        account.CommandText = "DELETE FROM accounts WHERE id = $a";
        account.Parameters.AddWithValue("$a", accountId);
        account.ExecuteNonQuery();
        transaction.Commit();
    }
}
