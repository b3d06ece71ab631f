using Engine;

namespace Moonshell.Engine.Tests;

/// <summary>A fresh headless engine loop per test, with the engine log's lines collected.</summary>
public abstract class LoopTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly List<(string message, LogType type)> Lines = new();

    protected LoopTest()
    {
        Log.ResetForTests();
        Log.SetConsole(TextWriter.Null);
        Loop = new EngineLoop();
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (Lines) Lines.Add((message, type));
    }

    protected string[] Errors()
    {
        lock (Lines) return Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message).ToArray();
    }

    /// <summary>Steps frames (16 ms each) until the condition holds; waits a little real time between frames for worker threads.</summary>
    protected int StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"condition not met after {frames} frames");
            Loop.Step(0.016f);
            frames++;
            Thread.Sleep(2);
        }
        Loop.Step(0.016f); // deliver log lines queued by worker threads
        return frames;
    }

    protected string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moonshell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _dirs.Add(dir);
        return dir;
    }

    private readonly List<string> _dirs = new();

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Loop.Dispose();
        Log.ResetForTests();
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
