using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Server.Data;

/// <summary>
/// What the database keeps of a secret the client holds (a session id, a device id, a token, a code):
/// its SHA-256, so a copy of the data folder cannot be used to act as a player.
/// </summary>
public static class StoredKey
{
    public static string Of(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether a secret is the one a stored key was made from, compared in constant time.</summary>
    public static bool Matches(string storedKey, string secret) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(storedKey), Encoding.ASCII.GetBytes(Of(secret)));
}
