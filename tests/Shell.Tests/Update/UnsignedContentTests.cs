/*
 * Builds one unsigned content set for the whole test process and drives the fixture's launcher
 * flow against copies of it. Build lays out a full package of the old version, a small package of
 * the new version and one server folder for both. An update test first swaps those files in with
 * UseBuild, then opens a server on the folder with Serve, and only then starts the launcher,
 * because the launcher reads the package and the address as it starts. The other tests never start
 * the launcher: one inspects the built files, and one runs the pack tool as a separate process.
 */
using System.Text;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Pack;
using Moonshell.Shell.Tests.ResZip;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// Content laid out without signatures, as the build tool writes it with "--no-sign": a package whose
/// "local_config.json" carries no public key, a server folder without "res_map.txt.sig", and a
/// first-install "Res.zip" without its record. The bundle update and the first install run as the
/// layout describes (the archive's length from the server's answer to a HEAD), with one warning line
/// that the content is not verified; against our server, nginx and Python's http.server.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class UnsignedContentTests : UpdaterFixture
{
    /// <summary>
    /// The first test that reads Value runs Build, and the later ones share its folder, so tests
    /// must copy from it and not change it. A failed build is kept as well: each later read throws
    /// the same exception again instead of building anew.
    /// </summary>
    private static readonly Lazy<string> s_built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>1.0.0 as a full package and on the server, 1.0.1 on the server with its archive, and the small package of 1.0.1; all unsigned.</summary>
    private static string Build()
    {
        var root = TempFolder.Create("moonshell-unsigned-" + Environment.ProcessId);
        var platform = Path.Combine(root, "server", "Android");
        var content = SampleContent.ContentDir;
        // Both builds write to the same server folder, so it ends up with 1.0.0 and 1.0.1 side by
        // side.
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = content, RulesFile = Path.Combine(content, "pack.rules.json"), Version = UpdateContent.OldVersion,
            PackageName = "Test", PackageOut = Path.Combine(root, "package"), ServerOut = platform, Sign = false,
        });
        var changed = Path.Combine(root, "content-new");
        // The edit goes into a copy because the sample content is shared with other tests. The
        // added line gives 1.0.1 a difference from 1.0.0, without which the bundle update would
        // have nothing to fetch.
        SampleContent.CopyTree(content, changed);
        File.AppendAllText(Path.Combine(changed, "Text", "notice.txt"), "\nAn unsigned notice line.\n");
        // Only this build writes the version pointer, so the server announces 1.0.1. The archive
        // goes under the application version, not the content version, which is why the tests look
        // for it in "ResZip/v" plus Application.Version.
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = changed, RulesFile = Path.Combine(changed, "pack.rules.json"), Version = UpdateContent.NewVersion,
            PackageName = "Test", PackageOut = Path.Combine(root, "small"), FullPack = false, ServerOut = platform,
            ArchiveAppVersion = Application.Version, WriteVersionPointer = true, Sign = false,
        });
        Directory.Delete(changed, true);
        // The folder has to outlive any single test, as the static lazy value keeps handing out
        // its path, so it is deleted when the process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TempFolder.Delete(root);
        return root;
    }

    public enum Server { Ours, Nginx, Python }

    /// <summary>
    /// The caller owns the returned server and must dispose it. The address has to end in a slash,
    /// since StartLauncher appends "Android/" to it directly.
    /// </summary>
    private IDisposable Serve(Server kind, out string baseUrl)
    {
        switch (kind)
        {
            case Server.Nginx:
                var nginx = new NginxServer(ServerDir);
                baseUrl = nginx.BaseAddress;
                return nginx;
            case Server.Python:
                var python = new ArchiveServer(ServerKind.PythonNoRanges, ServerDir);
                baseUrl = python.BaseAddress;
                return python;
            default:
                var ours = StaticContentServer.Start(ServerDir);
                baseUrl = ours.BaseAddress.ToString();
                return ours;
        }
    }

    /// <summary>
    /// Call this before the launcher starts. The folders are deleted first because the fixture
    /// filled them with signed content: copying over them would leave files such as
    /// "res_map.txt.sig" behind, and the content would no longer be unsigned.
    /// </summary>
    private void UseBuild(string package)
    {
        Directory.Delete(Builtin, true);
        Directory.Delete(ServerDir, true);
        UpdateContent.CopyTree(Path.Combine(s_built.Value, package), Builtin);
        UpdateContent.CopyTree(Path.Combine(s_built.Value, "server"), ServerDir);
    }

    [Fact]
    public void TheBuildWritesNoSignatureAndNoKey()
    {
        var root = s_built.Value;
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "server"), "*.sig", SearchOption.AllDirectories));
        // The whole file is compared, not just the flag, so a public key or any other additional
        // entry fails the test.
        Assert.Equal("{\"IsFullPack\":true}", File.ReadAllText(Path.Combine(root, "package", "local_config.json")));
        Assert.Equal("{\"IsFullPack\":false}", File.ReadAllText(Path.Combine(root, "small", "local_config.json")));
        Assert.True(File.Exists(Path.Combine(root, "server", "Android", "ResZip", "v" + Application.Version, "Res.zip")));
    }

    [Theory]
    [InlineData(Server.Ours)]
    [InlineData(Server.Nginx)]
    public void KeylessPackageUpdatesFromAnUnsignedServerFolder(Server kind)
    {
        UseBuild("package");
        using var server = Serve(kind, out var baseUrl);
        StartLauncher(baseUrl);
        Until(() => Restarts == 1);
        // The restart replaces the Lua environment and its log, so the lines are read from the
        // copy the fixture took just before.
        Assert.Equal("version:" + UpdateContent.NewVersion, LogBeforeRestart[0]);
        Assert.StartsWith("check:更新提示", LogBeforeRestart[1]);
        // The plain server map would be the wrong expectation: background bundles are held back
        // and keep the package's lines.
        Assert.Equal(DeviceMapAfterUpdate(UpdateContent.NewVersion), File.ReadAllBytes(DevicePath("res_map.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "text.assetbundle")), File.ReadAllBytes(DevicePath("text.assetbundle")));
        Assert.Single(Logged, l => l.type == LogType.Warning && l.msg.Contains("is not verified", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.type == LogType.Error && l.msg.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Server.Ours)]
    [InlineData(Server.Nginx)]
    [InlineData(Server.Python)]
    public void KeylessSmallPackageFirstInstallsFromAnArchiveWithoutARecord(Server kind)
    {
        UseBuild("small");
        var archive = Path.Combine(ServerDir, "Android", "ResZip", "v" + Application.Version, "Res.zip");
        // Taken from the served file itself, so the logged length and the size in the dialog are
        // both checked against the real archive.
        long length = new FileInfo(archive).Length;
        using var server = Serve(kind, out var baseUrl);
        StartLauncher(baseUrl);
        Until(() => Restarts == 1, maxFrames: 4000);
        // The length came from the server's answer about the file, not from a record or a whole GET.
        Assert.Contains(Logged, l => l.msg == "resLength:" + length);
        Assert.DoesNotContain(Logged, l => l.type == LogType.Error && l.msg.StartsWith("GetResZipLengthThread error", StringComparison.Ordinal));
        Assert.Equal(ConfirmCheck(Korvex.ResZipUpdate.SizeText(length)), LogBeforeRestart.First(l => l.StartsWith("check:", StringComparison.Ordinal)));
        // Here the device map must equal the server's map byte for byte. No line is held back,
        // unlike after a bundle update.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "res_map.txt")), File.ReadAllBytes(Path.Combine(Data, "AssetBundles_TW", "res_map.txt")));
        Assert.Single(Logged, l => l.type == LogType.Warning && l.msg.Contains("is not verified", StringComparison.Ordinal));

        // After the restart the bundle update finds the device as the server has it.
        StartLauncher(baseUrl);
        // "finish:false" is what the launcher records when there is nothing left to download.
        Until(() => LauncherLog().Contains("finish:false"));
    }

    /// <summary>The build tool's flag: "--no-sign" on the command line writes the same unsigned layout.</summary>
    [Fact]
    public void PackCommandLineTakesNoSign()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Moonshell.Pack.dll");
        Assert.True(File.Exists(dll), dll);
        var outDir = Path.Combine(Root, "cli");
        // Redirecting the output requires UseShellExecute to be false.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--content", SampleContent.ContentDir, "--rules", Path.Combine(SampleContent.ContentDir, "pack.rules.json"), "--version", "2.0.0",
            "--package", "Test", "--package-out", Path.Combine(outDir, "package"), "--server-out", Path.Combine(outDir, "server"), "--no-sign" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The tool's output serves as the failure message, so a failed run shows its own error
        // text.
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("version 2.0.0, unsigned", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(outDir, "server", "v2.0.0", "res_map.txt.sig")));
        Assert.True(File.Exists(Path.Combine(outDir, "server", "v2.0.0", "res_map.txt")));
        Assert.DoesNotContain("ResMapPublicKey", File.ReadAllText(Path.Combine(outDir, "package", "local_config.json")), StringComparison.Ordinal);
    }
}
