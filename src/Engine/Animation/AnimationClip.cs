using Engine.Rendering;

namespace Engine;

/// <summary>
/// Curves over time for properties of an object and its children: transform position, Euler angles
/// and scale ("localPosition.x", "localEulerAngles.z", "localScale.y", ...; the "m_" spellings are
/// accepted too), colours of sprites and UI graphics ("color.r" .. "color.a") and canvas group alpha
/// ("alpha"). Played by the legacy <see cref="Animation"/> component or sampled directly.
/// </summary>
public sealed class AnimationClip : Assets.Asset
{
    internal readonly struct Binding
    {
        public readonly string path;
        public readonly Type type;
        public readonly Property property;
        public readonly int channel;
        public readonly AnimationCurve curve;

        public Binding(string path, Type type, Property property, int channel, AnimationCurve curve)
        {
            this.path = path; this.type = type; this.property = property; this.channel = channel; this.curve = curve;
        }
    }

    internal enum Property { LocalPosition, LocalEuler, LocalScale, Color, Alpha }

    internal readonly List<Binding> bindings = new();

    public WrapMode wrapMode = WrapMode.Default;
    public float frameRate = 60;
    /// <summary>This engine plays clips through the legacy animation component only.</summary>
    public bool legacy = true;

    public AnimationClip() { Name = "New Animation"; }

    /// <summary>Length in seconds: the last key time of all curves.</summary>
    public float length
    {
        get
        {
            float l = 0;
            foreach (var b in bindings) l = Math.Max(l, b.curve.EndTime);
            return l;
        }
    }

    public bool empty => bindings.Count == 0;

    /// <summary>
    /// Animates <paramref name="propertyName"/> of the <paramref name="type"/> component on the object at
    /// <paramref name="relativePath"/> ("" for the object itself, "Child/Grandchild" below it). A null
    /// curve removes the binding. Unknown properties are refused.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!TryParse(type, propertyName, out var prop, out int channel))
            throw new ArgumentException($"'{propertyName}' of {type.Name} cannot be animated.", nameof(propertyName));
        relativePath ??= "";
        bindings.RemoveAll(b => b.path == relativePath && b.type == type && b.property == prop && b.channel == channel);
        if (curve is not null) bindings.Add(new Binding(relativePath, type, prop, channel, curve));
    }

    public void ClearCurves() => bindings.Clear();

    /// <summary>Nothing to do here: rotations are animated as Euler angles.</summary>
    public void EnsureQuaternionContinuity() { }

    private static bool TryParse(Type type, string? name, out Property prop, out int channel)
    {
        prop = default;
        channel = -1;
        if (string.IsNullOrEmpty(name)) return false;
        var n = name.StartsWith("m_", StringComparison.Ordinal) ? char.ToLowerInvariant(name[2]) + name[3..] : name;
        int dot = n.LastIndexOf('.');
        string head = dot < 0 ? n : n[..dot];
        string axis = dot < 0 ? "" : n[(dot + 1)..];
        if (typeof(Transform).IsAssignableFrom(type))
        {
            prop = head switch
            {
                "localPosition" => Property.LocalPosition,
                "localEulerAngles" or "localEulerAnglesRaw" or "localEulerAnglesBaked" => Property.LocalEuler,
                "localScale" => Property.LocalScale,
                _ => (Property)(-1),
            };
            channel = axis switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            return (int)prop >= 0 && channel >= 0;
        }
        if (typeof(SpriteRenderer).IsAssignableFrom(type) || typeof(UI.Graphic).IsAssignableFrom(type))
        {
            prop = Property.Color;
            channel = head == "color" ? axis switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 } : -1;
            return channel >= 0;
        }
        if (typeof(UI.CanvasGroup).IsAssignableFrom(type) && n == "alpha")
        {
            prop = Property.Alpha;
            channel = 0;
            return true;
        }
        return false;
    }

    /// <summary>Puts the values of the clip at <paramref name="time"/> (clamped to the curves) on <paramref name="root"/> and its children.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        Apply(root.Transform, time, 1);
    }

    /// <summary>Writes every binding at <paramref name="time"/>, blended with the current value by <paramref name="weight"/>.</summary>
    internal void Apply(Transform root, float time, float weight)
    {
        foreach (var b in bindings)
        {
            var t = b.path.Length == 0 ? root : root.Find(b.path);
            if (t is null || t.IsDestroyed) continue;
            float v = b.curve.Evaluate(time);
            switch (b.property)
            {
                case Property.LocalPosition: { var p = t.LocalPosition; Set(ref p, b.channel, v, weight); t.LocalPosition = p; break; }
                case Property.LocalEuler: { var e = t.LocalEulerAngles; Set(ref e, b.channel, v, weight); t.LocalEulerAngles = e; break; }
                case Property.LocalScale: { var s = t.LocalScale; Set(ref s, b.channel, v, weight); t.LocalScale = s; break; }
                case Property.Color:
                    {
                        var comp = t.SceneObject.GetComponent(b.type);
                        if (comp is SpriteRenderer sr) sr.color = SetChannel(sr.color, b.channel, v, weight);
                        else if (comp is UI.Graphic g) g.color = SetChannel(g.color, b.channel, v, weight);
                        break;
                    }
                case Property.Alpha:
                    if (t.SceneObject.GetComponent(b.type) is UI.CanvasGroup cg) cg.alpha += (v - cg.alpha) * weight;
                    break;
            }
        }
    }

    private static void Set(ref System.Numerics.Vector3 v, int axis, float value, float weight)
    {
        float cur = v[axis];
        v[axis] = cur + (value - cur) * weight;
    }

    private static Color SetChannel(Color c, int channel, float value, float weight)
    {
        switch (channel)
        {
            case 0: c.r += (value - c.r) * weight; break;
            case 1: c.g += (value - c.g) * weight; break;
            case 2: c.b += (value - c.b) * weight; break;
            default: c.a += (value - c.a) * weight; break;
        }
        return c;
    }

    protected override void ReleaseData() => bindings.Clear();
}
