using System.Buffers.Binary;

namespace Talvane.Engine.Compression;

/// <summary>
/// ASTC blocks of 4x4 texels, LDR profile. The encoder writes void-extent blocks for flat blocks and otherwise
/// single-partition blocks with a 4x4 weight grid: direct RGB endpoints (8 bits each) with 3-bit weights for opaque
/// blocks, direct RGBA endpoints with 2-bit weights for blocks with alpha. The decoder reads void-extent blocks and
/// single-partition blocks of any weight grid, one or two weight planes, every LDR endpoint mode, and integer
/// sequences made of plain bits; blocks outside that set (several partitions, trit or quint packing, HDR) decode to
/// the error colour (magenta).
/// </summary>
internal static class Astc4x4Codec
{
    private const int ModeRgb3BitWeights = 0x053;  // 4x4 grid, weights 0..7, one plane
    private const int ModeRgba2BitWeights = 0x042; // 4x4 grid, weights 0..3, one plane
    private const int CemRgbDirect = 8, CemRgbaDirect = 12;

    private static readonly UInt128 One = 1;

    private static int Bits(UInt128 v, int start, int count) => (int)((v >> start) & ((One << count) - 1));

    // ---------------------------------------------------------------- decoding

    public static void Decode(ReadOnlySpan<byte> block, Span<byte> px)
    {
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
            for (int i = 0; i < 16; i++)
                for (int c = 0; c < 4; c++) px[i * 4 + c] = (byte)(Bits(v, 64 + 16 * c, 16) >> 8);
            return true;
        }
        if (!ParseMode(mode, out int gw, out int gh, out int levels, out bool dual)) return false;
        if (Bits(v, 11, 2) != 0) return false; // several partitions
        int cem = Bits(v, 13, 4);
        int planes = dual ? 2 : 1;
        int weightCount = gw * gh * planes;
        int weightBitsEach = BitCount(levels);
        if (weightBitsEach < 0 || weightCount > 64 || gw > 4 || gh > 4) return false;
        int weightBits = weightCount * weightBitsEach;
        if (weightBits < 24 || weightBits > 96) return false;
        int colourBits = 128 - 17 - weightBits - (dual ? 2 : 0);
        int valueCount = ((cem >> 2) + 1) * 2;
        // The endpoint range is the largest one whose packing fits; plain-bit ranges only.
        int colourBitsEach = FittingColourBits(valueCount, colourBits);
        if (colourBitsEach < 0) return false;
        Span<int> vals = stackalloc int[8];
        for (int i = 0; i < valueCount; i++)
            vals[i] = Replicate(Bits(v, 17 + i * colourBitsEach, colourBitsEach), colourBitsEach, 8);
        if (!Endpoints(cem, vals, out var e0, out var e1)) return false;
        int ccs = dual ? Bits(v, 128 - weightBits - 2, 2) : -1;

        Span<int> grid = stackalloc int[64];
        for (int i = 0; i < weightCount; i++)
        {
            int w = 0;
            for (int k = 0; k < weightBitsEach; k++)
                w |= Bits(v, 127 - (i * weightBitsEach + k), 1) << k;
            grid[i] = UnquantWeight(w, weightBitsEach);
        }
        Span<int> texelWeights = stackalloc int[32];
        Infill(grid, gw, gh, planes, texelWeights);
        for (int t = 0; t < 16; t++)
            for (int c = 0; c < 4; c++)
            {
                int w = planes == 2 && c == ccs ? texelWeights[16 + t] : texelWeights[t];
                int c0 = e0[c] * 257, c1 = e1[c] * 257;
                int value = (c0 * (64 - w) + c1 * w + 32) >> 6;
                px[t * 4 + c] = (byte)(value >> 8);
            }
        return true;
    }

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
            if (((mode >> 7) & 3) != 2) dual = (mode & 0x400) != 0;
            else dual = false;
        }
        if (r < 2) return false;
        int[] low = [0, 0, 2, 3, 4, 5, 6, 8];
        int[] hi = [0, 0, 10, 12, 16, 20, 24, 32];
        levels = high ? hi[r] : low[r];
        return true;
    }

    // Bits per value for plain-bit ranges, -1 for trit and quint ranges.
    private static int BitCount(int levels) => levels switch { 2 => 1, 4 => 2, 8 => 3, 16 => 4, 32 => 5, _ => -1 };

    private static readonly (int Levels, int Bits, int Trits, int Quints)[] ColourRanges =
    [
        (256, 8, 0, 0), (192, 6, 1, 0), (160, 5, 0, 1), (128, 7, 0, 0), (96, 5, 1, 0), (80, 4, 0, 1), (64, 6, 0, 0),
        (48, 4, 1, 0), (40, 3, 0, 1), (32, 5, 0, 0), (24, 3, 1, 0), (20, 2, 0, 1), (16, 4, 0, 0), (12, 2, 1, 0),
        (10, 1, 0, 1), (8, 3, 0, 0), (6, 1, 1, 0),
    ];

    private static int FittingColourBits(int count, int available)
    {
        foreach (var (_, bits, trits, quints) in ColourRanges)
        {
            int need = count * bits + (trits != 0 ? (count * 8 + 4) / 5 : 0) + (quints != 0 ? (count * 7 + 2) / 3 : 0);
            if (need <= available) return trits == 0 && quints == 0 ? bits : -1;
        }
        return -1;
    }

    private static int Replicate(int value, int from, int to)
    {
        int result = 0, have = 0;
        while (have < to) { result = (result << from) | value; have += from; }
        return result >> (have - to);
    }

    private static int UnquantWeight(int w, int bits)
    {
        int v = Replicate(w, bits, 6);
        return v > 32 ? v + 1 : v;
    }

    private static void Infill(ReadOnlySpan<int> grid, int gw, int gh, int planes, Span<int> texel)
    {
        int ds = (1024 + 2) / 3, dt = (1024 + 2) / 3; // block of 4 texels per side
        for (int t = 0; t < 4; t++)
            for (int s = 0; s < 4; s++)
            {
                int gs = (ds * s * (gw - 1) + 32) >> 6, gt = (dt * t * (gh - 1) + 32) >> 6;
                int js = gs >> 4, fs = gs & 15, jt = gt >> 4, ft = gt & 15;
                int w11 = (fs * ft + 8) >> 4, w10 = ft - w11, w01 = fs - w11, w00 = 16 - fs - ft + w11;
                for (int p = 0; p < planes; p++)
                {
                    int value = At(grid, gw, gh, planes, p, js, jt) * w00 + At(grid, gw, gh, planes, p, js + 1, jt) * w01
                              + At(grid, gw, gh, planes, p, js, jt + 1) * w10 + At(grid, gw, gh, planes, p, js + 1, jt + 1) * w11;
                    texel[p * 16 + t * 4 + s] = (value + 8) >> 4;
                }
            }
    }

    private static int At(ReadOnlySpan<int> grid, int gw, int gh, int planes, int p, int x, int y)
        => x < gw && y < gh ? grid[(y * gw + x) * planes + p] : 0;

    private static (int A, int B) TransferSigned(int a, int b)
    {
        b = (b >> 1) | (a & 0x80);
        a = (a >> 1) & 0x3F;
        if ((a & 0x20) != 0) a -= 0x40;
        return (a, b);
    }

    private static int C(int v) => Math.Clamp(v, 0, 255);

    private static int[] BlueContract(int r, int g, int b, int a) => [(r + b) >> 1, (g + b) >> 1, b, a];

    private static bool Endpoints(int cem, Span<int> v, out int[] e0, out int[] e1)
    {
        switch (cem)
        {
            case 0: e0 = [v[0], v[0], v[0], 255]; e1 = [v[1], v[1], v[1], 255]; return true;
            case 1:
            {
                int l0 = (v[0] >> 2) | (v[1] & 0xC0), l1 = Math.Min(l0 + (v[1] & 0x3F), 255);
                e0 = [l0, l0, l0, 255]; e1 = [l1, l1, l1, 255]; return true;
            }
            case 4: e0 = [v[0], v[0], v[0], v[2]]; e1 = [v[1], v[1], v[1], v[3]]; return true;
            case 5:
            {
                var (d0, b0) = TransferSigned(v[1], v[0]);
                var (d2, b2) = TransferSigned(v[3], v[2]);
                e0 = [b0, b0, b0, b2]; e1 = [C(b0 + d0), C(b0 + d0), C(b0 + d0), C(b2 + d2)]; return true;
            }
            case 6:
                e0 = [v[0] * v[3] >> 8, v[1] * v[3] >> 8, v[2] * v[3] >> 8, 255]; e1 = [v[0], v[1], v[2], 255]; return true;
            case 8:
            case 12:
            {
                int a0 = cem == 12 ? v[6] : 255, a1 = cem == 12 ? v[7] : 255;
                if (v[1] + v[3] + v[5] >= v[0] + v[2] + v[4]) { e0 = [v[0], v[2], v[4], a0]; e1 = [v[1], v[3], v[5], a1]; }
                else { e0 = BlueContract(v[1], v[3], v[5], a1); e1 = BlueContract(v[0], v[2], v[4], a0); }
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
                if (dr + dg + db >= 0) { e0 = [r, g, b, a]; e1 = [C(r + dr), C(g + dg), C(b + db), C(a + da)]; }
                else { e0 = BlueContract(C(r + dr), C(g + dg), C(b + db), C(a + da)); e1 = BlueContract(r, g, b, a); }
                return true;
            }
            case 10:
                e0 = [v[0] * v[3] >> 8, v[1] * v[3] >> 8, v[2] * v[3] >> 8, v[4]]; e1 = [v[0], v[1], v[2], v[5]]; return true;
            default:
                e0 = e1 = []; return false; // HDR modes
        }
    }

    // ---------------------------------------------------------------- encoding

    public static void Encode(ReadOnlySpan<byte> px, Span<byte> block)
    {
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
        int channels = opaque ? 3 : 4;
        int weightBits = opaque ? 3 : 2;
        Span<double> lo = stackalloc double[4];
        Span<double> hi = stackalloc double[4];
        PrincipalEndpoints(px, channels, lo, hi);

        Span<int> e0 = stackalloc int[4];
        Span<int> e1 = stackalloc int[4];
        Span<int> weights = stackalloc int[16];
        Span<int> bestE0 = stackalloc int[4];
        Span<int> bestE1 = stackalloc int[4];
        Span<int> bestW = stackalloc int[16];
        long bestErr = long.MaxValue;
        Span<double> sxa = stackalloc double[4];
        Span<double> sxb = stackalloc double[4];
        for (int iter = 0; iter < 3; iter++)
        {
            for (int c = 0; c < 4; c++)
            {
                e0[c] = c < channels ? (int)Math.Clamp(Math.Round(lo[c]), 0, 255) : 255;
                e1[c] = c < channels ? (int)Math.Clamp(Math.Round(hi[c]), 0, 255) : 255;
            }
            if (e1[0] + e1[1] + e1[2] < e0[0] + e0[1] + e0[2])
                for (int c = 0; c < 4; c++) (e0[c], e1[c]) = (e1[c], e0[c]);
            long err = ChooseWeights(px, e0, e1, weightBits, weights);
            if (err < bestErr)
            {
                bestErr = err; e0.CopyTo(bestE0); e1.CopyTo(bestE1); weights.CopyTo(bestW);
            }
            if (err == 0) break;
            // Least-squares endpoints for the chosen weights.
            double saa = 0, sab = 0, sbb = 0;
            sxa.Clear(); sxb.Clear();
            for (int i = 0; i < 16; i++)
            {
                double t = UnquantWeight(weights[i], weightBits) / 64.0, s = 1 - t;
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

        UInt128 v = (UInt128)(uint)(opaque ? ModeRgb3BitWeights : ModeRgba2BitWeights);
        v |= (UInt128)(uint)(opaque ? CemRgbDirect : CemRgbaDirect) << 13;
        int bit = 17;
        for (int c = 0; c < channels; c++)
        {
            v |= (UInt128)(uint)bestE0[c] << bit; bit += 8;
            v |= (UInt128)(uint)bestE1[c] << bit; bit += 8;
        }
        for (int i = 0; i < 16; i++)
            for (int k = 0; k < weightBits; k++)
                if (((bestW[i] >> k) & 1) != 0) v |= One << (127 - (i * weightBits + k));
        BinaryPrimitives.WriteUInt128LittleEndian(block, v);
    }

    private static long ChooseWeights(ReadOnlySpan<byte> px, ReadOnlySpan<int> e0, ReadOnlySpan<int> e1, int weightBits, Span<int> weights)
    {
        int levels = 1 << weightBits;
        Span<int> palette = stackalloc int[32];
        for (int q = 0; q < levels; q++)
        {
            int w = UnquantWeight(q, weightBits);
            for (int c = 0; c < 4; c++)
                palette[q * 4 + c] = ((e0[c] * 257 * (64 - w) + e1[c] * 257 * w + 32) >> 6) >> 8;
        }
        long total = 0;
        for (int i = 0; i < 16; i++)
        {
            long best = long.MaxValue; int bestQ = 0;
            for (int q = 0; q < levels; q++)
            {
                long e = 0;
                for (int c = 0; c < 4; c++) { int d = palette[q * 4 + c] - px[i * 4 + c]; e += d * d; }
                if (e < best) { best = e; bestQ = q; }
            }
            weights[i] = bestQ; total += best;
        }
        return total;
    }

    // Endpoints at the extremes of the pixels projected on their principal axis.
    private static void PrincipalEndpoints(ReadOnlySpan<byte> px, int channels, Span<double> lo, Span<double> hi)
    {
        Span<double> mean = stackalloc double[4];
        for (int i = 0; i < 16; i++) for (int c = 0; c < channels; c++) mean[c] += px[i * 4 + c] / 16.0;
        Span<double> cov = stackalloc double[16];
        for (int i = 0; i < 16; i++)
            for (int a = 0; a < channels; a++)
                for (int b = 0; b < channels; b++)
                    cov[a * 4 + b] += (px[i * 4 + a] - mean[a]) * (px[i * 4 + b] - mean[b]);
        Span<double> axis = stackalloc double[4];
        Span<double> next = stackalloc double[4];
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
            if (norm < 1e-12) break;
            for (int a = 0; a < channels; a++) axis[a] = next[a] / norm;
        }
        double tMin = double.MaxValue, tMax = double.MinValue;
        for (int i = 0; i < 16; i++)
        {
            double t = 0;
            for (int c = 0; c < channels; c++) t += (px[i * 4 + c] - mean[c]) * axis[c];
            tMin = Math.Min(tMin, t); tMax = Math.Max(tMax, t);
        }
        for (int c = 0; c < channels; c++) { lo[c] = mean[c] + axis[c] * tMin; hi[c] = mean[c] + axis[c] * tMax; }
    }
}
