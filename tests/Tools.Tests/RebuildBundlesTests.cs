/*
 * Compares ContentBuilder.RebuildBundles with a full build, then checks that an edit reaches the
 * rebuilt bundle. The first test uses a full server build as its reference; the second works on a
 * copy of the sample content, because it changes a script. Options supplies the same settings to
 * both kinds of build.
 */
using Moonshell.Pack;
using Xunit;

namespace Moonshell.Tools.Tests;

/// <summary>Rebuilding only the bundles of changed files, as the developer launcher's live reload does.</summary>
public sealed class RebuildBundlesTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "moonshell-rebuild-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static BuildOptions Options(string content, string? serverOut = null) => new()
    {
        ContentDir = content, RulesFile = Path.Combine(content, "pack.rules.json"), Version = "1.0.0", PackageName = "Test", ServerOut = serverOut,
    };

    [Fact]
    public void OnlyTheChangedFilesBundlesAreWrittenByteForByteAsAFullBuildWritesThem()
    {
        var full = ContentBuilder.Build(Options(Repo.Content, Path.Combine(_out, "server")));
        var fullDir = Path.Combine(_out, "server", "v1.0.0");
        // Paths are made relative to the content folder and given forward slashes, the form in
        // which changed files are passed. First throws if the sample content has no .proto file.
        var proto = Directory.GetFiles(Repo.Content, "*.proto", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Repo.Content, p).Replace('\\', '/')).First();

        // Five paths lead to two bundles: Bag.lua and GameMain.lua share lua.assetbundle, the
        // launcher script has its own, and the .proto and the nonexistent file must come back in
        // NotRebuilt instead of raising an error.
        var r = ContentBuilder.RebuildBundles(Options(Repo.Content), new[] { "Lua/Game/Bag.lua", "Lua/GameMain.lua", "Lua/Launcher/LauncherMain.lua", proto, "Nowhere/none.txt" }, Path.Combine(_out, "re"));

        Assert.Equal(new[] { "lua.assetbundle", "lua.launcher.assetbundle" }, r.Bundles.Select(b => b.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { "Nowhere/none.txt", proto }.OrderBy(n => n), r.NotRebuilt.OrderBy(n => n));
        // Lists the folder itself, so a manifest or resource map written alongside would fail the
        // test.
        Assert.Equal(new[] { "lua.assetbundle", "lua.launcher.assetbundle" }, Directory.GetFiles(Path.Combine(_out, "re")).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var b in r.Bundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(fullDir, b.Name)), File.ReadAllBytes(Path.Combine(_out, "re", b.Name)));
            Assert.Equal(full.Bundles.Single(x => x.Name == b.Name).Md5, b.Md5);
        }
    }

    [Fact]
    public void AnEditedScriptIsInItsRebuiltBundle()
    {
        var content = Path.Combine(_out, "content");
        // The folders must exist before the files are copied, since File.Copy does not create
        // them.
        foreach (var d in Directory.GetDirectories(Repo.Content, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(Repo.Content, d)));
        foreach (var f in Directory.GetFiles(Repo.Content, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(content, Path.GetRelativePath(Repo.Content, f)));
        var before = ContentBuilder.RebuildBundles(Options(content), new[] { "Lua/GameMain.lua" }, Path.Combine(_out, "a"));
        File.AppendAllText(Path.Combine(content, "Lua", "GameMain.lua"), "\n-- edited for the live reload test\n");
        var after = ContentBuilder.RebuildBundles(Options(content), new[] { "Lua/GameMain.lua" }, Path.Combine(_out, "b"));
        // Single also asserts that one changed script rebuilds exactly one bundle.
        Assert.NotEqual(before.Bundles.Single().Md5, after.Bundles.Single().Md5);
        var bundle = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(_out, "b", "lua.assetbundle"))!;
        // The bundle is unloaded even when an assertion fails, before Dispose deletes the folder
        // it was loaded from.
        try
        {
            var text = bundle.LoadAsset<Engine.Assets.TextAsset>("Assets/AssetsPackage/Lua/GameMain.lua.bytes")!;
            Assert.EndsWith("-- edited for the live reload test\n", text.Text);
        }
        finally { bundle.Unload(true); }
    }
}
