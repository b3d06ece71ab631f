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

public sealed class HeadlessBackend : IEngineBackend
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public string ClipboardText { get; set; } = "";
    public int RenderedFrames { get; private set; }

    /// <summary>The draw lists of the last frame (kept, not rasterised), for tests to inspect.</summary>
    public Rendering.RenderFrame? LastFrame { get; private set; }

    /// <summary>Where render-target reads come from headless (none: a target reads back as its clear colour).</summary>
    public Rendering.HeadlessRenderDevice Device { get; } = new();

    public void Initialize(EngineLoop loop) => Rendering.RenderSystem.Device = Device;
    public void BeginFrame() { }

    public void Render()
    {
        RenderedFrames++;
        LastFrame = Rendering.RenderSystem.BuildFrame();
        Device.Submit(LastFrame);
    }
    public void Shutdown() { }
}
