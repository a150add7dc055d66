using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (a scissor in root-canvas space; for a rotated
/// rectangle, its bounding box). Pointer hits outside the rectangle do not reach those graphics.
/// Nested clips intersect.
/// </summary>
public sealed class RectClip : Component
{
    /// <summary>Shrinks the clip area: left, bottom, right, top, in local units.</summary>
    [TemplateField] public Vector4 Padding { get; set; }

    public RectPlacement RectPlacement => Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());

    protected internal override void OnCreated() => _ = RectPlacement;

    /// <summary>The clip area in the space of <paramref name="root"/>.</summary>
    public RectF RectIn(UiCanvas root)
    {
        var r = RectPlacement.Rect;
        r = new RectF(r.X + Padding.X, r.Y + Padding.Y, r.Width - Padding.X - Padding.Z, r.Height - Padding.Y - Padding.W);
        var m = RectPlacement.LocalToWorld * root.RectPlacement.WorldToLocal;
        return CanvasSystem.Bounds(r, m);
    }

    /// <summary>Whether a screen point lies inside the clip area.</summary>
    public bool ContainsScreenPoint(Vector2 screen, CanvasView? view)
    {
        if (!RectPlacement.TryScreenToLocal(screen, view, out var p)) return false;
        var r = RectPlacement.Rect;
        return p.X >= r.X + Padding.X && p.X <= r.XMax - Padding.Z && p.Y >= r.Y + Padding.Y && p.Y <= r.YMax - Padding.W;
    }
}

/// <summary>
/// Masks the maskable graphics below it to the shape of the graphic on its own object, through the stencil:
/// the mask graphic is drawn first and writes the stencil (shown or hidden by <see cref="ShowMaskGraphic"/>),
/// the graphics inside draw only where it wrote, and the mask is taken off the stencil after them.
/// Pointer hits outside the mask graphic's rectangle do not reach the graphics inside.
/// </summary>
public sealed class StencilMask : Component
{
    private bool _show = true;

    [TemplateField] public bool ShowMaskGraphic
    {
        get => _show;
        set { if (_show != value) { _show = value; Owner.Get<Graphic>()?.SetMaterialDirty(); } }
    }

    public Graphic? MaskGraphic => Owner.Get<Graphic>();

    /// <summary>The mask takes effect only with an active graphic on its object.</summary>
    public bool IsMasking => IsActiveAndEnabled && MaskGraphic is { } g && g.IsActiveAndEnabled;
}
