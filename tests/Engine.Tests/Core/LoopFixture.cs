/*
 * Gives engine tests a new loop and a record of what happened in it. LoopTest subscribes to the
 * log before the test body runs, and Dispose unsubscribes before ending the loop. Recorder turns
 * life-cycle callbacks into text entries in a static list, which tests must clear themselves.
 */
using Engine;

namespace Moonshell.Engine.Tests.Core;

/// <summary>A fresh headless loop per test, with captured log lines.</summary>
public abstract class LoopTest : IDisposable
{
    protected readonly EngineLoop Loop;
    protected readonly List<(string msg, string stack, LogType type)> Logged = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly LogCallback _capture;

    protected LoopTest()
    {
        Log.ResetForTests();
        Loop = new EngineLoop();
        _capture = (m, s, t) => Logged.Add((m, s, t));
        Log.MessageReceived += _capture;
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    protected void Frames(int count, float dt = 0.016f)
    {
        // The default of 0.016 s is shorter than a 0.02 s physics step, so some frames have no
        // FixedUpdate.
        for (int i = 0; i < count; i++) Loop.Step(dt);
    }

    protected IEnumerable<string> LoggedOf(LogType type) => Logged.Where(l => l.type == type).Select(l => l.msg);

    /// <summary>
    /// An override must call this base method, or the log subscription and the loop outlive the
    /// test.
    /// </summary>
    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Loop.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every life-cycle call with the frame it happened in.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();

    /// <summary>Label the next recorder takes (life-cycle calls start inside AddComponent).</summary>
    public static string NextLabel = "r";

    /// <summary>
    /// Read once at construction; changing NextLabel later does not rename an existing recorder.
    /// </summary>
    public string Label = NextLabel;

    private void Add(string what) => Calls.Add($"{Label}.{what}@{Time.FrameCount}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
}
