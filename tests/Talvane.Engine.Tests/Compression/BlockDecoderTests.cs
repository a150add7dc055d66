using Talvane.Engine.Compression;

namespace Talvane.Engine.Tests.Compression;

/// <summary>Hand-assembled blocks of each mode, decoded against values worked out from the block layouts.</summary>
public class BlockDecoderTests
{
    private static byte[] Pixels(TextureFormat f, byte[] block)
    {
        var px = new byte[64];
        BlockCompressor.DecodeBlock(f, block, px);
        return px;
    }

    private static (int R, int G, int B, int A) At(byte[] px, int x, int y)
    {
        int o = (y * 4 + x) * 4;
        return (px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    private static byte[] Etc(string alphaHex, string rgbHex) => Convert.FromHexString(alphaHex + rgbHex);

    private const string FlatAlpha200 = "C81D000000000000"; // base 200, multiplier 1, table 13, every index 0 -> -1

    [Fact]
    public void Etc2IndividualAndTwoColourModes()
    {
        // Individual: left (15,0,8) table 0, right (0,15,8) table 7; pixel (3,3) takes -b.
        var ind = Pixels(TextureFormat.ETC2_RGBA8, Etc(FlatAlpha200, "F00F881C80008000"));
        Assert.Equal((255, 2, 138, 199), At(ind, 0, 0));
        Assert.Equal((47, 255, 183, 199), At(ind, 2, 1));
        Assert.Equal((0, 72, 0, 199), At(ind, 3, 3));

        // T: colour 1 (15,0,0), colour 2 (0,8,0), distance 64, red overflowing upwards.
        var t = Pixels(TextureFormat.ETC2_RGBA8, Etc(FlatAlpha200, "FB00080F00300022"));
        Assert.Equal((255, 0, 0, 199), At(t, 0, 0));
        Assert.Equal((64, 200, 64, 199), At(t, 0, 1));
        Assert.Equal((0, 136, 0, 199), At(t, 1, 0));
        Assert.Equal((0, 72, 0, 199), At(t, 1, 1));
        Assert.Equal((255, 0, 0, 199), At(t, 3, 2));

        // H: (8,4,2) and (2,4,8); the first colour is larger, so distance index 3 (16).
        var h = Pixels(TextureFormat.ETC2_RGBA8, Etc(FlatAlpha200, "4205124380000000"));
        Assert.Equal((152, 84, 50, 199), At(h, 0, 0));
        Assert.Equal((50, 84, 152, 199), At(h, 3, 3));
    }

    [Fact]
    public void Etc2PlanarModeAndEacAlpha()
    {
        // Planar: origin red 63, horizontal red 0, vertical green 127.
        var px = Pixels(TextureFormat.ETC2_RGBA8, Etc("80207C0000000000", "FE0004020007FFC0"));
        int[] reds = [255, 191, 128, 64], greens = [0, 64, 128, 191];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var (r, g, b, _) = At(px, x, y);
                Assert.Equal((reds[x], greens[y], 0), (r, g, b));
            }
        // EAC: base 128, multiplier 2, table 0; pixel (0,0) index 3, (0,1) index 7, the rest index 0.
        Assert.Equal(98, At(px, 0, 0).A);
        Assert.Equal(156, At(px, 0, 1).A);
        Assert.Equal(122, At(px, 1, 0).A);
        Assert.Equal(122, At(px, 3, 3).A);
    }

    [Fact]
    public void EncoderUsesThePlanarModeForA2DGradient()
    {
        var px = new byte[64];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                px[o] = (byte)Math.Min(255, 256 - x * 64); px[o + 1] = (byte)(y * 64); px[o + 2] = 0; px[o + 3] = 255;
            }
        var block = BlockCompressor.Encode(TextureFormat.ETC2_RGBA8, px, 4, 4);
        ulong rgb = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(block.AsSpan(8));
        int b = (int)(rgb >> 43) & 31, db = (int)(rgb >> 40) & 7;
        Assert.True(((rgb >> 33) & 1) == 1 && (b + (db >= 4 ? db - 8 : db) is < 0 or > 31), "planar marker expected");
        var back = BlockCompressor.Decode(TextureFormat.ETC2_RGBA8, block, 4, 4);
        for (int i = 0; i < 64; i++) Assert.True(Math.Abs(back[i] - px[i]) <= 2, $"byte {i}: {back[i]} vs {px[i]}");
    }

    private static byte[] Astc(UInt128 v)
    {
        var b = new byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(b, v);
        return b;
    }

    [Fact]
    public void AstcVoidExtentAndDirectRgbWithBlueContraction()
    {
        var flat = Pixels(TextureFormat.ASTC_4x4, Convert.FromHexString("FCFDFFFFFFFFFFFF0A0A14141E1E2828"));
        for (int i = 0; i < 16; i++) Assert.Equal((10, 20, 30, 40), At(flat, i % 4, i / 4));

        // Mode 0x053 (4x4 grid, weights 0..7), endpoint mode 8, values 200,100,50,50,10,10: the second sum is
        // smaller, so both endpoints are blue-contracted and swapped.
        UInt128 v = 0x053 | (UInt128)8 << 13;
        int[] values = [200, 100, 50, 50, 10, 10];
        for (int i = 0; i < 6; i++) v |= (UInt128)(uint)values[i] << (17 + 8 * i);
        v |= (UInt128)7 << 125; // texel 0 weight 7 (bits 127, 126, 125)
        var px = Pixels(TextureFormat.ASTC_4x4, Astc(v));
        Assert.Equal((105, 30, 10, 255), At(px, 0, 0));
        Assert.Equal((55, 30, 10, 255), At(px, 1, 0));

        // Base and offset (mode 9) with a negative offset sum: blue contraction of the unclamped sums, then clamping.
        UInt128 bo = 0x053 | (UInt128)9 << 13;
        int[] offsets = [0x02, 0x40, 0x80, 0x00, 200, 0x00]; // red 1 - 32, green 64 + 0, blue 100 + 0
        for (int i = 0; i < 6; i++) bo |= (UInt128)(uint)offsets[i] << (17 + 8 * i);
        Assert.Equal((34, 82, 100, 255), At(Pixels(TextureFormat.ASTC_4x4, Astc(bo)), 3, 3));

        // Void extent: the two reserved bits must be set, and a given extent must not be empty.
        var noReserved = Convert.FromHexString("FCF1FFFFFFFFFFFF0A0A14141E1E2828");
        Assert.Equal((255, 0, 255, 255), At(Pixels(TextureFormat.ASTC_4x4, noReserved), 0, 0));
        UInt128 emptyExtent = 0xDFC | (UInt128)5 << 12 | (UInt128)5 << 25 | (UInt128)1 << 38 | (UInt128)9 << 51 | (UInt128)0xFFFF << 64;
        Assert.Equal((255, 0, 255, 255), At(Pixels(TextureFormat.ASTC_4x4, Astc(emptyExtent)), 1, 1));

        // An HDR endpoint mode is outside the LDR profile: the error colour.
        UInt128 hdr = (v & ~((UInt128)15 << 13)) | (UInt128)15 << 13;
        Assert.Equal((255, 0, 255, 255), At(Pixels(TextureFormat.ASTC_4x4, Astc(hdr)), 2, 2));
    }

    [Theory]
    [InlineData(2, 123, "1110111011101110")] // masks as a GL driver decodes the same blocks
    [InlineData(3, 300, "0000000000010111")]
    [InlineData(4, 555, "1202100110001010")]
    public void AstcPartitionsSplitTheBlockByTheirSeed(int partitions, int seed, string expected)
    {
        // Mode 0x053 (weights 0..7, all 0), one shared endpoint mode 0 (luminance) with 8-bit values:
        // partition p is grey p * 85.
        UInt128 v = 0x053 | (UInt128)(uint)(partitions - 1) << 11 | (UInt128)(uint)seed << 13;
        for (int p = 0; p < partitions; p++)
            for (int k = 0; k < 2; k++) v |= (UInt128)(uint)(p * 85) << (29 + 8 * (2 * p + k));
        var px = Pixels(TextureFormat.ASTC_4x4, Astc(v));
        var mask = string.Concat(Enumerable.Range(0, 16).Select(t => (char)('0' + px[t * 4] / 85)));
        Assert.Equal(expected, mask);
    }

    [Fact]
    public void AstcSequenceTablesCoverEveryTupleAndEveryRangeSpansItsScale()
    {
        Assert.True(Astc4x4Codec.PackingTablesComplete);
        foreach (int levels in new[] { 2, 3, 4, 5, 6, 8, 10, 12, 16, 20, 24, 32 })
        {
            var r = Astc4x4Codec.RangeOf(levels);
            var values = Enumerable.Range(0, levels).Select(q => Astc4x4Codec.UnquantWeight(q, r)).Order().ToArray();
            Assert.Equal(levels, values.Distinct().Count());
            Assert.Equal((0, 64), (values[0], values[^1]));
            // evenly spread (the step past the middle is one wider)
            Assert.All(values.Zip(values.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 64.0 / (levels - 1) + 3));
        }
        foreach (int levels in Astc4x4Codec.ColourLevels)
        {
            var r = Astc4x4Codec.RangeOf(levels);
            var values = Enumerable.Range(0, levels).Select(q => Astc4x4Codec.UnquantColour(q, r)).Order().ToArray();
            Assert.Equal(levels, values.Distinct().Count());
            Assert.Equal((0, 255), (values[0], values[^1]));
            Assert.All(values.Zip(values.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 255.0 / (levels - 1) + 2.5));
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(192)]
    public void AstcSequencesPackAndUnpackAtEveryLength(int levels)
    {
        var r = Astc4x4Codec.RangeOf(levels);
        var rng = new Random(levels);
        for (int count = 1; count <= Math.Min(16, 96 / Math.Max(1, r.BitCount)); count++)
        {
            var values = Enumerable.Range(0, count).Select(_ => rng.Next(levels)).ToArray();
            var stream = Astc4x4Codec.EncodeSequence(values, r);
            Assert.True(stream >> r.SizeFor(count) == 0, "packing longer than its size");
            var back = new int[count];
            Astc4x4Codec.DecodeSequence(stream, count, r, back);
            Assert.Equal(values, back);
        }
    }

    [Fact]
    public void DxtBlocksDecode()
    {
        // DXT1: c0 = pure red (0xF800), c1 = pure blue (0x001F), c0 > c1: four colours; pixel 1 index 1, pixel 2 index 2.
        var dxt1 = Pixels(TextureFormat.DXT1, Convert.FromHexString("00F81F0024000000"));
        Assert.Equal((255, 0, 0, 255), At(dxt1, 0, 0));
        Assert.Equal((0, 0, 255, 255), At(dxt1, 1, 0));
        Assert.Equal((170, 0, 85, 255), At(dxt1, 2, 0));
        // DXT5 alpha: a0 = 255, a1 = 0, pixel 0 index 1 (0), pixel 1 index 2 (6*255/7 ... = 218).
        var dxt5 = Pixels(TextureFormat.DXT5, Convert.FromHexString("FF0011000000000000F81F0000000000"));
        Assert.Equal(0, At(dxt5, 0, 0).A);
        Assert.Equal(218, At(dxt5, 1, 0).A);
        Assert.Equal(255, At(dxt5, 2, 0).A);
        Assert.Equal((255, 0, 0), (At(dxt5, 3, 3).R, At(dxt5, 3, 3).G, At(dxt5, 3, 3).B));
    }
}

public class TextureCompressionTests
{
    [Fact]
    public void CompressIntoCropsOrExtendsTheSourceIntoTheTargetsSize()
    {
        var source = new Texture2D(6, 6);
        var pixels = new Rgba32[36];
        for (int i = 0; i < 36; i++) pixels[i] = i % 6 < 3 ? new Rgba32(255, 0, 0, 255) : new Rgba32(0, 0, 255, 128);
        source.SetPixels32(pixels);

        var small = new Texture2D(4, 4, TextureFormat.ETC2_RGBA8);
        TextureCompression.CompressInto(source, small);
        var back = small.GetPixels32();
        Assert.Equal(new Rgba32(255, 0, 0, 255), back[0]);
        Assert.Equal((0, 0, 255), (back[3].R, back[3].G, back[3].B));
        Assert.InRange(back[3].A, 126, 130); // two alpha levels in one block: within the alpha table's step

        var large = new Texture2D(8, 8, TextureFormat.ASTC_4x4);
        TextureCompression.CompressInto(source, large);
        var decoded = BlockCompressor.Decode(TextureFormat.ASTC_4x4, large.GetRawData(), 8, 8);
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, decoded.AsSpan((7 * 8 + 7) * 4, 4).ToArray()); // edge texel repeated
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, decoded.AsSpan(0, 4).ToArray());

        Assert.Throws<ArgumentException>(() => TextureCompression.CompressInto(source, new Texture2D(4, 4, TextureFormat.DXT1)));
    }
}
