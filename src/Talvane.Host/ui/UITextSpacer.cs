using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.UI;

/// <summary>
/// Letter spacing for a canvas text: each mesh rebuild places the glyph quads one after another on a single run with
/// <see cref="TextSpacing"/> between neighbours, aligned left, centred or right in the text's rect width. It asks its
/// text for one quad per character (glyph g is character g; a quad's first two vertices span it left to right).
/// </summary>
public class UITextSpacer : Component, IMeshEffect
{
    public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
    public enum TextAlignment { Left = 0, Center = 1, Right = 2 }

    private const int CountQuadVertices = 6;

    [TemplateField] private float textSpacing;
    [TemplateField] private HorizontalWrapMode horizontalWrapMode = HorizontalWrapMode.Overflow;

    private Graphic? refGraphic;
    private TextLabel? refText;
    private List<CanvasVertex> uiVertices = new();
    private char[] textArray = new char[100];

    public float TextSpacing
    {
        get => textSpacing;
        set
        {
            if (textSpacing == value) return;
            textSpacing = value;
            graphic?.SetVerticesDirty();
        }
    }

    public HorizontalWrapMode horizontalOverflow { get => horizontalWrapMode; set => horizontalWrapMode = value; }

    public Graphic? graphic => refGraphic != null && !refGraphic.IsDestroyed ? refGraphic : refGraphic = Owner?.Get<Graphic>();

    public TextLabel? text => refText != null && !refText.IsDestroyed ? refText : refText = Owner?.Get<TextLabel>();

    /// <summary>The reused character buffer (its length shows when a long string replaced it).</summary>
    public int TextBufferLength => textArray.Length;

    protected override void OnCreated()
    {
        uiVertices = new List<CanvasVertex>();
        textArray = new char[100];
        if (text is { } t) t.QuadPerCharacter = true;
    }

    protected override void OnEnabled()
    {
        if (text is { } t) t.QuadPerCharacter = true;
        graphic?.SetVerticesDirty();
    }

    protected override void OnDisabled()
    {
        var g = graphic;
        if (g != null && !g.IsDestroyed) g.SetVerticesDirty();
    }

    /// <summary>Authoring hook: a changed value lays the text out again.</summary>
    public void OnValidate() => graphic?.SetVerticesDirty();

    public void RewriteMesh(VertexBuilder builder)
    {
        builder.GetTriangleStream(uiVertices);
        ModifyTextSpacing(uiVertices);
        builder.Clear();
        builder.SetTriangleStream(uiVertices);
    }

    public void ModifyTextSpacing(List<CanvasVertex> list)
    {
        var t = text;
        if (t == null) return;
        TextAlignment column;
        switch (t.Alignment)
        {
            case Align9.TopLeft: case Align9.MiddleLeft: case Align9.BottomLeft: column = TextAlignment.Left; break;
            case Align9.TopCenter: case Align9.Middle: case Align9.BottomCenter: column = TextAlignment.Center; break;
            case Align9.TopRight: case Align9.MiddleRight: case Align9.BottomRight: column = TextAlignment.Right; break;
            default: return;
        }
        ModifyTextSpacingAlign(list, column);
    }

    public void ModifyTextSpacingAlign(List<CanvasVertex> list, TextAlignment alignment)
    {
        int n = list.Count;
        if (n < 1) return;
        var t = text;
        if (t == null) return;
        var rp = t.RectPlacement;
        // The size difference against the anchors plus the anchored span: the rect width.
        float lineWidth = rp.Size.X;
        int length = (t.Text ?? string.Empty).ToCharArrayNoGC(ref textArray);
        int start = 0;
        float width = CalcLineTextWidth(list, textSpacing, lineWidth, textArray, length, ref start, out _);
        // The origin formulas take the pivot at the rect's centre; other pivots shift the rect.
        float x0 = CalcTextOriginX(width, lineWidth, alignment) + (0.5f - rp.Pivot.X) * lineWidth;

        for (int g = 0; CountQuadVertices * g < n; g++)
        {
            int k = CountQuadVertices * g;
            float shift = g == 0
                ? x0 - list[0].Position.X
                : list[k - 5].Position.X + textSpacing - list[k].Position.X;
            for (int v = k; v < k + CountQuadVertices && v < n; v++)
            {
                var vx = list[v];
                vx.Position.X += shift;
                list[v] = vx;
            }
        }
    }

    /// <summary>
    /// Width of the line starting at character <paramref name="start"/>: glyph quad widths plus the gap in front of
    /// every glyph of positive width but the first, stopping at a line break (and, in <see cref="HorizontalWrapMode.Wrap"/>,
    /// before the rect width is passed). <paramref name="start"/> moves to where it stopped.
    /// </summary>
    public float CalcLineTextWidth(List<CanvasVertex> list, float gap, float lineWidth, char[] characters, int length, ref int start, out bool stoppedAtWidth)
    {
        stoppedAtWidth = false;
        int n = list.Count;
        int i = start, k = CountQuadVertices * start;
        float width = 0;
        if (k < n && i <= length - 1)
        {
            while (characters[i] != '\n')
            {
                float q = list[k + 1].Position.X - list[k].Position.X;
                float candidate = width + q + (q > 0 && i > start ? gap : 0);
                if (horizontalWrapMode == HorizontalWrapMode.Wrap && candidate > lineWidth) { stoppedAtWidth = true; break; }
                width = candidate;
                k += CountQuadVertices;
                i++;
                if (k >= n || i > length - 1) break;
            }
        }
        start = i;
        return width;
    }

    public static float CalcTextOriginX(float textWidth, float meshRange, TextAlignment alignment) => alignment switch
    {
        TextAlignment.Center => -textWidth / 2f,
        TextAlignment.Left => -meshRange / 2f,
        TextAlignment.Right => meshRange / 2f - textWidth,
        _ => 0f,
    };
}
