/*
 * Runs the content build over small folders in the temp directory and checks what it makes of
 * .proto sources. Content writes the sources plus a rules.json that puts the Net folder into a
 * bundle, and Build sends them through ContentBuilder into a package folder beside the content.
 * The tests then look at the bundles, the exception or the absence of output. xUnit makes a new
 * instance for each test, so the folder name in _dir is not shared between them.
 */
using Moonshell.Pack;
using Xunit;

namespace Moonshell.Shell.Tests.LuaModules;

/// <summary>The content build's .proto step, on small content folders of its own.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProtoCompilerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-protoc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote a file has no folder here; the DirectoryNotFoundException this
        // gives is an IOException, so it is swallowed as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Content(params (string Path, string Text)[] files)
    {
        var content = Path.Combine(_dir, "content");
        foreach (var (p, text) in files)
        {
            var full = Path.Combine(content, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Written after the loop, because the content folder comes into being with the first
        // source file.
        File.WriteAllText(Path.Combine(content, "rules.json"), "{ \"bundles\": [ { \"path\": \"Net\", \"mode\": \"folder\" } ] }");
        return content;
    }

    private BuildResult Build(string content) => ContentBuilder.Build(new BuildOptions
    {
        ContentDir = content,
        RulesFile = Path.Combine(content, "rules.json"),
        Version = "1.0.0",
        PackageName = "Test",
        PackageOut = Path.Combine(_dir, "package"),
    });

    [Fact]
    public void EachProtoGivesADescriptorSetWithItsImportsInTheSameBundle()
    {
        var content = Content(
            ("Net/common.proto", "syntax = \"proto3\"; package net; message Header { int32 id = 1; }"),
            ("Net/Game/game.proto", "syntax = \"proto3\"; package net; import \"Net/common.proto\"; import \"google/protobuf/timestamp.proto\";\n" +
                "message Packet { Header header = 1; google.protobuf.Timestamp at = 2; }"));
        var first = Build(content);
        Assert.Equal(4, first.AssetCount); // two .proto files and two descriptor sets

        var bundle = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(_dir, "package", "AssetBundles_TW", "net.assetbundle"))!;
        byte[] set;
        try { set = bundle.LoadAsset<Engine.Assets.TextAsset>("Assets/AssetsPackage/Net/Game/game.pb.bytes")!.Bytes; }
        finally { bundle.Unload(true); }
        // Only game.pb is loaded, yet net.Packet uses Header and Timestamp from two other files.
        // The round trip works only if the descriptor set carries its imports.
        using var m = new ModuleEnv();
        m.Env.SetGlobal("set", set);
        m.AssertDeep("""
            local pb = require('pb')
            assert(pb.load(set))
            local p = {header = {id = 7}, at = {seconds = 1700000000, nanos = 5}}
            return deq(p, pb.decode('net.Packet', pb.encode('net.Packet', p)))
            """);

        // The same input gives the same bundles.
        var second = Build(content);
        Assert.Equal(first.Bundles.Select(b => b.Md5), second.Bundles.Select(b => b.Md5));
    }

    [Fact]
    public void ABrokenProtoStopsTheBuildWithProtocsMessage()
    {
        // The semicolon after "id = 1" is missing on the second line, which is why the message
        // must name bad.proto:2.
        var content = Content(("Net/bad.proto", "syntax = \"proto3\";\nmessage Broken { int32 id = 1 }\n"));
        var e = Assert.Throws<PackException>(() => Build(content));
        Assert.Contains("protoc failed on 'Net/bad.proto'", e.Message);
        Assert.Contains("bad.proto:2", e.Message);
        // A failed compile has to stop the build before it creates the package folder.
        Assert.False(Directory.Exists(Path.Combine(_dir, "package")));
    }

    [Fact]
    public void AnExplicitProtocThatDoesNotExistIsReported()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally;
        // a null there removes the variable again.
        var saved = Environment.GetEnvironmentVariable("MOONSHELL_PROTOC");
        Environment.SetEnvironmentVariable("MOONSHELL_PROTOC", Path.Combine(_dir, "no-protoc"));
        try
        {
            var e = Assert.Throws<PackException>(() => ProtoCompiler.FindProtoc());
            Assert.Contains("MOONSHELL_PROTOC names", e.Message);
        }
        finally { Environment.SetEnvironmentVariable("MOONSHELL_PROTOC", saved); }
    }
}
