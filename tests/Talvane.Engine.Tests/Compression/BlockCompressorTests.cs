/*
 * Checks the block compressor by encoding small synthetic images to ETC2 and ASTC, decoding them
 * again, and comparing the bytes exactly or by PSNR. Fill paints an RGBA buffer from a per-pixel
 * function, RoundTrip runs both directions and Psnr scores the loss. Some tests also read the ASTC
 * block header to see how many partitions the encoder chose, or compare the decoder with a second
 * one. Random input comes from fixed seeds, so a failure repeats. One test switches on a static
 * flag in Astc4x4Codec and must clear it again.
 */
using System.Buffers.Binary;
using Talvane.Engine.Compression;

namespace Talvane.Engine.Tests.Compression;

public class BlockCompressorTests
{
    /// <summary>
    /// Rows run from y = 0 with four bytes per pixel, and f is called once per pixel in that order.
    /// Callers that draw from a Random inside f rely on this order for a repeatable image. Channels
    /// are cast to byte, so f should stay within 0 to 255.
    /// </summary>
    private static byte[] Fill(int w, int h, Func<int, int, (int R, int G, int B, int A)> f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = f(x, y);
                int o = (y * w + x) * 4;
                px[o] = (byte)r; px[o + 1] = (byte)g; px[o + 2] = (byte)b; px[o + 3] = (byte)a;
            }
        return px;
    }

    /// <summary>
    /// PSNR in dB from the mean squared error per counted byte. An error of 1 in each byte gives 10
    /// * log10(65025), about 48.1 dB. Without alpha, every fourth byte is left out of both the sum
    /// and the count. The array b must be at least as long as a.
    /// </summary>
    private static double Psnr(byte[] a, byte[] b, bool withAlpha)
    {
        double se = 0; int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (!withAlpha && i % 4 == 3) continue;
            double d = a[i] - b[i]; se += d * d; n++;
        }
        // Identical buffers would divide by a zero error, so they score infinity, which passes any
        // floor.
        return se == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / (se / n));
    }

    /// <summary>
    /// The length is checked before decoding, so a wrong block count fails here and not as a
    /// confusing pixel difference.
    /// </summary>
    private static byte[] RoundTrip(TextureFormat f, byte[] px, int w, int h)
    {
        var blocks = BlockCompressor.Encode(f, px, w, h);
        Assert.Equal(BlockCompressor.EncodedSize(f, w, h), blocks.Length);
        return BlockCompressor.Decode(f, blocks, w, h);
    }

    /// <summary>
    /// Rows must be colours that ETC2 can hit exactly. An arbitrary colour may be off by up to two
    /// steps there, as the next test allows, and would fail the equality check.
    /// </summary>
    public static TheoryData<int, int, int, int> ExactFlatColours => new()
    {
        { 0, 0, 0, 255 }, { 255, 255, 255, 255 }, { 255, 0, 0, 255 }, { 0, 255, 0, 128 }, { 0, 0, 255, 0 },
        { 128, 128, 128, 255 }, { 132, 66, 0, 17 }, { 17, 34, 51, 200 },
    };

    [Theory]
    [MemberData(nameof(ExactFlatColours))]
    public void FlatColoursRoundTripExactlyInBothFormats(int r, int g, int b, int a)
    {
        var px = Fill(8, 8, (_, _) => (r, g, b, a));
        Assert.Equal(px, RoundTrip(TextureFormat.ETC2_RGBA8, px, 8, 8));
        Assert.Equal(px, RoundTrip(TextureFormat.ASTC_4x4, px, 8, 8));
    }

    [Fact]
    public void AnyFlatColourIsExactInAstcAndWithinTwoStepsInEtc2()
    {
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            int r = rng.Next(256), g = rng.Next(256), b = rng.Next(256), a = rng.Next(256);
            var px = Fill(4, 4, (_, _) => (r, g, b, a));
            Assert.Equal(px, RoundTrip(TextureFormat.ASTC_4x4, px, 4, 4));
            var etc = RoundTrip(TextureFormat.ETC2_RGBA8, px, 4, 4);
            // Every fourth byte is alpha, which must match exactly; red, green and blue may each
            // differ by at most 2.
            for (int k = 0; k < px.Length; k++)
                Assert.True(Math.Abs(px[k] - etc[k]) <= (k % 4 == 3 ? 0 : 2), $"colour {r},{g},{b},{a}: channel {k % 4} gave {etc[k]}");
        }
    }

    /// <summary>
    /// Floors in dB for a 64x64 image. Noise has the lowest ones because sixteen unrelated colours
    /// in a block do not fit a few endpoints.
    /// </summary>
    public static TheoryData<string, TextureFormat, double> QualityCases => new()
    {
        { "gradient", TextureFormat.ETC2_RGBA8, 45 },
        { "gradient", TextureFormat.ASTC_4x4, 43 },
        { "alpha-gradient", TextureFormat.ETC2_RGBA8, 45 },
        { "alpha-gradient", TextureFormat.ASTC_4x4, 44 },
        { "smooth-noise", TextureFormat.ETC2_RGBA8, 35 },
        { "smooth-noise", TextureFormat.ASTC_4x4, 32 },
        { "noise", TextureFormat.ETC2_RGBA8, 13 },
        { "noise", TextureFormat.ASTC_4x4, 15.5 },
    };

    private static byte[] Image(string kind, int w, int h)
    {
        // The lattice below draws from this generator first and the "noise" image continues from
        // it, so changing the lattice size also changes the noise pixels.
        var rng = new Random(42);
        // The gradients divide by w - 1 and h - 1, so a side of 1 is raised to 2; the buffer is
        // then larger than the size asked for.
        w = Math.Max(w, 2); h = Math.Max(h, 2);
        // One RGB point per 8 pixels, plus two so that the right and lower neighbours exist. At w
        // = 64 there are 10 columns, and x = 63 reads columns 7 and 8.
        var coarse = new int[(w / 8 + 2) * (h / 8 + 2) * 3];
        for (int i = 0; i < coarse.Length; i++) coarse[i] = rng.Next(256);
        return kind switch
        {
            "gradient" => Fill(w, h, (x, y) => (x * 255 / (w - 1), y * 255 / (h - 1), (x + y) * 255 / (w + h - 2), 255)),
            "alpha-gradient" => Fill(w, h, (x, y) => (200, x * 255 / (w - 1), 60, y * 255 / (h - 1))),
            "smooth-noise" => Fill(w, h, (x, y) =>
            {
                int cx = x / 8, cy = y / 8, stride = w / 8 + 2;
                double fx = x % 8 / 8.0, fy = y % 8 / 8.0;
                // Blends the four surrounding lattice points. The weights sum to 1, so the result
                // stays within 0 to 255; at fx = fy = 0.5 each point counts a quarter.
                int Ch(int c) => (int)Math.Round(
                    coarse[(cy * stride + cx) * 3 + c] * (1 - fx) * (1 - fy) + coarse[(cy * stride + cx + 1) * 3 + c] * fx * (1 - fy)
                    + coarse[((cy + 1) * stride + cx) * 3 + c] * (1 - fx) * fy + coarse[((cy + 1) * stride + cx + 1) * 3 + c] * fx * fy);
                return (Ch(0), Ch(1), Ch(2), 255);
            }),
            _ => Fill(w, h, (_, _) => (rng.Next(256), rng.Next(256), rng.Next(256), 255)),
        };
    }

    [Theory]
    [MemberData(nameof(QualityCases))]
    public void ImagesStayAboveTheirQualityFloor(string kind, TextureFormat format, double floorDb)
    {
        var px = Image(kind, 64, 64);
        // Alpha counts only where it varies. Counting a constant alpha that decodes exactly would
        // add a quarter of zero errors and lift the score by about 1.25 dB.
        double psnr = Psnr(px, RoundTrip(format, px, 64, 64), kind == "alpha-gradient");
        Assert.True(psnr >= floorDb, $"{kind} in {format}: {psnr:F2} dB < {floorDb} dB");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(17, 9)]
    public void EdgeBlocksAreEncodedForSizesThatAreNotMultiplesOfFour(int w, int h)
    {
        // Even at 17x9 the channels stay in byte range: red reaches 200, green falls to 104 and
        // alpha to 175. Blue jumps between neighbours, which is why the floor below is modest.
        var px = Fill(w, h, (x, y) => (40 + x * 10, 200 - y * 12, (x * 37 + y * 11) % 64 + 96, 255 - x * 5));
        foreach (var f in new[] { TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4 })
        {
            var blocks = BlockCompressor.Encode(f, px, w, h);
            // Both sides round up to whole blocks of 16 bytes: 5x3 needs 2 * 1 blocks, 32 bytes,
            // and 17x9 needs 5 * 3, 240 bytes.
            Assert.Equal((w + 3) / 4 * ((h + 3) / 4) * 16, blocks.Length);
            var back = BlockCompressor.Decode(f, blocks, w, h);
            // The decoder must crop the padding of the edge blocks and return only the requested
            // pixels.
            Assert.Equal(w * h * 4, back.Length);
            Assert.True(Psnr(px, back, true) >= 26, $"{f} {w}x{h}: {Psnr(px, back, true):F1} dB");
        }
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("gradient")]
    [InlineData("smooth-noise")]
    [InlineData("alpha-gradient")]
    public void Etc2BlocksDecodeTheSameInTheTextureDecoder(string kind)
    {
        // The texture's own CPU decoder was written separately; both must read every block alike.
        var px = Image(kind, 32, 32);
        var blocks = BlockCompressor.Encode(TextureFormat.ETC2_RGBA8, px, 32, 32);
        var ours = BlockCompressor.Decode(TextureFormat.ETC2_RGBA8, blocks, 32, 32);
        var theirs = BlockDecoder.Decode(TextureFormat.ETC2_RGBA8, 32, 32, blocks)!;
        for (int i = 0; i < theirs.Length; i++)
            Assert.Equal(new Rgba32(ours[i * 4], ours[i * 4 + 1], ours[i * 4 + 2], ours[i * 4 + 3]), theirs[i]);
    }

    [Theory]
    [InlineData(37)]
    [InlineData(500)]
    [InlineData(901)]
    public void AnAstcBlockOfTwoColoursInAPartitionPatternIsWrittenWithTwoPartitions(int seed)
    {
        // Three colours that lie on no one line, laid out as the partition seed splits a block: red and white
        // (alternating) in one partition, flat blue in the other. One colour line cannot hold them; two can.
        int mask = Astc4x4Codec.TwoPartitionMasks[seed];
        // Bit y * 4 + x of the mask belongs to texel (x, y). Set bits become blue; clear bits
        // alternate red and white in a checkerboard.
        var px = Fill(4, 4, (x, y) => ((mask >> (y * 4 + x)) & 1) == 1 ? (20, 90, 220, 255) : (x + y) % 2 == 0 ? (200, 40, 30, 255) : (250, 250, 245, 255));
        var block = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 4, 4);
        // Bits 11 and 12 of an ASTC block store the partition count minus one, so 1 means two
        // partitions.
        Assert.Equal(1, (BinaryPrimitives.ReadUInt16LittleEndian(block) >> 11) & 3);
        Assert.True(Psnr(px, BlockCompressor.Decode(TextureFormat.ASTC_4x4, block, 4, 4), false) >= 42);
    }

    // The first, a middle and the last seed whose three partitions hold at least four texels each (many seeds
    // leave one empty).
    public static TheoryData<int> ThreePartitionSeeds()
    {
        // The mask table is flat, with three masks per seed: the mask of partition p for seed s is
        // at s * 3 + p.
        var seeds = Enumerable.Range(0, 1024)
            .Where(s => Enumerable.Range(0, 3).All(p => System.Numerics.BitOperations.PopCount(Astc4x4Codec.ThreePartitionMasks[s * 3 + p]) >= 4))
            .ToArray();
        return new TheoryData<int>(seeds[0], seeds[seeds.Length / 2], seeds[^1]);
    }

    [Theory]
    [MemberData(nameof(ThreePartitionSeeds))]
    public void AnAstcBlockOfThreePairsOfColoursInAPartitionPatternIsWrittenWithThreePartitions(int seed)
    {
        // Three pairs of colours, the two of a pair alternating, laid out as the seed splits a block into three:
        // each partition's pair lies on its own colour line, while two lines cannot hold three pairs. The channels
        // are values the endpoints of three partitions can hold exactly.
        var r12 = Astc4x4Codec.RangeOf(12);
        // Sorting makes the index a brightness rank, since quantised codes need not be in order of
        // value. The ink table below picks its colours by that rank.
        var v = Enumerable.Range(0, 12).Select(q => Astc4x4Codec.UnquantColour(q, r12)).Order().ToArray();
        (int, int, int)[] ink = [(v[10], v[1], v[1]), (v[11], v[11], v[10]), (v[1], v[4], v[9]), (v[0], v[0], v[1]), (v[10], v[10], v[2]), (v[2], v[7], v[3])];
        var px = Fill(4, 4, (x, y) =>
        {
            // A texel in neither mask 1 nor mask 2 stays in partition 0, so the loop can start at
            // 1.
            int t = y * 4 + x, part = 0;
            for (int p = 1; p < 3; p++) if ((Astc4x4Codec.ThreePartitionMasks[seed * 3 + p] >> t & 1) == 1) part = p;
            // Two inks per partition, swapped in a checkerboard: partition 2 at x = 1, y = 0 takes
            // ink[5].
            var (r, g, b) = ink[part * 2 + (x + y) % 2];
            return (r, g, b, 255);
        });
        var block = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 4, 4);
        Assert.Equal(2, (BinaryPrimitives.ReadUInt16LittleEndian(block) >> 11) & 3);
        double psnr = Psnr(px, BlockCompressor.Decode(TextureFormat.ASTC_4x4, block, 4, 4), false);
        Assert.True(psnr >= 38, $"PSNR {psnr:F1} dB");
    }

    [Fact]
    public void AnAstcBlockWhereTwoAntiAliasedEdgesMeetGetsTwoColourLines()
    {
        // Blue and red shapes meeting on white, each edge blended towards white: the blends of both colours lie
        // near white, so clustering the colours puts them together, yet only the split into the blue line and the
        // red line fits. A block like this from a logo.
        (int, int, int)[] texels =
        [
            (20, 90, 180), (65, 121, 193), (228, 234, 239), (232, 171, 172),
            (20, 90, 180), (20, 90, 180), (65, 121, 193), (203, 43, 52),
            (20, 90, 180), (20, 90, 180), (20, 90, 180), (200, 30, 40),
            (20, 90, 180), (20, 90, 180), (200, 30, 40), (200, 30, 40),
        ];
        var px = Fill(4, 4, (x, y) => { var (r, g, b) = texels[y * 4 + x]; return (r, g, b, 255); });
        var block = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 4, 4);
        Assert.Equal(1, (BinaryPrimitives.ReadUInt16LittleEndian(block) >> 11) & 3);
        double psnr = Psnr(px, BlockCompressor.Decode(TextureFormat.ASTC_4x4, block, 4, 4), false);
        Assert.True(psnr >= 35, $"PSNR {psnr:F1} dB");
    }

    /// <summary>
    /// There is no assertion: the test passes when Encode finishes without throwing. The slanted
    /// stripes put two colours into many blocks and the noise keeps them from fitting exactly, so
    /// the error counts are not trivially zero.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAstcEncoderCountsTheErrorItsCandidatesDecodeTo(bool alpha)
    {
        // The encoder keeps the candidate with the least error without decoding the one-plane and two-partition
        // candidates; with the check on, every candidate is decoded as well and a miscount throws.
        var rng = new Random(alpha ? 7 : 3);
        var px = Fill(64, 64, (x, y) =>
        {
            int n = rng.Next(-20, 21);
            bool edge = (x + 2 * y) % 13 < 6;
            return edge ? (200 + n / 2, 40, 30 + n, alpha ? 255 - x * 3 : 255) : (20, 120 + n, 220 - y, alpha ? 128 + n : 255);
        });
        // The flag is static, so it is cleared in a finally block; otherwise a throwing Encode
        // would leave the check on for later tests.
        Astc4x4Codec.CheckCandidateErrors = true;
        try { BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 64, 64); }
        finally { Astc4x4Codec.CheckCandidateErrors = false; }
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BlockCompressor.Encode(TextureFormat.ASTC_4x4, new byte[4], 0, 1));
        // A 2x2 image needs 16 bytes, so 12 is too short. Assert.Throws wants the exact type, so
        // the derived ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => BlockCompressor.Encode(TextureFormat.ASTC_4x4, new byte[12], 2, 2));
        // The 64 bytes are right for 4x4, which leaves the format as the only reason to refuse.
        Assert.Throws<ArgumentException>(() => BlockCompressor.Encode(TextureFormat.DXT1, new byte[64], 4, 4));
        // One byte short of the single 16-byte block that 4x4 needs.
        Assert.Throws<ArgumentException>(() => BlockCompressor.Decode(TextureFormat.ETC2_RGBA8, new byte[15], 4, 4));
    }
}
