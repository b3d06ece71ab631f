using Engine;
using Engine.Hosting;

namespace Moonshell.Testing;

/// <summary>One line the engine log delivered while a <see cref="HeadlessHost"/> was listening.</summary>
public readonly record struct LoggedLine(string Message, string Stack, LogType Type)
{
    public bool IsError => Type is LogType.Error or LogType.Exception or LogType.Assert;
}

/// <summary>
/// An engine loop for tests: headless (or on a given backend), stepped by hand with a controlled
/// clock (real time is the sum of the steps), the engine log's lines collected, temp folders that go
/// away with it. <see cref="RunUntil"/> steps frames until a condition holds, bounded by a frame count
/// and a real-time limit, and says which condition failed instead of hanging or sleeping blindly.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LoggedLine> _lines = new();
    private readonly List<string> _dirs = new();
    private readonly LogCallback _capture;
    private bool _disposed;

    /// <param name="backend">The backend to draw on; null is the headless backend.</param>
    /// <param name="quietConsole">Keep the log's console copy out of the test output.</param>
    public HeadlessHost(IEngineBackend? backend = null, bool quietConsole = true)
    {
        if (quietConsole) Log.SetConsole(TextWriter.Null);
        Loop = StandardModules.NewLoop(backend);
        Log.ResetForTests();
        _capture = (m, s, t) =>
        {
            lock (_lines) _lines.Add(new LoggedLine(m, s, t));
        };
        Log.MessageReceived += _capture;
    }

    public EngineLoop Loop { get; }

    /// <summary>Seconds each frame covers unless a call names its own.</summary>
    public float FrameSeconds { get; set; } = 0.016f;

    /// <summary>Real time between unmet checks in <see cref="RunUntil"/>, for worker threads to make progress.</summary>
    public TimeSpan Poll { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Real-time bound of one <see cref="RunUntil"/> (a loaded machine is slow, a hung one must still fail).</summary>
    public TimeSpan RealTimeLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Frames stepped since the host started.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Every log line so far.</summary>
    public IReadOnlyList<LoggedLine> Logged
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> LoggedOf(LogType type) => Logged.Where(l => l.Type == type).Select(l => l.Message);

    /// <summary>Messages of error, exception and assertion lines.</summary>
    public string[] Errors() => Logged.Where(l => l.IsError).Select(l => l.Message).ToArray();

    public void ClearLog()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds (default <see cref="FrameSeconds"/>).</summary>
    public void Frames(int count, float? dt = null)
    {
        for (int i = 0; i < count; i++) Step(dt);
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float? dt = null)
    {
        Loop.Step(dt ?? FrameSeconds);
        FramesRun++;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame), at most
    /// <paramref name="maxFrames"/> frames and <see cref="RealTimeLimit"/>; returns the frames it took.
    /// Throws <see cref="TimeoutException"/> naming <paramref name="what"/> when either bound is reached.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 1000, float? dt = null, string? what = null)
    {
        if (TryRunUntil(condition, out int frames, maxFrames, dt)) return frames;
        var errors = Errors();
        throw new TimeoutException($"{what ?? "condition"} not met after {frames} frames"
            + (errors.Length > 0 ? "; errors logged: " + string.Join(" | ", errors.Take(5)) : ""));
    }

    /// <summary>As <see cref="RunUntil"/>, returning false instead of throwing.</summary>
    public bool TryRunUntil(Func<bool> condition, out int frames, int maxFrames = 1000, float? dt = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        frames = 0;
        while (!condition())
        {
            if (frames >= maxFrames || clock.Elapsed > RealTimeLimit) return condition();
            Step(dt);
            frames++;
            if (!condition() && Poll > TimeSpan.Zero) Thread.Sleep(Poll);
        }
        return true;
    }

    /// <summary>A fresh folder under the temp folder, removed with the host.</summary>
    public string TempDir(string prefix = "moonshell-test")
    {
        var dir = Testing.TempFolder.Create(prefix);
        lock (_dirs) _dirs.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.MessageReceived -= _capture;
        Loop.Dispose();
        foreach (var d in _dirs) TempFolder.Delete(d);
    }
}
