using System.Diagnostics;
using Talvane.Desktop.Tests.Shell;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>What a graphics test needs of the GL context beyond drawing.</summary>
public enum GpuNeed { None, Compute }

/// <summary>
/// What the GL context of this process's display offers, as the program itself reports it (started once, with the
/// same environment, so <c>MESA_GL_VERSION_OVERRIDE</c> and the like apply).
/// </summary>
internal static class GpuContext
{
    private static readonly Lazy<Dictionary<string, string>> s_report = new(Read);

    public static IReadOnlyDictionary<string, string> Report => s_report.Value;

    /// <summary>Why a test that needs <paramref name="need"/> cannot run here, or null.</summary>
    public static string? Lacks(GpuNeed need)
    {
        if (!DisplayFactAttribute.HasDisplay) return DisplayFactAttribute.NoDisplayMessage;
        if (need == GpuNeed.None) return null;
        var report = Report;
        if (report.TryGetValue("error", out var error)) return "the GL context could not be asked what it offers: " + error;
        if (need == GpuNeed.Compute && report.GetValueOrDefault("compute") != "yes")
            return $"the GL context (version {report.GetValueOrDefault("version", "?")}) runs no compute kernels";
        return null;
    }

    private static Dictionary<string, string> Read()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DisplaySupport.DesktopAssembly());
            psi.ArgumentList.Add("--gl-report");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); result["error"] = "no answer in 2 minutes"; return result; }
            foreach (var line in stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int space = line.IndexOf(' ');
                if (space > 0) result[line[..space]] = line[(space + 1)..];
            }
            if (p.ExitCode != 0) result["error"] = $"exit {p.ExitCode}: {stderr.Result.Trim()}";
        }
        catch (Exception e) { result["error"] = e.Message; }
        return result;
    }
}

/// <summary>A fact skipped, with the reason, when there is no display or the GL context lacks <see cref="GpuNeed"/>.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute(GpuNeed need = GpuNeed.None)
    {
        if (GpuContext.Lacks(need) is { } reason) Skip = reason;
    }
}

/// <summary>A theory skipped, with the reason, when there is no display or the GL context lacks <see cref="GpuNeed"/>.</summary>
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute(GpuNeed need = GpuNeed.None)
    {
        if (GpuContext.Lacks(need) is { } reason) Skip = reason;
    }
}
