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

    /// <summary>Thrown for a stream liblzma refuses or that ends early.</summary>
    public sealed class LzmaException(string message) : Exception(message);

    /// <summary>Decodes an LZMA-alone stream. Throws <see cref="LzmaException"/> on corrupt or truncated input.</summary>
    public static byte[] DecodeAlone(ReadOnlySpan<byte> input, ulong memoryLimit = 1UL << 30)
    {
        if (input.Length < 13) throw new LzmaException("input shorter than the 13-byte header");
        ulong declared = BinaryPrimitives.ReadUInt64LittleEndian(input.Slice(5, 8));
        bool known = declared != ulong.MaxValue;
        if (known && declared > int.MaxValue) throw new LzmaException("declared size too large: " + declared);
        var output = new MemoryStream(known ? (int)declared : Math.Max(256, input.Length * 4));
        var strm = new LzmaStream();
        int rc = lzma_alone_decoder(&strm, memoryLimit);
        if (rc != LZMA_OK) throw new LzmaException("decoder init failed: " + rc);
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
                    rc = lzma_code(&strm, strm.avail_in == 0 ? LZMA_FINISH : LZMA_RUN);
                    int produced = buffer.Length - (int)strm.avail_out;
                    output.Write(buffer, 0, produced);
                    if (known && (ulong)output.Length > declared) throw new LzmaException("stream longer than its declared size");
                    if (rc == LZMA_STREAM_END) break;
                    if (rc == LZMA_BUF_ERROR || (rc == LZMA_OK && strm.avail_in == 0 && produced == 0))
                        throw new LzmaException("stream truncated");
                    if (rc != LZMA_OK) throw new LzmaException("stream corrupt (code " + rc + ")");
                }
            }
        }
        finally { lzma_end(&strm); }
        if (known && (ulong)output.Length != declared) throw new LzmaException($"stream gave {output.Length} bytes, header says {declared}");
        return output.ToArray();
    }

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
