/*
 * Tests a component that cuts a graphic's mesh into a grid and bends it between a right and a left
 * Bezier curve. A probe class exposes the protected settings, and a fixture puts a graphic of 100
 * by 40 on a canvas, adds the component and rebuilds to obtain the mesh. Expected positions are
 * worked out from ratios of the rectangle, with the origin at its centre. Curve 0 is the right
 * edge and curve 1 the left. Tests also cover resizing, unusual settings, bad input, scripts and
 * direct mesh rewriting.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Tests.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>Reaches the saved settings a template would give the component.</summary>
internal sealed class HorProbe : CUIGraphicHor
{
    /// <summary>
    /// These setters write the protected fields directly, so no other code runs on assignment.
    /// </summary>
    public bool Curved { set => isCurved = value; }
    public float Resolution { set => resolution = value; }
    public Graphic? Target { set => uiGraphic = value; }
    public BezierCurve?[]? Curves { set => refCurves = value; }
    public bool LockWithRatio { set => isLockWithRatio = value; }
}

/// <summary>A quad whose four vertices carry different colours and every extra channel.</summary>
internal sealed class StyledQuad : MaskableGraphic
{
    protected override void FillMesh(VertexBuilder b)
    {
        var r = RectPlacement.Rect;
        var p = new[] { new Vector3(r.XMin, r.YMin, 0), new Vector3(r.XMin, r.YMax, 0), new Vector3(r.XMax, r.YMax, 0), new Vector3(r.XMax, r.YMin, 0) };
        // The last two components are set to 7 so a test can tell whether they were dropped from
        // the output.
        var uv = new[] { new Vector4(0, 0, 7, 7), new Vector4(0, 1, 7, 7), new Vector4(1, 1, 7, 7), new Vector4(1, 0, 7, 7) };
        // Red differs per vertex, from 10 to 13, so the output colour shows which vertex it was
        // taken from.
        for (int i = 0; i < 4; i++)
            b.AddVertex(p[i], new Rgba32((byte)(10 + i), 20, 30, 40), uv[i], Vector4.One, Vector4.One, Vector4.One, new Vector3(0, 0, 1), Vector4.One);
        b.AddTriangle(0, 1, 2);
        b.AddTriangle(2, 3, 0);
    }
}

public class CUIGraphicHorTests : LuaUtilTestBase
{
    /// <summary>
    /// Control points as ratios of the rectangle. At mid-height the curve reaches (1 + 3 * 1.2 + 3
    /// * 1.2 + 1) / 8 = 1.15, not 1.2, because a Bezier curve does not pass through its inner
    /// points.
    /// </summary>
    private static readonly Vector3[] BulgeRight = [new(1, 0, 0), new(1.2f, 1 / 3f, 0), new(1.2f, 2 / 3f, 0), new(1, 1, 0)];

    private sealed class Fixture
    {
        public readonly CanvasFixture F = new();
        public readonly Graphic Image;
        public readonly HorProbe Hor;

        public Fixture(bool curved = true, Func<SceneObject, Graphic>? graphic = null, float resolution = 5)
        {
            // Centred on its origin, the box spans -50 to 50 across and -20 to 20 up, which the
            // expected positions rely on.
            var o = F.Box(F.Root, "image", Vector2.Zero, new Vector2(100, 40));
            Image = graphic?.Invoke(o) ?? o.Add<Graphic>();
            Hor = o.Put(new HorProbe { Curved = curved, Resolution = resolution });
            Hor.Target = Image;
        }

        /// <summary>
        /// The mesh is current only after a rebuild, so tests call this again after changing the
        /// component.
        /// </summary>
        public Mesh Build() { F.System.Rebuild(); return Image.Renderer.Mesh; }
    }

    /// <summary>
    /// Allows a thousandth of a unit for float error in the curve arithmetic.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Cells follow size times resolution over 100: 100 * 5 / 100 = 5 columns and 40 * 5 / 100 = 2
    /// rows. Each cell has six vertices of its own, so 5 * 2 * 6 = 60. With curves at rest on the
    /// edges, bending moves nothing, so both cases expect the same grid.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quad_becomes_a_grid_of_cells_covering_the_rect(bool curved)
    {
        var x = new Fixture(curved);
        var m = x.Build();

        Assert.Equal(60, m.VertexCount);   // 5 x 2 cells, 20 triangles
        Assert.Equal(60, m.Indices.Count);
        // Rounding before Distinct merges values that differ only by float error.
        var xs = m.Positions.Select(p => MathF.Round(p.X, 3)).Distinct().Order().ToArray();
        var ys = m.Positions.Select(p => MathF.Round(p.Y, 3)).Distinct().Order().ToArray();
        Assert.Equal([-50f, -30f, -10f, 10f, 30f, 50f], xs);
        Assert.Equal([-20f, 0f, 20f], ys);
        // first cell: column 0, row 0, as q0 q1 q2 q2 q3 q0
        Vector3[] first = [new(-50, -20, 0), new(-50, 0, 0), new(-30, 0, 0), new(-30, 0, 0), new(-30, -20, 0), new(-50, -20, 0)];
        Vector2[] firstUv = [new(0, 0), new(0, 0.5f), new(0.2f, 0.5f), new(0.2f, 0.5f), new(0.2f, 0), new(0, 0)];
        for (int i = 0; i < 6; i++)
        {
            Near(first[i], m.Positions[m.Indices[i]]);
            Assert.Equal(firstUv[i].X, m.Uv0[m.Indices[i]].X, 5);
            Assert.Equal(firstUv[i].Y, m.Uv0[m.Indices[i]].Y, 5);
        }

        // two reference curves as rect children, reused by later set-ups
        Assert.Equal(["RightRefCurve", "LeftRefCurve"], x.Image.Owner.Children.Select(c => c.Name));
        Assert.All(x.Image.Owner.Children, c => Assert.IsType<RectPlacement>(c.Placement));
        x.Hor.ReportSet();
        Assert.Equal(2, x.Image.Owner.Children.Count);

        // switched off, the graphic draws its own quad again
        x.Hor.Enabled = false;
        Assert.Equal(4, x.Build().VertexCount);
    }

    // (x ratio, y ratio) of a grid vertex -> its bent position, right curve bulging to 1.2 of the width
    [Theory]
    [InlineData(1f, 0.5f, 65f, 0f)]      // x ratio 1.15 on the right edge
    [InlineData(0.5f, 0.5f, 7.5f, 0f)]   // 0.575 at mid-width
    [InlineData(0.4f, 0.5f, -4f, 0f)]
    [InlineData(0f, 0.5f, -50f, 0f)]     // the left edge stays straight
    [InlineData(0f, 1f, -50f, 20f)]
    [InlineData(1f, 0f, 50f, -20f)]      // the right curve's ends stay on the corners
    [InlineData(1f, 1f, 50f, 20f)]
    public void A_script_bends_the_right_edge_between_the_curves(float rx, float ry, float bx, float by)
    {
        var x = new Fixture(resolution: 10); // 10 x 4 cells: grid vertices every 0.1 of the width, 0.25 of the height
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("g", x.Hor);
        env.DoString("""
            g:SetCtrlPoints(0, { CS.Vector3(1, 0, 0), CS.Vector3(1.2, 1/3, 0), CS.Vector3(1.2, 2/3, 0), CS.Vector3(1, 1, 0) })
            g.RefCurves[1]:Refresh()
            """, "bend");
        var m = x.Build();

        // Ratios map to x = ratio * 100 - 50. Halfway across at mid-height, 0.5 * 1.15 = 0.575
        // gives 7.5; at 0.4 it is 0.46, which gives -4.
        Near(new Vector3(bx, by, 0), x.Hor.GetBCurveSandwichSpacePoint(rx, ry));
        // the grid vertex that started at those ratios sits at the bent point
        var straight = new Fixture(curved: false, resolution: 10).Build();
        int i = straight.Positions.FindIndex(p => MathF.Abs(p.X - (rx * 100 - 50)) < 1e-3f && MathF.Abs(p.Y - (ry * 40 - 20)) < 1e-3f);
        // FindIndex gives -1 when no vertex started there, which would mean the ratios miss the
        // grid.
        Assert.True(i >= 0);
        Near(new Vector3(bx, by, 0), m.Positions[i]);
    }

    [Fact]
    public void Output_has_one_colour_and_only_positions_and_uv0()
    {
        var x = new Fixture(graphic: o => o.Add<StyledQuad>());
        var m = x.Build();

        Assert.Equal(60, m.VertexCount);
        // The colour of the first vertex is used throughout; the others had red 11 to 13.
        Assert.All(m.Colors, c => Assert.Equal(new Rgba32(10, 20, 30, 40), c));
        Assert.All(m.Uv0, uv => Assert.True(uv.Z == 0 && uv.W == 0));
        Assert.Empty(m.Normals);
        Assert.Empty(m.Tangents);
        Assert.Empty(m.Uv1);
        Assert.Empty(m.Uv2);
    }

    /// <summary>
    /// Two indexes outside the pair of curves, an array that is too short, and null, for which a
    /// count of 0 stands.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(-1, 4)]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    public void Bad_control_point_calls_change_nothing(int index, int count)
    {
        var x = new Fixture();
        x.Build();
        // Copies the points, so a change made in place could not alter the expected values as
        // well.
        var before = x.Hor.RefCurves!.Select(c => c!.ControlPoints!.ToArray()).ToArray();
        x.Hor.SetCtrlPoints(index, count == 0 ? null : Enumerable.Repeat(new Vector3(9, 9, 9), count).ToArray());
        for (int c = 0; c < 2; c++) Assert.Equal(before[c], x.Hor.RefCurves![c]!.ControlPoints!);
    }

    /// <summary>
    /// Control points are stored as ratios on Refresh and turned back into positions when the size
    /// changes. At width 200, a stored 1.2 gives 1.2 * 200 - 100 = 140, while the earlier ratio of
    /// 1 gives 100.
    /// </summary>
    [Theory]
    [InlineData(true, 140f)]   // refreshed: the bulge keeps its ratio 1.2 of the new width
    [InlineData(false, 100f)]  // not refreshed: the curve goes back to the ratios stored last (the straight edge)
    public void A_size_change_keeps_the_stored_ratios(bool refreshed, float expectedX)
    {
        var x = new Fixture();
        x.Build();
        x.Hor.SetCtrlPoints(0, BulgeRight);
        if (refreshed) x.Hor.Refresh();
        ((RectPlacement)x.Image.Owner.Placement).SizeDelta = new Vector2(200, 80);

        var p = x.Hor.RefCurves![0]!.ControlPoints!;
        // The second point lies a third of the way up: 80 / 3 - 40.
        Near(new Vector3(expectedX, 80 / 3f - 40, 0), p[1]);
        Near(new Vector3(100, 40, 0), p[3]);
        Near(new Vector3(-100, -40, 0), x.Hor.RefCurves[1]!.ControlPoints![0]);
        // The cell size stays and the count grows: 10 * 4 cells with six vertices each make 240.
        Assert.Equal(240, x.Build().VertexCount); // 10 x 4 cells of the new size
    }

    /// <summary>
    /// The saved array has one empty slot where two curves are needed, and the rectangle has zero
    /// width, so a ratio taken by dividing by the width would not be finite.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Odd_saved_curve_arrays_and_empty_rects_do_no_harm(bool lockWithRatio)
    {
        var f = new CanvasFixture();
        var o = f.Box(f.Root, "image", Vector2.Zero, new Vector2(0, 40));
        var g = o.Add<Graphic>();
        var hor = o.Put(new HorProbe { Curves = new BezierCurve?[1], LockWithRatio = lockWithRatio });
        f.System.Rebuild();

        // The short array has to be replaced by one of two filled slots.
        Assert.Equal(2, hor.RefCurves!.Length);
        Assert.All(hor.RefCurves, c => Assert.NotNull(c));
        Assert.NotEmpty(g.Renderer.Mesh.Positions);
        Assert.All(g.Renderer.Mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }

    /// <summary>
    /// Feeds a hand-built quad to the component without going through a canvas rebuild. The bent
    /// control points apply without a call to Refresh.
    /// </summary>
    [Fact]
    public void The_mesh_form_of_the_hook_bends_a_mesh_in_place()
    {
        var x = new Fixture();
        x.Hor.SetCtrlPoints(0, BulgeRight);
        var mesh = new Mesh();
        var b = new VertexBuilder();
        b.AddVertex(new Vector3(-50, -20, 0), Rgba32.White, new Vector2(0, 0));
        b.AddVertex(new Vector3(-50, 20, 0), Rgba32.White, new Vector2(0, 1));
        b.AddVertex(new Vector3(50, 20, 0), Rgba32.White, new Vector2(1, 1));
        b.AddVertex(new Vector3(50, -20, 0), Rgba32.White, new Vector2(1, 0));
        b.AddTriangle(0, 1, 2);
        b.AddTriangle(2, 3, 0);
        // The builder's content is copied into the mesh before the builder is released.
        b.TryFillMesh(mesh);
        b.Release();

        x.Hor.RewriteMesh(mesh);
        Assert.Equal(60, mesh.VertexCount);
        // 1.15 * 100 - 50 = 65, on the grid row at half the height.
        Assert.Equal(65f, mesh.Positions.Max(p => p.X), 3); // the right edge's middle row bulges out to 1.15
    }
}
