using System.Security.Cryptography;
using System.Text;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Scripts that try to take the host down with memory or recursion end in a script error, and the host goes on.</summary>
public class ScriptBombTests : LuaTestBase
{
    private const long Limit = 24L << 20; // small, so that the bombs stay cheap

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
        Assert.True(Env.MemoryInUseBytes < Limit + (1 << 20), $"{Env.MemoryInUseBytes} bytes held");

        // the garbage goes, and a script call into a .NET service works as before
        Env.FullGc();
        Assert.True(Env.MemoryInUseBytes < 2 << 20, $"{Env.MemoryInUseBytes} bytes held after a collection");
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("abc")));
        Assert.Equal(md5, Env.DoString("return CS.SecurityUtil.Md5('abc')")[0]);
        Assert.Equal(1L << 20, Env.DoString("return #string.rep('z', 1 << 20)")[0]);
    }

    [Fact]
    public void The_limit_binds_scripts_only_and_defaults_to_the_setting()
    {
        Assert.Equal(HostLimits.luaMemoryLimitBytes, Env.MemoryLimitBytes);
        Assert.Equal(1L << 30, HostLimits.luaMemoryLimitBytes);
        Env.DoString("big = string.rep('a', 20 << 20)");
        // what a host function hands back is never refused (a Lua error there would unwind across the host's
        // frames) even past the limit; the script's next allocation is
        Env.MemoryLimitBytes = 30L << 20;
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
        Env.CallTimeout = TimeSpan.FromMilliseconds(200);
        var e = Assert.Throws<ScriptException>(() => Env.DoString("""
            local n = 0
            while true do
              pcall(function()
                local co = coroutine.wrap(function() while true do n = n + 1 end end)
                co()
              end)
            end
            """, "@game/spin.lua"));
        Assert.Matches(@"game/spin\.lua:\d+: script stopped by the watchdog: the call ran longer than 0\.2 s", e.Message);
        // the next call has its own time again
        Assert.Equal(3L, Env.DoString("local s = 0 for i = 1, 2e6 do s = s + 1 end return 3")[0]);
    }
}

/// <summary>The watchdog in the frame loop: a looping update is stopped, logged, and the frames go on.</summary>
public class ScriptWatchdogTests : LuaUtilTestBase
{
    [Fact]
    public void A_looping_update_is_stopped_while_the_frames_keep_counting_and_a_soft_reboot_still_works()
    {
        LuaUtil.LuaEnv!.CallTimeout = TimeSpan.FromMilliseconds(300);
        var looper = Rt.CreateObject("looper").Add<LuaBehaviour>();
        var t = looper.InitLua("frames = 0\nfunction update()\n  frames = frames + 1\n  if frames == 2 then while true do end end\nend", null, "@game/looper.lua");
        var other = Rt.CreateObject("other").Add<LuaBehaviour>().InitLua("ticks = 0 function update() ticks = ticks + 1 end", null, "other");
        long before = Rt.Clock.FrameCount;

        Rt.StepFrames(5);

        Assert.Equal(before + 5, Rt.Clock.FrameCount);
        Assert.Equal(5L, t.Get("frames"));
        Assert.Equal(5L, other.Get("ticks"));
        Assert.Contains(Lines, l => l.Level >= LogLevel.Error && l.Text.Contains("game/looper.lua:4: script stopped by the watchdog"));

        LuaUtil.Init(true);
        Assert.Equal(2L, LuaUtil.DoString("v = 1 + 1", null, "after").Get("v"));
    }
}
