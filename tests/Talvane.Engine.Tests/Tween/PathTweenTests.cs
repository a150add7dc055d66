/*
 * Checks movement along a list of way points, first through the pure evaluation of single segments
 * and then through tweens that move an object's placement as the runtime is stepped. The runtime
 * tests count frames of 0.1 seconds, so each expected position follows from the number of steps
 * since the tween was made. Delay, easing curve, unscaled time and a destroyed target are covered
 * by one runtime that is reused from case to case, which makes the order of those cases matter.
 */
using System.Numerics;
using Talvane.Engine.Tween;

namespace Talvane.Engine.Tests.Tween;

public class PathTweenTests
{
    [Theory]
    [InlineData(PathShape.CatmullRom)]
    [InlineData(PathShape.Linear)]
    public void Path_passes_through_every_way_point_from_the_start_position_and_ends_exactly_on_the_last(PathShape shape)
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(10, 20, 0), new Vector3(30, 0, 5), new Vector3(40, 40, 0) };
        for (int seg = 0; seg < pts.Length - 1; seg++)
        {
            Assert.Equal(pts[seg], PathTween.Evaluate(pts, shape, seg, 0f));
            var end = PathTween.Evaluate(pts, shape, seg, 1f);
            Assert.True(Vector3.Distance(pts[seg + 1], end) < 1e-4f, $"segment {seg} ends at {end}");
        }

        var rt = Runtime.Reset();
        var o = rt.CreateObject("flyer");
        o.Placement.LocalPosition = pts[0];
        int completed = 0;
        // The first point is left out because the tween takes the placement's current position as
        // its start, which is why that position is set beforehand and PathPoints[0] is compared
        // with it.
        var tween = PathTweens.MoveLocal(o.Placement, pts.Skip(1), 1f, shape).OnComplete(() => completed++);
        var seen = new List<Vector3>();
        for (int i = 0; i < 10; i++) { rt.Step(0.1f); seen.Add(o.Placement.LocalPosition); }
        Assert.Equal(pts[^1], o.Placement.LocalPosition);
        Assert.Equal(1, completed);
        Assert.Equal(pts[0], tween.PathPoints[0]);
        // even speed along the length: half the time is half the path (checked on the straight joins)
        if (shape == PathShape.Linear)
        {
            float[] lengths = pts.Zip(pts.Skip(1), Vector3.Distance).ToArray();
            // The joins are about 22.36, 28.72 and 41.53 long, so half the path is 46.31. That
            // lies 23.95 into the second join, a fraction of 0.834, and seen[4] is the position
            // after 0.5 seconds.
            float half = lengths.Sum() / 2f, along = half - lengths[0];
            var expected = Vector3.Lerp(pts[1], pts[2], along / lengths[1]);
            Assert.True(Vector3.Distance(expected, seen[4]) < 0.05f, $"{seen[4]} vs {expected}");
        }
        rt.StepFrames(3, 0.1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_curve_unscaled_time_and_a_destroyed_target()
    {
        var rt = Runtime.Reset();
        rt.Clock.TimeScale = 0f;
        var a = rt.CreateObject("a");
        var ease = new ValueCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 0f), new CurveKey(1f, 1f));
        bool done = false;
        PathTweens.MoveLocal(a.Placement, new[] { new Vector3(100, 0, 0) }, 1f, PathShape.Linear)
            .SetDelay(0.5f).SetEase(ease).SetUnscaled().OnComplete(() => done = true);
        // The clock's scale is 0, so only unscaled time can move this tween: five frames use up
        // the delay, five reach the middle of the curve and the last five finish it.
        rt.StepFrames(5, 0.1f);
        Assert.Equal(Vector3.Zero, a.Placement.LocalPosition);  // still in its delay
        rt.StepFrames(5, 0.1f);
        Assert.Equal(0f, a.Placement.LocalPosition.X, 3);        // the curve holds 0 for the first half
        rt.StepFrames(5, 0.1f);
        Assert.True(done);
        Assert.Equal(100f, a.Placement.LocalPosition.X);

        var scaled = rt.CreateObject("b");
        PathTweens.MoveLocal(scaled.Placement, new[] { Vector3.One }, 0.2f);
        rt.StepFrames(5, 0.1f);
        Assert.Equal(Vector3.Zero, scaled.Placement.LocalPosition); // scaled time stands still

        rt.Clock.TimeScale = 1f;
        var gone = rt.CreateObject("c");
        bool goneDone = false;
        PathTweens.MoveLocal(gone.Placement, new[] { Vector3.One }, 0.2f).OnComplete(() => goneDone = true);
        // Destroyed before its first step, the target must take the tween with it: no completion
        // call, and nothing left in the active count.
        gone.Destroy();
        rt.StepFrames(5, 0.1f);
        Assert.False(goneDone);
        Assert.Equal(0, PathTweens.ActiveCount(rt));
    }
}
