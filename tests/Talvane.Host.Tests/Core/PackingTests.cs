/*
 * Checks bit-level packing of floats, colours and integers, plus small vector, colour-space and
 * text helpers. Two kinds of half-precision conversion are kept apart: a standard one, which
 * rounds to even and knows infinity and subnormals, and a simple one, which cuts the mantissa and
 * rebiases the exponent. Packed results are compared as raw bits because many are NaN or subnormal
 * patterns, where float comparison would mislead. Encoders are mostly checked together with the
 * decoder that reads their layout.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class PackingTests
{
    /// <summary>
    /// Reinterprets the bits without converting the value, so NaN payloads and the sign of zero can
    /// be compared.
    /// </summary>
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// The first value fills the upper 16 bits and the second the lower: -2 is C000 and 0.5 is
    /// 3800, giving C0003800. In the last row both values lie midway between two halves, and the
    /// even neighbours 3C00 and 4000 win.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0x3C000000u)]
    [InlineData(0f, 1f, 0x00003C00u)] // subnormal as a float
    [InlineData(-2f, 0.5f, 0xC0003800u)]
    [InlineData(65504f, -0f, 0x7BFF8000u)]
    [InlineData(1e6f, 5.96e-8f, 0x7C000001u)] // beyond range: infinity; smallest half subnormal
    [InlineData(float.NaN, 0.333333f, 0xFE003555u)] // engine half of NaN keeps sign and quiet bit
    [InlineData(1.00048828125f, 2.0009765625f, 0x3C004000u)] // halfway cases round to even
    public void PackedPairIsBitExact(float f0, float f1, uint expected)
    {
        Assert.Equal(expected, Bits(FloatExtension.EncodeFloat2ToFloat(f0, f1)));
        // The cast keeps the bits, so patterns with the top bit set, such as C0003800, become
        // negative integers.
        Assert.Equal((int)expected, FloatExtension.EncodeFloat2ToInt(f0, f1));
    }

    [Fact]
    public void PackedPairDecodesWithStandardHalves()
    {
        var v = FloatExtension.DecodeIntToFloat2(FloatExtension.EncodeFloat2ToInt(-2f, 0.5f));
        Assert.Equal(new Vector2(-2f, 0.5f), v);
        // Only the lowest bit is set, so it belongs to the second value. As a standard subnormal
        // half it is 2^-24, about 5.96e-8.
        var sub = FloatExtension.DecodeIntToFloat2(0x00000001);
        Assert.Equal(5.9604645e-8f, sub.Y);
        Assert.True(float.IsPositiveInfinity(FloatExtension.DecodeIntToFloat2(0x7C000000).X));
    }

    /// <summary>
    /// Red is the highest byte and alpha the lowest. The rows pick patterns that a float treats
    /// specially, since a conversion that normalised them on the way would lose colour bits.
    /// </summary>
    [Theory]
    [InlineData(0x11, 0x22, 0x33, 0x44, 0x11223344u)]
    [InlineData(255, 255, 255, 255, 0xFFFFFFFFu)] // NaN pattern
    [InlineData(0x7F, 0x80, 0x00, 0x01, 0x7F800001u)] // signalling NaN pattern
    [InlineData(0x00, 0x00, 0x00, 0x01, 0x00000001u)] // subnormal
    [InlineData(0xFF, 0x80, 0x00, 0x00, 0xFF800000u)] // negative infinity
    public void PackedColourFloatIsBitExact(byte r, byte g, byte b, byte a, uint expected)
    {
        var f = ColorExtension.EncodeColor32ToFloat(new Rgba32(r, g, b, a));
        Assert.Equal(expected, Bits(f));
        Assert.Equal(new Rgba32(r, g, b, a), ColorExtension.DecodeFloatToColor32(f));
    }

    [Fact]
    public void SharedBufferLayouts()
    {
        var buf = TypeConverter.intToBytesNoGC(0x01020304);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, buf);
        // The NoGC calls hand out one shared buffer, so this call overwrites what the integer call
        // left in it. A caller must use or copy the bytes before the next such call.
        Assert.Same(buf, TypeConverter.color32ToBytesNoGC(new Rgba32(0xA, 0xB, 0xC, 0xD)));
        Assert.Equal(new byte[] { 0xD, 0xC, 0xB, 0xA }, buf);
        // The variants ending in 2 put the highest byte first; the plain ones put the lowest
        // first.
        var be = TypeConverter.intToBytes2(0x01020304);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, be);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, TypeConverter.intToBytes(0x01020304));
        Assert.Equal(0x01020304, TypeConverter.bytesToInt2(be, 0));
        // Reading starts at offset 1 and skips the 9. Bytes 1, 2, 3, 4 with the lowest first give
        // 04030201.
        Assert.Equal(0x04030201, TypeConverter.bytesToInt(new byte[] { 9, 1, 2, 3, 4 }, 1));
        // The conversions share one bit pattern rather than converting numerically: 1 reads back
        // as 3F800000, and 40000000 as 2.
        FloatUint fu = 1f;
        Assert.Equal(0x3F800000u, (uint)fu);
        fu = 0x40000000u;
        Assert.Equal(2f, (float)fu);
    }

    /// <summary>
    /// 1.99951171875 has the bits 3FFFF000. Dropping the low 13 mantissa bits leaves half 3FFF,
    /// where rounding would have reached 4000, which is 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0x0000)]
    [InlineData(-0f, 0x8000)]
    [InlineData(1f, 0x3C00)]
    [InlineData(-2f, 0xC000)]
    [InlineData(1.9990234f, 0x3FFF)] // mantissa truncated, not rounded
    [InlineData(1.99951171875f, 0x3FFF)]
    public void TruncatingHalvesAndTheSimpleInverse(float f, int half)
    {
        var b2 = FloatExtension.EncodeFloatToByte2(f);
        Assert.Equal(new[] { (byte)(half >> 8), (byte)half }, b2);
        var back = FloatExtension.DecodeByte2ToFloat(b2);
        // The mask keeps sign, exponent and the top 10 mantissa bits, which is what a half can
        // carry for these inputs.
        Assert.Equal(Bits(f) & 0xFFFFE000u, Bits(back));

        var c = FloatExtension.EncodeFloat2ToColor32(f, 1f);
        // Red and green hold the first half, high byte first; blue and alpha hold the second, here
        // 3C00 for 1.
        Assert.Equal(new Rgba32((byte)(half >> 8), (byte)half, 0x3C, 0x00), c);
        Assert.Equal(new Vector2(back, 1f), FloatExtension.DecodeColor32ToFloat2(c));
    }

    [Fact]
    public void SimpleDecodeDoesNotTreatSpecialHalvesSpecially()
    {
        // 0x7C00 is infinity as a standard half; the simple rule gives 2^16.
        var v = FloatExtension.DecodeFloatToFloat2(BitConverter.UInt32BitsToSingle(0x7C000001));
        Assert.Equal(65536f, v.X);
        // The exponent field 0 is raised by 112, giving 38000000, and the mantissa bit moves up 13
        // places to 2000.
        Assert.Equal(0x38002000u, Bits(v.Y)); // the smallest subnormal half rebiased as if normal
        // A half with no magnitude bits must still decode to zero; plain rebiasing would give a
        // small nonzero number.
        Assert.Equal(new Vector2(-0f, 0f), FloatExtension.DecodeFloatToFloat2(BitConverter.UInt32BitsToSingle(0x80000000)));
        // Negative zero equals zero, so the comparison above can't show that the sign survived.
        Assert.True(float.IsNegative(FloatExtension.DecodeFloatToFloat2(BitConverter.UInt32BitsToSingle(0x80000000)).X));
    }

    [Fact]
    public void ColourHalfSplits()
    {
        Assert.Equal(new ColorF(0x3C / 255f, 0, 0x38 / 255f, 0), ColorExtension.EncodeFloat2ToRGBA(1f, 0.5f));
        // -2 is half C000, so red is C0 and green 0. Blue and alpha are filled with 1.
        Assert.Equal(new ColorF(0xC0 / 255f, 0, 1, 1), ColorExtension.EncodeFloatToRG(-2f));
        Assert.True(new Rgba32(1, 2, 3, 4).Equal(new Rgba32(1, 2, 3, 4)));
        Assert.False(new Rgba32(1, 2, 3, 4).Equal(new Rgba32(1, 2, 3, 5)));
    }

    /// <summary>
    /// A gap of 0.0000005 at 1 passes, while 0.01 at 1000 fails: the tolerance does not stretch to
    /// one part in 100,000. NaN is not even close to itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1.0000005f, 2f, 3f, true)]
    [InlineData(0f, 0f, 0f, 0.00001f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, true)]
    [InlineData(1e-45f, 0f, 0f, 0f, 0f, 0f, true)] // under the absolute floor
    [InlineData(1000f, 0f, 0f, 1000.01f, 0f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, float.NaN, 0f, 0f, false)]
    public void ApproximateEquality(float ax, float ay, float az, float bx, float by, float bz, bool expected)
    {
        Assert.Equal(expected, new Vector3(ax, ay, az).Approximately(new Vector3(bx, by, bz)));
        // The fourth component is equal on both sides, so the outcome rests on the same three
        // values as above.
        Assert.Equal(expected, new Vector4(ax, ay, az, 5f).Approximately(new Vector4(bx, by, bz, 5f)));
    }

    [Fact]
    public void CharBufferIsReusedUntilOutgrown()
    {
        // Five letters plus the closing newline need six slots, so this buffer fits exactly and is
        // kept. With five slots a new array of six replaces it through the ref parameter. The
        // returned count leaves out the newline.
        var buffer = new char[6];
        var kept = buffer;
        Assert.Equal(5, "hello".ToCharArrayNoGC(ref buffer));
        Assert.Same(kept, buffer);
        Assert.Equal("hello\n", new string(buffer));
        buffer = new char[5];
        kept = buffer;
        Assert.Equal(5, StringExtension.ToCharArrayNoGC("hello", ref buffer));
        Assert.NotSame(kept, buffer);
        Assert.Equal(6, buffer.Length);
        Assert.Equal('\n', buffer[5]);
        Assert.Throws<ArgumentNullException>(() => StringExtension.ToCharArrayNoGC(null!, ref buffer));
    }

    [Fact]
    public void SmallVectorAndShaderHelpers()
    {
        Assert.Equal(new Vector3(4, 10, 18), new Vector3(1, 2, 3).Mul(new Vector3(4, 5, 6)));
        Assert.Equal(new Vector3(0, 1, 2), new Vector3(1, 2, 3).Minus(1));
        Assert.Equal(new Vector3(2, 3, 4), new Vector3(1, 2, 3).Add(1));
        Assert.Equal(new Vector4(0, 0.5f, 1, 1), new Vector4(-1, 0.5f, 2, 1).Clamp(0, 1));
        Assert.Equal(20f, new Vector4(1, 2, 3, 4).dot1(2));
        Assert.Equal(new Vector3(2, 5, 3), MathfExt.MaxF3(new Vector3(1, 5, 3), new Vector3(2, 4, 3)));
        Assert.Equal(new Vector3(1, 4, 9), MathfExt.Pow(new Vector3(1, 2, 3), 2));
        Assert.Equal(1f + 51f / 255f, new Vector2(1, 51).DecodeFloatRG());
        // Both parts are scaled by 15 and rounded down: 7.5 becomes 7 and 3.75 becomes 3, so the
        // result is 7 * 16 + 3 = 115.
        Assert.Equal(MathF.Floor(0.5f * 15) * 16 + MathF.Floor(0.25f * 15), new Vector2(0.5f, 0.25f).Pack(16));
        // The first part is rounded down, so -17 / 16 gives -2. The second is the remainder with
        // the sign of the dividend, -1. Both are then divided by 15.
        var un = FloatExtension.Unpack(-17f, 16);
        Assert.Equal(new Vector2(-2f / 15f, -1f / 15f), un);
        // Dark values up to a small cut-off use the straight segment with factor 12.92, in both
        // directions. Above 1 the conversion is a plain power of 2.2, and negative input to the
        // reverse one gives 0.
        Assert.Equal(0.04f / 12.92f, FloatExtension.GammaToLinearSpaceExact(0.04f));
        Assert.Equal(MathF.Pow(2f, 2.2f), FloatExtension.GammaToLinearSpaceExact(2f));
        Assert.Equal(0f, FloatExtension.LinearToGammaSpaceExact(-1f));
        Assert.Equal(0.003f * 12.92f, FloatExtension.LinearToGammaSpaceExact(0.003f));
        // The float encodings round-trip through their decoders within the 8-bit steps they carry.
        foreach (var f in new[] { 0.1f, 0.5f, 0.77f })
        {
            Assert.InRange(FloatExtension.EncodeFloatRG(f).DecodeFloatRG(), f - 1e-5f, f + 1e-5f);
            Assert.InRange(FloatExtension.EncodeFloatRGBA(f).DecodeFloatRGBA(), f - 1e-5f, f + 1e-5f);
        }
        var lin = new Vector3(0.2f, 0.5f, 0.9f);
        // The wide tolerance is needed because the vector conversions are approximations and not
        // exact inverses.
        Assert.True(Vector3.Distance(lin, lin.LinearToGammaSpace().GammaToLinearSpace()) < 0.01f);
    }
}
