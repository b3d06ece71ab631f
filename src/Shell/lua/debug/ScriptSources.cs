namespace Moonshell.Lua.Debug;

/// <summary>
/// Maps a chunk's name (a script asset name as the module loader gives it, "Game/Adventure.lua") to the
/// source file an editor opens, and an editor's file back to the chunks it is. The scripts live in
/// the content folder under "Lua/" (configuration scripts under "aulgifnoc/"); an editor's path
/// names a chunk when it ends with the chunk's name.
/// </summary>
public sealed class ScriptSources
{
    /// <summary>Folders under a content folder that script asset names are relative to.</summary>
    public static readonly string[] ScriptFolders = { "Lua", "aulgifnoc", "" };

    private readonly string[] _roots;
    private readonly Dictionary<string, string?> _paths = new(StringComparer.Ordinal);

    public ScriptSources(IEnumerable<string> contentRoots)
    {
        _roots = contentRoots.Where(r => !string.IsNullOrEmpty(r)).Select(Path.GetFullPath).ToArray();
    }

    /// <summary>The chunk's name without Lua's "@" mark, or null for chunks that are no file (text run by the host, the binding's own).</summary>
    public static string? ChunkName(string? source)
    {
        if (string.IsNullOrEmpty(source) || source[0] != '@') return null;
        return source[1..].Replace('\\', '/');
    }

    /// <summary>The source file of a chunk (an existing file under a content folder), or null.</summary>
    public string? PathOf(string chunk)
    {
        if (_paths.TryGetValue(chunk, out var known)) return known;
        string? found = null;
        foreach (var root in _roots)
        {
            foreach (var folder in ScriptFolders)
            {
                var candidate = Path.GetFullPath(Path.Combine(root, folder, chunk));
                // The chunk name comes from a script: it must not step out of the content folder.
                if (!candidate.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                if (File.Exists(candidate)) { found = candidate; break; }
            }
            if (found is not null) break;
        }
        _paths[chunk] = found;
        return found;
    }

    /// <summary>Whether an editor's file <paramref name="path"/> is the chunk <paramref name="chunk"/>.</summary>
    public static bool Matches(string path, string chunk)
    {
        var p = path.Replace('\\', '/');
        return p.Length > chunk.Length
            ? p.EndsWith(chunk, StringComparison.Ordinal) && p[p.Length - chunk.Length - 1] == '/'
            : p == chunk;
    }
}
