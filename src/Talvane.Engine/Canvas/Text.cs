using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Talvane.Engine.Canvas;

/// <summary>One baked glyph: its place in the atlas (pixels, origin bottom left) and its metrics at the baked size.</summary>
public readonly record struct FontGlyph(int Codepoint, RectF AtlasRect, float OffsetX, float OffsetFromTop, float Advance);

/// <summary>
/// A TrueType font baked once into a glyph atlas at <see cref="BakedSize"/> pixels (white, coverage in alpha).
/// Rasterising runs on the CPU and needs no window. Characters the font lacks draw as '?'.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private static FontFace? s_default;

    /// <summary>Latin-1 plus common punctuation and currency signs.</summary>
    public static readonly int[] DefaultCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2713 }).ToArray();

    private FontFace(string name, int bakedSize, Texture2D atlas)
    {
        Name = name; BakedSize = bakedSize; Atlas = atlas;
    }

    public string Name { get; }
    public int BakedSize { get; }
    /// <summary>The glyph atlas the renderer samples.</summary>
    public Texture2D Atlas { get; }
    public IReadOnlyDictionary<int, FontGlyph> Glyphs => _glyphs;

    public bool TryGetGlyph(int codepoint, out FontGlyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        return _glyphs.TryGetValue('?', out glyph);
    }

    /// <summary>The font under content/fonts (found from the application folder upward), else the system's DejaVu Sans.</summary>
    public static FontFace Default
    {
        get
        {
            if (s_default != null) return s_default;
            foreach (var path in DefaultPaths())
                if (File.Exists(path)) return s_default = Load(path, 48);
            throw new FileNotFoundException("no default font found (content/fonts/DejaVuSans.ttf)");
        }
    }

    private static IEnumerable<string> DefaultPaths()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            yield return Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans.ttf");
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }

    public static FontFace Load(string path, int bakedSize, IReadOnlyList<int>? codepoints = null)
        => FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), bakedSize, codepoints);

    public static unsafe FontFace FromBytes(byte[] ttf, string name, int bakedSize, IReadOnlyList<int>? codepoints = null)
    {
        if (ttf.Length == 0) throw new ArgumentException("empty font data", nameof(ttf));
        if (bakedSize < 4 || bakedSize > 256) throw new ArgumentOutOfRangeException(nameof(bakedSize));
        var cps = (codepoints ?? DefaultCodepoints).ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, ttf.Length, bakedSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"font '{name}' could not be read");
        Rectangle* recs = null;
        try
        {
            var img = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, bakedSize, 2, 0);
            try
            {
                int bpp = img.Format switch
                {
                    PixelFormat.UncompressedGrayscale => 1,
                    PixelFormat.UncompressedGrayAlpha => 2,
                    PixelFormat.UncompressedR8G8B8A8 => 4,
                    _ => throw new InvalidDataException($"unexpected glyph atlas format {img.Format}"),
                };
                int w = img.Width, h = img.Height;
                var atlas = new Texture2D(w, h, TextureFormat.RGBA32, readable: true) { Name = name + " glyphs", Filter = TextureFilter.Bilinear };
                var src = (byte*)img.Data;
                var pixels = new Rgba32[w * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        byte* p = src + ((y * w) + x) * bpp;
                        byte a = bpp switch { 1 => p[0], 2 => p[1], _ => p[3] };
                        // Texture rows run bottom-up, the rasteriser's top-down.
                        pixels[(h - 1 - y) * w + x] = new Rgba32(255, 255, 255, a);
                    }
                atlas.SetPixels32(pixels);
                atlas.Apply();
                var face = new FontFace(name, bakedSize, atlas);
                for (int i = 0; i < cps.Length; i++)
                {
                    var g = glyphs[i];
                    var r = recs[i];
                    var rect = new RectF(r.X, h - r.Y - r.Height, r.Width, r.Height);
                    face._glyphs[g.Value] = new FontGlyph(g.Value, rect, g.OffsetX, g.OffsetY, g.AdvanceX);
                }
                return face;
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (recs != null) Raylib.MemFree(recs);
        }
    }
}

/// <summary>
/// A text label: glyph quads from a baked font, sized <see cref="FontSize"/> canvas units per line, aligned in the
/// rectangle, optionally wrapped at spaces to the rectangle's width. Explicit line breaks ('\n') always break.
/// Its preferred layout size is the unwrapped text's size.
/// </summary>
public class TextLabel : MaskableGraphic, ILayoutSource
{
    private string _text = string.Empty;
    private FontFace? _font;
    private float _fontSize = 32;
    private Align9 _align = Align9.TopLeft;
    private bool _wrap;
    private float _lineSpacing = 1f;
    private bool _quadPerCharacter;

    [TemplateField] public string Text { get => _text; set { if (ValueSetter.Set(ref _text, value ?? string.Empty)) { SetVerticesDirty(); SetLayoutDirty(); } } }
    /// <summary>The font; null uses <see cref="FontFace.Default"/>.</summary>
    [TemplateField] public FontFace? Font { get => _font; set { if (ValueSetter.SetRef(ref _font, value)) { SetAllDirty(); } } }
    [TemplateField] public float FontSize { get => _fontSize; set { if (ValueSetter.Set(ref _fontSize, value)) { SetVerticesDirty(); SetLayoutDirty(); } } }
    [TemplateField] public Align9 Alignment { get => _align; set { if (ValueSetter.Set(ref _align, value)) SetVerticesDirty(); } }
    [TemplateField] public bool Wrap { get => _wrap; set { if (ValueSetter.Set(ref _wrap, value)) { SetVerticesDirty(); SetLayoutDirty(); } } }
    [TemplateField] public float LineSpacing { get => _lineSpacing; set { if (ValueSetter.Set(ref _lineSpacing, value)) { SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>
    /// One quad per UTF-16 character of <see cref="Text"/>, in string order, for effects that rewrite glyphs by
    /// character index. Each quad's corners run top-left, top-right, bottom-right, bottom-left (so a glyph's first two
    /// vertices span it left to right). Characters without ink get an invisible quad: a space spans its advance with
    /// no height, line breaks, the characters a wrap consumes and the second half of a surrogate pair have no width.
    /// </summary>
    [TemplateField] public bool QuadPerCharacter { get => _quadPerCharacter; set { if (ValueSetter.Set(ref _quadPerCharacter, value)) SetVerticesDirty(); } }

    public FontFace ActiveFont => _font ?? FontFace.Default;

    public override Texture? MainTexture => ActiveFont.Atlas;

    private float Scale => _fontSize / ActiveFont.BakedSize;
    private float LineHeight => _fontSize * _lineSpacing;

    /// <summary>Width of a run of text in canvas units.</summary>
    public float MeasureWidth(string line)
    {
        float w = 0, s = Scale;
        foreach (var rune in line.EnumerateRunes())
            if (ActiveFont.TryGetGlyph(rune.Value, out var g)) w += g.Advance * s;
        return w;
    }

    /// <summary>The text broken into lines (at '\n', and at spaces past <paramref name="maxWidth"/> when wrapping).</summary>
    public List<string> BreakLines(float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!_wrap || maxWidth <= 0) { lines.Add(para); continue; }
            var cur = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                string trial = cur.Length == 0 ? word : cur + " " + word;
                if (cur.Length > 0 && MeasureWidth(trial) > maxWidth)
                {
                    lines.Add(cur.ToString());
                    cur.Clear().Append(word);
                }
                else { cur.Clear().Append(trial); }
            }
            lines.Add(cur.ToString());
        }
        return lines;
    }

    protected override void FillMesh(VertexBuilder b)
    {
        b.Clear();
        if (_text.Length == 0) return;
        if (_quadPerCharacter) { FillPerCharacter(b); return; }
        var font = ActiveFont;
        var r = PixelAdjustedRect();
        var lines = BreakLines(r.Width);
        float s = Scale, lh = LineHeight;
        float block = lines.Count * lh;
        float top = r.YMax - (r.Height - block) * _align.FromTop();
        var c = Color.ToRgba32();
        float aw = font.Atlas.Width, ah = font.Atlas.Height;
        for (int li = 0; li < lines.Count; li++)
        {
            string line = lines[li];
            float pen = r.XMin + (r.Width - MeasureWidth(line)) * _align.X();
            float lineTop = top - li * lh + (lh - _fontSize) * -0.5f;
            foreach (var rune in line.EnumerateRunes())
            {
                if (!font.TryGetGlyph(rune.Value, out var g)) continue;
                if (g.AtlasRect.Width > 0 && g.AtlasRect.Height > 0)
                {
                    float x0 = pen + g.OffsetX * s, y1 = lineTop - g.OffsetFromTop * s;
                    float x1 = x0 + g.AtlasRect.Width * s, y0 = y1 - g.AtlasRect.Height * s;
                    var uvMin = new Vector2(g.AtlasRect.XMin / aw, g.AtlasRect.YMin / ah);
                    var uvMax = new Vector2(g.AtlasRect.XMax / aw, g.AtlasRect.YMax / ah);
                    int i = b.VertexCount;
                    b.AddVertex(new Vector3(x0, y0, 0), c, uvMin);
                    b.AddVertex(new Vector3(x0, y1, 0), c, new Vector2(uvMin.X, uvMax.Y));
                    b.AddVertex(new Vector3(x1, y1, 0), c, uvMax);
                    b.AddVertex(new Vector3(x1, y0, 0), c, new Vector2(uvMax.X, uvMin.Y));
                    b.AddTriangle(i, i + 1, i + 2);
                    b.AddTriangle(i + 2, i + 3, i);
                }
                pen += g.Advance * s;
            }
        }
    }

    private void FillPerCharacter(VertexBuilder b)
    {
        var font = ActiveFont;
        var r = PixelAdjustedRect();
        var lines = BreakLines(r.Width);
        float s = Scale, lh = LineHeight;
        float block = lines.Count * lh;
        float top = r.YMax - (r.Height - block) * _align.FromTop();
        var c = Color.ToRgba32();
        float aw = font.Atlas.Width, ah = font.Atlas.Height;
        int p = 0;
        float pen = r.XMin, lineTop = top;

        void Quad(float x0, float x1, float y0, float y1, Vector2 uvMin, Vector2 uvMax)
        {
            int i = b.VertexCount;
            b.AddVertex(new Vector3(x0, y1, 0), c, new Vector2(uvMin.X, uvMax.Y));
            b.AddVertex(new Vector3(x1, y1, 0), c, uvMax);
            b.AddVertex(new Vector3(x1, y0, 0), c, new Vector2(uvMax.X, uvMin.Y));
            b.AddVertex(new Vector3(x0, y0, 0), c, uvMin);
            b.AddTriangle(i, i + 1, i + 2);
            b.AddTriangle(i + 2, i + 3, i);
        }
        void Empty(float x0, float x1) { float y = lineTop - _fontSize; Quad(x0, x1, y, y, Vector2.Zero, Vector2.Zero); }

        for (int li = 0; li < lines.Count; li++)
        {
            string line = lines[li];
            pen = r.XMin + (r.Width - MeasureWidth(line)) * _align.X();
            lineTop = top - li * lh + (lh - _fontSize) * -0.5f;
            for (int j = 0; j < line.Length; j++)
            {
                // Characters the line breaking dropped (consumed spaces, carriage returns) get empty quads.
                while (p < _text.Length && _text[p] != line[j]) { Empty(pen, pen); p++; }
                bool pair = char.IsHighSurrogate(line[j]) && j + 1 < line.Length && char.IsLowSurrogate(line[j + 1]);
                int cp = pair ? char.ConvertToUtf32(line[j], line[j + 1]) : line[j];
                if (font.TryGetGlyph(cp, out var g))
                {
                    if (g.AtlasRect.Width > 0 && g.AtlasRect.Height > 0)
                    {
                        float x0 = pen + g.OffsetX * s, y1 = lineTop - g.OffsetFromTop * s;
                        float x1 = x0 + g.AtlasRect.Width * s, y0 = y1 - g.AtlasRect.Height * s;
                        Quad(x0, x1, y0, y1, new Vector2(g.AtlasRect.XMin / aw, g.AtlasRect.YMin / ah), new Vector2(g.AtlasRect.XMax / aw, g.AtlasRect.YMax / ah));
                    }
                    else Empty(pen, pen + g.Advance * s);
                    pen += g.Advance * s;
                }
                else Empty(pen, pen);
                p++;
                if (pair) { j++; Empty(pen, pen); p++; }
            }
        }
        while (p < _text.Length) { Empty(pen, pen); p++; }
    }

    public void ComputeLayoutHorizontal() { }
    public void ComputeLayoutVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => _text.Replace("\r\n", "\n").Split('\n').Select(MeasureWidth).DefaultIfEmpty(0).Max();
    public float PreferredHeight => BreakLines(_wrap ? RectPlacement.Size.X : 0).Count * LineHeight;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
