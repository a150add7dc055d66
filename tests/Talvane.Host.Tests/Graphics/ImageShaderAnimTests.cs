/*
 * Tests `ImageShaderAnim`, an image that packs its UVs and animation timing into the UV0 channel
 * for a shader to unpack. `Animated` builds a component with a sprite and an animation sprite, and
 * `Fill` returns the vertices it writes for the chosen image type. Packed vertices hold only a
 * position and UV0, so empty colour and normal lists tell them from plain ones. Other tests go
 * through the canvas rebuild to cover dirty flags, the cached reference pixels per unit and the
 * renderer's alpha texture slot.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class ImageShaderAnimTests
{
    private static VertexBuilder Fill(ImageShaderAnim img) => ImageFixture.Fill(b => img.OnPopulateMesh(b));

    private static ImageShaderAnim Animated(ImageFixture f, Vector2 size, RectF spriteRect, Vector4 border = default)
    {
        var img = f.Image<ImageShaderAnim>(size);
        // With a 100 x 100 texture, a sprite rect divided by 100 gives its UVs, and 100 pixels per
        // unit against the canvas's default 100 makes one border pixel one canvas unit.
        img.sprite = Sprite.Create(ImageFixture.Texture(100, 100), spriteRect, new Vector2(0.5f, 0.5f), 100f, border);
        // Simple images write packed vertices only while this sprite is set.
        img.m_TexAnim = ImageFixture.Whole(ImageFixture.Texture(8, 8));
        return img;
    }

    [Fact]
    public void A_new_component_starts_with_its_documented_defaults()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageShaderAnim>(new Vector2(10, 10));
        Assert.Equal(-1f, img.m_IndexInTex);
        Assert.Equal(ImageCore.FillMethod.Radial360, img.fillMethod);
        Assert.Equal(1f, img.fillAmount);
        Assert.True(img.fillCenter);
        Assert.True(img.fillClockwise);
        Assert.Equal(1f, img.pixelsPerUnitMultiplier);
        // The value is already 100 on a fresh component, before the test has read `pixelsPerUnit`.
        Assert.Equal(100f, img.m_CachedReferencePixelsPerUnit);
    }

    // Expected bits are written out by hand from binary16: 0.5 = 0x3800, 1 = 0x3C00, 2 = 0x4000, 0.25 = 0x3400.
    [Theory]
    [InlineData(0f, 0f, 50f, 50f, 2f, 0.5f, 3f, 1.5f, new[] { 0x00000000, 0x00003800, 0x38003800, 0x38000000 }, 0x40003800)]
    [InlineData(0f, 0f, 100f, 100f, 1f, 0.25f, -1f, 0f, new[] { 0x00000000, 0x00003C00, 0x3C003C00, 0x3C000000 }, 0x3C003400)]
    [InlineData(25f, 50f, 25f, 25f, 0f, 0f, 7f, 2f, new[] { 0x34003800, 0x34003A00, 0x38003A00, 0x38003800 }, 0x00000000)]
    public void Simple_quad_packs_the_sprite_corner_and_the_animation_values_into_uv0_only(
        float sx, float sy, float sw, float sh, float durationSN, float delay, float index, float durationAnimator, int[] uvBits, int durationBits)
    {
        // X packs U in the high 16 bits and V in the low ones. The sprite rect (25, 50, 25, 25)
        // spans U 0.25 to 0.5 and V 0.5 to 0.75, so its lower left corner is 0x34003800 and its
        // upper left, with 0.75 = 0x3A00, is 0x34003A00. Y packs duration and delay the same way:
        // 2 and 0.5 give 0x40003800. Z and W stay ordinary floats.
        using var f = new ImageFixture();
        var img = Animated(f, new Vector2(100, 50), new RectF(sx, sy, sw, sh));
        img.m_DurationSN = durationSN; img.m_SNDelay = delay; img.m_IndexInTex = index; img.m_DurationAnimator = durationAnimator;
        var b = Fill(img);

        Assert.Equal(new[] { new Vector3(-50, -25, 0), new Vector3(-50, 25, 0), new Vector3(50, 25, 0), new Vector3(50, -25, 0) }, b.Positions);
        // Compares bits, since as floats these words are meaningless numbers; 0x00003800, for
        // instance, is a tiny denormal.
        Assert.Equal(uvBits, b.Uv0.Select(u => ImageFixture.Bits(u.X)));
        Assert.All(b.Uv0, u =>
        {
            Assert.Equal(durationBits, ImageFixture.Bits(u.Y));
            Assert.Equal(index, u.Z);
            Assert.Equal(durationAnimator, u.W);
        });
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, b.Indices);
        Assert.Empty(b.Colors);
        Assert.Empty(b.Uv1); Assert.Empty(b.Normals); Assert.Empty(b.Tangents);
    }

    [Fact]
    public void Without_an_animation_sprite_simple_draws_the_plain_quad_while_filled_and_tiled_stay_packed()
    {
        using var f = new ImageFixture();
        var img = Animated(f, new Vector2(100, 50), new RectF(0, 0, 50, 50));
        // From here on only the image type decides between plain and packed vertices.
        img.m_TexAnim = null;
        img.Color = new ColorF(1, 0.5f, 0, 1);
        var b = Fill(img);
        // The plain quad runs over the full 0 to 1 range, although the sprite covers just a 50 x
        // 50 corner of its texture.
        Assert.Equal(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) }, b.Uv0);
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(255, 128, 0, 255), c));

        img.type = Type.Sliced; // a borderless sprite goes through the Simple quad
        b = Fill(img);
        Assert.Equal(4, b.Colors.Count);
        Assert.Equal(new Vector4(1, 1, 0, 0), b.Uv0[2]);

        img.type = Type.Filled;
        b = Fill(img);
        Assert.Equal(4, b.VertexCount);
        Assert.Empty(b.Colors);
        // Z carries the default `m_IndexInTex` of -1, where a plain vertex would hold 0; together
        // with the empty colours this identifies the packed form.
        Assert.Equal(-1f, b.Uv0[0].Z);

        img.type = Type.Tiled;
        b = Fill(img);
        Assert.True(b.VertexCount >= 4);
        Assert.Empty(b.Colors);
        Assert.All(b.Uv0, u => Assert.Equal(-1f, u.Z));
    }

    [Fact]
    public void The_graphic_colour_never_reaches_the_packed_vertices()
    {
        using var f = new ImageFixture();
        var img = Animated(f, new Vector2(100, 50), new RectF(0, 0, 50, 50));
        var before = Fill(img);
        img.Color = new ColorF(0.2f, 0.4f, 0.6f, 0.8f);
        // Same component, new colour: since packed vertices have no colour entry, a tint cannot
        // change this fill.
        var after = Fill(img);
        Assert.Equal(before.Positions, after.Positions);
        Assert.Equal(before.Uv0, after.Uv0);
        Assert.Empty(after.Colors);
    }

    [Fact]
    public void Sliced_without_centre_writes_eight_packed_quads_and_the_multiplier_halves_its_borders_but_not_tiles()
    {
        using var f = new ImageFixture();
        var img = Animated(f, new Vector2(200, 200), new RectF(0, 0, 100, 100), border: new Vector4(40, 40, 40, 40));
        img.type = Type.Sliced;
        img.fillCenter = false;
        var b = Fill(img);
        // Nine slices without the centre leave eight quads, hence 8 x 4 = 32 vertices and 8 x 6 =
        // 48 indices.
        Assert.Equal(32, b.Positions.Count);
        Assert.Equal(32, b.Uv0.Count);
        Assert.Equal(48, b.IndexCount);
        Assert.Empty(b.Colors);
        Assert.Equal(new Vector3(-100, -100, 0), b.Positions[0]); // first column, bottom quad
        // Vertex 2 is the quad's inner corner: the 40 pixel border at one pixel per unit moves it
        // from -100 to -60.
        Assert.Equal(new Vector3(-60, -60, 0), b.Positions[2]);

        img.pixelsPerUnitMultiplier = 2;
        Assert.Equal(2f, img.multipliedPixelsPerUnit);
        b = Fill(img);
        // Doubling the pixels per unit shrinks the border to 40 / 2 = 20 units, so the corner sits
        // at -80.
        Assert.Equal(new Vector3(-80, -80, 0), b.Positions[2]);

        img.type = Type.Tiled;
        img.fillCenter = true;
        var tiledDouble = Fill(img);
        img.pixelsPerUnitMultiplier = 1;
        var tiledSingle = Fill(img);
        // Tiled images ignore the multiplier, so the fills at 2 and at 1 must match.
        Assert.Equal(tiledSingle.Positions, tiledDouble.Positions);
    }

    [Fact]
    public void The_multiplier_never_drops_below_a_hundredth_and_every_assignment_dirties_the_vertices()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageShaderAnim>(new Vector2(10, 10));
        f.System.Rebuild();
        img.pixelsPerUnitMultiplier = 0;
        // Zero is raised to the 0.01 minimum, which keeps it usable as a divisor.
        Assert.Equal(0.01f, img.pixelsPerUnitMultiplier);
        f.System.Rebuild();
        // Assigns the value already held; the setter marks the vertices without comparing first.
        img.pixelsPerUnitMultiplier = 0.01f;
        Assert.True(img.VerticesDirty);
    }

    [Fact]
    public void The_reference_value_is_cached_from_the_canvas_and_a_change_rebuilds_sliced_images()
    {
        using var f = new ImageFixture();
        var img = Animated(f, new Vector2(200, 200), new RectF(0, 0, 100, 100), border: new Vector4(40, 40, 40, 40));
        f.Canvas.ReferencePixelsPerUnit = 50;
        // The sprite's 100 pixels per unit over the canvas's 50 gives 2, and reading the property
        // is also what refreshes the cached value checked next.
        Assert.Equal(2f, img.pixelsPerUnit);
        Assert.Equal(50f, img.m_CachedReferencePixelsPerUnit);

        f.Canvas.ReferencePixelsPerUnit = 200;
        img.type = Type.Simple;
        // Clears the dirty flags left by the type change, so the flag checked below can only come
        // from the canvas callback.
        f.System.Rebuild();
        img.OnCanvasHierarchyChanged();
        Assert.Equal(200f, img.m_CachedReferencePixelsPerUnit);
        Assert.False(img.VerticesDirty); // Simple images do not depend on it

        img.type = Type.Sliced;
        f.System.Rebuild();
        f.Canvas.ReferencePixelsPerUnit = 100;
        // The reference moves from 200 to 100 after a rebuild. Sliced borders scale with it, so
        // the callback marks both vertices and layout.
        img.OnCanvasHierarchyChanged();
        Assert.True(img.VerticesDirty);
        Assert.True(img.LayoutDirty);
    }

    [Fact]
    public void The_material_update_binds_the_animation_texture_in_the_alpha_slot_and_leaves_the_slot_alone_without_one()
    {
        using var f = new ImageFixture();
        var img = Animated(f, new Vector2(10, 10), new RectF(0, 0, 50, 50));
        f.System.Rebuild();
        Assert.Same(img.m_TexAnim!.Texture, img.Renderer.AlphaTexture);

        var other = ImageFixture.Texture(2, 2);
        // Puts a marker in the slot; without an animation sprite the forced update must neither
        // replace nor clear it.
        img.Renderer.SetAlphaTexture(other);
        img.m_TexAnim = null;
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Same(other, img.Renderer.AlphaTexture);
    }

    [Fact]
    public void Local_transform_test_follows_the_canvas()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageShaderAnim>(new Vector2(10, 10));
        Assert.True(img.IsLocalTransform()); // screen overlay, not pixel perfect
        f.Canvas.PixelPerfect = true;
        // Of the three states tried, only a pixel-perfect overlay answers false.
        Assert.False(img.IsLocalTransform());
        // Pixel perfect is still on here, so the render mode alone turns the answer back to true.
        f.Canvas.RenderMode = CanvasRenderMode.World;
        Assert.True(img.IsLocalTransform());
    }
}
