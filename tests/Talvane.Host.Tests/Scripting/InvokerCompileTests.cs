/*
 * Checks that a host member gives a script the same result whether it is called through the
 * general path or a compiled invoker, and that strings assigned to host properties are reused
 * correctly. HostInvokers.SetThreadMode selects when invokers are compiled: Never, Inline or
 * Background. The tests run scripts under a chosen mode and put it back to null in a finally
 * block, so the choice does not leak into later tests on the thread.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>
/// The worker test needs to be the first to use these members: it checks that nothing is compiled
/// yet, and a use elsewhere under a compiling mode could break that.
/// </summary>
[ScriptClass("Fixtures.FirstUse")]
public static class FirstUse
{
    public static int Twice(int x) => 2 * x;
    public static int Level { get; set; } = 3;
}

/// <summary>
/// Members are first called through reflection while a worker compiles their invokers; the compiled invokers and
/// the general path give the same results.
/// </summary>
public class InvokerCompileTests : LuaTestBase
{
    /// <summary>
    /// Each expression runs three times in one environment and must give the same answer every
    /// time, so those that set members do it on objects they create themselves. The pcall entries
    /// turn failures into values, so both paths' error texts are compared as well.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        "CS.Fixtures.Calc.Opt(1)",
        "CS.Fixtures.Calc.Opt(1, 2.0, 'x')",
        "CS.Fixtures.Calc.Pick(2), CS.Fixtures.Calc.Pick(2.5), CS.Fixtures.Calc.Pick('s'), CS.Fixtures.Calc.Pick(CS.Fixtures.Calc())",
        "CS.Fixtures.Calc.Echo64(2^53), CS.Fixtures.Calc.EchoU64(-1)",
        "CS.Fixtures.Calc.EnumEcho('Auto'), CS.Fixtures.Calc.EnumName(1)",
        "CS.Fixtures.Calc.NullEcho(nil), CS.Fixtures.Calc.GiveNull()",
        "CS.Fixtures.Calc.Many(1, 2, 3), CS.Fixtures.Calc.Sum({ 4, 5 })",
        "CS.Fixtures.Calc(3):Add(4)",
        "CS.Fixtures.Point(2, 3):Sum()",
        "CS.Fixtures.Calc.Apply(function(x) return x * 2 end, 4)",
        "(function() local c = CS.Fixtures.Calc(1) c.Value = 2.0 c.Big = 5 return c.Value, c.Big, c.ReadOnly end)()",
        "(function() local p = CS.Fixtures.Point(1, 1) p.X = 7 return p.X, p:Sum() end)()",
        "pcall(CS.Fixtures.Calc.Opt, 'x')",
        "pcall(function() CS.Fixtures.Calc(1).Value = 'a' end)",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Compiled_invokers_and_the_general_path_agree(string expression)
    {
        string Run()
        {
            var results = Env.DoString("return " + expression, "call");
            // Null is written as "nil", so it stays distinct from an empty string and the number
            // of results shows in the joined text.
            return string.Join("|", results.Select(r => r is string s ? s.Split(" stack traceback")[0] : r?.ToString() ?? "nil"));
        }
        string general, compiled;
        try
        {
            HostInvokers.SetThreadMode(CompileMode.Never);
            general = Run();
            HostInvokers.SetThreadMode(CompileMode.Inline);
            // The result of this run is dropped: it gives the invokers the chance to be compiled,
            // and the next run is the one compared.
            Run();
            compiled = Run();
        }
        finally { HostInvokers.SetThreadMode(null); }
        Assert.Equal(general, compiled);
    }

    [Fact]
    public void A_worker_compiles_the_invoker_that_a_first_call_asked_for()
    {
        // The binding entries are fetched directly because a script sees only results, not whether
        // a compiled invoker exists. Index 0 is the single overload of Twice.
        var twice = (MethodGroup)TypeBinding.Get(typeof(FirstUse)).Static["Twice"];
        var level = (BoundValue)TypeBinding.Get(typeof(FirstUse)).Static["Level"];
        try
        {
            HostInvokers.SetThreadMode(CompileMode.Never);
            Assert.Equal(14L, Eval("CS.Fixtures.FirstUse.Twice(7)"));
            Assert.Equal(3L, Eval("CS.Fixtures.FirstUse.Level"));
            Assert.False(twice.Table.IsCompiled(0));
            Assert.Null(level.CompiledGet);

            HostInvokers.SetThreadMode(CompileMode.Background);
            // The call must give 2 * 8 = 16 without depending on the worker having finished.
            Assert.Equal(16L, Eval("CS.Fixtures.FirstUse.Twice(8)"));
            Assert.Equal(3L, Eval("CS.Fixtures.FirstUse.Level"));
            // Compilation happens on another thread, so the checks below are valid only once the
            // worker is idle.
            Assert.True(HostInvokers.WaitIdle(TimeSpan.FromSeconds(30)));
            Assert.True(twice.Table.IsCompiled(0));
            Assert.NotNull(twice.Table.Compiled(0));
            Assert.NotNull(level.CompiledGet);
            Assert.Equal(18L, Eval("CS.Fixtures.FirstUse.Twice(9)"));
            Env.DoString("CS.Fixtures.FirstUse.Level = 4", "set");
            // The getter is compiled by now and must read the property anew: it gives 4, not the 3
            // it returned earlier.
            Assert.Equal(4L, Eval("CS.Fixtures.FirstUse.Level"));
        }
        finally
        {
            HostInvokers.SetThreadMode(null);
            // Level is static and the script set it to 4, so its starting value is put back.
            FirstUse.Level = 3;
        }
    }

    [Fact]
    public void A_text_the_script_builds_anew_is_the_same_host_string_when_its_characters_are()
    {
        var w = new ForeignWidget();
        Env.Global.Set("w", w);
        try
        {
            HostInvokers.SetThreadMode(CompileMode.Inline);
            // longer than the interpreter's shared short strings: each build is a string object of its own
            Env.DoString("function build(n) return 'Pays for the line ' .. n .. ': three sevens, any bar, one cherry' end", "build");
            // The global `held` keeps the first Lua string alive, so the second build has to be a
            // separate string object and cannot take over its place.
            Env.DoString("held = build(7) w.Label = held", "first");
            var first = w.Label;
            Env.DoString("local again = build(7) assert(again == held) w.Label = again", "again");
            Assert.Same(first, w.Label);
            // This text has the same length and differs in one digit, so matching on length or on
            // the opening characters would wrongly return the earlier host string.
            Env.DoString("w.Label = build(8)", "other");
            Assert.Equal("Pays for the line 8: three sevens, any bar, one cherry", w.Label);
            Assert.NotSame(first, w.Label);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Env.DoString("for i = 1, 200 do w.Label = build(8) end", "repeat");
            // The text has 54 characters, at least 108 bytes as a host string, so 200 new copies
            // would need over 21,000 bytes. The limit of 2000 leaves room for the DoString call
            // itself.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2000, "a text built again and again came back as new host strings");
        }
        finally { HostInvokers.SetThreadMode(null); }
    }

    [Fact]
    public void A_text_handed_over_again_is_the_same_host_string_and_reused_places_never_mix_texts_up()
    {
        var w = new ForeignWidget();
        Env.Global.Set("w", w);
        try
        {
            HostInvokers.SetThreadMode(CompileMode.Inline);
            Env.DoString("w.Label = 'Content: ready'", "first");
            var first = w.Label;
            // The text is now joined from two pieces at run time, yet the property must receive
            // the very same host string object.
            Env.DoString("w.Label = 'Content: ' .. 'ready'", "again");
            Assert.Equal("Content: ready", w.Label);
            Assert.Same(first, w.Label);
            // many short-lived texts, collected as they go, so the interpreter reuses their places
            var r = Env.DoString("""
                local bad = 0
                for i = 1, 20000 do
                  local s = "t" .. (i % 97) .. "é" .. (i % 13)
                  w.Label = s
                  if w.Label ~= s then bad = bad + 1 end
                  if i % 50 == 0 then collectgarbage() end
                end
                w.Label = string.rep("long ", 60)
                return bad, #w.Label
                """, "churn");
            Assert.Equal(0L, r[0]);
            // "long " has 5 characters and is repeated 60 times, so a long text still passes whole
            // after the churn of short ones.
            Assert.Equal(300L, r[1]);
        }
        finally { HostInvokers.SetThreadMode(null); }
    }
}
