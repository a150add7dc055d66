using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>
/// A cubic Bézier curve held by a component: four control points in the local space of its object, point and
/// tangent queries at a parameter t, and a refresh notification for whoever derives geometry from the curve.
/// <para>Point: (1 − t)³·P0 + 3(1 − t)²t·P1 + 3(1 − t)t²·P2 + t³·P3; tangent: its derivative in t. The parameter is
/// not clamped, so values outside 0..1 extrapolate the polynomial.</para>
/// </summary>
public sealed class BezierCurve : Component
{
    public const int PointCount = 4;

    /// <summary>The control points; empty or null means the curve has none yet (see <see cref="EnsureControlPoints"/>).
    /// A shorter array repeats its last point for the missing ones.</summary>
    [TemplateField] public Vector3[]? ControlPoints { get; set; }

    /// <summary>Called by <see cref="Refresh"/>; the owner of the curve sets it.</summary>
    public Action? Refreshed { get; set; }

    public bool HasControlPoints => ControlPoints is { Length: > 0 };

    protected internal override void OnCreated() => EnsureControlPoints();

    /// <summary>Gives a curve without control points the arch (0,0,0), (0,1,0), (1,1,0), (1,0,0); otherwise changes nothing.</summary>
    public void EnsureControlPoints()
    {
        if (HasControlPoints) return;
        ControlPoints = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)];
    }

    /// <summary>Tells the owner the curve changed (nothing when no callback is set).</summary>
    public void Refresh() => Refreshed?.Invoke();

    private Vector3 P(int i)
    {
        var pts = ControlPoints;
        if (pts == null || pts.Length == 0) return Vector3.Zero;
        return pts[Math.Min(i, pts.Length - 1)];
    }

    /// <summary>The point at parameter <paramref name="t"/>, in the local space of the curve's object.</summary>
    public Vector3 PointAt(float t)
    {
        float u = 1f - t;
        return u * u * u * P(0) + 3f * u * u * t * P(1) + 3f * u * t * t * P(2) + t * t * t * P(3);
    }

    /// <summary>The derivative at <paramref name="t"/>: 3(1 − t)²(P1 − P0) + 6(1 − t)t(P2 − P1) + 3t²(P3 − P2).</summary>
    public Vector3 TangentAt(float t)
    {
        float u = 1f - t;
        return 3f * u * u * (P(1) - P(0)) + 6f * u * t * (P(2) - P(1)) + 3f * t * t * (P(3) - P(2));
    }
}
