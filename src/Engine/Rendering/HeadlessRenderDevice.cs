namespace Engine.Rendering;

/// <summary>
/// The headless device: keeps nothing on a GPU. A render target reads back as the colour its last
/// list cleared it to, so capture code runs the same without a window.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly Dictionary<RenderTexture, Color> _cleared = new();

    public int SubmittedFrames { get; private set; }

    public void Submit(RenderFrame frame)
    {
        SubmittedFrames++;
        // By index: the interface's enumerator would be a new object every frame.
        var lists = frame.Lists;
        for (int i = 0; i < lists.Count; i++)
            if (lists[i].Target is { } t && lists[i].ClearColor is { } c) _cleared[t] = c;
    }

    public byte[]? ReadPixels(RenderTexture target)
    {
        if (!_cleared.TryGetValue(target, out var c)) return null;
        var px = new byte[target.Width * target.Height * 4];
        var c32 = c.ToColor32();
        for (int i = 0; i < px.Length; i += 4) { px[i] = c32.r; px[i + 1] = c32.g; px[i + 2] = c32.b; px[i + 3] = c32.a; }
        return px;
    }

    public void Release(object resource)
    {
        if (resource is RenderTexture rt) _cleared.Remove(rt);
    }
}
