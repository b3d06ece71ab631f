/*
 * Runs FileCrashReporter against crash files that the tests write into a temporary data folder.
 * The constructor points the application's persistent data path at that folder and Dispose puts
 * the old path back. In the full case, ForwardEarlierReports hands the file contents to the
 * logger, engine time is stepped, and a local ReportServer shows what was sent.
 */
using Engine;
using Moonshell.Shell.Tests.Support;
using SDK;
using Xunit;
using Moonshell.Sdk;

namespace Moonshell.Shell.Tests.Sdk;

/// <summary>
/// Crash reports written by a run that ended with an exception reach the error report address at
/// the next start, once each, through the logger's report.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CrashReportForwardingTests : IDisposable
{
    private readonly string _data = Moonshell.Testing.TempFolder.Create("moonshell-crash");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the change.
    /// </summary>
    private readonly string _savedData = Application.PersistentDataPath;

    public CrashReportForwardingTests() => Application.PersistentDataPath = _data;

    public void Dispose()
    {
        Application.PersistentDataPath = _savedData;
        // A folder that cannot be deleted because of an I/O error does not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes into the crash subfolder and returns the full path, so a test can check later whether
    /// the file was removed.
    /// </summary>
    private string Crash(string name, string text)
    {
        var dir = Path.Combine(_data, "crash");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
        return Path.Combine(dir, name);
    }

    [Fact]
    public void EarlierCrashesAreReportedOldestFirstAndRemoved()
    {
        using var engine = new EngineScope();
        using var server = new ReportServer();
        LoggerHelper.Instance.Startup();
        var older = Crash("crash-20270101-000000-000-11-1.txt", "message: System.InvalidOperationException: first\n");
        var newer = Crash("crash-20270102-000000-000-12-1.txt", "message: System.NullReferenceException: second\n");
        var other = Crash("notes.txt", "not a report");
        Setting.REPORT_ERROR_URL = server.Url;

        // Only the two crash files count; notes.txt lies in the same folder but is neither sent
        // nor deleted.
        Assert.Equal(2, new FileCrashReporter().ForwardEarlierReports());
        Assert.False(File.Exists(older) || File.Exists(newer));
        Assert.True(File.Exists(other));
        // The files are already gone here, but sending needs engine time to pass.
        engine.Seconds(5);

        Assert.True(server.WaitForRequests(1));
        // Both reports arrive in one request, so their order is checked by position within the
        // body.
        var body = Assert.Single(server.Requests).Body;
        int first = body.IndexOf("System.InvalidOperationException: first", StringComparison.Ordinal);
        int second = body.IndexOf("System.NullReferenceException: second", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first, body);
        Assert.Contains("crash report of an earlier run (crash-20270101-000000-000-11-1.txt)", body);
        Assert.Contains("clientversion:", body); // the logger's context header
        // Nothing is left to send a second time.
        Assert.Equal(0, new FileCrashReporter().ForwardEarlierReports());
    }

    [Fact]
    public void WithoutAReportAddressTheFilesWaitForALaterStart()
    {
        using var engine = new EngineScope();
        var file = Crash("crash-20270101-000000-000-11-1.txt", "message: boom\n");
        // No report address is set in this test, so nothing is forwarded and the file must stay.
        Assert.Equal(0, new FileCrashReporter().ForwardEarlierReports());
        Assert.True(File.Exists(file));
        // Nothing may be left queued in the logger either, or the report could go out twice once a
        // later start forwards the file.
        Assert.Equal(0, Logger.PendingErrorCount);
    }
}
