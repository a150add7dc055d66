using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop;

/// <summary>
/// The newest open dialog (<see cref="Dialogs.Top"/>) as canvas graphics drawn by the canvas renderer with the
/// host's font (and its fallbacks), so that any text the scripts hand over shows. The graphics live in an engine
/// of their own, apart from the game's scenes and canvases, and are remade when the dialog, the window size, the
/// button under the pointer or the focus change. Main thread only.
/// </summary>
public sealed class DialogView
{
    private static readonly Rgba32 Dim = new(0, 0, 0, 150), PanelFill = new(245, 245, 240, 255), PanelEdge = new(60, 60, 60, 255),
        TitleInk = new(20, 20, 20, 255), MessageInk = new(40, 40, 40, 255), ButtonFill = new(50, 90, 160, 255),
        ButtonHover = new(70, 120, 200, 255), FocusRing = new(250, 190, 60, 255), LabelInk = new(255, 255, 255, 255);

    private readonly Runtime _runtime = new();
    private readonly UiCanvas _canvas;
    private SceneObject? _content;
    private (DialogRequest? Dialog, int W, int H, int Hover, int Focus) _built;
    private DialogRequest? _focusOf;
    private int _focus;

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
        if (!ReferenceEquals(dialog, _focusOf)) { _focusOf = dialog; _focus = Math.Clamp(dialog.DefaultButton, 0, dialog.Buttons.Count - 1); }
        return _focus;
    }

    public DialogOverlay.Layout Arrange(DialogRequest dialog, int windowWidth, int windowHeight) =>
        DialogOverlay.Arrange(dialog, windowWidth, windowHeight, Font.MeasureWidth);

    /// <summary>
    /// One frame's input for the top dialog: the keys (<see cref="DialogOverlay.HandleKeys"/>) and a left click
    /// released over a button. A chosen button closes the dialog. True when a dialog was open.
    /// </summary>
    public bool Handle(InputState keys, Vector2 mouse, bool clicked, int windowWidth, int windowHeight)
    {
        var dialog = Dialogs.Top;
        if (dialog == null) return false;
        int focus = FocusOf(dialog);
        int chosen = DialogOverlay.HandleKeys(dialog, keys, ref focus);
        _focus = focus;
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
        var key = (dialog, windowWidth, windowHeight, DialogOverlay.HitButton(layout, mouse), FocusOf(dialog));
        if (key != _built || _content == null)
        {
            _built = key;
            Build(dialog, layout, windowWidth, windowHeight, key.Item4, key.Item5);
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
        Text("message", string.Join('\n', layout.MessageLines), new RectF(p.X + DialogOverlay.Padding, y, p.Width - 2 * DialogOverlay.Padding,
            layout.MessageLines.Count * DialogOverlay.MessageLineHeight), DialogOverlay.MessageSize,
            DialogOverlay.MessageLineHeight / (float)DialogOverlay.MessageSize, Align9.TopLeft, MessageInk, w, h);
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
