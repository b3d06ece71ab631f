/*
 * Runs the updater's size list routine by itself against a local content server, with the server
 * version and download list set by hand in Prepared. Each test writes its own size file into the
 * served folder, then checks the total in downloadSize and the errors logged. One covers malformed
 * lines in a single pass, the other a failed fetch that is retried after a key press.
 */
using Engine;
using Moonshell.ContentServer;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The size list routine: sizes from "assetbundls_size.bytes", its five log lines, and its retry.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SizeListTests : UpdaterFixture
{
    private string SizeFile => Path.Combine(ServerVersionDir(UpdateContent.NewVersion), AssetbundleUpdater.SizeListFileName);

    private AssetbundleUpdater Prepared(string baseUrl)
    {
        // The base address must end in a slash, since the folder is appended as it is.
        Setting.SERVER_RESOURCE_ADDR = baseUrl + "Android/";
        InitializeManager();
        var u = NewUpdater();
        u.serverResVersion = UpdateContent.NewVersion;
        u.needDownloadList.AddRange(new[] { "a.assetbundle", "b.assetbundle", "c.assetbundle", "d.assetbundle" });
        return u;
    }

    [Fact]
    public async Task SizesComeFromTheListAndEveryBadLineIsNamed()
    {
        File.WriteAllText(SizeFile, "a.assetbundle,10\r\n\r\nbroken line\nb.assetbundle,xx\nc.assetbundle,5\n\n");
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        var u = Prepared(server.BaseAddress.ToString());
        RunTask(u.CoGetSizeList());
        // 10 + 0 + 5: the unreadable size of b counts as 0 and stays in the lookup, while d, which
        // has no line, gets no entry.
        Assert.Equal(15, u.downloadSize);
        Assert.Equal(new Dictionary<string, int> { ["a.assetbundle"] = 10, ["b.assetbundle"] = 0, ["c.assetbundle"] = 5 }, u.lookup);
        var errors = Logged.Where(l => l.type == LogType.Error).Select(l => l.msg).ToList();
        // One empty-line error only: the newlines ending the text add none.
        Assert.Equal(new[] { "line empty!", "line split err : broken line", "size TryParse err : b.assetbundle,xx", "no assetbundle size info : d.assetbundle" }, errors);
    }

    [Fact]
    public async Task AFailedFetchAsksThenLogsAndRetries()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        var u = Prepared(server.BaseAddress.ToString());
        // Without automatic answers the routine waits at the dialog, leaving time to create the
        // file.
        Launcher.Set("auto", false);
        var co = CoroutineSystem.Instance.CreatCoroutine(u.CoGetSizeList());
        Until(() => LauncherLog().Count > 0);
        Assert.Equal(VersionCheck, LauncherLog()[0]);
        // Must be written before Press, or the retry would meet the same 404.
        File.WriteAllText(SizeFile, "a.assetbundle,7\nb.assetbundle,1\nc.assetbundle,1\nd.assetbundle,1\n");
        Press();
        Until(() => co.IsDone);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "Download host manifest :  assetbundls_size.bytes\n from url : "
            + server.BaseAddress + "Android/v" + UpdateContent.NewVersion + "/assetbundls_size.bytes\n err : 404 Not Found");
        Assert.Equal(10, u.downloadSize);
    }
}
