/*
 * Tests UI helper components in a bare runtime: sorting orders handed from a controller to its
 * items, ordering of siblings by depth, a label facing the camera, and buttons that scale, tint or
 * react to a long press. Objects are built by hand and Step or StepFrames then moves the clock, so
 * components start and timers run at known moments. Pointer handlers are called directly in place
 * of real input. The final class attaches Lua listeners to the buttons and checks that clearing or
 * destroying them frees the script functions.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Tests.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class SortingOrderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so this initialiser gives
    /// each of them a freshly reset runtime.
    /// </summary>
    private readonly Runtime _rt = Runtime.Reset();

    /// <summary>
    /// The sub order is set before the first step, so it is in place when the item starts. Without
    /// a canvas the item has nothing to sort, which tests that it can still be registered.
    /// </summary>
    private UISortingOrderItem Item(SceneObject parent, string name, int sub, bool canvas = true)
    {
        var o = _rt.CreateObject(name, parent);
        if (canvas) o.Add<UiCanvas>();
        var item = o.Add<UISortingOrderItem>();
        item.subOrder = sub;
        return item;
    }

    /// <summary>
    /// Requires an item with a canvas; one made with canvas: false would fail here on the null
    /// reference.
    /// </summary>
    private static (int, string, bool) Order(UISortingOrderItem i)
    {
        var c = i.Owner.Get<UiCanvas>()!;
        return (c.SortingOrder, c.SortingLayerName, c.OverrideSorting);
    }

    [Fact]
    public void Items_take_start_order_plus_sub_order_and_follow_a_new_start_order_at_once()
    {
        var panel = _rt.CreateObject("panel");
        var ctrl = panel.Add<UISortingOrderController>();
        var a = Item(panel, "a", 0);
        var b = Item(panel, "b", 5);
        var c = Item(a.Owner, "c", -3);
        var bare = Item(panel, "bare", 9, canvas: false);
        ctrl.StartOrder = 100;
        _rt.Step(0.02f);
        Assert.Equal(new[] { a, c, b, bare }, ctrl.Items);   // hierarchy order, depth first
        // The orders are 100 + 0, 100 + 5 and 100 - 3, so a negative sub order puts an item below
        // the controller's start order.
        Assert.Equal(new[] { (100, "UI", true), (105, "UI", true), (97, "UI", true) }, new[] { Order(a), Order(b), Order(c) });
        // Drawing goes from the lowest order to the highest: 97, 100, 105. "c" is a child of "a"
        // yet is listed as a root of its own and drawn before its parent.
        Assert.Equal(new[] { "c", "a", "b" }, CanvasSystem.For(_rt).DrawRoots().Select(x => x.Owner.Name));
        // No step follows, so the setter itself has to pass the new value on to the items.
        ctrl.StartOrder = 200;
        Assert.Equal(new[] { 200, 205, 197 }, new[] { Order(a).Item1, Order(b).Item1, Order(c).Item1 });
        Assert.Same(ctrl, bare.Controller);

        b.subOrder = 50;
        Assert.Equal(205, Order(b).Item1);          // waits for a refresh
        b.Refresh();
        Assert.Equal(250, Order(b).Item1);
        // After its refresh "a" has 200 + 60 = 260 and passes "b" at 250, which swaps the two in
        // the draw order.
        a.subOrder = 60;
        a.Refresh();
        Assert.Equal(new[] { "c", "b", "a" }, CanvasSystem.For(_rt).DrawRoots().Select(x => x.Owner.Name));

        ctrl.Unregister(a);
        Assert.Null(a.Controller);
        // "a" no longer has a controller and stays at 260, while "b" follows to 300 + 50 = 350.
        ctrl.StartOrder = 300;
        Assert.Equal(260, Order(a).Item1);          // keeps its last order
        Assert.Equal(350, Order(b).Item1);
        c.Owner.Destroy();
        _rt.Step(0.02f);
        Assert.DoesNotContain(c, ctrl.Items);
    }

    [Fact]
    public void CollectItems_takes_inactive_descendants_and_nested_controller_subtrees()
    {
        var root = _rt.CreateObject("root");
        var outer = root.Add<UISortingOrderController>();
        outer.StartOrder = 10;
        var hidden = _rt.CreateObject("hidden", root);
        var inHidden = Item(hidden, "inHidden", 1);
        // Hidden before the first step, so the item lies under an inactive object when the items
        // are collected.
        hidden.SetActive(false);
        var nestedObj = _rt.CreateObject("nested", root);
        var nested = nestedObj.Add<UISortingOrderController>();
        nested.StartOrder = 500;
        var inNested = Item(nestedObj, "inNested", 2);
        _rt.Step(0.02f);
        // The outer controller also takes the item below the nested one, so that item gets 10 + 2
        // = 12 and not 500 + 2. The hidden item gets 10 + 1 = 11.
        outer.CollectItems();
        Assert.Contains(inHidden, outer.Items);
        Assert.Contains(inNested, outer.Items);
        Assert.Same(outer, inNested.Controller);
        Assert.Equal(12, Order(inNested).Item1);
        Assert.Equal(11, Order(inHidden).Item1);

        // SetOrderController moves the reference only
        inNested.SetOrderController(nested);
        // The item now takes its order from the nested controller, 500 + 2, although the outer
        // list still contains it.
        Assert.Equal(502, Order(inNested).Item1);
        Assert.Contains(inNested, outer.Items);
    }

    [Fact]
    public void Items_order_by_world_z_largest_first_keeping_list_order_for_ties()
    {
        var parent = _rt.CreateObject("parent");
        // The two cells at 5 test the tie: cell0 stays ahead of cell2, followed by cell3 at 3 and
        // cell1 at 1. The cells start without a parent and the group places them under its own.
        var cells = new[] { 5f, 1f, 5f, 3f }.Select((z, i) =>
        {
            var o = _rt.CreateObject("cell" + i);
            o.Placement.LocalPosition = new Vector3(0, 0, z);
            return o;
        }).ToArray();
        var group = _rt.CreateObject("group").Add<OrderByZAxisGroup>();
        group._groupCells = cells.Select(c => (Placement?)c.Placement).ToList();
        group._cellsParent = parent.Placement;
        _rt.Step(0.02f);
        Assert.Equal(new[] { "cell0", "cell2", "cell3", "cell1" }, parent.Children.Select(c => c.Name));
        // At 9 this cell becomes the largest and moves to the front after one more step, so the
        // group keeps sorting after its start. The parent stays at the origin, so local and world
        // z are equal.
        cells[1].Placement.LocalPosition = new Vector3(0, 0, 9);
        _rt.Step(0.02f);
        Assert.Equal(new[] { "cell1", "cell0", "cell2", "cell3" }, parent.Children.Select(c => c.Name));
    }

    [Fact]
    public void Facing_the_camera_leaves_no_world_rotation()
    {
        var camObj = _rt.CreateObject("camera");
        camObj.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The main camera has to exist before the label is added, because the label's camera is
        // checked before any step has run.
        camObj.Add<ViewCamera>().IsMain = true;
        var parent = _rt.CreateObject("parent");
        parent.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var face = _rt.CreateObject("label", parent).Add<AlwaysFaceToCameraUI>();
        Assert.NotNull(face._camera);
        _rt.Step(0.02f);
        var world = ViewCamera.WorldRotationOf(face.Owner);
        // A dot product near 1 means the two rotations match. The label has cancelled its parent's
        // 0.4 tilt and has not taken on the camera's 0.7 turn.
        Assert.True(Quaternion.Dot(world, Quaternion.Identity) > 0.99999f, world.ToString());
    }
}

/// <summary>
/// Tests press feedback, submit and long press by calling the pointer handlers directly. Pressing
/// changes scale, tint or a timer, and release must bring back the starting state.
/// </summary>
public class ButtonBehaviourTests
{
    private readonly Runtime _rt = Runtime.Reset();
    private static readonly PointerInfo Pointer = new();

    [Theory]
    [InlineData(true, true, 1.03f)]
    [InlineData(false, true, 1f)]     // not interactable
    [InlineData(true, false, 1f)]     // no button on the target
    public void Click_scale_grows_the_target_while_pressed(bool interactable, bool withButton, float pressed)
    {
        var target = _rt.CreateObject("target");
        // A scale other than 1 shows that the press multiplies the existing scale, 2 * 1.03 =
        // 2.06, and that release restores 2 and not 1.
        target.Placement.LocalScale = new Vector3(2, 2, 1);
        if (withButton) target.Add<Button>().Interactable = interactable;
        // The component sits on a different object from the target, so it must look for the button
        // on the target.
        var scale = _rt.CreateObject("b").Add<UIButtonClickScale>();
        scale.targetTrans = target.Placement;
        _rt.Step(0.02f);
        scale.OnPointerDown(Pointer);
        Assert.Equal(new Vector3(2, 2, 1) * pressed, target.Placement.LocalScale);
        scale.OnPointerUp(Pointer);
        Assert.Equal(new Vector3(2, 2, 1), target.Placement.LocalScale);
    }

    [Theory]
    [InlineData(Selectable.TransitionKind.None, true, 0.96f)]
    [InlineData(Selectable.TransitionKind.ColorTint, true, 1f)]
    [InlineData(Selectable.TransitionKind.None, false, 1f)]
    public void Button_anim_shrinks_only_with_no_transition_and_clicks_only_while_interactable(Selectable.TransitionKind kind, bool interactable, float pressed)
    {
        var o = _rt.CreateObject("btn");
        var btn = o.Add<UIButtonAnim>();
        btn.targetTrans = o.Placement;
        btn.Transition = kind;
        btn.Interactable = interactable;
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        _rt.Step(0.02f);
        btn.OnPointerDown(Pointer);
        Assert.Equal(pressed, o.Placement.LocalScale.X, 5);
        btn.OnPointerUp(Pointer);
        Assert.Equal(1f, o.Placement.LocalScale.X);
        btn.OnPointerClick(Pointer);
        btn.OnSubmit(null);
        // One click comes from the pointer and one from submit. Interactable alone decides this;
        // the transition kind affects just the shrinking.
        Assert.Equal(interactable ? 2 : 0, clicks);
    }

    [Fact]
    public void Submit_shows_the_pressed_look_for_the_fade_duration_in_unscaled_time()
    {
        var o = _rt.CreateObject("btn");
        var img = o.Add<RawImageGraphicProbe>();
        var btn = o.Add<UIButtonAnim>();
        btn.TargetGraphic = img;
        btn.FadeDuration = 0.3f;
        _rt.Step(0.02f);
        // Scaled time is stopped, so the pressed look can end only through unscaled time.
        _rt.Clock.TimeScale = 0f;
        btn.OnSubmit(null);
        Assert.Equal(btn.PressedColor, img.Renderer.Tint);
        // After 0.2 s the 0.3 s fade has not run out; the next two frames bring it to 0.4 s and
        // the normal colour returns.
        _rt.StepFrames(2, 0.1f);
        Assert.Equal(btn.PressedColor, img.Renderer.Tint);
        _rt.StepFrames(2, 0.1f);
        Assert.Equal(btn.NormalColor, img.Renderer.Tint);
    }

    [Theory]
    // frames of 0.25 s held before release, unscaled clock, time scale: long press fired?, click raised?
    [InlineData(4, false, 1f, false, true)]     // exactly the threshold: not yet
    [InlineData(5, false, 1f, true, false)]     // first frame after it: fires, and the click is swallowed
    [InlineData(8, true, 0f, true, false)]      // unscaled clock runs while the game is paused
    [InlineData(8, false, 0f, false, true)]     // scaled clock stands still
    public void Long_press_fires_strictly_after_the_threshold(int frames, bool unscaled, float timeScale, bool fired, bool clicked)
    {
        var btn = _rt.CreateObject("lp").Add<LongPressButton>();
        btn.useUnscaledTime = unscaled;
        int longs = 0, clicks = 0;
        btn.onLongPress.AddListener(() => longs++);
        btn.onClick.AddListener(() => clicks++);
        // This step lets the button start at normal speed, before the time scale under test is
        // applied.
        _rt.Step(0.25f);
        _rt.Clock.TimeScale = timeScale;
        btn.OnPointerDown(Pointer);
        // Four frames make 1.0 s, which equals the threshold and does not fire; the fifth makes
        // 1.25 s and does.
        _rt.StepFrames(frames, 0.25f);
        Assert.Equal(fired ? 1 : 0, longs);
        if (fired) _rt.StepFrames(3, 0.25f);      // still held: fires once per press
        btn.OnPointerUp(Pointer);
        // The click is delivered after the release, so the button must still remember then that
        // the long press fired.
        btn.OnPointerClick(Pointer);
        Assert.Equal((fired ? 1 : 0, clicked ? 1 : 0), (longs, clicks));
    }

    [Fact]
    public void Leaving_before_the_threshold_cancels_the_long_press()
    {
        var btn = _rt.CreateObject("lp").Add<LongPressButton>();
        int longs = 0;
        btn.onLongPress.AddListener(() => longs++);
        btn.OnPointerDown(Pointer);
        // Half a second is below the threshold. The 2.5 s after the pointer leaves would be plenty
        // to fire if the timer were still running.
        _rt.StepFrames(2, 0.25f);
        btn.OnPointerExit(Pointer);
        _rt.StepFrames(10, 0.25f);
        Assert.Equal(0, longs);
        Assert.False(btn.IsPointerDown);
    }
}

/// <summary>A plain graphic to watch a selectable's tint.</summary>
public sealed class RawImageGraphicProbe : MaskableGraphic { }

/// <summary>
/// Checks that script functions added as listeners are released, both on request and when the
/// button is destroyed, by counting those still alive in the Lua environment.
/// </summary>
public class LongPressScriptTests : LuaUtilTestBase
{
    [Fact]
    public void Script_listeners_are_given_back_by_ClearAllCallBack_and_by_destruction()
    {
        var btn = Rt.CreateObject("lp").Add<LongPressButton>();
        var anim = Rt.CreateObject("anim").Add<UIButtonAnim>();
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("btn", btn);
        env.Global.Set("anim", anim);
        env.DoString("""
            hits = 0
            btn.onClick:AddListener(function() hits = hits + 1 end)
            btn.onLongPress:AddListener(function() end)
            anim.onClick:AddListener(function() hits = hits + 10 end)
            """);
        Assert.Equal(3, env.AliveCallbackCount);
        btn.OnPointerDown(new PointerInfo());
        btn.OnPointerClick(new PointerInfo());
        anim.OnPointerClick(new PointerInfo());
        // The two clicks add 1 and 10, so the total of 11 shows that each listener ran once. No
        // frame passes after the press, so no long press can swallow the click.
        Assert.Equal(11L, env.Global.Get("hits"));
        env.DoString("btn:ClearAllCallBack()");
        // Clearing releases the click and the long press listener of this button, taking the count
        // from 3 to 1; the other button keeps its own.
        Assert.Equal(1, env.AliveCallbackCount);
        anim.Owner.Destroy();
        // The destruction takes this step to complete, and the last listener is released with it.
        Rt.Step(0.02f);
        Assert.Equal(0, env.AliveCallbackCount);
        Assert.NotNull(env.DoString("return CS.UIButtonAnim.ButtonClickedEvent()")[0]);
    }
}
