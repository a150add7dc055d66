using Talvane.Engine;

namespace Talvane.Desktop.Rendering;

/// <summary>How the 128-bit texels of a block target reach the blocks of a compressed texture.</summary>
public enum BlockCopyPath
{
    /// <summary>A copy between the two images (glCopyImageSubData), where the driver takes it for the format.</summary>
    ImageCopy,
    /// <summary>Packed into a pixel buffer and unpacked from it as the compressed image, on the graphics side.</summary>
    PixelBuffer,
    /// <summary>Read back into client memory and uploaded as the texture's data.</summary>
    ReadBack,
}

/// <summary>
/// Chooses the block copy of each compressed format once per context, by trying it on one block. The copy rules
/// allow a copy between an uncompressed and a compressed format whose texel and block are of one size (RGBA32UI
/// and a 16-byte block), but a driver may still refuse a format its table leaves out (Mesa's desktop contexts
/// refuse ETC2 and ASTC), so each path is tried and its block read back and compared; the first that gives the
/// block exactly is used.
/// </summary>
internal static unsafe class BlockCopies
{
    // A block that every decoder reads the same way: for ASTC a constant-colour (void-extent) block, for ETC2
    // RGBA8 an EAC alpha block and a colour block with distinct bytes.
    private static readonly byte[] s_astcBlock = [0xFC, 0xFD, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x80, 0x00, 0x40, 0x00, 0x20, 0xFF, 0xFF];
    private static readonly byte[] s_etc2Block = [0x80, 0x1B, 0x24, 0x92, 0x49, 0x24, 0x92, 0x49, 0x84, 0x42, 0x21, 0x02, 0x12, 0x34, 0x56, 0x78];

    public static uint GlFormat(TextureFormat format) => format switch
    {
        TextureFormat.ETC2_RGBA8 => Gl.COMPRESSED_RGBA8_ETC2_EAC,
        TextureFormat.ASTC_4x4 => Gl.COMPRESSED_RGBA_ASTC_4x4_KHR,
        TextureFormat.DXT5 => Gl.COMPRESSED_RGBA_S3TC_DXT5_EXT,
        _ => throw new ArgumentException("not a 16-byte block format the renderer uploads: " + format, nameof(format)),
    };

    /// <summary>The path for each 16-byte block format of <paramref name="native"/> (ETC2 RGBA8 and ASTC 4x4), logged once.</summary>
    public static Dictionary<TextureFormat, BlockCopyPath> Probe(IReadOnlyCollection<TextureFormat> native, bool imageCopyAvailable)
    {
        var paths = new Dictionary<TextureFormat, BlockCopyPath>();
        foreach (var format in new[] { TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4 })
        {
            if (!native.Contains(format)) continue;
            var block = format == TextureFormat.ASTC_4x4 ? s_astcBlock : s_etc2Block;
            var path = BlockCopyPath.ReadBack;
            if (imageCopyAvailable && Try(format, block, BlockCopyPath.ImageCopy)) path = BlockCopyPath.ImageCopy;
            else if (Try(format, block, BlockCopyPath.PixelBuffer)) path = BlockCopyPath.PixelBuffer;
            paths[format] = path;
        }
        foreach (var group in paths.GroupBy(p => p.Value))
            Log.Info($"Block copies into {string.Join(" and ", group.Select(p => p.Key))} textures: {Describe(group.Key, imageCopyAvailable)}.");
        return paths;
    }

    public static string Describe(BlockCopyPath path, bool imageCopyAvailable) => path switch
    {
        BlockCopyPath.ImageCopy => "copied image to image",
        BlockCopyPath.PixelBuffer => imageCopyAvailable
            ? "through a pixel buffer on the graphics side (the driver refuses image copies from RGBA32UI into them)"
            : "through a pixel buffer on the graphics side (the context has no image copies)",
        _ => "read back through the CPU (the driver takes neither an image copy nor a pixel-buffer upload)",
    };

    // Copies one block texel into a 4x4 texture of the format by `path` and reads the block back.
    private static bool Try(TextureFormat format, byte[] block, BlockCopyPath path)
    {
        if (path == BlockCopyPath.PixelBuffer && (Gl.CompressedTexSubImage2D == null)) return false;
        if (path == BlockCopyPath.ImageCopy && Gl.CopyImageSubData == null) return false;
        uint glFormat = GlFormat(format);
        int prevFbo = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        uint src = Gl.Gen(Gl.GenTextures), dst = Gl.Gen(Gl.GenTextures), fbo = 0, pbo = 0;
        try
        {
            while (Gl.GetError() != 0) { }
            Gl.BindTexture(Gl.TEXTURE_2D, src);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, (int)Gl.NEAREST);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, (int)Gl.NEAREST);
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
            fixed (byte* p = block) Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA32UI, 1, 1, 0, Gl.RGBA_INTEGER, Gl.UNSIGNED_INT, p);
            Gl.BindTexture(Gl.TEXTURE_2D, dst);
            var zero = new byte[16];
            fixed (byte* p = zero) Gl.CompressedTexImage2D(Gl.TEXTURE_2D, 0, glFormat, 4, 4, 0, 16, p);
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
            if (Gl.GetError() != 0) return false;
            if (path == BlockCopyPath.ImageCopy)
                Gl.CopyImageSubData(src, Gl.TEXTURE_2D, 0, 0, 0, 0, dst, Gl.TEXTURE_2D, 0, 0, 0, 0, 1, 1, 1);
            else
            {
                fbo = Gl.Gen(Gl.GenFramebuffers);
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
                Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, src, 0);
                if (Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE) return false;
                pbo = Gl.Gen(Gl.GenBuffers);
                if (!PixelBufferCopy(pbo, 0, 0, 1, 1, dst, glFormat)) return false;
            }
            if (Gl.GetError() != 0) return false;
            return ReadsBack(dst, block);
        }
        finally
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prevFbo);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            Gl.Delete(Gl.DeleteFramebuffers, fbo);
            Gl.Delete(Gl.DeleteBuffers, pbo);
            Gl.Delete(Gl.DeleteTextures, src);
            Gl.Delete(Gl.DeleteTextures, dst);
            while (Gl.GetError() != 0) { }
        }
    }

    // Whether the compressed image of `texture` holds `block` (taken as held where the driver cannot hand it back).
    private static bool ReadsBack(uint texture, byte[] block)
    {
        if (Gl.GetCompressedTexImage == null) return true;
        var back = new byte[16];
        Gl.BindTexture(Gl.TEXTURE_2D, texture);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = back) Gl.GetCompressedTexImage(Gl.TEXTURE_2D, 0, p);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        if (Gl.GetError() != 0) return true;
        return back.AsSpan().SequenceEqual(block);
    }

    /// <summary>
    /// Packs the <paramref name="width"/> x <paramref name="height"/> texels from (<paramref name="x"/>,
    /// <paramref name="y"/>) of the framebuffer bound now (RGBA32UI) into <paramref name="pbo"/> and unpacks them as
    /// the blocks of <paramref name="texture"/> at the same block place. The bytes never leave the graphics side.
    /// False on a GL error.
    /// </summary>
    public static bool PixelBufferCopy(uint pbo, int x, int y, int width, int height, uint texture, uint glFormat)
    {
        int bytes = width * height * 16;
        Gl.BindBuffer(Gl.PIXEL_PACK_BUFFER, pbo);
        Gl.BufferData(Gl.PIXEL_PACK_BUFFER, bytes, null, Gl.STREAM_COPY);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        Gl.ReadPixels(x, y, width, height, Gl.RGBA_INTEGER, Gl.UNSIGNED_INT, null);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        Gl.BindBuffer(Gl.PIXEL_PACK_BUFFER, 0);
        Gl.BindBuffer(Gl.PIXEL_UNPACK_BUFFER, pbo);
        Gl.BindTexture(Gl.TEXTURE_2D, texture);
        Gl.CompressedTexSubImage2D(Gl.TEXTURE_2D, 0, x * 4, y * 4, width * 4, height * 4, glFormat, bytes, null);
        Gl.BindBuffer(Gl.PIXEL_UNPACK_BUFFER, 0);
        return Gl.GetError() == 0;
    }
}
