using System.Numerics;
using System.Text;

namespace Talvane.Engine.Canvas;

/// <summary>One glyph in the atlas: its place (pixels, origin bottom left) and its metrics at the baked size.</summary>
public readonly record struct FontGlyph(int Codepoint, RectF AtlasRect, float OffsetX, float OffsetFromTop, float Advance);

/// <summary>
/// A font drawn from a glyph atlas at <see cref="BakedSize"/> pixels per line (white, coverage in alpha). Glyphs are
/// rasterised through <see cref="GlyphRasterizer.Current"/> and added to the atlas the first time they are asked
/// for: from the main font, else from the fallback fonts in order; a character none of them has draws as '?'.
/// The atlas grows when it fills (every glyph's place changes then, and <see cref="AtlasVersion"/> moves on), up to
/// <see cref="MaxAtlasSize"/> pixels square. Main thread only.
/// </summary>
public sealed class FontFace
{
    public const int AtlasWidth = 1024, MaxAtlasSize = 4096;
    private const int Pad = 2, FirstAtlasHeight = 256;

    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly Dictionary<int, (int X, int Y)> _placed = new(); // top-left corner, rows counted from the top
    private readonly HashSet<int> _missing = new();
    private readonly List<Lazy<IGlyphFont?>> _fonts = new();
    private readonly float _ascent;
    private readonly float _em;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _fullLogged;
    private static FontFace? s_default;

    /// <summary>Latin-1 plus common punctuation and currency signs: what a font puts in its atlas up front.</summary>
    public static readonly int[] DefaultCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2713 }).ToArray();

    private FontFace(string name, int bakedSize, IGlyphFont main, IEnumerable<Func<IGlyphFont?>> fallbacks)
    {
        Name = name; BakedSize = bakedSize;
        var unit = main.Metrics(1f);
        if (!(unit.Height > 0)) throw new InvalidDataException($"font '{name}' has no line height");
        // The baked size is the line's height (ascent to descent); the em follows from it, the same for every font.
        _em = bakedSize / unit.Height;
        _ascent = main.Metrics(_em).Ascent;
        _fonts.Add(new Lazy<IGlyphFont?>(main));
        foreach (var f in fallbacks) _fonts.Add(new Lazy<IGlyphFont?>(f));
        Atlas = new Texture2D(AtlasWidth, FirstAtlasHeight, TextureFormat.RGBA32, readable: true) { Name = name + " glyphs", Filter = TextureFilter.Bilinear };
        ClearAtlas(Atlas);
    }

    public string Name { get; }
    public int BakedSize { get; }
    /// <summary>The glyph atlas the renderer samples.</summary>
    public Texture2D Atlas { get; }
    /// <summary>Moves on whenever glyphs already handed out changed their place in the atlas (it grew).</summary>
    public int AtlasVersion { get; private set; }
    /// <summary>How many times any font's atlas grew (the rebuild pass looks for texts to rebuild when it moves).</summary>
    public static int AtlasGrowths { get; private set; }
    /// <summary>The glyphs in the atlas so far.</summary>
    public IReadOnlyDictionary<int, FontGlyph> Glyphs => _glyphs;

    /// <summary>The glyph of <paramref name="codepoint"/>, added to the atlas when new; '?' for a character no font has.</summary>
    public bool TryGetGlyph(int codepoint, out FontGlyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (!_missing.Contains(codepoint) && Add(codepoint)) { glyph = _glyphs[codepoint]; return true; }
        _missing.Add(codepoint);
        return codepoint != '?' && TryGetGlyph('?', out glyph);
    }

    /// <summary>True when a font of this face has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint) => TryGetGlyph(codepoint, out var g) && g.Codepoint == codepoint;

    /// <summary>The pen advance of <paramref name="text"/> drawn <paramref name="size"/> units per line (new glyphs are added).</summary>
    public float MeasureWidth(string text, float size) => MeasureWidth(text.AsSpan(), size);

    /// <inheritdoc cref="MeasureWidth(string, float)"/>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
            if (TryGetGlyph(rune.Value, out var g)) w += g.Advance;
        return w * size / BakedSize;
    }

    /// <summary>Adds the glyphs of <paramref name="text"/> now, so that atlas places read afterwards stay put.</summary>
    public void Prepare(string text) => Prepare(text.AsSpan());

    /// <inheritdoc cref="Prepare(string)"/>
    public void Prepare(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes()) TryGetGlyph(rune.Value, out _);
    }

    /// <inheritdoc cref="Prepare(string)"/>
    public void Prepare(ReadOnlySpan<int> codepoints)
    {
        foreach (var cp in codepoints) TryGetGlyph(cp, out _);
    }

    private bool Add(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return false;
        // The fonts behind the main one hold the writing systems it lacks, not control characters: a line break or a
        // tab in a text (the consent question's) is looked up in the main font only, so that it does not open them.
        int fonts = IsControl(codepoint) ? 1 : _fonts.Count;
        for (int i = 0; i < fonts; i++)
        {
            var font = _fonts[i].Value;
            if (font == null || !font.HasGlyph(codepoint)) continue;
            var bitmap = font.Rasterize(codepoint, _em);
            if (bitmap == null) continue;
            if (!Place(bitmap.Width, bitmap.Height, out int x, out int y)) return false;
            Blit(bitmap, x, y);
            _placed[codepoint] = (x, y);
            _glyphs[codepoint] = new FontGlyph(codepoint, RectAt(x, y, bitmap.Width, bitmap.Height), bitmap.Left, _ascent - bitmap.Top, bitmap.Advance);
            Atlas.Apply();
            return true;
        }
        return false;
    }

    /// <summary>A control character other than U+0000 (which a fallback font may map to an empty glyph): U+0001 to U+001F and U+007F to U+009F.</summary>
    private static bool IsControl(int codepoint) => codepoint is >= 0x01 and <= 0x1F or >= 0x7F and <= 0x9F;

    private RectF RectAt(int x, int y, int w, int h) => new(x, Atlas.Height - y - h, w, h);

    /// <summary>Shelf packing: left to right along the current row, a new row below when it is full, a taller atlas when rows run out.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w == 0 || h == 0) return true; // blanks take no room
        if (w + Pad > AtlasWidth || h + Pad > MaxAtlasSize) return false;
        if (_shelfX + w + Pad > AtlasWidth) { _shelfY += _shelfHeight; _shelfX = 0; _shelfHeight = 0; }
        while (_shelfY + Math.Max(_shelfHeight, h + Pad) > Atlas.Height)
        {
            if (Atlas.Height >= MaxAtlasSize)
            {
                if (!_fullLogged) { _fullLogged = true; Log.Error($"the glyph atlas of font '{Name}' is full ({AtlasWidth}x{MaxAtlasSize}); further new characters draw as '?'"); }
                return false;
            }
            Grow();
        }
        x = _shelfX + Pad / 2; y = _shelfY + Pad / 2;
        _shelfX += w + Pad;
        _shelfHeight = Math.Max(_shelfHeight, h + Pad);
        return true;
    }

    private void Grow()
    {
        int oldHeight = Atlas.Height, newHeight = Math.Min(MaxAtlasSize, oldHeight * 2);
        var old = Atlas.GetPixels32();
        Atlas.Reinitialize(AtlasWidth, newHeight, TextureFormat.RGBA32);
        ClearAtlas(Atlas);
        // Rows run bottom-up: the old rows keep their distance from the top.
        var pixels = Atlas.GetPixels32();
        Array.Copy(old, 0, pixels, (newHeight - oldHeight) * AtlasWidth, old.Length);
        Atlas.SetPixels32(pixels);
        Atlas.Apply();
        foreach (var (cp, (x, y)) in _placed)
        {
            var g = _glyphs[cp];
            _glyphs[cp] = g with { AtlasRect = RectAt(x, y, (int)g.AtlasRect.Width, (int)g.AtlasRect.Height) };
        }
        AtlasVersion++;
        AtlasGrowths++;
    }

    private void Blit(GlyphBitmap bitmap, int x, int y)
    {
        int h = Atlas.Height;
        for (int row = 0; row < bitmap.Height; row++)
            for (int col = 0; col < bitmap.Width; col++)
            {
                byte a = bitmap.Coverage[row * bitmap.Width + col];
                if (a != 0) Atlas.SetPixel(x + col, h - 1 - (y + row), new ColorF(1, 1, 1, a / 255f));
            }
    }

    private static void ClearAtlas(Texture2D atlas)
    {
        var clear = new Rgba32[atlas.Width * atlas.Height];
        Array.Fill(clear, new Rgba32(255, 255, 255, 0));
        atlas.SetPixels32(clear);
        atlas.Apply();
    }

    /// <summary>
    /// DejaVu Sans with Droid Sans Fallback behind it (Chinese, Japanese, Korean), from content/fonts (found from the
    /// application folder upward), else the system's copies.
    /// </summary>
    public static FontFace Default
    {
        get
        {
            if (s_default != null) return s_default;
            var main = FindFont("DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
                ?? throw new FileNotFoundException("no default font found (content/fonts/DejaVuSans.ttf)");
            return s_default = Load(main, 48, DefaultCodepoints, FindFont("DroidSansFallback.ttf", "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf"));
        }
    }

    private static string? FindFont(string file, string systemPath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "fonts", file);
            if (File.Exists(path)) return path;
        }
        return File.Exists(systemPath) ? systemPath : null;
    }

    /// <summary>
    /// The font at <paramref name="path"/> with <paramref name="codepoints"/> in its atlas up front and the fonts at
    /// <paramref name="fallbackPaths"/> behind it, opened when first needed (one that cannot be read is logged and skipped).
    /// </summary>
    public static FontFace Load(string path, int bakedSize, IReadOnlyList<int>? codepoints = null, params string?[] fallbackPaths)
        => Create(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), bakedSize, codepoints,
            fallbackPaths.OfType<string>().Select(p => (Func<IGlyphFont?>)(() => OpenFallback(p))));

    public static FontFace FromBytes(byte[] ttf, string name, int bakedSize, IReadOnlyList<int>? codepoints = null)
        => Create(ttf, name, bakedSize, codepoints, []);

    private static FontFace Create(byte[] ttf, string name, int bakedSize, IReadOnlyList<int>? codepoints, IEnumerable<Func<IGlyphFont?>> fallbacks)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length == 0) throw new ArgumentException("empty font data", nameof(ttf));
        if (bakedSize < 4 || bakedSize > 256) throw new ArgumentOutOfRangeException(nameof(bakedSize));
        var face = new FontFace(name, bakedSize, GlyphRasterizer.Current.Open(ttf, name), fallbacks);
        face.Prepare((codepoints ?? DefaultCodepoints).ToArray());
        return face;
    }

    private static IGlyphFont? OpenFallback(string path)
    {
        try { return GlyphRasterizer.Current.Open(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"fallback font {path} could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Where lines may break besides spaces: before each ideograph (Chinese, Japanese kana, Korean syllables), as those
/// scripts are written without spaces. What follows an ideograph without a space (punctuation) stays with it.
/// </summary>
public static class LineBreaks
{
    public static bool IsIdeograph(int codepoint) =>
        codepoint is >= 0x3040 and <= 0x30FF      // kana
            or >= 0x3400 and <= 0x4DBF            // CJK extension A
            or >= 0x4E00 and <= 0x9FFF            // CJK unified ideographs
            or >= 0xAC00 and <= 0xD7AF            // Hangul syllables
            or >= 0xF900 and <= 0xFAFF            // compatibility ideographs
            or >= 0x20000 and <= 0x3FFFF;         // supplementary ideographs

    /// <summary>The pieces of <paramref name="word"/> (text without spaces) a line may break between; an empty word is one empty piece.</summary>
    public static List<string> Pieces(string word)
    {
        var pieces = new List<string>();
        var run = new StringBuilder();
        foreach (var rune in word.EnumerateRunes())
        {
            if (IsIdeograph(rune.Value) && run.Length > 0) { pieces.Add(run.ToString()); run.Clear(); }
            run.Append(rune.ToString());
        }
        pieces.Add(run.ToString());
        return pieces;
    }
}

/// <summary>
/// A text label: glyph quads from a baked font, sized <see cref="FontSize"/> canvas units per line, aligned in the
/// rectangle, optionally wrapped at spaces (and between ideographs) to the rectangle's width. Explicit line breaks ('\n') always break.
/// Its preferred layout size is the unwrapped text's size.
/// </summary>
public class TextLabel : MaskableGraphic, ILayoutSource
{
    // The text is kept as the string it was set with, or (set as characters) in a buffer of the label's own, whose
    // string is made the first time Text is read after the change.
    private string? _text = string.Empty;
    private char[] _chars = [];
    private int _length;
    private FontFace? _font;
    private float _fontSize = 32;
    private Align9 _align = Align9.TopLeft;
    private bool _wrap;
    private float _lineSpacing = 1f;
    private bool _quadPerCharacter;

    /// <summary>The text shown (nil shows nothing).</summary>
    [TemplateField, SpanSetter(nameof(SetText))]
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= string.Empty;
            if (Chars.SequenceEqual(value)) return;
            _text = value;
            _length = 0;
            Changed();
        }
    }

    /// <summary>
    /// Shows <paramref name="text"/> as setting <see cref="Text"/> to a string of these characters does (the same
    /// characters change nothing), keeping them in the label's own buffer instead of a new string.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Chars.SequenceEqual(text)) return;
        // a buffer that once held a long text is let go again when the texts are short
        if (_chars.Length < text.Length || (_chars.Length > 1024 && text.Length < _chars.Length / 4))
            _chars = new char[Math.Max(text.Length, Math.Min(2 * _chars.Length, 1024))];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        Changed();
    }

    private void Changed() { SetVerticesDirty(); SetLayoutDirty(); }

    /// <summary>The characters shown, without making a string.</summary>
    private ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);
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
    public float MeasureWidth(string line) => ActiveFont.MeasureWidth(line, _fontSize);

    /// <summary>The text broken into lines (at '\n', and past <paramref name="maxWidth"/> when wrapping: at spaces or between ideographs).</summary>
    public List<string> BreakLines(float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!_wrap || maxWidth <= 0) { lines.Add(para); continue; }
            var cur = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                var pieces = LineBreaks.Pieces(word);
                for (int i = 0; i < pieces.Count; i++)
                {
                    string trial = cur.Length == 0 ? pieces[i] : cur + (i == 0 ? " " : "") + pieces[i];
                    if (cur.Length > 0 && MeasureWidth(trial) > maxWidth)
                    {
                        lines.Add(cur.ToString());
                        cur.Clear().Append(pieces[i]);
                    }
                    else { cur.Clear().Append(trial); }
                }
            }
            lines.Add(cur.ToString());
        }
        return lines;
    }

    /// <summary>True when the text is one line however wide the rectangle is <paramref name="maxWidth"/> (no line break, no wrapping).</summary>
    private bool OneLine(float maxWidth) => !(_wrap && maxWidth > 0) && !Chars.Contains('\n');

    private FontFace? _builtFont;
    private int _builtAtlasVersion;

    protected internal override bool MeshOutdated => _builtFont != null && _builtFont.AtlasVersion != _builtAtlasVersion;

    protected override void FillMesh(VertexBuilder b)
    {
        b.Clear();
        var font = ActiveFont;
        font.Prepare(Chars);
        _builtFont = font;
        _builtAtlasVersion = font.AtlasVersion;
        if (Chars.Length == 0) return;
        if (_quadPerCharacter) { FillPerCharacter(b); return; }
        var r = PixelAdjustedRect();
        // a text of one line that does not wrap (a counter, a label set every frame) is drawn straight from its
        // characters: no string, list or pieces
        var lines = OneLine(r.Width) ? null : BreakLines(r.Width);
        int count = lines?.Count ?? 1;
        float s = Scale, lh = LineHeight;
        float block = count * lh;
        float top = r.YMax - (r.Height - block) * _align.FromTop();
        var c = Color.ToRgba32();
        float aw = font.Atlas.Width, ah = font.Atlas.Height;
        for (int li = 0; li < count; li++)
        {
            var line = lines == null ? Chars : lines[li].AsSpan();
            float pen = r.XMin + (r.Width - font.MeasureWidth(line, _fontSize)) * _align.X();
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
        string text = Text;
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
                while (p < text.Length && text[p] != line[j]) { Empty(pen, pen); p++; }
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
        while (p < text.Length) { Empty(pen, pen); p++; }
    }

    public void ComputeLayoutHorizontal() { }
    public void ComputeLayoutVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => OneLine(0) ? ActiveFont.MeasureWidth(Chars, _fontSize)
        : Text.Replace("\r\n", "\n").Split('\n').Select(MeasureWidth).DefaultIfEmpty(0).Max();
    public float PreferredHeight => OneLine(_wrap ? RectPlacement.Size.X : 0) ? LineHeight : BreakLines(_wrap ? RectPlacement.Size.X : 0).Count * LineHeight;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
