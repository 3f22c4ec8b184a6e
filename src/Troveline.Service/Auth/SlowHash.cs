using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Troveline.Service.Auth;

/// <summary>Salted PBKDF2-SHA256 for passwords and locker codes, stored as
/// "pbkdf2-sha256$iterations$salt$hash" (base64), so the iteration count can rise without breaking old rows.</summary>
public static class SlowHash
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>The stored value of an account nobody signs in as: no secret verifies against it, and it costs
    /// no hashing to make.</summary>
    public const string NoSecret = "!";

    public static string Hash(string secret, int iterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations), "PBKDF2 needs at least one iteration.");
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so the joined string splits back into exactly four parts.
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Compares in constant time; false for a malformed stored value.</summary>
    public static bool Verify(string secret, string stored)
    {
        var parts = stored.Split('$');
        // NumberStyles.None refuses signs, spaces and separators, so "+5" or " 5" counts as
        // malformed. The range check repeats the precondition of Hash, which keeps a stored 0 from
        // reaching Pbkdf2.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
