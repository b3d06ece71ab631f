namespace Engine.Skeleton;

/// <summary>One entry of a skin: the slot index, the name the slot knows it by, and the attachment.</summary>
public readonly record struct SkinEntry(int SlotIndex, string Name, Attachment Attachment);

/// <summary>
/// Which attachment each slot can show, by slot index and attachment name. Entries keep the order in
/// which they were first added; setting an existing (slot, name) pair replaces its attachment.
/// </summary>
public sealed class Skin
{
    private readonly Dictionary<(int, string), int> _index = new();
    private readonly List<SkinEntry> _entries = new();

    public Skin(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public int Count => _entries.Count;

    public IReadOnlyList<SkinEntry> Entries => _entries;

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(attachment);
        if (slotIndex < 0) throw new ArgumentOutOfRangeException(nameof(slotIndex), "A slot index cannot be negative.");
        if (_index.TryGetValue((slotIndex, name), out var i)) _entries[i] = new SkinEntry(slotIndex, name, attachment);
        else
        {
            _index[(slotIndex, name)] = _entries.Count;
            _entries.Add(new SkinEntry(slotIndex, name, attachment));
        }
    }

    /// <summary>The attachment for that slot and name, or null.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name) =>
        name is not null && _index.TryGetValue((slotIndex, name), out var i) ? _entries[i].Attachment : null;

    public bool RemoveAttachment(int slotIndex, string name)
    {
        if (!_index.Remove((slotIndex, name), out var i)) return false;
        _entries.RemoveAt(i);
        for (int k = i; k < _entries.Count; k++) _index[(_entries[k].SlotIndex, _entries[k].Name)] = k;
        return true;
    }

    /// <summary>Adds every entry of <paramref name="other"/>, sharing its attachments; an entry already here is replaced.</summary>
    public void AddSkin(Skin? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        foreach (var e in other._entries) SetAttachment(e.SlotIndex, e.Name, e.Attachment);
    }

    /// <summary>Adds copies of every entry of <paramref name="other"/> (meshes as linked meshes), so changing them leaves the other skin alone.</summary>
    public void CopySkin(Skin? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        foreach (var e in other._entries)
        {
            var a = e.Attachment is MeshAttachment m ? m.NewLinkedMesh() : e.Attachment.Copy();
            SetAttachment(e.SlotIndex, e.Name, a);
        }
    }

    public void Clear()
    {
        _index.Clear();
        _entries.Clear();
    }

    /// <summary>The entries of one slot, in order.</summary>
    public void GetAttachments(int slotIndex, List<SkinEntry> into)
    {
        foreach (var e in _entries) if (e.SlotIndex == slotIndex) into.Add(e);
    }

    /// <summary>
    /// Called when a skeleton changes from <paramref name="oldSkin"/> to this skin: each slot showing
    /// an attachment of the old skin shows this skin's attachment of the same name, if it has one.
    /// </summary>
    internal void AttachAll(Skeleton skeleton, Skin oldSkin)
    {
        foreach (var e in oldSkin._entries)
        {
            var slot = skeleton.Slots[e.SlotIndex];
            if (!ReferenceEquals(slot.Attachment, e.Attachment)) continue;
            var a = GetAttachment(e.SlotIndex, e.Name);
            if (a is not null) slot.Attachment = a;
        }
    }

    public override string ToString() => Name;
}
