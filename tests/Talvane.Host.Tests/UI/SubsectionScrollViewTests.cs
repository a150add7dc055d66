/*
 * Checks a horizontal scroll view that pulls its content to the edge of a registered stop once
 * that edge is far enough inside the viewport. A fresh runtime, viewport and content are built for
 * every test. The tests place the content by its anchored x, call the view's handlers by hand and
 * step the runtime to let a forced scroll run. They then read the state, the target and the list
 * of reported state changes.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Tests.Core;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class SubsectionScrollViewTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so neither the runtime's objects
    /// nor the reports carry over.
    /// </summary>
    private readonly Runtime _rt = Runtime.Reset();
    private readonly RectPlacement _content;
    private readonly SubsectionScrollView _view;
    private readonly List<SubsectionScrollViewState> _reports = new();

    /// <summary>A 400-wide viewport over a 2000-wide content whose left edge sits at the viewport's left at anchored x 0.</summary>
    public SubsectionScrollViewTests()
    {
        var viewport = _rt.CreateObject("view", null, new RectPlacement { SizeDelta = new Vector2(400, 100) });
        // Anchors and pivot at the left middle make anchored x the offset between the two left
        // edges. At x -100 the viewport therefore shows content from 100 to 500.
        var content = _rt.CreateObject("content", viewport, new RectPlacement
        {
            AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(2000, 100),
        });
        _content = (RectPlacement)content.Placement;
        _view = viewport.Put(new SubsectionScrollView
        {
            ContentObject = content, Horizontal = true, Vertical = false, Movement = ScrollMovement.Unrestricted, Inertia = false,
            TrigForceScrollOffset = 20, ForceScrollSpeed = 600,
        });
        _view.OnStateChange = s => _reports.Add(s);
    }

    /// <summary>
    /// Sets the position before calling the handler, because the outcome is judged from where the
    /// content then stands; the vector passed along is zero in every case.
    /// </summary>
    private void MoveTo(float x)
    {
        _content.AnchoredPosition = new Vector2(x, 0);
        _view.OnValueChanged(Vector2.Zero);
    }

    private static PointerInfo Pointer() => new();

    /// <summary>
    /// Stops are given as position and size pairs. The edges lie half a size from the position,
    /// halved as an integer, and StopOffset moves both inward: 500 - 50 + 10 = 460 and 500 + 50 -
    /// 10 = 540. The last row's edges, 1450 and 1550, lie outside the range (100, 500), which gives
    /// -1 for both parts.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, -100f, -1f, -1f)]                 // no stops: nothing in view
    [InlineData(new[] { 500, 101 }, 10, -100f, 460f, 101f)]      // half 50: edges 460 and 540
    [InlineData(new[] { 500, 101 }, 10, -500f, 540f, 101f)]      // only the trailing edge in view
    [InlineData(new[] { 300, 100, 200, 100 }, 0, -100f, 250f, 100f)] // first registered wins; its leading edge first
    [InlineData(new[] { 1500, 100 }, 0, -100f, -1f, -1f)]
    public void Stop_edge_in_view(int[] stops, int stopOffset, float x, float edge, float size)
    {
        for (int i = 0; i < stops.Length; i += 2) _view.AddStopPosition(stops[i], stops[i + 1]);
        _view.StopOffset = stopOffset;
        _content.AnchoredPosition = new Vector2(x, 0);
        Assert.Equal(new Vector2(edge, size), _view.GetStopRangeInViewPort());
    }

    // Viewport 400, trigger offset 20. Range at x -100 is (100, 500), middle 300.
    [Theory]
    [InlineData(false, 500, 1f, -100f, -50f)]    // edge 450 in the trailing half: brought to the right edge
    [InlineData(false, 250, 1f, -100f, -200f)]   // edge 200 in the leading half: brought to the left edge
    [InlineData(true, 250, 1f, -100f, 300f)]     // dragging, leading half: edge minus size to the right edge
    [InlineData(true, 500, 1f, -100f, -550f)]    // dragging, trailing half: edge plus size to the left edge
    [InlineData(false, 250, 2f, -200f, 0f)]      // scale 2: range (100, 300), edge 200 counts as trailing half
    public void Forced_scroll_target_per_drag_state_and_half(bool dragging, int stop, float scale, float x, int target)
    {
        // The scale must be in place before the move, since the visible range is measured in
        // content units.
        _content.LocalScale = new Vector3(scale, 1, 1);
        _view.AddStopPosition(stop, 100);
        if (dragging) _view.OnDragStart(Pointer());
        MoveTo(x);
        Assert.Equal(SubsectionScrollViewState.ForceScrolling, _view.State);
        // Targets are anchored x values: 400 - 450 = -50 and 0 - 200 = -200 when released, 400 -
        // (200 - 100) = 300 and -(450 + 100) = -550 when dragging. At scale 2 the edge is
        // multiplied first: 400 - 200 × 2 = 0.
        Assert.Equal(target, _view.TargetStopPosition);
        Assert.Equal(new[] { SubsectionScrollViewState.ForceScrolling }, _reports);
    }

    [Fact]
    public void Trigger_comparisons_are_strict()
    {
        _view.AddStopPosition(500, 100);
        _view.OnDragStart(Pointer());
        // The leading edge is 450 and the range ends at 500. With the offset of 20 this same drag
        // starts a scroll, so raising it to 50 isolates the case of equality.
        _view.TrigForceScrollOffset = 50;
        MoveTo(-100);                               // right - edge is exactly 50
        Assert.Equal(SubsectionScrollViewState.Free, _view.State);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Forced_scroll_moves_at_its_speed_and_ends_free()
    {
        _view.AddStopPosition(500, 100);
        MoveTo(-100);                               // target -50
        _rt.Step(1f / 60f);                         // 10 units per frame
        Assert.Equal(-90f, _content.AnchoredPosition.X, 3);
        // The remaining 40 units take four frames of 10, so the scroll lands on its target and the
        // state returns to Free in the same run.
        _rt.StepFrames(4);
        Assert.Equal(-50f, _content.AnchoredPosition.X, 3);
        Assert.Equal(SubsectionScrollViewState.Free, _view.State);
        Assert.Equal(new[] { SubsectionScrollViewState.ForceScrolling, SubsectionScrollViewState.Free }, _reports);
        // The content position is the anchored x with its sign turned, -50 becoming 50.
        Assert.Equal(50, _view.GetContentPostion());
    }

    [Fact]
    public void A_drag_during_a_forced_scroll_is_ignored_until_it_ends()
    {
        Assert.True(_view.ForceToScroll(30, false));
        Assert.False(_view.ForceToScroll(500, true));   // one at a time; the running target stays
        Assert.Equal(-30, _view.TargetStopPosition);
        _view.OnDragStart(Pointer());
        _view.OnDrag(Pointer());
        // Three frames of 10 units cover the whole way to -30, although a drag began meanwhile.
        // Because that drag is still open, the view goes to WaitForEnd instead of Free.
        _rt.StepFrames(3);
        Assert.Equal(-30f, _content.AnchoredPosition.X, 3);
        Assert.Equal(SubsectionScrollViewState.WaitForEnd, _view.State);
        _view.OnDrag(Pointer());
        _view.OnValueChanged(Vector2.Zero);             // during the drag nothing changes
        Assert.Equal(SubsectionScrollViewState.WaitForEnd, _view.State);
        Assert.Equal(-30f, _content.AnchoredPosition.X, 3);
        // Ending the drag is what releases the view from WaitForEnd.
        _view.OnDragEnd(Pointer());
        Assert.Equal(SubsectionScrollViewState.Free, _view.State);
        Assert.Equal(new[] { SubsectionScrollViewState.ForceScrolling, SubsectionScrollViewState.WaitForEnd, SubsectionScrollViewState.Free }, _reports);
    }

    [Fact]
    public void Ordered_scroll_uses_the_content_scale_and_sizes_come_in_content_units()
    {
        _content.LocalScale = new Vector3(2, 1, 1);
        Assert.True(_view.ForceToScroll(300, true));
        Assert.Equal(-600, _view.TargetStopPosition);
        Assert.Equal(2000, _view.GetContentScrollSize());
        // With true the viewport width is divided by the scale, 400 / 2 = 200; with false it stays
        // in viewport units. The range below follows from the same division: 100 / 2 = 50, and 50
        // + 200 = 250.
        Assert.Equal(200, _view.GetViewPortScrollSize(true));
        Assert.Equal(400, _view.GetViewPortScrollSize(false));
        _content.AnchoredPosition = new Vector2(-100, 0);
        Assert.Equal(new Vector2(50, 250), _view.GetContentPositionInViewPort());
    }

    [Fact]
    public void A_failing_state_handler_is_logged_and_the_state_still_changes()
    {
        using var log = new LogCapture();
        // Replaces the recording handler, so the exception comes from the one delegate the view
        // calls. It must not reach the caller, and ForceToScroll still returns true.
        _view.OnStateChange = _ => throw new InvalidOperationException("handler broke");
        Assert.True(_view.ForceToScroll(10, false));
        Assert.Equal(SubsectionScrollViewState.ForceScrolling, _view.State);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.Contains("handler broke"));
    }
}
