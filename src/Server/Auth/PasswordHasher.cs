/*
 * Derives a salted hash from a secret and later checks a secret against the stored text. Hash
 * writes its iteration count and salt into the result, so Verify can repeat the derivation from
 * that text alone. A change to DefaultIterations therefore affects new hashes only.
 */
using System.Security.Cryptography;

namespace Tarvel.Server.Auth;

/// <summary>Salted PBKDF2 (SHA-256) hashes, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
public static class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    public const int DefaultIterations = 100_000;

    public static string Hash(string secret, int iterations = DefaultIterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string secret, string stored)
    {
        try
        {
            var parts = stored.Split('$');
            if (parts.Length != 4 || parts[0] != "pbkdf2-sha256") return false;
            // A count that is no number or too large for an int throws here, and the catches below
            // turn that into a plain mismatch.
            int iterations = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (iterations < 1) return false;
            byte[] salt = Convert.FromBase64String(parts[2]);
            byte[] expected = Convert.FromBase64String(parts[3]);
            byte[] actual = Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
