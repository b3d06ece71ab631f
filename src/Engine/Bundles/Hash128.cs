/*
 * Holds a 128-bit value as two unsigned 64-bit halves, so equality, ordering and hashing need no
 * byte array. Raw bytes enter through FromBytes, which Compute also uses for its digest, and text
 * enters through TryParse, which Parse wraps. Both routes put the first byte in the top of the
 * high half, so bytes, text and sort order agree.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>A 128-bit content hash; compares by value, prints as 32 lower-case hex digits. The default value is the zero hash.</summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    private readonly ulong _hi;
    private readonly ulong _lo;

    public Hash128(ulong hi, ulong lo)
    {
        _hi = hi;
        _lo = lo;
    }

    public static Hash128 Zero => default;

    /// <summary>False for the zero hash.</summary>
    public bool IsValid => _hi != 0 || _lo != 0;

    /// <summary>The MD5 digest of <paramref name="data"/> as a hash.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> d = stackalloc byte[16];
        MD5.HashData(data, d);
        return FromBytes(d);
    }

    public static Hash128 FromBytes(ReadOnlySpan<byte> sixteen)
    {
        if (sixteen.Length != 16) throw new ArgumentException("A 128-bit hash has 16 bytes.", nameof(sixteen));
        // Big-endian reads keep byte order in the text: bytes 01 02 followed by zeros print as
        // "0102" and 28 zeros.
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen), System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteen[8..]));
    }

    /// <summary>
    /// Null also ends in FormatException, since TryParse returns false for it.
    /// </summary>
    public static Hash128 Parse(string hex) =>
        TryParse(hex, out var h) ? h : throw new FormatException($"'{hex}' is not 32 hex digits.");

    public static bool TryParse(string? hex, out Hash128 hash)
    {
        hash = default;
        if (hex is null || hex.Length != 32) return false;
        // AllowHexSpecifier alone accepts either letter case but rejects signs, spaces and a "0x"
        // prefix.
        if (!ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)) return false;
        if (!ulong.TryParse(hex.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)) return false;
        // Set only once both halves parse; 32 zeros succeed, yet give a hash whose IsValid is
        // false.
        hash = new Hash128(hi, lo);
        return true;
    }

    /// <summary>
    /// Padding each half to 16 digits keeps leading zeros, which TryParse's length check needs.
    /// </summary>
    public override string ToString() => _hi.ToString("x16", CultureInfo.InvariantCulture) + _lo.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => _hi == other._hi && _lo == other._lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_hi, _lo);
    public int CompareTo(Hash128 other) => _hi != other._hi ? _hi.CompareTo(other._hi) : _lo.CompareTo(other._lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
