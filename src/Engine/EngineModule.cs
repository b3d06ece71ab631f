namespace Engine;

/// <summary>
/// A subsystem that joins a loop: input, drawing, the engine UI, widgets, tweens, audio, ... The
/// composition root (the desktop host, the test host, a benchmark) chooses which modules a loop gets
/// and in which order; the loop installs them in that order when it is created and disposes them in
/// the reverse order when it ends. The core loop knows none of them.
/// </summary>
public interface IEngineModule : IDisposable
{
    /// <summary>
    /// Puts the module's state into <paramref name="loop"/>'s context (<see cref="EngineContext.Set{T}"/>)
    /// and joins the frame phases it runs in (<see cref="EngineLoop.AddHook"/>; hooks of one phase run in
    /// the order they were added, so module order is frame order).
    /// </summary>
    void Install(EngineLoop loop);
}
