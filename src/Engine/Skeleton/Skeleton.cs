namespace Engine.Skeleton;

/// <summary>
/// A bone of a skeleton: its local pose (changed by animations) and its world transform, a 2 x 2
/// matrix (A B / C D) and a position in the skeleton's space, computed parents first.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;
    public float A, B, C, D, WorldX, WorldY;

    /// <summary>Rotation of the bone's x axis in the skeleton's space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY; ShearX = d.ShearX; ShearY = d.ShearY;
    }

    /// <summary>Computes this bone's world transform from its local pose and its parent's world transform.</summary>
    public void UpdateWorldTransform()
    {
        const float Deg = MathF.PI / 180f;
        float rx = (Rotation + ShearX) * Deg, ry = (Rotation + 90f + ShearY) * Deg;
        float la = MathF.Cos(rx) * ScaleX, lb = MathF.Cos(ry) * ScaleY;
        float lc = MathF.Sin(rx) * ScaleX, ld = MathF.Sin(ry) * ScaleY;
        var p = Parent;
        var s = Skeleton;
        if (p is null)
        {
            float sx = s.ScaleX, sy = s.ScaleY;
            A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
            WorldX = X * sx + s.X;
            WorldY = Y * sy + s.Y;
            return;
        }
        float pa = p.A, pb = p.B, pc = p.C, pd = p.D;
        WorldX = pa * X + pb * Y + p.WorldX;
        WorldY = pc * X + pd * Y + p.WorldY;
        if (Data.Mode == TransformMode.OnlyTranslation)
        {
            A = la * s.ScaleX; B = lb * s.ScaleX; C = lc * s.ScaleY; D = ld * s.ScaleY;
            return;
        }
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
    }

    /// <summary>A point in this bone's space transformed into the skeleton's space.</summary>
    public System.Numerics.Vector2 LocalToWorld(float x, float y) => new(x * A + y * B + WorldX, x * C + y * D + WorldY);

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a skeleton: which attachment it shows now and with which colour.</summary>
public sealed class Slot
{
    private Attachment? _attachment;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton { get; }
    public string Name => Data.Name;
    public Color Color;

    /// <summary>What the slot shows, or null.</summary>
    public Attachment? Attachment
    {
        get => _attachment;
        set => _attachment = value;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        _attachment = Data.AttachmentName is null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
    }

    public override string ToString() => Data.Name;
}

/// <summary>
/// One posed instance of <see cref="SkeletonData"/>: bones, slots, the current draw order and skin.
/// Animations change the local pose; <see cref="UpdateWorldTransform"/> then computes world transforms.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new List<Bone>(data.Bones.Count);
        foreach (var bd in data.Bones)
            Bones.Add(new Bone(bd, this, bd.Parent is null ? null : Bones[bd.Parent.Index]));
        Slots = new List<Slot>(data.Slots.Count);
        DrawOrder = new List<Slot>(data.Slots.Count);
        foreach (var sd in data.Slots)
        {
            var slot = new Slot(sd, Bones[sd.Bone.Index], this);
            Slots.Add(slot);
            DrawOrder.Add(slot);
        }
        SetSlotsToSetupPose();
    }

    public SkeletonData Data { get; }
    public List<Bone> Bones { get; }
    public List<Slot> Slots { get; }
    /// <summary>Slots in the order they are drawn, back to front.</summary>
    public List<Slot> DrawOrder { get; }
    public Skin? Skin { get; private set; }
    public Color Color = Color.White;
    public float X, Y, ScaleX = 1, ScaleY = 1;

    public Bone? RootBone => Bones.Count > 0 ? Bones[0] : null;

    /// <summary>World transforms of every bone, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++) bones[i].UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    /// <summary>Setup draw order, colours and attachments (from the current skin, else the default skin).</summary>
    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(Slots);
        foreach (var s in Slots) s.SetToSetupPose();
    }

    /// <summary>The bone of that name, found through the data's index (the skeleton's bones follow the data's order).</summary>
    public Bone? FindBone(string? name)
    {
        var bd = Data.FindBone(name);
        if (bd is null && Bones.Count == Data.Bones.Count) return null;
        if (bd is not null && bd.Index < Bones.Count && Bones[bd.Index].Data == bd) return Bones[bd.Index];
        foreach (var b in Bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string? name)
    {
        var sd = Data.FindSlot(name);
        if (sd is null && Slots.Count == Data.Slots.Count) return null;
        if (sd is not null && sd.Index < Slots.Count && Slots[sd.Index].Data == sd) return Slots[sd.Index];
        foreach (var s in Slots) if (s.Data.Name == name) return s;
        return null;
    }

    public int FindSlotIndex(string? name) => FindSlot(name)?.Data.Index ?? -1;

    /// <summary>Sets the skin by name; throws when the data has no such skin.</summary>
    public void SetSkin(string skinName)
    {
        var skin = Data.FindSkin(skinName) ?? throw new ArgumentException($"Skin not found: {skinName}", nameof(skinName));
        SetSkin(skin);
    }

    /// <summary>
    /// Makes <paramref name="skin"/> the current skin (null: none). Slots showing an attachment of the
    /// old skin take the new skin's attachment of the same name; without an old skin, slots with a setup
    /// attachment take it from the new skin.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin)) return;
        if (skin is not null)
        {
            if (Skin is not null) skin.AttachAll(this, Skin);
            else
            {
                foreach (var slot in Slots)
                {
                    var name = slot.Data.AttachmentName;
                    if (name is null) continue;
                    var a = skin.GetAttachment(slot.Data.Index, name);
                    if (a is not null) slot.Attachment = a;
                }
            }
        }
        Skin = skin;
    }

    /// <summary>The attachment of that name for the slot from the current skin, else the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name)
    {
        if (name is null) return null;
        var a = Skin?.GetAttachment(slotIndex, name);
        if (a is not null) return a;
        return Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    public Attachment? GetAttachment(string slotName, string? name)
    {
        int i = FindSlotIndex(slotName);
        return i < 0 ? null : GetAttachment(i, name);
    }

    /// <summary>Shows the named attachment in the named slot (null clears it); throws when either is missing.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Slot not found: {slotName}", nameof(slotName));
        if (attachmentName is null) { slot.Attachment = null; return; }
        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"Attachment not found: {attachmentName}, for slot: {slotName}", nameof(attachmentName));
    }

    public override string ToString() => Data.Name;
}
