/*
 * Holds a build's bundle list in memory, answers hash and dependency queries on it, and converts
 * it to and from JSON. Both ways of making a manifest end in the constructor, which checks names
 * and copies the entries; FromJson only parses and then hands its list over. The list and the name
 * index are filled there and not changed afterwards, while complete dependency lists are worked
 * out on first request and cached under a lock. AssetBundleWriter.AddManifest stores the result of
 * ToJson as a bundle entry.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// The build's list of bundles: for each its 128-bit content hash, its variant (empty for none) and
/// its direct dependencies; the complete dependency lists are derived. The manifest bundle stores it
/// as the asset "AssetBundleManifest". Every query returns a fresh array.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    /// <summary>One bundle of the build.</summary>
    public sealed record BundleInfo(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, string Variant = "");

    private readonly List<BundleInfo> _bundles;
    /// <summary>
    /// Names compare ordinally, so "ui" and "UI" count as two different bundles.
    /// </summary>
    private readonly Dictionary<string, BundleInfo> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by GetAllDependencies and touched only while locked on itself. The cached arrays stay
    /// inside; callers get clones.
    /// </summary>
    private readonly Dictionary<string, string[]> _allDeps = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<BundleInfo> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        _bundles = new List<BundleInfo>();
        foreach (var b in bundles)
        {
            if (string.IsNullOrEmpty(b.Name)) throw new ArgumentException("A bundle needs a name.", nameof(bundles));
            if (!_byName.TryAdd(b.Name, b)) throw new ArgumentException($"The bundle '{b.Name}' is listed twice.", nameof(bundles));
            // Copying the dependencies cuts the tie to the caller's collection, which may change
            // later. A null variant becomes "", so the length tests on Variant elsewhere need no
            // null check.
            _bundles.Add(b with { Dependencies = b.Dependencies.ToArray(), Variant = b.Variant ?? "" });
        }
        // Up to here the index held the caller's records, just to detect duplicates. It is
        // refilled with the copies so that lookups and the list share the same records.
        _byName.Clear();
        foreach (var b in _bundles) _byName[b.Name] = b;
        Name = AssetName;
    }

    public int Count => _bundles.Count;

    public IReadOnlyList<BundleInfo> Bundles => _bundles;

    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    /// <summary>The bundles that have a variant.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _bundles.Where(b => b.Variant.Length > 0).Select(b => b.Name).ToArray();

    /// <summary>The bundle's hash; the zero hash for a bundle the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        assetBundleName is not null && _byName.TryGetValue(assetBundleName, out var b) ? b.Hash : default;

    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName is not null && _byName.TryGetValue(assetBundleName, out var b) ? b.Dependencies.ToArray() : Array.Empty<string>();

    /// <summary>Every bundle the named one needs, directly or through others: depth first in listed order, each once, never the bundle itself.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        // Unknown names return before the cache is touched, so it never holds more entries than
        // there are listed bundles.
        if (assetBundleName is null || !_byName.ContainsKey(assetBundleName)) return Array.Empty<string>();
        lock (_allDeps)
        {
            if (!_allDeps.TryGetValue(assetBundleName, out var all))
            {
                // Starting with the bundle itself marked as seen keeps it out of the result and
                // ends cycles: if A needs B and B needs A, the answer for A is just B.
                var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
                var order = new List<string>();
                // Each level of the walk is a paused enumerator, which resumes after its child's
                // list is exhausted. If A lists B and C, and B lists D, the order is B, D, C.
                var stack = new Stack<IEnumerator<string>>();
                stack.Push(_byName[assetBundleName].Dependencies.GetEnumerator());
                while (stack.Count > 0)
                {
                    var it = stack.Peek();
                    if (!it.MoveNext()) { stack.Pop(); continue; }
                    var dep = it.Current;
                    if (!seen.Add(dep)) continue;
                    order.Add(dep);
                    // A dependency the manifest does not list is still reported, but has no list
                    // to descend into.
                    if (_byName.TryGetValue(dep, out var info)) stack.Push(info.Dependencies.GetEnumerator());
                }
                all = order.ToArray();
                _allDeps[assetBundleName] = all;
            }
            return (string[])all.Clone();
        }
    }

    /// <summary>The stored form: UTF-8 JSON, bundles in the listed order.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, since that flushes its buffered
        // output.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("hash", b.Hash.ToString());
                if (b.Variant.Length > 0) w.WriteString("variant", b.Variant);
                w.WriteStartArray("dependencies");
                foreach (var d in b.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the stored form; null with <paramref name="error"/> set when it is damaged.</summary>
    public static AssetBundleManifest? FromJson(byte[] utf8, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(utf8);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                error = "the manifest has no bundle list";
                return null;
            }
            var list = new List<BundleInfo>();
            foreach (var b in arr.EnumerateArray())
            {
                var name = b.GetProperty("name").GetString();
                if (string.IsNullOrEmpty(name)) { error = "a manifest entry has no name"; return null; }
                if (!Hash128.TryParse(b.GetProperty("hash").GetString(), out var hash)) { error = $"the hash of '{name}' is not 32 hex digits"; return null; }
                // A missing or non-array dependency list counts as none, unlike a missing name or
                // hash, which makes GetProperty throw and rejects the whole manifest.
                var deps = b.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array
                    ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()
                    : Array.Empty<string>();
                var variant = b.TryGetProperty("variant", out var v) ? v.GetString() ?? "" : "";
                list.Add(new BundleInfo(name, hash, deps, variant));
            }
            return new AssetBundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // Also reached when the constructor refuses a duplicate name, or a value has the wrong
            // JSON type.
            error = "damaged manifest: " + e.Message;
            return null;
        }
    }
}
