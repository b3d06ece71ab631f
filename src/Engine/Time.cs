namespace Engine;

/// <summary>Frame time of the current loop. Values change only at the start of a frame and of each physics step.</summary>
public static class Time
{
    /// <summary>Scaled seconds the current frame (or, inside a physics step, the step) covers.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds the current frame covers.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of a physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frame time above this is cut to it, so a long stall does not run a burst of physics steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    private static float s_timeScale = 1f;

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or positive and finite.");
            s_timeScale = value;
        }
    }

    /// <summary>Frames begun since the loop started (the first frame is 1).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Scaled seconds since the loop started, at the start of this frame.</summary>
    public static float Elapsed { get; internal set; }

    /// <summary>Unscaled seconds since the loop started, at the start of this frame.</summary>
    public static float UnscaledElapsed { get; internal set; }

    /// <summary>Scaled time of the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the loop's clock each time it is asked.</summary>
    public static float RealtimeSinceStartup => (float)(EngineLoop.Current?.RealTime ?? 0);

    /// <summary>True while physics steps run.</summary>
    public static bool InFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        s_timeScale = 1f;
        FrameCount = 0;
        Elapsed = UnscaledElapsed = FixedTime = 0;
        InFixedTimeStep = false;
    }
}
