using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Moonshell.ContentFormat;

/// <summary>
/// The signed record published beside a file the client downloads ("res_map.txt.sig" beside a
/// version's map, "Res.zip.sig" beside the first-install archive). It leaves the file itself as it
/// is and signs a statement about it, one "key: value" line each:
/// <code>
/// moonshell-signed 1
/// file: res_map.txt
/// version: 1.0.1
/// release: 7
/// size: 2048
/// sha256: (64 hex digits of the file's exact bytes)
/// unpacked: 51234567        (archives only: the bytes all entries unpack to)
/// signature: (Base64 Ed25519 signature of every line above, each ending in "\n")
/// </code>
/// "release" is a number the publisher only ever raises; the client keeps the highest release it
/// installed and refuses an older one, so a server (or anyone on the path) answering an older
/// version cannot roll the device back. A deliberate rollback is published as a new release.
/// </summary>
public sealed class SignedRecord
{
    public const string Header = "moonshell-signed 1";

    /// <summary>The most bytes a record may have; it is fetched with this cap.</summary>
    public const int MaxBytes = 4096;

    public required string File { get; init; }
    public required string Version { get; init; }
    public required long Release { get; init; }
    public required long Size { get; init; }
    public required string Sha256 { get; init; }

    /// <summary>Archives: the total size of the unpacked entries; -1 when the record has none.</summary>
    public long Unpacked { get; init; } = -1;

    /// <summary>The lines that are signed, each ending in "\n".</summary>
    public string SignedText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("file: ").Append(File).Append('\n');
        sb.Append("version: ").Append(Version).Append('\n');
        sb.Append("release: ").Append(Release.ToString(inv)).Append('\n');
        sb.Append("size: ").Append(Size.ToString(inv)).Append('\n');
        sb.Append("sha256: ").Append(Sha256).Append('\n');
        if (Unpacked >= 0) sb.Append("unpacked: ").Append(Unpacked.ToString(inv)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The record of <paramref name="bytes"/>.</summary>
    public static SignedRecord Describe(string file, string version, long release, ReadOnlySpan<byte> bytes, long unpacked = -1) => new()
    {
        File = file,
        Version = version,
        Release = release,
        Size = bytes.Length,
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
        Unpacked = unpacked,
    };

    /// <summary>The whole record text, signed with <paramref name="key"/>.</summary>
    public string Sign(Key key)
    {
        var text = SignedText();
        var signature = SignatureAlgorithm.Ed25519.Sign(key, Encoding.UTF8.GetBytes(text));
        return text + "signature: " + Convert.ToBase64String(signature) + "\n";
    }

    /// <summary>True when <paramref name="bytes"/> are the file this record describes.</summary>
    public bool Matches(ReadOnlySpan<byte> bytes) =>
        bytes.Length == Size && string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), Sha256, StringComparison.Ordinal);

    /// <summary>True when the file at <paramref name="path"/> is the one this record describes (read as a stream).</summary>
    public bool MatchesFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (fs.Length != Size) return false;
        return string.Equals(Convert.ToHexStringLower(SHA256.HashData(fs)), Sha256, StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses and checks a record: its form, and its signature by <paramref name="publicKeyBase64"/>.
    /// Null with the reason in <paramref name="problem"/> when anything is wrong.
    /// </summary>
    public static SignedRecord? Verify(byte[]? text, string? publicKeyBase64, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(publicKeyBase64)) { problem = "the package carries no public key"; return null; }
        if (text is null || text.Length == 0) { problem = "the signature is missing"; return null; }
        if (text.Length > MaxBytes) { problem = "the signed record is too long"; return null; }
        string all;
        try { all = new UTF8Encoding(false, true).GetString(text); }
        catch (DecoderFallbackException) { problem = "the signed record is not UTF-8 text"; return null; }
        all = all.Replace("\r", "", StringComparison.Ordinal);
        if (!all.StartsWith(Header + "\n", StringComparison.Ordinal)) { problem = "the signature is not a signed record of this format"; return null; }
        int sigAt = all.IndexOf("\nsignature: ", StringComparison.Ordinal);
        if (sigAt < 0) { problem = "the signed record has no signature line"; return null; }
        var signed = all[..(sigAt + 1)];
        var sigText = all[(sigAt + "\nsignature: ".Length)..].Trim();
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in signed.Split('\n').Skip(1))
        {
            if (line.Length == 0) continue;
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0 || !fields.TryAdd(line[..colon], line[(colon + 2)..])) { problem = "the signed record has a malformed line"; return null; }
        }
        byte[] keyBytes, signature;
        try
        {
            keyBytes = Convert.FromBase64String(publicKeyBase64.Trim());
            signature = Convert.FromBase64String(sigText);
        }
        catch (FormatException)
        {
            problem = "the key or the signature is not Base64";
            return null;
        }
        var algorithm = SignatureAlgorithm.Ed25519;
        if (!PublicKey.TryImport(algorithm, keyBytes, KeyBlobFormat.RawPublicKey, out var key) || key is null)
        {
            problem = "the public key is not an Ed25519 key";
            return null;
        }
        if (signature.Length != algorithm.SignatureSize || !algorithm.Verify(key, Encoding.UTF8.GetBytes(signed), signature))
        {
            problem = "the signature does not match";
            return null;
        }
        var inv = CultureInfo.InvariantCulture;
        if (!fields.TryGetValue("file", out var file) || !fields.TryGetValue("version", out var version)
            || !fields.TryGetValue("release", out var rel) || !long.TryParse(rel, NumberStyles.None, inv, out var release)
            || !fields.TryGetValue("size", out var sz) || !long.TryParse(sz, NumberStyles.None, inv, out var size)
            || !fields.TryGetValue("sha256", out var sha) || sha.Length != 64)
        {
            problem = "the signed record lacks a field";
            return null;
        }
        long unpacked = -1;
        if (fields.TryGetValue("unpacked", out var up) && !long.TryParse(up, NumberStyles.None, inv, out unpacked))
        {
            problem = "the signed record lacks a field";
            return null;
        }
        return new SignedRecord { File = file, Version = version, Release = release, Size = size, Sha256 = sha, Unpacked = unpacked };
    }
}
