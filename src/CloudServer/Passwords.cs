/*
 * Turns passwords into self-describing hash strings and checks passwords against them. Hash draws
 * a new salt each time, so equal passwords give different strings; Verify reads the salt and
 * iteration count back from the stored string and repeats the derivation.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Seekwood.CloudServer;

/// <summary>Salted PBKDF2 (SHA-512) password hashes, stored as "pbkdf2-sha512$iterations$salt$hash".</summary>
public static class Passwords
{
    /// <summary>
    /// Can be raised without breaking stored hashes, since each carries its own count; only new
    /// hashes use the new value.
    /// </summary>
    public const int ITERATIONS = 100_000;
    private const int SALT_BYTES = 16, HASH_BYTES = 32;
    private const string SCHEME = "pbkdf2-sha512";

    // a wrong name costs as much as a wrong password, so the answer time does not tell names apart
    private static readonly string DUMMY = Hash("not a password of anyone");

    public static string Hash(string a_password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        var hash = Rfc2898DeriveBytes.Pbkdf2(a_password, salt, ITERATIONS, HashAlgorithmName.SHA512, HASH_BYTES);
        return SCHEME + "$" + ITERATIONS.ToString(CultureInfo.InvariantCulture) + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(hash);
    }

    public static bool Verify(string a_password, string? a_stored)
    {
        if (a_stored == null) { Verify(a_password, DUMMY); return false; }
        var parts = a_stored.Split('$');
        // A malformed string counts as a wrong password, not an error; bad Base64 ends the same
        // way below.
        if (parts.Length != 4 || parts[0] != SCHEME || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(a_password, salt, iterations, HashAlgorithmName.SHA512, expected.Length);
            // Compares without stopping at the first differing byte, so timing does not show how
            // much matched.
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException) { return false; }
    }
}
