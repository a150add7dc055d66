/*
 * Tests how dialogs are laid out, drawn and answered. The layout tests call DialogOverlay
 * directly, the key tests send frames of input through a DesktopShell with Press, and the drawing
 * tests render a DialogView into an off-screen target and compare the pixels with a stored
 * reference. The open dialogs live in the static Dialogs, which the shell and the view both read,
 * so Dispose clears them after each test. Sharing the "gl window" collection also keeps these
 * tests from running in parallel with the others in it.
 */
using System.Numerics;
using Talvane.Desktop.Rendering;
using Talvane.Desktop.Tests.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop.Tests.Shell;

/// <summary>The dialogs drawn with the host's fonts, their button labels fitted, and the keys that answer them.</summary>
[Collection("gl window")]
public sealed class DialogViewTests(GlWindowFixture gl) : IDisposable
{
    private const string Title = "Bonus – Glück 幸運";
    private const string Message = "Sie haben 500 Münzen gewonnen – 恭喜你赢得了奖金，明天再来！ 보너스를 받으세요. Choose what happens next.";
    private static readonly string[] LongLabels =
    {
        "Collect my coins right now", "Double or nothing, one more spin", "Remind me again tomorrow",
        "Never ask me about this again", "幸運のボーナスを受け取る",
    };

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it, so a dialog left open by a drawing
    /// test or a failed one does not reach the next.
    /// </summary>
    public void Dispose() => Dialogs.Clear();

    private static float Measure(string s, float size) => FontFace.Default.MeasureWidth(s, size);

    /// <summary>
    /// An expected size of 0 means that the exact size is left open; the label must then have
    /// shrunk below MessageSize or taken more than one line.
    /// </summary>
    [Theory]
    [InlineData("OK", 200f, 20)]                           // fits as it is
    [InlineData("Never ask me about this again", 131f, 0)] // wraps onto two lines, shrunk as far as needed
    [InlineData("Unbelievablylongsingleword", 60f, 0)]     // one word: shrunk, broken at the smallest size
    [InlineData("幸運のボーナスを受け取る", 131f, 0)]         // no spaces: breaks between ideographs
    public void Button_labels_fit_their_button_by_wrapping_or_shrinking(string label, float width, int expectedSize)
    {
        // The inset is taken off twice, once above and once below the label.
        float height = DialogOverlay.ButtonHeight - 2 * DialogOverlay.LabelInset;
        var fitted = DialogOverlay.FitLabel(label, width, height, Measure);
        Assert.All(fitted.Lines, l => Assert.True(Measure(l, fitted.Size) <= width, $"'{l}' at {fitted.Size} is {Measure(l, fitted.Size)} wide"));
        // The lines may be taller than the button only when the size has already reached
        // MinLabelSize; the 0.01 absorbs float rounding.
        Assert.True(fitted.Lines.Count * fitted.Size * DialogOverlay.LabelLineSpacing <= height + 0.01f || fitted.Size == DialogOverlay.MinLabelSize);
        // Wrapping drops the space at a break, so both sides are compared without spaces.
        Assert.Equal(label.Replace(" ", ""), string.Concat(fitted.Lines).Replace(" ", "")); // nothing lost
        if (expectedSize > 0) Assert.Equal(expectedSize, fitted.Size);
        else Assert.True(fitted.Size < DialogOverlay.MessageSize || fitted.Lines.Count > 1);
    }

    [Fact]
    public void Wrapping_breaks_between_ideographs_but_not_inside_words()
    {
        // One unit per character makes the width a character count. "Glück" has five and stays
        // whole although the limit is 4, while the six ideographs split into four and two.
        var lines = DialogOverlay.Wrap("Glück 幸運幸運幸運 alpha", 4, s => (float)s.Length);
        Assert.Equal(new[] { "Glück", "幸運幸運", "幸運", "alpha" }, lines);
    }

    /// <summary>One frame of the shell's input in which <paramref name="key"/> goes down (after being let go).</summary>
    private static void Press(DesktopShell shell, int key, bool shift = false)
    {
        // The order matters: the new input frame opens first, then the keys are applied, then the
        // dialog reads them.
        shell.BeginInputFrame();
        // The key is released before it goes down, so it counts as a new press even if the last
        // call left it held. Shift is set ahead of it, and whether a dialog is open is read before
        // this press can close one.
        shell.ApplyKeys(new[] { (key, false), (DialogOverlay.KeyLeftShift, shift), (key, true) }, Dialogs.Top != null);
        // The pointer lies outside the window and nothing is clicked, so only the keys can answer.
        shell.HandleDialogInput(new Vector2(-1, -1), clicked: false);
    }

    [Fact]
    public void Enter_takes_the_default_button_Tab_moves_the_focus_and_Escape_cancels()
    {
        var runtime = Runtime.Reset();
        var shell = new DesktopShell(new ShellOptions(), runtime);
        var picks = new List<(string, int)>();

        Dialogs.Show(new DialogRequest("a", "m", new[] { "Later", "Play", "Cancel" }, i => picks.Add(("a", i))) { DefaultButton = 1 });
        Press(shell, DialogOverlay.KeyEnter);
        Assert.Equal(("a", 1), picks[^1]);

        Dialogs.Show(new DialogRequest("b", "m", new[] { "Later", "Play", "Cancel" }, i => picks.Add(("b", i))));
        // Focus starts on button 0 and goes 1, 2, 0, 1 over the four Tabs; Shift+Tab then takes it
        // back to 0.
        Press(shell, DialogOverlay.KeyTab);
        Press(shell, DialogOverlay.KeyTab);
        Press(shell, DialogOverlay.KeyTab); // wraps round to the first
        Press(shell, DialogOverlay.KeyTab);
        Press(shell, DialogOverlay.KeyTab, shift: true); // back one
        Assert.Equal(0, shell.Dialog.FocusOf(Dialogs.Top!));
        // Still the one pick from dialog "a": moving the focus answers nothing.
        Assert.Single(picks);
        Press(shell, DialogOverlay.KeyPadEnter);
        Assert.Equal(("b", 0), picks[^1]);

        Dialogs.Show(new DialogRequest("c", "m", new[] { "Close", "Finish and collect reward" }, i => picks.Add(("c", i))));
        Press(shell, DialogOverlay.KeyEscape);
        Assert.Equal(("c", 0), picks[^1]); // "Close" cancels, wherever it stands
        // Neither label counts as a cancel word, so Escape falls back to the last button, index 1.
        Dialogs.Show(new DialogRequest("d", "m", new[] { "Retry", "Quit" }, i => picks.Add(("d", i))));
        Press(shell, DialogOverlay.KeyEscape);
        Assert.Equal(("d", 1), picks[^1]); // no cancel word: the last button
        Assert.Null(Dialogs.Top);
    }

    [Fact]
    public void While_a_dialog_is_open_its_keys_do_not_reach_the_game()
    {
        var runtime = Runtime.Reset();
        var shell = new DesktopShell(new ShellOptions(), runtime);
        Dialogs.Show("t", "m", new[] { "OK" });
        Press(shell, DialogOverlay.KeyTab);
        // Both the press and the held state must be hidden, or a game that polls held keys would
        // still react to the Tab.
        Assert.Empty(runtime.Input.KeysPressedThisFrame);
        Assert.False(runtime.Input.IsKeyHeld(DialogOverlay.KeyTab));
        Press(shell, DialogOverlay.KeyEscape); // closes the dialog
        Assert.Null(Dialogs.Top);
        shell.BeginInputFrame();
        // No release is sent here, unlike in Press: the key that closed the dialog is still down
        // on the first frame without one and must not count as a press for the game.
        shell.ApplyKeys(new[] { (DialogOverlay.KeyEscape, true) }, dialogOpen: false); // still held from closing it
        Assert.Empty(runtime.Input.KeysPressedThisFrame);
        // Press lets the key go first, so this is a fresh press, and with no dialog open it
        // reaches the game.
        Press(shell, DialogOverlay.KeyEscape);
        Assert.Contains(DialogOverlay.KeyEscape, runtime.Input.KeysPressedThisFrame);
    }

    /// <summary>
    /// Holds one unbroken word that is far longer than the others, so the layout has to break
    /// inside it.
    /// </summary>
    private const string LongMessage = "Before you play, please read our terms at https://talvane.example/legal/terms-of-service/v2/full-text-for-every-region " +
        "and our privacy notice. We use your data to show you offers. Scroll down to read it all: this message is longer than the window.";

    [Fact]
    public void The_message_of_an_open_dialog_scrolls_by_keys_through_the_shell_and_is_laid_out_once_while_idle()
    {
        var runtime = Runtime.Reset();
        var shell = new DesktopShell(new ShellOptions(), runtime);
        // Six copies make the message too tall for the window, which the scrolling below depends
        // on.
        var message = string.Join("\n", Enumerable.Repeat(LongMessage, 6));
        var dialog = Dialogs.Show(new DialogRequest("Terms", message, new[] { "Accept", "Decline" }));
        var layout = shell.Dialog.Arrange(dialog, ShellView.WindowWidth, ShellView.WindowHeight);
        Assert.True(layout.Scrolls);
        // Compares references, not contents: the same list instance shows that the earlier layout
        // was reused.
        Assert.Same(layout.MessageLines, shell.Dialog.Arrange(dialog, ShellView.WindowWidth, ShellView.WindowHeight).MessageLines); // nothing changed: not laid out again
        Press(shell, DialogOverlay.KeyDown);
        Press(shell, DialogOverlay.KeyDown);
        Assert.Equal(2, shell.Dialog.FirstLineOf(dialog));
        Press(shell, DialogOverlay.KeyEnd);
        var end = shell.Dialog.Arrange(dialog, ShellView.WindowWidth, ShellView.WindowHeight);
        Assert.Equal(end.MaxFirstLine, end.FirstLine);
        Assert.NotSame(layout.MessageLines, end.MessageLines); // scrolled: laid out again
        Assert.Same(dialog, Dialogs.Top); // scrolling answers nothing
        // Enter still answers after scrolling, which closes the dialog.
        Press(shell, DialogOverlay.KeyEnter);
        Assert.Null(Dialogs.Top);
    }

    [DisplayFact]
    public void A_scrolled_dialog_with_a_long_address_draws_like_its_reference()
    {
        const int w = 640, h = 360;
        Dialogs.Show(new DialogRequest("Terms", LongMessage + "\n" + LongMessage, new[] { "Accept", "Decline" }));
        var fonts = Path.GetFullPath(Path.Combine(Looks.Folder, "..", "..", "..", "..", "content", "fonts"));
        var face = FontFace.Load(Path.Combine(fonts, "DejaVuSans.ttf"), 48, null, Path.Combine(fonts, "DroidSansFallback.ttf"));
        // Filled inside the Run callback and compared after it, so Run has to finish the callback
        // before it returns.
        byte[] rgba = [];
        gl.Run(r =>
        {
            var view = new DialogView(face);
            // The view gets its own key state here, with no shell in between.
            var keys = new InputState();
            keys.SetKey(DialogOverlay.KeyDown, true); // one line down
            // Handled before Frames is called, so that the picture shows the message already
            // scrolled.
            view.Handle(keys, new Vector2(-1, -1), false, w, h);
            var target = new RenderTexture(w, h, TextureFormat.RGBA32, depthStencil: true) { Name = "dialog test" };
            try
            {
                // An opaque background gives every pixel a known starting value, so the comparison
                // does not depend on what the target held before.
                r.Clear(target, new ColorF(24 / 255f, 28 / 255f, 38 / 255f, 1));
                r.DrawFrame(view.Frames(w, h, new Vector2(-1, -1)), w, h, 0f, target);
                rgba = r.ReadPixels(target);
            }
            finally { target.Destroy(); }
        });
        Looks.Match("dialog-scrolled-long-address", rgba, w, h);
    }

    [DisplayFact]
    public void A_dialog_with_text_in_several_scripts_and_five_long_labels_draws_like_its_reference()
    {
        const int w = 1280, h = 720;
        Dialogs.Show(new DialogRequest(Title, Message, LongLabels) { DefaultButton = 0 });
        // A face of its own: the atlas starts empty, whatever other tests drew before.
        var fonts = Path.GetFullPath(Path.Combine(Looks.Folder, "..", "..", "..", "..", "content", "fonts"));
        var face = FontFace.Load(Path.Combine(fonts, "DejaVuSans.ttf"), 48, null, Path.Combine(fonts, "DroidSansFallback.ttf"));
        byte[] rgba = [];
        gl.Run(r =>
        {
            var view = new DialogView(face); // its graphics belong to the thread that draws them
            // Arranged first to learn where the third button lies; the same width and height go to
            // Frames, so its centre is still valid there.
            var layout = view.Arrange(Dialogs.Top!, w, h);
            var target = new RenderTexture(w, h, TextureFormat.RGBA32, depthStencil: true) { Name = "dialog test" };
            try
            {
                r.Clear(target, new ColorF(24 / 255f, 28 / 255f, 38 / 255f, 1));
                var frames = view.Frames(w, h, layout.Buttons[2].Center); // the pointer over the third button
                r.DrawFrame(frames, w, h, 0f, target);
                rgba = r.ReadPixels(target);
            }
            finally { target.Destroy(); }
        });
        Looks.Match("dialog-multilingual", rgba, w, h);
    }
}
