/*
 * Checks how GlyphMeshText turns text input into glyph quads, using a subclass that overrides its
 * parse and mesh hooks. Make puts such a text on a canvas fixture; a test then sets the content
 * and calls Rebuild, which builds the mesh handed to the renderer. ProcessedText and
 * CurrentInputKind are also read before a rebuild, so the setters that take characters or a format
 * must bring them up to date themselves.
 */
using System.Numerics;
using System.Text;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Engine.Text;

namespace Talvane.Engine.Tests.Text;

/// <summary>Overrides the hooks: counts input parsing and marks the free channels after the main mesh is built.</summary>
internal sealed class HookedText : GlyphMeshText
{
    public int Parses, Builds;
    public string Appended(double v, int padding, int decimals)
    {
        // AppendNumber moves the index past what it wrote, so afterwards it is also the length of
        // the result in InputChars.
        int i = 0;
        AppendNumber(v, ref i, padding, decimals);
        return new string(InputChars, 0, i);
    }

    protected override void ParseInput() { Parses++; base.ParseInput(); }

    protected override void OnMainMeshBuilt()
    {
        Builds++;
        var uv = new Vector4[MainMesh.Uv0.Length];
        // Stores each vertex's own index in Uv1.Z and 5 in Uv2.W, so the test can tell that the
        // hook's values reach the renderer's mesh unchanged and in order.
        for (int i = 0; i < MainMesh.Uv1.Length; i++) { MainMesh.Uv1[i].Z = i; uv[i] = new Vector4(0, 0, 0, 5); }
        MainMesh.SetUv2(uv);
    }
}

public class GlyphMeshTextTests
{
    private static (CanvasFixture f, HookedText t) Make()
    {
        var f = new CanvasFixture();
        var t = f.Graphic<HookedText>(f.Root, "text", Vector2.Zero, new Vector2(400, 200));
        return (f, t);
    }

    [Fact]
    public void Glyph_quads_carry_what_the_mesh_hook_wrote()
    {
        var (f, t) = Make();
        t.Content = "HI\nA B";
        f.System.Rebuild();

        var m = t.Renderer.Mesh;
        Assert.Equal(16, m.VertexCount);          // four drawn glyphs, the space has no quad
        Assert.Equal(1, t.Builds);
        Assert.True(t.Parses >= 1);
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(i, m.Uv1[i].Z);
            Assert.Equal(5f, m.Uv2[i].W);
            Assert.Equal(t.FontSize / t.ActiveFont.BakedSize, m.Uv1[i].X, 5);
        }
        // the second line sits one line height below the first
        float firstTop = m.Positions.Take(8).Max(p => p.Y), secondTop = m.Positions.Skip(8).Max(p => p.Y);
        // Each quad has four vertices, so the first eight belong to "HI" and the next eight to
        // "AB".
        Assert.InRange(firstTop - secondTop, t.FontSize * 0.8f, t.FontSize * 1.2f);
    }

    [Fact]
    public void Setters_record_where_the_text_came_from()
    {
        var (f, t) = Make();
        // The numbers are start and length: skipping two characters and taking five leaves
        // "HELLO".
        t.SetContent(new StringBuilder("xxHELLOxx"), 2, 5);
        Assert.Equal((TextInputKind.CharArray, "HELLO"), (t.CurrentInputKind, t.ProcessedText));
        t.SetContent("ABCD".ToCharArray(), 1, 2);
        Assert.Equal((TextInputKind.CharArray, "BC"), (t.CurrentInputKind, t.ProcessedText));
        t.SetContent("{0:0.00} x {1}", 3.14159f, 2f);
        Assert.Equal((TextInputKind.Formatted, "3.14 x 2"), (t.CurrentInputKind, t.ProcessedText));
        f.System.Rebuild();
        Assert.Equal(24, t.Renderer.Mesh.VertexCount); // "3.14x2": six glyphs drawn

        // a string equal to the stored one still replaces a character-array input
        t.Content = "";
        f.System.Rebuild();
        Assert.Equal((TextInputKind.PlainString, ""), (t.CurrentInputKind, t.ProcessedText));
        Assert.Equal(0, t.Renderer.Mesh.VertexCount);
        // One character is left after start 1, so a length of 5 runs past the end and must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetContent(new StringBuilder("ab"), 1, 5));
    }

    /// <summary>
    /// Padding is the least number of integer digits, without the sign: -1.25 with padding 3 and
    /// one decimal gives "-001.3". Halves round away from zero (2.5 gives "3"), rounding can carry
    /// into the integer part (0.999 gives "1.00"), and a value that rounds to zero loses its minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 0, 2, "3.14")]
    [InlineData(3.14159, 2, 1, "03.1")]
    [InlineData(0.999, 0, 2, "1.00")]
    [InlineData(2.5, 0, 0, "3")]
    [InlineData(-1.25, 3, 1, "-001.3")]
    [InlineData(-0.004, 0, 2, "0.00")]
    [InlineData(1234.5678, 0, 3, "1234.568")]
    [InlineData(7, 0, 0, "7")]
    public void Numbers_are_appended_with_padding_and_decimals(double v, int padding, int decimals, string expected)
    {
        var (_, t) = Make();
        Assert.Equal(expected, t.Appended(v, padding, decimals));
    }
}
