/*
 * Converts 4x4 pixel tiles to and from 8-byte colour blocks and 8-byte alpha blocks, holding a
 * block as one 64-bit integer whose fields are cut out by shifts. On decode, the colour path finds
 * the mode from a flag bit and from whether a base plus its offset leaves the 5-bit range, then
 * hands over to the decoder for that mode. On encode, a single-colour tile first tries an exact
 * match; otherwise candidates from the modes compete on squared error, and the lowest is written.
 * Encoder and decoder share the tables, the bit-expansion helpers and the paint builders, so a
 * change to a bit position or table must be made on both sides. There is no mutable static state,
 * and calls need no particular order.
 */
using System.Buffers.Binary;

namespace Talvane.Engine.Compression;

/// <summary>
/// ETC2 RGB blocks (8 bytes, big-endian bit order) and EAC alpha blocks (8 bytes).
/// Block pixels are addressed as <c>x * 4 + y</c> in the index fields; the 4x4 pixel buffers passed in and out
/// are row-major RGBA (64 bytes, <c>(y * 4 + x) * 4</c>).
/// </summary>
internal static class Etc2Codec
{
    /// <summary>
    /// Each row holds a small and a large magnitude, and Modifier adds the sign. The row number is
    /// the 3-bit table field of a half block.
    /// </summary>
    private static readonly int[][] Modifiers =
    [
        [2, 8], [5, 17], [9, 29], [13, 42], [18, 60], [24, 80], [33, 106], [47, 183],
    ];

    /// <summary>
    /// Indexed by the 3-bit distance field of the T and H modes. H stores just the upper two bits
    /// of that index and gets the lowest from the order of its colours.
    /// </summary>
    private static readonly int[] Distances = [3, 6, 11, 16, 23, 32, 41, 64];

    /// <summary>
    /// Row is the 4-bit table field, column the 3-bit pixel index. In every row column 3 is the
    /// lowest value and column 7 the highest, and EncodeAlpha relies on this to get a row's span
    /// without scanning it.
    /// </summary>
    internal static readonly int[][] AlphaModifiers =
    [
        [-3, -6, -9, -15, 2, 5, 8, 14], [-3, -7, -10, -13, 2, 6, 9, 12],
        [-2, -5, -8, -13, 1, 4, 7, 12], [-2, -4, -6, -13, 1, 3, 5, 12],
        [-3, -6, -8, -12, 2, 5, 7, 11], [-3, -7, -9, -11, 2, 6, 8, 10],
        [-4, -7, -8, -11, 3, 6, 7, 10], [-3, -5, -8, -11, 2, 4, 7, 10],
        [-2, -6, -8, -10, 1, 5, 7, 9], [-2, -5, -8, -10, 1, 4, 7, 9],
        [-2, -4, -8, -10, 1, 3, 7, 9], [-2, -5, -7, -10, 1, 4, 6, 9],
        [-3, -4, -7, -10, 2, 3, 6, 9], [-1, -2, -3, -10, 0, 1, 2, 9],
        [-4, -6, -8, -9, 3, 5, 7, 8], [-3, -5, -7, -9, 2, 4, 6, 8],
    ];

    /// <summary>
    /// Multiplying by 17 copies the four bits into both halves of the byte, so 10 becomes 170 and
    /// 15 becomes 255.
    /// </summary>
    private static int Ext4(int v) => v * 17;
    /// <summary>
    /// Refills the low bits from the top ones so that the range ends map to 0 and 255: 16 becomes
    /// 128 | 4 = 132, and 31 becomes 255. Ext6 and Ext7 work the same way.
    /// </summary>
    private static int Ext5(int v) => (v << 3) | (v >> 2);
    private static int Ext6(int v) => (v << 2) | (v >> 4);
    private static int Ext7(int v) => (v << 1) | (v >> 6);
    private static int Clamp255(int v) => v < 0 ? 0 : v > 255 ? 255 : v;
    /// <summary>
    /// Reads a 3-bit two's complement offset: 0 to 3 stay as they are, 4 to 7 become -4 to -1, so 5
    /// gives -3.
    /// </summary>
    private static int Signed3(int v) => v >= 4 ? v - 8 : v;

    // Modifier for a pixel index value in the individual and differential modes.
    private static int Modifier(int table, int index) => index switch
    {
        0 => Modifiers[table][0],
        1 => Modifiers[table][1],
        2 => -Modifiers[table][0],
        _ => -Modifiers[table][1],
    };

    // ---------------------------------------------------------------- decoding

    /// <summary>Decodes one 8-byte ETC2 RGB block into the RGB channels of a 4x4 pixel buffer (alpha untouched).</summary>
    public static void DecodeRgb(ReadOnlySpan<byte> block, Span<byte> px)
    {
        // The read throws if the block is shorter than 8 bytes. Byte 0 lands in bits 56 to 63,
        // which is the numbering the shifts here use.
        ulong v = BinaryPrimitives.ReadUInt64BigEndian(block);
        bool diff = ((v >> 33) & 1) != 0;
        bool flip = ((v >> 32) & 1) != 0;
        Span<int> c1 = stackalloc int[3];
        Span<int> c2 = stackalloc int[3];
        // With the flag clear, both colours are stored in full as 4 bits per channel, so there is
        // no offset that could overflow and no further mode to detect.
        if (!diff)
        {
            c1[0] = Ext4((int)(v >> 60) & 15); c2[0] = Ext4((int)(v >> 56) & 15);
            c1[1] = Ext4((int)(v >> 52) & 15); c2[1] = Ext4((int)(v >> 48) & 15);
            c1[2] = Ext4((int)(v >> 44) & 15); c2[2] = Ext4((int)(v >> 40) & 15);
            DecodeSubblocks(v, flip, c1, c2, px);
            return;
        }
        int r = (int)(v >> 59) & 31, dr = Signed3((int)(v >> 56) & 7);
        int g = (int)(v >> 51) & 31, dg = Signed3((int)(v >> 48) & 7);
        int b = (int)(v >> 43) & 31, db = Signed3((int)(v >> 40) & 7);
        // An impossible sum is the mode marker: red 30 with offset 3 gives 33, so the block is T.
        // The tests must run in the order red, green, blue, because an H block may hold any blue
        // bits and a T block any green or blue bits. The encoders therefore keep the earlier
        // channels in range when they mark a later one.
        if (r + dr < 0 || r + dr > 31) { DecodeT(v, px); return; }
        if (g + dg < 0 || g + dg > 31) { DecodeH(v, px); return; }
        if (b + db < 0 || b + db > 31) { DecodePlanar(v, px); return; }
        c1[0] = Ext5(r); c1[1] = Ext5(g); c1[2] = Ext5(b);
        c2[0] = Ext5(r + dr); c2[1] = Ext5(g + dg); c2[2] = Ext5(b + db);
        DecodeSubblocks(v, flip, c1, c2, px);
    }

    /// <summary>
    /// The two bits of an index lie in separate 16-bit planes, the high bit at 16 + p and the low
    /// bit at p. For p = 5 these are bits 21 and 5.
    /// </summary>
    private static int PixelIndex(ulong v, int p) => (int)((((v >> (16 + p)) & 1) << 1) | ((v >> p) & 1));

    private static void DecodeSubblocks(ulong v, bool flip, ReadOnlySpan<int> c1, ReadOnlySpan<int> c2, Span<byte> px)
    {
        int t1 = (int)(v >> 37) & 7, t2 = (int)(v >> 34) & 7;
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                // With flip set the halves are top and bottom, otherwise left and right.
                // InSubblock and the loop bounds in SubblockError use the same split and must
                // agree with it.
                bool second = flip ? y >= 2 : x >= 2;
                var c = second ? c2 : c1;
                int m = Modifier(second ? t2 : t1, PixelIndex(v, x * 4 + y));
                int o = (y * 4 + x) * 4;
                // One modifier is added to all three channels, so within a half the pixels differ
                // in brightness alone, except where clamping cuts a channel off.
                px[o] = (byte)Clamp255(c[0] + m);
                px[o + 1] = (byte)Clamp255(c[1] + m);
                px[o + 2] = (byte)Clamp255(c[2] + m);
            }
    }

    /// <summary>
    /// Expects four RGB triples already within 0 to 255, since the byte casts here would wrap
    /// instead of clamping. TPaints and HPaints deliver them so.
    /// </summary>
    private static void Paint(ulong v, ReadOnlySpan<int> paints, Span<byte> px)
    {
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                int i = PixelIndex(v, x * 4 + y);
                int o = (y * 4 + x) * 4;
                px[o] = (byte)paints[i * 3]; px[o + 1] = (byte)paints[i * 3 + 1]; px[o + 2] = (byte)paints[i * 3 + 2];
            }
    }

    private static void DecodeT(ulong v, Span<byte> px)
    {
        // The four red bits are split around bit 58, which together with bits 61 to 63 is left out
        // because the encoder spends those bits on forcing the red overflow.
        int r1 = (int)(((v >> 59) & 3) << 2 | ((v >> 56) & 3));
        int g1 = (int)(v >> 52) & 15, b1 = (int)(v >> 48) & 15;
        int r2 = (int)(v >> 44) & 15, g2 = (int)(v >> 40) & 15, b2 = (int)(v >> 36) & 15;
        // Bit 33 sits between the two parts of the distance index and is the mode flag, so it is
        // skipped.
        int d = Distances[(int)(((v >> 34) & 3) << 1 | ((v >> 32) & 1))];
        Span<int> p = stackalloc int[12];
        TPaints(Ext4(r1), Ext4(g1), Ext4(b1), Ext4(r2), Ext4(g2), Ext4(b2), d, p);
        Paint(v, p, px);
    }

    /// <summary>
    /// Index 0 is the first colour alone; indices 1 to 3 are the second colour raised by d,
    /// unchanged, and lowered by d. The encoder builds its trial paints here too, so its error
    /// matches what the decoder will show.
    /// </summary>
    private static void TPaints(int r1, int g1, int b1, int r2, int g2, int b2, int d, Span<int> p)
    {
        p[0] = r1; p[1] = g1; p[2] = b1;
        p[3] = Clamp255(r2 + d); p[4] = Clamp255(g2 + d); p[5] = Clamp255(b2 + d);
        p[6] = r2; p[7] = g2; p[8] = b2;
        p[9] = Clamp255(r2 - d); p[10] = Clamp255(g2 - d); p[11] = Clamp255(b2 - d);
    }

    private static void DecodeH(ulong v, Span<byte> px)
    {
        int r1 = (int)(v >> 59) & 15;
        int g1 = (int)(((v >> 56) & 7) << 1 | ((v >> 52) & 1));
        int b1 = (int)(((v >> 51) & 1) << 3 | ((v >> 47) & 7));
        int r2 = (int)(v >> 43) & 15, g2 = (int)(v >> 39) & 15, b2 = (int)(v >> 35) & 15;
        // The lowest distance bit has no stored bit: it is 1 when the first colour, packed as a
        // 12-bit number, is at least the second. Equal colours therefore give 1, and EncodeTH has
        // to order its colours to suit.
        int order = ((r1 << 8) | (g1 << 4) | b1) >= ((r2 << 8) | (g2 << 4) | b2) ? 1 : 0;
        int d = Distances[(int)(((v >> 34) & 1) << 2 | ((v >> 32) & 1) << 1) | order];
        Span<int> p = stackalloc int[12];
        HPaints(Ext4(r1), Ext4(g1), Ext4(b1), Ext4(r2), Ext4(g2), Ext4(b2), d, p);
        Paint(v, p, px);
    }

    /// <summary>
    /// Indices 0 and 1 are the first colour plus and minus d, indices 2 and 3 the second colour
    /// plus and minus d. Neither plain colour can be picked.
    /// </summary>
    private static void HPaints(int r1, int g1, int b1, int r2, int g2, int b2, int d, Span<int> p)
    {
        p[0] = Clamp255(r1 + d); p[1] = Clamp255(g1 + d); p[2] = Clamp255(b1 + d);
        p[3] = Clamp255(r1 - d); p[4] = Clamp255(g1 - d); p[5] = Clamp255(b1 - d);
        p[6] = Clamp255(r2 + d); p[7] = Clamp255(g2 + d); p[8] = Clamp255(b2 + d);
        p[9] = Clamp255(r2 - d); p[10] = Clamp255(g2 - d); p[11] = Clamp255(b2 - d);
    }

    private static void DecodePlanar(ulong v, Span<byte> px)
    {
        // Three colours are unpacked, with 6 bits for red and blue and 7 for green. Bits 63, 55,
        // 45 to 47 and 42 are skipped, as they exist to steer the overflow tests in DecodeRgb.
        int ro = (int)(v >> 57) & 63;
        int go = (int)(((v >> 56) & 1) << 6 | ((v >> 49) & 63));
        int bo = (int)(((v >> 48) & 1) << 5 | ((v >> 43) & 3) << 3 | ((v >> 39) & 7));
        int rh = (int)(((v >> 34) & 31) << 1 | ((v >> 32) & 1));
        int gh = (int)(v >> 25) & 127, bh = (int)(v >> 19) & 63;
        int rv = (int)(v >> 13) & 63, gv = (int)(v >> 6) & 127, bv = (int)v & 63;
        PlanarPixels(Ext6(ro), Ext7(go), Ext6(bo), Ext6(rh), Ext7(gh), Ext6(bh), Ext6(rv), Ext7(gv), Ext6(bv), px);
    }

    /// <summary>
    /// The h and v colours belong to positions x = 4 and y = 4, one step outside the tile, hence
    /// the division by 4, with 2 added for rounding. With red 0 at the origin and 255 at h, x = 3
    /// and y = 0 gives (765 + 2) &gt;&gt; 2 = 191. Sums beyond the corners can leave the byte
    /// range, so the clamp is needed.
    /// </summary>
    private static void PlanarPixels(int ro, int go, int bo, int rh, int gh, int bh, int rv, int gv, int bv, Span<byte> px)
    {
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                px[o] = (byte)Clamp255((x * (rh - ro) + y * (rv - ro) + 4 * ro + 2) >> 2);
                px[o + 1] = (byte)Clamp255((x * (gh - go) + y * (gv - go) + 4 * go + 2) >> 2);
                px[o + 2] = (byte)Clamp255((x * (bh - bo) + y * (bv - bo) + 4 * bo + 2) >> 2);
            }
    }

    /// <summary>Decodes one 8-byte EAC alpha block into the alpha channel of a 4x4 pixel buffer.</summary>
    public static void DecodeAlpha(ReadOnlySpan<byte> block, Span<byte> px)
    {
        ulong v = BinaryPrimitives.ReadUInt64BigEndian(block);
        int baseValue = (int)(v >> 56), mult = (int)(v >> 52) & 15, table = (int)(v >> 48) & 15;
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                // Pixel 0 has its three bits at 45 to 47 and pixel 15 at 0 to 2. EncodeAlpha
                // writes them with the same shift.
                int idx = (int)(v >> (45 - 3 * (x * 4 + y))) & 7;
                px[(y * 4 + x) * 4 + 3] = (byte)Clamp255(baseValue + AlphaModifiers[table][idx] * mult);
            }
    }

    // ---------------------------------------------------------------- encoding

    /// <summary>Encodes the RGB of a 4x4 pixel buffer into an 8-byte ETC2 block, choosing the mode with the least error.</summary>
    public static void EncodeRgb(ReadOnlySpan<byte> px, Span<byte> block)
    {
        Span<int> rgb = stackalloc int[48];
        bool flat = true;
        for (int i = 0; i < 16; i++)
        {
            rgb[i * 3] = px[i * 4]; rgb[i * 3 + 1] = px[i * 4 + 1]; rgb[i * 3 + 2] = px[i * 4 + 2];
            if (rgb[i * 3] != rgb[0] || rgb[i * 3 + 1] != rgb[1] || rgb[i * 3 + 2] != rgb[2]) flat = false;
        }

        ulong best = 0; long bestErr = long.MaxValue;
        // The pixels come in as a parameter because a local function can't capture a span. The
        // strict comparison lets the earlier candidate win a tie.
        void Consider(ulong candidate, ReadOnlySpan<int> pixels)
        {
            long e = BlockError(candidate, pixels);
            if (e < bestErr) { bestErr = e; best = candidate; }
        }

        if (flat && TryFlatExact(rgb[0], rgb[1], rgb[2], out ulong exact)) best = exact;
        else
        {
            Consider(EncodeSubblockModes(rgb, false), rgb);
            Consider(EncodeSubblockModes(rgb, true), rgb);
            Consider(EncodePlanar(rgb), rgb);
            // The two-colour search is skipped once a candidate is already exact. It replaces best
            // only with a smaller error.
            if (bestErr > 0) EncodeTH(rgb, ref best, ref bestErr);
        }
        BinaryPrimitives.WriteUInt64BigEndian(block, best);
    }

    /// <summary>
    /// Runs the real decoder on the candidate, so the error includes the mode the bits are actually
    /// read as. A badly marked block thus shows up as a large error here.
    /// </summary>
    private static long BlockError(ulong v, ReadOnlySpan<int> rgb)
    {
        Span<byte> dec = stackalloc byte[64];
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, v);
        DecodeRgb(bytes, dec);
        long e = 0;
        for (int i = 0; i < 16; i++)
            for (int c = 0; c < 3; c++)
            {
                int d = dec[i * 4 + c] - rgb[i * 3 + c];
                e += d * d;
            }
        return e;
    }

    // A flat colour reached exactly by a base colour plus one modifier in the differential mode, when one exists.
    private static bool TryFlatExact(int r, int g, int b, out ulong block)
    {
        Span<int> target = [r, g, b];
        Span<int> q = stackalloc int[3];
        for (int t = 0; t < 8; t++)
            for (int idx = 0; idx < 4; idx++)
            {
                // All three channels must reach their target with the same modifier. Grey 10
                // matches at once with table 0 and index 0: base 1 expands to 8, and 8 + 2 = 10.
                int m = Modifier(t, idx);
                bool ok = true;
                for (int c = 0; c < 3 && ok; c++)
                {
                    q[c] = -1;
                    for (int k = 0; k < 32; k++)
                        if (Clamp255(Ext5(k) + m) == target[c]) { q[c] = k; break; }
                    ok = q[c] >= 0;
                }
                if (!ok) continue;
                // The offsets stay zero, so no channel can overflow and the block reads as
                // differential. Both halves use the same table, so the flip bit makes no
                // difference.
                ulong v = (ulong)q[0] << 59 | (ulong)q[1] << 51 | (ulong)q[2] << 43
                        | (ulong)t << 37 | (ulong)t << 34 | 1UL << 33;
                // Each pixel has the same index, so a whole plane is filled at once: the high
                // plane for bit 1 of the index, the low plane for bit 0.
                if ((idx & 2) != 0) v |= 0xFFFFUL << 16;
                if ((idx & 1) != 0) v |= 0xFFFFUL;
                block = v;
                return true;
            }
        block = 0;
        return false;
    }

    // Pixel indices (2 bits each, indexed x * 4 + y) into their two 16-bit planes.
    private static ulong PackIndices(ReadOnlySpan<int> indices)
    {
        ulong v = 0;
        for (int p = 0; p < 16; p++)
        {
            v |= (ulong)((indices[p] >> 1) & 1) << (16 + p);
            v |= (ulong)(indices[p] & 1) << p;
        }
        return v;
    }

    private static bool InSubblock(bool flip, int second, int x, int y) => (flip ? y >= 2 : x >= 2) == (second == 1);

    // Best base (at the given precision), table and error for one half of the block.
    private static void FitSubblock(ReadOnlySpan<int> rgb, bool flip, int second, int bits, out int qr, out int qg, out int qb, out int table, out long err)
    {
        int max = (1 << bits) - 1;
        Span<int> sum = stackalloc int[3];
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (InSubblock(flip, second, x, y))
                    for (int c = 0; c < 3; c++) sum[c] += rgb[(y * 4 + x) * 3 + c];
        Span<int> lo = stackalloc int[3];
        // Rounds the mean of the eight pixels down to a level, capped at max - 1 so that the level
        // above it also exists. At 5 bits a mean of 100 gives 800 * 31 / 2040 = 12, and the loop
        // tries 12 and 13, which expand to 99 and 107.
        for (int c = 0; c < 3; c++) lo[c] = Math.Min(max - 1, sum[c] * max / (8 * 255));
        qr = qg = qb = 0; table = 0; err = long.MaxValue;
        // The three bits of combo choose the lower or upper level for red, green and blue,
        // covering all eight roundings.
        for (int combo = 0; combo < 8; combo++)
        {
            int cr = lo[0] + (combo & 1), cg = lo[1] + ((combo >> 1) & 1), cb = lo[2] + ((combo >> 2) & 1);
            int er = bits == 4 ? Ext4(cr) : Ext5(cr), eg = bits == 4 ? Ext4(cg) : Ext5(cg), eb = bits == 4 ? Ext4(cb) : Ext5(cb);
            for (int t = 0; t < 8; t++)
            {
                // The best error so far is the limit. A run that is cut short returns at least
                // that limit, so its partial total can't pass the test below.
                long e = SubblockError(rgb, flip, second, er, eg, eb, t, null, err);
                if (e < err) { err = e; qr = cr; qg = cg; qb = cb; table = t; }
            }
        }
    }

    // Error of one half with the given base colour and table; stops early once past `limit`.
    private static long SubblockError(ReadOnlySpan<int> rgb, bool flip, int second, int r, int g, int b, int t, Span<int> indices, long limit = long.MaxValue)
    {
        long total = 0;
        int x0 = flip ? 0 : second * 2, x1 = flip ? 4 : x0 + 2;
        int y0 = flip ? second * 2 : 0, y1 = flip ? y0 + 2 : 4;
        int a = Modifiers[t][0], bigger = Modifiers[t][1];
        // The order must match Modifier, because the position in this list is stored as the pixel
        // index.
        Span<int> mods = [a, bigger, -a, -bigger];
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                int o = (y * 4 + x) * 3;
                int pr = rgb[o], pg = rgb[o + 1], pb = rgb[o + 2];
                int bestE = int.MaxValue, bestI = 0;
                for (int i = 0; i < 4; i++)
                {
                    int m = mods[i];
                    int dr = Clamp255(r + m) - pr, dg = Clamp255(g + m) - pg, db = Clamp255(b + m) - pb;
                    int e = dr * dr + dg * dg + db * db;
                    if (e < bestE) { bestE = e; bestI = i; }
                }
                total += bestE;
                // Stopping early is allowed only when no indices are wanted; otherwise the
                // remaining pixels would keep unset indices. A null argument arrives here as an
                // empty span.
                if (!indices.IsEmpty) indices[x * 4 + y] = bestI;
                else if (total >= limit) return total;
            }
        return total;
    }

    private static ulong EncodeSubblockModes(ReadOnlySpan<int> rgb, bool flip)
    {
        // Individual mode: two independent 4-bit colours.
        FitSubblock(rgb, flip, 0, 4, out int ar, out int ag, out int ab, out int at, out long ae);
        FitSubblock(rgb, flip, 1, 4, out int br, out int bg, out int bb, out int bt, out long be);
        long individualErr = ae + be;
        // Bit 33 stays clear, which selects the individual mode on decode.
        ulong individual = (ulong)ar << 60 | (ulong)br << 56 | (ulong)ag << 52 | (ulong)bg << 48 | (ulong)ab << 44 | (ulong)bb << 40
            | (ulong)at << 37 | (ulong)bt << 34 | (flip ? 1UL << 32 : 0);
        individual |= SubblockIndices(rgb, flip, Ext4(ar), Ext4(ag), Ext4(ab), at, Ext4(br), Ext4(bg), Ext4(bb), bt);

        // Differential mode: 5-bit colour and a 3-bit signed offset per channel.
        FitSubblock(rgb, flip, 0, 5, out int cr, out int cg, out int cb, out int ct, out long ce);
        FitSubblock(rgb, flip, 1, 5, out int dr, out int dg, out int db, out int dt, out long de);
        long diffErr = long.MaxValue; ulong diff = 0;
        // When the second colour is out of the offset's reach, pull it in and refit its table.
        for (int pass = 0; pass < 2; pass++)
        {
            int r1 = cr, g1 = cg, b1 = cb, r2 = dr, g2 = dg, b2 = db, t1 = ct, t2 = dt;
            if (pass == 0)
            {
                // Keeps the first colour and moves the second into the offset range of -4 to 3.
                // With 10 and 20, the second becomes 13. The result lies between the two 5-bit
                // values, so it stays within 0 to 31 and can't trigger a T, H or planar reading.
                r2 = Math.Clamp(r2, r1 - 4, r1 + 3); g2 = Math.Clamp(g2, g1 - 4, g1 + 3); b2 = Math.Clamp(b2, b1 - 4, b1 + 3);
            }
            else
            {
                // The reverse: keeps the second colour and moves the first, so 10 and 20 become 17
                // and 20. When both are already in reach, the passes are equal and the second is
                // dropped as no better.
                r1 = Math.Clamp(r1, r2 - 3, r2 + 4); g1 = Math.Clamp(g1, g2 - 3, g2 + 4); b1 = Math.Clamp(b1, b2 - 3, b2 + 4);
            }
            long e1 = long.MaxValue, e2 = long.MaxValue;
            // Tables are chosen again for both halves, since the best table for the fitted colour
            // need not suit the moved one.
            for (int t = 0; t < 8; t++)
            {
                long e = SubblockError(rgb, flip, 0, Ext5(r1), Ext5(g1), Ext5(b1), t, null, e1);
                if (e < e1) { e1 = e; t1 = t; }
                e = SubblockError(rgb, flip, 1, Ext5(r2), Ext5(g2), Ext5(b2), t, null, e2);
                if (e < e2) { e2 = e; t2 = t; }
            }
            if (e1 + e2 >= diffErr) continue;
            diffErr = e1 + e2;
            // Masking with 7 stores a negative offset in two's complement, so -3 becomes 5, which
            // Signed3 turns back.
            diff = (ulong)r1 << 59 | (ulong)((r2 - r1) & 7) << 56 | (ulong)g1 << 51 | (ulong)((g2 - g1) & 7) << 48
                 | (ulong)b1 << 43 | (ulong)((b2 - b1) & 7) << 40 | (ulong)t1 << 37 | (ulong)t2 << 34 | 1UL << 33 | (flip ? 1UL << 32 : 0);
            diff |= SubblockIndices(rgb, flip, Ext5(r1), Ext5(g1), Ext5(b1), t1, Ext5(r2), Ext5(g2), Ext5(b2), t2);
        }
        _ = ce; _ = de;
        return diffErr <= individualErr ? diff : individual;
    }

    private static ulong SubblockIndices(ReadOnlySpan<int> rgb, bool flip, int r1, int g1, int b1, int t1, int r2, int g2, int b2, int t2)
    {
        Span<int> indices = stackalloc int[16];
        // The two calls fill separate halves of the same array, and the returned errors are not
        // needed.
        SubblockError(rgb, flip, 0, r1, g1, b1, t1, indices);
        SubblockError(rgb, flip, 1, r2, g2, b2, t2, indices);
        return PackIndices(indices);
    }

    private static ulong EncodePlanar(ReadOnlySpan<int> rgb)
    {
        Span<int> o = stackalloc int[3];
        Span<int> h = stackalloc int[3];
        Span<int> vv = stackalloc int[3];
        for (int c = 0; c < 3; c++)
        {
            double mean = 0, sx = 0, sy = 0;
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    double val = rgb[(y * 4 + x) * 3 + c];
                    mean += val; sx += (x - 1.5) * val; sy += (y - 1.5) * val;
                }
            // Least-squares slopes: the squares of x - 1.5 over the 16 pixels add up to 20, and
            // likewise for y. A channel equal to 10 * x has mean 15 and gx = 200 / 20 = 10.
            mean /= 16; double gx = sx / 20, gy = sy / 20;
            // Moves from the tile's centre back to the pixel at x = 0, y = 0; adding four slopes
            // then gives the h and v corners. In the 10 * x example these are 0 and 40.
            double a = mean - 1.5 * gx - 1.5 * gy;
            int levels = c == 1 ? 127 : 63;
            o[c] = Quant(a, levels); h[c] = Quant(a + 4 * gx, levels); vv[c] = Quant(a + 4 * gy, levels);
        }
        int ro = o[0], go = o[1], bo = o[2];
        ulong v = (ulong)ro << 57 | (ulong)(go >> 6) << 56 | (ulong)(go & 63) << 49 | (ulong)(bo >> 5) << 48
                | (ulong)((bo >> 3) & 3) << 43 | (ulong)(bo & 7) << 39 | (ulong)(h[0] >> 1) << 34 | 1UL << 33 | (ulong)(h[0] & 1) << 32
                | (ulong)h[1] << 25 | (ulong)h[2] << 19 | (ulong)vv[0] << 13 | (ulong)vv[1] << 6 | (uint)vv[2];
        // Red and green must not overflow; blue must, which is what marks the mode.
        if (((v >> 58) & 1) != 0) v |= 1UL << 63;
        // Bit 50 is the sign of the green offset and bit 55 the top bit of the green base. Copying
        // the sign there makes the base at least 16 for a negative offset and at most 15
        // otherwise, so the sum stays in range. Red works the same way with bits 58 and 63.
        if (((v >> 50) & 1) != 0) v |= 1UL << 55;
        int bx = (int)(v >> 43) & 3, by = (int)(v >> 40) & 3;
        // The payload fixes the low two bits of base and offset. If they add up to 4 or more,
        // setting the upper base bits gives 28 + bx + by, at least 32. Otherwise the offset's sign
        // bit gives bx + by - 4, below zero.
        if (bx + by >= 4) v |= 7UL << 45; else v |= 1UL << 42;
        return v;
    }

    /// <summary>
    /// Clamping matters for the planar corners, which are extrapolated and may fall outside 0 to
    /// 255.
    /// </summary>
    private static int Quant(double value, int levels) => (int)Math.Clamp(Math.Round(value * levels / 255.0), 0, levels);

    // Two-colour modes: split the pixels into two clusters and try every distance.
    private static void EncodeTH(ReadOnlySpan<int> rgb, ref ulong best, ref long bestErr)
    {
        Span<int> assign = stackalloc int[16];
        Span<double> mean = stackalloc double[6];
        // The farthest pair of pixels seeds the two clusters. Starting at -1 lets a pair be
        // accepted even when all pixels are equal.
        int pa = 0, pb = 0; long far = -1;
        for (int i = 0; i < 16; i++)
            for (int j = i + 1; j < 16; j++)
            {
                long d = Dist2(rgb, i, j);
                if (d > far) { far = d; pa = i; pb = j; }
            }
        for (int c = 0; c < 3; c++) { mean[c] = rgb[pa * 3 + c]; mean[3 + c] = rgb[pb * 3 + c]; }
        Span<double> acc = stackalloc double[8];
        for (int iter = 0; iter < 4; iter++)
        {
            // Per cluster, acc holds three channel sums and then the pixel count.
            acc.Clear();
            for (int i = 0; i < 16; i++)
            {
                double d0 = 0, d1 = 0;
                for (int c = 0; c < 3; c++)
                {
                    double a = rgb[i * 3 + c] - mean[c], b = rgb[i * 3 + c] - mean[3 + c];
                    d0 += a * a; d1 += b * b;
                }
                assign[i] = d1 < d0 ? 1 : 0;
                for (int c = 0; c < 3; c++) acc[assign[i] * 4 + c] += rgb[i * 3 + c];
                acc[assign[i] * 4 + 3]++;
            }
            for (int k = 0; k < 2; k++)
                if (acc[k * 4 + 3] > 0)
                    for (int c = 0; c < 3; c++) mean[k * 3 + c] = acc[k * 4 + c] / acc[k * 4 + 3];
        }
        Span<int> q = stackalloc int[6];
        for (int i = 0; i < 6; i++) q[i] = Quant(mean[i], 15);
        Span<int> paints = stackalloc int[12];
        Span<int> indices = stackalloc int[16];
        // T mode, either cluster as the single colour.
        for (int swap = 0; swap < 2; swap++)
        {
            int s = swap * 3, o = 3 - s;
            for (int di = 0; di < 8; di++)
            {
                TPaints(Ext4(q[s]), Ext4(q[s + 1]), Ext4(q[s + 2]), Ext4(q[o]), Ext4(q[o + 1]), Ext4(q[o + 2]), Distances[di], paints);
                long e = PaintError(rgb, paints, indices);
                if (e >= bestErr) continue;
                ulong v = (ulong)(q[s] >> 2) << 59 | (ulong)(q[s] & 3) << 56 | (ulong)q[s + 1] << 52 | (ulong)q[s + 2] << 48
                        | (ulong)q[o] << 44 | (ulong)q[o + 1] << 40 | (ulong)q[o + 2] << 36
                        | (ulong)(di >> 1) << 34 | 1UL << 33 | (ulong)(di & 1) << 32;
                int x = (int)(v >> 59) & 3, y = (int)(v >> 56) & 3;
                // Forces red out of range as EncodePlanar does with blue. With x = 2 and y = 3,
                // red reads as 30 + 3 = 33. Green and blue need no care, since DecodeRgb tests red
                // first.
                if (x + y >= 4) v |= 7UL << 61; else v |= 1UL << 58;
                best = v | PackIndicesByPixel(indices); bestErr = e;
            }
        }
        // H mode: the order of the two colours carries the lowest bit of the distance index.
        for (int di = 0; di < 8; di++)
        {
            int s = 0, o = 3;
            int v1 = (q[0] << 8) | (q[1] << 4) | q[2], v2 = (q[3] << 8) | (q[4] << 4) | q[5];
            bool wantFirstHigher = (di & 1) == 1;
            // Swaps the colours when their order would give the wrong low distance bit. This costs
            // nothing, as the indices are worked out afterwards.
            if ((v1 >= v2) != wantFirstHigher) { s = 3; o = 0; }
            int w1 = (q[s] << 8) | (q[s + 1] << 4) | q[s + 2], w2 = (q[o] << 8) | (q[o + 1] << 4) | q[o + 2];
            // Still wrong after the swap means the colours are equal, which decodes as an odd
            // index, so even distances can't be stored and are skipped.
            if ((w1 >= w2) != wantFirstHigher) continue;
            HPaints(Ext4(q[s]), Ext4(q[s + 1]), Ext4(q[s + 2]), Ext4(q[o]), Ext4(q[o + 1]), Ext4(q[o + 2]), Distances[di], paints);
            long e = PaintError(rgb, paints, indices);
            if (e >= bestErr) continue;
            int g1 = q[s + 1], b1 = q[s + 2];
            ulong v = (ulong)q[s] << 59 | (ulong)(g1 >> 1) << 56 | (ulong)(g1 & 1) << 52 | (ulong)(b1 >> 3) << 51 | (ulong)(b1 & 7) << 47
                    | (ulong)q[o] << 43 | (ulong)q[o + 1] << 39 | (ulong)q[o + 2] << 35
                    | (ulong)(di >> 2) << 34 | 1UL << 33 | (ulong)((di >> 1) & 1) << 32;
            // Red must stay in range or the block would be read as T, so its offset's sign is
            // copied into the top base bit.
            if (((g1 >> 1) & 4) != 0) v |= 1UL << 63;
            int x = (int)(v >> 51) & 3, y = (int)(v >> 48) & 3;
            // Green must then overflow, using the free bits 53 to 55 or bit 50.
            if (x + y >= 4) v |= 7UL << 53; else v |= 1UL << 50;
            best = v | PackIndicesByPixel(indices); bestErr = e;
        }
    }

    private static long Dist2(ReadOnlySpan<int> rgb, int i, int j)
    {
        long d = 0;
        for (int c = 0; c < 3; c++) { int t = rgb[i * 3 + c] - rgb[j * 3 + c]; d += t * t; }
        return d;
    }

    // indices here are per row-major pixel; converted to the block's x * 4 + y order.
    private static long PaintError(ReadOnlySpan<int> rgb, ReadOnlySpan<int> paints, Span<int> indices)
    {
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            long bestE = long.MaxValue; int bestK = 0;
            for (int k = 0; k < 4; k++)
            {
                int dr = paints[k * 3] - rgb[i * 3], dg = paints[k * 3 + 1] - rgb[i * 3 + 1], db = paints[k * 3 + 2] - rgb[i * 3 + 2];
                long e = dr * dr + dg * dg + db * db;
                if (e < bestE) { bestE = e; bestK = k; }
            }
            indices[i] = bestK; total += bestE;
        }
        return total;
    }

    private static ulong PackIndicesByPixel(ReadOnlySpan<int> rowMajor)
    {
        Span<int> blockOrder = stackalloc int[16];
        // Swaps rows and columns: the pixel at x = 1, y = 0 moves from slot 1 to slot 4.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) blockOrder[x * 4 + y] = rowMajor[y * 4 + x];
        return PackIndices(blockOrder);
    }

    /// <summary>Encodes the alpha of a 4x4 pixel buffer into an 8-byte EAC block.</summary>
    public static void EncodeAlpha(ReadOnlySpan<byte> px, Span<byte> block)
    {
        Span<int> a = stackalloc int[16]; // x * 4 + y order
        int min = 255, max = 0;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int alpha = px[(y * 4 + x) * 4 + 3];
                a[x * 4 + y] = alpha; min = Math.Min(min, alpha); max = Math.Max(max, alpha);
            }
        int bestBase = min, bestMult = 1, bestTable = 13; long bestErr = long.MaxValue;
        if (min == max) bestErr = 0; // table 13 has a zero modifier: every pixel exactly the base
        else
        {
            for (int t = 0; t < 16; t++)
            {
                var mods = AlphaModifiers[t];
                int tMin = mods[3], tMax = mods[7];
                double span = tMax - tMin;
                // Estimates the multiplier that stretches the table's span over the tile's range.
                // For 0 to 255 and table 0, with span 29, it is 9, so 8, 9 and 10 are tried. The
                // limit of 15 is what the 4-bit field can hold.
                int m0 = (int)Math.Round((max - min) / span);
                for (int mult = Math.Max(1, m0 - 1); mult <= Math.Min(15, m0 + 1); mult++)
                {
                    // Centres the table on the alpha range, correcting for its uneven ends. In the
                    // same example with multiplier 9 the base is 127.5 + 4.5 = 132, reaching from
                    // -3 to 258 before clamping.
                    int center = (int)Math.Round((min + max) / 2.0 - mult * (tMax + tMin) / 2.0);
                    for (int b = center - 2; b <= center + 2; b++)
                    {
                        if (b < 0 || b > 255) continue;
                        long e = 0;
                        // Leaves the loop once the candidate can no longer beat the best, so the
                        // comparison below rejects its partial sum.
                        for (int p = 0; p < 16 && e < bestErr; p++)
                        {
                            int bestP = int.MaxValue;
                            for (int i = 0; i < 8; i++)
                            {
                                int d = Clamp255(b + mods[i] * mult) - a[p];
                                bestP = Math.Min(bestP, d * d);
                            }
                            e += bestP;
                        }
                        if (e < bestErr) { bestErr = e; bestBase = b; bestMult = mult; bestTable = t; }
                    }
                }
            }
        }
        ulong v = (ulong)bestBase << 56 | (ulong)bestMult << 52 | (ulong)bestTable << 48;
        var tm = AlphaModifiers[bestTable];
        // The search kept errors but no indices, so they are found here for the winning
        // parameters, as well as for the single-value case that skipped the search.
        for (int p = 0; p < 16; p++)
        {
            int bestI = 0, bestD = int.MaxValue;
            for (int i = 0; i < 8; i++)
            {
                int d = Math.Abs(Clamp255(bestBase + tm[i] * bestMult) - a[p]);
                if (d < bestD) { bestD = d; bestI = i; }
            }
            v |= (ulong)bestI << (45 - 3 * p);
        }
        BinaryPrimitives.WriteUInt64BigEndian(block, v);
    }
}
