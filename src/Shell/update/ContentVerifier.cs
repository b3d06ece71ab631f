using System.Runtime.InteropServices;
using System.Security.Cryptography;
using NSec.Cryptography;

/// <summary>
/// Checks of downloaded content before anything of it is used: the resource map's Ed25519 signature
/// ("res_map.txt.sig" beside the map, Base64 text of the 64-byte signature of the map's exact bytes)
/// against the package's public key, and each bundle's MD5 against the signed map.
/// </summary>
public static class ContentVerifier
{
    public const string SignatureFileName = "res_map.txt.sig";

    /// <summary>The key of "local_config.json" that holds the Base64 raw Ed25519 public key.</summary>
    public const string PublicKeyConfigKey = "ResMapPublicKey";

    /// <summary>
    /// True when <paramref name="signatureText"/> is a valid signature of <paramref name="map"/> by the
    /// key <paramref name="publicKeyBase64"/>. Otherwise false with the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool VerifyMap(byte[]? map, byte[]? signatureText, string? publicKeyBase64, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(publicKeyBase64)) { problem = "the package carries no public key"; return false; }
        if (map is null) { problem = "no map"; return false; }
        if (signatureText is null || signatureText.Length == 0) { problem = "the signature is missing"; return false; }
        byte[] keyBytes, signature;
        try
        {
            keyBytes = Convert.FromBase64String(publicKeyBase64.Trim());
            signature = Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(signatureText).Trim());
        }
        catch (FormatException)
        {
            problem = "the key or the signature is not Base64";
            return false;
        }
        var algorithm = SignatureAlgorithm.Ed25519;
        if (!PublicKey.TryImport(algorithm, keyBytes, KeyBlobFormat.RawPublicKey, out var key) || key is null)
        {
            problem = "the public key is not an Ed25519 key";
            return false;
        }
        if (signature.Length != algorithm.SignatureSize || !algorithm.Verify(key, map, signature))
        {
            problem = "the signature does not match";
            return false;
        }
        return true;
    }

    /// <summary>The lower-case hex MD5 of <paramref name="bytes"/>, as resource maps write it.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>True when the bytes have the digest the map names (hex compared without regard to case).</summary>
    public static bool MatchesDigest(ReadOnlySpan<byte> bytes, string? md5) =>
        !string.IsNullOrEmpty(md5) && string.Equals(Md5Hex(bytes), md5, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to
    /// the disk and renames it into place, so a kill mid-write never leaves a truncated file under the
    /// final name. Failures are logged like the other safe writes and give false; from a pool thread
    /// (<paramref name="toMainThread"/>) the error line is handed to the main thread.
    /// </summary>
    public static bool WriteFileAtomically(string path, ReadOnlySpan<byte> bytes, bool toMainThread = false, bool flush = true)
    {
        var temp = path + ".part";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flush);
            }
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (toMainThread) Logger.LogErrorToMainThread("SafeWriteAllBytes failed! path = {0} with err = {1}", path, e.Message);
            else Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Makes written files durable: on Linux one flush of the whole file system they live on (cheaper
    /// than one per file, and it covers their renames too), elsewhere a flush of each file. False, with
    /// an error line, when a file cannot be opened or flushed.
    /// </summary>
    internal static bool FlushFilesToDisk(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return true;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                using var handle = File.OpenHandle(paths[0], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (syncfs((int)handle.DangerousGetHandle()) == 0) return true;
            }
            foreach (var path in paths)
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Flush(true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorToMainThread("Flushing {0} downloaded files to disk failed: {1}", paths.Count, e.Message);
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);
}
