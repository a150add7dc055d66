/*
 * Tests the parts of the desktop shell that can be checked without opening a window: argument
 * parsing, fitting the view, dialog layout and scrolling, logging, the test scene, and the pause
 * and quit events. Layout tests pass in a simple text measure, so their results do not depend on a
 * font. Tests that need a running game start from Runtime.Reset and move time on with Step, using
 * fixed time steps instead of a clock. Dialogs, Log and the runtime are reached through static
 * members, so tests clear, unhook or reset what they use.
 */
using System.Numerics;
using Talvane.Engine;

namespace Talvane.Desktop.Tests.Shell;

public class ShellOptionsTests
{
    /// <summary>
    /// A null stands for an option that was not given; the size then stays at 1280 x 720.
    /// </summary>
    [Theory]
    [InlineData("", null, null, 1280, 720)]
    [InlineData("--frames 5 --screenshot out/x.png", 5, "out/x.png", 1280, 720)]
    [InlineData("--width 800 --height 600 --frames 1", 1, null, 800, 600)]
    public void Good_arguments_are_read(string args, int? frames, string? shot, int width, int height)
    {
        // Empty entries are removed so that the row with "" becomes an empty argument list, not
        // one empty argument.
        var o = ShellOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal((frames, shot, width, height), (o!.Frames, o.ScreenshotPath, o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The rows cover a missing value, zero, a negative number, a form that is not a plain integer,
    /// a value out of range and an unknown option. In "--screenshot --frames" the next option is
    /// not taken as the path.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames 1e3", "--frames needs")]
    [InlineData("--screenshot", "--screenshot needs")]
    [InlineData("--screenshot --frames", "--screenshot needs")]
    [InlineData("--width 99999", "--width needs")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    public void Bad_arguments_are_refused_with_a_reason(string args, string reason)
    {
        Assert.Null(ShellOptions.Parse(args.Split(' '), out var error));
        // Only the start is compared, so the rest of the message may change.
        Assert.StartsWith(reason, error);
    }
}

public class ShellViewTests
{
    /// <summary>
    /// The smaller of width / 1920 and height / 1080 is the scale, and the space left over is
    /// halved. For 1280 x 1024 that is 2/3, giving a height of 720 and bars of (1024 - 720) / 2 =
    /// 152; for 2560 x 1080 it is 1, with (2560 - 1920) / 2 = 320 at each side.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(1280, 720, 2f / 3f, 0f, 0f)]
    [InlineData(1280, 1024, 2f / 3f, 0f, 152f)]  // bars at the top and bottom
    [InlineData(2560, 1080, 1f, 320f, 0f)]       // bars at the sides
    public void The_design_area_is_fitted_and_centred(int w, int h, float scale, float x, float y)
    {
        var (s, viewport) = ShellView.Fit(w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(x, viewport.X, 3);
        Assert.Equal(y, viewport.Y, 3);
        Assert.Equal(1920 * scale, viewport.Width, 3);
        Assert.Equal(1080 * scale, viewport.Height, 3);
    }
}

public class DialogOverlayTests
{
    /// <summary>
    /// Each character is half as wide as the text size, so ten characters at size 20 measure 100.
    /// </summary>
    private static float Measure(string text, float size) => text.Length * size / 2;

    [Fact]
    public void Buttons_sit_side_by_side_inside_the_panel_and_hits_map_to_them()
    {
        var dialog = new DialogRequest("Title", "A message long enough to wrap over more than one line of the panel text area for sure", new[] { "A", "B", "C" });
        var layout = DialogOverlay.Arrange(dialog, 1280, 720, Measure);
        Assert.Equal(3, layout.Buttons.Count);
        Assert.True(layout.MessageLines.Count > 1);
        foreach (var b in layout.Buttons)
        {
            Assert.True(b.X >= layout.Panel.X && b.XMax <= layout.Panel.XMax && b.YMax <= layout.Panel.YMax);
        }
        // Strict comparisons: neighbouring buttons must have a gap, and their order on screen must
        // follow their index, which is what HitButton returns.
        Assert.True(layout.Buttons[0].XMax < layout.Buttons[1].X && layout.Buttons[1].XMax < layout.Buttons[2].X);
        Assert.Equal(1, DialogOverlay.HitButton(layout, layout.Buttons[1].Center));
        // A point on the panel but off the buttons gives -1, just like one outside the panel.
        Assert.Equal(-1, DialogOverlay.HitButton(layout, new Vector2(layout.Panel.X + 1, layout.Panel.Y + 1)));
        Assert.Equal(-1, DialogOverlay.HitButton(layout, Vector2.Zero));
    }

    [Fact]
    public void Wrapping_keeps_explicit_breaks_and_never_splits_a_word()
    {
        // "one two" takes 7 of the 9 characters and "three" would bring it to 13, so it moves
        // down; the newline then breaks the line whatever room is left.
        var lines = DialogOverlay.Wrap("one two three\nfour", 9, s => s.Length);
        Assert.Equal(new[] { "one two", "three", "four" }, lines);
        // Without breakLongWords, a word wider than the limit overflows its line.
        Assert.Equal(new[] { "unbreakableword" }, DialogOverlay.Wrap("unbreakableword", 3, s => s.Length));
    }

    [Theory]
    [InlineData("see https://example.com/a/very/long/path/to/the/terms now", 12, "see")]
    [InlineData("unbreakableword", 3, "unb")]
    [InlineData("ab https://x.io/0123456789 cd", 10, "ab")]
    public void Message_wrapping_breaks_a_word_wider_than_the_line(string text, int width, string firstLine)
    {
        // With breakLongWords, the width is a hard limit: "unbreakableword" at width 3 is cut into
        // pieces, the first being "unb".
        var lines = DialogOverlay.Wrap(text, width, s => (float)s.Length, breakLongWords: true);
        Assert.All(lines, l => Assert.True(l.Length <= width, $"'{l}' is wider than {width}"));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", "")); // nothing lost
        Assert.Equal(firstLine, lines[0]); // a short word before it stays whole on its line
    }

    [Fact]
    public void A_message_taller_than_the_window_shows_what_fits_and_scrolls_by_keys()
    {
        // Forty short lines with explicit breaks; none needs wrapping, so message line n has index
        // n - 1.
        var message = string.Join("\n", Enumerable.Range(1, 40).Select(i => "line " + i));
        var dialog = new DialogRequest("Terms", message, new[] { "Accept", "Decline" });
        var layout = DialogOverlay.Arrange(dialog, 640, 360, Measure);
        Assert.True(layout.Scrolls);
        Assert.Equal(40, layout.MessageLines.Count);
        Assert.InRange(layout.VisibleLines, 1, 39);
        Assert.True(layout.Panel.Y >= 0 && layout.Panel.YMax <= 360);
        // Adds up the panel from its top: padding, title, a gap of 16, then the visible lines. A
        // change to this spacing in Arrange has to be made here too.
        float messageBottom = layout.Panel.Y + DialogOverlay.Padding + DialogOverlay.TitleSize + 16 + layout.VisibleLines * DialogOverlay.MessageLineHeight;
        Assert.True(messageBottom <= layout.Buttons[0].Y, "the shown lines stay above the buttons");

        var keys = new InputState();
        int Press(int key, int first)
        {
            // The key is released in one frame and pressed in the next, so each call makes a new
            // press on the shared key state.
            keys.BeginFrame(); keys.SetKey(key, false); keys.BeginFrame(); keys.SetKey(key, true);
            // The layout is arranged at the given first line before the keys are read, because the
            // limits for scrolling come from it.
            return DialogOverlay.ScrollKeys(DialogOverlay.Arrange(dialog, 640, 360, Measure, first), keys, first);
        }
        Assert.Equal(1, Press(DialogOverlay.KeyDown, 0));
        Assert.Equal(0, Press(DialogOverlay.KeyUp, 0)); // no further than the top
        // A page is one line less than what is visible, so the last line read stays on screen as
        // the first.
        Assert.Equal(layout.VisibleLines - 1, Press(DialogOverlay.KeyPageDown, 0));
        Assert.Equal(layout.MaxFirstLine, Press(DialogOverlay.KeyEnd, 3));
        Assert.Equal(layout.MaxFirstLine, Press(DialogOverlay.KeyDown, layout.MaxFirstLine)); // no further than the end
        Assert.Equal(0, Press(DialogOverlay.KeyHome, 7));
        // A first line far past the end is pulled back to MaxFirstLine.
        var end = DialogOverlay.Arrange(dialog, 640, 360, Measure, 1000);
        Assert.Equal(end.MaxFirstLine, end.FirstLine);
        Assert.Equal("line 40", end.MessageLines[end.FirstLine + end.VisibleLines - 1]); // the last line can be read
        Assert.False(DialogOverlay.Arrange(dialog, 640, 2000, Measure).Scrolls);
    }

    [Fact]
    public void Choosing_closes_the_dialog_and_calls_back_once()
    {
        // The open dialogs are static and this class has no Dispose, so leftovers from other tests
        // are cleared here.
        Dialogs.Clear();
        var picks = new List<int>();
        var d = Dialogs.Show("t", "m", new[] { "Yes", "No" }, picks.Add);
        Assert.Same(d, Dialogs.Top);
        Dialogs.Choose(d, 1);
        // The dialog is already answered, so this second choice must not call back.
        Dialogs.Choose(d, 0);
        Assert.Equal(new[] { 1 }, picks);
        Assert.Null(Dialogs.Top);
    }
}

public class ShellLoggingTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test its own folder, as xUnit creates the class anew for each one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_log_file_rotates_at_its_cap_and_keeps_only_a_few_old_files()
    {
        // Six lines of 49 bytes make 294 and a seventh would make 343, over the cap of 300. The 20
        // lines come to 980 bytes, more than three such files can hold, so the oldest have to be
        // dropped.
        var file = new RotatingLogFile(_dir, "game", maxBytes: 300, keep: 2);
        for (int i = 0; i < 20; i++) file.WriteText($"line {i:00} {new string('x', 40)}\n"); // 49 bytes each
        // Closed before the files are read back; the paths are still available from the object
        // afterwards.
        file.Dispose();
        var names = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "game.1.log", "game.2.log", "game.log" }, names);
        foreach (var f in Directory.GetFiles(_dir)) Assert.True(new FileInfo(f).Length <= 300);
        var current = File.ReadAllText(file.CurrentPath);
        var newest = File.ReadAllText(file.RotatedPath(1));
        var older = File.ReadAllText(file.RotatedPath(2));
        Assert.EndsWith("line 19 " + new string('x', 40) + "\n", current);
        // the three files hold the latest lines in order, with nothing lost between them
        var all = (older + newest + current).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l[5..7])).ToArray();
        // Characters 5 and 6 of a line are its number. Counting up from the first one found
        // reveals a gap or a swap, without fixing which line is the oldest kept.
        Assert.Equal(Enumerable.Range(all[0], all.Length), all);
        Assert.Equal(19, all[^1]);
    }

    [Fact]
    public void Every_log_line_reaches_the_console_with_its_level_and_the_file_with_its_stack()
    {
        var console = new StringWriter();
        // Logging is hooked for the length of this block; leaving it unhooks the log and lets the
        // file be read below.
        using (var logging = new ShellLogging(_dir, console))
        {
            Log.Info("hello");
            Log.Error("it broke");
        }
        Log.Info("after"); // no longer hooked
        var text = console.ToString();
        Assert.Contains("[Info] hello", text);
        Assert.Contains("[Error] it broke", text);
        Assert.DoesNotContain("after", text);
        var file = File.ReadAllText(Path.Combine(_dir, "talvane.log"));
        // The timestamp has milliseconds and ends in Z, and the line ends in a bare newline on any
        // platform.
        Assert.Matches(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[Info\] hello\n", file);
        Assert.Contains("[Error] it broke\n    at ", file);
        // The stack must reach back to the code that logged, so it has to contain this method's
        // name.
        Assert.Contains(nameof(Every_log_line_reaches_the_console_with_its_level_and_the_file_with_its_stack), file);
    }
}

public class TestSceneTests
{
    [Fact]
    public void The_test_scene_rectangle_slides_between_its_limits_and_pauses_at_the_ends()
    {
        var rt = Runtime.Reset();
        TestScene.Register(rt);
        rt.Scenes.Load(TestScene.Name);
        var rect = rt.FindFirst<SlidingRectangle>()!;
        Assert.NotNull(rt.FindFirst<FrameCounterLabel>());
        // These replace the scene's own values to give round numbers: 100 units a second is 10 for
        // each step of 0.1 s, and a pause of 0.5 s is five steps.
        rect.MinX = 0; rect.MaxX = 100; rect.Speed = 100; rect.PauseAtEnds = 0.5f;
        rect.Placement.LocalPosition = new Vector3(0, 0, 0);
        var xs = new List<float>();
        // The rectangle reaches 100 on the tenth step, index 9, waits for about five more and is
        // near 80 at index 16. The wide range checked there leaves room for rounding in when the
        // pause ends.
        for (int i = 0; i < 25; i++) { rt.Step(0.1f); xs.Add(rect.Placement.LocalPosition.X); }
        Assert.Equal(10f, xs[0], 3);
        Assert.Equal(100f, xs[9], 3);
        Assert.Equal(100f, xs[13], 3);          // waiting at the far end
        Assert.True(xs[16] < 100f && xs[16] > 50f); // on its way back
        Assert.Equal("frame 25", rt.FindFirst<FrameCounterLabel>()!.Text);
    }
}

public class WindowStateTests
{
    /// <summary>
    /// Records the pause, resume and quit callbacks in the order they arrive, so a repeated one
    /// shows up as an extra entry.
    /// </summary>
    private sealed class AppEvents : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnAppPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
        protected override void OnAppQuit() => Seen.Add("quit");
    }

    /// <summary>
    /// Being unfocused pauses the game only after it has had focus, while being minimised pauses it
    /// either way. In "f - m - f" the first "-" pauses, the next two steps add nothing, and the
    /// last "f" resumes.
    /// </summary>
    [Theory]
    // each step: m = minimised, f = focused, - = neither (unfocused, visible)
    [InlineData("- - -", "")]                          // a virtual display that never gives focus does not pause
    [InlineData("f - f", "pause resume")]              // focus lost, then back
    [InlineData("f m f", "pause resume")]              // minimised, then restored
    [InlineData("- m -", "pause resume")]              // minimised without ever having focus
    [InlineData("f - m - f", "pause resume")]          // still paused while it stays away: no second pause
    public void Focus_loss_and_minimising_pause_and_coming_back_resumes(string steps, string expected)
    {
        var rt = Runtime.Reset();
        var events = rt.CreateObject("app").Add<AppEvents>();
        var shell = new DesktopShell(ShellOptions.Parse(Array.Empty<string>(), out _)!, rt);
        foreach (var s in steps.Split(' '))
        {
            shell.ApplyWindowState(minimized: s == "m", focused: s == "f");
            rt.Step(0.016f);
        }
        // With no events the join gives an empty string, which is what the first row expects.
        Assert.Equal(expected, string.Join(' ', events.Seen));
    }

    [Fact]
    public void Closing_the_window_quits_once_and_ends_the_loop()
    {
        var rt = Runtime.Reset();
        var events = rt.CreateObject("app").Add<AppEvents>();
        var shell = new DesktopShell(ShellOptions.Parse(Array.Empty<string>(), out _)!, rt);
        Assert.False(shell.EndsOnClose(windowClosed: false));
        Assert.True(shell.EndsOnClose(windowClosed: true));
        // The end is remembered: the answer stays true even when the window is no longer reported
        // as closed.
        Assert.True(shell.EndsOnClose(windowClosed: false));
        // No step runs in this test, so the quit callback arrives from within EndsOnClose, and the
        // second true answer does not send it again.
        Assert.Equal(new[] { "quit" }, events.Seen);
        Assert.True(rt.QuitRequested);
    }
}
