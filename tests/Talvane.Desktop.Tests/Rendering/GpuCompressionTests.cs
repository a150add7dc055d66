using System.Numerics;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Canvas;
using Talvane.Engine.Compression;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>
/// The web-texture block compression on the graphics device: the compute kernels and the drawn passes of the
/// sample content against the CPU encoders, and the copied blocks against the driver's own decoding.
/// </summary>
[Collection("gl window")]
public sealed class GpuCompressionTests
{
    private const string Folder = "content/bundles/other/texture_compression/CommonAssests/Shader/TextureCompression";
    private readonly GlWindowFixture _gl;
    public GpuCompressionTests(GlWindowFixture gl) { _gl = gl; }

    /// <summary>
    /// Walks up from the test output directory to the drive root and returns the first match, so
    /// the tests don't depend on the working directory or on how deep the build output lies.
    /// </summary>
    private static string ContentFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Folder, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{Folder}/{relative} was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Fills the encoder's static sources only where they are still null, so whatever an earlier
    /// test or other code has loaded stays in use and the files are read at most once per field.
    /// </summary>
    private static void LoadContentShaders()
    {
        RuntimeTextureCompression.shader ??= new ComputeShaderSource(RuntimeTextureCompression.ComputeShaderPath, File.ReadAllBytes(ContentFile("ComputeShader/Compress.compute")));
        RuntimeTextureCompression.material ??= new Material(ShaderAsset.Parse(File.ReadAllText(ContentFile("Common/Compress.shader"))));
    }

    /// <summary>Smooth light, hard-edged shapes in three colours, fine noise and (with alpha) a soft alpha edge.</summary>
    private static Texture2D Picture(int size, bool alpha)
    {
        // The seed depends only on size and alpha (64 with alpha gives 65), so a repeated call
        // draws the same noise and the measured decibels are comparable.
        var rng = new Random(size + (alpha ? 1 : 0));
        var px = new Rgba32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double u = x / (double)size, v = y / (double)size;
                int r = (int)(120 + 90 * Math.Sin(u * 5 + v * 2)), g = (int)(110 + 70 * Math.Cos(u * 3 - v * 4)), b = (int)(100 + 60 * Math.Sin((u + v) * 6));
                double d = Math.Sqrt((u - 0.3) * (u - 0.3) + (v - 0.6) * (v - 0.6));
                // The first match wins: disc, then corner rectangle, then noise band. At size 64
                // the rectangle covers x 43 to 63 and y 0 to 20, and the noise covers rows 54 to
                // 63. Green moves against red and blue, so the noise varies in hue and not just in
                // brightness.
                if (d < 0.2) (r, g, b) = (200, 30, 40);
                else if (x > size * 2 / 3 && y < size / 3) (r, g, b) = (20, 90, 180);
                else if (y > size * 5 / 6) { int n = rng.Next(-30, 31); (r, g, b) = (r + n, g - n, b + n); }
                // Opaque up to u = 0.3, then a linear fall to zero at u = 0.8; halfway across, at
                // u = 0.5, alpha is about 153.
                int a = alpha ? (int)Math.Clamp(255 * (1.6 - 2 * u), 0, 255) : 255;
                px[y * size + x] = new Rgba32((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)a);
            }
        var t = new Texture2D(size, size, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        t.SetPixels32(px);
        return t;
    }

    private static byte[] Bytes(Texture2D t) => t.GetPixels32().SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray();

    /// <summary>
    /// Peak signal-to-noise ratio in decibels over all four channels; higher is closer. A mean
    /// squared error of 65.025 gives 10 * log10(65025 / 65.025) = 30 dB. Identical arrays divide by
    /// zero in floating point and give infinity, and b must be at least as long as a.
    /// </summary>
    private static double Psnr(byte[] a, byte[] b)
    {
        double se = 0;
        for (int i = 0; i < a.Length; i++) { double d = a[i] - b[i]; se += d * d; }
        return 10 * Math.Log10(255.0 * 255.0 / (se / a.Length));
    }

    /// <summary>
    /// Builds a slot that is linked both ways with its owning set: the slot points to the set and
    /// the set lists the slot.
    /// </summary>
    private static WebTexture.Tex2DInfo Slot()
    {
        var set = new WebTexture();
        var slot = new WebTexture.Tex2DInfo { url = "u", isUsing = true, webTexture = set };
        set.m_tex2Ds.Add(slot);
        return slot;
    }

    /// <summary>Compresses on the chosen path and returns the blocks the encoder wrote into the slot's block target.</summary>
    private static (Texture2D Texture, byte[] Blocks) OnGpu(CanvasRenderer r, Texture2D source, bool alpha, bool compute)
    {
        // The switch sits on the renderer that the whole collection shares, so the finally block
        // must clear it even when an assertion fails; otherwise later tests would silently take
        // the drawn passes.
        r.ComputeDisabled = !compute;
        try
        {
            var slot = Slot();
            var shown = RuntimeTextureCompression.Compress(source, alpha, slot);
            // Compress can return a texture whose blocks are still pending, so the work is
            // finished here before the block target is read.
            RuntimeTextureCompression.FinishPending();
            var texture = Assert.IsType<Texture2D>(shown);
            Assert.Same(slot.tex2D, texture);
            return (texture, r.ReadPixels(slot.rt!));
        }
        finally { r.ComputeDisabled = false; }
    }

    private static void EncodesWithinHalfADecibelOfTheCpu(CanvasRenderer r, bool alpha, bool compute)
    {
        LoadContentShaders();
        var format = RuntimeTextureCompression.FormatFor(alpha);
        var source = Picture(64, alpha);
        var pixels = Bytes(source);
        double cpu = Psnr(pixels, BlockCompressor.Decode(format, BlockCompressor.Encode(format, pixels, 64, 64, AstcBlockKinds.AsGpuEncoders), 64, 64));
        var (texture, blocks) = OnGpu(r, source, alpha, compute);
        Assert.Equal((format, 64, 64), (texture.Format, texture.Width, texture.Height));
        double gpu = Psnr(pixels, BlockCompressor.Decode(format, blocks, 64, 64));
        Assert.True(Math.Abs(gpu - cpu) <= 0.5, $"{(compute ? "kernels" : "drawn passes")} {format}: {gpu:F2} dB, CPU {cpu:F2} dB");
        texture.Destroy();
        source.Destroy();
    }

    [GpuTheory(GpuNeed.Compute)]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kernels_encode_within_half_a_decibel_of_the_CPU_encoders(bool alpha) => _gl.Run(r => EncodesWithinHalfADecibelOfTheCpu(r, alpha, compute: true));

    [GpuTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_drawn_passes_encode_within_half_a_decibel_of_the_CPU_encoders(bool alpha) => _gl.Run(r => EncodesWithinHalfADecibelOfTheCpu(r, alpha, compute: false));

    /// <summary>A picture of any size: the smooth light, shapes and noise of <see cref="Picture"/> over width x height.</summary>
    private static Texture2D Picture(int width, int height, bool alpha)
    {
        var square = Picture(Math.Max(width, height), alpha).GetPixels32();
        int side = Math.Max(width, height);
        var px = new Rgba32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) px[y * width + x] = square[y * side + x];
        var t = new Texture2D(width, height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        t.SetPixels32(px);
        return t;
    }

    public static TheoryData<bool, int, int, int, int> Sizes => new()
    {
        // alpha, source width and height, set size (0: the source's)
        { true, 300, 180, 0, 0 },   // sides no power of two, two tiles of the staging picture across
        { false, 302, 70, 0, 0 },   // cut down to 300 x 68
        { false, 100, 60, 40, 24 }, // scaled down into the set's size
        { true, 20, 12, 64, 32 },   // scaled up
    };

    private static void EncodesAnySizeAsTheCpuDoes(CanvasRenderer r, bool alpha, int w, int h, int setW, int setH, bool compute)
    {
        // Every size goes through the one staging picture; the blocks must be those of the CPU encoders on the
        // same pixels, tile edges and the right and bottom edges included.
        LoadContentShaders();
        var format = RuntimeTextureCompression.FormatFor(alpha);
        var source = Picture(w, h, alpha);
        var set = setW > 0 ? new WebTexture(setW, setH) : new WebTexture();
        var slot = new WebTexture.Tex2DInfo { url = "u", isUsing = true, webTexture = set };
        set.m_tex2Ds.Add(slot);
        r.ComputeDisabled = !compute;
        try
        {
            var shown = Assert.IsType<Texture2D>(RuntimeTextureCompression.Compress(source, alpha, slot));
            RuntimeTextureCompression.FinishPending();
            int W = shown.Width, H = shown.Height;
            Assert.Equal(((setW > 0 ? setW : w) / 4 * 4, (setH > 0 ? setH : h) / 4 * 4), (W, H));
            var pixels = RuntimeTextureCompression.SourcePixels(source, W, H);
            var gpu = BlockCompressor.Decode(format, r.ReadPixels(slot.rt!), W, H);
            var cpu = BlockCompressor.Decode(format, BlockCompressor.Encode(format, pixels, W, H, AstcBlockKinds.AsGpuEncoders), W, H);
            double gpuDb = Psnr(pixels, gpu), cpuDb = Psnr(pixels, cpu);
            Assert.True(Math.Abs(gpuDb - cpuDb) <= 0.5, $"{(compute ? "kernels" : "drawn passes")} {format} {W}x{H}: {gpuDb:F2} dB, CPU {cpuDb:F2} dB");
            // no block is left unwritten or taken from another place: every block is close to the CPU's
            int across = W / 4;
            for (int b = 0; b < across * (H / 4); b++)
            {
                int bx = b % across * 4, by = b / across * 4;
                double se = 0;
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                        for (int c = 0; c < 4; c++) { int i = ((by + y) * W + bx + x) * 4 + c; double d = gpu[i] - pixels[i]; se += d * d; }
                Assert.True(se / 64 < 400, $"block ({bx / 4}, {by / 4}) of {W}x{H} is far from the picture (mean square error {se / 64:F0})");
            }
            shown.Destroy();
        }
        finally { r.ComputeDisabled = false; }
        source.Destroy();
    }

    [GpuTheory(GpuNeed.Compute)]
    [MemberData(nameof(Sizes))]
    public void The_kernels_encode_any_size_through_the_staging_picture(bool alpha, int w, int h, int setW, int setH)
        => _gl.Run(r => EncodesAnySizeAsTheCpuDoes(r, alpha, w, h, setW, setH, compute: true));

    [GpuTheory]
    [MemberData(nameof(Sizes))]
    public void The_drawn_passes_encode_any_size_through_the_staging_picture(bool alpha, int w, int h, int setW, int setH)
        => _gl.Run(r => EncodesAnySizeAsTheCpuDoes(r, alpha, w, h, setW, setH, compute: false));

    [GpuFact]
    public void A_drawn_pass_no_driver_has_built_is_built_by_a_helper_process_while_the_frames_go_on() => _gl.Run(r =>
    {
        // The drawn fallback (a context without compute) must not wait in a frame for its pass either.
        LoadContentShaders();
        var previous = RuntimeTextureCompression.material;
        string text = File.ReadAllText(ContentFile("Common/Compress.shader")).Replace("@fragment\n", $"@fragment\n// {Guid.NewGuid():N}\n");
        RuntimeTextureCompression.material = new Material(ShaderAsset.Parse(text));
        CanvasRenderer.BuildKernelsAhead = true;
        r.ComputeDisabled = true;
        try
        {
            int started = KernelWarmup.Started;
            var source = Picture(48, 40, alpha: true);
            var slot = Slot();
            var shown = CompressedWhileTheHelperBuilds(source, slot, "pass");
            // a second image of another size and kind of picture needs no other build
            var second = Picture(36, 20, alpha: true);
            var again = RuntimeTextureCompression.Compress(second, true, Slot());
            FramesWhilePending(again);
            Assert.Equal(started + 1, KernelWarmup.Started);
            AssertAsCloseAsTheCpu(r, source, slot, "drawn pass");
            ((Texture2D)shown!).Destroy();
            ((Texture2D)again!).Destroy();
            source.Destroy();
            second.Destroy();
        }
        finally
        {
            r.ComputeDisabled = false;
            CanvasRenderer.BuildKernelsAhead = false;
            RuntimeTextureCompression.material = previous;
        }
    });

    [GpuTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Texels_copy_between_integer_targets_by_image_copy_or_blit(bool blit) => _gl.Run(r =>
    {
        var from = new RenderTexture(8, 8, TextureFormat.RGBA32UInt);
        var to = new RenderTexture(16, 16, TextureFormat.RGBA32UInt);
        r.Clear(from, new ColorF(7, 8, 9, 10));
        r.Clear(to, new ColorF(1, 2, 3, 4));
        r.TexelCopyByBlit = blit;
        try { r.CopyTexels(from, 2, 3, to, 10, 12, 5, 4); }
        finally { r.TexelCopyByBlit = false; }
        var back = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(r.ReadPixels(to));
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool inside = x >= 10 && x < 15 && y >= 12 && y < 16;
                uint first = back[(y * 16 + x) * 4];
                Assert.Equal((x, y, inside ? 7u : 1u), (x, y, first));
            }
        from.Destroy();
        to.Destroy();
    });

    // Runs body with the content's kernel set plus `tail` (text no driver cache has seen) and kernels built ahead.
    private static void WithNewKernelSet(string tail, Action body)
    {
        string text = File.ReadAllText(ContentFile("ComputeShader/Compress.compute")) + "\n" + tail + "\n";
        // May be null if no test has loaded the kernels yet; restoring null lets
        // LoadContentShaders load the plain file later.
        var previous = RuntimeTextureCompression.shader;
        RuntimeTextureCompression.shader = new ComputeShaderSource(RuntimeTextureCompression.ComputeShaderPath, System.Text.Encoding.UTF8.GetBytes(text));
        CanvasRenderer.BuildKernelsAhead = true;
        try { body(); }
        finally
        {
            CanvasRenderer.BuildKernelsAhead = false;
            RuntimeTextureCompression.shader = previous;
        }
    }

    // Compresses `source` (with alpha) while its encoder is one no driver cache has seen: the image is handed out at
    // once, waits for one helper process and is finished while the frames go on.
    private static Texture? CompressedWhileTheHelperBuilds(Texture2D source, WebTexture.Tex2DInfo slot, string built)
    {
        int started = KernelWarmup.Started;
        var shown = RuntimeTextureCompression.Compress(source, true, slot);
        Assert.Same(slot.tex2D, shown);
        Assert.True(RuntimeTextureCompression.IsPending(shown), "the image waits for the helper");
        Assert.Equal(started + 1, KernelWarmup.Started);
        Assert.True(FramesWhilePending(shown) > 1, $"frames went on while the helper built the {built}");
        Assert.Equal(0, KernelWarmup.LastExitCode);
        return shown;
    }

    // The blocks the GPU wrote into the slot decode as close to `source` (with alpha) as the CPU encoder's.
    private static void AssertAsCloseAsTheCpu(CanvasRenderer r, Texture2D source, WebTexture.Tex2DInfo slot, string path)
    {
        var pixels = Bytes(source);
        var format = RuntimeTextureCompression.FormatFor(true);
        int w = source.Width, h = source.Height;
        double cpu = Psnr(pixels, BlockCompressor.Decode(format, BlockCompressor.Encode(format, pixels, w, h, AstcBlockKinds.AsGpuEncoders), w, h));
        double gpu = Psnr(pixels, BlockCompressor.Decode(format, r.ReadPixels(slot.rt!), w, h));
        Assert.True(Math.Abs(gpu - cpu) <= 0.5, $"{path} {gpu:F2} dB, CPU {cpu:F2} dB");
    }

    // Steps frames while the texture is pending (giving up after a few minutes); returns how many.
    private static int FramesWhilePending(Texture? shown)
    {
        var giveUp = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        // A texture that is not pending gives 0 frames. Each step advances the runtime by 1/60 s
        // of its own time, while the limit counts real time; the sleep leaves the processor to the
        // helper between frames.
        while (RuntimeTextureCompression.IsPending(shown) && giveUp.Elapsed < TimeSpan.FromMinutes(5))
        {
            Runtime.Current.Step(1f / 60f);
            frames++;
            Thread.Sleep(10);
        }
        Assert.False(RuntimeTextureCompression.IsPending(shown), "the image was never finished");
        return frames;
    }

    [GpuFact(GpuNeed.Compute)]
    public void A_kernel_no_driver_has_built_is_built_by_a_helper_process_while_the_frames_go_on() => _gl.Run(r =>
        WithNewKernelSet($"// {Guid.NewGuid():N}", () =>
        {
            // The first image must not wait in its frame for the build.
            var source = Picture(64, alpha: true);
            var slot = Slot();
            var shown = CompressedWhileTheHelperBuilds(source, slot, "kernel");
            AssertAsCloseAsTheCpu(r, source, slot, "kernels");
            ((Texture2D)shown!).Destroy();
            source.Destroy();
        }));

    [GpuFact(GpuNeed.Compute)]
    public void A_kernel_that_does_not_build_leaves_the_image_shown_as_it_is() => _gl.Run(r =>
        WithNewKernelSet($"not a declaration {Guid.NewGuid():N}", () =>
        {
            // The helper fails, the frame's own build fails a frame later: the image must not be handed out empty.
            var source = Picture(32, alpha: true);
            var shown = RuntimeTextureCompression.Compress(source, true, Slot());
            Assert.True(RuntimeTextureCompression.IsPending(shown));
            FramesWhilePending(shown);
            Assert.NotEqual(0, KernelWarmup.LastExitCode);
            Assert.Same(source, RuntimeTextureCompression.Finished(shown!, source));
            Assert.Equal(TextureFormat.RGBA32, source.Format);
            source.Destroy();
        }));

    private static int Copies(BlockCopyPath path)
    {
        lock (CanvasRenderer.BlockCopyCounts) return CanvasRenderer.BlockCopyCounts.GetValueOrDefault(path);
    }

    [GpuTheory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, BlockCopyPath.PixelBuffer)]
    [InlineData(true, BlockCopyPath.PixelBuffer)]
    [InlineData(false, BlockCopyPath.ReadBack)]
    public void The_copied_blocks_draw_as_the_project_decoder_reads_them(bool alpha, BlockCopyPath? path) => _gl.Run(r =>
    {
        // The compressed texture is filled by the block copy the context takes (or a later one): drawn through the
        // driver it must show exactly what our decoder makes of the blocks the encoder wrote, and that path ran.
        LoadContentShaders();
        var format = RuntimeTextureCompression.FormatFor(alpha);
        var source = Picture(32, alpha: false);
        r.BlockCopyOverride = path;
        try
        {
            var expectedPath = r.BlockCopyFor(format);
            if (path is { } forced) Assert.True(expectedPath >= forced);
            var before = Enum.GetValues<BlockCopyPath>().ToDictionary(p => p, Copies);
            var (texture, blocks) = OnGpu(r, source, alpha, compute: r.ComputeAvailable);
            foreach (var p in Enum.GetValues<BlockCopyPath>())
                Assert.Equal((p, before[p] + (p == expectedPath ? 1 : 0)), (p, Copies(p)));
            var expected = BlockCompressor.Decode(format, blocks, 32, 32);
            var drawn = new RenderTexture(32, 32, TextureFormat.RGBA32);
            var copy = new Material(ShaderAsset.Parse("""
                shader: Test/CopyBlocks
                blend: off
                @vertex
                #version 330
                in vec3 a_Position;
                in vec4 a_Uv0;
                out vec2 v_Uv;
                void main() { v_Uv = a_Uv0.xy; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
                @fragment
                #version 330
                in vec2 v_Uv;
                uniform sampler2D _MainTex;
                out vec4 o_Color;
                void main() { o_Color = texture(_MainTex, v_Uv); }
                """));
            texture.Filter = TextureFilter.Point;
            r.Blit(texture, drawn, copy);
            Assert.Equal(expected, r.ReadPixels(drawn));
            drawn.Destroy();
            texture.Destroy();
        }
        finally { r.BlockCopyOverride = null; }
        source.Destroy();
    });

    [GpuTheory]
    [InlineData(TextureFormat.ETC2_RGBA8)]
    [InlineData(TextureFormat.ASTC_4x4)]
    public void Blocks_stay_on_the_graphics_side_where_the_context_allows(TextureFormat format) => _gl.Run(r =>
    {
        // Every GL 3.3 context has pixel buffers, so the probe never leaves a format to the read-back through the
        // CPU; an image copy is chosen only where the context has image copies.
        if (!r.NativeBlockFormats.Contains(format)) return;
        var path = r.BlockCopyFor(format);
        Assert.NotEqual(BlockCopyPath.ReadBack, path);
        if (!r.ImageCopyAvailable) Assert.Equal(BlockCopyPath.PixelBuffer, path);
    });
}
