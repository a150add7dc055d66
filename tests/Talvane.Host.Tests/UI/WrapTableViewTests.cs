/*
 * Checks a virtualised list view that keeps cell objects just for the lines in or near the
 * viewport and reuses them while scrolling. A fixture builds the list, its scroll view, grid and
 * inactive template; attaching the view then wires callbacks that log fills as "u" plus index and
 * recycles as "r" plus index. A typical test sets the count or scroll position, steps a frame, and
 * compares the log taken since the last check with the expected index runs. Taking the log empties
 * it, so the order of steps and takes within a test matters.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.Tests.Core;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>
/// A vertical list 300 x 250 whose grid has cells 100 x 50, 3 per line, line spacing 10 and top padding 20: a line
/// step of 60, and at scroll position 0 the lines -1 to 4 are visible.
/// </summary>
internal sealed class ListFixture
{
    public readonly CanvasFixture F = new();
    public readonly SceneObject List, Content, Template;
    public readonly ScrollView Scroll;
    public readonly GridArrange Grid;
    public WrapTableView View = null!;
    public readonly List<string> Calls = new();
    /// <summary>The data index each shown cell object holds, as the callbacks told it.</summary>
    public readonly Dictionary<SceneObject, int> Shown = new();

    /// <summary>
    /// The authored callback runs before a view exists, because the view parks existing children
    /// when it is created; children added after attaching would miss that. The template is made
    /// inactive, so it is not itself a visible cell.
    /// </summary>
    public ListFixture(bool horizontal = false, Action<SceneObject>? authored = null)
    {
        List = F.Box(F.Root, "list", Vector2.Zero, horizontal ? new Vector2(250, 100) : new Vector2(300, 250));
        Content = F.Box(List, "content", Vector2.Zero, Vector2.Zero);
        // The content is stretched across the list and anchored at one point along the scroll
        // axis, so SizeDelta along that axis is the full content length and the other component
        // stays 0. The assertions on SizeDelta rely on this.
        var rp = (RectPlacement)Content.Placement;
        if (horizontal) { rp.AnchorMin = new Vector2(0, 0); rp.AnchorMax = new Vector2(0, 1); rp.Pivot = new Vector2(0, 0.5f); }
        else { rp.AnchorMin = new Vector2(0, 1); rp.AnchorMax = new Vector2(1, 1); rp.Pivot = new Vector2(0.5f, 1); }
        // Unrestricted movement lets tests scroll beyond the content's end, and with inertia off a
        // position set by a test does not drift during the following step.
        Scroll = List.Put(new ScrollView { ContentObject = Content, Horizontal = horizontal, Vertical = !horizontal, Movement = ScrollMovement.Unrestricted, Inertia = false });
        Grid = Content.Add<GridArrange>();
        // Two cells per column with 20 between columns give a column step of 100 and no padding.
        if (horizontal) { Grid.CellSize = new Vector2(80, 40); Grid.Spacing = new Vector2(20, 0); Grid.ConstraintCount = 2; }
        else { Grid.CellSize = new Vector2(100, 50); Grid.Spacing = new Vector2(0, 10); Grid.ConstraintCount = 3; Grid.Padding = new Padding(0, 0, 20, 0); }
        authored?.Invoke(Content);
        Template = F.Runtime.CreateObject("cell", null, new RectPlacement());
        Template.SetActive(false);
    }

    /// <summary>
    /// Call this once the fixture is built and before using View or Pool. The recycle callback also
    /// checks that a cell comes back under the index it was last filled with, then drops it from
    /// Shown, so Shown holds just the cells on display.
    /// </summary>
    public WrapTableView Attach(bool recycleExist = false)
    {
        View = List.Put(new WrapTableView { cellTemplate = Template, recycleExist = recycleExist });
        View.OnUpdateCell = (i, cell) => { Calls.Add("u" + i); Shown[cell] = i; };
        View.OnCellRecycle = (i, cell) => { Calls.Add("r" + i); Assert.Equal(i, Shown[cell]); Shown.Remove(cell); };
        return View;
    }

    public void Step() => F.Runtime.Step(1f / 60f);

    /// <summary>
    /// Returns a copy and clears the log, so each check sees only the calls made since the previous
    /// one.
    /// </summary>
    public List<string> Take()
    {
        var c = Calls.ToList();
        Calls.Clear();
        return c;
    }

    /// <summary>
    /// Both bounds are inclusive: U(15, 17) gives u15, u16, u17.
    /// </summary>
    public static string[] U(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => "u" + i).ToArray();
    public static string[] R(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => "r" + i).ToArray();

    /// <summary>The data indices of the content's children in sibling order.</summary>
    public int[] ContentOrder() => Content.Children.Select(c => Shown[c]).ToArray();

    /// <summary>
    /// The holder for unused cells is a child of the list, not of the content, so the grid does not
    /// lay parked cells out.
    /// </summary>
    public SceneObject Pool => List.FindChild("_recycle")!;
}

public class WrapTableViewTests
{
    [Fact]
    public void Fills_only_the_visible_lines_sizes_the_content_and_lays_lines_out_across_rows()
    {
        var l = new ListFixture();
        var view = l.Attach();
        view.ChildCount = 25;
        l.Step();
        Assert.Equal(ListFixture.U(0, 14), l.Take());
        Assert.Equal((-1, 6), (view.visibleRowRange.from, view.visibleRowRange.count));
        Assert.Equal(550f, ((RectPlacement)l.Content.Placement).SizeDelta.Y);
        Assert.Equal(300f, view.scrollableDistance);
        Assert.Equal(15, l.Content.Children.Count);
        Assert.False(l.Pool.ActiveSelf);
        Assert.Equal(20f, l.Grid.Padding.Top);      // line -1 has no cells: the authored padding stays

        // Y falls going down, so the next line is 60 lower. Cells 0 and 3 share a column, which
        // proves that indices run across a line before moving down.
        var pos = l.Content.Children.Select(c => ((RectPlacement)c.Placement).AnchoredPosition).ToArray();
        Assert.Equal(pos[0].Y, pos[1].Y);
        Assert.Equal(pos[0].Y, pos[2].Y);
        Assert.True(pos[1].X > pos[0].X && pos[2].X > pos[1].X);
        Assert.Equal(pos[0].Y - 60, pos[3].Y, 3);
        Assert.Equal(pos[0].X, pos[3].X, 3);
        Assert.Equal(-45f, pos[0].Y, 3);             // 20 padding, then the centre of a 50-high cell
    }

    /// <summary>
    /// Lines that stay visible must keep their cells untouched; the call log would show an extra
    /// recycle or fill otherwise.
    /// </summary>
    [Fact]
    public void Scrolling_both_ways_swaps_single_lines_and_reuses_cells_first_in_first_out()
    {
        var l = new ListFixture();
        var view = l.Attach();
        view.ChildCount = 25;
        l.Step();
        l.Take();
        // Inverts Shown to index → cell. It has to be captured before scrolling, because the
        // callbacks change Shown as cells move.
        var cellOf = l.Shown.ToDictionary(kv => kv.Value, kv => kv.Key);

        view.scrollPos = 60;                        // lines 0..5: line 5 enters, line -1 had no cells
        l.Step();
        Assert.Equal(ListFixture.U(15, 17), l.Take());

        view.scrollPos = 120;                       // lines 1..6
        Assert.Equal(120f, view.scrollPos, 2);
        l.Step();
        Assert.Equal(ListFixture.R(0, 2).Concat(ListFixture.U(18, 20)), l.Take());
        // Cells 0, 1 and 2 are parked in that order and taken out in that order for 18, 19 and 20.
        // A last-in, first-out pool would give cell 2 to index 18 and fail here.
        Assert.Same(cellOf[0], l.Shown.Single(kv => kv.Value == 18).Key);
        Assert.Same(cellOf[2], l.Shown.Single(kv => kv.Value == 20).Key);
        // The top padding stands in for the hidden lines above: 20 authored plus one line step of
        // 60. Without it the remaining cells would slide up to the start of the content.
        Assert.Equal(80f, l.Grid.Padding.Top);
        Assert.Equal(Enumerable.Range(3, 18), l.ContentOrder());

        view.scrollPos = 60;                        // back up: line 6 leaves, line 0 comes back in front
        l.Step();
        Assert.Equal(ListFixture.R(18, 20).Concat(ListFixture.U(0, 2)), l.Take());
        // The grid places children by sibling order, so a line returning at the top has to be
        // inserted ahead of the others, not appended.
        Assert.Equal(Enumerable.Range(0, 18), l.ContentOrder());
        Assert.Equal(20f, l.Grid.Padding.Top);
        Assert.Equal((0, 6), (view.visibleRowRange.from, view.visibleRowRange.count));
        // Three cells were parked and three were needed, so the swap leaves nothing over.
        Assert.Empty(l.Pool.Children);
    }

    [Fact]
    public void A_jump_without_shared_lines_recycles_everything_and_fills_from_scratch()
    {
        var l = new ListFixture();
        var view = l.Attach();
        view.ChildCount = 25;
        l.Step();
        l.Take();
        view.scrollPos = 400;                       // lines 6..11, of which 6..8 exist
        l.Step();
        var calls = l.Take();
        // Only the number of recycles is checked, not their order. Of the 15 parked cells 7 are
        // reused for indices 18 to 24, which leaves 8 in the pool.
        Assert.Equal(15, calls.Count(c => c[0] == 'r'));
        Assert.Equal(ListFixture.U(18, 24), calls.Where(c => c[0] == 'u'));
        Assert.Equal(8, l.Pool.Children.Count);
        Assert.Equal(6, view.visibleRowRange.from);

        view.scrollPos = 10_000;                    // capped at the start of the last line less one spacing
        Assert.Equal(480f, view.scrollPos, 2);
        view.scrollPos = -5;
        Assert.Equal(0f, view.scrollPos);
    }

    /// <summary>
    /// Each count assignment discards the shown cells, even those whose index remains valid: going
    /// from 10 to 5 recycles 0 to 9 and then fills 0 to 4 again.
    /// </summary>
    [Fact]
    public void Changing_the_count_rebuilds_and_an_empty_list_keeps_its_size_and_stays_pending()
    {
        var l = new ListFixture();
        var view = l.Attach();
        view.ChildCount = 10;                       // 4 lines, the last holding only index 9
        l.Step();
        Assert.Equal(ListFixture.U(0, 9), l.Take());
        Assert.Equal(4, view.GetLineCount());

        view.ChildCount = 5;
        l.Step();
        Assert.Equal(ListFixture.R(0, 9).Concat(ListFixture.U(0, 4)), l.Take());
        // Five cells need two lines: 20 + 2 × 50 + 10 = 130.
        Assert.Equal(130f, ((RectPlacement)l.Content.Placement).SizeDelta.Y);

        view.ChildCount = 5;                        // the same value rebuilds too
        l.Step();
        Assert.Equal(ListFixture.R(0, 4).Concat(ListFixture.U(0, 4)), l.Take());

        view.ForeceRefresh();
        l.Step();
        Assert.Equal(ListFixture.R(0, 4).Concat(ListFixture.U(0, 4)), l.Take());

        view.RefreshVisibleCells();                 // fills the shown cells again, nothing recycled
        // The fills arrive within the call itself, with no step in between.
        Assert.Equal(ListFixture.U(0, 4), l.Take());

        view.ChildCount = 0;
        l.Step();
        Assert.Equal(ListFixture.R(0, 4), l.Take());
        // A second frame with a count of 0 must make no further callbacks, as the cells were
        // already given back in the first.
        l.Step();
        Assert.Empty(l.Take());
        Assert.Equal(130f, ((RectPlacement)l.Content.Placement).SizeDelta.Y);
        Assert.Equal(0, view.visibleRowRange.count);
        view.scrollPos = 100;                       // ignored while empty
        Assert.Equal(0f, view.scrollPos);

        view.ChildCount = 2;                        // still pending: the next frame fills again
        l.Step();
        Assert.Equal(ListFixture.U(0, 1), l.Take());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_view_goes_on_with_the_next_cell()
    {
        using var log = new LogCapture();
        var l = new ListFixture();
        var view = l.Attach();
        var fill = view.OnUpdateCell!;
        // The fixture's fill runs before the throw, so u4 is still logged and Shown stays correct;
        // what is tested is how the view carries on, not a lost record.
        view.OnUpdateCell = (i, cell) => { fill(i, cell); if (i == 4) throw new InvalidOperationException("bad cell"); };
        view.OnCellRecycle = (i, cell) => { l.Calls.Add("r" + i); l.Shown.Remove(cell); if (i == 1) throw new InvalidOperationException("bad recycle"); };
        view.ChildCount = 25;
        l.Step();
        Assert.Equal(ListFixture.U(0, 14), l.Take());
        Assert.Equal(15, l.Content.Children.Count);
        view.scrollPos = 120;
        l.Step();
        Assert.Equal(ListFixture.R(0, 2).Concat(ListFixture.U(15, 20)), l.Take());
        Assert.Empty(l.Pool.Children);             // the cell whose recycle failed was parked and reused
        Assert.Equal(18, l.Content.Children.Count);
        var errors = log.At(LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("index 4", errors[0]);
        Assert.Contains("bad cell", errors[0]);
        Assert.Contains("index 1", errors[1]);
    }

    /// <summary>
    /// Two authored children and a count of 3 force both sources to be used: a and b come first, in
    /// their authored order, and the third cell is a copy of the template.
    /// </summary>
    [Fact]
    public void Authored_children_are_parked_at_creation_and_reused_before_any_copy()
    {
        SceneObject? a = null, b = null;
        var l = new ListFixture(authored: content =>
        {
            a = content.Runtime.CreateObject("a", content, new RectPlacement());
            b = content.Runtime.CreateObject("b", content, new RectPlacement());
        });
        var view = l.Attach(recycleExist: true);
        // Read before any step, which shows that parking happens when the view is added.
        Assert.Equal(new[] { a!, b! }, l.Pool.Children);
        view.ChildCount = 3;
        l.Step();
        Assert.Equal(new[] { a!, b! }, l.Content.Children.Take(2));
        Assert.Equal("cell", l.Content.Children[2].Name);
        // The template is inactive, so the view has to switch a copy on for it to be seen.
        Assert.True(l.Content.Children[2].ActiveSelf);
    }

    [Fact]
    public void Without_a_grid_layout_every_frame_logs_and_nothing_is_shown()
    {
        using var log = new LogCapture();
        // Built by hand because ListFixture puts a grid on the content, which is what must be
        // missing here.
        var f = new CanvasFixture();
        var list = f.Box(f.Root, "list", Vector2.Zero, new Vector2(100, 100));
        var content = f.Box(list, "content", Vector2.Zero, new Vector2(100, 100));
        list.Put(new ScrollView { ContentObject = content, Horizontal = false });
        var view = list.Put(new WrapTableView { cellTemplate = f.Runtime.CreateObject("cell") });
        view.ChildCount = 5;
        f.Runtime.StepFrames(2);
        Assert.Equal(2, log.At(LogLevel.Error).Count(e => e.Text.Contains("grid layout")));
        Assert.Empty(content.Children);
    }

    /// <summary>
    /// One error is expected for each of the four cells, and the fill callback is not called for a
    /// cell that could not be made.
    /// </summary>
    [Fact]
    public void Without_a_cell_template_the_missing_cells_are_logged_and_skipped()
    {
        using var log = new LogCapture();
        var l = new ListFixture();
        var view = l.Attach();
        view.cellTemplate = null;
        view.ChildCount = 4;
        l.Step();
        Assert.Empty(l.Take());
        Assert.Empty(l.Content.Children);
        Assert.Equal(4, log.At(LogLevel.Error).Count(e => e.Text.Contains("no cell template")));
    }

    /// <summary>
    /// Covers the other axis: ten columns of 80 with nine gaps of 20 make 980, and the content's
    /// height stays stretched to the list.
    /// </summary>
    [Fact]
    public void Horizontal_list_tracks_the_horizontal_position_and_fills_columns()
    {
        var l = new ListFixture(horizontal: true);
        var view = l.Attach();
        view.ChildCount = 20;                       // 10 columns of 2
        l.Step();
        Assert.Equal(ListFixture.U(0, 7), l.Take());
        Assert.Equal(new Vector2(980, 0), ((RectPlacement)l.Content.Placement).SizeDelta);
        // The fixture sets just ConstraintCount, leaving the constraint's direction to the view.
        Assert.Equal(GridConstraint.FixedRowCount, l.Grid.Constraint);
        var p = l.Content.Children.Select(c => ((RectPlacement)c.Placement).AnchoredPosition).ToArray();
        Assert.Equal(p[0].X, p[1].X);               // one column holds indices 0 and 1
        Assert.True(p[2].X > p[0].X);

        // The scrollable distance is 980 − 250 = 730, so half of it is 365. That lies in column 3,
        // which spans 300 to 400.
        l.Scroll.NormalizedPosition = new Vector2(0.5f, 0);
        Assert.Equal(365f, view.scrollPos, 2);
        l.Step();
        Assert.Equal((3, 5), (view.visibleRowRange.from, view.visibleRowRange.count));
        // Columns 3 to 7 with two cells each hold indices 6 to 15, and the three hidden columns
        // become 3 × 100 of left padding.
        Assert.Equal(Enumerable.Range(6, 10), l.ContentOrder());
        Assert.Equal(300f, l.Grid.Padding.Left);

        view.scrollPos = 100;                       // a horizontal list moves its horizontal position
        Assert.Equal(100f / 730f, l.Scroll.NormalizedPosition.X, 4);
        Assert.Equal(100f, view.scrollPos, 2);
        // Column 1 starts at 100; taking off the spacing of 20 gives 80.
        Assert.Equal(80f, view.GetScrollPosForLine(1, false));
    }

    /// <summary>
    /// A range is a start and a count: (2, 3) covers 2, 3 and 4, so Last is inclusive and End is
    /// one past it. With a count of 0 there is no last line, and Last throws instead of returning
    /// the line before the start.
    /// </summary>
    [Fact]
    public void View_range_operations()
    {
        var r = new ViewRange(2, 3);
        Assert.Equal(4, r.Last());
        Assert.Equal(5, r.End());
        Assert.True(r.Contains(2) && r.Contains(4));
        Assert.False(r.Contains(5) || r.Contains(1));
        var e = Assert.Throws<InvalidOperationException>(() => new ViewRange(3, 0).Last());
        Assert.Equal("Empty range has no to()", e.Message);
    }
}
