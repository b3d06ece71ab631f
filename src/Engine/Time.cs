using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Frame time of the current loop. Values change only at the start of a frame and of each physics step.</summary>
public static class Time
{
    private static FrameClock Clock
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineContext.Current.Time;
    }

    /// <summary>Scaled seconds the current frame (or, inside a physics step, the step) covers.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Unscaled seconds the current frame covers.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Length of a physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }

    /// <summary>Frame time above this is cut to it, so a long stall does not run a burst of physics steps.</summary>
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }

    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }

    /// <summary>Frames begun since the loop started (the first frame is 1).</summary>
    public static int FrameCount => Clock.FrameCount;

    /// <summary>Scaled seconds since the loop started, at the start of this frame.</summary>
    public static float Elapsed => Clock.Elapsed;

    /// <summary>Unscaled seconds since the loop started, at the start of this frame.</summary>
    public static float UnscaledElapsed => Clock.UnscaledElapsed;

    /// <summary>Scaled time of the current physics step.</summary>
    public static float FixedTime => Clock.FixedTime;

    /// <summary>Real seconds since start-up, read from the loop's clock each time it is asked.</summary>
    public static float RealtimeSinceStartup => (float)(EngineContext.Current.Loop?.RealTime ?? 0);

    /// <summary>True while physics steps run.</summary>
    public static bool InFixedTimeStep => Clock.InFixedTimeStep;
}

/// <summary>The frame time of one loop (read through <see cref="Time"/>); the loop advances it.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive and finite.");
            _timeScale = value;
        }
    }

    public int FrameCount { get; internal set; }
    public float Elapsed { get; internal set; }
    public float UnscaledElapsed { get; internal set; }
    public float FixedTime { get; internal set; }
    public bool InFixedTimeStep { get; internal set; }
}
