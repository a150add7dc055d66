using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Talvane.Engine.Native;

/// <summary>
/// The system liblzma (liblzma.so.5), used for the LZMA-alone layout: 5 property bytes,
/// a 64-bit little-endian uncompressed size (all ones: unknown, end marker present), then the stream.
/// </summary>
public static unsafe class LibLzma
{
    private const string Lib = "liblzma.so.5";
    private const int LZMA_OK = 0, LZMA_STREAM_END = 1, LZMA_BUF_ERROR = 10;
    private const int LZMA_RUN = 0, LZMA_FINISH = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStream
    {
        public byte* next_in; public nuint avail_in; public ulong total_in;
        public byte* next_out; public nuint avail_out; public ulong total_out;
        public nint allocator; public nint internal_;
        public nint reserved_ptr1, reserved_ptr2, reserved_ptr3, reserved_ptr4;
        public ulong seek_pos, reserved_int2;
        public nuint reserved_int3, reserved_int4;
        public int reserved_enum1, reserved_enum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaOptions
    {
        public uint dict_size; public nint preset_dict; public uint preset_dict_size;
        public uint lc, lp, pb; public int mode; public uint nice_len; public int mf; public uint depth;
        public uint ext_flags, ext_size_low, ext_size_high;
        public uint reserved_int4; public int reserved_enum1, reserved_enum2, reserved_enum3, reserved_enum4;
        public nint reserved_ptr1, reserved_ptr2;
    }

    [DllImport(Lib)] private static extern int lzma_alone_decoder(LzmaStream* strm, ulong memlimit);
    [DllImport(Lib)] private static extern int lzma_alone_encoder(LzmaStream* strm, LzmaOptions* options);
    [DllImport(Lib)] private static extern byte lzma_lzma_preset(LzmaOptions* options, uint preset);
    [DllImport(Lib)] private static extern int lzma_code(LzmaStream* strm, int action);
    [DllImport(Lib)] private static extern void lzma_end(LzmaStream* strm);

    private const int LZMA_MEM_ERROR = 5, LZMA_MEMLIMIT_ERROR = 6, LZMA_FORMAT_ERROR = 7, LZMA_OPTIONS_ERROR = 8, LZMA_DATA_ERROR = 9;
    private const int HeaderLength = 13;
    private const int MinDictionary = 4096;
    // the decoder's own state beside its dictionary (probability tables, buffers), with room to spare
    private const ulong DecoderOverhead = 4UL << 20;

    /// <summary>Thrown for a stream liblzma refuses or that ends early.</summary>
    public sealed class LzmaException(string message) : Exception(message);

    /// <summary>Thrown for a stream that declares, or decodes to, more bytes than the caller's limit.</summary>
    public sealed class LzmaLimitException(string message) : Exception(message);

    /// <summary>The largest output a caller gets without naming a limit: the largest array.</summary>
    public static long DefaultMaxOutputBytes => Array.MaxLength;

    /// <summary>
    /// Decodes an LZMA-alone stream. A declared size is decoded straight into an array of that size; a declared
    /// size over <paramref name="maxOutputBytes"/> is refused before decoding, and a stream of unknown size is
    /// stopped as soon as its output passes the limit (<see cref="LzmaLimitException"/> in both cases).
    /// The dictionary is never made larger than the output can be, so any valid stream decodes within
    /// <paramref name="memoryLimit"/> (0: what that dictionary needs). Corrupt or truncated input throws
    /// <see cref="LzmaException"/>; a stream that needs more memory than the limit says so.
    /// </summary>
    public static byte[] DecodeAlone(ReadOnlySpan<byte> input, long maxOutputBytes = -1, ulong memoryLimit = 0)
    {
        if (input.Length < HeaderLength) throw new LzmaException("input shorter than the 13-byte header");
        long limit = maxOutputBytes < 0 ? DefaultMaxOutputBytes : Math.Min(maxOutputBytes, DefaultMaxOutputBytes);
        ulong declared = BinaryPrimitives.ReadUInt64LittleEndian(input.Slice(5, 8));
        bool known = declared != ulong.MaxValue;
        if (known && declared > (ulong)limit)
            throw new LzmaLimitException($"the stream declares {declared} bytes, over the limit of {limit} bytes");

        // A dictionary larger than everything the stream can produce is never used beyond that size, so the
        // header handed to liblzma asks for no more than that (it allocates the dictionary it is told).
        ulong bound = known ? declared : (ulong)limit + 1;
        uint dictionary = BinaryPrimitives.ReadUInt32LittleEndian(input.Slice(1, 4));
        uint useDictionary = (uint)Math.Max(MinDictionary, Math.Min(dictionary, bound));
        Span<byte> header = stackalloc byte[HeaderLength];
        input[..HeaderLength].CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(1, 4), useDictionary);
        ulong memlimit = memoryLimit != 0 ? memoryLimit : useDictionary + DecoderOverhead;

        var strm = new LzmaStream();
        int rc = lzma_alone_decoder(&strm, memlimit);
        if (rc != LZMA_OK) throw new LzmaException("decoder init failed: " + Describe(rc, memlimit, dictionary));
        try
        {
            fixed (byte* headerPtr = header)
            fixed (byte* inPtr = input)
            {
                var feed = new Feed { Body = inPtr + HeaderLength, BodyLength = (nuint)(input.Length - HeaderLength) };
                strm.next_in = headerPtr;
                strm.avail_in = HeaderLength;
                return known ? DecodeKnown(&strm, &feed, (long)declared, memlimit, dictionary) : DecodeUnknown(&strm, &feed, limit, memlimit, dictionary);
            }
        }
        finally { lzma_end(&strm); }
    }

    private static byte[] DecodeKnown(LzmaStream* strm, Feed* feed, long size, ulong memlimit, uint dictionary)
    {
        var output = size == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>((int)size);
        byte spare;
        fixed (byte* outPtr = output)
        {
            strm->next_out = outPtr;
            strm->avail_out = (nuint)output.Length;
            while (true)
            {
                if (strm->avail_out == 0)
                {
                    // all declared bytes are out: the stream must end here, not produce more
                    strm->next_out = &spare;
                    strm->avail_out = 1;
                }
                ulong before = strm->total_out;
                bool finishing = feed->Next(strm);
                int rc = lzma_code(strm, finishing ? LZMA_FINISH : LZMA_RUN);
                long produced = (long)strm->total_out;
                if (produced > size) throw new LzmaException("stream longer than its declared size");
                if (rc == LZMA_STREAM_END)
                {
                    if (produced != size) throw new LzmaException($"stream gave {produced} bytes, header says {size}");
                    return output;
                }
                Check(rc, finishing && strm->total_out == before, memlimit, dictionary);
            }
        }
    }

    private static byte[] DecodeUnknown(LzmaStream* strm, Feed* feed, long limit, ulong memlimit, uint dictionary)
    {
        // Decoded into a growing list of chunks, copied once into the result when the stream ends.
        var chunks = new List<byte[]>();
        long total = 0;
        int chunkSize = 64 * 1024;
        try
        {
            while (true)
            {
                // never room for more than one byte past the limit, so passing it is seen at once
                long room = limit + 1 - total;
                var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Min(chunkSize, room));
                chunks.Add(chunk);
                int capacity = (int)Math.Min(chunk.Length, room);
                fixed (byte* outPtr = chunk)
                {
                    strm->next_out = outPtr;
                    strm->avail_out = (nuint)capacity;
                    while (strm->avail_out > 0)
                    {
                        ulong before = strm->total_out;
                        bool finishing = feed->Next(strm);
                        int rc = lzma_code(strm, finishing ? LZMA_FINISH : LZMA_RUN);
                        total = (long)strm->total_out;
                        if (total > limit) throw new LzmaLimitException($"the stream of undeclared size decodes to more than the limit of {limit} bytes");
                        if (rc == LZMA_STREAM_END) return Join(chunks, total);
                        Check(rc, finishing && strm->total_out == before, memlimit, dictionary);
                    }
                }
                chunkSize = (int)Math.Min(chunkSize * 2L, 16 << 20);
            }
        }
        finally
        {
            foreach (var c in chunks) System.Buffers.ArrayPool<byte>.Shared.Return(c);
        }
    }

    /// <summary>The input in two pieces: the (patched) header, then the stream after it.</summary>
    private struct Feed
    {
        public byte* Body;
        public nuint BodyLength;
        public bool BodyGiven;

        /// <summary>Moves on to the body once the header is taken; true when no input is left at all.</summary>
        public bool Next(LzmaStream* strm)
        {
            if (!BodyGiven && strm->avail_in == 0)
            {
                strm->next_in = Body;
                strm->avail_in = BodyLength;
                BodyGiven = true;
            }
            return BodyGiven && strm->avail_in == 0;
        }
    }

    private static byte[] Join(List<byte[]> chunks, long total)
    {
        var result = total == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>((int)total);
        long at = 0;
        foreach (var c in chunks)
        {
            int n = (int)Math.Min(c.Length, total - at);
            if (n <= 0) break;
            Buffer.BlockCopy(c, 0, result, (int)at, n);
            at += n;
        }
        return result;
    }

    /// <param name="stalled">the call had no input left to give and produced nothing</param>
    private static void Check(int rc, bool stalled, ulong memlimit, uint dictionary)
    {
        if (rc == LZMA_OK)
        {
            if (stalled) throw new LzmaException("stream truncated");
            return;
        }
        if (rc == LZMA_BUF_ERROR) throw new LzmaException("stream truncated");
        throw new LzmaException(Describe(rc, memlimit, dictionary));
    }

    private static string Describe(int rc, ulong memlimit, uint dictionary) => rc switch
    {
        LZMA_MEMLIMIT_ERROR => $"the stream needs more memory than the decoder's limit of {memlimit} bytes (dictionary {dictionary} bytes; code {rc})",
        LZMA_MEM_ERROR => $"out of memory for a dictionary of {dictionary} bytes (code {rc})",
        LZMA_FORMAT_ERROR or LZMA_OPTIONS_ERROR => $"not an LZMA-alone stream or unsupported properties (code {rc})",
        LZMA_DATA_ERROR => $"stream corrupt (code {rc})",
        _ => $"stream corrupt (code {rc})",
    };

    /// <summary>
    /// Encodes into the LZMA-alone layout. liblzma writes an unknown size (all ones) and an end marker;
    /// with <paramref name="writeSize"/> the true size is patched into the header, which decoders accept.
    /// </summary>
    public static byte[] EncodeAlone(ReadOnlySpan<byte> input, uint preset = 6, bool writeSize = true)
    {
        var opts = new LzmaOptions();
        if (lzma_lzma_preset(&opts, preset) != 0) throw new LzmaException("bad preset " + preset);
        var strm = new LzmaStream();
        int rc = lzma_alone_encoder(&strm, &opts);
        if (rc != LZMA_OK) throw new LzmaException("encoder init failed: " + rc);
        var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            fixed (byte* inPtr = input)
            fixed (byte* outPtr = buffer)
            {
                strm.next_in = inPtr;
                strm.avail_in = (nuint)input.Length;
                while (true)
                {
                    strm.next_out = outPtr;
                    strm.avail_out = (nuint)buffer.Length;
                    rc = lzma_code(&strm, LZMA_FINISH);
                    output.Write(buffer, 0, buffer.Length - (int)strm.avail_out);
                    if (rc == LZMA_STREAM_END) break;
                    if (rc != LZMA_OK) throw new LzmaException("encode failed: " + rc);
                }
            }
        }
        finally { lzma_end(&strm); }
        var bytes = output.ToArray();
        if (writeSize) BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(5, 8), (ulong)input.Length);
        return bytes;
    }
}
