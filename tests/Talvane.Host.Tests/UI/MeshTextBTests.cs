/*
 * Checks MeshTextB, a canvas text label, by setting its text along different routes and then
 * reading what a canvas rebuild shows. Make builds a fixture with one label, a test writes text
 * through bytes, a script, the string property or a format, and f.System.Rebuild() turns that into
 * ProcessedText and mesh vertices. Assertions on what is shown therefore come after a rebuild. The
 * label holds its text both as a string and as a char buffer, and much of the code checks which of
 * the two is newer. The remaining tests cover the style values packed into vertices, the canvas
 * channels, the padding and copied labels.
 */
using System.Numerics;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Tests.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class MeshTextBTests : LuaUtilTestBase
{
    /// <summary>
    /// The extra channels are set before the label goes onto its object, because attaching the
    /// label adds its own channels to whatever the canvas already has. A test that needs another
    /// starting value must pass it here.
    /// </summary>
    private static (CanvasFixture f, MeshTextB t) Make(MeshTextB? configured = null, CanvasChannels channels = CanvasChannels.None)
    {
        var f = new CanvasFixture();
        f.Canvas.ExtraChannels = channels;
        var o = f.Box(f.Root, "text", Vector2.Zero, new Vector2(600, 100));
        return (f, o.Put(configured ?? new MeshTextB()));
    }

    /// <summary>
    /// Packed values are compared as raw bits. 0xFFFFFFFF, for example, is a NaN when read as a
    /// float, and comparing floats would not tell one NaN bit pattern from another.
    /// </summary>
    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    /// <summary>
    /// Latin-1 gives one byte per character up to U+00FF, so the length of a test string is also
    /// its byte count.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.Latin1.GetBytes(s);

    /// <summary>
    /// Five characters take a block of 8 and nine take 16. Sixteen still fit in 16, while seventeen
    /// grow the buffer to 24. A shorter or empty text keeps the length already reached.
    /// </summary>
    [Theory]
    // texts set one after another through the byte path -> buffer length after each, what shows at the end
    [InlineData("12345|9", "8|8", "9")]
    [InlineData("123456789", "16", "123456789")]
    [InlineData("123456789|1234567890123456", "16|16", "1234567890123456")]
    [InlineData("1234567890123456|12345678901234567", "16|24", "12345678901234567")]
    [InlineData("ab||c", "8|8|8", "c")]
    public void The_byte_path_reuses_its_buffer_in_blocks_of_eight(string texts, string lengths, string shown)
    {
        var (f, t) = Make();
        var expected = lengths.Split('|').Select(int.Parse).ToArray();
        var parts = texts.Split('|');
        for (int i = 0; i < parts.Length; i++)
        {
            t.SetCText(Ascii(parts[i]));
            Assert.Equal(expected[i], t.m_cText!.Length);
        }
        f.System.Rebuild();
        Assert.Equal(shown, t.ProcessedText);
        // The rebuild draws straight from the buffer, so the string is still out of date here.
        // Only the read of text below brings it up to date and clears the flag.
        Assert.True(t.m_isCTextDirty);
        Assert.Equal(shown, t.text);        // reading makes the string
        Assert.False(t.m_isCTextDirty);
    }

    /// <summary>
    /// Bytes are not decoded as UTF-8: the two bytes of "é" come out as two characters. The empty
    /// span is tried twice because its effect depends on whether a buffer exists.
    /// </summary>
    [Fact]
    public void Bytes_show_as_the_characters_with_their_codes_and_an_empty_span_needs_a_buffer()
    {
        var (f, t) = Make();
        t.SetCText(ReadOnlySpan<byte>.Empty);          // no buffer yet: nothing changes
        Assert.Null(t.m_cText);
        Assert.False(t.m_isCTextDirty);

        t.SetCText(Encoding.UTF8.GetBytes("é!"));        // 0xC3 0xA9 0x21
        f.System.Rebuild();
        Assert.Equal("\u00C3\u00A9!", t.ProcessedText);

        t.SetCText(ReadOnlySpan<byte>.Empty);          // a buffer exists: the text empties
        f.System.Rebuild();
        Assert.Equal("", t.ProcessedText);
        Assert.Equal("", t.text);
        Assert.Equal(0, t.Renderer.Mesh.VertexCount);
    }

    [Fact]
    public void A_script_sets_the_text_from_a_string_through_the_shared_buffer()
    {
        var (f, t) = Make();
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("t", t);
        env.DoString("t:SetCText_NOGC('12345')", "first");
        var buffer = t.m_cText;
        f.System.Rebuild();
        Assert.Equal("12345", t.ProcessedText);

        // The script reads text before any rebuild, so the getter itself has to build the string
        // from the buffer.
        var r = env.DoString("t:SetCText_NOGC('678'); return t.text", "second");
        Assert.Equal("678", r[0]);
        // Three characters fit in the block made for "12345", so the same array must be reused.
        Assert.Same(buffer, t.m_cText);
        f.System.Rebuild();
        Assert.Equal("678", t.ProcessedText);

        env.DoString("t.text = 'Win'", "write");
        f.System.Rebuild();
        Assert.Equal("Win", t.ProcessedText);
        // The buffer can be longer than the text, so m_validCount decides where the text ends.
        Assert.Equal("Win", new string(t.m_cText!, 0, t.m_validCount));
    }

    /// <summary>
    /// Guards against a setter that skips its work when the new value equals the string field. The
    /// byte path changes only the buffer, so after "9" the field still says "12345" and such a
    /// shortcut would leave "9" on screen.
    /// </summary>
    [Fact]
    public void Writing_the_shown_string_again_after_the_byte_path_shows_it()
    {
        var (f, t) = Make();
        t.text = "12345";
        Assert.Equal("12345", t.text);
        Assert.Equal("12345", new string(t.m_cText!, 0, t.m_validCount));
        t.SetCText(Ascii("9"));
        f.System.Rebuild();
        Assert.Equal("9", t.ProcessedText);

        t.text = "12345";                             // the string field still held "12345"
        f.System.Rebuild();
        Assert.Equal("12345", t.ProcessedText);
    }

    [Fact]
    public void A_template_text_without_a_buffer_shows()
    {
        var (f, t) = Make();
        t.SetContent("ready", true);
        t.m_cText = null;                             // as a text that never passed through the buffer
        // With no buffer to draw from, the rebuild has to fall back on the string.
        f.System.Rebuild();
        Assert.Equal("ready", t.ProcessedText);
    }

    /// <summary>
    /// Expected bits per style. A colour fills 32 bits as R, G, B, A from the high byte down, and
    /// two half floats share 32 bits with the first in the high half. The high half of UV2.y
    /// depends on the underlay type: 0.5 for the default, 1.5 for Normal (0x3E00) and 2.5 for Inner
    /// (0x4100).
    /// </summary>
    public static TheoryData<MeshTextB, uint[]> Styles => new()
    {
        // UV0.z, UV0.w, UV1.z, UV1.w, UV2.x, UV2.y, UV2.z, UV2.w
        { new MeshTextB(), [0xFFFFFFFF, 0, 0x000000FF, 0, 0x00000080, 0x38000000, 0, 0] },
        {
            new MeshTextB
            {
                // Face colour: 0.5 * 255 rounds to 0x80, 0.25 to 0x40, 1 to 0xFF and 0.75 to 0xBF.
                // Softness 0.5 is the half float 0x3800 and dilate -0.25 is 0xB400, which together
                // give 0x3800B400.
                m_faceClr = new ColorF(0.5f, 0.25f, 1, 0.75f), m_faceSoftness = 0.5f, m_faceDilate = -0.25f,
                m_outlineEnabled = true, m_outlineClr = new ColorF(1, 0, 0, 1), m_outlineThickness = 0.3f,
                m_underlayType = MeshTextB.UnderlayType.Inner, m_underlayClr = new ColorF(0, 1, 0, 1), m_underlayDilate = 1,
                m_underlayOffsetX = 2, m_underlayOffsetY = -1, m_underlaySoftness = 0.125f,
            },
            [0x8040FFBF, 0x3800B400, 0xFF0000FF, Bits(0.3f), 0x00FF00FF, 0x41003C00, 0x4000BC00, Bits(0.125f)]
        },
        // outline off: thickness not sent; underlay sent though not enabled
        {
            new MeshTextB { m_outlineThickness = 0.7f, m_underlayType = MeshTextB.UnderlayType.Normal, m_underlaySoftness = 2 },
            [0xFFFFFFFF, 0, 0x000000FF, 0, 0x00000080, 0x3E000000, 0, Bits(2f)]
        },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_vertex_carries_the_packed_style_bit_for_bit(MeshTextB configured, uint[] expected)
    {
        var (f, t) = Make(configured);
        t.text = "Ab7";
        f.System.Rebuild();

        var m = t.Renderer.Mesh;
        // Three glyphs with four corners each.
        Assert.Equal(12, m.VertexCount);
        for (int i = 0; i < m.VertexCount; i++)
        {
            uint[] got = [Bits(m.Uv0[i].Z), Bits(m.Uv0[i].W), Bits(m.Uv1[i].Z), Bits(m.Uv1[i].W),
                Bits(m.Uv2[i].X), Bits(m.Uv2[i].Y), Bits(m.Uv2[i].Z), Bits(m.Uv2[i].W)];
            Assert.Equal(expected, got);
            Assert.True(m.Uv0[i].X > 0 || m.Uv0[i].Y > 0);   // glyph coordinates stay the text's own
        }
        Assert.Equal(t.uv3!.Length, t.MainMesh.Uv0.Length);
    }

    /// <summary>
    /// 27 is 16 + 8 + 2 + 1, and the result is the old value OR 27. Uv3 adds the missing 4 and
    /// gives 31, while Uv1 is already among the 27.
    /// </summary>
    [Theory]
    [InlineData(CanvasChannels.None, 27)]
    [InlineData(CanvasChannels.Uv3, 31)]
    [InlineData(CanvasChannels.Uv1, 27)]
    [InlineData((CanvasChannels)27, 27)]
    [InlineData((CanvasChannels)31, 31)]
    public void The_style_channels_are_switched_on_for_the_canvas_and_never_off(CanvasChannels before, int after)
    {
        var (f, t) = Make(channels: before);
        Assert.Equal(after, (int)f.Canvas.ExtraChannels);
        t.Owner.Destroy();
        // The frame step lets the removal run before the channels are read again.
        f.Runtime.Step(1f / 60f);
        Assert.Equal(after, (int)f.Canvas.ExtraChannels);
    }

    [Fact]
    public void A_text_moved_under_a_canvas_switches_the_channels_on_there()
    {
        var f = new CanvasFixture();
        var loose = f.Runtime.CreateObject("loose");
        var t = loose.Add<MeshTextB>();
        // Without a canvas above it the label has nothing to switch on, so the change must come
        // from the reparenting.
        Assert.Equal(CanvasChannels.None, f.Canvas.ExtraChannels);
        loose.SetParent(f.Root);
        Assert.Equal(27, (int)f.Canvas.ExtraChannels);
        Assert.Same(f.Canvas, t.Canvas);
    }

    private static Material SharedFont(params string[] keywords)
    {
        var m = new Material(new Shader("Test/Shared Font", "", "", ["_GradientScale", "_FaceDilate", "_ScaleRatioA", "_ScaleRatioC", "_WeightNormal"]));
        m.SetFloat("_GradientScale", 10);
        foreach (var k in keywords) m.EnableKeyword(k);
        return m;
    }

    /// <summary>
    /// Padding is the reach times the gradient scale of 10, plus 1.25. Thickness 0.5 gives 0.45 *
    /// 10 + 1.25 = 5.75, and the underlay gives 0.9 * 10 + 1.25 = 10.25. The third row shows that a
    /// switched-off underlay adds nothing, even with its offset at 1 and the keyword set on the
    /// font material.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, false, 5.75f)]   // outline off, its thickness still counts: A = 0.9, reach 0.45
    [InlineData(true, 0.5f, false, 5.75f)]
    [InlineData(false, 0f, false, 1.25f)]
    [InlineData(false, 0f, true, 10.25f)]     // underlay offset 1 enabled: C = 0.9, one side reaches 0.9
    public void Padding_counts_the_texts_own_style_values(bool outlineOn, float thickness, bool underlayOn, float expected)
    {
        var t = new MeshTextB
        {
            FontMaterial = SharedFont("UNDERLAY_ON"),
            m_outlineEnabled = outlineOn, m_outlineThickness = thickness,
            m_underlayEnabled = underlayOn, m_underlayOffsetX = 1,
        };
        Make(t);
        Assert.Equal(expected, t.Padding, 4);
    }

    /// <summary>
    /// After the colon, a single digit sets the decimals and a pattern sets the padding. {8} prints
    /// nothing, {9} and {x} print their character followed by the first argument, and the comma in
    /// #,0.00 adds no group separator.
    /// </summary>
    [Theory]
    [InlineData("Win {0:2}", 3.14159f, 0f, "Win 3.14")]
    [InlineData("{1:00.0}", 0f, 3.14159f, "03.1")]
    [InlineData("[{8}]", 1f, 2f, "[]")]
    [InlineData("{9}", 7f, 0f, "97")]
    [InlineData("{0:#,0.00}", 1234.5f, 0f, "1234.50")]
    [InlineData("a{1}b{0}", -5f, 12f, "a12b-5")]
    [InlineData("{x}", 4f, 0f, "x4")]
    public void Formatted_text_is_written_without_strings(string format, float a0, float a1, string shown)
    {
        var (f, t) = Make();
        t.SetContent(format, a0, a1);
        f.System.Rebuild();
        Assert.Equal(shown, t.ProcessedText);
    }

    [Theory]
    // how the original got its text -> what its copy shows (by clone and through stored template text)
    [InlineData("bytes", "1234567")]     // byte path: the buffer is newer than the string
    [InlineData("bytes-then-short", "9")] // the buffer holds more than the text it shows
    [InlineData("text", "Balance")]
    [InlineData("format", "x 12.50 / 3")]
    [InlineData("text-then-format", "7")] // the buffer still counts the longer text set before
    public void A_copied_label_shows_the_text_of_its_original(string how, string shown)
    {
        var (f, t) = Make();
        switch (how)
        {
            case "bytes": t.SetCText(Ascii("1234567")); break;
            // Eleven characters are shown first, so the buffer still holds old characters behind
            // the "9". A copy that took the whole buffer would show them.
            case "bytes-then-short": t.SetCText(Ascii("12345678901")); f.System.Rebuild(); t.SetCText(Ascii("9")); break;
            case "text": t.text = "Balance"; break;
            case "format": t.SetContent("x {0:0.00} / {1}", 12.5f, 3f); break;
            case "text-then-format": t.text = "1234567890123"; f.System.Rebuild(); t.SetContent("{0}", 7f); break;
        }
        f.System.Rebuild();
        Assert.Equal(shown, t.ProcessedText);

        var clone = Template.Clone(t.Owner, f.Root).Get<MeshTextB>()!;
        // The stored route goes through serialized text, so it shows that the label's current text
        // is written out and not just shared in memory.
        var loaded = Template.Parse(Template.Serialize(t.Owner)).Instantiate(f.Root, runtime: f.Runtime).Get<MeshTextB>()!;
        f.System.Rebuild();
        foreach (var copy in new[] { clone, loaded })
        {
            Assert.Equal(shown, copy.ProcessedText);
            Assert.Equal(shown, copy.text);
        }
    }
}
