using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop;

/// <summary>
/// The newest open dialog (<see cref="Dialogs.Top"/>) as canvas graphics drawn by the canvas renderer with the
/// host's font (and its fallbacks), so that any text the scripts hand over shows. The graphics live in an engine
/// of their own, apart from the game's scenes and canvases. The layout is worked out again only when the dialog,
/// the window size or the scroll position change, and the graphics are remade only when besides them the button under
/// the pointer or the focus change, so an open dialog that nobody touches costs no allocation per frame.
/// A message taller than the window scrolls with the arrow, page, Home and End keys and the mouse wheel.
/// Main thread only.
/// </summary>
public sealed class DialogView
{
    private static readonly Rgba32 Dim = new(0, 0, 0, 150), PanelFill = new(245, 245, 240, 255), PanelEdge = new(60, 60, 60, 255),
        TitleInk = new(20, 20, 20, 255), MessageInk = new(40, 40, 40, 255), ButtonFill = new(50, 90, 160, 255),
        ButtonHover = new(70, 120, 200, 255), FocusRing = new(250, 190, 60, 255), LabelInk = new(255, 255, 255, 255),
        ScrollTrack = new(215, 215, 208, 255), ScrollThumb = new(110, 110, 110, 255);

    private readonly Runtime _runtime = new();
    private readonly UiCanvas _canvas;
    private SceneObject? _content;
    private (DialogRequest? Dialog, int W, int H, int First, int Hover, int Focus) _built;
    private (DialogRequest? Dialog, int W, int H, int First) _arranged;
    private DialogOverlay.Layout _layout;
    private DialogRequest? _focusOf;
    private int _focus, _firstLine;

    public DialogView(FontFace? font = null)
    {
        Font = font ?? FontFace.Default;
        _canvas = _runtime.CreateObject("dialogs").Add<UiCanvas>();
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        _canvas.ScaleFactor = 1;
    }

    public FontFace Font { get; }

    /// <summary>The focused button of <paramref name="dialog"/> (its default button until Tab moves it).</summary>
    public int FocusOf(DialogRequest dialog)
    {
        if (!ReferenceEquals(dialog, _focusOf))
        {
            _focusOf = dialog;
            _focus = Math.Clamp(dialog.DefaultButton, 0, dialog.Buttons.Count - 1);
            _firstLine = 0;
        }
        return _focus;
    }

    /// <summary>The first message line shown of <paramref name="dialog"/> (0 until it scrolls).</summary>
    public int FirstLineOf(DialogRequest dialog)
    {
        FocusOf(dialog);
        return _firstLine;
    }

    /// <summary>The dialog's layout at its scroll position, worked out again only when the dialog, the size or the position changed.</summary>
    public DialogOverlay.Layout Arrange(DialogRequest dialog, int windowWidth, int windowHeight)
    {
        var key = (dialog, windowWidth, windowHeight, FirstLineOf(dialog));
        if (key != _arranged || _arranged.Dialog == null)
        {
            _layout = DialogOverlay.Arrange(dialog, windowWidth, windowHeight, Font.MeasureWidth, key.Item4);
            _arranged = key;
        }
        return _layout;
    }

    /// <summary>
    /// One frame's input for the top dialog: the keys (<see cref="DialogOverlay.HandleKeys"/> and
    /// <see cref="DialogOverlay.ScrollKeys"/>), the wheel (<paramref name="wheel"/> notches, up positive) and a left
    /// click released over a button. A chosen button closes the dialog. True when a dialog was open.
    /// </summary>
    public bool Handle(InputState keys, Vector2 mouse, bool clicked, int windowWidth, int windowHeight, float wheel = 0)
    {
        var dialog = Dialogs.Top;
        if (dialog == null) return false;
        int focus = FocusOf(dialog);
        int chosen = DialogOverlay.HandleKeys(dialog, keys, ref focus);
        _focus = focus;
        var layout = Arrange(dialog, windowWidth, windowHeight);
        if (layout.Scrolls)
        {
            int first = DialogOverlay.ScrollKeys(layout, keys, _firstLine);
            if (wheel != 0) first = Math.Clamp(first - (int)MathF.Round(wheel * 3), 0, layout.MaxFirstLine);
            _firstLine = first;
        }
        if (chosen < 0 && clicked) chosen = DialogOverlay.HitButton(Arrange(dialog, windowWidth, windowHeight), mouse);
        if (chosen >= 0) Dialogs.Choose(dialog, chosen);
        return true;
    }

    /// <summary>The canvas frames that draw the top dialog over a window of the given size (none without a dialog).</summary>
    public IReadOnlyList<CanvasFrame> Frames(int windowWidth, int windowHeight, Vector2 mouse)
    {
        var dialog = Dialogs.Top;
        var system = CanvasSystem.For(_runtime);
        if (dialog == null)
        {
            if (_content != null) { _runtime.DestroyImmediate(_content); _content = null; _built = default; }
            return [];
        }
        var layout = Arrange(dialog, windowWidth, windowHeight);
        var key = (dialog, windowWidth, windowHeight, layout.FirstLine, DialogOverlay.HitButton(layout, mouse), FocusOf(dialog));
        if (key != _built || _content == null)
        {
            _built = key;
            Build(dialog, layout, windowWidth, windowHeight, key.Item5, key.Item6);
        }
        system.ScreenWidth = windowWidth;
        system.ScreenHeight = windowHeight;
        system.Rebuild();
        return system.CollectFrames(windowWidth, windowHeight);
    }

    private void Build(DialogRequest dialog, DialogOverlay.Layout layout, int w, int h, int hover, int focus)
    {
        if (_content != null) _runtime.DestroyImmediate(_content);
        _content = _runtime.CreateObject("dialog", _canvas.Owner);
        var all = _content.UsePlacement(new RectPlacement());
        all.AnchorMin = Vector2.Zero; all.AnchorMax = Vector2.One; all.SizeDelta = Vector2.Zero;

        Box("dim", new RectF(0, 0, w, h), Dim, w, h);
        var p = layout.Panel;
        Box("edge", new RectF(p.X - 1, p.Y - 1, p.Width + 2, p.Height + 2), PanelEdge, w, h);
        Box("panel", p, PanelFill, w, h);
        float y = p.Y + DialogOverlay.Padding;
        Text("title", string.Join('\n', layout.TitleLines), new RectF(p.X + DialogOverlay.Padding, y, p.Width - 2 * DialogOverlay.Padding,
            layout.TitleLines.Count * DialogOverlay.TitleSize), DialogOverlay.TitleSize, 1f, Align9.TopLeft, TitleInk, w, h);
        y += layout.TitleLines.Count * DialogOverlay.TitleSize + 16;
        var shown = layout.MessageLines.Skip(layout.FirstLine).Take(layout.VisibleLines);
        float messageHeight = layout.VisibleLines * DialogOverlay.MessageLineHeight;
        Text("message", string.Join('\n', shown), new RectF(p.X + DialogOverlay.Padding, y, p.Width - 2 * DialogOverlay.Padding,
            messageHeight), DialogOverlay.MessageSize,
            DialogOverlay.MessageLineHeight / (float)DialogOverlay.MessageSize, Align9.TopLeft, MessageInk, w, h);
        if (layout.Scrolls)
        {
            // the bar: the whole message; the thumb: the part shown
            float x = p.X + p.Width - DialogOverlay.Padding - DialogOverlay.ScrollBarWidth;
            Box("scroll bar", new RectF(x, y, DialogOverlay.ScrollBarWidth, messageHeight), ScrollTrack, w, h);
            int total = layout.MessageLines.Count;
            float thumb = Math.Max(12f, messageHeight * layout.VisibleLines / total);
            float top = y + (messageHeight - thumb) * layout.FirstLine / Math.Max(1, layout.MaxFirstLine);
            Box("scroll thumb", new RectF(x, top, DialogOverlay.ScrollBarWidth, thumb), ScrollThumb, w, h);
        }
        for (int i = 0; i < layout.Buttons.Count; i++)
        {
            var b = layout.Buttons[i];
            if (i == focus) Box("focus", new RectF(b.X - 3, b.Y - 3, b.Width + 6, b.Height + 6), FocusRing, w, h);
            Box("button " + i, b, i == hover ? ButtonHover : ButtonFill, w, h);
            var label = layout.Labels[i];
            Text("label " + i, string.Join('\n', label.Lines), new RectF(b.X + DialogOverlay.LabelInset, b.Y + DialogOverlay.LabelInset,
                b.Width - 2 * DialogOverlay.LabelInset, b.Height - 2 * DialogOverlay.LabelInset), label.Size, DialogOverlay.LabelLineSpacing,
                Align9.Middle, LabelInk, w, h);
        }
    }

    /// <summary>An object covering <paramref name="window"/> (window pixels, top-left origin) on the canvas, whose origin is the window's middle, y up.</summary>
    private SceneObject Place(string name, RectF window, int w, int h)
    {
        var o = _runtime.CreateObject(name, _content);
        var rp = o.UsePlacement(new RectPlacement());
        rp.AnchoredPosition = new Vector2(window.X + window.Width / 2f - w / 2f, h / 2f - (window.Y + window.Height / 2f));
        rp.SizeDelta = new Vector2(window.Width, window.Height);
        return o;
    }

    private void Box(string name, RectF window, Rgba32 colour, int w, int h)
    {
        var image = Place(name, window, w, h).Add<SpriteImage>();
        image.Color = colour.ToColorF();
        image.RaycastTarget = false;
    }

    private void Text(string name, string text, RectF window, float size, float lineSpacing, Align9 align, Rgba32 colour, int w, int h)
    {
        var label = Place(name, window, w, h).Add<TextLabel>();
        label.Font = Font;
        label.FontSize = size;
        label.LineSpacing = lineSpacing;
        label.Alignment = align;
        label.Color = colour.ToColorF();
        label.RaycastTarget = false;
        label.Text = text;
    }
}
