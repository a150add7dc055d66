using System.Numerics;

namespace Talvane.Engine.Skeletal;

/// <summary>Setup pose of one bone. Rotation in degrees, counter-clockwise; x/y/scale relative to the parent bone.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Length;
    public override string ToString() => Name;
}

/// <summary>Setup state of one slot: the bone it hangs on, its tint and the attachment shown in the setup pose.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone) { Index = index; Name = name; Bone = bone; }
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public ColorF Color = ColorF.White;
    public string? AttachmentName;
    public override string ToString() => Name;
}

/// <summary>A named event that animations can fire, with its default values.</summary>
public sealed class SkeletonEventData
{
    public SkeletonEventData(string name) { Name = name; }
    public string Name { get; }
    public int Int;
    public float Float;
    public string String = string.Empty;
    public override string ToString() => Name;
}

/// <summary>An event fired by an animation at a time on its timeline.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(SkeletonEventData data, float time) { Data = data; Time = time; Int = data.Int; Float = data.Float; String = data.String; }
    public SkeletonEventData Data { get; }
    public float Time { get; }
    public int Int;
    public float Float;
    public string String;
    public override string ToString() => Data.Name;
}

/// <summary>Something a slot can show.</summary>
public abstract class SkeletonAttachment
{
    protected SkeletonAttachment(string name) { Name = name; }
    public string Name { get; }
    /// <summary>The atlas region name it draws (defaults to the attachment name).</summary>
    public string Path = string.Empty;
    public ColorF Color = ColorF.White;
    public override string ToString() => Name;
}

/// <summary>Texture coordinates of an atlas region: (U, V) bottom-left, (U2, V2) top-right, v counted from the bottom.</summary>
public interface IRegionTarget
{
    /// <summary>Takes the region's corners and rotation flag and recomputes its texture coordinates.</summary>
    void SetRegion(float u, float v, float u2, float v2, bool rotate);
}

/// <summary>A textured rectangle placed on its bone.</summary>
public sealed class RegionAttachment : SkeletonAttachment, IRegionTarget
{
    public RegionAttachment(string name) : base(name) { }

    public float X, Y, Rotation, ScaleX = 1, ScaleY = 1, Width = 1, Height = 1;

    /// <summary>Texture coordinates of the corners bottom-left, top-left, top-right, bottom-right (u, v pairs).</summary>
    public readonly float[] Uvs = { 0, 0, 0, 1, 1, 1, 1, 0 };

    public float RegionU, RegionV, RegionU2 = 1, RegionV2 = 1;
    public bool RegionRotate;

    public void SetRegion(float u, float v, float u2, float v2, bool rotate)
    {
        RegionU = u; RegionV = v; RegionU2 = u2; RegionV2 = v2; RegionRotate = rotate;
        if (rotate)
        {
            // Packed turned a quarter clockwise: the picture's bottom-left sits at the region's top-left.
            Set(0, u, v2); Set(1, u2, v2); Set(2, u2, v); Set(3, u, v);
        }
        else { Set(0, u, v); Set(1, u, v2); Set(2, u2, v2); Set(3, u2, v); }
    }

    private void Set(int corner, float u, float v) { Uvs[corner * 2] = u; Uvs[corner * 2 + 1] = v; }

    /// <summary>The four corners (bottom-left, top-left, top-right, bottom-right) in the bone's space.</summary>
    public void LocalCorners(Span<Vector2> corners)
    {
        float hw = Width / 2f, hh = Height / 2f;
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        ReadOnlySpan<Vector2> c = stackalloc Vector2[] { new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh) };
        for (int i = 0; i < 4; i++)
        {
            float x = c[i].X * ScaleX, y = c[i].Y * ScaleY;
            corners[i] = new Vector2(X + x * cos - y * sin, Y + x * sin + y * cos);
        }
    }
}

/// <summary>A textured triangle mesh whose vertices are given in its slot bone's space.</summary>
public sealed class MeshAttachment : SkeletonAttachment, IRegionTarget
{
    public MeshAttachment(string name) : base(name) { }

    /// <summary>x, y pairs in the bone's space.</summary>
    public float[] Vertices = Array.Empty<float>();
    /// <summary>u, v pairs inside the picture (0..1, v up), before the atlas placement.</summary>
    public float[] RegionUvs = Array.Empty<float>();
    /// <summary>u, v pairs in the atlas page, computed by <see cref="UpdateUvs"/>.</summary>
    public float[] Uvs = Array.Empty<float>();
    public int[] Triangles = Array.Empty<int>();

    public float RegionU, RegionV, RegionU2 = 1, RegionV2 = 1;
    public bool RegionRotate;

    public int VertexCount => Vertices.Length / 2;

    public void SetRegion(float u, float v, float u2, float v2, bool rotate)
    {
        RegionU = u; RegionV = v; RegionU2 = u2; RegionV2 = v2; RegionRotate = rotate;
        UpdateUvs();
    }

    /// <summary>Maps <see cref="RegionUvs"/> into the region's place on the page.</summary>
    public void UpdateUvs()
    {
        if (Uvs.Length != RegionUvs.Length) Uvs = new float[RegionUvs.Length];
        float w = RegionU2 - RegionU, h = RegionV2 - RegionV;
        for (int i = 0; i + 1 < RegionUvs.Length; i += 2)
        {
            float ru = RegionUvs[i], rv = RegionUvs[i + 1];
            if (RegionRotate) { Uvs[i] = RegionU + rv * w; Uvs[i + 1] = RegionV2 - ru * h; }
            else { Uvs[i] = RegionU + ru * w; Uvs[i + 1] = RegionV + rv * h; }
        }
    }
}

/// <summary>A named set of attachments, by slot and attachment name.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int slot, string name), SkeletonAttachment> _entries = new();

    public Skin(string name) { Name = name; }
    public string Name { get; }

    public void SetAttachment(int slotIndex, string name, SkeletonAttachment attachment) => _entries[(slotIndex, name)] = attachment;

    public SkeletonAttachment? GetAttachment(int slotIndex, string name)
        => _entries.TryGetValue((slotIndex, name), out var a) ? a : null;

    public IEnumerable<(int SlotIndex, string Name, SkeletonAttachment Attachment)> Entries
        => _entries.Select(kv => (kv.Key.slot, kv.Key.name, kv.Value));

    public override string ToString() => Name;
}

/// <summary>Everything that describes a skeleton kind: bones, slots, skins, events, animations.</summary>
public sealed class SkeletonData
{
    public string Name = string.Empty;
    public List<BoneData> Bones { get; } = new();
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    public Skin? DefaultSkin;
    public List<SkeletonEventData> Events { get; } = new();
    public List<SkeletonAnimation> Animations { get; } = new();
    public float Width, Height;

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);
    public Skin? FindSkin(string name) => Skins.Find(s => s.Name == name);
    public SkeletonEventData? FindEvent(string name) => Events.Find(e => e.Name == name);
    public SkeletonAnimation? FindAnimation(string name) => Animations.Find(a => a.Name == name);
}
