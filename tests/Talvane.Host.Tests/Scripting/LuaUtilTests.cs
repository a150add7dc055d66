/*
 * Checks the life of the script environment in LuaUtil.LuaEnv: how it is made, used by DoString,
 * serviced by the frame loop, and closed or replaced by a forced Init. The base class resets the
 * engine, makes an environment and collects log messages in Lines, where the tests look for
 * refusals. The environment and the log event are static, so a test must read LuaUtil.LuaEnv again
 * after a replacement. Host handles on script functions that are still held at a close are
 * reported as errors, so the moment of each Release matters.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Runs each test on a fresh engine and a fresh environment and leaves no environment behind.</summary>
public abstract class LuaUtilTestBase : IDisposable
{
    protected readonly Runtime Rt;
    protected readonly List<LogMessage> Lines = new();

    /// <summary>
    /// The log is listened to before Init, so that its messages land in Lines. The old environment
    /// is dropped first because Init(false) keeps a live one, which would carry an earlier test's
    /// globals into this one.
    /// </summary>
    protected LuaUtilTestBase()
    {
        ScriptRegistry.RegisterAssembly(typeof(Calc).Assembly);
        Callbacks.Reset();
        Rt = Runtime.Reset();
        Log.MessageReceived += Capture;
        DropEnvironment();
        LuaUtil.Init(false);
    }

    private void Capture(LogMessage m) => Lines.Add(m);

    private static void DropEnvironment()
    {
        if (LuaUtil.LuaEnv is { IsDisposed: false } env)
        {
            // Dispose may refuse with InvalidOperationException; the static is cleared all the
            // same, so the next Init(false) finds nothing to keep.
            try { env.Dispose(); } catch (InvalidOperationException) { }
        }
        LuaUtil.LuaEnv = null;
    }

    public void Dispose()
    {
        // Stops listening before the teardown below, so its messages are not collected; the static
        // event would otherwise also keep this instance reachable.
        Log.MessageReceived -= Capture;
        Callbacks.Reset();
        DropEnvironment();
        GC.SuppressFinalize(this);
    }
}

public class LuaUtilTests : LuaUtilTestBase
{
    [Fact]
    public void DoString_runs_in_a_fresh_table_that_falls_back_to_the_globals()
    {
        LuaUtil.LuaEnv!.DoString("function greet() return 'hello' end");
        // The chunk's writes land in the returned table, while greet and CS are not in it and are
        // found through the globals. The integer 1 comes back as a long.
        var env = LuaUtil.DoString("x = 1; y = greet(); z = CS.Fixtures.Calc.Pick(1)", null, "Talvane");
        Assert.Equal(1L, env.Get("x"));
        Assert.Equal("hello", env.Get("y"));
        Assert.Equal("int", env.Get("z"));
        Assert.Null(LuaUtil.LuaEnv.Global.Get("x"));
        var other = LuaUtil.DoString("return x", null, "other");
        Assert.Null(other.Get("x"));
        env.Release(); other.Release();
    }

    [Fact]
    public void DoString_uses_and_releases_the_given_metatable()
    {
        // DoString takes over meta and releases it, here on success and in the next test on an
        // error; fallback stays with the caller.
        var meta = LuaUtil.LuaEnv!.NewTable();
        var fallback = LuaUtil.LuaEnv.NewTable();
        fallback.Set("answer", 42);
        meta.Set("__index", fallback);
        var env = LuaUtil.DoString("copy = answer", meta, "meta");
        Assert.True(meta.IsReleased);
        Assert.Equal(42L, env.Get("copy"));
        fallback.Release(); env.Release();
    }

    [Fact]
    public void DoString_errors_carry_the_chunk_name_and_release_the_metatable()
    {
        var meta = LuaUtil.LuaEnv!.NewTable();
        var e = Assert.Throws<ScriptException>(() => LuaUtil.DoString("local t = nil; t.x = 1", meta, "Talvane"));
        Assert.Contains("[string \"Talvane\"]:1:", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.True(meta.IsReleased);
    }

    [Fact]
    public void Init_without_force_keeps_and_with_force_replaces_the_environment()
    {
        var first = LuaUtil.LuaEnv;
        LuaUtil.Init(false);
        Assert.Same(first, LuaUtil.LuaEnv);
        LuaUtil.Init(true);
        Assert.NotSame(first, LuaUtil.LuaEnv);
        Assert.True(first!.IsDisposed);
        Assert.False(LuaUtil.LuaEnv!.IsDisposed);
    }

    [Fact]
    public void A_refused_close_is_logged_runs_the_diagnostic_and_still_gives_a_fresh_environment()
    {
        var env = LuaUtil.LuaEnv!;
        env.DoString($"function {LuaUtil.HostRefsDiagnostic}() diagnosed = (diagnosed or 0) + 1 end");
        env.DoString("diag_seen = function() return diagnosed end");
        var held = (ScriptFunction)env.DoString("local x = 1\nreturn function() return x end", "@game/held.lua")[0]!;
        var source = (ScriptFunction)env.DoString("return function() return 7 end", "=delegated")[0]!;
        // The delegate holds the function by itself, so it still answers 7 after source is
        // released; together with held that makes the 2 callbacks in the refusal.
        var asDelegate = env.MakeCallback<Func<long>>(source);
        source.Release();
        Assert.Equal(7L, asDelegate());
        var seen = (ScriptFunction)env.Global.Get("diag_seen")!;
        seen.Release();

        LuaUtil.Init(true);

        // The refusal names each held function by chunk and line, the diagnostic ran in the old environment ...
        var refusal = Assert.Single(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot close"));
        Assert.Contains("holds 2 callback(s)", refusal.Text);
        Assert.Contains("game/held.lua:2", refusal.Text);
        Assert.Contains("delegated", refusal.Text);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("abandoned with 2 callback(s)"));
        // ... and the start goes on in a new environment, while nothing can call into the old one.
        Assert.NotSame(env, LuaUtil.LuaEnv);
        Assert.True(env.IsDisposed);
        Assert.False(LuaUtil.LuaEnv!.IsDisposed);
        Assert.Equal(0, LuaUtil.LuaEnv.AliveCallbackCount);
        Assert.Null(LuaUtil.LuaEnv.Global.Get("diagnosed"));
        Assert.True(held.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => held.Call());
        Assert.Throws<ObjectDisposedException>(() => asDelegate());
        held.Release();
        Assert.Equal(2L, LuaUtil.DoString("v = 1 + 1", null, "after").Get("v"));
    }

    [Fact]
    public void A_forced_init_inside_a_script_call_keeps_the_environment_in_use()
    {
        var env = LuaUtil.LuaEnv!;
        // InitForced runs while this chunk is still executing, so the environment cannot be closed
        // under it; the chunk goes on, and its marker global is still there for the later
        // DoString.
        var r = env.DoString("marker = 'still here' local kept = CS.Fixtures.Rebooter.InitForced() return kept, marker", "inside");
        Assert.Equal(new object?[] { true, "still here" }, r);
        Assert.Same(env, LuaUtil.LuaEnv);
        Assert.False(env.IsDisposed);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot close from inside a script call"));
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("the Lua environment is kept"));
        Assert.Equal("still here", LuaUtil.DoString("v = marker", null, "after").Get("v"));
        // outside the call the forced init closes it as usual
        LuaUtil.Init(true);
        Assert.True(env.IsDisposed);
        Assert.NotSame(env, LuaUtil.LuaEnv);
    }

    [Fact]
    public void A_handle_kept_only_by_a_dead_script_value_does_not_refuse_the_close()
    {
        // The panel is reachable only from a script local that is gone: only a Lua collection lets its
        // host object, and with it the test function it holds, go.
        var env = LuaUtil.LuaEnv!;
        ArmDestroyedPanel(env);
        Rt.Step(0.02f);
        // The destroyed panel's function still counts here, so the close without errors below
        // shows that the forced init lets go of what only script garbage held.
        Assert.Equal(1, env.AliveCallbackCount);

        LuaUtil.Init(true);

        Assert.True(env.IsDisposed);
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_refusal_log_follows_the_error_switch()
    {
        var held = (ScriptFunction)LuaUtil.LuaEnv!.DoString("return function() end")[0]!;
        // The switch is static, so it is put back in finally, or later tests would find error
        // logging off.
        LogUtil.enableError = false;
        try { LuaUtil.Init(true); }
        finally { LogUtil.enableError = true; }
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
        held.Release();
    }

    /// <summary>
    /// Without inlining, owner and the panel live only in this method's frame, so no leftover local
    /// in the caller keeps them reachable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ArmDestroyedPanel(LuaEnv env)
    {
        var owner = Rt.CreateObject("panel");
        PanelBox.Value = owner.Add<XLuaPanel>();
        env.DoString("do local p = CS.Fixtures.PanelBox.Take(); p:AddTestFunc('t', function() end) end");
        owner.Destroy();
    }

    [Fact]
    public void A_missing_diagnostic_is_logged_and_the_start_goes_on()
    {
        var env = LuaUtil.LuaEnv!;
        // The held function makes the close refuse; the diagnostic, which this test does not
        // define, is then reported by name.
        var held = (ScriptFunction)env.DoString("return function() end")[0]!;
        LuaUtil.Init(true);
        Assert.NotSame(env, LuaUtil.LuaEnv);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains(LuaUtil.HostRefsDiagnostic));
        Assert.Equal(2L, LuaUtil.DoString("v = 1 + 1", null, "after").Get("v"));
        held.Release();
    }

    [Fact]
    public void The_frame_loop_runs_the_maintenance_pass()
    {
        var t = LuaUtil.LuaEnv!.NewTable();
        // Release only queues the reference; the pending count goes from 1 to 0 when a frame step
        // runs.
        t.Release();
        Assert.Equal(1, LuaUtil.LuaEnv.PendingReleaseCount);
        Rt.Step(1f / 60);
        Assert.Equal(0, LuaUtil.LuaEnv.PendingReleaseCount);
    }

    [Fact]
    public void The_full_collection_frees_released_references_and_garbage()
    {
        var env = LuaUtil.LuaEnv!;
        env.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end junk = nil");
        // collectgarbage('count') gives kilobytes as a float; math.floor makes the product an
        // integer, which arrives as a long, so the cast holds.
        var before = (long)env.DoString("return math.floor(collectgarbage('count') * 1024)")[0]!;
        env.NewTable().Release();
        CommonUtil.GC();
        var after = (long)env.DoString("return math.floor(collectgarbage('count') * 1024)")[0]!;
        Assert.Equal(0, env.PendingReleaseCount);
        Assert.True(after < before, $"{after} < {before}");
    }
}
