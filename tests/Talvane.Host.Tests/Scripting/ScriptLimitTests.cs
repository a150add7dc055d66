/*
 * Checks that scripts which exhaust memory, recurse without end or loop forever end in a script
 * error, and that the environment still works afterwards. Most tests follow one path: lower
 * MemoryLimitBytes or CallTimeout, run a hostile chunk through DoString, match the error text with
 * its chunk name and line, then run a harmless chunk. Others cover the same stop in frame updates,
 * in routines stepped by the host and after a quit request. A further group compares the host's
 * coroutine functions with a plain Lua state. Quit requests and the coroutine set-up are static,
 * so the tests that use them undo them in a finally block.
 */
using System.Security.Cryptography;
using System.Text;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Scripts that try to take the host down with memory or recursion end in a script error, and the host goes on.</summary>
public class ScriptBombTests : LuaTestBase
{
    /// <summary>
    /// 24 shifted left by 20 is 25,165,824 bytes, or 24 MiB.
    /// </summary>
    private const long Limit = 24L << 20; // small, so that the bombs stay cheap

    /// <summary>
    /// Each row gives a chunk name, the script and a piece of the expected error. The memory rows
    /// keep what they allocate reachable, so collecting garbage cannot rescue them; the recursion
    /// row nests one coroutine inside another until Lua's C stack limit ends it.
    /// </summary>
    [Theory]
    [InlineData("string doubling", "local s = 'x' while true do s = s .. s end", "not enough memory")]
    [InlineData("growing table", "local t, i = {}, 0 while true do i = i + 1 t[i] = { i } end", "not enough memory")]
    [InlineData("coroutine storm", """
        local all = {}
        while true do
          local co = coroutine.create(function() coroutine.yield(string.rep("x", 100)) end)
          coroutine.resume(co)
          all[#all + 1] = co
        end
        """, "not enough memory")]
    [InlineData("coroutine storm calling the host", """
        local all = {}
        while true do
          local co = coroutine.wrap(function(s) coroutine.yield(CS.Fixtures.Calc.Reverse(s)) end)
          co(string.rep("y", 200))
          all[#all + 1] = co
        end
        """, "not enough memory")]
    [InlineData("deep recursion through coroutines", "local function f(n) return coroutine.wrap(f)(n + 1) end return f(1)", "C stack overflow")]
    public void A_bomb_ends_in_a_script_error_and_the_host_answers_afterwards(string bomb, string chunk, string expected)
    {
        Env.MemoryLimitBytes = Limit;
        var e = Assert.Throws<ScriptException>(() => Env.DoString(chunk, bomb));
        Assert.Contains(expected, e.Message);
        // Measured before any collection, so the bomb's garbage may still be counted; usage must
        // stay under 25 MiB, the limit plus 1 MiB.
        Assert.True(Env.MemoryInUseBytes < Limit + (1 << 20), $"{Env.MemoryInUseBytes} bytes held");

        // the garbage goes, and a script call into a .NET service works as before
        Env.FullGc();
        // 2 MiB is far below what the bomb had filled, so this fails if anything still holds the
        // bomb's data after the error.
        Assert.True(Env.MemoryInUseBytes < 2 << 20, $"{Env.MemoryInUseBytes} bytes held after a collection");
        // The expected hash is computed in .NET, so the script's answer is checked against an
        // independent result.
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("abc")));
        Assert.Equal(md5, Env.DoString("return CS.SecurityUtil.Md5('abc')")[0]);
        // A 1 MiB string must fit again under the same limit. Its length comes back as a Lua
        // integer, which arrives as a long, hence 1L.
        Assert.Equal(1L << 20, Env.DoString("return #string.rep('z', 1 << 20)")[0]);
    }

    [Fact]
    public void The_limit_binds_scripts_only_and_defaults_to_the_setting()
    {
        Assert.Equal(HostLimits.luaMemoryLimitBytes, Env.MemoryLimitBytes);
        Assert.Equal(1L << 30, HostLimits.luaMemoryLimitBytes);
        // Held in a global so that the 20 MiB stay in use for the next chunk. It is built under
        // the default limit, before the limit is lowered.
        Env.DoString("big = string.rep('a', 20 << 20)");
        // what a host function hands back is never refused (a Lua error there would unwind across the host's
        // frames) even past the limit; the script's next allocation is
        Env.MemoryLimitBytes = 30L << 20;
        // With 20 MiB in big, the reversed copy brings the total to about 40 MiB, past the limit
        // of 30, and is still handed over. The concatenation in grow then needs another 20 MiB on
        // the script's own account and is refused; pcall turns that into false and a message.
        var r = Env.DoString("""
            local function grow() return big .. "!" end
            local copy = CS.Fixtures.Calc.Reverse(big)
            local ok, e = pcall(grow)
            return #copy, ok, e
            """, "host over");
        Assert.Equal(20L << 20, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("not enough memory", (string)r[2]!);
    }

    [Fact]
    public void A_script_call_that_runs_too_long_is_stopped_with_its_chunk_and_line_even_under_pcall()
    {
        Assert.Equal(TimeSpan.FromSeconds(5), HostLimits.scriptCallTimeout);
        Assert.Equal(HostLimits.scriptCallTimeout, Env.CallTimeout);
        // The limit reappears in the error text in seconds, so 200 ms must read as 0.2 s below.
        Env.CallTimeout = TimeSpan.FromMilliseconds(200);
        // The pcall catches what the coroutine raises and the outer loop starts another one, so a
        // stop that pcall could swallow would never end this call. The leading @ marks the chunk
        // name as a file name, and Lua leaves it out of messages.
        var e = Assert.Throws<ScriptException>(() => Env.DoString("""
            local n = 0
            while true do
              pcall(function()
                local co = coroutine.wrap(function() while true do n = n + 1 end end)
                co()
              end)
            end
            """, "@game/spin.lua"));
        // The line is matched as any number, because the stop can land on different lines of the
        // chunk.
        Assert.Matches(@"game/spin\.lua:\d+: script stopped by the watchdog: the call ran longer than 0\.2 s", e.Message);
        // the next call has its own time again
        Assert.Equal(3L, Env.DoString("local s = 0 for i = 1, 2e6 do s = s + 1 end return 3")[0]);
    }
}

/// <summary>The watchdog in the frame loop: a looping update is stopped, logged, and the frames go on.</summary>
public class ScriptWatchdogTests : LuaUtilTestBase
{
    /// <summary>
    /// Uses the environment that LuaUtil holds, with two behaviours side by side, so that the
    /// effect of one looping script on the other and on the frame count can be seen.
    /// </summary>
    [Fact]
    public void A_looping_update_is_stopped_while_the_frames_keep_counting_and_a_soft_reboot_still_works()
    {
        LuaUtil.LuaEnv!.CallTimeout = TimeSpan.FromMilliseconds(300);
        var looper = Rt.CreateObject("looper").Add<LuaBehaviour>();
        // The loop sits on the fourth line of this string, which is the line the log check below
        // expects.
        var t = looper.InitLua("frames = 0\nfunction update()\n  frames = frames + 1\n  if frames == 2 then while true do end end\nend", null, "@game/looper.lua");
        var other = Rt.CreateObject("other").Add<LuaBehaviour>().InitLua("ticks = 0 function update() ticks = ticks + 1 end", null, "other");
        long before = Rt.Clock.FrameCount;

        Rt.StepFrames(5);

        Assert.Equal(before + 5, Rt.Clock.FrameCount);
        // The counter rises before the loop starts, so the stopped second frame counts too. A
        // total of 5 also shows that update is still called in the frames after the error; had it
        // been dropped, the count would stay at 2.
        Assert.Equal(5L, t.Get("frames"));
        // The other behaviour gets its tick in each of the five frames, including the one in which
        // its neighbour was stopped.
        Assert.Equal(5L, other.Get("ticks"));
        Assert.Contains(Lines, l => l.Level >= LogLevel.Error && l.Text.Contains("game/looper.lua:4: script stopped by the watchdog"));

        // Forces a fresh set-up after a stopped call, then runs a chunk to show that the new
        // environment answers.
        LuaUtil.Init(true);
        Assert.Equal(2L, LuaUtil.DoString("v = 1 + 1", null, "after").Get("v"));
    }
}

/// <summary>
/// The watchdog sets no hook until a call has run a while, then arms the thread the call runs on: loops on every
/// road a script can take there (coroutines of its own, routines the host steps, after a quit request) are stopped.
/// </summary>
public class ScriptWatchdogRoadTests : LuaTestBase
{
    /// <summary>
    /// Each row reaches an endless loop by a different way of entering or leaving a coroutine.
    /// Where coroutine.resume or coroutine.close hands the error back as a value, the chunk raises
    /// it again with level 0, which adds no position of its own, so DoString throws the watchdog's
    /// message unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain loop", "while true do end")]
    [InlineData("resumed coroutine", """
        local co = coroutine.create(function() while true do end end)
        local ok, e = coroutine.resume(co)
        error(e, 0)
        """)]
    [InlineData("wrapped coroutine inside a wrapped coroutine", "coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()")]
    [InlineData("coroutine that yielded first", """
        local co = coroutine.wrap(function() coroutine.yield() local n = 0 while true do n = n + 1 end end)
        co()
        co()
        """)]
    [InlineData("loop under pcall inside a coroutine", """
        coroutine.wrap(function()
          while true do pcall(function() while true do end end) end
        end)()
        """)]
    [InlineData("coroutine back in its resumer", """
        local co = coroutine.wrap(function() coroutine.yield() end)
        co()
        while true do end
        """)]
    [InlineData("close handler run by coroutine close", """
        local co = coroutine.create(function()
          local x <close> = setmetatable({}, { __close = function() while true do end end })
          coroutine.yield()
        end)
        coroutine.resume(co)
        local ok, e = coroutine.close(co)
        error(e, 0)
        """)]
    [InlineData("close handler of a failed wrapped coroutine", """
        local f = coroutine.wrap(function()
          local x <close> = setmetatable({}, { __close = function() while true do end end })
          error("first")
        end)
        f()
        """)]
    public void A_runaway_loop_is_stopped_on_any_thread_of_the_call(string road, string chunk)
    {
        Env.CallTimeout = TimeSpan.FromMilliseconds(150);
        // The row's name becomes the file name: "plain loop" runs as game/plain_loop.lua. The
        // pattern below accepts lower-case letters and underscores, so a new row's name may hold
        // nothing but lower-case letters and spaces.
        var e = Assert.Throws<ScriptException>(() => Env.DoString(chunk, "@game/" + road.Replace(' ', '_') + ".lua"));
        Assert.Matches(@"game/[a-z_]+\.lua:\d+: script stopped by the watchdog: the call ran longer than 0\.15 s", e.Message);
        // the environment goes on, its next call with its own time
        Assert.Equal(7L, Env.DoString("local s = 0 for i = 1, 1e6 do s = s + 1 end return 7")[0]);
    }

    [Fact]
    public void A_long_call_within_its_time_runs_without_a_hook_and_a_stopped_call_leaves_none_behind()
    {
        Env.CallTimeout = TimeSpan.FromSeconds(60);
        // through several of the watchdog's looks, on the main thread and in a coroutine
        Env.DoString("""
            local function spin() local t = os.clock() while os.clock() - t < 0.2 do end end
            spin()
            coroutine.wrap(spin)()
            """, "long");
        // Arming is what sets a hook, so a count of zero shows that neither spin ran with one.
        Assert.Equal(0, Env.WatchdogArmings);
        Assert.False(Env.MainThreadHooked);
        Env.CallTimeout = TimeSpan.FromMilliseconds(100);
        Assert.Throws<ScriptException>(() => Env.DoString("while true do end", "runaway"));
        // The same environment does arm once a call overruns, which shows that the zero above was
        // not a counter that never moves. The hook must be gone again when DoString has thrown.
        Assert.True(Env.WatchdogArmings > 0);
        Assert.False(Env.MainThreadHooked);
        Assert.Equal(2L, Env.DoString("return 1 + 1", "after")[0]);
    }

    [Fact]
    public void A_hook_left_unable_to_fire_is_set_again_so_the_runaway_call_still_stops()
    {
        // Must be set before the script runs, because Plant reads it without a null check.
        HookLeftOver.Env = Env;
        Env.CallTimeout = TimeSpan.FromMilliseconds(150);
        // Plant is called by the script itself, so the dead hook is in place on the running call
        // before the loop begins.
        var e = Assert.Throws<ScriptException>(() => Env.DoString("CS.Fixtures.HookLeftOver.Plant() while true do end", "@game/left.lua"));
        Assert.Matches(@"game/left\.lua:1: script stopped by the watchdog", e.Message);
        // the watchdog set its hook again over the one that could not fire (else the loop ran on until the count wrapped)
        Assert.True(Env.WatchdogArmings > 0);
        Assert.False(Env.MainThreadHooked);
    }

    [Fact]
    public void A_coroutine_made_in_an_earlier_call_is_stopped_when_a_later_call_resumes_it_into_a_loop()
    {
        Env.CallTimeout = TimeSpan.FromMilliseconds(150);
        // The coroutine is a global so that the next call can find it. The first resume stops at
        // the yield, so the loop is not entered until the second call.
        Env.DoString("co = coroutine.create(function() coroutine.yield() while true do end end) assert(coroutine.resume(co))", "@game/make.lua");
        // coroutine.resume turns the stop into false and a message, so DoString returns normally
        // here instead of throwing.
        var r = Env.DoString("return coroutine.resume(co)", "@game/later.lua");
        Assert.Equal(false, r[0]);
        // The message names make.lua, where the looping function was compiled, and not later.lua,
        // which resumed it.
        Assert.Matches(@"game/make\.lua:1: script stopped by the watchdog", (string)r[1]!);
        Assert.Equal("dead", Env.DoString("return coroutine.status(co)")[0]);
    }

    [Fact]
    public void A_routine_stepped_by_the_host_that_loops_is_stopped_and_ends_with_the_error()
    {
        // StartCoroutine needs a runtime and a root object, so both are made before the script
        // runs. The finally block takes the static set-up down again even if an assertion fails.
        var rt = Runtime.Reset();
        CoroutineUtil.Init(rt.CreateObject("root"));
        try
        {
            Env.CallTimeout = TimeSpan.FromMilliseconds(150);
            var routine = Assert.IsType<Routine>(Env.DoString("""
                steps = 0
                return CS.CoroutineUtil.StartCoroutine(function()
                  steps = steps + 1
                  coroutine.yield()
                  steps = steps + 1
                  while true do end
                end)
                """, "@game/routine.lua")[0]);
            // Starting the routine already runs it up to its first yield, so one step is counted
            // before the host steps any frame.
            Assert.Equal(1L, Env.DoString("return steps")[0]);
            // A single step resumes the routine into its loop. The watchdog ends it there, and the
            // error is kept on the routine while Step itself returns.
            rt.Step(1f / 60);
            Assert.True(routine.IsDone);
            // The loop is on the sixth line of the chunk, counted from "steps = 0".
            Assert.Matches(@"game/routine\.lua:6: script stopped by the watchdog", routine.Error?.Message ?? "");
            Assert.Equal(2L, Env.DoString("return steps")[0]);
        }
        finally { CoroutineUtil.ResetForTests(); }
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    public void A_quit_request_stops_a_call_with_no_time_limit_after_the_grace(string chunk)
    {
        // Zero switches the time limit off, so the quit request is the one thing left that can end
        // the loop.
        Env.CallTimeout = TimeSpan.Zero;
        // as the signal handler does it, from another thread while the loop runs
        var asker = new Thread(() => { Thread.Sleep(100); LuaEnv.RequestStop(); });
        asker.Start();
        try
        {
            var e = Assert.Throws<ScriptException>(() => Env.DoString(chunk, "@game/quit.lua"));
            Assert.Contains("game/quit.lua:1: script stopped: the application is quitting", e.Message);
        }
        finally
        {
            // no request may outlive the test, whatever happened in it
            asker.Join();
            // Comes after the join because the request is static: made after the clearing, it
            // would stay set and could stop scripts in later tests.
            LuaEnv.ClearStopRequest();
        }
        Assert.Equal(3L, Env.DoString("return 1 + 2")[0]);
    }

    // coroutine.resume and coroutine.wrap go through the host; what a script sees of them is Lua's own
    [Theory]
    [InlineData("local co = coroutine.create(function(...) local a = coroutine.yield(select('#', ...), ...) return a * 2 end) return coroutine.resume(co, 1, nil, 3)")]
    [InlineData("local co = coroutine.create(function() local a = coroutine.yield() return a * 2 end) coroutine.resume(co) return coroutine.resume(co, 21)")]
    [InlineData("local f = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2, 'end' end) return f(1), f(5)")]
    [InlineData("local co = coroutine.create(function() end) coroutine.resume(co) return coroutine.resume(co)")]
    [InlineData("local co co = coroutine.create(function() return coroutine.resume(co) end) return coroutine.resume(co)")]
    [InlineData("local co = coroutine.create(function() error('boom') end) return coroutine.resume(co)")]
    [InlineData("local co = coroutine.create(function() error({}) end) local ok, e = coroutine.resume(co) return ok, type(e)")]
    [InlineData("return pcall(function() local r = coroutine.resume(5) end)")]
    [InlineData("return pcall(function() local r = coroutine.resume() end)")]
    [InlineData("return pcall(coroutine.resume, 5)")]
    [InlineData("return pcall(function()\n local r = coroutine.wrap('x')\n end)")]
    [InlineData("local f = coroutine.wrap(function() error('boom') end) return pcall(function()\n f()\n end)")]
    [InlineData("local f = coroutine.wrap(function() error('boom') end) return pcall(f)")]
    [InlineData("local f = coroutine.wrap(function() error({}, 0) end) local ok, e = pcall(f) return ok, type(e)")]
    [InlineData("local f = coroutine.wrap(function() end) f() return pcall(function()\n f()\n end)")]
    [InlineData("local log = {} local f = coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() log[#log + 1] = 'closed' end }) error('e') end) local ok, e = pcall(f) return ok, e, log[1]")]
    [InlineData("local f = coroutine.wrap(function() return coroutine.isyieldable(), coroutine.status(coroutine.running()) end) return f()")]
    [InlineData("local function f(n) return coroutine.wrap(f)(n + 1) end local ok, e = pcall(f, 1) return ok, (e:find('C stack overflow', 1, true)) ~= nil")]
    [InlineData("local co = coroutine.create(function() error('x') end) coroutine.resume(co) return coroutine.close(co), coroutine.status(co)")]
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() error('in close') end }) coroutine.yield() end) coroutine.resume(co) return coroutine.close(co)")]
    [InlineData("local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) return coroutine.close(co), coroutine.close(co)")]
    [InlineData("return pcall(function()\n coroutine.close(coroutine.running())\n end)")]
    [InlineData("local a local b = coroutine.create(function() local r = coroutine.close(a) return r end) a = coroutine.create(function() return coroutine.resume(b) end) return coroutine.resume(a)")]
    [InlineData("return pcall(coroutine.close, 5)")]
    [InlineData("return pcall(function()\n coroutine.close({})\n end)")]
    public void Resume_and_wrap_read_as_Lua_s_own(string chunk)
    {
        // Runs the same chunk in a plain Lua state and takes its results as the expected value, so
        // no row needs a written answer. For example, the row returning f(1), f(5) gives "2 | 10 |
        // end" on both sides. Rows that raise a table return its type instead, because a table has
        // no text that could match across two states.
        using var plain = new KeraLua.Lua();
        plain.OpenLibs();
        // Values are written the way PlainResults writes them: booleans in lower case, null as
        // nil, parts joined by a bar. Both sides use the chunk name "=case", which Lua shows as
        // plain "case", so positions in error messages agree.
        Assert.Equal(PlainResults(plain, chunk), string.Join(" | ", Env.DoString(chunk, "=case").Select(v => v is bool b ? (b ? "true" : "false") : v?.ToString() ?? "nil")));
    }

    /// <summary>
    /// Expects an empty stack: the call replaces the chunk with its results, so indexes 1 to the
    /// top are exactly the returned values, in order.
    /// </summary>
    private static string PlainResults(KeraLua.Lua l, string chunk)
    {
        Assert.Equal(KeraLua.LuaStatus.OK, l.LoadString(chunk, "=case"));
        // No arguments, -1 to keep however many results there are, and 0 for no message handler.
        // The chunk must succeed as a whole; rows about errors catch them inside and return them.
        Assert.Equal(KeraLua.LuaStatus.OK, l.PCall(0, -1, 0));
        // Integers and floats are written separately so that an integer gets no fraction. Strings
        // come through as they are, and a value with no text form, such as a table, becomes a
        // question mark.
        var parts = new List<string>();
        for (int i = 1; i <= l.GetTop(); i++)
            parts.Add(l.Type(i) switch
            {
                KeraLua.LuaType.Boolean => l.ToBoolean(i) ? "true" : "false",
                KeraLua.LuaType.Nil => "nil",
                KeraLua.LuaType.Number => l.IsInteger(i) ? l.ToInteger(i).ToString() : l.ToNumber(i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => l.ToString(i, false) ?? "?",
            });
        return string.Join(" | ", parts);
    }
}

/// <summary>Leaves the running call a hook that never fires, the state a crossed arming can leave.</summary>
[ScriptClass("Fixtures.HookLeftOver")]
public static class HookLeftOver
{
    /// <summary>
    /// Set by the test before its script calls Plant, since a static method has no other way to
    /// find the environment.
    /// </summary>
    internal static LuaEnv? Env;
    public static void Plant() => Env!.LeaveAHookThatNeverFires();
}
