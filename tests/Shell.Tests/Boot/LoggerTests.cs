/*
 * Follows an error from a log call or an uncaught exception, through the record list in Logger, to
 * the HTTP POST that reports it. Tests open an EngineScope for a simulated loop, start
 * LoggerHelper where reporting is wanted, advance the clock, and then inspect the records, the
 * captured log and the requests a local ReportServer received. Queued records leave together after
 * five simulated seconds, and Logger.CanTakeError is false while an upload is in flight. All of
 * this state is process-wide, so the class joins the process-state collection.
 */
using Moonshell.Testing;
using Engine;
using Moonshell.Shell.Tests.Support;
using Xunit;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Shell.Tests.Boot;

[Collection(ProcessStateCollection.Name)]
public sealed class LoggerTests
{
    private sealed class Thrower : Behaviour
    {
        public bool armed = true;

        protected override void Update()
        {
            if (!armed) return;
            // Disarmed before the throw, so later frames run without throwing and the counts of
            // one still hold.
            armed = false;
            throw new InvalidOperationException("boom in update");
        }
    }

    private static List<string> Records()
    {
        // The list is its own lock, and the copy lets a test inspect the records while uploads or
        // other threads change the list.
        lock (Logger.m_errorList) return Logger.m_errorList.ToList();
    }

    /// <summary>
    /// An upload ends in real time, not on the simulated clock, so this waits up to ten seconds and
    /// returns false on timeout. The gate is also open before an upload starts, so wait for the
    /// request to arrive first.
    /// </summary>
    private static bool WaitGateOpen() => SpinWait.SpinUntil(() => Logger.CanTakeError, 10_000);

    [Fact]
    public void CapturedException_GivesOneErrorLineAndOneRecord_ThenOneReport()
    {
        using var engine = new EngineScope();
        using var server = new ReportServer();
        LoggerHelper.Instance.Startup();
        new SceneObject("thrower").AddComponent<Thrower>();

        engine.Loop.Step(0.1f);

        // The same failure shows up twice in the capture: the engine's exception entry and the
        // logger's own error line, once each.
        Assert.Equal(1, engine.Capture.Count("Exception"));
        Assert.Equal(1, engine.Capture.Count("Error"));
        var record = Assert.Single(Records());
        Assert.Contains("System.InvalidOperationException: boom in update \n", record);
        Assert.Contains(nameof(Thrower), record); // the stack trace follows the message

        // The address is set only after the record has been checked, and the five seconds that
        // follow send it.
        Setting.REPORT_ERROR_URL = server.Url;
        engine.Seconds(5);
        Assert.True(server.WaitForRequests(1));
        Assert.True(WaitGateOpen());
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("text/plain; charset=utf-8", got.ContentType);
        // The body is each record followed by a separator, so a single record still ends with one.
        Assert.Equal(record + " | \n", got.Body);
        Assert.Empty(Records());
    }

    [Fact]
    public void TwoErrorsInOneWindow_ArriveInOneBody()
    {
        using var engine = new EngineScope();
        using var server = new ReportServer();
        Setting.REPORT_ERROR_URL = server.Url;
        Logger.clientVerstion = "1.2.3";
        try
        {
            LoggerHelper.Instance.Startup();
            engine.Seconds(2);
            // Logged after two seconds; the second error comes at three, so both wait for the same
            // send at five.
            Logger.LogError("first {0}", "網路錯誤");
            engine.Seconds(1);
            Logger.LogError("second");
            engine.Seconds(1);
            Assert.Empty(server.Requests); // four ticks so far

            engine.Seconds(1);
            Assert.True(server.WaitForRequests(1));
            Assert.True(WaitGateOpen());
            var body = Assert.Single(server.Requests).Body;
            var parts = body.Split(" | \n");
            // Each of the two records ends with the separator, so splitting gives two records and
            // an empty tail: three parts.
            Assert.Equal(3, parts.Length);
            Assert.Equal("", parts[2]);
            // The uid is empty here, which leaves two spaces in a row before the device field.
            Assert.StartsWith("clientversion:1.2.3 uid:  device:" + Application.DeviceModel + "/" + Application.DeviceUniqueIdentifier, parts[0]);
            Assert.Contains("platChannel:outnet scenename:Launch debug_build_ver:" + BuildSettings.DebugBuildVer + " \n first 網路錯誤 ", parts[0]);
            Assert.EndsWith("\n second ", parts[1]);
        }
        finally
        {
            // The version is static and would otherwise appear in the records of later tests.
            Logger.clientVerstion = "";
        }
    }

    [Fact]
    public void NoSecondReportWhileOneIsInFlight()
    {
        using var engine = new EngineScope();
        using var server = new ReportServer();
        Setting.REPORT_ERROR_URL = server.Url;
        LoggerHelper.Instance.Startup();
        // The server withholds its answer, so the first upload stays in flight and the gate stays
        // closed until Release.
        server.Hold();

        Logger.LogError("held");
        engine.Seconds(5);
        Assert.True(server.WaitForRequests(1));
        Assert.False(Logger.CanTakeError);

        // Twenty seconds cover four reporting windows, and each must pass without a send while the
        // gate is closed.
        for (int i = 0; i < 20; i++)
        {
            Logger.LogError("queued {0}", i);
            engine.Seconds(1);
        }
        // A wrongly started second upload would reach the listener within moments.
        Assert.True(Wait.StaysFalse(() => server.Requests.Count > 1, TimeSpan.FromMilliseconds(50)));
        Assert.Single(server.Requests);
        // The count is 20 and not 21 because the "held" record left the list when its upload
        // began.
        Assert.Equal(20, Records().Count);

        server.Release();
        Assert.True(WaitGateOpen());
        // With the gate open again, the next window sends the whole backlog in one body.
        engine.Seconds(5);
        Assert.True(server.WaitForRequests(2));
        var second = server.Requests[1].Body;
        Assert.Contains(" queued 0 ", second);
        Assert.Contains(" queued 19 ", second);
        Assert.DoesNotContain(" held ", second);
    }

    [Fact]
    public void FailingUpload_LosesOnlyItsOwnReport()
    {
        using var engine = new EngineScope();
        using var server = new ReportServer();
        Setting.REPORT_ERROR_URL = server.Url;
        LoggerHelper.Instance.Startup();
        // The first request is cut off. Its record had already left the list, so it is lost and
        // not retried, but the gate must still reopen.
        server.AbortNext();

        Logger.LogError("lost");
        engine.Seconds(5);
        Assert.True(server.WaitForRequests(1));
        Assert.True(WaitGateOpen());

        Logger.LogError("kept");
        engine.Seconds(5);
        Assert.True(server.WaitForRequests(2));
        Assert.True(WaitGateOpen());
        var body = server.Requests[1].Body;
        Assert.Contains(" kept ", body);
        Assert.DoesNotContain(" lost ", body);
        Assert.Empty(Records());
    }

    /// <summary>
    /// The cases are an absent address, an empty one, text that is no address, and a well-formed
    /// address whose scheme is not HTTP.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/report")]
    public void WithoutUsableAddress_QueuedErrorsAreDroppedAndTheGateStaysOpen(string? url)
    {
        using var engine = new EngineScope();
        Setting.REPORT_ERROR_URL = url;
        LoggerHelper.Instance.Startup();
        Logger.LogError("dropped");
        engine.Seconds(5);
        // The window empties the list although nothing can be sent, so records do not pile up
        // without an address.
        Assert.Empty(Records());
        Assert.True(Logger.CanTakeError);
        Assert.Equal(0, engine.Capture.Count("Exception"));
    }

    [Fact]
    public void HandOver_Type1IsLoggedNextFrame_Type0Never()
    {
        using var engine = new EngineScope();
        // Startup is not called: fetching the instance is enough for the next frame to pick up
        // messages handed over by other threads.
        var helper = LoggerHelper.Instance;
        var t = new Thread(() =>
        {
            Logger.LogToMainThread("plain {0}", 1);
            Logger.LogErrorToMainThread("bad {0}", 2);
        });
        t.Start();
        t.Join();
        // The worker has finished, yet nothing is recorded, because the hand-over waits for a
        // frame on the main thread.
        Assert.Empty(Records());

        engine.Loop.Step(0.1f);

        Assert.DoesNotContain("plain 1", engine.Capture.Text);
        Assert.Contains("[Error] bad 2", engine.Capture.Text);
        var record = Assert.Single(Records());
        Assert.EndsWith(" \n bad 2 ", record);
    }

    [Fact]
    public void LogErrorOnAnotherThread_IsQueuedOnceAfterTheCaptureSeesIt()
    {
        using var engine = new EngineScope();
        LoggerHelper.Instance.Startup();
        var t = new Thread(() => Logger.LogError("from pool {0}", 5));
        t.Start();
        t.Join();
        // Two frames give a second copy, such as one coming back through the log capture, the
        // chance to appear before the count.
        engine.Loop.Step(0.1f);
        engine.Loop.Step(0.1f);
        Assert.Single(Records());
        Assert.Equal(1, engine.Capture.Count("Error"));
    }

    [Fact]
    public void InEditor_NothingIsForwardedAndNoTimerRuns()
    {
        using var engine = new EngineScope();
        using var server = new ReportServer();
        Application.Platform = RuntimePlatform.LinuxEditor;
        Setting.REPORT_ERROR_URL = server.Url;
        LoggerHelper.Instance.Startup();

        // In the editor the engine's own errors are not forwarded to the list, while a direct
        // Logger.LogError below still adds its record.
        Log.Error("engine error");
        Assert.Empty(Records());
        Logger.LogError("direct");
        // Twelve seconds pass two reporting windows, so a running timer would have sent the
        // record.
        engine.Seconds(12);
        Assert.True(Wait.StaysFalse(() => server.Requests.Count > 0, TimeSpan.FromMilliseconds(50)));
        Assert.Empty(server.Requests);
        Assert.Single(Records());
    }

    [Fact]
    public void RecreatedHelper_DoesNotQueueTwice()
    {
        using var engine = new EngineScope();
        LoggerHelper.Instance.DestroySelf();
        // The frame lets the destruction take effect before Instance is asked for a new helper.
        engine.Loop.Step(0.1f);
        LoggerHelper.Instance.Startup();
        // Goes through the engine's log, not Logger, so a subscription left behind by the old
        // helper would give a second record.
        Log.Error("once");
        Assert.Single(Records());
    }

    /// <summary>
    /// Null arguments leave the format untouched, braces included. A format that cannot be filled,
    /// such as "stray {brace} {0}" with 7, is kept as it stands with the arguments appended.
    /// </summary>
    [Theory]
    [InlineData("plain {0} text", null, "plain {0} text")]
    [InlineData("a {0} b {1}", new object[] { 1, "x" }, "a 1 b x")]
    [InlineData("stray {brace} {0}", new object[] { 7 }, "stray {brace} {0} 7")]
    public void LogError_FillsPlaceholdersOnlyWithArguments(string format, object[]? args, string expected)
    {
        using var engine = new EngineScope();
        Logger.LogError(format, args);
        Assert.Contains("[Error] " + expected, engine.Capture.Text);
        Assert.EndsWith(" \n " + expected + " ", Assert.Single(Records()));
    }

    [Fact]
    public void AssertAndStackTrace_GoThroughLogError()
    {
        using var engine = new EngineScope();
        Logger.Assert(true, "fine");
        Assert.Empty(Records());
        Logger.Assert(false, "value {0}", 3);
        Assert.EndsWith(" \n Assert failed! Message:\nvalue 3 ", Records()[0]);

        // No arguments are passed, so the {0} stays literal, and the calling methods follow it one
        // per line.
        Logger.LogStackTrace("where {0}");
        var trace = Records()[1];
        Assert.Contains(" \n where {0}\r\n", trace);
        Assert.Contains(nameof(AssertAndStackTrace_GoThroughLogError) + "\r\n", trace);
    }

    [Fact]
    public void EmptyRecordsAreIgnored_AndMemoryIsInMebibytes()
    {
        // No engine scope is opened here, so the list is emptied by hand before the check.
        Logger.ResetForTests();
        Logger.AddError("");
        Logger.AddError(null);
        Assert.Empty(Records());
        Assert.Matches(@"^\d+ mb$", Logger.useMemory);
    }
}
