/*
 * Checks the animated column strip drawn by ImageLobbySpine: its quads, the data packed into
 * vertex colours and UV0, its material textures, its hit test and its script surface. Most tests
 * build an image with Strip and Record, then run OnPopulateMesh through ImageFixture.Fill and read
 * the vertex lists. The column count and the list of records are set separately, so tests can make
 * them disagree. Material tests go through CanvasSystem.Rebuild instead, and the script test
 * drives the same fields from Lua.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;
using Column = Talvane.Host.Graphics.ImageLobbySpine.Animations;
using Cycle = Talvane.Host.Graphics.ImageLobbySpine.SpineAnimation;

namespace Talvane.Host.Tests.Graphics;

public class ImageLobbySpineTests
{
    /// <summary>
    /// The animation texture is 4 high, which is why the colour checks below expect a strip byte of
    /// 63. The number of columns is not taken from the records, so a caller may pass fewer records
    /// than columns.
    /// </summary>
    private static ImageLobbySpine Strip(ImageFixture f, Vector2 size, int columns, params Column[] records)
    {
        var img = f.Image<ImageLobbySpine>(size);
        img.m_MainTex = ImageFixture.Texture(64, 32);
        img.m_AnimTex = ImageFixture.Texture(8, 4);
        img.m_Num = columns;
        img.m_Animations = records.ToList();
        return img;
    }

    private static Column Record(bool up = false, float delay = 0, params Cycle[] cycles) =>
        new() { m_IsUpward = up, m_Delay = delay, SpineAnimations = cycles.ToList() };

    [Fact]
    public void Default_margins_place_three_columns_and_the_colours_carry_direction_strip_and_delay()
    {
        using var f = new ImageFixture();
        var img = Strip(f, new Vector2(300, 100), 3, Record(up: true, delay: 1), Record(), Record(delay: 2.5f));
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));

        // Fill starts from a builder that already holds one vertex and one triangle, so these
        // exact counts also prove that populating clears what was there.
        Assert.Equal((12, 18), (b.VertexCount, b.IndexCount));
        // Spans are fractions of the width. Each column loses an inside margin of 0.04 on both
        // sides, and 0.05 separates neighbours: (1 - 3 * 0.08 - 2 * 0.05) / 3 = 0.22 wide. The
        // first starts at 0.04, and the next at 0.26 + 0.04 + 0.05 + 0.04 = 0.39.
        var spans = new[] { (0.04f, 0.26f), (0.39f, 0.61f), (0.74f, 0.96f) };
        for (int l = 0; l < 3; l++)
        {
            float x0 = -150 + 300 * spans[l].Item1, x1 = -150 + 300 * spans[l].Item2;
            var p = b.Positions.Skip(4 * l).Take(4).ToArray();
            Assert.Equal(new[] { x0, x0, x1, x1 }, p.Select(v => v.X), new Tolerance(1e-3f));
            Assert.Equal(new[] { -50f, 50f, 50f, -50f }, p.Select(v => v.Y));
            Assert.Equal(new[] { 4 * l, 4 * l + 1, 4 * l + 2, 4 * l + 2, 4 * l + 3, 4 * l }, b.Indices.Skip(6 * l).Take(6));
        }
        // Half-precision bits of +-0.5, 1.5, 2.5, 3.5 split into r (high byte) and g (low byte).
        byte[] up = { 0x38, 0x3E, 0x41, 0x43 }, down = { 0xB8, 0xBE, 0xC1, 0xC3 };
        // Red and green hold the corner number plus 0.5, negative for a downward column; the added
        // half gives corner 0 a sign too. Blue is the strip byte. Alpha is the delay times 127.5,
        // so a delay of 1 gives 127 and 2.5 gives 318, which wraps to 62.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new Rgba32(up[i], 0, 63, 127), b.Colors[i]);
            Assert.Equal(new Rgba32(down[i], 0, 63, 0), b.Colors[4 + i]);
            Assert.Equal(new Rgba32(down[i], 0, 63, 62), b.Colors[8 + i]); // 318.75 keeps its low 8 bits
        }
        // Straight into the lists: no other channel is written.
        Assert.Equal((0, 0, 0, 0, 0), (b.Uv1.Count, b.Uv2.Count, b.Uv3.Count, b.Normals.Count, b.Tangents.Count));
    }

    [Theory]
    // cycles, expected UV0.x bits, UV0.y bits, step pair bits
    [InlineData(0, 0x3C003C00, 0x3C003C00, 0x38003800)]
    [InlineData(1, 0x3E004200, 0x3C003C00, 0x46803800)]
    [InlineData(2, 0x3E004200, 0x40004400, 0x46804480)]
    public void Column_uv0_packs_the_cycles_the_strip_and_the_slice_steps(int cycles, int c0, int c1, int step)
    {
        // Each expected word holds two half-precision numbers. A cycle is stored as stop + 1 and
        // duration + 1, so cycle 0 gives (1.5, 3) and an unused one (1, 1). Steps are stored as
        // slices + 0.5: 600 * 2 / 200 = 6 gives 6.5, 300 * 3 / 200 = 4.5 becomes 4 slices and
        // gives 4.5, and an unused cycle gives 0.5.
        using var f = new ImageFixture();
        // cycle 0: stop 0.5, duration 2, 600 px/s over 190 + 10 px slices = 6 slices; cycle 1: stop 1, duration 3, 300 px/s = 4 slices
        var img = Strip(f, new Vector2(200, 100), 1,
            Record(cycles: new[] { new Cycle { StopTime = 0.5f, Duration = 2, PixelsPerSecond = 600 }, new Cycle { StopTime = 1, Duration = 3, PixelsPerSecond = 300 } }));
        // The record holds two cycles in every row; this count alone decides how many are packed.
        // Using fewer than the record holds must not warn.
        img.m_NumCycs = cycles;
        img.m_InsideMargin = 0.25f;
        img.m_OutsideMargin = 0;
        img.m_InternalPixelBetweenSlice = 10;
        img.m_SliceSize = new Int2(190, 190);
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));

        // column width 0.5; slice height 0.5 * (190 / 190) * 200 / 100 = 1 of the rectangle; total time 10
        Assert.Equal(4, b.VertexCount);
        // The third word holds the slice height 1 and total time 10, and stays the same however
        // many cycles are used.
        Assert.All(b.Uv0, u => Assert.Equal((c0, c1, 0x3C004900, step),
            (ImageFixture.Bits(u.X), ImageFixture.Bits(u.Y), ImageFixture.Bits(u.Z), ImageFixture.Bits(u.W))));
        Assert.DoesNotContain(f.Logs, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The rows fit 12.75 * (height + 1), cut to a whole number: height 4 gives 63.75, and height
    /// 20 gives 267, which wraps to 267 - 256 = 11.
    /// </summary>
    [Theory]
    [InlineData(4, 63)]   // 63.75
    [InlineData(0, 12)]   // 12.75
    [InlineData(20, 11)]  // 267.75: low 8 bits of 267
    public void Strip_byte_comes_from_the_animation_texture_height(int height, int expected)
        => Assert.Equal(expected, ImageLobbySpine.StripByte(height));

    [Theory]
    [InlineData("main")]
    [InlineData("anim")]
    [InlineData("narrow")]
    [InlineData("none")]
    public void Missing_textures_no_room_or_no_columns_give_an_empty_mesh(string missing)
    {
        using var f = new ImageFixture();
        var img = Strip(f, new Vector2(300, 100), 3, Record(), Record(), Record());
        if (missing == "main") img.m_MainTex = null;
        if (missing == "anim") img.m_AnimTex = null;
        if (missing == "narrow") img.m_Num = 12; // (1 - 0.96 - 0.55) / 12 < 0
        if (missing == "none") img.m_Num = 0;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        // The builder began with leftovers, so zero counts mean the early exit must clear the
        // mesh, not just skip drawing.
        Assert.Equal((0, 0), (b.VertexCount, b.IndexCount));
    }

    [Theory]
    [InlineData(16250, true)]     // 65000 vertices: the most one canvas mesh holds
    [InlineData(16251, false)]
    [InlineData(2000000, false)]  // refused before anything is built
    public void A_column_count_beyond_one_canvas_mesh_draws_nothing_and_says_so(int columns, bool drawn)
    {
        using var f = new ImageFixture();
        var img = Strip(f, new Vector2(300, 100), columns);
        // With the default margins this many columns would leave no room and draw nothing for that
        // reason. Zero margins leave the vertex limit as the deciding rule: 16250 * 4 = 65000,
        // while 16251 * 4 = 65004 is over.
        img.m_InsideMargin = img.m_OutsideMargin = 0;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal(drawn ? columns * 4 : 0, b.VertexCount);
        if (drawn) Assert.DoesNotContain(f.Errors, e => e.Text.Contains("columns"));
        else Assert.Contains(f.Errors, e => e.Text == $"LobbySpineImage \"img\" asks for {columns} columns; a canvas mesh holds at most 16250. Nothing is drawn.");
    }

    [Fact]
    public void Columns_or_cycles_beyond_the_records_draw_as_none_and_are_reported_once()
    {
        using var f = new ImageFixture();
        // Two mismatches at once: two columns for one record, and three cycles where UV0 has room
        // for two.
        var img = Strip(f, new Vector2(300, 100), 2, Record(up: true, cycles: new[] { new Cycle(), new Cycle(), new Cycle { Duration = 99 } }));
        img.m_NumCycs = 3;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal(8, b.VertexCount);
        var none = Talvane.Host.Core.FloatExtension.EncodeFloat2ToInt(1, 1);
        // The second cycle is a default one and still differs from the (1, 1) pair, so a default
        // Cycle is not the same as no cycle.
        Assert.NotEqual(none, ImageFixture.Bits(b.Uv0[0].Y)); // the second cycle is used, the third left out
        Assert.Equal((none, none), (ImageFixture.Bits(b.Uv0[4].X), ImageFixture.Bits(b.Uv0[4].Y)));
        // Vertex 4 opens the column without a record. It draws as downward (0xB8 is the high byte
        // of -0.5) with no delay, and keeps the strip byte.
        Assert.Equal(new Rgba32(0xB8, 0, 63, 0), b.Colors[4]);
        ImageFixture.Fill(x => img.OnPopulateMesh(x));
        // Two fills and two mismatches together leave a single warning, so a repeated mesh rebuild
        // does not flood the log.
        Assert.Single(f.Logs, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Material_update_binds_the_animation_texture_in_the_alpha_slot()
    {
        using var f = new ImageFixture();
        var img = Strip(f, new Vector2(300, 100), 1, Record());
        var anim = img.m_AnimTex;
        f.System.Rebuild();
        Assert.Same(anim, img.Renderer.AlphaTexture);
        Assert.Same(img.m_MainTex, img.Renderer.MainTexture);

        // With the main texture still set, a missing animation texture keeps the earlier binding,
        // so the slot is compared with the local taken before the field was cleared.
        img.m_AnimTex = null; // left alone
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Same(anim, img.Renderer.AlphaTexture);

        // Losing the main texture is what empties the alpha slot.
        img.m_MainTex = null;
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Null(img.Renderer.AlphaTexture);
    }

    [Fact]
    public void Hit_test_reads_the_whole_strip_texture_and_logs_under_the_strip_name()
    {
        using var f = new ImageFixture();
        var img = Strip(f, new Vector2(100, 100), 1, Record());
        img.m_MainTex = ImageFixture.Texture(4, 4, (x, _) => new Rgba32(0, 0, 0, (byte)(x < 2 ? 0 : 255)));
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.IsRaycastLocationValid(new Vector2(960 - 40, 540), null));
        Assert.True(img.IsRaycastLocationValid(new Vector2(960 + 40, 540), null));
        // Over the same transparent spot, an unreadable texture turns the miss into a hit. The
        // error uses the name LobbySpineImage, not the class name, and Single also proves that the
        // two readable queries logged nothing.
        img.m_MainTex = ImageFixture.Texture(4, 4, readable: false);
        Assert.True(img.IsRaycastLocationValid(new Vector2(960 - 40, 540), null));
        Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on LobbySpineImage whose sprite texture cannot be read. ", Assert.Single(f.Errors).Text);
    }

    [Fact]
    public void Script_surface_lists_the_strip_members_and_scripts_can_edit_a_column()
    {
        // Registration comes first because the binding lookup and the Lua name CS.ImageLobbySpine
        // below rely on it.
        ScriptRegistry.RegisterAssembly(typeof(ImageLobbySpine).Assembly);
        var expected = new[]
        {
            "alphaHitTestMinimumThreshold", "flexibleHeight", "flexibleWidth", "layoutPriority", "m_AnimTex", "m_Animations", "m_MainTex",
            "m_Num", "m_NumCycs", "mainTexture", "material", "minHeight", "minWidth", "pixelsPerUnit", "preferredHeight", "preferredWidth",
            "preserveAspect", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "IsRaycastLocationValid",
        };
        // The lists are compared in order, hence the ordinal sort, which puts capitals before
        // lower case. A newly exposed or removed script member makes this fail until the expected
        // list is changed.
        Assert.Equal(expected.OrderBy(x => x, StringComparer.Ordinal),
            OwnScriptMembers.Of(TypeBinding.Get(typeof(ImageLobbySpine))));

        using var f = new ImageFixture();
        var img = Strip(f, new Vector2(300, 100), 1, Record());
        using var env = new LuaEnv();
        env.Global.Set("img", img);
        // The list is indexed from 0, as in C#. Column c is edited without being stored back, so
        // the checks below also prove that scripts get the live record and not a copy. The added
        // column lands at index 1, after the one from Strip.
        env.DoString("""
            img.m_Num = 2; img.m_NumCycs = 1
            local c = img.m_Animations[0]; c.m_IsUpward = true; c.m_Delay = 1.5
            local added = CS.ImageLobbySpine.Animations(); added.m_Delay = 2
            img.m_Animations:Add(added)
            """, "t");
        Assert.Equal((2, 1), (img.m_Num, img.m_NumCycs));
        Assert.True(img.m_Animations![0].m_IsUpward);
        Assert.Equal(1.5f, img.m_Animations[0].m_Delay);
        Assert.Equal(2f, img.m_Animations[1].m_Delay);
    }

    /// <summary>
    /// Absolute tolerance for positions built from inexact fractions. The constant hash keeps the
    /// rule that values which compare equal share a hash code.
    /// </summary>
    private sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        public int GetHashCode(float obj) => 0;
    }
}
