using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Shell;

/// <summary>Finds a display for window tests: the current one, or a virtual one through xvfb-run.</summary>
internal static class DisplaySupport
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>True when a test may open a window in this process; otherwise writes why it is skipped.</summary>
    public static bool InProcessOrSkip(ITestOutputHelper output)
    {
        if (HasDisplay) return true;
        output.WriteLine("SKIPPED: no DISPLAY in this process; run the tests under `xvfb-run -a dotnet test`.");
        return false;
    }

    /// <summary>The command prefix that gives a child process a display, or null (with a message) when none can be had.</summary>
    public static string[]? ChildPrefixOrSkip(ITestOutputHelper output)
    {
        if (HasDisplay) return Array.Empty<string>();
        var xvfb = XvfbRun;
        if (xvfb != null) return new[] { xvfb, "-a" };
        output.WriteLine("SKIPPED: no DISPLAY and no xvfb-run; install xvfb (`apt-get install -y xvfb`) to run window tests.");
        return null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The built desktop executable's assembly (beside the tests, or in its own project output).</summary>
    public static string DesktopAssembly()
    {
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "talvane.dll")) && File.Exists(Path.Combine(here, "talvane.runtimeconfig.json"))
            && File.Exists(Path.Combine(here, "talvane.deps.json")))
            return Path.Combine(here, "talvane.dll");
        // tests/Talvane.Desktop.Tests/bin/<Configuration>/<tfm>/
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfmDir.Parent!.Name;
        var repo = tfmDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var own = Path.Combine(repo, "src", "Talvane.Desktop", "bin", configuration, tfmDir.Name, "talvane.dll");
        if (File.Exists(own)) return own;
        throw new FileNotFoundException("the desktop executable is not built", own);
    }

    public static (int ExitCode, string Output) Run(IReadOnlyList<string> command, IDictionary<string, string> environment, string workingDirectory)
    {
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var arg in command.Skip(1)) psi.ArgumentList.Add(arg);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop shell did not exit: " + string.Join(' ', command));
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static ImageResult LoadPng(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Pixels whose colour is within <paramref name="tolerance"/> of (r, g, b) on every channel.</summary>
    public static int CountColour(ImageResult image, byte r, byte g, byte b, int tolerance = 6)
    {
        int count = 0;
        var d = image.Data;
        for (int i = 0; i + 3 < d.Length; i += 4)
            if (Math.Abs(d[i] - r) <= tolerance && Math.Abs(d[i + 1] - g) <= tolerance && Math.Abs(d[i + 2] - b) <= tolerance) count++;
        return count;
    }
}
