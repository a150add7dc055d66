using System.Diagnostics;
using Talvane.Engine;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;

namespace Talvane.Compression.Bench;

/// <summary>
/// Web-texture compression without a graphics device (the headless host): the CPU encoders run on a worker while
/// the frames go on. Prints, per size, the time to the filled texture and the longest frame meanwhile.
/// </summary>
internal static class HeadlessBench
{
    public static int Run()
    {
        var runtime = Runtime.Reset();
        GraphicsCaps.Set([TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4]);
        Console.WriteLine($"{"size",-12} {"format",-11} {"ms to the texture",18} {"longest frame",14} {"frames",7}");
        foreach (int size in new[] { 256, 1024, 4096, 8192 })
            foreach (bool alpha in new[] { false, true })
            {
                // made the way the downloader makes it: pixels decoded elsewhere, taken over without a copy
                var px = new byte[size * size * 4];
                var rng = new Random(size);
                rng.NextBytes(px.AsSpan(0, Math.Min(px.Length, 1 << 20)));
                for (int i = 1 << 20; i < px.Length; i++) px[i] = (byte)(px[i - (1 << 20)] + i / size);
                var source = Texture2D.FromPixels(size, size, TextureFormat.RGBA32, px);
                var set = new WebTexture();
                var slot = new WebTexture.Tex2DInfo { url = "bench", isUsing = true, webTexture = set };
                set.m_tex2Ds.Add(slot);
                var total = Stopwatch.StartNew();
                var frame = Stopwatch.StartNew();
                var shown = RuntimeTextureCompression.Compress(source, alpha, slot);
                double longest = frame.Elapsed.TotalMilliseconds;
                int frames = 0;
                while (RuntimeTextureCompression.IsPending(shown))
                {
                    Thread.Sleep(16); // the rest of a 60 Hz frame
                    frame.Restart();
                    runtime.Step(1f / 60f);
                    longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                    frames++;
                }
                Console.WriteLine($"{size + " x " + size,-12} {RuntimeTextureCompression.FormatFor(alpha),-11} {total.Elapsed.TotalMilliseconds,18:F0} {longest,11:F1} ms {frames,7}");
                slot.tex2D?.Destroy();
                source.Destroy();
                GC.Collect();
            }
        return 0;
    }
}
