using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>How a batch's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Source over destination; the alpha channel composes as "over" too.</summary>
    Alpha,
    /// <summary>Source colour times its alpha added to the destination.</summary>
    Additive,
    /// <summary>Colours already multiplied by their alpha: source plus destination times (1 - source alpha).</summary>
    Premultiplied,
}

/// <summary>What a batch's colours do with the texture.</summary>
public enum ShaderKind
{
    /// <summary>Texture times vertex colour.</summary>
    Default,
    /// <summary>Texture times vertex colour, added to the destination.</summary>
    Additive,
    /// <summary>The vertex colour's RGB with the texture's alpha (a silhouette in one colour).</summary>
    Tinted,
}

public enum Topology { Quads, Triangles }

/// <summary>One vertex of a draw list: a position in target pixels (y down from the top-left), a texture coordinate (v down, 0 = top row of <see cref="Texture2D.Data"/>) and a colour.</summary>
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        this.position = position; this.uv = uv; this.color = color;
    }
}

/// <summary>A clip rectangle in target pixels (y down); <see cref="None"/> clips nothing.</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public static readonly ClipRect None = new(0, 0, -1, -1);
    public bool IsNone => Width < 0;

    public ClipRect Intersect(ClipRect o)
    {
        if (IsNone) return o;
        if (o.IsNone) return this;
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A run of vertices drawn with one texture, shader, blend and clip.</summary>
public struct DrawBatch
{
    /// <summary>Null draws untextured (white).</summary>
    public Texture2D? texture;
    /// <summary>A render texture used as the source, instead of <see cref="texture"/>.</summary>
    public RenderTexture? renderTexture;
    public ShaderKind shader;
    public BlendMode blend;
    public Topology topology;
    public ClipRect clip;
    public int firstVertex;
    public int vertexCount;
}

/// <summary>
/// Everything drawn into one target (the window when <see cref="Target"/> is null) in one frame, in
/// drawing order. Lists are reused from frame to frame; nothing here allocates once capacities settle.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _vertexCount;
    private int _batchCount;

    public RenderTexture? Target { get; internal set; }

    /// <summary>The colour the target is cleared to first; null keeps what is there.</summary>
    public Color? ClearColor { get; internal set; }

    /// <summary>Width and height of the target in pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    public int VertexCount => _vertexCount;
    public int BatchCount => _batchCount;
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);
    public DrawVertex[] VertexArray => _vertices;
    internal Span<DrawBatch> BatchSpan => _batches.AsSpan(0, _batchCount);

    internal void Reset(RenderTexture? target, Color? clear, int width, int height)
    {
        Target = target;
        ClearColor = clear;
        Width = width;
        Height = height;
        _vertexCount = 0;
        // Clear references, so textures are not kept alive by a stale list.
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
    }

    /// <summary>Opens (or continues) a batch with the given state and returns room for <paramref name="count"/> vertices.</summary>
    public Span<DrawVertex> Reserve(Texture2D? texture, RenderTexture? rt, ShaderKind shader, BlendMode blend, Topology topology, ClipRect clip, int count)
    {
        if (_batchCount > 0)
        {
            ref var last = ref _batches[_batchCount - 1];
            if (last.texture == texture && last.renderTexture == rt && last.shader == shader && last.blend == blend && last.topology == topology && last.clip == clip)
            {
                last.vertexCount += count;
                return Grow(count);
            }
        }
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount++] = new DrawBatch
        {
            texture = texture, renderTexture = rt, shader = shader, blend = blend, topology = topology, clip = clip,
            firstVertex = _vertexCount, vertexCount = count,
        };
        return Grow(count);
    }

    private Span<DrawVertex> Grow(int count)
    {
        if (_vertexCount + count > _vertices.Length)
        {
            int n = _vertices.Length;
            while (n < _vertexCount + count) n *= 2;
            Array.Resize(ref _vertices, n);
        }
        var span = _vertices.AsSpan(_vertexCount, count);
        _vertexCount += count;
        return span;
    }
}

/// <summary>A frame's draw lists in the order they are drawn: render targets first, the window last.</summary>
public sealed class RenderFrame
{
    private readonly List<DrawList> _lists = new();
    private readonly List<DrawList> _pool = new();

    public IReadOnlyList<DrawList> Lists => _lists;

    /// <summary>The window's list (the last one), or null when nothing draws to the window.</summary>
    public DrawList? Screen
    {
        get
        {
            for (int i = _lists.Count - 1; i >= 0; i--)
                if (_lists[i].Target is null) return _lists[i];
            return null;
        }
    }

    internal void Clear()
    {
        foreach (var l in _lists) _pool.Add(l);
        _lists.Clear();
    }

    internal DrawList Open(RenderTexture? target, Color? clear, int width, int height)
    {
        DrawList list;
        if (_pool.Count > 0)
        {
            list = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else list = new DrawList();
        list.Reset(target, clear, width, height);
        _lists.Add(list);
        return list;
    }
}

/// <summary>
/// The drawing side of a backend. The engine builds a <see cref="RenderFrame"/> and hands it over;
/// the device uploads textures (again when <see cref="Texture2D.Version"/> changes), draws the
/// batches and reads render targets back.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Draws a frame's lists in order.</summary>
    void Submit(RenderFrame frame);

    /// <summary>
    /// Reads the render target's pixels as RGBA rows top to bottom (the way <see cref="Texture2D.Data"/>
    /// holds them), or null when the target was never drawn.
    /// </summary>
    byte[]? ReadPixels(RenderTexture target);

    /// <summary>Frees what the device holds for a texture or render target.</summary>
    void Release(object resource);
}
