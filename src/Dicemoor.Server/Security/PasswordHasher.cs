/*
 * Turns a password into one text of four parts joined by '$' (scheme, iterations, salt, hash) and
 * checks passwords against such texts. Verify derives with the iterations stored in the text, so
 * changing the setting does not invalidate existing hashes. NeedsRehash is also true for a text
 * WorkOf cannot read.
 */
using System.Security.Cryptography;

namespace Dicemoor.Server.Security;

/// <summary>Salted PBKDF2-SHA256. The stored form carries its own work factor so it can be raised later.</summary>
public sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so splitting on it gives back exactly these parts.
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>True when the stored hash was made with less work than this hasher does now.</summary>
    public bool NeedsRehash(string stored) => WorkOf(stored) is not { } work || work < iterations;

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // WorkOf has checked that there are four parts, which the indexes below rely on.
        if (WorkOf(stored) is not { } work) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, work, HashAlgorithmName.SHA256, expected.Length);
        // The comparison time does not reveal how many leading bytes matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static int? WorkOf(string stored)
    {
        var parts = stored.Split('$');
        return parts.Length == 4 && parts[0] == Scheme && int.TryParse(parts[1], out var work) && work >= 1 ? work : null;
    }
}
