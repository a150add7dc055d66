using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Talvane.Engine.Compression;

/// <summary>
/// ASTC blocks of 4x4 texels, LDR profile. The encoder writes void-extent blocks for flat blocks and otherwise
/// keeps whichever candidate decodes closest: one partition with one weight plane on a 4x4 grid at several balances
/// of weight against endpoint precision (RGB: 12 to 32 weight levels; RGBA: 6 to 20); one partition with two planes
/// (one channel on its own plane), on a 4x4 grid of 4 to 6 levels with direct or base-and-offset endpoints or on a
/// 4x3 or 3x4 grid of 8 levels; and for opaque blocks with edges between colour lines, two partitions (weights of 6,
/// 8, 4, 5 or 3 levels) or three (4, 5 or 3 levels) of direct RGB endpoints, the partition seeds found by matching
/// colour clusters against the partition patterns and by how well each pattern's groups fit colour lines. The
/// decoder reads void-extent blocks and blocks of one to four partitions with any weight grid, one or two weight
/// planes, every LDR endpoint mode and every integer-sequence packing (plain bits, trits, quints); HDR content and
/// malformed blocks decode to the error colour (magenta).
/// </summary>
internal static class Astc4x4Codec
{
    /// <summary>
    /// ParseMode reads 0x251 back like this: low bits 01 with bit 4 set give range index 3, bit 9
    /// selects the finer half of the table (12 levels), bits 7-8 at zero give width 4, and bits 5-6
    /// holding 2 give height 2 + 2.
    /// </summary>
    private const int ModeRgb12LevelWeights = 0x251;  // 4x4 grid, weights 0..11 (trit + 2 bits), one plane
    /// <summary>
    /// With bit 9 clear, range index 6 picks from the coarser half of ParseMode's table and means 6
    /// levels; the same index with bit 9 set (0x243) means 24.
    /// </summary>
    private const int ModeRgba6LevelWeights = 0x043;  // 4x4 grid, weights 0..5 (trit + 1 bit), one plane
    /// <summary>
    /// The upper two bits of an endpoint mode fix how many values it takes, ((mode &gt;&gt; 2) + 1)
    /// * 2: mode 8 takes 6 values and mode 12 takes 8.
    /// </summary>
    private const int CemRgbDirect = 8, CemRgbaDirect = 12;

    /// <summary>
    /// Typed as UInt128 so that shifts work on 128 bits. A plain int 1 &lt;&lt; 52 would wrap its
    /// shift count to 20.
    /// </summary>
    private static readonly UInt128 One = 1;

    /// <summary>
    /// The field is returned as an int, so count must stay below 32. A count of 0 gives 0.
    /// </summary>
    private static int Bits(UInt128 v, int start, int count) => (int)((v >> start) & ((One << count) - 1));

    /// <summary>A quantisation range of the integer sequence: levels = (3 or 5 or 1) x 2^bits.</summary>
    internal readonly record struct IseRange(int Levels, int BitCount, bool Trit, bool Quint)
    {
        /// <summary>
        /// Five trits share 8 bits and three quints share 7, with a partial group rounded up to
        /// whole bits. Sixteen values of 12 levels take 16 * 2 + (128 + 4) / 5 = 58 bits; sixteen
        /// of 20 levels take 32 + 38 = 70.
        /// </summary>
        public int SizeFor(int count) => count * BitCount + (Trit ? (count * 8 + 4) / 5 : 0) + (Quint ? (count * 7 + 2) / 3 : 0);
    }

    /// <summary>
    /// Accepts just the level counts of the form 2^n, 3 * 2^n or 5 * 2^n listed here; another
    /// number throws, so a new entry in a mode table or in ColourLevels must use one of these.
    /// </summary>
    internal static IseRange RangeOf(int levels) => levels switch
    {
        2 => new(2, 1, false, false), 3 => new(3, 0, true, false), 4 => new(4, 2, false, false), 5 => new(5, 0, false, true),
        6 => new(6, 1, true, false), 8 => new(8, 3, false, false), 10 => new(10, 1, false, true), 12 => new(12, 2, true, false),
        16 => new(16, 4, false, false), 20 => new(20, 2, false, true), 24 => new(24, 3, true, false), 32 => new(32, 5, false, false),
        40 => new(40, 3, false, true), 48 => new(48, 4, true, false), 64 => new(64, 6, false, false), 80 => new(80, 4, false, true),
        96 => new(96, 5, true, false), 128 => new(128, 7, false, false), 160 => new(160, 5, false, true), 192 => new(192, 6, true, false),
        256 => new(256, 8, false, false),
        _ => throw new ArgumentOutOfRangeException(nameof(levels)),
    };

    // Endpoint ranges from the finest down; a block uses the finest whose packing fits in its endpoint bits.
    internal static readonly int[] ColourLevels = [256, 192, 160, 128, 96, 80, 64, 48, 40, 32, 24, 20, 16, 12, 10, 8, 6];

    // ---------------------------------------------------------------- integer sequences

    // Packed forms of each tuple (the smallest code that decodes to it); filled by the table builders below.
    private static int[] s_tritCode = [], s_quintCode = [];
    /// <summary>
    /// Field initialisers run in textual order. The code arrays must be declared above these two
    /// tables, because an empty-array initialiser running after the builder would wipe out the
    /// codes it had stored.
    /// </summary>
    private static readonly int[,] TritsOf = BuildTrits(out s_tritCode);
    private static readonly int[,] QuintsOf = BuildQuints(out s_quintCode);

    private static int Bit(int v, int i) => (v >> i) & 1;

    /// <summary>
    /// Decodes all 256 possible byte codes into five trits and records the reverse mapping on the
    /// way, so packing and unpacking cannot disagree. There are 243 tuples for 256 codes, so some
    /// tuples have more than one code.
    /// </summary>
    private static int[,] BuildTrits(out int[] code)
    {
        var table = new int[256, 5];
        code = new int[243];
        // Zero is a real code, so -1 marks a tuple that no code has reached yet;
        // PackingTablesComplete looks for leftovers.
        Array.Fill(code, -1);
        for (int t = 0; t < 256; t++)
        {
            int c, t3, t4;
            // Bits 2 to 4 all set is an escape meaning that the last two trits are both 2. The
            // other three trits are then decoded from the remaining five bits, gathered into c.
            if (((t >> 2) & 7) == 7) { c = ((t >> 5) & 7) << 2 | (t & 3); t4 = 2; t3 = 2; }
            else
            {
                c = t & 31;
                // A two-bit field holding 3 cannot be a trit, so that pattern means t4 is 2 and
                // bit 7 supplies t3.
                if (((t >> 5) & 3) == 3) { t4 = 2; t3 = Bit(t, 7); }
                else { t4 = Bit(t, 7); t3 = (t >> 5) & 3; }
            }
            int t0, t1, t2;
            // The same trick inside c: low bits 11 mean t2 is 2. The mask with the inverted high
            // bit folds the pair 11 to 2, so t0 stays within 0..2.
            if ((c & 3) == 3) { t2 = 2; t1 = Bit(c, 4); t0 = Bit(c, 3) << 1 | (Bit(c, 2) & ~Bit(c, 3) & 1); }
            else if (((c >> 2) & 3) == 3) { t2 = 2; t1 = 2; t0 = c & 3; }
            else { t2 = Bit(c, 4); t1 = (c >> 2) & 3; t0 = Bit(c, 1) << 1 | (Bit(c, 0) & ~Bit(c, 1) & 1); }
            table[t, 0] = t0; table[t, 1] = t1; table[t, 2] = t2; table[t, 3] = t3; table[t, 4] = t4;
            // Base-3 number with the first trit as the lowest digit; EncodeSequence must build its
            // key in the same digit order. Code 1 decodes to (1, 0, 0, 0, 0), which is key 1.
            int key = t0 + 3 * (t1 + 3 * (t2 + 3 * (t3 + 3 * t4)));
            // The lowest code wins. EncodeSequence relies on this when it cuts off a partial
            // tuple: with trailing trits of 0, the lowest code has no bits set past the part that
            // is written.
            if (code[key] < 0) code[key] = t;
        }
        return table;
    }

    /// <summary>
    /// Works like BuildTrits with 7-bit codes and base 5: 128 codes cover 125 tuples, and the
    /// lowest code for a tuple is kept.
    /// </summary>
    private static int[,] BuildQuints(out int[] code)
    {
        var table = new int[128, 3];
        code = new int[125];
        Array.Fill(code, -1);
        for (int q = 0; q < 128; q++)
        {
            int q0, q1, q2;
            // Escape for tuples whose first two quints are both 4. The third is 4 when bit 0 is
            // set, and otherwise the two-bit number in bits 3 and 4.
            if (((q >> 1) & 3) == 3 && ((q >> 5) & 3) == 0)
            {
                q2 = Bit(q, 0) << 2 | (Bit(q, 4) & ~Bit(q, 0) & 1) << 1 | (Bit(q, 3) & ~Bit(q, 0) & 1);
                q1 = 4; q0 = 4;
            }
            else
            {
                int c;
                // Bits 5-6 are not both 0 here, since the branch above took that case, so their
                // inverse is at most 2. That keeps the low three bits of c at 5 or less.
                if (((q >> 1) & 3) == 3) { q2 = 4; c = ((q >> 3) & 3) << 3 | (~(q >> 5) & 3) << 1 | Bit(q, 0); }
                else { q2 = (q >> 5) & 3; c = q & 31; }
                // A low field of 5 is no quint and signals q1 = 4. What remains for q0 is 0 to 4.
                if ((c & 7) == 5) { q1 = 4; q0 = (c >> 3) & 3; }
                else { q1 = (c >> 3) & 3; q0 = c & 7; }
            }
            table[q, 0] = q0; table[q, 1] = q1; table[q, 2] = q2;
            int key = q0 + 5 * (q1 + 5 * q2);
            if (code[key] < 0) code[key] = q;
        }
        return table;
    }

    /// <summary>Whether every trit and quint tuple has a packing (the tables are complete).</summary>
    internal static bool PackingTablesComplete => Array.IndexOf(s_tritCode, -1) < 0 && Array.IndexOf(s_quintCode, -1) < 0;

    // Bits of a sequence laid out from bit 0 of `stream`; bits at or past `limit` read as zero.
    private static int Read(UInt128 stream, int pos, int count, int limit)
    {
        // A count of 0 occurs for ranges without plain bits (3 and 5 levels). The cut at limit
        // matters because the bits after a sequence belong to other fields of the block.
        if (count == 0 || pos >= limit) return 0;
        int n = Math.Min(count, limit - pos);
        return Bits(stream, pos, n);
    }

    internal static void DecodeSequence(UInt128 stream, int count, IseRange r, Span<int> values)
    {
        int limit = r.SizeFor(count), pos = 0, n = r.BitCount;
        if (r.Trit)
        {
            Span<int> m = stackalloc int[5];
            ReadOnlySpan<int> tShift = [2, 2, 1, 2, 1];
            for (int start = 0; start < count; start += 5)
            {
                int t = 0, tPos = 0;
                for (int k = 0; k < 5; k++)
                {
                    m[k] = Read(stream, pos, n, limit); pos += n;
                    t |= Read(stream, pos, tShift[k], limit) << tPos; pos += tShift[k]; tPos += tShift[k];
                }
                for (int k = 0; k < 5 && start + k < count; k++) values[start + k] = TritsOf[t, k] << n | m[k];
            }
        }
        else if (r.Quint)
        {
            Span<int> m = stackalloc int[3];
            ReadOnlySpan<int> qShift = [3, 2, 2];
            for (int start = 0; start < count; start += 3)
            {
                int q = 0, qPos = 0;
                for (int k = 0; k < 3; k++)
                {
                    m[k] = Read(stream, pos, n, limit); pos += n;
                    q |= Read(stream, pos, qShift[k], limit) << qPos; pos += qShift[k]; qPos += qShift[k];
                }
                for (int k = 0; k < 3 && start + k < count; k++) values[start + k] = QuintsOf[q, k] << n | m[k];
            }
        }
        else
            for (int i = 0; i < count; i++) values[i] = Read(stream, i * n, n, limit);
    }

    internal static UInt128 EncodeSequence(ReadOnlySpan<int> values, IseRange r)
    {
        UInt128 stream = 0;
        int pos = 0, n = r.BitCount, count = values.Length;
        void Put(int v, int bits) { if (bits > 0) stream |= (UInt128)(uint)(v & ((1 << bits) - 1)) << pos; pos += bits; }
        if (r.Trit)
        {
            ReadOnlySpan<int> tShift = [2, 2, 1, 2, 1];
            for (int start = 0; start < count; start += 5)
            {
                int key = 0;
                for (int k = 4; k >= 0; k--) key = key * 3 + (start + k < count ? values[start + k] >> n : 0);
                int t = s_tritCode[key], tPos = 0;
                for (int k = 0; k < 5; k++)
                {
                    if (start + k >= count) break;
                    Put(values[start + k], n);
                    Put(t >> tPos, tShift[k]); tPos += tShift[k];
                }
            }
        }
        else if (r.Quint)
        {
            ReadOnlySpan<int> qShift = [3, 2, 2];
            for (int start = 0; start < count; start += 3)
            {
                int key = 0;
                for (int k = 2; k >= 0; k--) key = key * 5 + (start + k < count ? values[start + k] >> n : 0);
                int q = s_quintCode[key], qPos = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (start + k >= count) break;
                    Put(values[start + k], n);
                    Put(q >> qPos, qShift[k]); qPos += qShift[k];
                }
            }
        }
        else
            foreach (int v in values) Put(v, n);
        return stream;
    }

    /// <summary>
    /// Bit i moves to bit 127 - i. Weights are packed from the top of the block downwards, so the
    /// encoder reverses their sequence into place and the decoder reverses the whole block to read
    /// them from bit 0.
    /// </summary>
    private static UInt128 Reverse(UInt128 v)
        => ((UInt128)ReverseBits((ulong)v) << 64) | ReverseBits((ulong)(v >> 64));

    private static ulong ReverseBits(ulong x)
    {
        // Swaps neighbouring bits, then pairs, then nibbles; the byte swap at the end completes
        // the reversal.
        x = ((x >> 1) & 0x5555555555555555UL) | ((x & 0x5555555555555555UL) << 1);
        x = ((x >> 2) & 0x3333333333333333UL) | ((x & 0x3333333333333333UL) << 2);
        x = ((x >> 4) & 0x0F0F0F0F0F0F0F0FUL) | ((x & 0x0F0F0F0F0F0F0F0FUL) << 4);
        return BinaryPrimitives.ReverseEndianness(x);
    }

    // ---------------------------------------------------------------- unquantisation

    private static int Replicate(int value, int from, int to)
    {
        // Without this return the loop would not end, because `have` would stay at 0. Otherwise
        // the value's bits repeat until they fill the width: 5 in 3 bits becomes 101101101, cut to
        // 8 bits 10110110 = 182.
        if (from == 0) return 0;
        int result = 0, have = 0;
        while (have < to) { result = (result << from) | value; have += from; }
        return result >> (have - to);
    }

    /// <summary>A sequence value of an endpoint range as 0..255.</summary>
    internal static int UnquantColour(int value, IseRange r)
    {
        // Trit and quint ranges need at least one plain bit here; ColourLevels stops at 6, so 3
        // and 5 levels do not come in.
        int n = r.BitCount;
        if (!r.Trit && !r.Quint) return Replicate(value, n, 8);
        int m = value & ((1 << n) - 1), d = value >> n;
        // The lowest plain bit mirrors the result around the middle, spread over nine bits. With 6
        // levels, code 2 gives 204 >> 2 = 51, while code 3 gives (204 ^ 511) >> 2 = 76 plus the
        // top bit 128, which is 204. Codes therefore do not rise with their values, which is why
        // SortedColourCodes exists.
        int a = (m & 1) != 0 ? 0x1FF : 0;
        int b = 0, c;
        int hi = m >> 1;
        if (r.Trit)
            (b, c) = n switch
            {
                1 => (0, 204),
                2 => ((hi << 8) | (hi << 4) | (hi << 2) | (hi << 1), 93),
                3 => ((hi << 7) | (hi << 2) | hi, 44),
                4 => ((hi << 6) | hi, 22),
                5 => ((hi << 5) | (hi >> 2), 11),
                _ => ((hi << 4) | (hi >> 4), 5),
            };
        else
            (b, c) = n switch
            {
                1 => (0, 113),
                2 => ((hi << 8) | (hi << 3) | (hi << 2), 54),
                3 => ((hi << 7) | (hi << 1) | (hi >> 1), 26),
                4 => ((hi << 6) | (hi >> 1), 13),
                _ => ((hi << 5) | (hi >> 3), 6),
            };
        int t = (d * c + b) ^ a;
        return (a & 0x80) | (t >> 2);
    }

    /// <summary>A sequence value of a weight range as 0..64.</summary>
    internal static int UnquantWeight(int value, IseRange r)
    {
        // Ranges without plain bits return evenly spaced values at once and skip the final step:
        // trits give 0, 32, 64 and quints 0, 16, 32, 48, 64.
        int n = r.BitCount, result;
        if (!r.Trit && !r.Quint) result = Replicate(value, n, 6);
        else if (n == 0) return r.Trit ? value * 32 : value * 16;
        else
        {
            // Same scheme as for colours in seven bits. With 6 levels, code 2 gives 50 >> 2 = 12,
            // and its mirror, code 3, gives 51, which the last step raises to 52.
            int m = value & ((1 << n) - 1), d = value >> n;
            int a = (m & 1) != 0 ? 0x7F : 0;
            int hi = m >> 1;
            var (b, c) = (r.Trit, n) switch
            {
                (true, 1) => (0, 50),
                (true, 2) => ((hi << 6) | (hi << 2) | hi, 23),
                (true, _) => ((hi << 5) | hi, 11),
                (false, 1) => (0, 28),
                _ => ((hi << 6) | (hi << 1), 13),
            };
            int t = (d * c + b) ^ a;
            result = (a & 0x20) | (t >> 2);
        }
        // Stretches 0..63 to 0..64 so that the top weight reaches the second endpoint exactly.
        // Four levels come out as 0, 21, 43, 64.
        return result > 32 ? result + 1 : result;
    }

    private static readonly int[] WeightLevels = [2, 3, 4, 5, 6, 8, 10, 12, 16, 20, 24, 32];

    // The unquantised value of every code of each weight and endpoint range, indexed by the range's level count.
    private static readonly int[][] s_weightValues = BuildValues(WeightLevels, UnquantWeight);
    private static readonly int[][] s_colourValues = BuildValues(ColourLevels, UnquantColour);

    private static int[][] BuildValues(int[] levels, Func<int, IseRange, int> unquant)
    {
        var table = new int[257][];
        foreach (int l in levels)
        {
            var r = RangeOf(l);
            table[l] = new int[l];
            for (int q = 0; q < l; q++) table[l][q] = unquant(q, r);
        }
        return table;
    }

    private static int[] WeightValues(IseRange r) => s_weightValues[r.Levels];
    private static int[] ColourValues(IseRange r) => s_colourValues[r.Levels];

    /// <summary>The finest endpoint range whose packing of <paramref name="values"/> values fits in <paramref name="bits"/>.</summary>
    private static IseRange ColourRangeFor(int values, int bits)
    {
        foreach (int l in ColourLevels)
        {
            var r = RangeOf(l);
            if (r.SizeFor(values) <= bits) return r;
        }
        throw new InvalidOperationException($"no endpoint range packs {values} values in {bits} bits");
    }

    // ---------------------------------------------------------------- decoding

    public static void Decode(ReadOnlySpan<byte> block, Span<byte> px)
    {
        // `px` needs 64 bytes and `block` 16. TryDecode returns false before it writes a texel,
        // and this loop then fills the whole output.
        if (!TryDecode(block, px))
            for (int i = 0; i < 16; i++) { px[i * 4] = 255; px[i * 4 + 1] = 0; px[i * 4 + 2] = 255; px[i * 4 + 3] = 255; }
    }

    private static bool TryDecode(ReadOnlySpan<byte> block, Span<byte> px)
    {
        UInt128 v = BinaryPrimitives.ReadUInt128LittleEndian(block);
        int mode = Bits(v, 0, 11);
        if ((mode & 0x1FF) == 0x1FC)
        {
            if ((mode & 0x200) != 0) return false; // HDR void extent
            if (Bits(v, 10, 2) != 3) return false; // reserved bits must be set
            int minS = Bits(v, 12, 13), maxS = Bits(v, 25, 13), minT = Bits(v, 38, 13), maxT = Bits(v, 51, 13);
            bool noExtent = minS == 0x1FFF && maxS == 0x1FFF && minT == 0x1FFF && maxT == 0x1FFF;
            if (!noExtent && (minS >= maxS || minT >= maxT)) return false;
            for (int i = 0; i < 16; i++)
                for (int c = 0; c < 4; c++) px[i * 4 + c] = (byte)(Bits(v, 64 + 16 * c, 16) >> 8);
            return true;
        }
        if (!ParseMode(mode, out int gw, out int gh, out int levels, out bool dual)) return false;
        int partitions = Bits(v, 11, 2) + 1;
        if (partitions == 4 && dual) return false;
        int planes = dual ? 2 : 1;
        int weightCount = gw * gh * planes;
        var weightRange = RangeOf(levels);
        if (weightCount > 64 || gw > 4 || gh > 4) return false;
        int weightBits = weightRange.SizeFor(weightCount);
        if (weightBits < 24 || weightBits > 96) return false;

        // Endpoint modes: one for all partitions, or a shared class with per-partition offsets and modes whose
        // bits continue just below the weights.
        Span<int> cems = stackalloc int[4];
        int belowWeights = 128 - weightBits, colourStart;
        if (partitions == 1) { cems[0] = Bits(v, 13, 4); colourStart = 17; }
        else
        {
            colourStart = 29;
            int selector = Bits(v, 23, 2);
            if (selector == 0)
                for (int p = 0; p < partitions; p++) cems[p] = Bits(v, 25, 4);
            else
            {
                int extra = 3 * partitions - 4;
                belowWeights -= extra;
                int packed = Bits(v, 25, 4) | Bits(v, belowWeights, extra) << 4;
                int baseClass = selector - 1;
                for (int p = 0; p < partitions; p++)
                {
                    int classOffset = (packed >> p) & 1, modeInClass = (packed >> (partitions + 2 * p)) & 3;
                    cems[p] = ((baseClass + classOffset) << 2) | modeInClass;
                }
            }
        }
        int ccs = -1;
        if (dual) { belowWeights -= 2; ccs = Bits(v, belowWeights, 2); }
        int valueCount = 0;
        for (int p = 0; p < partitions; p++) valueCount += ((cems[p] >> 2) + 1) * 2;
        if (valueCount > 18) return false;
        int colourBits = belowWeights - colourStart;
        IseRange? colourRange = null;
        foreach (int l in ColourLevels)
            if (RangeOf(l).SizeFor(valueCount) <= colourBits) { colourRange = RangeOf(l); break; }
        if (colourRange is not { } cr) return false;
        Span<int> vals = stackalloc int[18];
        DecodeSequence(v >> colourStart, valueCount, cr, vals);
        var colourValues = ColourValues(cr);
        for (int i = 0; i < valueCount; i++) vals[i] = colourValues[vals[i]];
        Span<int> e0 = stackalloc int[16];
        Span<int> e1 = stackalloc int[16];
        for (int p = 0, at = 0; p < partitions; p++)
        {
            int n = ((cems[p] >> 2) + 1) * 2;
            if (!Endpoints(cems[p], vals.Slice(at, n), e0.Slice(p * 4, 4), e1.Slice(p * 4, 4))) return false;
            at += n;
        }
        int seed = Bits(v, 13, 10);

        Span<int> grid = stackalloc int[64];
        DecodeSequence(Reverse(v), weightCount, weightRange, grid);
        var weightValues = WeightValues(weightRange);
        for (int i = 0; i < weightCount; i++) grid[i] = weightValues[grid[i]];
        Span<int> texelWeights = stackalloc int[32];
        Infill(grid, gw, gh, planes, texelWeights);
        for (int t = 0; t < 16; t++)
        {
            int p = partitions == 1 ? 0 : SelectPartition(seed, t % 4, t / 4, partitions);
            for (int c = 0; c < 4; c++)
            {
                int w = planes == 2 && c == ccs ? texelWeights[16 + t] : texelWeights[t];
                px[t * 4 + c] = (byte)(Interpolate(e0[p * 4 + c], e1[p * 4 + c], w) >> 8);
            }
        }
        return true;
    }

    /// <summary>
    /// Hash fixed by the ASTC format, relying on uint arithmetic that wraps around. A change to a
    /// shift or to the order would give other patterns than the ones other decoders use.
    /// </summary>
    private static uint Hash52(uint p)
    {
        p ^= p >> 15; p -= p << 17; p += p << 7; p += p << 4;
        p ^= p >> 5; p += p << 16; p ^= p >> 7; p ^= p >> 3;
        p ^= p << 6; p ^= p >> 17;
        return p;
    }

    // Partition of texel (x, y) of a block with fewer than 31 texels.
    private static int SelectPartition(int seed, int x, int y, int count)
    {
        x <<= 1; y <<= 1;
        // Gives each partition count its own set of patterns. The low ten bits stay as they are,
        // so the tests on bits 0, 1 and 4 below still see the block's seed.
        seed += (count - 1) * 1024;
        uint rnum = Hash52((uint)seed);
        Span<int> s = stackalloc int[12];
        s[0] = (int)(rnum & 0xF); s[1] = (int)((rnum >> 4) & 0xF); s[2] = (int)((rnum >> 8) & 0xF); s[3] = (int)((rnum >> 12) & 0xF);
        s[4] = (int)((rnum >> 16) & 0xF); s[5] = (int)((rnum >> 20) & 0xF); s[6] = (int)((rnum >> 24) & 0xF); s[7] = (int)((rnum >> 28) & 0xF);
        s[8] = (int)((rnum >> 18) & 0xF); s[9] = (int)((rnum >> 22) & 0xF); s[10] = (int)((rnum >> 26) & 0xF); s[11] = (int)(((rnum >> 30) | (rnum << 2)) & 0xF);
        for (int i = 0; i < 12; i++) s[i] *= s[i];
        int sh1, sh2;
        if ((seed & 1) != 0) { sh1 = (seed & 2) != 0 ? 4 : 5; sh2 = count == 3 ? 6 : 5; }
        else { sh1 = count == 3 ? 6 : 5; sh2 = (seed & 2) != 0 ? 4 : 5; }
        int sh3 = (seed & 0x10) != 0 ? sh1 : sh2;
        for (int i = 0; i < 8; i++) s[i] >>= (i & 1) == 0 ? sh1 : sh2;
        for (int i = 8; i < 12; i++) s[i] >>= sh3;
        int a = (s[0] * x + s[1] * y + (int)(rnum >> 14)) & 0x3F;
        int b = (s[2] * x + s[3] * y + (int)(rnum >> 10)) & 0x3F;
        // Partitions that are not in use score 0. The comparisons below then cannot return them,
        // because ties go to the lower number: with two partitions, b > a >= 0 leads to 1.
        int c = count < 3 ? 0 : (s[4] * x + s[5] * y + (int)(rnum >> 6)) & 0x3F;
        int d = count < 4 ? 0 : (s[6] * x + s[7] * y + (int)(rnum >> 2)) & 0x3F;
        if (a >= b && a >= c && a >= d) return 0;
        if (b >= c && b >= d) return 1;
        return c >= d ? 2 : 3;
    }

    /// <summary>
    /// Multiplying by 257 widens a byte to 16 bits (255 becomes 65535). Weight 0 returns the first
    /// endpoint and 64 the second; 0 and 255 at weight 32 give 32768, or 128 after the caller's
    /// shift.
    /// </summary>
    private static int Interpolate(int e0, int e1, int w) => (e0 * 257 * (64 - w) + e1 * 257 * w + 32) >> 6;

    private static bool ParseMode(int mode, out int w, out int h, out int levels, out bool dual)
    {
        w = h = levels = 0; dual = false;
        int r, a = (mode >> 5) & 3, b = (mode >> 7) & 3;
        bool high = (mode & 0x200) != 0;
        if ((mode & 3) != 0)
        {
            r = ((mode >> 4) & 1) | ((mode & 3) << 1);
            dual = (mode & 0x400) != 0;
            switch ((mode >> 2) & 3)
            {
                case 0: w = b + 4; h = a + 2; break;
                case 1: w = b + 8; h = a + 2; break;
                case 2: w = a + 2; h = b + 8; break;
                default:
                    if ((mode & 0x100) != 0) { w = (b & 1) + 2; h = a + 2; }
                    else { w = a + 2; h = (b & 1) + 6; }
                    break;
            }
        }
        else
        {
            r = ((mode >> 4) & 1) | (((mode >> 2) & 3) << 1);
            if ((mode & 0x1C) == 0) return false; // reserved (void extent handled earlier)
            switch ((mode >> 7) & 3)
            {
                case 0: w = 12; h = a + 2; break;
                case 1: w = a + 2; h = 12; break;
                case 2: w = a + 6; h = ((mode >> 9) & 3) + 6; high = false; break;
                default:
                    if (((mode >> 5) & 3) == 0) { w = 6; h = 10; }
                    else if (((mode >> 5) & 3) == 1) { w = 10; h = 6; }
                    else return false;
                    break;
            }
            dual = ((mode >> 7) & 3) != 2 && (mode & 0x400) != 0;
        }
        if (r < 2) return false;
        ReadOnlySpan<int> low = [0, 0, 2, 3, 4, 5, 6, 8];
        ReadOnlySpan<int> hi = [0, 0, 10, 12, 16, 20, 24, 32];
        levels = high ? hi[r] : low[r];
        return true;
    }

    private static void Infill(ReadOnlySpan<int> grid, int gw, int gh, int planes, Span<int> texel)
    {
        int ds = (1024 + 2) / 3, dt = (1024 + 2) / 3; // block of 4 texels per side
        for (int t = 0; t < 4; t++)
            for (int s = 0; s < 4; s++)
            {
                // Grid position in sixteenths. In a grid 4 wide, texels 0 to 3 land on 0, 16, 32,
                // 48, so weights map one to one; in a grid 2 wide they land on 0, 5, 11, 16 and
                // are blended.
                int gs = (ds * s * (gw - 1) + 32) >> 6, gt = (dt * t * (gh - 1) + 32) >> 6;
                int js = gs >> 4, fs = gs & 15, jt = gt >> 4, ft = gt & 15;
                // The four factors add up to 16, and the shift by 4 below, with 8 added for
                // rounding, divides by that.
                int w11 = (fs * ft + 8) >> 4, w10 = ft - w11, w01 = fs - w11, w00 = 16 - fs - ft + w11;
                for (int p = 0; p < planes; p++)
                {
                    int value = At(grid, gw, gh, planes, p, js, jt) * w00 + At(grid, gw, gh, planes, p, js + 1, jt) * w01
                              + At(grid, gw, gh, planes, p, js, jt + 1) * w10 + At(grid, gw, gh, planes, p, js + 1, jt + 1) * w11;
                    texel[p * 16 + t * 4 + s] = (value + 8) >> 4;
                }
            }
    }

    /// <summary>
    /// Planes are interleaved, so a grid point holds its weights side by side. A neighbour past the
    /// edge is asked for at the last column or row, where its factor is 0, so the 0 returned just
    /// avoids reading outside the grid.
    /// </summary>
    private static int At(ReadOnlySpan<int> grid, int gw, int gh, int planes, int p, int x, int y)
        => x < gw && y < gh ? grid[(y * gw + x) * planes + p] : 0;

    /// <summary>
    /// Moves the top bit of `a` into `b` and leaves a signed 6-bit offset of -32..31. `b` must be
    /// computed first because it needs the old `a`: a = 192, b = 100 gives b = 50 + 128 = 178 and a
    /// = -32.
    /// </summary>
    private static (int A, int B) TransferSigned(int a, int b)
    {
        b = (b >> 1) | (a & 0x80);
        a = (a >> 1) & 0x3F;
        if ((a & 0x20) != 0) a -= 0x40;
        return (a, b);
    }

    private static int C(int v) => Math.Clamp(v, 0, 255);

    private static void Set(Span<int> e, int r, int g, int b, int a) { e[0] = r; e[1] = g; e[2] = b; e[3] = a; }

    private static void BlueContract(Span<int> e, int r, int g, int b, int a) => Set(e, (r + b) >> 1, (g + b) >> 1, b, a);

    private static bool Endpoints(int cem, ReadOnlySpan<int> v, Span<int> e0, Span<int> e1)
    {
        switch (cem)
        {
            case 0: Set(e0, v[0], v[0], v[0], 255); Set(e1, v[1], v[1], v[1], 255); return true;
            case 1:
            {
                int l0 = (v[0] >> 2) | (v[1] & 0xC0), l1 = Math.Min(l0 + (v[1] & 0x3F), 255);
                Set(e0, l0, l0, l0, 255); Set(e1, l1, l1, l1, 255); return true;
            }
            case 4: Set(e0, v[0], v[0], v[0], v[2]); Set(e1, v[1], v[1], v[1], v[3]); return true;
            case 5:
            {
                var (d0, b0) = TransferSigned(v[1], v[0]);
                var (d2, b2) = TransferSigned(v[3], v[2]);
                Set(e0, b0, b0, b0, b2); Set(e1, C(b0 + d0), C(b0 + d0), C(b0 + d0), C(b2 + d2)); return true;
            }
            case 6:
                Set(e0, v[0] * v[3] >> 8, v[1] * v[3] >> 8, v[2] * v[3] >> 8, 255); Set(e1, v[0], v[1], v[2], 255); return true;
            case 8:
            case 12:
            {
                int a0 = cem == 12 ? v[6] : 255, a1 = cem == 12 ? v[7] : 255;
                if (v[1] + v[3] + v[5] >= v[0] + v[2] + v[4]) { Set(e0, v[0], v[2], v[4], a0); Set(e1, v[1], v[3], v[5], a1); }
                else { BlueContract(e0, v[1], v[3], v[5], a1); BlueContract(e1, v[0], v[2], v[4], a0); }
                return true;
            }
            case 9:
            case 13:
            {
                var (dr, r) = TransferSigned(v[1], v[0]);
                var (dg, g) = TransferSigned(v[3], v[2]);
                var (db, b) = TransferSigned(v[5], v[4]);
                int a = 255, da = 0;
                if (cem == 13) (da, a) = TransferSigned(v[7], v[6]);
                // Sums are clamped after the blue contraction.
                if (dr + dg + db >= 0) { Set(e0, r, g, b, a); Set(e1, r + dr, g + dg, b + db, a + da); }
                else { BlueContract(e0, r + dr, g + dg, b + db, a + da); BlueContract(e1, r, g, b, a); }
                for (int c = 0; c < 4; c++) { e0[c] = C(e0[c]); e1[c] = C(e1[c]); }
                return true;
            }
            case 10:
                Set(e0, v[0] * v[3] >> 8, v[1] * v[3] >> 8, v[2] * v[3] >> 8, v[4]); Set(e1, v[0], v[1], v[2], v[5]); return true;
            default:
                return false; // HDR modes
        }
    }

    // ---------------------------------------------------------------- encoding

    /// <summary>
    /// Summed squared error of a one-plane block (ten levels a channel on average) past which the other balances
    /// of one plane and most two-plane encodings are not tried: such a block needs partitions.
    /// </summary>
    internal const long FarOffError = 16 * 3 * 100;

    /// <summary>
    /// How much more a texel's error as drawn here (the top byte of each 16-bit colour, as Mesa decodes) counts
    /// than its error as rounded to 8 bits (as astcenc decodes) when its weight is chosen: the weight suits the
    /// drawn texture first, and of weights nearly alike for it, the one that also rounds closer wins.
    /// </summary>
    private const int TopByteWeight = 4;

    /// <summary>The widest span of a channel over a block for which base-and-offset endpoints are tried.</summary>
    private const int OffsetReach = 40;

    // The widest span (largest less smallest value) of any channel over the block.
    private static int Spread(ReadOnlySpan<byte> px)
    {
        int widest = 0;
        for (int c = 0; c < 4; c++)
        {
            int min = 255, max = 0;
            for (int i = 0; i < 16; i++) { min = Math.Min(min, px[i * 4 + c]); max = Math.Max(max, px[i * 4 + c]); }
            widest = Math.Max(widest, max - min);
        }
        return widest;
    }

    // A 16-bit colour rounded to the nearest 8-bit one: round(v * 255 / 65535) = round(v / 257), 257 being odd.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Rounded(int v16) => (int)((uint)(v16 + 128) / 257);

    /// <summary>
    /// Summed squared error of a block (all channels) at which the search stops: a third of a level squared per
    /// channel on average, about 53 dB, where a finer encoding is no longer seen.
    /// </summary>
    internal const long GoodEnoughError = 21;

    public static void Encode(ReadOnlySpan<byte> px, Span<byte> block, AstcBlockKinds kinds = AstcBlockKinds.All)
    {
        bool all = kinds == AstcBlockKinds.All;
        bool flat = true, opaque = true;
        for (int i = 0; i < 16; i++)
        {
            for (int c = 0; c < 4; c++) if (px[i * 4 + c] != px[c]) flat = false;
            if (px[i * 4 + 3] != 255) opaque = false;
        }
        if (flat)
        {
            UInt128 ve = 0xDFC | (((One << 52) - 1) << 12);
            for (int c = 0; c < 4; c++) ve |= (UInt128)(uint)(px[c] * 257) << (64 + 16 * c);
            BinaryPrimitives.WriteUInt128LittleEndian(block, ve);
            return;
        }
        // One plane at several balances of weight against endpoint precision: fine weights for soft edges and
        // gradients, fine endpoints for nearly flat blocks. Each balance is tried without the endpoint steps
        // (Polish), and the steps are taken for the best one.
        UInt128 best = 0;
        long bestErr = long.MaxValue;
        var onePlaneModes = opaque ? OnePlaneModesRgb : OnePlaneModesRgba;
        int first = 0;
        Span<int> fit = stackalloc int[24];
        Span<int> bestFit = stackalloc int[24];
        for (int m = 0; m < onePlaneModes.Length; m++)
        {
            var (weights, mode) = onePlaneModes[m];
            var candidate = EncodeOnePlane(px, opaque, weights, mode, out long err, fit);
            Check(candidate, px, err);
            if (err < bestErr) { bestErr = err; best = candidate; first = m; fit.CopyTo(bestFit); }
            // good enough, or so far off that partitions will do better than any other balance
            if (bestErr <= GoodEnoughError || bestErr > FarOffError) break;
        }
        if (bestErr > 0)
        {
            var (weights, mode) = onePlaneModes[first];
            best = PolishedOnePlane(px, opaque, weights, mode, bestFit, ref bestErr);
            Check(best, px, bestErr);
        }
        // A second weight plane for one channel follows colours that do not lie on one line: for opaque blocks the
        // colour channel that goes least with the other two gets it.
        if (bestErr > GoodEnoughError)
        {
            // (as for one plane: each encoding without the endpoint steps, the best again with them)
            int ccs = opaque ? LeastCorrelatedChannel(px) : 3, twoPlaneBest = -1;
            long twoPlaneErr = long.MaxValue;
            // base and offset only where every channel spans less than the offsets reach
            bool near = Spread(px) <= OffsetReach;
            for (int m = 0; m < (bestErr > FarOffError || !all ? 1 : TwoPlaneModes.Length); m++)
            {
                if (TwoPlaneModes[m].Offset && !near) continue;
                var candidate = EncodeTwoPlanes(px, ccs, opaque, TwoPlaneModes[m], out long err, polish: false);
                if (err == long.MaxValue) continue;
                Check(candidate, px, err);
                if (err < bestErr) { bestErr = err; best = candidate; }
                if (err < twoPlaneErr) { twoPlaneErr = err; twoPlaneBest = m; }
            }
            if (twoPlaneBest >= 0 && twoPlaneErr > 0)
            {
                var candidate = EncodeTwoPlanes(px, ccs, opaque, TwoPlaneModes[twoPlaneBest], out long err);
                Check(candidate, px, err);
                if (err < bestErr) { bestErr = err; best = candidate; }
            }
            // the same on the smaller weight grids, with direct endpoints and with base and offset
            if (all && bestErr > GoodEnoughError && bestErr <= FarOffError)
                for (int k = 0; k < TwoPlaneGrids.Length * (near ? 2 : 1); k++)
                {
                    var candidate = EncodeTwoPlanesGrid(px, ccs, opaque, k % TwoPlaneGrids.Length, offset: k >= TwoPlaneGrids.Length, out long err);
                    if (err == long.MaxValue) continue;
                    Check(candidate, px, err);
                    if (err < bestErr) { bestErr = err; best = candidate; }
                }
        }
        // Two partitions, each on its own colour line, for blocks that hold an edge between two colours.
        if (opaque && bestErr > 16 * 3 * 4) EncodeTwoPartitions(px, ref best, ref bestErr, all ? TwoPartitionModesAll : TwoPartitionModes);
        // Three partitions for blocks of three colours (stripes, shapes meeting on a background).
        if (all && opaque && bestErr > ThreePartitionFrom) EncodeThreePartitions(px, ref best, ref bestErr);
        BinaryPrimitives.WriteUInt128LittleEndian(block, best);
    }

    /// <summary>Makes the encoder decode every candidate whose error it worked out itself and compare (tests).</summary>
    internal static bool CheckCandidateErrors;

    // The one-plane and two-partition encoders know the error their block decodes to (the weights are chosen
    // against the decoder's own interpolation), so the block is not decoded again to measure it.
    private static void Check(UInt128 candidate, ReadOnlySpan<byte> px, long err)
    {
        if (!CheckCandidateErrors) return;
        long decoded = BlockError(candidate, px);
        if (decoded != err) throw new InvalidOperationException($"a candidate block decodes to error {decoded}, the encoder counted {err}");
    }

    // The colour channel whose strongest correlation with another is the weakest (a flat channel counts as going
    // with the others).
    private static int LeastCorrelatedChannel(ReadOnlySpan<byte> px)
    {
        Span<double> mean = stackalloc double[3];
        for (int i = 0; i < 16; i++) for (int c = 0; c < 3; c++) mean[c] += px[i * 4 + c] / 16.0;
        Span<double> cov = stackalloc double[9];
        for (int i = 0; i < 16; i++)
            for (int a = 0; a < 3; a++)
                for (int b = 0; b < 3; b++) cov[a * 3 + b] += (px[i * 4 + a] - mean[a]) * (px[i * 4 + b] - mean[b]);
        int pick = 0; double least = double.MaxValue;
        for (int c = 0; c < 3; c++)
        {
            double strongest = 0;
            for (int o = 0; o < 3; o++)
            {
                if (o == c) continue;
                double d = cov[c * 3 + c] * cov[o * 3 + o];
                strongest = Math.Max(strongest, d <= 1e-9 ? 1 : Math.Abs(cov[c * 3 + o]) / Math.Sqrt(d));
            }
            if (strongest < least) { least = strongest; pick = c; }
        }
        return pick;
    }

    /// <summary>
    /// Sum of squared differences over the 64 bytes, alpha included, measured on a real decode. The
    /// error sums kept inside the encoders decide between their own rounds; this one decides
    /// between candidates.
    /// </summary>
    private static long BlockError(UInt128 v, ReadOnlySpan<byte> px)
    {
        Span<byte> bytes = stackalloc byte[16];
        Span<byte> dec = stackalloc byte[64];
        BinaryPrimitives.WriteUInt128LittleEndian(bytes, v);
        Decode(bytes, dec);
        long e = 0;
        for (int i = 0; i < 64; i++) { int d = dec[i] - px[i]; e += d * d; }
        return e;
    }

    /// <summary>(weight levels, block mode) of the two-plane 4x4-grid encodings tried.</summary>
    internal static readonly (int Weights, int Mode, bool Offset)[] TwoPlaneModes = [(4, 0x442, false), (5, 0x452, true), (5, 0x452, false), (6, 0x443, true), (4, 0x442, true)];

    // Starting endpoints of a two-plane encoding: the line channels' principal direction and the extremes of
    // `ccs`; `line` gets the channels of the first plane, their count returned.
    private static int TwoPlaneStart(ReadOnlySpan<byte> px, int ccs, int channels, Span<double> lo, Span<double> hi, Span<int> line)
    {
        int lineCount = 0;
        for (int c = 0; c < channels; c++) if (c != ccs) line[lineCount++] = c;
        line = line[..lineCount];
        if (channels == 4) PrincipalEndpoints(px, 3, lo, hi);
        else
        {
            // The two channels' principal direction through their mean.
            double m0 = 0, m1 = 0, c00 = 0, c01 = 0, c11 = 0;
            for (int i = 0; i < 16; i++) { m0 += px[i * 4 + line[0]] / 16.0; m1 += px[i * 4 + line[1]] / 16.0; }
            for (int i = 0; i < 16; i++)
            {
                double a = px[i * 4 + line[0]] - m0, b = px[i * 4 + line[1]] - m1;
                c00 += a * a; c01 += a * b; c11 += b * b;
            }
            double angle = 0.5 * Math.Atan2(2 * c01, c00 - c11), ax = Math.Cos(angle), ay = Math.Sin(angle);
            double tMin = double.MaxValue, tMax = double.MinValue;
            for (int i = 0; i < 16; i++)
            {
                double t = (px[i * 4 + line[0]] - m0) * ax + (px[i * 4 + line[1]] - m1) * ay;
                tMin = Math.Min(tMin, t); tMax = Math.Max(tMax, t);
            }
            lo[line[0]] = m0 + ax * tMin; hi[line[0]] = m0 + ax * tMax;
            lo[line[1]] = m1 + ay * tMin; hi[line[1]] = m1 + ay * tMax;
        }
        int min = 255, max = 0;
        for (int i = 0; i < 16; i++) { min = Math.Min(min, px[i * 4 + ccs]); max = Math.Max(max, px[i * 4 + ccs]); }
        lo[ccs] = min; hi[ccs] = max;
        return lineCount;
    }

    // Two planes: the other channels on a line with the first plane's weights, channel `ccs` on its own weights.
    // Opaque blocks (three channels) give one colour channel its plane; blocks with alpha give it to alpha.
    private static UInt128 EncodeTwoPlanes(ReadOnlySpan<byte> px, int ccs, bool opaque, (int Weights, int Mode, bool Offset) encoding, out long error, bool polish = true)
    {
        var (weightLevels, mode, offset) = encoding;
        int channels = opaque ? 3 : 4;
        int cem = opaque ? (offset ? CemRgbBaseOffset : CemRgbDirect) : (offset ? CemRgbaBaseOffset : CemRgbaDirect);
        var range = RangeOf(weightLevels);
        var weightValues = WeightValues(range);
        Span<double> lo = stackalloc double[4];
        Span<double> hi = stackalloc double[4];
        Span<int> line = stackalloc int[3];
        line = line[..TwoPlaneStart(px, ccs, channels, lo, hi, line)];

        // Endpoints take the finest range that fits beside the weights, as the decoder will pick it.
        int valueCount = channels * 2;
        var colourRange = ColourRangeFor(valueCount, 128 - 17 - range.SizeFor(32) - 2);
        var colourValues = ColourValues(colourRange);
        Span<int> q0 = stackalloc int[4];
        Span<int> q1 = stackalloc int[4];
        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        Span<int> w1 = stackalloc int[16];
        Span<int> w2 = stackalloc int[16];
        Span<int> bestQ0 = stackalloc int[4];
        Span<int> bestQ1 = stackalloc int[4];
        Span<int> bestW1 = stackalloc int[16];
        Span<int> bestW2 = stackalloc int[16];
        long bestErr = long.MaxValue;
        for (int iter = 0; iter < 3; iter++)
        {
            // the decoder swaps (and blue-contracts) endpoints whose second colour sums lower: keep it the higher
            if (hi[0] + hi[1] + hi[2] < lo[0] + lo[1] + lo[2])
                for (int c = 0; c < channels; c++) (lo[c], hi[c]) = (hi[c], lo[c]);
            for (int c = 0; c < channels; c++) QuantiseEndpoints(offset, colourRange, lo[c], hi[c], out q0[c], out q1[c]);
            long err = long.MaxValue;
            if (DecodeEndpoints(offset, colourValues, channels, q0, q1, e0, e1))
            {
                err = PlaneWeights(px, e0, e1, line, weightValues, w1) + PlaneWeights(px, e0, e1, [ccs], weightValues, w2);
                if (err < bestErr)
                {
                    bestErr = err;
                    q0.CopyTo(bestQ0); q1.CopyTo(bestQ1); w1.CopyTo(bestW1); w2.CopyTo(bestW2);
                }
                if (err == 0) break;
            }
            // (endpoints the decoder would swap: a rare rounding of nearly equal sums, left to the other candidates)
            if (err == long.MaxValue) break;
            // Least-squares endpoints per channel with the weights of its plane.
            for (int c = 0; c < channels; c++)
            {
                var ws = c == ccs ? w2 : w1;
                double saa = 0, sab = 0, sbb = 0, sxa = 0, sxb = 0;
                for (int i = 0; i < 16; i++)
                {
                    double t = weightValues[ws[i]] / 64.0, s0 = 1 - t;
                    saa += s0 * s0; sab += s0 * t; sbb += t * t; sxa += s0 * px[i * 4 + c]; sxb += t * px[i * 4 + c];
                }
                double det = saa * sbb - sab * sab;
                if (Math.Abs(det) < 1e-9) continue;
                lo[c] = (sxa * sbb - sxb * sab) / det;
                hi[c] = (sxb * saa - sxa * sab) / det;
            }
        }
        if (bestErr == long.MaxValue) { error = long.MaxValue; return 0; }
        // Each endpoint code one step up or down while that lowers the error (the weights of its plane chosen
        // again each time).
        var (sorted, rank) = SortedColourCodes(colourRange);
        DecodeEndpoints(offset, colourValues, channels, bestQ0, bestQ1, e0, e1);
        long lineErr = PlaneWeights(px, e0, e1, line, weightValues, w1), ccsErr = PlaneWeights(px, e0, e1, [ccs], weightValues, w2);
        for (int pass = 0; pass < (polish ? 2 : 0) && bestErr > 0; pass++)
        {
            bool moved = false;
            for (int k = 0; k < channels * 2; k++)
            {
                var q = k % 2 == 0 ? bestQ0 : bestQ1;
                int c = k / 2;
                foreach (int step in (ReadOnlySpan<int>)[-1, 1])
                {
                    int r = rank[q[c]] + step;
                    if (r < 0 || r >= sorted.Length) continue;
                    int old = q[c];
                    q[c] = sorted[r];
                    bool kept = false;
                    if (DecodeEndpoints(offset, colourValues, channels, bestQ0, bestQ1, e0, e1))
                    {
                        // with offsets, a base code moves both ends of its channel; a blue-contraction change moves all
                        if (c == ccs && !offset)
                        {
                            long e = PlaneWeights(px, e0, e1, [ccs], weightValues, w2);
                            if (lineErr + e < bestErr) { ccsErr = e; bestErr = lineErr + e; w2.CopyTo(bestW2); kept = true; }
                        }
                        else if (!offset)
                        {
                            long e = PlaneWeights(px, e0, e1, line, weightValues, w1);
                            if (e + ccsErr < bestErr) { lineErr = e; bestErr = e + ccsErr; w1.CopyTo(bestW1); kept = true; }
                        }
                        else
                        {
                            long a = PlaneWeights(px, e0, e1, line, weightValues, w1), b = PlaneWeights(px, e0, e1, [ccs], weightValues, w2);
                            if (a + b < bestErr) { lineErr = a; ccsErr = b; bestErr = a + b; w1.CopyTo(bestW1); w2.CopyTo(bestW2); kept = true; }
                        }
                    }
                    if (kept) moved = true;
                    else q[c] = old;
                }
            }
            if (!moved) break;
        }
        error = bestErr;
        Span<int> values = stackalloc int[8];
        Span<int> interleaved = stackalloc int[32];
        for (int c = 0; c < channels; c++) { values[2 * c] = bestQ0[c]; values[2 * c + 1] = bestQ1[c]; }
        for (int i = 0; i < 16; i++) { interleaved[2 * i] = bestW1[i]; interleaved[2 * i + 1] = bestW2[i]; }
        return (UInt128)(uint)mode | (UInt128)(uint)cem << 13
             | EncodeSequence(values[..valueCount], colourRange) << 17
             | (UInt128)(uint)ccs << (128 - range.SizeFor(32) - 2)
             | Reverse(EncodeSequence(interleaved, range));
    }

    private const int CemRgbBaseOffset = 9, CemRgbaBaseOffset = 13;

    // The two codes of one channel's endpoints nearest the wanted ends: for direct endpoints each end's nearest
    // code; for base and offset, the base's seven low bits from the first value's top seven and its top bit from the
    // second's, the offset (-32..31) from the second's bits 1 to 6, so a few codes near each are tried as decoded.
    private static void QuantiseEndpoints(bool offset, IseRange r, double lo, double hi, out int q0, out int q1)
    {
        var nearest = NearestColourCodes(r);
        if (!offset)
        {
            q0 = nearest[(int)Math.Clamp(Math.Round(lo), 0, 255)];
            q1 = nearest[(int)Math.Clamp(Math.Round(hi), 0, 255)];
            return;
        }
        var values = ColourValues(r);
        var (sorted, rank) = SortedColourCodes(r);
        int b = (int)Math.Clamp(Math.Round(lo), 0, 255), d = (int)Math.Clamp(Math.Round(hi - lo), -32, 31);
        int r0 = rank[nearest[Math.Min(2 * (b & 0x7F), 255)]], r1 = rank[nearest[(b & 0x80) | ((d & 0x3F) << 1)]];
        q0 = sorted[r0]; q1 = sorted[r1];
        double best = double.MaxValue;
        for (int i = Math.Max(0, r0 - 1); i <= Math.Min(sorted.Length - 1, r0 + 1); i++)
            for (int j = Math.Max(0, r1 - 2); j <= Math.Min(sorted.Length - 1, r1 + 2); j++)
            {
                var (off, bas) = TransferSigned(values[sorted[j]], values[sorted[i]]);
                double e = (bas - lo) * (bas - lo) + (bas + off - hi) * (bas + off - hi);
                if (e < best) { best = e; q0 = sorted[i]; q1 = sorted[j]; }
            }
    }

    // The endpoints codes decode to (clamped as the decoder clamps them); false where the decoder would swap and
    // blue-contract them.
    private static bool DecodeEndpoints(bool offset, int[] colourValues, int channels, ReadOnlySpan<int> q0, ReadOnlySpan<int> q1, Span<int> e0, Span<int> e1)
    {
        e0[3] = e1[3] = 255;
        int sum0 = 0, sum1 = 0;
        for (int c = 0; c < channels; c++)
        {
            int a = colourValues[q0[c]], b = colourValues[q1[c]];
            if (offset) { var (off, bas) = TransferSigned(b, a); a = bas; b = bas + off; }
            if (c < 3) { sum0 += a; sum1 += b; }
            e0[c] = C(a); e1[c] = C(b);
        }
        return sum1 >= sum0;
    }

    // Each texel's nearest weight for the channels of one plane; returns their summed error.
    private static long PlaneWeights(ReadOnlySpan<byte> px, ReadOnlySpan<int> e0, ReadOnlySpan<int> e1, ReadOnlySpan<int> channels, int[] weightValues, Span<int> weights)
    {
        int levels = weightValues.Length;
        Span<int> palette = stackalloc int[4 * 8];
        for (int q = 0; q < levels; q++)
            foreach (int c in channels) palette[q * 4 + c] = Interpolate(e0[c], e1[c], weightValues[q]);
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            long best = long.MaxValue; int bestQ = 0, bestE = 0;
            for (int q = 0; q < levels; q++)
            {
                int e = 0, er = 0;
                foreach (int c in channels)
                {
                    int v = palette[q * 4 + c], d = (v >> 8) - px[i * 4 + c], dr = Rounded(v) - px[i * 4 + c];
                    e += d * d; er += dr * dr;
                }
                long key = (long)e * TopByteWeight + er;
                if (key < best) { best = key; bestQ = q; bestE = e; }
            }
            weights[i] = bestQ; total += bestE;
        }
        return total;
    }

    // ---------------------------------------------------------------- two planes on a smaller weight grid

    /// <summary>(grid width, grid height, block mode) of the two-plane encodings of 8 weight levels on a smaller grid.</summary>
    internal static readonly (int W, int H, int Mode)[] TwoPlaneGrids = [(4, 3, 0x433), (3, 4, 0x5DF)];

    // For a weight grid: each texel's four grid corners and their factors (of 16) as the decoder infills them, and
    // the least-squares map from wanted texel weights to grid weights.
    private sealed record GridFill(int W, int H, int[] Corner, int[] Factor, double[] Fit);

    private static readonly GridFill[] s_grids = Array.ConvertAll(TwoPlaneGrids, g => BuildGrid(g.W, g.H));

    private static GridFill BuildGrid(int gw, int gh)
    {
        int n = gw * gh;
        var corner = new int[64];
        var factor = new int[64];
        var a = new double[16 * n];
        int ds = (1024 + 2) / 3;
        for (int t = 0; t < 4; t++)
            for (int s = 0; s < 4; s++)
            {
                int gs = (ds * s * (gw - 1) + 32) >> 6, gt = (ds * t * (gh - 1) + 32) >> 6;
                int js = gs >> 4, fs = gs & 15, jt = gt >> 4, ft = gt & 15;
                int w11 = (fs * ft + 8) >> 4, w10 = ft - w11, w01 = fs - w11, w00 = 16 - fs - ft + w11;
                int i = t * 4 + s;
                ReadOnlySpan<(int X, int Y, int F)> four = [(js, jt, w00), (js + 1, jt, w01), (js, jt + 1, w10), (js + 1, jt + 1, w11)];
                for (int k = 0; k < 4; k++)
                {
                    var (x, y, f) = four[k];
                    bool inside = x < gw && y < gh;
                    corner[i * 4 + k] = inside ? y * gw + x : 0;
                    factor[i * 4 + k] = inside ? f : 0;
                    if (inside) a[i * n + y * gw + x] += f / 16.0;
                }
            }
        // fit = (A^T A)^-1 A^T, by Gauss-Jordan elimination of [A^T A | A^T]
        var m = new double[n, n + 16];
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++) for (int i = 0; i < 16; i++) m[r, c] += a[i * n + r] * a[i * n + c];
            for (int i = 0; i < 16; i++) m[r, n + i] = a[i * n + r];
        }
        for (int c = 0; c < n; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < n; r++) if (Math.Abs(m[r, c]) > Math.Abs(m[pivot, c])) pivot = r;
            for (int k = 0; k < n + 16; k++) (m[c, k], m[pivot, k]) = (m[pivot, k], m[c, k]);
            double d = m[c, c];
            for (int k = 0; k < n + 16; k++) m[c, k] /= d;
            for (int r = 0; r < n; r++)
            {
                if (r == c || m[r, c] == 0) continue;
                double f = m[r, c];
                for (int k = 0; k < n + 16; k++) m[r, k] -= f * m[c, k];
            }
        }
        var fit = new double[n * 16];
        for (int r = 0; r < n; r++) for (int i = 0; i < 16; i++) fit[r * 16 + i] = m[r, n + i];
        return new GridFill(gw, gh, corner, factor, fit);
    }

    // The texel weights (0..64) of one plane of grid weight codes `g` (plane p of two, interleaved) and the error of
    // the plane's channels with them.
    private static long GridPlaneError(ReadOnlySpan<byte> px, ReadOnlySpan<int> e0, ReadOnlySpan<int> e1, ReadOnlySpan<int> channels,
        GridFill grid, int[] weightValues, ReadOnlySpan<int> g, int p, Span<int> texelWeights)
    {
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            int v = 0;
            for (int k = 0; k < 4; k++) v += weightValues[g[grid.Corner[i * 4 + k] * 2 + p]] * grid.Factor[i * 4 + k];
            int w = (v + 8) >> 4;
            texelWeights[i] = w;
            foreach (int c in channels) { int d = (Interpolate(e0[c], e1[c], w) >> 8) - px[i * 4 + c]; total += d * d; }
        }
        return total;
    }

    // Two planes of 8 weight levels on a grid of 4 x 3 or 3 x 4: finer weights and endpoints than the 4 x 4 grid
    // allows, for blocks whose colours change less along one side. Grid weights are fitted to the texels' places on
    // the endpoint line by least squares and rounded.
    private static UInt128 EncodeTwoPlanesGrid(ReadOnlySpan<byte> px, int ccs, bool opaque, int gridIndex, bool offset, out long error)
    {
        var grid = s_grids[gridIndex];
        int n = grid.W * grid.H, channels = opaque ? 3 : 4;
        int cem = opaque ? (offset ? CemRgbBaseOffset : CemRgbDirect) : (offset ? CemRgbaBaseOffset : CemRgbaDirect);
        var range = RangeOf(8);
        var weightValues = WeightValues(range);
        var (byValue, rankAt) = SortedWeights(range);
        Span<double> lo = stackalloc double[4];
        Span<double> hi = stackalloc double[4];
        Span<int> line = stackalloc int[3];
        line = line[..TwoPlaneStart(px, ccs, channels, lo, hi, line)];
        int weightBits = range.SizeFor(2 * n), valueCount = channels * 2;
        var colourRange = ColourRangeFor(valueCount, 128 - 17 - weightBits - 2);
        var colourValues = ColourValues(colourRange);
        Span<int> q0 = stackalloc int[4];
        Span<int> q1 = stackalloc int[4];
        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        Span<int> g = stackalloc int[2 * n];
        Span<int> tw = stackalloc int[32];
        Span<int> bestQ0 = stackalloc int[4];
        Span<int> bestQ1 = stackalloc int[4];
        Span<int> bestG = stackalloc int[2 * n];
        Span<int> ccsOnly = [ccs];
        long bestErr = long.MaxValue;
        for (int iter = 0; iter < 3; iter++)
        {
            if (hi[0] + hi[1] + hi[2] < lo[0] + lo[1] + lo[2])
                for (int c = 0; c < channels; c++) (lo[c], hi[c]) = (hi[c], lo[c]);
            for (int c = 0; c < channels; c++) QuantiseEndpoints(offset, colourRange, lo[c], hi[c], out q0[c], out q1[c]);
            if (!DecodeEndpoints(offset, colourValues, channels, q0, q1, e0, e1)) break;
            long err = 0;
            for (int p = 0; p < 2; p++)
            {
                var chs = p == 0 ? line : ccsOnly;
                // each texel's place along its plane's endpoint line
                long len2 = 0;
                foreach (int c in chs) len2 += (long)(e1[c] - e0[c]) * (e1[c] - e0[c]);
                for (int i = 0; i < 16; i++)
                {
                    long dot = 0;
                    foreach (int c in chs) dot += (long)(px[i * 4 + c] - e0[c]) * (e1[c] - e0[c]);
                    tw[i] = len2 == 0 ? 0 : (int)Math.Clamp((dot * 64 + len2 / 2) / len2, 0, 64);
                }
                for (int j = 0; j < n; j++)
                {
                    double v = 0;
                    for (int i = 0; i < 16; i++) v += grid.Fit[j * 16 + i] * tw[i];
                    g[j * 2 + p] = byValue[rankAt[(int)Math.Clamp(Math.Round(v), 0, 64)]];
                }
                err += GridPlaneError(px, e0, e1, chs, grid, weightValues, g, p, tw);
            }
            if (err < bestErr) { bestErr = err; q0.CopyTo(bestQ0); q1.CopyTo(bestQ1); g.CopyTo(bestG); }
            if (err == 0) break;
            // least-squares endpoints per channel with the infilled weights of its plane
            for (int p = 0; p < 2; p++)
            {
                GridPlaneError(px, e0, e1, p == 0 ? line : ccsOnly, grid, weightValues, g, p, tw);
                foreach (int c in p == 0 ? line : ccsOnly)
                {
                    double saa = 0, sab = 0, sbb = 0, sxa = 0, sxb = 0;
                    for (int i = 0; i < 16; i++)
                    {
                        double t = tw[i] / 64.0, s0 = 1 - t;
                        saa += s0 * s0; sab += s0 * t; sbb += t * t; sxa += s0 * px[i * 4 + c]; sxb += t * px[i * 4 + c];
                    }
                    double det = saa * sbb - sab * sab;
                    if (Math.Abs(det) < 1e-9) continue;
                    lo[c] = (sxa * sbb - sxb * sab) / det;
                    hi[c] = (sxb * saa - sxa * sab) / det;
                }
            }
        }
        error = bestErr;
        if (bestErr == long.MaxValue) return 0;
        Span<int> values = stackalloc int[8];
        for (int c = 0; c < channels; c++) { values[2 * c] = bestQ0[c]; values[2 * c + 1] = bestQ1[c]; }
        return (UInt128)(uint)TwoPlaneGrids[gridIndex].Mode | (UInt128)(uint)cem << 13
             | EncodeSequence(values[..valueCount], colourRange) << 17
             | (UInt128)(uint)ccs << (128 - weightBits - 2)
             | Reverse(EncodeSequence(bestG, range));
    }

    // ---------------------------------------------------------------- three partitions

    /// <summary>Summed squared error of a block above which three partitions are tried.</summary>
    internal const long ThreePartitionFrom = 16 * 3 * 12;

    /// <summary>Three-partition seeds tried per block, by the fit of their groups to three colour lines.</summary>
    internal const int ThreeSeedsByFit = 3;

    // For every partition seed, the texels of each of its three partitions (three masks a seed).
    internal static readonly ushort[] ThreePartitionMasks = BuildThreePartitionMasks();

    // In seed order, the first seed of each three-partition pattern (the same groups in another order count as
    // one), leaving out the seeds that leave a partition empty.
    private static readonly int[] DistinctThreeSeeds = BuildDistinctThreeSeeds();

    private static ushort[] BuildThreePartitionMasks()
    {
        var masks = new ushort[1024 * 3];
        for (int seed = 0; seed < 1024; seed++)
            for (int t = 0; t < 16; t++) masks[seed * 3 + SelectPartition(seed, t % 4, t / 4, 3)] |= (ushort)(1 << t);
        return masks;
    }

    private static int[] BuildDistinctThreeSeeds()
    {
        var seen = new HashSet<(int, int, int)>();
        var seeds = new List<int>();
        for (int seed = 0; seed < 1024; seed++)
        {
            int a = ThreePartitionMasks[seed * 3], b = ThreePartitionMasks[seed * 3 + 1], c = ThreePartitionMasks[seed * 3 + 2];
            if (a == 0 || b == 0 || c == 0) continue;
            int lo = Math.Min(a, Math.Min(b, c)), hi = Math.Max(a, Math.Max(b, c));
            if (seen.Add((lo, a + b + c - lo - hi, hi))) seeds.Add(seed);
        }
        return seeds.ToArray();
    }

    /// <summary>The (weight levels, block mode) pairs tried for three partitions of direct RGB endpoints.</summary>
    internal static readonly (int Weights, int Mode)[] ThreePartitionModes = [(4, 0x042), (5, 0x052), (3, 0x051)];

    // The seeds whose three groups of texels lie nearest three colour lines are encoded at the first weight
    // precision and the best of them at the others, all without the endpoint steps; the best again with them.
    private static void EncodeThreePartitions(ReadOnlySpan<byte> px, ref UInt128 best, ref long bestErr)
    {
        Span<int> candidates = stackalloc int[ThreeSeedsByFit];
        SeedsByLineFit(px, candidates, 3);
        Span<int> parts = stackalloc int[3];
        int bestSeed = -1;
        long seedErr = long.MaxValue;
        var (w0, m0) = ThreePartitionModes[0];
        for (int i = 0; i < candidates.Length; i++)
        {
            int seed = candidates[i];
            if (seed < 0 || candidates[..i].Contains(seed)) continue;
            for (int p = 0; p < 3; p++) parts[p] = ThreePartitionMasks[seed * 3 + p];
            var candidate = EncodePartitions(px, seed, parts, w0, m0, out long err, polish: false);
            Check(candidate, px, err);
            if (err < bestErr) { bestErr = err; best = candidate; }
            if (err < seedErr) { seedErr = err; bestSeed = seed; }
        }
        if (bestSeed < 0) return;
        for (int p = 0; p < 3; p++) parts[p] = ThreePartitionMasks[bestSeed * 3 + p];
        int polishMode = 0;
        for (int m = 1; m < ThreePartitionModes.Length; m++)
        {
            var (weights, mode) = ThreePartitionModes[m];
            var candidate = EncodePartitions(px, bestSeed, parts, weights, mode, out long err, polish: false);
            Check(candidate, px, err);
            if (err < bestErr) { bestErr = err; best = candidate; }
            if (err < seedErr) { seedErr = err; polishMode = m; }
        }
        if (seedErr > 0)
        {
            var (weights, mode) = ThreePartitionModes[polishMode];
            var candidate = EncodePartitions(px, bestSeed, parts, weights, mode, out long err);
            Check(candidate, px, err);
            if (err < bestErr) { bestErr = err; best = candidate; }
        }
    }

    // ---------------------------------------------------------------- two partitions

    // For every partition seed, the texels (bit t for texel t = y * 4 + x) that fall in the second partition.
    internal static readonly ushort[] TwoPartitionMasks = BuildTwoPartitionMasks();

    private static readonly int[] AllSeeds = Enumerable.Range(0, 1024).ToArray();

    // In seed order, the first seed of each two-partition pattern (a pattern and its swap count as one), leaving out
    // the seeds that put every texel in one partition.
    private static readonly int[] DistinctSeeds = BuildDistinctSeeds();

    private static int[] BuildDistinctSeeds()
    {
        var seen = new HashSet<int>();
        var seeds = new List<int>();
        for (int seed = 0; seed < 1024; seed++)
        {
            int mask = TwoPartitionMasks[seed];
            if (mask == 0 || mask == 0xFFFF) continue;
            if (seen.Add(Math.Min(mask, ~mask & 0xFFFF))) seeds.Add(seed);
        }
        return seeds.ToArray();
    }

    /// <summary>
    /// Runs the decoder's own partition function for 1024 seeds, so a mask matches what the decoder
    /// will do. Some seeds may put all texels on one side (mask 0 or 0xFFFF); the searches skip
    /// these.
    /// </summary>
    private static ushort[] BuildTwoPartitionMasks()
    {
        var masks = new ushort[1024];
        for (int seed = 0; seed < 1024; seed++)
            for (int t = 0; t < 16; t++)
                if (SelectPartition(seed, t % 4, t / 4, 2) == 1) masks[seed] |= (ushort)(1 << t);
        return masks;
    }

    /// <summary>The (weight levels, block mode) pairs tried for two partitions of direct RGB endpoints by the GPU encoders.</summary>
    internal static readonly (int Weights, int Mode)[] TwoPartitionModes = [(6, 0x043), (8, 0x053), (4, 0x042)];

    // and by the CPU encoder with every kind of block: also 5 and 3 levels (finer endpoints)
    private static readonly (int Weights, int Mode)[] TwoPartitionModesAll = [.. TwoPartitionModes, (5, 0x052), (3, 0x051)];

    /// <summary>Partition seeds tried per block: the nearest to the two-means split refined by lines, and the best by line fit.</summary>
    internal const int SeedsPerSplit = 1, SeedsByFit = 2;

    // Candidate splits of the texels into two groups that each lie near a colour line: two-means in RGB, refined
    // by moving texels to the nearer group line, gives the partition seed whose pattern is nearest; the seeds whose
    // patterns fit two lines best are added. Each is encoded, and the one that decodes closest is kept.
    private static void EncodeTwoPartitions(ReadOnlySpan<byte> px, ref UInt128 best, ref long bestErr, (int Weights, int Mode)[] modes)
    {
        Span<int> labels = stackalloc int[16];
        Span<int> candidates = stackalloc int[SeedsPerSplit + SeedsByFit];
        Span<int> distances = stackalloc int[SeedsPerSplit];
        NearestSeeds(RefineByLines(px, KMeans(px, 2, labels)), candidates[..SeedsPerSplit], distances);
        SeedsByLineFit(px, candidates[SeedsPerSplit..]);
        // Every seed at the first weight precision, the two best seeds at the others, all without the endpoint
        // steps; the best of these again with them.
        int first = -1, second = -1;
        long firstErr = long.MaxValue, secondErr = long.MaxValue;
        var (w0, m0) = TwoPartitionModes[0];
        for (int i = 0; i < candidates.Length; i++)
        {
            int seed = candidates[i];
            if (seed < 0 || candidates[..i].Contains(seed)) continue;
            var candidate = EncodeTwoPartitionSeed(px, seed, w0, m0, out long err, polish: false);
            Check(candidate, px, err);
            if (err < bestErr) { bestErr = err; best = candidate; }
            if (err < firstErr) { second = first; secondErr = firstErr; first = seed; firstErr = err; }
            else if (err < secondErr) { second = seed; secondErr = err; }
        }
        if (first < 0) return;
        int polishSeed = first, polishMode = 0;
        long polishErr = firstErr;
        foreach (int seed in (ReadOnlySpan<int>)[first, second])
        {
            if (seed < 0) continue;
            for (int m = 1; m < modes.Length; m++)
            {
                var (weights, mode) = modes[m];
                var candidate = EncodeTwoPartitionSeed(px, seed, weights, mode, out long err, polish: false);
                Check(candidate, px, err);
                if (err < bestErr) { bestErr = err; best = candidate; }
                if (err < polishErr) { polishErr = err; polishSeed = seed; polishMode = m; }
            }
        }
        if (polishErr > 0)
        {
            var (weights, mode) = modes[polishMode];
            var candidate = EncodeTwoPartitionSeed(px, polishSeed, weights, mode, out long err);
            Check(candidate, px, err);
            if (err < bestErr) { bestErr = err; best = candidate; }
        }
    }

    // The seeds whose two groups of texels lie nearest two colour lines (least sum of squared distances from each
    // group's principal line, before any quantisation), best first. The moments of every subset of each row of four
    // texels are summed once, so a seed costs four lookups and a closed-form eigenvalue per group.
    internal static void SeedsByLineFit(ReadOnlySpan<byte> px, Span<int> seeds, int partitions = 2)
    {
        Span<float> table = stackalloc float[4 * 16 * 10];
        Span<float> total = stackalloc float[10];
        for (int n = 0; n < 4; n++)
            for (int s = 1; s < 16; s++)
            {
                int low = System.Numerics.BitOperations.TrailingZeroCount(s), rest = s & (s - 1), t = n * 4 + low;
                float r = px[t * 4], g = px[t * 4 + 1], b = px[t * 4 + 2];
                var into = table.Slice((n * 16 + s) * 10, 10);
                table.Slice((n * 16 + rest) * 10, 10).CopyTo(into);
                into[0] += 1; into[1] += r; into[2] += g; into[3] += b;
                into[4] += r * r; into[5] += r * g; into[6] += r * b; into[7] += g * g; into[8] += g * b; into[9] += b * b;
            }
        for (int n = 0; n < 4; n++)
            for (int k = 0; k < 10; k++) total[k] += table[(n * 16 + 15) * 10 + k];
        Span<float> errs = stackalloc float[seeds.Length];
        seeds.Fill(-1);
        errs.Fill(float.MaxValue);
        Span<float> one = stackalloc float[10];
        Span<float> two = stackalloc float[10];
        Span<float> other = stackalloc float[10];
        bool three = partitions == 3;
        // a seed whose groups are another's in another order (or the same) fits exactly as well: only the first is tried
        foreach (int seed in three ? DistinctThreeSeeds : DistinctSeeds)
        {
            int mask = three ? ThreePartitionMasks[seed * 3 + 1] : TwoPartitionMasks[seed];
            int mask2 = three ? ThreePartitionMasks[seed * 3 + 2] : 0;
            one.Clear();
            two.Clear();
            for (int n = 0; n < 4; n++)
            {
                var row = table.Slice((n * 16 + ((mask >> (4 * n)) & 15)) * 10, 10);
                for (int k = 0; k < 10; k++) one[k] += row[k];
                if (!three) continue;
                row = table.Slice((n * 16 + ((mask2 >> (4 * n)) & 15)) * 10, 10);
                for (int k = 0; k < 10; k++) two[k] += row[k];
            }
            for (int k = 0; k < 10; k++) other[k] = total[k] - one[k] - two[k];
            // A seed whose groups cannot beat the last kept one even at their bound is passed over without the
            // eigenvalues (the margin covers rounding between the bound and the exact figure).
            float worst = errs[^1];
            if (worst != float.MaxValue
                && LineFitBound(one) + LineFitBound(other) + (three ? LineFitBound(two) : 0) > worst * 1.001f + 1e-3f) continue;
            float e = LineFitError(one) + LineFitError(other) + (three ? LineFitError(two) : 0);
            if (errs.Contains(e)) continue;
            for (int k = 0; k < seeds.Length; k++)
                if (e < errs[k])
                {
                    for (int m = seeds.Length - 1; m > k; m--) { seeds[m] = seeds[m - 1]; errs[m] = errs[m - 1]; }
                    seeds[k] = seed; errs[k] = e;
                    break;
                }
        }
    }

    // A lower bound of LineFitError: the largest eigenvalue is at most a third of the trace plus twice the spread
    // of the eigenvalues' estimate, so this needs one square root and no angle.
    private static float LineFitBound(ReadOnlySpan<float> m)
    {
        if (!Scatter.Of(m, out var s)) return 0;
        return Math.Max(s.Trace - s.Q - 2 * MathF.Sqrt(s.P2 / 6), 0);
    }

    // Sum of squared distances of a group from its principal line, from its moments (count, sums, sums of products).
    private static float LineFitError(ReadOnlySpan<float> m)
    {
        if (!Scatter.Of(m, out var s)) return 0;
        float a = s.A, b = s.B, c = s.C, d = s.D, e = s.E, f = s.F, trace = s.Trace, q = s.Q, p2 = s.P2;
        if (p2 < 1e-6f) return trace - q;
        float p = MathF.Sqrt(p2 / 6);
        float ba = (a - q) / p, bb = (b - q) / p, bc = (c - q) / p, bd = d / p, be = e / p, bf = f / p;
        float det = ba * (bb * bc - bf * bf) - bd * (bd * bc - bf * be) + be * (bd * bf - bb * be);
        float phi = MathF.Acos(Math.Clamp(det / 2, -1, 1)) / 3;
        return Math.Max(trace - (q + 2 * p * MathF.Cos(phi)), 0);
    }

    // A group's scatter matrix about its mean (diagonal a, b, c; off-diagonal d = rg, e = rb, f = gb), its trace, a
    // third of the trace and the squared spread of the diagonal about that third (with the off-diagonal terms).
    private readonly struct Scatter
    {
        public readonly float A, B, C, D, E, F, Trace, Q, P2;

        private Scatter(float a, float b, float c, float d, float e, float f)
        {
            A = a; B = b; C = c; D = d; E = e; F = f;
            Trace = a + b + c;
            Q = Trace / 3;
            float p1 = d * d + e * e + f * f;
            P2 = (a - Q) * (a - Q) + (b - Q) * (b - Q) + (c - Q) * (c - Q) + 2 * p1;
        }

        // False for a group of fewer than two texels (which lies on any line through it).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool Of(ReadOnlySpan<float> m, out Scatter s)
        {
            float n = m[0];
            if (n < 1.5f) { s = default; return false; }
            float mr = m[1] / n, mg = m[2] / n, mb = m[3] / n;
            s = new Scatter(m[4] - m[1] * mr, m[7] - m[2] * mg, m[9] - m[3] * mb,
                m[5] - m[1] * mg, m[6] - m[1] * mb, m[8] - m[2] * mb);
            return true;
        }
    }

    // Clusters the texels' RGB into `k` groups (2 or 3) from far-apart starting colours; labels per texel, and for
    // two groups the mask of group 1.
    internal static int KMeans(ReadOnlySpan<byte> px, int k, Span<int> labels)
    {
        // Starting points depend on the pixels alone, so the result is repeatable. The third mean
        // is set up for two groups as well, but the loops stop at `k`.
        Span<float> mean = stackalloc float[9];
        // start: the two texels farthest apart, then (for three) the texel farthest from both
        int pa = 0, pb = 0, far = -1;
        for (int i = 0; i < 16; i++)
            for (int j = i + 1; j < 16; j++)
            {
                int d = Dist2(px, i, j);
                if (d > far) { far = d; pa = i; pb = j; }
            }
        // Largest distance to the nearer of the first two. `far` starts at -1 so that a block of
        // equal colours still picks valid texels.
        int pc = 0; far = -1;
        for (int i = 0; i < 16; i++)
        {
            int d = Math.Min(Dist2(px, i, pa), Dist2(px, i, pb));
            if (d > far) { far = d; pc = i; }
        }
        for (int c = 0; c < 3; c++) { mean[c] = px[pa * 4 + c]; mean[3 + c] = px[pb * 4 + c]; mean[6 + c] = px[pc * 4 + c]; }
        Span<float> acc = stackalloc float[12];
        int mask = 0;
        // Labels and mask come from the assignment in the last round. Ties go to the lower group
        // number.
        for (int iter = 0; iter < 4; iter++)
        {
            acc.Clear();
            mask = 0;
            for (int i = 0; i < 16; i++)
            {
                int bestK = 0; float bestD = float.MaxValue;
                for (int g = 0; g < k; g++)
                {
                    float d = 0;
                    for (int c = 0; c < 3; c++) { float a = px[i * 4 + c] - mean[g * 3 + c]; d += a * a; }
                    if (d < bestD) { bestD = d; bestK = g; }
                }
                labels[i] = bestK;
                if (bestK == 1) mask |= 1 << i;
                for (int c = 0; c < 3; c++) acc[bestK * 4 + c] += px[i * 4 + c];
                // Fourth slot counts the members. A group that ends up empty keeps its former
                // mean, since the division below is skipped.
                acc[bestK * 4 + 3]++;
            }
            for (int g = 0; g < k; g++)
                if (acc[g * 4 + 3] > 0)
                    for (int c = 0; c < 3; c++) mean[g * 3 + c] = acc[g * 4 + c] / acc[g * 4 + 3];
        }
        return mask;
    }

    private static int Dist2(ReadOnlySpan<byte> px, int i, int j)
    {
        int d = 0;
        for (int c = 0; c < 3; c++) { int t = px[i * 4 + c] - px[j * 4 + c]; d += t * t; }
        return d;
    }

    // Two rounds of: fit a line (mean and principal direction) to each group, move every texel to the group whose
    // line passes nearer.
    private static int RefineByLines(ReadOnlySpan<byte> px, int mask)
    {
        Span<double> lo = stackalloc double[4];
        Span<double> hi = stackalloc double[4];
        Span<double> line = stackalloc double[12];
        for (int round = 0; round < 2; round++)
        {
            // A split with everything on one side has no second line to fit, and
            // PrincipalEndpoints needs at least one member.
            if (mask == 0 || mask == 0xFFFF) return mask;
            for (int g = 0; g < 2; g++)
            {
                PrincipalEndpoints(px, 3, lo, hi, g == 0 ? ~mask & 0xFFFF : mask);
                for (int c = 0; c < 3; c++) { line[g * 6 + c] = lo[c]; line[g * 6 + 3 + c] = hi[c] - lo[c]; }
            }
            int next = 0;
            for (int t = 0; t < 16; t++)
            {
                double d0 = LineDistance(px, t, line[..6]), d1 = LineDistance(px, t, line[6..]);
                // A texel equally near both lines goes to group 0.
                if (d1 < d0) next |= 1 << t;
            }
            if (next == mask) break;
            mask = next;
        }
        return mask;
    }

    // Squared distance of texel t from the segment from line[0..3] along line[3..6].
    private static double LineDistance(ReadOnlySpan<byte> px, int t, ReadOnlySpan<double> line)
    {
        // The position along the segment is clamped to its ends, so a texel beyond them is
        // measured to the end point. A segment of no length measures to its start.
        double len2 = line[3] * line[3] + line[4] * line[4] + line[5] * line[5], dot = 0;
        for (int c = 0; c < 3; c++) dot += (px[t * 4 + c] - line[c]) * line[3 + c];
        double s = len2 > 1e-9 ? Math.Clamp(dot / len2, 0, 1) : 0, d = 0;
        for (int c = 0; c < 3; c++) { double e = px[t * 4 + c] - (line[c] + s * line[3 + c]); d += e * e; }
        return d;
    }

    // The seeds whose two-partition pattern differs from `split` (either way round) in the fewest texels, nearest
    // first; seeds that put every texel in one partition are skipped. Unfilled places stay -1.
    // For one seed per split only the first seed of each pattern (either way round) can be picked, so the search
    // runs over those and stops at a pattern equal to the split.
    internal static void NearestSeeds(int split, Span<int> seeds, Span<int> distances)
    {
        seeds.Fill(-1);
        distances.Fill(int.MaxValue);
        var order = seeds.Length == 1 ? DistinctSeeds : AllSeeds;
        foreach (int seed in order)
        {
            int mask = TwoPartitionMasks[seed];
            if (mask == 0 || mask == 0xFFFF) continue;
            int d = System.Numerics.BitOperations.PopCount((uint)(mask ^ split));
            d = Math.Min(d, 16 - d);
            if (seeds.Length == 1)
            {
                if (d < distances[0]) { seeds[0] = seed; distances[0] = d; if (d == 0) break; }
                continue;
            }
            for (int k = 0; k < seeds.Length; k++)
                if (d < distances[k])
                {
                    for (int m = seeds.Length - 1; m > k; m--) { seeds[m] = seeds[m - 1]; distances[m] = distances[m - 1]; }
                    seeds[k] = seed; distances[k] = d;
                    break;
                }
        }
    }

    private static UInt128 EncodeTwoPartitionSeed(ReadOnlySpan<byte> px, int seed, int weightLevels, int mode, out long error, bool polish = true)
    {
        int mask = TwoPartitionMasks[seed];
        return EncodePartitions(px, seed, [~mask & 0xFFFF, mask], weightLevels, mode, out error, polish);
    }

    // Two or three partitions of RGB endpoints (the texels of partition p are the bits of parts[p]), all with the
    // same endpoint mode; each partition's endpoints are fitted to its own texels.
    private static UInt128 EncodePartitions(ReadOnlySpan<byte> px, int seed, ReadOnlySpan<int> parts, int weightLevels, int mode, out long error, bool polish = true)
    {
        error = 0;
        int count = parts.Length;
        var range = RangeOf(weightLevels);
        var weightValues = WeightValues(range);
        int weightBits = range.SizeFor(16);
        var colourRange = ColourRangeFor(6 * count, 128 - 29 - weightBits);
        var nearest = NearestColourCodes(colourRange);
        var colourValues = ColourValues(colourRange);
        Span<int> weights = stackalloc int[16];
        Span<int> values = stackalloc int[18];
        Span<double> lo = stackalloc double[4];
        Span<double> hi = stackalloc double[4];
        Span<int> q0 = stackalloc int[3];
        Span<int> q1 = stackalloc int[3];
        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        Span<int> partWeights = stackalloc int[16];
        Span<int> bestQ0 = stackalloc int[4];
        Span<int> bestQ1 = stackalloc int[4];
        Span<int> lastQ0 = stackalloc int[3];
        Span<int> lastQ1 = stackalloc int[3];
        Span<double> sxa = stackalloc double[3];
        Span<double> sxb = stackalloc double[3];
        for (int p = 0; p < count; p++)
        {
            int members = parts[p];
            PrincipalEndpoints(px, 3, lo, hi, members);
            long bestErr = long.MaxValue;
            for (int iter = 0; iter < 3; iter++)
            {
                for (int c = 0; c < 3; c++)
                {
                    q0[c] = nearest[(int)Math.Clamp(Math.Round(lo[c]), 0, 255)];
                    q1[c] = nearest[(int)Math.Clamp(Math.Round(hi[c]), 0, 255)];
                }
                for (int c = 0; c < 3; c++) { e0[c] = colourValues[q0[c]]; e1[c] = colourValues[q1[c]]; }
                // The second endpoint keeps the larger sum, or the decoder would blue-contract them.
                if (e1[0] + e1[1] + e1[2] < e0[0] + e0[1] + e0[2])
                    for (int c = 0; c < 3; c++) { (q0[c], q1[c]) = (q1[c], q0[c]); (e0[c], e1[c]) = (e1[c], e0[c]); }
                e0[3] = e1[3] = 255;
                if (iter > 0 && q0.SequenceEqual(lastQ0) && q1.SequenceEqual(lastQ1)) break;
                q0.CopyTo(lastQ0); q1.CopyTo(lastQ1);
                long err = ChooseWeights(px, e0, e1, range, partWeights, members);
                if (err < bestErr)
                {
                    bestErr = err;
                    q0.CopyTo(bestQ0); q1.CopyTo(bestQ1);
                    for (int t = 0; t < 16; t++) if (((members >> t) & 1) != 0) weights[t] = partWeights[t];
                }
                if (err == 0) break;
                double saa = 0, sab = 0, sbb = 0;
                sxa.Clear(); sxb.Clear();
                for (int t = 0; t < 16; t++)
                {
                    if (((members >> t) & 1) == 0) continue;
                    double w = weightValues[partWeights[t]] / 64.0, s = 1 - w;
                    saa += s * s; sab += s * w; sbb += w * w;
                    for (int c = 0; c < 3; c++) { sxa[c] += s * px[t * 4 + c]; sxb[c] += w * px[t * 4 + c]; }
                }
                double det = saa * sbb - sab * sab;
                if (Math.Abs(det) < 1e-9) break;
                for (int c = 0; c < 3; c++)
                {
                    lo[c] = (sxa[c] * sbb - sxb[c] * sab) / det;
                    hi[c] = (sxb[c] * saa - sxa[c] * sab) / det;
                }
            }
            if (polish && bestErr > 0) bestErr = Polish(px, members, 3, colourRange, range, bestQ0, bestQ1, weights, bestErr);
            error += bestErr;
            for (int c = 0; c < 3; c++) { values[p * 6 + 2 * c] = bestQ0[c]; values[p * 6 + 2 * c + 1] = bestQ1[c]; }
        }
        return (UInt128)(uint)mode | (UInt128)(uint)(count - 1) << 11 | (UInt128)(uint)seed << 13 | (UInt128)(uint)CemRgbDirect << 25
             | EncodeSequence(values[..(6 * count)], colourRange) << 29
             | Reverse(EncodeSequence(weights, range));
    }

    // Moves each endpoint channel one step up or down the range's values while that lowers the error of the
    // member texels (weights chosen again each time); q0, q1 and weights end as the best found.
    private static long Polish(ReadOnlySpan<byte> px, int members, int channels, IseRange colourRange, IseRange range,
        Span<int> q0, Span<int> q1, Span<int> weights, long err)
    {
        var (sorted, rank) = SortedColourCodes(colourRange);
        var colourValues = ColourValues(colourRange);
        var weightValues = WeightValues(range);
        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        Span<int> trial = stackalloc int[16];
        // A step moves one channel of one endpoint, so only that channel's column of the palette is worked out again.
        Span<int> palette = stackalloc int[4 * 32];
        e0[3] = e1[3] = 255;
        for (int ch = 0; ch < channels; ch++) { e0[ch] = colourValues[q0[ch]]; e1[ch] = colourValues[q1[ch]]; }
        for (int ch = 0; ch < 4; ch++) FillPaletteChannel(palette, ch, e0[ch], e1[ch], weightValues, range.Levels);
        for (int pass = 0; pass < 2 && err > 0; pass++)
        {
            bool moved = false;
            for (int k = 0; k < channels * 2; k++)
            {
                var q = k % 2 == 0 ? q0 : q1;
                int c = k / 2;
                foreach (int step in (ReadOnlySpan<int>)[-1, 1])
                {
                    int r = rank[q[c]] + step;
                    if (r < 0 || r >= sorted.Length) continue;
                    int old = q[c];
                    q[c] = sorted[r];
                    e0[c] = colourValues[q0[c]]; e1[c] = colourValues[q1[c]];
                    long e = long.MaxValue;
                    bool filled = false;
                    if (e1[0] + e1[1] + e1[2] >= e0[0] + e0[1] + e0[2])
                    {
                        FillPaletteChannel(palette, c, e0[c], e1[c], weightValues, range.Levels);
                        filled = true;
                        e = ChooseWeightsFrom(px, palette, e0, e1, range, trial, members, err);
                    }
                    if (e < err)
                    {
                        err = e; moved = true;
                        for (int t = 0; t < 16; t++) if (((members >> t) & 1) != 0) weights[t] = trial[t];
                    }
                    else
                    {
                        q[c] = old;
                        e0[c] = colourValues[q0[c]]; e1[c] = colourValues[q1[c]];
                        if (filled) FillPaletteChannel(palette, c, e0[c], e1[c], weightValues, range.Levels);
                    }
                }
            }
            if (!moved) break;
        }
        return err;
    }

    private static void FillPaletteChannel(Span<int> palette, int c, int e0, int e1, int[] weightValues, int levels)
    {
        for (int q = 0; q < levels; q++) palette[q * 4 + c] = Interpolate(e0, e1, weightValues[q]);
    }

    // Lookup tables built on first use, one per range (indexed by its level count); a table built twice by two
    // threads at once is the same table, so whichever lands is kept.
    private sealed record CodeTables(int[] First, int[] Second);
    private static readonly CodeTables?[] s_sorted = new CodeTables?[257], s_sortedWeights = new CodeTables?[257];
    private static readonly int[]?[] s_nearest = new int[]?[257];

    // The codes of a range in order of their values, and each code's place in that order.
    private static (int[] Sorted, int[] Rank) SortedColourCodes(IseRange r)
    {
        var t = s_sorted[r.Levels] ??= BuildSortedColourCodes(r);
        return (t.First, t.Second);
    }

    private static CodeTables BuildSortedColourCodes(IseRange r)
    {
        var sorted = Enumerable.Range(0, r.Levels).OrderBy(q => UnquantColour(q, r)).ToArray();
        var rank = new int[r.Levels];
        for (int i = 0; i < sorted.Length; i++) rank[sorted[i]] = i;
        return new(sorted, rank);
    }

    // For each 8-bit value, the code of the range whose unquantised value is nearest.
    private static int[] NearestColourCodes(IseRange r) => s_nearest[r.Levels] ??= BuildNearestColourCodes(r);

    private static int[] BuildNearestColourCodes(IseRange r)
    {
        var table = new int[256];
        for (int v = 0; v < 256; v++)
        {
            int best = 0, bestD = int.MaxValue;
            for (int q = 0; q < r.Levels; q++)
            {
                int d = Math.Abs(UnquantColour(q, r) - v);
                if (d < bestD) { bestD = d; best = q; }
            }
            table[v] = best;
        }
        return table;
    }

    /// <summary>(weight levels, block mode) of the one-plane 4x4-grid encodings tried, for RGB and for RGBA endpoints.</summary>
    internal static readonly (int Weights, int Mode)[] OnePlaneModesRgb = [(12, ModeRgb12LevelWeights), (16, 0x242), (20, 0x252), (24, 0x243), (32, 0x253)];
    /// <summary>
    /// The eight endpoint values that go with these weights get 256, 96 and 32 levels.
    /// </summary>
    internal static readonly (int Weights, int Mode)[] OnePlaneModesRgba = [(6, ModeRgba6LevelWeights), (12, ModeRgb12LevelWeights), (20, 0x252)];

    // A one-plane encoding; `fit` (24 values) keeps its endpoint codes (4 and 4) and weights (16) for Polished.
    private static UInt128 EncodeOnePlane(ReadOnlySpan<byte> px, bool opaque, int weightLevels, int mode, out long error, Span<int> fit)
    {
        int channels = opaque ? 3 : 4;
        var range = RangeOf(weightLevels);
        var weightValues = WeightValues(range);
        int valueCount = channels * 2;
        var colourRange = ColourRangeFor(valueCount, 128 - 17 - range.SizeFor(16));
        var nearest = NearestColourCodes(colourRange);
        var colourValues = ColourValues(colourRange);
        Span<int> q0 = stackalloc int[4];
        Span<int> q1 = stackalloc int[4];
        Span<int> bestQ0 = fit[..4];
        Span<int> bestQ1 = fit[4..8];
        Span<double> lo = stackalloc double[4];
        Span<double> hi = stackalloc double[4];
        PrincipalEndpoints(px, channels, lo, hi);

        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        Span<int> weights = stackalloc int[16];
        Span<int> bestW = fit[8..24];
        Span<int> lastQ0 = stackalloc int[4];
        Span<int> lastQ1 = stackalloc int[4];
        Span<double> sxa = stackalloc double[4];
        Span<double> sxb = stackalloc double[4];
        long bestErr = long.MaxValue;
        for (int iter = 0; iter < 4; iter++)
        {
            e0[3] = e1[3] = 255;
            for (int c = 0; c < channels; c++)
            {
                q0[c] = nearest[(int)Math.Clamp(Math.Round(lo[c]), 0, 255)];
                q1[c] = nearest[(int)Math.Clamp(Math.Round(hi[c]), 0, 255)];
                e0[c] = colourValues[q0[c]]; e1[c] = colourValues[q1[c]];
            }
            // Keep the second endpoint's sum the larger so that the decoder does not blue-contract them.
            if (e1[0] + e1[1] + e1[2] < e0[0] + e0[1] + e0[2])
                for (int c = 0; c < 4; c++) { (e0[c], e1[c]) = (e1[c], e0[c]); (q0[c], q1[c]) = (q1[c], q0[c]); }
            // The same endpoints as the last round give the same weights and the same fit again: done.
            if (iter > 0 && q0.SequenceEqual(lastQ0) && q1.SequenceEqual(lastQ1)) break;
            q0.CopyTo(lastQ0); q1.CopyTo(lastQ1);
            long err = ChooseWeights(px, e0, e1, range, weights);
            if (err < bestErr)
            {
                bestErr = err; q0.CopyTo(bestQ0); q1.CopyTo(bestQ1); weights.CopyTo(bestW);
            }
            if (err == 0) break;
            // Least-squares endpoints for the chosen weights.
            double saa = 0, sab = 0, sbb = 0;
            sxa.Clear(); sxb.Clear();
            for (int i = 0; i < 16; i++)
            {
                double t = weightValues[weights[i]] / 64.0, s = 1 - t;
                saa += s * s; sab += s * t; sbb += t * t;
                for (int c = 0; c < channels; c++) { sxa[c] += s * px[i * 4 + c]; sxb[c] += t * px[i * 4 + c]; }
            }
            double det = saa * sbb - sab * sab;
            if (Math.Abs(det) < 1e-9) break;
            for (int c = 0; c < channels; c++)
            {
                lo[c] = (sxa[c] * sbb - sxb[c] * sab) / det;
                hi[c] = (sxb[c] * saa - sxa[c] * sab) / det;
            }
        }

        error = bestErr;
        return PackOnePlane(opaque, weightLevels, mode, fit);
    }

    // The one-plane encoding of `fit` after the endpoint steps (Polish).
    private static UInt128 PolishedOnePlane(ReadOnlySpan<byte> px, bool opaque, int weightLevels, int mode, Span<int> fit, ref long error)
    {
        var range = RangeOf(weightLevels);
        var colourRange = ColourRangeFor((opaque ? 3 : 4) * 2, 128 - 17 - range.SizeFor(16));
        error = Polish(px, 0xFFFF, opaque ? 3 : 4, colourRange, range, fit[..4], fit[4..8], fit[8..24], error);
        return PackOnePlane(opaque, weightLevels, mode, fit);
    }

    private static UInt128 PackOnePlane(bool opaque, int weightLevels, int mode, ReadOnlySpan<int> fit)
    {
        int channels = opaque ? 3 : 4, valueCount = channels * 2;
        var range = RangeOf(weightLevels);
        var colourRange = ColourRangeFor(valueCount, 128 - 17 - range.SizeFor(16));
        Span<int> values = stackalloc int[8];
        for (int c = 0; c < channels; c++) { values[2 * c] = fit[c]; values[2 * c + 1] = fit[4 + c]; }
        return (UInt128)(uint)mode | (UInt128)(uint)(opaque ? CemRgbDirect : CemRgbaDirect) << 13
             | EncodeSequence(values[..valueCount], colourRange) << 17
             | Reverse(EncodeSequence(fit[8..24], range));
    }

    // Chooses each member texel's weight and returns the summed error; once the sum reaches `bound` it stops and
    // returns it (the weights then are partly chosen), for callers that only keep results under a bound.
    private static long ChooseWeights(ReadOnlySpan<byte> px, ReadOnlySpan<int> e0, ReadOnlySpan<int> e1, IseRange range, Span<int> weights, int members = 0xFFFF, long bound = long.MaxValue)
    {
        int levels = range.Levels;
        var weightValues = WeightValues(range);
        // Endpoints of one alpha give every level that alpha: its error is the same for all levels and is added once.
        bool flatAlpha = e0[3] == e1[3];
        int paletteChannels = flatAlpha ? 3 : 4;
        Span<int> palette = stackalloc int[4 * 32];
        for (int q = 0; q < levels; q++)
        {
            int w = weightValues[q];
            for (int c = 0; c < paletteChannels; c++) palette[q * 4 + c] = Interpolate(e0[c], e1[c], w);
        }
        return ChooseWeightsFrom(px, palette, e0, e1, range, weights, members, bound);
    }

    // The weight choice with each level's colour (four channels a level; the alpha column is not read when both
    // endpoints have one alpha) worked out already.
    private static long ChooseWeightsFrom(ReadOnlySpan<byte> px, ReadOnlySpan<int> palette, ReadOnlySpan<int> e0, ReadOnlySpan<int> e1, IseRange range, Span<int> weights, int members, long bound)
    {
        int levels = range.Levels;
        bool flatAlpha = e0[3] == e1[3];
        // Many levels: only the three levels nearest the texel's place along the endpoint line are tried.
        var (byValue, rankAt) = levels > 5 ? SortedWeights(range) : default;
        int dx = e1[0] - e0[0], dy = e1[1] - e0[1], dz = e1[2] - e0[2], dw = e1[3] - e0[3];
        long len2 = (long)dx * dx + dy * dy + dz * dz + dw * dw;
        bool near = byValue != null && len2 > 0;
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            if (((members >> i) & 1) == 0) continue;
            var texel = px.Slice(i * 4, 4);
            int r = texel[0], g = texel[1], b = texel[2], a = texel[3];
            long best = long.MaxValue; int bestQ = 0, bestE = 0;
            int from = 0, to = levels;
            if (near)
            {
                long dot = (long)(r - e0[0]) * dx + (long)(g - e0[1]) * dy + (long)(b - e0[2]) * dz + (long)(a - e0[3]) * dw;
                int at = (int)Math.Clamp((dot * 64 + len2 / 2) / len2, 0, 64);
                int rank = rankAt![at];
                from = Math.Max(0, rank - 1); to = Math.Min(levels, rank + 2);
            }
            for (int k = from; k < to; k++)
            {
                int q = near ? byValue![k] : k;
                var entry = palette.Slice(q * 4, 4);
                int d0 = (entry[0] >> 8) - r, d1 = (entry[1] >> 8) - g, d2 = (entry[2] >> 8) - b;
                int e = d0 * d0 + d1 * d1 + d2 * d2;
                if (!flatAlpha) { int d3 = (entry[3] >> 8) - a; e += d3 * d3; }
                // (the rounded error only counts for a level that can still win)
                if ((long)e * TopByteWeight >= best) continue;
                int r0 = Rounded(entry[0]) - r, r1 = Rounded(entry[1]) - g, r2 = Rounded(entry[2]) - b;
                int er = r0 * r0 + r1 * r1 + r2 * r2;
                if (!flatAlpha) { int r3 = Rounded(entry[3]) - a; er += r3 * r3; }
                long key = (long)e * TopByteWeight + er;
                if (key < best) { best = key; bestQ = q; bestE = e; }
            }
            if (flatAlpha) { int d3 = e0[3] - a; bestE += d3 * d3; }
            weights[i] = bestQ; total += bestE;
            if (total >= bound) return total;
        }
        return total;
    }

    // The weight codes of a range in order of their values, and for each place 0..64 along the endpoint line the
    // order's index of the nearest value.
    private static (int[] ByValue, int[] RankAt) SortedWeights(IseRange r)
    {
        var t = s_sortedWeights[r.Levels] ??= BuildSortedWeights(r);
        return (t.First, t.Second);
    }

    private static CodeTables BuildSortedWeights(IseRange r)
    {
        var byValue = Enumerable.Range(0, r.Levels).OrderBy(q => UnquantWeight(q, r)).ToArray();
        var rankAt = new int[65];
        for (int v = 0; v <= 64; v++)
        {
            int best = 0;
            for (int k = 1; k < byValue.Length; k++)
                if (Math.Abs(UnquantWeight(byValue[k], r) - v) < Math.Abs(UnquantWeight(byValue[best], r) - v)) best = k;
            rankAt[v] = best;
        }
        return new(byValue, rankAt);
    }

    // Endpoints at the extremes of the pixels projected on their principal axis.
    private static void PrincipalEndpoints(ReadOnlySpan<byte> px, int channels, Span<double> lo, Span<double> hi, int members = 0xFFFF)
    {
        // `members` must have at least one bit set, as the mean divides by their number. Entries
        // of `lo` and `hi` from `channels` on are left alone, which lets EncodeTwoPlanes fill in
        // alpha itself.
        Span<double> mean = stackalloc double[4];
        int count = System.Numerics.BitOperations.PopCount((uint)members);
        for (int i = 0; i < 16; i++)
            if (((members >> i) & 1) != 0)
                for (int c = 0; c < channels; c++) mean[c] += px[i * 4 + c] / (double)count;
        Span<double> cov = stackalloc double[16];
        for (int i = 0; i < 16; i++)
        {
            if (((members >> i) & 1) == 0) continue;
            for (int a = 0; a < channels; a++)
                for (int b = 0; b < channels; b++)
                    cov[a * 4 + b] += (px[i * 4 + a] - mean[a]) * (px[i * 4 + b] - mean[b]);
        }
        Span<double> axis = stackalloc double[4];
        Span<double> next = stackalloc double[4];
        // Power iteration: multiplying repeatedly by the covariance matrix turns the vector
        // towards its main axis, and eight rounds serve as an approximation that later fitting
        // refines.
        for (int c = 0; c < channels; c++) axis[c] = 1;
        for (int it = 0; it < 8; it++)
        {
            double norm = 0;
            for (int a = 0; a < channels; a++)
            {
                next[a] = 0;
                for (int b = 0; b < channels; b++) next[a] += cov[a * 4 + b] * axis[b];
                norm += next[a] * next[a];
            }
            norm = Math.Sqrt(norm);
            // With equal members the matrix is zero. Stopping avoids a division by zero, and as
            // the projections are 0 too, both ends equal the mean.
            if (norm < 1e-12) break;
            for (int a = 0; a < channels; a++) axis[a] = next[a] / norm;
        }
        double tMin = double.MaxValue, tMax = double.MinValue;
        for (int i = 0; i < 16; i++)
        {
            if (((members >> i) & 1) == 0) continue;
            double t = 0;
            for (int c = 0; c < channels; c++) t += (px[i * 4 + c] - mean[c]) * axis[c];
            tMin = Math.Min(tMin, t); tMax = Math.Max(tMax, t);
        }
        // The ends may fall outside 0..255, for instance when the axis leaves the colour cube;
        // callers clamp before looking up codes.
        for (int c = 0; c < channels; c++) { lo[c] = mean[c] + axis[c] * tMin; hi[c] = mean[c] + axis[c] * tMax; }
    }
}
