/*
 * Checks texture storage, sampling, image loading, block compression and the pool of temporary
 * render targets. Most tests write known pixels into a small texture, run one operation, and
 * compare what GetPixels32, GetRawData or TakePendingUpload hands back. Pixel arrays start with
 * the bottom row, and reads need a CPU copy, which Apply or LoadImage can drop. Expected numbers
 * come from the pixel formats themselves, with a tolerance only where the encoding is lossy.
 */
using StbImageSharp;
using Talvane.Engine;

namespace Talvane.Engine.Tests.Graphics;

public sealed class TextureTests
{
    /// <summary>
    /// The last four values are what the pixel (200, 100, 50, 25) reads back as. A channel the
    /// format cannot store comes back as 255: alpha for RGB24, colour for Alpha8.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 200, 100, 50, 25)]
    [InlineData(TextureFormat.ARGB32, 200, 100, 50, 25)]
    [InlineData(TextureFormat.RGB24, 200, 100, 50, 255)]
    [InlineData(TextureFormat.Alpha8, 255, 255, 255, 25)]
    public void Plain_formats_keep_what_they_can_hold(TextureFormat format, int r, int g, int b, int a)
    {
        var t = new Texture2D(2, 1, format);
        t.SetPixels32(new[] { new Rgba32(200, 100, 50, 25), new Rgba32(1, 2, 3, 4) });
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, (byte)a), t.GetPixels32()[0]);
        Assert.Equal(Texture.DataSize(format, 2, 1), t.GetRawData().Length);
    }

    /// <summary>
    /// Sizes round up to whole 4×4 blocks: 5×4 in DXT5 is 2×1 blocks of 16 bytes, so 32, and 8×9 in
    /// ETC2_RGBA8 is 2×3 blocks, so 96. RGB24 has no blocks and no row padding: 3×3×3=27.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.DXT1, 4, 4, 8)]
    [InlineData(TextureFormat.DXT5, 5, 4, 32)]
    [InlineData(TextureFormat.ETC2_RGBA8, 8, 9, 96)]
    [InlineData(TextureFormat.ASTC_4x4, 1, 1, 16)]
    [InlineData(TextureFormat.RGB24, 3, 3, 27)]
    public void Block_formats_take_whole_blocks(TextureFormat format, int w, int h, int bytes) =>
        Assert.Equal(bytes, Texture.DataSize(format, w, h));

    [Fact]
    public void Bilinear_samples_blend_neighbours_and_honour_the_wrap_mode()
    {
        var t = new Texture2D(2, 1);
        t.SetPixels32(new[] { new Rgba32(0, 0, 0, 255), new Rgba32(255, 255, 255, 255) });
        // With two texels the centres lie at u=0.25 and u=0.75, so 0.5 is an even blend, 0.25 hits
        // the black texel exactly, and 0.625 gives 0.625×2-0.5=0.75.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 3);
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).R, 3);
        Assert.Equal(0.75f, t.GetPixelBilinear(0.625f, 0.5f).R, 3);
        // u=0 falls half a texel left of the first centre. Clamping blends black with itself,
        // while Repeat below blends it with the white texel.
        Assert.Equal(0f, t.GetPixelBilinear(0f, 0.5f).R, 3);      // clamped at the edge
        t.Wrap = TextureWrap.Repeat;
        Assert.Equal(0.5f, t.GetPixelBilinear(0f, 0.5f).R, 3);    // wraps to the far texel
    }

    [Fact]
    public void A_texture_without_a_CPU_copy_refuses_reads()
    {
        var created = new Texture2D(2, 2, readable: false) { Name = "gpu only" };
        // The message has to carry the texture's name, so that a failed read can be traced to its
        // asset.
        var e = Assert.Throws<TextureNotReadableException>(() => created.GetPixelBilinear(0.5f, 0.5f));
        Assert.Contains("gpu only", e.Message);
        Assert.Contains("not readable", e.Message);

        var applied = new Texture2D(2, 2);
        applied.SetPixels32(new Rgba32[4]);
        // Version is taken after SetPixels32, so the rise checked below comes from Apply alone.
        int before = applied.Version;
        applied.Apply(makeNoLongerReadable: true);
        Assert.True(applied.Version > before);
        Assert.False(applied.IsReadable);
        Assert.NotNull(applied.TakePendingUpload());  // the renderer still gets the pixels once
        Assert.Null(applied.TakePendingUpload());
        Assert.Throws<TextureNotReadableException>(() => applied.GetPixels32());
    }

    [Fact]
    public void Png_encoding_and_decoding_round_trip_with_the_bottom_row_first()
    {
        var t = new Texture2D(2, 2);
        var px = new[] { new Rgba32(255, 0, 0), new Rgba32(0, 255, 0), new Rgba32(0, 0, 255), new Rgba32(10, 20, 30, 40) };
        t.SetPixels32(px);
        var png = t.EncodeToPng();

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // The first two asserted pixels' worth of bytes is one RGBA pixel: px[2], blue, which
        // starts the upper row. The encoder therefore has to flip the rows.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, image.Data[..4]); // the file's first row is the texture's top row

        // Starts at 1×1 to show that LoadImage takes over the size of the image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((2, 2, TextureFormat.RGBA32), (back.Width, back.Height, back.Format));
        Assert.Equal(px, back.GetPixels32());
    }

    [Fact]
    public void Bytes_that_are_no_image_leave_the_texture_as_it_was()
    {
        var t = new Texture2D(3, 1);
        // Undecodable and empty input both return false instead of throwing, and the 3×1 size must
        // survive.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        Assert.Equal((3, 1), (t.Width, t.Height));
    }

    [Fact]
    public void Dxt1_blocks_decode_four_colour_and_punch_through_modes()
    {
        // c0 red > c1 blue: four colours; indices 0,1,2,3 along the first row
        var four = new byte[] { 0x00, 0xF8, 0x1F, 0x00, 0b11100100, 0, 0, 0 };
        // Endpoints are little-endian RGB565, and each index takes two bits starting from the
        // lowest, so 0b11100100 reads 0, 1, 2, 3. Index 2 is (2×c0+c1)/3, giving red 170 and blue
        // 85; index 3 swaps the weights.
        var p = BlockDecoder.Decode(TextureFormat.DXT1, 4, 4, four)!;
        Assert.Equal(new Rgba32(255, 0, 0), p[0]);
        Assert.Equal(new Rgba32(0, 0, 255), p[1]);
        Assert.Equal(new Rgba32(170, 0, 85), p[2]);
        Assert.Equal(new Rgba32(85, 0, 170), p[3]);
        // c0 blue <= c1 red: index 3 is transparent black
        var punch = new byte[] { 0x1F, 0x00, 0x00, 0xF8, 0b11000000, 0, 0, 0 };
        // The top two bits of the index byte belong to the fourth texel, so only q[3] in that row
        // has index 3.
        var q = BlockDecoder.Decode(TextureFormat.DXT1, 4, 4, punch)!;
        Assert.Equal(new Rgba32(0, 0, 0, 0), q[3]);
        // A format the decoder does not handle yields null, not an exception.
        Assert.Null(BlockDecoder.Decode(TextureFormat.ASTC_4x4, 4, 4, new byte[16]));
    }

    [Fact]
    public void Temporary_render_targets_are_pooled_by_size_format_and_stencil()
    {
        // The pool is static, so it is emptied first and again in the finally block; otherwise
        // targets from elsewhere would upset PooledCount.
        RenderTexture.ClearPool();
        var logs = new List<LogMessage>();
        Log.MessageReceived += logs.Add;
        try
        {
            var a = RenderTexture.GetTemporary(64, 32, TextureFormat.RGBA32UInt);
            RenderTexture.ReleaseTemporary(a);
            Assert.Same(a, RenderTexture.GetTemporary(64, 32, TextureFormat.RGBA32UInt));
            Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, TextureFormat.RGBA32UInt, depthStencil: true));
            RenderTexture.ReleaseTemporary(a);
            // The second release of the same target must log one error and not pool it twice, or
            // two callers could later be given the same target. The count stays 1.
            RenderTexture.ReleaseTemporary(a);
            Assert.Equal(1, RenderTexture.PooledCount);
            Assert.Single(logs, l => l.Level == LogLevel.Error);
            // Block-compressed formats cannot be rendered into, so the constructor refuses them.
            Assert.Throws<ArgumentException>(() => new RenderTexture(4, 4, TextureFormat.DXT5));
        }
        finally { Log.MessageReceived -= logs.Add; RenderTexture.ClearPool(); }
    }
}

/// <summary>
/// Loads a JPEG written on the spot into a texture that gives up its CPU copy, then checks the
/// pixels through the pending upload.
/// </summary>
public sealed class ImageDecodeTests
{
    [Fact]
    public void Jpeg_images_decode_into_rgba_textures()
    {
        var rgb = new byte[16 * 8 * 3];
        // One flat colour keeps the JPEG error small, so the ranges below can stay within 5 of the
        // source.
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 60; rgb[i + 2] = 30; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);

        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(ms.ToArray(), markNonReadable: true));
        Assert.Equal((16, 8), (t.Width, t.Height));
        Assert.False(t.IsReadable);
        // The only way left to see the pixels, since markNonReadable has closed the normal reads.
        // It is four bytes per pixel although JPEG has no alpha, which is filled with 255.
        var px = t.TakePendingUpload()!;
        Assert.Equal(16 * 8 * 4, px.Length);
        Assert.InRange(px[0], 195, 205);
        Assert.InRange(px[1], 55, 65);
        Assert.InRange(px[2], 25, 35);
        Assert.Equal(255, px[3]);
        // The cast checks that the refusal also holds when the call goes through the base type.
        Assert.Throws<TextureNotReadableException>(() => ((Texture)t).GetPixelBilinear(0.5f, 0.5f));
    }
}

/// <summary>
/// Covers Compress: the format it picks, how far the result strays from the source, and the
/// textures it declines.
/// </summary>
public sealed class CompressionTests
{
    private static Texture2D Gradient(bool alpha)
    {
        var t = new Texture2D(8, 8);
        var px = new Rgba32[64];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                px[y * 8 + x] = new Rgba32((byte)(x * 32), (byte)(x * 16 + y), (byte)(255 - x * 16), alpha ? (byte)(x * 36) : (byte)255); // colours along a line per block, as DXT holds them
        t.SetPixels32(px);
        return t;
    }

    /// <summary>
    /// 8×8 pixels make four blocks: 4×8=32 bytes for DXT1 and 4×16=64 for DXT5.
    /// </summary>
    [Theory]
    [InlineData(false, TextureFormat.DXT1, 32)]
    [InlineData(true, TextureFormat.DXT5, 64)]
    public void Compression_picks_the_format_by_alpha_and_stays_close_to_the_source(bool alpha, TextureFormat expected, int bytes)
    {
        var t = Gradient(alpha);
        var before = t.GetPixels32();
        Assert.True(t.Compress());
        Assert.Equal(expected, t.Format);
        Assert.Equal(bytes, t.GetRawData().Length);
        var after = t.GetPixels32();
        // Largest difference in any channel of any pixel. GetPixels32 decodes the blocks, so both
        // arrays hold plain RGBA values.
        int worst = before.Zip(after).Max(p => new[] { Math.Abs(p.First.R - p.Second.R), Math.Abs(p.First.G - p.Second.G), Math.Abs(p.First.B - p.Second.B), Math.Abs(p.First.A - p.Second.A) }.Max());
        Assert.InRange(worst, 0, 12);
        Assert.False(t.Compress()); // already compressed
    }

    [Fact]
    public void Sizes_off_the_block_grid_and_textures_without_a_copy_are_left_alone()
    {
        // A width of 6 is not a multiple of 4, so Compress returns false and leaves the format
        // unchanged.
        var odd = new Texture2D(6, 4);
        Assert.False(odd.Compress());
        Assert.Equal(TextureFormat.RGBA32, odd.Format);
        var gpuOnly = new Texture2D(4, 4);
        gpuOnly.Apply(makeNoLongerReadable: true);
        Assert.False(gpuOnly.Compress());
    }
}
