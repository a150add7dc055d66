/*
 * Checks how a text spacer moves glyph quads so that a fixed gap lies between them and the run
 * follows the label's alignment. Most cases pass a hand-made vertex list straight to
 * ModifyTextSpacing and compare the left edges; one goes through a real canvas rebuild. The spacer
 * reads the text, alignment and rectangle from the label on the same object, while the glyph
 * widths come from the vertices. The last class checks what the label supplies when
 * QuadPerCharacter is set: one quad for each UTF-16 character, line breaks and consumed spaces
 * included.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class UITextSpacerTests
{
    private readonly CanvasFixture _f = new();

    /// <summary>
    /// The rectangle is centred on its pivot, so a width of 200 spans x from -100 to 100, which the
    /// expected positions rely on.
    /// </summary>
    private (TextLabel label, UITextSpacer spacer) Label(string text, float width, Align9 align, float spacing)
    {
        var label = _f.Graphic<TextLabel>(_f.Root, "text", Vector2.Zero, new Vector2(width, 50));
        label.Text = text;
        label.Alignment = align;
        var spacer = label.Owner.Add<UITextSpacer>();
        spacer.TextSpacing = spacing;
        return (label, spacer);
    }

    // Glyph quads of the given widths at the given left edges, in stream order (left edge, right edge, ...).
    private static List<CanvasVertex> Quads(params (float left, float width)[] glyphs)
    {
        var list = new List<CanvasVertex>();
        // A glyph takes six vertices, two triangles, with vertex 0 on the left edge and vertex 1
        // on the right. The constant Y of 7 and the UV taken from the old left edge are markers
        // that show whether anything but X was changed.
        foreach (var (l, w) in glyphs)
            foreach (var x in new[] { l, l + w, l + w, l + w, l, l })
                list.Add(new CanvasVertex { Position = new Vector3(x, 7, 0), Uv0 = new Vector4(x / 100f, 0, 0, 0) });
        return list;
    }

    /// <summary>
    /// Takes the first vertex of each group of six, which lies on the glyph's left edge.
    /// </summary>
    private static float[] Lefts(List<CanvasVertex> list) => Enumerable.Range(0, list.Count / 6).Select(g => list[6 * g].Position.X).ToArray();

    /// <summary>
    /// Three widths of 10 and two gaps of 5 make a run of 40. It starts at -100 when left aligned,
    /// at -40 / 2 = -20 when centred and at 100 - 40 = 60 when right aligned, and each next glyph
    /// starts 15 further on.
    /// </summary>
    [Theory]
    [InlineData(Align9.TopLeft, -100f, -85f, -70f)]
    [InlineData(Align9.MiddleLeft, -100f, -85f, -70f)]
    [InlineData(Align9.Middle, -20f, -5f, 10f)]
    [InlineData(Align9.BottomCenter, -20f, -5f, 10f)]
    [InlineData(Align9.TopRight, 60f, 75f, 90f)]
    public void Glyphs_are_spaced_on_one_run_and_aligned(Align9 align, float a, float b, float c)
    {
        var (_, spacer) = Label("abc", 200, align, 5);
        var list = Quads((0, 10), (12, 10), (24, 10));
        spacer.ModifyTextSpacing(list);
        Assert.Equal(new[] { a, b, c }, Lefts(list));
        Assert.All(list, v => Assert.Equal(7f, v.Position.Y));
        Assert.Equal(10f, list[13].Position.X - list[12].Position.X); // widths kept
        Assert.Equal(0.12f, list[6].Uv0.X, 5);                        // other data kept
    }

    [Fact]
    public void Wrap_mode_measures_only_what_fits_but_lays_out_every_glyph()
    {
        var (_, spacer) = Label("abc", 30, Align9.Middle, 5);
        spacer.horizontalOverflow = UITextSpacer.HorizontalWrapMode.Wrap;
        var list = Quads((0, 10), (12, 10), (24, 10));
        int start = 0;
        var chars = "abc\n".ToCharArray();
        // Two glyphs and one gap take 10 + 5 + 10 = 25. The third would bring the run to 40, over
        // the limit of 30, so measuring stops and start is left at 2, the first glyph that did not
        // fit.
        Assert.Equal(25f, spacer.CalcLineTextWidth(list, 5, 30, chars, 3, ref start, out bool stopped));
        Assert.True(stopped);
        Assert.Equal(2, start);
        spacer.ModifyTextSpacing(list);
        // The measured 25 centres the run at -12.5, but the third glyph still follows on the same
        // run at 17.5, past the measured width.
        Assert.Equal(new[] { -12.5f, 2.5f, 17.5f }, Lefts(list));
    }

    [Fact]
    public void A_line_break_ends_the_measured_width_but_not_the_run()
    {
        var (_, spacer) = Label("ab\nc", 200, Align9.Middle, 5);
        // Only "ab" is measured, 25 wide, so the run starts at -12.5. The break still takes a
        // place at 17.5 with no width, and its gap of 5 puts the c at 22.5.
        var list = Quads((0, 10), (12, 10), (30, 0), (0, 10)); // the break's quad has no width
        spacer.ModifyTextSpacing(list);
        Assert.Equal(new[] { -12.5f, 2.5f, 17.5f, 22.5f }, Lefts(list));
    }

    [Fact]
    public void Empty_mesh_or_missing_text_leaves_the_list_unchanged_and_long_strings_grow_the_buffer()
    {
        var (label, spacer) = Label(new string('x', 150), 200, Align9.Middle, 5);
        var empty = new List<CanvasVertex>();
        spacer.ModifyTextSpacing(empty);
        Assert.Empty(empty);

        // One quad against 150 characters: the list is shorter than the text, yet the buffer is
        // sized from the text, 150 characters plus one.
        var list = Quads((0, 10));
        spacer.ModifyTextSpacing(list);
        Assert.Equal(151, spacer.TextBufferLength);

        // This object has a spacer but no label, so there is no text to read and the buffer keeps
        // its starting length of 100.
        var bare = _f.Box(_f.Root, "bare", Vector2.Zero, new Vector2(10, 10)).Add<UITextSpacer>();
        var untouched = Quads((3, 10));
        bare.ModifyTextSpacing(untouched);
        Assert.Equal(3f, untouched[0].Position.X);
        Assert.Equal(100, bare.TextBufferLength);
    }

    [Fact]
    public void A_real_label_is_laid_out_with_the_gap_between_every_character_quad()
    {
        var (label, spacer) = Label("H T", 400, Align9.TopLeft, 8);
        // The rebuild itself calls on the spacer; the test does not call ModifyTextSpacing here.
        _f.System.Rebuild();
        var m = label.Renderer.Mesh;
        Assert.Equal(3 * 6, m.VertexCount); // one quad per character, the space too
        var p = m.Positions;
        Assert.Equal(-200f, p[0].X, 3);
        // Vertex 6 * g - 5 is vertex 1 of the previous quad, its right edge. Adding the gap of 8
        // must give the left edge of quad g.
        for (int g = 1; g < 3; g++) Assert.True(MathF.Abs(p[6 * g - 5].X + 8 - p[6 * g].X) < 0.001f, $"glyph {g}");
        Assert.True(p[7].X - p[6].X > 0);  // the space keeps a width

        // Changing the overflow mode does not rebuild by itself; the spacing does.
        spacer.horizontalOverflow = UITextSpacer.HorizontalWrapMode.Wrap;
        Assert.False(label.VerticesDirty);
        // Writing the value the spacer already has leaves the label clean; the change to 2 marks
        // it for a rebuild.
        spacer.TextSpacing = 8;
        Assert.False(label.VerticesDirty);
        spacer.TextSpacing = 2;
        Assert.True(label.VerticesDirty);
    }

    [Fact]
    public void Stretched_anchors_align_by_the_rect_width_not_the_size_delta()
    {
        var parent = _f.Box(_f.Root, "parent", Vector2.Zero, new Vector2(300, 100));
        var label = _f.Graphic<TextLabel>(parent, "t", Vector2.Zero, new Vector2(-100, 0)); // 300 - 100 = 200 wide
        label.RectPlacement.AnchorMin = Vector2.Zero;
        label.RectPlacement.AnchorMax = Vector2.One;
        label.Text = "abc";
        label.Alignment = Align9.MiddleRight;
        var spacer = label.Owner.Add<UITextSpacer>();
        spacer.TextSpacing = 5;
        var list = Quads((0, 10), (12, 10), (24, 10));
        spacer.ModifyTextSpacing(list);
        // The stretched rectangle is 200 wide, so its right edge is at 100 and the run of 40
        // starts at 60. The size delta of -100 must not be taken for the width.
        Assert.Equal(new[] { 60f, 75f, 90f }, Lefts(list));
    }

    [Theory]
    [InlineData(Align9.TopLeft, 0f)]
    [InlineData(Align9.TopRight, 200f)]
    public void Alignment_follows_the_rect_when_the_pivot_is_off_centre(Align9 align, float edge)
    {
        var (label, spacer) = Label("ab", 200, align, 5);
        // With the pivot on the left edge the rectangle spans 0 to 200 instead of -100 to 100, so
        // the expected edges move with it.
        label.RectPlacement.Pivot = new Vector2(0, 0.5f);
        var list = Quads((0, 10), (12, 10));
        spacer.ModifyTextSpacing(list);
        // Vertex 0 is the left edge of the first glyph and vertex 7 the right edge of the second,
        // so each case checks the end of the run that touches the rectangle.
        if (align == Align9.TopLeft) Assert.Equal(edge, list[0].Position.X);
        else Assert.Equal(edge, list[7].Position.X);
    }
}

public sealed class TextLabelCharacterQuadTests
{
    /// <summary>
    /// Carriage return and line feed count separately, so "a\r\nb" gives 4 quads. The emoji is a
    /// surrogate pair of two UTF-16 units, which also gives 4 with the x and the y.
    /// </summary>
    [Theory]
    [InlineData("ab", 2)]
    [InlineData("a b\nc", 5)]
    [InlineData("a\r\nb", 4)]
    [InlineData("x\U0001F600y", 4)]
    public void One_quad_per_utf16_character_with_the_first_two_corners_left_to_right(string text, int quads)
    {
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "t", Vector2.Zero, new Vector2(300, 100));
        label.QuadPerCharacter = true;
        label.Text = text;
        f.System.Rebuild();
        var m = label.Renderer.Mesh;
        Assert.Equal(quads * 4, m.VertexCount);
        // Equality is allowed because a quad may have no width.
        for (int q = 0; q < quads; q++) Assert.True(m.Positions[4 * q + 1].X >= m.Positions[4 * q].X);
        // The 'b' of "ab" starts right of the 'a'.
        if (text == "ab") Assert.True(m.Positions[4].X > m.Positions[0].X);
    }

    [Fact]
    public void Wrapping_keeps_a_quad_for_the_space_it_consumes()
    {
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "t", Vector2.Zero, new Vector2(60, 100));
        label.QuadPerCharacter = true;
        label.Wrap = true;
        label.Text = "alpha beta";
        f.System.Rebuild();
        Assert.True(label.BreakLines(60).Count >= 2);
        // Ten characters, the space included, at four vertices each. Dropping the space at the
        // line end would shift the quads after it against their characters.
        Assert.Equal(10 * 4, label.Renderer.Mesh.VertexCount);
    }
}
