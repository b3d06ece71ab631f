/*
 * Builds the repository's sample content, or a spoiled copy of it, and checks what lands on disk:
 * package and server folders, resource map, manifest, path map, scrambled bundle, and the errors
 * for bad input. Repo finds the checkout by walking up from the test binaries. BuildSample runs a
 * full build into a folder named by a tag, and the tests read the files back through AssetBundle,
 * ContentVerifier or plain file calls. Output goes under a GUID-named folder per test instance, so
 * tests share only the source content, which they must not change.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Bundles;
using Moonshell.Pack;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Tools.Tests;

/// <summary>Locates the repository (for the sample content) from the test binaries.</summary>
public static class Repo
{
    /// <summary>
    /// Searched once, when the type is first used; if the search fails, callers see the exception
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        // Starts at the binaries' own folder and climbs until a folder holds the solution file;
        // Parent is null at the file system root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Moonshell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Moonshell.sln) not found above " + AppContext.BaseDirectory);
    }

    public static string Content => Path.Combine(Root, "content");
}

public sealed class PackTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "moonshell-pack-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a folder that was never created or is still in use must not turn
        // a passed test into a failed one.
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Two calls with different tags give independent outputs in one test. FullPack and KeyDir are
    /// left at their defaults.
    /// </summary>
    private BuildResult BuildSample(string tag, string version = "1.0.0") => ContentBuilder.Build(new BuildOptions
    {
        ContentDir = Repo.Content,
        RulesFile = Path.Combine(Repo.Content, "pack.rules.json"),
        Version = version,
        PackageName = "Test",
        PackageOut = Path.Combine(_out, tag, "package"),
        ServerOut = Path.Combine(_out, tag, "server"),
    });

    /// <summary>
    /// The small package carries only the boot's and launcher's bundles (with their dependencies, the
    /// manifest and the path map) and a signed map naming just those; the server folder keeps them all.
    /// </summary>
    [Fact]
    public void SmallPackageCarriesOnlyTheLauncherSetAndAMapOfIt()
    {
        var keys = Path.Combine(_out, "keys");
        var r = ContentBuilder.Build(new BuildOptions
        {
            ContentDir = Repo.Content,
            RulesFile = Path.Combine(Repo.Content, "pack.rules.json"),
            Version = "1.0.0",
            PackageName = "Test",
            PackageOut = Path.Combine(_out, "small", "package"),
            ServerOut = Path.Combine(_out, "small", "server"),
            FullPack = false,
            KeyDir = keys,
        });
        var bundles = Path.Combine(_out, "small", "package", "AssetBundles_TW");
        // The manifest bundle takes the package name and has no extension, so it is matched by
        // name; the filter leaves out the map and its signature.
        var carried = Directory.GetFiles(bundles).Select(Path.GetFileName).Where(n => n!.EndsWith(".assetbundle", StringComparison.Ordinal) || n == "Test").ToHashSet();
        var rules = PackRules.Load(Path.Combine(Repo.Content, "pack.rules.json"));
        // The first argument is the required minimum: the bundles listed in the rules plus the
        // manifest and the path map. More may be carried, because dependencies come along.
        Assert.Superset(rules.SmallPackage.Concat(new[] { "Test", "assetsmap_bytes.assetbundle" }).ToHashSet(), carried!);
        // The carried set must be closed: a carried bundle whose dependency stayed on the server
        // could not be loaded fully from the package alone.
        foreach (var b in r.Bundles.Where(b => carried.Contains(b.Name)))
            Assert.Subset(carried!, b.Dependencies.ToHashSet());
        Assert.True(carried.Count < r.Bundles.Count, "the small package carries every bundle");
        var map = File.ReadAllBytes(Path.Combine(bundles, "res_map.txt"));
        // The first column of the map must equal the carried names exactly and in ordinal order,
        // so a missing, extra or misplaced line fails.
        Assert.Equal(carried.OrderBy(n => n, StringComparer.Ordinal), System.Text.Encoding.UTF8.GetString(map).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')[0]));
        var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_out, "small", "package", "local_config.json")));
        Assert.False(config.RootElement.GetProperty("IsFullPack").GetBoolean());
        Assert.True(ContentVerifier.VerifyMap(map, File.ReadAllBytes(Path.Combine(bundles, "res_map.txt.sig")), config.RootElement.GetProperty(ContentVerifier.PublicKeyConfigKey).GetString(), out var problem), problem);
        // The server's map still has one line per built bundle, so the launcher can find there
        // what the small package leaves out.
        Assert.Equal(r.Bundles.Count, File.ReadAllLines(Path.Combine(_out, "small", "server", "v1.0.0", "res_map.txt")).Length);
    }

    [Fact]
    public void SampleBuildWritesPackageAndServerFoldersThatAgree()
    {
        var r = BuildSample("a", "1.0.3");
        var pkg = Path.Combine(_out, "a", "package");
        var bundles = Path.Combine(pkg, "AssetBundles_TW");
        var server = Path.Combine(_out, "a", "server", "v1.0.3");
        Assert.Equal("Test", File.ReadAllText(Path.Combine(pkg, "package_name.bytes")));
        Assert.Equal("1.0.3", File.ReadAllText(Path.Combine(pkg, "res_version_tw.bytes")));
        // BuildSample does not set FullPack, so this also pins full as the default.
        Assert.Contains("\"IsFullPack\":true", File.ReadAllText(Path.Combine(pkg, "local_config.json")));

        var mapLines = File.ReadAllLines(Path.Combine(bundles, "res_map.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(bundles, "res_map.txt")), File.ReadAllText(Path.Combine(server, "res_map.txt")));
        Assert.Equal(r.Bundles.Count, mapLines.Length);
        foreach (var line in mapLines)
        {
            // A map line has four columns: bundle name, lower-case hex MD5 of the file, size in
            // bytes, and a flag. The first three are checked against the bytes on disk, which must
            // be the same in the package and on the server.
            var f = line.Split(',');
            var bytes = File.ReadAllBytes(Path.Combine(bundles, f[0]));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(server, f[0])));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            Assert.Equal(bytes.Length.ToString(), f[2]);
            // Three bundles of the sample carry "1"; another, such as lua.launcher.assetbundle,
            // must carry "0". A change to the sample's rules may need a change to this list.
            Assert.Equal(f[0] is "ui.big.assetbundle" or "level2.assetbundle" or "level3.assetbundle" ? "1" : "0", f[3]);
        }
        Assert.Contains(mapLines, l => l.StartsWith("Test,"));
        Assert.Contains(mapLines, l => l.StartsWith("assetsmap_bytes.assetbundle,"));
        Assert.Contains(mapLines, l => l.StartsWith("lua.launcher.assetbundle,"));
    }

    [Fact]
    public void SameInputGivesTheSameBytes()
    {
        var a = BuildSample("a");
        var b = BuildSample("b");
        Assert.Equal(a.ResMap, b.ResMap);
        // Comparing the files as well as the maps covers the whole output, and a difference shows
        // up at the first bundle that has it.
        foreach (var bundle in a.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_out, "a", "package", "AssetBundles_TW", bundle.Name)),
                File.ReadAllBytes(Path.Combine(_out, "b", "package", "AssetBundles_TW", bundle.Name)));
    }

    [Fact]
    public void ManifestCarriesHashesAndTemplateDependencies()
    {
        var r = BuildSample("a");
        // The manifest is itself a bundle, stored under the package name "Test".
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_out, "a", "package", "AssetBundles_TW", "Test"));
        Assert.NotNull(bundle);
        var manifest = bundle!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.NotNull(manifest);
        Assert.Equal(new[] { "ui.comm.assetbundle" }, manifest!.GetDirectDependencies("ui.template.badge_template.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("ui.comm.assetbundle"));
        // The build result includes the manifest bundle, but the manifest does not list itself, so
        // it is left out here and its absence is asserted below.
        foreach (var b in r.Bundles.Where(b => b.Name != "Test"))
            Assert.Equal(b.Hash, manifest.GetAssetBundleHash(b.Name));
        Assert.DoesNotContain("Test", manifest.GetAllAssetBundles());
    }

    [Fact]
    public void BundlesNamedUcAreScrambledAndUnscrambleToAValidBundle()
    {
        var r = BuildSample("a");
        Assert.True(r.Bundles.Single(b => b.Name == "data_uc_.assetbundle").Scrambled);
        Assert.All(r.Bundles.Where(b => b.Name != "data_uc_.assetbundle"), b => Assert.False(b.Scrambled));
        var bytes = File.ReadAllBytes(Path.Combine(_out, "a", "package", "AssetBundles_TW", "data_uc_.assetbundle"));
        // Loading the scrambled bytes as they are must give null. A clone is passed so that the
        // array still holds the on-disk bytes for the next step, whatever the loader does with its
        // own.
        Assert.Null(AssetBundle.LoadFromMemory((byte[])bytes.Clone()));
        // Despite its name, the call here turns the scrambled bytes back into a bundle that loads.
        var bundle = AssetBundle.LoadFromMemory(PackTool.SimpleEncrypt(bytes));
        Assert.NotNull(bundle);
        Assert.Contains("scrambled on disk", bundle!.LoadAsset<Engine.Assets.TextAsset>("Assets/AssetsPackage/Data_uc_/secret.json")!.Text);
    }

    [Fact]
    public void PathMapListsEveryAssetWithScriptsAsBytes()
    {
        BuildSample("a");
        var mapBundle = AssetBundle.LoadFromFile(Path.Combine(_out, "a", "package", "AssetBundles_TW", "assetsmap_bytes.assetbundle"))!;
        var text = mapBundle.LoadAsset<Engine.Assets.TextAsset>("Assets/AssetsPackage/AssetsMap.bytes")!.Text;
        // Lines have the form bundle,path. Script paths end in ".lua.bytes", while other files
        // such as the png keep their extension. The line break in the expected text stops a longer
        // path from matching.
        Assert.Contains("lua.launcher.assetbundle,Lua/Launcher/LauncherMain.lua.bytes\n", text);
        Assert.Contains("lua.assetbundle,Lua/GameMain.lua.bytes\n", text);
        Assert.Contains("aulgifnoc.assetbundle,aulgifnoc/Config/ItemDB.lua.bytes\n", text);
        Assert.Contains("ui.comm.assetbundle,UI/Comm/tt_1.png\n", text);
        Assert.DoesNotContain("README", text);
    }

    /// <summary>
    /// Each row holds a label, an action that spoils a copy of the content, and a part of the
    /// expected message. In the duplicate row the added file collides because Lua/GameMain.lua is
    /// already packed under the path Lua/GameMain.lua.bytes.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BadInputs => new()
    {
        { "unplaced file", d => File.WriteAllText(Path.Combine(d, "Stray.txt"), "x"), "'Stray.txt' is not placed" },
        { "duplicate asset path", d => File.WriteAllText(Path.Combine(d, "Lua", "GameMain.lua.bytes"), "x"), "give the same asset path 'Lua/GameMain.lua.bytes'" },
        { "case-only duplicate", d => File.WriteAllText(Path.Combine(d, "Text", "NOTICE.txt"), "x"), "give the same asset path" },
        { "missing rule folder", d => Directory.Delete(Path.Combine(d, "Text"), true), "rule path 'Text' does not exist" },
        { "broken template", d => File.WriteAllText(Path.Combine(d, "UI", "Template", "Bad.template"), "{ nope"), "template 'UI/Template/Bad.template' is not valid JSON" },
        { "dangling template reference", d => File.WriteAllText(Path.Combine(d, "UI", "Template", "Bad.template"), "{\"x\": {\"asset\": \"UI/Comm/none.png\"}}"), "refers to 'UI/Comm/none.png'" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputStopsTheBuildNamingTheFile(string what, Action<string> spoil, string expected)
    {
        // The label becomes part of the folder name: "unplaced file" gives
        // "content-unplaced-file". Spoiling a copy keeps the repository's content intact for the
        // other tests.
        var copy = Path.Combine(_out, "content-" + what.Replace(' ', '-'));
        CopyTree(Repo.Content, copy);
        spoil(copy);
        var e = Assert.Throws<PackException>(() => ContentBuilder.Build(new BuildOptions
        {
            ContentDir = copy,
            RulesFile = Path.Combine(copy, "pack.rules.json"),
            Version = "1.0.0",
            PackageName = "Test",
            PackageOut = Path.Combine(_out, "bad", "package"),
        }));
        Assert.Contains(expected, e.Message);
        // A refused build must leave no package folder, so a half-written package cannot be
        // mistaken for a finished one.
        Assert.False(Directory.Exists(Path.Combine(_out, "bad", "package")));
    }

    /// <summary>
    /// The rows cover a value of the wrong type, a path that climbs out of the content folder, an
    /// unknown mode, and two rules whose paths differ only in case.
    /// </summary>
    [Theory]
    [InlineData("{ \"bundles\": 3 }", "needs a \"bundles\" array")]
    [InlineData("{ \"bundles\": [ { \"path\": \"../x\" } ] }", "bad rule path")]
    [InlineData("{ \"bundles\": [ { \"path\": \"Lua\", \"mode\": \"zip\" } ] }", "unknown mode 'zip'")]
    [InlineData("{ \"bundles\": [ { \"path\": \"Lua\" }, { \"path\": \"lua\" } ] }", "has two rules")]
    public void BadRulesAreReported(string rules, string expected)
    {
        // No build runs in this test, so the folder has to be made before the rules file can be
        // written.
        Directory.CreateDirectory(_out);
        var file = Path.Combine(_out, "rules.json");
        File.WriteAllText(file, rules);
        var e = Assert.Throws<PackException>(() => PackRules.Load(file));
        Assert.Contains(expected, e.Message);
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. CreateDirectory also makes
        // missing parents, so the order of the listing does not matter.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        // Copies without overwriting, so the target must not already hold these files; the fresh
        // folder of each test ensures that.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
