using Engine;
using Moonshell.ContentServer;
using Moonshell.Testing;
using Moonshell.Update;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// The target version fetched ahead at boot: taken over by the launcher's fetch when it asks for the
/// same address, with the same statements and log lines as a fetch of its own; anything else is
/// fetched anew.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class TargetVersionPrefetchTests : UpdaterFixture
{
    private static readonly string Relative = "Android/" + UpdateContent.VersionFile;

    protected override void BeforeDispose() => LaunchSettings.contentServerUrl = null;

    /// <summary>
    /// Requests for the version file the server has answered, counted from its log (a line is written
    /// once the answer went out; the launcher's next requests, the map and its record, are not counted).
    /// </summary>
    private sealed class VersionRequests
    {
        private int _count, _answered;
        public int Count => Volatile.Read(ref _count);
        /// <summary>Every request the server has answered.</summary>
        public int Answered => Volatile.Read(ref _answered);
        public void Log(string line)
        {
            if (line.Contains("/" + Relative + " ", StringComparison.Ordinal)) Interlocked.Increment(ref _count);
            Interlocked.Increment(ref _answered);
        }
    }

    private async Task<(StaticContentServer server, VersionRequests versions)> StartServer()
    {
        var versions = new VersionRequests();
        var server = await StaticContentServer.StartAsync(ServerDir, log: versions.Log);
        return (server, versions);
    }

    /// <summary>Starts the fetch ahead and waits until the server has answered it.</summary>
    private static void StartAhead(VersionRequests versions)
    {
        int before = versions.Answered;
        TargetVersionPrefetch.Start();
        Assert.True(Wait.Until(() => versions.Answered > before, TimeSpan.FromSeconds(10)), "the fetch ahead was never answered");
    }

    [Fact]
    public async Task TheLauncherRemembersWhatItAskedAndTheNextStartFetchesItAheadForTheLauncherToTake()
    {
        var (server, versions) = await StartServer();
        await using var _ = server;
        LaunchSettings.contentServerUrl = server.BaseAddress.ToString();
        // A first start: nothing remembered yet, so nothing fetched ahead; the address is remembered.
        TargetVersionPrefetch.Start();
        var first = StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 0);
        Assert.Equal(Relative, SettingsStore.GetString(TargetVersionPrefetch.LastFileKey));
        // That start ends here (its update check would ask the server more).
        first.StopAllCoroutines();
        EngineObject.Destroy(first.SceneObject);
        Run(1);
        var old = Lua;
        Lua = NewLua();
        old.Dispose();

        // The next start fetches it ahead; the launcher's fetch takes that answer without a request of its own.
        StartAhead(versions);
        int requests = versions.Count;
        Logged.Clear();
        var u = StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 0);
        Assert.Equal(requests, versions.Count);
        Assert.Equal(new[] { "version:" + UpdateContent.NewVersion }, LauncherLog());
        Assert.Equal(UpdateContent.NewVersion, u.serverResVersion);
        var lines = Logged.Select(l => l.msg).Where(m => m.StartsWith("TryGetTargetVersion:", StringComparison.Ordinal) || m.StartsWith("serverResVersion:", StringComparison.Ordinal));
        Assert.Equal(new[] { "TryGetTargetVersion:" + UpdateContent.VersionFile, "serverResVersion:" + UpdateContent.NewVersion }, lines);
    }

    [Theory]
    [InlineData("another file was asked for last time")]
    [InlineData("the fetch ahead failed")]
    [InlineData("the server named another version since")]
    public async Task OnlyAnAnswerFetchedAheadForTheAddressAskedIsTaken(string change)
    {
        var (server, versions) = await StartServer();
        await using var _ = server;
        LaunchSettings.contentServerUrl = server.BaseAddress.ToString();
        var versionFile = Path.Combine(ServerDir, "Android", UpdateContent.VersionFile);
        string expected = UpdateContent.NewVersion;
        switch (change)
        {
            case "another file was asked for last time":
                SettingsStore.SetString(TargetVersionPrefetch.LastFileKey, "Android/elsewhere.txt");
                StartAhead(versions);
                break;
            case "the fetch ahead failed":
                SettingsStore.SetString(TargetVersionPrefetch.LastFileKey, Relative);
                var text = File.ReadAllText(versionFile);
                File.Delete(versionFile);
                StartAhead(versions);
                File.WriteAllText(versionFile, text);
                break;
            default:
                // Taken as it is: the answer is a moment older than one fetched now, as an answer in
                // flight is; the update reads the version file again when the map it names is refused.
                SettingsStore.SetString(TargetVersionPrefetch.LastFileKey, Relative);
                StartAhead(versions);
                File.WriteAllText(versionFile, "9.9.9");
                break;
        }
        int requests = versions.Count;
        var u = StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 0);
        Assert.Equal(new[] { "version:" + expected }, LauncherLog());
        // A request of its own unless the answer fetched ahead was for the address asked.
        Assert.Equal(change == "the server named another version since" ? requests : requests + 1, versions.Count);
        Assert.DoesNotContain(Logged, l => l.type == LogType.Error);
    }
}
