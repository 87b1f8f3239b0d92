using System.Security.Cryptography;
using System.Text;

namespace Tumble.Server.Storage;

/// <summary>The secret of one membership: 128 random bits as hex, kept only as its SHA-256.</summary>
public static class MemberSecret
{
    public const int Length = 32;

    public static string New() => RandomNumberGenerator.GetHexString(Length, lowercase: true);

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether <paramref name="secret"/> is the one whose hash is stored; in the same time whatever it is.</summary>
    public static bool Matches(string? secret, string storedHash) => HashMatches(secret is null ? null : Hash(secret), storedHash);

    /// <summary>Whether <paramref name="hash"/> (of the secret a post carried) is the stored one; in the same time whatever it is.</summary>
    public static bool HashMatches(string? hash, string storedHash)
    {
        if (hash is null || storedHash.Length == 0) return false;
        return CryptographicOperations.FixedTimeEquals(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(hash.AsSpan()),
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(storedHash.AsSpan()));
    }
}
