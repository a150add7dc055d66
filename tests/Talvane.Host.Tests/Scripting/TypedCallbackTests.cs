/*
 * Checks how a C# delegate made from a Lua function behaves: what the script sees of each
 * argument, how results come back, what happens on a script error and what a call costs. Each test
 * gets a ScriptFunction from Env.DoString, turns it into a delegate with MakeCallback and releases
 * the function before the delegate is first called, so the delegate has to keep the function alive
 * itself. Most tests compare the Lua stack height before and after the calls, and ReleaseCallback
 * ends each one.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Delegates made from script functions hand their arguments to the script as the script's own values.</summary>
public class TypedCallbackTests : LuaTestBase
{
    /// <summary>
    /// A delegate type that is neither Func nor Action, with five arguments, so callback making
    /// cannot depend on the generic families alone.
    /// </summary>
    public delegate string Five(int a, int b, int c, int d, int e);

    // describes each argument it gets: "integer:7", "float:0.5", "string:x", "nil:nil", "userdata:Calc(4)"
    private const string Describe = """
        return function(...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[i] = (math.type(v) or type(v)) .. ':' .. tostring(v)
          end
          return table.concat(parts, ',')
        end
        """;

    /// <summary>
    /// Rows whose value changes form on the way: a char arrives as its code (65), an enum as its
    /// number, a byte array as a string that keeps its zero byte, and ulong.MaxValue as -1, because
    /// Lua integers are signed 64-bit. No arguments give an empty table, hence the empty text.
    /// </summary>
    public static TheoryData<Type, object?[], string> Calls => new()
    {
        { typeof(Func<string>), [], "" },
        { typeof(Func<int, string>), [7], "integer:7" },
        { typeof(Func<long, double, string>), [1L << 40, 0.5], "integer:1099511627776,float:0.5" },
        { typeof(Func<float, bool, string>), [1.5f, false], "float:1.5,boolean:false" },
        { typeof(Func<string?, string?, string>), ["héllo", null], "string:héllo,nil:nil" },
        { typeof(Func<Calc, Mode, char, byte, string>), [new Calc(4), Mode.Auto, 'A', (byte)200], "userdata:Calc(4),integer:2,integer:65,integer:200" },
        { typeof(Func<object?, ulong, short, string>), [2.5, ulong.MaxValue, (short)-3], "float:2.5,integer:-1,integer:-3" },
        { typeof(Func<byte[], uint, string>), [new byte[] { 0x41, 0x00, 0x42 }, 4000000000u], "string:A\0B,integer:4000000000" },
        { typeof(Five), [1, 2, 3, 4, 5], "integer:1,integer:2,integer:3,integer:4,integer:5" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Arguments_reach_the_script_as_its_own_values(Type delegateType, object?[] args, string expected)
    {
        var f = (ScriptFunction)Env.DoString(Describe, "describe")[0]!;
        // The delegate type is known only at run time here, so the generic method is closed over
        // it by reflection.
        var make = typeof(LuaEnv).GetMethod(nameof(LuaEnv.MakeCallback))!.MakeGenericMethod(delegateType);
        var callback = (Delegate)make.Invoke(Env, [f])!;
        f.Release();
        try
        {
            // Taken after the delegate is made, so the comparison covers only what the call itself
            // leaves on the stack.
            int top = Env.Current.GetTop();
            Assert.Equal(expected, callback.DynamicInvoke(args));
            Assert.Equal(top, Env.Current.GetTop());
        }
        finally { Env.ReleaseCallback(callback); }
    }

    [Fact]
    public void Long_texts_and_host_objects_cross_unchanged()
    {
        // The script stores the text in a global and returns only the object, so each can be
        // checked on its own.
        var f = (ScriptFunction)Env.DoString("return function(s, c) last = s return c end", "echo")[0]!;
        var echo = Env.MakeCallback<Func<string, Calc, Calc>>(f);
        f.Release();
        string text = string.Concat(Enumerable.Repeat("é✓", 400)); // 800 characters, 2,000 bytes of UTF-8
        var calc = new Calc(9);
        Assert.Same(calc, echo(text, calc));
        Assert.Equal(text, Eval("last"));
        Env.ReleaseCallback(echo);
    }

    [Fact]
    public void Actions_run_the_script_and_a_script_error_leaves_the_stack_as_it_was()
    {
        // A negative n raises before total is touched, so a failed call must not change the sum.
        var f = (ScriptFunction)Env.DoString("return function(n, s, b, x) if n < 0 then error('negative ' .. s) end total = (total or 0) + n + x end", "act")[0]!;
        var act = Env.MakeCallback<Action<int, string, bool, double>>(f);
        f.Release();
        act(2, "a", true, 0.5);
        act(3, "b", false, 0.25);
        // 2 + 0.5 from the first call and 3 + 0.25 from the second make 5.75.
        Assert.Equal(5.75, Eval("total"));
        int top = Env.Current.GetTop();
        var e = Assert.Throws<ScriptException>(() => act(-1, "one", true, 0));
        Assert.Contains("negative one", e.Message);
        Assert.Equal(top, Env.Current.GetTop());
        // The same delegate must still work after its script has failed; 5.75 + 1 + 0 gives 6.75.
        act(1, "c", true, 0);
        Assert.Equal(6.75, Eval("total"));
        Env.ReleaseCallback(act);
    }

    [Fact]
    public void Calls_with_numbers_booleans_texts_and_host_objects_allocate_nothing()
    {
        // One function serves both delegates: the first gets its integer back, while the Action
        // passes nothing and discards the nil result.
        var f = (ScriptFunction)Env.DoString("return function(a, b, c, d) return a end", "plain")[0]!;
        var four = Env.MakeCallback<Func<int, bool, string, Calc, int>>(f);
        var none = Env.MakeCallback<Action>(f);
        f.Release();
        var calc = new Calc(1);
        int sum = 0;
        for (int i = 0; i < 100; i++) { sum += four(i, true, "text", calc); none(); } // warm-up
        // The counter covers this thread only, so allocations on other threads cannot disturb the
        // result. The object and the text exist before it is read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { sum += four(i, true, "text", calc); none(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 0 to 99 add up to 4950 and 0 to 999 to 499500, which shows that the calls really ran and
        // returned their argument.
        Assert.Equal(4950 + 499500, sum);
        Env.ReleaseCallback(four);
        Env.ReleaseCallback(none);
    }
    /// <summary>
    /// A second host class, so that one call carries objects of two different types.
    /// </summary>
    private sealed class Token;

    [Fact]
    public void Host_object_arguments_are_the_userdata_the_scripts_already_hold_and_errors_keep_their_traceback()
    {
        // The sign of the result reports identity: x comes back unchanged only if both arguments
        // are the very userdata held in the globals. rawequal ignores any __eq metamethod, so
        // merely equal objects do not pass.
        var f = (ScriptFunction)Env.DoString("""
            return function(c, t, x)
              if x < 0 then error('negative ' .. x) end
              return (rawequal(c, gc) and rawequal(t, gt)) and x or -x
            end
            """, "same")[0]!;
        var check = Env.MakeCallback<Func<Calc, Token, double, double>>(f);
        f.Release();
        var calc = new Calc(3);
        var token = new Token();
        Env.Global.Set("gc", calc);
        Env.Global.Set("gt", token);
        int top = Env.Current.GetTop();
        // Repeated, because later calls must find the same userdata as the first.
        for (int i = 0; i < 3; i++) Assert.Equal(1.5, check(calc, token, 1.5));
        // a script error under the cache the call keeps below it: the traceback is the message handler still
        var e = Assert.Throws<ScriptException>(() => check(calc, token, -2));
        Assert.Contains("negative -2", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Equal(top, Env.Current.GetTop());
        // another object of the same class is another userdata; null is nil
        Assert.Equal(-1.5, check(new Calc(3), token, 1.5));
        Assert.Equal(-1.5, check(calc, null!, 1.5));
        // After a different object and a null, the first pair must still map to its earlier
        // userdata.
        Assert.Equal(1.5, check(calc, token, 1.5));
        Assert.Equal(top, Env.Current.GetTop());
        Env.ReleaseCallback(check);
    }

    /// <summary>
    /// An expected null stands for a refusal with an exception. math.maxinteger is 2^63 - 1, which
    /// a double cannot hold, so it reads as 2^63; the power operator in Lua gives a float, so that
    /// row is a float from the start.
    /// </summary>
    [Theory]
    [InlineData("return 0.5", 0.5)]
    [InlineData("return 3", 3.0)]
    [InlineData("return math.maxinteger", 9223372036854775807.0)]
    [InlineData("return -2^60", -1152921504606846976.0)]
    [InlineData("return 1/0", double.PositiveInfinity)]
    [InlineData("return '2.5'", null)] // a text is not a number (refused, as the general conversion refuses it)
    [InlineData("return nil", 0.0)] // nothing is the default
    public void Number_results_read_as_the_general_conversion_reads_them(string body, double? expected)
    {
        // the layout the direct read relies on was confirmed for the library this build ships
        Assert.True(LuaDirect.ValueLayoutKnown);
        var f = (ScriptFunction)Env.DoString($"return function(c) {body} end", "result")[0]!;
        var read = Env.MakeCallback<Func<Calc, double>>(f);
        f.Release();
        int top = Env.Current.GetTop();
        if (expected is { } number) Assert.Equal(number, read(new Calc(1)));
        else Assert.Contains("wants a number", Assert.Throws<ScriptException>(() => read(new Calc(1))).Message);
        Assert.Equal(top, Env.Current.GetTop());
        Env.ReleaseCallback(read);
    }
}
