using System.Security.Cryptography;
using System.Text;

namespace Rollway.Cloud.Accounts;

/// <summary>Salted PBKDF2 (SHA-256) for the games-platform stand-in's passwords.</summary>
public static class PasswordHasher
{
    /// <summary>The current count (OWASP's figure for PBKDF2-SHA256); hashes made at a lower one are
    /// redone at the next good sign-in.</summary>
    public const int Iterations = 600_000;

    public static (string Salt, string Hash) Hash(string password) => Hash(password, Iterations);

    public static (string Salt, string Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Derive(password, salt, iterations)));
    }

    public static bool Verify(string password, string salt, string hash, int iterations)
    {
        byte[] saltBytes, expected;
        try { saltBytes = Convert.FromBase64String(salt); expected = Convert.FromBase64String(hash); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(Derive(password, saltBytes, iterations), expected);
    }

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
}
