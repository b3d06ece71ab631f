/*
 * Checks the updater's pure rules on small texts: which bundles are downloaded, how sizes and
 * progress are worded, how launcher calls are written as Lua, and how the journal is read. The
 * download tests turn "name,hash,bytes,flag" lines into maps, place them on the shared
 * AssetBundleManager instance and run a fresh AssetbundleUpdater over them. The maps, the journal
 * and the background flag must be in place before the list is built, because the updater takes
 * them from that shared state rather than from arguments. The remaining tests call static
 * functions or a fresh LuaEnv and need no setup.
 */
using AssetBundles;
using Engine;
using Moonshell.Lua;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>Map diff, size text, progress line and statement texts, without a server.</summary>
[Collection(ProcessStateCollection.Name)]
public class UpdaterRulesTests : ShellLoopTest
{
    private static Dictionary<string, DownloadItem> Map(string text)
    {
        var d = new Dictionary<string, DownloadItem>(StringComparer.Ordinal);
        // Blank lines are dropped, so an empty text gives an empty map, which stands for a server
        // or device that knows no bundles.
        foreach (var line in text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = AssetBundleManager.ParseResMapLine(line, out _)!;
            // The indexer lets a later line for the same name replace an earlier one, where Add
            // would throw.
            d[item.name] = item;
        }
        return d;
    }

    /// <summary>
    /// Flag 1 is listed only when backgroundDownloaded is 1, flag 3 is left out and flag 2 is
    /// listed. A journal entry suppresses a download only if its hash equals the server's: "new"
    /// does, "older" does not. The last row fixes the order: ordinary bundles keep their map order,
    /// b before a, and the four core bundles follow with lua.launcher last, wherever the server map
    /// had them.
    /// </summary>
    public static TheoryData<string, string, string, int, string> DiffCases => new()
    {
        // server map, device map, journal, backgroundDownloaded, expected list
        { "x.assetbundle,abc,2048,1", "", "", 0, "" },
        { "x.assetbundle,abc,2048,1", "", "", 1, "x.assetbundle" },
        { "x.assetbundle,abc,2048,3", "", "", 0, "" },
        { "x.assetbundle,abc,2048,2", "", "", 0, "x.assetbundle" },
        { "a.assetbundle,new,10", "a.assetbundle,old,10", "a.assetbundle,new", 0, "" },
        { "a.assetbundle,new,10", "a.assetbundle,old,10", "a.assetbundle,older", 0, "a.assetbundle" },
        { "a.assetbundle,same,10", "a.assetbundle,same,10", "", 0, "" },
        { "a.assetbundle,n,10", "", "", 0, "a.assetbundle" },
        { "lua.assetbundle,n,1\na.assetbundle,n,1", "", "", 0, "a.assetbundle lua.assetbundle" },
        { "lua.launcher.assetbundle,n,1\nassetsmap_bytes.assetbundle,n,1\nb.assetbundle,n,1\nuipackages.login.assetbundle,n,1\nlua.assetbundle,n,1\na.assetbundle,n,1",
          "", "junk|noComma||", 0,
          "b.assetbundle a.assetbundle assetsmap_bytes.assetbundle lua.assetbundle uipackages.login.assetbundle lua.launcher.assetbundle" },
    };

    [Theory]
    [MemberData(nameof(DiffCases))]
    public void DownloadListFollowsFlagsJournalDeviceMapAndCoreOrder(string server, string device, string journal, int background, string expected)
    {
        SettingsStore.Close();
        SettingsStore.SetString("localversion_map", journal);
        SettingsStore.SetInt("backgroundDownloaded", background);
        var mgr = AssetBundleManager.Instance;
        mgr.host_res_map = Map(server);
        mgr.local_res_map = Map(device);
        var u = new SceneObject("U").AddComponent<AssetbundleUpdater>();
        u.BuildDownloadList();
        Assert.Equal(expected, string.Join(" ", u.needDownloadList));
        Assert.Equal(u.needDownloadList.Count, u.totalFileNum);
        // The journal text is kept exactly as stored, even the "junk|noComma||" row that holds no
        // usable entry.
        Assert.Equal(journal, u.pref_str);
        SettingsStore.Close();
    }

    /// <summary>
    /// Bytes are summed before the division by 1024. 1048575 + 1 bytes make 1048576, hence 1024 KiB
    /// and "1.0M"; dividing each file first would give 1023 + 0. A lone 1023 bytes is cut down to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundle,m,1023", 0, "0K")]
    [InlineData("a.assetbundle,m,524288", 512, "512K")]
    [InlineData("a.assetbundle,m,1048575\nb.assetbundle,m,1", 1024, "1.0M")]
    [InlineData("a.assetbundle,m,1572864", 1536, "1.5M")]
    public void DownloadSizeIsWholeKiBAndTheTextSwitchesToMiBAt1024(string server, int kib, string text)
    {
        var mgr = AssetBundleManager.Instance;
        mgr.host_res_map = Map(server);
        var u = new SceneObject("U").AddComponent<AssetbundleUpdater>();
        u.needDownloadList.AddRange(mgr.host_res_map.Keys);
        // An empty name must be removed from the list, and a name the map lacks must add nothing
        // to the size, so the expected KiB stays that of the mapped files alone.
        u.needDownloadList.Insert(0, "");
        u.needDownloadList.Add("not-in-map.assetbundle");
        Assert.True(u.ComputeDownloadSize());
        Assert.DoesNotContain("", u.needDownloadList);
        Assert.Equal(kib, u.downloadSize);
        Assert.Equal(text, AssetbundleUpdater.SizeText(u.downloadSize));
    }

    /// <summary>
    /// The downloaded part is rounded up to a tenth of a MiB: 8601 / 1024 is 8.3994 and shows 8.4,
    /// while 8602 / 1024 is 8.4004 and shows 8.5. Whole values carry no decimal, and a total of 0
    /// still gives a line.
    /// </summary>
    [Theory]
    [InlineData(0.42f, 8601, 20480, 12, 30, "正在更新資源42%(8.4M/20M)     檔案數量(12/30)")]
    [InlineData(0f, 0, 20480, 0, 30, "正在更新資源0%(0M/20M)     檔案數量(0/30)")]
    [InlineData(0.5f, 8602, 20480, 12, 30, "正在更新資源50%(8.5M/20M)     檔案數量(12/30)")]
    [InlineData(1f, 0, 0, 1, 1, "正在更新資源100%(0M/0M)     檔案數量(1/1)")]
    public void ProgressLine(float fraction, long sum, int size, int done, int total, string expected) =>
        Assert.Equal(expected, AssetbundleUpdater.ProgressLine(fraction, sum, size, done, total));

    [Fact]
    public void DialogCallsAreLoggedAsTheLauncherStatement()
    {
        // A delegate has no Lua literal, so it must leave no trace in the text. Nulls at the end
        // vanish with it, but a null before a later argument has to be written as nil to keep that
        // argument's position.
        Action<string> answer = _ => { };
        Assert.Equal("LauncherMain.ShowCheck('網路錯誤','檢測更新失敗，請確認網路已經連線！','重試','IEnumerator')",
            LuaLiteral.Call("LauncherMain.ShowCheck", "網路錯誤", "檢測更新失敗，請確認網路已經連線！", "重試", "IEnumerator", null, null, answer));
        Assert.Equal("LauncherMain.ShowCheck('t','m','b','IEnumerator',nil,'alt')", LuaLiteral.Call("LauncherMain.ShowCheck", "t", "m", "b", "IEnumerator", null, "alt", answer));
        Assert.Equal("LauncherMain.UpdateFinish(false)", LuaLiteral.Call("LauncherMain.UpdateFinish", false));
        Assert.Equal("LauncherMain.GetTargetVersionSuccess('1.0\\n\\'x')", LuaLiteral.Call("LauncherMain.GetTargetVersionSuccess", "1.0\n'x"));
    }

    /// <summary>
    /// Running the literal through a real Lua state tests the escaping by its result: quotes,
    /// backslashes, line breaks, NUL, DEL, long-bracket ends and non-ASCII text must all come back
    /// as the same string.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("it's \"quoted\" \\ and \\n literal")]
    [InlineData("line\nbreak\r\ttab\0nul\u007f")]
    [InlineData("]] ..os.exit() --[[ 正體")]
    public void QuotedTextReadsBackUnchangedInLua(string text)
    {
        using var env = new LuaEnv();
        var got = env.DoString("return " + LuaLiteral.Quote(text));
        Assert.Equal(text, Assert.IsType<string>(got[0]));
    }

    /// <summary>
    /// Entries are separated by "|" and need a comma to count. Fields after the second are ignored,
    /// so "c.assetbundle,3,extra" yields 3.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundle,1|b.assetbundle,2", "a.assetbundle=1 b.assetbundle=2")]
    [InlineData("", "")]
    [InlineData("|nocomma||c.assetbundle,3,extra|", "c.assetbundle=3")]
    public void JournalParsing(string journal, string expected) =>
        Assert.Equal(expected, string.Join(" ", AssetbundleUpdater.ParseJournal(journal).Select(p => p.Key + "=" + p.Value)));
}
