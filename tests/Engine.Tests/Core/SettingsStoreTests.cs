/*
 * Checks the settings store, the log and messages sent to scene objects. The store tests open it
 * on a temp folder, change values and open it again, since reopening reads from disk and so shows
 * what was really saved; they go on to broken files, several writing threads and a process killed
 * in the middle of its saves. The log and message tests share a helper that runs an action on
 * another thread, and then step the loop to see the result arrive on the main thread. The store
 * and the log's outputs are static, so those classes sit in xUnit collections and undo their
 * changes.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

/// <summary>
/// The members named Path and File hide the System.IO types of the same names inside this class,
/// hence the full names there.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moonshell-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() { Directory.CreateDirectory(Path); }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Clean-up is best effort: a file still open or locked must not fail a test that has
        // passed.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[Collection(ProcessSettingsCollection.Name)]
public class SettingsStoreTests : LoopTest
{
    private readonly TempDir _dir = new();

    public override void Dispose()
    {
        SettingsStore.Close();
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ValuesSurviveSaveAndReopenWithTheirTypes()
    {
        SettingsStore.Open(_dir.Path);
        SettingsStore.SetInt("volMusic", 7);
        // 0.1 has no exact binary form, so equality after reopening shows that the saved number
        // leads back to the same float. The string does the same for non-ASCII text, quotes and a
        // line break.
        SettingsStore.SetFloat("ratio", 0.1f);
        SettingsStore.SetString("name", "正在檢測資源更新 \"quoted\"\n");
        SettingsStore.SetInt("gone", 1);
        SettingsStore.DeleteKey("gone");
        SettingsStore.Save();

        SettingsStore.Open(_dir.Path);
        Assert.Equal(7, SettingsStore.GetInt("volMusic"));
        Assert.Equal(0.1f, SettingsStore.GetFloat("ratio"));
        Assert.Equal("正在檢測資源更新 \"quoted\"\n", SettingsStore.GetString("name"));
        Assert.False(SettingsStore.HasKey("gone"));
        // A key read as another type gives the default, as does a missing key.
        Assert.Equal(-1, SettingsStore.GetInt("name", -1));
        Assert.Equal("dflt", SettingsStore.GetString("missing", "dflt"));
        Assert.Empty(LoggedOf(LogType.Error));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDiskButLoopExitSavesThem()
    {
        SettingsStore.Open(_dir.Path);
        SettingsStore.SetInt("a", 1);
        Assert.False(System.IO.File.Exists(_dir.File(SettingsStore.FileName)));
        Loop.Dispose();
        SettingsStore.Open(_dir.Path);
        Assert.Equal(1, SettingsStore.GetInt("a"));
    }

    /// <summary>
    /// The cases run from text that is not JSON, through valid JSON of the wrong shape, down to a
    /// single bad entry. In each of them the whole file is set aside, not just the entry.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\": {\"k\": 5}}")]
    [InlineData("{\"values\": {\"k\": {\"int\": \"text\"}}}")]
    public void BrokenStoreIsMovedAsideAndAppStartsEmpty(string content)
    {
        System.IO.File.WriteAllText(_dir.File(SettingsStore.FileName), content);
        SettingsStore.Open(_dir.Path);
        Assert.False(SettingsStore.HasKey("k"));
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("unreadable") && m.Contains("moved aside"));
        Assert.False(System.IO.File.Exists(_dir.File(SettingsStore.FileName)));
        var aside = Directory.GetFiles(_dir.Path, SettingsStore.FileName + ".broken-*");
        Assert.Single(aside);
        // The broken content is kept under the new name, not overwritten, so it can still be
        // examined.
        Assert.Equal(content, System.IO.File.ReadAllText(aside[0]));

        // The fresh store works normally.
        SettingsStore.SetInt("k", 3);
        SettingsStore.Save();
        SettingsStore.Open(_dir.Path);
        Assert.Equal(3, SettingsStore.GetInt("k"));
    }

    [Fact]
    public void LeftoverTemporaryFileIsIgnored()
    {
        SettingsStore.Open(_dir.Path);
        SettingsStore.SetInt("k", 1);
        SettingsStore.Save();
        // Half-written JSON, as an interrupted save might leave it. Open must take the values from
        // the main file and delete this one.
        System.IO.File.WriteAllText(_dir.File(SettingsStore.FileName + ".tmp"), "{ half writ");
        SettingsStore.Open(_dir.Path);
        Assert.Equal(1, SettingsStore.GetInt("k"));
        Assert.False(System.IO.File.Exists(_dir.File(SettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void SavesFromSeveralThreadsLeaveTheNewestValuesOnDisk()
    {
        SettingsStore.Open(_dir.Path);
        var path = SettingsStore.FilePath!;
        // A failed assert on a worker thread would be an unhandled exception and end the test
        // process, so the threads count misses and the test thread asserts after joining them.
        int stale = 0;
        var writers = new[] { "a", "b", "c" }.Select(key => new Thread(() =>
        {
            for (int i = 1; i <= 300; i++)
            {
                SettingsStore.SetInt(key, i);
                SettingsStore.Save();
                // Once Save returns, the file holds this thread's value or a newer one.
                if (!File.Exists(path)) { Interlocked.Increment(ref stale); continue; }
                // Another thread may be replacing the file at this moment, so parsing works only
                // if a reader sees a whole file, old or new.
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
                var values = doc.RootElement.GetProperty("values");
                if (!values.TryGetProperty(key, out var v) || v.GetProperty("int").GetInt32() < i) Interlocked.Increment(ref stale);
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());
        Assert.Equal(0, stale);
        Assert.False(SettingsStore.IsDirty);
        SettingsStore.Close();
        SettingsStore.Open(_dir.Path);
        Assert.Equal(new[] { 300, 300, 300 }, new[] { "a", "b", "c" }.Select(k => SettingsStore.GetInt(k)));
    }

    [Fact]
    public void KilledWhileSavingLeavesOldOrNewValues()
    {
        // The store lives inside the process that uses it, so a real kill needs a second process,
        // which the probe program provides.
        var probe = System.IO.Path.Combine(AppContext.BaseDirectory, "SettingsCrashProbe.dll");
        Assert.True(System.IO.File.Exists(probe), $"probe missing at {probe}");
        // The fixed seed repeats the same delays, but where in a save the kill falls still depends
        // on timing.
        var rng = new Random(1234);
        int lastSeen = 0;
        for (int round = 0; round < 12; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(_dir.Path);
            using var p = Process.Start(psi)!;
            int printed = 0;
            // Let it get going (start-up takes a while), then kill it at a random moment of its save loop.
            var firstLine = p.StandardOutput.ReadLine();
            Assert.NotNull(firstLine);
            Thread.Sleep(rng.Next(1, 40));
            p.Kill();
            p.WaitForExit(10_000);
            string? line = firstLine;
            // Output written before the kill can still be read from the pipe. The loop reads it to
            // the end and keeps the last number, the newest save the probe reported.
            do
            {
                if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) printed = n;
            } while ((line = p.StandardOutput.ReadLine()) is not null);

            SettingsStore.Open(_dir.Path);
            Assert.Empty(LoggedOf(LogType.Error));
            int counter = SettingsStore.GetInt("counter", -1);
            // The last printed value was saved before it was printed; one more save may have landed.
            Assert.InRange(counter, printed, printed + 1);
            // The probe's first line came after a save of its own, so every round must get past
            // the one before.
            Assert.True(counter > lastSeen);
            // The text and the half are both derived from the counter, so a file mixing two saves
            // would show. A counter of 1003 needs three x characters and a half of 501.5.
            Assert.Equal("第" + counter + "次存檔 " + new string('x', counter % 500), SettingsStore.GetString("text"));
            Assert.Equal(counter * 0.5f, SettingsStore.GetFloat("half"));
            lastSeen = counter;
            SettingsStore.Close();
        }
    }
}

[Collection(ProcessLogOutputCollection.Name)]
public class LogTests : LoopTest
{
    /// <summary>
    /// Join makes sure the action has finished on return, so callers can check what has and has not
    /// happened before the next Step.
    /// </summary>
    internal static void OnOtherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    [Fact]
    public void LineLoggedInsideSubscriberIsWrittenButNotRedelivered()
    {
        var console = new StringWriter();
        Log.SetConsole(console);
        try
        {
            int calls = 0;
            // Logs from inside a delivery. If that line were delivered too, the handler would call
            // itself without end; one call and a single recorded error show that it was not.
            LogCallback feeder = (m, s, t) =>
            {
                calls++;
                if (t == LogType.Error) Log.Error("handler saw: " + m);
            };
            Log.MessageReceived += feeder;
            Log.Error("first");
            Log.MessageReceived -= feeder;

            Assert.Equal(1, calls);
            Assert.Equal(new[] { "first" }, LoggedOf(LogType.Error));
            Assert.Contains("handler saw: first", console.ToString());
        }
        finally
        {
            Log.SetConsole(System.Console.Out);
        }
    }

    [Fact]
    public void LinesFromOtherThreadsReachSubscribersOnTheMainThreadNextFrame()
    {
        int mainId = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        Log.MessageReceived += (m, s, t) => { if (m == "from pool") seenOn = Environment.CurrentManagedThreadId; };
        OnOtherThread(() => Log.Warning("from pool"));
        // The other thread has already ended here, so null means the line is waiting for the next
        // frame and is not merely late.
        Assert.Null(seenOn);
        Loop.Step(0.016f);
        Assert.Equal(mainId, seenOn);
    }

    [Fact]
    public void ErrorsCarryStackTracesAndExceptionsTheirOwn()
    {
        Log.Error("with stack");
        // Thrown and caught, not just built, because an exception gets its stack trace when it is
        // thrown.
        try { throw new InvalidOperationException("thrown here"); }
        catch (InvalidOperationException e) { Log.Exception(e); }
        var err = Logged.Single(l => l.Type == LogType.Error);
        Assert.Contains(nameof(ErrorsCarryStackTracesAndExceptionsTheirOwn), err.Stack);
        var ex = Logged.Single(l => l.Type == LogType.Exception);
        Assert.Equal("System.InvalidOperationException: thrown here", ex.Message);
        Assert.Contains(nameof(ErrorsCarryStackTracesAndExceptionsTheirOwn), ex.Stack);
    }

    [Fact]
    public void LogFileGetsEveryLine()
    {
        using var dir = new TempDir();
        // The sub folder does not exist yet, so SetLogFile has to create it.
        var file = dir.File("sub/run.log");
        Log.SetLogFile(file);
        Log.Info("資訊 line");
        Log.Error("error line");
        Log.SetLogFile(null);
        var text = System.IO.File.ReadAllText(file);
        Assert.Contains("[Info] 資訊 line", text);
        Assert.Contains("[Error] error line", text);
    }
}

public class SceneMessageTests : LoopTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Found through its name as a string, so renaming it breaks delivery without a compile
        /// error.
        /// </summary>
        public void OnLoginResult(string arg) => Got.Add($"{arg}@{Time.FrameCount}");
    }

    [Fact]
    public void MessagesFromAnyThreadAreDeliveredOnTheMainThread()
    {
        var r = new SceneObject("SDKManager").AddComponent<Receiver>();
        LogTests.OnOtherThread(() => SceneMessages.Send("SDKManager", "OnLoginResult", "{\"ok\":1}"));
        Assert.Empty(r.Got);
        Loop.Step(0.016f);
        Assert.Equal(new[] { "{\"ok\":1}@1" }, r.Got);
    }

    [Theory]
    [InlineData("Nobody", "OnLoginResult", "no active object")]
    [InlineData("SDKManager", "NoSuchMethod", "no component")]
    public void UndeliverableMessagesAreLoggedAndDropped(string obj, string method, string why)
    {
        new SceneObject("SDKManager").AddComponent<Receiver>();
        SceneMessages.Send(obj, method, "x");
        Loop.Step(0.016f);
        Assert.Contains(LoggedOf(LogType.Warning), m => m.Contains(why));
        // A message that finds no receiver is not kept for another try in a later frame.
        Assert.Equal(0, SceneMessages.PendingCount);
    }
}
