using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Server.Data;

/// <summary>
/// Login sessions. Each login gets a session id and a bearer token; only a hash of the token
/// is stored, so the database alone cannot be used to act as a player.
/// </summary>
public sealed class SessionStore(Database database, TimeProvider time, TimeSpan lifetime)
{
    /// <summary>Starts a session and returns it with its bearer token, which is never stored in clear.</summary>
    public (Session Session, string Token) Start(long accountId)
    {
        var sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO sessions (session_id, token_hash, account_id, created, expires)
            VALUES ($session, $hash, $account, $created, $expires)
            """;
        command.Parameters.AddWithValue("$session", sessionId);
        command.Parameters.AddWithValue("$hash", Hash(token));
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$created", ServerTime.Text(now));
        command.Parameters.AddWithValue("$expires", ServerTime.Text(now + lifetime));
        command.ExecuteNonQuery();
        return (new Session(sessionId, accountId), token);
    }

    /// <summary>The live session of a bearer token, or null when it is unknown, ended or expired.</summary>
    public Session? FindLive(string token)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT session_id, account_id FROM sessions
            WHERE token_hash = $hash AND ended = 0 AND expires > $now
            """;
        command.Parameters.AddWithValue("$hash", Hash(token));
        command.Parameters.AddWithValue("$now", ServerTime.Text(time.GetUtcNow()));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Session(reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>The live session of a session id sent in a body, or null when it is unknown, ended or expired.</summary>
    public Session? FindLiveById(string sessionId)
    {
        if (sessionId.Length == 0)
            return null;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT session_id, account_id FROM sessions WHERE session_id = $session AND ended = 0 AND expires > $now";
        command.Parameters.AddWithValue("$session", sessionId);
        command.Parameters.AddWithValue("$now", ServerTime.Text(time.GetUtcNow()));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Session(reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>Ends every session of an account.</summary>
    public void EndAll(long accountId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE sessions SET ended = 1 WHERE account_id = $account";
        command.Parameters.AddWithValue("$account", accountId);
        command.ExecuteNonQuery();
    }

    public void End(string sessionId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE sessions SET ended = 1 WHERE session_id = $session";
        command.Parameters.AddWithValue("$session", sessionId);
        command.ExecuteNonQuery();
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
