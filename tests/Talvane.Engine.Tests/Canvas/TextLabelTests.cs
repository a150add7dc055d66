/*
 * Tests text drawing from the glyph atlas of a font face up to the quads a label puts in its mesh.
 * The atlas tests read pixels back through a glyph's AtlasRect, and two of them load a face of
 * their own with only '?' baked instead of taking FontFace.Default, so that they know what the
 * atlas starts with. The label tests build a canvas with CanvasFixture, set a label's properties,
 * call Rebuild and only then read the mesh, because quads and cleared dirty flags come from that
 * pass. Line breaking and measuring are asked of the label directly, without a rebuild.
 */
using System.Numerics;
using System.Text;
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
        // For a box of 20 x 30 the area is 600 and 60 to 540 pixels must be covered, so both a
        // blank rectangle and a solidly filled one fail.
        Assert.InRange(covered, area / 10, area * 9 / 10);
        Assert.True(font.TryGetGlyph(0x10FFFD, out var fallback)); // in no font: '?'
        Assert.Equal('?', fallback.Codepoint);
    }

    /// <summary>
    /// Counts the pixels of the glyph's rectangle that are more than half opaque, with the maximum
    /// edges left out. It reads the atlas as it is at the call, so the glyph must be looked up
    /// again after the atlas has grown; an earlier rectangle would point at other pixels.
    /// </summary>
    private static int Ink(FontFace font, FontGlyph g)
    {
        int covered = 0;
        for (int y = (int)g.AtlasRect.YMin; y < (int)g.AtlasRect.YMax; y++)
            for (int x = (int)g.AtlasRect.XMin; x < (int)g.AtlasRect.XMax; x++)
                if (font.Atlas.GetPixel(x, y).A > 0.5f) covered++;
        return covered;
    }

    [Theory]
    [InlineData(0x00FC)] // ü, in the main font
    [InlineData(0x03A9)] // Ω, in the main font, outside the baked set
    [InlineData(0x5E78)] // 幸, from the fallback font
    [InlineData(0xBCF4)] // 보, from the fallback font
    public void Characters_outside_the_baked_set_are_added_on_demand_with_ink(int codepoint)
    {
        var font = FontFace.Default;
        Assert.True(font.Covers(codepoint));
        var g = font.Glyphs[codepoint];
        Assert.True(g.Advance > 10 && g.AtlasRect.Width > 4 && g.AtlasRect.Height > 4);
        Assert.InRange(g.OffsetFromTop, 0, font.BakedSize);
        // A box of 20 x 20 needs more than 20 covered pixels, so a glyph that was given room in
        // the atlas but never drawn there fails.
        Assert.True(Ink(font, g) > g.AtlasRect.Width * g.AtlasRect.Height / 20);
    }

    [Theory]
    [InlineData("line\nbreak", false)]
    [InlineData("tab\tand\rreturn\u0085", false)]
    [InlineData("\u0001\u001F\u007F\u009F", false)]
    [InlineData("\0", true)]      // NUL may have an empty glyph in a fallback font: it is looked up there
    [InlineData("幸", true)]       // not in the main font: the fallback is opened
    public void Control_characters_are_looked_up_in_the_main_font_only(string text, bool opensFallback)
    {
        // The fallback cannot be read: opening it logs that, so the log says whether it was opened.
        string fallback = Path.Combine(Path.GetTempPath(), "talvane-no-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        var opened = new List<string>();
        // The log event is static, so messages from elsewhere can arrive while this test listens,
        // possibly on other threads. The unique file name picks out the ones about this fallback,
        // and the lock guards the list.
        void Capture(LogMessage m) { if (m.Text.Contains(fallback)) lock (opened) opened.Add(m.Text); }
        Log.MessageReceived += Capture;
        try
        {
            // Only '?' is baked, so Prepare has to look for every other character of the text,
            // while the replacement glyph is there from the start.
            var font = FontFace.Load(Path.Combine(ContentFonts, "DejaVuSans.ttf"), 32, new[] { (int)'?' }, fallback);
            font.Prepare(text);
            Assert.Equal(opensFallback, opened.Count > 0);
            // what each character draws as is the same either way: letters from the main font, a character no
            // readable font has (the controls, the ideograph) as '?'
            foreach (var rune in text.EnumerateRunes())
            {
                Assert.True(font.TryGetGlyph(rune.Value, out var g));
                // An 'l' comes back as itself and a tab as '?'. An ideograph counts as a letter
                // too, so the bound of 0x3000 is what makes 0x5E78 expect '?'.
                Assert.Equal(Rune.IsLetter(rune) && rune.Value < 0x3000 ? rune.Value : '?', g.Codepoint);
            }
        }
        finally { Log.MessageReceived -= Capture; }
    }

    [Fact]
    public void The_engine_loads_without_any_window_or_graphics_library()
    {
        // The names come from the assembly's manifest, which lists direct references only; a
        // library pulled in by another library would not show here.
        var referenced = typeof(FontFace).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(referenced, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        // Also proves that the list was really filled, since the check before it would pass on an
        // empty one.
        Assert.Contains("StbTrueTypeSharp", referenced);
    }

    [Fact]
    public void A_growing_atlas_moves_its_glyphs_and_labels_built_before_are_rebuilt_onto_them()
    {
        var font = FontFace.Load(Path.Combine(ContentFonts, "DejaVuSans.ttf"), 64, new[] { (int)'?' }, Path.Combine(ContentFonts, "DroidSansFallback.ttf"));
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(400, 100));
        label.Font = font;
        label.Text = "幸";
        f.System.Rebuild();
        // Taken after the first rebuild, which brought the ideograph in, so that any later
        // difference comes from the second label.
        int height = font.Atlas.Height, version = font.AtlasVersion;
        var before = font.Glyphs[0x5E78].AtlasRect;
        int ink = Ink(font, font.Glyphs[0x5E78]);

        // Enough ideographs to fill the first atlas: another label brings them in during the next rebuild.
        var filler = f.Graphic<TextLabel>(f.Root, "filler", Vector2.Zero, new Vector2(400, 100));
        filler.Font = font;
        // The range runs from 0x4E00 to 0x4EC7 and leaves out 0x5E78, so the first label's glyph
        // can move only because the atlas grew.
        filler.Text = string.Concat(Enumerable.Range(0x4E00, 200).Select(c => char.ConvertFromUtf32(c)));
        // Nothing sets a property of the first label between the two rebuilds; the changed atlas
        // alone has to get its quad built again.
        f.System.Rebuild();

        Assert.True(font.Atlas.Height > height);
        Assert.NotEqual(version, font.AtlasVersion);
        var after = font.Glyphs[0x5E78].AtlasRect;
        Assert.NotEqual(before.YMin, after.YMin);
        Assert.Equal(ink, Ink(font, font.Glyphs[0x5E78])); // the same pixels, in their new place
        // The first label's quad samples the glyph where it is now.
        var m = label.Renderer.Mesh;
        Assert.Equal(4, m.VertexCount);
        // UVs are fractions of the atlas height, so the same pixel row has another V once the
        // atlas is taller. Multiplying by the present height gives rows to compare with the
        // glyph's rectangle: 0.25 in an atlas 512 high is row 128.
        float vMin = m.Uv0.Min(uv => uv.Y) * font.Atlas.Height, vMax = m.Uv0.Max(uv => uv.Y) * font.Atlas.Height;
        Assert.Equal(after.YMin, vMin, 2);
        Assert.Equal(after.YMax, vMax, 2);
    }

    [Fact]
    public void Wrapping_breaks_text_without_spaces_between_its_ideographs()
    {
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(100, 200));
        const string text = "恭喜你赢得了奖金，明天再来！ Glück";
        label.Text = text;
        label.FontSize = 20;
        label.Wrap = true;
        var lines = label.BreakLines(100);
        Assert.True(lines.Count >= 3, string.Join("|", lines));
        Assert.All(lines, l => Assert.True(label.MeasureWidth(l) <= 100, l));
        // Holds because the text's one space falls at a line break, where it is dropped; a space
        // kept inside a line would make the two sides differ.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines));
        Assert.DoesNotContain(lines, l => l.StartsWith('，') || l.StartsWith('！')); // punctuation stays with its character
        label.QuadPerCharacter = true;
        f.System.Rebuild();
        // The 20 characters give 80 vertices: in this mode the space has a quad too, although no
        // line contains it.
        Assert.Equal(text.Length * 4, label.Renderer.Mesh.VertexCount);
    }

    /// <summary>
    /// Walks up from the directory of the test binaries to the first ancestor that has the main
    /// font under content/fonts, and throws once the root is passed. Only DejaVuSans.ttf is looked
    /// for; the fallback font is expected beside it.
    /// </summary>
    private static string ContentFonts
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans.ttf"))) return Path.Combine(dir.FullName, "content", "fonts");
            throw new DirectoryNotFoundException("content/fonts");
        }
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
        // The rectangle of 400 x 100 is centred on the origin, so its edges are at -200 and 200
        // across and -50 and 50 up, and the ranges below allow 2 more.
        float minY = m.Positions.Min(p => p.Y), maxY = m.Positions.Max(p => p.Y);
        // Ink may overhang a glyph's advance by a pixel or so.
        Assert.InRange(minX, -202, 202); Assert.InRange(maxX, -202, 202);
        Assert.InRange(minY, -52, 52); Assert.InRange(maxY, -52, 52);
        float width = label.PreferredWidth;
        Assert.InRange(maxX - minX, width * 0.7f, width);
        // Y grows upwards, so top alignment shows in maxY. For the middle, the sum of both edges
        // is twice the centre's offset: a sum under 8 means within 4 of the centre across, and
        // under 12 means within 6 vertically.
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
        // With Wrap still off only the newline splits the text, and a line is as high as the font
        // size: 2 x 20 = 40.
        Assert.Equal(2, label.BreakLines(120).Count);
        Assert.Equal(40, label.PreferredHeight, 3);
        label.Wrap = true;
        var lines = label.BreakLines(120);
        Assert.True(lines.Count >= 3, string.Join("|", lines));
        // A single word wider than the limit may stick out, since wrapping at spaces has nowhere
        // to break it.
        Assert.All(lines, l => Assert.True(label.MeasureWidth(l) <= 120 || !l.Contains(' ')));
        Assert.Equal(lines.Count * 20, label.PreferredHeight, 3);
    }

    /// <summary>
    /// Each text comes with whether to wrap it. The set covers empty text, surrogate pairs, halves
    /// of pairs standing alone, both kinds of newline and a text of 27 x 400 + 1 = 10,801
    /// characters.
    /// </summary>
    public static TheoryData<string, bool> Texts => new()
    {
        { "", false },
        { "12345.  7 7 7", false },
        { "Glück 幸運を 😀 €", false },
        { "two\nlines\r\nand a third", false },
        { "alpha beta gamma delta epsilon", true },
        { "lone \uD800 half and \uDC00 other half", false },
        { string.Concat(Enumerable.Repeat("a long line of a pay table ", 400)) + "é", true },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_given_as_characters_reads_and_draws_as_the_same_text_given_as_a_string(string text, bool wrap)
    {
        var f = new CanvasFixture();
        var byString = f.Graphic<TextLabel>(f.Root, "string", Vector2.Zero, new Vector2(160, 100));
        var byChars = f.Graphic<TextLabel>(f.Root, "characters", Vector2.Zero, new Vector2(160, 100));
        foreach (var label in new[] { byString, byChars }) { label.FontSize = 20; label.Wrap = wrap; }
        // the buffer has held another text first, longer and then shorter
        byChars.SetText(new string('w', text.Length + 40).ToCharArray());
        // Leftovers of the longer text would show up in the comparisons if the label read past the
        // length last set.
        byChars.SetText("xy".ToCharArray());
        f.System.Rebuild();

        byString.Text = text;
        byChars.SetText(text.ToCharArray());
        Assert.Equal(text, byChars.Text);
        Assert.Same(byChars.Text, byChars.Text); // made once per change
        f.System.Rebuild();
        Assert.Equal(byString.Renderer.Mesh.Positions, byChars.Renderer.Mesh.Positions);
        Assert.Equal(byString.Renderer.Mesh.Uv0, byChars.Renderer.Mesh.Uv0);
        Assert.Equal(byString.PreferredWidth, byChars.PreferredWidth);
        Assert.Equal(byString.PreferredHeight, byChars.PreferredHeight);
        Assert.Equal(byString.BreakLines(160), byChars.BreakLines(160));

        // one quad per character reads the same characters
        byString.QuadPerCharacter = byChars.QuadPerCharacter = true;
        f.System.Rebuild();
        Assert.Equal(byString.Renderer.Mesh.Positions, byChars.Renderer.Mesh.Positions);
    }

    [Fact]
    public void Setting_the_text_a_label_shows_dirties_nothing_whether_as_a_string_or_as_characters()
    {
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(200, 40));
        label.SetText("12345".ToCharArray());
        Assert.True(label.VerticesDirty);
        f.System.Rebuild();
        string shown = label.Text;

        label.SetText("12345".ToCharArray());
        // A literal would be the same interned object each time; a separate copy shows that
        // contents are compared, not references.
        label.Text = new string("12345".ToCharArray()); // an equal string of its own
        Assert.False(label.VerticesDirty);
        // The label keeps the string it already handed out, even though an equal one was assigned.
        Assert.Same(shown, label.Text);

        label.SetText("12346".ToCharArray());
        Assert.True(label.VerticesDirty);
        Assert.Equal("12346", label.Text);
        f.System.Rebuild();

        var given = new string("given".ToCharArray());
        label.Text = given;
        Assert.Same(given, label.Text); // a string set is the string read
        f.System.Rebuild();
        label.SetText("given".ToCharArray());
        Assert.False(label.VerticesDirty);
        Assert.Same(given, label.Text);

        label.Text = null!; // nil shows nothing
        Assert.True(label.VerticesDirty);
        Assert.Equal("", label.Text);
        // Clears the flag raised by the null, so that the next check sees only what the two empty
        // texts do.
        f.System.Rebuild();
        label.SetText(ReadOnlySpan<char>.Empty);
        label.Text = "";
        Assert.False(label.VerticesDirty);
        Assert.Equal(0, label.Renderer.Mesh.VertexCount);
    }
}
