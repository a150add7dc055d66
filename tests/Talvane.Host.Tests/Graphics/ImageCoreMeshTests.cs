/*
 * Checks the vertices, texture coordinates and triangles an image writes when it is drawn simple,
 * from a sprite mesh, sliced, tiled or filled. A test makes an image of a known size through
 * ImageFixture, sets its sprite and drawing settings, then runs the mesh code directly through
 * Fill, with no canvas rebuild in between. Quad reads the result back four vertices at a time, so
 * the expected values depend on the order of the quads as well as on the corner order within one.
 * The expected numbers follow from the rectangle, the pivot, the borders and the texture size.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using static Talvane.Host.Graphics.ImageCore;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class ImageCoreMeshTests
{
    /// <summary>
    /// Calls OnPopulateMesh directly, so a test can change a setting and call this again to see the
    /// new mesh. The returned builder holds the vertices of that one call, which the checks for a
    /// count of 0 after an earlier fill rely on.
    /// </summary>
    private static VertexBuilder Fill(ImageNT img) => ImageFixture.Fill(b => img.OnPopulateMesh(b));

    /// <summary>
    /// Reads a quad from two opposite corners, its first and third vertex, which are lower left and
    /// upper right in the order the image writes them. The other two corners go unread, so a
    /// slanted radial cut has to be checked vertex by vertex instead.
    /// </summary>
    private static (Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) Quad(VertexBuilder b, int q)
    {
        // Quads share no vertices: quad 2 starts at vertex 8 and its upper right corner is vertex
        // 10.
        int s = q * 4;
        return (new Vector2(b.Positions[s].X, b.Positions[s].Y), new Vector2(b.Positions[s + 2].X, b.Positions[s + 2].Y),
            new Vector2(b.Uv0[s].X, b.Uv0[s].Y), new Vector2(b.Uv0[s + 2].X, b.Uv0[s + 2].Y));
    }

    /// <summary>
    /// Checks that the quads are joined as two triangles each, in writing order; quad 1 must give
    /// 4, 5, 6, 6, 7, 4. An empty mesh passes, so callers check the vertex count first.
    /// </summary>
    private static void AssertQuadTriangles(VertexBuilder b)
    {
        Assert.Equal(b.VertexCount / 4 * 6, b.IndexCount);
        for (int q = 0; q < b.VertexCount / 4; q++)
        {
            int s = q * 4;
            Assert.Equal(new[] { s, s + 1, s + 2, s + 2, s + 3, s }, b.Indices.Skip(q * 6).Take(6));
        }
    }

    /// <summary>
    /// Pins the corner order that Quad and AssertQuadTriangles build on. The 100 x 50 rectangle
    /// lies around its centre, giving -50..50 and -25..25.
    /// </summary>
    [Fact]
    public void Simple_quad_runs_lower_left_upper_left_upper_right_lower_right_with_colour_normal_and_tangent()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 50));
        var tex = ImageFixture.Texture(16, 8);
        // The sprite covers only part of the 16 x 8 texture, so its coordinates differ from 0..1:
        // 4/16 = 0.25 to 12/16 = 0.75 across, and 2/8 = 0.25 to 6/8 = 0.75 up.
        img.sprite = Sprite.Create(tex, new RectF(4, 2, 8, 4), new Vector2(0.5f, 0.5f));
        // 2.5 and 126.5 round to the even neighbour; out-of-range channels clamp.
        img.Color = new ColorF(2.5f / 255f, 126.5f / 255f, 1.7f, -0.3f);
        img.normal = new Vector3(0, 0, 1);
        img.tangent = new Vector4(1, 0, 0, 1);
        var b = Fill(img);

        Assert.Equal(new[] { new Vector3(-50, -25, 0), new Vector3(-50, 25, 0), new Vector3(50, 25, 0), new Vector3(50, -25, 0) }, b.Positions);
        Assert.Equal(new[] { new Vector4(0.25f, 0.25f, 0, 0), new Vector4(0.25f, 0.75f, 0, 0), new Vector4(0.75f, 0.75f, 0, 0), new Vector4(0.75f, 0.25f, 0, 0) }, b.Uv0);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, b.Indices);
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(2, 126, 255, 0), c));
        Assert.All(b.Normals, n => Assert.Equal(new Vector3(0, 0, 1), n));
        Assert.All(b.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, 1), t));
        // The image fills only the first texture channel; the other three must stay zero.
        Assert.All(b.Uv1.Concat(b.Uv2).Concat(b.Uv3), u => Assert.Equal(Vector4.Zero, u));
    }

    /// <summary>
    /// With no sprite the image falls back to the plain quad, with texture coordinates running from
    /// 0 to 1 over the whole rectangle.
    /// </summary>
    [Fact]
    public void Without_a_sprite_the_canvas_graphic_quad_is_drawn_with_default_channels()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(20, 10));
        // Set only to show that it is not used on this path: the vertices below must carry the
        // default normal instead.
        img.normal = new Vector3(1, 0, 0);
        var b = Fill(img);
        Assert.Equal(4, b.VertexCount);
        Assert.Equal(new Vector3(-10, -5, 0), b.Positions[0]);
        Assert.Equal(new Vector4(1, 1, 0, 0), b.Uv0[2]);
        Assert.All(b.Normals, n => Assert.Equal(CanvasVertex.DefaultNormal, n));
    }

    [Fact]
    public void Unknown_type_draws_nothing()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(20, 10));
        // The sprite has to be set, because without one the plain quad would be drawn whatever the
        // type is.
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.type = (Type)7;
        var b = Fill(img);
        Assert.Equal((0, 0), (b.VertexCount, b.IndexCount));
    }

    /// <summary>
    /// The mesh spans one unit each way, so scaling by the drawing size takes its corners to (0,
    /// 0), (100, 100) and (200, 0). Taking off the offset of (100, 50) then gives the expected
    /// positions.
    /// </summary>
    [Fact]
    public void Sprite_mesh_is_scaled_from_the_bounds_and_placed_from_the_pivot()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(200, 100));
        var s = Sprite.Create(ImageFixture.Texture(100, 100), new RectF(0, 0, 100, 100), Vector2.Zero); // pivot lower-left
        s.SetMesh(new[] { new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0) },
            new[] { new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0) }, new ushort[] { 0, 2, 1 });
        img.sprite = s;
        img.useSpriteMesh = true;
        var b = Fill(img);
        // drawing (200, 100), offset (0.5 - 0) * drawing = (100, 50)
        Assert.Equal(new[] { new Vector3(-100, -50, 0), new Vector3(0, 50, 0), new Vector3(100, -50, 0) }, b.Positions);
        Assert.Equal(new Vector4(0.5f, 1, 0, 0), b.Uv0[1]);
        // The triangle list comes from the sprite mesh as it stands and is not rebuilt as quads.
        Assert.Equal(new[] { 0, 2, 1 }, b.Indices);
    }

    /// <summary>
    /// The borders of 10 cut the rectangle and the texture into three columns and three rows.
    /// Without the centre, the fifth patch (index 4) is left out and the later ones move down by
    /// one place.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void Sliced_writes_the_patches_column_by_column_from_the_left(bool fillCenter, int quads)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 60));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(30, 30), new Vector4(10, 10, 10, 10));
        img.type = Type.Sliced;
        img.fillCenter = fillCenter;
        var b = Fill(img);

        // The corner patches keep their 10 units while the middle stretches: 80 units across and
        // 40 up, though each third of the texture is 10 pixels.
        float[] xs = { -50, -40, 40, 50 }, ys = { -30, -20, 20, 30 };
        float[] us = { 0, 1 / 3f, 2 / 3f, 1 };
        // The loops below repeat the writing order, columns outside and rows inside, because the
        // comparison goes by quad index.
        var expected = new List<(Vector2, Vector2, Vector2, Vector2)>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                if (fillCenter || x != 1 || y != 1)
                    expected.Add((new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], us[y]), new Vector2(us[x + 1], us[y + 1])));
        Assert.Equal(quads * 4, b.VertexCount);
        for (int q = 0; q < quads; q++) Assert.Equal(expected[q], Quad(b, q));
        AssertQuadTriangles(b);
    }

    /// <summary>
    /// A sliced image whose sprite has no border takes the simple path but ignores preserveAspect.
    /// With aspect fit, the 2 : 1 sprite would be only 50 units high in this 100 x 100 rectangle.
    /// </summary>
    [Fact]
    public void Sliced_without_border_draws_the_simple_quad_without_aspect_fit()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 100));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(200, 100));
        img.type = Type.Sliced;
        img.preserveAspect = true;
        var b = Fill(img);
        Assert.Equal(new[] { new Vector3(-50, -50, 0), new Vector3(-50, 50, 0), new Vector3(50, 50, 0), new Vector3(50, -50, 0) }, b.Positions);
    }

    /// <summary>
    /// One quad is enough here because the texture itself repeats: the sprite has no border and no
    /// atlas tag, and its wrap mode is Repeat. A tile is 10 units wide, so the coordinates run to
    /// 100/10 = 10 across and 50/10 = 5 up.
    /// </summary>
    [Fact]
    public void Tiled_with_a_repeating_texture_draws_one_quad_with_scaled_coordinates()
    {
        using var f = new ImageFixture();
        f.Canvas.ReferencePixelsPerUnit = 100;
        var img = f.Image<ImageNT>(new Vector2(100, 50));
        var tex = ImageFixture.Texture(10, 10);
        tex.Wrap = TextureWrap.Repeat;
        img.sprite = ImageFixture.Whole(tex);
        img.type = Type.Tiled;
        var b = Fill(img);
        Assert.Equal(4, b.VertexCount);
        Assert.Equal((new Vector2(-50, -25), new Vector2(50, 25), Vector2.Zero, new Vector2(10, 5)), Quad(b, 0));

        // With no border there is only the centre to draw, so leaving it out leaves an empty mesh.
        img.fillCenter = false;
        Assert.Equal(0, Fill(img).VertexCount);
    }

    /// <summary>
    /// The atlas tag rules out the single repeated quad even though the wrap mode is Repeat, since
    /// coordinates beyond the sprite would not repeat it inside a shared texture. Tiles of 30 units
    /// start at -50, -20, 10 and 40, which makes four columns in one row.
    /// </summary>
    [Fact]
    public void Tiled_packed_sprite_gives_one_quad_per_tile_and_cuts_the_last_column()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 30));
        var tex = ImageFixture.Texture(30, 30);
        tex.Wrap = TextureWrap.Repeat;
        img.sprite = ImageFixture.Whole(tex, atlasTag: "packed");
        img.type = Type.Tiled;
        var b = Fill(img);
        Assert.Equal(16, b.VertexCount);
        Assert.Equal((new Vector2(-50, -15), new Vector2(-20, 15), Vector2.Zero, Vector2.One), Quad(b, 0));
        // The last tile has 10 of its 30 units left, so its texture is cut at a third as well and
        // the picture is not squeezed.
        var last = Quad(b, 3);
        Assert.Equal((new Vector2(40, -15), new Vector2(50, 15)), (last.min, last.max));
        Assert.Equal(1 / 3f, last.uvMax.X, 5);
        Assert.Equal(1f, last.uvMax.Y);
        AssertQuadTriangles(b);

        img.fillCenter = false; // no border, no centre: nothing
        Assert.Equal(0, Fill(img).VertexCount);
    }

    /// <summary>
    /// Pins the order of the quads: 0 to 3 are the centre tiles, 4 to 7 the sides with left and
    /// right in turn for each row, 8 to 11 the bottom and top in turn for each column, and 12 to 15
    /// the corners.
    /// </summary>
    [Fact]
    public void Tiled_bordered_writes_centre_then_sides_then_top_and_bottom_then_corners()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(40, 40), Vector2.Zero);
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(30, 30), new Vector4(10, 10, 10, 10));
        img.type = Type.Tiled;
        var b = Fill(img);
        // region 10..30 with 10-unit tiles: 2 x 2 centre tiles, 2 per side, 4 corners
        Assert.Equal((4 + 4 + 4 + 4) * 4, b.VertexCount);
        float third = 1 / 3f, twoThirds = 2 / 3f;
        Assert.Equal((new Vector2(10, 10), new Vector2(20, 20), new Vector2(third, third), new Vector2(twoThirds, twoThirds)), Quad(b, 0));
        Assert.Equal((new Vector2(0, 10), new Vector2(10, 20), new Vector2(0, third), new Vector2(third, twoThirds)), Quad(b, 4));   // left
        Assert.Equal((new Vector2(30, 10), new Vector2(40, 20), new Vector2(twoThirds, third), new Vector2(1, twoThirds)), Quad(b, 5)); // right
        Assert.Equal((new Vector2(10, 0), new Vector2(20, 10), new Vector2(third, 0), new Vector2(twoThirds, third)), Quad(b, 8));   // bottom
        Assert.Equal((new Vector2(10, 30), new Vector2(20, 40), new Vector2(third, twoThirds), new Vector2(twoThirds, 1)), Quad(b, 9)); // top
        Assert.Equal((new Vector2(0, 0), new Vector2(10, 10), Vector2.Zero, new Vector2(third, third)), Quad(b, 12));
        Assert.Equal((new Vector2(30, 0), new Vector2(40, 10), new Vector2(twoThirds, 0), new Vector2(1, third)), Quad(b, 13));
        Assert.Equal((new Vector2(0, 30), new Vector2(10, 40), new Vector2(0, twoThirds), new Vector2(third, 1)), Quad(b, 14));
        Assert.Equal((new Vector2(30, 30), new Vector2(40, 40), new Vector2(twoThirds, twoThirds), Vector2.One), Quad(b, 15));

        // Only the 4 centre tiles go; the 8 edge tiles and 4 corners stay.
        img.fillCenter = false;
        Assert.Equal(12 * 4, Fill(img).VertexCount);
    }

    /// <summary>
    /// The limit of 65000 vertices allows 16250 quads. With borders, the 300-unit region would need
    /// 300 x 300 tiles; sqrt(16250) is about 127.47, less 2 for the border rows gives 125 whole
    /// tiles, each 300 / 125 = 2.4 units wide.
    /// </summary>
    [Theory]
    [InlineData(302, 1f, true, 125, 2.4f)]     // border and centre: sqrt(16250) - 2 tiles a side
    [InlineData(2000, 0f, false, 127, 2000f / 127f)] // packed, no border: sqrt(16250) tiles a side
    public void Tiled_above_the_vertex_limit_logs_once_and_enlarges_the_tiles(int rectSize, float border, bool bordered, int tiles, float tileSize)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(rectSize, rectSize), Vector2.Zero, name: "strip");
        // 1-unit tiles: a sprite of (1 + borders) pixels at 100 pixels per unit on a canvas of reference 1.
        f.Canvas.ReferencePixelsPerUnit = 100;
        // Three pixels leave one centre pixel between two borders of one pixel, so the repeated
        // part is one pixel in both cases.
        int px = bordered ? 3 : 1;
        img.sprite = Sprite.Create(ImageFixture.Texture(px, px), new RectF(0, 0, px, px), Vector2.Zero, 100f,
            new Vector4(border, border, border, border), atlasTag: "packed");
        img.type = Type.Tiled;
        var b = Fill(img);

        // Centre tiles, then one row of tiles along each of the four sides, then the corners. For
        // 125 tiles that is 15625 + 500 + 4 = 16129 quads, or 64516 vertices.
        int expectedQuads = tiles * tiles + (bordered ? 4 * tiles + 4 : 0);
        Assert.Equal(expectedQuads * 4, b.VertexCount);
        Assert.True(b.VertexCount <= 65000);
        var q0 = Quad(b, 0);
        Assert.Equal(tileSize, q0.max.X - q0.min.X, 3);
        // One fill reports one error, however many tiles are over the limit. The text carries the
        // image's type and name, so it depends on the name given to the fixture above.
        var error = Assert.Single(f.Errors);
        Assert.Equal("Too many sprite tiles on ImageNT \"strip\". The tile size will be increased. To remove the limit on the number of tiles, convert the Sprite to an Advanced texture, remove the borders, clear the Packing tag and set the Wrap mode to Repeat.", error.Text);
        Assert.Same(img, error.Context);
    }

    /// <summary>
    /// Here width and height differ, so the tile counts must share the limit in proportion. The
    /// last case lands exactly on it: 2 * 8122 + 2 * 1 + 4 = 16250 quads, which is 65000 vertices
    /// and still allowed.
    /// </summary>
    [Theory]
    // area (1-unit tiles), border, centre -> tile counts across and up
    [InlineData(2000, 500, 0f, true, 254, 63)]       // 4 : 1, no border: the tiles stay square
    [InlineData(500, 2000, 0f, true, 63, 254)]
    [InlineData(2000, 500, 1f, true, 252, 61)]       // bordered, centre filled
    [InlineData(8000, 1000, 1f, false, 7221, 901)]   // bordered edges only
    [InlineData(40000, 5, 1f, true, 5414, 1)]        // very long and thin: the limit still holds
    [InlineData(40000, 5, 1f, false, 8122, 1)]
    public void Enlarged_tiles_keep_the_sprite_aspect_and_the_mesh_stays_within_the_limit(int width, int height, float border, bool centre, int across, int up)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(width, height), Vector2.Zero, name: "strip");
        bool bordered = border > 0;
        int px = bordered ? 3 : 1;
        img.sprite = Sprite.Create(ImageFixture.Texture(px, px), new RectF(0, 0, px, px), Vector2.Zero, 100f,
            new Vector4(border, border, border, border), atlasTag: "packed");
        img.type = Type.Tiled;
        img.fillCenter = centre;
        var b = Fill(img);

        Assert.InRange(b.VertexCount, 1, 65000);
        // The edges count against the limit too. For 252 x 61 tiles with borders the sum is 15372
        // + 504 + 122 + 4 = 16002 quads, or 64008 vertices.
        int quads = (centre ? across * up : 0) + (bordered ? 2 * across + 2 * up + 4 : 0);
        Assert.Equal(quads * 4, b.VertexCount);
        float regionW = width - 2 * border, regionH = height - 2 * border;
        var q0 = Quad(b, centre ? 0 : 2 * up); // the first centre tile, or the first bottom edge tile
        Assert.Equal(regionW / across, q0.max.X - q0.min.X, 2);
        // Only a centre tile shows the tile height; a bottom edge tile is as high as the border.
        if (centre) Assert.Equal(regionH / up, q0.max.Y - q0.min.Y, 2);
        // Whole tile counts make the tiles slightly uneven: 1998 / 252 = 7.93 by 498 / 61 = 8.16
        // gives a ratio of about 0.971. With a single row the height cannot follow the width, so
        // the ratio is not checked there.
        if (up > 1 && across > 1) Assert.InRange((regionW / across) / (regionH / up), 0.97f, 1.03f); // square tiles stay square
        Assert.Single(f.Errors);
    }

    /// <summary>
    /// Both ends of the range skip the cutting: 0.0005 draws nothing, and 1 gives the same whole
    /// quad for each of the five methods.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    [InlineData(FillMethod.Radial90)]
    [InlineData(FillMethod.Radial180)]
    [InlineData(FillMethod.Radial360)]
    public void Filled_draws_nothing_below_a_thousandth_and_one_full_quad_at_one(FillMethod method)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.type = Type.Filled;
        img.fillMethod = method;
        img.fillAmount = 0.0005f;
        Assert.Equal(0, Fill(img).VertexCount);
        img.fillAmount = 1;
        var b = Fill(img);
        Assert.Equal((new Vector2(-5, -5), new Vector2(5, 5), Vector2.Zero, Vector2.One), Quad(b, 0));
        Assert.Equal(4, b.VertexCount);
    }

    /// <summary>
    /// A quarter of the 10-unit rectangle is 2.5 units. Origin 0 keeps the left or bottom part and
    /// origin 1 the right or top part, so from the right the quad starts at 5 - 2.5 = 2.5 and its
    /// texture at 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 1, 2.5f, -5f, 5f, 5f, 0.75f, 0f, 1f, 1f)]  // Right: the right quarter
    [InlineData(FillMethod.Horizontal, 0, -5f, -5f, -2.5f, 5f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 1, -5f, 2.5f, 5f, 5f, 0f, 0.75f, 1f, 1f)]    // Top
    [InlineData(FillMethod.Vertical, 0, -5f, -5f, 5f, -2.5f, 0f, 0f, 1f, 0.25f)]
    public void Filled_linear_cuts_position_and_texture_alike(FillMethod method, int origin, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.type = Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        var b = Fill(img);
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(u0, v0), new Vector2(u1, v1)), Quad(b, 0));
    }

    /// <summary>
    /// The corners are x, y pairs in vertex order. Clockwise, the sweep starts at the left edge:
    /// half of it reaches the diagonal, and a quarter is 22.5 degrees, where the cut meets the top
    /// at tan(22.5) = 0.41421. A cut part is still four vertices, with two of them in the same
    /// place.
    /// </summary>
    public static TheoryData<bool, float, float[]> Radial90Cases => new()
    {
        { true, 0.5f, new float[] { 0, 0, 0, 1, 1, 1, 1, 1 } },
        { true, 0.25f, new float[] { 0, 0, 0, 1, 0.41421f, 1, 0.41421f, 1 } },
        { false, 0.5f, new float[] { 0, 0, 1, 1, 1, 1, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Radial90Cases))]
    public void Filled_radial90_from_the_lower_left(bool clockwise, float amount, float[] corners)
    {
        using var f = new ImageFixture();
        // A unit square with its pivot at the lower left makes positions equal to texture
        // coordinates, so one list of corners serves for both.
        var img = f.Image<ImageNT>(new Vector2(1, 1), Vector2.Zero);
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.type = Type.Filled;
        img.fillMethod = FillMethod.Radial90;
        img.fillOrigin = (int)Origin90.BottomLeft;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var b = Fill(img);
        Assert.Equal(4, b.VertexCount);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(corners[2 * k], b.Positions[k].X, 4);
            Assert.Equal(corners[2 * k + 1], b.Positions[k].Y, 4);
            // the texture follows the same cut (texture and rectangle coincide here)
            Assert.Equal(corners[2 * k], b.Uv0[k].X, 4);
            Assert.Equal(corners[2 * k + 1], b.Uv0[k].Y, 4);
        }
        AssertQuadTriangles(b);
    }

    // A 2 x 2 image over the whole texture: which part a radial fill draws whole (position corners, then uv corners),
    // and in which square a partly drawn part lies (none: nothing else is drawn).
    public static TheoryData<FillMethod, int, bool, float, float[], float[]?> RadialShareCases => new()
    {
        // 360 from the bottom, 0.3: one quadrant whole and part of the next, the other two not reached
        { FillMethod.Radial360, (int)Origin360.Bottom, true, 0.3f, new float[] { 0, 0, 1, 1, 0, 0, 0.5f, 0.5f }, new float[] { 0, 1, 1, 2 } },
        { FillMethod.Radial360, (int)Origin360.Bottom, false, 0.3f, new float[] { 1, 0, 2, 1, 0.5f, 0, 1, 0.5f }, new float[] { 1, 1, 2, 2 } },
        { FillMethod.Radial360, (int)Origin360.Top, false, 0.3f, new float[] { 0, 1, 1, 2, 0, 0.5f, 0.5f, 1 }, new float[] { 0, 0, 1, 1 } },
        // 180 at a half: the half its origin sweeps first, whole, and nothing of the other
        { FillMethod.Radial180, (int)Origin180.Bottom, true, 0.5f, new float[] { 0, 0, 1, 2, 0, 0, 0.5f, 1 }, null },
        { FillMethod.Radial180, (int)Origin180.Top, true, 0.5f, new float[] { 1, 0, 2, 2, 0.5f, 0, 1, 1 }, null },
        { FillMethod.Radial180, (int)Origin180.Left, true, 0.5f, new float[] { 0, 1, 2, 2, 0, 0.5f, 1, 1 }, null },
        { FillMethod.Radial180, (int)Origin180.Right, true, 0.5f, new float[] { 0, 0, 2, 1, 0, 0, 1, 0.5f }, null },
        { FillMethod.Radial180, (int)Origin180.Left, false, 0.5f, new float[] { 0, 0, 2, 1, 0, 0, 1, 0.5f }, null },
    };

    /// <summary>
    /// The amount is shared out over the parts: 0.3 of four quadrants is 1.2, one whole and a fifth
    /// of the next, while 0.5 of two halves is exactly the first. Parts that get nothing must add
    /// no vertices.
    /// </summary>
    [Theory]
    [MemberData(nameof(RadialShareCases))]
    public void Filled_radial360_and_radial180_draw_only_the_parts_their_share_reaches(FillMethod method, int origin, bool clockwise, float amount, float[] whole, float[]? partIn)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(2, 2), Vector2.Zero);
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.type = Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var b = Fill(img);
        Assert.Equal(partIn == null ? 4 : 8, b.VertexCount);
        var expected = (new Vector2(whole[0], whole[1]), new Vector2(whole[2], whole[3]), new Vector2(whole[4], whole[5]), new Vector2(whole[6], whole[7]));
        // The whole part may be either the first or the second quad, so it is searched for by
        // value; -1 means that it was not drawn.
        int at = Enumerable.Range(0, b.VertexCount / 4).FirstOrDefault(q => Quad(b, q) == expected, -1);
        Assert.True(at >= 0, $"no quad {expected}; drawn: {string.Join(", ", Enumerable.Range(0, b.VertexCount / 4).Select(q => Quad(b, q)))}");
        if (partIn == null) return;
        // With two quads, 1 - at is the index of the other one. The early return above matters, as
        // with one quad there would be nothing to take.
        var part = b.Positions.Skip(4 * (1 - at)).Take(4).ToList();
        Assert.All(part, p => Assert.True(p.X >= partIn[0] && p.X <= partIn[2] && p.Y >= partIn[1] && p.Y <= partIn[3], $"{p} outside the square"));
        float area = 0; // shoelace: a cut shows some of its square, not all of it
        // The sign of the sum depends on the winding, hence the absolute value below. The square
        // has an area of 1, so a result near 0 or 1 would mean that nothing or all of it was
        // drawn.
        for (int k = 0; k < 4; k++) area += part[k].X * part[(k + 1) % 4].Y - part[(k + 1) % 4].X * part[k].Y;
        Assert.InRange(Math.Abs(area) / 2, 0.01f, 0.99f);
    }

    /// <summary>
    /// While drawing, an origin outside 0..3 wraps round: the mesh must equal the one for the
    /// wrapped origin.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void Radial_fills_with_an_origin_out_of_range_stay_inside_the_corners(int origin)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(2, 2), Vector2.Zero);
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.type = Type.Filled;
        img.fillAmount = 0.6f;
        foreach (var method in new[] { FillMethod.Radial90, FillMethod.Radial180, FillMethod.Radial360 })
        {
            img.fillMethod = method;
            // The origin has to be set after the method, because a change of method resets it to
            // 0.
            img.fillOrigin = origin;
            var b = Fill(img);
            // The remainder of a negative number is negative in C#, so 4 is added before the
            // second one: -1 becomes 3, and 9 becomes 1.
            int wrapped = ((origin % 4) + 4) % 4;
            img.fillOrigin = wrapped;
            var same = Fill(img);
            Assert.Equal(same.Positions, b.Positions);
            // Two empty meshes would also be equal, so this makes sure that something was drawn.
            Assert.NotEqual(0, b.VertexCount);
        }
    }

    /// <summary>
    /// The atlas tag gives each tile its own quad, so the check covers 20 quads rather than one.
    /// </summary>
    [Fact]
    public void Tiled_image_nt_writes_the_same_normal_and_tangent_into_every_vertex()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(50, 40));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(10, 10), atlasTag: "packed");
        img.type = Type.Tiled;
        img.normal = new Vector3(0.5f, 0.25f, 1);
        img.tangent = new Vector4(0, 1, 0, -1);
        var b = Fill(img);
        Assert.Equal(80, b.VertexCount); // 5 x 4 tiles
        Assert.All(b.Normals, n => Assert.Equal(new Vector3(0.5f, 0.25f, 1), n));
        Assert.All(b.Tangents, t => Assert.Equal(new Vector4(0, 1, 0, -1), t));
    }
}
