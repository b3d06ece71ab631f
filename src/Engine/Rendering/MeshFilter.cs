namespace Engine.Rendering;

/// <summary>Holds the mesh of its object; a <see cref="MeshRenderer"/> on the same object draws what it holds.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh; setting it also gives it to the object's mesh renderer.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (!IsDestroyed && GetComponent<MeshRenderer>() is { } r) r.mesh = value;
        }
    }

    /// <summary>The same mesh (every mesh here is owned by its filter's user).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => mesh = value;
    }
}
