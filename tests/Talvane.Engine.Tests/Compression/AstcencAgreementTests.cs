using System.Buffers.Binary;
using System.Diagnostics;
using Talvane.Engine.Compression;

namespace Talvane.Engine.Tests.Compression;

/// <summary>A fact that needs Debian's astcenc (an independent ASTC encoder and decoder); skipped without it.</summary>
public sealed class AstcencTheoryAttribute : TheoryAttribute
{
    public const string Path = "/usr/bin/astcenc";

    public AstcencTheoryAttribute()
    {
        if (!File.Exists(Path)) Skip = "astcenc is not installed (apt-get install astcenc)";
    }
}

/// <summary>
/// The ASTC blocks the encoder writes, every kind of them, decode alike by the project's decoder and by astcenc's
/// (up to the last step of turning 16-bit colours into 8 bits: astcenc rounds, the project's decoder takes the top
/// byte as Mesa does), and the blocks astcenc writes decode alike by both.
/// </summary>
public class AstcencAgreementTests
{
    private static byte[] Fill(int w, int h, Func<int, int, (int R, int G, int B, int A)> f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = f(x, y);
                int o = (y * w + x) * 4;
                px[o] = (byte)Math.Clamp(r, 0, 255); px[o + 1] = (byte)Math.Clamp(g, 0, 255);
                px[o + 2] = (byte)Math.Clamp(b, 0, 255); px[o + 3] = (byte)Math.Clamp(a, 0, 255);
            }
        return px;
    }

    // Pictures of 64 x 64 that make the encoder write each kind of block it has.
    private static byte[] Picture(string kind)
    {
        var rng = new Random(kind.Length * 7 + 1);
        return kind switch
        {
            // every block three pairs of colours (the two of a pair alternating) laid out as a three-partition seed
            // splits it
            "three-colours" => Fill(64, 64, (x, y) =>
            {
                int seed = (x / 4 * 37 + y / 4 * 101) % 1024, t = y % 4 * 4 + x % 4;
                int part = (Astc4x4Codec.ThreePartitionMasks[seed * 3 + 1] >> t & 1) + 2 * (Astc4x4Codec.ThreePartitionMasks[seed * 3 + 2] >> t & 1);
                (int R, int G, int B)[] ink = [(220, 40, 30), (250, 250, 245), (30, 90, 210), (10, 10, 20), (240, 230, 60), (60, 160, 70)];
                var (r, g, b) = ink[part * 2 + (x + y) % 2];
                return (r, g, b, 255);
            }),
            // the bench's woven cloth: two stripe colours at two angles
            "stripes" => Fill(64, 64, (x, y) =>
            {
                double s1 = Math.Sin((x + y * 0.5) * 0.9), s2 = Math.Sin((x * 0.3 - y) * 0.7);
                return ((int)(128 + 100 * s1 * s2), (int)(128 + 90 * s2), (int)(128 - 80 * s1), 255);
            }),
            // channels that go their own ways: one-plane, two-plane and two-partition blocks
            "smooth-noise" => Fill(64, 64, (x, y) => (x * 4 + rng.Next(-6, 7), 255 - y * 3 + rng.Next(-6, 7), (int)(128 + 100 * Math.Sin(x * 0.4)), 255)),
            // low contrast with one channel going its own way: two planes, endpoints close enough for base and offset
            "soft-channels" => Fill(64, 64, (x, y) => (100 + (int)(14 * Math.Sin(x * 0.9 + y * 0.2)), 120 + (int)(14 * Math.Sin(x * 0.9 + y * 0.2)) / 2 + rng.Next(3), 90 + (int)(12 * Math.Cos(y * 1.3)), 255)),
            "soft-alpha" => Fill(64, 64, (x, y) => (100 + (int)(14 * Math.Sin(x * 0.9)), 120 + (int)(10 * Math.Sin(x * 0.9)), 90 + rng.Next(3), 150 + (int)(14 * Math.Cos(y * 1.3)))),
            // flat shapes with soft edges on a light background, as in a logo: two partitions
            "shapes" => Fill(64, 64, (x, y) =>
            {
                double ring = Math.Clamp(2.5 - Math.Abs(Math.Sqrt((x % 32 - 16) * (x % 32 - 16) + (y % 32 - 16) * (y % 32 - 16)) - 10), 0, 1);
                double bar = Math.Clamp(1.5 - Math.Abs(x - y - 8) / 1.5, 0, 1);
                double r = 250 + (200 - 250) * ring, g = 250 + (30 - 250) * ring, b = 245 + (40 - 245) * ring;
                r += (20 - r) * bar; g += (90 - g) * bar; b += (180 - b) * bar;
                return ((int)r, (int)g, (int)b, 255);
            }),
            // shades of one colour: every texel on one colour line, one plane
            "shades" => Fill(64, 64, (x, y) => { int v = x * 2 + y + rng.Next(-12, 13); return (60 + v, 40 + v / 2, 30 + v / 4, 255); }),
            "alpha" => Fill(64, 64, (x, y) => (200 - x, 60 + y * 2, (x * y) % 256, (int)(128 + 120 * Math.Sin((x + y) * 0.3)))),
            _ => Fill(64, 64, (x, y) => x < 32 ? (90, 90, 90, 255) : (rng.Next(256), rng.Next(256), rng.Next(256), rng.Next(256))),
        };
    }

    // (partitions, two planes, endpoint mode, weight grid) of every block (0 partitions: void extent).
    private static HashSet<(int, bool, int, string)> Kinds(byte[] blocks)
    {
        var kinds = new HashSet<(int, bool, int, string)>();
        for (int i = 0; i < blocks.Length; i += 16)
        {
            uint head = BinaryPrimitives.ReadUInt32LittleEndian(blocks.AsSpan(i));
            int mode = (int)(head & 0x7FF);
            if ((mode & 0x1FF) == 0x1FC) { kinds.Add((0, false, 0, "")); continue; }
            int partitions = (int)(head >> 11 & 3) + 1;
            int cem = partitions == 1 ? (int)(head >> 13 & 15) : (head >> 23 & 3) == 0 ? (int)(head >> 25 & 15) : -1;
            // the encoder's grids: 4 x 4, and for two planes 4 x 3 and 3 x 4
            string grid = (mode & 0x5FF) switch { 0x433 => "4x3", 0x5DF => "3x4", _ => "4x4" };
            kinds.Add((partitions, (mode & 0x400) != 0, cem, grid));
        }
        return kinds;
    }

    private static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo(AstcencTheoryAttribute.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "astcenc did not finish");
        Assert.True(p.ExitCode == 0, "astcenc failed: " + err.Result);
        return output;
    }

    private static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var rows = new byte[rgba.Length];
        for (int y = 0; y < h; y++) Array.Copy(rgba, (h - 1 - y) * w * 4, rows, y * w * 4, w * 4);
        return rows;
    }

    // Blocks (block row 0 first) decoded by astcenc -dl, pixels in the same row order.
    private static byte[] AstcencDecode(byte[] blocks, int w, int h, string dir)
    {
        var file = new byte[16 + blocks.Length];
        file[0] = 0x13; file[1] = 0xAB; file[2] = 0xA1; file[3] = 0x5C; file[4] = 4; file[5] = 4; file[6] = 1;
        for (int i = 0; i < 3; i++) { file[7 + i] = (byte)(w >> (8 * i)); file[10 + i] = (byte)(h >> (8 * i)); }
        file[13] = 1;
        blocks.CopyTo(file, 16);
        string input = System.IO.Path.Combine(dir, "in.astc"), back = System.IO.Path.Combine(dir, "back.png");
        File.WriteAllBytes(input, file);
        Run("-dl", input, back, "-silent");
        var image = ImageCodec.Decode(File.ReadAllBytes(back));
        Assert.NotNull(image);
        // astcenc writes block row 0 as the PNG's first row; the codec hands rows bottom-up
        return FlipRows(image.Value.Rgba, w, h);
    }

    // Every texel within one level of astcenc's: the two decoders differ only in how they turn a 16-bit colour
    // into 8 bits (astcenc rounds, the project's decoder takes the top byte), so a block read any other way would
    // show as a colour further off (or as the error colour on one side).
    private static void AssertDecodedAlike(byte[] blocks, int w, int h, string dir, string what)
    {
        var theirs = AstcencDecode(blocks, w, h, dir);
        var ours = BlockCompressor.Decode(TextureFormat.ASTC_4x4, blocks, w, h);
        int differing = 0;
        for (int i = 0; i < ours.Length; i++)
        {
            int b = (i / 4 / w / 4) * (w / 4) + i / 4 % w / 4;
            Assert.True(Math.Abs(theirs[i] - ours[i]) <= 1,
                $"{what}: block {b} ({Convert.ToHexString(blocks, b * 16, 16)}) texel ({i / 4 % w}, {i / 4 / w}) channel {i % 4}: astcenc {theirs[i]}, here {ours[i]}");
            if (theirs[i] != ours[i]) differing++;
        }
        // the 8-bit conversions agree on most colours; a decoder off by one everywhere would not
        Assert.True(differing < ours.Length / 2, $"{what}: {differing} of {ours.Length} channels differ by one");
    }

    private static string TempDir()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "talvane-astcenc-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static TheoryData<string, int, bool, int, string> EncoderKinds => new()
    {
        // picture, partitions, two planes, endpoint mode (8 RGB, 9 RGB base and offset, 12 RGBA, 13 RGBA base and
        // offset), weight grid: a kind of block the picture must hold
        { "three-colours", 3, false, 8, "4x4" },
        { "stripes", 3, false, 8, "4x4" },
        { "stripes", 2, false, 8, "4x4" },
        { "shades", 1, false, 8, "4x4" },
        { "smooth-noise", 1, true, 8, "4x4" },
        { "smooth-noise", 1, true, 8, "4x3" },
        { "smooth-noise", 1, true, 8, "3x4" },
        { "soft-channels", 1, true, 9, "4x4" },
        { "soft-channels", 1, true, 9, "4x3" },
        { "alpha", 1, false, 12, "4x4" },
        { "alpha", 1, true, 12, "4x4" },
        { "soft-alpha", 1, true, 13, "4x4" },
        { "noise", 0, false, 0, "" },
    };

    [AstcencTheory]
    [MemberData(nameof(EncoderKinds))]
    public void TheEncodersBlocksDecodeAlikeByAstcenc(string picture, int partitions, bool twoPlanes, int endpointMode, string grid)
    {
        var px = Picture(picture);
        var blocks = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 64, 64);
        var kinds = Kinds(blocks);
        Assert.True(kinds.Contains((partitions, twoPlanes, endpointMode, grid)),
            $"{picture}: no block of {partitions} partitions{(twoPlanes ? ", two planes" : "")}, endpoint mode {endpointMode}, grid {grid} among {string.Join(" ", kinds)}");
        string dir = TempDir();
        try { AssertDecodedAlike(blocks, 64, 64, dir, picture); }
        finally { Directory.Delete(dir, true); }
    }

    // Block modes (11 bits) of the blocks of a number of partitions.
    private static HashSet<int> Modes(byte[] blocks, int partitions)
    {
        var modes = new HashSet<int>();
        for (int i = 0; i < blocks.Length; i += 16)
        {
            int head = BinaryPrimitives.ReadUInt16LittleEndian(blocks.AsSpan(i));
            if ((head & 0x1FF) != 0x1FC && (head >> 11 & 3) + 1 == partitions) modes.Add(head & 0x7FF);
        }
        return modes;
    }

    [AstcencTheory]
    [InlineData("shapes", 0x052)] // two partitions of 5 weight levels
    [InlineData("shapes", 0x051)] // and of 3
    public void TwoPartitionBlocksOfFewerWeightLevelsDecodeAlikeByAstcenc(string picture, int mode)
    {
        var px = Picture(picture);
        var blocks = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 64, 64);
        var modes = Modes(blocks, 2);
        Assert.True(modes.Contains(mode), $"{picture}: no two-partition block of mode 0x{mode:X3} among {string.Join(" ", modes.Select(m => $"0x{m:X3}"))}");
        string dir = TempDir();
        try { AssertDecodedAlike(blocks, 64, 64, dir, picture); }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("stripes")]
    [InlineData("shapes")]
    [InlineData("smooth-noise")]
    [InlineData("soft-channels")]
    [InlineData("soft-alpha")]
    public void LimitedToTheGpuEncodersKindsTheEncoderWritesOnlyThose(string picture)
    {
        // The GPU encoders are measured against the CPU encoder limited to their kinds of block: 4 x 4 grids with
        // direct endpoints, one or two partitions, two planes only of 4 levels.
        var px = Picture(picture);
        var limited = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 64, 64, AstcBlockKinds.AsGpuEncoders);
        Assert.Empty(Modes(limited, 2).Except(Astc4x4Codec.TwoPartitionModes.Select(m => m.Mode)));
        foreach (var (partitions, twoPlanes, cem, grid) in Kinds(limited))
        {
            Assert.True(partitions <= 2 && cem is 0 or 8 or 12 && grid is "" or "4x4", $"{picture}: a block of {partitions} partitions, endpoint mode {cem}, grid {grid}");
            if (twoPlanes)
                for (int i = 0; i < limited.Length; i += 16)
                    if ((BinaryPrimitives.ReadUInt16LittleEndian(limited.AsSpan(i)) & 0x400) != 0)
                        Assert.Equal(0x442, BinaryPrimitives.ReadUInt16LittleEndian(limited.AsSpan(i)) & 0x7FF);
        }
        // and the whole encoder, with more kinds to choose from, is no further from the picture
        var all = BlockCompressor.Encode(TextureFormat.ASTC_4x4, px, 64, 64);
        Assert.True(Error(px, all) <= Error(px, limited), $"{picture}: {Error(px, all)} with every kind, {Error(px, limited)} limited");
    }

    private static long Error(byte[] px, byte[] blocks)
    {
        var back = BlockCompressor.Decode(TextureFormat.ASTC_4x4, blocks, 64, 64);
        long e = 0;
        for (int i = 0; i < px.Length; i++) { int d = back[i] - px[i]; e += d * d; }
        return e;
    }

    [AstcencTheory]
    [InlineData("stripes", "-medium")]
    [InlineData("smooth-noise", "-thorough")]
    [InlineData("alpha", "-medium")]
    [InlineData("three-colours", "-fast")]
    public void AstcencsBlocksDecodeAlikeHere(string picture, string preset)
    {
        // astcenc's own blocks use endpoint modes, weight grids and partition counts the encoder does not write.
        var px = Picture(picture);
        string dir = TempDir();
        try
        {
            string input = System.IO.Path.Combine(dir, "in.png"), output = System.IO.Path.Combine(dir, "out.astc");
            // the PNG codec takes rows bottom-up; astcenc codes the PNG's top row first
            File.WriteAllBytes(input, ImageCodec.EncodePng(FlipRows(px, 64, 64), 64, 64));
            Run("-cl", input, output, "4x4", preset, "-silent");
            var blocks = File.ReadAllBytes(output)[16..];
            Assert.Equal(64 / 4 * (64 / 4) * 16, blocks.Length);
            AssertDecodedAlike(blocks, 64, 64, dir, $"{picture} {preset}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
