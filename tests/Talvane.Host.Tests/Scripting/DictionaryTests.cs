/*
 * Tests the conversion between Lua tables and host dictionaries in both directions. The Maps
 * methods receive a dictionary in various parameter types and return Render's text, which spells
 * out the exact runtime types, so that one string comparison checks keys, values and container
 * types together. DictionaryTests feeds them Lua tables from Arrivals and Failures, then goes the
 * other way with dictionaries that Maps or the test itself hands to scripts.
 */
using System.Collections;
using System.Globalization;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>Host methods taking and giving dictionaries; each renders what arrived with its exact value types.</summary>
[ScriptClass("Fixtures.Maps")]
public static class Maps
{
    public static string Objects(Dictionary<string, object?> d) => Render(d);
    public static string ObjectsOrNull(Dictionary<string, object?>? d) => Render(d);
    /// <summary>
    /// Render sees the object that was actually passed, not the declared interface. The expected
    /// text carries no type tag, so a Dictionary from string to object must arrive here.
    /// </summary>
    public static string Interface(IDictionary<string, object?> d) => Render(d);
    public static string ReadOnly(IReadOnlyDictionary<string, object?> d) => Render(d);
    public static string Strings(Dictionary<string, string> d) => Render(d);
    public static string Ints(Dictionary<string, int> d) => Render(d);
    public static string Longs(IDictionary<string, long> d) => Render(d);
    public static string Doubles(IReadOnlyDictionary<string, double> d) => Render(d);
    public static string IntMap(Dictionary<int, int> d) => Render(d);
    public static string Nested(Dictionary<string, Dictionary<string, int>> d) => Render(d);

    /// <summary>
    /// Holds one of each nested kind: a list with a dictionary inside it, a typed array, a
    /// dictionary keyed by int and a host object. The first three must reach Lua as tables, while
    /// the Calc must stay a host object.
    /// </summary>
    public static Dictionary<string, object?> Make() => new()
    {
        ["name"] = "spin",
        ["bet"] = 5L,
        ["ratio"] = 0.25,
        ["list"] = new List<object?> { 1L, "two", new Dictionary<string, object?> { ["deep"] = true } },
        ["codes"] = new[] { 7, 8 },
        ["inner"] = new Dictionary<int, string> { [7] = "seven" },
        ["machine"] = new Calc(3),
    };

    /// <summary>
    /// Has no finite form as a nested table, so converting it must end in an error rather than run
    /// on until the stack is exhausted.
    /// </summary>
    public static Dictionary<object, object?> SelfContaining()
    {
        var d = new Dictionary<object, object?>();
        d["me"] = d;
        return d;
    }

    /// <summary>Values with their runtime type: 5 is a long, 5i an int, 0.5d a double, 'x' a string; keys sorted.</summary>
    public static string Render(object? v) => v switch
    {
        null => "null",
        string s => "'" + s + "'",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture) + "i",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        IDictionary dict => "{" + string.Join(",", dict.Keys.Cast<object>()
            .Select(k => (Key: Render(k), Value: Render(dict[k]))).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + p.Value)) + "}" + DictionaryTag(dict),
        IList list => "[" + string.Join(",", list.Cast<object?>().Select(Render)) + "]" + (list is List<object?> ? "" : ":" + list.GetType().Name),
        _ => v.GetType().Name,
    };

    /// <summary>
    /// Names the key and value types unless they are string and object, the plain case the expected
    /// texts leave untagged. A Dictionary from string to int gives ":String,Int32". The dictionary
    /// must be a generic type, because GetGenericTypeDefinition throws for others.
    /// </summary>
    private static string DictionaryTag(IDictionary d)
    {
        var args = d.GetType().GetGenericArguments();
        return d.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>) && args[0] == typeof(string) && args[1] == typeof(object)
            ? "" : $":{args[0].Name},{args[1].Name}";
    }
}

public class DictionaryTests : LuaTestBase
{
    /// <summary>
    /// The rapidjson rows call require, which needs the built-in modules registered in this test's
    /// environment.
    /// </summary>
    public DictionaryTests() => BuiltinModules.RegisterAll(Env);

    /// <summary>
    /// Each row is a call on Maps and the text Render must give. Render sorts keys by their
    /// rendered text, so the order in the Lua table does not matter. Number types survive in object
    /// values: 5 arrives as a long and 2.0 as a double. A sequence becomes a list, but { [1] = 'a',
    /// [3] = 'c' } has a hole and becomes a dictionary with the keys '1' and '3'. A decoded JSON
    /// null arrives as a null entry, whereas a plain Lua nil would leave no key behind.
    /// </summary>
    public static TheoryData<string, string> Arrivals => new()
    {
        // values by their natural types; nested sequences become lists, other tables string-keyed dictionaries
        { "Objects({ n = 5, f = 1.5, whole = 2.0, s = 'x', b = false })", "{'b'=false,'f'=1.5d,'n'=5,'s'='x','whole'=2d}" },
        { "Objects({ t = { 1, 'a', { k = 2 } }, m = { x = { y = 'z' } } })", "{'m'={'x'={'y'='z'}},'t'=[1,'a',{'k'=2}]}" },
        // number keys become their Lua text; a table with holes or extra keys is not a sequence
        { "Objects({ [1] = 'a', [2.5] = 'b' })", "{'1'='a','2.5'='b'}" },
        { "Objects({ holes = { [1] = 'a', [3] = 'c' }, mixed = { 1, 2, x = 3 } })", "{'holes'={'1'='a','3'='c'},'mixed'={'1'=1,'2'=2,'x'=3}}" },
        // empty tables are dictionaries unless the JSON module marks them as arrays
        { "Objects({ e = {}, a = require('rapidjson').array() })", "{'a'=[],'e'={}}" },
        { "Objects(require('rapidjson').decode('{\"v\":null,\"l\":[1,null]}'))", "{'l'=[1,null],'v'=null}" },
        // host objects inside the data stay host objects
        { "Objects({ c = CS.Fixtures.Calc(1) })", "{'c'=Calc}" },
        { "ObjectsOrNull(nil)", "null" },
        { "Interface({ k = { 1 } })", "{'k'=[1]}" },
        { "ReadOnly({ k = 'v' })", "{'k'='v'}" },
        // typed values and keys follow the parameter conversions (numbers stand for text in string values)
        { "Strings({ level = 5, ratio = 0.5, name = 'x' })", "{'level'='5','name'='x','ratio'='0.5'}:String,String" },
        { "Ints({ a = 1, b = 2.0 })", "{'a'=1i,'b'=2i}:String,Int32" },
        { "Longs({ big = 9007199254740993 })", "{'big'=9007199254740993}:String,Int64" },
        { "Doubles({ a = 1, b = 0.5 })", "{'a'=1d,'b'=0.5d}:String,Double" },
        { "IntMap({ [1] = 10, [2.0] = 20, [-3] = 30 })", "{-3i=30i,1i=10i,2i=20i}:Int32,Int32" },
        { "IntMap({ 4, 5 })", "{1i=4i,2i=5i}:Int32,Int32" },
        { "Nested({ outer = { a = 1 } })", "{'outer'={'a'=1i}:String,Int32}:String,Dictionary`2" },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Tables_arrive_as_dictionaries_with_converted_keys_and_values(string call, string expected)
    {
        Assert.Equal(expected, Eval("CS.Fixtures.Maps." + call));
    }

    /// <summary>
    /// The messages give the path to the bad value, with dots between keys and positions counted
    /// from 1 in brackets: 'meta.list[2]' is the second item of list inside meta. Number keys turn
    /// into text, so [1] and ['1'] collide, and this is reported instead of one value silently
    /// replacing the other. The table that contains itself is caught at n.back, where it comes
    /// round again.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "Objects({ cb = print })", "Objects field 'cb': cannot convert a function value to Object" },
        { "Objects({ meta = { list = { 1, print } } })", "Objects field 'meta.list[2]': cannot convert a function value to Object" },
        { "Objects({ [true] = 1 })", "Objects: cannot convert a boolean key to String" },
        { "Strings({ ok = true })", "Strings field 'ok': cannot convert a boolean value to String" },
        { "Ints({ a = 1.5 })", "Ints field 'a': cannot convert a number value to Int32" },
        { "Ints({ a = 2^40 })", "Ints field 'a': cannot convert a number value to Int32" },
        { "IntMap({ x = 1 })", "IntMap: cannot convert a string key (x) to Int32" },
        { "IntMap({ [0.5] = 1 })", "IntMap: cannot convert a number key (0.5) to Int32" },
        { "Nested({ outer = { a = 'x' } })", "Nested field 'outer.a': cannot convert a string value to Int32" },
        { "Objects({ [1] = 'a', ['1'] = 'b' })", "Objects: two keys convert to the same String key '1'" },
        { "Objects((function() local t = { n = {} }; t.n.back = t; return t end)())", "Objects field 'n.back': a table that contains itself cannot be converted" },
        { "Objects('text')", "no overload of Fixtures.Maps.Objects takes (string)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Values_that_cannot_convert_give_a_script_error_naming_the_field(string call, string message)
    {
        // The call is placed inside a function so that it runs under pcall; written directly as an
        // argument, it would raise its error before pcall started.
        var r = Env.DoString($"local ok, e = pcall(function() return CS.Fixtures.Maps.{call} end) return ok, e", "test");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void A_returned_dictionary_is_a_table_with_nested_data_as_tables()
    {
        // Lua counts from 1, so list[2] is "two" and list[3] is the nested dictionary. The last
        // value sends the table back to the host to test the whole round trip.
        var r = Env.DoString("""
            local t = CS.Fixtures.Maps.Make()
            return type(t), t.name, math.type(t.bet), t.ratio, type(t.list), #t.list, t.list[2], t.list[3].deep,
                   #t.codes, t.codes[1], t.inner[7], t.machine.Value,
                   CS.Fixtures.Maps.Objects(t)
            """, "test");
        // The round trip does not restore the host types. The int codes return as longs, without
        // the "i" mark, and the int key 7 becomes the text '7'.
        Assert.Equal(new object?[] { "table", "spin", "integer", 0.25, "table", 3L, "two", true, 2L, 7L, "seven", 3L,
            "{'bet'=5,'codes'=[7,8],'inner'={'7'='seven'},'list'=[1,'two',{'deep'=true}],'machine'=Calc,'name'='spin','ratio'=0.25d}" }, r);
    }

    [Fact]
    public void Dictionaries_handed_to_scripts_by_the_host_become_tables_and_cycles_fail_cleanly()
    {
        // The handle is called directly from the host, so the dictionary is converted as a call
        // argument here and not as a method's return value.
        var f = (ScriptFunction)Env.DoString("return function(d) return d.a.b, type(d) end", "test")[0]!;
        try
        {
            var r = f.Call(new Dictionary<string, object?> { ["a"] = new Dictionary<string, int> { ["b"] = 4 } });
            Assert.Equal(new object?[] { 4L, "table" }, r);
        }
        finally { f.Release(); }

        // pcall receives the host method itself, so an error in converting its return value must
        // also be catchable by the script.
        var failed = Env.DoString("return pcall(CS.Fixtures.Maps.SelfContaining)", "test");
        Assert.Equal(false, failed[0]);
        Assert.Contains("nests too deep", Assert.IsType<string>(failed[1]));
        Assert.Equal(3L, Eval("1 + 2")); // the environment still runs
    }
}
