using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Server.Data;

/// <summary>
/// Login sessions. Each login gets a session id and a bearer token; only their hashes are stored, and the
/// device id of the login only sealed with the token, so the database alone cannot be used to act as a player.
/// </summary>
public sealed class SessionStore(Database database, TimeProvider time, TimeSpan lifetime)
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] DeviceSealLabel = "brimvale session device id"u8.ToArray();

    /// <summary>Raised with the session's key when a session is ended, so its live connections can be closed.</summary>
    public event Action<string>? Ended;

    /// <summary>Starts a session and returns it with its bearer token; neither the id nor the token is stored in clear.</summary>
    public (Session Session, string Token) Start(long accountId, string deviceId = "")
    {
        var sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        var key = StoredKey.Of(sessionId);
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO sessions (session_hash, token_hash, account_id, created, expires, device_sealed)
            VALUES ($session, $hash, $account, $created, $expires, $device)
            """;
        command.Parameters.AddWithValue("$session", key);
        command.Parameters.AddWithValue("$hash", StoredKey.Of(token));
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$created", ServerTime.Text(now));
        command.Parameters.AddWithValue("$expires", ServerTime.Text(now + lifetime));
        command.Parameters.AddWithValue("$device", Seal(token, deviceId));
        command.ExecuteNonQuery();
        return (new Session(key, accountId, deviceId) { SessionId = sessionId }, token);
    }

    /// <summary>The live session of a bearer token, or null when it is unknown, ended or expired.</summary>
    public Session? FindLive(string token)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT session_hash, account_id, device_sealed FROM sessions
            WHERE token_hash = $hash AND ended = 0 AND expires > $now
            """;
        command.Parameters.AddWithValue("$hash", StoredKey.Of(token));
        command.Parameters.AddWithValue("$now", ServerTime.Text(time.GetUtcNow()));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Session(reader.GetString(0), reader.GetInt64(1), Unseal(token, reader.GetString(2))) : null;
    }

    /// <summary>The live session of a session id sent in a body, or null when it is unknown, ended or expired.</summary>
    public Session? FindLiveById(string sessionId)
    {
        if (sessionId.Length == 0)
            return null;
        var key = StoredKey.Of(sessionId);
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id FROM sessions WHERE session_hash = $session AND ended = 0 AND expires > $now";
        command.Parameters.AddWithValue("$session", key);
        command.Parameters.AddWithValue("$now", ServerTime.Text(time.GetUtcNow()));
        return command.ExecuteScalar() is long id ? new Session(key, id, "") { SessionId = sessionId } : null;
    }

    /// <summary>Ends every session of an account, and closes their socket connections.</summary>
    public void EndAll(long accountId)
    {
        var keys = new List<string>();
        using (var connection = database.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE sessions SET ended = 1 WHERE account_id = $account AND ended = 0 RETURNING session_hash";
            command.Parameters.AddWithValue("$account", accountId);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                keys.Add(reader.GetString(0));
        }
        foreach (var key in keys)
            Ended?.Invoke(key);
    }

    /// <summary>Ends the session: its token stops working and its socket connections are closed.</summary>
    public void End(Session session)
    {
        using (var connection = database.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE sessions SET ended = 1 WHERE session_hash = $session";
            command.Parameters.AddWithValue("$session", session.SessionKey);
            command.ExecuteNonQuery();
        }
        Ended?.Invoke(session.SessionKey);
    }

    // The device id is reported back in the player record; sealed with the token, only the login itself can read it.
    private static string Seal(string token, string deviceId)
    {
        if (deviceId.Length == 0)
            return "";
        var plain = Encoding.UTF8.GetBytes(deviceId);
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(SealKey(token), TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize));
        return Convert.ToBase64String(sealedBytes);
    }

    private static string Unseal(string token, string sealedText)
    {
        const int header = NonceSize + TagSize;
        if (sealedText.Length == 0)
            return "";
        try
        {
            var sealedBytes = Convert.FromBase64String(sealedText);
            if (sealedBytes.Length < header)
                return "";
            var plain = new byte[sealedBytes.Length - header];
            using var aes = new AesGcm(SealKey(token), TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(header), sealedBytes.AsSpan(NonceSize, TagSize), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return "";
        }
    }

    private static byte[] SealKey(string token) => HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(token), 32, info: DeviceSealLabel);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
