/*
 * Runs short Lua chunks that misuse the fixture types and checks the text of the ScriptException
 * that DoString throws. Each case gets its own Env from LuaTestBase, with the fixtures already
 * registered under CS.Fixtures. The cases cover calls to missing members and calls whose arguments
 * fit no overload, while a plain read of a missing member must stay quiet and give nil.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Errors that name what is wrong: the misspelt member and its near names, the overloads that exist.</summary>
public class MessageTests : LuaTestBase
{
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
        // The traceback follows the message, so only the start is compared. The Zzzzzzzz case
        // includes the line break before the traceback, which proves that no suggestion was added.
        Assert.StartsWith(expectedStart, e.Message);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void Reading_a_missing_member_still_gives_nil()
    {
        // The comparison happens inside Lua, for an instance and for the type itself, so scripts
        // can probe for a member without an error.
        Assert.Equal(true, Eval("CS.Fixtures.Calc().Addd == nil and CS.Fixtures.Calc.Pik == nil"));
    }

    [Theory]
    [InlineData("CS.Fixtures.Calc.Pick({})",
        "no overload of Fixtures.Calc.Pick takes (table); overloads: Pick(Int32 x), Pick(String s), Pick(Double d), Pick(Fixtures.Calc c)")]
    [InlineData("CS.Fixtures.Calc.Opt()", "no overload of Fixtures.Calc.Opt takes (); it takes Opt(Int32 a, Int32 b = 5, String c = \"c\")")]
    [InlineData("CS.Fixtures.Calc.Many('x')", "no overload of Fixtures.Calc.Many takes (string); it takes Many(params Int32[] xs)")]
    [InlineData("CS.Fixtures.Calc('a', 'b')", "no constructor of Fixtures.Calc takes (string, string); overloads: Fixtures.Calc(), Fixtures.Calc(Int32 value)")]
    public void No_overload_lists_the_overloads_that_exist(string call, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => Env.DoString(call, "overload"));
        // Contains is used because the full message may carry more than the overload text, such as
        // a position.
        Assert.Contains(expected, e.Message);
    }
}
