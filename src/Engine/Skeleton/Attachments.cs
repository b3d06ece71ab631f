using Engine.Assets;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>
/// A rectangle of a texture as attachments see it: the page texture, the material that draws it, its
/// pixel rectangle (x, y from the top-left of the page) and its texture coordinates (v up, as meshes hold them).
/// </summary>
public class TextureRegion
{
    public Texture2D? Texture;
    public Material? Material;
    public int X, Y, Width, Height;
    /// <summary>Texture coordinates of the left/bottom (U, V) and right/top (U2, V2) edges, v up.</summary>
    public float U, V, U2, V2;

    /// <summary>Sets the pixel rectangle and derives the texture coordinates from the page size.</summary>
    public void SetPixels(int x, int y, int width, int height, int pageWidth, int pageHeight)
    {
        X = x; Y = y; Width = width; Height = height;
        U = (float)x / pageWidth;
        U2 = (float)(x + width) / pageWidth;
        V = 1f - (float)(y + height) / pageHeight;
        V2 = 1f - (float)y / pageHeight;
    }
}

/// <summary>Something a slot shows. Attachments are shared by every skeleton that uses the skin holding them.</summary>
public abstract class Attachment
{
    protected Attachment(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; protected set; }

    /// <summary>A copy that can be changed without changing this one.</summary>
    public abstract Attachment Copy();

    public override string ToString() => Name;
}

/// <summary>An attachment that has a texture region and a tint; these are what the skeleton draws.</summary>
public abstract class RenderedAttachment : Attachment
{
    protected RenderedAttachment(string name) : base(name) { }

    /// <summary>The image's name in the atlas.</summary>
    public string Path = "";
    public TextureRegion? Region;
    public Color Color = Color.White;

    public Material? Material => Region?.Material;
}

/// <summary>A quad of one image, placed relative to the slot's bone.</summary>
public sealed class RegionAttachment : RenderedAttachment
{
    public RegionAttachment(string name) : base(name) { }

    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Width, Height;

    /// <summary>The corners in bone space (bottom-left, top-left, top-right, bottom-right), x then y; see <see cref="UpdateOffset"/>.</summary>
    public readonly float[] Offset = new float[8];

    /// <summary>Texture coordinates of the corners in the same order.</summary>
    public readonly float[] UVs = new float[8];

    /// <summary>Recomputes the corners from position, rotation, scale and size.</summary>
    public void UpdateOffset()
    {
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        float r = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        Corner(0, -hw, -hh, cos, sin);
        Corner(1, -hw, hh, cos, sin);
        Corner(2, hw, hh, cos, sin);
        Corner(3, hw, -hh, cos, sin);
    }

    private void Corner(int i, float lx, float ly, float cos, float sin)
    {
        Offset[i * 2] = X + lx * cos - ly * sin;
        Offset[i * 2 + 1] = Y + lx * sin + ly * cos;
    }

    /// <summary>Takes the corners' texture coordinates from <see cref="RenderedAttachment.Region"/>.</summary>
    public void UpdateUVs()
    {
        var r = Region;
        if (r is null) return;
        UVs[0] = r.U; UVs[1] = r.V;
        UVs[2] = r.U; UVs[3] = r.V2;
        UVs[4] = r.U2; UVs[5] = r.V2;
        UVs[6] = r.U2; UVs[7] = r.V;
    }

    /// <summary>Writes the four corners in world space (x, y pairs) at <paramref name="offset"/>.</summary>
    public void ComputeWorldVertices(Bone bone, float[] world, int offset)
    {
        float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
        var o = Offset;
        for (int i = 0; i < 8; i += 2)
        {
            float ox = o[i], oy = o[i + 1];
            world[offset + i] = ox * a + oy * b + x;
            world[offset + i + 1] = ox * c + oy * d + y;
        }
    }

    public override Attachment Copy()
    {
        var n = new RegionAttachment(Name)
        {
            Path = Path, Region = Region, Color = Color,
            X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height,
        };
        Array.Copy(Offset, n.Offset, 8);
        Array.Copy(UVs, n.UVs, 8);
        return n;
    }
}

/// <summary>
/// A textured polygon. Unweighted, <see cref="Vertices"/> holds x, y per vertex in the slot's bone
/// space. Weighted, <see cref="Bones"/> holds for each vertex the number of bones and their indices,
/// and <see cref="Vertices"/> an (x, y, weight) triple per bone entry, x and y in that bone's space.
/// A linked mesh (<see cref="ParentMesh"/> set) shares its parent's geometry and shows its own region.
/// </summary>
public sealed class MeshAttachment : RenderedAttachment
{
    public MeshAttachment(string name) : base(name) { }

    public int[]? Bones;
    public float[] Vertices = Array.Empty<float>();
    /// <summary>Texture coordinates within the region (0..1, v up), two per vertex.</summary>
    public float[] RegionUVs = Array.Empty<float>();
    /// <summary>Texture coordinates within the page, from <see cref="UpdateUVs"/>.</summary>
    public float[] UVs = Array.Empty<float>();
    public int[] Triangles = Array.Empty<int>();
    /// <summary>How many of the first vertices form the outline.</summary>
    public int HullLength;
    public float Width, Height;
    /// <summary>Added to every region texture coordinate before it is mapped into the region (a sprite's pivot moves the image this way).</summary>
    public float UVShiftX, UVShiftY;
    private MeshAttachment? _parentMesh;

    public int VertexCount => RegionUVs.Length / 2;

    /// <summary>The mesh whose geometry this one shares, or null.</summary>
    public MeshAttachment? ParentMesh
    {
        get => _parentMesh;
        set
        {
            _parentMesh = value;
            if (value is null) return;
            Bones = value.Bones;
            Vertices = value.Vertices;
            RegionUVs = value.RegionUVs;
            Triangles = value.Triangles;
            HullLength = value.HullLength;
            Width = value.Width;
            Height = value.Height;
        }
    }

    /// <summary>Maps <see cref="RegionUVs"/> into the region's place on its page.</summary>
    public void UpdateUVs()
    {
        var r = Region;
        if (UVs.Length != RegionUVs.Length) UVs = new float[RegionUVs.Length];
        if (r is null) { Array.Copy(RegionUVs, UVs, RegionUVs.Length); return; }
        float w = r.U2 - r.U, h = r.V2 - r.V;
        for (int i = 0; i < RegionUVs.Length; i += 2)
        {
            UVs[i] = r.U + (RegionUVs[i] + UVShiftX) * w;
            UVs[i + 1] = r.V + (RegionUVs[i + 1] + UVShiftY) * h;
        }
    }

    /// <summary>Writes every vertex in world space (x, y pairs) at <paramref name="offset"/>.</summary>
    public void ComputeWorldVertices(Slot slot, float[] world, int offset)
    {
        var verts = Vertices;
        var bones = Bones;
        if (bones is null)
        {
            var bone = slot.Bone;
            float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
            int n = Math.Min(verts.Length, RegionUVs.Length);
            for (int i = 0; i < n; i += 2)
            {
                float vx = verts[i], vy = verts[i + 1];
                world[offset + i] = vx * a + vy * b + x;
                world[offset + i + 1] = vx * c + vy * d + y;
            }
            return;
        }
        var skeletonBones = slot.Skeleton.Bones;
        int count = RegionUVs.Length / 2;
        for (int v = 0, bi = 0, vi = 0; v < count; v++)
        {
            int k = bones[bi++];
            float wx = 0, wy = 0;
            for (int e = 0; e < k; e++, bi++, vi += 3)
            {
                var bone = skeletonBones[bones[bi]];
                float vx = verts[vi], vy = verts[vi + 1], w = verts[vi + 2];
                wx += (vx * bone.A + vy * bone.B + bone.WorldX) * w;
                wy += (vx * bone.C + vy * bone.D + bone.WorldY) * w;
            }
            world[offset + v * 2] = wx;
            world[offset + v * 2 + 1] = wy;
        }
    }

    public override Attachment Copy()
    {
        if (_parentMesh is not null) return NewLinkedMesh();
        var n = new MeshAttachment(Name)
        {
            Path = Path, Region = Region, Color = Color,
            Bones = Bones is null ? null : (int[])Bones.Clone(),
            Vertices = (float[])Vertices.Clone(),
            RegionUVs = (float[])RegionUVs.Clone(),
            UVs = (float[])UVs.Clone(),
            Triangles = (int[])Triangles.Clone(),
            HullLength = HullLength, Width = Width, Height = Height, UVShiftX = UVShiftX, UVShiftY = UVShiftY,
        };
        return n;
    }

    /// <summary>A linked mesh sharing this mesh's geometry (or its parent's), with the same region until another is given.</summary>
    public MeshAttachment NewLinkedMesh()
    {
        var n = new MeshAttachment(Name) { Path = Path, Region = Region, Color = Color, UVShiftX = UVShiftX, UVShiftY = UVShiftY };
        n.ParentMesh = _parentMesh ?? this;
        n.UpdateUVs();
        return n;
    }
}

/// <summary>A named point with a rotation on a bone (a muzzle, a hand): draws nothing.</summary>
public sealed class PointAttachment : Attachment
{
    public PointAttachment(string name) : base(name) { }
    public float X, Y, Rotation;

    public System.Numerics.Vector2 ComputeWorldPosition(Bone bone) =>
        new(X * bone.A + Y * bone.B + bone.WorldX, X * bone.C + Y * bone.D + bone.WorldY);

    public override Attachment Copy() => new PointAttachment(Name) { X = X, Y = Y, Rotation = Rotation };
}

/// <summary>A polygon on a bone for hit tests: draws nothing.</summary>
public sealed class BoundingBoxAttachment : Attachment
{
    public BoundingBoxAttachment(string name) : base(name) { }
    public float[] Vertices = Array.Empty<float>();

    public void ComputeWorldVertices(Bone bone, float[] world)
    {
        for (int i = 0; i + 1 < Vertices.Length && i + 1 < world.Length; i += 2)
        {
            float x = Vertices[i], y = Vertices[i + 1];
            world[i] = x * bone.A + y * bone.B + bone.WorldX;
            world[i + 1] = x * bone.C + y * bone.D + bone.WorldY;
        }
    }

    public override Attachment Copy() => new BoundingBoxAttachment(Name) { Vertices = (float[])Vertices.Clone() };
}
