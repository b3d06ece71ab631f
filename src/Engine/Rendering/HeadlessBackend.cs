namespace Engine.Rendering;

/// <summary>
/// The backend of tests and headless runs: no window and no GPU; each frame's draw lists are built
/// (and kept for tests to inspect) and submitted to a <see cref="HeadlessRenderDevice"/>.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public string ClipboardText { get; set; } = "";
    public int RenderedFrames { get; private set; }

    /// <summary>The draw lists of the last frame (kept, not rasterised), for tests to inspect.</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Where render-target reads come from headless (none: a target reads back as its clear colour).</summary>
    public HeadlessRenderDevice Device { get; } = new();

    public void Initialize(EngineLoop loop) => RenderSystem.Device = Device;
    public void BeginFrame() { }

    public void Render()
    {
        RenderedFrames++;
        LastFrame = RenderSystem.BuildFrame();
        Device.Submit(LastFrame);
    }
    public void Shutdown() { }
}
