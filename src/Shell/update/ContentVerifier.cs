using Moonshell.ContentFormat;

namespace Moonshell.Update;

/// <summary>
/// Checks of downloaded content before anything of it is used: the signed record beside a file
/// (<see cref="SignedRecord"/>: its Ed25519 signature by the package's public key, the file's name,
/// size and SHA-256, the version and the release), and each bundle's MD5 against the signed map.
/// </summary>
public static class ContentVerifier
{
    public const string SignatureFileName = "res_map.txt.sig";

    /// <summary>The key of "local_config.json" that holds the Base64 raw Ed25519 public key.</summary>
    public const string PublicKeyConfigKey = "ResMapPublicKey";

    /// <summary>
    /// True when <paramref name="signatureText"/> is a valid signed record, by the key
    /// <paramref name="publicKeyBase64"/>, of exactly the bytes <paramref name="file"/>. Otherwise false
    /// with the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool VerifyMap(byte[]? file, byte[]? signatureText, string? publicKeyBase64, out string problem) =>
        VerifyFile(file, signatureText, publicKeyBase64, null, out _, out problem);

    /// <summary>
    /// As <see cref="VerifyMap"/>, also checking the record's file name when <paramref name="fileName"/>
    /// is given, and handing out the record.
    /// </summary>
    public static bool VerifyFile(byte[]? file, byte[]? signatureText, string? publicKeyBase64, string? fileName, out SignedRecord? record, out string problem)
    {
        record = null;
        if (file is null) { problem = "no file"; return false; }
        var r = SignedRecord.Verify(signatureText, publicKeyBase64, out problem);
        if (r is null) return false;
        if (fileName is not null && r.File != fileName) { problem = $"the signed record is for '{r.File}', not '{fileName}'"; return false; }
        if (!r.Matches(file)) { problem = "the file does not match its signed size and SHA-256"; return false; }
        record = r;
        return true;
    }

    /// <summary>Logs that the package carries no public key and content is taken unverified (once per update: <paramref name="warned"/>).</summary>
    public static void WarnUnverified(ref int warned)
    {
        if (Interlocked.Exchange(ref warned, 1) == 0)
            Engine.Log.Warning("The package carries no public key (\"" + PublicKeyConfigKey + "\" in local_config.json): the content from the server is not verified");
    }

    /// <summary>The lower-case hex MD5 of <paramref name="bytes"/>, as resource maps write it.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => ContentDigest.Md5Hex(bytes);

    /// <summary>True when the bytes have the digest the map names (hex compared without regard to case).</summary>
    public static bool MatchesDigest(ReadOnlySpan<byte> bytes, string? md5) => ContentDigest.MatchesDigest(bytes, md5);
}
