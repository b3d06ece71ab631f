namespace Engine.Tweening;

/// <summary>Easing curves: how a tween's progress maps onto its value's progress.</summary>
public enum Ease : byte
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between the two ends a number of times (the overshoot) while settling on the end.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
    /// <summary>Set by an animation curve or a function; not chosen directly.</summary>
    Custom,
}

/// <summary>What a tween does at the end of each loop.</summary>
public enum LoopType : byte
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
    /// <summary>Each loop goes on from where the last ended, by the same change.</summary>
    Incremental,
}

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathType
{
    Linear,
    CatmullRom,
}

/// <summary>How a path tween turns its target along the path.</summary>
public enum PathMode
{
    Ignore,
    /// <summary>Faces the direction of travel in 3-D.</summary>
    Full3D,
    /// <summary>Turns about z only, facing the direction of travel in the x-y plane.</summary>
    Sidescroller2D,
    /// <summary>Turns about y only.</summary>
    TopDown2D,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never more than 360 degrees.</summary>
    Fast,
    /// <summary>Every degree of the given Euler angles, even beyond 360.</summary>
    FastBeyond360,
    /// <summary>The end angles are added to the start angles, in world space.</summary>
    WorldAxisAdd,
    /// <summary>The end angles are added to the start angles, about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Characters a text tween shows for the letters it has not reached yet.</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>The characters given to the tween.</summary>
    Custom,
}

/// <summary>Limits a vector tween to some axes.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}

/// <summary>The pass of the frame in which a tween advances.</summary>
public enum UpdateType : byte
{
    /// <summary>After the per-frame calls.</summary>
    Normal,
    /// <summary>After the late per-frame calls.</summary>
    Late,
    /// <summary>In each physics step.</summary>
    Fixed,
    /// <summary>Only through <see cref="Tweens.ManualUpdate"/>.</summary>
    Manual,
}

/// <summary>The kind of a tween object.</summary>
public enum TweenType
{
    Tweener,
    Sequence,
    /// <summary>A callback or interval inside a sequence.</summary>
    Callback,
}

/// <summary>How much the tween library logs.</summary>
public enum LogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Every message, including information.</summary>
    Verbose,
    /// <summary>Errors only.</summary>
    ErrorsOnly,
}

/// <summary>Which newly created tweens start playing by themselves.</summary>
[Flags]
public enum AutoPlay
{
    None = 0,
    AutoPlaySequences = 1,
    AutoPlayTweeners = 2,
    All = AutoPlaySequences | AutoPlayTweeners,
}
