/*
 * Checks how sprite images decide whether a screen point hits them, and how a point inside the
 * image rectangle maps to a sprite pixel. Each test builds an ImageFixture, adds a 100-unit-wide
 * image at the canvas centre, gives it a generated texture and asks IsRaycastLocationValid or
 * MapCoordinate directly. Screen points pass through the Screen helper, so a test can name an
 * offset from the image centre. The fixture collects log messages, which lets the tests tell a
 * quiet hit from one reported as an error.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class ImageHitTestTests
{
    /// <summary>Screen point of a canvas-local point (canvas origin at the screen centre).</summary>
    private static Vector2 Screen(float x, float y) => new(960 + x, 540 + y);

    /// <summary>4 x 4 texture whose left two columns are transparent and right two opaque.</summary>
    private static Texture2D HalfOpaque(bool readable = true)
        => ImageFixture.Texture(4, 4, (x, _) => new Rgba32(255, 255, 255, (byte)(x < 2 ? 0 : 255)), readable);

    /// <summary>
    /// The image spans -50 to 50, so x = -40 lies 10 units in: 10 / 100 * 4 = 0.4, a transparent
    /// column. x = 40 gives 90 / 100 * 4 = 3.6, an opaque column with alpha 1. The last row shows
    /// that the comparison includes equality, as alpha 1 passes threshold 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -40f, true)]     // off: every point hits
    [InlineData(1.01f, 40f, false)]  // above 1: nothing hits
    [InlineData(0.5f, -40f, false)]
    [InlineData(0.5f, 40f, true)]
    [InlineData(1f, 40f, true)]
    public void Alpha_threshold_decides_the_hit(float threshold, float x, bool hit)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 100));
        img.sprite = ImageFixture.Whole(HalfOpaque());
        img.alphaHitTestMinimumThreshold = threshold;
        Assert.Equal(hit, img.IsRaycastLocationValid(Screen(x, 0), null));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Alpha_equal_to_the_threshold_hits_and_the_canvas_raycast_asks_the_image()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(100, 100));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4, (_, _) => new Rgba32(0, 0, 0, 128)));
        // Run before the canvas is asked for hits. The later threshold change gets no second
        // rebuild, yet alters the raycast result, so the threshold is read at query time.
        f.System.Rebuild();
        img.alphaHitTestMinimumThreshold = 128 / 255f;
        Assert.True(img.IsRaycastLocationValid(Screen(10, 10), null));
        Assert.Contains(img, f.System.Raycast(Screen(10, 10)));
        // One step of 1/255 above the texture's alpha is enough to turn the hit into a miss.
        img.alphaHitTestMinimumThreshold = 129 / 255f;
        Assert.False(img.IsRaycastLocationValid(Screen(10, 10), null));
        Assert.DoesNotContain(img, f.System.Raycast(Screen(10, 10)));
    }

    [Fact]
    public void Unreadable_texture_logs_the_class_word_and_counts_as_a_hit()
    {
        using var f = new ImageFixture();
        var nt = f.Image<ImageNT>(new Vector2(100, 100));
        var atlas = f.Image<ImageAtlasMat>(new Vector2(100, 100));
        var quads = f.Image<ImageMultiQuads>(new Vector2(100, 100));
        var sprite = ImageFixture.Whole(HalfOpaque(readable: false));
        // All three image classes share one sprite, so only the class word and the error's context
        // can differ between their messages.
        nt.sprite = atlas.sprite = quads.sprite = sprite;

        nt.alphaHitTestMinimumThreshold = 0; // off: the texture is not read
        Assert.True(nt.IsRaycastLocationValid(Screen(-40, 0), null));
        Assert.Empty(f.Errors);

        // The queries are delegates so that each threshold is raised, and its error logged, only
        // after the loop has cleared the log. The point at x = -40 is over the transparent half,
        // so a hit there cannot come from the pixel's alpha.
        var cases = new (Graphic image, string word, Func<bool> query)[]
        {
            (nt, "ImageNT", () => Threshold(nt, 0.5f).IsRaycastLocationValid(Screen(-40, 0), null)),
            (atlas, "ImageAtlasMat", () => Threshold(atlas, 0.5f).IsRaycastLocationValid(Screen(-40, 0), null)),
            (quads, "ImageMultiQuads", () => Threshold(quads, 0.5f).IsRaycastLocationValid(Screen(-40, 0), null)),
        };
        foreach (var (image, word, query) in cases)
        {
            f.Logs.Clear();
            Assert.True(query());
            var error = Assert.Single(f.Errors);
            Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on " + word + " whose sprite texture cannot be read. Texture '", error.Text);
            Assert.EndsWith(" Also make sure to disable sprite packing for this sprite.", error.Text);
            Assert.Same(image, error.Context);
        }
    }

    /// <summary>
    /// Returns the image so that a query can set the threshold and test the point in one
    /// expression.
    /// </summary>
    private static T Threshold<T>(T img, float t) where T : SpriteImageCore<T>
    {
        img.alphaHitTestMinimumThreshold = t;
        return img;
    }

    [Fact]
    public void Without_a_sprite_or_with_a_sprite_still_waiting_for_its_atlas_every_point_hits()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 100));
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.True(img.IsRaycastLocationValid(Screen(-40, 0), null));
        // The sprite has no texture yet, only the tag of an atlas. Unlike an unreadable texture,
        // this state gives a hit without an error.
        img.sprite = Sprite.Create(null, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f), atlasTag: ImageFixture.Unique("late"), name: "s");
        Assert.True(img.IsRaycastLocationValid(Screen(-40, 0), null));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Points are measured from the rectangle's lower left corner. The 30-pixel sprite has 10-pixel
    /// borders, leaving a centre of 10 pixels that covers 80 units of the image. Sliced at 20
    /// therefore gives 10 + (20 - 10) / 80 * 10 = 11.25, while tiled at 35 gives 10 + 25 mod 10 =
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(Type.Simple, 50f, 50f, 15f, 15f)]   // proportional: 50 of 100 -> 15 of 30
    [InlineData(Type.Filled, 90f, 50f, 27f, 15f)]
    [InlineData(Type.Sliced, 50f, 50f, 15f, 15f)]   // middle of the stretched centre -> middle of the sprite's centre
    [InlineData(Type.Sliced, 95f, 50f, 25f, 15f)]   // right border: 5 from the right edge stays 5 from the sprite's
    [InlineData(Type.Sliced, 5f, 50f, 5f, 15f)]     // left border unchanged
    [InlineData(Type.Sliced, 20f, 50f, 11.25f, 15f)]
    [InlineData(Type.Sliced, 50f, 97f, 15f, 27f)]   // top border: 3 from the top stays 3 from the sprite's
    [InlineData(Type.Tiled, 35f, 50f, 15f, 10f)]    // 25 into a 10-wide centre: 5 into the tile
    [InlineData(Type.Tiled, 90f, 95f, 20f, 25f)]    // exactly at the far border's inner edge: the border, not a tile
    [InlineData(Type.Tiled, 89f, 50f, 19f, 10f)]    // just inside the centre: 79 into it, 9 into its last tile
    public void Point_mapping_keeps_the_borders_at_sprite_scale(Type type, float x, float y, float mappedX, float mappedY)
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 100));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(30, 30), new Vector4(10, 10, 10, 10));
        img.type = type;
        var p = img.MapCoordinate(new Vector2(x, y), img.RectPlacement.Rect);
        Assert.Equal(mappedX, p.X, 4);
        Assert.Equal(mappedY, p.Y, 4);
    }

    [Fact]
    public void Multi_quad_mapping_is_proportional_whatever_the_border()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMultiQuads>(new Vector2(100, 50));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(30, 30), new Vector4(10, 10, 10, 10));
        // 95 / 100 * 30 = 28.5 and 10 / 50 * 30 = 6. A mapping that kept the right border at
        // sprite scale would give x = 25 instead.
        Assert.Equal(new Vector2(28.5f, 6f), img.MapCoordinate(new Vector2(95, 10), img.RectPlacement.Rect));
    }
}
