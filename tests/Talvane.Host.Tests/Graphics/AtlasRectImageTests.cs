/*
 * Checks the meshes that ImageAtlasMat and ImageMultiQuads build when a shader, not the mesh, maps
 * the sprite into its atlas. Each vertex then carries a 0..1 corner in the first two UV0
 * components and the atlas rectangle's size and minimum, packed as float pairs, in the last two.
 * Most tests set up an image through ImageFixture, fill a mesh by calling OnPopulateMesh directly
 * and compare the buffers. The canvas matrix test steps the runtime instead, because the matrix
 * reaches the material during a frame.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Graphics;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class AtlasRectImageTests
{
    /// <summary>A sprite whose outer UV rectangle is (0.25, 0.5, 0.75, 1) in an 8 x 4 texture.</summary>
    private static Sprite Quarter() => Sprite.Create(ImageFixture.Texture(8, 4), new RectF(2, 2, 4, 2), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Its shader is not the default UI one, which is what makes both image classes write packed
    /// coordinates.
    /// </summary>
    private static Material Custom() => new(new Shader("Game/AtlasRect", "", "", Array.Empty<string>())) { Name = "custom" };

    /// <summary>
    /// The pairs follow from Quarter: x runs from 2/8 to 6/8 and y from 2/4 to 4/4, so the size is
    /// (0.5, 0.5) and the minimum (0.25, 0.5). They are compared as raw bits, since a packed pair
    /// has no useful meaning as a float value.
    /// </summary>
    private static readonly int SizeBits = FloatExtension.EncodeFloat2ToInt(0.5f, 0.5f);
    private static readonly int MinBits = FloatExtension.EncodeFloat2ToInt(0.25f, 0.5f);

    [Fact]
    public void Atlas_material_image_packs_the_atlas_rectangle_for_a_custom_material()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageAtlasMat>(new Vector2(40, 20));
        img.sprite = Quarter();
        img.material = Custom();
        img.Color = new ColorF(1, 0.5f, 0, 1);
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));

        // A centred 40 x 20 rectangle spans -20..20 by -10..10. The corners run bottom left, top
        // left, top right, bottom right, and the UV corners below must keep the same order.
        Assert.Equal(new[] { new Vector3(-20, -10, 0), new Vector3(-20, 10, 0), new Vector3(20, 10, 0), new Vector3(20, -10, 0) }, b.Positions);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, b.Indices);
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(255, 128, 0, 255), c));
        var corners = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(corners[i], new Vector2(b.Uv0[i].X, b.Uv0[i].Y));
            Assert.Equal(SizeBits, ImageFixture.Bits(b.Uv0[i].Z));
            Assert.Equal(MinBits, ImageFixture.Bits(b.Uv0[i].W));
        }
        // Positions, colours, UV0 and indices only.
        Assert.Equal((0, 0, 0, 0, 0), (b.Uv1.Count, b.Uv2.Count, b.Uv3.Count, b.Normals.Count, b.Tangents.Count));
    }

    [Fact]
    public void Atlas_material_image_keeps_plain_coordinates_with_the_default_material_and_packs_for_split_alpha()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageAtlasMat>(new Vector2(40, 20));
        var sprite = Quarter();
        img.sprite = sprite;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        // With the default material the UVs are the real atlas coordinates and the last two
        // components stay zero.
        Assert.Equal(new[] { new Vector4(0.25f, 0.5f, 0, 0), new Vector4(0.25f, 1, 0, 0), new Vector4(0.75f, 1, 0, 0), new Vector4(0.75f, 0.5f, 0, 0) }, b.Uv0);

        // Giving the sprite an alpha texture changes the material the image reports, without any
        // assignment to the image. The next fill must follow it: the top left corner turns from
        // (0.25, 1) into the plain corner (0, 1).
        sprite.AlphaTexture = ImageFixture.Texture(8, 4);
        Assert.Same(CanvasMaterials.SplitAlpha, img.material);
        b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal(new Vector2(0, 1), new Vector2(b.Uv0[1].X, b.Uv0[1].Y));
        Assert.Equal(SizeBits, ImageFixture.Bits(b.Uv0[1].Z));
    }

    [Theory]
    [InlineData(Type.Simple, false)]
    [InlineData(Type.Sliced, false)]
    [InlineData(Type.Tiled, false)]
    [InlineData(Type.Filled, false)]
    [InlineData(Type.Simple, true)]
    public void Atlas_material_image_draws_one_quad_whatever_the_type(Type type, bool spriteMesh)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageAtlasMat>(new Vector2(40, 20));
        // Borders of 5 on all sides make the sliced and tiled preferred width 5 + 5 = 10, while
        // the other types report the full sprite width of 30.
        img.sprite = Sprite.Create(ImageFixture.Texture(30, 30), new RectF(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(5, 5, 5, 5));
        img.type = type;
        img.useSpriteMesh = spriteMesh;
        // A filled image that honoured this amount would draw a cut shape; the checks below expect
        // the full quad for every type.
        img.fillAmount = 0.3f;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal((4, 6), (b.VertexCount, b.IndexCount));
        Assert.Equal(new Vector3(20, 10, 0), b.Positions[2]);
        Assert.Equal(type is Type.Sliced or Type.Tiled ? 10f : 30f, img.preferredWidth);

        img.preserveAspect = true;
        b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal(new Vector3(10, 10, 0), b.Positions[2]); // square sprite fitted around the centre
    }

    [Fact]
    public void Atlas_material_image_without_a_sprite_covers_the_rectangle_with_zero_pairs()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageAtlasMat>(new Vector2(40, 20));
        // The custom material asks for packed pairs although there is no sprite to take a
        // rectangle from, so both pairs must come out as zero bits.
        img.material = Custom();
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal(new Vector3(-20, -10, 0), b.Positions[0]);
        Assert.Equal(new Vector3(20, 10, 0), b.Positions[2]);
        Assert.All(b.Uv0, u => Assert.Equal((0, 0), (ImageFixture.Bits(u.Z), ImageFixture.Bits(u.W))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Multi_quad_image_without_quads_draws_nothing(int count)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(40, 20));
        img.sprite = Quarter();
        img.material = Custom();
        // A negative count must act like zero and must not reach a buffer size.
        img.m_Count = count;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal((0, 0), (b.VertexCount, b.IndexCount));
    }

    [Fact]
    public void Multi_quad_image_draws_nothing_with_the_default_ui_shader()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(40, 20));
        img.sprite = Quarter();
        // Three quads are asked for, so an empty mesh can only come from the shader check.
        img.m_Count = 3;
        Assert.Equal(0, ImageFixture.Fill(x => img.OnPopulateMesh(x)).VertexCount);
        // A separate material instance on the same shader is refused too, so comparing with the
        // shared default material alone would not be enough.
        img.material = new Material(CanvasMaterials.Default) { Name = "another default-shader material" };
        Assert.Equal(0, ImageFixture.Fill(x => img.OnPopulateMesh(x)).VertexCount);
    }

    [Fact]
    public void Multi_quad_image_writes_the_first_quad_on_the_rectangle_and_the_rest_at_the_origin()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(40, 20));
        img.sprite = Quarter();
        img.material = Custom();
        img.Color = new ColorF(0, 0, 1, 0.5f);
        img.m_Count = 3;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));

        // Three quads give 3 x 4 vertices and 3 x 6 indices, and the indices of each quad start 4
        // higher than those of the one before.
        Assert.Equal((12, 18), (b.VertexCount, b.IndexCount));
        Assert.Equal(new[] { new Vector3(-20, -10, 0), new Vector3(-20, 10, 0), new Vector3(20, 10, 0), new Vector3(20, -10, 0) }, b.Positions.Take(4));
        // The later quads have no area in the mesh; their corners can be told apart by UV0 alone.
        Assert.All(b.Positions.Skip(4), p => Assert.Equal(Vector3.Zero, p));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11 }, b.Indices);
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(0, 0, 255, 128), c));
        for (int i = 0; i < 12; i++)
        {
            // The remainder i % 4 picks the corner: 0 gives (0, 0), 1 gives (0, 1), 2 gives (1, 1)
            // and 3 gives (1, 0). Vertex 6 has remainder 2 and so is the top right of the second
            // quad.
            Assert.Equal(new Vector2((i % 4) >= 2 ? 1 : 0, (i % 4) is 1 or 2 ? 1 : 0), new Vector2(b.Uv0[i].X, b.Uv0[i].Y));
            Assert.Equal((SizeBits, MinBits), (ImageFixture.Bits(b.Uv0[i].Z), ImageFixture.Bits(b.Uv0[i].W)));
        }
        Assert.Equal((0, 0, 0, 0, 0), (b.Uv1.Count, b.Uv2.Count, b.Uv3.Count, b.Normals.Count, b.Tangents.Count));
    }

    [Fact]
    public void Multi_quad_image_refuses_more_quads_than_a_canvas_mesh_holds_without_building_them()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(40, 20), name: "many");
        img.material = Custom();
        img.m_Count = 16250; // exactly 65000 vertices: still drawn
        Assert.Equal(65000, ImageFixture.Fill(x => img.OnPopulateMesh(x)).VertexCount);
        Assert.Empty(f.Errors);

        // Four vertices per quad overflow an int here: the product wraps to -4, which would pass a
        // plain upper limit test. The image has to refuse the count before any such product is
        // trusted, and report one error with its own name.
        img.m_Count = int.MaxValue;
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal(0, b.VertexCount);
        var error = Assert.Single(f.Errors);
        Assert.Contains("\"many\"", error.Text);
    }

    [Fact]
    public void Multi_quad_image_hands_its_material_the_root_canvas_matrix_every_frame()
    {
        using var f = new ImageFixture();
        // The nested canvas is both moved and scaled, so a matrix that stopped at the nearest
        // canvas would give (10, 5) and not the root position.
        var nested = f.Runtime.CreateObject("nested", f.Root);
        var nestedPlacement = nested.UsePlacement(new RectPlacement());
        nestedPlacement.AnchoredPosition = new Vector2(100, 0);
        nestedPlacement.LocalScale = new Vector3(2, 2, 1);
        nested.Add<UiCanvas>();
        var img = f.Image<ImageMultiQuads>(new Vector2(40, 20), parent: nested);
        img.RectPlacement.AnchoredPosition = new Vector2(10, 5);
        // A default-shader material: the image draws nothing but its material still gets the matrix.
        var mat = new Material(CanvasMaterials.Default) { Name = "shared" };
        img.material = mat;
        f.Runtime.Step(1 / 60f);
        Assert.Equal(0, img.Renderer.Mesh.VertexCount);

        var m = mat.GetMatrix(ImageMultiQuads.TransLocalToCanvasLocalName);
        // local (0, 0) sits at (10, 5) in the nested canvas, i.e. (100 + 20, 10) in the root canvas
        Assert.Equal(new Vector3(120, 10, 0), Vector3.Transform(Vector3.Zero, m));
        // One local unit covers two root units because of the nested scale, hence 120 + 2.
        Assert.Equal(new Vector3(122, 10, 0), Vector3.Transform(Vector3.UnitX, m));

        // Moving the image without touching its material shows that the matrix is written again on
        // the next frame. The origin now falls on the nested canvas itself, at (100, 0).
        img.RectPlacement.AnchoredPosition = new Vector2(0, 0);
        f.Runtime.Step(1 / 60f);
        Assert.Equal(new Vector3(100, 0, 0), Vector3.Transform(Vector3.Zero, mat.GetMatrix(ImageMultiQuads.TransLocalToCanvasLocalName)));
    }
}
