using System.IO.Compression;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>
/// An opened bundle (see <see cref="AssetBundleWriter"/> for the container). Assets are decoded on
/// first load and then kept: loading the same name again gives the same object. Names are assets
/// paths, matched without regard to case; a file name (with or without its extension) that is
/// unique in the bundle works too. Damaged data never throws out of these methods: opening yields
/// null and loading yields null, each with an error line in the engine log.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    internal sealed class Entry(string path, AssetKind kind, string objectName, ZipArchiveEntry zip)
    {
        public string Path { get; } = path;
        public AssetKind Kind { get; } = kind;
        public string ObjectName { get; } = objectName;
        public ZipArchiveEntry Zip { get; } = zip;
    }

    private readonly object _sync = new();
    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, Entry?> _shortNames;
    private readonly Entry[] _ordered;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private ZipArchive? _zip;

    private AssetBundle(string name, string source, ZipArchive zip, Entry[] ordered)
    {
        Name = name;
        Source = source;
        _zip = zip;
        _ordered = ordered;
        _entries = new Dictionary<string, Entry>(ordered.Length, StringComparer.Ordinal);
        _shortNames = new Dictionary<string, Entry?>(ordered.Length * 2, StringComparer.Ordinal);
        foreach (var e in ordered)
        {
            _entries[e.Path] = e;
            var file = e.Path[(e.Path.LastIndexOf('/') + 1)..];
            AddShortName(file, e);
            int dot = file.LastIndexOf('.');
            if (dot > 0) AddShortName(file[..dot], e);
        }
    }

    private void AddShortName(string key, Entry e)
    {
        // A short name that two entries share is ambiguous and matches neither.
        if (_shortNames.TryGetValue(key, out var other)) { if (!ReferenceEquals(other, e)) _shortNames[key] = null; }
        else _shortNames[key] = e;
    }

    /// <summary>Where the bundle came from (file path, address or "memory"), for log lines.</summary>
    public string Source { get; }

    /// <summary>True once <see cref="Unload"/> ran; the bundle then reads as absent.</summary>
    public bool IsUnloaded => IsDestroyed;

    public int AssetCount => _ordered.Length;

    // ---- opening ----

    /// <summary>Opens a bundle file; null (and an error line) when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Unable to open the asset bundle '{path}': {e.Message}");
            return null;
        }
        return Open(bytes, path);
    }

    /// <summary>Opens a bundle from bytes; the bytes are copied, so the caller may reuse its array.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes)
    {
        if (bytes is null)
        {
            Log.Error("Unable to open an asset bundle from memory: no bytes.");
            return null;
        }
        return Open((byte[])bytes.Clone(), "memory");
    }

    /// <summary>Opens on a worker thread; the request is done when the bundle (or null) is there.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(() => LoadFromFile(path));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        var copy = (byte[]?)bytes?.Clone();
        return new(() => copy is null ? LoadFromMemory(null!) : Open(copy, "memory"));
    }

    /// <summary>Opens a bundle over bytes that nobody else changes (they are not copied).</summary>
    internal static AssetBundle? Open(byte[] bytes, string source)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = zip.GetEntry(AssetBundleWriter.IndexEntryName) ?? throw new InvalidDataException("it has no index entry");
            var index = ReadEntry(indexEntry);
            using var doc = JsonDocument.Parse(index);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var fmt) || fmt.GetString() != "moonshell-bundle")
                throw new InvalidDataException("the index is not a bundle index");
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || ver.GetInt32() != AssetBundleWriter.FormatVersion)
                throw new InvalidDataException("the bundle format version is not supported");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("the index has no asset list");
            var list = new List<Entry>(assets.GetArrayLength());
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in assets.EnumerateArray())
            {
                var path = a.GetProperty("path").GetString() ?? throw new InvalidDataException("an index entry has no path");
                if (!AssetKinds.TryParse(a.GetProperty("type").GetString(), out var kind))
                    throw new InvalidDataException($"'{path}' has an unknown asset type");
                var objName = a.TryGetProperty("name", out var on) && on.ValueKind == JsonValueKind.String ? on.GetString()! : Path.GetFileNameWithoutExtension(path);
                var ze = zip.GetEntry(path) ?? throw new InvalidDataException($"the index lists '{path}', which the archive lacks");
                if (!seen.Add(path)) throw new InvalidDataException($"the index lists '{path}' twice");
                list.Add(new Entry(path, kind, objName, ze));
            }
            return new AssetBundle(name, source, zip, list.ToArray());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            zip?.Dispose();
            Log.Error($"Unable to open the asset bundle '{source}': the data is damaged ({Describe(e)}).");
            return null;
        }
    }

    private static string Describe(Exception e) =>
        e is InvalidDataException or JsonException ? e.Message : e.GetType().Name + ": " + e.Message;

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        long len = e.Length;
        if (len < 0 || len > Array.MaxLength) throw new InvalidDataException($"'{e.FullName}' is too large");
        var buf = new byte[len];
        using var s = e.Open();
        s.ReadExactly(buf);
        if (s.ReadByte() != -1) throw new InvalidDataException($"'{e.FullName}' holds more data than its header says");
        // The archive reader does not check the stored checksum; damaged data must not pass as an asset.
        if (System.IO.Hashing.Crc32.HashToUInt32(buf) != e.Crc32) throw new InvalidDataException($"the checksum of '{e.FullName}' does not match");
        return buf;
    }

    // ---- queries ----

    /// <summary>The assets paths of all entries, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => _ordered.Select(e => e.Path).ToArray();

    public bool Contains(string name) => !IsDestroyed && Find(name) is not null;

    /// <summary>The kind of the named entry, or null.</summary>
    public AssetKind? GetAssetKind(string name) => Find(name)?.Kind;

    private Entry? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = AssetBundleWriter.NormalizePath(name);
        if (_entries.TryGetValue(key, out var e)) return e;
        return _shortNames.TryGetValue(key, out var s) ? s : null;
    }

    // ---- loading ----

    /// <summary>Loads the named asset as what its kind decodes to; null when it is absent or damaged.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>
    /// Loads the named asset as <paramref name="type"/>: null when the asset is not of that type. A
    /// texture asked for as <see cref="Sprite"/> gives a sprite over the whole texture.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (!CheckUsable(name)) return null;
        var entry = Find(name);
        if (entry is null || !Compatible(entry.Kind, type)) return null;
        var obj = LoadEntry(entry);
        return Shape(entry, obj, type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads every asset (those of <paramref name="type"/> when given) in the bundle's order; damaged ones are left out.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckUsable(null)) return Array.Empty<EngineObject>();
        var result = new List<EngineObject>(_ordered.Length);
        foreach (var e in _ordered)
        {
            if (!Compatible(e.Kind, type)) continue;
            var obj = Shape(e, LoadEntry(e), type);
            if (obj is not null) result.Add(obj);
        }
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Reads and decodes on a worker thread; templates are built on the main thread when the request is polled.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        if (!CheckUsable(name)) return AssetBundleRequest.Completed(Array.Empty<EngineObject>());
        var entry = Find(name);
        if (entry is null || !Compatible(entry.Kind, type)) return AssetBundleRequest.Completed(Array.Empty<EngineObject>());
        return new AssetBundleRequest(this, new[] { entry }, type);
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        if (!CheckUsable(null)) return AssetBundleRequest.Completed(Array.Empty<EngineObject>());
        return new AssetBundleRequest(this, _ordered.Where(e => Compatible(e.Kind, type)).ToArray(), type);
    }

    private bool CheckUsable(string? name)
    {
        if (!IsDestroyed) return true;
        Log.Error(name is null
            ? $"The asset bundle '{Name}' has been unloaded; its assets cannot be loaded."
            : $"The asset bundle '{Name}' has been unloaded; cannot load '{name}'.");
        return false;
    }

    private static bool Compatible(AssetKind kind, Type? type) =>
        type is null || type.IsAssignableFrom(AssetKinds.NaturalType(kind)) || (kind == AssetKind.Texture && type == typeof(Sprite));

    private EngineObject? Shape(Entry e, EngineObject? obj, Type? type)
    {
        if (obj is null) return null;
        if (type == typeof(Sprite) && obj is Texture2D tex)
        {
            lock (_sync)
            {
                if (!_sprites.TryGetValue(e.Path, out var sprite))
                {
                    sprite = Sprite.Create(tex);
                    _sprites[e.Path] = sprite;
                }
                return sprite;
            }
        }
        return type is null || type.IsInstanceOfType(obj) ? obj : null;
    }

    /// <summary>The loaded object of an entry, loading it now when needed (main thread).</summary>
    private EngineObject? LoadEntry(Entry e)
    {
        lock (_sync)
            if (_loaded.TryGetValue(e.Path, out var have)) return have;
        var decoded = ReadAndDecode(e);
        return decoded is null ? null : Register(e, decoded);
    }

    /// <summary>Reads and decodes an entry (any thread); null after logging when it is damaged.</summary>
    internal object? ReadAndDecode(Entry e)
    {
        byte[] bytes;
        lock (_sync)
        {
            if (_loaded.TryGetValue(e.Path, out var have)) return have;
            if (_zip is null) return null;
            try
            {
                bytes = ReadEntry(e.Zip);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Unable to load '{e.Path}' from the asset bundle '{Name}': the data is damaged ({Describe(ex)}).");
                return null;
            }
        }
        object? result;
        string error;
        switch (e.Kind)
        {
            case AssetKind.Text:
                result = new TextAsset(bytes, e.ObjectName);
                error = "";
                break;
            case AssetKind.Texture:
                result = Texture2D.TryDecode(bytes, out var w, out var h, out var px) ? new Texture2D(w, h, px, e.ObjectName) : null;
                error = "it is not a PNG or JPEG image";
                break;
            case AssetKind.Audio:
                result = AudioClip.Decode(bytes, e.ObjectName, out error);
                break;
            case AssetKind.Font:
                result = Font.LooksLikeFont(bytes) ? new Font(bytes, e.ObjectName) : null;
                error = "it is not a TrueType or OpenType font";
                break;
            case AssetKind.Template:
                result = SceneTemplate.Parse(bytes, out error) is { } json ? new ParsedTemplate(json) : null;
                break;
            case AssetKind.SpriteAtlas:
                result = SpriteAtlas.Decode(bytes, e.ObjectName, out error);
                break;
            default:
                result = AssetBundleManifest.FromJson(bytes, out error);
                break;
        }
        if (result is null) Log.Error($"Unable to load '{e.Path}' from the asset bundle '{Name}': {error}.");
        return result;
    }

    internal sealed class ParsedTemplate(JsonElement root)
    {
        public JsonElement Root { get; } = root;
    }

    /// <summary>Turns a decoded entry into its object and keeps it (main thread for templates).</summary>
    internal EngineObject? Register(Entry e, object decoded)
    {
        if (decoded is EngineObject ready)
        {
            lock (_sync)
            {
                if (_loaded.TryGetValue(e.Path, out var have)) return have;
                if (IsDestroyed) return null;
                _loaded[e.Path] = ready;
                return ready;
            }
        }
        var parsed = (ParsedTemplate)decoded;
        lock (_sync)
        {
            if (_loaded.TryGetValue(e.Path, out var have)) return have;
            if (IsDestroyed) return null;
            if (!_building.Add(e.Path))
            {
                Log.Error($"The template '{e.Path}' of the asset bundle '{Name}' refers to itself.");
                return null;
            }
            try
            {
                var built = SceneTemplate.Build(parsed.Root, e.Path, ResolveLocal, out var error);
                if (built is null)
                {
                    Log.Error($"Unable to load '{e.Path}' from the asset bundle '{Name}': {error}.");
                    return null;
                }
                built.Name = e.ObjectName;
                _loaded[e.Path] = built;
                return built;
            }
            finally
            {
                _building.Remove(e.Path);
            }
        }
    }

    // Templates find the assets of their own bundle (by full assets path) first.
    private EngineObject? ResolveLocal(string assetPath, Type wanted) =>
        !IsDestroyed && _entries.ContainsKey(AssetBundleWriter.NormalizePath(assetPath)) ? LoadAsset(assetPath, wanted) : null;

    // ---- unloading ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are
    /// destroyed too (they read as absent); without, they stay usable. The bundle itself reads as absent.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<EngineObject> loaded;
        lock (_sync)
        {
            if (IsDestroyed) return;
            IsDestroyed = true;
            _zip?.Dispose();
            _zip = null;
            loaded = new List<EngineObject>(_loaded.Values);
            loaded.AddRange(_sprites.Values);
            _loaded.Clear();
            _sprites.Clear();
        }
        if (!unloadAllLoadedObjects) return;
        foreach (var obj in loaded)
        {
            try { EngineObject.DestroyImmediate(obj); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal override void DestroyNow() => Unload(false);
}
