using System.Numerics;
using System.Runtime.InteropServices;
using Talvane.Engine;

namespace Talvane.Host.Core;

/// <summary>
/// Byte packing through one shared 4-byte buffer, so the per-vertex encoders allocate nothing.
/// The buffer returned by the *NoGC calls is valid until the next call of either. Main thread only.
/// </summary>
public static class TypeConverter
{
    private static readonly byte[] s_intToBytes = new byte[4];

    /// <summary>The shared buffer holding <paramref name="value"/> little-endian (byte 0 lowest).</summary>
    public static byte[] intToBytesNoGC(int value)
    {
        s_intToBytes[0] = (byte)value;
        s_intToBytes[1] = (byte)(value >> 8);
        s_intToBytes[2] = (byte)(value >> 16);
        s_intToBytes[3] = (byte)(value >> 24);
        return s_intToBytes;
    }

    /// <summary>The shared buffer holding alpha, blue, green, red in bytes 0 to 3.</summary>
    public static byte[] color32ToBytesNoGC(Rgba32 color32)
    {
        s_intToBytes[0] = color32.A;
        s_intToBytes[1] = color32.B;
        s_intToBytes[2] = color32.G;
        s_intToBytes[3] = color32.R;
        return s_intToBytes;
    }

    public static int bytesToInt(byte[] src, int offset) =>
        src[offset] | src[offset + 1] << 8 | src[offset + 2] << 16 | src[offset + 3] << 24;

    public static int bytesToInt2(byte[] src, int offset) =>
        src[offset] << 24 | src[offset + 1] << 16 | src[offset + 2] << 8 | src[offset + 3];

    public static byte[] intToBytes(int value) =>
        new[] { (byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24) };

    public static byte[] intToBytes2(int value) =>
        new[] { (byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value };

    /// <summary>Reads the buffer's four bytes as the bits of a float: a reinterpretation, never arithmetic.</summary>
    internal static float BufferAsFloat() => MemoryMarshal.Read<float>(s_intToBytes);
}

/// <summary>A 32-bit unsigned integer and a float sharing the same four bytes.</summary>
[StructLayout(LayoutKind.Explicit)]
public struct FloatUint
{
    [FieldOffset(0)] public uint _uint;
    [FieldOffset(0)] public float _float;

    public static implicit operator FloatUint(float f) => new() { _float = f };
    public static implicit operator FloatUint(uint u) => new() { _uint = u };
    public static implicit operator float(FloatUint v) => v._float;
    public static implicit operator uint(FloatUint v) => v._uint;
}

/// <summary>Float packing for vertex channels, and float helpers mirroring the shaders' own.</summary>
public static class FloatExtension
{
    private static ushort HalfBits(float f) => BitConverter.HalfToUInt16Bits((Half)f);
    private static float FromHalfBits(int h) => (float)BitConverter.UInt16BitsToHalf((ushort)h);

    /// <summary>The packed pair: half(f0) in bits 31..16, half(f1) in bits 15..0, as the bits of a float.</summary>
    public static float EncodeFloat2ToFloat(float f0, float f1)
    {
        TypeConverter.intToBytesNoGC(EncodeFloat2ToInt(f0, f1));
        return TypeConverter.BufferAsFloat();
    }

    public static int EncodeFloat2ToInt(float f0, float f1) => HalfBits(f0) << 16 | HalfBits(f1);

    /// <summary>x from the high half, y from the low half (standard binary16 rules).</summary>
    public static Vector2 DecodeIntToFloat2(int i) => new(FromHalfBits((i >> 16) & 0xFFFF), FromHalfBits(i & 0xFFFF));

    private static float Frac(float v) => v - MathF.Floor(v);

    public static Vector2 EncodeFloatRG(float f)
    {
        float y = Frac(f * 255f);
        return new Vector2(Frac(f) - y / 255f, y);
    }

    public static Vector4 EncodeFloatRGBA(float f)
    {
        var e = new Vector4(Frac(f), Frac(f * 255f), Frac(f * 65025f), Frac(f * 16581375f));
        return new Vector4(e.X - e.Y / 255f, e.Y - e.Z / 255f, e.Z - e.W / 255f, e.W - e.W / 255f);
    }

    public static Vector2 Unpack(float input, int precision) =>
        new(MathF.Floor(input / precision) / (precision - 1), input % precision / (precision - 1));

    public static float GammaToLinearSpaceExact(float value)
    {
        if (value <= 0.04045f) return value / 12.92f;
        if (value < 1f) return MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
        return MathF.Pow(value, 2.2f);
    }

    public static float LinearToGammaSpaceExact(float value)
    {
        if (value <= 0f) return 0f;
        if (value <= 0.0031308f) return value * 12.92f;
        if (value < 1f) return 1.055f * MathF.Pow(value, 0.4166667f) - 0.055f;
        return MathF.Pow(value, 0.45454545f);
    }

    /// <summary>
    /// Half bits back to a float by rebiasing only: 0 and 0x8000 give ±0; subnormal, infinite and NaN halves
    /// are not treated specially.
    /// </summary>
    internal static float SimpleHalfToFloat(int h)
    {
        h &= 0xFFFF;
        if (h == 0) return 0f;
        if (h == 0x8000) return -0f;
        uint bits = (uint)(h & 0x8000) << 16 | ((uint)(h & 0x7FFF) << 13) + (112u << 23);
        return BitConverter.UInt32BitsToSingle(bits);
    }

    /// <summary>Truncating float-to-half with the exponent wrapped into five bits; no range checks.</summary>
    internal static int TruncatingHalf(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        if (bits == 0) return 0;
        if (bits == 0x80000000) return 0x8000;
        int sign = (int)(bits >> 31);
        int exponent = (int)(bits >> 23) & 0xFF;
        int mantissa = (int)(bits & 0x7FFFFF);
        int hi = sign * 128 + ((exponent - 112) & 31) * 4 + (mantissa >> 21);
        int lo = (mantissa >> 13) & 0xFF;
        return hi << 8 | lo;
    }

    public static Vector2 DecodeFloatToFloat2(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return new Vector2(SimpleHalfToFloat((int)(bits >> 16)), SimpleHalfToFloat((int)(bits & 0xFFFF)));
    }

    public static byte[] EncodeFloatToByte2(float f)
    {
        int h = TruncatingHalf(f);
        return new[] { (byte)(h >> 8), (byte)h };
    }

    public static float DecodeByte2ToFloat(byte[] byte2) => SimpleHalfToFloat(byte2[0] << 8 | byte2[1]);

    public static Rgba32 EncodeFloat2ToColor32(float f0, float f1)
    {
        int h0 = TruncatingHalf(f0), h1 = TruncatingHalf(f1);
        return new Rgba32((byte)(h0 >> 8), (byte)h0, (byte)(h1 >> 8), (byte)h1);
    }

    public static Vector2 DecodeColor32ToFloat2(Rgba32 c) =>
        new(SimpleHalfToFloat(c.R << 8 | c.G), SimpleHalfToFloat(c.B << 8 | c.A));
}

/// <summary>Colour packing for vertex channels.</summary>
public static class ColorExtension
{
    /// <summary>The packed colour float: r, g, b, a from the most significant byte down, as the bits of a float.</summary>
    public static float EncodeColor32ToFloat(this Rgba32 color32)
    {
        TypeConverter.color32ToBytesNoGC(color32);
        return TypeConverter.BufferAsFloat();
    }

    public static ColorF EncodeFloat2ToRGBA(float f0, float f1)
    {
        int h0 = BitConverter.HalfToUInt16Bits((Half)f0), h1 = BitConverter.HalfToUInt16Bits((Half)f1);
        return new ColorF((h0 >> 8) / 255f, (h0 & 255) / 255f, (h1 >> 8) / 255f, (h1 & 255) / 255f);
    }

    public static ColorF EncodeFloatToRG(float f0)
    {
        int h0 = BitConverter.HalfToUInt16Bits((Half)f0);
        return new ColorF((h0 >> 8) / 255f, (h0 & 255) / 255f, 1f, 1f);
    }

    public static Rgba32 DecodeFloatToColor32(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return new Rgba32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
    }
}

public static class Color32Extension
{
    public static bool Equal(this Rgba32 clr0, Rgba32 clr1) =>
        clr0.R == clr1.R && clr0.G == clr1.G && clr0.B == clr1.B && clr0.A == clr1.A;
}

/// <summary>Approximate float equality: relative 1e-6, with a floor of eight times the smallest positive float.</summary>
internal static class Approx
{
    public static bool Same(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

public static class Vector2Extension
{
    public static float DecodeFloatRG(this Vector2 enc) => enc.X + enc.Y / 255f;

    public static float Pack(this Vector2 input, int precision) =>
        MathF.Floor(input.X * (precision - 1)) * precision + MathF.Floor(input.Y * (precision - 1));
}

public static class Vector3Extension
{
    public static Vector3 Mul(this Vector3 vec0, Vector3 vec1) => new(vec0.X * vec1.X, vec0.Y * vec1.Y, vec0.Z * vec1.Z);

    public static bool Approximately(this Vector3 vec0, Vector3 vec1) =>
        Approx.Same(vec0.X, vec1.X) && Approx.Same(vec0.Y, vec1.Y) && Approx.Same(vec0.Z, vec1.Z);

    public static Vector3 Minus(this Vector3 vec, float f) => new(vec.X - f, vec.Y - f, vec.Z - f);
    public static Vector3 Add(this Vector3 vec, float f) => new(vec.X + f, vec.Y + f, vec.Z + f);

    public static Vector3 GammaToLinearSpace(this Vector3 sRGB)
    {
        static float C(float c) => c * (c * (c * 0.305306011f + 0.682171111f) + 0.012522878f);
        return new Vector3(C(sRGB.X), C(sRGB.Y), C(sRGB.Z));
    }

    public static Vector3 LinearToGammaSpace(this Vector3 linRGB)
    {
        static float C(float c) => MathF.Max(1.055f * MathF.Pow(MathF.Max(c, 0f), 0.41666666f) - 0.055f, 0f);
        return new Vector3(C(linRGB.X), C(linRGB.Y), C(linRGB.Z));
    }
}

public static class Vector4Extension
{
    public static bool Approximately(this Vector4 vec0, Vector4 vec1) =>
        Approx.Same(vec0.X, vec1.X) && Approx.Same(vec0.Y, vec1.Y) && Approx.Same(vec0.Z, vec1.Z) && Approx.Same(vec0.W, vec1.W);

    public static Vector4 Clamp(this Vector4 vec4, float min, float max)
    {
        static float C(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
        return new Vector4(C(vec4.X, min, max), C(vec4.Y, min, max), C(vec4.Z, min, max), C(vec4.W, min, max));
    }

    public static float DecodeFloatRGBA(this Vector4 vec4) => vec4.X + vec4.Y / 255f + vec4.Z / 65025f + vec4.W / 16581375f;

    public static float dot1(this Vector4 vec4, float f) => vec4.Y * f + vec4.X * f + vec4.Z * f + vec4.W * f;
}

public static class MathfExt
{
    public static Vector3 MaxF3(Vector3 vec0, Vector3 vec1) => Vector3.Max(vec0, vec1);
    public static Vector3 Pow(Vector3 vec, float f) => new(MathF.Pow(vec.X, f), MathF.Pow(vec.Y, f), MathF.Pow(vec.Z, f));
}

public static class StringExtension
{
    /// <summary>
    /// Copies <paramref name="str"/> into the caller's reusable buffer followed by a line feed and returns its
    /// length; the buffer is replaced (length + 1) only when the text does not fit.
    /// </summary>
    public static int ToCharArrayNoGC(this string str, ref char[] result)
    {
        ArgumentNullException.ThrowIfNull(str);
        int length = str.Length;
        if (result == null || length >= result.Length) result = new char[length + 1];
        str.CopyTo(0, result, 0, length);
        result[length] = '\n';
        return length;
    }
}
