using System.Reflection;

namespace Moonshell.ContentFormat;

/// <summary>
/// The scramble of scrambled bundles: its own inverse, applied by the content build and undone by the
/// client. The key is fixed when this library is built (the MSBuild property MoonshellScrambleKey,
/// else <see cref="DefaultKey"/>), so the build tool and the client always agree on it.
/// </summary>
public static class ContentScramble
{
    /// <summary>Built-in default of <see cref="Key"/>.</summary>
    public const string DefaultKey = "Mo0nSh3ll#Kx";

    /// <summary>Number of characters of the key.</summary>
    public const int KeyLength = 12;

    /// <summary>The 12-character key; only the low 8 bits of each character are used.</summary>
    public static string Key { get; } = CheckKey(
        typeof(ContentScramble).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Moonshell.ScrambleKey" && !string.IsNullOrEmpty(a.Value))?.Value ?? DefaultKey);

    private static readonly char[] s_key = Key.ToCharArray();

    /// <summary>Scrambles or unscrambles <paramref name="bytes"/> in place with <see cref="Key"/>; returns the same array.</summary>
    public static byte[] Apply(byte[] bytes) => Apply(bytes, s_key);

    /// <summary>
    /// Scrambles or unscrambles in place: byte p for p = 1, 2, 4, 8, ... is xor-ed with key
    /// character 0, 1, 2, ... (wrapping after the last). Returns the same array.
    /// </summary>
    public static byte[] Apply(byte[] bytes, ReadOnlySpan<char> key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 2) return bytes;
        int k = 0;
        // long: doubling past 2^30 must end the walk, not wrap around.
        for (long p = 1; p < bytes.Length; p *= 2)
        {
            bytes[p] ^= (byte)key[k];
            k = (k + 1) % key.Length;
        }
        return bytes;
    }

    private static string CheckKey(string key)
    {
        if (key.Length != KeyLength)
            throw new InvalidOperationException($"The bundle scramble key must have {KeyLength} characters; the build gave {key.Length}.");
        return key;
    }
}
