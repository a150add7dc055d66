namespace Talvane.Engine.Skeletal;

/// <summary>
/// A timeline: keyed values of one property sampled at a time. Keys interpolate linearly towards the next key,
/// or hold their value until it when marked stepped. Before the first key the first key's value holds; after
/// the last key the last one's.
/// </summary>
public abstract class SkeletonTimeline
{
    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/>, mixed into its current pose by <paramref name="alpha"/> (1: replaces).</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The last key time.</summary>
    public abstract float Duration { get; }

    /// <summary>Index of the last key whose time is at most <paramref name="time"/>, -1 before the first key.</summary>
    protected static int KeyAt(float[] times, float time)
    {
        int i = Array.BinarySearch(times, time);
        if (i >= 0)
        {
            while (i + 1 < times.Length && times[i + 1] == time) i++;
            return i;
        }
        return ~i - 1;
    }

    /// <summary>Sampled value of a keyed channel: keys at <paramref name="times"/>, <paramref name="width"/> values per key.</summary>
    protected static float Sample(float[] times, float[] values, bool[] stepped, int width, int channel, float time)
    {
        int k = KeyAt(times, time);
        if (k < 0) return values[channel];
        if (k >= times.Length - 1 || stepped[k]) return values[k * width + channel];
        float t0 = times[k], t1 = times[k + 1];
        float f = t1 > t0 ? (time - t0) / (t1 - t0) : 0f;
        float a = values[k * width + channel], b = values[(k + 1) * width + channel];
        return a + (b - a) * f;
    }
}

/// <summary>Keys with <c>width</c> values each, shared by the bone and colour timelines.</summary>
public abstract class KeyedTimeline : SkeletonTimeline
{
    protected KeyedTimeline(int width, float[] times, float[] values, bool[]? stepped)
    {
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        if (values.Length != times.Length * width) throw new ArgumentException("one value set per key", nameof(values));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("key times must not decrease", nameof(times));
        Width = width; Times = times; Values = values; Stepped = stepped ?? new bool[times.Length];
    }

    public int Width { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public bool[] Stepped { get; }
    public override float Duration => Times[^1];
    protected float Value(int channel, float time) => Sample(Times, Values, Stepped, Width, channel, time);
}

/// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
public sealed class BoneRotateTimeline(int boneIndex, float[] times, float[] degrees, bool[]? stepped = null)
    : KeyedTimeline(1, times, degrees, stepped)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        float target = bone.Data.Rotation + Value(0, time);
        bone.Rotation += (target - bone.Rotation) * alpha;
    }
}

/// <summary>Bone translation, added to the setup position.</summary>
public sealed class BoneTranslateTimeline(int boneIndex, float[] times, float[] xy, bool[]? stepped = null)
    : KeyedTimeline(2, times, xy, stepped)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        float x = bone.Data.X + Value(0, time), y = bone.Data.Y + Value(1, time);
        bone.X += (x - bone.X) * alpha;
        bone.Y += (y - bone.Y) * alpha;
    }
}

/// <summary>Bone scale, multiplied into the setup scale.</summary>
public sealed class BoneScaleTimeline(int boneIndex, float[] times, float[] xy, bool[]? stepped = null)
    : KeyedTimeline(2, times, xy, stepped)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        float x = bone.Data.ScaleX * Value(0, time), y = bone.Data.ScaleY * Value(1, time);
        bone.ScaleX += (x - bone.ScaleX) * alpha;
        bone.ScaleY += (y - bone.ScaleY) * alpha;
    }
}

/// <summary>Slot tint (r, g, b, a per key), replacing the slot colour.</summary>
public sealed class SlotColorTimeline(int slotIndex, float[] times, float[] rgba, bool[]? stepped = null)
    : KeyedTimeline(4, times, rgba, stepped)
{
    public int SlotIndex { get; } = slotIndex;

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        var c = slot.Color;
        float r = Value(0, time), g = Value(1, time), b = Value(2, time), a = Value(3, time);
        slot.Color = new ColorF(c.R + (r - c.R) * alpha, c.G + (g - c.G) * alpha, c.B + (b - c.B) * alpha, c.A + (a - c.A) * alpha);
    }
}

/// <summary>Which attachment a slot shows (null: none). Stepped by nature; applied only when mixed in by half or more.</summary>
public sealed class SlotAttachmentTimeline : SkeletonTimeline
{
    public SlotAttachmentTimeline(int slotIndex, float[] times, string?[] names)
    {
        if (times.Length == 0 || names.Length != times.Length) throw new ArgumentException("one attachment name per key");
        SlotIndex = slotIndex; Times = times; Names = names;
    }

    public int SlotIndex { get; }
    public float[] Times { get; }
    public string?[] Names { get; }
    public override float Duration => Times[^1];

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(Times, time);
        if (k < 0) return;
        var slot = skeleton.Slots[SlotIndex];
        var name = Names[k];
        slot.Attachment = name == null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}

/// <summary>Events keyed on a timeline; they do not pose anything and are fired by <see cref="AnimationState"/> as its entries pass them.</summary>
public sealed class EventTimeline : SkeletonTimeline
{
    public EventTimeline(SkeletonEvent[] events)
    {
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    public SkeletonEvent[] Events { get; }
    public override float Duration => Events.Length > 0 ? Events[^1].Time : 0f;
    public override void Apply(Skeleton skeleton, float time, float alpha) { }
}

/// <summary>A named animation: timelines over a duration in seconds.</summary>
public sealed class SkeletonAnimation
{
    public SkeletonAnimation(string name, IEnumerable<SkeletonTimeline> timelines, float duration)
    {
        Name = name;
        Timelines = timelines.ToList();
        Duration = Math.Max(0f, duration);
        Events = Timelines.OfType<EventTimeline>().FirstOrDefault();
    }

    public string Name { get; }
    public List<SkeletonTimeline> Timelines { get; }
    public float Duration { get; }
    public EventTimeline? Events { get; }

    /// <summary>The animation time a track time maps to: wrapped when looping, else held at the end.</summary>
    public float AnimationTime(float trackTime, bool loop)
    {
        if (Duration <= 0) return 0f;
        if (loop) return trackTime % Duration;
        return Math.Min(trackTime, Duration);
    }

    /// <summary>Poses the skeleton at track time <paramref name="trackTime"/>.</summary>
    public void Apply(Skeleton skeleton, float trackTime, bool loop, float alpha = 1f)
    {
        float t = AnimationTime(trackTime, loop);
        foreach (var tl in Timelines) tl.Apply(skeleton, t, alpha);
    }

    public override string ToString() => Name;
}
