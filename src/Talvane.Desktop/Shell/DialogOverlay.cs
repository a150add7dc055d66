using System.Globalization;
using System.Numerics;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop;

/// <summary>
/// Where the parts of a dialog go: a panel in the middle of the window with the title, the message and a row of
/// buttons whose labels are wrapped and, when still too wide, shrunk to fit. Title and message are wrapped to the
/// panel, a word wider than the panel being broken between characters (a long address); a message taller than the
/// window shows as many lines as fit from <see cref="Layout.FirstLine"/> on and scrolls by the keys of
/// <see cref="ScrollKeys"/>. Layout is in window pixels, top-left origin; text widths come from a measuring function
/// (text, size in pixels per line) so that any font can be used.
/// </summary>
public static class DialogOverlay
{
    public const int TitleSize = 28, MessageSize = 20, MessageLineHeight = 26, ButtonHeight = 48, Padding = 24, ButtonGap = 16;
    /// <summary>Room kept free around a button's label, and the smallest size a label is shrunk to.</summary>
    public const int LabelInset = 6, MinLabelSize = 9;
    public const float LabelLineSpacing = 1.05f;

    /// <summary>Key codes the dialog answers (the desktop's key numbers, see <see cref="InputState"/>).</summary>
    public const int KeyEscape = 256, KeyEnter = 257, KeyTab = 258, KeyPadEnter = 335, KeyLeftShift = 340, KeyRightShift = 344;
    public const int KeyDown = 264, KeyUp = 265, KeyPageUp = 266, KeyPageDown = 267, KeyHome = 268, KeyEnd = 269;
    /// <summary>Width of the scroll bar beside a message that scrolls.</summary>
    public const int ScrollBarWidth = 6;

    /// <summary>A button's label broken into lines, drawn <see cref="Size"/> pixels per line.</summary>
    public readonly record struct ButtonLabel(IReadOnlyList<string> Lines, float Size);

    /// <summary>
    /// <see cref="MessageLines"/> holds every line of the message; the panel shows <see cref="VisibleLines"/> of them
    /// from <see cref="FirstLine"/> on (all of them unless the message is taller than the window).
    /// </summary>
    public readonly record struct Layout(RectF Panel, IReadOnlyList<RectF> Buttons, IReadOnlyList<string> MessageLines,
        IReadOnlyList<string> TitleLines, IReadOnlyList<ButtonLabel> Labels)
    {
        public int FirstLine { get; init; }
        public int VisibleLines { get; init; } = MessageLines.Count;
        /// <summary>The last line the message can scroll to as its first (0 when it all shows).</summary>
        public int MaxFirstLine => Math.Max(0, MessageLines.Count - VisibleLines);
        public bool Scrolls => VisibleLines < MessageLines.Count;
    }

    /// <summary>
    /// Where the panel and its buttons go in a window of the given size; <paramref name="measure"/> gives a text's
    /// width at a size. A message taller than the window shows from line <paramref name="firstLine"/> (clamped).
    /// </summary>
    public static Layout Arrange(DialogRequest dialog, int windowWidth, int windowHeight, Func<string, float, float> measure, int firstLine = 0)
    {
        float panelWidth = Math.Clamp(windowWidth * 0.6f, Math.Min(320f, windowWidth), Math.Min(900f, windowWidth));
        float textWidth = panelWidth - 2 * Padding;
        var title = Wrap(dialog.Title, textWidth, s => measure(s, TitleSize), breakLongWords: true);
        var lines = Wrap(dialog.Message, textWidth, s => measure(s, MessageSize), breakLongWords: true);
        float around = Padding + title.Count * TitleSize + 16 + 24 + ButtonHeight + Padding;
        int visible = lines.Count;
        if (around + lines.Count * MessageLineHeight > windowHeight)
        {
            // too tall: wrapped again beside the scroll bar, and shown a window-full at a time
            lines = Wrap(dialog.Message, textWidth - 2 * ScrollBarWidth, s => measure(s, MessageSize), breakLongWords: true);
            visible = Math.Clamp((int)((windowHeight - around) / MessageLineHeight), 1, lines.Count);
        }
        firstLine = Math.Clamp(firstLine, 0, lines.Count - visible);
        float height = Math.Min(around + visible * MessageLineHeight, windowHeight);
        var panel = new RectF((windowWidth - panelWidth) / 2f, (windowHeight - height) / 2f, panelWidth, height);

        int n = dialog.Buttons.Count;
        float buttonWidth = (textWidth - (n - 1) * ButtonGap) / n;
        var buttons = new List<RectF>(n);
        var labels = new List<ButtonLabel>(n);
        float y = panel.Y + panel.Height - Padding - ButtonHeight;
        for (int i = 0; i < n; i++)
        {
            buttons.Add(new RectF(panel.X + Padding + i * (buttonWidth + ButtonGap), y, buttonWidth, ButtonHeight));
            labels.Add(FitLabel(dialog.Buttons[i], buttonWidth - 2 * LabelInset, ButtonHeight - 2 * LabelInset, measure));
        }
        return new Layout(panel, buttons, lines, title, labels) { FirstLine = firstLine, VisibleLines = visible };
    }

    /// <summary>
    /// The keys of one frame that scroll a message taller than the window: Up and Down by a line, Page Up and Page
    /// Down by a page, Home and End to either end. Returns the new first line (clamped).
    /// </summary>
    public static int ScrollKeys(Layout layout, InputState keys, int firstLine)
    {
        if (!layout.Scrolls) return 0;
        int page = Math.Max(1, layout.VisibleLines - 1);
        var pressed = keys.KeysPressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
            firstLine = pressed[i] switch
            {
                KeyDown => firstLine + 1,
                KeyUp => firstLine - 1,
                KeyPageDown => firstLine + page,
                KeyPageUp => firstLine - page,
                KeyHome => 0,
                KeyEnd => layout.MaxFirstLine,
                _ => firstLine,
            };
        return Math.Clamp(firstLine, 0, layout.MaxFirstLine);
    }

    /// <summary>
    /// The largest size from <see cref="MessageSize"/> down to <see cref="MinLabelSize"/> at which the label, wrapped,
    /// fits the box; at the smallest size, words still too wide are broken between characters.
    /// </summary>
    public static ButtonLabel FitLabel(string label, float width, float height, Func<string, float, float> measure)
    {
        for (int size = MessageSize; size >= MinLabelSize; size--)
        {
            var lines = Wrap(label, width, s => measure(s, size));
            if (lines.Count * size * LabelLineSpacing <= height && lines.All(l => measure(l, size) <= width))
                return new ButtonLabel(lines, size);
        }
        var broken = new List<string>();
        foreach (var line in Wrap(label, width, s => measure(s, MinLabelSize)))
            broken.AddRange(BreakAnywhere(line, width, s => measure(s, MinLabelSize)));
        return new ButtonLabel(broken, MinLabelSize);
    }

    /// <summary>The button under <paramref name="point"/>, or -1.</summary>
    public static int HitButton(Layout layout, Vector2 point)
    {
        for (int i = 0; i < layout.Buttons.Count; i++)
            if (layout.Buttons[i].Contains(point)) return i;
        return -1;
    }

    /// <summary>
    /// Greedy word wrap; explicit line breaks are kept. Lines break at spaces and between ideographs (Chinese,
    /// Japanese kana, Korean syllables), which are written without spaces; a word is never split.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, int> measure) => Wrap(text, width, s => (float)measure(s));

    /// <summary>
    /// Greedy word wrap as above; with <paramref name="breakLongWords"/> a word wider than the whole line is broken
    /// between characters, so that no line is wider than <paramref name="width"/> unless one character is.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure, bool breakLongWords = false)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var (unit, spaced) in BreakUnits(paragraph))
            {
                var candidate = line.Length == 0 ? unit : line + (spaced ? " " : "") + unit;
                if (line.Length > 0 && measure(candidate) > width) { lines.Add(line.ToString()); line.Clear().Append(unit); }
                else line.Clear().Append(candidate);
                if (breakLongWords && measure(line.ToString()) > width)
                {
                    // the word alone is too wide: its full pieces become lines, the rest goes on
                    var pieces = BreakAnywhere(line.ToString(), width, measure).ToList();
                    for (int i = 0; i < pieces.Count - 1; i++) lines.Add(pieces[i]);
                    line.Clear().Append(pieces.Count > 0 ? pieces[^1] : "");
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>The pieces a line may break between: words, and single ideographs; <c>spaced</c> when a space came before.</summary>
    private static IEnumerable<(string Unit, bool Spaced)> BreakUnits(string paragraph)
    {
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = LineBreaks.Pieces(word);
            for (int i = 0; i < pieces.Count; i++) yield return (pieces[i], i == 0);
        }
    }

    /// <summary>Breaks a line wider than <paramref name="width"/> between characters (text elements).</summary>
    private static IEnumerable<string> BreakAnywhere(string line, float width, Func<string, float> measure)
    {
        var current = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            var piece = e.GetTextElement();
            if (current.Length > 0 && measure(current + piece) > width) { yield return current.ToString().TrimEnd(); current.Clear(); }
            if (current.Length == 0 && piece == " ") continue;
            current.Append(piece);
        }
        if (current.Length > 0) yield return current.ToString();
    }

    /// <summary>
    /// The keys of one frame for <paramref name="dialog"/>: Tab moves the focus to the next button (with Shift, the
    /// one before), Enter takes the focused button, Escape the cancel button. <paramref name="focus"/> is updated;
    /// the chosen button's index is returned, or -1.
    /// </summary>
    public static int HandleKeys(DialogRequest dialog, InputState keys, ref int focus)
    {
        int n = dialog.Buttons.Count;
        focus = Math.Clamp(focus, 0, n - 1);
        bool shift = keys.IsKeyHeld(KeyLeftShift) || keys.IsKeyHeld(KeyRightShift);
        var pressed = keys.KeysPressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
        {
            switch (pressed[i])
            {
                case KeyTab: focus = (focus + (shift ? n - 1 : 1)) % n; break;
                case KeyEnter or KeyPadEnter: return focus;
                case KeyEscape: return Math.Clamp(dialog.CancelButton, 0, n - 1);
            }
        }
        return -1;
    }
}
