/*
 * Tests how ChannelManager picks a channel from the package name, starts its SDK and hands
 * download events to callbacks. Each test takes a new manager from Fresh, then calls Init, which
 * has to come before InitSDK. The tests report completion and progress to the manager themselves,
 * so no real download result is needed.
 */
using GameChannel;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Sdk;

[Collection(ProcessStateCollection.Name)]
public class ChannelTests : ShellLoopTest
{
    /// <summary>
    /// The manager is a process-wide singleton; releasing it first keeps a channel or callbacks
    /// from an earlier test out of this one.
    /// </summary>
    private static ChannelManager Fresh()
    {
        ChannelManager.Release();
        return ChannelManager.instance;
    }

    /// <summary>
    /// Numeric text is accepted as well as the exact name, while different case, a leading space, a
    /// list or an empty name is rejected.
    /// </summary>
    [Theory]
    [InlineData("Test", true)]
    [InlineData("0", true)]
    [InlineData("7", true)]
    [InlineData("test", false)]
    [InlineData(" Test", false)]
    [InlineData("Test,Test", false)]
    [InlineData("", false)]
    public void PackageNameMustBeAChannelType(string name, bool ok)
    {
        var cm = Fresh();
        if (ok)
        {
            cm.Init(name);
            Assert.IsType<TestChannel>(cm.channel);
            Assert.Equal(name, cm.packageName);
        }
        else
        {
            Assert.Throws<FormatException>(() => cm.Init(name));
        }
    }

    [Fact]
    public void SdkStartCallsBackOnceDuringTheCallAndSetsTheLoggerChannel()
    {
        var cm = Fresh();
        Assert.True(cm.IsInternalVersion());
        Assert.Throws<InvalidOperationException>(() => cm.InitSDK(() => { }));
        cm.Init("Test");
        int calls = 0;
        // The logger's channel is static, so it is put back even if an assertion fails.
        var oldChannel = Logger.platChannel;
        try
        {
            cm.InitSDK(() => calls++);
            Assert.Equal("Test", Logger.platChannel);
        }
        finally
        {
            Logger.platChannel = oldChannel;
        }
        Assert.Equal(1, calls);
        var before = Logger.platChannel;
        // A repeated completion must not run the start callback again, so the count stays at 1.
        cm.InitSDKComplete("again");
        Logger.platChannel = before;
        Assert.Equal(1, calls);
        Assert.True(cm.IsInternalVersion());
        Assert.Equal("plumoframework", cm.channel!.GetPackageName());
        Assert.Equal("com.quenby.framework", cm.channel.GetBundleID());
        Assert.False(cm.channel.IsGooglePlay());
    }

    [Fact]
    public void DownloadEndCallsTheRightCallbackOnce()
    {
        var cm = Fresh();
        cm.Init("Test");
        var seen = new List<string>();
        cm.StartDownLoadGame("http://127.0.0.1/app.apk", () => seen.Add("ok"), () => seen.Add("fail"), p => seen.Add("p" + p), "app.apk");
        cm.DownLoadGameProgress(40);
        cm.DownLoadGameEnd(true);
        cm.DownLoadGameEnd(true);
        // The callbacks are gone after the first end, so neither the second end nor this progress
        // adds anything.
        cm.DownLoadGameProgress(50);
        Assert.Equal(new[] { "p40", "ok" }, seen);

        // A callback that starts the next download keeps the callbacks it just set.
        cm.StartDownLoadGame("u", () => cm.StartDownLoadGame("u2", () => seen.Add("second"), null, null, "b"), null, null, "a");
        // The first end runs the outer callback, which starts the second download; the next end
        // then reaches that download's callback and adds "second".
        cm.DownLoadGameEnd(true);
        cm.DownLoadGameEnd(true);
        Assert.Equal(new[] { "p40", "ok", "second" }, seen);
    }
}
