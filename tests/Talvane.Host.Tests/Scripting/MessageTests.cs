/*
 * Checks the text of script errors raised when Lua code misuses host types: calls to missing
 * members, calls that no overload accepts, and arguments that are nil or of the wrong type. The
 * tests run chunks in the base class's environment, and a failure surfaces as a ScriptException
 * whose message is compared. The host side is Calc and the ArgsFixture class below, which scripts
 * reach as CS.Fixtures.Args. Its parameter names and types appear in the expected messages, so
 * renaming one breaks cases here.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Errors that name what is wrong: the misspelt member and its near names, the overloads that exist.</summary>
public class MessageTests : LuaTestBase
{
    /// <summary>
    /// Names that differ only in case get a hint too, and 'Zzzzzzzz', near nothing, goes straight
    /// on to the stack trace. The last two cases keep Lua's own wording: the missed read of c.Foo
    /// must not be blamed for the later call of t.Foo on a plain table, and a nil first stored in a
    /// local is reported as that local.
    /// </summary>
    [Theory]
    [InlineData("local c = Calc(); c:Addd(1)", "[string \"call\"]:1: Fixtures.Calc has no member 'Addd'; did you mean 'Add'?")]
    [InlineData("local c = Calc(); c:value()", "[string \"call\"]:1: Fixtures.Calc has no member 'value'; did you mean 'Value'?")]
    [InlineData("Calc.Pik(1)", "[string \"call\"]:1: Fixtures.Calc has no static member 'Pik'; did you mean 'Pick'?")]
    [InlineData("local c = Calc(); c.Raisee(c, 1)", "[string \"call\"]:1: Fixtures.Calc has no member 'Raisee'; did you mean 'Raise'?")]
    [InlineData("local c = Calc(); c:Zzzzzzzz()", "[string \"call\"]:1: Fixtures.Calc has no member 'Zzzzzzzz'\nstack traceback:")]
    [InlineData("local t, c = {}, Calc()\nlocal _ = c.Foo\nt.Foo()", "[string \"call\"]:3: attempt to call a nil value (field 'Foo')")]
    [InlineData("local c = Calc(); local f = c.Addd; f(1)", "[string \"call\"]:1: attempt to call a nil value (local 'f')")]
    public void Calling_a_missing_member_names_the_host_type_and_the_near_names(string chunk, string expectedStart)
    {
        Env.DoString("Calc = CS.Fixtures.Calc", "setup");
        var e = Assert.Throws<ScriptException>(() => Env.DoString(chunk, "call"));
        Assert.StartsWith(expectedStart, e.Message);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void Reading_a_missing_member_still_gives_nil()
    {
        // A missing member fails only when it is called; a plain read gives nil, so scripts can
        // test for a member by comparing with nil.
        Assert.Equal(true, Eval("CS.Fixtures.Calc().Addd == nil and CS.Fixtures.Calc.Pik == nil"));
    }

    /// <summary>
    /// A single candidate is introduced by 'it takes', several by 'overloads:'; default values and
    /// params are printed as part of the signature.
    /// </summary>
    [Theory]
    [InlineData("CS.Fixtures.Calc.Pick({})",
        "no overload of Fixtures.Calc.Pick takes (table); overloads: Pick(Int32 x), Pick(String s), Pick(Double d), Pick(Fixtures.Calc c)")]
    [InlineData("CS.Fixtures.Calc.Opt()", "no overload of Fixtures.Calc.Opt takes (); it takes Opt(Int32 a, Int32 b = 5, String c = \"c\")")]
    [InlineData("CS.Fixtures.Calc.Many('x')", "no overload of Fixtures.Calc.Many takes (string); it takes Many(params Int32[] xs)")]
    [InlineData("CS.Fixtures.Calc('a', 'b')", "no constructor of Fixtures.Calc takes (string, string); overloads: Fixtures.Calc(), Fixtures.Calc(Int32 value)")]
    public void No_overload_lists_the_overloads_that_exist(string call, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => Env.DoString(call, "overload"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Arguments count from 1 without the receiver, so Rename(nil) called with a colon reports
    /// argument 1. Numbers are told apart: 5 for a string is 'an integer' and is not converted, 1.5
    /// for an Int32 is 'a number', while the integer 2 passes for the Single size.
    /// </summary>
    [Theory]
    // a nil for a parameter that does not take nil names the argument (not the host's null reference)
    [InlineData("CS.Fixtures.Args.Describe(nil)", "Fixtures.Args.Describe: argument 1 'calc' is nil; it wants a userdata (Fixtures.Calc)")]
    [InlineData("CS.Fixtures.Args.Label(CS.Fixtures.Calc(), nil, 2)", "Fixtures.Args.Label: argument 2 'text' is nil; it wants a string (String)")]
    [InlineData("CS.Fixtures.Args(nil)", "Fixtures.Args: argument 1 'name' is nil; it wants a string (String)")]
    [InlineData("CS.Fixtures.Args('a'):Rename(nil)", "Fixtures.Args.Rename: argument 1 'name' is nil; it wants a string (String)")]
    // a value of the wrong type names the argument, the Lua type it wants beside the host's, and what came
    [InlineData("CS.Fixtures.Args.Label(CS.Fixtures.Calc(), 5, 2)",
        "no overload of Fixtures.Args.Label takes (userdata, number, number): argument 2 'text' wants a string (String), got an integer; it takes Label(Fixtures.Calc calc, String text, Single size)")]
    [InlineData("CS.Fixtures.Args.Label(CS.Fixtures.Calc(), 'a', 'big')", "argument 3 'size' wants a number (Single), got a string")]
    [InlineData("CS.Fixtures.Args.Label(CS.Fixtures.Args('x'), 'a', 1)", "argument 1 'calc' wants a userdata (Fixtures.Calc), got a userdata (Fixtures.Args)")]
    [InlineData("CS.Fixtures.Args.Label({}, 'a', 1)", "argument 1 'calc' wants a userdata (Fixtures.Calc), got a table")]
    [InlineData("CS.Fixtures.Calc():Add(1.5)", "argument 1 'x' wants an integer (Int32), got a number")]
    [InlineData("CS.Fixtures.Args.Each('x')", "argument 1 'f' wants a function (Action<Int32>), got a string")]
    [InlineData("CS.Fixtures.Args.Count('x')", "argument 1 'names' wants a table (List<String>), got a string")]
    [InlineData("CS.Fixtures.Args.Flag(1)", "argument 1 'on' wants a boolean (Boolean), got an integer")]
    [InlineData("CS.Fixtures.Calc().Value = 'x'", "Fixtures.Calc.Value: cannot convert a string value to Int32 (it wants an integer)")]
    public void Argument_errors_name_the_parameter_and_the_lua_type(string call, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => Env.DoString(call, "args"));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain("NullReferenceException", e.Message);
        Assert.StartsWith("[string \"args\"]:1: ", e.Message);
    }

    [Fact]
    public void A_nil_the_parameter_takes_passes_and_a_null_failure_with_no_nil_argument_keeps_its_text()
    {
        Assert.Equal("none", Eval("CS.Fixtures.Args.Maybe(nil)"));
        // Broken gets a real Calc and fails inside its own body, so the host's exception name is
        // kept and no argument is blamed.
        var e = Assert.Throws<ScriptException>(() => Env.DoString("CS.Fixtures.Args.Broken(CS.Fixtures.Calc())", "args"));
        Assert.Contains("host exception: NullReferenceException", e.Message);
        // two overloads take one argument: neither is named, both are listed
        var two = Assert.Throws<ScriptException>(() => Env.DoString("CS.Fixtures.Calc.Pick(true)", "args"));
        Assert.Contains("no overload of Fixtures.Calc.Pick takes (boolean); overloads:", two.Message);
        Assert.DoesNotContain("argument 1", two.Message);
    }
}

/// <summary>Parameters that do and do not take nil, for the argument errors.</summary>
[ScriptClass("Fixtures.Args")]
public class ArgsFixture(string name)
{
    /// <summary>
    /// A null name throws in ToUpperInvariant; the nil cases for the constructor and Rename expect
    /// an argument message in place of that failure.
    /// </summary>
    public string Name { get; private set; } = name.ToUpperInvariant();
    public void Rename(string name) => Name = name.ToUpperInvariant();
    public static string Describe(Calc calc) => calc.ToString();
    /// <summary>
    /// A null calc would join as empty text without failing; it is text.Trim() that throws on null,
    /// so the nil case passes nil for text.
    /// </summary>
    public static string Label(Calc calc, string text, float size) => calc + text.Trim() + size;
    public static string Maybe(Calc? calc) => calc?.ToString() ?? "none";
    /// <summary>
    /// Calls Trim on null, and so throws, unless Value is over 100.
    /// </summary>
    public static string Broken(Calc calc) { string? nothing = calc.Value > 100 ? "big" : null; return nothing!.Trim(); }
    public static void Each(Action<int> f) => f(1);
    public static int Count(List<string> names) => names.Count;
    public static bool Flag(bool on) => !on;
}
