using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talvane.Engine.Tween;

/// <summary>How a path joins its way points.</summary>
public enum PathShape { Linear, CatmullRom }

/// <summary>Which axes a path moves: all three, or x and y only (z is left where it is).</summary>
public enum PathAxes { Full3D, PlanarXY }

/// <summary>
/// Moves a placement's local position along a path that starts where the placement is when the tween begins
/// (after its delay) and passes through the way points, ending exactly on the last one. The motion runs at an even
/// speed along the path's length, measured with <see cref="Resolution"/> samples per segment; the progress over
/// time goes through the easing (a curve from time fraction to path fraction, or a built-in ease).
/// <para>The tween dies without completing when its target's object is destroyed; otherwise its completion
/// callbacks run once when it ends. Runs on scaled frame time, or on unscaled with <see cref="Unscaled"/>.</para>
/// </summary>
public sealed class PathTween
{
    private readonly Vector3[] _waypoints;
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _cumulative = Array.Empty<float>();
    private bool _started;

    internal PathTween(Placement target, Vector3[] waypoints, float duration, PathShape shape, PathAxes axes, int resolution)
    {
        Target = target;
        _waypoints = waypoints;
        Duration = Math.Max(0f, duration);
        Shape = shape;
        Axes = axes;
        Resolution = Math.Max(1, resolution);
    }

    public Placement Target { get; }
    public IReadOnlyList<Vector3> WayPoints => _waypoints;
    public float Duration { get; }
    public PathShape Shape { get; }
    public PathAxes Axes { get; }
    public int Resolution { get; }
    public float Delay { get; private set; }
    public bool Unscaled { get; private set; }
    public ValueCurve? Curve { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The full path (start point first) once the tween has begun; empty before.</summary>
    public IReadOnlyList<Vector3> PathPoints => _points;

    public event Action? Completed;

    public PathTween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public PathTween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public PathTween SetEase(ValueCurve curve) { Curve = curve; return this; }
    public PathTween SetEase(Ease ease) { Ease = ease; Curve = null; return this; }
    public PathTween OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Stops the tween where it is; no completion.</summary>
    public void Kill() => IsKilled = true;

    internal void Step(float delta)
    {
        if (!IsActive) return;
        if (Target.Owner == null || Target.Owner.IsDestroyed) { IsKilled = true; return; }
        Elapsed += Math.Max(0f, delta);
        float active = Elapsed - Delay;
        if (active < 0f) return;
        if (!_started) Begin();
        float t = Duration <= 0f ? 1f : Math.Min(1f, active / Duration);
        float p = t >= 1f ? 1f : Curve != null ? Curve.Evaluate(t) : FloatTween.Apply(Ease, t);
        var pos = t >= 1f ? _points[^1] : PointAt(p);
        var cur = Target.LocalPosition;
        Target.LocalPosition = Axes == PathAxes.PlanarXY ? new Vector3(pos.X, pos.Y, cur.Z) : pos;
        if (t < 1f) return;
        IsComplete = true;
        try { Completed?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Begin()
    {
        _started = true;
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = Target.LocalPosition;
        Array.Copy(_waypoints, 0, _points, 1, _waypoints.Length);
        int segments = _points.Length - 1;
        _cumulative = new float[segments * Resolution + 1];
        var prev = _points[0];
        for (int seg = 0; seg < segments; seg++)
            for (int k = 1; k <= Resolution; k++)
            {
                int i = seg * Resolution + k;
                var q = Evaluate(_points, Shape, seg, (float)k / Resolution);
                _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(prev, q);
                prev = q;
            }
    }

    /// <summary>The point at a fraction of the path's length (fractions outside 0..1 run on along the end segments).</summary>
    public Vector3 PointAt(float fraction)
    {
        if (!_started || _points.Length == 0) return Target.LocalPosition;
        int segments = _points.Length - 1;
        if (segments == 0) return _points[0];
        float total = _cumulative[^1];
        if (total <= 0f) return _points[^1];
        float d = fraction * total;
        int i = 1;
        while (i < _cumulative.Length - 1 && _cumulative[i] < d) i++;
        if (fraction <= 0f) i = 1;
        float a = _cumulative[i - 1], b = _cumulative[i];
        float local = b > a ? (d - a) / (b - a) : 0f;
        float u = ((i - 1) % Resolution + local) / Resolution;
        return Evaluate(_points, Shape, (i - 1) / Resolution, u);
    }

    /// <summary>The point at parameter <paramref name="u"/> (0..1) of segment <paramref name="segment"/> of a path.</summary>
    public static Vector3 Evaluate(IReadOnlyList<Vector3> points, PathShape shape, int segment, float u)
    {
        int n = points.Count;
        if (n == 0) return Vector3.Zero;
        segment = Math.Clamp(segment, 0, Math.Max(0, n - 2));
        var p1 = points[segment];
        var p2 = points[Math.Min(segment + 1, n - 1)];
        if (shape == PathShape.Linear) return Vector3.Lerp(p1, p2, u);
        // the ends are continued by mirroring the neighbouring point
        var p0 = segment > 0 ? points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < n ? points[segment + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}

/// <summary>Starts path tweens on a runtime; they advance in its per-frame phase.</summary>
public static class PathTweens
{
    private sealed class Runner
    {
        public readonly List<PathTween> Active = new();

        public Runner(Runtime runtime) => runtime.Framed += () =>
        {
            var clock = runtime.Clock;
            foreach (var t in Active.ToArray()) t.Step(t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
            Active.RemoveAll(t => !t.IsActive);
        };
    }

    private static readonly ConditionalWeakTable<Runtime, Runner> s_runners = new();

    /// <summary>A path tween of <paramref name="target"/>'s local position, on the target's runtime.</summary>
    public static PathTween MoveLocal(Placement target, IEnumerable<Vector3> waypoints, float duration,
        PathShape shape = PathShape.CatmullRom, PathAxes axes = PathAxes.Full3D, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runtime = target.Owner?.Runtime ?? Runtime.Current;
        var tween = new PathTween(target, waypoints.ToArray(), duration, shape, axes, resolution);
        s_runners.GetValue(runtime, r => new Runner(r)).Active.Add(tween);
        return tween;
    }

    public static int ActiveCount(Runtime runtime) => s_runners.TryGetValue(runtime, out var r) ? r.Active.Count(t => t.IsActive) : 0;
}
