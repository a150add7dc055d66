/*
 * Covers `ImageShape`, which draws a hand-authored 2D mesh, given in unit coordinates, stretched
 * over the image's rectangle. `Shape` builds a 200 x 100 image with a sprite and optional mesh
 * data, and `Fill` captures the vertices; most tests compare those with values worked out from the
 * rectangle (-100, -50) to (100, 50). The authored mesh is used only by the simple quad path, and
 * its vertices carry the sprite's UV rectangle as two packed pairs. Further tests cover malformed
 * arrays, the split-alpha material, hit testing and saving within a template.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class ImageShapeTests
{
    /// <summary>
    /// Corners in unit coordinates, starting at the lower left and going up first. The array is
    /// shared by all tests, as vertices and as UVs, so it must not be modified.
    /// </summary>
    private static readonly Vector2[] Square = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };

    private static UIMeshData SquareData() => new() { vertices = Square, uvs = Square, triangles = new[] { 0, 1, 2, 2, 3, 0 } };

    private static VertexBuilder Fill(ImageShape img) => ImageFixture.Fill(b => img.OnPopulateMesh(b));

    /// <summary>A 200 x 100 shape image (drawing rectangle (-100, -50, 100, 50)) over a sprite of a 100 x 100 texture.</summary>
    private static ImageShape Shape(ImageFixture f, RectF spriteRect, UIMeshData? data, Vector4 border = default)
    {
        var img = f.Image<ImageShape>(new Vector2(200, 100));
        img.sprite = Sprite.Create(ImageFixture.Texture(100, 100), spriteRect, new Vector2(0.5f, 0.5f), 100f, border);
        img.m_MeshData = data;
        return img;
    }

    [Fact]
    public void The_authored_square_covers_the_drawing_rectangle_with_colour_and_its_own_uvs()
    {
        using var f = new ImageFixture();
        var img = Shape(f, new RectF(0, 0, 100, 100), SquareData());
        img.Color = new ColorF(1, 0.5f, 0, 1);
        var b = Fill(img);

        // Each coordinate runs from the rectangle's minimum to its maximum: (0, 0) becomes (-100,
        // -50) and (1, 1) becomes (100, 50).
        Assert.Equal(new[] { new Vector3(-100, -50, 0), new Vector3(-100, 50, 0), new Vector3(100, 50, 0), new Vector3(100, -50, 0) }, b.Positions);
        // The authored UVs are copied unchanged into X and Y.
        Assert.Equal(Square, b.Uv0.Select(u => new Vector2(u.X, u.Y)));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, b.Indices);
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(255, 128, 0, 255), c));
        Assert.All(b.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.All(b.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));
        Assert.All(b.Uv1.Concat(b.Uv2).Concat(b.Uv3), u => Assert.Equal(Vector4.Zero, u));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(2f, -1f, 300f, -150f)] // xMin + 2 * width, yMin - height
    [InlineData(0f, 0f, -100f, -50f)]
    public void Mesh_vertices_are_placed_in_the_unit_square_of_the_drawing_rectangle(float u, float v, float x, float y)
    {
        using var f = new ImageFixture();
        // One vertex without triangles is enough to observe placement. Coordinates outside 0 to 1
        // are not clamped, so a mesh may reach past its rectangle.
        var img = Shape(f, new RectF(0, 0, 100, 100), new UIMeshData { vertices = new[] { new Vector2(u, v) }, uvs = new[] { Vector2.Zero }, triangles = Array.Empty<int>() });
        var b = Fill(img);
        Assert.Equal(new Vector3(x, y, 0), Assert.Single(b.Positions));
    }

    // UV0.z = packed (width, height) and UV0.w = packed (xMin, yMin) of the sprite's outer UV rectangle.
    [Theory]
    [InlineData(25f, 50f, 25f, 25f, 0x34003400, 0x34003800)]
    [InlineData(0f, 0f, 100f, 100f, 0x3C003C00, 0x00000000)]
    [InlineData(0f, 50f, 50f, 50f, 0x38003800, 0x00003800)]
    public void Every_authored_vertex_carries_the_sprite_outer_rectangle_as_two_packed_pairs(float sx, float sy, float sw, float sh, int sizeBits, int minBits)
    {
        using var f = new ImageFixture();
        // For the rect (25, 50, 25, 25) on a 100 x 100 texture, width and height are both 0.25,
        // giving 0x34003400. The minimum is (0.25, 0.5), giving 0x34003800, with the first number
        // of each pair in the high half.
        var img = Shape(f, new RectF(sx, sy, sw, sh), SquareData());
        var b = Fill(img);
        Assert.Equal(4, b.Uv0.Count);
        Assert.All(b.Uv0, uv =>
        {
            Assert.Equal(sizeBits, ImageFixture.Bits(uv.Z));
            Assert.Equal(minBits, ImageFixture.Bits(uv.W));
        });
    }

    [Fact]
    public void Preserve_aspect_fits_the_mesh_in_simple_but_a_borderless_sliced_image_stretches_it_over_the_whole_rectangle()
    {
        using var f = new ImageFixture();
        var img = Shape(f, new RectF(0, 0, 100, 100), SquareData());
        img.preserveAspect = true;
        var b = Fill(img);
        // A square sprite in a 200 x 100 rectangle is fitted to 100 x 100 and centred, so the mesh
        // spans -50 to 50 on both axes.
        Assert.Equal(new Vector3(-50, -50, 0), b.Positions[0]);
        Assert.Equal(new Vector3(50, 50, 0), b.Positions[2]);

        // Without a border, sliced falls back to the simple path but skips the aspect fit, so the
        // same authored mesh fills the full 200 x 100.
        img.type = Type.Sliced;
        b = Fill(img);
        Assert.Equal(new Vector3(-100, -50, 0), b.Positions[0]);
        Assert.Equal(new Vector3(100, 50, 0), b.Positions[2]);
    }

    [Fact]
    public void Empty_mesh_data_draws_nothing_and_without_a_sprite_the_plain_rectangle_ignores_the_mesh()
    {
        using var f = new ImageFixture();
        var img = Shape(f, new RectF(0, 0, 100, 100), new UIMeshData { vertices = Array.Empty<Vector2>() });
        Assert.Equal(0, Fill(img).VertexCount);
        // Null data behaves like an empty vertex array: nothing is drawn, and no exception is
        // thrown.
        img.m_MeshData = null;
        Assert.Equal(0, Fill(img).VertexCount);
        Assert.False(img.HasValidMeshData());

        img.m_MeshData = new UIMeshData { vertices = new[] { new Vector2(0.5f, 0.5f) }, uvs = new[] { Vector2.Zero }, triangles = Array.Empty<int>() };
        // A vertex is enough to count as valid, even though the triangle list is empty.
        Assert.True(img.HasValidMeshData());
        img.sprite = null;
        var b = Fill(img);
        // With the sprite removed, four rectangle corners replace the single authored vertex.
        Assert.Equal(new Vector3(-100, -50, 0), b.Positions[0]);
        Assert.Equal(4, b.VertexCount);
    }

    [Fact]
    public void Other_modes_write_plain_vertices_and_the_sprite_mesh_replaces_the_authored_one()
    {
        using var f = new ImageFixture();
        var img = Shape(f, new RectF(0, 0, 100, 100), SquareData(), border: new Vector4(10, 10, 10, 10));
        img.type = Type.Sliced;
        var b = Fill(img);
        // The 10 pixel border produces nine slices including the centre, 9 x 4 = 36 vertices,
        // whatever the authored mesh holds.
        Assert.Equal(36, b.VertexCount);
        Assert.All(b.Uv0, u => { Assert.Equal(0, u.Z); Assert.Equal(0, u.W); });

        img.type = Type.Simple;
        img.useSpriteMesh = true;
        b = Fill(img);
        Assert.Equal(img.sprite!.Vertices.Count, b.VertexCount);
        // Zero bits show that the sprite's own mesh was written; an authored vertex of this
        // full-texture sprite would hold 0x3C003C00 here.
        Assert.All(b.Uv0, u => Assert.Equal(0, ImageFixture.Bits(u.Z)));
    }

    [Fact]
    public void Malformed_arrays_stop_the_fill_at_the_first_missing_entry()
    {
        using var f = new ImageFixture();
        // Three UVs for four vertices: the first three vertices are added before reading the
        // fourth UV throws.
        var img = Shape(f, new RectF(0, 0, 100, 100), new UIMeshData { vertices = Square, uvs = Square[..3], triangles = new[] { 0, 1, 2 } });
        var b = new VertexBuilder();
        Assert.Throws<IndexOutOfRangeException>(() => img.OnPopulateMesh(b));
        Assert.Equal(3, b.VertexCount);

        // Indices are read three at a time. The first triangle is complete; the second finds index
        // 3 but no entry after it, and throws before adding anything, so only 0, 1, 2 remain.
        img.m_MeshData = new UIMeshData { vertices = Square, uvs = Square, triangles = new[] { 0, 1, 2, 3 } };
        b = new VertexBuilder();
        Assert.Throws<IndexOutOfRangeException>(() => img.OnPopulateMesh(b));
        Assert.Equal(new[] { 0, 1, 2 }, b.Indices);

        // The UV array stays null, so the very first vertex fails and the builder is left empty.
        img.m_MeshData = new UIMeshData { vertices = Square };
        b = new VertexBuilder();
        Assert.Throws<NullReferenceException>(() => img.OnPopulateMesh(b));
        Assert.Equal(0, b.VertexCount);

        // Through the canvas the error is logged and the frame goes on.
        f.System.Rebuild();
        Assert.Contains(f.Logs, l => l.Level == LogLevel.Exception && l.Text.StartsWith(nameof(NullReferenceException)));
    }

    [Fact]
    public void A_split_alpha_sprite_binds_its_alpha_texture_and_renders_with_the_shared_split_alpha_material()
    {
        using var f = new ImageFixture();
        var img = Shape(f, new RectF(0, 0, 100, 100), SquareData());
        var alpha = ImageFixture.Texture(4, 4);
        // Set before the first rebuild, so that rebuild already sees a split-alpha sprite.
        img.sprite!.AlphaTexture = alpha;
        f.System.Rebuild();
        Assert.Same(alpha, img.Renderer.AlphaTexture);
        // Expects the shared instance itself, not a copy of it.
        Assert.Same(CanvasMaterials.SplitAlpha, img.Renderer.GetMaterial(0));
    }

    [Fact]
    public void Hit_test_samples_the_sprite_over_the_rectangle_not_the_authored_mesh()
    {
        using var f = new ImageFixture();
        // The left half of the sprite is fully transparent and the right half opaque, so the side
        // that is hit decides the result.
        var tex = ImageFixture.Texture(100, 100, (x, y) => x < 50 ? new Rgba32(0, 0, 0, 0) : Rgba32.White);
        var img = f.Image<ImageShape>(new Vector2(200, 100));
        img.sprite = ImageFixture.Whole(tex);
        // A mesh covering only the left half, where the sprite is transparent.
        img.m_MeshData = new UIMeshData { vertices = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 1) }, uvs = Square, triangles = new[] { 0, 1, 2 } };
        img.alphaHitTestMinimumThreshold = 0.5f;
        f.System.Rebuild();
        // The image is 200 wide and centred on (960, 540). A point 60 to the right is 160 / 200 =
        // 0.8 across, which is texture column 80 and opaque; 60 to the left is 0.2, column 20,
        // whose alpha 0 is under the 0.5 threshold.
        Assert.True(img.IsRaycastLocationValid(new Vector2(960 + 60, 540), f.Canvas.EventView)); // outside the mesh, opaque sprite
        Assert.False(img.IsRaycastLocationValid(new Vector2(960 - 60, 540), f.Canvas.EventView)); // inside the mesh, clear sprite
    }
}

/// <summary>
/// Loads an `ImageShape` from template JSON, serializes the live object and loads the result again,
/// so the nested mesh data has to survive reading and writing alike.
/// </summary>
public class ImageShapeTemplateTests
{
    [Fact]
    public void The_mesh_data_is_stored_with_the_component_and_loads_back()
    {
        using var f = new ImageFixture();
        var json = """
            { "format": 1,
              "root": { "id": 1, "name": "shape",
                        "placement": { "type": "Talvane.Engine.Canvas.RectPlacement", "SizeDelta": [20, 10] },
                        "components": [ { "id": 2, "type": "Talvane.Host.Graphics.ImageShape",
                                          "fields": { "m_MeshData": { "vertices": [[0, 0], [0.5, 1], [1, 0]], "uvs": [[0, 0], [0.5, 1], [1, 0]],
                                                                      "triangles": [0, 1, 2] } } } ] } }
            """;
        var o = Template.Parse(json, "shape").Instantiate(f.Root);
        var img = o.Get<ImageShape>()!;
        Assert.True(img.HasValidMeshData());
        Assert.Equal(new[] { 0, 1, 2 }, img.m_MeshData!.triangles);
        var again = Template.Parse(Template.Serialize(o), "again").Instantiate(f.Root).Get<ImageShape>()!;
        Assert.Equal(img.m_MeshData.vertices, again.m_MeshData!.vertices);
        Assert.Empty(f.Errors);
    }
}
