using System.Diagnostics;
using Talvane.Desktop.Boot;
using Talvane.Desktop.Tests.Rendering;
using Talvane.Desktop.Tests.Shell;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>
/// A player's first run, as the README's command starts it: an empty data folder, the consent dialog answered with the
/// mouse through the window's own input (X pointer events sent to the window), the lobby, then the machine screen.
/// The window is read back with ImageMagick's import while the app runs; its last frame is the app's own screenshot.
/// </summary>
public sealed class FirstRunTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 960, Height = 540;
    private static readonly (byte R, byte G, byte B) DialogButton = (50, 90, 160), LobbyGreen = (13, 107, 87);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-first-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void On_a_first_run_the_consent_answered_with_the_mouse_leads_to_a_lobby_and_a_machine_screen_with_its_reels()
    {
        if (!DisplaySupport.HasDisplay || Tool("xdotool") == null || Tool("import") == null)
        {
            output.WriteLine("SKIPPED: needs a DISPLAY (run under `xvfb-run -a`), xdotool and ImageMagick's import to send input and read the window.");
            return;
        }
        Directory.CreateDirectory(_dir);
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "last-frame.png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { DisplaySupport.DesktopAssembly(), "--width", $"{Width}", "--height", $"{Height}", "--screenshot", shot }) psi.ArgumentList.Add(a);
        psi.Environment["TALVANE_DATA_DIR"] = data;
        psi.Environment[EmbeddedContent.VersionServerVariable] = ""; // the embedded content server serves
        using var app = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        app.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        app.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        app.BeginOutputReadLine(); app.BeginErrorReadLine();
        try
        {
            string window = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", app.Id.ToString()).Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "the app's window was not found");

            // the consent question comes up on its own over the start; nothing was answered before
            Assert.False(File.Exists(Path.Combine(data, "services", "consent.json")));
            var dialog = WaitFor(window, p => DisplaySupport.CountColour(p, DialogButton.R, DialogButton.G, DialogButton.B) > 2000, "the consent dialog");
            var (ax, ay) = LeftmostBlob(dialog, DialogButton); // "Agree", the first of its two buttons
            Click(window, ax, ay);
            var consent = Path.Combine(data, "services", "consent.json");
            WaitFor(window, p => File.Exists(consent) && DisplaySupport.CountColour(p, DialogButton.R, DialogButton.G, DialogButton.B) == 0
                && DisplaySupport.CountColour(p, LobbyGreen.R, LobbyGreen.G, LobbyGreen.B) > 100_000, "the lobby without the dialog");
            Assert.Contains("\"canRequestAds\":true", File.ReadAllText(consent)); // the answer was "Agree"

            // the lobby's first machine row: canvas point (-360, 190) of the 1920 x 1080 design, at half scale
            Click(window, Width / 2 - 360 / 2, Height / 2 - 190 / 2);
            WaitFor(window, p => DisplaySupport.CountColour(p, LobbyGreen.R, LobbyGreen.G, LobbyGreen.B) < 1000, "the machine screen");
            // the round runs by itself; once the reels have stopped the window shows the same reels from frame to frame
            byte[]? last = null;
            WaitFor(window, p =>
            {
                var reels = Reels(p.Data, p.Width);
                bool still = last != null && reels.AsSpan().SequenceEqual(last);
                last = reels;
                return still;
            }, "the reels at rest", pause: 700);
        }
        finally
        {
            if (!app.HasExited) Run("kill", "-TERM", app.Id.ToString()); // as a close: the last frame is written, then the app quits
            if (!app.WaitForExit(60_000)) app.Kill(entireProcessTree: true);
            lock (log) output.WriteLine(log.ToString());
        }
        Assert.Equal(0, app.ExitCode);
        var final = DisplaySupport.LoadPng(shot);
        Assert.Equal((Width, Height), (final.Width, final.Height));
        // the reel window's rows above and below the win line (its pulse and sparks change from frame to frame)
        ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Boot/References"), "first-run-reels.png"),
            Reels(final.Data, final.Width), ReelsWidth, ReelsHeight, tolerance: 24, strayShare: 0.01);
    }

    private const int ReelsX = 115, ReelsWidth = 470, UpperY = 112, LowerY = 290, RowHeight = 96, ReelsHeight = 2 * RowHeight;

    /// <summary>The upper and the lower row of the reel window, one above the other (RGBA, top-down).</summary>
    private static byte[] Reels(byte[] rgba, int width)
    {
        var crop = new byte[ReelsWidth * ReelsHeight * 4];
        for (int row = 0; row < ReelsHeight; row++)
        {
            int y = row < RowHeight ? UpperY + row : LowerY + row - RowHeight;
            Buffer.BlockCopy(rgba, (y * width + ReelsX) * 4, crop, row * ReelsWidth * 4, ReelsWidth * 4);
        }
        for (int i = 3; i < crop.Length; i += 4) crop[i] = 255;
        return crop;
    }

    /// <summary>The centre of the leftmost run of pixels of one colour, found column by column.</summary>
    private static (int X, int Y) LeftmostBlob(StbImageSharp.ImageResult p, (byte R, byte G, byte B) c)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width / 2; x++)
            {
                int i = (y * p.Width + x) * 4;
                if (Math.Abs(p.Data[i] - c.R) > 6 || Math.Abs(p.Data[i + 1] - c.G) > 6 || Math.Abs(p.Data[i + 2] - c.B) > 6) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(maxX >= 0, "no button found on the left half");
        return ((minX + maxX) / 2, (minY + maxY) / 2);
    }

    /// <summary>A left click as a player makes it: the pointer moves there, the button goes down and, a moment later, up.</summary>
    private static void Click(string window, int x, int y)
    {
        Run("xdotool", "mousemove", "--window", window, $"{x}", $"{y}");
        Thread.Sleep(300);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(300);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>Reads the window until <paramref name="done"/> holds (at most two minutes on a loaded machine).</summary>
    private StbImageSharp.ImageResult WaitFor(string window, Func<StbImageSharp.ImageResult, bool> done, string what, int pause = 400)
    {
        var capture = Path.Combine(_dir, "window.png");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            Run("import", "-window", window, "png:" + capture);
            var picture = DisplaySupport.LoadPng(capture);
            if (done(picture)) return picture;
            Thread.Sleep(pause);
        }
        throw new Xunit.Sdk.XunitException($"the window never showed {what}; its last picture is {capture}");
    }

    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool(tool) ?? tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException($"{tool} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed with {p.ExitCode}");
        return stdout.Result;
    }
}
