using System.Security.Cryptography;

namespace Moonshell.ContentFormat;

/// <summary>The digest a resource map gives each bundle: MD5, written as lower-case hex.</summary>
public static class ContentDigest
{
    /// <summary>The lower-case hex MD5 of <paramref name="bytes"/>, as resource maps write it.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>True when the bytes have the digest the map names (hex compared without regard to case).</summary>
    public static bool MatchesDigest(ReadOnlySpan<byte> bytes, string? md5) =>
        !string.IsNullOrEmpty(md5) && string.Equals(Md5Hex(bytes), md5, StringComparison.OrdinalIgnoreCase);
}
