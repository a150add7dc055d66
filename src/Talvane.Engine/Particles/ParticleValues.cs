using System.Numerics;

namespace Talvane.Engine.Particles;

/// <summary>How a <see cref="ParticleValue"/> produces its number.</summary>
public enum ValueMode
{
    /// <summary>Always <see cref="ParticleValue.High"/>.</summary>
    Fixed,
    /// <summary>A random pick between <see cref="ParticleValue.Low"/> and <see cref="ParticleValue.High"/>.</summary>
    Between,
    /// <summary><see cref="ParticleValue.HighCurve"/> at the time, times <see cref="ParticleValue.Multiplier"/>.</summary>
    Curve,
    /// <summary>A random pick between the two curves at the time, times <see cref="ParticleValue.Multiplier"/>.</summary>
    BetweenCurves,
}

/// <summary>
/// A number an emitter setting takes: a constant, a random range, a curve over time, or a random pick between two
/// curves. The time is the emitter's progress through its cycle (0..1) for start values, and the particle's life
/// fraction (0..1) for values over the particle's life. Curves are evaluated as they are, without clamping.
/// </summary>
[TemplateData]
public sealed class ParticleValue
{
    public ValueMode Mode;
    /// <summary>Lower end of the random range.</summary>
    public float Low;
    /// <summary>The constant, or the upper end of the random range.</summary>
    public float High;
    /// <summary>Scales the curve modes.</summary>
    public float Multiplier = 1f;

    /// <summary>The lower curve (random pick between curves).</summary>
    public ValueCurve? LowCurve { get; set; }
    /// <summary>The curve, or the upper curve of a random pick between curves.</summary>
    public ValueCurve? HighCurve { get; set; }

    /// <summary>The lower curve's keys as (time, value, in slope, out slope) groups, the form templates store.</summary>
    [TemplateField] public float[]? LowCurveKeys { get => Pack(LowCurve); set => LowCurve = Unpack(value); }
    /// <summary>The upper curve's keys, as <see cref="LowCurveKeys"/>.</summary>
    [TemplateField] public float[]? HighCurveKeys { get => Pack(HighCurve); set => HighCurve = Unpack(value); }

    public ParticleValue() { }

    private static float[]? Pack(ValueCurve? curve)
    {
        if (curve == null) return null;
        var data = new float[curve.Length * 4];
        for (int i = 0; i < curve.Length; i++)
        {
            var k = curve.Keys[i];
            data[i * 4] = k.Time; data[i * 4 + 1] = k.Value; data[i * 4 + 2] = k.InSlope; data[i * 4 + 3] = k.OutSlope;
        }
        return data;
    }

    private static ValueCurve? Unpack(float[]? data)
    {
        if (data == null) return null;
        var curve = new ValueCurve();
        for (int i = 0; i + 3 < data.Length; i += 4) curve.AddKey(new CurveKey(data[i], data[i + 1], data[i + 2], data[i + 3]));
        return curve;
    }

    public static ParticleValue Fixed(float value) => new() { Mode = ValueMode.Fixed, Low = value, High = value };
    public static ParticleValue Between(float low, float high) => new() { Mode = ValueMode.Between, Low = low, High = high };
    public static ParticleValue Curve(ValueCurve curve, float multiplier = 1f) => new() { Mode = ValueMode.Curve, HighCurve = curve, Multiplier = multiplier };
    public static ParticleValue BetweenCurves(ValueCurve low, ValueCurve high, float multiplier = 1f)
        => new() { Mode = ValueMode.BetweenCurves, LowCurve = low, HighCurve = high, Multiplier = multiplier };

    /// <summary>A straight curve from (0, <paramref name="from"/>) to (1, <paramref name="to"/>).</summary>
    public static ValueCurve Line(float from, float to)
    {
        float slope = to - from;
        return new ValueCurve(new CurveKey(0, from, slope, slope), new CurveKey(1, to, slope, slope));
    }

    /// <summary>The value at <paramref name="time"/>, with <paramref name="pick"/> (0..1) choosing within a range.</summary>
    public float Evaluate(float time, float pick) => Mode switch
    {
        ValueMode.Fixed => High,
        ValueMode.Between => Low + (High - Low) * pick,
        ValueMode.Curve => (HighCurve?.Evaluate(time) ?? 0f) * Multiplier,
        ValueMode.BetweenCurves => Lerp(LowCurve?.Evaluate(time) ?? 0f, HighCurve?.Evaluate(time) ?? 0f, pick) * Multiplier,
        _ => 0f,
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A copy that shares nothing with this value (curves are copied key by key).</summary>
    public ParticleValue Copy() => new()
    {
        Mode = Mode, Low = Low, High = High, Multiplier = Multiplier,
        LowCurve = LowCurve == null ? null : new ValueCurve(LowCurve.Keys.ToArray()),
        HighCurve = HighCurve == null ? null : new ValueCurve(HighCurve.Keys.ToArray()),
    };
}

/// <summary>A colour ramp over 0..1: keys joined linearly, end values held outside; an empty ramp is white.</summary>
[TemplateData]
public sealed class ColorRamp
{
    public List<float> Times = new();
    public List<ColorF> Colors = new();

    public ColorRamp() { }

    public ColorRamp(params (float time, ColorF color)[] keys)
    {
        foreach (var (t, c) in keys.OrderBy(k => k.time)) { Times.Add(t); Colors.Add(c); }
    }

    public ColorF Evaluate(float t)
    {
        int n = Math.Min(Times.Count, Colors.Count);
        if (n == 0) return ColorF.White;
        if (t <= Times[0]) return Colors[0];
        if (t >= Times[n - 1]) return Colors[n - 1];
        int i = 1;
        while (Times[i] < t) i++;
        float span = Times[i] - Times[i - 1];
        float f = span > 0 ? (t - Times[i - 1]) / span : 1f;
        return ColorF.FromVector4(Vector4.Lerp(Colors[i - 1].ToVector4(), Colors[i].ToVector4(), f));
    }
}

public enum ColorMode { Fixed, Between, Ramp }

/// <summary>A start colour: a constant, a random pick between two colours, or a ramp over the emitter's cycle.</summary>
[TemplateData]
public sealed class ParticleColor
{
    public ColorMode Mode;
    public ColorF Low = ColorF.White;
    public ColorF High = ColorF.White;
    public ColorRamp Ramp = new();

    public static ParticleColor Fixed(ColorF c) => new() { Mode = ColorMode.Fixed, Low = c, High = c };
    public static ParticleColor Between(ColorF a, ColorF b) => new() { Mode = ColorMode.Between, Low = a, High = b };

    public ColorF Evaluate(float time, float pick) => Mode switch
    {
        ColorMode.Between => ColorF.FromVector4(Vector4.Lerp(Low.ToVector4(), High.ToVector4(), pick)),
        ColorMode.Ramp => Ramp.Evaluate(time),
        _ => High,
    };
}

/// <summary>
/// Small deterministic random source (xorshift with a splitting mix for the seed). The same seed always gives the
/// same sequence on every platform.
/// </summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) { _state = Mix(seed) | 1u; }

    /// <summary>A well-spread 32-bit hash of a value (for per-particle values derived from the particle's seed).</summary>
    public static uint Mix(uint x)
    {
        x += 0x9E3779B9u;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        return x ^ (x >> 16);
    }

    /// <summary>0..1 from a seed and a channel number, without touching any sequence.</summary>
    public static float Hash01(uint seed, uint channel) => (Mix(seed ^ Mix(channel)) >> 8) * (1f / 16777216f);

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * Next01();
}
