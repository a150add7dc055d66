/*
 * Compresses an image block by block: Encode copies 4x4 pixels into a scratch block, and
 * EncodeColor and EncodeAlpha each write 8 bytes of endpoints and indices, alpha first when both
 * are present. Each builds the palette that BlockDecoder derives from the same endpoints, then
 * stores the nearest entry per pixel. Endpoint order selects the decoder's palette mode, so the
 * larger endpoint has to come first.
 */
namespace Talvane.Engine;

/// <summary>
/// A fast CPU block compressor (bounding-box endpoints, nearest palette entry): DXT1 for opaque pixels, DXT5 when
/// alpha matters. Quality is that of a run-time "normal quality" compressor, not an offline one.
/// </summary>
public static class BlockEncoder
{
    /// <summary>Compresses RGBA pixels (rows bottom-up, sizes multiples of 4) into DXT1 or DXT5 blocks.</summary>
    public static byte[] Encode(Rgba32[] pixels, int width, int height, bool withAlpha)
    {
        if (width % 4 != 0 || height % 4 != 0) throw new ArgumentException("block compression needs sizes that are multiples of 4");
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        int bw = width / 4, bh = height / 4, size = withAlpha ? 16 : 8;
        var result = new byte[bw * bh * size];
        var block = new Rgba32[16];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++) block[y * 4 + x] = pixels[(by * 4 + y) * width + bx * 4 + x];
                var dst = result.AsSpan((by * bw + bx) * size, size);
                if (withAlpha) { EncodeAlpha(block, dst[..8]); EncodeColor(block, dst[8..]); }
                else EncodeColor(block, dst);
            }
        return result;
    }

    /// <summary>
    /// Rounds to the nearest step: 128 in red gives (3968 + 127) / 255 = 16. Inputs must be 0 to
    /// 255, or a channel spills into its neighbour.
    /// </summary>
    private static int To565(int r, int g, int b) => (r * 31 + 127) / 255 << 11 | (g * 63 + 127) / 255 << 5 | (b * 31 + 127) / 255;

    /// <summary>
    /// Same widening as the decoder's, so errors are measured against the colours that will be
    /// shown.
    /// </summary>
    private static (int R, int G, int B) From565(int c)
    {
        int r = (c >> 11) & 31, g = (c >> 5) & 63, b = c & 31;
        return (r << 3 | r >> 2, g << 2 | g >> 4, b << 3 | b >> 2);
    }

    private static void EncodeColor(Rgba32[] block, Span<byte> dst)
    {
        int minR = 255, minG = 255, minB = 255, maxR = 0, maxG = 0, maxB = 0;
        foreach (var p in block)
        {
            minR = Math.Min(minR, p.R); minG = Math.Min(minG, p.G); minB = Math.Min(minB, p.B);
            maxR = Math.Max(maxR, p.R); maxG = Math.Max(maxG, p.G); maxB = Math.Max(maxB, p.B);
        }
        // pick the box diagonal the colours run along: flip a channel that falls while the widest one rises
        int rangeR = maxR - minR, rangeG = maxG - minG, rangeB = maxB - minB;
        // The widest channel is the reference; ties go to red, then green.
        int axis = rangeR >= rangeG && rangeR >= rangeB ? 0 : rangeG >= rangeB ? 1 : 2;
        double mr = 0, mg = 0, mb = 0;
        foreach (var p in block) { mr += p.R; mg += p.G; mb += p.B; }
        mr /= 16; mg /= 16; mb /= 16;
        double covR = 0, covG = 0, covB = 0;
        foreach (var p in block)
        {
            // Only the sign of these sums is used, so they are not divided by the pixel count.
            double reference = axis == 0 ? p.R - mr : axis == 1 ? p.G - mg : p.B - mb;
            covR += reference * (p.R - mr); covG += reference * (p.G - mg); covB += reference * (p.B - mb);
        }
        int hiR = maxR, loR = minR, hiG = maxG, loG = minG, hiB = maxB, loB = minB;
        // The reference channel never flips, as its sum is made of squares. If red rises while
        // blue falls, covB is negative and the endpoints pair high red with low blue.
        if (covR < 0) (hiR, loR) = (loR, hiR);
        if (covG < 0) (hiG, loG) = (loG, hiG);
        if (covB < 0) (hiB, loB) = (loB, hiB);
        int c0 = To565(hiR, hiG, hiB), c1 = To565(loR, loG, loB);
        // c0 > c1 selects four opaque colours in DXT1. The swap must come before the palette is
        // built, or the indices would point at the wrong ends.
        if (c0 < c1) (c0, c1) = (c1, c0);
        uint indices = 0;
        // Equal endpoints put DXT1 in its three-colour mode, where index 3 is transparent; leaving
        // the indices at 0 gives c0 for all pixels. Differing pixels can land here too, once
        // rounded to 565.
        if (c0 != c1)
        {
            var a = From565(c0); var b = From565(c1);
            Span<(int R, int G, int B)> pal = stackalloc (int, int, int)[4];
            pal[0] = a; pal[1] = b;
            // The + 1 matches the decoder's rounding of thirds.
            pal[2] = ((2 * a.R + b.R + 1) / 3, (2 * a.G + b.G + 1) / 3, (2 * a.B + b.B + 1) / 3);
            pal[3] = ((a.R + 2 * b.R + 1) / 3, (a.G + 2 * b.G + 1) / 3, (a.B + 2 * b.B + 1) / 3);
            for (int i = 0; i < 16; i++)
            {
                int best = 0, bestD = int.MaxValue;
                for (int k = 0; k < 4; k++)
                {
                    int dr = block[i].R - pal[k].R, dg = block[i].G - pal[k].G, db = block[i].B - pal[k].B;
                    int d = dr * dr + dg * dg + db * db;
                    // On a tie the lower index stays.
                    if (d < bestD) { bestD = d; best = k; }
                }
                indices |= (uint)best << (2 * i);
            }
        }
        // Low byte first, as the decoder reads it: 0xF800 is stored as 00 F8.
        dst[0] = (byte)c0; dst[1] = (byte)(c0 >> 8); dst[2] = (byte)c1; dst[3] = (byte)(c1 >> 8);
        dst[4] = (byte)indices; dst[5] = (byte)(indices >> 8); dst[6] = (byte)(indices >> 16); dst[7] = (byte)(indices >> 24);
    }

    private static void EncodeAlpha(Rgba32[] block, Span<byte> dst)
    {
        int min = 255, max = 0;
        foreach (var p in block) { min = Math.Min(min, p.A); max = Math.Max(max, p.A); }
        Span<int> pal = stackalloc int[8];
        // Maximum first selects the mode with six steps in between: 200 and 60 give (1200 + 60) /
        // 7 = 180 as the first step.
        pal[0] = max; pal[1] = min;
        for (int i = 1; i < 7; i++) pal[i + 1] = ((7 - i) * max + i * min) / 7;
        ulong bits = 0;
        // A flat block keeps index 0, which is its exact alpha.
        if (max != min)
            for (int i = 0; i < 16; i++)
            {
                int best = 0, bestD = int.MaxValue;
                for (int k = 0; k < 8; k++)
                {
                    int d = Math.Abs(block[i].A - pal[k]);
                    if (d < bestD) { bestD = d; best = k; }
                }
                // Three bits per pixel with pixel 0 lowest fill 48 bits, the six bytes written
                // below.
                bits |= (ulong)best << (3 * i);
            }
        dst[0] = (byte)max; dst[1] = (byte)min;
        for (int i = 0; i < 6; i++) dst[2 + i] = (byte)(bits >> (8 * i));
    }
}
