/*
 * Checks how a table reaches host code: as a ScriptTableView, open until the host call it was lent
 * to returns, or as a ScriptTable handle, valid until it is released or its environment closes.
 * The scripts call Lender, whose methods read a table, store it in a static or call back into the
 * script while it is lent; the tests then inspect those statics. Many tests run twice, through
 * reflection and through the compiled invoker, and must give the same results. Lender is reset
 * before and after each test because its statics outlive the environment.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Host methods that take tables lent for the call, and some that try to keep them.</summary>
[ScriptClass("Fixtures.Lender")]
public static class Lender
{
    /// <summary>
    /// Holding a view here does not prolong it: it closes when the call that lent it returns.
    /// </summary>
    public static ScriptTableView Held;
    public static ScriptTable? Kept;
    public static readonly List<string> Seen = new();

    public static long Count(ScriptTableView t) => t.Length;
    public static object? Field(ScriptTableView t, string key) => t.Get(key);
    public static long Number(ScriptTableView t, string key) => t.Get<long>(key);
    public static object? At(ScriptTableView t, long index) => t.Get(index);
    /// <summary>
    /// Sorted because Lua gives table keys in no fixed order; { a = 1, b = 2, 7 } gives "1,a,b".
    /// </summary>
    public static string KeyList(ScriptTableView t) => string.Join(",", t.Keys().Select(k => k.ToString()).Order());
    public static void Hold(ScriptTableView t) => Held = t;
    public static void Keep(ScriptTableView t) => Kept = t.Keep();
    /// <summary>
    /// Puts both lengths in one number: two tables of three elements give 33.
    /// </summary>
    public static long Both(ScriptTableView a, ScriptTableView b) => a.Length * 10 + b.Length;
    /// <summary>
    /// Returns -1 for an omitted or nil argument, which keeps it apart from an empty table's 0.
    /// </summary>
    public static long Maybe(ScriptTableView? t = null) => t?.Length ?? -1;
    public static ScriptTableView Same(ScriptTableView t) => t;
    /// <summary>
    /// Exists to be refused: a view is allowed as a parameter of its own but not as a list element,
    /// so the call fails while its arguments are converted.
    /// </summary>
    public static long Elements(List<ScriptTableView> items) => items.Count;

    /// <summary>Reads its table, lets the script call back in (with tables of its own), then reads it again.</summary>
    public static long Around(ScriptTableView t, ScriptFunction inner)
    {
        // Published before the callback runs, so that ReadOuter and OuterKeys can read this table
        // from calls nested inside this one.
        Outer = t;
        long before = t.Length;
        inner.Call();
        // Recorded after the callback has returned but while this call still runs, so views lent
        // to inner calls should be closed and this one open.
        Seen.Add($"inner held open: {Held.IsOpen}, outer open: {t.IsOpen}");
        long after = t.Length;
        inner.Release();
        // Packs both lengths into one number: 3 before and 4 after give 304, and an unchanged
        // length n gives 101 times n.
        return before * 100 + after;
    }

    public static ScriptTableView Outer;
    public static object? ReadOuter(string key) => Outer.Get(key);
    public static string OuterKeys() => string.Join(",", Outer.Keys().Select(k => k.ToString()).Order());
    public static ScriptTable? First, Second;
    /// <summary>
    /// Stores both handles without releasing them; from here on the test decides when they are
    /// freed.
    /// </summary>
    public static void Pair(ScriptTable a, ScriptTable b) { First = a; Second = b; }
    /// <summary>
    /// Returns without releasing its handle, which leaves the freeing to the garbage collector.
    /// </summary>
    public static long Drop(ScriptTable t) => t.Length;

    public static void Reset() { Outer = default; Held = default; Kept?.Release(); Kept = null; First = Second = null; Seen.Clear(); }
}

public class TableViewTests : LuaTestBase
{
    public TableViewTests() => Lender.Reset();

    public override void Dispose()
    {
        // Runs before the base class closes the environment, so a handle left in Kept is released
        // while its environment is open.
        Lender.Reset();
        base.Dispose();
    }

    /// <summary>Through reflection (false) and through the compiled invoker (true).</summary>
    public static TheoryData<bool> Modes => new() { false, true };

    /// <summary>
    /// Sets how host calls are invoked on this thread, and puts the default back even when the test
    /// body throws, so the choice cannot leak into the next test.
    /// </summary>
    private static T InMode<T>(bool compiled, Func<T> run)
    {
        HostInvokers.SetThreadMode(compiled ? CompileMode.Inline : CompileMode.Never);
        try { return run(); }
        finally { HostInvokers.SetThreadMode(null); }
    }

    private object?[] Run(bool compiled, string chunk) => InMode(compiled, () => Env.DoString(chunk, "views"));

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_lent_table_reads_as_the_scripts_read_it(bool compiled)
    {
        // The metatable supplies "default missing" for the absent key, which shows that Field
        // reads through __index. Count gives 3, since name and size are not part of the sequence,
        // and rawequal checks that Same hands back the very table and not a copy.
        var r = Run(compiled, """
            local L = CS.Fixtures.Lender
            local t = setmetatable({ 10, 20, 30, name = "reel", size = 5 }, { __index = function(_, k) return "default " .. k end })
            return L.Count(t), L.Field(t, "name"), L.Field(t, "missing"), L.Number(t, "size"), L.At(t, 2), L.KeyList({ a = 1, b = 2, 7 }),
                   L.Both(t, t), L.Maybe(), L.Maybe(nil), L.Maybe({ 1 }), rawequal(L.Same(t), t)
            """);
        Assert.Equal(new object?[] { 3L, "reel", "default missing", 5L, 20L, "1,a,b", 33L, -1L, -1L, 1L, true }, r);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_view_kept_past_its_call_fails_clearly_and_a_later_call_does_not_open_it_again(bool compiled)
    {
        // The table is a global so that the second call can lend the same one again.
        Run(compiled, "held = { 1, 2 } CS.Fixtures.Lender.Hold(held)");
        var view = Lender.Held;
        Assert.False(view.IsOpen);
        Assert.Throws<ObjectDisposedException>(() => view.Length);
        Assert.Throws<ObjectDisposedException>(() => view.Get("x"));
        Assert.Throws<ObjectDisposedException>(() => view.Keep());
        // the next call lends its table at the same depth: the old view stays closed
        Assert.Equal(2L, Run(compiled, "return CS.Fixtures.Lender.Count(held)")[0]);
        Assert.False(view.IsOpen);
        Assert.Throws<ObjectDisposedException>(() => view.Length);
        // A view that was never lent fails differently from a closed one. ObjectDisposedException
        // derives from InvalidOperationException, but Assert.Throws wants the exact type, so this
        // tells the two apart.
        Assert.Throws<InvalidOperationException>(() => default(ScriptTableView).Length);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_table_taken_with_Keep_stays_valid_after_the_call_and_is_freed_once(bool compiled)
    {
        Run(compiled, "CS.Fixtures.Lender.Keep({ 4, 5, 6, name = 'kept' })");
        // No Lua variable refers to the table, so it survives this collection only through the
        // kept handle.
        collectgarbage();
        // Lends another table a few times; if the handle still leaned on the ended loan, it could
        // now read this one.
        Run(compiled, "local t = { 'other' } for i = 1, 3 do CS.Fixtures.Lender.Count(t) end");
        var kept = Lender.Kept!;
        Assert.Equal(3L, kept.Length);
        Assert.Equal("kept", kept.Get("name"));
        kept.Release();
        // The second release must do nothing; the Tick that follows carries out the pending one.
        kept.Release();
        Env.Tick();
        Assert.True(kept.IsReleased);
        Lender.Kept = null;

        void collectgarbage() => Env.DoString("collectgarbage()", "gc");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_view_stays_open_while_its_call_calls_back_in_and_the_inner_calls_views_close_with_them(bool compiled)
    {
        // The callback adds a fourth element while outer is lent, and the same view sees it: 3
        // before and 4 after give 304. Hold stores a view from an inner call, which must have
        // closed by the time Around looks at it.
        var r = Run(compiled, """
            local L = CS.Fixtures.Lender
            local outer = { 1, 2, 3 }
            return L.Around(outer, function()
              for i = 1, 5 do L.Count({ i }) end
              L.Hold({ 9, 9 })
              outer[4] = 4
            end)
            """);
        Assert.Equal(304L, r[0]);
        Assert.Equal(["inner held open: False, outer open: True"], Lender.Seen);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_view_pushed_back_during_its_call_is_the_same_table_and_nothing_but_a_parameter_becomes_one(bool compiled)
    {
        // Each pcall turns a refusal into false and a message, so one chunk can return the good
        // case and both bad ones.
        var r = Run(compiled, """
            local L = CS.Fixtures.Lender
            local t = {}
            local ok, err = pcall(L.Elements, { {}, {} })
            local ok2, err2 = pcall(L.Count, 5)
            return rawequal(L.Same(t), t), ok, err, ok2, err2
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("only to a host method's own parameter", (string)r[2]!);
        Assert.Equal(false, r[3]);
        Assert.Contains("table", (string)r[4]!);
    }

    [Fact]
    public void A_view_after_its_environment_closed_names_the_environment()
    {
        Env.DoString("CS.Fixtures.Lender.Hold({ 1 })", "hold");
        var view = Lender.Held;
        // The view was already closed when its call returned; after this, the error must name the
        // closed environment instead.
        Env.Dispose();
        Assert.False(view.IsOpen);
        var e = Assert.Throws<ObjectDisposedException>(() => view.Length);
        Assert.Contains("Lua environment has been closed", e.Message);
    }

    [Fact]
    public void A_call_lending_a_table_allocates_no_more_than_a_call_passing_an_integer()
    {
        // Builds a delegate over a Lua loop that adds up n results of the given call. Both calls
        // measured return 3, so 100 rounds give 300 whichever is used.
        Func<int, long> Loop(string call)
        {
            var f = (ScriptFunction)Env.DoString($$"""
                local t = { 1, 2, 3 }
                return function(n) local s = 0 for i = 1, n do s = s + {{call}} end return s end
                """, "loop")[0]!;
            // The delegate goes on working after f is released, so the handle is not needed beyond
            // this line.
            var loop = Env.MakeCallback<Func<int, long>>(f);
            f.Release();
            return loop;
        }
        // the fewest bytes of a few rounds (the runtime may still be compiling the test's own code in the first)
        static long Fewest(Func<int, long> loop)
        {
            Assert.Equal(300L, loop(100)); // binds and compiles
            long fewest = long.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                // Counts this thread's allocations alone, so work on other threads does not
                // disturb the comparison.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Assert.Equal(30_000L, loop(10_000));
                fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return fewest;
        }
        var lending = Loop("CS.Fixtures.Lender.Count(t)");
        var plain = Loop("CS.Fixtures.Calc.Echo64(3)");
        HostInvokers.SetThreadMode(CompileMode.Inline);
        try
        {
            long plainBytes = Fewest(plain);
            // Exact equality over 10,000 calls means that lending a table adds not a single byte
            // per call.
            Assert.Equal(plainBytes, Fewest(lending));
            // Under 1,000 bytes for 10,000 calls leaves no room for an allocation in each call, so
            // the equality above is not just two equally costly paths.
            Assert.True(plainBytes < 1000, $"a plain call loop allocated {plainBytes} B");
        }
        finally { HostInvokers.SetThreadMode(null); }
        Env.ReleaseCallback(lending);
        Env.ReleaseCallback(plain);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_table_passed_twice_as_handles_gives_two_handles_each_freed_once_and_a_dropped_one_is_collected(bool compiled)
    {
        // One table passed twice gives two separate handles that compare equal, because equality
        // follows the table and not the handle object.
        Run(compiled, "shared = { 1, 2 } CS.Fixtures.Lender.Pair(shared, shared)");
        var (a, b) = (Lender.First!, Lender.Second!);
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Run(compiled, "shared[3] = 3");
        Assert.Equal(3L, b.Length); // kept across calls, the same table
        // Clears whatever is pending, so the counts below start from zero.
        Env.Tick();
        Assert.Equal(0, Env.PendingReleaseCount);
        a.Release();
        a.Release();
        Assert.True(a.IsReleased);
        Assert.False(b.IsReleased);
        // Releasing twice queues a single release, and b, which refers to the same table, is
        // untouched. Disposing b then raises the count to 2.
        Assert.Equal(1, Env.PendingReleaseCount);
        Assert.Equal(3L, b.Length);
        b.Dispose();
        Assert.Equal(2, Env.PendingReleaseCount);
        Env.Tick();
        Lender.First = Lender.Second = null;

        // handles the host dropped are freed by the collector, each once
        Run(compiled, "for i = 1, 10 do CS.Fixtures.Lender.Drop({ i }) end");
        GC.Collect();
        // Finalizers run on their own thread, so the test waits for them before counting. They
        // only queue the ten releases; the Tick afterwards frees them.
        GC.WaitForPendingFinalizers();
        Assert.Equal(10, Env.PendingReleaseCount);
        Env.Tick();
        Assert.Equal(0, Env.PendingReleaseCount);

        // the globals' handle is never freed by a release
        Env.Global.Release();
        Assert.False(Env.Global.IsReleased);
        Assert.Equal(0, Env.PendingReleaseCount);
        Env.Global.Set("still", 1L);
        Assert.Equal(1L, Env.Global.Get("still"));
    }

    [Fact]
    public void A_kept_table_handle_after_its_environment_closed_fails_clearly()
    {
        Env.DoString("CS.Fixtures.Lender.Pair({ 1 }, { 2 })", "pair");
        var kept = Lender.First!;
        Env.Dispose();
        // Closing the environment marks the handle as released although nobody called Release on
        // it.
        Assert.True(kept.IsReleased);
        var e = Assert.Throws<ObjectDisposedException>(() => kept.Length);
        Assert.Contains("Lua environment has been closed", e.Message);
        kept.Release(); // nothing left to free
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_view_lent_in_a_coroutine_reads_from_another_coroutine_while_its_call_runs(bool compiled)
    {
        // Around lends its table inside one coroutine while a second one reads it, before and
        // after a yield. An unchanged length of 2 gives 202. The last ReadOuter runs after Around
        // has returned, so it must fail.
        var r = Run(compiled, """
            local L = CS.Fixtures.Lender
            local seen = {}
            local outer = coroutine.wrap(function()
              return L.Around({ 1, 2, name = "outer" }, function()
                seen[0] = L.ReadOuter("name") -- a host call of its own, in the same coroutine
                local inner = coroutine.create(function()
                  seen[1] = L.ReadOuter("name")
                  seen[2] = L.OuterKeys()
                  coroutine.yield()
                  seen[3] = L.ReadOuter("name")
                end)
                assert(coroutine.resume(inner))
                assert(coroutine.resume(inner))
              end)
            end)
            local total = outer()
            local ok, err = pcall(L.ReadOuter, "name")
            return total, seen[0], seen[1], seen[2], seen[3], ok, err
            """);
        Assert.Equal(new object?[] { 202L, "outer", "outer", "1,2,name", "outer", false }, r[..6]);
        Assert.Contains("lent for one host call, which has returned", (string)r[6]!);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Views_nest_deeper_than_the_lent_slots_made_ahead_and_the_maintenance_pass_lets_go_of_lent_tables(bool compiled)
    {
        // Nests 40 calls, each lending a table of n elements, so each result must be 101 times n
        // and bad counts those that are not. The weak table at the end does not keep its values
        // alive, so it shows whether the host still holds a lent table.
        var r = Run(compiled, """
            local L = CS.Fixtures.Lender
            local results = {}
            local function rec(n)
              if n == 0 then return end
              local t = {}
              for i = 1, n do t[i] = i end
              results[n] = L.Around(t, function() rec(n - 1) end)
            end
            rec(40)
            local bad = 0
            for n = 1, 40 do if results[n] ~= n * 101 then bad = bad + 1 end end
            weak = setmetatable({}, { __mode = "v" })
            weak[1], weak[2] = { 1, 2 }, { 3 }
            local counted = L.Count(weak[1])
            L.Around(weak[2], function() L.Count(weak[1]) end)
            return bad, counted
            """);
        Assert.Equal(new object?[] { 0L, 2L }, r);
        // Without this pass a used slot could still refer to its last table, and the collections
        // below would not clear the weak entries.
        Env.Tick();
        Assert.Equal(new object?[] { true, true }, Run(compiled, "collectgarbage() collectgarbage() return weak[1] == nil, weak[2] == nil"));
    }
}
