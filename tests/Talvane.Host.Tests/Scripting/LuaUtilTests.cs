using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Runs each test on a fresh engine and a fresh environment and leaves no environment behind.</summary>
public abstract class LuaUtilTestBase : IDisposable
{
    protected readonly Runtime Rt;
    protected readonly List<LogMessage> Lines = new();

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
            try { env.Dispose(); } catch (InvalidOperationException) { }
        }
        LuaUtil.LuaEnv = null;
    }

    public void Dispose()
    {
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
    public void A_refused_close_is_logged_runs_the_diagnostic_and_keeps_the_environment()
    {
        var env = LuaUtil.LuaEnv!;
        env.DoString($"function {LuaUtil.HostRefsDiagnostic}() diagnosed = (diagnosed or 0) + 1 end");
        var held = (ScriptFunction)env.DoString("return function() end")[0]!;
        LuaUtil.Init(true);
        Assert.Same(env, LuaUtil.LuaEnv);
        Assert.False(env.IsDisposed);
        Assert.Equal(1L, env.Global.Get("diagnosed"));
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot close"));
        held.Release();
        LuaUtil.Init(true);
        Assert.NotSame(env, LuaUtil.LuaEnv);
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void The_refusal_log_follows_the_error_switch()
    {
        var held = (ScriptFunction)LuaUtil.LuaEnv!.DoString("return function() end")[0]!;
        LogUtil.enableError = false;
        try { LuaUtil.Init(true); }
        finally { LogUtil.enableError = true; }
        Assert.DoesNotContain(Lines, l => l.Level == LogLevel.Error);
        held.Release();
    }

    [Fact]
    public void A_missing_diagnostic_is_logged_and_the_start_goes_on()
    {
        var env = LuaUtil.LuaEnv!;
        var held = (ScriptFunction)env.DoString("return function() end")[0]!;
        LuaUtil.Init(true);
        Assert.Same(env, LuaUtil.LuaEnv);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text.Contains(LuaUtil.HostRefsDiagnostic));
        // the environment still runs chunks
        Assert.Equal(2L, LuaUtil.DoString("v = 1 + 1", null, "after").Get("v"));
        held.Release();
    }

    [Fact]
    public void The_frame_loop_runs_the_maintenance_pass()
    {
        var t = LuaUtil.LuaEnv!.NewTable();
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
        var before = (long)env.DoString("return math.floor(collectgarbage('count') * 1024)")[0]!;
        env.NewTable().Release();
        CommonUtil.GC();
        var after = (long)env.DoString("return math.floor(collectgarbage('count') * 1024)")[0]!;
        Assert.Equal(0, env.PendingReleaseCount);
        Assert.True(after < before, $"{after} < {before}");
    }
}
