/*
 * Checks that the log file cannot grow without limit, by size and by repeated lines. Each test
 * sets the static limits of Log, writes lines to a file in a folder of its own, detaches the file
 * with SetLogFile(null), and then reads back what is on disk. The constructor sends console output
 * to a string writer, and Dispose restores the limits and the console, so tests that run later
 * find Log as it was.
 */
using System.Text.RegularExpressions;
using Engine;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Engine.Tests.Core;

/// <summary>
/// The log file stays bounded: it is begun anew at a size, keeping the last few, and a line repeated
/// again and again is written there once per window with a count ("… repeated N times"); the console
/// and subscribers still get every line.
/// </summary>
[Collection(ProcessLogOutputCollection.Name)]
public sealed class LogBoundsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-logbounds-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so these are the limits in force before
    /// the test changes them.
    /// </summary>
    private readonly (long max, int kept, TimeSpan window) _old = (Log.MaxFileBytes, Log.KeptFiles, Log.RepeatWindow);
    private readonly StringWriter _console = new();

    public LogBoundsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ResetForTests();
        Log.SetConsole(_console);
    }

    public void Dispose()
    {
        Log.SetLogFile(null);
        (Log.MaxFileBytes, Log.KeptFiles, Log.RepeatWindow) = _old;
        Log.SetConsole(System.Console.Out);
        Log.ResetForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string P(string name) => Path.Combine(_dir, name);

    [Fact]
    public void TheFileIsBegunAnewAtItsSizeKeepingTheLastThree()
    {
        Log.MaxFileBytes = 10_000;
        Log.KeptFiles = 3;
        // Content from before the log was attached: 9,001 bytes, already close to the limit. By
        // the end later files have pushed it out.
        File.WriteAllText(P("host.log"), new string('o', 9_000) + "\n");
        Log.SetLogFile(P("host.log"));
        // 400 lines of at least 210 characters make 84,000 bytes or more, over eight times the
        // limit, so old files must drop out. The number makes each line different, which keeps the
        // repeat count out of play.
        for (int i = 0; i < 400; i++) Log.Info($"line {i:D4} " + new string('x', 200));
        Log.SetLogFile(null);
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "host.log", "host.log.1", "host.log.2" }, files);
        // The extra 300 bytes leave room for one line that runs past the limit.
        foreach (var f in files) Assert.InRange(new FileInfo(P(f!)).Length, 1, 10_000 + 300);
        // The newest lines are in the current file, the ones before in .1, the oldest kept in .2.
        Assert.Contains("line 0399", File.ReadAllText(P("host.log")));
        var first = int.Parse(Regex.Match(File.ReadAllText(P("host.log.2")), @"line (\d{4})").Groups[1].Value);
        var last1 = int.Parse(Regex.Matches(File.ReadAllText(P("host.log.1")), @"line (\d{4})").Last().Groups[1].Value);
        var first0 = int.Parse(Regex.Match(File.ReadAllText(P("host.log")), @"line (\d{4})").Groups[1].Value);
        // No line is lost or written twice at the change of files.
        Assert.Equal(last1 + 1, first0);
        Assert.True(first > 0, "the oldest lines are gone");
    }

    [Fact]
    public void ALineRepeatedManyTimesIsWrittenOnceWithItsCount()
    {
        Log.RepeatWindow = TimeSpan.FromSeconds(30);
        Log.SetLogFile(P("host.log"));
        int delivered = 0;
        LogCallback cb = (m, _, _) => { if (m == "flood") delivered++; };
        Log.MessageReceived += cb;
        try
        {
            using var loop = StandardModules.NewLoop();
            for (int i = 0; i < 10_000; i++) Log.Info("flood");
            Log.Warning("something else");
            Log.Info("flood");
        }
        finally { Log.MessageReceived -= cb; }
        Log.SetLogFile(null);
        var lines = File.ReadAllLines(P("host.log"));
        // The first flood line is written and the other 9,999 are held as a count until a
        // different line arrives. The last flood follows that other line, so it is written in full
        // again.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("[Info] flood", lines[0]);
        Assert.EndsWith("[Info] … repeated 9999 times", lines[1]);
        Assert.EndsWith("[Warning] something else", lines[2]);
        Assert.EndsWith("[Info] flood", lines[3]);
        // The console has every line, and subscribers got every one.
        Assert.Equal(10_002, _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(10_001, delivered);
    }

    [Fact]
    public void ALongFloodWritesOneCountPerWindow()
    {
        Log.RepeatWindow = TimeSpan.FromMilliseconds(50);
        Log.SetLogFile(P("host.log"));
        var until = DateTime.UtcNow.AddMilliseconds(400);
        int n = 0;
        while (DateTime.UtcNow < until) { Log.Error("again"); n++; }
        // A different line ends the run, so the count still held is written out.
        Log.Info("end");
        Log.SetLogFile(null);
        var lines = File.ReadAllLines(P("host.log"));
        var counts = lines.Select(l => Regex.Match(l, @"… repeated (\d+) times$")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(n - 1, counts.Sum());
        Assert.Equal(1, lines.Count(l => l.EndsWith("[Error] again", StringComparison.Ordinal)));
        // 400 ms in windows of 50 ms gives about 8 counts; the wide range allows for a slow or
        // busy machine.
        Assert.InRange(counts.Count, 2, 20);
    }
}
