/*
 * Decides whether two world-space shapes overlap and where. `Touch` picks a routine by the kinds
 * of the two shapes: distances settle pairs with a circle, and a separating-axis search settles
 * polygon pairs. Limits differ: two circles whose rims only just meet do not touch, while polygons
 * sharing just an edge or corner do. All of it is stateless, and corners must run in order around
 * a convex outline, because edges are taken between neighbours.
 */
using System.Numerics;

namespace Talvane.Engine.Physics2D;

/// <summary>A world-space shape: a disc, or a convex polygon given by its corners in order (two corners: a segment).</summary>
internal readonly struct Shape2D
{
    private Shape2D(Vector2 centre, float radius, Vector2[]? corners)
    {
        Centre = centre;
        Radius = radius;
        Corners = corners;
    }

    public Vector2 Centre { get; }
    public float Radius { get; }
    public Vector2[]? Corners { get; }
    public bool IsCircle => Corners == null;

    public static Shape2D Circle(Vector2 centre, float radius) => new(centre, MathF.Abs(radius), null);
    /// <summary>
    /// The array is kept, not copied, and `Centre` stays at the origin, so it says nothing about
    /// where a polygon lies.
    /// </summary>
    public static Shape2D Polygon(Vector2[] corners) => new(default, 0f, corners);

    /// <summary>True when the two shapes overlap; <paramref name="points"/> then holds the touch points (at least one).</summary>
    public static bool Touch(in Shape2D a, in Shape2D b, out Vector2[] points)
    {
        points = Array.Empty<Vector2>();
        if (a.IsCircle && b.IsCircle) return CircleCircle(a, b, out points);
        if (a.IsCircle) return CirclePolygon(a, b.Corners!, out points);
        // Swapping the arguments is harmless because the result carries points only, no direction
        // from one shape to the other.
        if (b.IsCircle) return CirclePolygon(b, a.Corners!, out points);
        return PolygonPolygon(a.Corners!, b.Corners!, out points);
    }

    private static bool CircleCircle(in Shape2D a, in Shape2D b, out Vector2[] points)
    {
        points = Array.Empty<Vector2>();
        var d = b.Centre - a.Centre;
        float dist = d.Length();
        if (dist >= a.Radius + b.Radius) return false;
        // Coincident centres have no direction, and dividing by zero below would give NaN points.
        if (dist <= 0f) { points = new[] { a.Centre }; return true; }
        var dir = d / dist;
        // Half way between the two surfaces along the line of centres.
        var onA = a.Centre + dir * a.Radius;
        var onB = b.Centre - dir * b.Radius;
        points = new[] { (onA + onB) * 0.5f };
        return true;
    }

    private static bool CirclePolygon(in Shape2D c, Vector2[] poly, out Vector2[] points)
    {
        points = Array.Empty<Vector2>();
        var q = ClosestOnBoundary(c.Centre, poly);
        bool inside = Contains(poly, c.Centre);
        var d = q - c.Centre;
        float dist = d.Length();
        // A centre inside the polygon touches however far the boundary is, so a small disc deep in
        // a big box still counts.
        if (!inside && dist >= c.Radius) return false;
        if (dist <= 0f) { points = new[] { q }; return true; }
        var onCircle = c.Centre + d / dist * c.Radius * (inside ? -1f : 1f);
        // From outside, a disc of radius 2 at (0,0) with `q` at (1,0) reaches (2,0) and reports
        // (1.5,0).
        points = new[] { inside ? q : (q + onCircle) * 0.5f };
        return true;
    }

    private static bool PolygonPolygon(Vector2[] a, Vector2[] b, out Vector2[] points)
    {
        points = Array.Empty<Vector2>();
        // Both calls are needed, as each tries only the axes of its first argument.
        if (Separated(a, b) || Separated(b, a)) return false;
        var found = new List<Vector2>();
        // Boundary points count as contained, so a corner shared by two polygons is listed twice.
        foreach (var p in a) if (Contains(b, p)) found.Add(p);
        foreach (var p in b) if (Contains(a, p)) found.Add(p);
        // Bars crossed like a plus sign have no corner inside each other, and segments contain
        // nothing, so edge crossings supply the points.
        if (found.Count == 0)
        {
            for (int i = 0; i < Edges(a); i++)
                for (int j = 0; j < Edges(b); j++)
                    if (Cross(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length], out var x)) found.Add(x);
        }
        // Keeps the promise of at least one point. Collinear segments (0,0)-(4,0) and (2,0)-(6,0)
        // yield no crossing and report (3,0).
        if (found.Count == 0) found.Add((Centroid(a) + Centroid(b)) * 0.5f);
        points = found.ToArray();
        return true;
    }

    /// <summary>
    /// A segment's closing edge would only be the same edge backwards.
    /// </summary>
    private static int Edges(Vector2[] poly) => poly.Length == 2 ? 1 : poly.Length;

    /// <summary>True when an edge normal of <paramref name="a"/> (or, for a segment, its direction too) separates the two.</summary>
    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < Edges(a); i++)
        {
            var e = a[(i + 1) % a.Length] - a[i];
            if (e == Vector2.Zero) continue;
            if (Apart(a, b, new Vector2(-e.Y, e.X))) return true;
            // Collinear segments project to one same value on their normals; only the direction
            // shows the gap between 0..1 and 2..3.
            if (a.Length == 2 && Apart(a, b, e)) return true;
        }
        return false;
    }

    private static bool Apart(Vector2[] a, Vector2[] b, Vector2 axis)
    {
        Project(a, axis, out float minA, out float maxA);
        Project(b, axis, out float minB, out float maxB);
        // Strict comparison lets intervals that merely meet count as overlapping. The axis needs
        // no normalising, since both intervals scale alike.
        return maxA < minB || maxB < minA;
    }

    private static void Project(Vector2[] poly, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in poly)
        {
            float v = Vector2.Dot(p, axis);
            if (v < min) min = v;
            if (v > max) max = v;
        }
    }

    /// <summary>Inside or on a convex polygon of either winding; a segment contains nothing.</summary>
    private static bool Contains(Vector2[] poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point on the edge's line favours neither side; the first non-zero sign sets the
            // side that the other edges must match.
            if (cross == 0f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static Vector2 ClosestOnBoundary(Vector2 p, Vector2[] poly)
    {
        var best = poly[0];
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < Edges(poly); i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // Clamping keeps the point on the edge: for (0,0)-(4,0) and p (6,3), t is 24/16 = 1.5,
            // cut to 1, giving (4,0).
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestDist) { bestDist = d; best = q; }
        }
        return best;
    }

    private static bool Cross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2, out Vector2 at)
    {
        at = default;
        var r = p2 - p1;
        var s = q2 - q1;
        float den = r.X * s.Y - r.Y * s.X;
        // Parallel edges, even overlapping ones, report no crossing.
        if (den == 0f) return false;
        var qp = q1 - p1;
        float t = (qp.X * s.Y - qp.Y * s.X) / den;
        float u = (qp.X * r.Y - qp.Y * r.X) / den;
        if (t < 0f || t > 1f || u < 0f || u > 1f) return false;
        at = p1 + r * t;
        return true;
    }

    private static Vector2 Centroid(Vector2[] poly)
    {
        var sum = Vector2.Zero;
        foreach (var p in poly) sum += p;
        return sum / poly.Length;
    }
}
