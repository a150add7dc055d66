/*
 * Checks how values, calls and errors cross between Lua scripts and registered host types, which
 * scripts reach through the global CS. Single expressions are kept in theory tables and run
 * through Eval, while longer scenarios run a script with Env.DoString and check the returned
 * values by position. Script integers come back as long, so expected numbers are written that way.
 * One test leaves the environment aside and drives LuaDirect on a bare Lua state.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

public class BindingTests : LuaTestBase
{
    /// <summary>
    /// Each row is a Lua expression and the value it must give. Opt shows the defaults: Opt(1)
    /// gives 15c and Opt(1, 2) gives 12c, so 5 and c fill the gaps. 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so a detour through floating point would show. ByteCount gives 4
    /// because é takes two bytes in UTF-8. The list starts with two elements, so after Add the
    /// result is 3 * 100 + 7. A missing argument is refused where an explicit nil is accepted.
    /// </summary>
    public static TheoryData<string, object?> Conversions => new()
    {
        // overloads by argument type, omitted trailing arguments, params
        { "CS.Fixtures.Calc.Pick(1)", "int" },
        { "CS.Fixtures.Calc.Pick('a')", "string" },
        { "CS.Fixtures.Calc.Pick(1.5)", "double" },
        { "CS.Fixtures.Calc.Pick(CS.Fixtures.Calc())", "calc" },
        { "CS.Fixtures.Calc.Opt(1)", "15c" },
        { "CS.Fixtures.Calc.Opt(1, 2)", "12c" },
        { "CS.Fixtures.Calc.Opt(1, 2, 'x')", "12x" },
        { "CS.Fixtures.Calc.Many()", "" },
        { "CS.Fixtures.Calc.Many(1, 2, 3)", "1,2,3" },
        { "CS.Fixtures.Calc.Many({4, 5})", "4,5" },
        // 64-bit integers stay exact both ways
        { "CS.Fixtures.Calc.Echo64(9007199254740993)", 9007199254740993L },
        { "CS.Fixtures.Calc.Echo64(math.mininteger) == math.mininteger", true },
        { "math.type(CS.Fixtures.Calc.Echo64(math.mininteger))", "integer" },
        { "CS.Fixtures.Calc.EchoU64(-1) == -1", true },
        { "CS.Fixtures.Calc.Echo64(3.0)", 3L },
        // byte arrays are Lua strings both ways, zero bytes included
        { "CS.Fixtures.Calc.Reverse('\\0\\1\\255') == '\\255\\1\\0'", true },
        { "type(CS.Fixtures.Calc.Reverse('ab'))", "string" },
        { "CS.Fixtures.Calc.ByteCount('h\\0é')", 4L },
        // enums: by name, by number, values as integers
        { "CS.Fixtures.Calc.EnumEcho('Auto')", 2L },
        { "CS.Fixtures.Calc.EnumName(1)", "On" },
        { "CS.Fixtures.Mode.Auto", 2L },
        { "CS.Fixtures.Calc.EnumEcho(CS.Fixtures.Mode.On) == CS.Fixtures.Mode.On", true },
        // nil and null
        { "CS.Fixtures.Calc.NullEcho(nil)", "null" },
        { "pcall(CS.Fixtures.Calc.NullEcho)", false },
        { "CS.Fixtures.Calc.GiveNull() == nil", true },
        // arrays and lists: tables in, host lists out (0-based, Length/Count, #)
        { "CS.Fixtures.Calc.Sum({1, 2, 3})", 6L },
        { "CS.Fixtures.Calc.ListCount({'a', 'b'})", 2L },
        { "CS.Fixtures.Calc.MakeArray()[0]", 10L },
        { "CS.Fixtures.Calc.MakeArray().Length", 3L },
        { "#CS.Fixtures.Calc.MakeArray()", 3L },
        { "(function() local l = CS.Fixtures.Calc.MakeList(); l:Add(7); return l.Count * 100 + l[2] end)()", 307L },
        // the natural conversion for object parameters
        { "CS.Fixtures.Calc.Natural(1)", "Int64" },
        { "CS.Fixtures.Calc.Natural(1.5)", "Double" },
        { "CS.Fixtures.Calc.Natural('s')", "String" },
        { "CS.Fixtures.Calc.Natural(true)", "Boolean" },
        { "CS.Fixtures.Calc.Natural({})", "table" },
        { "CS.Fixtures.Calc.Natural(print)", "function" },
        { "CS.Fixtures.Calc.Natural(nil)", "null" },
        // callbacks from Lua functions, tables as handles
        { "CS.Fixtures.Calc.Apply(function(x) return x * 3 end, 5)", 15L },
        { "CS.Fixtures.Calc.CallScript(function(s) return s .. '!' end, 'hi')", "hi!" },
        { "CS.Fixtures.Calc.TableKey({ k = 'v' })", "v" },
        // UTF-8 text both ways
        { "CS.Fixtures.Calc.NullEcho('Grüße ✓')", "Grüße ✓" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_cross_with_the_documented_conversions(string expression, object? expected)
    {
        // integer cases come back from the theory data as int; script integers arrive as long
        if (expected is int i) expected = (long)i;
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Instances_constructors_properties_fields_and_methods()
    {
        // The value goes from 5 to 7 through Add, and 1 << 40 needs more than 32 bits. The failing
        // assignment runs inside pcall, so the script goes on and can return both the message and
        // the unchanged property.
        var r = Env.DoString("""
            local c = CS.Fixtures.Calc(5)
            c:Add(2)
            c.Big = 1 << 40
            local ok, err = pcall(function() c.ReadOnly = "x" end)
            local same = CS.Fixtures.Calc.Pick ~= nil and c.Add == c.Add
            return c.Value, c.Big, c.ReadOnly, ok, err, tostring(c), CS.Fixtures.Calc.Answer, same, c
            """, "instances");
        Assert.Equal(7L, r[0]);
        Assert.Equal(1L << 40, r[1]);
        Assert.Equal("ro", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("cannot be assigned", (string)r[4]!);
        Assert.Equal("Calc(7)", r[5]);
        Assert.Equal(42L, r[6]);
        Assert.Equal(true, r[7]);
        // The object itself comes back, and its Value of 7 shows that the script worked on this
        // instance and not on a copy.
        var calc = Assert.IsType<Calc>(r[8]);
        Assert.Equal(7, calc.Value);
        // the same host object comes back as the same userdata
        Env.Global.Set("a", calc);
        Env.Global.Set("b", calc);
        // rawequal bypasses any equality metamethod, so it proves one shared userdata and not
        // merely equal ones.
        Assert.Equal(true, Env.DoString("return rawequal(a, b)", "same")[0]);
    }

    [Fact]
    public void The_stack_check_finds_room_or_grows_the_stack_as_values_pile_up()
    {
        // the library this build ships has the thread layout the check reads (else every check calls Lua)
        Assert.True(LuaDirect.StackLayoutKnown);
        // A state of its own, so that filling the stack cannot disturb the environment the other
        // tests use.
        using var l = new KeraLua.Lua();
        const int Count = 3000;
        for (int i = 0; i < Count; i++)
        {
            // The requested room varies from 1 to 20 slots while only one value is pushed each
            // time. The check thus meets both outcomes, enough room already and a stack that has
            // to grow.
            Assert.True(LuaDirect.CheckStack(l.Handle, 1 + i % 20));
            LuaDirect.PushInteger(l.Handle, i);
        }
        Assert.Equal(Count, l.GetTop());
        // Lua stack positions start at 1, so value i sits at i + 1. Reading all of them back shows
        // that growth kept the earlier values.
        for (int i = 0; i < Count; i++) Assert.Equal(i, l.ToInteger(i + 1));
        // more than the check reads itself goes to Lua's own check
        Assert.True(LuaDirect.CheckStack(l.Handle, 5000));
        for (int i = 0; i < 5000; i++) LuaDirect.PushInteger(l.Handle, -i);
        // The top holds the last value pushed, -4999. The next check reads position 3000, where
        // 2999 from the first loop must have survived the larger growth.
        Assert.Equal(-4999L, l.ToInteger(-1));
        Assert.Equal(Count - 1, l.ToInteger(Count));
    }

    [Fact]
    public void A_host_object_pushed_again_after_its_userdata_was_collected_gets_a_working_new_one()
    {
        var calc = new Calc(5);
        var other = new Calc(6);
        // The script function stores its argument in the global last, which keeps the userdata
        // reachable between calls. That global decides below when the userdata can be collected.
        var keep = (ScriptFunction)Env.DoString("return function(c) last = c return c.Value end", "keep")[0]!;
        var take = Env.MakeCallback<Func<Calc, int>>(keep);
        Assert.Equal(5, take(calc));
        Assert.Equal(5, take(calc));
        Assert.Equal(true, Env.DoString("first = last return rawequal(first, last)")[0]);
        // the script drops it: the userdata goes, the same object pushed next gets a new one that works
        Env.DoString("first, last = nil, nil");
        // A full collection is forced here because clearing the globals only makes the userdata
        // collectable. A host-side cache still pointing at the old userdata would make the next
        // call fail.
        Env.FullGc();
        Assert.Equal(5, take(calc));
        // Pushing a different object in between replaces last, so the following call must find the
        // right userdata for calc again.
        Assert.Equal(6, take(other));
        Assert.Equal(5, take(calc));
        // Changed from the host side: the script reading 9 shows that the new userdata refers to
        // the live object.
        calc.Value = 9;
        Assert.Equal(9L, Env.DoString("return last.Value")[0]);
        Assert.Same(calc, Env.DoString("return last")[0]);
        Env.ReleaseCallback(take);
        keep.Release();
    }

    [Fact]
    public void Static_fields_nested_paths_and_value_types()
    {
        // The field is static and outlives a test, so it is set to a known value before the script
        // writes 10.
        Calc.Created = 0;
        // The two points built from 2 and 3 are separate values, so their equality rests on
        // content and not on identity. The point made without arguments can still have its Y
        // assigned.
        var r = Env.DoString("""
            CS.Fixtures.Calc.Created = 10
            local p = CS.Fixtures.Point(2, 3)
            local q = CS.Fixtures.Point()
            local eq = p == CS.Fixtures.Point(2, 3)
            q.Y = 9
            return CS.Fixtures.Calc.Created, CS.Fixtures.Deep.Nested.Where, p:Sum(), p.X, q.Y, eq
            """, "statics");
        Assert.Equal(new object?[] { 10L, "nested", 5L, 2L, 9L, true }, r);
        Assert.Equal(10, Calc.Created);
    }

    [Fact]
    public void Events_add_and_remove_the_same_script_function()
    {
        // The script passes the same Lua function for adding and for removing, and the removal has
        // to find the handler that the first call added. Raise(3) is seen and Raise(4) is not, so
        // the sum stays 3 where a failed removal would give 7.
        var r = Env.DoString("""
            local c = CS.Fixtures.Calc()
            local seen = 0
            local function onChanged(v) seen = seen + v end
            c:Changed("+", onChanged)
            c:Raise(3)
            local during = c.ListenerCount
            c:Changed("-", onChanged)
            c:Raise(4)
            return seen, during, c.ListenerCount
            """, "events");
        Assert.Equal(new object?[] { 3L, 1L, 0L }, r);
        // Removing the handler also lets go of the callback made for the Lua function, leaving
        // none alive in the environment.
        Assert.Equal(0, Env.AliveCallbackCount);
    }

    /// <summary>
    /// Each row is a Lua condition that must be true. Reading a hidden or unregistered name gives
    /// nil, while writing one raises an error, hence the pcall rows. An object of an unregistered
    /// type can still be passed back to the host, but shows no members. getmetatable gives false in
    /// place of the real metatable. Static members are found on the class and not on its instances.
    /// </summary>
    public static TheoryData<string> Unreachable => new()
    {
        "CS.Fixtures.Calc.Secret == nil",
        "CS.Fixtures.Calc().HiddenField == nil",
        "CS.Fixtures.Calc().HiddenProp == nil",
        "CS.Fixtures.Opaque == nil",
        "CS.Opaque == nil and CS['Talvane.Host.Tests.Scripting.Opaque'] == nil",
        // of the runtime only the registered time span is reachable
        "CS.System.IO == nil and CS.System.Environment == nil and CS.System.Type == nil and CS.Talvane == nil",
        "luanet == nil and import == nil",
        "CS.Fixtures.Calc():GetOpaque().Visible == nil",
        "CS.Fixtures.Calc():GetOpaque().Leak == nil",
        "CS.Fixtures.Calc():IsOpaque(CS.Fixtures.Calc():GetOpaque())",
        "CS.Fixtures.Calc().GetType == nil and CS.Fixtures.Calc().MemberwiseClone == nil",
        "getmetatable(CS.Fixtures.Calc()) == false",
        "not pcall(function() CS.Fixtures.Calc().HiddenField = 1 end)",
        "not pcall(function() CS.Fixtures = {} end)",
        "CS.Fixtures.Calc.Created ~= nil and CS.Fixtures.Calc().Created == nil",
        // a type registered without attributes, with a member hidden at registration
        "CS.Fixtures.ForeignWidget.Make().Label == 'widget' and CS.Fixtures.ForeignWidget.Make().Internal == nil",
        // the host's own registrations
        "CS.LuaUtil == nil and CS.XLPTestData == nil and CS.ScriptRegistry == nil",
        "CS.LuaBehaviour ~= nil and CS.XLuaPanel ~= nil and CS.XLPCommonLifeCycle ~= nil and CS.XLPApplicationPauseLifeCycle ~= nil",
        "CS.XLPInt().value == 0 and CS.XLPLong().name == nil and CS.XLPCurve().value ~= nil",
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Only_registered_visible_members_are_reachable(string check)
    {
        // Compares with true itself, so a check that yields nil does not pass.
        Assert.Equal(true, Eval(check));
    }

    [Fact]
    public void Host_types_and_members_are_checked_with_clear_messages()
    {
        // The second case calls with a dot, so 1 lands where the instance belongs and the message
        // points to the colon. In the last case the bad value is reported as element 2, counted
        // from 1 as in Lua tables.
        var r = Env.DoString("""
            local a, e1 = pcall(CS.Fixtures.Calc.Pick, {})
            local b, e2 = pcall(function() local c = CS.Fixtures.Calc(); return c.Add(1) end)
            local c, e3 = pcall(CS.Fixtures.Calc.EnumEcho, 'Nope')
            local d, e4 = pcall(CS.Fixtures.Calc.Sum, { 1, 'x' })
            return e1, e2, e3, e4
            """, "messages");
        Assert.Contains("no overload of Fixtures.Calc.Pick takes (table)", (string)r[0]!);
        Assert.Contains("call instance methods with ':'", (string)r[1]!);
        Assert.Contains("no overload of Fixtures.Calc.EnumEcho", (string)r[2]!);
        Assert.Contains("element 2", (string)r[3]!);
    }
    /// <summary>
    /// The helper twice drops the pcall status and compares only the result or error message of
    /// both calls. It returns the second when they match and 'differs' otherwise, so a resolved
    /// member that behaves differently fails the check for its position. Because of the and/or
    /// form, a tested call must yield something other than nil or false.
    /// </summary>
    [Fact]
    public void Members_bound_once_keep_the_same_rules_on_every_call()
    {
        // each call runs twice: the first resolves the member, the second goes through what was resolved
        var r = Env.DoString("""
            local Calc = CS.Fixtures.Calc
            local c, p = Calc(1), CS.Fixtures.Point(1, 2)
            local function twice(f, ...) local _, first = pcall(f, ...); local _, second = pcall(f, ...); return first == second and second or "differs" end
            return twice(Calc.Echo64, 2.0),
              twice(Calc.Echo64, 2.5),
              twice(Calc.Echo64, "2"),
              twice(c.Add, c, 1 << 40),
              twice(c.IsOpaque, c, io.stdout),
              twice(function() c.Value = 3; return c.Value end),
              twice(function() c.Value = "x" end),
              twice(function() Calc.Created = "x" end),
              twice(function() p.X = 7; return p.X + p:Sum() end),
              twice(Calc.Opt, 1) .. twice(Calc.Opt, 1, 2) .. twice(Calc.Opt, 1, 2, "z"),
              twice(Calc.Opt)
            """, "bound");
        // A float with a whole value is accepted as an integer. The next two cases show the
        // limits: 2.5 is not rounded, and the string '2' is not turned into a number.
        Assert.Equal(2L, r[0]);
        Assert.Contains("no overload of Fixtures.Calc.Echo64 takes (number)", (string)r[1]!);
        Assert.Contains("no overload of Fixtures.Calc.Echo64 takes (string)", (string)r[2]!);
        // 1 << 40 is a valid Lua integer but too large for the parameter, so the call is refused
        // and the number is not cut down.
        Assert.Contains("no overload of Fixtures.Calc.Add takes (userdata, number)", (string)r[3]!);
        // io.stdout is a userdata of Lua's own library. Being a userdata is not enough to be taken
        // as a host object.
        Assert.Contains("no overload of Fixtures.Calc.IsOpaque takes (userdata, userdata)", (string)r[4]!);
        Assert.Equal(3L, r[5]);
        Assert.Contains("Fixtures.Calc.Value: cannot convert a string value to Int32", (string)r[6]!);
        Assert.Contains("Fixtures.Calc.Created: cannot convert a string value to Int32", (string)r[7]!);
        Assert.Equal(16L, r[8]); // the script's own copy changed: 7 + (7 + 2)
        // Three results joined: 15c with both defaults, 12c with one, and 12z with none.
        Assert.Equal("15c12c12z", r[9]);
        Assert.Contains("no overload of Fixtures.Calc.Opt takes ()", (string)r[10]!);
    }
}
