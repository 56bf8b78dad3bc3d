using System.Globalization;
using Brimvale.Rules;
using Brimvale.Server.Data;

namespace Brimvale.Server.Game;

/// <summary>What the socket side needs of the accounts: the player behind a session id, gold in and out, and experience.</summary>
public sealed class GameAccounts(Database database, AccountStore accounts, TimeProvider time, ExperienceTable? experience = null)
{
    /// <summary>The player of a live session id, or null when the id is unknown, ended or expired.</summary>
    public PlayerLogin? FindBySessionId(string sessionId)
    {
        if (sessionId.Length == 0)
            return null;
        long accountId;
        using (var connection = database.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT account_id FROM sessions
                WHERE session_hash = $session AND ended = 0 AND expires > $now
                """;
            command.Parameters.AddWithValue("$session", StoredKey.Of(sessionId));
            command.Parameters.AddWithValue("$now", ServerTime.Text(time.GetUtcNow()));
            if (command.ExecuteScalar() is not long id)
                return null;
            accountId = id;
        }
        if (accounts.Get(accountId) is not { } account)
            return null;
        return new PlayerLogin(
            account.Id,
            account.Id.ToString(CultureInfo.InvariantCulture),
            account.PlayerId,
            account.UserName,
            account.SelectedItems,
            sessionId);
    }

    public long Gold(long accountId) => accounts.Get(accountId)?.Gold ?? 0;

    /// <summary>Takes gold when the balance covers it, in one statement so two tables cannot both spend it.</summary>
    public bool TryCharge(long accountId, long amount)
    {
        if (amount < 0)
            return false;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET gold = gold - $amount WHERE id = $id AND gold >= $amount";
        command.Parameters.AddWithValue("$amount", amount);
        command.Parameters.AddWithValue("$id", accountId);
        return command.ExecuteNonQuery() == 1;
    }

    public void Pay(long accountId, long amount)
    {
        if (amount <= 0)
            return;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET gold = gold + $amount WHERE id = $id";
        command.Parameters.AddWithValue("$amount", amount);
        command.Parameters.AddWithValue("$id", accountId);
        command.ExecuteNonQuery();
    }

    /// <summary>Adds the experience the table gives for a refereed action; the client's own report counts for nothing.</summary>
    public void AwardExperience(long accountId, string action, GameType rules, bool magic)
    {
        var points = experience?.Points(action, rules, magic) ?? 0;
        if (points <= 0)
            return;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET experience_point = experience_point + $points WHERE id = $id";
        command.Parameters.AddWithValue("$points", points);
        command.Parameters.AddWithValue("$id", accountId);
        command.ExecuteNonQuery();
    }
}
