using Engine;
using Moonshell.Testing;

namespace Moonshell.Engine.Tests;

/// <summary>A fresh headless engine loop per test on the shared test host, with the engine log's lines collected.</summary>
public abstract class LoopTest : IDisposable
{
    protected readonly HeadlessHost TestHost;

    protected LoopTest()
    {
        TestHost = new HeadlessHost { Poll = TimeSpan.FromMilliseconds(2) };
    }

    protected EngineLoop Loop => TestHost.Loop;

    /// <summary>Every log line so far.</summary>
    protected IReadOnlyList<LoggedLine> Logged => TestHost.Logged;

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    protected void Frames(int count, float dt = 0.016f) => TestHost.Frames(count, dt);

    protected IEnumerable<string> LoggedOf(LogType type) => TestHost.LoggedOf(type);

    protected string[] Errors() => TestHost.Errors();

    /// <summary>Steps frames (16 ms each) until the condition holds, within <paramref name="maxSeconds"/> of real time; then one more frame to deliver log lines queued by worker threads.</summary>
    protected int StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        TestHost.RealTimeLimit = TimeSpan.FromSeconds(maxSeconds);
        int frames = TestHost.RunUntil(condition, int.MaxValue);
        TestHost.Step();
        return frames;
    }

    protected string TempDir() => TestHost.TempDir();

    public virtual void Dispose()
    {
        TestHost.Dispose();
        GC.SuppressFinalize(this);
    }
}
