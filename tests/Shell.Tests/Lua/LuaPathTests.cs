/*
 * Builds a temporary tree of data, assets, app and outside folders, points the static Application
 * paths at it, and runs Lua calls whose paths stay inside or lead out. Scripts form absolute paths
 * from the global ROOT. The Application paths belong to the whole process, so the old values are
 * saved before the constructor body runs and put back by Dispose. The tests check both the error a
 * script sees and the files on disk, since a refusal that comes after the damage would be
 * worthless.
 */
using Engine;
using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Path-taking helpers called from scripts reach only the app's folders: paths are resolved (".." and
/// symbolic links, dangling ones too) and refused with a clear error when they lead elsewhere.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaPathTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moonshell-paths-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the paths before they
    /// are replaced.
    /// </summary>
    private readonly (string data, string assets, string app, string res) _old =
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath);
    private readonly EngineLoop _loop = new();
    private readonly LuaEnv _env;

    public LuaPathTests()
    {
        // CreateDirectory makes missing parents too, so this also creates the root. The res folder
        // is only named, never created.
        Directory.CreateDirectory(P("data/sub"));
        Directory.CreateDirectory(P("assets"));
        Directory.CreateDirectory(P("app/AssetsPackage"));
        Directory.CreateDirectory(P("outside/dir"));
        File.WriteAllText(P("outside/secret.txt"), "secret");
        File.WriteAllText(P("assets/builtin.txt"), "built in");
        File.WriteAllText(P("data/a.txt"), "a");
        // One link leads to an existing folder, the other to a file that does not exist. Writing
        // through the second would create outside/new.txt, so a check that only resolves existing
        // targets would miss it.
        File.CreateSymbolicLink(P("data/link"), P("outside"));
        File.CreateSymbolicLink(P("data/dangle"), P("outside/new.txt"));
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath) =
            (P("data"), P("assets"), P("app"), P("res"));
        // Created after the paths are switched, so that anything read from them during setup
        // already sees the test folders.
        _env = new LuaEnv();
        global::Moonshell.Lua.Modules.Builtins.RegisterAll(_env);
        _env.SetGlobal("ROOT", _root);
    }

    public void Dispose()
    {
        _env.Dispose();
        _loop.Dispose();
        (Application.PersistentDataPath, Application.StreamingAssetsPath, Application.DataPath, Application.ResourcesPath) = _old;
        // A leftover temporary folder must not fail a test that has otherwise passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The argument must be relative: Path.Combine drops the root when its second part is an
    /// absolute path.
    /// </summary>
    private string P(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// Several paths begin with an allowed folder and leave it only once resolved:
    /// ROOT/data/../outside/secret.txt is really ROOT/outside/secret.txt, so comparing text
    /// prefixes is not enough. Copies are tried in both directions because source and destination
    /// each need a check. Writing to assets is refused although reading from there is allowed.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "read outside", "CS.GameUtility.SafeReadAllText(ROOT .. '/outside/secret.txt')" },
        { "read a system file", "CS.GameUtility.SafeReadAllBytes('/etc/passwd')" },
        { "dot-dot out of the data folder", "CS.GameUtility.SafeReadAllText(ROOT .. '/data/../outside/secret.txt')" },
        { "relative path", "CS.GameUtility.SafeReadAllText('../../../../../../etc/passwd')" },
        { "through a linked folder", "CS.GameUtility.SafeReadAllText(ROOT .. '/data/link/secret.txt')" },
        { "write through a dangling link", "CS.GameUtility.SafeWriteAllText(ROOT .. '/data/dangle', 'x')" },
        { "write into the built-in assets", "CS.GameUtility.SafeWriteAllText(ROOT .. '/assets/x.txt', 'x')" },
        { "write next to the program", "CS.GameUtility.SafeWriteAllText(ROOT .. '/app/../evil.dll', 'x')" },
        { "copy out", "CS.GameUtility.SafeCopyFile(ROOT .. '/data/a.txt', ROOT .. '/outside/b.txt')" },
        { "copy in", "CS.GameUtility.SafeCopyFile(ROOT .. '/outside/secret.txt', ROOT .. '/data/b.txt')" },
        { "rename out", "CS.GameUtility.SafeRenameFile(ROOT .. '/data/a.txt', ROOT .. '/outside/a.txt')" },
        { "list a folder outside", "CS.GameUtility.GetAllFilesInFolder(ROOT .. '/outside')" },
        { "delete a folder outside", "CS.GameUtility.SafeDeleteDir(ROOT .. '/outside/dir')" },
        { "IOUtil delete", "CS.Korvex.IOUtil.DeleteDirectory(ROOT .. '/outside/dir')" },
        { "IOUtil copy", "CS.Korvex.IOUtil.CopyDirectory(ROOT .. '/outside', ROOT .. '/data/copy', nil)" },
        { "hash a file outside", "CS.HashUtil.GetMd5ByFilePath(ROOT .. '/outside/secret.txt')" },
        { "hash through a link", "CS.HashUtil.GetHashByFilePath(ROOT .. '/data/link/secret.txt')" },
        { "pack tool rewrite", "CS.PackTool.EncryptOneFile(ROOT .. '/outside/secret.txt')" },
        { "bundle from a file outside", "CS.Engine.Bundles.AssetBundle.LoadFromFile(ROOT .. '/outside/secret.txt')" },
        { "file address", "CS.Engine.Web.WebRequest.Get('file://' .. ROOT .. '/outside/secret.txt')" },
        { "file path as address", "CS.Engine.Web.WebRequest.Get(ROOT .. '/outside/secret.txt')" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void PathsOutsideTheAppsFoldersAreRefused(string name, string call)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(call));
        Assert.True(e.LuaMessage.Contains("outside the app's folders"), name + ": " + e.LuaMessage);
        // The refusal must come before any effect. The exact file list catches b.txt, a.txt or
        // new.txt created outside; GetFiles does not list folders, so outside/dir needs its own
        // check.
        Assert.Equal("secret", File.ReadAllText(P("outside/secret.txt")));
        Assert.Equal(new[] { "secret.txt" }, Directory.GetFiles(P("outside")).Select(Path.GetFileName));
        Assert.True(Directory.Exists(P("outside/dir")));
        Assert.False(File.Exists(P("evil.dll")));
    }

    [Fact]
    public void HelpersWorkAsBeforeInsideTheAppsFolders()
    {
        // The folder sub/new does not exist yet, so the write has to create it. The files are
        // counted before the JSON dump, and the count of 1 is x.txt in the nested folder, which
        // shows that the listing descends. GetFileExtension accepts a path outside because it only
        // works on the text.
        var r = _env.DoString(@"
            local G = CS.GameUtility
            local ok = G.SafeWriteAllText(ROOT .. '/data/sub/new/x.txt', 'hi')
            local back = G.SafeReadAllText(ROOT .. '/data/sub/new/x.txt')
            local builtin = G.SafeReadAllText(ROOT .. '/assets/builtin.txt')
            local copied = G.SafeCopyFile(ROOT .. '/assets/builtin.txt', ROOT .. '/data/copy.txt')
            local files = G.GetAllFilesInFolder(ROOT .. '/data/sub').Length
            local ext = G.GetFileExtension('/etc/passwd.TXT')
            local json = require('rapidjson')
            local dumped = json.dump({ a = 1 }, 'sub/j.json')
            return ok, back, builtin, copied, files, ext, dumped, json.load('sub/j.json').a, G.SafeReadAllText(ROOT .. '/data/missing.txt')");
        // Compared in the order of the return list. Lua integers arrive as long, and the missing
        // file gives a null in last place, not an error.
        Assert.Equal(new object?[] { true, "hi", "built in", true, 1L, ".txt", true, 1L, null }, r);
        Assert.Equal("built in", File.ReadAllText(P("data/copy.txt")));
    }

    [Fact]
    public void DataFolderHelpersResolveLinksToo()
    {
        // The JSON helpers take paths relative to the data folder and behave differently on a link
        // leading out: dump raises an error, while load just yields nil or nothing, which
        // FirstOrDefault covers alike.
        Assert.Contains("outside the data folder", Assert.Throws<LuaException>(() => _env.DoString("require('rapidjson').dump({}, 'link/x.json')")).LuaMessage);
        Assert.False(File.Exists(P("outside/x.json")));
        var r = _env.DoString("return require('rapidjson').load('link/secret.txt')");
        Assert.Null(r.FirstOrDefault());
        File.CreateSymbolicLink(P("app/AssetsPackage/out"), P("outside"));
        // Starting from app/AssetsPackage, the first path leaves through the link and the second
        // by climbing two levels to the root. Neither call raises an error, so the surviving file
        // is the only evidence.
        _env.DoString("CS.LuaHelper.DelByPath('out/secret.txt') CS.LuaHelper.DelByPath('../../outside/secret.txt')");
        Assert.True(File.Exists(P("outside/secret.txt")));
    }

    [Fact]
    public void CSharpCallersAreNotRestricted()
    {
        // The same helper and path are refused when called from a script, so the restriction
        // depends on the caller and not on the path alone.
        Assert.Equal("secret", GameUtility.SafeReadAllText(P("outside/secret.txt")));
    }
}
