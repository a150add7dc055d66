using StbTrueTypeSharp;

namespace Talvane.Engine.Canvas;

/// <summary>
/// One rasterised glyph: its coverage (one byte per pixel, rows top-down), where its top-left pixel sits from the pen
/// on the baseline (<see cref="Left"/> to the right, <see cref="Top"/> upward) and how far the pen then moves.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, byte[] Coverage, int Left, int Top, float Advance);

/// <summary>A font's vertical metrics in pixels at one em size: ascent above the baseline, descent below it (negative).</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineGap)
{
    public float Height => Ascent - Descent;
}

/// <summary>A font file opened for rasterising. Sizes are em sizes in pixels.</summary>
public interface IGlyphFont
{
    string Name { get; }
    bool HasGlyph(int codepoint);
    /// <summary>The glyph of <paramref name="codepoint"/>, or null when the font has none.</summary>
    GlyphBitmap? Rasterize(int codepoint, float emPixels);
    FontLineMetrics Metrics(float emPixels);
}

/// <summary>Opens font files for the engine's text: labels and dialogs ask it for glyph bitmaps and metrics.</summary>
public interface IGlyphRasterizer
{
    /// <summary>Opens the first font in <paramref name="fontData"/> (a TrueType file or collection); fails with <see cref="InvalidDataException"/> on data that is not one.</summary>
    IGlyphFont Open(byte[] fontData, string name);
}

/// <summary>The rasteriser the engine's fonts use; by default <see cref="TrueTypeRasterizer"/>.</summary>
public static class GlyphRasterizer
{
    private static IGlyphRasterizer s_current = new TrueTypeRasterizer();

    public static IGlyphRasterizer Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>TrueType outlines rasterised with anti-aliasing on the CPU, in managed code (no native library, no window).</summary>
public sealed class TrueTypeRasterizer : IGlyphRasterizer
{
    public IGlyphFont Open(byte[] fontData, string name) => new Font(fontData, name);

    private sealed unsafe class Font : IGlyphFont
    {
        private readonly StbTrueType.stbtt_fontinfo _info;
        private readonly int _ascent, _descent, _lineGap;
        private readonly float _unitsPerEm;

        public Font(byte[] data, string name)
        {
            ArgumentNullException.ThrowIfNull(data);
            Name = name;
            if (data.Length < 12) throw new InvalidDataException($"font '{name}' is not a TrueType file");
            int offset;
            fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            if (offset < 0 || offset >= data.Length) throw new InvalidDataException($"font '{name}' is not a TrueType file");
            StbTrueType.stbtt_fontinfo? info;
            try { info = StbTrueType.CreateFont(data, offset); }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
            { info = null; }
            _info = info ?? throw new InvalidDataException($"font '{name}' could not be read");
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
            _ascent = a; _descent = d; _lineGap = g;
            // Units per em: the scale that maps the em to one pixel, inverted.
            _unitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
            if (!(_unitsPerEm > 0) || float.IsInfinity(_unitsPerEm)) throw new InvalidDataException($"font '{name}' has no usable em size");
        }

        public string Name { get; }

        public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

        public FontLineMetrics Metrics(float emPixels)
        {
            float s = emPixels / _unitsPerEm;
            return new FontLineMetrics(_ascent * s, _descent * s, _lineGap * s);
        }

        public GlyphBitmap? Rasterize(int codepoint, float emPixels)
        {
            int glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            if (glyph == 0) return null;
            float s = emPixels / _unitsPerEm;
            int advance, bearing, x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
            int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
            var coverage = new byte[w * h];
            if (w > 0 && h > 0 && StbTrueType.stbtt_IsGlyphEmpty(_info, glyph) == 0)
                fixed (byte* p = coverage) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, s, s, glyph);
            return new GlyphBitmap(w, h, coverage, x0, -y0, advance * s);
        }
    }
}
