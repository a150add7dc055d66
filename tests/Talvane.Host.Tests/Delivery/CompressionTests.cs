/*
 * Tests how decoded web images become block-compressed textures held in a WebTexture slot, and
 * what is shown when compression cannot happen. Compress returns a texture straight away while a
 * worker encodes the blocks; the texture takes them when the main-thread queue is drained or
 * FinishPending is called. Tests must do one of these before decoding the result. The driver's
 * formats are static state, set in the constructor, overridden by some tests and cleared in
 * Dispose.
 */
using Talvane.Engine;
using Talvane.Engine.Compression;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;
using Talvane.Host.Tests.Core;

namespace Talvane.Host.Tests.Delivery;

public class CompressionTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Reset();
    private readonly LogCapture _logs = new();

    public CompressionTests()
    {
        RuntimeTextureCompression.ResetForTests();
        // Both formats are needed for the normal path: images with alpha go to ETC2_RGBA8 and
        // opaque ones to ASTC_4x4.
        GraphicsCaps.Set(new[] { TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4 });
    }

    public void Dispose()
    {
        GraphicsCaps.Set(Array.Empty<TextureFormat>());
        _logs.Dispose();
    }

    private static readonly Rgba32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>A readable image: red, with the last block column green and the last block row (in memory order) blue.</summary>
    private static Texture2D Image(int width, int height, bool alpha, Func<int, int, Rgba32>? colour = null)
    {
        var t = new Texture2D(width, height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        var px = new Rgba32[width * height];
        // Green is tested first, so it wins the corner shared with blue. At 100 by 60, x from 96
        // is green, y from 56 is blue for the remaining x, and the rest is red. With sides that
        // are multiples of 4, no block mixes colours.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = colour?.Invoke(x, y) ?? (x >= width - 4 ? Green : y >= height - 4 ? Blue : Red);
        t.SetPixels32(px);
        return t;
    }

    private static WebTexture.Tex2DInfo Slot(WebTexture set)
    {
        // The slot points to its set and the set lists the slot. Compress is given only the slot,
        // so a size fixed on the set has to be reached through it.
        var slot = new WebTexture.Tex2DInfo { url = "u", isUsing = true, webTexture = set };
        set.m_tex2Ds.Add(slot);
        return slot;
    }

    /// <summary>The pixels of what the compressed texture hands to the driver.</summary>
    private static Rgba32[] Decoded(Texture2D compressed)
    {
        // Call this only once the blocks have been taken, by FinishPending or a drain; before that
        // there may be no upload, or one of zeros.
        var blocks = compressed.PeekPendingUpload()!;
        var rgba = BlockCompressor.Decode(compressed.Format, blocks, compressed.Width, compressed.Height);
        // Decode gives four bytes per pixel, row by row, so pixel 1 comes from bytes 4 to 7 and
        // the pixel at x, y is found at y * width + x.
        return Enumerable.Range(0, rgba.Length / 4).Select(i => new Rgba32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3])).ToArray();
    }

    [Theory]
    // The kernel follows the width class; there is one thread group per block, edges included.
    [InlineData(false, 256, 256, "CSMainASTC_8", 64, 64)]
    [InlineData(true, 100, 60, "CSMainETC2_8", 25, 15)]
    [InlineData(false, 20, 20, "CSMainASTC_4", 5, 5)]
    [InlineData(true, 16, 16, "CSMainETC2_4", 4, 4)]
    [InlineData(false, 8, 12, "CSMainASTC_2", 2, 3)]
    [InlineData(true, 4, 4, "CSMainETC2_1", 1, 1)]
    [InlineData(false, 32, 4, "CSMainASTC_8", 8, 1)]
    public void KernelAndGroupsFollowTheTargetWidth(bool alpha, int w, int h, string kernel, int groupsX, int groupsY)
    {
        // In these rows the kernel's suffix is the largest of 8, 4, 2 and 1 that fits the number
        // of blocks across. A width of 100 has 25 blocks and gives 8, a width of 20 has 5 and
        // gives 4; height plays no part, as 32 by 4 shows.
        var d = RuntimeTextureCompression.PlanDispatch(alpha, w, h);
        Assert.Equal((kernel, groupsX, groupsY), (d.Kernel, d.GroupsX, d.GroupsY));
    }

    [Theory]
    [InlineData(true, 100, 60, TextureFormat.ETC2_RGBA8)]
    [InlineData(false, 256, 256, TextureFormat.ASTC_4x4)]
    [InlineData(false, 20, 20, TextureFormat.ASTC_4x4)]
    public void ImagesAreCompressedIntoTheSlotEdgesIncluded(bool alpha, int w, int h, TextureFormat format)
    {
        var slot = Slot(new WebTexture());
        var source = Image(w, h, alpha);
        var shown = RuntimeTextureCompression.Compress(source, alpha, slot);
        // Completes the outstanding encoding and hands the blocks over; without it the pixel
        // checks below would race the worker.
        RuntimeTextureCompression.FinishPending();

        var tex = Assert.IsType<Texture2D>(shown);
        Assert.Same(slot.tex2D, tex);
        Assert.Equal((w, h, format, "webImage", false, 6), (tex.Width, tex.Height, tex.Format, tex.Name, tex.IsReadable, tex.AnisoLevel));
        // The render target has one texel per 4 by 4 block, so a 100 by 60 image needs 25 by 15.
        Assert.Equal((w / 4, h / 4, TextureFormat.RGBA32UInt, "webImageRT"), (slot.rt!.Width, slot.rt.Height, slot.rt.Format, slot.rt.Name));
        var px = Decoded(tex);
        // Flat blocks come back exactly, including the right-most column and the last row of blocks.
        Assert.Equal(Red, px[0]);
        // Takes the right-most pixel of the middle row, clear of the blue rows: for 100 by 60 that
        // is index 30 * 100 + 99 = 3099. The blue check reads x = 1 in the last row, index 5901.
        Assert.Equal(Green, px[(h / 2) * w + w - 1]);
        Assert.Equal(Blue, px[(h - 1) * w + 1]);
        Assert.Empty(_logs.At(LogLevel.Error));
    }

    [Fact]
    public void ASlotKeepsItsTargetsAndTakesTheFormatOfEachImage()
    {
        var slot = Slot(new WebTexture());
        var first = (Texture2D)RuntimeTextureCompression.Compress(Image(6, 6, alpha: true), true, slot)!;
        RuntimeTextureCompression.FinishPending();
        // With no size fixed on the set, the first image decides it, rounded down to whole blocks:
        // 6 becomes 4.
        Assert.Equal((4, 4, TextureFormat.ETC2_RGBA8), (first.Width, first.Height, first.Format));
        var rt = slot.rt;

        // A larger, opaque image goes into the same texture object and size, now as ASTC.
        var second = RuntimeTextureCompression.Compress(Image(64, 64, alpha: false, (_, _) => Green), false, slot);
        RuntimeTextureCompression.FinishPending();
        Assert.Same(first, second);
        Assert.Same(rt, slot.rt);
        // The same object is read again, so its format has changed in place while the 64 by 64
        // image was scaled down to the slot's 4 by 4.
        Assert.Equal((4, 4, TextureFormat.ASTC_4x4), (first.Width, first.Height, first.Format));
        Assert.All(Decoded(first), p => Assert.Equal(Green, p));
    }

    [Fact]
    public void ASetSizeScalesEveryImageToIt()
    {
        var slot = Slot(new WebTexture(16, 8));
        // The colour edge at x = 32 of 64 lands at x = 8 of 16, on a block boundary, so the blocks
        // at both ends of the row stay flat and decode exactly.
        var shown = (Texture2D)RuntimeTextureCompression.Compress(Image(64, 64, false, (x, _) => x < 32 ? Red : Blue), false, slot)!;
        RuntimeTextureCompression.FinishPending();
        Assert.Equal((16, 8), (shown.Width, shown.Height));
        var px = Decoded(shown);
        Assert.Equal(Red, px[0]);
        Assert.Equal(Blue, px[15]);
    }

    // Waits (bounded) until the worker has handed its blocks to the main-thread queue.
    private void WaitForWorker()
    {
        var giveUp = System.Diagnostics.Stopwatch.StartNew();
        while (_rt.MainThread.Pending == 0 && giveUp.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(5);
        // Only waits and does not drain the queue, so the caller decides when the texture takes
        // its blocks. The time limit turns a stuck worker into a failure, not a hang.
        Assert.True(_rt.MainThread.Pending > 0, "the worker never finished");
    }

    [Fact]
    public void WithoutADeviceTheBlocksAreEncodedOnAWorkerAndTakenInAFrame()
    {
        var slot = Slot(new WebTexture());
        var shown = (Texture2D)RuntimeTextureCompression.Compress(Image(64, 32, alpha: false), false, slot)!;
        // This cannot race a fast worker: the image stays pending until the main thread drains its
        // queue, which nothing has done yet.
        Assert.True(RuntimeTextureCompression.IsPending(shown), "the image waits for the worker");
        WaitForWorker();
        // done on the worker, but the texture takes the blocks only when the main thread runs its queue
        Assert.True(RuntimeTextureCompression.IsPending(shown));
        // Accepts either no pending upload or a zeroed one, since both mean that no encoded blocks
        // have reached the texture.
        Assert.True(shown.PeekPendingUpload() is not { } before || before.All(b => b == 0), "the texture holds no blocks yet");
        _rt.MainThread.Drain();
        Assert.False(RuntimeTextureCompression.IsPending(shown));
        Assert.Same(shown, RuntimeTextureCompression.Finished(shown, shown));
        var px = Decoded(shown);
        Assert.Equal(Red, px[0]);
        // Index 63 is the last pixel of the first row, inside the green column that starts at x =
        // 60.
        Assert.Equal(Green, px[63]);
        Assert.Empty(_logs.At(LogLevel.Error));
    }

    [Fact]
    public void ANewerImageForASlotDropsTheBlocksOfTheOlderOne()
    {
        var slot = Slot(new WebTexture());
        var shown = (Texture2D)RuntimeTextureCompression.Compress(Image(32, 32, false, (_, _) => Red), false, slot)!;
        WaitForWorker();
        // the second image arrives before the first one's blocks were taken
        RuntimeTextureCompression.Compress(Image(32, 32, false, (_, _) => Blue), false, slot);
        // The red blocks are already queued and the blue ones may still be encoding. If the older
        // result were applied, red would show, so it has to be discarded whatever order the two
        // finish in.
        RuntimeTextureCompression.FinishPending();
        Assert.False(RuntimeTextureCompression.IsPending(shown));
        Assert.All(Decoded(shown), p => Assert.Equal(Blue, p));
    }

    /// <summary>
    /// A null error means that nothing may be logged: having no slot, or an image smaller than one
    /// block, is an ordinary case. In these rows side 8, a multiple of 4, gives the name
    /// webimage_4r, while 6 and 3 give webimage_r.
    /// </summary>
    public static TheoryData<string, int, string?, string> Fallbacks => new()
    {
        // case, image side, error text, name of the returned source
        { "no-copy", 8, "设备不支持copyTexture", "webimage_4r" },
        { "no-copy", 6, "设备不支持copyTexture", "webimage_r" },
        { "no-slot", 8, null, "webimage_4r" },
        { "no-format", 8, "texture compression: the graphics driver takes no ETC2_RGBA8 textures", "webimage_4r" },
        { "tiny", 3, null, "webimage_r" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void WithoutCompressionTheDecodedImageIsShown(string kind, int side, string? error, string name)
    {
        // These calls replace the formats set in the constructor. ETC2 stays listed here, so the
        // missing texture copy is the only obstacle.
        if (kind == "no-copy") GraphicsCaps.Set(new[] { TextureFormat.ETC2_RGBA8 }, copyTextureSupported: false);
        // The image has alpha and needs ETC2_RGBA8, so offering ASTC alone leaves no usable
        // format.
        if (kind == "no-format") GraphicsCaps.Set(new[] { TextureFormat.ASTC_4x4 });
        var source = Image(side, side, alpha: true);
        var slot = kind == "no-slot" ? null : Slot(new WebTexture());

        var shown = RuntimeTextureCompression.Compress(source, true, slot);
        Assert.Same(source, shown);
        Assert.Equal(name, source.Name);
        // The source itself is returned for display, yet it still ends up unreadable, so callers
        // cannot read its pixels after Compress.
        Assert.False(source.IsReadable);
        var errors = _logs.At(LogLevel.Error).Select(l => l.Text).ToList();
        // Exactly one error is allowed, and only its beginning is compared, so details may follow
        // the fixed text.
        if (error == null) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors));
    }

    [Fact]
    public void AMissingSourceGivesNull()
    {
        // A null source is reported with one logged error and a null result, not an exception,
        // even though the slot is valid.
        Assert.Null(RuntimeTextureCompression.Compress(null, false, Slot(new WebTexture())));
        Assert.Equal("sourceTex是空的", Assert.Single(_logs.At(LogLevel.Error)).Text);
    }
}
