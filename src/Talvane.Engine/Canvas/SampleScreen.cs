/*
 * Builds a demonstration screen entirely in code, with no asset files for its pictures. Build
 * creates the canvas and a pointer router, then hangs two areas under the canvas: a panel of
 * sample widgets on the left and a scroll list on the right. Box creates each rectangle below the
 * canvas, and Build then adds the components to it. The three texture methods fill a pixel array,
 * copy it into a new Texture2D and call Apply before returning it. The class keeps no state of its
 * own; what changes later lives in the components and in the two event handlers attached in Build.
 */
using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>
/// A small screen built from the canvas components, for trying the canvas in the window: images (plain, sliced,
/// masked), a label, a slider, a toggle, a button and a scroll list. Pictures are made in code.
/// </summary>
public static class SampleScreen
{
    /// <summary>Builds the screen under a new overlay canvas (with a pointer router) and returns the canvas.</summary>
    public static UiCanvas Build(Runtime rt)
    {
        var canvasObject = rt.CreateObject("SampleCanvas");
        var canvas = canvasObject.Add<UiCanvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        rt.CreateObject("PointerRouter").Add<PointerRouter>();

        var panelTex = PanelTexture(64, 16, new Rgba32(40, 48, 72, 255), new Rgba32(230, 190, 90, 255));
        // The slice margins of 16 equal the border given to PanelTexture, so each rounded corner
        // lies wholly within a corner piece and stays out of the stretched parts. Change both
        // numbers together, and keep the 64 x 64 rectangle equal to the texture size. Most boxes
        // share this one sprite and differ only in Color.
        var panelSprite = Sprite.Create(panelTex, new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(16, 16, 16, 16), name: "panel");
        var gradient = GradientTexture(128, 128);

        var panel = Box(rt, canvasObject, "Panel", new Vector2(-420, 0), new Vector2(760, 900));
        var panelImage = panel.Add<SpriteImage>();
        panelImage.Sprite = panelSprite; panelImage.Kind = ImageKind.Sliced;

        var title = Box(rt, panel, "Title", new Vector2(0, 380), new Vector2(680, 80)).Add<TextLabel>();
        title.Text = "Talvane canvas"; title.FontSize = 56; title.Alignment = Align9.Middle;

        var picture = Box(rt, panel, "Picture", new Vector2(-170, 180), new Vector2(300, 260)).Add<TextureImage>();
        picture.Texture = gradient;

        var maskBox = Box(rt, panel, "Mask", new Vector2(180, 180), new Vector2(260, 260));
        var maskImage = maskBox.Add<SpriteImage>();
        maskImage.Sprite = Sprite.Create(CircleTexture(64), new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        maskBox.Add<StencilMask>().ShowMaskGraphic = false;
        var masked = Box(rt, maskBox, "Masked", Vector2.Zero, new Vector2(300, 300)).Add<TextureImage>();
        // Shows the middle half of the gradient on each axis, from 0.25 to 0.75. The picture is
        // 300 units wide inside a 260 unit mask, so it reaches 20 units past the circle's box on
        // every side and leaves no gap at the rim.
        masked.Texture = gradient; masked.UvRect = new RectF(0.25f, 0.25f, 0.5f, 0.5f);

        // Slider with a value label.
        var track = Box(rt, panel, "Slider", new Vector2(0, -20), new Vector2(600, 24));
        var trackImage = track.Add<SpriteImage>();
        trackImage.Sprite = panelSprite; trackImage.Kind = ImageKind.Sliced; trackImage.Color = new ColorF(0.5f, 0.5f, 0.6f, 1);
        var fill = Box(rt, track, "Fill", Vector2.Zero, Vector2.Zero);
        var fillImage = fill.Add<SpriteImage>();
        fillImage.Sprite = panelSprite; fillImage.Kind = ImageKind.Sliced; fillImage.Color = new ColorF(0.95f, 0.7f, 0.2f, 1);
        // Leaves the fill out of pointer hits, so the press lands on the track, which carries the
        // Slider.
        fillImage.RaycastTarget = false;
        var slider = track.Add<Slider>();
        // The cast holds because Box gives every object a RectPlacement. The fill starts with zero
        // size, as the slider is what sets its extent.
        slider.FillRect = (RectPlacement)fill.Placement;
        // MaxValue comes before Value so that 40 is already within the range when it is assigned.
        slider.MaxValue = 100; slider.WholeNumbers = true; slider.Value = 40;
        var valueLabel = Box(rt, panel, "SliderValue", new Vector2(0, 30), new Vector2(600, 50)).Add<TextLabel>();
        valueLabel.FontSize = 36; valueLabel.Alignment = Align9.Middle;
        // The handler below is attached after Value was set, so it does not see that first change.
        // This text has to be kept in step with the starting value by hand.
        valueLabel.Text = "Bet: 40";
        slider.ValueChanged += v => valueLabel.Text = "Bet: " + v;

        // Toggle and button.
        var toggleBox = Box(rt, panel, "Toggle", new Vector2(-250, -150), new Vector2(60, 60));
        var toggleImage = toggleBox.Add<SpriteImage>();
        toggleImage.Sprite = panelSprite; toggleImage.Kind = ImageKind.Sliced;
        var check = Box(rt, toggleBox, "Check", Vector2.Zero, new Vector2(30, 30)).Add<TextureImage>();
        check.Color = new ColorF(0.3f, 0.9f, 0.4f, 1);
        var toggle = toggleBox.Add<Toggle>();
        toggle.Checkmark = check;
        toggle.IsOn = true;
        var toggleLabel = Box(rt, panel, "ToggleLabel", new Vector2(-60, -150), new Vector2(300, 60)).Add<TextLabel>();
        toggleLabel.Text = "Auto spin"; toggleLabel.FontSize = 36; toggleLabel.Alignment = Align9.MiddleLeft;

        var buttonBox = Box(rt, panel, "Button", new Vector2(0, -320), new Vector2(320, 100));
        var buttonImage = buttonBox.Add<SpriteImage>();
        buttonImage.Sprite = panelSprite; buttonImage.Kind = ImageKind.Sliced; buttonImage.Color = new ColorF(0.3f, 0.6f, 1f, 1);
        var button = buttonBox.Add<Button>();
        var buttonLabel = Box(rt, buttonBox, "Label", Vector2.Zero, new Vector2(300, 90)).Add<TextLabel>();
        buttonLabel.Text = "SPIN"; buttonLabel.FontSize = 48; buttonLabel.Alignment = Align9.Middle; buttonLabel.RaycastTarget = false;
        // The click handler captures this local, so the count lives on after Build returns. The
        // increment comes first, so the first click shows "SPIN x1".
        int spins = 0;
        button.Clicked += () => buttonLabel.Text = "SPIN x" + ++spins;

        // Scroll list.
        var viewport = Box(rt, canvasObject, "ScrollList", new Vector2(480, 0), new Vector2(600, 900));
        var viewportImage = viewport.Add<SpriteImage>();
        viewportImage.Sprite = panelSprite; viewportImage.Kind = ImageKind.Sliced; viewportImage.Color = new ColorF(0.7f, 0.7f, 0.8f, 1);
        viewport.Add<RectClip>().Padding = new Vector4(12, 12, 12, 12);
        var content = Box(rt, viewport, "Content", Vector2.Zero, Vector2.Zero);
        var contentRect = (RectPlacement)content.Placement;
        // Anchored across the viewport's top edge with the pivot at the top, so the content takes
        // the viewport's width and grows downward from the top as its height increases.
        contentRect.AnchorMin = new Vector2(0, 1); contentRect.AnchorMax = new Vector2(1, 1); contentRect.Pivot = new Vector2(0.5f, 1);
        var list = content.Add<VerticalStack>();
        list.Padding = new Padding(20, 20, 20, 20); list.Spacing = 12; list.ExpandChildHeight = false;
        // The height comes from the stacked rows: 30 rows of 90, 29 gaps of 12 and 40 of padding
        // make 3088 units, against a view of 900, which leaves 2188 to scroll.
        content.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 1; i <= 30; i++)
        {
            var row = Box(rt, content, "Row" + i, Vector2.Zero, new Vector2(0, 0));
            var rowImage = row.Add<SpriteImage>();
            rowImage.Sprite = panelSprite; rowImage.Kind = ImageKind.Sliced;
            rowImage.Color = i % 2 == 0 ? ColorF.White : new ColorF(0.85f, 0.9f, 1f, 1);
            row.Add<LayoutHints>().PreferredHeight = 90;
            var text = Box(rt, row, "Text", Vector2.Zero, new Vector2(500, 80)).Add<TextLabel>();
            text.Text = $"Machine {i}"; text.FontSize = 40; text.Alignment = Align9.MiddleLeft; text.RaycastTarget = false;
        }
        // No viewport is assigned, so ScrollView uses the rectangle of the object it sits on.
        // Horizontal is off, which keeps the content's X where it is.
        var scroll = viewport.Add<ScrollView>();
        scroll.Content = contentRect; scroll.Horizontal = false;
        return canvas;
    }

    /// <summary>
    /// Position and size are in the parent's units. Callers pass zero size where a slider or layout
    /// component, or the anchors, decide the extent.
    /// </summary>
    private static SceneObject Box(Runtime rt, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = rt.CreateObject(name, parent);
        var rp = o.UsePlacement(new RectPlacement());
        rp.AnchoredPosition = at; rp.SizeDelta = size;
        return o;
    }

    /// <summary>A square with a coloured frame <paramref name="border"/> pixels wide and rounded corners.</summary>
    public static Texture2D PanelTexture(int size, int border, Rgba32 fill, Rgba32 frame)
    {
        var px = new Rgba32[size * size];
        float r = border;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre into the corner band, zero between the bands.
                // With both dx and dy above zero, d is the distance from the corner circle's
                // centre; along a straight side it is just the one distance.
                float dx = MathF.Max(0, MathF.Max(r - x - 0.5f, x + 0.5f - (size - r)));
                float dy = MathF.Max(0, MathF.Max(r - y - 0.5f, y + 0.5f - (size - r)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Fades over the last pixel of the radius. With a border of 16, the outermost
                // pixel halfway along a side has d = 15.5 and alpha 127, the next one in is fully
                // opaque, and the corner pixel (d about 21.9) is clear.
                byte a = (byte)Math.Clamp((r - d) * 255f, 0, 255);
                // The visible frame is a third of border: 5 pixels along the sides for 16. The
                // last test carries it round the corners.
                bool edge = x < border / 3 || y < border / 3 || x >= size - border / 3 || y >= size - border / 3 || d > r - border / 3f;
                var c = edge ? frame : fill;
                px[y * size + x] = new Rgba32(c.R, c.G, c.B, (byte)(c.A * a / 255));
            }
        var t = new Texture2D(size, size) { Name = "sample panel" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Red rises from left to right while blue falls, and green rises with the row. Both sizes must
    /// be at least 2, because the steps divide by size minus one so that the last pixel reaches
    /// 255.
    /// </summary>
    public static Texture2D GradientTexture(int w, int h)
    {
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Rgba32((byte)(255 * x / (w - 1)), (byte)(255 * y / (h - 1)), (byte)(255 - 255 * x / (w - 1)), 255);
        var t = new Texture2D(w, h) { Name = "sample gradient" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    public static Texture2D CircleTexture(int size)
    {
        var px = new Rgba32[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                // White everywhere, with the shape in alpha alone. Alpha drops from 255 to 0 over
                // the last pixel before the radius, and clamping makes everything beyond it clear.
                px[y * size + x] = new Rgba32(255, 255, 255, (byte)Math.Clamp((c - d) * 255f, 0, 255));
            }
        var t = new Texture2D(size, size) { Name = "sample circle" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
