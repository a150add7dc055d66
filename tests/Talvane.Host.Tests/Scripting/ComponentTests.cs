/*
 * Exercises the components that connect engine objects to Lua: LuaBehaviour, the life cycle
 * forwarders, XLuaPanel and XLPCurve. A test adds a component to an object from Rt, gives it Lua
 * functions through InitLua or Reset, and then steps frames or toggles the object so that the
 * engine calls them. Results are read from Lua tables or host fields. Env.AliveCallbackCount
 * serves as the leak check, since each bound function holds a callback that rebinding or
 * destruction must give back.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

public class ComponentTests : LuaUtilTestBase
{
    /// <summary>
    /// Looked up on each use, so after LuaUtil.Init(true) it yields the new environment; a test
    /// that needs the old one must save it first.
    /// </summary>
    private LuaEnv Env => LuaUtil.LuaEnv!;

    [Fact]
    public void LuaBehaviour_binds_only_the_functions_the_chunk_defines()
    {
        var b = Rt.CreateObject("b").Add<LuaBehaviour>();
        var t = b.InitLua("frames = 0; function update() frames = frames + 1 end", null, "behaviour");
        Assert.Same(t, b.GetLuaTable());
        Rt.StepFrames(3);
        Assert.Equal(3L, t.Get("frames"));
        b.Owner.SetActive(false);
        b.Owner.SetActive(true);
        Rt.StepFrames(1);
        // Turning the object off and on again neither resets the table nor loses the binding: 3
        // frames plus 1 make 4.
        Assert.Equal(4L, t.Get("frames"));
        Assert.Equal(1, Env.AliveCallbackCount);
        // a second InitLua rebinds to the new table and gives the first callbacks back
        var second = b.InitLua("function update() ticks = (ticks or 0) + 1 end function lateupdate() end", null, "again");
        // Two functions in the new chunk make two callbacks. A count of 3 would mean that the
        // first update was still held.
        Assert.Equal(2, Env.AliveCallbackCount);
        Rt.StepFrames(1);
        Assert.Equal(4L, t.Get("frames"));
        Assert.Equal(1L, second.Get("ticks"));
        Assert.False(t.IsReleased);
    }

    [Fact]
    public void LuaBehaviour_writes_self_and_this_after_the_chunk_and_calls_initComplete_once()
    {
        // Defined in the global table and not in the chunk, so the component can find it only
        // through the chunk table's fallback.
        Env.DoString("function start() started = (started or 0) + 1 end");
        var b = Rt.CreateObject("b").Add<LuaBehaviour>();
        var t = b.InitLua("""
            topSelf = self
            function initComplete() seenSelf = self; seenThis = this; calls = (calls or 0) + 1 end
            """, null, "init");
        // self is still nil while the chunk body runs, so scripts can rely on it only from
        // initComplete onwards.
        Assert.Null(t.Get("topSelf"));
        Assert.Same(b, t.Get("seenSelf"));
        Assert.Equal(t, t.Get("seenThis"));
        Assert.Equal(1L, t.Get("calls"));
        // "start" comes from the global table through the fallback
        Rt.StepFrames(2);
        // The function was defined globally, so its counter lives there as well. Two frames must
        // still leave it at 1.
        Assert.Equal(1L, Env.Global.Get("started"));
    }

    [Fact]
    public void LuaBehaviour_destruction_calls_ondestroy_and_gives_every_reference_back()
    {
        var b = Rt.CreateObject("b").Add<LuaBehaviour>();
        var t = b.InitLua("function update() end function ondisable() gone = 'disabled' end function ondestroy() gone = gone .. '+destroyed' end", null, "d");
        var probe = Env.NewTable();
        // Keeps the script table reachable from Lua after the component has released its own
        // handle t, so that the final state can be read.
        Env.Global.Set("probe", t);
        Assert.Equal(3, Env.AliveCallbackCount);
        b.Owner.Destroy();
        Rt.StepFrames(1);
        // The text proves the order. If ondestroy ran first, it would join onto a nil value and
        // raise an error.
        Assert.Equal("disabled+destroyed", Env.DoString("return probe.gone")[0]);
        Assert.Equal(0, Env.AliveCallbackCount);
        Assert.True(t.IsReleased);
        probe.Release();
        // nothing of the destroyed component keeps the environment from closing
        var old = Env;
        // Init(true) replaces the environment, which is why the old one was saved above.
        LuaUtil.Init(true);
        Assert.True(old.IsDisposed);
        Assert.NotSame(old, LuaUtil.LuaEnv);
    }

    [Fact]
    public void LuaBehaviour_script_errors_reach_the_engine_log_and_the_component_stays_armed()
    {
        var b = Rt.CreateObject("b").Add<LuaBehaviour>();
        var t = b.InitLua("n = 0 function update() n = n + 1 error('frame ' .. n) end", null, "err");
        Rt.StepFrames(2);
        // A second count shows that the error in the first frame did not unbind update.
        Assert.Equal(2L, t.Get("n"));
        Assert.Equal(2, Lines.Count(l => l.Text.Contains("frame ") && l.Text.Contains("stack traceback:")));
    }

    /// <summary>
    /// Runs the chunk and returns the table that holds its globals. Tests publish that table as
    /// "env" so that later chunks can reach its functions.
    /// </summary>
    private ScriptTable Script(string chunk) => LuaUtil.DoString(chunk, null, "forwarders");

    [Fact]
    public void Pause_forwarder_passes_the_table_and_the_flag()
    {
        var s = Script("calls = {} function onPause(t, paused) calls[#calls + 1] = tostring(t == tab) .. ':' .. tostring(paused) end tab = {}");
        var f = Rt.CreateObject("p").Add<XLPApplicationPauseLifeCycle>();
        Env.Global.Set("forwarder", f);
        Env.Global.Set("env", s);
        Env.DoString("forwarder:Reset(env.tab, env.onPause)");
        Rt.SetPaused(true);
        Rt.SetPaused(false);
        Assert.Equal("true:true,true:false", Env.DoString("return table.concat(env.calls, ',')")[0]);
    }

    [Fact]
    public void Common_forwarder_calls_only_the_functions_it_was_given()
    {
        var s = Script("log = {} t = {} function onEnable(x) log[#log + 1] = x == t and 'enable' or 'wrong' end");
        var c = Rt.CreateObject("c").Add<XLPCommonLifeCycle>();
        Env.Global.Set("c", c);
        Env.Global.Set("env", s);
        Env.DoString("c:Reset(env.t, nil, nil, env.onEnable, nil, nil)");
        Rt.StepFrames(2);
        c.Owner.SetActive(false);
        c.Owner.SetActive(true);
        c.Owner.SetActive(false);
        c.Owner.SetActive(true);
        Rt.StepFrames(1);
        // The component was already enabled when Reset supplied the function, so only the two
        // later activations are recorded.
        Assert.Equal("enable,enable", Env.DoString("return table.concat(env.log, ',')")[0]);
    }

    [Fact]
    public void Frame_forwarders_call_with_the_table_and_a_new_Reset_replaces_and_releases()
    {
        var s = Script("""
            t = { u = 0, l = 0, f = 0 }
            function u(x) x.u = x.u + 1 end
            function l(x) x.l = x.l + 1 end
            function f(x) x.f = x.f + 1 end
            function u2(x) x.u = x.u + 100 end
            """);
        var o = Rt.CreateObject("f");
        var up = o.Add<XLPUpdateLifeCycle>();
        var late = o.Add<XLPLateUpdateLifeCycle>();
        var fix = o.Add<XLPFixedUpdateLifeCycle>();
        Env.Global.Set("up", up); Env.Global.Set("late", late); Env.Global.Set("fix", fix); Env.Global.Set("env", s);
        Env.DoString("up:Reset(env.t, env.u) late:Reset(env.t, env.l) fix:Reset(env.t, env.f)");
        Assert.Equal(3, Env.AliveCallbackCount);
        Rt.StepFrames(2, 0.1f);
        var counts = Env.DoString("return env.t.u, env.t.l, env.t.f > 0");
        // The number of fixed updates depends on the fixed time step, so the test asks only that
        // some ran.
        Assert.Equal(new object?[] { 2L, 2L, true }, counts);
        Env.DoString("up:Reset(env.t, env.u2)");
        // The new function takes one callback and the replaced one is given back, so the total
        // stays at 3.
        Assert.Equal(3, Env.AliveCallbackCount);
        Rt.StepFrames(1);
        // 2 from the old function plus 100 from the new one; 103 would mean that both ran.
        Assert.Equal(102L, Env.DoString("return env.t.u")[0]);
        o.Destroy();
        Rt.StepFrames(1);
        Env.Tick();
        Assert.Equal(0, Env.AliveCallbackCount);
    }

    [Fact]
    public void XLuaPanel_values_paths_and_test_functions()
    {
        var panel = Rt.CreateObject("panel").Add<XLuaPanel>();
        panel.ints = [new XLPInt { name = "coins", value = 5 }];
        panel.longs = [new XLPLong { name = "big", value = long.MaxValue }];
        panel.vector3s = [new XLPVector3 { name = "pos", value = new System.Numerics.Vector3(1, 2, 3) }];
        Env.Global.Set("panel", panel);
        var r = Env.DoString("""
            panel.ints[0].value = panel.ints[0].value + 1
            panel:SetRuntimeLuaPath("ui/main")
            panel:AddTestFunc("spin", function() end)
            panel:AddTestFunc("spin", function() end)
            return panel.ints[0].name, panel.longs[0].value == math.maxinteger, panel.vector3s[0].value.Y,
              panel.luaFilePathRuntime, panel.testFuncList.Count, panel.testFuncList[0].funcName, panel.strings.Length
            """, "panel");
        // Scripts get nil for funcName although the host reads "spin" from the same entries below.
        // The short path "ui/main" gains its folder and its .lua ending, and a repeated test name
        // adds a second entry.
        Assert.Equal(new object?[] { "coins", true, 2.0, "Assets/LuaScript/ui/main.lua", 2L, null, 0L }, r);
        // The script changed the host's own element in place, 5 + 1, not a converted copy.
        Assert.Equal(6, panel.ints[0].value);
        Assert.Equal(new[] { "spin", "spin" }, panel.testFuncList!.Select(t => t.funcName));
        panel.Owner.Destroy();
        Rt.StepFrames(1);
        Assert.Empty(panel.ints);
        Assert.Equal(2, panel.testFuncList!.Count);
        Assert.Equal("Assets/LuaScript/ui/main.lua", panel.luaFilePathRuntime);
        // Destroying the panel empties ints but keeps this list, so the test has to release the
        // function handles itself.
        foreach (var t in panel.testFuncList) t.func?.Release();
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 15f)]
    [InlineData(3f, 20f)]
    public void XLPCurve_values_follow_their_keys(float time, float expected)
    {
        // Without keys the curve gives 0 at each tested time. The keys are then added out of
        // order, so the curve has to sort them. At 1.5 it lies halfway between 10 and 20 and gives
        // 15, while -1 and 3 take the values of the nearest end keys.
        var curve = new XLPCurve().value;
        Assert.Equal(0f, curve.Evaluate(time));
        curve.AddKey(2f, 99f);
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 10f);
        curve.AddKey(new CurveKey(2f, 20f)); // same time replaces
        Assert.Equal(3, curve.Length);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }
}
