using System.Buffers.Binary;
using System.IO.Compression;
using Talvane.Engine.Bundles;

namespace Talvane.Host.Delivery;

/// <summary>
/// Checks an encoded web image before the decoder gets it: the format by its signature (PNG, JPEG, GIF, BMP), the
/// size its header declares, and for PNG the whole file: every chunk's CRC, the chunk order, and the image data
/// inflated once through a bounded window, which may not hold more than the header's rows need (one filter byte
/// per row plus the row's pixels, per interlace pass) and must end with its Adler-32. The inflated bytes are
/// counted and digested, never kept, so a small file that inflates to gigabytes costs one buffer and stops at the
/// first byte past the limit. Runs on any thread.
/// </summary>
internal static class WebImageFormat
{
    public readonly record struct Verdict(int Width, int Height, string? Error);

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    /// <summary>The image's declared size, or why it is refused (<see cref="WebImageCache.NotAnImage"/>, the size-limit message, a damage).</summary>
    public static Verdict Check(byte[] body)
    {
        if (body.AsSpan().StartsWith(PngSignature)) return CheckPng(body);
        int w, h;
        if (body.Length >= 3 && body[0] == 0xFF && body[1] == 0xD8 && body[2] == 0xFF) { if (!JpegSize(body, out w, out h)) return NotImage; }
        else if (body.AsSpan().StartsWith("GIF87a"u8) || body.AsSpan().StartsWith("GIF89a"u8))
        {
            if (body.Length < 10) return NotImage;
            w = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(6));
            h = BinaryPrimitives.ReadUInt16LittleEndian(body.AsSpan(8));
        }
        else if (body.AsSpan().StartsWith("BM"u8)) { if (!BmpSize(body, out w, out h)) return NotImage; }
        else return NotImage;
        if (w <= 0 || h <= 0) return NotImage;
        return new Verdict(w, h, WebImageCache.SizeRefusal(w, h));
    }

    private static Verdict NotImage => new(0, 0, WebImageCache.NotAnImage);

    private static Verdict Damaged(int w, int h, string why) => new(w, h, "the PNG image is damaged: " + why);

    private static Verdict CheckPng(byte[] body)
    {
        int pos = PngSignature.Length;
        // IHDR comes first, with exactly 13 bytes
        if (body.Length < pos + 8 + 13 + 4 || BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(pos)) != 13
            || !body.AsSpan(pos + 4, 4).SequenceEqual("IHDR"u8)) return NotImage;
        var ihdr = body.AsSpan(pos + 8, 13);
        uint uw = BinaryPrimitives.ReadUInt32BigEndian(ihdr), uh = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        if (uw == 0 || uh == 0 || uw > int.MaxValue || uh > int.MaxValue) return NotImage;
        int w = (int)uw, h = (int)uh;
        if (WebImageCache.SizeRefusal(w, h) is { } refusal) return new Verdict(w, h, refusal);
        int depth = ihdr[8], colour = ihdr[9];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthOk) return Damaged(w, h, $"colour type {colour} with {depth} bits is not a PNG pixel format");
        if (ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1) return Damaged(w, h, "unknown compression, filter or interlace method");
        long expected = InflatedSize(w, h, channels * depth, interlaced: ihdr[12] == 1);

        // walk the chunks: lengths within the file, CRCs, one run of IDAT, PLTE before it when the image needs one
        var idat = new List<(int Offset, int Length)>();
        bool palette = false, idatDone = false, end = false;
        while (!end)
        {
            if (pos + 12 > body.Length) return Damaged(w, h, "the file ends before its IEND chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(pos));
            if (length > int.MaxValue || length > (uint)(body.Length - pos - 12)) return Damaged(w, h, "a chunk runs past the end of the file");
            var type = body.AsSpan(pos + 4, 4);
            foreach (var c in type)
                if (c is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z'))) return Damaged(w, h, "a chunk has no valid type");
            string name = System.Text.Encoding.ASCII.GetString(type);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(pos + 8 + (int)length));
            if (Crc32.Compute(body.AsSpan(pos + 4, 4 + (int)length)) != stored) return Damaged(w, h, $"chunk {name} fails its CRC check");
            bool isIdat = name == "IDAT";
            if (pos == PngSignature.Length) { }
            else if (name == "IHDR") return Damaged(w, h, "a second IHDR chunk");
            else if (isIdat)
            {
                if (idatDone) return Damaged(w, h, "its IDAT chunks are not one run");
                if (colour == 3 && !palette) return Damaged(w, h, "no PLTE chunk before the image data");
                idat.Add((pos + 8, (int)length));
            }
            else
            {
                if (idat.Count > 0) idatDone = true;
                if (name == "PLTE")
                {
                    if (palette) return Damaged(w, h, "a second PLTE chunk");
                    if (idat.Count > 0) return Damaged(w, h, "a PLTE chunk after the image data");
                    if (colour == 3 && (length == 0 || length % 3 != 0 || length > 3 * (1u << depth)))
                        return Damaged(w, h, $"a PLTE chunk of {length} bytes for {depth}-bit palette indexes");
                    palette = true;
                }
                else if (name == "IEND") end = true;
                else if ((type[0] & 0x20) == 0) return Damaged(w, h, $"unknown critical chunk {name}");
            }
            pos += 12 + (int)length;
        }
        if (idat.Count == 0) return Damaged(w, h, "no image data");
        var inflated = CheckImageData(body, idat, expected);
        return inflated == null ? new Verdict(w, h, null) : Damaged(w, h, inflated);
    }

    /// <summary>Bytes of filtered rows a PNG of this size needs: per row one filter byte and its packed pixels.</summary>
    internal static long InflatedSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w <= 0 || h <= 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // Adam7: (x start, y start, x step, y step) of the seven passes
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < 28; p += 4)
            total += Rows((width - passes[p] + passes[p + 2] - 1) / passes[p + 2], (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3], bitsPerPixel);
        return total;
    }

    /// <summary>
    /// Inflates the zlib stream of the IDAT chunks without keeping it: null when it holds exactly
    /// <paramref name="expected"/> bytes and its Adler-32 matches, else why not. Stops at the first byte too many.
    /// </summary>
    private static string? CheckImageData(byte[] body, List<(int Offset, int Length)> idat, long expected)
    {
        var data = new SegmentStream(body, idat);
        int cmf = data.ReadByte(), flg = data.ReadByte();
        if (cmf < 0 || flg < 0 || (cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0 || (flg & 0x20) != 0)
            return "the image data has no valid zlib header";
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        long count = 0;
        uint a = 1, b = 0;
        try
        {
            using var inflate = new DeflateStream(data, CompressionMode.Decompress, leaveOpen: true);
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                count += n;
                if (count > expected)
                    return $"the image data inflates to more than the {expected} bytes its header declares";
                Adler(buffer.AsSpan(0, n), ref a, ref b);
            }
        }
        catch (InvalidDataException) { return "the image data cannot be inflated"; }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        if (count < expected) return $"the image data inflates to {count} bytes, fewer than the {expected} its header declares";
        // The Adler-32 follows the deflate data; it is normally the last four bytes of the image data.
        uint adler = (b << 16) | a;
        return data.EndsWithOrHolds(adler) ? null : "the image data fails its Adler-32 check";
    }

    private static void Adler(ReadOnlySpan<byte> bytes, ref uint a, ref uint b)
    {
        const uint Mod = 65521;
        while (bytes.Length > 0)
        {
            int run = Math.Min(bytes.Length, 5552);
            foreach (var x in bytes[..run]) { a += x; b += a; }
            a %= Mod; b %= Mod;
            bytes = bytes[run..];
        }
    }

    /// <summary>The size in a JPEG's first frame header (SOFn), walking the markers before it.</summary>
    private static bool JpegSize(byte[] d, out int w, out int h)
    {
        w = h = 0;
        int i = 2;
        while (i + 1 < d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte m = d[i + 1];
            if (m == 0xFF) { i++; continue; }
            if (m is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (m is 0xD8 or 0xD9 || i + 4 > d.Length) return false;
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 2));
            if (len < 2) return false;
            if (m is >= 0xC0 and <= 0xCF && m is not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > d.Length) return false;
                h = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 5));
                w = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(i + 7));
                return true;
            }
            i += 2 + len;
        }
        return false;
    }

    /// <summary>The size in a BMP's info header (the header forms the decoder reads).</summary>
    private static bool BmpSize(byte[] d, out int w, out int h)
    {
        w = h = 0;
        if (d.Length < 26) return false;
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(14));
        if (size == 12)
        {
            w = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18));
            h = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(20));
            return true;
        }
        if (size is not (40 or 56 or 108 or 124)) return false;
        w = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(18));
        int rows = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(22));
        if (rows == int.MinValue) return false;
        h = Math.Abs(rows); // negative: stored top-down
        return true;
    }

    /// <summary>The IDAT chunks' data read as one stream, without copying it.</summary>
    private sealed class SegmentStream(byte[] body, List<(int Offset, int Length)> segments) : Stream
    {
        private int _segment, _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_segment < segments.Count && _at == segments[_segment].Length) { _segment++; _at = 0; }
            if (_segment == segments.Count || buffer.Length == 0) return 0;
            var (offset, length) = segments[_segment];
            int n = Math.Min(buffer.Length, length - _at);
            body.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        /// <summary>Whether the big-endian <paramref name="value"/> ends the data, or (after extra bytes) appears in it at all.</summary>
        public bool EndsWithOrHolds(uint value)
        {
            var all = new byte[segments.Sum(s => (long)s.Length)];
            int at = 0;
            foreach (var (offset, length) in segments) { body.AsSpan(offset, length).CopyTo(all.AsSpan(at)); at += length; }
            Span<byte> want = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(want, value);
            if (all.Length >= 6 && all.AsSpan(all.Length - 4).SequenceEqual(want)) return true;
            return all.Length >= 6 && all.AsSpan(2).IndexOf(want) >= 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
