/*
 * Splits compressed texture data into 4x4 blocks and expands each into RGBA pixels. Decode drives
 * the work: for each block a colour routine fills a shared 16-pixel scratch block, an alpha
 * routine then replaces only A where the format has one, and the pixels inside the image are
 * copied out. Colour has to run before alpha, because the DXT colour step writes A itself. ETC2
 * colour first picks one of several block modes from the bits, and the mode's routine paints the
 * scratch block.
 */
namespace Talvane.Engine;

/// <summary>
/// CPU decoding of 4×4 block formats (for readable sampling and for drivers without the format).
/// DXT1, DXT5 and ETC2 RGBA8 (EAC alpha) decode; ASTC does not (null). Block rows and the rows inside a block
/// follow memory order, which is the texture's bottom-up row order.
/// </summary>
public static class BlockDecoder
{
    /// <summary>
    /// Decode sends any format accepted here that has no case of its own to the ETC2 branch, so a
    /// new format needs a case there too.
    /// </summary>
    public static bool CanDecode(TextureFormat f) => f is TextureFormat.DXT1 or TextureFormat.DXT5 or TextureFormat.ETC2_RGBA8;

    public static Rgba32[]? Decode(TextureFormat format, int width, int height, ReadOnlySpan<byte> data)
    {
        if (!CanDecode(format)) return null;
        // Sizes round up to whole blocks: 5x5 pixels need 2x2 blocks, which is 32 bytes at 8 bytes
        // per block. Data beyond that is ignored.
        int bw = (width + 3) / 4, bh = (height + 3) / 4, size = Texture.BytesPerBlock(format);
        if (data.Length < bw * bh * size) throw new ArgumentException("block data is shorter than the texture needs");
        var result = new Rgba32[width * height];
        // Allocated once outside the loops, since stackalloc memory is freed only when the method
        // returns. Pixels of the previous block stay in it until they are overwritten.
        Span<Rgba32> block = stackalloc Rgba32[16];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                var src = data.Slice((by * bw + bx) * size, size);
                switch (format)
                {
                    case TextureFormat.DXT1: DecodeDxtColor(src, block, allowPunchThrough: true); break;
                    case TextureFormat.DXT5:
                        // Alpha sits in the first 8 bytes of the block and colour in the last 8.
                        DecodeDxtColor(src[8..], block, allowPunchThrough: false);
                        DecodeDxt5Alpha(src, block);
                        break;
                    default:
                        DecodeEtc2Rgb(src[8..], block);
                        DecodeEacAlpha(src, block);
                        break;
                }
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        int px = bx * 4 + x, py = by * 4 + y;
                        // Drops the padding of edge blocks: at width 5 the second block covers x 4
                        // to 7 and only x = 4 is kept.
                        if (px < width && py < height) result[py * width + px] = block[y * 4 + x];
                    }
            }
        return result;
    }

    // ----- DXT -----

    private static Rgba32 From565(int c)
    {
        // Copies the high bits into the freed low bits so that full scale stays full: 31 becomes
        // 248 | 7 = 255, and 16 becomes 128 | 4 = 132.
        int r = (c >> 11) & 31, g = (c >> 5) & 63, b = c & 31;
        return new((byte)(r << 3 | r >> 2), (byte)(g << 2 | g >> 4), (byte)(b << 3 | b >> 2), 255);
    }

    /// <summary>
    /// The order of the two endpoints is itself the mode switch: c0 &gt; c1 gives four opaque
    /// colours, otherwise three colours and a transparent one. DXT5 passes false and so gets four
    /// colours whatever the order.
    /// </summary>
    private static void DecodeDxtColor(ReadOnlySpan<byte> b, Span<Rgba32> outBlock, bool allowPunchThrough)
    {
        int c0 = b[0] | b[1] << 8, c1 = b[2] | b[3] << 8;
        uint bits = (uint)(b[4] | b[5] << 8 | b[6] << 16 | b[7] << 24);
        Span<Rgba32> p = stackalloc Rgba32[4];
        p[0] = From565(c0); p[1] = From565(c1);
        if (c0 > c1 || !allowPunchThrough)
        {
            p[2] = Mix(p[0], p[1], 2, 1, 3);
            p[3] = Mix(p[0], p[1], 1, 2, 3);
        }
        else
        {
            p[2] = Mix(p[0], p[1], 1, 1, 2);
            p[3] = new Rgba32(0, 0, 0, 0);
        }
        // Two bits per pixel, row by row, with pixel 0 in the lowest bits.
        for (int i = 0; i < 16; i++) outBlock[i] = p[(int)(bits >> (2 * i)) & 3];
    }

    /// <summary>
    /// Adding d / 2 rounds to nearest: 255 and 0 weighted 2 to 1 give (510 + 1) / 3 = 170.
    /// </summary>
    private static Rgba32 Mix(Rgba32 a, Rgba32 b, int wa, int wb, int d) => new(
        (byte)((a.R * wa + b.R * wb + d / 2) / d), (byte)((a.G * wa + b.G * wb + d / 2) / d), (byte)((a.B * wa + b.B * wb + d / 2) / d), 255);

    private static void DecodeDxt5Alpha(ReadOnlySpan<byte> b, Span<Rgba32> outBlock)
    {
        int a0 = b[0], a1 = b[1];
        Span<int> a = stackalloc int[8];
        a[0] = a0; a[1] = a1;
        // With a0 > a1 there are six steps between the endpoints; otherwise four steps, plus fixed
        // 0 and 255. Division truncates: 255 and 0 give 1530 / 7 = 218 as the first step.
        if (a0 > a1) for (int i = 1; i < 7; i++) a[i + 1] = ((7 - i) * a0 + i * a1) / 7;
        else
        {
            for (int i = 1; i < 5; i++) a[i + 1] = ((5 - i) * a0 + i * a1) / 5;
            a[6] = 0; a[7] = 255;
        }
        ulong bits = 0;
        // Gathers 48 index bits, lowest byte first, for sixteen 3-bit indices.
        for (int i = 0; i < 6; i++) bits |= (ulong)b[2 + i] << (8 * i);
        for (int i = 0; i < 16; i++) outBlock[i] = outBlock[i] with { A = (byte)a[(int)(bits >> (3 * i)) & 7] };
    }

    // ----- ETC2 / EAC -----

    private static readonly int[,] s_etcModifiers = { { 2, 8 }, { 5, 17 }, { 9, 29 }, { 13, 42 }, { 18, 60 }, { 24, 80 }, { 33, 106 }, { 47, 183 } };
    /// <summary>
    /// Colour offsets for the T and H modes, picked by a 3-bit index.
    /// </summary>
    private static readonly int[] s_etcDistances = { 3, 6, 11, 16, 23, 32, 41, 64 };
    /// <summary>
    /// The row is the block's 4-bit table number and the column a pixel's 3-bit index; columns 0 to
    /// 3 lower the alpha, 4 to 7 raise it or leave it.
    /// </summary>
    private static readonly int[,] s_eacModifiers =
    {
        { -3, -6, -9, -15, 2, 5, 8, 14 }, { -3, -7, -10, -13, 2, 6, 9, 12 }, { -2, -5, -8, -13, 1, 4, 7, 12 }, { -2, -4, -6, -13, 1, 3, 5, 12 },
        { -3, -6, -8, -12, 2, 5, 7, 11 }, { -3, -7, -9, -11, 2, 6, 8, 10 }, { -4, -7, -8, -11, 3, 6, 7, 10 }, { -3, -5, -8, -11, 2, 4, 7, 10 },
        { -2, -6, -8, -10, 1, 5, 7, 9 }, { -2, -5, -8, -10, 1, 4, 7, 9 }, { -2, -4, -8, -10, 1, 3, 7, 9 }, { -2, -5, -7, -10, 1, 4, 6, 9 },
        { -3, -4, -7, -10, 2, 3, 6, 9 }, { -1, -2, -3, -10, 0, 1, 2, 9 }, { -4, -6, -8, -9, 3, 5, 7, 8 }, { -3, -5, -7, -9, 2, 4, 6, 8 },
    };

    /// <summary>
    /// Puts byte 0 in bits 63 to 56, the numbering that the bit positions in the ETC2 and EAC
    /// routines rely on.
    /// </summary>
    private static ulong BigEndian64(ReadOnlySpan<byte> b)
    {
        ulong v = 0;
        for (int i = 0; i < 8; i++) v = v << 8 | b[i];
        return v;
    }

    /// <summary>
    /// Both ends are inclusive: Bits(v, 63, 56) is the whole first byte.
    /// </summary>
    private static int Bits(ulong v, int hi, int lo) => (int)((v >> lo) & ((1UL << (hi - lo + 1)) - 1));
    private static byte Clamp255(int v) => (byte)Math.Clamp(v, 0, 255);
    private static int Ext4(int v) => v << 4 | v;
    private static int Ext5(int v) => v << 3 | v >> 2;

    /// <summary>
    /// Alpha is the base plus modifier times multiplier, clamped. Base 128, multiplier 2, table 0
    /// and index 7 give 128 + 14 * 2 = 156; a multiplier of 0 makes the block flat.
    /// </summary>
    private static void DecodeEacAlpha(ReadOnlySpan<byte> b, Span<Rgba32> outBlock)
    {
        ulong v = BigEndian64(b);
        int baseValue = Bits(v, 63, 56), mult = Bits(v, 55, 52), table = Bits(v, 51, 48);
        for (int i = 0; i < 16; i++)
        {
            // Pixel 0 uses the top three of the 48 index bits and pixel 15 the lowest three, the
            // reverse of DXT5.
            int idx = Bits(v, 47 - 3 * i, 45 - 3 * i);
            int x = i / 4, y = i % 4; // column-major pixel order
            int a = Clamp255(baseValue + s_eacModifiers[table, idx] * mult);
            outBlock[y * 4 + x] = outBlock[y * 4 + x] with { A = (byte)a };
        }
    }

    private static void DecodeEtc2Rgb(ReadOnlySpan<byte> b, Span<Rgba32> outBlock)
    {
        ulong v = BigEndian64(b);
        bool diff = Bits(v, 33, 33) == 1, flip = Bits(v, 32, 32) == 1;
        int msbs = (int)(v >> 16) & 0xFFFF, lsbs = (int)v & 0xFFFF;
        // A pixel's index is split over two 16-bit planes: bit i of the upper plane is its high
        // bit, bit i of the lower plane its low bit.
        int PixelIndex(int i) => ((msbs >> i) & 1) << 1 | ((lsbs >> i) & 1);

        if (diff)
        {
            int r = Bits(v, 63, 59), dr = SignExtend3(Bits(v, 58, 56));
            int g = Bits(v, 55, 51), dg = SignExtend3(Bits(v, 50, 48));
            int bl = Bits(v, 47, 43), db = SignExtend3(Bits(v, 42, 40));
            // A sum outside 0 to 31 is no colour but a mode signal: red 31 with delta 1 gives 32
            // and selects T. The test order matters, as the first channel out of range decides.
            if (r + dr < 0 || r + dr > 31) { DecodeT(v, PixelIndex, outBlock); return; }
            if (g + dg < 0 || g + dg > 31) { DecodeH(v, PixelIndex, outBlock); return; }
            if (bl + db < 0 || bl + db > 31) { DecodePlanar(v, outBlock); return; }
            // The delta is added at 5 bits, before widening: red 10 with delta -3 gives 82 for one
            // half and Ext5(7) = 57 for the other.
            var c1 = (Ext5(r), Ext5(g), Ext5(bl));
            var c2 = (Ext5(r + dr), Ext5(g + dg), Ext5(bl + db));
            Individual(c1, c2, Bits(v, 39, 37), Bits(v, 36, 34), flip, PixelIndex, outBlock);
        }
        else
        {
            var c1 = (Ext4(Bits(v, 63, 60)), Ext4(Bits(v, 55, 52)), Ext4(Bits(v, 47, 44)));
            var c2 = (Ext4(Bits(v, 59, 56)), Ext4(Bits(v, 51, 48)), Ext4(Bits(v, 43, 40)));
            Individual(c1, c2, Bits(v, 39, 37), Bits(v, 36, 34), flip, PixelIndex, outBlock);
        }
    }

    /// <summary>
    /// Reads three bits as two's complement: 3 stays 3, 4 becomes -4 and 7 becomes -1.
    /// </summary>
    private static int SignExtend3(int v) => v >= 4 ? v - 8 : v;

    private static void Individual((int R, int G, int B) c1, (int R, int G, int B) c2, int t1, int t2, bool flip, Func<int, int> pixelIndex, Span<Rgba32> outBlock)
    {
        for (int i = 0; i < 16; i++)
        {
            int x = i / 4, y = i % 4;
            // Flip splits the block into two halves by rows, otherwise by columns.
            bool second = flip ? y >= 2 : x >= 2;
            var c = second ? c2 : c1;
            int t = second ? t2 : t1;
            int idx = pixelIndex(i);
            // Index bit 0 picks the small or large modifier and bit 1 negates it: table 0 with
            // index 3 gives -8.
            int m = s_etcModifiers[t, idx & 1];
            if ((idx & 2) != 0) m = -m;
            outBlock[y * 4 + x] = new Rgba32(Clamp255(c.R + m), Clamp255(c.G + m), Clamp255(c.B + m), outBlock[y * 4 + x].A);
        }
    }

    /// <summary>
    /// Palette entries may lie outside 0 to 255, because T and H add their distance unclamped;
    /// clamping happens here.
    /// </summary>
    private static void Paint(Span<(int R, int G, int B)> p, Func<int, int> pixelIndex, Span<Rgba32> outBlock)
    {
        for (int i = 0; i < 16; i++)
        {
            int x = i / 4, y = i % 4;
            var c = p[pixelIndex(i)];
            outBlock[y * 4 + x] = new Rgba32(Clamp255(c.R), Clamp255(c.G), Clamp255(c.B), outBlock[y * 4 + x].A);
        }
    }

    private static void DecodeT(ulong v, Func<int, int> pixelIndex, Span<Rgba32> outBlock)
    {
        // Red is read around bit 58. That bit and bits 63 to 61 hold no colour, which leaves them
        // free to push the red sum out of range.
        var c1 = (Ext4(Bits(v, 60, 59) << 2 | Bits(v, 57, 56)), Ext4(Bits(v, 55, 52)), Ext4(Bits(v, 51, 48)));
        var c2 = (R: Ext4(Bits(v, 47, 44)), G: Ext4(Bits(v, 43, 40)), B: Ext4(Bits(v, 39, 36)));
        // Bit 33 is skipped because it is the differential flag that led here.
        int d = s_etcDistances[Bits(v, 35, 34) << 1 | Bits(v, 32, 32)];
        Span<(int R, int G, int B)> p = stackalloc (int, int, int)[4];
        p[0] = c1; p[1] = (c2.R + d, c2.G + d, c2.B + d); p[2] = c2; p[3] = (c2.R - d, c2.G - d, c2.B - d);
        Paint(p, pixelIndex, outBlock);
    }

    private static void DecodeH(ulong v, Func<int, int> pixelIndex, Span<Rgba32> outBlock)
    {
        int r1 = Bits(v, 62, 59), g1 = Bits(v, 58, 56) << 1 | Bits(v, 52, 52), b1 = Bits(v, 51, 51) << 3 | Bits(v, 49, 47);
        int r2 = Bits(v, 46, 43), g2 = Bits(v, 42, 39), b2 = Bits(v, 38, 35);
        // The lowest distance bit is not stored but comes from comparing the packed colours, so
        // swapping them can change the distance. Bit 34 set, bit 32 clear and first >= second give
        // index 5, distance 32.
        int order = (r1 << 8 | g1 << 4 | b1) >= (r2 << 8 | g2 << 4 | b2) ? 1 : 0;
        int d = s_etcDistances[Bits(v, 34, 34) << 2 | Bits(v, 32, 32) << 1 | order];
        var c1 = (R: Ext4(r1), G: Ext4(g1), B: Ext4(b1));
        var c2 = (R: Ext4(r2), G: Ext4(g2), B: Ext4(b2));
        Span<(int R, int G, int B)> p = stackalloc (int, int, int)[4];
        p[0] = (c1.R + d, c1.G + d, c1.B + d); p[1] = (c1.R - d, c1.G - d, c1.B - d);
        p[2] = (c2.R + d, c2.G + d, c2.B + d); p[3] = (c2.R - d, c2.G - d, c2.B - d);
        Paint(p, pixelIndex, outBlock);
    }

    private static void DecodePlanar(ulong v, Span<Rgba32> outBlock)
    {
        static int E6(int x) => x << 2 | x >> 4;
        static int E7(int x) => x << 1 | x >> 6;
        // The skipped bits 63, 55, 47 to 45 and 42 steer the range tests. Bits 31 to 0 hold colour
        // here, so there are no pixel indices.
        int ro = E6(Bits(v, 62, 57)), go = E7(Bits(v, 56, 56) << 6 | Bits(v, 54, 49)), bo = E6(Bits(v, 48, 48) << 5 | Bits(v, 44, 43) << 3 | Bits(v, 41, 39));
        int rh = E6(Bits(v, 38, 34) << 1 | Bits(v, 32, 32)), gh = E7(Bits(v, 31, 25)), bh = E6(Bits(v, 24, 19));
        int rv = E6(Bits(v, 18, 13)), gv = E7(Bits(v, 12, 6)), bv = E6(Bits(v, 5, 0));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                // Blends from o at the block's origin towards h at x = 4 and vv at y = 4, both
                // just outside the block. With o = 20, h = 100, x = 3, y = 0 the result is (240 +
                // 80 + 2) >> 2 = 80.
                byte C(int o, int h, int vv) => Clamp255((x * (h - o) + y * (vv - o) + 4 * o + 2) >> 2);
                outBlock[y * 4 + x] = new Rgba32(C(ro, rh, rv), C(go, gh, gv), C(bo, bh, bv), outBlock[y * 4 + x].A);
            }
    }
}
