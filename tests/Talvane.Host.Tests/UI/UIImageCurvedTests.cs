/*
 * Checks the staged rebuild of a curved canvas image: a flat quad is built, cut into horizontal
 * strips, bent along x and coloured, and the image counts the runs of each stage. Make places a 20
 * x 40 image, the test changes a property, flag, size or sprite, and f.System.Rebuild runs the
 * stages that are due. Counts and MeshOf then show which stages ran and what mesh came out. Curve
 * parameters and hand-set flags need Refresh before Rebuild, while a colour, sprite or size change
 * redraws by itself. The script class at the end drives the same image from Lua.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>A mesh effect that adds one triangle every time it runs.</summary>
public sealed class AppendTriangleEffect : Component, IMeshEffect
{
    public void RewriteMesh(VertexBuilder builder)
    {
        // Indices are relative to what the builder already holds: after 54 vertices the new
        // triangle is 54, 55, 56. Fixed indices would point into the image's own mesh.
        int s = builder.VertexCount;
        builder.AddVertex(new Vector3(0, 0, 0), Rgba32.White, Vector2.Zero);
        builder.AddVertex(new Vector3(1, 0, 0), Rgba32.White, Vector2.Zero);
        builder.AddVertex(new Vector3(0, 1, 0), Rgba32.White, Vector2.Zero);
        builder.AddTriangle(s, s + 1, s + 2);
    }
}

public class UIImageCurvedTests
{
    /// <summary>A curved image 20 x 40 with its pivot at its lower-left corner, at its parent's origin.</summary>
    private static (CanvasFixture f, UIImageCurved image) Make(Action<UIImageCurved>? setup = null)
    {
        var f = new CanvasFixture();
        var o = f.Runtime.CreateObject("picture", f.Root);
        o.UsePlacement(new RectPlacement { SizeDelta = new Vector2(20, 40), Pivot = Vector2.Zero });
        var image = new UIImageCurved();
        // Runs before the image is attached, so the values count as its starting state and the
        // first rebuild already uses them. Set later, they would need Refresh and could add a run
        // to the counters.
        setup?.Invoke(image);
        o.Add(image);
        // With pivot and position at zero the quad spans x 0..20 and y 0..40, so the tests can use
        // a vertex's y directly as its height in the bend formula.
        Assert.Equal(Vector3.Zero, image.Placement.LocalPosition);
        return (f, image);
    }

    /// <summary>
    /// The counters add up over the image's life, so (1, 1, 2, 1) after a second rebuild means that
    /// only the bend ran again.
    /// </summary>
    private static (int flat, int strips, int bends, int colours) Counts(UIImageCurved i)
        => (i.FlatMeshBuildCount, i.SubdivisionCount, i.BendCount, i.RecolourCount);

    private static Mesh MeshOf(UIImageCurved i) => i.Renderer.Mesh;

    [Fact]
    public void First_rebuild_runs_every_stage_and_an_unchanged_rebuild_recomputes_nothing()
    {
        var (f, image) = Make();
        f.System.Rebuild();
        Assert.Equal((1, 1, 1, 1), Counts(image));
        var mesh = MeshOf(image);
        // the quad 40 high with strips of 10: 18 triangles, indexed in order
        Assert.Equal(54, mesh.VertexCount);
        // No vertex is shared between triangles, so index i is vertex i and meshes can be compared
        // position by position.
        Assert.Equal(Enumerable.Range(0, 54), mesh.Indices);
        Assert.Equal(new float[] { 0, 10, 20, 30, 40 }, mesh.Positions.Select(p => p.Y).Distinct().OrderBy(y => y));
        Assert.Empty(mesh.Normals);                  // the curved image's own builder carries four channels only
        // Copies are taken so that the later comparison holds whether the renderer refills its
        // mesh or replaces it.
        var positions = mesh.Positions.ToArray();
        var uv = mesh.Uv0.ToArray();

        // Refresh marks the vertices dirty, so the next rebuild really visits the image. Without
        // it the unchanged counters would prove nothing about the cached stages.
        image.Refresh();
        f.System.Rebuild();
        Assert.Equal((1, 1, 1, 1), Counts(image));
        Assert.Equal(positions, MeshOf(image).Positions);
        Assert.Equal(uv, MeshOf(image).Uv0);
        // texture coordinates follow the positions on the untextured quad (0..1 over the rectangle)
        Assert.All(Enumerable.Range(0, 54), i => Assert.Equal(new Vector2(positions[i].X / 20f, positions[i].Y / 40f), new Vector2(uv[i].X, uv[i].Y)));
    }

    [Fact]
    public void A_curve_parameter_moves_positions_only_after_Refresh_and_a_colour_change_only_recolours()
    {
        var (f, image) = Make();
        f.System.Rebuild();
        var flat = MeshOf(image).Positions.ToArray();
        var uv = MeshOf(image).Uv0.ToArray();

        image.Angle = 100f;
        // The setter only records that a bend is due. The flag waits through the next rebuild,
        // which skips the image because its vertices are not dirty, and is used up after Refresh.
        Assert.True(image.needUpdateCurvedMesh);
        Assert.False(image.VerticesDirty);           // a property alone does not redraw
        f.System.Rebuild();
        Assert.Equal(flat, MeshOf(image).Positions);
        image.Refresh();
        f.System.Rebuild();
        Assert.Equal((1, 1, 2, 1), Counts(image));
        Assert.NotEqual(flat, MeshOf(image).Positions);
        // Bending leaves texture coordinates alone, which is why other tests can find a vertex by
        // its uv after it has moved.
        Assert.Equal(uv, MeshOf(image).Uv0);

        image.Color = new ColorF(1, 0, 0, 0.5f);     // marks the vertices dirty by itself
        f.System.Rebuild();
        Assert.Equal((1, 1, 2, 2), Counts(image));
        Assert.All(MeshOf(image).Colors, c => Assert.Equal(new Rgba32(255, 0, 0, 128), c));
        // a colour that rounds to the same 8-bit value is not recoloured again
        image.Color = new ColorF(1, 0, 0, 0.5001f);
        // 0.5 × 255 = 127.5 and 0.5001 × 255 = 127.53 both become 128, so the stored colour is
        // equal and the recolour stage is skipped.
        f.System.Rebuild();
        Assert.Equal((1, 1, 2, 2), Counts(image));
    }

    [Fact]
    public void Bent_mesh_matches_the_curve_item_on_a_standard_image_vertex_for_vertex()
    {
        // All five parameters differ from zero, so a term that one implementation left out or
        // applied in another order would show up in the comparison.
        var (f, image) = Make(i => { i.Angle = 100f; i.Depth = 1000f; i.AngleFactor = 3; i.OffsetX = 2; i.OffsetY = 5; });
        var o = f.Runtime.CreateObject("plain", f.Root);
        o.UsePlacement(new RectPlacement { SizeDelta = new Vector2(20, 40), Pivot = Vector2.Zero });
        var plain = o.Add<SpriteImage>();
        var item = o.Add<UICurve2DItem>();
        item.angle = 100f; item.depth = 1000f; item.angleFactor = 3; item.offsetX = 2; item.offsetY = 5;
        f.System.Rebuild();
        var expected = plain.Renderer.Mesh;
        // Makes sure the reference mesh was cut into strips too. The comparison below goes vertex
        // by vertex and needs the same cut in the same order.
        Assert.Equal(54, expected.VertexCount);
        Assert.Equal(expected.Positions, MeshOf(image).Positions);
        // Only x and y of the coordinates are compared; whatever else the channel carries is left
        // out.
        Assert.Equal(expected.Uv0.Select(u => new Vector2(u.X, u.Y)), MeshOf(image).Uv0.Select(u => new Vector2(u.X, u.Y)));
    }

    [Theory]
    // angle, depth, exponent, offsetX, offsetY -> bent x of the upper-right corner (20, 40)
    [InlineData(100f, 0f, 2, 0, 0, 36f)]              // t = 1600: 20 + 100 × 0.16
    [InlineData(100f, 1000f, 2, 0, 0, -10.08f)]       // × (1 − 1000 × 1600 × 0.0000008)
    [InlineData(100f, 0f, 2, 5, 0, 41f)]              // offsetX adds
    [InlineData(100f, 1000f, 2, 0, 40, 20f)]          // no bend at offsetY
    [InlineData(100f, 0f, 1, 0, 0, 20.4f)]            // t = 40
    [InlineData(100f, 0f, 0, 0, 0, 20.01f)]           // the exponent is not clamped: t = 40^0 = 1
    [InlineData(100f, 0f, 7, 0, 0, 1638400020f)]      // nor limited to 6: 20 + 100 × 40^7 × 0.0001
    public void Bend_moves_each_vertex_by_the_power_of_its_height(float angle, float depth, int exponent, int offsetX, int offsetY, float bentX)
    {
        // With t = (y − offsetY)^exponent, the depth factor scales the whole shifted x and not
        // just the shift: in the second row (20 + 16) × (1 − 1.28) = −10.08, whereas scaling the
        // 16 alone would give 15.52.
        var (f, image) = Make(i => { i.Angle = angle; i.Depth = depth; i.AngleFactor = exponent; i.OffsetX = offsetX; i.OffsetY = offsetY; });
        f.System.Rebuild();
        var mesh = MeshOf(image);
        // The corner is looked up by its uv because the bend has changed its x.
        int corner = mesh.Uv0.FindIndex(u => u.X == 1f && u.Y == 1f);   // the corner that started at (20, 40)
        float top = mesh.Positions[corner].X;
        // The tolerance grows with the value: 0.036 at 36, but about 1.6 million at 1638400020,
        // where neighbouring floats are already 128 apart.
        Assert.True(MathF.Abs(bentX - top) <= 1e-3f * MathF.Max(1f, MathF.Abs(bentX)), $"expected {bentX}, got {top}");
        Assert.Equal(exponent, image.AngleFactor);
        // the bottom edge (height 0) moves only by offsetX, unless offsetY moves the zero of the bend
        if (offsetY == 0 && exponent > 0) Assert.Equal(offsetX, mesh.Positions.Where(p => p.Y == 0f).Min(p => p.X), 3);
    }

    [Fact]
    public void Reference_copies_the_skeleton_curve_and_moves_the_origin_only_beyond_its_tolerance()
    {
        var f = new CanvasFixture();
        var holder = f.Box(f.Root, "holder", Vector2.Zero, new Vector2(200, 200));
        var o = f.Runtime.CreateObject("picture", holder);
        // The image sits 10 to the side of its parent's origin, so parentPos and parentOffset come
        // out different and cannot be mistaken for each other.
        o.UsePlacement(new RectPlacement { SizeDelta = new Vector2(20, 40), Pivot = Vector2.Zero, AnchoredPosition = new Vector2(10, 0) });
        var image = o.Add<UIImageCurved>();
        var reel = f.Box(holder, "reel", new Vector2(50, 0), new Vector2(10, 10));
        var curve = reel.Add<ShaderCurveSkeletonAnimatorGraphic>();
        curve.horOffset = 7.9f; curve.verOffset = -3.7f; curve.angle = 100f; curve.depth2D = 1000f; curve.angleFactor = 2;

        image.SetParentTransform(reel.Placement);
        // The float offsets are cut toward zero: 7.9 gives 7 and −3.7 gives −3, where rounding
        // down would give −4.
        Assert.Equal((7, -3, 100f, 1000f, 2), (image.OffsetX, image.OffsetY, image.Angle, image.Depth, image.AngleFactor));
        Assert.True(image.VerticesDirty);
        // Clears the copied offsets and depth so that only the angle, the exponent 2 and the moved
        // origin remain in the expected value below.
        image.OffsetX = 0; image.OffsetY = 0; image.Depth = 0;
        f.System.Rebuild();
        var reelLocal = reel.Placement.LocalPosition;
        Assert.Equal(reelLocal, image.parentPos);
        Assert.Equal(reelLocal - o.Placement.LocalPosition, image.parentOffset);
        // the upper-left corner (0, 40): r = (0, 40) − D; bent by 100 × (40 − D.y)² × 0.0001, then back by D
        var dOff = image.parentOffset;
        float t = (40f - dOff.Y) * (40f - dOff.Y);
        // Written in the same steps as the comment above, subtract, bend, add back. With Depth at
        // 0 the D.x terms cancel apart from rounding, so the result depends on D.y.
        float expected = (0f - dOff.X + 100f * (t * 0.0001f)) + dOff.X;
        Assert.Equal(expected, MeshOf(image).Positions.Where(p => p.Y == 40f).Min(p => p.X), 3);
        int bends = image.BendCount;

        // a reference moved by less than 0.00001 on one axis does not bend again; a real move does
        reel.Placement.LocalPosition = reelLocal + new Vector3(0.000005f, 0, 0);
        // No flag is raised by hand here: the image itself has to notice, by the time Rebuild
        // ends, whether its reference has moved.
        image.Refresh();
        f.System.Rebuild();
        Assert.Equal(bends, image.BendCount);
        reel.Placement.LocalPosition = reelLocal + new Vector3(3, 0, 0);
        image.Refresh();
        f.System.Rebuild();
        Assert.Equal(bends + 1, image.BendCount);
        Assert.Equal(1, image.SubdivisionCount);     // positions only

        // a reference without a curved skeleton keeps the parameters
        image.SetParentTransform(holder.Placement);
        // The angle is still the 100 copied from the reel, so changing to a plain reference does
        // not reset the curve.
        Assert.Equal(100f, image.Angle);
    }

    [Fact]
    public void Negative_size_keeps_the_last_bent_mesh_and_a_size_change_rebuilds_every_stage()
    {
        var (f, image) = Make(i => i.Angle = 50f);
        f.System.Rebuild();
        var before = MeshOf(image).Positions.ToArray();
        var rect = (RectPlacement)image.Placement;
        // A width of −5 gives no usable rectangle: no stage runs and the last good mesh stays in
        // the renderer.
        rect.SizeDelta = new Vector2(-5, 40);
        f.System.Rebuild();
        Assert.Equal(before, MeshOf(image).Positions);
        Assert.Equal((1, 1, 1, 1), Counts(image));

        rect.SizeDelta = new Vector2(20, 20);
        f.System.Rebuild();
        Assert.Equal((2, 2, 2, 2), Counts(image));   // the new vertex count is recoloured too
        // The bend moves x only, so the highest y still equals the new height of 20.
        Assert.Equal(20f, MeshOf(image).Positions.Max(p => p.Y));
        Assert.Equal(30, MeshOf(image).VertexCount);   // 10 triangles: one line at 10 in each half
    }

    [Fact]
    public void Strips_end_where_float_steps_are_coarser_than_the_strip_height()
    {
        // at a height of 1e9 one strip step of 10 no longer changes a float; the cut stops instead of looping
        var (f, image) = Make();
        ((RectPlacement)image.Placement).SizeDelta = new Vector2(20, 1e9f);
        // Floats near 1e9 are 64 apart, so 1e9 + 10 rounds back to 1e9 and a loop that only adds
        // the strip height would never reach its end. The test passes only if this call returns.
        f.System.Rebuild();
        Assert.Equal(1, image.SubdivisionCount);
        Assert.True(MeshOf(image).VertexCount > 0);
    }

    [Fact]
    public void A_new_sprite_or_a_raised_flag_rebuilds_the_flat_mesh_and_its_texture_coordinates()
    {
        var (f, image) = Make();
        f.System.Rebuild();
        var tex = CanvasFixture.Texture(100, 100, (_, _) => Rgba32.White);
        image.Sprite = Sprite.Create(tex, new RectF(50, 0, 50, 100), new Vector2(0.5f, 0.5f));
        f.System.Rebuild();
        Assert.Equal(2, image.FlatMeshBuildCount);
        // The sprite covers x 50..100 of a texture 100 wide, so u runs from 0.5 to 1.
        Assert.Equal(0.5f, MeshOf(image).Uv0.Min(u => u.X), 4);   // the right half of the texture

        image.needUpdateBaseVertices = true;
        image.Refresh();
        f.System.Rebuild();
        // Each stage feeds the next, so a new flat mesh forces a new cut and a new bend as well.
        Assert.Equal((3, 3, 3), (image.FlatMeshBuildCount, image.SubdivisionCount, image.BendCount));

        image.PixelVertical = 20;
        Assert.True(image.needUpdateSubDivisionVertices);
        image.Refresh();
        f.System.Rebuild();
        // A new strip height starts at the cut: the flat mesh count stays at 3 while the cut goes
        // to 4.
        Assert.Equal((3, 4), (image.FlatMeshBuildCount, image.SubdivisionCount));
        Assert.Equal(30, MeshOf(image).VertexCount);   // 10 triangles with one line at 20
    }

    [Theory]
    [InlineData(3, 4, 1)]
    [InlineData(0, 4, 1)]
    [InlineData(-2, 4, 1)]
    [InlineData(4, 4, 0)]
    public void Strip_height_below_4_warns_once_at_the_first_subdivision(int given, int after, int warnings)
    {
        var (f, image) = Make(i => i.PixelVertical = given);
        f.System.Rebuild();
        // The corrected value is written back to the property: 3, 0 and −2 all read as 4
        // afterwards, while 4 itself is accepted without a warning.
        Assert.Equal(after, image.PixelVertical);
        // Matches the exact text and level, so rewording the warning breaks this test.
        Assert.Equal(warnings, f.Logs.Count(m => m.Level == LogLevel.Warning && m.Text == "pixelVertical is too small, reset to 4"));
    }

    [Fact]
    public void Mesh_effects_rewrite_a_copy_so_the_cached_mesh_never_grows()
    {
        var (f, image) = Make();
        image.Owner.Add<AppendTriangleEffect>();
        f.System.Rebuild();
        Assert.Equal(57, MeshOf(image).VertexCount);
        image.Refresh();
        f.System.Rebuild();
        // An effect that wrote into the cached mesh would leave 60 vertices after this second run,
        // 54 + 3 + 3.
        Assert.Equal(57, MeshOf(image).VertexCount);
        Assert.Equal(54, image.vertexBuilder.VertexCount);
    }

    [Fact]
    public void A_cut_again_reuses_the_line_buffers_and_allocates_no_more_than_a_bend()
    {
        var (f, image) = Make();
        f.System.Rebuild();
        var first = MeshOf(image).Positions.ToArray();
        long Rebuild(bool cut)
        {
            // Passing false keeps the existing strips, so the bend runs on its own; passing true
            // adds the cut in front of the same bend.
            image.needUpdateSubDivisionVertices = cut;
            image.needUpdateCurvedMesh = true;
            image.Refresh();
            // Read after Refresh, so only the rebuild is measured, and only what this thread
            // allocates.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.System.Rebuild();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // These two calls warm up both paths, so buffers that grow and other first-use costs do
        // not fall into the measured pair.
        Rebuild(cut: true);
        Rebuild(cut: false);
        long bend = Rebuild(cut: false), cut = Rebuild(cut: true);
        // One cut in the first rebuild, one in the warm-up and one measured.
        Assert.Equal(3, image.SubdivisionCount);
        // Equality is exact: a single new array or list in the cut stage would make this fail.
        Assert.Equal(bend, cut);
        Assert.Equal(first, MeshOf(image).Positions);
    }
}

public class UIImageCurvedScriptTests : Talvane.Host.Tests.Scripting.LuaUtilTestBase
{
    [Fact]
    public void Scripts_set_the_properties_and_flags_by_name_and_call_SetParentTransform()
    {
        var env = Talvane.Host.Core.LuaUtil.LuaEnv!;
        var o = Rt.CreateObject("picture");
        o.UsePlacement(new RectPlacement());
        var image = o.Add<UIImageCurved>();
        var reel = Rt.CreateObject("reel");
        reel.Add<ShaderCurveSkeletonAnimatorGraphic>().angle = 12.5f;
        // Cleared first, so the true found at the end can only come from what the script does.
        image.needUpdateCurvedMesh = false;
        env.Global.Set("img", image);
        env.Global.Set("reel", reel.Placement);
        env.DoString("""
            img.PixelVertical = 6
            img.Depth = 2
            img.pixelHorizontal = 3
            img.needUpdateBaseVertices = false
            seen = img.PixelVertical + img.pixelHorizontal
            img:SetParentTransform(reel)
            ok = CS.UIImageCurved ~= nil
            """);
        Assert.Equal(true, env.Global.Get("ok"));
        // 6 + 3 stays a Lua integer and reaches the host as a long, hence 9L.
        Assert.Equal(9L, env.Global.Get("seen"));
        Assert.Equal((6, 12.5f, false, true), (image.PixelVertical, image.Angle, image.needUpdateBaseVertices, image.needUpdateCurvedMesh));
        // The script had set Depth to 2. SetParentTransform replaced it with the reel graphic's
        // depth, which was left at 0.
        Assert.Equal(0f, image.Depth);               // copied from the skeleton graphic
        // Assigning nil is accepted; only reading the property raises the error checked below.
        env.DoString("img.ParentTrans = nil");
        var e = Assert.ThrowsAny<Exception>(() => env.DoString("local x = img.ParentTrans"));
        Assert.Contains("write-only", e.Message);
    }
}
