using System.Numerics;

namespace Talvane.Engine.Canvas;

public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be dragged past the edges with growing resistance and springs back.</summary>
    Elastic,
    /// <summary>The content never leaves the view's edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (this object's rectangle when unset) by dragging
/// and by the wheel, with inertia after a drag and an elastic or clamped edge.
/// <para>Bounds: the content's rectangle as seen in the viewport's space. Content smaller than the view counts as
/// the view's size, pinned at its left and top edges, so short lists rest at the top left.</para>
/// <para>Elastic: an overshoot d past an edge of a view of length L shows as L * (1 - 1 / (1 + |d| / (2L))) and
/// springs back over about <see cref="Elasticity"/> seconds. Inertia: the release speed decays by
/// <see cref="DecelerationRate"/> per second and stops below one unit per second.</para>
/// </summary>
public class ScrollView : Component, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollWheelHandler
{
    private Vector2 _pointerStart, _contentStart, _prevPosition, _springVelocity;
    private bool _dragging;

    /// <summary>The object that scrolls.</summary>
    [TemplateField] public SceneObject? ContentObject { get; set; }
    /// <summary>The visible area (this object when unset).</summary>
    [TemplateField] public SceneObject? ViewportObject { get; set; }

    public RectPlacement? Content { get => ContentObject?.Placement as RectPlacement; set => ContentObject = value?.Owner; }
    public RectPlacement? Viewport { get => ViewportObject?.Placement as RectPlacement; set => ViewportObject = value?.Owner; }
    [TemplateField] public bool Horizontal { get; set; } = true;
    [TemplateField] public bool Vertical { get; set; } = true;
    [TemplateField] public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    [TemplateField] public float Elasticity { get; set; } = 0.1f;
    [TemplateField] public bool Inertia { get; set; } = true;
    [TemplateField] public float DecelerationRate { get; set; } = 0.135f;
    [TemplateField] public float WheelSensitivity { get; set; } = 20f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    public event Action<Vector2>? Scrolled;

    public RectPlacement ViewRect => Viewport ?? Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public RectF ContentBounds()
    {
        if (Content == null) return default;
        var m = Content.LocalToWorld * ViewRect.WorldToLocal;
        return CanvasSystem.Bounds(Content.Rect, m);
    }

    /// <summary>The move that brings the content, shifted by <paramref name="delta"/>, back inside the view.</summary>
    public Vector2 OffsetFor(Vector2 delta)
    {
        var off = Vector2.Zero;
        if (Movement == ScrollMovement.Unrestricted || Content == null) return off;
        var view = ViewRect.Rect;
        var c = ContentBounds();
        if (Horizontal)
        {
            float min = c.XMin + delta.X, max = c.XMax + delta.X;
            if (c.Width < view.Width) max = min + view.Width;
            if (min > view.XMin) off.X = view.XMin - min;
            else if (max < view.XMax) off.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = c.YMin + delta.Y, max = c.YMax + delta.Y;
            if (c.Height < view.Height) min = max - view.Height;
            if (max < view.YMax) off.Y = view.YMax - max;
            else if (min > view.YMin) off.Y = view.YMin - min;
        }
        return off;
    }

    /// <summary>Stops inertia and spring-back where the content is now.</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    /// <summary>How far an overshoot shows under the elastic edge.</summary>
    public static float Resisted(float overshoot, float viewLength)
    {
        if (viewLength <= 0) return 0;
        return MathF.Sign(overshoot) * viewLength * (1 - 1 / (1 + MathF.Abs(overshoot) / (2 * viewLength)));
    }

    public virtual void OnDragStart(PointerInfo p)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.TryScreenToLocal(p.Position, p.View, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        Velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    public virtual void OnDrag(PointerInfo p)
    {
        if (!_dragging || Content == null) return;
        if (!ViewRect.TryScreenToLocal(p.Position, p.View, out var local)) return;
        var delta = local - _pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var raw = _contentStart + delta;
        var off = OffsetFor(raw - Content.AnchoredPosition);
        var pos = raw;
        if (Movement == ScrollMovement.Clamped) pos = raw + off;
        else if (Movement == ScrollMovement.Elastic)
        {
            var view = ViewRect.Rect;
            if (off.X != 0) pos.X = raw.X + off.X + Resisted(-off.X, view.Width);
            if (off.Y != 0) pos.Y = raw.Y + off.Y + Resisted(-off.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnDragEnd(PointerInfo p) => _dragging = false;

    public void OnScrollWheel(PointerInfo p)
    {
        if (Content == null) return;
        var d = p.ScrollDelta * WheelSensitivity;
        d.Y = -d.Y;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var pos = Content.AnchoredPosition + d;
        if (Movement == ScrollMovement.Clamped || Movement == ScrollMovement.Elastic)
            pos += OffsetFor(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    protected internal override void OnLateFrame() => Step(Runtime.Clock.UnscaledDeltaTime);

    /// <summary>One step of spring-back and inertia (called once per frame).</summary>
    public void Step(float dt)
    {
        if (Content == null || dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (!_dragging)
        {
            var off = OffsetFor(Vector2.Zero);
            var v = Velocity;
            for (int a = 0; a < 2; a++)
            {
                float o = a == 0 ? off.X : off.Y;
                float vel = a == 0 ? v.X : v.Y;
                float p = a == 0 ? pos.X : pos.Y;
                float sv = a == 0 ? _springVelocity.X : _springVelocity.Y;
                if (Movement == ScrollMovement.Elastic && o != 0)
                {
                    p = Spring(p, p + o, ref sv, MathF.Max(0.001f, Elasticity), dt);
                    vel = 0;
                    if (MathF.Abs(OffsetAfter(a, p - (a == 0 ? pos.X : pos.Y))) < 0.01f) { p += OffsetAfter(a, p - (a == 0 ? pos.X : pos.Y)); sv = 0; }
                }
                else if (Inertia && vel != 0)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                    sv = 0;
                }
                else { vel = 0; sv = 0; }
                if (a == 0) { pos.X = p; v.X = vel; _springVelocity.X = sv; }
                else { pos.Y = p; v.Y = vel; _springVelocity.Y = sv; }
            }
            Velocity = v;
            if (Movement == ScrollMovement.Clamped) pos += OffsetFor(pos - Content.AnchoredPosition);
            if (pos != Content.AnchoredPosition) SetContentPosition(pos);
        }
        else if (Inertia)
        {
            var measured = (pos - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    private float OffsetAfter(int axis, float shift)
    {
        var o = OffsetFor(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
        return axis == 0 ? o.X : o.Y;
    }

    /// <summary>Critically damped approach of <paramref name="target"/> taking about <paramref name="time"/> seconds.</summary>
    private static float Spring(float current, float target, ref float velocity, float time, float dt)
    {
        float omega = 2f / time;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    /// <summary>Moves the content (on the scrolling axes only) and raises <see cref="Scrolled"/> when it moved.</summary>
    protected void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        Scrolled?.Invoke(NormalizedPosition);
    }

    /// <summary>0..1 per axis: 0 shows the left / bottom end of the content, 1 the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var view = ViewRect.Rect; var c = ContentBounds();
            float nx = c.Width > view.Width ? (view.XMin - c.XMin) / (c.Width - view.Width) : 0;
            float ny = c.Height > view.Height ? (view.YMin - c.YMin) / (c.Height - view.Height) : 1;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            var view = ViewRect.Rect; var c = ContentBounds();
            var pos = Content.AnchoredPosition;
            if (c.Width > view.Width) pos.X += (view.XMin - value.X * (c.Width - view.Width)) - c.XMin;
            if (c.Height > view.Height) pos.Y += (view.YMin - value.Y * (c.Height - view.Height)) - c.YMin;
            Velocity = Vector2.Zero;
            SetContentPosition(pos);
        }
    }
}
