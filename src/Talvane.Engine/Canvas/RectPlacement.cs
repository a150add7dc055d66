using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>
/// Placement of a UI object: a rectangle anchored inside its parent's rectangle.
/// <para>The anchors are fractions of the parent rectangle (0..1 per axis). With both anchors equal the rectangle has
/// the size <see cref="SizeDelta"/>; with anchors apart its size is the anchored span of the parent plus
/// <see cref="SizeDelta"/>. The pivot (fractions of the own rectangle) is the point that sits at the anchor reference
/// point plus <see cref="AnchoredPosition"/> and about which the object rotates and scales.</para>
/// <para><see cref="Placement.LocalPosition"/> is derived: its x and y are the anchor reference point plus the
/// anchored position, so writing it moves the anchored position; its z is stored as is.</para>
/// A parent without a rectangle placement counts as a zero-size rectangle at its origin.
/// </summary>
public class RectPlacement : Placement
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100), _anchored;
    private float _z;

    /// <summary>Where the rectangle's lower-left corner is anchored in the parent's rectangle, 0 to 1 on each axis.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkChanged(); } } }
    /// <summary>Where the rectangle's upper-right corner is anchored in the parent's rectangle, 0 to 1 on each axis.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkChanged(); } } }
    /// <summary>The point of the rectangle that sits at its position and that it turns and scales about, 0 to 1 on each axis.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkChanged(); } } }
    /// <summary>How much larger the rectangle is than the span between its anchors (its size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkChanged(); } } }
    /// <summary>Where the pivot sits relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchored; set { if (_anchored != value) { _anchored = value; MarkChanged(); } } }

    /// <summary>Anchored position with the stored z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchored, _z);
        set { if (_anchored != new Vector2(value.X, value.Y) || _z != value.Z) { _anchored = new(value.X, value.Y); _z = value.Z; MarkChanged(); } }
    }

    /// <summary>Raised after any value of this placement changed (not when only an ancestor moved).</summary>
    public event Action<RectPlacement>? Changed;

    protected override void OnChanged() => Changed?.Invoke(this);

    /// <summary>The parent's rectangle in the parent's local space (zero size when the parent has none).</summary>
    public RectF ParentRect => Owner?.Parent?.Placement is RectPlacement p ? p.Rect : default;

    /// <summary>Where the pivot sits in the parent's space before the anchored offset.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var refMin = pr.Min + pr.Size * _anchorMin;
            var refMax = pr.Min + pr.Size * _anchorMax;
            return refMin + (refMax - refMin) * _pivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get => new(AnchorReference + _anchored, _z);
        set
        {
            var a = new Vector2(value.X, value.Y) - AnchorReference;
            if (a != _anchored || value.Z != _z) { _anchored = a; _z = value.Z; MarkChanged(); }
        }
    }

    /// <summary>Size of the rectangle: the anchored span of the parent plus the size delta.</summary>
    public Vector2 Size => ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in this object's local space (the pivot at the origin).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Sets the size on one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(int axis, float size)
    {
        var span = ParentRect.Size * (_anchorMax - _anchorMin);
        var d = _sizeDelta;
        if (axis == 0) d.X = size - span.X; else d.Y = size - span.Y;
        SizeDelta = d;
    }

    /// <summary>The four corners (bottom-left, top-left, top-right, bottom-right) in world space.</summary>
    public Vector3[] WorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        };
    }

    /// <summary>
    /// Converts a screen point into a point of this rectangle's local plane, seen through <paramref name="view"/>
    /// (null: the screen overlay, where world space is screen pixels). Fails when the view ray runs parallel to
    /// the rectangle's plane or the matrices cannot be inverted.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screenPoint, CanvasView? view, out Vector2 local)
    {
        local = default;
        Vector3 origin, dir;
        if (view == null)
        {
            origin = new Vector3(screenPoint, -1f);
            dir = Vector3.UnitZ;
        }
        else if (!view.ScreenRay(screenPoint, out origin, out dir)) return false;

        var toLocal = LocalToWorld;
        if (!Matrix4x4.Invert(toLocal, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) <= 1e-6f * d.Length()) return false;
        float t = -o.Z / d.Z;
        if (float.IsNaN(t) || float.IsInfinity(t)) return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, CanvasView? view)
        => TryScreenToLocal(screenPoint, view, out var p) && Rect.Contains(p);

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// A view onto a canvas other than the screen overlay: a world-to-clip matrix and the screen it draws to.
/// Clip space is -1..1 on both axes; screen pixels have their origin at the bottom left.
/// </summary>
public sealed class CanvasView
{
    public Matrix4x4 ViewProjection { get; set; } = Matrix4x4.Identity;
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>An orthographic view that shows world x 0..width, y 0..height across the screen.</summary>
    public static CanvasView ScreenPixels(int width, int height) => new()
    {
        ScreenWidth = width, ScreenHeight = height,
        ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000, 1000),
    };

    public bool ScreenRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        if (!Matrix4x4.Invert(ViewProjection, out var inv)) return false;
        float cx = screen.X / ScreenWidth * 2 - 1, cy = screen.Y / ScreenHeight * 2 - 1;
        var near = Vector4.Transform(new Vector4(cx, cy, -1, 1), inv);
        var far = Vector4.Transform(new Vector4(cx, cy, 1, 1), inv);
        if (near.W == 0 || far.W == 0) return false;
        var n = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f = new Vector3(far.X, far.Y, far.Z) / far.W;
        origin = n;
        direction = f - n;
        return direction.LengthSquared() > 0;
    }

    /// <summary>World point to screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (c.W != 0) c /= c.W;
        return new Vector2((c.X + 1) * 0.5f * ScreenWidth, (c.Y + 1) * 0.5f * ScreenHeight);
    }
}
