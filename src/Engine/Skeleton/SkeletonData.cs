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

    private readonly NameIndex<BoneData> _boneIndex = new(b => b.Name);
    private readonly NameIndex<SlotData> _slotIndex = new(s => s.Name);
    private readonly NameIndex<Skin> _skinIndex = new(s => s.Name);
    private readonly NameIndex<EventData> _eventIndex = new(e => e.Name);
    private readonly NameIndex<Animation> _animationIndex = new(a => a.Name);

    /// <summary>The first bone of that name (found through an index, not by a scan), or null.</summary>
    public BoneData? FindBone(string? name) => _boneIndex.Find(Bones, name);

    public SlotData? FindSlot(string? name) => _slotIndex.Find(Slots, name);

    /// <summary>The slot's index, or -1.</summary>
    public int FindSlotIndex(string? name) => FindSlot(name)?.Index ?? -1;

    public Skin? FindSkin(string? name) => _skinIndex.Find(Skins, name);

    public EventData? FindEvent(string? name) => _eventIndex.Find(Events, name);

    public Animation? FindAnimation(string? name) => _animationIndex.Find(Animations, name);

    public override string ToString() => Name;
}

/// <summary>
/// Finds list entries by name in constant time: a dictionary from name to the first position holding
/// it, built on first use, extended by the entries added at the end since, and built again when the
/// list got shorter or the entry found no longer carries the name (the lists are public and may be
/// changed in place).
/// </summary>
internal sealed class NameIndex<T> where T : class
{
    private readonly Func<T, string> _nameOf;
    private Dictionary<string, int>? _positions;
    private int _count = -1;

    public NameIndex(Func<T, string> nameOf) => _nameOf = nameOf;

    public T? Find(List<T> list, string? name)
    {
        if (name is null) return null;
        if (_positions is null || _count > list.Count) Build(list);
        else if (_count < list.Count)
        {
            for (int k = _count; k < list.Count; k++) _positions.TryAdd(_nameOf(list[k]), k);
            _count = list.Count;
        }
        if (!_positions!.TryGetValue(name, out int i)) return null;
        if (i < list.Count && _nameOf(list[i]) == name) return list[i];
        Build(list);
        return _positions.TryGetValue(name, out i) ? list[i] : null;
    }

    private void Build(List<T> list)
    {
        var map = new Dictionary<string, int>(list.Count, StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++) map.TryAdd(_nameOf(list[i]), i);
        _positions = map;
        _count = list.Count;
    }
}
