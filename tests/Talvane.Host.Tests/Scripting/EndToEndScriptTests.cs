/*
 * Runs one long Lua script against the fixture types under CS.Fixtures, so that many features of
 * the script bridge are exercised together in a single environment. The script does its own
 * checking: each call to check appends a line starting with "ok " or "FAIL " to a table, and the
 * joined table is the chunk's result. The test method splits that text and asserts on each line,
 * so a failed check shows up by its name.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

public class EndToEndScriptTests : LuaTestBase
{
    /// <summary>
    /// State carries from one block to the next, so their order matters: c is built with 10, gains
    /// 5 and must still hold 15 when the JSON block encodes it. Host arrays count from zero here,
    /// which is why arr[2] is the last of three elements. sort_keys fixes the key order that the
    /// JSON text is compared with.
    /// </summary>
    private const string Script = """
        local Calc, Mode, Callbacks = CS.Fixtures.Calc, CS.Fixtures.Mode, CS.Fixtures.Callbacks
        local json = require("rapidjson")
        local report = {}
        local function check(name, ok) report[#report + 1] = (ok and "ok " or "FAIL ") .. name end

        -- classes by path, constructors, instance members with ':', static members with '.'
        local c = Calc(10)
        c:Add(5)
        check("instance", c.Value == 15 and tostring(c) == "Calc(15)")
        Calc.Created = 0
        local d = Calc()
        check("static field", Calc.Created == 1 and Calc.Answer == 42)

        -- overloads and omitted trailing arguments
        check("overloads", Calc.Pick(1) == "int" and Calc.Pick("s") == "string" and Calc.Pick(0.5) == "double" and Calc.Pick(c) == "calc")
        check("optional", Calc.Opt(7) == "75c" and Calc.Opt(7, 8) == "78c")

        -- 64-bit integers, byte strings, enums
        check("int64", Calc.Echo64(0x7FFFFFFFFFFFFFFF) == math.maxinteger)
        check("bytes", Calc.Reverse("\1\2\0") == "\0\2\1")
        check("enum", Calc.EnumEcho("On") == Mode.On and Calc.EnumName(Mode.Auto) == "Auto")

        -- arrays and lists
        local arr = Calc.MakeArray()
        local list = Calc.MakeList()
        list:Add(3)
        check("containers", arr[2] == 30 and arr.Length == 3 and list.Count == 3 and list:Contains(3) and Calc.Sum({ 4, 5 }) == 9)

        -- callbacks, events and handles
        check("callback", Calc.Apply(function(x) return x + 1 end, 41) == 42)
        local total = 0
        local function listener(v) total = total + v end
        c:Changed("+", listener)
        c:Raise(2)
        c:Changed("-", listener)
        c:Raise(100)
        check("event", total == 2)
        local function tick() end
        Callbacks.Register(tick)
        check("unregister", Callbacks.Unregister(tick) and Callbacks.Count == 0)

        -- host failures are ordinary script errors
        local ok, err = pcall(Calc.Throw, "nope")
        check("host error", not ok and err:find("InvalidOperationException: nope", 1, true) ~= nil)

        -- hidden and unregistered members stay out of reach
        check("hidden", Calc.Secret == nil and c.HiddenField == nil and c:GetOpaque().Visible == nil and CS.Fixtures.Opaque == nil)

        -- JSON of host values
        local text = json.encode({ value = c.Value, mode = Mode.Auto, items = { arr[0], arr[1] } }, { sort_keys = true })
        check("json", text == '{"items":[10,20],"mode":2,"value":15}' and json.decode(text).items[2] == 20)

        return table.concat(report, "\n")
        """;

    [Fact]
    public void A_script_uses_the_host_through_CS_end_to_end()
    {
        // Comes before the script, which requires rapidjson near its top.
        BuiltinModules.RegisterAll(Env);
        var report = (string)Env.DoString(Script, "@end_to_end.lua")[0]!;
        var lines = report.Split('\n');
        // One line per check call, so adding or removing a check means changing this number.
        Assert.Equal(14, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("ok ", l));
    }
}
