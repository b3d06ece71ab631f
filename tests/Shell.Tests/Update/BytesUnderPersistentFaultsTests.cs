using System.Globalization;
using Moonshell.ContentServer;
using Moonshell.Shell.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// Bytes fetched in ten minutes against a fault that never goes away, as a multiple of the content
/// the update needs; the goal is at most 3x. The ten minutes are engine time stepped in quarter
/// seconds (the retry policy's clock); the player presses the dialog's retry button five seconds
/// after each dialog appears, the worst a patient player does. Before the retry policy the same
/// faults fetched the archive hundreds of times a minute.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class BytesUnderPersistentFaultsTests : UpdaterFixture
{
    private const float Minutes = 10f, Step = 0.25f, PressAfter = 5f, Goal = 3f;

    private readonly ITestOutputHelper _out;

    public BytesUnderPersistentFaultsTests(ITestOutputHelper output) => _out = output;

    public enum Fault { BadArchive, DiskFullDuringTheUnpack, ReadOnlyDataFolder, RefusedMap }

    [Theory]
    [InlineData(Fault.BadArchive)]
    [InlineData(Fault.DiskFullDuringTheUnpack)]
    [InlineData(Fault.ReadOnlyDataFolder)]
    [InlineData(Fault.RefusedMap)]
    public async Task BytesFetchedInTenMinutesStayWithinThreeTimesTheContent(Fault fault)
    {
        long content;
        Mount? mount = null;
        if (fault is Fault.BadArchive or Fault.DiskFullDuringTheUnpack)
        {
            var archive = PrepareArchive();
            content = archive.Length;
            if (fault == Fault.BadArchive)
            {
                var bad = (byte[])archive.Clone();
                bad[bad.Length / 2] ^= 0x55;
                File.WriteAllBytes(Path.Combine(ArchiveDir, "Res.zip"), bad);
            }
            else
            {
                Directory.CreateDirectory(Data);
                mount = Mount.Tmpfs(Data, 24 << 20);
                bool filled = false;
                Korvex.UnZipFloClass.StepHook = step =>
                {
                    if (filled || !step.StartsWith("write:", StringComparison.Ordinal)) return;
                    filled = true;
                    mount.Fill();
                };
            }
        }
        else
        {
            var dir = ServerVersionDir(UpdateContent.NewVersion);
            content = new FileInfo(Path.Combine(dir, "res_map.txt")).Length + UpdateContent.Changed.Where(n => n != "ui.big.assetbundle").Sum(n => new FileInfo(Path.Combine(dir, n)).Length);
            if (fault == Fault.ReadOnlyDataFolder)
            {
                Directory.CreateDirectory(Data);
                mount = Mount.ReadOnly(Data);
            }
            else
            {
                // The map no longer matches its signed record.
                var map = Path.Combine(dir, "res_map.txt");
                File.WriteAllText(map, File.ReadAllText(map).Replace("lua.assetbundle,", "lua.assetbundle,0", StringComparison.Ordinal));
            }
        }
        try
        {
            await using var server = await StaticContentServer.StartAsync(ServerDir);
            StartLauncher(server.BaseAddress.ToString(), auto: false);
            int dialogs = 0, seen = 0;
            float openedAt = -1;
            int frames = (int)(Minutes * 60 / Step);
            for (int i = 0; i < frames; i++)
            {
                Thread.Sleep(1);
                Frames(1, Step);
                int now = LauncherLog().Count(l => l.StartsWith("check:", StringComparison.Ordinal));
                if (now > seen)
                {
                    seen = now;
                    openedAt = i * Step;
                }
                if (openedAt >= 0 && i * Step - openedAt >= PressAfter && Launcher.Get<string>("open") is not null)
                {
                    Press();
                    dialogs++;
                    openedAt = -1;
                }
            }
            long fetched = server.BytesSent;
            double ratio = (double)fetched / content;
            var inv = CultureInfo.InvariantCulture;
            _out.WriteLine(string.Format(inv, "{0,-26} fetched {1,10:N0} B  content {2,10:N0} B  {3,5:0.00}x  goal <= {4}x  {5}  ({6} requests, {7} dialogs answered, {8} fault lines)",
                fault, fetched, content, ratio, Goal, ratio <= Goal ? "PASS" : "FAIL", server.RequestCount, dialogs,
                Logged.Count(l => l.msg.StartsWith("Update fault (", StringComparison.Ordinal))));
            Assert.True(ratio <= Goal, $"{fault}: {fetched} bytes fetched in {Minutes} minutes for {content} bytes of content ({ratio:0.00}x)");
            // The fault was met and told, not hidden: a dialog naming it came up.
            Assert.True(seen >= 2 || (seen >= 1 && fault is Fault.RefusedMap or Fault.ReadOnlyDataFolder), "no fault dialog appeared");
        }
        finally
        {
            Korvex.UnZipFloClass.StepHook = null;
            mount?.Dispose();
        }
    }
}
