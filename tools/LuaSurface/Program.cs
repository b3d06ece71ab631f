using System.Text;
using Moonshell.LuaSurface;

// Moonshell.LuaSurface --out DIR [--luacheckrc FILE] [--luarc FILE] [--docs DIR]...
// Writes DIR/.luacheckrc, DIR/annotations/*.lua (lua-language-server) and DIR/reference/*.md from the
// export lists as the binding resolves them in this process; --luacheckrc and --luarc write a copy of the
// checker configuration and an editor configuration that points at the annotations (for the repository root).
string? outDir = null, luacheckrc = null, luarc = null;
var docs = new List<string> { AppContext.BaseDirectory };
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--out": outDir = Path.GetFullPath(Next()); break;
            case "--luacheckrc": luacheckrc = Path.GetFullPath(Next()); break;
            case "--luarc": luarc = Path.GetFullPath(Next()); break;
            case "--docs": docs.Add(Path.GetFullPath(Next())); break;
            case "-h" or "--help":
                Console.WriteLine("usage: Moonshell.LuaSurface --out DIR [--luacheckrc FILE] [--luarc FILE] [--docs DIR]...");
                return 0;
            default:
                Console.Error.WriteLine($"lua-surface: unknown option '{args[i]}' (try --help)");
                return 2;
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("lua-surface: " + e.Message);
        return 2;
    }
}
if (outDir is null)
{
    Console.Error.WriteLine("lua-surface: give --out DIR (try --help)");
    return 2;
}

var writer = new SurfaceWriter(Moonshell.Lua.LuaSurface.Types(), Moonshell.Lua.LuaSurface.Globals(), XmlDocs.Load(docs.Distinct()));
var utf8 = new UTF8Encoding(false);

// Written beside, then moved into place: a checker or editor never reads half a file.
void Write(string path, string text)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var temp = path + ".tmp";
    File.WriteAllText(temp, text, utf8);
    File.Move(temp, path, true);
}

void WriteFolder(string dir, IEnumerable<(string file, string text)> files)
{
    var written = new HashSet<string>(StringComparer.Ordinal);
    foreach (var (file, text) in files)
    {
        Write(Path.Combine(dir, file), text);
        written.Add(file);
    }
    // Pages of namespaces that are gone go too.
    foreach (var old in Directory.GetFiles(dir))
        if (!written.Contains(Path.GetFileName(old))) File.Delete(old);
}

var rc = writer.Luacheckrc();
WriteFolder(Path.Combine(outDir, "annotations"), writer.Annotations());
WriteFolder(Path.Combine(outDir, "reference"), writer.Reference());
Write(Path.Combine(outDir, ".luacheckrc"), rc);
if (luacheckrc is not null) Write(luacheckrc, rc);
if (luarc is not null)
{
    var library = Path.GetRelativePath(Path.GetDirectoryName(luarc)!, Path.Combine(outDir, "annotations")).Replace('\\', '/');
    Write(luarc, $$"""
        {
          "$comment": "{{SurfaceWriter.Header}}",
          "runtime.version": "Lua 5.4",
          "workspace.library": [ "{{library}}" ],
          "diagnostics.globals": [ {{string.Join(", ", Moonshell.Lua.LuaSurface.ScriptEntryPoints.Select(n => "\"" + n + "\""))}} ]
        }

        """);
}
Console.WriteLine($"lua-surface: {writer.Namespaces().Count} namespaces into {outDir}");
return 0;
