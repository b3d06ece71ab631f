using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// The folders scripts may reach through path-taking helpers, and the check made on every path a
/// script hands one: the path is resolved (relative parts, and every symbolic link on the way,
/// dangling ones included) and must then lie inside one of the app's folders. Scripts read from the
/// data folder, the built-in assets (the package folder), the app data and resources folders and the
/// app's temp folder, and write to the data folder and the temp folder only. The resolved path is the
/// one the helper then uses.
/// </summary>
public static class ScriptPaths
{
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
    public static string? Confine(string? path, bool write, string member)
    {
        if (string.IsNullOrEmpty(path)) return path;
        var real = Resolve(path);
        if (real is not null)
            foreach (var root in write ? WriteRoots : ReadRoots)
                if (IsInside(real, root)) return real;
        var allowed = write ? "the data folder or the temp folder" : "the data folder, the built-in assets, the app folders or the temp folder";
        throw new UnauthorizedAccessException($"{member}: '{path}' is outside the app's folders (scripts may {(write ? "write" : "read")} only inside {allowed})");
    }

    /// <summary>A URL or path argument: http(s) and other network addresses pass; a file path or a "file://" address is confined for reading.</summary>
    public static string? ConfineUrl(string? url, string member)
    {
        if (string.IsNullOrEmpty(url)) return url;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var raw = url["file://".Length..];
            var local = File.Exists(raw) || Directory.Exists(raw) ? raw : Uri.UnescapeDataString(raw);
            return "file://" + Confine(local, write: false, member);
        }
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0) return url;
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
