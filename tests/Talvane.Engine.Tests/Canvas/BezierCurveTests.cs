/*
 * Checks the points and tangents of a cubic curve against known values and a numeric derivative,
 * then its default set-up and refresh callback.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class BezierCurveTests
{
    /// <summary>
    /// Sets the points before the component is added, so its set-up already finds them. Without
    /// arguments the array is empty and the curve gets the default arch.
    /// </summary>
    private static BezierCurve Curve(params Vector3[]? points)
    {
        var rt = Runtime.Reset();
        var c = new BezierCurve { ControlPoints = points };
        rt.CreateObject("curve").Add(c);
        return c;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    // the arch a new curve gets: (0,0,0) (0,1,0) (1,1,0) (1,0,0)
    [InlineData(false, 0f, 0f, 0f, 0f, 0f, 3f, 0f)]
    [InlineData(false, 0.25f, 0.15625f, 0.5625f, 0f, 1.125f, 1.5f, 0f)]
    [InlineData(false, 0.5f, 0.5f, 0.75f, 0f, 1.5f, 0f, 0f)]
    [InlineData(false, 1f, 1f, 0f, 0f, 0f, -3f, 0f)]
    // (0,0,0) (1,2,3) (4,-1,2) (5,5,5)
    [InlineData(true, 0f, 0f, 0f, 0f, 3f, 6f, 9f)]
    [InlineData(true, 0.5f, 2.5f, 1f, 2.5f, 6f, 1.5f, 3f)]
    [InlineData(true, 1f, 5f, 5f, 5f, 3f, 18f, 9f)]
    public void Point_and_tangent_follow_the_cubic(bool skewed, float t, float px, float py, float pz, float tx, float ty, float tz)
    {
        var c = skewed ? Curve(new(0, 0, 0), new(1, 2, 3), new(4, -1, 2), new(5, 5, 5)) : Curve();
        // For the arch at t = 0.5 the weights are 1/8, 3/8, 3/8, 1/8, so x = 3/8 + 1/8 = 0.5 and y
        // = 3/8 + 3/8 = 0.75.
        Near(new Vector3(px, py, pz), c.PointAt(t));
        Near(new Vector3(tx, ty, tz), c.TangentAt(t));
    }

    [Fact]
    public void Tangent_is_the_derivative_of_the_point()
    {
        var c = Curve(new(-3, 1, 0), new(2, 7, -1), new(6, -4, 2), new(1, 0.5f, 4));
        const float h = 1e-3f;
        foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.83f })
        {
            // Central difference over 2h. Float rounding is magnified by the division by 0.002,
            // hence the wide tolerance of 0.02.
            var numeric = (c.PointAt(t + h) - c.PointAt(t - h)) / (2 * h);
            Assert.True(Vector3.Distance(numeric, c.TangentAt(t)) < 0.02f, $"t={t}: {numeric} vs {c.TangentAt(t)}");
        }
    }

    [Fact]
    public void Set_up_fills_only_a_curve_without_points_and_refresh_calls_the_owner()
    {
        var own = Curve(new(5, 5, 5), new(6, 6, 6), new(7, 7, 7), new(8, 8, 8));
        own.EnsureControlPoints();
        Assert.Equal(new Vector3(8, 8, 8), own.ControlPoints![3]);

        // Never added to an object, so only the explicit call can fill it. An empty array counts
        // as having no points.
        var empty = new BezierCurve { ControlPoints = [] };
        empty.EnsureControlPoints();
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], empty.ControlPoints!);

        own.Refresh(); // no callback: nothing happens
        int calls = 0;
        own.Refreshed = () => calls++;
        own.Refresh();
        Assert.Equal(1, calls);
    }
}
