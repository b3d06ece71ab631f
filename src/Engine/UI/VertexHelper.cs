using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of a UI mesh: position in the graphic's local pixels, colour, and four texture coordinate channels.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;
    /// <summary>Which of the graphic's textures the vertex samples (0: its main texture).</summary>
    internal short textureSlot;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this = simpleVert;
        this.position = position;
        this.color = color;
        uv0 = new Vector4(uv, 0, 0);
    }

    public static readonly UIVertex simpleVert = new()
    {
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>
/// Builds a graphic's mesh: vertices and triangles. Mesh effects receive it after the graphic filled
/// it and may rewrite, add or remove vertices.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    internal List<UIVertex> Vertices => _verts;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds four vertices (in order around the quad) as two triangles 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexQuad(UIVertex[] quad) => AddUIVertexQuad(quad.AsSpan());

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    /// <summary>The mesh as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replaces the mesh by a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _verts.Count;
        _verts.AddRange(stream);
        for (int i = 0; i < stream.Count - stream.Count % 3; i++) _indices.Add(start + i);
    }
}

/// <summary>Rewrites a graphic's mesh before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A component that rewrites the mesh of the graphic on its object.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    protected Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();
    protected override void OnDisable() => graphic?.SetVerticesDirty();
}

/// <summary>Draws the mesh again shifted by <see cref="effectDistance"/> in <see cref="effectColor"/>, behind it.</summary>
public class Shadow : BaseMeshEffect, ICloneCallback
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;

    private List<UIVertex> _stream = new();
    private List<UIVertex> _out = new();

    public void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        _stream = new List<UIVertex>();
        _out = new List<UIVertex>();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(_stream);
        _out.Clear();
        AppendCopies(_stream, _out);
        _out.AddRange(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_out);
    }

    protected virtual void AppendCopies(List<UIVertex> source, List<UIVertex> into) => AppendShifted(source, into, effectDistance.X, effectDistance.Y);

    protected void AppendShifted(List<UIVertex> source, List<UIVertex> into, float dx, float dy)
    {
        var c = effectColor.ToColor32();
        foreach (var v0 in source)
        {
            var v = v0;
            v.position += new Vector3(dx, dy, 0);
            byte a = useGraphicAlpha ? (byte)(c.a * v0.color.a / 255) : c.a;
            v.color = new Color32(c.r, c.g, c.b, a);
            into.Add(v);
        }
    }
}

/// <summary>An outline: four shadows at (±x, ±y) of <see cref="Shadow.effectDistance"/>.</summary>
public class Outline : Shadow
{
    protected override void AppendCopies(List<UIVertex> source, List<UIVertex> into)
    {
        float x = effectDistance.X, y = effectDistance.Y;
        AppendShifted(source, into, x, y);
        AppendShifted(source, into, x, -y);
        AppendShifted(source, into, -x, y);
        AppendShifted(source, into, -x, -y);
    }
}
