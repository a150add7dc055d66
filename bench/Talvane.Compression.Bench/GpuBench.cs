using System.Diagnostics;
using Raylib_cs;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Compression;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;
using Texture2D = Talvane.Engine.Texture2D;
using Material = Talvane.Engine.Material;

namespace Talvane.Compression.Bench;

/// <summary>
/// The web-texture compression on each path for the three 1024 x 1024 pictures: CPU encoders, compute kernels and
/// drawn passes (time per image, the longest frame while the image is encoded in slices, PSNR), beside astcenc -fast.
/// </summary>
internal static class GpuBench
{
    /// <summary>
    /// Serves both as the place the shaders are loaded from and as the marker by which FindRoot
    /// recognises the content root.
    /// </summary>
    private const string Folder = "content/bundles/other/texture_compression/CommonAssests/Shader/TextureCompression";

    public static int Run(int size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "compression bench");
        var renderer = new CanvasRenderer();
        try
        {
            Console.WriteLine($"context: compute {(renderer.ComputeAvailable ? "yes" : "no")}, image copy {(renderer.ImageCopyAvailable ? "yes" : "no")}, "
                + $"block copy ETC2 {renderer.BlockCopyFor(TextureFormat.ETC2_RGBA8)}, ASTC {renderer.BlockCopyFor(TextureFormat.ASTC_4x4)}");
            // the paths this context runs: kernels only where it has compute shaders
            bool[] paths = renderer.ComputeAvailable ? [true, false] : [false];
            if (!renderer.ComputeAvailable) Console.WriteLine("GPU kernels: not run, the context has no compute shaders");
            string root = FindRoot();
            RuntimeTextureCompression.shader = new ComputeShaderSource(RuntimeTextureCompression.ComputeShaderPath, File.ReadAllBytes(Path.Combine(root, Folder, "ComputeShader/Compress.compute")));
            RuntimeTextureCompression.material = new Material(ShaderAsset.Parse(File.ReadAllText(Path.Combine(root, Folder, "Common/Compress.shader"))));
            // builds the programs first (not timed)
            foreach (bool compute in paths)
                foreach (bool alpha in new[] { false, true })
                    Encode(renderer, Picture("photo", 32, alpha), alpha, compute);

            Console.WriteLine($"{"image",-8} {"path",-14} {"format",-10} {"ms/image",9} {"longest frame",14} {"PSNR",8}");
            foreach (var name in BenchImages.Names)
            {
                var rgba = BenchImages.Make(name, size);
                foreach (bool alpha in new[] { false, true })
                {
                    var format = RuntimeTextureCompression.FormatFor(alpha);
                    var px = alpha ? WithAlpha(rgba, size) : rgba;
                    var clock = Stopwatch.StartNew();
                    var cpu = BlockCompressor.Encode(format, px, size, size);
                    double cpuMs = clock.Elapsed.TotalMilliseconds;
                    Row(name, "CPU (worker)", format, cpuMs, double.NaN, BenchImages.Psnr(px, BlockCompressor.Decode(format, cpu, size, size)));
                    foreach (bool compute in paths)
                    {
                        var (ms, frame, blocks) = Encode(renderer, Texture(px, size, alpha), alpha, compute);
                        Row(name, compute ? "GPU kernels" : "GPU drawn", format, ms, frame, BenchImages.Psnr(px, BlockCompressor.Decode(format, blocks, size, size)));
                    }
                }
                if (BenchImages.AstcencAvailable())
                {
                    var (ms, decoded) = BenchImages.Astcenc(rgba, size, size);
                    Row(name, "astcenc -fast", TextureFormat.ASTC_4x4, ms, double.NaN, BenchImages.Psnr(rgba, decoded));
                }
                else Console.WriteLine("astcenc is not installed (apt-get install astcenc)");
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// The first images of a process with encoders no driver cache has seen (the kernel set and the drawn shader get
    /// a new comment): the helper builds them while frames go on, then a 1000 x 600 image (sides no power of two)
    /// and an image with the other kind of alpha follow. Prints each image's time and its longest frame.
    /// </summary>
    public static int RunFirst()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "compression bench");
        var renderer = new CanvasRenderer();
        try
        {
            string root = FindRoot();
            string tag = $"// first build {Guid.NewGuid():N}";
            RuntimeTextureCompression.shader = new ComputeShaderSource(RuntimeTextureCompression.ComputeShaderPath,
                System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(root, Folder, "ComputeShader/Compress.compute")) + "\n" + tag + "\n"));
            RuntimeTextureCompression.material = new Material(ShaderAsset.Parse(File.ReadAllText(Path.Combine(root, Folder, "Common/Compress.shader")).Replace("@fragment\n", "@fragment\n" + tag + "\n")));
            CanvasRenderer.BuildKernelsAhead = true;
            bool[] paths = renderer.ComputeAvailable ? [true, false] : [false];
            Console.WriteLine($"{"path",-12} {"image",-22} {"ms to the texture",18} {"longest frame",14}");
            foreach (bool compute in paths)
                foreach (var (w, h, alpha, what) in new[] { (64, 64, false, "64x64 (first)"), (1000, 600, false, "1000x600"), (64, 64, true, "64x64 alpha (first)"), (1000, 600, true, "1000x600 alpha"), (1020, 1000, false, "1020x1000") })
                {
                    var px = BenchImages.Make("photo", Math.Max(w, h));
                    var cut = new byte[w * h * 4];
                    for (int y = 0; y < h; y++) Array.Copy(px, y * Math.Max(w, h) * 4, cut, y * w * 4, w * 4);
                    if (alpha) for (int i = 3; i < cut.Length; i += 4) cut[i] = (byte)(i / 4 % w * 255 / w);
                    var (ms, frame, _) = Encode(renderer, Texture(cut, w, h, alpha), alpha, compute);
                    Console.WriteLine($"{(compute ? "GPU kernels" : "GPU drawn"),-12} {what,-22} {ms,18:F0} {frame,11:F1} ms");
                }
        }
        finally
        {
            CanvasRenderer.BuildKernelsAhead = false;
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Row(string image, string path, TextureFormat format, double ms, double frame, double psnr)
        => Console.WriteLine($"{image,-8} {path,-14} {format,-10} {ms,9:F0} {(double.IsNaN(frame) ? "-" : frame.ToString("F1") + " ms"),14} {psnr,6:F2} dB");

    // Compresses into a fresh slot the way a web texture is, one frame after another until the texture is filled;
    // returns the time to the filled texture, the longest frame and the blocks written.
    private static (double Ms, double LongestFrame, byte[] Blocks) Encode(CanvasRenderer renderer, Texture2D source, bool alpha, bool compute)
    {
        // Steers the compression to kernels or drawn passes; it is renderer-wide state, so it is
        // set back to false once the clock has been read.
        renderer.ComputeDisabled = !compute;
        var set = new WebTexture();
        var slot = new WebTexture.Tex2DInfo { url = "bench", isUsing = true, webTexture = set };
        set.m_tex2Ds.Add(slot);
        var runtime = Runtime.Current;
        var total = Stopwatch.StartNew();
        // Started before Compress, so the first frame measured includes the work done in that
        // call.
        var frame = Stopwatch.StartNew();
        var shown = RuntimeTextureCompression.Compress(source, alpha, slot);
        double longest = 0;
        while (true)
        {
            // the end of a frame: the window is shown, and the next frame's update runs the next slice
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            // Measured before the pending test, so the frame that finishes the texture counts too.
            // If two steps complete the work, three frames are measured: Compress plus a draw,
            // then two of step plus draw.
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (!RuntimeTextureCompression.IsPending(shown)) break;
            frame.Restart();
            // The step is a fixed 1/60 s of runtime time, whatever the frame really took.
            runtime.Step(1f / 60f);
        }
        // Read before ReadPixels, which keeps the readback out of the reported time.
        double ms = total.Elapsed.TotalMilliseconds;
        renderer.ComputeDisabled = false;
        // The blocks must be fetched before the slot's render texture is released below.
        var blocks = renderer.ReadPixels(slot.rt!);
        slot.tex2D?.Destroy();
        RenderTexture.ReleaseTemporary(slot.rt);
        source.Destroy();
        return (ms, longest, blocks);
    }

    private static Texture2D Texture(byte[] rgba, int size, bool alpha) => Texture(rgba, size, size, alpha);

    private static Texture2D Texture(byte[] rgba, int width, int height, bool alpha)
    {
        var t = new Texture2D(width, height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        var px = new Rgba32[width * height];
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        t.SetPixels32(px);
        return t;
    }

    private static Texture2D Picture(string name, int size, bool alpha) => Texture(alpha ? WithAlpha(BenchImages.Make(name, size), size) : BenchImages.Make(name, size), size, alpha);

    // A soft alpha edge across the picture, for the ETC2 path.
    private static byte[] WithAlpha(byte[] rgba, int size)
    {
        // Works on a copy, since the caller uses the opaque pixels again for astcenc.
        var copy = (byte[])rgba.Clone();
        // Alpha depends on the column alone: 255 up to 0.3 of the width, then a linear fall to 0
        // at 0.8. At size 1024, column 512 gets 255 * 0.6 = 153.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) copy[(y * size + x) * 4 + 3] = (byte)Math.Clamp(255 * (1.6 - 2.0 * x / size), 0, 255);
        return copy;
    }

    /// <summary>
    /// Climbs from the program's own directory, so the working directory does not matter; the
    /// nearest ancestor holding the folder wins.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, Folder))) return dir.FullName;
        throw new DirectoryNotFoundException(Folder + " was not found above " + AppContext.BaseDirectory);
    }
}
