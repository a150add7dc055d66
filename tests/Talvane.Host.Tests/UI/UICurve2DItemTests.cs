/*
 * Checks a component that cuts a mesh into horizontal strips and then shifts every vertex sideways
 * by a power of its height, which bends the picture. Most tests fill a vertex builder with a
 * triangle stream, call RewriteMesh directly and read the stream back. Others let the canvas
 * rebuild an image that carries the component, or drive it from Lua. The component keeps state
 * between calls: corrected settings are written back to its own members, and parentPos holds the
 * last origin taken from a reference transform.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class UICurve2DItemTests
{
    /// <summary>
    /// Texture coordinates are the position divided by the 20 by 40 size, so after cutting, the
    /// right coordinates can be computed from a vertex's position alone.
    /// </summary>
    private static CanvasVertex V(float x, float y, byte red = 255) => CanvasVertex.Simple(new Vector3(x, y, 0), new Rgba32(red, 255, 255, 255), new Vector2(x / 20f, y / 40f));

    /// <summary>An item on a bare object (origin at its own position) and a builder holding the given triangles.</summary>
    private static (UICurve2DItem item, VertexBuilder builder, List<LogMessage> logs) Setup(params CanvasVertex[] stream)
    {
        // The object has no image on it, which RewriteMesh does not need. Every three vertices of
        // the stream form one triangle.
        var f = new CanvasFixture();
        var item = f.Box(f.Root, "item", Vector2.Zero, new Vector2(20, 40)).Add<UICurve2DItem>();
        var b = new VertexBuilder();
        b.SetTriangleStream(stream.ToList());
        return (item, b, f.Logs);
    }

    /// <summary>
    /// Reads the mesh back as a flat list with three entries per triangle.
    /// </summary>
    private static List<CanvasVertex> Stream(VertexBuilder b)
    {
        var list = new List<CanvasVertex>();
        b.GetTriangleStream(list);
        return list;
    }

    /// <summary>
    /// Twice the signed area of the triangle: negative when it runs clockwise with y pointing up,
    /// zero when the corners are in line. The first half of Quad40 gives 0 × 40 - 40 × 20 = -800.
    /// </summary>
    private static float Cross(CanvasVertex a, CanvasVertex b, CanvasVertex c)
        => (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);

    private static readonly CanvasVertex[] Quad40 =
    {
        V(0, 0), V(0, 40), V(20, 40),   // lower-left, upper-left, upper-right
        V(20, 40), V(20, 0), V(0, 0),   // upper-right, lower-right, lower-left
    };

    [Fact]
    public void Quad_40_high_is_cut_into_18_clockwise_triangles_and_pixelHorizontal_changes_nothing()
    {
        var (item, b, _) = Setup(Quad40);
        item.RewriteMesh(b);
        var outStream = Stream(b);
        Assert.Equal(54, outStream.Count);
        // The count equals the stream length, so the triangles share no vertices in the builder.
        Assert.Equal(54, b.VertexCount);
        var ys = outStream.Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new float[] { 0, 10, 20, 30, 40 }, ys);
        int flat = 0;
        for (int i = 0; i < 54; i += 3)
        {
            float c = Cross(outStream[i], outStream[i + 1], outStream[i + 2]);
            if (c == 0) flat++;
            else Assert.True(c < 0, $"triangle {i / 3} runs counter-clockwise");
        }
        // The other 14 have an area. The quad's two halves are cut into four strips each: the
        // strip at the tip gives one triangle and the three others two, which makes 7 per half.
        Assert.Equal(4, flat);
        // Interpolated texture coordinates follow the positions.
        Assert.All(outStream, v => Assert.Equal(new Vector4(v.Position.X / 20f, v.Position.Y / 40f, 0, 0), v.Uv0));

        var (other, b2, _) = Setup(Quad40);
        // Compares the complete streams, order included, so pixelHorizontal causes no cuts across
        // the width.
        other.pixelHorizontal = 1;
        other.RewriteMesh(b2);
        Assert.Equal(outStream, Stream(b2));
    }

    [Fact]
    public void Flat_triangle_disappears_and_a_halfway_point_rounds_its_colour_to_even()
    {
        // All three corners lie at y 5, so the triangle has no height to cut and nothing is
        // emitted.
        var (item, b, _) = Setup(V(0, 5), V(10, 5), V(20, 5));
        item.RewriteMesh(b);
        Assert.Equal(0, b.VertexCount);

        var (item2, b2, _) = Setup(V(0, 0, red: 0), V(0, 20, red: 255), V(20, 0, red: 0));
        item2.RewriteMesh(b2);
        // The cut at height 10 also creates a vertex at (10, 10) on the slanted side, so the full
        // position is matched to pick the one on the left side.
        var mid = Stream(b2).First(v => v.Position == new Vector3(0, 10, 0));
        Assert.Equal(128, mid.Color.R);   // 127.5 rounds to the even 128
    }

    /// <summary>
    /// The bend is angle × |height^exponent| × 0.0001, with height measured from offsetY. The first
    /// row gives 100 × 10000 × 0.0001 = 100, added to x 10. In the second row depth then multiplies
    /// the sum by 1 - 8: 110 × -7 = -770.
    /// </summary>
    [Theory]
    // angle, depth, exponent, offsetX, offsetY, vertex x, vertex y, bent x
    [InlineData(100f, 0f, 2, 0, 0, 10f, 100f, 110f)]
    [InlineData(100f, 1000f, 2, 0, 0, 10f, 100f, -770f)]
    [InlineData(100f, 1000f, 2, 0, 0, 10f, 0f, 10f)]      // height 0 does not move
    [InlineData(100f, 0f, 2, 5, 0, 10f, 100f, 115f)]      // offsetX adds
    [InlineData(100f, 1000f, 2, 0, 100, 10f, 100f, 10f)]  // no bend at offsetY
    [InlineData(100f, 0f, 3, 0, 0, 10f, -10f, 20f)]       // odd exponent: |(-10)^3| = 1000
    [InlineData(100f, 0f, 9, 0, 0, 10f, 10f, 10010f)]     // 9 is clamped to 6: 100 × 10^6 × 0.0001 = 10000
    public void Bend_moves_each_vertex_by_the_power_of_its_height(float angle, float depth, int exponent, int offsetX, int offsetY, float x, float y, float bentX)
    {
        // The tested vertex is the highest corner and the other two lie 20 below it. Since bending
        // leaves y alone, it can be found again by its height.
        var (item, b, _) = Setup(V(x, y), V(x + 20, y - 20), V(x, y - 20));
        item.angle = angle; item.depth = depth; item.angleFactor = exponent; item.offsetX = offsetX; item.offsetY = offsetY;
        item.RewriteMesh(b);
        var apex = Stream(b).First(v => v.Position.Y == y);
        Assert.True(MathF.Abs(bentX - apex.Position.X) < 1e-3f, $"expected {bentX}, got {apex.Position.X}");
        Assert.Equal(0f, apex.Position.Z);
    }

    /// <summary>
    /// The limit itself, 4, passes without a warning. Smaller values, zero and negatives included,
    /// are corrected in the property, so later calls see 4.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1)]
    [InlineData(0, 4, 1)]
    [InlineData(-5, 4, 1)]
    [InlineData(4, 4, 0)]
    [InlineData(10, 10, 0)]
    public void Strip_height_below_4_warns_once_and_becomes_4(int given, int after, int warnings)
    {
        var (item, b, logs) = Setup(Quad40);
        item.pixelVertical = given;
        item.RewriteMesh(b);
        Assert.Equal(after, item.pixelVertical);
        Assert.Equal(warnings, logs.Count(m => m.Level == LogLevel.Warning && m.Text == "pixelVertical is too small, reset to 4"));
    }

    /// <summary>
    /// The permitted range is 1 to 6 with both ends included; the value is read back after
    /// RewriteMesh has run.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(9, 6)]
    public void Exponent_is_clamped_and_written_back(int given, int after)
    {
        var (item, b, _) = Setup(Quad40);
        item.angleFactor = given;
        item.RewriteMesh(b);
        Assert.Equal(after, item.angleFactor);
    }

    [Fact]
    public void Reference_transform_sets_the_origin_and_copies_a_shader_bent_skeleton()
    {
        var f = new CanvasFixture();
        var holder = f.Box(f.Root, "holder", Vector2.Zero, new Vector2(100, 100));
        var itemObject = f.Box(holder, "item", Vector2.Zero, new Vector2(20, 40));
        // The image has to be present, because taking settings from a curved skeleton throws on an
        // object without one.
        itemObject.Add<SpriteImage>();
        var item = itemObject.Add<UICurve2DItem>();
        var reel = f.Box(holder, "reel", new Vector2(50, 0), new Vector2(10, 10));
        var curve = reel.Add<ShaderCurveSkeletonAnimatorGraphic>();
        // The fractions show that the offsets are cut toward zero when they become integers: 7.9
        // gives 7, and -3.7 gives -3, not -4.
        curve.horOffset = 7.9f; curve.verOffset = -3.7f; curve.angle = 100f; curve.depth2D = 1000f; curve.angleFactor = 2;

        item.SetParentTransform(reel.Placement);
        Assert.Equal((7, -3, 100f, 1000f, 2), (item.offsetX, item.offsetY, item.angle, item.depth, item.angleFactor));
        // Clears the copied offsets so that the result below depends on the origin alone.
        item.offsetX = 0; item.offsetY = 0;
        var b = new VertexBuilder();
        b.SetTriangleStream(new List<CanvasVertex> { V(10, 100), V(30, 80), V(10, 80) });
        item.RewriteMesh(b);
        Assert.Equal(new Vector3(50, 0, 0), item.parentPos);
        // r.x = 10 - 50; (−40 + 100) × (1 − 8) = −420; back by 50.
        var apex = Stream(b).First(v => v.Position.Y == 100);
        Assert.True(MathF.Abs(-370f - apex.Position.X) < 1e-3f, $"got {apex.Position.X}");

        // A reference without a curved skeleton only moves the origin; no reference keeps the last origin.
        var plain = f.Box(holder, "plain", new Vector2(-20, 0), new Vector2(10, 10));
        // A value the curved skeleton did not supply; it must survive a reference that has no such
        // skeleton.
        item.angle = 1f;
        item.SetParentTransform(plain.Placement);
        Assert.Equal(1f, item.angle);
        // The builder now holds an already bent mesh. That does no harm here, because from this
        // point just the origin is checked.
        item.RewriteMesh(b);
        Assert.Equal(new Vector3(-20, 0, 0), item.parentPos);
        f.Runtime.DestroyImmediate(plain);          // a destroyed reference counts as none
        item.RewriteMesh(b);
        Assert.Equal(new Vector3(-20, 0, 0), item.parentPos);
        item.SetParentTransform(null);
        // Moves the first reference after the link was dropped, to show that the origin no longer
        // follows it.
        reel.Placement.LocalPosition = new Vector3(99, 0, 0);
        item.RewriteMesh(b);
        Assert.Equal(new Vector3(-20, 0, 0), item.parentPos);
    }

    [Fact]
    public void Item_on_an_image_bends_at_rebuilds_and_a_disabled_item_leaves_the_mesh_as_built()
    {
        var f = new CanvasFixture();
        var o = f.Box(f.Root, "picture", Vector2.Zero, new Vector2(20, 40));
        // A pivot at zero puts the lower-left corner on the origin, so the image covers the same
        // area as Quad40 and yields the same 54 vertices.
        o.UsePlacement(new RectPlacement { SizeDelta = new Vector2(20, 40), Pivot = Vector2.Zero });
        var image = o.Add<SpriteImage>();
        var item = o.Add<UICurve2DItem>();
        f.System.Rebuild();
        Assert.Equal(54, image.Renderer.Mesh.VertexCount);

        item.Enabled = false;                        // switching the item re-dirties the image
        Assert.True(image.VerticesDirty);
        f.System.Rebuild();
        // Without the component the image keeps its plain quad: four shared vertices and six
        // indices.
        Assert.Equal(4, image.Renderer.Mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, image.Renderer.Mesh.Indices);

        item.Enabled = true;
        f.System.Rebuild();
        item.angle = 100f;
        Assert.Equal(0f, image.Renderer.Mesh.Positions.Max(p => p.X) - 20f); // a field alone changes nothing
        // Refresh marks the image for rebuilding, and the bend appears once Rebuild has run. Code
        // that changes a setting needs both steps.
        item.Refresh();
        f.System.Rebuild();
        Assert.True(image.Renderer.Mesh.Positions.Max(p => p.X) > 20f);

        var bare = f.Box(f.Root, "bare", Vector2.Zero, new Vector2(10, 10));
        var lone = bare.Add<UICurve2DItem>();
        var other = f.Box(f.Root, "other", Vector2.Zero, new Vector2(10, 10));
        other.Add<ShaderCurveSkeletonAnimatorGraphic>().angle = 5f;
        var e = Assert.Throws<InvalidOperationException>(() => lone.SetParentTransform(other.Placement));
        Assert.Contains("needs an image", e.Message);
        // The settings are copied first and the image is needed afterwards, so a caller that
        // catches the exception is left with changed values.
        Assert.Equal(5f, lone.angle);                // copied before the failure
        Assert.Throws<InvalidOperationException>(() => lone.Refresh());
    }
}

/// <summary>
/// Drives the same component from Lua, where its member names are part of the contract: renaming
/// one breaks scripts without a compile error.
/// </summary>
public class UICurve2DItemScriptTests : Talvane.Host.Tests.Scripting.LuaUtilTestBase
{
    [Fact]
    public void Scripts_reach_the_item_by_its_names_and_get_the_missing_image_as_a_script_error()
    {
        var env = Talvane.Host.Core.LuaUtil.LuaEnv!;
        var o = Rt.CreateObject("picture");
        o.UsePlacement(new RectPlacement());
        var image = o.Add<SpriteImage>();
        var item = o.Add<UICurve2DItem>();
        var reel = Rt.CreateObject("reel");
        var curve = reel.Add<ShaderCurveSkeletonAnimatorGraphic>();
        curve.angle = 12.5f; curve.verOffset = -3.7f;
        env.Global.Set("item", item);
        env.Global.Set("reel", reel.Placement);
        // The order matters: SetParentTransform also copies the reel's depth, so an own depth has
        // to be assigned after it. The strip height is not among the copied values and may come
        // first.
        env.DoString("""
            item.pixelVertical = 6
            item:SetParentTransform(reel)
            item.depth = 2
            item:Refresh()
            seen = CS.UICurve2DItem ~= nil
            """);
        Assert.Equal(true, env.Global.Get("seen"));
        Assert.Equal((6, 2f, 12.5f, -3), (item.pixelVertical, item.depth, item.angle, item.offsetY));
        Assert.True(image.VerticesDirty);

        image.Destroy();
        // Destroying takes effect with the frame step; the component itself stays alive and
        // reachable from the script.
        Rt.StepFrames(1);
        // ThrowsAny accepts derived exception types, so the check rests on the message surviving
        // the trip through the script layer.
        var e = Assert.ThrowsAny<Exception>(() => env.DoString("item:Refresh()"));
        Assert.Contains("needs an image", e.Message);
    }
}
