/*
 * Pins down the small helpers used at boot: comparing versions, looking up launcher messages,
 * joining strings, the start-up address and starting stepwise tasks. The version tests also read
 * Logger's count of pending errors, which is process-wide, so they reset it before the call. The
 * stepwise test sets a static host in CommonUtils and clears it again at the end.
 */
using System.Collections;
using Engine;
using Korvex;
using Moonshell.Shell.Tests.Support;
using Xunit;
using Moonshell.Boot;
using Engine.Hosting;
using Moonshell.Boot.Core;

namespace Moonshell.Shell.Tests.Boot;

[Collection(ProcessStateCollection.Name)]
public sealed class SettingsAndVersionTests
{
    /// <summary>
    /// True means the target is newer than the source. The first differing piece decides, so 1.3.0
    /// against 1.2.9 is false although 9 exceeds 0. Pieces parse as signed integers with
    /// surrounding white space allowed, so -1 is older than 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.2", false)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("1.9.9", "1.10.0", true)] // numbers, not text
    [InlineData("0.1.15.11", "0.1.15.12", false)] // only three pieces count
    [InlineData("0.1.15", "0.1.16.x", true)] // pieces after the third are not parsed
    [InlineData("1.2.3", "1.2.4\n", true)]
    [InlineData("1.2.3", "1.2.4\r\n", true)]
    [InlineData(" 1. 2 .3", "+1.2.4", true)]
    [InlineData("1.2.-1", "1.2.0", true)]
    [InlineData("1.2.3", "1.2.2147483647", true)]
    public void CheckIsNewVersion_Compares(string source, string target, bool expected)
    {
        Logger.ResetForTests();
        Assert.Equal(expected, BuildUtils.CheckIsNewVersion(source, target));
        // A bad piece also returns false, so the empty error count shows that a false here came
        // from the comparison.
        Assert.Equal(0, Logger.PendingErrorCount);
    }

    /// <summary>
    /// Fewer than three pieces, or null, gives false before anything is parsed, so nothing is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.3")]
    [InlineData("1.2.3", "1.3")]
    [InlineData("", "1.2.3")]
    [InlineData(null, "1.2.3")]
    [InlineData("1.2.3", null)]
    public void CheckIsNewVersion_TooShortIsFalseWithoutLog(string? source, string? target)
    {
        using var capture = new LogCapture();
        Logger.ResetForTests();
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        Assert.Equal(0, capture.Count("Error"));
        Assert.Equal(0, Logger.PendingErrorCount);
    }

    /// <summary>
    /// These have their three pieces, so they reach parsing and fail there. An empty piece fails
    /// too, and 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("1.x.3", "1.2.3")]
    [InlineData("1.2.3", "1.2.y")]
    [InlineData("1..3", "1.2.3")]
    [InlineData("1.2.3", "1.2.2147483648")] // beyond 32 bits
    public void CheckIsNewVersion_BadPieceLogsBothStrings(string source, string target)
    {
        using var capture = new LogCapture();
        Logger.ResetForTests();
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        Assert.Equal(1, Logger.PendingErrorCount);
        Assert.Contains($"[Error] parse version error. clientversion: {source} serverversion: {target}\n ", capture.Text);
    }

    /// <summary>
    /// Keys are case-sensitive and an unknown key gives an empty string, but a null key gives null.
    /// Placeholders such as {0} come back unfilled.
    /// </summary>
    [Theory]
    [InlineData("LangMsg_1", "正在檢測資源更新")]
    [InlineData("LangMsg_2", "網路錯誤")]
    [InlineData("LangMsg_3", "檢測更新失敗，請確認網路已經連線！")]
    [InlineData("LangMsg_4", "重試")]
    [InlineData("LangMsg_5", "獲取{0}版本檔案列表失敗！")]
    [InlineData("LangMsg_6", "更新提示")]
    [InlineData("LangMsg_7", "本次更新需要下載{0}資源！")]
    [InlineData("LangMsg_8", "確定")]
    [InlineData("LangMsg_9", "正在更新資源")]
    [InlineData("LangMsg_10", "遊戲更新失敗，請確認網路已經連線！")]
    [InlineData("LangMsg_11", "正在準備資源")]
    [InlineData("LangMsg_12", "檔案數量")]
    [InlineData("LangMsg_13", "正在解壓縮")]
    [InlineData("LangMsg_14", "")]
    [InlineData("langmsg_1", "")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void GetLangMsg(string? key, string? expected)
    {
        Assert.Equal(expected, CSLangManager.instance.GetLangMsg(key));
    }

    [Fact]
    public void Settings_StartAbsent_StartUpUrlIsReadOnlyBuildSetting()
    {
        Assert.Null(typeof(Setting).GetProperty(nameof(Setting.START_UP_URL))!.SetMethod);
        Assert.Equal(BuildSettings.StartUpUrl, Setting.START_UP_URL);
        Assert.EndsWith("/app/win32/v0.1.15.11/res_map.txt", Setting.START_UP_URL);
        Assert.Null(Setting.NOTIFY_URL1);
    }

    /// <summary>
    /// Null and empty pieces add nothing and a null array gives an empty string; both helpers must
    /// agree on that.
    /// </summary>
    [Theory]
    [InlineData(new string?[] { "a", null, "b", "" }, "ab")]
    [InlineData(new string?[] { }, "")]
    [InlineData(null, "")]
    public void ConnectStrs_SkipsAbsentPieces(string?[]? parts, string expected)
    {
        Assert.Equal(expected, CommonUtils.ConnectStrs(parts));
        Assert.Equal(expected, GameUtility.ConnectStrs(parts));
    }

    private sealed class Host : Behaviour { }

    private static IEnumerator Count(List<int> ticks)
    {
        // Never ends, so the number of ticks equals how often the task was resumed.
        while (true)
        {
            ticks.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void StartStepwiseTask_NeedsALiveHost()
    {
        using var loop = StandardModules.NewLoop();
        var ticks = new List<int>();
        CommonUtils.Init(null, false, false);
        // Without a host the iterator is not even begun; a tick from here would raise the count
        // below to three.
        Assert.Null(CommonUtils.StartStepwiseTask(Count(ticks)));

        var host = new SceneObject("host").AddComponent<Host>();
        CommonUtils.Init(host, true, true);
        Assert.True(CommonUtils.isTest && CommonUtils.isSkipUpdate);
        Assert.NotNull(CommonUtils.StartStepwiseTask(Count(ticks)));
        loop.Step(0.1f);
        // One tick comes from starting the task, which runs to its first yield at once, and one
        // from the frame.
        Assert.Equal(2, ticks.Count);

        // The C# reference is still not null after this, so the helper has to test whether the
        // host is alive.
        EngineObject.DestroyImmediate(host.SceneObject);
        Assert.Null(CommonUtils.StartStepwiseTask(Count(ticks)));
        CommonUtils.Init(null, false, false);
    }
}
