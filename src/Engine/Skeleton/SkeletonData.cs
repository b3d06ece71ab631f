namespace Engine.Skeleton;

/// <summary>How a bone takes its parent's transform.</summary>
public enum TransformMode { Normal, OnlyTranslation }

/// <summary>The setup pose of one bone: local position, rotation (degrees), scale and shear, relative to its parent.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A bone needs a name.", nameof(name));
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length;
    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, ShearX, ShearY;
    public TransformMode Mode = TransformMode.Normal;

    public override string ToString() => Name;
}

/// <summary>The setup state of a slot: the bone it follows, its colour and the attachment it shows in the setup pose.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A slot needs a name.", nameof(name));
        Index = index;
        Name = name;
        Bone = bone ?? throw new ArgumentNullException(nameof(bone));
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color = Color.White;
    public string? AttachmentName;
    /// <summary>Drawn additively instead of alpha-blended.</summary>
    public bool Additive;

    public override string ToString() => Name;
}

/// <summary>A named event with default values that event keys of animations override.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;
    public string Name { get; }
    public int Int;
    public float Float;
    public string? String;
    public override string ToString() => Name;
}

/// <summary>One firing of an event by an animation.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(float time, EventData data)
    {
        Time = time;
        Data = data;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }
    public float Time { get; }
    public int Int;
    public float Float;
    public string? String;
    public override string ToString() => Data.Name;
}

/// <summary>
/// Everything a skeleton file describes, shared by every skeleton made from it: bones (parents first),
/// slots in setup draw order, skins, events and animations.
/// </summary>
public sealed class SkeletonData
{
    public string Name = "";
    public List<BoneData> Bones { get; } = new();
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    public Skin? DefaultSkin;
    public List<EventData> Events { get; } = new();
    public List<Animation> Animations { get; } = new();
    public float Width, Height;
    /// <summary>Mix durations between named animations given in the file (from, to, seconds).</summary>
    public List<(string from, string to, float duration)> Mixes { get; } = new();
    public float DefaultMix;

    public BoneData? FindBone(string? name)
    {
        if (name is null) return null;
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string? name)
    {
        if (name is null) return null;
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The slot's index, or -1.</summary>
    public int FindSlotIndex(string? name) => FindSlot(name)?.Index ?? -1;

    public Skin? FindSkin(string? name)
    {
        if (name is null) return null;
        foreach (var s in Skins) if (s.Name == name) return s;
        return null;
    }

    public EventData? FindEvent(string? name)
    {
        if (name is null) return null;
        foreach (var e in Events) if (e.Name == name) return e;
        return null;
    }

    public Animation? FindAnimation(string? name)
    {
        if (name is null) return null;
        foreach (var a in Animations) if (a.Name == name) return a;
        return null;
    }

    public override string ToString() => Name;
}
