/*
 * Computes sizes and positions for a tree of scene objects whose rectangles depend on each other.
 * LayoutPass.Run drives it one axis at a time: sources report minimum, preferred and flexible
 * sizes from the leaves up, then drivers turn those into rectangles from the root down.
 * LayoutQuery merges the reports of an object's components into one value, which fitters, stacks
 * and grids read instead of asking a component directly. The groups are both source and driver:
 * Compute stores results in per-axis arrays, and Arrange must follow it on the same axis. Enabling
 * or disabling a hint, fitter or group marks the layout dirty so that the pass runs again.
 */
using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>Nine-way alignment.</summary>
public enum Align9 { TopLeft, TopCenter, TopRight, MiddleLeft, Middle, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// Both fractions rely on the declaration order of Align9, three values per row. MiddleRight is 5,
/// so X gives 5 % 3 * 0.5 = 1 and FromTop gives 5 / 3 * 0.5 = 0.5. Reordering the enum breaks them.
/// </summary>
public static class Align9Extensions
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(this Align9 a) => (int)a % 3 * 0.5f;
    /// <summary>Vertical fraction measured from the top: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float FromTop(this Align9 a) => (int)a / 3 * 0.5f;
}

/// <summary>
/// Sizes an object reports to the layout. A negative value means "no opinion". The layout first runs the
/// input calculation (children before parents), then reads these values.
/// </summary>
public interface ILayoutSource
{
    /// <summary>
    /// Runs before the pass applies any width, so it can't rely on this object's new width.
    /// </summary>
    void ComputeLayoutHorizontal();
    /// <summary>
    /// Runs after the widths of the whole tree are applied, so a height may depend on the final
    /// width, as the row count of a flexible grid does.
    /// </summary>
    void ComputeLayoutVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    /// <summary>
    /// A weight, not a length: a stack shares out the space left beyond the preferred sizes in
    /// proportion to it.
    /// </summary>
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several sources on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions (its own or its children's); parents before children, width before height.</summary>
public interface ILayoutDriver
{
    void ApplyLayoutHorizontal();
    void ApplyLayoutVertical();
}

/// <summary>Reads the combined layout values of an object.</summary>
public static class LayoutQuery
{
    public static float Min(SceneObject o, int axis) => Value(o, axis == 0 ? static s => s.MinWidth : static s => s.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 50 with a preferred size of 30 gives 50. StackLayout
    /// counts on this when it interpolates from minimum to preferred.
    /// </summary>
    public static float Preferred(SceneObject o, int axis)
        => MathF.Max(Min(o, axis), Value(o, axis == 0 ? static s => s.PreferredWidth : static s => s.PreferredHeight, 0));

    public static float Flexible(SceneObject o, int axis) => Value(o, axis == 0 ? static s => s.FlexibleWidth : static s => s.FlexibleHeight, 0);

    /// <summary>
    /// Takes the object out of its parent group's measuring and placing. LayoutPass still visits
    /// it, so its own fitter or group keeps working.
    /// </summary>
    public static bool Ignored(SceneObject o) => o.Get<LayoutHints>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    /// <summary>
    /// Resolves one value across the object's enabled sources, separately from its other values: a
    /// hint may decide the width while a group on the same object decides the height. The fallback
    /// stands when no source has an opinion.
    /// </summary>
    private static float Value(SceneObject o, Func<ILayoutSource, float> read, float fallback)
    {
        float best = fallback; int bestPriority = int.MinValue;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutSource s || !c.IsActiveAndEnabled) continue;
            float v = read(s);
            // Skipped before priorities are compared, so a high-priority source without an opinion
            // doesn't hide a lower one.
            if (v < 0) continue;
            // A hint of 120 at priority 1 beats a group's 200 at priority 0. At equal priority the
            // larger value wins, whatever the component order.
            if (s.LayoutPriority > bestPriority) { best = v; bestPriority = s.LayoutPriority; }
            else if (s.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>
/// The layout pass over one canvas tree (run by the canvas rebuild pass when layout is dirty). Lists are walked by
/// index: a text that changes every frame runs the pass every frame, and it allocates nothing.
/// </summary>
public static class LayoutPass
{
    /// <summary>
    /// The four steps can't be reordered or merged: widths must be applied before heights are
    /// measured, because a height can depend on the width.
    /// </summary>
    public static void Run(SceneObject root)
    {
        Input(root, 0);
        Apply(root, 0);
        Input(root, 1);
        Apply(root, 1);
    }

    private static void Input(SceneObject o, int axis)
    {
        // Ends the walk for the whole subtree, so children of an inactive object keep their
        // earlier values.
        if (!o.ActiveSelf) return;
        var children = o.Children;
        // Children go first because a group's Compute reads the values they have just stored.
        for (int i = 0; i < children.Count; i++) Input(children[i], axis);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSource s && components[i].IsActiveAndEnabled)
            {
                if (axis == 0) s.ComputeLayoutHorizontal(); else s.ComputeLayoutVertical();
            }
    }

    private static void Apply(SceneObject o, int axis)
    {
        if (!o.ActiveSelf) return;
        // Own-size drivers (fitters) before child drivers (groups), so groups see the fitted size.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SizeFitter f && f.IsActiveAndEnabled) { if (axis == 0) f.ApplyLayoutHorizontal(); else f.ApplyLayoutVertical(); }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutDriver d and not SizeFitter && components[i].IsActiveAndEnabled) { if (axis == 0) d.ApplyLayoutHorizontal(); else d.ApplyLayoutVertical(); }
        var children = o.Children;
        // Children go last because a parent's group may have just resized them, and their own
        // groups read that size when they arrange.
        for (int i = 0; i < children.Count; i++) Apply(children[i], axis);
    }
}

/// <summary>Overrides the layout values of its object; -1 leaves a value to the other sources.</summary>
public sealed class LayoutHints : Component, ILayoutSource
{
    [TemplateField] public bool IgnoreLayout { get; set; }
    [TemplateField] public float MinWidth { get; set; } = -1;
    [TemplateField] public float MinHeight { get; set; } = -1;
    [TemplateField] public float PreferredWidth { get; set; } = -1;
    [TemplateField] public float PreferredHeight { get; set; } = -1;
    [TemplateField] public float FlexibleWidth { get; set; } = -1;
    [TemplateField] public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 that layout groups report, so by default a hint overrides a group on the same
    /// object, even with a smaller value.
    /// </summary>
    [TemplateField] public int LayoutPriority { get; set; } = 1;

    /// <summary>
    /// Nothing to calculate: the values are set directly on the properties.
    /// </summary>
    public void ComputeLayoutHorizontal() { }
    public void ComputeLayoutVertical() { }

    protected internal override void OnEnabled() => CanvasSystem.For(Runtime).MarkLayoutDirty();
    protected internal override void OnDisabled() => CanvasSystem.For(Runtime).MarkLayoutDirty();
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its layout values (for example a label's preferred size or a group's content).</summary>
public sealed class SizeFitter : Component, ILayoutDriver
{
    [TemplateField] public FitMode HorizontalFit { get; set; }
    [TemplateField] public FitMode VerticalFit { get; set; }

    public void ApplyLayoutHorizontal() => Fit(0, HorizontalFit);
    public void ApplyLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Uses the values stored by the input step of the same axis. On a child of a group it runs
    /// after the group has placed that child, so the fitted size replaces the one the group gave.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Owner.Placement is not RectPlacement rp) return;
        float size = mode == FitMode.MinSize ? LayoutQuery.Min(Owner, axis) : LayoutQuery.Preferred(Owner, axis);
        // Keeps the anchors: if they span 300 of the parent and the fitted size is 120, the size
        // delta becomes -180.
        rp.SetSize(axis, size);
    }

    protected internal override void OnEnabled() => CanvasSystem.For(Runtime).MarkLayoutDirty();
    protected internal override void OnDisabled() => CanvasSystem.For(Runtime).MarkLayoutDirty();
}

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct Padding : IEquatable<Padding>
{
    public float Left, Right, Top, Bottom;

    /// <summary>
    /// The order is left, right, top, bottom, unlike RectClip.Padding, which goes left, bottom,
    /// right, top.
    /// </summary>
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly bool Equals(Padding o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is Padding p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(Padding a, Padding b) => a.Equals(b);
    public static bool operator !=(Padding a, Padding b) => !a.Equals(b);
    public override readonly string ToString() => $"({Left}, {Right}, {Top}, {Bottom})";
}

/// <summary>
/// Base of the layout groups: arranges the active children that are not ignored, and reports the space they need
/// as its own layout values.
/// </summary>
public abstract class LayoutGroupBase : Component, ILayoutSource, ILayoutDriver
{
    /// <summary>
    /// Index 0 holds widths and index 1 heights. Compute fills one index per call, and the
    /// properties below return the stored result until the next pass.
    /// </summary>
    protected readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];

    [TemplateField] public Padding Padding { get; set; }
    [TemplateField] public Align9 ChildAlignment { get; set; } = Align9.TopLeft;

    public float MinWidth => _min[0];
    public float PreferredWidth => _pref[0];
    public float FlexibleWidth => _flex[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _pref[1];
    public float FlexibleHeight => _flex[1];
    public int LayoutPriority => 0;

    /// <summary>
    /// Reading this can change the owner: if its placement isn't a rectangle, a new RectPlacement
    /// is installed.
    /// </summary>
    public RectPlacement RectPlacement => Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());

    public void ComputeLayoutHorizontal() => Compute(0);
    public void ComputeLayoutVertical() => Compute(1);
    public void ApplyLayoutHorizontal() => Arrange(0);
    public void ApplyLayoutVertical() => Arrange(1);

    /// <summary>
    /// Must set the minimum, preferred and flexible entries for this axis, padding included in the
    /// first two. The children's values for the axis are ready by then.
    /// </summary>
    protected abstract void Compute(int axis);
    protected abstract void Arrange(int axis);

    /// <summary>
    /// Keeps the order of the owner's children, which is the order of arrangement. Compute and
    /// Arrange both build their list here, so they agree on which children count.
    /// </summary>
    protected List<RectPlacement> LaidOutChildren()
    {
        var list = new List<RectPlacement>();
        foreach (var c in Owner.Children)
            if (c.ActiveInHierarchy && c.Placement is RectPlacement rp && !LayoutQuery.Ignored(c)) list.Add(rp);
        return list;
    }

    protected float PaddingOn(int axis) => axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
    protected float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    /// <summary>
    /// The share of the free space that goes before the content: 0 packs it at the start, 1 at the
    /// end.
    /// </summary>
    protected float AlignOn(int axis) => axis == 0 ? ChildAlignment.X() : ChildAlignment.FromTop();

    /// <summary>
    /// Places a child along an axis, measured from the parent's left edge (axis 0) or top edge (axis 1).
    /// The child's anchors move to the top-left corner on that axis.
    /// </summary>
    protected static void Place(RectPlacement child, int axis, float start, float size)
    {
        var amin = child.AnchorMin; var amax = child.AnchorMax; var ap = child.AnchoredPosition; var sd = child.SizeDelta;
        if (axis == 0)
        {
            amin.X = amax.X = 0; sd.X = size;
            // The anchored position locates the pivot, not the edge: start 10, size 100 and pivot
            // 0.5 give 60.
            ap.X = start + size * child.Pivot.X;
        }
        else
        {
            amin.Y = amax.Y = 1; sd.Y = size;
            // Local y points up while start is measured downwards, hence the signs. 1 - Pivot.Y is
            // the part of the child above its pivot: start 10, size 40 and pivot 0.5 give -30.
            ap.Y = -start - size * (1 - child.Pivot.Y);
        }
        // The setters ignore equal values, so placing a child where it already is raises no
        // change.
        child.AnchorMin = amin; child.AnchorMax = amax; child.SizeDelta = sd; child.AnchoredPosition = ap;
    }

    protected static float SizeOn(RectPlacement rp, int axis) => axis == 0 ? rp.Size.X : rp.Size.Y;

    protected internal override void OnEnabled() => CanvasSystem.For(Runtime).MarkLayoutDirty();
    protected internal override void OnDisabled() => CanvasSystem.For(Runtime).MarkLayoutDirty();
}

/// <summary>Children in a row (<see cref="HorizontalStack"/>) or a column (<see cref="VerticalStack"/>).</summary>
public abstract class StackLayout : LayoutGroupBase
{
    [TemplateField] public float Spacing { get; set; }
    [TemplateField] public bool ControlChildWidth { get; set; } = true;
    [TemplateField] public bool ControlChildHeight { get; set; } = true;
    [TemplateField] public bool ExpandChildWidth { get; set; } = true;
    [TemplateField] public bool ExpandChildHeight { get; set; } = true;

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expands(int axis) => axis == 0 ? ExpandChildWidth : ExpandChildHeight;

    private (float min, float pref, float flex) ChildValues(RectPlacement c, int axis)
    {
        // A child that isn't controlled counts with its current size as both minimum and
        // preferred, and with no flexibility, so the expand setting has no effect on it.
        if (!Controls(axis)) { float s = SizeOn(c, axis); return (s, s, 0); }
        float min = LayoutQuery.Min(c.Owner, axis), pref = LayoutQuery.Preferred(c.Owner, axis), flex = LayoutQuery.Flexible(c.Owner, axis);
        // Gives children without a weight of their own an equal share, while a larger weight still
        // gets more.
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    /// <summary>
    /// Adds up the children along the main axis and takes the largest across it. In a row,
    /// preferred widths 100 and 60 with spacing 10 and padding 5 on both sides report 180;
    /// preferred heights 20 and 30 report 30 plus padding.
    /// </summary>
    protected override void Compute(int axis)
    {
        var children = LaidOutChildren();
        float min = 0, pref = 0, flex = 0;
        bool main = axis == MainAxis;
        foreach (var c in children)
        {
            var (cm, cp, cf) = ChildValues(c, axis);
            if (main) { min += cm; pref += cp; flex += cf; }
            else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
        }
        if (main && children.Count > 1) { min += Spacing * (children.Count - 1); pref += Spacing * (children.Count - 1); }
        _min[axis] = min + PaddingOn(axis);
        _pref[axis] = pref + PaddingOn(axis);
        _flex[axis] = flex;
    }

    protected override void Arrange(int axis)
    {
        var children = LaidOutChildren();
        float size = SizeOn(RectPlacement, axis);
        float inner = size - PaddingOn(axis);
        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var (cm, cp, cf) = ChildValues(c, axis);
                float s = Controls(axis) ? Math.Clamp(inner, cm, cf > 0 ? inner : cp) : SizeOn(c, axis);
                if (Controls(axis) && s < cm) s = cm;
                // Inner 100, size 40 and centre alignment leave 30 before the child. A child
                // larger than the inner space gets a negative offset unless aligned to the start,
                // so it overflows by the same fraction.
                float start = PaddingStart(axis) + (inner - s) * AlignOn(axis);
                Place(c, axis, start, s);
            }
            return;
        }

        float totalMin = 0, totalPref = 0, totalFlex = 0;
        var vals = children.Select(c => ChildValues(c, axis)).ToList();
        foreach (var v in vals) { totalMin += v.min; totalPref += v.pref; totalFlex += v.flex; }
        float spacing = Spacing * Math.Max(0, children.Count - 1);
        float avail = inner - spacing;
        // Either t or extraPerFlex does the work. Too little space lowers t: totals of 100 minimum
        // and 200 preferred with 150 available give 0.5, and below the minimum t is 0 and the
        // children overflow. Surplus space leaves t at 1 and is divided by weight: 300 available,
        // 200 preferred and a total weight of 4 add 25 per unit.
        float t = 1, extraPerFlex = 0;
        if (avail < totalPref)
            t = totalPref > totalMin ? Math.Clamp((avail - totalMin) / (totalPref - totalMin), 0, 1) : 0;
        else if (totalFlex > 0)
            extraPerFlex = (avail - totalPref) / totalFlex;

        float used = 0;
        var sizes = new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var v = vals[i];
            sizes[i] = Controls(axis) ? v.min + (v.pref - v.min) * t + v.flex * extraPerFlex : SizeOn(children[i], axis);
            used += sizes[i];
        }
        used += spacing;
        // Alignment shifts the children when free space remains. When they overflow, the clamp to
        // 0 keeps the first one at the padding edge.
        float pos = PaddingStart(axis) + MathF.Max(0, inner - used) * AlignOn(axis);
        for (int i = 0; i < children.Count; i++)
        {
            Place(children[i], axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class HorizontalStack : StackLayout { protected override int MainAxis => 0; }

public sealed class VerticalStack : StackLayout { protected override int MainAxis => 1; }

public enum GridCorner { TopLeft, TopRight, BottomLeft, BottomRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in a grid of equal cells, filled along <see cref="StartAxis"/> from <see cref="StartCorner"/>.</summary>
public sealed class GridArrange : LayoutGroupBase
{
    [TemplateField] public Vector2 CellSize { get; set; } = new(100, 100);
    [TemplateField] public Vector2 Spacing { get; set; }
    [TemplateField] public GridCorner StartCorner { get; set; }
    [TemplateField] public GridAxis StartAxis { get; set; }
    [TemplateField] public GridConstraint Constraint { get; set; }
    [TemplateField] public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Line counts are rounded up by integer division: 7 children in 3 columns need (7 + 2) / 3 = 3
    /// rows.
    /// </summary>
    private (int cols, int rows) Grid(int count)
    {
        if (count == 0) return (0, 0);
        // At least one line, so the divisions below can't be by zero.
        int n = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return (n, (count + n - 1) / n);
            case GridConstraint.FixedRowCount: return ((count + n - 1) / n, n);
        }
        var size = RectPlacement.Size;
        // n cells need n - 1 gaps, so adding one gap to the space allows a plain division: 320
        // wide with cells of 100 and gaps of 10 gives 330 / 110 = 3 columns. The 0.001 keeps a
        // column that fits exactly from being lost to rounding, and at least one column remains
        // when none fits.
        int fitCols = Math.Max(1, (int)MathF.Floor((size.X - PaddingOn(0) + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        int fitRows = Math.Max(1, (int)MathF.Floor((size.Y - PaddingOn(1) + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        // The start axis picks which fitted count is kept, capped at the child count; the other
        // count follows from it.
        return StartAxis == GridAxis.Horizontal
            ? (Math.Min(fitCols, count), (count + Math.Min(fitCols, count) - 1) / Math.Min(fitCols, count))
            : ((count + Math.Min(fitRows, count) - 1) / Math.Min(fitRows, count), Math.Min(fitRows, count));
    }

    protected override void Compute(int axis)
    {
        int count = LaidOutChildren().Count;
        float cell = axis == 0 ? CellSize.X : CellSize.Y, gap = axis == 0 ? Spacing.X : Spacing.Y;
        int lines;
        // The width isn't settled yet, so a flexible grid can't count the columns that fit. It
        // asks for a nearly square shape instead: 7 children give 3 columns. Heights use Grid,
        // which reads the applied width.
        if (axis == 0)
            lines = Constraint switch
            {
                GridConstraint.FixedColumnCount => Math.Min(count, Math.Max(1, ConstraintCount)),
                GridConstraint.FixedRowCount => (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(count)),
            };
        else
            lines = Grid(count).rows;
        float total = lines * cell + Math.Max(0, lines - 1) * gap + PaddingOn(axis);
        // A flexible grid can wrap down to a single column, so one cell plus padding is its
        // minimum width.
        _min[axis] = Constraint == GridConstraint.Flexible && axis == 0 ? cell + PaddingOn(0) : total;
        _pref[axis] = total;
        // No opinion, so another source on the object can supply the flexible size even at a lower
        // priority.
        _flex[axis] = -1;
    }

    protected override void Arrange(int axis)
    {
        var children = LaidOutChildren();
        var (cols, rows) = Grid(children.Count);
        // Without children there is nothing to place, and the divisions by cols and rows below
        // need non-zero counts.
        if (cols == 0) return;
        float cell = axis == 0 ? CellSize.X : CellSize.Y, gap = axis == 0 ? Spacing.X : Spacing.Y;
        int lines = axis == 0 ? cols : rows;
        float used = lines * cell + (lines - 1) * gap;
        float inner = SizeOn(RectPlacement, axis) - PaddingOn(axis);
        // Aligns the whole block of cells; an incomplete last line isn't aligned separately.
        float start = PaddingStart(axis) + (inner - used) * AlignOn(axis);
        bool flipX = StartCorner is GridCorner.TopRight or GridCorner.BottomRight;
        bool flipY = StartCorner is GridCorner.BottomLeft or GridCorner.BottomRight;
        for (int i = 0; i < children.Count; i++)
        {
            int col, row;
            // Filling along rows with 3 columns puts child 4 at column 1, row 1.
            if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors the index after filling, so the order within a line stays but runs from the
            // other side: with 3 columns, column 0 becomes 2.
            if (flipX) col = cols - 1 - col;
            if (flipY) row = rows - 1 - row;
            int idx = axis == 0 ? col : row;
            // Children get the cell size whatever layout values they report. Place measures from
            // the top, so row 0 is the top row.
            Place(children[i], axis, start + idx * (cell + gap), cell);
        }
    }
}
