/*
 * Checks the image's settings and the values worked out from them: sprite choice, preferred and
 * native size, material and textures, drawing rectangle and fitted borders. Most tests set a few
 * properties on an image from ImageFixture and read the result straight back. Dirty flags and
 * renderer slots are different: they depend on f.System.Rebuild(), which clears the flags and
 * hands the material and alpha texture to the renderer. The order of steps in those tests is
 * therefore part of what they check.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using static Talvane.Host.Graphics.ImageCore;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class ImageCorePropertyTests
{
    /// <summary>
    /// The setter clamps rather than rejects, so a value out of range reads back as the nearest
    /// end.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Fill_amount_is_kept_in_zero_to_one(float set, float read)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.fillAmount = set;
        Assert.Equal(read, img.fillAmount);
    }

    [Fact]
    public void Setters_mark_vertices_dirty_only_on_a_change_and_a_new_fill_method_resets_the_origin()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 3;
        // The rebuild clears the flags raised by the setup, so a flag seen later comes from the
        // setters under test.
        f.System.Rebuild();
        Assert.False(img.VerticesDirty);

        img.fillMethod = FillMethod.Radial360; // same value
        // The image already holds these three values, so writing them again must not raise a flag.
        img.type = Type.Simple;
        img.fillCenter = true;
        img.fillAmount = 1;
        Assert.False(img.VerticesDirty);
        Assert.Equal(3, img.fillOrigin);

        // An origin of 3 has no meaning for a linear fill, which knows only 0 and 1; a real change
        // of method therefore starts again from 0.
        img.fillMethod = FillMethod.Horizontal;
        Assert.True(img.VerticesDirty);
        Assert.Equal(0, img.fillOrigin);

        f.System.Rebuild();
        img.alphaHitTestMinimumThreshold = 0.5f; // marks nothing
        Assert.False(img.VerticesDirty || img.MaterialDirty);
        // The two thresholds are one stored value seen from opposite ends: setting 0.25 here
        // stores 1 - 0.25 = 0.75.
        img.eventAlphaThreshold = 0.25f;
        Assert.Equal(0.75f, img.alphaHitTestMinimumThreshold);
        Assert.Equal(0.25f, img.eventAlphaThreshold);
    }

    /// <summary>
    /// Loading replaces an origin that does not suit the method with 0 and does not wrap it: 5
    /// becomes 0, not 1. Linear fills accept 0 and 1, radial ones 0 to 3. The amount is clamped to
    /// 0..1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Vertical, 2, 0.5f, 0, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.5f, 1, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 0.5f, 3, 0.5f)]
    [InlineData(FillMethod.Radial360, 4, 0.5f, 0, 0.5f)]
    [InlineData(FillMethod.Radial360, 5, 7f, 0, 1f)]
    [InlineData(FillMethod.Radial180, -1, -3f, 0, 0f)]
    public void Loaded_settings_repair_origin_and_amount(FillMethod method, int origin, float amount, int expectedOrigin, float expectedAmount)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageAtlasMat>(new Vector2(10, 10));
        // The fields are written directly, as loading does, because the setters would clamp the
        // amount before the repair could be seen.
        img.m_FillMethod = method;
        img.m_FillOrigin = origin;
        img.m_FillAmount = amount;
        ((ITemplateFieldsLoaded)img).OnTemplateFieldsLoaded();
        Assert.Equal((expectedOrigin, expectedAmount), (img.fillOrigin, img.fillAmount));
    }

    /// <summary>
    /// The override hides the sprite without replacing it, so setting it to null brings the first
    /// sprite back.
    /// </summary>
    [Fact]
    public void Override_sprite_reads_as_the_active_sprite()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        var a = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        var b = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.sprite = a;
        Assert.Same(a, img.overrideSprite);
        img.overrideSprite = b;
        Assert.Same(b, img.overrideSprite);
        Assert.Same(b, img.activeSprite);
        Assert.Same(a, img.sprite);
        img.overrideSprite = null;
        Assert.Same(a, img.overrideSprite);
    }

    /// <summary>
    /// Simple and filled images ask for the sprite's size, sliced and tiled ones for the sum of
    /// their borders: 10 + 20 = 30 across and 5 + 15 = 20 up. Both are divided by sprite pixels per
    /// unit over canvas reference, so a reference of 50 divides by 100 / 50 = 2.
    /// </summary>
    [Theory]
    [InlineData(Type.Simple, 100f, 100f, 50f)]
    [InlineData(Type.Filled, 100f, 100f, 50f)]
    [InlineData(Type.Simple, 50f, 50f, 25f)]   // a canvas reference of 50 halves the sizes
    [InlineData(Type.Sliced, 100f, 30f, 20f)]  // border sums
    [InlineData(Type.Tiled, 50f, 15f, 10f)]
    public void Preferred_size_follows_sprite_type_and_canvas_reference(Type type, float reference, float w, float h)
    {
        using var f = new ImageFixture();
        f.Canvas.ReferencePixelsPerUnit = reference;
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.sprite = Sprite.Create(ImageFixture.Texture(100, 50), new RectF(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 5, 20, 15));
        img.type = type;
        ILayoutSource layout = img;
        Assert.Equal((w, h), (layout.PreferredWidth, layout.PreferredHeight));
        // Only the preferred size follows the sprite; these values are the same in all five cases.
        Assert.Equal((0f, 0f, -1f, -1f, 0), (layout.MinWidth, layout.MinHeight, layout.FlexibleWidth, layout.FlexibleHeight, layout.LayoutPriority));
    }

    [Fact]
    public void Native_size_is_the_sprite_rect_in_canvas_units_and_needs_a_sprite()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(10, 10));
        var rp = img.RectPlacement;
        // The anchors start apart so that the test can tell whether SetNativeSize moved them:
        // without a sprite it must not.
        rp.AnchorMin = new Vector2(0.2f, 0.2f);
        rp.AnchorMax = new Vector2(0.8f, 0.8f);
        img.SetNativeSize();
        Assert.Equal(new Vector2(0.8f, 0.8f), rp.AnchorMax);
        Assert.Equal(0f, img.preferredWidth);

        img.sprite = Sprite.Create(ImageFixture.Texture(100, 50), new RectF(0, 0, 100, 50), new Vector2(0.5f, 0.5f));
        f.Canvas.ReferencePixelsPerUnit = 50;
        img.SetNativeSize();
        // The anchors have to meet, since SizeDelta is the real size only when they do. Here it is
        // 100 x 50 pixels at 2 pixels per unit.
        Assert.Equal(rp.AnchorMin, rp.AnchorMax);
        Assert.Equal(new Vector2(50, 25), rp.SizeDelta);
        Assert.Equal(2f, img.pixelsPerUnit);
    }

    /// <summary>
    /// The steps build on each other: the renderer keeps its alpha texture from one rebuild to the
    /// next, so the order of sprites decides what the slot holds.
    /// </summary>
    [Fact]
    public void Material_main_texture_and_alpha_slot_follow_the_sprite()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        var own = new Material(CanvasMaterials.Default) { Name = "own" };
        var ownTex = ImageFixture.Texture(2, 2);

        // No sprite: the default material; the main texture is the material's, else white.
        Assert.Same(CanvasMaterials.Default, img.material);
        Assert.Same(CanvasTextures.White, img.mainTexture);
        own.MainTexture = ownTex;
        img.material = own;
        Assert.Same(ownTex, img.mainTexture);
        img.material = null!;

        var color = ImageFixture.Texture(8, 8);
        var alpha = ImageFixture.Texture(8, 8);
        var split = ImageFixture.Whole(color);
        split.AlphaTexture = alpha;
        img.sprite = split;
        Assert.Same(ImageNT.defaultETC1GraphicMaterial, img.material);
        Assert.Same(CanvasMaterials.SplitAlpha, img.material);
        Assert.Same(color, img.mainTexture);
        // The getters above answer at once, but the renderer gets its material and alpha texture
        // only in a rebuild.
        f.System.Rebuild();
        Assert.Same(alpha, img.Renderer.AlphaTexture);
        Assert.Same(CanvasMaterials.SplitAlpha, img.Renderer.GetMaterial(0));

        // A plain sprite leaves the slot as it was; no sprite clears it.
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        f.System.Rebuild();
        Assert.Same(alpha, img.Renderer.AlphaTexture);
        Assert.Same(CanvasMaterials.Default, img.Renderer.GetMaterial(0));
        img.sprite = null;
        f.System.Rebuild();
        Assert.Null(img.Renderer.AlphaTexture);

        // An assigned material wins over the split-alpha one.
        img.sprite = split;
        img.material = own;
        Assert.Same(own, img.material);
    }

    /// <summary>
    /// The rectangle is as wide as the rounded sprite, so the 10-pixel margin comes out as exactly
    /// 10 units: -51 + 102 * 10 / 102 = -41. Dividing by the unrounded 101.5 would give about
    /// -40.95 and fail.
    /// </summary>
    [Theory]
    [InlineData(101.5f, 102f, -41f)]  // 101.5 rounds to 102
    [InlineData(100.5f, 100f, -40f)]  // 100.5 rounds to 100 (halves to even)
    public void Drawing_rectangle_divides_the_margins_by_the_rounded_sprite_size(float spriteWidth, float rectWidth, float xMin)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(rectWidth, 10));
        var tex = ImageFixture.Texture(128, 16);
        // 10 pixels trimmed on the left.
        img.sprite = Sprite.Create(tex, new RectF(0, 0, spriteWidth, 10), new Vector2(0.5f, 0.5f), 100f, default,
            new RectF(10, 0, spriteWidth - 20, 10));
        var d = img.GetDrawingDimensions(false);
        Assert.Equal(xMin, d.X, 4);
        Assert.Equal(-5f, d.Y, 4);
    }

    /// <summary>
    /// The 2 : 1 sprite needs only 50 of the 100 units in height. The spare 50 are split by the
    /// pivot: half below at 0.5, none below at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -25f, 25f)]
    [InlineData(0f, 0f, 50f)]
    public void Aspect_fit_keeps_the_pivot_in_place(float pivotY, float yMin, float yMax)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 100), new Vector2(0.5f, pivotY));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(200, 100));
        var d = img.GetDrawingDimensions(true);
        Assert.Equal(new Vector4(-50, yMin, 50, yMax), d);
        Assert.Equal(new Vector4(-50, -100 * pivotY, 50, 100 - 100 * pivotY), img.GetDrawingDimensions(false));
    }

    /// <summary>
    /// Asking for aspect fit changes nothing here, as there is no sprite to take the proportions
    /// from.
    /// </summary>
    [Fact]
    public void Without_a_sprite_the_drawing_rectangle_is_the_whole_rectangle()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(40, 20));
        Assert.Equal(new Vector4(-20, -10, 20, 10), img.GetDrawingDimensions(true));
    }

    /// <summary>
    /// Borders are first scaled by drawn width over own width, then shrunk if their sum is still
    /// too wide. In the first case 30 + 30 = 60 exceeds 40, so both are multiplied by 40 / 60 and
    /// become 20.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, 40f, 40f, 20f, 20f)]   // too wide: shrunk in proportion
    [InlineData(10f, 30f, 80f, 80f, 10f, 30f)]   // fits: unchanged
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 30f, 100f, 50f, 15f, 15f)]  // drawn at half the image's own width: the borders scale with it
    [InlineData(10f, 20f, 100f, 200f, 20f, 40f)] // drawn at twice the width
    [InlineData(60f, 40f, 100f, 40f, 24f, 16f)]  // scaled to 40, which the borders then just fill
    [InlineData(30f, 30f, 0f, 40f, 20f, 20f)]    // own width 0: no scaling, only the fit
    public void Adjusted_borders_shrink_to_fit(float left, float right, float ownWidth, float drawnWidth, float adjLeft, float adjRight)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(ownWidth, 100));
        var own = img.RectPlacement.Rect;
        // The drawn rectangle differs from the image's own only in width, so a change in the
        // vertical borders would mean that the axes were mixed up.
        var a = img.GetAdjustedBorders(new Vector4(left, 5, right, 5), new RectF(own.X, own.Y, drawnWidth, own.Height));
        Assert.Equal(adjLeft, a.X, 4);
        Assert.Equal(adjRight, a.Z, 4);
        Assert.Equal(new Vector2(5, 5), new Vector2(a.Y, a.W)); // the other axis: own and drawn heights agree
    }
}
