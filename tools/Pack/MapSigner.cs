using System.Text;
using NSec.Cryptography;
using Moonshell.ContentFormat;

namespace Moonshell.Pack;

/// <summary>
/// Signs a version's "res_map.txt" into "res_map.txt.sig" beside it: a <see cref="SignedRecord"/>
/// naming the map's size and SHA-256, the version and the release, signed with Ed25519. The map's
/// own bytes are not touched. The private key lives outside the repository in a key
/// folder: the one given on the command line, else a per-user default. It is created on first use and
/// readable by its owner only. The public key goes into the package's "local_config.json".
/// </summary>
public static class MapSigner
{
    public const string KeyFileName = "resmap-ed25519.key";
    public const string SignatureFileName = "res_map.txt.sig";

    // Key files this process already named in its log (one line per key, not one per signature).
    private static readonly HashSet<string> s_announced = new(StringComparer.Ordinal);

    /// <summary>The per-user key folder used when none is given.</summary>
    public static string DefaultKeyDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "moonshell", "signing");

    /// <summary>Loads the key of <paramref name="keyDir"/> (default folder when null), creating it on first use.</summary>
    public static Key LoadOrCreateKey(string? keyDir, Action<string>? log = null)
    {
        var dir = string.IsNullOrEmpty(keyDir) ? DefaultKeyDir : keyDir;
        var file = Path.Combine(dir, KeyFileName);
        var algorithm = SignatureAlgorithm.Ed25519;
        if (!File.Exists(file))
        {
            Directory.CreateDirectory(dir);
            using var fresh = Key.Create(algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
            var text = Convert.ToBase64String(fresh.Export(KeyBlobFormat.RawPrivateKey));
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(file, options)) fs.Write(Encoding.ASCII.GetBytes(text));
                log?.Invoke($"created a new signing key: {Path.GetFullPath(file)} (readable by you only; keep it: packages built now trust only this key; --key-dir DIR keeps it elsewhere)");
            }
            catch (IOException) when (File.Exists(file))
            {
                // Another build created it at the same moment: use that one.
            }
        }
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(File.ReadAllText(file).Trim());
        }
        catch (FormatException)
        {
            throw new PackException($"signing key '{file}' is not Base64 text");
        }
        if (!Key.TryImport(algorithm, raw, KeyBlobFormat.RawPrivateKey, out var key) || key is null)
            throw new PackException($"signing key '{file}' is not an Ed25519 private key");
        bool first;
        lock (s_announced) first = s_announced.Add(Path.GetFullPath(file));
        if (first) log?.Invoke($"signing with the key {Path.GetFullPath(file)}");
        return key;
    }

    /// <summary>The Base64 raw public key of <paramref name="key"/>.</summary>
    public static string PublicKeyText(Key key) => Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>Signs the map file of <paramref name="version"/> and <paramref name="release"/> into its ".sig" file beside it; returns the Base64 public key.</summary>
    public static string SignMapFile(string mapFile, string? keyDir, string version, long release, Action<string>? log = null) =>
        SignFile(mapFile, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(mapFile))!, SignatureFileName), keyDir, version, release, -1, log);

    /// <summary>Writes the signed record of <paramref name="file"/> to <paramref name="recordFile"/>; returns the Base64 public key.</summary>
    public static string SignFile(string file, string recordFile, string? keyDir, string version, long release, long unpacked, Action<string>? log = null)
    {
        using var key = LoadOrCreateKey(keyDir, log);
        var record = SignedRecord.Describe(Path.GetFileName(file), version, release, File.ReadAllBytes(file), unpacked);
        File.WriteAllText(recordFile, record.Sign(key), new UTF8Encoding(false));
        return PublicKeyText(key);
    }

    /// <summary>The release of a record file, read without checking its signature; -1 when there is none.</summary>
    public static long ReadRelease(string recordFile, out string? sha256)
    {
        sha256 = null;
        long release = -1;
        if (!File.Exists(recordFile)) return -1;
        foreach (var line in File.ReadAllLines(recordFile))
        {
            if (line.StartsWith("release: ", StringComparison.Ordinal)) long.TryParse(line[9..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out release);
            else if (line.StartsWith("sha256: ", StringComparison.Ordinal)) sha256 = line[8..];
        }
        return release;
    }
}
