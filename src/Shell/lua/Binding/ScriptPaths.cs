using System.Reflection;
using System.Runtime.InteropServices;
using Moonshell.ContentFormat;
using Engine;
using Moonshell.Lua;
using Moonshell.Lua.Binding;

namespace Moonshell.Lua.Binding;

/// <summary>
/// The folders scripts may reach through path-taking helpers, and the check made on every path a
/// script hands one: the path is resolved (relative parts, and every symbolic link on the way,
/// dangling ones included) and must then lie inside one of the app's folders. Scripts read from the
/// data folder, the built-in assets (the package folder), the app data and resources folders and the
/// app's temp folder, and write to the data folder and the temp folder only. The resolved path is the
/// one the helper then uses. <see cref="KindOf(ParameterInfo)"/> says which strings of the exported
/// members are paths or addresses (from the script security lists, <see cref="ScriptSurfaceLists"/>), and <see cref="Check"/>
/// is the one gate every such string from a script passes before the member runs.
/// </summary>
public static class ScriptPaths
{
    /// <summary>The longest path or name a script may hand over.</summary>
    public const int MaxLength = 1024;

    private static readonly string[] s_writeVerbs = { "Write", "Delete", "Clear", "Copy", "Rename", "Create", "Move", "Encrypt", "Compress", "Capture", "Save" };
    private static readonly string[] s_moveVerbs = { "Rename", "Move", "Delete", "Clear" };

    /// <summary>What a string parameter of an exported method is, for the gate.</summary>
    public static ScriptPathKind KindOf(ParameterInfo p)
    {
        if (p.ParameterType != typeof(string) || p.Member.DeclaringType is not { } type) return ScriptPathKind.None;
        var name = p.Name ?? "";
        foreach (var (t, m, param, kind) in LuaExports.Lists.PathMembers)
            if (t == type && (m == "*" || m == p.Member.Name) && (param == "*" || param == name)) return kind;
        if (LuaExports.Lists.UrlTypes.Contains(type))
            return name.Contains("url", StringComparison.OrdinalIgnoreCase) || name.Contains("uri", StringComparison.OrdinalIgnoreCase) ? ScriptPathKind.Url : ScriptPathKind.None;
        if (!LuaExports.Lists.FileSystemTypes.Contains(type) || LuaExports.Lists.PathTextMembers.Contains((type, p.Member.Name))) return ScriptPathKind.None;
        if (!(name.Contains("path", StringComparison.OrdinalIgnoreCase) || name.Contains("file", StringComparison.OrdinalIgnoreCase)
            || name.Contains("dir", StringComparison.OrdinalIgnoreCase) || name.Contains("folder", StringComparison.OrdinalIgnoreCase)))
            return ScriptPathKind.None;
        var member = p.Member.Name;
        bool writes = s_writeVerbs.Any(v => member.Contains(v, StringComparison.Ordinal));
        bool moves = s_moveVerbs.Any(v => member.Contains(v, StringComparison.Ordinal));
        bool source = name.StartsWith("from", StringComparison.OrdinalIgnoreCase) || name.StartsWith("source", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("src", StringComparison.OrdinalIgnoreCase) || name == "sPath";
        // A move or rename deletes its source: that is a write too.
        return writes && (!source || moves) ? ScriptPathKind.Write : ScriptPathKind.Read;
    }

    /// <summary>What a settable string field or property of an exported type is, for the gate.</summary>
    public static ScriptPathKind KindOf(MemberInfo settable)
    {
        if (settable.DeclaringType is not { } type) return ScriptPathKind.None;
        foreach (var (t, m, param, kind) in LuaExports.Lists.PathMembers)
            if (t == type && (m == "*" || m == settable.Name) && param.Length == 0) return kind;
        return ScriptPathKind.None;
    }

    /// <summary>
    /// The gate: <paramref name="value"/> as the member should use it when it is of <paramref name="kind"/>,
    /// or an <see cref="UnauthorizedAccessException"/> naming <paramref name="member"/> and the reason.
    /// Empty and absent values pass as they are (the members give them their own meaning).
    /// </summary>
    public static string? Check(string? value, ScriptPathKind kind, string member) => kind switch
    {
        ScriptPathKind.None => value,
        ScriptPathKind.Read => Confine(value, write: false, member),
        ScriptPathKind.Write => Confine(value, write: true, member),
        ScriptPathKind.Url => ConfineUrl(value, member),
        ScriptPathKind.WebUrl => WebOnly(value, member),
        ScriptPathKind.Name => ConfineName(value, member),
        ScriptPathKind.DataFolder => ConfineToData(value, member),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>An http or https address, else refused.</summary>
    public static string? WebOnly(string? url, string member)
    {
        if (string.IsNullOrEmpty(url)) return url;
        if (IsWebAddress(url)) return url;
        throw new UnauthorizedAccessException($"{member}: '{Shorten(url)}' is refused: scripts may use only http and https addresses here");
    }

    /// <summary>True for an absolute http or https address with a host (and no control characters).</summary>
    public static bool IsWebAddress(string url) =>
        url.Length <= 8192 && !url.Any(char.IsControl)
        && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0;

    /// <summary>
    /// A relative name that members join below one of the app's folders (and their bundle folders):
    /// refused when rooted, with a ".." part, a scheme, a NUL or backslash, longer than <see cref="MaxLength"/>,
    /// or when a link on its way below any of those folders leads out of it.
    /// </summary>
    public static string? ConfineName(string? name, string member)
    {
        if (string.IsNullOrEmpty(name)) return name;
        string? why = null;
        if (name.Length > MaxLength) why = "too long";
        else if (name.Contains('\0') || name.Contains('\\') || name.Any(char.IsControl)) why = "a NUL, control character or backslash";
        else if (name.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(name)) why = "not a relative name";
        else if (name.Split('/').Any(part => part == "..")) why = "a '..' part";
        else
        {
            foreach (var root in ReadRoots)
            {
                if (string.IsNullOrEmpty(root)) continue;
                foreach (var folder in new[] { root, Path.Combine(root, ContentLayout.BundleFolder), Path.Combine(root, ContentLayout.AssetsFolder) })
                    if (Directory.Exists(folder) && Inside(folder, name.TrimEnd('/')) is null && name.Trim('/').Length > 0) { why = "a link out of the app's folders"; break; }
                if (why is not null) break;
            }
        }
        if (why is null) return name;
        throw new UnauthorizedAccessException($"{member}: '{Shorten(name)}' is outside the app's folders ({why}; scripts may name only files inside them)");
    }

    /// <summary>A folder inside the data folder (resolved), else refused.</summary>
    public static string? ConfineToData(string? path, string member)
    {
        if (string.IsNullOrEmpty(path)) return path;
        var real = path.Length <= MaxLength ? Resolve(path) : null;
        if (real is not null && IsInside(real, Application.PersistentDataPath)) return real;
        throw new UnauthorizedAccessException($"{member}: '{Shorten(path)}' is outside the app's folders (scripts may open stores only inside the data folder)");
    }

    private static string Shorten(string s) => (s.Length > 120 ? s[..120] + "…" : s).Replace("\0", "\\0");

    /// <summary>Roots scripts may read below.</summary>
    public static IEnumerable<string> ReadRoots => new[]
    {
        Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath,
        Application.ResourcesPath, Application.TemporaryCachePath,
    };

    /// <summary>Roots scripts may write below.</summary>
    public static IEnumerable<string> WriteRoots => new[] { Application.PersistentDataPath, Application.TemporaryCachePath };

    /// <summary>
    /// <paramref name="path"/> resolved, when it lies inside one of the roots for <paramref name="write"/>;
    /// otherwise an <see cref="UnauthorizedAccessException"/> naming <paramref name="member"/>. An empty
    /// or absent path is returned as it is (the helpers give it their own meaning).
    /// </summary>
    public static string? Confine(string? path, bool write, string member) => Confine(path, write, member, path);

    /// <summary>As <see cref="Confine(string?, bool, string)"/>; a refusal quotes <paramref name="shown"/> (what the script gave).</summary>
    private static string? Confine(string? path, bool write, string member, string? shown)
    {
        if (string.IsNullOrEmpty(path)) return path;
        var real = path.Length <= MaxLength ? Resolve(path) : null;
        if (real is not null)
            foreach (var root in write ? WriteRoots : ReadRoots)
                if (IsInside(real, root)) return real;
        var allowed = write ? "the data folder or the temp folder" : "the data folder, the built-in assets, the app folders or the temp folder";
        throw new UnauthorizedAccessException($"{member}: '{Shorten(shown ?? path)}' is outside the app's folders (scripts may {(write ? "write" : "read")} only inside {allowed})");
    }

    /// <summary>
    /// A URL or path argument: http(s) addresses pass; a file path or a "file://" address is confined for
    /// reading (read as the engine's transfer reads it); any other address is refused.
    /// </summary>
    public static string? ConfineUrl(string? url, string member)
    {
        if (string.IsNullOrEmpty(url)) return url;
        if (IsWebAddress(url)) return url;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            return "file://" + Confine(Engine.Web.WebRequest.FilePathOf(url), write: false, member, url);
        if (url.Contains("://", StringComparison.Ordinal) || url.Any(char.IsControl))
            throw new UnauthorizedAccessException($"{member}: '{Shorten(url)}' is refused: scripts may use only http and https addresses or files inside the app's folders here");
        return Confine(url, write: false, member);
    }

    /// <summary>
    /// <paramref name="relative"/> inside <paramref name="root"/> (resolved, links included), or null when
    /// it is rooted, empty, names the root itself or leads outside it.
    /// </summary>
    public static string? Inside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        var real = Resolve(Path.Combine(root, relative));
        var realRoot = Resolve(root);
        if (real is null || realRoot is null || real == realRoot.TrimEnd('/')) return null;
        return IsInside(real, realRoot) ? real : null;
    }

    /// <summary>True when <paramref name="real"/> (resolved) is <paramref name="root"/> or lies below it (the root is resolved here).</summary>
    private static bool IsInside(string real, string root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        var r = Resolve(root);
        if (r is null) return false;
        r = Path.TrimEndingDirectorySeparator(r);
        if (r.Length == 0) return false;
        return real == r || real.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// The absolute path with every symbolic link resolved. For a path that does not exist yet, its
    /// nearest existing ancestor is resolved and the rest appended. Null when a link on the way
    /// dangles or cannot be read (its target could be created anywhere).
    /// </summary>
    public static string? Resolve(string path)
    {
        if (path.Contains('\0')) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var rest = new Stack<string>();
        var cur = full;
        while (true)
        {
            FileSystemInfo info = new FileInfo(cur);
            if (info.Exists || Directory.Exists(cur))
            {
                var real = RealPath(cur);
                if (real is null) return null;
                foreach (var part in rest) real = Path.Combine(real, part);
                return real;
            }
            if (info.LinkTarget is not null) return null;
            var parent = Path.GetDirectoryName(cur);
            if (parent is null || parent == cur) return full;
            rest.Push(Path.GetFileName(cur));
            cur = parent;
        }
    }

    private static string? RealPath(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return Path.GetFullPath(path);
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    [DllImport("libc", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr p);
}
