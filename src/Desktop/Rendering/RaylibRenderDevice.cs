/*
 * Plays a frame's draw lists in order, each into its render target or the window, setting blend,
 * clip and shader batch by batch before the vertices go to raylib. Engine textures and targets get
 * GPU copies on first use, held in two dictionaries until they are released, swept or disposed.
 * Queued vertices are flushed around clip and culling changes, because that state acts when the
 * batch is drawn, not when vertices are queued. Device calls need the window's GL context; the
 * glyph rasteriser at the end shares no state with the device and works in plain memory.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Text;
using Raylib_cs;
using EngineTexture = Engine.Assets.Texture2D;
using EngineRenderTexture = Engine.Rendering.RenderTexture;
using Shader = Raylib_cs.Shader;

namespace Moonshell.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw lists with raylib's batching layer: one texture per engine texture,
/// uploaded again when its version changes; one GPU render target per render texture. Alpha blending
/// composes alpha as "over" (source alpha plus destination alpha times one minus source alpha), so a
/// half-transparent draw over an opaque target leaves it opaque, and read-backs are flipped to rows
/// top to bottom.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    /// <summary>
    /// Must stay a multiple of 4, so that no quad is split between two Begin/End pairs; 1024 gives
    /// 256 quads a chunk.
    /// </summary>
    private const int ChunkVertices = 1024;

    /// <summary>
    /// Remembers what the GPU copy was made from, so TextureFor can tell a changed texture from an
    /// unchanged one without looking at pixels.
    /// </summary>
    private sealed class GpuTexture { public Texture2D Texture; public int Version; public int Width, Height; public Engine.Assets.FilterMode Filter; public Engine.Assets.TextureWrapMode Wrap; }

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate GPU copies.
    /// An entry also keeps its engine texture reachable until it is removed.
    /// </summary>
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private Shader _tinted;
    private bool _tintedLoaded;
    private uint _whiteId;

    public int UploadCount { get; private set; }
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Takes only alpha from the texture and colour from the vertex: a grey texel with alpha 0.5
    /// under an opaque red vertex gives red at alpha 0.5. The input and uniform names are the ones
    /// raylib binds by default, so renaming them breaks the link.
    /// </summary>
    private const string TintedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, texel.a * fragColor.a * colDiffuse.a);
        }
        """;

    public void Submit(RenderFrame frame)
    {
        _whiteId = Rlgl.GetTextureIdDefault();
        // Meshes and mirrored sprites come in either winding; nothing here is a closed solid.
        Rlgl.DrawRenderBatchActive();
        // Culling is GL state that takes effect at once, hence the flush before this line and the
        // one before culling is turned on again; otherwise queued vertices would be drawn under
        // the wrong setting.
        Rlgl.DisableBackfaceCulling();
        foreach (var list in frame.Lists)
        {
            // Lists run in the order given, so one that fills a render texture has to come before
            // one that samples it.
            if (list.Target is { } rt)
            {
                var gpu = TargetFor(rt);
                Raylib.BeginTextureMode(gpu);
                DrawList(list, rt.Height);
                Raylib.EndTextureMode();
            }
            else DrawList(list, list.Height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SweepDestroyed();
    }

    private void DrawList(Engine.Rendering.DrawList list, int targetHeight)
    {
        // Without a clear colour the earlier contents stay and the list draws over them. The clear
        // comes before any batch sets a clip, so it covers the whole target.
        if (list.ClearColor is { } c)
        {
            var c32 = c.ToColor32();
            Raylib.ClearBackground(new Color(c32.r, c32.g, c32.b, c32.a));
        }
        var verts = list.VertexArray;
        ShaderKind shader = ShaderKind.Default;
        Engine.Rendering.BlendMode? blend = null;
        ClipRect clip = ClipRect.None;
        bool inShader = false;
        foreach (ref readonly var b in list.Batches)
        {
            if (b.vertexCount == 0) continue;
            // Blend starts as null, so the first batch with vertices sets a mode even when it is
            // the enum's default value.
            if (blend != b.blend)
            {
                if (blend is not null) Raylib.EndBlendMode();
                SetBlend(b.blend, list.Target is not null);
                blend = b.blend;
            }
            if (b.clip != clip)
            {
                // Vertices queued so far belong to the old clip, so they are drawn before the
                // scissor rectangle changes.
                Rlgl.DrawRenderBatchActive();
                if (!clip.IsNone) Raylib.EndScissorMode();
                clip = b.clip;
                if (!clip.IsNone) Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
            }
            bool wantTinted = b.shader == ShaderKind.Tinted;
            if (wantTinted != inShader)
            {
                if (inShader) Raylib.EndShaderMode();
                if (wantTinted) Raylib.BeginShaderMode(Tinted());
                inShader = wantTinted;
            }
            shader = b.shader;
            // A texture wins over a render texture; with neither, the white texel leaves the
            // vertex colour unchanged, which is how plain shapes are drawn.
            uint tex = b.texture is { } t ? TextureFor(t) : b.renderTexture is { } rtex ? TargetFor(rtex).Texture.Id : _whiteId;
            Emit(verts, b.firstVertex, b.vertexCount, b.topology, tex);
        }
        // Draws what is still queued while the last batch's shader, clip and blend are in force,
        // then undoes them so the next list starts from raylib's defaults.
        Rlgl.DrawRenderBatchActive();
        if (inShader) Raylib.EndShaderMode();
        if (!clip.IsNone) Raylib.EndScissorMode();
        if (blend is not null) Raylib.EndBlendMode();
        _ = shader;
    }

    // Into a render target alpha composes as "over", so a capture reads back what a player would see;
    // the window's own alpha is never shown, and the plain blend is cheaper there on a software rasteriser.
    private static void SetBlend(Engine.Rendering.BlendMode mode, bool target)
    {
        if (mode == Engine.Rendering.BlendMode.Additive)
        {
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            return;
        }
        if (mode == Engine.Rendering.BlendMode.Premultiplied)
        {
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            return;
        }
        if (!target)
        {
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            return;
        }
        // The factors must be stored before the mode that reads them is chosen. For source alpha
        // 0.5 over an opaque target, alpha becomes 0.5 * 1 + 1 * 0.5 = 1; the plain blend would
        // give 0.5 * 0.5 + 1 * 0.5 = 0.75.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    // Everything goes out as quads: raylib's batch switches textures reliably only in its quad mode.
    // Triangle lists become quads: a pair (a, b, c), (c, d, a) is one quad, a lone triangle a quad with its last corner twice.
    private static void Emit(DrawVertex[] verts, int first, int count, Topology topology, uint texture)
    {
        Rlgl.SetTexture(texture);
        if (topology == Topology.Quads)
        {
            // Leftover vertices that make no full quad are dropped: a count of 10 draws 8.
            int end = first + count - count % 4;
            for (int start = first; start < end; start += ChunkVertices)
            {
                int n = Math.Min(ChunkVertices, end - start);
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < start + n; i++) Put(in verts[i]);
                Rlgl.End();
            }
        }
        else
        {
            int end = first + count - count % 3;
            int i = first;
            while (i < end)
            {
                // Makes room for a whole chunk before Begin, flushing if need be, so the batch
                // does not fill up in the middle of a quad.
                Rlgl.CheckRenderBatchLimit(ChunkVertices);
                Rlgl.Begin(DrawMode.Quads);
                int budget = ChunkVertices;
                while (i < end && budget > 0)
                {
                    ref readonly var a = ref verts[i];
                    ref readonly var b = ref verts[i + 1];
                    ref readonly var c = ref verts[i + 2];
                    // The bound on i + 5 comes first, so the reads ahead stay inside this batch.
                    // With 9 vertices whose first 6 form a pair, i goes 0, 6, 9 and 8 vertices are
                    // sent: one merged quad, then one lone triangle.
                    if (i + 5 < end && Same(verts[i + 3], c) && Same(verts[i + 5], a))
                    {
                        Put(in a); Put(in b); Put(in c); Put(in verts[i + 4]);
                        i += 6;
                    }
                    else
                    {
                        Put(in a); Put(in b); Put(in c); Put(in c);
                        i += 3;
                    }
                    budget -= 4;
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Compares exactly, and includes uv and colour, because a merged quad keeps one copy of each
    /// shared corner; corners that differ in either must stay separate triangles.
    /// </summary>
    private static bool Same(in DrawVertex x, in DrawVertex y) => x.position == y.position && x.uv == y.uv && x.color == y.color;

    private static void Put(in DrawVertex v)
    {
        // Colour and texture coordinate come before the position, since it is the position call
        // that stores a vertex with the values current at that moment.
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    private Shader Tinted()
    {
        // Compiled on first use, when a GL context exists, and then kept; the null vertex source
        // selects raylib's default vertex shader.
        if (!_tintedLoaded)
        {
            _tintedLoaded = true;
            _tinted = Raylib.LoadShaderFromMemory(null, TintedFragment);
        }
        return _tinted;
    }

    private uint TextureFor(EngineTexture t)
    {
        // Destroyed or empty textures have no pixels to upload, so the batch is drawn in its
        // vertex colours alone.
        if (t.IsDestroyed || t.Width == 0) return _whiteId;
        if (_textures.TryGetValue(t, out var g))
        {
            if (g.Version != t.Version)
            {
                // At the same size the pixels are overwritten in place and the id stays; a new
                // size needs new GPU storage and so a new id. Either way UploadCount rises by one.
                if (g.Width == t.Width && g.Height == t.Height)
                {
                    fixed (byte* p = t.Data) Rlgl.UpdateTexture(g.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    Raylib.UnloadTexture(g.Texture);
                    g.Texture = Upload(t);
                    g.Width = t.Width; g.Height = t.Height;
                }
                g.Version = t.Version;
                UploadCount++;
            }
            if (g.Filter != t.FilterMode || g.Wrap != t.WrapMode) ApplySampling(g, t);
            return g.Texture.Id;
        }
        g = new GpuTexture { Texture = Upload(t), Version = t.Version, Width = t.Width, Height = t.Height };
        ApplySampling(g, t);
        _textures[t] = g;
        UploadCount++;
        return g.Texture.Id;
    }

    private static void ApplySampling(GpuTexture g, EngineTexture t)
    {
        g.Filter = t.FilterMode;
        g.Wrap = t.WrapMode;
        Raylib.SetTextureFilter(g.Texture, t.FilterMode == Engine.Assets.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.Texture, t.WrapMode == Engine.Assets.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static Texture2D Upload(EngineTexture t)
    {
        uint id;
        // The array is pinned only for this call, which copies it to the GPU. Width * Height * 4
        // bytes are read through the raw pointer, so Data must hold that many: 1024 for a 16 by 16
        // texture.
        fixed (byte* p = t.Data) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private RenderTexture2D TargetFor(EngineRenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var gpu))
        {
            gpu = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            _targets[rt] = gpu;
        }
        return gpu;
    }

    /// <summary>
    /// Returns null for a target that has no GPU copy yet, or when the read-back yields no data;
    /// otherwise a new RGBA array that the caller owns.
    /// </summary>
    public byte[]? ReadPixels(EngineRenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var gpu)) return null;
        var image = Raylib.LoadImageFromTexture(gpu.Texture);
        try
        {
            if (image.Data is null) return null;
            // GL keeps the bottom row first; engine textures hold rows top to bottom.
            Raylib.ImageFlipVertical(ref image);
            // Converted before the size is worked out, because the count below assumes 4 bytes a
            // pixel.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int n = image.Width * image.Height * 4;
            var bytes = new byte[n];
            new ReadOnlySpan<byte>(image.Data, n).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(object resource)
    {
        switch (resource)
        {
            // The guard looks up and removes in one step, so an object that is unknown or already
            // released matches no case and nothing is freed twice.
            case EngineRenderTexture rt when _targets.Remove(rt, out var gpu):
                Raylib.UnloadRenderTexture(gpu);
                break;
            case EngineTexture t when _textures.Remove(t, out var g):
                Raylib.UnloadTexture(g.Texture);
                break;
        }
    }

    private int _sweepCounter;

    // Textures destroyed by the engine give their GPU copies back (checked now and then).
    private void SweepDestroyed()
    {
        // Runs on every 120th submitted frame. Only textures are swept; render targets stay until
        // Release or Dispose.
        if (++_sweepCounter % 120 != 0) return;
        _stale.Clear();
        // Gathered into a list first, because Release removes entries from the dictionary being
        // walked here.
        foreach (var (t, _) in _textures) if (t.IsDestroyed) _stale.Add(t);
        foreach (var t in _stale) Release(t);
    }

    public void Dispose()
    {
        // Must run while the GL context is still alive. Clearing the dictionaries and the shader
        // flag leaves a second call nothing to unload.
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        _textures.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_tintedLoaded) Raylib.UnloadShader(_tinted);
        _tintedLoaded = false;
    }
}

/// <summary>Rasterises glyphs with the window library's TrueType rasteriser (no window needed).</summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public GlyphBitmap? Rasterize(FontFace face, int codepoint, int pixelSize)
    {
        int cp = codepoint;
        GlyphInfo* g;
        fixed (byte* data = face.Data)
            g = Raylib.LoadFontData(data, face.Data.Length, pixelSize, &cp, 1, FontType.Default);
        // Null covers both a failed load and a glyph without pixels, so callers cannot tell the
        // two apart.
        if (g is null) return null;
        try
        {
            var img = g->Image;
            if (img.Data is null || img.Width <= 0 || img.Height <= 0) return null;
            // The default font type gives one byte of coverage per pixel, so a 12 by 16 glyph
            // takes 192 bytes.
            int n = img.Width * img.Height;
            var coverage = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(coverage);
            return new GlyphBitmap(img.Width, img.Height, g->OffsetX, g->OffsetY, coverage);
        }
        finally
        {
            // Frees the glyph array together with its image, which is why the coverage is copied
            // to a managed array and the offsets are read before this runs.
            Raylib.UnloadFontData(g, 1);
        }
    }
}
