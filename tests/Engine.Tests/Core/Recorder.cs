using Engine;

namespace Moonshell.Engine.Tests.Core;

/// <summary>Records every life-cycle call with the frame it happened in.</summary>
public class Recorder : Behaviour
{
    private sealed class Log { public readonly List<string> Calls = new(); public string NextLabel = "r"; }

    /// <summary>The calls recorded in the current test's loop (tests run side by side, each with its own).</summary>
    public static List<string> Calls => EngineContext.Current.Get<Log>().Calls;

    /// <summary>Label the next recorder takes (life-cycle calls start inside AddComponent).</summary>
    public static string NextLabel { get => EngineContext.Current.Get<Log>().NextLabel; set => EngineContext.Current.Get<Log>().NextLabel = value; }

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
