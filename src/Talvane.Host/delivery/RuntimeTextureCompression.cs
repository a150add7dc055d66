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
    // Starts dear, so that the first slice of a process (which also meets the driver's first use of a program) is small.
    private static double s_msPerBlockCompute = 0.5, s_msPerBlockDrawn = 0.5;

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
    public static bool IsPending(Texture? texture)
        => texture != null && (s_jobs.Exists(j => ReferenceEquals(j.Target, texture)) || texture is Texture2D t && s_cpuJobs.ContainsKey(t));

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
        s_cpuJobs.Remove(target);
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
            // The kernel encodes the staging picture as it is; the target's rectangle goes to the staging pass.
            shader.SetVector(DestRect, StageRect);
            job = new Job(work, sourceTex, target, blocks, rect) { Kernels = shader, Kernel = kernel, Plan = plan };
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
            material.SetVector(DestRectS, StageRect);
            job = new Job(work, sourceTex, target, blocks, rect) { Pass = ShaderPasses.WithPass(material, isAlpha ? 0 : 1) };
        }

        try
        {
            // The first slice runs now (when no other image is filling): a small image is done at once, and a kernel
            // that does not build is seen here.
            if (s_jobs.Count == 0 && !job.Step()) return target;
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
        // the CPU encoders' results come in through the main-thread queue
        var queue = Runtime.Current.MainThread;
        var giveUp = Stopwatch.StartNew();
        while (s_cpuJobs.Count > 0 && giveUp.Elapsed < TimeSpan.FromMinutes(5))
        {
            Task.WaitAll(s_cpuJobs.Values.ToArray(), TimeSpan.FromSeconds(1));
            queue.Drain();
        }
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

    /// <summary>Side in pixels of the staging picture every encoder pass reads (a power of two).</summary>
    public const int StageSize = 256;
    private const int StageBlocks = StageSize / 4;
    private static readonly Vector4 StageRect = new(0.5f, 0.5f, StageSize + 0.5f, StageSize + 0.5f);
    private static readonly int s_tileOrigin = ShaderProperty.ToId("TileOrigin");

    /// <summary>
    /// Draws one tile of the target's pixels from the source, sampled as the encoders sample a source of another
    /// size (bilinearly, clamped at the edges) or taken as they are when the target is the source cut down to
    /// multiples of 4, and rounded to 8 bits as the encoders round them. The encoders then always read a picture of
    /// one size and format, so a driver builds one program of each for every image, whatever the image's size or
    /// format (a driver may build a program anew for a texture of another kind, and the encoders take long to build).
    /// </summary>
    public const string StageShaderText = """
        shader: Hidden/TextureCompressionStage
        blend: off
        property: DestRect vector 0.5 0.5 4.5 4.5
        property: TileOrigin vector 0 0 0 0
        @vertex
        #version 330
        in vec3 a_Position;
        void main() { gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
        @fragment
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 DestRect;   // the target's first pixel centre (x, y) and one past its last (z, w)
        uniform vec4 TileOrigin; // the target pixel that the staging picture's first pixel shows
        out vec4 o_Color;
        void main()
        {
            ivec2 size = ivec2(DestRect.zw - DestRect.xy + 0.5);
            ivec2 src = textureSize(_MainTex, 0);
            ivec2 p = min(ivec2(TileOrigin.xy) + ivec2(gl_FragCoord.xy), size - 1);
            vec4 c;
            if (src / 4 * 4 == size) c = texelFetch(_MainTex, p, 0);
            else
            {
                vec2 s = (DestRect.xy + vec2(p)) / vec2(size) * vec2(src) - 0.5;
                ivec2 s0 = ivec2(floor(s));
                vec2 f = s - vec2(s0);
                ivec2 hi = src - 1;
                vec4 c00 = texelFetch(_MainTex, clamp(s0, ivec2(0), hi), 0), c10 = texelFetch(_MainTex, clamp(s0 + ivec2(1, 0), ivec2(0), hi), 0);
                vec4 c01 = texelFetch(_MainTex, clamp(s0 + ivec2(0, 1), ivec2(0), hi), 0), c11 = texelFetch(_MainTex, clamp(s0 + ivec2(1, 1), ivec2(0), hi), 0);
                c = mix(mix(c00, c10, f.x), mix(c01, c11, f.x), f.y);
            }
            o_Color = floor(clamp(c, 0.0, 1.0) * 255.0 + 0.5) / 255.0;
        }
        """;

    // The staging picture, its blocks and the pass that draws it; shared by all images, which fill one at a time.
    private static RenderTexture? s_stage, s_stageBlocks;
    private static Material? s_stageMaterial;
    private static (Job? Job, int Tile) s_staged;

    /// <summary>The staging picture the encoders read and the block target they write (tests).</summary>
    internal static (RenderTexture? Picture, RenderTexture? Blocks) Stage => (s_stage, s_stageBlocks);

    private static void EnsureStage()
    {
        if (s_stage is not { IsDestroyed: false })
        {
            s_stage = new RenderTexture(StageSize, StageSize, TextureFormat.RGBA32) { Name = "webImageStage", Filter = TextureFilter.Point };
            s_staged = default;
        }
        if (s_stageBlocks is not { IsDestroyed: false })
        {
            s_stageBlocks = new RenderTexture(StageBlocks, StageBlocks, TextureFormat.RGBA32UInt) { Name = "webImageStageRT", Filter = TextureFilter.Point };
            s_staged = default;
        }
        s_stageMaterial ??= new Material(ShaderAsset.Parse(StageShaderText)) { Name = "TextureCompressionStage" };
    }

    private sealed class Job(IGpuWork work, Texture source, Texture2D target, RenderTexture blocks, Vector4 targetRect)
    {
        public readonly IGpuWork Work = work;
        public readonly Texture Source = source;
        public readonly Texture2D Target = target;
        public readonly RenderTexture Blocks = blocks;
        public ComputeShaderSource? Kernels;
        public int Kernel;
        public Dispatch Plan;
        public Material? Pass;
        private int _done, _tile, _inTile, _slice, _measured;
        private readonly double[] _recent = new double[4];

        public bool Alive => !Source.IsDestroyed && !Target.IsDestroyed && !Blocks.IsDestroyed;
        private int TilesAcross => (Blocks.Width + StageBlocks - 1) / StageBlocks;
        private int Total => Blocks.Width * Blocks.Height;

        /// <summary>Encodes the next slice of blocks; at the last, copies them. False once the texture holds the image.</summary>
        public bool Step()
        {
            if (_done == Total) return CopyRows(Blocks.Height);
            // a kernel or pass the device still builds elsewhere: nothing this frame
            if (_done == 0 && !(Kernels != null ? Work.KernelReady(Kernels, Kernel) : Work.PassReady(Pass!))) return true;
            bool compute = Kernels != null;
            double msPerBlock = compute ? s_msPerBlockCompute : s_msPerBlockDrawn;
            if (_slice == 0) _slice = Math.Max(1, (int)(FrameBudgetMs / msPerBlock / 4));
            var clock = Stopwatch.StartNew();
            int done = Encode(_slice);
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
            // a small image goes into the texture in the frame that encoded its last blocks
            if (_done < Total || Total > BlocksPerCopy / 4) return true;
            return CopyRows(Blocks.Height);
        }

        public bool StepAll()
        {
            while (_done < Total) Encode(Total - _done);
            while (_copiedRows < Blocks.Height) CopyRows(Blocks.Height);
            return false;
        }

        // The driver may decode the blocks on the CPU as they arrive (a software driver keeps no ASTC or ETC2
        // storage), so a large image goes into the texture a band of rows per frame, after the encoding.
        private const int BlocksPerCopy = 16384;
        private int _copiedRows;

        private bool CopyRows(int most)
        {
            int rows = Math.Min(Math.Min(most, Blocks.Height - _copiedRows), Math.Max(1, BlocksPerCopy / Blocks.Width));
            Work.CopyBlocks(Blocks, Target, _copiedRows, rows);
            _copiedRows += rows;
            return _copiedRows < Blocks.Height;
        }

        // Encodes up to `count` blocks, tile by tile of the staging picture's size, row by row inside a tile: whole
        // rows of the tile when the slice starts one and holds at least one, else the rest of the row at most. Each
        // piece is copied into the slot's block target as it is done. Returns how many were encoded.
        private int Encode(int count)
        {
            EnsureStage();
            int encoded = 0;
            while (encoded < count && _done < Total)
            {
                int tx = _tile % TilesAcross, ty = _tile / TilesAcross;
                int ox = tx * StageBlocks, oy = ty * StageBlocks;
                int tw = Math.Min(StageBlocks, Blocks.Width - ox), th = Math.Min(StageBlocks, Blocks.Height - oy);
                if (s_staged != (this, _tile))
                {
                    // the tile's pixels, drawn into the staging picture (again when another image used it meanwhile)
                    s_stageMaterial!.SetVector(DestRect, targetRect);
                    s_stageMaterial.SetVector(s_tileOrigin, new Vector4(ox * 4, oy * 4, 0, 0));
                    if (!Work.DrawRect(Source, s_stage!, s_stageMaterial, 0, 0, StageSize, StageSize))
                        throw new InvalidOperationException($"shader \"{s_stageMaterial.Shader.Name}\" does not build");
                    s_staged = (this, _tile);
                }
                int left = count - encoded;
                int x = _inTile % tw, y = _inTile / tw, w, h;
                if (x == 0 && left >= tw) { w = tw; h = Math.Min(left / tw, th - y); }
                else { w = Math.Min(left, tw - x); h = 1; }
                if (Kernels != null)
                {
                    Kernels.SetTexture(Kernel, s_srcTex, s_stage!);
                    Kernels.SetTexture(Kernel, s_rt, s_stageBlocks!);
                    Kernels.SetVector(DestRect, StageRect);
                    Kernels.SetVector(s_blockOffset, new Vector4(x, y, 0, 0));
                    Kernels.Dispatch(Kernel, w, h, 1);
                }
                else if (!Work.DrawRect(s_stage!, s_stageBlocks!, Pass!, x, y, w, h))
                    throw new InvalidOperationException($"shader \"{Pass!.Shader.Name}\" does not build");
                Work.CopyTexels(s_stageBlocks!, x, y, Blocks, ox + x, oy + y, w, h);
                encoded += w * h;
                _done += w * h;
                _inTile += w * h;
                if (_inTile == tw * th) { _tile++; _inTile = 0; }
            }
            return encoded;
        }
    }

    // Images the CPU encoders fill on a worker (no graphics device), by their compressed texture.
    private static readonly Dictionary<Texture2D, Task> s_cpuJobs = new(ReferenceEqualityComparer.Instance);

    // No graphics device: the CPU encoders write the blocks on a worker, and the main thread hands them to the
    // compressed texture once they are done; until then the texture is pending.
    private static Texture CompressOnCpu(Texture sourceTex, Texture2D target)
    {
        if (sourceTex is not Texture2D { IsReadable: true } readable)
        {
            Log.Error($"texture compression: '{sourceTex.Name}' keeps no CPU copy of its pixels to encode");
            return Fallback(sourceTex);
        }
        var raw = readable.PeekRawData();
        var (sw, sh, sf) = (readable.Width, readable.Height, readable.Format);
        var (W, H, format) = (target.Width, target.Height, target.Format);
        var mainThread = Runtime.Current.MainThread;
        Task? task = null;
        task = new Task(() =>
        {
            byte[]? blocks = null;
            string? failure = null;
            try { blocks = BlockCompressor.Encode(format, SourcePixels(raw, sw, sh, sf, W, H), W, H); }
            catch (Exception e) { failure = e.Message; }
            mainThread.Post(() => FinishOnCpu(task!, target, blocks, failure));
        });
        s_cpuJobs[target] = task;
        task.Start(TaskScheduler.Default);
        return target;
    }

    private static void FinishOnCpu(Task task, Texture2D target, byte[]? blocks, string? failure)
    {
        // a newer image for the slot took over meanwhile: these blocks are stale
        if (!s_cpuJobs.TryGetValue(target, out var current) || !ReferenceEquals(current, task)) return;
        s_cpuJobs.Remove(target);
        if (target.IsDestroyed) return;
        if (blocks == null)
        {
            Log.Error($"texture compression failed: {failure}");
            s_failed.Add(target);
            return;
        }
        target.AdoptRawData(blocks);
        target.Apply(false, true);
    }

    /// <summary>
    /// The source as RGBA32 pixels of the target's size (rows in memory order): copied as they are when the
    /// target is the source cut down to multiples of 4, scaled bilinearly otherwise (clamped at the edges, and
    /// rounded as the encoder shaders round them).
    /// </summary>
    internal static byte[] SourcePixels(Texture2D source, int width, int height)
        => SourcePixels(source.PeekRawData(), source.Width, source.Height, source.Format, width, height);

    private static byte[] SourcePixels(ReadOnlyMemory<byte> raw, int sw, int sh, TextureFormat format, int width, int height)
    {
        if (format is not (TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.RGB24 or TextureFormat.Alpha8))
            throw new NotSupportedException($"{format} pixels are not encoded from here");
        var result = new byte[checked(width * height * 4)];
        bool cut = width == sw / 4 * 4 && height == sh / 4 * 4;
        int bpp = Texture.BytesPerPixel(format);
        Parallel.For(0, height, y =>
        {
            var src = raw.Span;
            var row = result.AsSpan(y * width * 4, width * 4);
            Span<float> a = stackalloc float[4], b = stackalloc float[4], c = stackalloc float[4], d = stackalloc float[4];
            if (cut)
            {
                for (int x = 0; x < width; x++) Read(src, (y * sw + x) * bpp, format, row.Slice(x * 4, 4));
                return;
            }
            float fy = (0.5f + y) / height * sh - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
            Span<byte> p = stackalloc byte[4];
            for (int x = 0; x < width; x++)
            {
                float fx = (0.5f + x) / width * sw - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                Unit(src, (ya * sw + xa) * bpp, format, p, a); Unit(src, (ya * sw + xb) * bpp, format, p, b);
                Unit(src, (yb * sw + xa) * bpp, format, p, c); Unit(src, (yb * sw + xb) * bpp, format, p, d);
                for (int k = 0; k < 4; k++)
                {
                    float top = a[k] + (b[k] - a[k]) * tx, bottom = c[k] + (d[k] - c[k]) * tx;
                    float v = Math.Clamp(top + (bottom - top) * ty, 0f, 1f);
                    row[x * 4 + k] = (byte)MathF.Floor(v * 255f + 0.5f);
                }
            }
        });
        return result;
    }

    private static void Unit(ReadOnlySpan<byte> src, int at, TextureFormat format, Span<byte> scratch, Span<float> rgba)
    {
        Read(src, at, format, scratch);
        for (int k = 0; k < 4; k++) rgba[k] = scratch[k] / 255f;
    }

    private static void Read(ReadOnlySpan<byte> src, int at, TextureFormat format, Span<byte> rgba)
    {
        switch (format)
        {
            case TextureFormat.RGBA32: src.Slice(at, 4).CopyTo(rgba); break;
            case TextureFormat.ARGB32: rgba[0] = src[at + 1]; rgba[1] = src[at + 2]; rgba[2] = src[at + 3]; rgba[3] = src[at]; break;
            case TextureFormat.RGB24: rgba[0] = src[at]; rgba[1] = src[at + 1]; rgba[2] = src[at + 2]; rgba[3] = 255; break;
            default: rgba[0] = rgba[1] = rgba[2] = 255; rgba[3] = src[at]; break;
        }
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
        ReadOnlyMemory<byte>? raw = null;
        var format = FormatFor(t2.Format is TextureFormat.RGBA32 or TextureFormat.ARGB32);
        if (t2.IsReadable && WebImageCache.IsMultipleOf4(t2) && !Texture.IsBlockFormat(t2.Format) && GraphicsCaps.SupportsBlockFormat(format)
            && t2.Format is TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.RGB24 or TextureFormat.Alpha8)
            raw = t2.PeekRawData(); // the bytes stay as they are when the CPU copy is dropped: the renderer takes them
        WebImageCache.Settle(t2);
        if (raw != null) CompressOnWorker(t2, raw.Value, format);
        return _texture;
    }

    private static void CompressOnWorker(Texture2D texture, ReadOnlyMemory<byte> raw, TextureFormat format)
    {
        int w = texture.Width, h = texture.Height, version = texture.Version;
        var sourceFormat = texture.Format;
        var mainThread = Runtime.Current.MainThread;
        Task.Run(() =>
        {
            byte[] blocks;
            try { blocks = BlockCompressor.Encode(format, SourcePixels(raw, w, h, sourceFormat, w, h), w, h); }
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
                texture.AdoptRawData(blocks);
                texture.Apply(false, true);
            });
        });
    }

    internal static void ResetForTests()
    {
        s_unsupportedLogged.Clear();
        s_jobs.Clear();
        s_cpuJobs.Clear();
        s_failed.Clear();
        shader = null;
        material = null;
        s_staged = default;
    }
}
