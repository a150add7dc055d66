/*
 * Covers the way back from Lua to the host: the value a script function returns when host code
 * calls it as a delegate, and the error it raises. The theory builds a Func of the wanted type
 * around a small Lua function, invokes it and compares either the value or the error text. The
 * facts then follow misfit results and error objects through host calls made by a script, where
 * they must surface in the script's own pcall.
 */
using System.Reflection;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>What script callbacks hand back to the host converts by the parameters' rules.</summary>
public class CallbackResultTests : LuaTestBase
{
    /// <summary>
    /// A string in the last column is either the expected value or part of an error message, and
    /// the test body tells them apart. 2.0 is whole and becomes the int 2, while 2.5 is refused. -1
    /// wraps to ulong.MaxValue. For bool Lua's truth rule holds, so 0 and '' are true. nil gives 0
    /// for int but null for bool? and string.
    /// </summary>
    public static TheoryData<string, Type, object?> Results => new()
    {
        { "2.5", typeof(int), "cannot convert a number value to Int32" },
        { "2.0", typeof(int), 2 },
        { "2^40", typeof(int), "cannot convert a number value to Int32" },
        { "1 << 40", typeof(long), 1L << 40 },
        { "-1", typeof(ulong), ulong.MaxValue },
        { "3", typeof(double), 3.0 },
        { "'7'", typeof(int), "cannot convert a string value to Int32" },
        { "7", typeof(string), "cannot convert a number value to String" },
        { "'7'", typeof(string), "7" },
        { "'\\xFF\\0\\x80'", typeof(byte[]), new byte[] { 0xFF, 0x00, 0x80 } },
        { "0", typeof(bool), true },
        { "''", typeof(bool), true },
        { "false", typeof(bool), false },
        { "nil", typeof(bool), false },
        { "nil", typeof(bool?), null },
        { "nil", typeof(int), 0 },
        { "nil", typeof(string), null },
        { "'Auto'", typeof(Mode), Mode.Auto },
        { "1", typeof(Mode), Mode.On },
        { "{}", typeof(int), "cannot convert a table value to Int32" },
        { "CS.Fixtures.Calc(4)", typeof(Calc), "Calc(4)" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Callback_results_follow_the_parameter_rules(string luaResult, Type type, object? expected)
    {
        var f = (ScriptFunction)Env.DoString($"return function() return {luaResult} end", "result")[0]!;
        // The delegate type is known only at run time, so the generic method is closed by
        // reflection: for int this is MakeCallback with Func of int.
        var make = typeof(LuaEnv).GetMethod(nameof(LuaEnv.MakeCallback))!.MakeGenericMethod(typeof(Func<>).MakeGenericType(type));
        var callback = (Delegate)make.Invoke(Env, [f])!;
        // The handle is released before the callback runs, so the callback must hold its own
        // reference to the function.
        f.Release();
        object? actual;
        // DynamicInvoke wraps what the callback throws. The filter unwraps script errors alone;
        // anything else still fails the test, and the callback is given back either way.
        try { actual = callback.DynamicInvoke(); }
        catch (TargetInvocationException e) when (e.InnerException is ScriptException se) { actual = se; }
        finally { Env.ReleaseCallback(callback); }
        switch (expected)
        {
            // This case must stay first, since an expected message is also a plain string. If the
            // expected error never came, a later case compares the text with the value and fails.
            case string text when actual is ScriptException error:
                Assert.Contains("callback result: " + text, error.Message);
                break;
            case string text when type == typeof(Calc):
                Assert.Equal(text, actual?.ToString());
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }

    [Fact]
    public void A_misfit_result_is_a_script_error_where_the_script_called_the_host()
    {
        // 1 + 0.5 cannot become an int, so the conversion fails inside Apply and must reach pcall
        // as an ordinary script error. The second Apply shows that calls still work afterwards.
        var r = Env.DoString("""
            local ok, err = pcall(CS.Fixtures.Calc.Apply, function(x) return x + 0.5 end, 1)
            return ok, err, CS.Fixtures.Calc.Apply(function(x) return x * 3 end, 2)
            """, "misfit");
        Assert.Equal(false, r[0]);
        Assert.Contains("callback result: cannot convert a number value to Int32", (string)r[1]!);
        Assert.Equal(6L, r[2]);
    }

    [Fact]
    public void A_table_error_keeps_its_identity_through_host_frames()
    {
        var r = Env.DoString("""
            local err = setmetatable({ code = 7 }, { __tostring = function() return "coded" end })
            local Calc = CS.Fixtures.Calc
            -- through a delegate, through two nested host frames, and through a ScriptFunction handle
            local ok1, e1 = pcall(Calc.Apply, function(x) error(err) end, 1)
            local ok2, e2 = pcall(Calc.Apply, function(x) return Calc.Apply(function(y) error(err) end, x) end, 1)
            local ok3, e3 = pcall(Calc.CallScript, function(s) error(err) end, "a")
            local ok4, e4 = pcall(Calc.Apply, function(x) error(false) end, 1)
            return ok1 or ok2 or ok3 or ok4, rawequal(e1, err), rawequal(e2, err), rawequal(e3, err), e1.code, e4
            """, "identity");
        // The first value is false only if all four calls failed. rawequal proves that the very
        // same table came back, not a copy or its text, and the last value shows that even false
        // survives as an error object.
        Assert.Equal(new object?[] { false, true, true, true, 7L, false }, r);
        // the host still sees a readable message for an error object that is not text
        var e = Assert.Throws<ScriptException>(() => Env.DoString("error({})", "tbl"));
        Assert.Contains("(error object is a table value)", e.Message);
    }
}
