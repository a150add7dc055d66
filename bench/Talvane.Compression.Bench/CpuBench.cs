using System.Diagnostics;
using System.Globalization;
using Talvane.Engine;
using Talvane.Engine.Compression;

namespace Talvane.Compression.Bench;

/// <summary>
/// The CPU ASTC 4x4 encoder (what a worker runs for <c>DefaultCompress</c> and the oracle of the GPU encoders) beside
/// Debian's astcenc -medium, like for like: both results decoded by <c>astcenc -dl</c>, PSNR over RGB, on the three
/// pictures and the two photos; times on all cores (the encoder's best of three runs, astcenc's own coding time).
/// </summary>
internal static class CpuBench
{
    public static int Run(int size)
    {
        if (!BenchImages.AstcencAvailable()) { Console.WriteLine("astcenc is not installed (apt-get install astcenc)"); return 1; }
        Console.WriteLine($"{Environment.ProcessorCount} cores");
        // The encoder's PSNR twice: decoded by astcenc -dl (which rounds 16-bit colours to 8 bits) and by the
        // project's decoder (the top byte, as Mesa's software decoder and so this desktop's drawn textures)
        Console.WriteLine($"{"picture",-10} {"size",-10} {"encoder ms",11} {"-dl PSNR",9} {"Mesa PSNR",9} {"astcenc -medium ms",19} {"-dl PSNR",9} {"time ratio",11} {"-dl diff",10}");
        var pictures = BenchImages.Names.Select(n => (n, BenchImages.Make(n, size), size, size)).ToList();
        foreach (var photo in new[] { "astronaut", "coffee" })
        {
            var image = BenchImages.Photo(photo);
            if (image != null) pictures.Add((photo, image.Value.Rgba, image.Value.Width, image.Value.Height));
            else Console.WriteLine($"{photo}: photo not found beside the bench");
        }
        foreach (var (name, rgba, w, h) in pictures)
        {
            // Warm-up of at least half a second: the runtime compiles the encoder's hot methods again, optimised, only
            // after a quiet spell of its first compilations, and a single short warm-up timed the first picture on
            // the first, slower code (up to three times its settled time).
            var warming = Stopwatch.StartNew();
            do BlockCompressor.Encode(TextureFormat.ASTC_4x4, rgba, w, h);
            while (warming.ElapsedMilliseconds < 500);
            double ms = double.MaxValue;
            byte[] blocks = [];
            for (int i = 0; i < 3; i++)
            {
                var clock = Stopwatch.StartNew();
                blocks = BlockCompressor.Encode(TextureFormat.ASTC_4x4, rgba, w, h);
                ms = Math.Min(ms, clock.Elapsed.TotalMilliseconds);
            }
            var byAstcenc = BenchImages.AstcencDecode(blocks, w, h);
            double ours = BenchImages.Psnr(rgba, byAstcenc);
            double oursHere = BenchImages.Psnr(rgba, BlockCompressor.Decode(TextureFormat.ASTC_4x4, blocks, w, h));
            // astcenc's best of three runs too (its coding time, without reading and writing files)
            var (refMs, refDecoded) = BenchImages.Astcenc(rgba, w, h, "-medium");
            for (int i = 0; i < 2; i++) refMs = Math.Min(refMs, BenchImages.Astcenc(rgba, w, h, "-medium").Ms);
            double theirs = BenchImages.Psnr(rgba, refDecoded);
            Console.WriteLine($"{name,-10} {w + "x" + h,-10} {ms,11:F0} {ours,6:F2} dB {oursHere,6:F2} dB {refMs,19:F0} {theirs,6:F2} dB {ms / refMs,10:F2}x {ours - theirs,7:+0.00;-0.00} dB");
        }
        return 0;
    }
}
