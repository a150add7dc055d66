/*
 * Tests the generator that sends copies of a template along curved paths, and the release of
 * script functions held as callbacks by UI components. The flyer tests build a generator with
 * Generator, start it with StartFly and step the clock, checking way points and tweens first and
 * then arrivals and the end callback. Randomness comes from the static RandomSource.Shared, which
 * the constructor seeds and Dispose puts back. The script tests set callbacks from Lua and read
 * the environment's count of live ones to see whether each function is given back.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Tween;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class FlyerGeneratorTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Reset();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// place before the seeded one replaces it.
    /// </summary>
    private readonly RandomSource _previous = RandomSource.Shared;
    private readonly SceneObject _template;
    private readonly SceneObject _host;

    public FlyerGeneratorTests()
    {
        RandomSource.Shared = new RandomSource(1234);
        _template = _rt.CreateObject("coin");
        // The template is inactive while its flyers are expected to be active, so StartFly has to
        // switch the copies on.
        _template.SetActive(false);
        _host = _rt.CreateObject("flyers");
        // A host away from the origin makes a mix-up of world and local coordinates visible.
        _host.Placement.LocalPosition = new Vector3(10, 20, 0);
    }

    public void Dispose() => RandomSource.Shared = _previous;

    /// <summary>
    /// Takes control points relative to the host and places them in the world by adding its
    /// position. Calling it with none gives an empty array, which still allows a start and means a
    /// straight path; a generator without any captured controls does not start at all.
    /// </summary>
    private FlyerGenerator Generator(params Vector3[] controls)
    {
        var gen = _host.Add<FlyerGenerator>();
        gen.controlObjects = controls.Select((p, i) =>
        {
            var o = _rt.CreateObject("cp" + i);
            o.Placement.WorldPosition = p + _host.Placement.WorldPosition;
            return (SceneObject?)o;
        }).ToArray();
        // Must follow the assignment of controlObjects, because the control points are read from
        // those objects here.
        gen.CaptureControls();
        return gen;
    }

    [Fact]
    public void Defaults_send_five_flyers_for_one_second_straight_to_the_end_on_unscaled_time()
    {
        var gen = Generator();
        var arrivals = new List<(int, int)>();
        int done = 0;
        gen.AddOneFlyerCompleteFunc((total, arrived) => arrivals.Add((total, arrived)));
        // The end callback must come after the last arrival, so all five are already recorded when
        // it runs.
        gen.OnFlyComplete = () => { done++; Assert.Equal(5, arrivals.Count); };
        // Start and end are passed in world space, (15, 25, 0) and (310, -20, 0), but way points
        // and flyer positions are expected relative to the host.
        var start = new Vector3(10, 20, 0) + new Vector3(5, 5, 0);
        var end = new Vector3(10, 20, 0) + new Vector3(300, -40, 0);
        gen.StartFly(_template, start, end);

        Assert.Equal(5, gen.FlyingObjects.Count);
        Assert.All(gen.Tweens, t =>
        {
            Assert.Equal(1f, t.Duration);
            Assert.Equal(0f, t.Delay);
            Assert.True(t.Unscaled);
            Assert.Equal(PathShape.CatmullRom, t.Shape);
            Assert.Equal(10, t.Resolution);
            Assert.Equal(new[] { new Vector3(5, 5, 0), new Vector3(300, -40, 0) }, t.WayPoints);
        });
        Assert.All(gen.FlyingObjects, f =>
        {
            Assert.Same(_host, f.Parent);
            Assert.True(f.ActiveSelf);
            Assert.Equal(Quaternion.Identity, f.Placement.LocalRotation);
            Assert.Equal(new Vector3(5, 5, 0), f.Placement.LocalPosition);
        });
        var flyers = gen.FlyingObjects.ToArray();
        // a start while flying is ignored
        gen.StartFly(_template, start, end);
        Assert.Equal(5, gen.FlyingObjects.Count);

        // With the time scale at 0 only unscaled time moves on. After nine frames 0.9 of the 1
        // second has passed and nothing has arrived; two more frames carry all five flyers past
        // the end.
        _rt.Clock.TimeScale = 0f;
        _rt.StepFrames(9, 0.1f);
        Assert.Empty(arrivals);
        _rt.StepFrames(2, 0.1f);
        Assert.Equal(new[] { (5, 1), (5, 2), (5, 3), (5, 4), (5, 5) }, arrivals);
        Assert.Equal(1, done);
        Assert.Equal(0, gen.FlyingCount);
        // Flyers are destroyed on arrival, so the list was copied earlier to keep hold of them.
        Assert.All(flyers, f => Assert.True(f.IsDestroyed));
    }

    [Fact]
    public void Control_chain_is_stretched_per_axis_onto_start_and_end()
    {
        var gen = Generator(new Vector3(0, 0, 0), new Vector3(50, 100, 7), new Vector3(100, 0, 0));
        var wp = gen.WayPoints(Vector3.Zero, new Vector3(200, 0, 0), RandomSource.Shared);
        // scale x = 200 / 100 = 2; scale y = 1 because the chain's ends share y; control z is not used
        Assert.Equal(new[] { Vector3.Zero, new Vector3(100, 100, 0), new Vector3(200, 0, 0) }, wp);
    }

    /// <summary>
    /// Each axis adds a random amount between 0 and its offset. Way point 1 has y = 10 and an
    /// offset of 8, hence 10 to 18, while its x offset of 0 leaves x at 10. Twenty draws make a
    /// value outside the range likely to show up.
    /// </summary>
    [Fact]
    public void Offsets_apply_only_to_way_points_that_have_an_entry()
    {
        var gen = Generator(new Vector3(0, 0, 0), new Vector3(10, 10, 0), new Vector3(20, 20, 0), new Vector3(30, 0, 0));
        gen.pathRandomOffsets = new[] { new Vector3(4, 4, 4), new Vector3(0, 8, 0) };
        for (int i = 0; i < 20; i++)
        {
            var wp = gen.WayPoints(Vector3.Zero, new Vector3(30, 0, 0), RandomSource.Shared);
            Assert.Equal(4, wp.Count);
            Assert.InRange(wp[0].X, 0f, 4f); Assert.InRange(wp[0].Y, 0f, 4f); Assert.InRange(wp[0].Z, 0f, 4f);
            Assert.Equal(10f, wp[1].X);
            Assert.InRange(wp[1].Y, 10f, 18f);
            Assert.Equal(new Vector3(20, 20, 0), wp[2]);        // no entry for way point 2
            Assert.Equal(new Vector3(30, 0, 0), wp[3]);         // the end never moves
        }
    }

    /// <summary>
    /// Each random field adds to its base value: duration 1 plus up to 0.5, delay 0 plus up to
    /// 0.25. The upper bound of countRandom is exclusive, so 3 with a random 2 gives 3 or 4 but not
    /// 5, and thirty seeds are enough to meet both.
    /// </summary>
    [Fact]
    public void Count_spread_random_rotation_duration_and_delay_stay_in_their_ranges()
    {
        var counts = new HashSet<int>();
        for (int seed = 0; seed < 30; seed++)
        {
            RandomSource.Shared = new RandomSource(seed);
            // Each seed gets a new runtime, so the objects must be created from rt and not from
            // the field.
            var rt = Runtime.Reset();
            var template = rt.CreateObject("t");
            var gen = rt.CreateObject("g").Add<FlyerGenerator>();
            gen.controlObjects = Array.Empty<SceneObject?>();
            gen.CaptureControls();
            gen.flyerCount = 3; gen.countRandom = 2;
            gen.durationRandom = 0.5f; gen.delayRandom = 0.25f; gen.rotationRandom = new Vector3(0, 0, 90);
            gen.StartFly(template, Vector3.Zero, Vector3.One);
            counts.Add(gen.FlyingCount);
            Assert.All(gen.Tweens, t => { Assert.InRange(t.Duration, 1f, 1.5f); Assert.InRange(t.Delay, 0f, 0.25f); });
            // The small margin allows for rounding when the angle is read back from the rotation.
            Assert.All(gen.FlyingObjects, f => Assert.InRange(f.Placement.LocalAngleZ, -0.01f, 90.01f));
        }
        Assert.Equal(new HashSet<int> { 3, 4 }, counts);
    }

    [Fact]
    public void StopImmediately_raises_the_end_once_and_reports_no_arrivals()
    {
        var gen = Generator();
        int one = 0, done = 0;
        gen.OnOneFlyerComplete = (_, _) => one++;
        gen.OnFlyComplete = () => done++;
        // Stopping an idle generator must not raise the end callback.
        gen.StopImmediately();
        Assert.Equal(0, done);
        gen.StartFly(_template, Vector3.Zero, new Vector3(50, 0, 0));
        _rt.StepFrames(3, 0.1f);
        gen.StopImmediately();
        Assert.Equal((0, 1, 0), (one, done, gen.FlyingCount));
        // Two more seconds would be enough for the flyers to land, so a tween that survived the
        // stop would add arrivals or a second end.
        _rt.StepFrames(20, 0.1f);
        Assert.Equal((0, 1), (one, done));
        Assert.Equal(0, PathTweens.ActiveCount(_rt));
        // idle again: a new start flies
        gen.StartFly(_template, Vector3.Zero, new Vector3(50, 0, 0));
        Assert.Equal(5, gen.FlyingCount);
    }

    /// <summary>
    /// The single check after both starts is enough: had the destroyed template or the zero count
    /// let one begin, FlyingCount would no longer be 0.
    /// </summary>
    [Fact]
    public void Nothing_starts_without_template_controls_or_flyers_and_a_missing_arrival_callback_is_logged()
    {
        var noControls = _rt.CreateObject("n").Add<FlyerGenerator>();
        noControls.StartFly(_template, Vector3.Zero, Vector3.One);
        Assert.Equal(0, noControls.FlyingCount);

        var gen = Generator();
        var dead = _rt.CreateObject("dead");
        _rt.DestroyImmediate(dead);
        gen.StartFly(dead, Vector3.Zero, Vector3.One);
        gen.flyerCount = 0;
        gen.StartFly(_template, Vector3.Zero, Vector3.One);
        Assert.Equal(0, gen.FlyingCount);

        gen.flyerCount = 1;
        int done = 0;
        gen.OnFlyComplete = () => done++;
        using var log = new LogCaptureUI();
        gen.StartFly(_template, Vector3.Zero, Vector3.One);
        // At 1.2 seconds the only flyer has arrived. The missing arrival callback is logged as an
        // error, yet the end callback still runs.
        _rt.StepFrames(12, 0.1f);
        Assert.Equal(1, done);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("OnOneFlyerComplete is not set"));
    }
}

/// <summary>
/// A script function held by a component counts as alive in the Lua environment until it is given
/// back. These tests follow that count through replacing, calling and destroying.
/// </summary>
public class UIScriptCallbackReleaseTests : Talvane.Host.Tests.Scripting.LuaUtilTestBase
{
    [Fact]
    public void Replaced_called_and_destroyed_callbacks_give_their_script_functions_back()
    {
        var env = Talvane.Host.Core.LuaUtil.LuaEnv!;
        var gen = Rt.CreateObject("gen").Add<FlyerGenerator>();
        var dialog = Rt.CreateObject("dialog").Add<DialogAnim>();
        env.Global.Set("gen", gen);
        env.Global.Set("dialog", dialog);
        env.DoString("""
            closed = 0
            function f(total, n) end
            function g(total, n) end
            function onClose() closed = closed + 1 end
            gen.OnOneFlyerComplete = f
            gen:AddOneFlyerCompleteFunc(g)
            gen.OnFlyComplete = function() end
            """);
        // The two left are g and the unnamed OnFlyComplete function.
        Assert.Equal(2, env.AliveCallbackCount);                 // f was given back when g replaced it
        env.DoString("dialog:PlayCloseAnim(onClose)");           // no animator: called at once, then given back
        Assert.Equal(1L, env.Global.Get("closed"));
        Assert.Equal(2, env.AliveCallbackCount);
        gen.Owner.Destroy();
        Rt.Step(0.02f);
        Assert.Equal(0, env.AliveCallbackCount);
        var old = env;
        // Init(true) sets up a new environment and disposes the old one, so this comes last, once
        // no callback is held any more.
        Talvane.Host.Core.LuaUtil.Init(true);
        Assert.True(old.IsDisposed);
    }

    /// <summary>
    /// The same function goes in through both the property and the method. If each assignment took
    /// another hold, one release on destruction would leave the count above 0. Both owners are
    /// destroyed because done is shared between them.
    /// </summary>
    [Fact]
    public void Setting_the_same_function_again_holds_it_once()
    {
        var env = Talvane.Host.Core.LuaUtil.LuaEnv!;
        var gen = Rt.CreateObject("gen").Add<FlyerGenerator>();
        var behaviour = Rt.CreateObject("anim").Add<AnimationBehaviour>();
        env.Global.Set("gen", gen);
        env.Global.Set("behaviour", behaviour);
        env.DoString("""
            function f(total, n) end
            function done() end
            gen.OnOneFlyerComplete = f
            gen:AddOneFlyerCompleteFunc(f)
            gen.OnOneFlyerComplete = f
            gen.OnFlyComplete = done
            gen.OnFlyComplete = done
            behaviour.OnInitComplete = done
            behaviour.OnInitComplete = done
            """);
        gen.Owner.Destroy();
        behaviour.Owner.Destroy();
        Rt.Step(0.02f);
        Assert.Equal(0, env.AliveCallbackCount);
    }
}
