/*
 * Checks ImageSingleAtlasTex, an image that draws one rectangle of its texture, given by m_UV, as
 * a single quad. Each test makes the image on an ImageFixture canvas, sets its fields, then fills
 * a mesh through ImageFixture.Fill, runs a rebuild or queries the image directly. The tests
 * separate what follows the slice from what follows the whole texture: the mesh coordinates use
 * m_UV, while preferred size, aspect fit and hit test use m_MainTex in full. Native size comes
 * from m_Size instead.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

public class ImageSingleAtlasTexTests
{
    [Fact]
    public void Slice_quad_carries_the_slice_coordinates_and_its_packed_rectangle_on_every_vertex()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageSingleAtlasTex>(new Vector2(100, 50));
        img.m_MainTex = ImageFixture.Texture(256, 128);
        // m_UV holds the minimum corner in X and Y and the maximum corner in Z and W, so this
        // slice runs from (0.5, 0) to (1, 0.5) and its size is (0.5, 0.5).
        img.m_UV = new Vector4(0.5f, 0, 1, 0.5f);
        img.Color = new ColorF(0.5f, 1.5f, -1, 0.25f);
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));

        Assert.Equal(new[] { new Vector3(-50, -25, 0), new Vector3(-50, 25, 0), new Vector3(50, 25, 0), new Vector3(50, -25, 0) }, b.Positions);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, b.Indices);
        Assert.Equal(new[] { new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0) },
            b.Uv0.Select(u => new Vector2(u.X, u.Y)));
        int size = FloatExtension.EncodeFloat2ToInt(0.5f, 0.5f), min = FloatExtension.EncodeFloat2ToInt(0.5f, 0);
        // 0x3800 is 0.5 as a 16-bit half float, so two of them fill the 32 bits. Both halves are
        // equal here, so this line does not show which component goes in the high half.
        Assert.Equal(0x38003800, size);
        // Z and W carry packed integers in float storage, size first and minimum corner second, so
        // they are compared as raw bits and not as numbers.
        Assert.All(b.Uv0, u => Assert.Equal((size, min), (ImageFixture.Bits(u.Z), ImageFixture.Bits(u.W))));
        // 0.5 * 255 = 127.5 rounds to the even 128; 0.25 * 255 = 63.75 rounds to 64.
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(128, 255, 0, 64), c));
        // The plain add: the other channels hold the builder's defaults.
        Assert.All(b.Normals, n => Assert.Equal(CanvasVertex.DefaultNormal, n));
        Assert.All(b.Uv1, u => Assert.Equal(Vector4.Zero, u));
        // The slice covers half of each side, yet the preferred size is the full 256 by 128.
        Assert.Equal((256f, 128f), (img.preferredWidth, img.preferredHeight));
    }

    [Fact]
    public void Without_a_texture_the_mesh_is_empty_and_the_alpha_slot_is_cleared()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageSingleAtlasTex>(new Vector2(100, 50));
        img.m_UV = new Vector4(0, 0, 1, 1);
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        Assert.Equal((0, 0), (b.VertexCount, b.IndexCount));
        Assert.Equal(Vector4.Zero, img.GetDrawingDimensions(false));
        // A texture is put in the slot first, so that the null at the end proves the rebuild
        // removed it.
        img.Renderer.SetAlphaTexture(ImageFixture.Texture(1, 1));
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Null(img.Renderer.AlphaTexture);
    }

    [Fact]
    public void Aspect_fit_uses_the_whole_texture_not_the_slice()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageSingleAtlasTex>(new Vector2(100, 100));
        img.m_MainTex = ImageFixture.Texture(200, 100);
        img.m_UV = new Vector4(0, 0, 0.25f, 1); // a tall slice
        // The rebuild clears the dirty flags, so the flag seen below can come only from setting
        // preserveAspect.
        f.System.Rebuild();
        Assert.False(img.VerticesDirty);
        img.preserveAspect = true;
        Assert.True(img.VerticesDirty);
        var b = ImageFixture.Fill(x => img.OnPopulateMesh(x));
        // The texture is 2:1, so in a 100 by 100 rectangle it fits as 100 by 50, from -25 to 25 in
        // Y. The slice is 50 by 100 pixels and would have given a tall quad.
        Assert.Equal(new Vector3(-50, -25, 0), b.Positions[0]);
        Assert.Equal(new Vector3(50, 25, 0), b.Positions[2]);
    }

    [Theory]
    [InlineData(0, 40, 100, 100)]
    [InlineData(120, 40, 120, 40)]
    [InlineData(1, 0, 1, 0)]
    public void Native_size_takes_the_pixel_size_as_given_when_its_width_is_positive(int x, int y, float w, float h)
    {
        using var f = new ImageFixture();
        f.Canvas.ReferencePixelsPerUnit = 50; // not divided by the pixels per unit
        var img = f.Image<ImageSingleAtlasTex>(new Vector2(100, 100));
        img.RectPlacement.AnchorMin = new Vector2(0.2f, 0.2f);
        img.RectPlacement.AnchorMax = new Vector2(0.8f, 0.8f);
        img.m_Size = new Int2(x, y);
        img.SetNativeSize();
        // A width below 1 leaves the anchors and size alone, even with a height of 40. Otherwise
        // the anchors collapse to the minimum, so SizeDelta is the real size, and a height of 0 is
        // accepted.
        if (x < 1) Assert.Equal(new Vector2(0.8f, 0.8f), img.RectPlacement.AnchorMax);
        else Assert.Equal(img.RectPlacement.AnchorMin, img.RectPlacement.AnchorMax);
        Assert.Equal(new Vector2(w, h), img.RectPlacement.SizeDelta);
    }

    [Fact]
    public void Hit_test_reads_the_whole_texture_and_names_the_class_on_an_unreadable_one()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageSingleAtlasTex>(new Vector2(100, 100));
        img.m_MainTex = ImageFixture.Texture(4, 4, (x, _) => new Rgba32(0, 0, 0, (byte)(x < 2 ? 0 : 255)));
        img.m_UV = new Vector4(0, 0, 0.5f, 1); // only the transparent half is drawn; the test still stretches the whole texture
        img.alphaHitTestMinimumThreshold = 0.5f;
        // The canvas centre is (960, 540). An offset of -40 lies at 0.1 of the width, in a
        // transparent column, and +40 at 0.9, in opaque column 3. Mapped through the slice, 0.9
        // would become 0.45 and hit a transparent column instead.
        Assert.False(img.IsRaycastLocationValid(new Vector2(960 - 40, 540), null));
        Assert.True(img.IsRaycastLocationValid(new Vector2(960 + 40, 540), null));
        img.m_MainTex = ImageFixture.Texture(4, 4, readable: false);
        Assert.True(img.IsRaycastLocationValid(new Vector2(960 - 40, 540), null));
        Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on ImageSingleAtlasTex whose sprite texture cannot be read. ", Assert.Single(f.Errors).Text);
    }

    [Fact]
    public void Script_surface_lists_the_slice_members_and_hides_the_template_ones()
    {
        ScriptRegistry.RegisterAssembly(typeof(ImageSingleAtlasTex).Assembly);
        var binding = TypeBinding.Get(typeof(ImageSingleAtlasTex));
        var expected = new[]
        {
            "alphaHitTestMinimumThreshold", "flexibleHeight", "flexibleWidth", "layoutPriority", "m_MainTex", "m_SliceName", "mainTexture",
            "material", "minHeight", "minWidth", "pixelsPerUnit", "preferredHeight", "preferredWidth", "preserveAspect",
            "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "IsRaycastLocationValid", "SetNativeSize",
        };
        // The whole list is compared, so a member newly exposed to scripts fails here until it is
        // added above. m_UV and m_Size are not in it.
        Assert.Equal(expected.OrderBy(x => x, StringComparer.Ordinal), OwnScriptMembers.Of(binding));
        Assert.Equal("ImageSingleAtlasTex", binding.Path);
    }
}
