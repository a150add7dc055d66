/*
 * Checks how canvases find the graphics under a screen point and how pointer input turns into
 * events, clicks, slider values and toggles. Tests build their scene on a fresh CanvasFixture,
 * whose canvas origin lies at the screen centre, and call Rebuild before they raycast directly.
 * Tests of events add a PointerRouter and drive it with Frame, which sets the pointer and the
 * button and then runs one step. Further classes cover toggle groups and a canvas placed in the
 * world and seen through its own view.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class PointerTests
{
    /// <summary>
    /// Receives the calls of click bindings, which name its methods as strings. Each entry holds
    /// the argument too, so the list shows the order of the calls and the converted values.
    /// </summary>
    public sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        public void Plain() => Calls.Add("plain");
        public void Count(int n) => Calls.Add("int " + n);
        public void Named(string s) => Calls.Add("str " + s);
    }

    /// <summary>
    /// Writes down each pointer event in the order it arrives, so a test can compare a whole
    /// gesture with one list.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerInfo p) => Events.Add("enter");
        public void OnPointerExit(PointerInfo p) => Events.Add("exit");
        public void OnPointerDown(PointerInfo p) => Events.Add("down");
        public void OnPointerUp(PointerInfo p) => Events.Add("up");
        public void OnPointerClick(PointerInfo p) => Events.Add("click");
        public void OnDragStart(PointerInfo p) => Events.Add("dragstart");
        public void OnDrag(PointerInfo p) => Events.Add("drag");
        public void OnDragEnd(PointerInfo p) => Events.Add("dragend");
    }

    [Fact]
    public void Raycast_returns_topmost_first_across_canvases_and_skips_non_targets()
    {
        var f = new CanvasFixture();
        // The higher sorting order puts this canvas above the fixture's own, so its graphic comes
        // first although "back" lies under the same point.
        var top = f.AddCanvas("top", 3);
        var back = f.Graphic<CountingGraphic>(f.Root, "back", Vector2.Zero, new Vector2(100, 100));
        var front = f.Graphic<CountingGraphic>(f.Root, "front", Vector2.Zero, new Vector2(20, 20));
        var ghost = f.Graphic<CountingGraphic>(f.Root, "ghost", Vector2.Zero, new Vector2(100, 100));
        // This graphic is as large as "back" and was added after "front", so it would turn up in
        // the results if the flag were ignored.
        ghost.RaycastTarget = false;
        var over = f.Graphic<CountingGraphic>(top.Owner, "over", new Vector2(30, 0), new Vector2(20, 20));
        f.System.Rebuild();

        Assert.Equal(new Graphic[] { front, back }, f.System.Raycast(CanvasFixture.Screen(0, 0)));
        Assert.Equal(new Graphic[] { over, back }, f.System.Raycast(CanvasFixture.Screen(30, 0)));
        // "back" ends at x = 50 and "over" at x = 40, so nothing lies under x = 60.
        Assert.Empty(f.System.Raycast(CanvasFixture.Screen(60, 0)));
    }

    [Fact]
    public void Clips_and_masks_keep_hits_inside_them()
    {
        var f = new CanvasFixture();
        var clip = f.Box(f.Root, "clip", Vector2.Zero, new Vector2(20, 20));
        clip.Add<RectClip>();
        // The child is 100 wide and reaches x = 50, while its clip ends at x = 10. At x = 30 the
        // point is inside the child's own rectangle but outside the clip, so only the clip can
        // prevent the hit.
        var inClip = f.Graphic<CountingGraphic>(clip, "inClip", Vector2.Zero, new Vector2(100, 100));
        var mask = f.Graphic<CountingGraphic>(f.Root, "mask", new Vector2(200, 0), new Vector2(20, 20));
        // The mask's own graphic is taken out of the raycast, so the expected hit is the child
        // alone; the mask must limit its children all the same.
        mask.RaycastTarget = false;
        mask.Owner.Add<StencilMask>();
        var inMask = f.Graphic<CountingGraphic>(mask.Owner, "inMask", Vector2.Zero, new Vector2(100, 100));
        f.System.Rebuild();

        Assert.Equal(new Graphic[] { inClip }, f.System.Raycast(CanvasFixture.Screen(5, 5)));
        Assert.Empty(f.System.Raycast(CanvasFixture.Screen(30, 0)));
        Assert.Equal(new Graphic[] { inMask }, f.System.Raycast(CanvasFixture.Screen(205, 0)));
        Assert.Empty(f.System.Raycast(CanvasFixture.Screen(230, 0)));
    }

    [Theory]
    [InlineData(10f, "g")]   // inside both clips
    [InlineData(25f, "")]    // outside the outer clip
    [InlineData(-10f, "")]   // outside the inner clip
    [InlineData(210f, "g2")] // inside both masks
    [InlineData(225f, "")]   // outside the outer mask
    [InlineData(190f, "")]   // outside the inner mask
    public void Nested_clips_and_masks_all_apply_and_a_repeated_raycast_allocates_nothing(float x, string expected)
    {
        // The outer clip covers x from -20 to 20 and the inner one, shifted by 15, from -5 to 35;
        // both together leave -5 to 20. Hence 10 hits, 25 fails only the outer clip and -10 only
        // the inner one. The masks repeat the same layout 200 to the right.
        var f = new CanvasFixture();
        var outer = f.Box(f.Root, "outer", Vector2.Zero, new Vector2(40, 40));
        outer.Add<RectClip>();
        var inner = f.Box(outer, "inner", new Vector2(15, 0), new Vector2(40, 40));
        inner.Add<RectClip>();
        f.Graphic<CountingGraphic>(inner, "g", Vector2.Zero, new Vector2(100, 100));
        var m1 = f.Graphic<CountingGraphic>(f.Root, "m1", new Vector2(200, 0), new Vector2(40, 40));
        m1.RaycastTarget = false;
        m1.Owner.Add<StencilMask>();
        var m2 = f.Graphic<CountingGraphic>(m1.Owner, "m2", new Vector2(15, 0), new Vector2(40, 40));
        m2.RaycastTarget = false;
        m2.Owner.Add<StencilMask>();
        f.Graphic<CountingGraphic>(m2.Owner, "g2", Vector2.Zero, new Vector2(100, 100));
        f.System.Rebuild();

        var hits = new List<Graphic>();
        var at = CanvasFixture.Screen(x, 0);
        // This first call stays outside the measurement, because it may grow the list and any
        // internal buffers.
        f.System.RaycastInto(at, hits);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Owner.Name)));
        // Counts bytes allocated by this thread only. The same list is passed a hundred times, so
        // hits piling up without a clear would outgrow its capacity and show up here as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) f.System.RaycastInto(at, hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, string.Join(",", f.System.Raycast(at).Select(h => h.Owner.Name)));
    }

    [Theory]
    [InlineData(0.5f, -20f, false)] // over the transparent left half
    [InlineData(0.5f, 20f, true)]   // over the opaque right half
    [InlineData(0f, -20f, true)]    // test off
    [InlineData(1.01f, 20f, false)] // nothing can pass
    [InlineData(1f, 20f, true)]     // alpha equal to the threshold passes
    public void Alpha_hit_test_samples_the_sprite(float threshold, float x, bool hit)
    {
        var f = new CanvasFixture();
        // The texture's 8 columns are stretched over 80 units, 10 for each. x = -20 falls into
        // column 2, which is transparent, and x = 20 into column 6, which is opaque.
        var tex = CanvasFixture.Texture(8, 8, (px, _) => px < 4 ? new Rgba32(255, 255, 255, 0) : Rgba32.White);
        var img = f.Graphic<SpriteImage>(f.Root, "img", Vector2.Zero, new Vector2(80, 80));
        img.Sprite = CanvasFixture.WholeSprite(tex);
        img.AlphaHitThreshold = threshold;
        f.System.Rebuild();
        Assert.Equal(hit, f.System.Raycast(CanvasFixture.Screen(x, 0)).Contains(img));
    }

    [Fact]
    public void Unreadable_texture_in_the_alpha_test_logs_and_counts_as_a_hit()
    {
        var f = new CanvasFixture();
        // Each pixel is transparent, so a test that could read the texture would give a miss; the
        // hit below can only come from the fallback.
        var tex = CanvasFixture.Texture(8, 8, (_, _) => new Rgba32(0, 0, 0, 0), readable: false);
        var img = f.Graphic<SpriteImage>(f.Root, "img", Vector2.Zero, new Vector2(80, 80));
        img.Sprite = CanvasFixture.WholeSprite(tex);
        img.AlphaHitThreshold = 0.5f;
        f.System.Rebuild();
        Assert.Contains(img, f.System.Raycast(CanvasFixture.Screen(0, 0)));
        Assert.Single(f.Logs, m => m.Level == LogLevel.Error && m.Text.Contains("not readable"));
    }

    [Fact]
    public void Press_release_and_drag_produce_the_pointer_events()
    {
        var f = new CanvasFixture();
        // Frame only sets the input state; this component turns it into pointer events during the
        // step.
        f.Runtime.CreateObject("events").Add<PointerRouter>();
        var g = f.Graphic<CountingGraphic>(f.Root, "g", Vector2.Zero, new Vector2(100, 100));
        var rec = g.Owner.Add<Recorder>();
        f.Frame(CanvasFixture.Screen(300, 0), false);
        f.Frame(CanvasFixture.Screen(0, 0), false);
        f.Frame(CanvasFixture.Screen(0, 0), true);
        // The pointer moves 2 units between press and release, too little to start a drag, so the
        // gesture still ends in a click.
        f.Frame(CanvasFixture.Screen(2, 0), false);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
        f.Frame(CanvasFixture.Screen(0, 0), true);
        // Moving 30 units while held passes the drag threshold: dragstart comes first, then the
        // first drag.
        f.Frame(CanvasFixture.Screen(30, 0), true);
        // The graphic ends at x = 50, so this frame leaves it and releases in one step. The
        // dragged object still gets drag, up and dragend, but no click.
        f.Frame(CanvasFixture.Screen(300, 0), false);
        Assert.Equal(new[] { "down", "dragstart", "drag", "exit", "drag", "up", "dragend" }, rec.Events);
    }

    [Fact]
    public void Button_click_runs_template_bindings_and_listeners()
    {
        var f = new CanvasFixture();
        f.Runtime.CreateObject("events").Add<PointerRouter>();
        var target = f.Runtime.CreateObject("target").Add<Target>();
        var img = f.Graphic<CountingGraphic>(f.Root, "button", Vector2.Zero, new Vector2(100, 40));
        var button = img.Owner.Add<Button>();
        button.OnClick.Add(new ClickBinding { Target = target, Method = "Plain" });
        // The argument is stored as text and converted to the method's int before the call.
        button.OnClick.Add(new ClickBinding { Target = target, Method = "Count", ArgumentKind = BindingArgument.Int, Argument = "7" });
        // A method that does not exist is logged as an error, and the bindings after it still run.
        button.OnClick.Add(new ClickBinding { Target = target, Method = "Missing" });
        button.OnClick.Add(new ClickBinding { Target = target, Method = "Named", ArgumentKind = BindingArgument.String, Argument = "go" });
        int listened = 0;
        button.Clicked += () => listened++;

        f.Frame(CanvasFixture.Screen(0, 0), true);
        // The tint changes in the frame of the press, before the release that triggers the click.
        Assert.Equal(button.PressedColor, img.Renderer.Tint);
        f.Frame(CanvasFixture.Screen(0, 0), false);

        Assert.Equal(new[] { "plain", "int 7", "str go" }, target.Calls);
        Assert.Equal(1, listened);
        Assert.Single(f.Logs, m => m.Level == LogLevel.Error && m.Text.Contains("Missing"));

        // A disabled button ignores the next press and release, so the listener count stays at 1.
        button.Interactable = false;
        f.Frame(CanvasFixture.Screen(0, 0), true);
        f.Frame(CanvasFixture.Screen(0, 0), false);
        Assert.Equal(1, listened);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_toggles_flip_on_click()
    {
        var f = new CanvasFixture();
        f.Runtime.CreateObject("events").Add<PointerRouter>();
        // The track spans x from -100 to 100, so x = -50 gives (-50 + 100) / 200 = 0.25, which is
        // 2.5 on the range 0 to 10.
        var track = f.Graphic<CountingGraphic>(f.Root, "track", Vector2.Zero, new Vector2(200, 20));
        var slider = track.Owner.Add<Slider>();
        var fill = f.Box(track.Owner, "fill", Vector2.Zero, Vector2.Zero).Placement as RectPlacement;
        slider.FillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        // Starts outside the slider's range, so a missing change event could not pass for a real
        // value.
        float reported = -1;
        slider.ValueChanged += v => reported = v;

        f.Frame(CanvasFixture.Screen(-50, 0), true);     // a quarter along
        Assert.Equal(2, slider.Value);                   // 2.5 rounds to even
        f.Frame(CanvasFixture.Screen(50, 0), true);
        // The pointer is far off the track here; the slider goes on following it because the
        // button has been held since the press on the track.
        f.Frame(CanvasFixture.Screen(500, 0), true);     // past the end clamps
        f.Frame(CanvasFixture.Screen(500, 0), false);
        Assert.Equal(10, slider.Value);
        Assert.Equal(10, reported);
        // The fill is sized through its anchor: at the maximum value its right edge sits at 1, the
        // full width of the track.
        Assert.Equal(new Vector2(1, 1), fill!.AnchorMax);

        var box = f.Graphic<CountingGraphic>(f.Root, "toggle", new Vector2(0, 200), new Vector2(30, 30));
        var check = f.Graphic<CountingGraphic>(box.Owner, "check", Vector2.Zero, new Vector2(20, 20));
        var toggle = box.Owner.Add<Toggle>();
        // Assigning the checkmark applies the current state at once, so it is switched off before
        // any click.
        toggle.Checkmark = check;
        Assert.False(check.Enabled);
        f.Frame(CanvasFixture.Screen(0, 200), true);
        f.Frame(CanvasFixture.Screen(0, 200), false);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }
}

public class ToggleGroupTests
{
    [Theory]
    [InlineData(false, true)]  // one must stay on
    [InlineData(true, false)]  // all may be off
    public void Group_keeps_at_most_one_toggle_on(bool allowAllOff, bool stillOnAfterTurningOff)
    {
        var f = new CanvasFixture();
        var group = f.Root.Add<ToggleGroup>();
        group.AllowAllOff = allowAllOff;
        // No frames or clicks are needed here: setting IsOn directly has to apply the group's rule
        // at once.
        var toggles = Enumerable.Range(0, 3).Select(i => f.Box(f.Root, "t" + i, Vector2.Zero, Vector2.One).Add<Toggle>()).ToArray();
        foreach (var t in toggles) t.Group = group;
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Toggle 2 is the only one on at this point. If the group does not allow all to be off,
        // this assignment has no lasting effect and the toggle stays on.
        toggles[2].IsOn = false;
        Assert.Equal(stillOnAfterTurningOff, toggles[2].IsOn);
    }
}

public class WorldCanvasTests
{
    [Fact]
    public void World_canvas_is_hit_and_drawn_through_its_view()
    {
        var f = new CanvasFixture();
        // Switches off the fixture's overlay canvas, so that the hits and the single collected
        // frame below belong to the world canvas.
        f.Canvas.Enabled = false;
        var world = f.AddCanvas("world", 0);
        world.RenderMode = CanvasRenderMode.World;
        // The camera is 50 units away with a vertical angle of 90 degrees, so it sees 100 units of
        // height at the origin. On a screen 100 high, one unit there is one pixel.
        world.View = new CanvasView
        {
            ScreenWidth = 200, ScreenHeight = 100,
            ViewProjection = Matrix4x4.CreateLookAt(new Vector3(0, 0, 50), Vector3.Zero, Vector3.UnitY)
                * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 2, 0.1f, 500),
        };
        // The rotation moves the graphic's centre from (20, 0) to about (17.3, 10) relative to the
        // canvas, so a raycast that ignored it would miss.
        world.RectPlacement.LocalAngleZ = 30;
        var g = f.Graphic<CountingGraphic>(world.Owner, "g", new Vector2(20, 0), new Vector2(10, 10));
        f.System.Rebuild();

        var center = world.View.WorldToScreen(g.RectPlacement.TransformPoint(Vector3.Zero));
        Assert.Equal(new Graphic[] { g }, f.System.Raycast(center));
        // The graphic is 10 by 10, so even its corners are only about 7.1 from the centre; 10
        // pixels away is outside at any rotation.
        Assert.Empty(f.System.Raycast(center + new Vector2(0, 10)));

        var frame = Assert.Single(f.System.CollectFrames(200, 100));
        // Repeats by hand the path a vertex takes when drawn: model matrix, view projection,
        // division by W. The result from -1 to 1 is mapped onto the 200 pixels of width by (x + 1)
        // * 100, and must agree with the point used for the hit.
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(0, 0, 0, 1), frame.Draws[0].Model), frame.ViewProjection);
        Assert.Equal(center.X, (clip.X / clip.W + 1) * 100, 2);
    }
}
