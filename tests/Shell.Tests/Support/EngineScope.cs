using Engine;

namespace Moonshell.Shell.Tests.Support;

/// <summary>
/// A headless engine loop with a controlled clock, a clean error channel and a captured log.
/// Disposing destroys the logging service so the next test starts without it.
/// </summary>
public sealed class EngineScope : IDisposable
{
    public EngineScope()
    {
        Host = new Moonshell.Testing.HeadlessHost(quietConsole: false);
        Time.MaximumDeltaTime = 1f;
        Logger.ResetForTests();
        Setting.REPORT_ERROR_URL = null;
        Capture = new LogCapture();
    }

    /// <summary>The shared headless test host the loop runs on.</summary>
    public Moonshell.Testing.HeadlessHost Host { get; }

    public EngineLoop Loop => Host.Loop;

    public LogCapture Capture { get; }

    /// <summary>Steps whole seconds, one frame per second.</summary>
    public void Seconds(int n)
    {
        for (int i = 0; i < n; i++) Loop.Step(1f);
    }

    public void Dispose()
    {
        if (LoggerHelper.HasInstance) EngineObject.DestroyImmediate(LoggerHelper.Instance.SceneObject);
        Setting.REPORT_ERROR_URL = null;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Capture.Dispose();
        Host.Dispose();
        Logger.ResetForTests();
    }
}
