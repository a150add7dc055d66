/*
 * Checks the soft mask from its distance texture up to the materials of the graphics it masks.
 * Most tests build a 200 x 100 mask over a small texture and read texSDF, which draws the field on
 * first use and afterwards returns the same texture. The maskable tests then follow how a graphic
 * finds its mask, registers with it, and gets a material copy holding that texture and, after a
 * frame step, the graphic's place within the mask. The shader registry and the generator material
 * are static, so they are cleared before and after each test.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;
using static Talvane.Host.UI.SDFSoftMask;

namespace Talvane.Host.Tests.UI;

public sealed class SDFSoftMaskTests : IDisposable
{
    private readonly CanvasFixture _f = new();
    private readonly string _packaged;

    public SDFSoftMaskTests()
    {
        Shaders.ResetForTests();
        SDFSoftMask.Generator = null;
        // Supplies the generator that the mask looks for when it draws; one test swaps this folder
        // for one without it.
        _packaged = UiTestSupport.PackagedFolder(withGenerator: true);
    }

    public void Dispose()
    {
        SDFSoftMask.Generator = null;
        UiTestSupport.Cleanup(_packaged);
        Shaders.ResetForTests();
    }

    // An 8 x 8 mask whose inside is the 4 x 4 block 2..5.
    private static Texture2D Block() => CanvasFixture.Texture(8, 8, (x, y) => x is >= 2 and <= 5 && y is >= 2 and <= 5 ? new Rgba32(255, 255, 255, 255) : new Rgba32(0, 0, 0, 0));

    /// <summary>
    /// The rectangle is 200 x 100 whatever the texture's size, and the position checks further down
    /// count on those numbers.
    /// </summary>
    private SDFSoftMask Mask(SceneObject parent, Texture texture, string name = "mask")
    {
        var img = _f.Graphic<TextureImage>(parent, name, Vector2.Zero, new Vector2(200, 100));
        img.Texture = texture;
        return img.Owner.Add<SDFSoftMask>();
    }

    /// <summary>
    /// Each side is divided by the rate and held within 16 to 256: 100 / 8 is raised to 16, 4096 /
    /// 2 is cut to 256, and 40 x 4000 at x4 becomes 16 x 256. With x1 and None the size is kept as
    /// it is, so 1024 stays above the limit.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, DesamplingRate.x8, 128, 64)]
    [InlineData(1024, 512, DesamplingRate.x16, 64, 32)]
    [InlineData(1024, 512, DesamplingRate.x1, 1024, 512)]
    [InlineData(1024, 512, DesamplingRate.None, 1024, 512)]
    [InlineData(100, 100, DesamplingRate.x8, 16, 16)]
    [InlineData(4096, 4096, DesamplingRate.x2, 256, 256)]
    [InlineData(40, 4000, DesamplingRate.x4, 16, 256)]
    public void Distance_texture_size_follows_the_rate_with_clamping(int w, int h, DesamplingRate rate, int ew, int eh)
    {
        Assert.Equal(new IntPair(ew, eh), SDFSoftMask.TextureSize(w, h, rate));
    }

    [Fact]
    public void Distance_field_of_a_small_mask_is_drawn_once_with_the_generator_settings()
    {
        var mask = Mask(_f.Root, Block());
        mask.m_DesamplingRate = DesamplingRate.None;
        mask.m_Softness = 2;
        mask.m_Alpha = 0.5f;

        // Reading texSDF triggers the drawing, so the rate, softness and alpha have to be set
        // before this line.
        var tex = Assert.IsType<Texture2D>(mask.texSDF);
        Assert.Equal((8, 8, TextureFormat.R8), (tex.Width, tex.Height, tex.Format)); // one channel
        Assert.Equal(TextureFilter.Trilinear, tex.Filter);
        Assert.Equal(new Vector4(2, 0.5f, 0, 0), SDFSoftMask.Generator!.GetVector("_Param"));
        // Pixels lie row by row, so (x, y) is at y * 8 + x. In row 3, columns 2 to 5 are inside;
        // columns 1 and 6 are 1 texel outside, 1 - 1/2 giving 128; columns 0 and 7 are 2 outside,
        // giving 0. The alpha of 0.5 does not dim the field, as the inside still reads 255.
        var px = tex.GetPixels32();
        var row3 = Enumerable.Range(0, 8).Select(x => (int)px[3 * 8 + x].R).ToArray();
        // the inside is fully shown, the outside falls off over the softness
        Assert.Equal(new[] { 0, 128, 255, 255, 255, 255, 128, 0 }, row3);
        // The nearest inside texel to (1, 1) is (2, 2), and 0.293 * 255 = 74.7 rounds to 75.
        Assert.Equal(75, px[1 * 8 + 1].R); // diagonal: distance sqrt(2) outside, 1 - 0.707

        // Drawn exactly once: later settings do not redraw, the same texture comes back.
        mask.m_Softness = 40;
        // False means the drawing had already run and was not repeated.
        Assert.False(mask.GenRTSDF());
        Assert.Same(tex, mask.texSDF);
        Assert.Equal(row3, Enumerable.Range(0, 8).Select(x => (int)tex.GetPixels32()[3 * 8 + x].R).ToArray());

        // One generator material serves every mask; a destroyed mask frees its texture.
        var generator = SDFSoftMask.Generator;
        var second = Mask(_f.Root, Block(), "second");
        Assert.NotSame(tex, second.texSDF);
        Assert.Same(generator, SDFSoftMask.Generator);
        mask.Owner.Destroy();
        _f.Runtime.Step(1f / 60f);
        Assert.True(tex.IsDestroyed);
    }

    [Fact]
    public void Reduced_field_samples_the_source_texel_under_each_target_centre()
    {
        // 32 x 32 source at x2 -> 16 x 16; the left half is inside.
        var src = CanvasFixture.Texture(32, 32, (x, y) => x < 16 ? new Rgba32(255, 255, 255, 255) : new Rgba32(0, 0, 0, 0));
        // At half size the centre of target column c falls at (c + 0.5) * 2, which is source
        // column 2c + 1. The source does not vary with y, so any row would do for the checks.
        var field = SdfField.Compute(src, 16, 16, softness: 4);
        // Target column 7 samples source column 15 (inside, 1 from the edge): 1; column 8 samples 17 (2 outside): 1 - 2/4 -> 128;
        // column 9 samples 19 (4 outside): 0. Column 0 samples source column 1, inside beside the texture's edge: 1.
        Assert.Equal(255, field[5 * 16 + 7]);
        Assert.Equal(128, field[5 * 16 + 8]);
        Assert.Equal(0, field[5 * 16 + 9]);
        Assert.Equal(255, field[5 * 16 + 0]);
    }

    [Fact]
    public void Missing_generator_leaves_the_texture_made_but_undrawn()
    {
        // Removes the folder made by the constructor so that its generator cannot be found.
        // Dispose cleans up the same path again, so Cleanup has to bear a second call.
        UiTestSupport.Cleanup(_packaged);
        var empty = UiTestSupport.PackagedFolder(withGenerator: false);
        try
        {
            var mask = Mask(_f.Root, Block());
            mask.m_DesamplingRate = DesamplingRate.None;
            Assert.True(mask.GenRTSDF()); // the drawing ran (and found no generator)
            var tex = Assert.IsType<Texture2D>(mask.texSDF);
            Assert.All(tex.GetPixels32(), p => Assert.Equal(0, p.R));
            Assert.Null(SDFSoftMask.Generator);
            Assert.False(mask.GenRTSDF()); // run once: nothing is tried again
        }
        finally { UiTestSupport.Cleanup(empty); }
    }

    [Fact]
    public void Unreadable_mask_texture_is_reported_and_the_field_stays_empty()
    {
        var t = CanvasFixture.Texture(8, 8, (_, _) => new Rgba32(255, 255, 255, 255), readable: false);
        var mask = Mask(_f.Root, t);
        // The mask still hands out a texture, with every texel at 0, so callers get no null; the
        // logged error is what tells of the failure.
        var tex = Assert.IsType<Texture2D>(mask.texSDF);
        Assert.All(tex.GetPixels32(), p => Assert.Equal(0, p.R));
        Assert.Contains(_f.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("no CPU copy"));
    }

    /// <summary>
    /// "own" puts a mask on the leaf itself, which wins over those above. "disabledMid" skips a
    /// switched-off component and reaches the root. "inactiveMid" passes over the mask on an
    /// inactive parent and stops at mid.
    /// </summary>
    [Theory]
    [InlineData("own", "leaf")]
    [InlineData("disabledMid", "root")]
    [InlineData("inactiveMid", "mid")]
    [InlineData("enabledMid", "mid")]
    public void Maskable_takes_the_nearest_active_enabled_mask_at_or_above_it(string setup, string expected)
    {
        var root = Mask(_f.Root, Block(), "root");
        var midObj = _f.Box(root.Owner, "mid", Vector2.Zero, new Vector2(100, 100));
        var leafObj = _f.Box(midObj, "leaf", Vector2.Zero, new Vector2(50, 50));
        leafObj.Add<TextureImage>();
        if (setup == "own") leafObj.Add<SDFSoftMask>();
        if (setup != "own")
        {
            midObj.Add<TextureImage>();
            var mid = midObj.Add<SDFSoftMask>();
            if (setup == "disabledMid") mid.Enabled = false;
        }
        if (setup == "inactiveMid")
        {
            // An inactive object in between: its mask is passed over, the walk still reaches the root.
            var deadObj = _f.Box(midObj, "dead", Vector2.Zero, new Vector2(50, 50));
            deadObj.Add<SDFSoftMask>();
            deadObj.SetActive(false);
            leafObj.SetParent(deadObj);
        }
        // Added last, once the parents and the enabled flags are set, so that its search sees the
        // finished hierarchy.
        var maskable = leafObj.Add<SDFSoftMaskable>();
        Assert.Equal(expected, maskable.Mask?.Name);
        // The link runs both ways: the maskable knows its mask, and the mask lists the maskable.
        Assert.Contains(maskable, maskable.Mask!.Maskables);
    }

    [Fact]
    public void Reparenting_moves_the_registration_to_the_new_mask()
    {
        var a = Mask(_f.Root, Block(), "a");
        var b = Mask(_f.Root, Block(), "b");
        var leaf = _f.Graphic<TextureImage>(a.Owner, "leaf", Vector2.Zero, new Vector2(10, 10));
        var maskable = leaf.Owner.Add<SDFSoftMaskable>();
        Assert.Same(a, maskable.Mask);
        var masked = maskable.ModifyMaterial(new Material(Shaders.Default));
        Assert.Same(a.texSDF, masked.GetTexture("_MaskTex"));
        // The material is not asked for again after this, so the change of parent itself must
        // rewrite the texture on the copy already handed out.
        leaf.Owner.SetParent(b.Owner);
        Assert.Same(b, maskable.Mask);
        Assert.Same(b.texSDF, masked.GetTexture("_MaskTex")); // the new mask's field, not the old one's
        Assert.Empty(a.Maskables);
        Assert.Equal(new[] { maskable }, b.Maskables);

        // Adding a registered child again must not list it twice, and removing one that was not
        // registered must leave the list alone.
        b.AddChild(maskable);
        Assert.Single(b.Maskables);
        var stranger = _f.Box(_f.Root, "x", Vector2.Zero, Vector2.One).Add<SDFSoftMaskable>();
        b.RemoveChild(stranger);
        Assert.Single(b.Maskables);

        leaf.Owner.Destroy();
        _f.Runtime.Step(1f / 60f);
        Assert.Empty(b.Maskables);
    }

    [Fact]
    public void Masked_material_is_one_copy_on_the_masked_variant_with_the_distance_texture()
    {
        var mask = Mask(_f.Root, Block());
        var g = _f.Graphic<TextureImage>(mask.Owner, "g", Vector2.Zero, new Vector2(10, 10));
        var maskable = g.Owner.Add<SDFSoftMaskable>();
        var lonely = _f.Box(_f.Root, "lonely", Vector2.Zero, Vector2.One).Add<SDFSoftMaskable>();
        var baseMat = new Material(Shaders.Default) { Name = "base" };

        // With no mask above it there is nothing to apply, so the base material comes back itself,
        // not a copy.
        Assert.Same(baseMat, lonely.ModifyMaterial(baseMat));

        // No masked variant registered yet: the fallback shader name is asked for.
        Shaders.Register(ShaderAsset.Parse(File.ReadAllText(Path.Combine(UiTestSupport.ContentShaders, "UI-Default-SDFSoftMaskable.shader"))));
        var first = maskable.ModifyMaterial(baseMat);
        Assert.NotSame(baseMat, first);
        Assert.Equal(SDFSoftMaskable.FallbackShaderName, first.Shader.Name);
        Assert.Equal(Shaders.Default, baseMat.Shader);
        Assert.Same(mask.texSDF, first.GetTexture("_MaskTex"));
        // The copy is kept by the maskable: even a different base material gets the first copy
        // back.
        Assert.Same(first, maskable.ModifyMaterial(new Material(Shaders.Default)));

        // With the variant registered, a fresh maskable picks it by the base shader's name.
        Assert.InRange(UIEffectShaders.LoadFolder(UiTestSupport.ContentShaders), 4, int.MaxValue); // other content shaders live there too
        // A new maskable is needed because the first one keeps the copy it made with the fallback
        // shader.
        var other = _f.Graphic<TextureImage>(mask.Owner, "g2", Vector2.Zero, new Vector2(10, 10)).Owner.Add<SDFSoftMaskable>();
        Assert.Equal("Hidden/UI/Default (SDFSoftMaskable)", other.ModifyMaterial(baseMat).Shader.Name);
    }

    [Fact]
    public void Mask_material_copy_carries_the_colour_mask_and_visibility_marks_dirty_only_on_change()
    {
        var mask = Mask(_f.Root, Block());
        var graphic = mask.MaskGraphic!;
        var baseMat = new Material(Shaders.Default);
        var m = mask.ModifyMaterial(baseMat);
        Assert.NotSame(baseMat, m);
        // 255 writes all colour channels while the mask's graphic is shown; hiding it below turns
        // the value into 0.
        Assert.Equal(255, m.GetInt("_ColorMask"));
        Assert.IsType<int>(m.Values[ShaderProperty.ToId("_ColorMask")]);
        // The built-in UI shader honours it; unset it means "draw".
        Assert.True(Shaders.Default.HasProperty("_ColorMask"));
        Assert.Equal(255, baseMat.GetInt("_ColorMask"));

        // Clears the dirty flag, so that the one seen after the next line can come only from the
        // property change.
        _f.System.Rebuild();
        mask.showMaskGraphic = false;
        Assert.True(graphic.MaterialDirty);
        _f.System.Rebuild();
        // Read from the renderer, which shows that the rebuild passed the changed value on to what
        // is drawn.
        Assert.Equal(0, ((Graphic)graphic).Renderer.GetMaterial(0).GetInt("_ColorMask"));
        Assert.Same(m, mask.ModifyMaterial(new Material(Shaders.Default)));
        // Setting the value it already has must not cost another rebuild.
        mask.showMaskGraphic = false;
        Assert.False(graphic.MaterialDirty);
    }

    [Theory]
    [InlineData(SDFSoftMaskable.MaskInteraction.VisibleInside, 0f, 0f)]
    [InlineData(SDFSoftMaskable.MaskInteraction.VisibleOutside, 90f, 1f)]
    public void Each_frame_the_masked_material_learns_where_the_graphic_lies(SDFSoftMaskable.MaskInteraction mode, float degrees, float w)
    {
        var mask = Mask(_f.Root, Block());
        mask.m_Alpha = 0.7f;
        // The expected position below adds 0.5 on both axes, which holds only for a centred pivot.
        mask.MaskRect.Pivot = new Vector2(0.5f, 0.5f);
        var g = _f.Graphic<TextureImage>(mask.Owner, "g", new Vector2(30, 10), new Vector2(50, 20));
        g.RectPlacement.LocalScale = new Vector3(2, 1, 1);
        g.RectPlacement.LocalAngleZ = degrees;
        var maskable = g.Owner.Add<SDFSoftMaskable>();
        maskable.m_MaskInteraction = mode;
        // The placement values are written during the frame, so they are read only after a step.
        _f.Runtime.Step(1f / 60f);

        var mat = g.MaterialForRendering;
        // The graphic's size after scaling, 50 * 2 by 20, followed by the mask's size.
        Assert.Equal(new Vector4(100, 20, 200, 100), mat.GetVector("_Dimension"));
        var p = mat.GetVector("_Param");
        // Lower-left corner (-25, -10) scaled by (2, 1), turned, then moved by (30, 10), in the mask's 200 x 100.
        var corner = degrees == 0 ? new Vector2(-50, -10) : new Vector2(10, -50);
        // Unturned, (30 - 50) / 200 + 0.5 = 0.4 and (10 - 10) / 100 + 0.5 = 0.5. Turned by 90
        // degrees, the corner (-50, -10) becomes (10, -50), which gives 0.7 and 0.1.
        var expected = new Vector2((30 + corner.X) / 200f + 0.5f, (10 + corner.Y) / 100f + 0.5f);
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        // The angle is passed in radians, so 90 degrees arrives as about 1.5708.
        Assert.Equal(degrees * 0.017453292f, p.Z, 4);
        // W tells the shader the mode: 0 for visible inside, 1 for visible outside.
        Assert.Equal(w, p.W);
        Assert.Equal(0.7f, mat.GetFloat("_Alpha"));
    }

    [Fact]
    public void UV_dimension_of_the_pivot_point_is_the_pivot()
    {
        var mask = Mask(_f.Root, Block());
        mask.MaskRect.Pivot = new Vector2(0.25f, 0.75f);
        Assert.Equal(new Vector2(0.25f, 0.75f), mask.GetUVDimension(Vector2.Zero));
        // The point is divided by the mask's size and added to the pivot: 100 / 200 + 0.25 = 0.75
        // and 50 / 100 + 0.75 = 1.25. A point outside the mask is not clamped to 1.
        Assert.Equal(new Vector2(0.75f, 1.25f), mask.GetUVDimension(new Vector2(100, 50)));
    }
}
