/*
 * Hash turns a password into one self-describing string, and Verify repeats the derivation with
 * the salt, iteration count and hash length read from that string, then compares the results.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Server.Data;

/// <summary>Passwords of the local sign-in, kept as salted PBKDF2 hashes: "pbkdf2-sha256$iterations$salt$hash".</summary>
public static class LocalPassword
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// The salt is random, so hashing one password twice gives different strings; compare through
    /// Verify, not by equality.
    /// </summary>
    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so splitting yields exactly four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string stored, string password)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            // Using the stored count keeps existing hashes verifiable after Iterations changes.
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            // Malformed Base64 counts as a mismatch.
            return false;
        }
    }
}
