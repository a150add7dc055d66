using System.Numerics;

namespace Talvane.Engine;

/// <summary>Floating-point colour, channels nominally in 0..1.</summary>
public record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF Clear = new(0, 0, 0, 0);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static ColorF FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Each channel clamped to 0..1, times 255, rounded to nearest with halves to even.</summary>
    public Rgba32 ToRgba32() => new(To8(R), To8(G), To8(B), To8(A));

    public static byte To8(float v)
    {
        if (float.IsNaN(v)) return 0;
        v = Math.Clamp(v, 0f, 1f) * 255f;
        return (byte)MathF.Round(v, MidpointRounding.ToEven);
    }
}

/// <summary>8-bit-per-channel colour, the form vertex colours take.</summary>
public record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba32 White = new(255, 255, 255, 255);
    public ColorF ToColorF() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
