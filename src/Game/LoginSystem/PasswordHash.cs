using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Morvane.LoginSystem;

/// <summary>
/// Salted slow hashes of passwords, kept as one self-describing text:
/// "pbkdf2-sha256$iterations$salt$hash" (salt and hash in Base64). The work factor travels
/// with every hash, so raising <see cref="DefaultIterations"/> later still verifies the old
/// ones and lets their owner re-hash them at the next successful check. The account service
/// compiles this same file, so the game and the service agree on the form.
/// </summary>
public static class PasswordHash
{
    public const string Scheme = "pbkdf2-sha256";

    /// <summary>PBKDF2 with HMAC-SHA-256 at a work factor for today's hardware.</summary>
    public const int DefaultIterations = 600_000;

    /// <summary>Below this a hash is too cheap to be worth keeping; above the maximum a stored text could stall a check.</summary>
    public const int MinimumIterations = 1_000;

    public const int MaximumIterations = 10_000_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password, int iterations = DefaultIterations)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, MinimumIterations);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(iterations, MaximumIterations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether the password gives the stored hash; false for a text that is not a hash of this form.</summary>
    public static bool Verify(string password, string stored)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (!TryParse(stored, out var iterations, out var salt, out var expected))
        {
            return false;
        }

        var actual = Derive(password, salt, iterations, expected.Length);

        // Constant time, so the answer's timing tells nothing about how much of the hash matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Whether a stored hash was made with fewer iterations than wanted now (or is not of this form).</summary>
    public static bool NeedsRehash(string stored, int iterations) =>
        !TryParse(stored, out var storedIterations, out _, out _) || storedIterations < iterations;

    public static bool TryParse(string? stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = (stored ?? string.Empty).Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations is < MinimumIterations or > MaximumIterations)
        {
            return false;
        }

        salt = FromBase64(parts[2]);
        hash = FromBase64(parts[3]);
        return salt.Length >= 8 && hash.Length >= 16;
    }

    private static byte[] FromBase64(string text)
    {
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out var written) ? buffer[..written] : [];
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
}
