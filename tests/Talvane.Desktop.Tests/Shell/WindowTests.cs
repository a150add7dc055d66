/*
 * Runs the desktop shell with a real window and judges it by its exit code, its log, its frame
 * count and the colours in its screenshot. Some tests start the built executable as a child
 * process through DisplaySupport, which can give it a virtual display; others run a DesktopShell
 * inside the test process and need a display there already. Tests that need a display return early
 * with a message when there is none, so they count as passed. Files go to a folder per test that
 * Dispose deletes, and tests that replace the static AppFacts.Current put the old value back.
 */
using Talvane.Engine;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Shell;

/// <summary>Opens the real window (on a virtual display when there is no other) and checks what it drew.</summary>
public class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-shell-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_executable_runs_the_frames_asked_for_and_screenshots_the_test_scene()
    {
        var prefix = DisplaySupport.ChildPrefixOrSkip(output);
        if (prefix == null) return;
        Directory.CreateDirectory(_dir);
        // The "shots" folder is not created here, so the executable has to create it before
        // writing the picture.
        var shot = Path.Combine(_dir, "shots", "x.png");
        var command = prefix.Concat(new[] { "dotnet", DisplaySupport.DesktopAssembly(), "--test-scene", "--frames", "5", "--screenshot", shot }).ToList();
        // The data folder is moved under the test's own, which is where the log file is looked for
        // below.
        var env = new Dictionary<string, string> { ["TALVANE_DATA_DIR"] = Path.Combine(_dir, "data") };

        var (code, text) = DisplaySupport.Run(command, env, _dir);
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.Contains("[Info] screenshot written", text);

        var image = DisplaySupport.LoadPng(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // the sliding rectangle: 320 x 180 design units at 2/3 scale is about 213 x 120 pixels
        int rectangle = DisplaySupport.CountColour(image, 230, 41, 120);
        // The expected area is about 213 x 120 = 25,560 pixels; the range leaves room for edges
        // and for small differences between renderers.
        Assert.InRange(rectangle, 20_000, 30_000);
        // the background shows around the canvas sample screen, and the white frame label is drawn
        Assert.True(DisplaySupport.CountColour(image, 24, 28, 38) > 300_000);
        // A tolerance of 0 counts only pure white, so the blended pixels at the edges of the
        // letters do not add to the number.
        Assert.True(DisplaySupport.CountColour(image, 255, 255, 255, 0) > 100);

        var logFile = Path.Combine(_dir, "data", "logs", "talvane.log");
        Assert.Contains("[Info] screenshot written", File.ReadAllText(logFile));
    }

    [Fact]
    public void Wrong_arguments_exit_with_usage_and_no_window()
    {
        Directory.CreateDirectory(_dir);
        // No display prefix is used: the argument has to be refused before a window is opened, so
        // this test runs on a machine without a display too.
        var (code, text) = DisplaySupport.Run(new[] { "dotnet", DisplaySupport.DesktopAssembly(), "--frames", "zero" },
            new Dictionary<string, string> { ["TALVANE_DATA_DIR"] = Path.Combine(_dir, "data") }, _dir);
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a whole number", text);
        Assert.Contains("usage: talvane", text);
    }

    [Fact]
    public void An_open_dialog_is_drawn_over_the_scene_and_the_last_frame_is_captured()
    {
        if (!DisplaySupport.InProcessOrSkip(output)) return;
        Directory.CreateDirectory(_dir);
        var runtime = Runtime.Reset();
        var shot = Path.Combine(_dir, "dialog.png");
        var chosen = -1;
        var options = new ShellOptions
        {
            Frames = 3,
            ScreenshotPath = shot,
            LogFolder = Path.Combine(_dir, "logs"),
            Setup = rt =>
            {
                TestScene.Register(rt);
                rt.Scenes.Load(TestScene.Name);
                rt.Render += () => TestScene.Draw(rt);
                // Nothing answers this dialog, so it is still open in the last frame; the limit of
                // three frames is what ends the run.
                Dialogs.Show("Notice", "The connection was lost. Try again?", new[] { "Retry", "Quit" }, i => chosen = i);
            },
        };
        int code;
        var previousFacts = AppFacts.Current;
        AppFacts.Current = new DesktopAppFacts(Path.Combine(_dir, "data"), Path.Combine(_dir, "packaged"));
        string device;
        try
        {
            code = new DesktopShell(options, runtime).Run();
            // The device name is read before the finally block puts the previous facts back,
            // because it belongs to the facts set for this run.
            device = AppFacts.Current.GraphicsDeviceName;
        }
        finally
        {
            // The dialog was never answered, so it must be removed from the static Dialogs or it
            // would still be open in a later test.
            Dialogs.Clear();
            AppFacts.Current = previousFacts;
        }
        Assert.Equal(0, code);
        Assert.Equal(3, runtime.Clock.FrameCount);
        var image = DisplaySupport.LoadPng(shot);
        Assert.True(DisplaySupport.CountColour(image, 245, 245, 240, 2) > 50_000, "dialog panel");
        Assert.True(DisplaySupport.CountColour(image, 50, 90, 160, 2) > 5_000, "dialog buttons");
        Assert.Equal(-1, chosen); // nobody clicked
        Assert.NotEqual("none", device);
    }
}

public class ScreenshotOnExitTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-exit-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class EndAtFrame : Component
    {
        public long Frame;
        public Action? End;
        /// <summary>
        /// The count equals Frame in just one frame, so the action runs once, during that frame's
        /// update.
        /// </summary>
        protected override void OnFrame() { if (Runtime.Clock.FrameCount == Frame) End?.Invoke(); }
    }

    [Theory]
    [InlineData("close", 4)] // the window is closed during frame 3: one more frame is drawn for the screenshot
    [InlineData("quit", 3)]  // the game quits during frame 3: that frame is the last
    public void Without_a_frame_limit_the_screenshot_is_of_the_last_frame(string how, long expectedFrames)
    {
        if (!DisplaySupport.InProcessOrSkip(output)) return;
        Directory.CreateDirectory(_dir);
        var runtime = Runtime.Reset();
        var shot = Path.Combine(_dir, "last.png");
        // Declared before the options because the closing action inside Setup refers to it. The
        // action captures the variable and not its value, so the shell assigned later is there by
        // the time frame 3 calls it.
        DesktopShell? shell = null;
        var options = new ShellOptions
        {
            ScreenshotPath = shot,
            LogFolder = Path.Combine(_dir, "logs"),
            Setup = rt =>
            {
                TestScene.Register(rt);
                rt.Scenes.Load(TestScene.Name);
                rt.Render += () => TestScene.Draw(rt);
                var end = rt.CreateObject("end").Add<EndAtFrame>();
                end.Frame = 3;
                // Closing goes through the shell, as a user's click would, while quitting goes
                // straight to the runtime. Both must end with QuitRequested set and a screenshot
                // written, but after a different number of frames.
                end.End = how == "close" ? () => shell!.RequestClose() : rt.Quit;
            },
        };
        var previousFacts = AppFacts.Current;
        AppFacts.Current = new DesktopAppFacts(Path.Combine(_dir, "data"), Path.Combine(_dir, "packaged"));
        int code;
        try
        {
            shell = new DesktopShell(options, runtime);
            code = shell.Run();
        }
        finally { AppFacts.Current = previousFacts; }
        Assert.Equal(0, code);
        Assert.True(runtime.QuitRequested);
        Assert.Equal(expectedFrames, runtime.Clock.FrameCount);
        var image = DisplaySupport.LoadPng(shot);
        // A picture with the rectangle in it shows that the scene was really drawn in the captured
        // frame, not just cleared.
        Assert.True(DisplaySupport.CountColour(image, 230, 41, 120) > 10_000, "the test scene's rectangle");
    }
}
