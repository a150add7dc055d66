/*
 * Checks the layout maths that places rectangles and canvases, from anchors up to screen pixels.
 * The placement tests call Runtime.Reset() first and build their objects on the runtime it
 * returns; most hang a child under the 200 by 100 rectangle from Parent. They set anchors, pivot,
 * size and offset, then read position, rect or corners back straight away. The canvas tests build
 * on CanvasFixture instead, and the one that fits a canvas to the screen must call
 * System.Rebuild() before its scale and size can be read.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class RectPlacementTests
{
    /// <summary>
    /// The expected numbers rely on this rectangle being centred on its own origin, so that it runs
    /// from (-100, -50) to (100, 50). Another size or pivot here would break the tables and corner
    /// values below.
    /// </summary>
    private static RectPlacement Parent(Runtime rt)
    {
        var p = rt.CreateObject("parent").UsePlacement(new RectPlacement());
        p.SizeDelta = new Vector2(200, 100);
        return p;
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchored -> local position, rect
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, -20f, -10f, 0f, 0f, /*pos*/ 0f, 0f, /*rect*/ -90f, -45f, 180f, 90f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 50f, 20f, 10f, -5f, -90f, 45f, 0f, -20f, 50f, 20f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 30f, 30f, 0f, 0f, 100f, -50f, -30f, 0f, 30f, 30f)]
    [InlineData(0f, .5f, 1f, .5f, .5f, .5f, 0f, 40f, 0f, 7f, 0f, 7f, -100f, -20f, 200f, 40f)]
    public void Anchors_pivot_and_size_give_position_and_rect(float amx, float amy, float axx, float axy, float px, float py,
        float sx, float sy, float ax, float ay, float lx, float ly, float rx, float ry, float rw, float rh)
    {
        // Size is sizeDelta plus the anchor span times the parent's size, and the rect starts at
        // minus pivot times size. First row: -20 + 1 * 200 = 180 wide, starting at -0.5 * 180 =
        // -90. Second row: the anchor point is the parent's top left (-100, 50), and adding the
        // offset (10, -5) gives the position (-90, 45).
        var rt = Runtime.Reset();
        var parent = Parent(rt);
        var child = rt.CreateObject("child", parent.Owner).UsePlacement(new RectPlacement());
        child.AnchorMin = new(amx, amy); child.AnchorMax = new(axx, axy); child.Pivot = new(px, py);
        child.SizeDelta = new(sx, sy); child.AnchoredPosition = new(ax, ay);

        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
        Assert.Equal(new RectF(rx, ry, rw, rh), child.Rect);

        // The parent growing moves and stretches anchored children with it.
        parent.SizeDelta = new Vector2(400, 200);
        // The parent grew by (200, 100), and a child takes the share its anchors span. The first
        // row spans everything, so its width goes from 180 to 380; the second has both anchors at
        // one point and keeps its 50 by 20.
        var span = new Vector2(axx - amx, axy - amy);
        Assert.Equal(new Vector2(rw, rh) + span * new Vector2(200, 100), child.Size);
    }

    [Fact]
    public void Writing_local_position_moves_the_anchored_position()
    {
        var rt = Runtime.Reset();
        var parent = Parent(rt);
        var child = rt.CreateObject("child", parent.Owner).UsePlacement(new RectPlacement());
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.LocalPosition = new Vector3(90, 40, 3);
        // The anchor is the parent's top right corner (100, 50), so local (90, 40) lies (-10, -10)
        // from it. Depth has no anchor and passes through as 3.
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        Assert.Equal(new Vector3(-10, -10, 3), child.AnchoredPosition3D);
    }

    [Fact]
    public void World_corners_follow_the_parent_transform_and_screen_points_map_back()
    {
        var rt = Runtime.Reset();
        var parent = Parent(rt);
        parent.LocalPosition = new Vector3(500, 300, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalAngleZ = 90;
        var child = rt.CreateObject("child", parent.Owner).UsePlacement(new RectPlacement());
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(50, 20);
        child.AnchoredPosition = new Vector2(10, -5);

        var corners = child.WorldCorners();
        // child bottom-left (0,-20) -> parent (-90,25) -> scaled (-180,50) -> rotated (-50,-180) -> moved (450,120)
        Assert.Equal(450, corners[0].X, 3);
        Assert.Equal(120, corners[0].Y, 3);

        // Corner 2 is the top right. With the pivot at the top left the child covers x 0 to 50 and
        // y -20 to 0, so the point comes back as (50, 0), measured from the pivot. Without a view,
        // world x and y serve as screen coordinates.
        Assert.True(child.TryScreenToLocal(new Vector2(corners[2].X, corners[2].Y), null, out var local));
        Assert.Equal(50, local.X, 3);
        Assert.Equal(0, local.Y, 3);
        var inv = Vector3.Transform(corners[0], child.WorldToLocal);
        Assert.Equal(-20, inv.Y, 3);
    }

    [Fact]
    public void Screen_to_local_fails_when_the_rectangle_is_seen_edge_on()
    {
        var rt = Runtime.Reset();
        var rp = rt.CreateObject("edge").UsePlacement(new RectPlacement());
        // A quarter turn about Y leaves the rectangle's plane parallel to the line of sight, so
        // there is no single point to hit and the call must report failure.
        rp.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(rp.TryScreenToLocal(new Vector2(10, 10), null, out _));
    }

    [Fact]
    public void Screen_to_local_through_a_perspective_view()
    {
        var rt = Runtime.Reset();
        var rp = rt.CreateObject("world").UsePlacement(new RectPlacement());
        var view = new CanvasView
        {
            ScreenWidth = 100, ScreenHeight = 100,
            ViewProjection = Matrix4x4.CreateLookAt(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY)
                * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1, 0.1f, 100),
        };
        Assert.True(rp.TryScreenToLocal(new Vector2(75, 50), view, out var p));
        // The camera is 10 away with a 60 degree field of view, so half the view is 10 * tan(30°)
        // = 5.77 wide at the rectangle. Pixel 75 of 100 lies halfway from centre to edge, giving
        // about 2.887.
        Assert.Equal(10 * MathF.Tan(MathF.PI / 6) * 0.5f, p.X, 3);
        Assert.Equal(0, p.Y, 3);
        var back = view.WorldToScreen(new Vector3(p, 0));
        Assert.Equal(75, back.X, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)]
    public void Scale_factor_follows_the_screen_against_the_reference(int w, int h, float match, float expected)
    {
        // Match 0 uses the width ratio and 1 the height ratio. In between they blend
        // geometrically: ratios 2 and 1 at 0.5 give the square root of 2, not 1.5.
        Assert.Equal(expected, UiCanvas.ScaleForScreen(new Vector2(1920, 1080), match, w, h), 4);
    }

    [Fact]
    public void Root_canvas_is_fitted_to_the_screen_and_nested_canvases_share_its_scale()
    {
        var f = new CanvasFixture();
        f.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        // Only width counts: 960 / 1920 = 0.5. The canvas size is the screen divided by that
        // scale, so 600 pixels of height become 1200 units.
        f.Canvas.MatchWidthOrHeight = 0;
        f.System.ScreenWidth = 960; f.System.ScreenHeight = 600;
        var nested = f.Box(f.Root, "nested", Vector2.Zero, new Vector2(10, 10)).Add<UiCanvas>();
        f.System.Rebuild();

        Assert.Equal(0.5f, f.Canvas.EffectiveScaleFactor, 5);
        Assert.Equal(new Vector2(1920, 1200), f.Canvas.RectPlacement.Size);
        Assert.False(nested.IsRoot);
        Assert.Same(f.Canvas, nested.RootCanvas);
        Assert.Equal(0.5f, nested.EffectiveScaleFactor, 5);
        // canvas-local (0,0) is the screen centre
        Assert.Equal(new Vector3(480, 300, 0), f.Canvas.RectPlacement.TransformPoint(Vector3.Zero));
    }

    [Fact]
    public void Pixel_perfect_canvas_snaps_the_drawn_rectangle_to_screen_pixels()
    {
        var f = new CanvasFixture();
        var g = f.Graphic<CountingGraphic>(f.Root, "g", new Vector2(0.3f, 0.2f), new Vector2(10.6f, 10));
        Assert.Equal(g.RectPlacement.Rect, g.PixelAdjustedRect());
        f.Canvas.PixelPerfect = true;
        var r = g.PixelAdjustedRect();
        // screen x of the edges: 960.3 - 5.3 = 955 and 960.3 + 5.3 = 965.6 -> 966
        Assert.Equal(955 - 960.3f, r.XMin, 3);
        // Both edges are rounded on their own, so the width grows from 10.6 to 11. Subtracting
        // 960.3 turns screen pixels back into units from the graphic's pivot.
        Assert.Equal(966 - 960.3f, r.XMax, 3);
    }
}
