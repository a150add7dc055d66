/*
 * Checks how lobby items are switched on and off by their screen x and how strips of repeated
 * tiles scroll with the lobby. A config put on an item registers with the live ScreenInOutMgr
 * under a group number, and UpdateVisibility re-tests one group and switches the item's
 * AnimationCtrller. Strips register under a speed layer instead, and UpdateSpeedLayer moves them
 * by the scroll since InitOffset times the layer's scale. Configs reach the manager through a
 * static instance, so the fixtures create it first. The last two classes cover a template round
 * trip and the same objects driven from Lua.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>
/// xUnit builds a new instance for each test case, so the runtime is reset and a new manager made
/// before it runs. A config registers while it is put on its item; with no manager at that moment
/// its managedIndex stays -1, which is why the constructor creates one.
/// </summary>
public sealed class ScreenInOutCullingTests
{
    private readonly Runtime _rt = Runtime.Reset();
    private readonly ScreenInOutMgr _mgr;

    public ScreenInOutCullingTests()
    {
        // The width of 1920 is built into the expected ranges and the rows of test data, so the
        // two must change together.
        Display.SetSize(1920, 1080);
        _mgr = _rt.CreateObject("lobby").Add<ScreenInOutMgr>();
    }

    /// <summary>An item at screen x <paramref name="x"/> with a controller over its own canvas.</summary>
    private AnimationCtrller Item(float x, string name = "item")
    {
        var o = _rt.CreateObject(name);
        o.Placement.LocalPosition = new Vector3(x, 300, 0);
        var ctrl = o.Add<AnimationCtrller>();
        ctrl.Gather();
        return ctrl;
    }

    /// <summary>
    /// The range runs from -left to 1920 + right, both ends included. With right = 50 it is 0 to
    /// 1970, so 1970 is on and 1971 is off; x = -10 is still off because widening one side does not
    /// move the other.
    /// </summary>
    [Theory]
    [InlineData(960, 0, 0, true)]
    [InlineData(0, 0, 0, true)]            // both ends count as inside
    [InlineData(-1, 0, 0, false)]
    [InlineData(1920, 0, 0, true)]
    [InlineData(1921, 0, 0, false)]
    [InlineData(-50, 0, 50, true)]         // y widens the range to the left
    [InlineData(-51, 0, 50, false)]
    [InlineData(1970, 50, 0, true)]        // x widens it to the right
    [InlineData(1971, 50, 0, false)]
    [InlineData(-10, 50, 0, false)]
    public void A_config_switches_its_controller_by_its_screen_x_when_its_group_is_re_tested(float x, float right, float left, bool on)
    {
        // The item starts at 960, inside every range used here, so the test at creation leaves the
        // controller on. A later switch-off can then only come from the re-test.
        var ctrl = Item(960);
        var config = ctrl.Owner.Put(new ScreenInOutConfig { intType = 3, sizeModified = new Vector2(right, left) });
        Assert.Equal(new Vector2(-left, 1920 + right), config.range);
        // Index 0 is the first place in group 3.
        Assert.Equal(0, config.managedIndex);
        Assert.True(ctrl.Enabled);

        ctrl.Owner.Placement.LocalPosition = new Vector3(x, 300, 0);
        // Moving the item changes nothing by itself; the controller keeps its state until its own
        // group is re-tested.
        _mgr.UpdateVisibility(4);               // another group: nothing is re-tested
        Assert.True(ctrl.Enabled);
        _mgr.UpdateVisibility(3);
        Assert.Equal(on, ctrl.Enabled);
        Assert.Equal(on, ctrl.canvases[0].Enabled);
    }

    [Fact]
    public void A_config_tests_itself_at_creation_and_leaves_its_group_when_destroyed()
    {
        // -500 lies outside 0 to 1920, so putting the config on the item already switches the
        // controller off, with no call to UpdateVisibility.
        var far = Item(-500, "far");
        var config = far.Owner.Put(new ScreenInOutConfig { intType = 1 });
        Assert.False(far.Enabled);              // tested at once

        // This item and the next are culled at creation too, before the config is switched off or
        // the object made inactive. If a controller is on later, the re-test must have done it.
        var disabled = Item(-500, "disabled");
        disabled.Owner.Put(new ScreenInOutConfig { intType = 1 });
        disabled.Owner.Get<ScreenInOutConfig>()!.Enabled = false;
        var inactive = Item(-500, "inactive");
        inactive.Owner.Put(new ScreenInOutConfig { intType = 1 });
        inactive.Owner.SetActive(false);

        // 100 is inside the range for all three, so the differing results below depend only on
        // whether the config was re-tested.
        foreach (var c in new[] { far, disabled, inactive }) c.Owner.Placement.LocalPosition = new Vector3(100, 0, 0);
        _mgr.UpdateVisibility(1);
        Assert.True(far.Enabled);
        Assert.True(disabled.Enabled);          // a switched-off plain config is still re-tested
        Assert.False(inactive.Enabled);         // an inactive one is not

        _rt.DestroyImmediate(config);
        // Back at -500 a registered config would switch the controller off. It stays on, which
        // shows that destroying the config took it out of group 1.
        far.Owner.Placement.LocalPosition = new Vector3(-500, 0, 0);
        _mgr.UpdateVisibility(1);
        Assert.True(far.Enabled);
        _mgr.UpdateVisibility(99);              // never registered: nothing happens

        // no controller: nothing to switch; no manager: not registered
        var plain = _rt.CreateObject("plain").Put(new ScreenInOutConfig { intType = 1 });
        _mgr.UpdateVisibility(1);
        Assert.Null(plain.animationCtrllerBase);
        // Destroying the manager's object also clears the static Instance, so the config made next
        // finds nothing to register with.
        _rt.DestroyImmediate(_mgr.Owner);
        Assert.Null(ScreenInOutMgr.Instance);
        var orphan = Item(100, "orphan").Owner.Put(new ScreenInOutConfig { intType = 1 });
        Assert.Equal(-1, orphan.managedIndex);
    }

    /// <summary>
    /// The edges sit at -200 and 200 and are 100 wide, so the item reaches 250 to either side at
    /// scale 1. The range for its centre is then -250 to 1920 + 250 = 2170. A right edge scaled by
    /// 2 reaches 200 + 50 * 2 = 300, which moves the lower end to -300 and leaves the upper end
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(960, 1, true)]
    [InlineData(-250, 1, true)]            // the right edge just reaches the screen's left side
    [InlineData(-251, 1, false)]
    [InlineData(2170, 1, true)]            // the left edge just reaches the screen's right side
    [InlineData(2171, 1, false)]
    [InlineData(-300, 2, true)]            // a scaled edge reaches further
    [InlineData(-301, 2, false)]
    public void The_hide_show_config_measures_the_range_from_the_item_edges(float x, float rightScale, bool on)
    {
        var ctrl = Item(960);
        var o = ctrl.Owner;
        // Builds an edge as a child of the item, so it moves with it. Only half its width, times
        // its scale, counts beyond its local x.
        SceneObject Edge(string name, float localX, float scale)
        {
            var e = _rt.CreateObject(name, o);
            var rp = e.UsePlacement(new RectPlacement { SizeDelta = new Vector2(100, 40) });
            rp.LocalPosition = new Vector3(localX, 0, 0);
            rp.LocalScale = new Vector3(scale, 1, 1);
            return e;
        }
        // The edges are built before the config is put on the item, because the range is already
        // measured when Put returns.
        var hs = o.Put(new ScreenInOutHideShow { intType = 2, rectLeftEdge = Edge("left", -200, 1), rectRightEdge = Edge("right", 200, rightScale) });
        Assert.Equal(960f, hs.world2ScreenPosX);
        Assert.Equal(-200 - 50 * rightScale, hs.range.X, 3);
        Assert.Equal(250 + 1920, hs.range.Y, 3);

        o.Placement.LocalPosition = new Vector3(x, 0, 0);
        _mgr.UpdateVisibility(2);
        Assert.Equal(on, ctrl.Enabled);
        // The stored screen x is refreshed by the re-test; before the move it held the 960 from
        // creation.
        Assert.Equal(x, hs.world2ScreenPosX);
    }

    [Fact]
    public void A_switched_off_hide_show_config_ignores_re_tests_and_a_missing_edge_keeps_the_stored_range()
    {
        var ctrl = Item(960);
        // With neither edge set, the range stays at the plain screen width, 0 to 1920.
        var hs = ctrl.Owner.Put(new ScreenInOutHideShow { intType = 2 });
        Assert.Equal(new Vector2(0, 1920), hs.range);
        // Unlike the plain config, which is still re-tested while switched off, this one skips the
        // re-test. The controller therefore stays on at -5000 until the config is enabled and its
        // group tested again.
        hs.Enabled = false;
        ctrl.Owner.Placement.LocalPosition = new Vector3(-5000, 0, 0);
        _mgr.UpdateVisibility(2);
        Assert.True(ctrl.Enabled);
        hs.Enabled = true;
        _mgr.UpdateVisibility(2);
        Assert.False(ctrl.Enabled);
    }
}

/// <summary>
/// Log.MessageReceived is a static event, so the handler added in the constructor must be removed
/// in Dispose; otherwise it would keep collecting messages after its test has ended.
/// </summary>
public sealed class ScreenInOutStripTests : IDisposable
{
    private readonly CanvasFixture _f;
    private readonly ScreenInOutMgr _mgr;
    private readonly List<LogMessage> _logs = new();

    public ScreenInOutStripTests()
    {
        Display.SetSize(1920, 1080);
        _f = new CanvasFixture();
        _mgr = _f.Runtime.CreateObject("lobby").Add<ScreenInOutMgr>();
        Log.MessageReceived += _logs.Add;
    }

    public void Dispose() => Log.MessageReceived -= _logs.Add;

    /// <summary>A strip across the middle of the screen (its origin at the screen centre) with one 300 wide tile.</summary>
    private ScreenInOutSingleRepeat Single(SpeedLayer layer, float interval = 20, float tileWidth = 300, string name = "strip")
    {
        var strip = _f.Box(_f.Root, name, Vector2.Zero, new Vector2(1920, 100));
        var tile = _f.Box(strip, "tile", Vector2.Zero, new Vector2(tileWidth, 80));
        // The tests step the runtime once after this call before they read the copies or the
        // layer's list.
        return strip.Put(new ScreenInOutSingleRepeat { canvas = _f.Canvas, repeatTrans = tile, interval = interval, speedLayer = layer });
    }

    private static float[] Xs(IEnumerable<RectPlacement> rects) => rects.Select(r => r.LocalPosition.X).ToArray();

    /// <summary>
    /// Expects evenly spaced tiles, to two decimals: first, first + step, first + 2 * step and so
    /// on. An empty array passes without any check, so the number of tiles has to be asserted
    /// separately.
    /// </summary>
    private static void Row(float first, float step, float[] xs)
    {
        for (int k = 0; k < xs.Length; k++) Assert.Equal(first + step * k, xs[k], 2);
    }

    /// <summary>
    /// The period is 300 + 20 = 320. At zero offset the first tile is centred at -960 - 150 =
    /// -1110, so it ends exactly at the screen's left side, and the seventh, at -1110 + 6 * 320 =
    /// 810, ends at the right side. Offset 400 leaves 400 - 320 = 80, giving -1030; offset -100
    /// becomes 220, giving -890. The shift thus stays within one period and the row keeps covering
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, -1110)]
    [InlineData(0, 100, 1, -1010)]
    [InlineData(0, 400, 1, -1030)]         // wrapped over by one period (320)
    [InlineData(0, -100, 1, -890)]
    [InlineData(0, 200, 0.5, -1010)]       // a slower layer moves half as far
    [InlineData(50, 150, 1, -1010)]        // the offset given at start counts as zero
    public void A_single_strip_covers_the_screen_and_wraps_as_the_lobby_scrolls(float start, float offset, float scale, float firstX)
    {
        // The layers are listed before the step, since a strip can only join a layer the manager
        // knows.
        _mgr.layerInfos = [new LayerInfo { SpeedLayer = SpeedLayer.Layer2, Scale = scale }];
        var strip = Single(SpeedLayer.Layer2);
        _f.Runtime.Step(0.02f);
        Assert.Equal([strip], _mgr.layerInfos[0].ScreenInOutRepeats);
        Assert.Equal(1920f, strip.realScreenSizeX, 3);
        Assert.Equal(7, strip.repeatRectTransList.Count);     // the template and ceil(1920 / 320) clones
        // The template itself is the first tile of the row, so it moves with its clones.
        Assert.Same(strip.repeatTrans!.Placement, strip.repeatRectTransList[0]);
        Assert.All(strip.repeatRectTransList, r => Assert.Same(strip.Owner, r.Owner.Parent));
        Assert.Equal((20f, 320f), (strip.interval, strip.length));

        // The start offset is given first because the movement is (offset - start) * scale: 150
        // after a start of 50 moves the row by 100.
        _mgr.InitOffset(start);
        _mgr.UpdateSpeedLayer(offset);
        Row(firstX, 320, Xs(strip.repeatRectTransList));
    }

    [Fact]
    public void Strips_register_once_on_their_layer_and_a_strip_on_an_unlisted_layer_never_moves()
    {
        _mgr.layerInfos = [new LayerInfo { SpeedLayer = SpeedLayer.Layer0 }, new LayerInfo { SpeedLayer = SpeedLayer.Layer1, Scale = 0.5f }];
        var fast = Single(SpeedLayer.Layer0, name: "fast");
        var slow = Single(SpeedLayer.Layer1, name: "slow");
        // No LayerInfo exists for Layer5, so this strip is set up but nothing will move it.
        var lost = Single(SpeedLayer.Layer5, name: "lost");
        _f.Runtime.Step(0.02f);
        // The strip already joined its layer during the step; registering it again must not list
        // it twice, or it would be handled twice for each update.
        _mgr.Register(fast);
        Assert.Equal([fast], _mgr.layerInfos[0].ScreenInOutRepeats);
        Assert.Equal([slow], _mgr.layerInfos[1].ScreenInOutRepeats);
        var lostBefore = Xs(lost.repeatRectTransList);

        _mgr.InitOffset(30);
        _mgr.UpdateSpeedLayer(30);                            // the start offset: every strip at its zero place
        Row(-1110, 320, Xs(fast.repeatRectTransList));
        Row(-1110, 320, Xs(slow.repeatRectTransList));
        // The scroll is now 100 past the start. The fast layer moves by 100, from -1110 to -1010,
        // and the slow one by 100 * 0.5 = 50, to -1060.
        _mgr.UpdateSpeedLayer(130);
        Row(-1010, 320, Xs(fast.repeatRectTransList));
        Row(-1060, 320, Xs(slow.repeatRectTransList));
        Assert.Equal(lostBefore, Xs(lost.repeatRectTransList));

        // an inactive or switched-off strip stays where it is; a destroyed one leaves its layer
        slow.Owner.SetActive(false);
        fast.Enabled = false;
        // Offset 30 would bring both rows back to -1110 if they were updated, so the unchanged
        // positions show that both were skipped.
        _mgr.UpdateSpeedLayer(30);
        Row(-1010, 320, Xs(fast.repeatRectTransList));
        Row(-1060, 320, Xs(slow.repeatRectTransList));
        fast.init();                                          // set up again: new clones, the same template
        Assert.Equal(7, fast.repeatRectTransList.Count);
        Assert.False(fast.repeatTrans!.IsDestroyed);
        Assert.Same(fast.repeatTrans.Placement, fast.repeatRectTransList[0]);
        // Seven children, not thirteen: the six old clones are gone before the new ones are added.
        Assert.Equal(7, fast.Owner.Children.Count);
        // Destroying the object takes its strip off the layer, while the slow strip, which still
        // exists, is removed by an explicit call.
        _f.Runtime.DestroyImmediate(fast.Owner);
        Assert.Empty(_mgr.layerInfos[0].ScreenInOutRepeats);
        _mgr.UnRegister(slow);
        Assert.Empty(_mgr.layerInfos[1].ScreenInOutRepeats);
    }

    [Fact]
    public void Strips_that_cannot_repeat_keep_only_their_template()
    {
        _mgr.layerInfos = [new LayerInfo { SpeedLayer = SpeedLayer.Layer0 }];
        // The period of 5000 + 300 is longer than the 1920 wide screen, and such a strip gets no
        // clone.
        var wide = Single(SpeedLayer.Layer0, interval: 5000, name: "wide");
        var flat = Single(SpeedLayer.Layer0, interval: 0, tileWidth: 0, name: "flat");
        var strip = _f.Box(_f.Root, "nested", Vector2.Zero, new Vector2(1920, 100));
        var deep = _f.Box(_f.Box(strip, "holder", Vector2.Zero, new Vector2(10, 10)), "tile", Vector2.Zero, new Vector2(300, 80));
        // The template sits one level too deep, under "holder", so the strip has no direct child
        // to repeat and does not join a layer.
        var nested = strip.Put(new ScreenInOutSingleRepeat { canvas = _f.Canvas, repeatTrans = deep, interval = 20 });
        _f.Runtime.Step(0.02f);

        Assert.Single(wide.repeatRectTransList);
        Assert.Single(wide.Owner.Children);
        Assert.Single(flat.repeatRectTransList);              // a period of 0 would need endless copies
        // The warning names the object, so the strip's name is part of what is tested. Exactly one
        // such message may appear.
        Assert.Single(_logs, m => m.Level == LogLevel.Warning && m.Text.Contains("'flat'"));
        Assert.Empty(nested.repeatRectTransList);             // template not a direct child: never set up
        Assert.Single(strip.Children);
        // Both strips join the layer although they have only their template, so an update must
        // cope with a period of zero.
        Assert.Equal([wide, flat], _mgr.layerInfos[0].ScreenInOutRepeats);

        _mgr.UpdateSpeedLayer(100);                           // a strip with no period stays put
        Assert.Equal(0f, flat.repeatRectTransList[0].LocalPosition.X);
    }

    /// <summary>
    /// The period is 200 + 100 for the templates, 10 for the interval and 50 for b's extra
    /// interval, 360 in all. Each template repeats at that period, so its realInterval is what its
    /// own width leaves: 360 - 200 = 160 and 360 - 100 = 260. The count is again the template plus
    /// ceil(1920 / 360) = 6 clones.
    /// </summary>
    [Fact]
    public void A_several_template_strip_shares_one_period_between_its_templates()
    {
        _mgr.layerInfos = [new LayerInfo { SpeedLayer = SpeedLayer.Layer3 }];
        var strip = _f.Box(_f.Root, "multi", Vector2.Zero, new Vector2(1920, 100));
        var a = _f.Box(strip, "a", Vector2.Zero, new Vector2(200, 80));
        var b = _f.Box(strip, "b", Vector2.Zero, new Vector2(100, 80));
        var multi = strip.Put(new ScreenInOutMultiRepeat
        {
            canvas = _f.Canvas, interval = 10, speedLayer = SpeedLayer.Layer3,
            repeatTranforms = [new RepeatTranform { rectTransform = a }, new RepeatTranform { rectTransform = b, additionalInterval = 50 }, new RepeatTranform()],
        });
        _f.Runtime.Step(0.02f);
        Assert.Empty(multi.repeatTranforms[2].list);             // an entry without its template gets no copies
        Assert.Equal(360f, multi.totalLength);
        var (ea, eb) = (multi.repeatTranforms[0], multi.repeatTranforms[1]);
        Assert.Equal((7, 7), (ea.list.Count, eb.list.Count));
        Assert.Equal((0f, 200f), (ea.initialOffset, eb.initialOffset));
        Assert.Equal((160f, 260f), (ea.realInterval, eb.realInterval));
        Assert.Equal((360f, 360f), (ea.length, eb.length));

        // At zero offset the first a spans -1160 to -960 and the first b -900 to -800, so the gap
        // of 60 before b is 10 + 50. The next a starts at -800, directly after b.
        _mgr.UpdateSpeedLayer(0);
        Row(-1060, 360, Xs(ea.list));
        Row(-850, 360, Xs(eb.list));
        // Both rows move by the same 100, which keeps the gaps between the templates.
        _mgr.UpdateSpeedLayer(100);
        Row(-960, 360, Xs(ea.list));
        Row(-750, 360, Xs(eb.list));
    }
}

public sealed class ScreenInOutTemplateTests
{
    [Fact]
    public void Speed_layers_and_strip_templates_are_stored_with_the_lobby_template()
    {
        var f = new CanvasFixture();
        var mgr = f.Root.Add<ScreenInOutMgr>();
        var strip = f.Box(f.Root, "multi", Vector2.Zero, new Vector2(1920, 100));
        var tile = f.Box(strip, "tile", Vector2.Zero, new Vector2(200, 80));
        var multi = strip.Put(new ScreenInOutMultiRepeat
        {
            canvas = f.Canvas, interval = 10, speedLayer = SpeedLayer.Layer4,
            repeatTranforms = [new RepeatTranform { rectTransform = tile, additionalInterval = 5 }],
        });
        // The list is filled by hand because no frame is run here, and the test needs a reference
        // to the strip to be stored.
        mgr.layerInfos = [new LayerInfo { SpeedLayer = SpeedLayer.Layer4, Scale = 0.25f, ScreenInOutRepeats = [multi] }];

        // The tree goes to text and back, so the references in the copy have to be resolved again.
        // They must lead to the copy's own strip, canvas and tile; one that still led to the first
        // tree would fail the checks below.
        var copy = Template.Parse(Template.Serialize(f.Root)).Instantiate();
        var m2 = copy.Get<ScreenInOutMgr>()!;
        var s2 = copy.FindChild("multi")!.Get<ScreenInOutMultiRepeat>()!;
        Assert.Equal((SpeedLayer.Layer4, 0.25f), (m2.layerInfos[0].SpeedLayer, m2.layerInfos[0].Scale));
        Assert.Equal([s2], m2.layerInfos[0].ScreenInOutRepeats);
        Assert.Same(copy.Get<UiCanvas>(), s2.canvas);
        Assert.Same(copy.FindChild("multi")!.FindChild("tile"), s2.repeatTranforms[0].rectTransform);
        Assert.Equal((10f, 5f, SpeedLayer.Layer4), (s2.interval, s2.repeatTranforms[0].additionalInterval, s2.speedLayer));
    }
}

/// <summary>
/// Resets the runtime and opens a new Lua environment for the test. Dispose drops an
/// InvalidOperationException from closing that environment, so it cannot fail the test.
/// </summary>
public sealed class ControllerScriptTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Reset();
    private readonly Talvane.Host.Core.Scripting.LuaEnv _env = new();

    public void Dispose()
    {
        try { _env.Dispose(); } catch (InvalidOperationException) { }
    }

    [Fact]
    public void Scripts_drive_the_registry_the_controllers_and_the_culling_through_CS()
    {
        Display.SetSize(1920, 1080);
        var mgr = _rt.CreateObject("lobby").Add<ScreenInOutMgr>();
        var item = _rt.CreateObject("item");
        item.Placement.LocalPosition = new Vector3(100, 0, 0);
        var ctrl = item.Add<AnimationCtrller>();
        ctrl.Gather();
        var config = item.Put(new ScreenInOutConfig { intType = 7 });
        _env.Global.Set("item", item);
        _env.Global.Set("ctrl", ctrl);
        _env.Global.Set("config", config);

        // The re-test of group 7 comes after the script sets Enabled to false, and x = 100 is
        // inside the range, so the controller ends up on. Registering the config under group 8
        // returns 0, the first place there, and that index is what unregistering takes. The pcall
        // returns false because a script may not construct UpdateCollections. Lua integers arrive
        // as long, hence 1L and 0L.
        var got = _env.DoString("""
            local reg = CS.UpdateCollections.GetInstance()
            local same = reg == CS.UpdateCollections.s_Instance
            local count = reg.Updates.ValidCount
            local slot = reg:AddUpdate(ctrl)
            reg:RemoveUpdate(slot)
            ctrl:SetEnabled(false)
            local off = ctrl.Enabled
            ctrl:SwitchEnable()
            ctrl.Enabled = false
            local mgr = CS.ScreenInOutMgr.Instance
            mgr:UpdateVisibility(7)
            local idx = mgr:Register(config, 8)
            mgr:UnregisterScreenInOutConfig(8, idx)
            mgr:InitOffset(12)
            mgr:UpdateSpeedLayer(40)
            local ok = pcall(function() return CS.UpdateCollections() end)
            return same, count, off, ctrl.Enabled, ctrl:HasIllegalData(), idx, ok, reg.Enabled
            """, "controllers");
        // the item is inside the screen: the re-test switched it back on
        Assert.Equal([true, 1L, false, true, false, 0L, false, true], got);
        Assert.True(ctrl.canvases[0].Enabled);
        Assert.Same(mgr, ScreenInOutMgr.Instance);
    }
}
