using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent key-value settings (int, float, string). Changes live in memory until <see cref="Save"/>
/// (the loop also saves on exit). A save writes a temporary file, flushes it to disk and renames it
/// over the store, so a crash at any moment leaves either the old or the new content. A store file
/// that cannot be read at start-up is moved aside with a logged error and the app starts empty.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private static readonly object s_lock = new();

    // Held for a whole save, so saves from several threads reach the disk one at a time and the last
    // one written holds the newest values.
    private static readonly object s_saveLock = new();
    private static Dictionary<string, Entry> s_values = new();
    private static string? s_path;
    private static bool s_dirty;

    /// <summary>The store file in use; null until opened.</summary>
    public static string? FilePath => s_path;

    public static bool IsDirty { get { lock (s_lock) return s_dirty; } }

    /// <summary>Opens the store kept in <paramref name="folder"/>, reading what an earlier run saved.</summary>
    public static void Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        lock (s_lock)
        {
            s_path = path;
            s_values = new Dictionary<string, Entry>();
            s_dirty = false;
            // A temporary file left by a save that never reached its rename is incomplete by definition.
            TryDelete(path + ".tmp");
            if (!File.Exists(path)) return;
            try
            {
                s_values = Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or OverflowException or IOException or UnauthorizedAccessException)
            {
                var aside = $"{path}.broken-{DateTime.UtcNow:yyyyMMddHHmmss}";
                try { File.Move(path, aside, overwrite: true); }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveError.Message + ")"; }
                s_values = new Dictionary<string, Entry>();
                Log.Error($"Settings store '{path}' is unreadable ({e.Message}); moved aside to {aside}, starting with empty settings.");
            }
        }
    }

    /// <summary>Closes the store without saving (tests use this between runs).</summary>
    public static void Close()
    {
        lock (s_lock)
        {
            s_path = null;
            s_values = new Dictionary<string, Entry>();
            s_dirty = false;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key)
    {
        lock (s_lock) return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
            if (s_values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            if (s_values.Count > 0) s_dirty = true;
            s_values.Clear();
        }
    }

    /// <summary>Writes the store to disk crash-safely. Does nothing when nothing changed.</summary>
    public static void Save()
    {
        lock (s_saveLock)
        {
            byte[] bytes;
            string path;
            lock (s_lock)
            {
                if (s_path is null || !s_dirty) return;
                path = s_path;
                bytes = Serialize(s_values);
                s_dirty = false;
            }
            try
            {
                WriteAtomically(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (s_lock) s_dirty = true;
                Log.Error($"Settings store could not be saved to '{path}': {e.Message}");
            }
        }
    }

    private static void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (s_values.TryGetValue(key, out var old) && old == value) return;
            s_values[key] = value;
            s_dirty = true;
        }
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    // "R" keeps the exact float value across a round trip.
                    case Kind.Float: w.WriteString("float", ((float)e.Float).ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("missing \"values\" object");
        var result = new Dictionary<string, Entry>();
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("int", out var i)) result[p.Name] = new Entry(Kind.Int, i.GetInt64(), 0, null);
            else if (p.Value.TryGetProperty("float", out var f)) result[p.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
            else if (p.Value.TryGetProperty("string", out var s)) result[p.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? "");
            else throw new InvalidDataException($"entry '{p.Name}' has no value");
        }
        return result;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string DebugDump()
    {
        lock (s_lock) return Encoding.UTF8.GetString(Serialize(s_values));
    }
}
