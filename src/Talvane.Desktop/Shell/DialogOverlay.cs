using System.Numerics;
using Raylib_cs;
using Talvane.Engine;

namespace Talvane.Desktop;

/// <summary>
/// Draws the newest open dialog (<see cref="Dialogs.Top"/>) as a modal panel over everything and turns a click
/// on one of its buttons into <see cref="Dialogs.Choose"/>. Layout is in window pixels, top-left origin.
/// </summary>
public static class DialogOverlay
{
    public const int TitleSize = 28, MessageSize = 20, ButtonHeight = 48, Padding = 24, ButtonGap = 16;

    public readonly record struct Layout(RectF Panel, IReadOnlyList<RectF> Buttons, IReadOnlyList<string> MessageLines);

    /// <summary>Where the panel and its buttons go in a window of the given size; <paramref name="measure"/> gives a text's width at a size.</summary>
    public static Layout Arrange(DialogRequest dialog, int windowWidth, int windowHeight, Func<string, int, int> measure)
    {
        float panelWidth = Math.Clamp(windowWidth * 0.6f, Math.Min(320f, windowWidth), Math.Min(900f, windowWidth));
        float textWidth = panelWidth - 2 * Padding;
        var lines = Wrap(dialog.Message, textWidth, s => measure(s, MessageSize));
        float height = Padding + TitleSize + 16 + lines.Count * (MessageSize + 6) + 24 + ButtonHeight + Padding;
        height = Math.Min(height, windowHeight);
        var panel = new RectF((windowWidth - panelWidth) / 2f, (windowHeight - height) / 2f, panelWidth, height);

        int n = dialog.Buttons.Count;
        float buttonWidth = (textWidth - (n - 1) * ButtonGap) / n;
        var buttons = new List<RectF>(n);
        float y = panel.Y + panel.Height - Padding - ButtonHeight;
        for (int i = 0; i < n; i++)
            buttons.Add(new RectF(panel.X + Padding + i * (buttonWidth + ButtonGap), y, buttonWidth, ButtonHeight));
        return new Layout(panel, buttons, lines);
    }

    /// <summary>The button under <paramref name="point"/>, or -1.</summary>
    public static int HitButton(Layout layout, Vector2 point)
    {
        for (int i = 0; i < layout.Buttons.Count; i++)
            if (layout.Buttons[i].Contains(point)) return i;
        return -1;
    }

    /// <summary>Greedy word wrap; explicit line breaks are kept.</summary>
    public static List<string> Wrap(string text, float width, Func<string, int> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Draws the top dialog; on a left click released over a button, chooses it. True when a dialog is open.</summary>
    internal static bool DrawAndHandle(int windowWidth, int windowHeight, Vector2 mouse, bool clicked)
    {
        var dialog = Dialogs.Top;
        if (dialog == null) return false;
        var layout = Arrange(dialog, windowWidth, windowHeight, Raylib.MeasureText);
        int hover = HitButton(layout, mouse);

        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, new Color(0, 0, 0, 150));
        var p = layout.Panel;
        Raylib.DrawRectangle((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height, new Color(245, 245, 240, 255));
        Raylib.DrawRectangleLines((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height, new Color(60, 60, 60, 255));
        Raylib.DrawText(dialog.Title, (int)p.X + Padding, (int)p.Y + Padding, TitleSize, new Color(20, 20, 20, 255));
        int y = (int)p.Y + Padding + TitleSize + 16;
        foreach (var line in layout.MessageLines)
        {
            Raylib.DrawText(line, (int)p.X + Padding, y, MessageSize, new Color(40, 40, 40, 255));
            y += MessageSize + 6;
        }
        for (int i = 0; i < layout.Buttons.Count; i++)
        {
            var b = layout.Buttons[i];
            var fill = i == hover ? new Color(70, 120, 200, 255) : new Color(50, 90, 160, 255);
            Raylib.DrawRectangle((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height, fill);
            string label = dialog.Buttons[i];
            int w = Raylib.MeasureText(label, MessageSize);
            Raylib.DrawText(label, (int)(b.X + (b.Width - w) / 2), (int)(b.Y + (b.Height - MessageSize) / 2), MessageSize, Color.White);
        }
        if (clicked && hover >= 0) Dialogs.Choose(dialog, hover);
        return true;
    }
}
