namespace Engine;

/// <summary>
/// What the loop needs from a platform: window events and input at the start of a frame, drawing
/// at its end. The desktop host implements it on a real window; <see cref="HeadlessBackend"/> does
/// nothing and is what tests and headless runs use.
/// </summary>
public interface IEngineBackend
{
    bool IsHeadless { get; }

    /// <summary>Called once when the loop starts.</summary>
    void Initialize(EngineLoop loop);

    /// <summary>Polls window events and input for the frame about to run.</summary>
    void BeginFrame();

    /// <summary>Draws the frame.</summary>
    void Render();

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    string ClipboardText { get; set; }

    /// <summary>Called once when the loop ends.</summary>
    void Shutdown();
}

/// <summary>No platform at all: nothing polled, nothing drawn. The loop's default.</summary>
public sealed class NullBackend : IEngineBackend
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public string ClipboardText { get; set; } = "";
    public void Initialize(EngineLoop loop) { }
    public void BeginFrame() { }
    public void Render() { }
    public void Shutdown() { }
}
