using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Outbreak.Game.Persistence;

/// <summary>
/// What the accounts table stores of a password: never the hash a client sent, but a salted slow hash
/// of it, "pbkdf2-sha256$rounds$salt$hash" (salt and hash in base64; PBKDF2-HMAC-SHA256, a random
/// 16-byte salt per account). Older rows hold the client's hash itself (40 hexadecimal digits); such a
/// row still verifies by exact comparison, once, and is then rewritten. CPU-heavy: run off the
/// database thread.
/// </summary>
static class PasswordHash
{
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16;
    const int HashBytes = 32;

    /// <summary>The stored form of <paramref name="password"/> with a fresh salt.</summary>
    public static string Create(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="password"/> is the one <paramref name="stored"/> was made
    /// from (or, for an old row, is exactly it). False for a row in neither form.</summary>
    public static bool Verify(string password, string? stored)
    {
        if (stored == null) return false;
        if (IsLegacy(stored))
            return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(password));
        if (!TryParse(stored, out int iterations, out byte[] salt, out byte[] expected)) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations, expected.Length), expected);
    }

    /// <summary>The form rows had before the server hashed again: the client's hash as 40 hex digits.</summary>
    public static bool IsLegacy(string stored) => stored.Length == 40 && stored.All(char.IsAsciiHexDigit);

    static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length > 0 && hash.Length > 0;
    }

    static byte[] Derive(string password, byte[] salt, int iterations, int length = HashBytes) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
}
