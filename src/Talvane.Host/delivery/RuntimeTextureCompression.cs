using System.Diagnostics;
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Compression;
using Talvane.Host.Delivery.WebDownloadImage;

namespace Talvane.Host.Delivery;

/// <summary>
/// Turns a freshly decoded web image into a block-compressed texture for the pooled web textures: images with an
/// alpha channel become ETC2 RGBA8 (EAC alpha), opaque ones ASTC 4x4, both 16 bytes per 4x4 block. The encoders are
/// content shaders run on the graphics device: the compute kernel set where the context runs compute shaders,
/// otherwise a material whose two passes (ETC2, ASTC) are drawn into the block target. Either writes one 128-bit
/// block per texel of the slot's integer block target, which is then copied bit for bit into the compressed texture.
/// <para>A large image is encoded a slice of block rows per frame, sized to a few milliseconds of graphics work, so
/// that no frame waits for the whole image; <see cref="IsPending"/> tells when the texture holds the new image.
/// Without a graphics device (headless runs) the CPU encoders fill the texture at once. When compression is not
/// possible the decoded image itself is shown (<see cref="DefaultCompress"/>).</para>
/// </summary>
public static class RuntimeTextureCompression
{
    public const string ComputeShaderPath = "Assets/CommonAssests/Shader/TextureCompression/ComputeShader/Compress.compute";
    public const string FallbackShaderPath = "Assets/CommonAssests/Shader/TextureCompression/Common/Compress.shader";

    public static readonly int DestRect = ShaderProperty.ToId("DestRect");
    public static readonly int DestRectS = ShaderProperty.ToId("DestRectS");
    private static readonly int s_srcTex = ShaderProperty.ToId("SrcTex"), s_rt = ShaderProperty.ToId("rt");
    private static readonly int s_blockOffset = ShaderProperty.ToId("BlockOffset");

    /// <summary>The compute kernel set, null until loaded.</summary>
    public static ComputeShaderSource? shader;
    /// <summary>The fallback material, null until made.</summary>
    public static Material? material;

    /// <summary>Graphics work per frame while an image is encoded in slices.</summary>
    public static double FrameBudgetMs { get; set; } = 12;

    /// <summary>
    /// One dispatch of an encoder: the kernel name (chosen by the target's width class: 32 pixels or more, 16, 8,
    /// 4) and the thread groups across and down, one group per 4x4 block.
    /// </summary>
    public readonly record struct Dispatch(string Kernel, int GroupsX, int GroupsY);

    private static readonly HashSet<TextureFormat> s_unsupportedLogged = new();
    private static readonly List<Job> s_jobs = new();
    private static readonly HashSet<Texture> s_failed = new(ReferenceEqualityComparer.Instance);
    private static Runtime? s_pumpRuntime;
    // Milliseconds of graphics work per block, learnt from the slices so far (per path), to size the first slice.
    private static double s_msPerBlockCompute = 0.004, s_msPerBlockDrawn = 0.004;

    /// <summary>
    /// The dispatch for a target of <paramref name="width"/> x <paramref name="height"/> pixels (multiples of 4): one
    /// thread group per block. (Groups of several blocks, run side by side, come out wrong on llvmpipe for encoders
    /// that branch as much as these.)
    /// </summary>
    public static Dispatch PlanDispatch(bool isAlpha, int width, int height)
    {
        int span = width >= 32 ? 32 : width >= 16 ? 16 : width >= 8 ? 8 : 4;
        string kernel = (isAlpha ? "CSMainETC2_" : "CSMainASTC_") + (span / 4);
        return new Dispatch(kernel, CeilDiv(width, 4), CeilDiv(height, 4));
    }

    private static int CeilDiv(int value, int by) => (value + by - 1) / by;

    public static TextureFormat FormatFor(bool isAlpha) => isAlpha ? TextureFormat.ETC2_RGBA8 : TextureFormat.ASTC_4x4;

    /// <summary>
    /// The targets of a slot: the compressed texture (sizes cut down to multiples of 4, one level, anisotropic level
    /// 6, no CPU copy, named "webImage") and the block target with one 128-bit texel per block from the temporary pool ("webImageRT").
    /// </summary>
    public static (Texture2D Texture, RenderTexture Blocks) GetTargetTex(bool isAlpha, int width, int height)
    {
        int w = width / 4 * 4, h = height / 4 * 4;
        var tex = new Texture2D(w, h, FormatFor(isAlpha), readable: false) { Name = "webImage", Filter = TextureFilter.Bilinear, AnisoLevel = 6 };
        var rt = RenderTexture.GetTemporary(w / 4, h / 4, TextureFormat.RGBA32UInt);
        rt.Name = "webImageRT";
        return (tex, rt);
    }

    /// <summary>Loads the compute kernel set through the current asset manager when it is not loaded yet (none without a manager).</summary>
    public static void loadShader()
    {
        if (shader is { IsDestroyed: false }) return;
        shader = AssetsManager.Me?.LoadAsset<ComputeShaderSource>(ComputeShaderPath);
    }

    /// <summary>Makes the fallback material from the fallback shader when it is not made yet.</summary>
    public static void loadMaterial()
    {
        if (material is { IsDestroyed: false }) return;
        var s = ShaderUtil.LoadShader(FallbackShaderPath);
        material = s != null ? new Material(s) { Name = "TextureCompression" } : null;
    }

    /// <summary>Loads what this device's path needs: the kernel set with compute shaders, else the material.</summary>
    public static void Init()
    {
        if (GraphicsDevice.Current?.SupportsComputeShaders == true) loadShader();
        else loadMaterial();
    }

    /// <summary>
    /// What to show once <paramref name="shown"/> (from <see cref="Compress"/>) is no longer pending: itself, or,
    /// when its encoding failed in a later frame, <paramref name="source"/> as it is (<see cref="DefaultCompress"/>).
    /// </summary>
    public static Texture Finished(Texture shown, Texture source) => s_failed.Remove(shown) ? Fallback(source) : shown;

    /// <summary>Whether <paramref name="texture"/> is a compressed texture whose image is still being encoded.</summary>
    public static bool IsPending(Texture? texture) => texture != null && s_jobs.Exists(j => ReferenceEquals(j.Target, texture));

    /// <summary>
    /// Compresses <paramref name="sourceTex"/> into the slot's compressed texture and returns it; on any failure
    /// returns the source itself (named by <see cref="DefaultCompress"/>). Null only for a missing source. The
    /// texture may still be filling (<see cref="IsPending"/>).
    /// </summary>
    public static Texture? Compress(Texture? sourceTex, bool isAlpha, WebTexture.Tex2DInfo? tex2DInfo)
    {
        if (sourceTex == null)
        {
            Log.Error("sourceTex是空的");
            return null;
        }
        if (!GraphicsCaps.CopyTextureSupported)
        {
            Log.Error("设备不支持copyTexture");
            return Fallback(sourceTex);
        }
        if (tex2DInfo?.webTexture == null) return Fallback(sourceTex);

        var format = FormatFor(isAlpha);
        if (!Texture.IsAlive(tex2DInfo.tex2D) || tex2DInfo.rt == null || tex2DInfo.rt.IsDestroyed)
        {
            var size = tex2DInfo.webTexture.m_size;
            int width = size.x > 0 ? size.x : sourceTex.Width;
            int height = size.y > 0 ? size.y : sourceTex.Height;
            // Images smaller than one block cannot be compressed; they are shown as they are.
            if (width < 4 || height < 4) return Fallback(sourceTex);
            if (tex2DInfo.rt is { IsDestroyed: false } oldRt) RenderTexture.ReleaseTemporary(oldRt);
            (tex2DInfo.tex2D, tex2DInfo.rt) = GetTargetTex(isAlpha, width, height);
        }
        else if (tex2DInfo.tex2D!.Format != format)
        {
            // A reused slot whose image changes between with and without alpha keeps its texture object and size
            // but gets the matching block format (zero blocks, so the renderer makes its storage anew).
            var t = tex2DInfo.tex2D;
            t.Reinitialize(t.Width, t.Height, format);
            t.Apply(false, true);
        }

        var target = tex2DInfo.tex2D!;
        var blocks = tex2DInfo.rt!;
        if (!GraphicsCaps.SupportsBlockFormat(format))
        {
            if (s_unsupportedLogged.Add(format))
                Log.Error($"texture compression: the graphics driver takes no {format} textures; web images are shown uncompressed");
            return Fallback(sourceTex);
        }
        s_jobs.RemoveAll(j => ReferenceEquals(j.Target, target)); // a newer image for the slot replaces one still filling
        s_failed.Remove(target);

        var device = GraphicsDevice.Current;
        if (device is not IGpuWork work) return CompressOnCpu(sourceTex, target);

        int W = target.Width, H = target.Height;
        var rect = new Vector4(0.5f, 0.5f, W + 0.5f, H + 0.5f);
        Job job;
        if (device.SupportsComputeShaders)
        {
            loadShader();
            if (shader == null)
            {
                Log.Error("CS压缩时compute shader为空");
                return Fallback(sourceTex);
            }
            var plan = PlanDispatch(isAlpha, W, H);
            int kernel = shader.FindKernel(plan.Kernel);
            if (kernel < 0)
            {
                Log.Error($"texture compression: the kernel set has no kernel {plan.Kernel}");
                return Fallback(sourceTex);
            }
            shader.SetVector(DestRect, rect);
            job = new Job(work, sourceTex, target, blocks) { Kernels = shader, Kernel = kernel, Plan = plan };
        }
        else
        {
            loadMaterial();
            if (material == null)
            {
                Log.Error("压缩时材质为空");
                return Fallback(sourceTex);
            }
            if (material.Shader.Passes.Count < 2)
            {
                Log.Error($"texture compression: shader \"{material.Shader.Name}\" has no ETC2 and ASTC passes");
                return Fallback(sourceTex);
            }
            material.SetVector(DestRectS, rect);
            job = new Job(work, sourceTex, target, blocks) { Pass = ShaderPasses.WithPass(material, isAlpha ? 0 : 1) };
        }

        try
        {
            // The first slice runs now: a small image is done at once, and a kernel that does not build is seen here.
            if (!job.Step()) return target;
        }
        catch (Exception e)
        {
            Log.Error($"texture compression failed: {e.Message}");
            return Fallback(sourceTex);
        }
        s_jobs.Add(job);
        EnsurePump();
        return target;
    }

    /// <summary>Runs the encoding of every image still filling to its end (tests; callers that cannot wait a frame).</summary>
    public static void FinishPending()
    {
        while (s_jobs.Count > 0) Pump(unbounded: true);
    }

    private static void EnsurePump()
    {
        var runtime = Runtime.Current;
        if (ReferenceEquals(s_pumpRuntime, runtime)) return;
        if (s_pumpRuntime != null) s_pumpRuntime.Framed -= OnFrame;
        s_pumpRuntime = runtime;
        runtime.Framed += OnFrame;
    }

    private static void OnFrame() => Pump(unbounded: false);

    // One slice of the oldest image per frame (call order); the image after it starts in the next frame.
    private static void Pump(bool unbounded)
    {
        if (s_jobs.Count == 0) return;
        var job = s_jobs[0];
        bool more;
        try { more = job.Alive && (unbounded ? job.StepAll() : job.Step()); }
        catch (Exception e)
        {
            Log.Error($"texture compression failed: {e.Message}");
            s_failed.Add(job.Target);
            more = false;
        }
        if (!more) s_jobs.Remove(job);
    }

    private sealed class Job(IGpuWork work, Texture source, Texture2D target, RenderTexture blocks)
    {
        public readonly IGpuWork Work = work;
        public readonly Texture Source = source;
        public readonly Texture2D Target = target;
        public readonly RenderTexture Blocks = blocks;
        public ComputeShaderSource? Kernels;
        public int Kernel;
        public Dispatch Plan;
        public Material? Pass;
        private int _next, _slice, _measured;
        private readonly double[] _recent = new double[4];

        public bool Alive => !Source.IsDestroyed && !Target.IsDestroyed && !Blocks.IsDestroyed;
        private int Across => Blocks.Width;
        private int Total => Blocks.Width * Blocks.Height;

        /// <summary>Encodes the next slice of blocks; at the last, copies them. False once the texture holds the image.</summary>
        public bool Step()
        {
            // a kernel the device still builds elsewhere: nothing this frame
            if (Kernels != null && _next == 0 && !Work.KernelReady(Kernels, Kernel)) return true;
            bool compute = Kernels != null;
            double msPerBlock = compute ? s_msPerBlockCompute : s_msPerBlockDrawn;
            if (_slice == 0) _slice = Math.Max(1, (int)(FrameBudgetMs / msPerBlock / 4));
            var clock = Stopwatch.StartNew();
            int done = Encode(_next, _slice);
            Work.Finish();
            double ms = clock.Elapsed.TotalMilliseconds;
            double perBlock = ms / Math.Max(1, done);
            if (compute) s_msPerBlockCompute = perBlock; else s_msPerBlockDrawn = perBlock;
            // The next slice fits the budget at the dearest cost per block of the last four slices, growing at
            // most twofold. A block's cost varies with the picture and with how the driver spreads a slice over its
            // threads, so one slice that ran cheaply does not grow the next on its own.
            _recent[_measured++ % _recent.Length] = perBlock;
            double estimate = _recent.Max(); // places not measured yet hold 0
            _slice = Math.Clamp((int)(FrameBudgetMs / Math.Max(estimate, 1e-4)), 1, Math.Max(1, done * 2));
            _next += done;
            if (_next < Total) return true;
            Work.CopyBlocks(Blocks, Target);
            return false;
        }

        public bool StepAll()
        {
            while (_next < Total) _next += Encode(_next, Total - _next);
            Work.CopyBlocks(Blocks, Target);
            return false;
        }

        // Encodes up to `count` blocks from block index `first` (row by row): whole rows when the slice starts a row
        // and holds at least one, else the rest of the row at most. Returns how many were encoded.
        private int Encode(int first, int count)
        {
            int x = first % Across, y = first / Across, w, h;
            if (x == 0 && count >= Across) { w = Across; h = Math.Min(count / Across, Blocks.Height - y); }
            else { w = Math.Min(count, Across - x); h = 1; }
            if (Kernels != null)
            {
                Kernels.SetTexture(Kernel, s_srcTex, Source);
                Kernels.SetTexture(Kernel, s_rt, Blocks);
                Kernels.SetVector(s_blockOffset, new Vector4(x, y, 0, 0));
                Kernels.Dispatch(Kernel, w, h, 1);
            }
            else if (!Work.DrawRect(Source, Blocks, Pass!, x, y, w, h)) throw new InvalidOperationException($"shader \"{Pass!.Shader.Name}\" does not build");
            return w * h;
        }
    }

    // No graphics device: the CPU encoders write the blocks straight into the compressed texture's data.
    private static Texture CompressOnCpu(Texture sourceTex, Texture2D target)
    {
        if (sourceTex is not Texture2D { IsReadable: true } readable)
        {
            Log.Error($"texture compression: '{sourceTex.Name}' keeps no CPU copy of its pixels to encode");
            return Fallback(sourceTex);
        }
        int W = target.Width, H = target.Height;
        target.SetRawData(BlockCompressor.Encode(target.Format, SourcePixels(readable, W, H), W, H));
        target.Apply(false, true);
        return target;
    }

    /// <summary>
    /// The source as RGBA32 pixels of the target's size (rows in memory order): copied as they are when the
    /// target is the source cut down to multiples of 4, scaled bilinearly otherwise.
    /// </summary>
    internal static byte[] SourcePixels(Texture2D source, int width, int height)
    {
        var result = new byte[width * height * 4];
        bool cut = width == source.Width / 4 * 4 && height == source.Height / 4 * 4;
        if (cut)
        {
            var px = source.GetPixels32();
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = px[y * source.Width + x];
                    int o = (y * width + x) * 4;
                    result[o] = c.R; result[o + 1] = c.G; result[o + 2] = c.B; result[o + 3] = c.A;
                }
            return result;
        }
        var wrap = source.Wrap;
        source.Wrap = TextureWrap.Clamp;
        try
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = source.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height).ToRgba32();
                    int o = (y * width + x) * 4;
                    result[o] = c.R; result[o + 1] = c.G; result[o + 2] = c.B; result[o + 3] = c.A;
                }
        }
        finally { source.Wrap = wrap; }
        return result;
    }

    private static Texture Fallback(Texture sourceTex)
    {
        DefaultCompress(sourceTex);
        return sourceTex;
    }

    /// <summary>
    /// Shows <paramref name="_texture"/> as it is: a readable texture is applied and gives up its CPU copy; the name
    /// says whether its sides are multiples of 4 and whether it was readable ("webimage", "webimage_r",
    /// "webimage_4", "webimage_4r"). A readable one with sides of multiples of 4 is then block-compressed by the CPU
    /// encoders on a worker (ETC2 RGBA8 with an alpha channel, ASTC 4x4 without, when the driver takes the format)
    /// and takes the blocks on the main thread when they are ready; until then it shows uncompressed.
    /// </summary>
    public static Texture DefaultCompress(Texture _texture)
    {
        if (_texture is not Texture2D t2)
        {
            _texture.Name = WebImageCache.IsMultipleOf4(_texture) ? "webimage_4" : "webimage";
            return _texture;
        }
        byte[]? pixels = null;
        var format = FormatFor(t2.Format is TextureFormat.RGBA32 or TextureFormat.ARGB32);
        if (t2.IsReadable && WebImageCache.IsMultipleOf4(t2) && !Texture.IsBlockFormat(t2.Format) && GraphicsCaps.SupportsBlockFormat(format))
            pixels = SourcePixels(t2, t2.Width, t2.Height);
        WebImageCache.Settle(t2);
        if (pixels != null) CompressOnWorker(t2, pixels, format);
        return _texture;
    }

    private static void CompressOnWorker(Texture2D texture, byte[] pixels, TextureFormat format)
    {
        int w = texture.Width, h = texture.Height, version = texture.Version;
        var mainThread = Runtime.Current.MainThread;
        Task.Run(() =>
        {
            byte[] blocks;
            try { blocks = BlockCompressor.Encode(format, pixels, w, h); }
            catch (Exception e)
            {
                mainThread.Post(() => Log.Error($"texture compression of '{texture.Name}' failed: {e.Message}"));
                return;
            }
            mainThread.Post(() =>
            {
                // The texture may have been destroyed or given other pixels meanwhile; then the blocks are stale.
                if (texture.IsDestroyed || texture.Version != version || texture.Width != w || texture.Height != h) return;
                texture.Reinitialize(w, h, format);
                texture.SetRawData(blocks);
                texture.Apply(false, true);
            });
        });
    }

    internal static void ResetForTests()
    {
        s_unsupportedLogged.Clear();
        s_jobs.Clear();
        s_failed.Clear();
        shader = null;
        material = null;
    }
}
