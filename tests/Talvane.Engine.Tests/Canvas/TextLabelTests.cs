using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class TextLabelTests
{
    [Fact]
    public void Baked_atlas_holds_real_glyph_coverage()
    {
        var font = FontFace.Default;
        Assert.True(font.TryGetGlyph('H', out var h));
        Assert.True(h.Advance > 0 && h.AtlasRect.Width > 0);
        int covered = 0;
        for (int y = (int)h.AtlasRect.YMin; y < (int)h.AtlasRect.YMax; y++)
            for (int x = (int)h.AtlasRect.XMin; x < (int)h.AtlasRect.XMax; x++)
                if (font.Atlas.GetPixel(x, y).A > 0.5f) covered++;
        // An 'H' is two stems and a bar: well over a tenth but far from all of its box.
        int area = (int)(h.AtlasRect.Width * h.AtlasRect.Height);
        Assert.InRange(covered, area / 10, area * 9 / 10);
        Assert.True(font.TryGetGlyph(0x4E2D, out var fallback)); // not in the baked set: '?'
        Assert.Equal('?', fallback.Codepoint);
    }

    [Theory]
    [InlineData(Align9.TopLeft)]
    [InlineData(Align9.Middle)]
    [InlineData(Align9.BottomRight)]
    public void Glyph_quads_sit_inside_the_rectangle_by_alignment(Align9 align)
    {
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(400, 100));
        label.Text = "HIT";
        label.FontSize = 32;
        label.Alignment = align;
        f.System.Rebuild();

        var m = label.Renderer.Mesh;
        Assert.Equal(12, m.VertexCount);
        Assert.Same(label.ActiveFont.Atlas, label.Renderer.MainTexture);
        float minX = m.Positions.Min(p => p.X), maxX = m.Positions.Max(p => p.X);
        float minY = m.Positions.Min(p => p.Y), maxY = m.Positions.Max(p => p.Y);
        // Ink may overhang a glyph's advance by a pixel or so.
        Assert.InRange(minX, -202, 202); Assert.InRange(maxX, -202, 202);
        Assert.InRange(minY, -52, 52); Assert.InRange(maxY, -52, 52);
        float width = label.PreferredWidth;
        Assert.InRange(maxX - minX, width * 0.7f, width);
        switch (align)
        {
            case Align9.TopLeft: Assert.True(minX < -190 && maxY > 35); break;
            case Align9.Middle: Assert.True(MathF.Abs(minX + maxX) < 8 && MathF.Abs(minY + maxY) < 12); break;
            case Align9.BottomRight: Assert.True(maxX > 190 && minY < -35); break;
        }
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_grows_the_preferred_height()
    {
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(120, 100));
        label.Text = "alpha beta gamma\nzeta";
        label.FontSize = 20;
        Assert.Equal(2, label.BreakLines(120).Count);
        Assert.Equal(40, label.PreferredHeight, 3);
        label.Wrap = true;
        var lines = label.BreakLines(120);
        Assert.True(lines.Count >= 3, string.Join("|", lines));
        Assert.All(lines, l => Assert.True(label.MeasureWidth(l) <= 120 || !l.Contains(' ')));
        Assert.Equal(lines.Count * 20, label.PreferredHeight, 3);
    }
}
