namespace Talvane.Engine;

/// <summary>A colour key of a <see cref="ColorGradient"/> (its alpha is not used; alpha has keys of its own).</summary>
public struct GradientColorKey
{
    public ColorF Color;
    public float Time;
    public GradientColorKey(ColorF color, float time) { Color = color; Time = time; }
}

/// <summary>An alpha key of a <see cref="ColorGradient"/>.</summary>
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;
    public GradientAlphaKey(float alpha, float time) { Alpha = alpha; Time = time; }
}

public enum GradientBlend
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's value holds up to and including its time.</summary>
    Fixed,
}

/// <summary>
/// A colour over 0..1 from colour keys and alpha keys, each sorted by time. Before the first key and after the last
/// the end values hold. A new gradient is opaque white throughout (white keys at 0 and 1, alpha 1 at 0 and 1);
/// a gradient without keys of a kind reads white for the colour and 1 for alpha.
/// </summary>
[TemplateData]
public sealed class ColorGradient
{
    public List<GradientColorKey> ColorKeys = new() { new(ColorF.White, 0f), new(ColorF.White, 1f) };
    public List<GradientAlphaKey> AlphaKeys = new() { new(1f, 0f), new(1f, 1f) };
    public GradientBlend Mode = GradientBlend.Blend;

    public ColorGradient() { }

    /// <summary>A gradient from colour and alpha keys (each list in ascending time order).</summary>
    public ColorGradient(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas, GradientBlend mode = GradientBlend.Blend)
    {
        ColorKeys = colors.OrderBy(k => k.Time).ToList();
        AlphaKeys = alphas.OrderBy(k => k.Time).ToList();
        Mode = mode;
    }

    /// <summary>A two-key gradient from <paramref name="from"/> at 0 to <paramref name="to"/> at 1, alpha included.</summary>
    public static ColorGradient Between(ColorF from, ColorF to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });

    public ColorF Evaluate(float time)
    {
        float r = 1, g = 1, b = 1, a = 1;
        var ck = ColorKeys;
        if (ck is { Count: > 0 })
        {
            var (i, f) = Locate(new ColorTimes(ck), time);
            var c0 = ck[i].Color; var c1 = ck[Math.Min(i + 1, ck.Count - 1)].Color;
            r = c0.R + (c1.R - c0.R) * f; g = c0.G + (c1.G - c0.G) * f; b = c0.B + (c1.B - c0.B) * f;
        }
        var ak = AlphaKeys;
        if (ak is { Count: > 0 })
        {
            var (i, f) = Locate(new AlphaTimes(ak), time);
            float a0 = ak[i].Alpha, a1 = ak[Math.Min(i + 1, ak.Count - 1)].Alpha;
            a = a0 + (a1 - a0) * f;
        }
        return new ColorF(r, g, b, a);
    }

    /// <summary>The key before <paramref name="time"/> and the blend towards the next (0 or 1 at the ends and in fixed mode).</summary>
    // the keys' times through a struct, so that evaluating (each particle, each frame) makes no closure
    private (int index, float fraction) Locate<T>(T keys, float time) where T : struct, IKeyTimes
    {
        int count = keys.Count;
        if (float.IsNaN(time) || time <= keys.TimeOf(0)) return (0, 0f);
        if (time >= keys.TimeOf(count - 1)) return (count - 1, 0f);
        int i = 0;
        while (i + 1 < count && keys.TimeOf(i + 1) < time) i++;
        float t0 = keys.TimeOf(i), t1 = keys.TimeOf(i + 1);
        if (Mode == GradientBlend.Fixed) return (i + 1, 0f);
        return (i, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
    }

    private interface IKeyTimes
    {
        int Count { get; }
        float TimeOf(int index);
    }

    private readonly struct ColorTimes(List<GradientColorKey> keys) : IKeyTimes
    {
        public int Count => keys.Count;
        public float TimeOf(int index) => keys[index].Time;
    }

    private readonly struct AlphaTimes(List<GradientAlphaKey> keys) : IKeyTimes
    {
        public int Count => keys.Count;
        public float TimeOf(int index) => keys[index].Time;
    }
}
