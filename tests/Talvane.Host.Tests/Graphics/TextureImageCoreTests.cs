/*
 * Tests the shared behaviour of TextureImageCore, the base for images that draw a texture directly
 * rather than a sprite, through a minimal subclass. The tests set m_MainTex and read back size,
 * drawing rectangle, main texture and hit test, or run a rebuild and look at the renderer's alpha
 * slot. A missing texture and a destroyed one must give the same fallbacks: zero size, the white
 * texture and a hit test that passes. The last test extends the destroyed case to two other image
 * classes.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

/// <summary>A texture-form image that draws the canvas graphic's quad over its drawing rectangle.</summary>
public sealed class PlainTextureImage : TextureImageCore<PlainTextureImage>
{
    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        toFill.Clear();
        // X and Y are the minimum corner and Z and W the maximum. Just these two vertices are
        // added, with no indices.
        var d = GetDrawingDimensions(m_PreserveAspect);
        toFill.AddVertex(new Vector3(d.X, d.Y, 0), Color.ToRgba32(), Vector2.Zero);
        toFill.AddVertex(new Vector3(d.Z, d.W, 0), Color.ToRgba32(), Vector2.One);
    }
}

public class TextureImageCoreTests
{
    /// <summary>
    /// Turns an offset from the image's centre into a screen point; the canvas centre is at (960,
    /// 540).
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(960 + x, 540 + y);

    [Fact]
    public void Texture_form_reports_the_texture_size_and_falls_back_without_a_texture()
    {
        using var f = new ImageFixture();
        var img = f.Image<PlainTextureImage>(new Vector2(100, 100));
        Assert.Equal((0f, 0f), (img.preferredWidth, img.preferredHeight));
        Assert.Equal(Vector4.Zero, img.GetDrawingDimensions(true));
        Assert.Same(CanvasTextures.White, img.mainTexture);
        img.alphaHitTestMinimumThreshold = 0.5f;
        // With no texture there is no alpha to sample, so the point counts as hit despite the
        // threshold.
        Assert.True(img.IsRaycastLocationValid(Screen(0, 0), null));

        img.m_MainTex = ImageFixture.Texture(256, 128);
        Assert.Equal((256f, 128f), (img.preferredWidth, img.preferredHeight));
        f.Canvas.ReferencePixelsPerUnit = 50;
        Assert.Equal(2f, img.pixelsPerUnit);
        // The preferred size is pixels divided by pixelsPerUnit: 256 / 2 = 128.
        Assert.Equal(128f, img.preferredWidth);
        Assert.Same(img.m_MainTex, img.mainTexture);

        // whole-texture aspect, around the pivot
        img.m_MainTex = ImageFixture.Texture(200, 100);
        // The 2:1 texture fits the 100 by 100 rectangle as 100 by 50; without aspect the full
        // rectangle is used.
        Assert.Equal(new Vector4(-50, -25, 50, 25), img.GetDrawingDimensions(true));
        Assert.Equal(new Vector4(-50, -50, 50, 50), img.GetDrawingDimensions(false));
    }

    [Fact]
    public void Texture_form_is_one_unit_per_pixel_off_any_canvas()
    {
        using var f = new ImageFixture();
        // The object has no canvas above it, so there is no reference value to divide by and the
        // ratio falls back to 1.
        var loose = f.Runtime.CreateObject("loose");
        loose.UsePlacement(new RectPlacement());
        var img = loose.Add<PlainTextureImage>();
        img.m_MainTex = ImageFixture.Texture(64, 32);
        Assert.Equal(1f, img.pixelsPerUnit);
        Assert.Equal((64f, 32f), (img.preferredWidth, img.preferredHeight));
    }

    [Fact]
    public void Texture_form_hit_test_samples_the_whole_texture_and_clears_the_alpha_slot_without_one()
    {
        using var f = new ImageFixture();
        var img = f.Image<PlainTextureImage>(new Vector2(100, 100));
        img.m_MainTex = ImageFixture.Texture(4, 4, (x, _) => new Rgba32(0, 0, 0, (byte)(x < 2 ? 0 : 255)));
        img.alphaHitTestMinimumThreshold = 0.5f;
        // An offset of -40 is 0.1 of the width, in the two transparent columns; +40 is 0.9, in the
        // opaque ones.
        Assert.False(img.IsRaycastLocationValid(Screen(-40, 0), null));
        Assert.True(img.IsRaycastLocationValid(Screen(40, 0), null));

        img.m_MainTex = ImageFixture.Texture(4, 4, readable: false);
        // The same point missed a moment ago. When the pixels cannot be read, the test reports one
        // error and lets the hit through.
        Assert.True(img.IsRaycastLocationValid(Screen(-40, 0), null));
        Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on PlainTextureImage whose sprite texture cannot be read. ", Assert.Single(f.Errors).Text);

        img.Renderer.SetAlphaTexture(ImageFixture.Texture(1, 1));
        f.System.Rebuild();
        Assert.NotNull(img.Renderer.AlphaTexture); // a texture: the slot is left alone
        img.m_MainTex = null;
        // The mark makes the next rebuild update the material, which is where the alpha slot is
        // cleared.
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Null(img.Renderer.AlphaTexture);
    }

    [Fact]
    public void A_destroyed_texture_counts_as_none()
    {
        using var f = new ImageFixture();
        var img = f.Image<PlainTextureImage>(new Vector2(100, 100));
        // The pixels are fully transparent, so if the destroyed texture were still sampled the hit
        // test below would fail.
        var gone = ImageFixture.Texture(4, 4, (_, _) => new Rgba32(0, 0, 0, 0));
        img.m_MainTex = gone;
        // The field still holds a reference after this call, so a plain reference check against
        // null would not notice that the texture is gone.
        gone.Destroy();
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.Equal((0f, 0f), (img.preferredWidth, img.preferredHeight));
        Assert.Equal(Vector4.Zero, img.GetDrawingDimensions(false));
        Assert.Same(CanvasTextures.White, img.mainTexture);
        Assert.True(img.IsRaycastLocationValid(Screen(0, 0), null));
        img.Renderer.SetAlphaTexture(ImageFixture.Texture(1, 1));
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Null(img.Renderer.AlphaTexture);

        var slice = f.Image<ImageSingleAtlasTex>(new Vector2(100, 100));
        slice.m_MainTex = gone;
        Assert.Equal(0, ImageFixture.Fill(b => slice.OnPopulateMesh(b)).VertexCount);

        var strip = f.Image<ImageLobbySpine>(new Vector2(100, 100));
        strip.m_MainTex = ImageFixture.Texture(8, 8);
        // The main texture is alive and m_Num is 1, so this case turns on the destroyed m_AnimTex.
        strip.m_AnimTex = gone;
        strip.m_Num = 1;
        Assert.Equal(0, ImageFixture.Fill(b => strip.OnPopulateMesh(b)).VertexCount);
    }
}
