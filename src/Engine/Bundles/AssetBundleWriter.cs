using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// Writes a bundle: a ZIP archive holding each asset under its lower-case assets path plus the index
/// entry "~index.json" (bundle name and each asset's path, kind and object name). The output depends
/// only on the content: entries in ordinal path order after the index, one fixed timestamp, no
/// compression for formats that are compressed already. The same input gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    public const string IndexEntryName = "~index.json";
    public const int FormatVersion = 1;

    private static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (string name, AssetKind kind, byte[] data)> _entries = new(StringComparer.Ordinal);

    public AssetBundleWriter(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("A bundle needs a name.", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>The stored (lower-case, forward-slash) form of an asset path.</summary>
    public static string NormalizePath(string assetPath) => assetPath.Replace('\\', '/').ToLowerInvariant();

    /// <summary>Adds an asset; its kind comes from the extension unless given.</summary>
    public void Add(string assetPath, byte[] data, AssetKind? kind = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(data);
        var path = NormalizePath(assetPath);
        if (path == IndexEntryName || path.EndsWith('/')) throw new ArgumentException($"'{assetPath}' cannot be an asset path.", nameof(assetPath));
        var k = kind ?? AssetKinds.FromPath(path);
        // Object names keep their case: the file name without its last extension.
        var name = Path.GetFileNameWithoutExtension(assetPath.Replace('\\', '/'));
        if (!_entries.TryAdd(path, (name, k, data))) throw new ArgumentException($"The bundle already holds '{path}'.", nameof(assetPath));
    }

    public void AddText(string assetPath, string text) => Add(assetPath, Encoding.UTF8.GetBytes(text), AssetKind.Text);

    /// <summary>Adds the manifest as the asset "AssetBundleManifest".</summary>
    public void AddManifest(AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var path = NormalizePath(AssetBundleManifest.AssetName);
        if (!_entries.TryAdd(path, (AssetBundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson())))
            throw new ArgumentException("The bundle already holds a manifest.", nameof(manifest));
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8);
        WriteEntry(zip, IndexEntryName, BuildIndex(), CompressionLevel.Optimal);
        foreach (var (path, (_, kind, data)) in _entries)
            WriteEntry(zip, path, data, IsPrecompressed(path) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to a file through a temporary file and a rename, so readers never see half a bundle.</summary>
    public void WriteToFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteTo(fs);
            fs.Flush(true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    private static bool IsPrecompressed(string path) =>
        path.EndsWith(".png") || path.EndsWith(".jpg") || path.EndsWith(".jpeg") || path.EndsWith(".ogg");

    private static void WriteEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var e = zip.CreateEntry(name, level);
        e.LastWriteTime = s_fixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    private byte[] BuildIndex()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("format", "moonshell-bundle");
            w.WriteNumber("version", FormatVersion);
            w.WriteString("name", BundleName);
            w.WriteStartArray("assets");
            foreach (var (path, (name, kind, _)) in _entries)
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteString("type", AssetKinds.ToIndexName(kind));
                w.WriteString("name", name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
