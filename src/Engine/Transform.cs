using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object in its hierarchy: local position, Euler rotation in degrees and scale,
/// relative to the parent. World values are derived and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    // Made with the first child: most objects of a level are leaves.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => _children is { } c ? c[index] : throw new ArgumentOutOfRangeException(nameof(index), "the transform has no children");

    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? Array.Empty<Transform>();

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, as last set (or derived from a rotation that was set).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        // The angles are kept as given because a quaternion cannot hold them: 370 degrees reads
        // back as 370, though the rotation equals 10.
        set { _localEuler = value; _localRotation = EulerMath.FromEuler(value); MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _localEuler = EulerMath.ToEuler(_localRotation); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// Unrotated, with scale 2 and position (5,0,0), the point (1,0,0) becomes (2,0,0) and then
    /// (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's matrix cleans the parent first, so a clean node never sits
                // below a dirty one. MarkDirty relies on this.
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // The world point is taken into the parent's space. Under an unrotated parent at (10,0,0)
        // with scale 2, world (14,0,0) is stored as local (2,0,0).
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, so the local turn comes before the
        // parent's, the reverse of the matrix order. The setter cancels the parent by multiplying
        // its inverse on the left.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => _parent is null ? _localEuler : EulerMath.ToEuler(Rotation);
        set
        {
            if (_parent is null) LocalEulerAngles = value;
            else Rotation = EulerMath.FromEuler(value);
        }
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Uses rotation only, so position and scale have no effect and the length of the direction is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Multiplying on the right applies the new turn before the existing one, so it turns about the
    /// object's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>
    /// Makes this transform a child of <paramref name="parent"/> (null: top level of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException("Cannot parent to a destroyed transform.");
            for (var t = parent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent.Name}'.");
        }

        Matrix4x4 world = LocalToWorldMatrix;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        var oldScene = SceneObject.Scene;

        if (_parent is not null) _parent._children!.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>()).Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            var scene = oldScene;
            scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = world.Translation;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(world.Translation, parent.WorldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
            _localEuler = EulerMath.ToEuler(_localRotation);
        }
        MarkDirty();
        OnParentChanged();
        SceneObject.RefreshActiveInHierarchy();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children!.IndexOf(this);
        return SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        var siblings = _parent._children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path of names separated by "/", inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            if (current!._children is null) return null;
            foreach (var c in current._children)
            {
                if (!c.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        if (_children is null) return;
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // A dirty transform always has dirty descendants (computing a child's world matrix computes
    // its parent's first), so marking can stop at the first node that is already dirty.
    /// <summary>Enabled 2-D colliders on this object; while there are any, moves are reported to the broad phase.</summary>
    internal int physicsBodies;
    internal bool physicsMoveQueued;

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (physicsBodies != 0 && !physicsMoveQueued) EngineContext.Current.TransformWatcher?.NoteMoved(this);
        if (_children is null) return;
        foreach (var c in _children) c.MarkDirty();
    }

    internal void RemoveChildInternal(Transform child) => _children?.Remove(child);

    /// <summary>Links a freshly built (sceneless, inactive) transform under a parent without any notifications.</summary>
    internal void AttachToParentInternal(Transform parent)
    {
        _parent = parent;
        (parent._children ??= new List<Transform>()).Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Writes the fields directly, without marking descendants or telling physics, so the target
    /// should not yet have children with clean matrices. Copying the angles too spares deriving
    /// them from the quaternion.
    /// </summary>
    internal virtual void CopyPlacementTo(Transform other)
    {
        other._localPosition = _localPosition;
        other._localEuler = _localEuler;
        other._localRotation = _localRotation;
        other._localScale = _localScale;
        other._worldDirty = true;
    }

    internal void ClearParentInternal() => _parent = null;
}

/// <summary>Told when a transform it watches moves or its object changes layer (the 2-D collision world keeps its index up to date this way).</summary>
internal interface ITransformWatcher
{
    void NoteMoved(Transform t);
    void LayerChanged(SceneObject so);
}
