/*
 * Checks the password hashing in Utils against a plain PBKDF2 written here. The published RFC 6070
 * vectors are run through both implementations first, so the local one can then supply expected
 * values for inputs that have no published result. The remaining tests fix the iteration count,
 * the output format and the shortest salt allowed.
 */
using System.Security.Cryptography;
using System.Text;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class PasswordHashTests
{
    /// <summary>PBKDF2 written out from its definition, one HMAC-SHA1 at a time.</summary>
    static byte[] ReferencePbkdf2(byte[] password, byte[] salt, int iterations, int length)
    {
        using HMACSHA1 hmac = new(password);
        // Rounds up to whole 20-byte SHA-1 blocks: 25 bytes need (25 + 19) / 20 = 2 blocks, and
        // the surplus is cut off at the end.
        int blocks = (length + 19) / 20;
        byte[] output = new byte[blocks * 20];
        for (int block = 1; block <= blocks; block++)
        {
            // The block number, counted from 1, follows the salt as four bytes with the highest
            // first. It is what makes each block differ.
            byte[] first = [.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block];
            byte[] u = hmac.ComputeHash(first);
            byte[] t = (byte[])u.Clone();
            // Starts at 1 because the first HMAC is already in t; with one iteration the loop does
            // not run.
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int k = 0; k < t.Length; k++) t[k] ^= u[k];
            }
            t.CopyTo(output, (block - 1) * 20);
        }
        return output[..length];
    }

    // RFC 6070 (the run with 16777216 iterations is left out for time).
    public static TheoryData<string, string, int, int, string> Rfc6070 => new()
    {
        { "password", "salt", 1, 20, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6" },
        { "password", "salt", 2, 20, "ea600e44311f192490414fa62d3027f05da0c066" },
        { "password", "salt", 4096, 20, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633" },
        { "passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc" },
        { "pass\0word", "sa\0lt", 4096, 16, "56fa6aa75548099dcc37d7f03425e0c3" },
    };

    /// <summary>
    /// The 25-byte case needs a second, shortened block, and the one with \0 shows that a zero
    /// character does not end the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rfc6070))]
    public void Derivation_matches_rfc_6070(string password, string salt, int iterations, int length, string expectedHex)
    {
        byte[] p = Encoding.UTF8.GetBytes(password);
        byte[] s = Encoding.UTF8.GetBytes(salt);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(ReferencePbkdf2(p, s, iterations, length)));
        Assert.Equal(expectedHex, Convert.ToHexStringLower(Utils.Pbkdf2Sha1(p, s, iterations, length)));
    }

    [Theory]
    [InlineData("secret", "at_least_eight")]
    [InlineData("", "server-salt-alice")]
    [InlineData("pässwörd ✓", "saltsalt")]
    [InlineData("x", "ääää")] // four characters, eight bytes of UTF-8: long enough
    public void Hash_is_Pbkdf2Sha1_with_10000_iterations_as_upper_case_hex(string text, string salt)
    {
        string hash = Utils.PBKDF2Hash(text, salt);
        // 20 bytes come out as the 40 hex digits matched below. An empty password is accepted;
        // only the salt has a minimum length.
        string expected = Convert.ToHexString(ReferencePbkdf2(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(salt), 10000, 20));
        Assert.Equal(expected, hash);
        Assert.Matches("^[0-9A-F]{40}$", hash);
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters, and seven is one too few.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1234567")]
    [InlineData("äää")] // six bytes of UTF-8
    public void Salt_shorter_than_eight_bytes_is_refused(string salt) =>
        Assert.Throws<ArgumentException>(() => Utils.PBKDF2Hash("password", salt));
}
