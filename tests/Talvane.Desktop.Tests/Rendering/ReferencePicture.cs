using StbImageSharp;
using StbImageWriteSharp;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>
/// Compares a drawn picture with a reference PNG stored beside the tests. A pixel matches when each of its colour
/// channels lies within the tolerance of the reference's; a few stray pixels (antialiased edges) may differ. On a
/// mismatch the actual picture and a difference picture (mismatching pixels red, the rest the reference dimmed)
/// are written next to each other in the temporary folder and named in the failure. With TALVANE_UPDATE_REFERENCES=1
/// a missing or different reference is written instead (look at it before committing it).
/// </summary>
internal static class ReferencePicture
{
    public const string UpdateVariable = "TALVANE_UPDATE_REFERENCES";

    /// <summary>The folder of the test sources that holds the references of <paramref name="area"/> ("Boot/References").</summary>
    public static string SourceFolder(string area)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Talvane.Desktop.Tests");
            if (Directory.Exists(candidate)) return Path.Combine(candidate, area);
        }
        throw new DirectoryNotFoundException("the test sources were not found");
    }

    /// <summary>Top-down RGBA from a render target's bottom-up rows, made opaque.</summary>
    public static byte[] FromBottomUp(byte[] rgba, int width, int height)
    {
        var top = new byte[rgba.Length];
        int row = width * 4;
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgba, (height - 1 - y) * row, top, y * row, row);
        for (int i = 3; i < top.Length; i += 4) top[i] = 255;
        return top;
    }

    public static void Write(string path, byte[] rgba, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>Fails when more than <paramref name="strayShare"/> of the pixels differ by more than <paramref name="tolerance"/> in a channel.</summary>
    public static void AssertMatches(string referencePath, byte[] rgba, int width, int height, int tolerance = 24, double strayShare = 0.001)
    {
        bool update = Environment.GetEnvironmentVariable(UpdateVariable) == "1";
        if (!File.Exists(referencePath))
        {
            if (update) { Write(referencePath, rgba, width, height); return; }
            throw new Xunit.Sdk.XunitException($"no reference picture {referencePath}; actual picture {WriteActual(referencePath, rgba, width, height)}");
        }
        ImageResult reference;
        using (var stream = File.OpenRead(referencePath))
            reference = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        if (reference.Width != width || reference.Height != height)
        {
            if (update) { Write(referencePath, rgba, width, height); return; }
            throw new Xunit.Sdk.XunitException($"{referencePath} is {reference.Width} x {reference.Height}, the picture {width} x {height}; actual picture {WriteActual(referencePath, rgba, width, height)}");
        }
        var diff = new byte[rgba.Length];
        int bad = 0, worst = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(rgba[i + c] - reference.Data[i + c]));
            worst = Math.Max(worst, d);
            bool off = d > tolerance;
            if (off) bad++;
            diff[i] = off ? (byte)255 : (byte)(reference.Data[i] / 3);
            diff[i + 1] = off ? (byte)0 : (byte)(reference.Data[i + 1] / 3);
            diff[i + 2] = off ? (byte)0 : (byte)(reference.Data[i + 2] / 3);
            diff[i + 3] = 255;
        }
        int allowed = (int)(strayShare * width * height);
        if (bad <= allowed) return;
        if (update) { Write(referencePath, rgba, width, height); return; }
        string actual = WriteActual(referencePath, rgba, width, height);
        string diffPath = Path.ChangeExtension(actual, null) + ".diff.png";
        Write(diffPath, diff, width, height);
        throw new Xunit.Sdk.XunitException(
            $"{Path.GetFileName(referencePath)}: {bad} pixels differ by more than {tolerance} (at most {allowed} may; worst {worst}); actual picture {actual}, difference {diffPath}");
    }

    private static string WriteActual(string referencePath, byte[] rgba, int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), "talvane-pictures", Path.GetFileNameWithoutExtension(referencePath) + ".actual.png");
        Write(path, rgba, width, height);
        return path;
    }
}
