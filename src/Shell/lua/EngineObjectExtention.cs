using Engine;

/// <summary>Engine object checks for scripts.</summary>
public static class EngineObjectExtention
{
    /// <summary>True when <paramref name="o"/> is absent, or an engine object that has been destroyed (the reference may still be held).</summary>
    public static bool IsNull(this object? o) => o is null || o is EngineObject e && e.IsDestroyed;
}
