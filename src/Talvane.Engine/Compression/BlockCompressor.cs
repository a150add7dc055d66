using System.Buffers.Binary;

namespace Talvane.Engine.Compression;

/// <summary>
/// CPU block compression of RGBA32 pixels (4 bytes per pixel) into 4x4 blocks, and back. Rows are taken in memory
/// order: the first row in memory is the first row of the first row of blocks, so pixels in a texture's bottom-up
/// order give blocks in the order that texture's block data uses.
/// Encodes and decodes <see cref="TextureFormat.ETC2_RGBA8"/> (EAC alpha block then ETC2 RGB block) and
/// <see cref="TextureFormat.ASTC_4x4"/>, 16 bytes per block; decodes <see cref="TextureFormat.DXT1"/> (8 bytes per
/// block) and <see cref="TextureFormat.DXT5"/> (16 bytes). Sizes that are not multiples of 4 get partial blocks at
/// the right and bottom edges, filled by repeating the last column and row.
/// </summary>
public static class BlockCompressor
{
    public const int BlockSize = 4;

    public static bool CanEncode(TextureFormat format) => format is TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4;
    public static bool CanDecode(TextureFormat format) => CanEncode(format) || format is TextureFormat.DXT1 or TextureFormat.DXT5;

    public static int BlockBytes(TextureFormat format) => format switch
    {
        TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4 or TextureFormat.DXT5 => 16,
        TextureFormat.DXT1 => 8,
        _ => throw new ArgumentException("not a block format: " + format, nameof(format)),
    };

    public static int BlocksAcross(int pixels) => (pixels + BlockSize - 1) / BlockSize;

    /// <summary>Bytes of a whole image of <paramref name="width"/> x <paramref name="height"/> pixels in the format.</summary>
    public static int EncodedSize(TextureFormat format, int width, int height)
    {
        CheckSize(width, height);
        return checked(BlocksAcross(width) * BlocksAcross(height) * BlockBytes(format));
    }

    /// <summary>
    /// Encodes RGBA32 pixels into blocks, row of blocks after row of blocks, left to right. For ASTC,
    /// <paramref name="kinds"/> limits the blocks to those the GPU encoders write (what they are measured against).
    /// </summary>
    public static byte[] Encode(TextureFormat format, ReadOnlySpan<byte> rgba, int width, int height, AstcBlockKinds kinds = AstcBlockKinds.All)
    {
        if (!CanEncode(format)) throw new ArgumentException("no encoder for " + format, nameof(format));
        CheckSize(width, height);
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        var pixels = rgba[..(width * height * 4)].ToArray();
        int across = BlocksAcross(width), down = BlocksAcross(height), bytes = BlockBytes(format);
        var output = new byte[across * down * bytes];
        Parallel.For(0, down, by =>
        {
            Span<byte> block = stackalloc byte[64];
            for (int bx = 0; bx < across; bx++)
            {
                Gather(pixels, width, height, bx, by, block);
                var dest = output.AsSpan((by * across + bx) * bytes, bytes);
                if (format == TextureFormat.ETC2_RGBA8)
                {
                    Etc2Codec.EncodeAlpha(block, dest[..8]);
                    Etc2Codec.EncodeRgb(block, dest[8..]);
                }
                else Astc4x4Codec.Encode(block, dest, kinds);
            }
        });
        return output;
    }

    /// <summary>Decodes blocks into RGBA32 pixels of the given size.</summary>
    public static byte[] Decode(TextureFormat format, ReadOnlySpan<byte> blocks, int width, int height)
    {
        if (!CanDecode(format)) throw new ArgumentException("no decoder for " + format, nameof(format));
        int size = EncodedSize(format, width, height);
        if (blocks.Length < size) throw new ArgumentException($"{width}x{height} in {format} needs {size} bytes, got {blocks.Length}", nameof(blocks));
        int across = BlocksAcross(width), down = BlocksAcross(height), bytes = BlockBytes(format);
        var output = new byte[checked(width * height * 4)];
        Span<byte> px = stackalloc byte[64];
        for (int by = 0; by < down; by++)
            for (int bx = 0; bx < across; bx++)
            {
                var src = blocks.Slice((by * across + bx) * bytes, bytes);
                DecodeBlock(format, src, px);
                for (int y = 0; y < 4; y++)
                {
                    int py = by * 4 + y;
                    if (py >= height) break;
                    for (int x = 0; x < 4; x++)
                    {
                        int pxX = bx * 4 + x;
                        if (pxX >= width) break;
                        px.Slice((y * 4 + x) * 4, 4).CopyTo(output.AsSpan((py * width + pxX) * 4, 4));
                    }
                }
            }
        return output;
    }

    /// <summary>Decodes one block into a 4x4 RGBA32 buffer (64 bytes, row-major).</summary>
    public static void DecodeBlock(TextureFormat format, ReadOnlySpan<byte> block, Span<byte> pixels)
    {
        switch (format)
        {
            case TextureFormat.ETC2_RGBA8:
                Etc2Codec.DecodeAlpha(block[..8], pixels);
                Etc2Codec.DecodeRgb(block[8..16], pixels);
                break;
            case TextureFormat.ASTC_4x4: Astc4x4Codec.Decode(block[..16], pixels); break;
            case TextureFormat.DXT1: DecodeDxtColour(block[..8], pixels, true); break;
            case TextureFormat.DXT5:
                DecodeDxtAlpha(block[..8], pixels);
                DecodeDxtColour(block[8..16], pixels, false);
                break;
            default: throw new ArgumentException("no decoder for " + format, nameof(format));
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size must be positive, got {width}x{height}");
    }

    private static void Gather(byte[] pixels, int width, int height, int bx, int by, Span<byte> block)
    {
        for (int y = 0; y < 4; y++)
        {
            int sy = Math.Min(by * 4 + y, height - 1);
            for (int x = 0; x < 4; x++)
            {
                int sx = Math.Min(bx * 4 + x, width - 1);
                pixels.AsSpan((sy * width + sx) * 4, 4).CopyTo(block.Slice((y * 4 + x) * 4, 4));
            }
        }
    }

    private static void Rgb565(int c, Span<int> rgb)
    {
        int r = (c >> 11) & 31, g = (c >> 5) & 63, b = c & 31;
        rgb[0] = (r << 3) | (r >> 2); rgb[1] = (g << 2) | (g >> 4); rgb[2] = (b << 3) | (b >> 2);
    }

    private static void DecodeDxtColour(ReadOnlySpan<byte> block, Span<byte> px, bool allowTransparent)
    {
        int c0 = BinaryPrimitives.ReadUInt16LittleEndian(block), c1 = BinaryPrimitives.ReadUInt16LittleEndian(block[2..]);
        uint indices = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
        Span<int> pal = stackalloc int[16];
        Rgb565(c0, pal[0..3]); Rgb565(c1, pal[4..7]);
        pal[3] = pal[7] = pal[11] = pal[15] = 255;
        bool four = c0 > c1 || !allowTransparent;
        for (int c = 0; c < 3; c++)
        {
            if (four)
            {
                pal[8 + c] = (2 * pal[c] + pal[4 + c]) / 3;
                pal[12 + c] = (pal[c] + 2 * pal[4 + c]) / 3;
            }
            else
            {
                pal[8 + c] = (pal[c] + pal[4 + c]) / 2;
                pal[12 + c] = 0;
            }
        }
        if (!four) pal[15] = 0;
        for (int i = 0; i < 16; i++)
        {
            int k = (int)(indices >> (2 * i)) & 3;
            px[i * 4] = (byte)pal[k * 4]; px[i * 4 + 1] = (byte)pal[k * 4 + 1]; px[i * 4 + 2] = (byte)pal[k * 4 + 2];
            if (allowTransparent) px[i * 4 + 3] = (byte)pal[k * 4 + 3];
        }
    }

    private static void DecodeDxtAlpha(ReadOnlySpan<byte> block, Span<byte> px)
    {
        int a0 = block[0], a1 = block[1];
        ulong bits = BinaryPrimitives.ReadUInt64LittleEndian(block) >> 16;
        Span<int> pal = stackalloc int[8];
        pal[0] = a0; pal[1] = a1;
        if (a0 > a1) for (int i = 1; i < 7; i++) pal[i + 1] = ((7 - i) * a0 + i * a1) / 7;
        else
        {
            for (int i = 1; i < 5; i++) pal[i + 1] = ((5 - i) * a0 + i * a1) / 5;
            pal[6] = 0; pal[7] = 255;
        }
        for (int i = 0; i < 16; i++) px[i * 4 + 3] = (byte)pal[(int)(bits >> (3 * i)) & 7];
    }
}

/// <summary>The kinds of ASTC block the CPU encoder may write.</summary>
public enum AstcBlockKinds
{
    /// <summary>Every kind it knows: the closest encoding it finds.</summary>
    All,

    /// <summary>
    /// Only those the GPU encoders write (4 x 4 weight grids of one plane, of two planes of 4 levels, and of two
    /// partitions, all with direct endpoints): the measure of the GPU encoders.
    /// </summary>
    AsGpuEncoders,
}
