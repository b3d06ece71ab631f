using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// Settings of the widget layer: the default font name and font aliases (a text asking for an alias
/// gets the font registered under it), the loader extension class, the loader error sign and
/// whether links in rich text are underlined.
/// </summary>
public static class UIConfig
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static UIConfigState State => EngineContext.Current.Get<UIConfigState>();

    private static Dictionary<string, string> s_aliases => State.s_aliases;

    public static string defaultFont { get => State.defaultFont; set => State.defaultFont = value; }
    /// <summary>Address of the image a loader shows when its load failed ("ui://Package/Item").</summary>
    public static string loaderErrorSign { get => State.loaderErrorSign; set => State.loaderErrorSign = value; }
    public static bool linkUnderline { get => State.linkUnderline; set => State.linkUnderline = value; }
    /// <summary>Plays a UI sound by address with a volume scale (buttons, transitions); the host sets it.</summary>
    public static Action<string, float>? playSound { get => State.playSound; set => State.playSound = value; }
    /// <summary>Address of the sound every button plays when it has none of its own.</summary>
    public static string buttonSound { get => State.buttonSound; set => State.buttonSound = value; }

    /// <summary>Texts asking for <paramref name="alias"/> get <paramref name="fontName"/>.</summary>
    public static void RegisterFontAlias(string alias, string fontName) => s_aliases[alias] = fontName;

    /// <summary>The font name a text gets: the alias resolved, an empty name the default font.</summary>
    public static string ResolveFont(string? name)
    {
        if (string.IsNullOrEmpty(name)) return defaultFont;
        return s_aliases.TryGetValue(name, out var f) ? f : name;
    }

}

/// <summary>Creates widgets; the loader class can be replaced by an extension class.</summary>
public static class UIObjectFactory
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static UIObjectFactoryState State => EngineContext.Current.Get<UIObjectFactoryState>();

    private static ref Type s_loaderType => ref State.s_loaderType;

    public static Type LoaderType => s_loaderType;

    /// <summary>Makes <paramref name="type"/> (a <see cref="Loader"/> with a parameterless constructor) the class of every new loader.</summary>
    public static void SetLoaderExtension(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Loader).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' is not a concrete loader class with a parameterless constructor.", nameof(type));
        s_loaderType = type;
    }

    public static Loader NewLoader() => (Loader)Activator.CreateInstance(s_loaderType)!;

    private static Dictionary<string, Type> s_extensions => State.s_extensions;

    /// <summary>Makes every instance of the package component at <paramref name="url"/> an instance of <paramref name="type"/> (a component class with a parameterless constructor).</summary>
    public static void SetPackageItemExtension(string url, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(WidgetContainer).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component class with a parameterless constructor.", nameof(type));
        s_extensions[url] = type;
    }

    internal static Type? ExtensionFor(string url) => s_extensions.TryGetValue(url, out var t) ? t : null;

}

/// <summary>
/// A texture shared by widgets, with a reference count: each user adds a reference and releases it;
/// at zero the wrapper is disposed and <see cref="onRelease"/> runs (to unload the texture, say).
/// </summary>
public sealed class WidgetTexture
{
    public WidgetTexture(Texture2D texture)
    {
        nativeTexture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public Texture2D? nativeTexture { get; private set; }
    public int refCount { get; private set; }
    public bool disposed { get; private set; }
    public Action<WidgetTexture>? onRelease;
    public int width => nativeTexture?.Width ?? 0;
    public int height => nativeTexture?.Height ?? 0;

    public void AddRef()
    {
        if (disposed) throw new ObjectDisposedException(nameof(WidgetTexture));
        refCount++;
    }

    /// <summary>Releases one reference; at zero the wrapper is disposed.</summary>
    public void ReleaseRef()
    {
        if (disposed || refCount <= 0) return;
        if (--refCount == 0) Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        refCount = 0;
        try { onRelease?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        nativeTexture = null;
    }
}

/// <summary>Timers run by the frame loop on unscaled time: every <c>interval</c> seconds, <c>repeat</c> times (0: until removed).</summary>
public static class Timers
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static TimersState State => EngineContext.Current.Get<TimersState>();

    internal sealed class Entry { public Action<object?> callback = null!; public object? param; public float interval, next; public int repeat, done; public bool removed; }

    private static List<Entry> s_entries => State.s_entries;
    private static List<Entry> s_scratch => State.s_scratch;

    public static int Count => s_entries.Count;

    public static void Add(float interval, int repeat, Action<object?> callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var existing = Find(callback);
        if (existing is not null) existing.removed = true;
        s_entries.RemoveAll(e => e.removed);
        s_entries.Add(new Entry { callback = callback, param = param, interval = Math.Max(0, interval), next = Time.UnscaledElapsed + Math.Max(0, interval), repeat = repeat });
    }

    /// <summary>Runs the callback once on the next frame.</summary>
    public static void CallLater(Action<object?> callback, object? param = null) => Add(0, 1, callback, param);

    public static bool Exists(Action<object?> callback) => Find(callback) is not null;

    public static void Remove(Action<object?> callback)
    {
        var e = Find(callback);
        if (e is not null) e.removed = true;
    }

    private static Entry? Find(Action<object?> cb)
    {
        foreach (var e in s_entries) if (!e.removed && e.callback == cb) return e;
        return null;
    }


    internal static void Update()
    {
        if (s_entries.Count == 0) return;
        float now = Time.UnscaledElapsed;
        s_scratch.Clear();
        s_scratch.AddRange(s_entries);
        foreach (var e in s_scratch)
        {
            if (e.removed || now + 1e-6f < e.next) continue;
            e.done++;
            if (e.repeat > 0 && e.done >= e.repeat) e.removed = true;
            e.next = now + e.interval;
            try { e.callback(e.param); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        s_entries.RemoveAll(e => e.removed);
    }
}

/// <summary>The per-loop state of <see cref="UIConfig"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class UIConfigState
{
    public readonly Dictionary<string, string> s_aliases = new(StringComparer.Ordinal);
    public string defaultFont = "";
    public string loaderErrorSign = "";
    public bool linkUnderline = true;
    public Action<string, float>? playSound;
    public string buttonSound = "";
}

/// <summary>The per-loop state of <see cref="UIObjectFactory"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class UIObjectFactoryState
{
    public Type s_loaderType = typeof(Loader);
    public readonly Dictionary<string, Type> s_extensions = new(StringComparer.Ordinal);
}

/// <summary>The per-loop state of <see cref="Timers"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class TimersState
{
    public readonly List<Timers.Entry> s_entries = new();
    public readonly List<Timers.Entry> s_scratch = new();
}
