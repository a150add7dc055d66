using System.Numerics;

namespace Talvane.Engine.Skeletal;

/// <summary>
/// A bone of a posed skeleton: its local values and the world transform computed from them.
/// World transform: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY (skeleton space).
/// </summary>
public sealed class Bone
{
    public Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data; Skeleton = skeleton; Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public List<Bone> Children { get; } = new();

    public float X, Y, Rotation, ScaleX, ScaleY;
    public float A { get; private set; } = 1;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The name the skeleton data gives it.</summary>
    public string Name => Data.Name;

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    /// <summary>Computes the world transform from the local values and the parent's world transform (the parent must be current).</summary>
    public void UpdateWorldTransform()
    {
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            float sx = Skeleton.ScaleX, sy = Skeleton.ScaleY;
            A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
            WorldX = X * sx + Skeleton.X;
            WorldY = Y * sy + Skeleton.Y;
            return;
        }
        var p = Parent;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
    }

    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>The world rotation of the bone's x axis in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;

    public override string ToString() => Name;
}

/// <summary>A slot of a posed skeleton: its tint and the attachment it shows.</summary>
public sealed class Slot
{
    private SkeletonAttachment? _attachment;

    public Slot(SlotData data, Bone bone)
    {
        Data = data; Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton => Bone.Skeleton;
    /// <summary>The slot's tint, multiplied into its attachment.</summary>
    public ColorF Color = ColorF.White;
    /// <summary>The name the skeleton data gives it.</summary>
    public string Name => Data.Name;

    /// <summary>Seconds since the attachment was last changed.</summary>
    public float AttachmentTime => Skeleton.Time - _attachmentSetAt;
    private float _attachmentSetAt;

    public SkeletonAttachment? Attachment
    {
        get => _attachment;
        set
        {
            if (ReferenceEquals(_attachment, value)) return;
            _attachment = value;
            _attachmentSetAt = Skeleton.Time;
        }
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName == null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A posed instance of <see cref="SkeletonData"/>. Bones are kept parents first; <see cref="DrawOrder"/> lists
/// the slots back to front. <see cref="ScaleX"/> / <see cref="ScaleY"/> of -1 flip the whole skeleton.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        foreach (var bd in data.Bones)
        {
            var parent = bd.Parent == null ? null : Bones[bd.Parent.Index];
            var bone = new Bone(bd, this, parent);
            parent?.Children.Add(bone);
            Bones.Add(bone);
        }
        foreach (var sd in data.Slots)
        {
            var slot = new Slot(sd, Bones[sd.Bone.Index]);
            Slots.Add(slot);
            DrawOrder.Add(slot);
        }
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public List<Bone> Bones { get; } = new();
    public List<Slot> Slots { get; } = new();
    public List<Slot> DrawOrder { get; } = new();
    public Skin? Skin { get; private set; }
    public ColorF Color = ColorF.White;
    public float X, Y, ScaleX = 1, ScaleY = 1;
    /// <summary>Seconds the skeleton has been advanced by <see cref="Update"/>.</summary>
    public float Time { get; private set; }

    public Bone? RootBone => Bones.Count > 0 ? Bones[0] : null;

    public void Update(float delta) => Time += delta;

    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorldTransform();
    }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    public void SetBonesToSetupPose() { foreach (var b in Bones) b.SetToSetupPose(); }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(Slots);
        foreach (var s in Slots) s.SetToSetupPose();
    }

    public Bone? FindBone(string name) => Bones.Find(b => b.Data.Name == name);
    public Slot? FindSlot(string name) => Slots.Find(s => s.Data.Name == name);

    /// <summary>The attachment of that name for a slot: from the current skin, else from the default skin.</summary>
    public SkeletonAttachment? GetAttachment(int slotIndex, string name)
        => Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    public SkeletonAttachment? GetAttachment(string slotName, string name)
        => Data.FindSlot(slotName) is { } sd ? GetAttachment(sd.Index, name) : null;

    /// <summary>Shows an attachment (null or empty: none) in a slot. False when the slot or attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot == null) return false;
        if (string.IsNullOrEmpty(attachmentName)) { slot.Attachment = null; return true; }
        var a = GetAttachment(slot.Data.Index, attachmentName);
        if (a == null) return false;
        slot.Attachment = a;
        return true;
    }

    /// <summary>
    /// Changes the skin by name (empty or null: none). Slots that showed an attachment of the old skin (or none,
    /// when there was no skin) get the new skin's attachment of their setup name. False when the skin is unknown.
    /// </summary>
    public bool SetSkin(string? skinName)
    {
        if (string.IsNullOrEmpty(skinName)) { Skin = null; return true; }
        var skin = Data.FindSkin(skinName);
        if (skin == null) return false;
        SetSkin(skin);
        return true;
    }

    public void SetSkin(Skin skin)
    {
        if (ReferenceEquals(Skin, skin)) return;
        foreach (var slot in Slots)
        {
            var setupName = slot.Data.AttachmentName;
            if (setupName == null) continue;
            if (skin.GetAttachment(slot.Data.Index, setupName) is { } a) slot.Attachment = a;
        }
        Skin = skin;
    }
}
