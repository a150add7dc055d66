using System.Diagnostics;
using Talvane.Engine;

namespace Talvane.Compression.Bench;

/// <summary>The benchmark's three opaque test pictures, and Debian's astcenc as the reference encoder.</summary>
internal static class BenchImages
{
    public static readonly string[] Names = ["photo", "logo", "pattern"];

    /// <summary>RGBA32 pixels, rows in memory order, alpha 255.</summary>
    public static byte[] Make(string name, int size)
    {
        var px = new byte[size * size * 4];
        var rng = new Random(name.Length * 31 + size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double u = x / (double)size, v = y / (double)size;
                double r, g, b;
                switch (name)
                {
                    case "photo":
                        // Soft light and shade with fine grain, like a photograph of a face or a landscape.
                        r = 120 + 90 * Math.Sin(u * 5.1 + v * 1.3) * Math.Cos(v * 3.7);
                        g = 110 + 70 * Math.Cos(u * 2.3 - v * 4.1);
                        b = 100 + 60 * Math.Sin((u + v) * 6.0) + 30 * Math.Cos(u * 17 * v);
                        double grain = rng.Next(-6, 7);
                        r += grain; g += grain; b += grain;
                        break;
                    case "logo":
                        (r, g, b) = Logo(u * 8, v * 8, size / 8.0);
                        break;
                    default:
                        // Woven cloth: thin stripes of two colours at two angles.
                        double s1 = Math.Sin((x + y * 0.5) * 0.9), s2 = Math.Sin((x * 0.3 - y) * 0.7);
                        r = 128 + 100 * s1 * s2; g = 128 + 90 * s2; b = 128 - 80 * s1;
                        break;
                }
                int o = (y * size + x) * 4;
                px[o] = (byte)Math.Clamp(Math.Round(r), 0, 255);
                px[o + 1] = (byte)Math.Clamp(Math.Round(g), 0, 255);
                px[o + 2] = (byte)Math.Clamp(Math.Round(b), 0, 255);
                px[o + 3] = 255;
            }
        return px;
    }

    // Flat shapes with anti-aliased edges on white, repeated over an 8 x 8 grid of tiles.
    private static (double, double, double) Logo(double tu, double tv, double tilePixels)
    {
        double fu = tu - Math.Floor(tu), fv = tv - Math.Floor(tv);
        int tile = (int)Math.Floor(tu) + 8 * (int)Math.Floor(tv);
        (double, double, double) background = (250, 250, 245);
        (double R, double G, double B)[] colours = [(200, 30, 40), (20, 90, 180), (250, 190, 20), (30, 150, 70)];
        var ink = colours[tile % 4];
        double aa = 1.0 / tilePixels;
        // a ring, a bar across it and a diagonal stroke
        double d = Math.Sqrt((fu - 0.5) * (fu - 0.5) + (fv - 0.5) * (fv - 0.5));
        double ring = Coverage(0.08 - Math.Abs(d - 0.3), aa);
        double bar = Coverage(Math.Min(0.06 - Math.Abs(fv - 0.5), 0.35 - Math.Abs(fu - 0.5)), aa);
        double stroke = Coverage(0.03 - Math.Abs(fu - fv) / Math.Sqrt(2), aa);
        double cover = Math.Max(ring, Math.Max(bar, stroke));
        var second = colours[(tile + 1) % 4];
        var c = stroke > Math.Max(ring, bar) ? second : ink;
        return (Mix(background.Item1, c.R, cover), Mix(background.Item2, c.G, cover), Mix(background.Item3, c.B, cover));
    }

    private static double Coverage(double signedDistance, double aa) => Math.Clamp(signedDistance / aa + 0.5, 0, 1);
    private static double Mix(double a, double b, double t) => a + (b - a) * t;

    public static double Psnr(byte[] a, byte[] b)
    {
        double se = 0; long n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (i % 4 == 3) continue;
            double d = a[i] - b[i]; se += d * d; n++;
        }
        return se == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / (se / n));
    }

    /// <summary>Whether the astcenc binary is on this machine (the Debian package "astcenc").</summary>
    public static bool AstcencAvailable() => File.Exists("/usr/bin/astcenc");

    /// <summary>astcenc -fast on the pixels: (coding milliseconds, decoded pixels in memory order).</summary>
    public static (double Ms, byte[] Decoded) Astcenc(byte[] rgba, int w, int h) => Astcenc(rgba, w, h, "-fast");

    /// <summary>astcenc with the quality preset on the pixels: (its own coding time in milliseconds, decoded pixels in memory order).</summary>
    public static (double Ms, byte[] Decoded) Astcenc(byte[] rgba, int w, int h, string preset)
    {
        string dir = Path.Combine(Path.GetTempPath(), "talvane-astcenc-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.png"), output = Path.Combine(dir, "out.astc"), back = Path.Combine(dir, "back.png");
            // The PNG codec takes rows bottom-up and astcenc codes the PNG's top row first: the rows go in turned
            // over, so that astcenc codes the picture the project's encoders get (row 0 in the first block row), not
            // its mirror image, and they are turned back after decoding.
            File.WriteAllBytes(input, ImageCodec.EncodePng(FlipRows(rgba, w, h), w, h));
            var sw = Stopwatch.StartNew();
            string report = Run("-cl", input, output, "4x4", preset);
            double ms = sw.Elapsed.TotalMilliseconds;
            var coding = System.Text.RegularExpressions.Regex.Match(report, @"Coding time:\s*([0-9.]+)\s*s");
            if (coding.Success) ms = double.Parse(coding.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 1000;
            Run("-dl", output, back, "-silent");
            var image = ImageCodec.Decode(File.ReadAllBytes(back)) ?? throw new InvalidOperationException("astcenc wrote no readable PNG");
            return (ms, FlipRows(image.Rgba, w, h));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>ASTC 4x4 blocks (block rows in the pixels' memory order) decoded by <c>astcenc -dl</c>, pixels in memory order.</summary>
    public static byte[] AstcencDecode(byte[] blocks, int w, int h)
    {
        string dir = Path.Combine(Path.GetTempPath(), "talvane-astcdec-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.astc"), back = Path.Combine(dir, "back.png");
            var file = new byte[16 + blocks.Length];
            file[0] = 0x13; file[1] = 0xAB; file[2] = 0xA1; file[3] = 0x5C; file[4] = 4; file[5] = 4; file[6] = 1;
            for (int i = 0; i < 3; i++) { file[7 + i] = (byte)(w >> (8 * i)); file[10 + i] = (byte)(h >> (8 * i)); }
            file[13] = 1;
            blocks.CopyTo(file, 16);
            File.WriteAllBytes(input, file);
            Run("-dl", input, back, "-silent");
            var image = ImageCodec.Decode(File.ReadAllBytes(back)) ?? throw new InvalidOperationException("astcenc wrote no readable PNG");
            // astcenc writes block row 0 as the PNG's first row; the codec hands rows bottom-up: turn them back
            return FlipRows(image.Rgba, w, h);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var rows = new byte[rgba.Length];
        for (int y = 0; y < h; y++) Array.Copy(rgba, (h - 1 - y) * w * 4, rows, y * w * 4, w * 4);
        return rows;
    }

    /// <summary>A photo shipped beside the bench (photos/NAME.png, see photos/NOTICE.md) as RGBA32, alpha 255; null when missing.</summary>
    public static (byte[] Rgba, int Width, int Height)? Photo(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "photos", name + ".png");
        if (!File.Exists(path)) return null;
        var image = ImageCodec.Decode(File.ReadAllBytes(path));
        if (image == null) return null;
        var rgba = image.Value.Rgba;
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return (rgba, image.Value.Width, image.Value.Height);
    }

    private static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/astcenc") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("astcenc failed: " + err.Result);
        return output;
    }
}
