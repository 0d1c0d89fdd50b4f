using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavren.LocalService;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, stored as "scheme$iterations$salt$hash". Accounts are
/// kept in the digest form ("md5-pbkdf2-sha256"): the slow hash of the password's MD5 digest,
/// which is all the older TCP client ever sends, so one verifier serves both stacks; the web
/// gateway digests the typed password the same way first. Accounts made before that carry the
/// plain form ("pbkdf2-sha256", the slow hash of the password itself) until their next web
/// sign-in re-hashes them.
/// </summary>
public static class PasswordHasher
{
    public const int DefaultIterations = 210_000;
    public const int MinimumIterations = 100_000;
    public const string PlainScheme = "pbkdf2-sha256";
    public const string DigestScheme = "md5-pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    [ThreadStatic]
    private static long s_iterations;

    /// <summary>PBKDF2 iterations computed on this thread so far: the work a sign-in cost, whatever its answer.</summary>
    internal static long IterationsOnThisThread => s_iterations;

    /// <summary>The MD5 digest of the UTF-8 password as 32 lowercase hex digits, as the TCP client sends it.</summary>
    public static string Digest(string password) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>The stored form of an account password: the slow hash of its digest.</summary>
    public static string HashDigest(string digest, int iterations) => HashWith(DigestScheme, digest, iterations);

    /// <summary>The plain form, kept for accounts made before the digest form.</summary>
    public static string Hash(string password, int iterations) => HashWith(PlainScheme, password, iterations);

    /// <summary>True when <paramref name="stored"/> is a slow hash of a digest rather than of the password itself.</summary>
    public static bool IsDigestForm(string stored) => stored.StartsWith(DigestScheme + "$", StringComparison.Ordinal);

    private static string HashWith(string scheme, string secret, int iterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        s_iterations += iterations;
        return string.Join('$', scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// True when <paramref name="secret"/> matches the stored hash of either form (the digest for
    /// the digest form, the password for the plain one); false for any malformed hash.
    /// </summary>
    public static bool Verify(string secret, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] is not (PlainScheme or DigestScheme)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1) return false;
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
        var actual = Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        s_iterations += iterations;
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
