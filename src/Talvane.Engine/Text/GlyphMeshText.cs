using System.Globalization;
using System.Numerics;
using System.Text;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Text;

/// <summary>Where the text of a <see cref="GlyphMeshText"/> last came from.</summary>
public enum TextInputKind
{
    /// <summary>The text string as set in a template or by default.</summary>
    TextBox = 0,
    /// <summary>A format with numbers, written straight into the input characters.</summary>
    Formatted = 1,
    /// <summary>A range of a character array or a string builder.</summary>
    CharArray = 2,
    /// <summary>A string set from code.</summary>
    PlainString = 3,
}

/// <summary>
/// The main mesh of a <see cref="GlyphMeshText"/>: four vertices per drawn glyph, in arrays sized for the text's
/// characters (entries past <see cref="VertexCount"/> are unused). UV0 holds the glyph's atlas coordinate in x and y,
/// UV1 the glyph scale in x and the bold flag in y; their z and w, and a third UV channel, are free for derived
/// components to fill in <see cref="GlyphMeshText.OnMainMeshBuilt"/>.
/// </summary>
public sealed class TextMeshBuffers
{
    public Vector3[] Positions { get; private set; } = [];
    public Rgba32[] Colors { get; private set; } = [];
    public Vector4[] Uv0 { get; private set; } = [];
    public Vector4[] Uv1 { get; private set; } = [];
    /// <summary>The third UV channel, when one was set; entries beyond its length draw as zero.</summary>
    public Vector4[]? Uv2 { get; private set; }
    /// <summary>Vertices in use (four per drawn glyph).</summary>
    public int VertexCount { get; internal set; }

    /// <summary>Hands a third UV channel to the mesh (kept until replaced).</summary>
    public void SetUv2(Vector4[]? uv2) => Uv2 = uv2;

    /// <summary>Resizes the arrays to <paramref name="vertexCapacity"/> entries when they differ; contents are not kept.</summary>
    internal void Resize(int vertexCapacity)
    {
        if (Positions.Length == vertexCapacity) return;
        Positions = new Vector3[vertexCapacity];
        Colors = new Rgba32[vertexCapacity];
        Uv0 = new Vector4[vertexCapacity];
        Uv1 = new Vector4[vertexCapacity];
    }
}

/// <summary>
/// A canvas text drawn as one quad per glyph from a baked <see cref="FontFace"/>, with the input pipeline a styled
/// text component builds on: a text string, an input-character array filled from that string, from a character range
/// or from a format with numbers, and a code-point array processed from the input characters. Derived components can
/// replace the input-parsing step, the setters, the padding computation and the step right after the main mesh is
/// built (to fill free vertex channels).
/// <para>Lines break at '\n'; blanks advance the pen without a quad; the block is aligned in the rectangle by
/// <see cref="Alignment"/>.</para>
/// </summary>
public class GlyphMeshText : MaskableGraphic, ILayoutSource
{
    private FontFace? _font;
    private float _fontSize = 32;
    private Align9 _align = Align9.TopLeft;
    private Material? _fontMaterial;

    /// <summary>The text string (no side effects; see <see cref="Content"/> for the property with them).</summary>
    protected string TextString = string.Empty;
    protected TextInputKind InputKind = TextInputKind.TextBox;
    /// <summary>The input characters hold a newer text than <see cref="TextString"/>.</summary>
    protected bool InputIsNewer;
    protected char[] InputChars = new char[8];
    protected int InputLength;
    protected int[] Codepoints = new int[8];
    protected int CodepointCount;
    /// <summary>Set by the setters when the text's properties changed since the last mesh generation.</summary>
    protected bool PropertiesChanged;
    protected float PaddingValue;
    protected bool MaskingOn;
    protected bool IsSdfShader;

    public TextMeshBuffers MainMesh { get; } = new();

    [TemplateField] public FontFace? Font { get => _font; set { if (ValueSetter.SetRef(ref _font, value)) { SetAllDirty(); } } }
    [TemplateField] public float FontSize { get => _fontSize; set { if (ValueSetter.Set(ref _fontSize, value)) { MarkMeshDirty(); MarkLayoutDirty(); } } }
    [TemplateField] public Align9 Alignment { get => _align; set { if (ValueSetter.Set(ref _align, value)) MarkMeshDirty(); } }
    /// <summary>Adds extra room around the glyphs in the padding computation.</summary>
    [TemplateField] public bool ExtraPadding { get; set; }
    [TemplateField] public bool IsBold { get; set; }

    /// <summary>The shared font material; assigning it recomputes the padding.</summary>
    [TemplateField] public Material? FontMaterial
    {
        get => _fontMaterial;
        set
        {
            if (!ValueSetter.SetRef(ref _fontMaterial, value)) return;
            PaddingValue = ComputePadding();
            SetMaterialDirty();
            MarkMeshDirty();
        }
    }

    public float Padding => PaddingValue;
    public TextInputKind CurrentInputKind => InputKind;
    public FontFace ActiveFont => _font ?? FontFace.Default;
    public override Material DefaultMaterial => _fontMaterial != null && !_fontMaterial.IsDestroyed ? _fontMaterial : base.DefaultMaterial;
    public override Texture? MainTexture => ActiveFont.Atlas;

    /// <summary>The characters the text shows right now, as processed for drawing.</summary>
    public string ProcessedText
    {
        get
        {
            var sb = new StringBuilder(CodepointCount);
            for (int i = 0; i < CodepointCount; i++) sb.Append(char.ConvertFromUtf32(Codepoints[i]));
            return sb.ToString();
        }
    }

    /// <summary>
    /// The text: after a formatted or character-range input, the characters that input holds (so a copy of the
    /// component shows what it shows). Setting a different string stores it as a plain-string input and requests a
    /// rebuild.
    /// </summary>
    [TemplateField] public virtual string Content
    {
        get => InputIsNewer ? new string(InputChars, 0, Math.Min(InputLength, InputChars.Length)) : TextString;
        set
        {
            value ??= string.Empty;
            if (value == TextString && InputKind is TextInputKind.PlainString or TextInputKind.TextBox && !InputIsNewer) return;
            TextString = value;
            InputKind = TextInputKind.PlainString;
            InputIsNewer = false;
            PropertiesChanged = true;
            MarkMeshDirty();
            MarkLayoutDirty();
        }
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        PaddingValue = ComputePadding();
    }

    // ---- input-array operations --------------------------------------------------------------------------

    protected void MarkMeshDirty() => SetVerticesDirty();
    protected void MarkLayoutDirty() => SetLayoutDirty();

    /// <summary>Makes room for <paramref name="n"/> input characters, keeping the ones held.</summary>
    protected void EnsureInputCapacity(int n)
    {
        if (InputChars.Length >= n) return;
        int size = Math.Max(8, InputChars.Length);
        while (size < n) size *= 2;
        Array.Resize(ref InputChars, size);
    }

    /// <summary>The input characters become <paramref name="chars"/>.</summary>
    protected void FillInput(ReadOnlySpan<char> chars)
    {
        EnsureInputCapacity(chars.Length + 1);
        chars.CopyTo(InputChars);
        InputChars[chars.Length] = '\0';
        InputLength = chars.Length;
    }

    /// <summary>The input characters become a range of <paramref name="builder"/>.</summary>
    protected void FillInput(StringBuilder builder, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (start + length > builder.Length) throw new ArgumentOutOfRangeException(nameof(length), "the range runs past the builder's end");
        EnsureInputCapacity(length + 1);
        builder.CopyTo(start, InputChars.AsSpan(0, length), length);
        InputChars[length] = '\0';
        InputLength = length;
    }

    /// <summary>Writes one input character at <paramref name="index"/> and advances it.</summary>
    protected void WriteInputChar(ref int index, char c)
    {
        EnsureInputCapacity(index + 2);
        InputChars[index++] = c;
    }

    /// <summary>
    /// Appends <paramref name="value"/> at <paramref name="index"/>: a minus sign when negative, the integer part with at
    /// least <paramref name="padding"/> digits, then, with <paramref name="decimals"/> above 0, a point and that many
    /// digits, rounded half away from zero.
    /// </summary>
    protected void AppendNumber(double value, ref int index, int padding, int decimals)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            foreach (var c in value.ToString(CultureInfo.InvariantCulture)) WriteInputChar(ref index, c);
            return;
        }
        decimals = Math.Clamp(decimals, 0, 15);
        if (value < 0) { value = -value; if (Math.Round(value, decimals, MidpointRounding.AwayFromZero) != 0) WriteInputChar(ref index, '-'); }
        double scaled = Math.Round(value * Math.Pow(10, decimals), MidpointRounding.AwayFromZero);
        if (scaled >= 9e18)
        {
            foreach (var c in value.ToString("F" + decimals, CultureInfo.InvariantCulture)) WriteInputChar(ref index, c);
            return;
        }
        long whole = (long)scaled;
        long pow = 1;
        for (int i = 0; i < decimals; i++) pow *= 10;
        long intPart = whole / pow, frac = whole % pow;
        Span<char> digits = stackalloc char[20];
        int n = 0;
        do { digits[n++] = (char)('0' + intPart % 10); intPart /= 10; } while (intPart > 0);
        for (int i = n; i < padding; i++) WriteInputChar(ref index, '0');
        while (n > 0) WriteInputChar(ref index, digits[--n]);
        if (decimals == 0) return;
        WriteInputChar(ref index, '.');
        for (long p = pow / 10; p > 0; p /= 10) WriteInputChar(ref index, (char)('0' + frac / p % 10));
    }

    /// <summary>Rebuilds the code points from the input characters (surrogate pairs joined).</summary>
    protected void RebuildCodepoints()
    {
        if (Codepoints.Length < InputLength + 1) Codepoints = new int[Math.Max(8, InputLength + 1)];
        int n = 0;
        for (int i = 0; i < InputLength; i++)
        {
            char c = InputChars[i];
            if (char.IsHighSurrogate(c) && i + 1 < InputLength && char.IsLowSurrogate(InputChars[i + 1]))
            {
                Codepoints[n++] = char.ConvertToUtf32(c, InputChars[++i]);
                continue;
            }
            Codepoints[n++] = c;
        }
        CodepointCount = n;
    }

    /// <summary>Sizes the mesh arrays for <paramref name="count"/> characters (four vertices each).</summary>
    protected void SizeArrays(int count) => MainMesh.Resize(Math.Max(0, count) * 4);

    // ---- overridable operations ----------------------------------------------------------------------------

    /// <summary>Input parsing, run before layout, when measuring preferred sizes and before drawing: a text-box or
    /// plain-string input is read from the text string; then the arrays are sized.</summary>
    protected virtual void ParseInput()
    {
        if (InputKind is TextInputKind.TextBox or TextInputKind.PlainString)
        {
            FillInput(TextString);
            RebuildCodepoints();
        }
        SizeArrays(CodepointCount);
    }

    /// <summary>Sets the text from a string (the same as writing <see cref="Content"/>, but always rebuilds).</summary>
    public virtual void SetContent(string text, bool sync)
    {
        text ??= string.Empty;
        FillInput(text);
        TextString = text;
        InputKind = TextInputKind.PlainString;
        InputIsNewer = false;
        RebuildCodepoints();
        PropertiesChanged = true;
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    public void SetContent(string text) => SetContent(text, true);

    /// <summary>Sets the text from a format with up to eight numbers ("{0}", "{1:0.00}" composite formatting).</summary>
    public virtual void SetContent(string format, float a0, float a1, float a2, float a3, float a4, float a5, float a6, float a7)
    {
        string s;
        try { s = string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, a0, a1, a2, a3, a4, a5, a6, a7); }
        catch (FormatException e) { Log.Error($"Text format '{format}' is not valid: {e.Message}", this); s = format ?? string.Empty; }
        FillInput(s);
        InputKind = TextInputKind.Formatted;
        InputIsNewer = true;
        RebuildCodepoints();
        PropertiesChanged = true;
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    public void SetContent(string format, float a0) => SetContent(format, a0, 0, 0, 0, 0, 0, 0, 0);
    public void SetContent(string format, float a0, float a1) => SetContent(format, a0, a1, 0, 0, 0, 0, 0, 0);
    public void SetContent(string format, float a0, float a1, float a2) => SetContent(format, a0, a1, a2, 0, 0, 0, 0, 0);

    /// <summary>Sets the text from a range of a string builder.</summary>
    public virtual void SetContent(StringBuilder builder, int start, int length)
    {
        FillInput(builder, start, length);
        MarkCharArrayInput();
    }

    public void SetContent(StringBuilder builder) => SetContent(builder, 0, builder?.Length ?? 0);

    /// <summary>Sets the text from a range of a character array.</summary>
    public virtual void SetContent(char[] chars, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(chars);
        FillInput(chars.AsSpan(start, length));
        MarkCharArrayInput();
    }

    public void SetContent(char[] chars) => SetContent(chars, 0, chars?.Length ?? 0);

    private void MarkCharArrayInput()
    {
        InputKind = TextInputKind.CharArray;
        InputIsNewer = true;
        RebuildCodepoints();
        PropertiesChanged = true;
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    /// <summary>The padding for the shared font material (0 without one).</summary>
    protected virtual float ComputePadding() => _fontMaterial == null ? 0f : ComputePadding(_fontMaterial);

    /// <summary>The padding for <paramref name="material"/>; also records whether it masks and is a distance-field shader.</summary>
    protected virtual float ComputePadding(Material material)
    {
        if (material == null) return 0f;
        PaddingValue = SdfPadding.Compute(material, ExtraPadding, IsBold, null);
        MaskingOn = SdfPadding.IsMaskingEnabled(material);
        IsSdfShader = material.HasProperty("_WeightNormal");
        return PaddingValue;
    }

    /// <summary>Called once per mesh generation after the main mesh's glyph geometry is built, before it is handed on.</summary>
    protected virtual void OnMainMeshBuilt() { }

    // ---- mesh generation -----------------------------------------------------------------------------------

    private float Scale => _fontSize / ActiveFont.BakedSize;

    private float LineWidth(int from, int to)
    {
        float w = 0, s = Scale;
        for (int i = from; i < to; i++)
            if (ActiveFont.TryGetGlyph(Codepoints[i], out var g)) w += g.Advance * s;
        return w;
    }

    private int LineCount()
    {
        int lines = 1;
        for (int i = 0; i < CodepointCount; i++) if (Codepoints[i] == '\n') lines++;
        return lines;
    }

    protected override void FillMesh(VertexBuilder b)
    {
        b.Clear();
        ParseInput();
        BuildMainMesh();
        OnMainMeshBuilt();
        PropertiesChanged = false;
        var m = MainMesh;
        var uv2 = m.Uv2;
        for (int i = 0; i < m.VertexCount; i += 4)
        {
            int s = b.VertexCount;
            for (int k = i; k < i + 4; k++)
                b.AddVertex(m.Positions[k], m.Colors[k], m.Uv0[k], m.Uv1[k], uv2 != null && k < uv2.Length ? uv2[k] : Vector4.Zero,
                    Vector4.Zero, CanvasVertex.DefaultNormal, CanvasVertex.DefaultTangent);
            b.AddTriangle(s, s + 1, s + 2);
            b.AddTriangle(s + 2, s + 3, s);
        }
    }

    private FontFace? _builtFont;
    private int _builtAtlasVersion;

    protected internal override bool MeshOutdated => _builtFont != null && _builtFont.AtlasVersion != _builtAtlasVersion;

    private void BuildMainMesh()
    {
        var m = MainMesh;
        m.VertexCount = 0;
        Array.Clear(m.Positions); Array.Clear(m.Colors); Array.Clear(m.Uv0); Array.Clear(m.Uv1);
        var font = ActiveFont;
        font.Prepare(Codepoints.AsSpan(0, CodepointCount));
        _builtFont = font;
        _builtAtlasVersion = font.AtlasVersion;
        if (CodepointCount == 0) return;
        var r = PixelAdjustedRect();
        float s = Scale, lh = _fontSize;
        float top = r.YMax - (r.Height - LineCount() * lh) * _align.FromTop();
        var c = Color.ToRgba32();
        float aw = font.Atlas.Width, ah = font.Atlas.Height;
        int lineStart = 0, line = 0, v = 0;
        while (lineStart <= CodepointCount)
        {
            int lineEnd = lineStart;
            while (lineEnd < CodepointCount && Codepoints[lineEnd] != '\n') lineEnd++;
            float pen = r.XMin + (r.Width - LineWidth(lineStart, lineEnd)) * _align.X();
            float lineTop = top - line * lh;
            for (int i = lineStart; i < lineEnd; i++)
            {
                if (!font.TryGetGlyph(Codepoints[i], out var g)) continue;
                if (g.AtlasRect.Width > 0 && g.AtlasRect.Height > 0 && !IsBlank(Codepoints[i]) && v + 4 <= m.Positions.Length)
                {
                    float x0 = pen + g.OffsetX * s, y1 = lineTop - g.OffsetFromTop * s;
                    float x1 = x0 + g.AtlasRect.Width * s, y0 = y1 - g.AtlasRect.Height * s;
                    float u0 = g.AtlasRect.XMin / aw, v0 = g.AtlasRect.YMin / ah, u1 = g.AtlasRect.XMax / aw, v1 = g.AtlasRect.YMax / ah;
                    var uv1 = new Vector4(s, IsBold ? 1 : 0, 0, 0);
                    Put(m, v++, new Vector3(x0, y0, 0), new Vector4(u0, v0, 0, 0), uv1, c);
                    Put(m, v++, new Vector3(x0, y1, 0), new Vector4(u0, v1, 0, 0), uv1, c);
                    Put(m, v++, new Vector3(x1, y1, 0), new Vector4(u1, v1, 0, 0), uv1, c);
                    Put(m, v++, new Vector3(x1, y0, 0), new Vector4(u1, v0, 0, 0), uv1, c);
                }
                pen += g.Advance * s;
            }
            lineStart = lineEnd + 1;
            line++;
        }
        m.VertexCount = v;
    }

    private static bool IsBlank(int codepoint) => codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint);

    private static void Put(TextMeshBuffers m, int i, Vector3 p, Vector4 uv0, Vector4 uv1, Rgba32 c)
    {
        m.Positions[i] = p; m.Uv0[i] = uv0; m.Uv1[i] = uv1; m.Colors[i] = c;
    }

    // ---- layout --------------------------------------------------------------------------------------------

    public void ComputeLayoutHorizontal() { }
    public void ComputeLayoutVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;

    public float PreferredWidth
    {
        get
        {
            ParseInput();
            float best = 0;
            int start = 0;
            for (int i = 0; i <= CodepointCount; i++)
                if (i == CodepointCount || Codepoints[i] == '\n') { best = Math.Max(best, LineWidth(start, i)); start = i + 1; }
            return best;
        }
    }

    public float PreferredHeight
    {
        get
        {
            ParseInput();
            return CodepointCount == 0 ? 0 : LineCount() * _fontSize;
        }
    }

    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
