/*
 * Tests coroutine hosting and the frame timer against a real engine runtime that is advanced by
 * hand. Routines run on a component that CoroutineUtil.Init adds to an engine object; starting one
 * runs its first step at once, and stepping the runtime resumes it. Routine bodies are either C#
 * enumerators or Lua functions started through LuaEnv. CoroutineUtil, TimerUtil and the script
 * error event hold static state, so the tests depend on the resets around them and call Init
 * themselves before starting a routine.
 */
using System.Collections;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class CoroutineUtilTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime is already fresh when
    /// CoroutineUtil is reset. xUnit builds a new instance for each test, which gives each one its
    /// own runtime.
    /// </summary>
    private readonly Runtime _rt = Runtime.Reset();
    public CoroutineUtilTests() => CoroutineUtil.ResetForTests();
    /// <summary>
    /// TimerUtil is cleared only here, not in the constructor, so a timer test leaves Me null for
    /// the next test of this class.
    /// </summary>
    public void Dispose() { CoroutineUtil.ResetForTests(); TimerUtil.ResetForTests(); }

    /// <summary>
    /// Endless on purpose: only a stop or the loss of its host ends it. One id is added per step,
    /// so the list length counts the steps taken.
    /// </summary>
    private static IEnumerator Counter(List<int> into, int id)
    {
        while (true) { into.Add(id); yield return null; }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndRoutinesEndWithTheRoot()
    {
        var root = _rt.CreateObject("root");
        CoroutineUtil.Init(root);
        var seen = new List<int>();
        var r = CoroutineUtil.StartCoroutine(Counter(seen, 1));
        Assert.Equal(new[] { 1 }, seen);
        _rt.StepFrames(2);
        // One entry from the start plus one for each of the two frames gives 3. The same count
        // after the root is destroyed shows that no further step ran.
        Assert.Equal(3, seen.Count);
        root.Destroy();
        _rt.StepFrames(2);
        Assert.True(r.IsDone);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ScriptFunctionsRunAsRoutines()
    {
        CoroutineUtil.Init(_rt.CreateObject("root"));
        using var env = new Talvane.Host.Core.Scripting.LuaEnv();
        // Reads the global Lua table back as one string, so both the steps and their order across
        // routines can be compared.
        string Steps() => (string)env.DoString("return table.concat(steps, ' ')", "steps")[0]!;
        var handles = env.DoString("""
            steps = {}
            local r = CS.CoroutineUtil.StartCoroutine(function()
              steps[#steps + 1] = "a"
              coroutine.yield()
              steps[#steps + 1] = "b"
              coroutine.yield(0.5)
              steps[#steps + 1] = "c"
            end)
            local stopped = CS.CoroutineUtil.StartCoroutine(function()
              while true do steps[#steps + 1] = "s" coroutine.yield() end
            end)
            CS.CoroutineUtil.StopCoroutine(stopped)
            local failing = CS.CoroutineUtil.StartCoroutine(function() coroutine.yield() error("broken") end)
            return r, failing
            """, "routines");
        var r = Assert.IsType<Routine>(handles[0]);
        var failing = Assert.IsType<Routine>(handles[1]);
        // Both first steps ran inside DoString. The stopped routine got its single "s" in before
        // StopCoroutine, and a second "s" later would mean the stop had failed.
        Assert.Equal("a s", Steps());
        _rt.Step(1f / 60);
        Assert.Equal("a s b", Steps());
        // The error is kept on the routine and does not escape from Step, so the other routine
        // still reached "b" in the same frame.
        Assert.Contains("broken", failing.Error?.Message);
        // The wait of 0.5 began in the previous step. Ten frames must fall short of it, and the
        // thirty after them must carry the routine past it.
        _rt.StepFrames(10);
        Assert.False(r.IsDone);
        _rt.StepFrames(30);
        Assert.Equal("a s b c", Steps());
        Assert.True(r.IsDone);
        // finished, stopped and failed routines hold no script handles, so the environment can close
        env.Dispose();
    }

    [Fact]
    public void A_failing_routine_names_the_script_lines_it_failed_in_and_counts_as_a_logged_script_error()
    {
        CoroutineUtil.Init(_rt.CreateObject("root"));
        using var env = new Talvane.Host.Core.Scripting.LuaEnv();
        Talvane.Host.Core.Scripting.ScriptRegistry.RegisterAssembly(typeof(CoroutineUtilTests).Assembly);
        Talvane.Host.Core.Scripting.ScriptErrors.Watch();
        var seen = new List<Talvane.Host.Core.Scripting.ScriptErrorReport>();
        // The event is static and may carry reports from elsewhere, so only messages naming this
        // chunk are kept. The list is locked here and where it is read.
        void Note(Talvane.Host.Core.Scripting.ScriptErrorReport r) { if (r.Message.Contains("routine-mark", StringComparison.Ordinal)) lock (seen) seen.Add(r); }
        Talvane.Host.Core.Scripting.ScriptErrors.Logged += Note;
        try
        {
            var handles = env.DoString("""
                local function inner(t)
                  return t.missing.field
                end
                local function outer()
                  coroutine.yield()
                  inner({})
                end
                return CS.CoroutineUtil.StartCoroutine(function()
                  outer()
                end), CS.CoroutineUtil.StartCoroutine(function()
                  coroutine.yield()
                  CS.Fixtures.Args.Describe(nil)
                end)
                """, "routine-mark");
            // Both functions yield before the faulty call, so they fail while the runtime resumes
            // them and not inside DoString.
            _rt.Step(1f / 60);
            var failing = Assert.IsType<Routine>(handles[0]);
            var message = failing.Error!.Message;
            Assert.StartsWith("[string \"routine-mark\"]:2: attempt to index a nil value (field 'missing')\nstack traceback:", message);
            var report = Talvane.Host.Core.Scripting.ScriptErrorReport.FromText(message);
            Assert.Equal("[string \"routine-mark\"]:2", report.Location);
            // the routine's own frames, innermost first; none of the stepper's or the binding's
            Assert.Equal(new[]
            {
                "[string \"routine-mark\"]:2: in upvalue 'inner'",
                "[string \"routine-mark\"]:6: in upvalue 'outer'",
                "[string \"routine-mark\"]:9: in function <[string \"routine-mark\"]:8>",
            }, report.Traceback);
            var host = Talvane.Host.Core.Scripting.ScriptErrorReport.FromText(Assert.IsType<Routine>(handles[1]).Error!.Message);
            Assert.Equal(new[] { "[string \"routine-mark\"]:12: in function <[string \"routine-mark\"]:10>" }, host.Traceback);
            Assert.Contains("argument 1 'calc' is nil", host.Message);
            // Both sides are sorted because the order of logging is not part of the test.
            // Comparing whole sequences also proves that each failure was logged exactly once.
            lock (seen) Assert.Equal(new[] { report.Message, host.Message }.Order(StringComparer.Ordinal), seen.Select(r => r.Message).Order(StringComparer.Ordinal));
        }
        finally { Talvane.Host.Core.Scripting.ScriptErrors.Logged -= Note; }
    }

    [Fact]
    public void SecondInitAddsAHostAndOldRoutinesStayOnTheFirst()
    {
        var root = _rt.CreateObject("root");
        CoroutineUtil.Init(root);
        var first = CoroutineUtil.Host;
        var seen = new List<int>();
        var body = Counter(seen, 1);
        var r1 = CoroutineUtil.StartCoroutine(body);
        CoroutineUtil.Init(root);
        // Init does not replace the earlier component: both sit on the same object, and only the
        // Host reference moves to the new one.
        Assert.Equal(2, root.GetAll<CoroutineUtil.CoroutineComponent>().Count);
        Assert.NotSame(first, CoroutineUtil.Host);
        Assert.Same(first, r1.Owner);

        // Stopping goes to the current host only, so the older routine keeps running.
        CoroutineUtil.StopCoroutine(body);
        CoroutineUtil.StopCoroutine(r1);
        _rt.Step(1f / 60);
        Assert.False(r1.IsDone);

        var r2 = CoroutineUtil.StartCoroutine(Counter(seen, 2));
        Assert.Same(CoroutineUtil.Host, r2.Owner);
        // Destroys one component, not the root, so only the routines owned by that component end.
        first!.Destroy();
        _rt.Step(1f / 60);
        Assert.True(r1.IsDone);
        Assert.False(r2.IsDone);
    }

    [Fact]
    public void StopByBodyOrHandleOnTheCurrentHost()
    {
        CoroutineUtil.Init(_rt.CreateObject("root"));
        var seen = new List<int>();
        var body = Counter(seen, 1);
        var byBody = CoroutineUtil.StartCoroutine(body);
        var byHandle = CoroutineUtil.StartCoroutine(Counter(seen, 2));
        CoroutineUtil.StopCoroutine(body);
        CoroutineUtil.StopCoroutine(byHandle);
        CoroutineUtil.StopCoroutine(byHandle); // already finished: nothing happens
        _rt.StepFrames(3);
        Assert.True(byBody.IsDone && byHandle.IsDone);
        // The 1 and 2 come from the first steps, taken before the stops; three more frames add
        // nothing.
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void CallsBeforeInitFail() =>
        Assert.Throws<InvalidOperationException>(() => CoroutineUtil.StartCoroutine(Counter(new List<int>(), 0)));

    [Fact]
    public void TimerNeedsInitAndBecomesMeOnItsFirstFrame()
    {
        var timer = _rt.CreateObject("t").Add<TimerUtil>();
        Assert.Throws<NullReferenceException>(() => timer.StartWatch());
        // Adding the component is not enough to set Me; that happens during the next step. A timer
        // added later takes Me over in the same way.
        Assert.Null(TimerUtil.Me);
        _rt.Step(1f / 60);
        Assert.Same(timer, TimerUtil.Me);
        timer.Init();
        Assert.Equal(0f, timer.GetElapsedMilliseconds());
        var later = _rt.CreateObject("t2").Add<TimerUtil>();
        _rt.Step(1f / 60);
        Assert.Same(later, TimerUtil.Me);

        using var log = new LogCapture();
        // The older timer is no longer Me but still logs through its own instance. The capture
        // opens just before this call, so the single line can only come from it.
        timer.LogWarning("Load");
        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Warning, "Load 耗时：0ms"), (line.Level, line.Text));
    }
}
