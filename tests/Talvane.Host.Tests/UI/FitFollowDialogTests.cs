/*
 * Tests the layout components that resize, scale or move one rectangle after another, and the
 * dialog component that plays open and close animations. A layout test builds rectangles with
 * Rect, adds the component, sets its fields and then steps the runtime, because the result is read
 * from the placement after a frame. The dialog tests get a small state graph from Dialog and step
 * through its clips; a marker in the close clip, or the close call itself when there is no such
 * state, leads to the callback. xUnit creates the class anew for each case, so each starts on a
 * freshly reset runtime.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Animation;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class FitFollowDialogTests
{
    private readonly Runtime _rt = Runtime.Reset();

    /// <summary>
    /// Gives a new object a rect placement of the wanted size. Components are added by the caller
    /// afterwards, so they find the size already in place.
    /// </summary>
    private RectPlacement Rect(string name, float w, float h, SceneObject? parent = null)
    {
        var o = _rt.CreateObject(name, parent);
        var r = o.UsePlacement(new RectPlacement());
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    /// <summary>
    /// The factor is target side x percent / source side on the chosen axis, applied to both origin
    /// sides. In the third row 1000 x 0.5 / 250 = 2 turns 100 x 50 into 200 x 100, and the heights
    /// 10 and 999 play no part.
    /// </summary>
    [Theory]
    // direction, percent, target w x h, source w x h, expected size (origin 100 x 50)
    [InlineData(AdjustDirection.Auto, 1f, 2400f, 1080f, 300f, 540f, 200f, 100f)]    // aspect 2.22 > 16:9: heights
    [InlineData(AdjustDirection.Auto, 1f, 1920f, 1440f, 960f, 540f, 200f, 100f)]    // aspect 1.33: widths
    [InlineData(AdjustDirection.Width, 0.5f, 1000f, 10f, 250f, 999f, 200f, 100f)]
    [InlineData(AdjustDirection.Height, 1f, 10f, 300f, 10f, 100f, 300f, 150f)]
    [InlineData(AdjustDirection.Auto, 0f, 2400f, 1080f, 300f, 540f, 0f, 0f)]       // percent 0 collapses
    [InlineData(AdjustDirection.Width, 1f, 1000f, 10f, 0f, 10f, 100f, 50f)]        // zero source: unchanged
    public void ResizeWithFillParent_keeps_the_proportion_along_the_chosen_axis(AdjustDirection dir, float percent,
        float tw, float th, float sw, float sh, float ew, float eh)
    {
        var target = Rect("target", tw, th);
        var src = Rect("src", sw, sh);
        var adjust = Rect("adjust", 100, 50);
        var c = adjust.Owner.Add<ResizeWithFillParent>();
        // The origin size is taken from the rectangle as soon as the component is added, before
        // target and source are known.
        Assert.Equal(new Vector2(100, 50), c.OriginSize);
        c.TargetTransform = target; c.SrcTransform = src; c.Direction = dir; c.Percent = percent;
        _rt.Step(0.02f);
        // The second frame must not change the result: the factor applies to OriginSize. Applied
        // to the current size, a factor of 2 would give 400 x 200 here.
        _rt.Step(0.02f);
        Assert.Equal(new Vector2(ew, eh), adjust.SizeDelta);
    }

    /// <summary>
    /// The child is 400 x 200 and the scale is parent side x percent / child side. For a 1920 x
    /// 1440 parent the widths give 4.8 and the heights 7.2; Expand takes the smaller and Shrink the
    /// larger. A preferred size replaces the child's own only when both its sides are non-zero.
    /// </summary>
    [Theory]
    // parent w x h, mode, direction, percent, preferred, expected scale x
    [InlineData(1920f, 1440f, MatchMode.Expand, AdjustDirection.Auto, 1f, 0f, 0f, 1920f / 400f)]  // widths
    [InlineData(1920f, 1440f, MatchMode.Shrink, AdjustDirection.Auto, 1f, 0f, 0f, 1440f / 200f)]  // heights
    [InlineData(2400f, 1080f, MatchMode.Expand, AdjustDirection.Auto, 1f, 0f, 0f, 1080f / 200f)]  // wide: heights
    [InlineData(2400f, 1080f, MatchMode.Shrink, AdjustDirection.Auto, 1f, 0f, 0f, 2400f / 400f)]
    [InlineData(1000f, 1000f, MatchMode.Expand, AdjustDirection.Width, 0.5f, 0f, 0f, 500f / 400f)]
    [InlineData(1000f, 1000f, MatchMode.Expand, AdjustDirection.Width, 1f, 250f, 100f, 1000f / 250f)] // preferred size
    [InlineData(1000f, 1000f, MatchMode.Expand, AdjustDirection.Width, 1f, 250f, 0f, 1000f / 400f)]   // one zero side: own size
    public void ScaleAndFillParent_scales_uniformly_to_the_parent(float pw, float ph, MatchMode mode, AdjustDirection dir,
        float percent, float prefW, float prefH, float expected)
    {
        var parent = Rect("parent", pw, ph);
        var self = Rect("self", 400, 200, parent.Owner);
        var c = self.Owner.Add<ScaleAndFillParent>();
        c.MatchMode = mode; c.Direction = dir; c.Percent = percent; c.preferredSize = new Vector2(prefW, prefH);
        _rt.Step(0.02f);
        Assert.Equal(expected, self.LocalScale.X, 4);
        Assert.Equal(expected, self.LocalScale.Y, 4);
        // Depth stays at 1, unlike in ScaleAndFillParentByParent below, which scales z as well.
        Assert.Equal(1f, self.LocalScale.Z);
        // The test never assigns ParentTransform; the component finds it through the object's
        // parent.
        Assert.Same(parent, c.ParentTransform);
    }

    /// <summary>
    /// The two zero results differ in z: with a parent only x and y are scaled, giving (0, 0, 1),
    /// while without one the whole scale becomes zero.
    /// </summary>
    [Fact]
    public void ScaleAndFillParent_with_percent_zero_ends_flat_with_or_without_a_parent()
    {
        var parent = Rect("parent", 1000, 1000);
        var child = Rect("child", 100, 100, parent.Owner);
        var withParent = child.Owner.Add<ScaleAndFillParent>();
        withParent.Percent = 0f;
        var lone = Rect("lone", 100, 100);
        lone.Owner.Add<ScaleAndFillParent>().Percent = 0f;
        _rt.Step(0.02f);
        Assert.Equal(new Vector3(0, 0, 1), child.LocalScale);
        Assert.Equal(Vector3.Zero, lone.LocalScale);
    }

    /// <summary>
    /// Auto compares aspects: 2000 / 500 = 4 is wider than 400 / 200 = 2, so the heights decide and
    /// 500 / 200 = 2.5. For the square target they are the widths, 800 / 400 = 2. With Height and
    /// percent 0.5 the factor is 800 x 0.5 / 200 = 2.
    /// </summary>
    [Theory]
    [InlineData(2000f, 500f, 400f, 200f, AdjustDirection.Auto, 1f, 2.5f)]    // target wider than source: heights
    [InlineData(800f, 800f, 400f, 200f, AdjustDirection.Auto, 1f, 2f)]       // widths
    [InlineData(800f, 800f, 400f, 200f, AdjustDirection.Height, 0.5f, 2f)]
    [InlineData(800f, 800f, 400f, 200f, AdjustDirection.Width, 0f, 0f)]
    public void ScaleAndFillParentByParent_scales_the_source_on_all_three_axes(float tw, float th, float sw, float sh, AdjustDirection dir, float percent, float k)
    {
        // The component sits on an object of its own and writes the scale of SrcTransform, not of
        // its owner.
        var c = _rt.CreateObject("c").Add<ScaleAndFillParentByParent>();
        c.TargetTransform = Rect("t", tw, th);
        c.SrcTransform = Rect("s", sw, sh);
        c.Direction = dir; c.Percent = percent;
        _rt.Step(0.02f);
        Assert.Equal(new Vector3(k, k, k), c.SrcTransform.LocalScale);
    }

    /// <summary>
    /// The side ratios are 2340 / 1920 = 1.21875 and 1080 / 1080 = 1. With overflow the larger one
    /// is used, so the panel covers the canvas; without it the smaller one, so the panel fits
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(true, 2340f / 1920f)]
    [InlineData(false, 1f)]
    public void UIResizeToScreen_covers_or_fits_the_root_canvas(bool overflow, float expected)
    {
        var canvasObj = _rt.CreateObject("canvas");
        var canvas = canvasObj.Add<UiCanvas>();
        canvas.RenderMode = CanvasRenderMode.World;
        canvas.RectPlacement.SizeDelta = new Vector2(2340, 1080);
        // The panel hangs under a nested canvas that is given no size here, so the expected scale
        // comes out only if the outermost canvas is measured.
        var inner = _rt.CreateObject("inner", canvasObj);
        inner.Add<UiCanvas>();
        var panel = Rect("panel", 1920, 1080, inner);
        var c = panel.Owner.Add<UIResizeToScreen>();
        c.overflow = overflow;
        _rt.Step(0.02f);
        // The preferred size was not set by the test; it comes from the panel's own size.
        Assert.Equal(new Vector2(1920, 1080), c.preferSize);
        Assert.Equal(new Vector3(expected, expected, expected), panel.LocalScale);
    }

    /// <summary>
    /// The target moves by (30, 20) after it was set. The last row gives x = 100 + 30 x 0.5 = 115
    /// and y = 50 + 20 x 2 = 90, so VerticalPercent stands in for percent on y and is not
    /// multiplied by it, which would give 70.
    /// </summary>
    [Theory]
    [InlineData(Direction.Both, 1f, 1f, 130f, 70f)]
    [InlineData(Direction.Horizontal, 1f, 1f, 130f, 50f)]
    [InlineData(Direction.Vertical, 1f, 1f, 100f, 70f)]
    [InlineData(Direction.Both, 0.5f, 2f, 115f, 90f)]
    public void FollowBehaviour_moves_by_the_targets_distance(Direction dir, float percent, float vertical, float ex, float ey)
    {
        var target = Rect("target", 10, 10);
        target.AnchoredPosition = new Vector2(10, 10);
        var self = Rect("self", 10, 10);
        self.AnchoredPosition = new Vector2(100, 50);
        var f = self.Owner.Add<FollowBehaviour>();
        f.selfTransform = self; f.direction = dir; f.percent = percent; f.VerticalPercent = vertical;
        // This must come before the target moves, since the distance is counted from the position
        // the target has at this call.
        f.SetTargetTransform(target);
        target.AnchoredPosition = new Vector2(40, 30);
        _rt.Step(0.02f);
        Assert.Equal(new Vector2(ex, ey), self.AnchoredPosition);
    }

    /// <summary>
    /// The expected values follow from the target's position divided by its scale, less its
    /// position when it was set: 10 / 2 - 10 = -5 on both axes. Later y is 30 / 1 - 10 = 20, while
    /// x, with scale 0, cannot be divided and keeps its last value.
    /// </summary>
    [Fact]
    public void FollowBehaviour_divides_by_the_target_scale_and_survives_a_zero_scale()
    {
        var target = Rect("target", 10, 10);
        target.AnchoredPosition = new Vector2(10, 10);
        target.LocalScale = new Vector3(2, 2, 1);
        var self = Rect("self", 10, 10);
        var f = self.Owner.Add<FollowBehaviour>();
        f.selfTransform = self;
        f.SetTargetTransform(target);
        _rt.Step(0.02f);
        Assert.Equal(new Vector2(-5, -5), self.AnchoredPosition);   // moves from the first frame on
        target.LocalScale = new Vector3(0, 1, 1);
        target.AnchoredPosition = new Vector2(10, 30);
        _rt.Step(0.02f);
        Assert.Equal(new Vector2(-5, 20), self.AnchoredPosition);   // x held, y follows
        // Without a target the follower stays where it is, even though the old target moves again.
        f.targetTransform = null;
        target.AnchoredPosition = new Vector2(0, 0);
        _rt.Step(0.02f);
        Assert.Equal(new Vector2(-5, 20), self.AnchoredPosition);
    }

    /// <summary>
    /// Builds a dialog whose open state leads on to "Shown". The close state is optional because
    /// PlayCloseAnim behaves differently without it, and the AnimationBehaviour is optional so that
    /// the first dialog test can show that it lets the close event through.
    /// </summary>
    private (DialogAnim, Animator) Dialog(bool withClose, bool withBehaviour = false)
    {
        var graph = new MotionGraph();
        var layer = graph.AddLayer();
        layer.AddState("Shown");
        layer.AddState("UIAnim_Open", new MotionClip("open", 0.3f)).ThenTo("Shown");
        if (withClose)
        {
            var close = new MotionClip("close", 0.3f);
            // The marker sits at the very end of the 0.3 clip and names the method to call, so
            // closing is reported only once the clip has played out.
            close.AddMarker(new ClipMarker(0.3f, "ConstOnClose"));
            layer.AddState("UIAnim_Close", close);
        }
        var o = _rt.CreateObject("dialog");
        var animator = o.Add<Animator>();
        animator.Graph = graph;
        if (withBehaviour)
        {
            var b = o.Add<AnimationBehaviour>();
            b.Animator = animator;
            // Awake is called by hand, after Animator has been assigned.
            b.Awake();
        }
        return (o.Add<DialogAnim>(), animator);
    }

    [Fact]
    public void Dialog_plays_open_and_close_and_the_close_event_calls_back_once()
    {
        var (dialog, animator) = Dialog(withClose: true, withBehaviour: true);
        dialog.PlayOpenAnim();
        _rt.Step(0.1f);
        Assert.Equal("UIAnim_Open", animator.GetCurrentStateInfo(0).Name);
        // This brings the time to 0.4, past the 0.3 open clip, so the graph has moved on.
        _rt.StepFrames(3, 0.1f);
        Assert.Equal("Shown", animator.GetCurrentStateInfo(0).Name);

        var calls = new List<string>();
        dialog.PlayCloseAnim(() => calls.Add("first"));
        dialog.PlayCloseAnim(() => calls.Add("second"));    // replaces the pending one
        _rt.StepFrames(2, 0.1f);                            // the close clip at 0.2 of 0.3
        Assert.Empty(calls);
        _rt.Step(0.15f);                                    // the clip's ConstOnClose reaches the dialog untouched
        Assert.Equal(new[] { "second" }, calls);
        // A further close event finds nothing to call, because the callback is given up once it
        // has run.
        dialog.ConstOnClose();
        Assert.Single(calls);
    }

    [Fact]
    public void Dialog_without_a_close_state_calls_back_at_once_and_destruction_drops_the_pending_callback()
    {
        var (dialog, _) = Dialog(withClose: false);
        int n = 0;
        // No frame is stepped before the check, so the callback must run inside the call itself.
        dialog.PlayCloseAnim(() => n++);
        Assert.Equal(1, n);
        dialog.ConstOnClose();
        Assert.Equal(1, n);

        var (closing, _) = Dialog(withClose: true);
        closing.PlayCloseAnim(() => n++);
        closing.Owner.Destroy();
        // Half a second is longer than the 0.3 close clip, so an event still on its way would have
        // fired. The direct call afterwards shows that the callback is gone too, not just the
        // animation; n keeps the 1 from the first dialog.
        _rt.StepFrames(5, 0.1f);
        closing.ConstOnClose();
        Assert.Equal(1, n);
    }
}
