/*
 * Runs Lua chunks that try to get at binary chunks, C libraries or module files, and checks that
 * they end in nil, a reduced list of functions or a refusal text. The first test takes one route
 * per data row: it stores a precompiled function in the global `dumped`, then runs the row's chunk
 * in the same Env and inspects its one result. The second plants files where Lua's stock searchers
 * would look and checks that `require` neither runs nor mentions them.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>What script code can reach: no route to a function that loads binary chunks, and no module from disk.</summary>
public class ContainmentTests : LuaTestBase
{
    // each chunk tries one route; `dumped` holds a precompiled chunk
    [Theory]
    [InlineData("load's upvalue", "return tostring(debug.getupvalue)", "nil")]
    [InlineData("the registry", "return tostring(debug.getregistry)", "nil")]
    [InlineData("the full debug library by require", "local d = require('debug') return tostring(d.getupvalue) .. tostring(d.getregistry) .. tostring(d.getmetatable)", "nilnilnil")]
    [InlineData("what the debug library offers", "local k = {} for name in pairs(package.loaded.debug) do k[#k + 1] = name end table.sort(k) return table.concat(k, ',')", "getinfo,traceback")]
    [InlineData("C libraries", "return tostring(package.loadlib) .. #package.searchers", "nil2")]
    [InlineData("mode b with a binary chunk", "return select(2, load(dumped, 'x', 'b'))", "attempt to load a binary chunk")]
    [InlineData("mode b with a text chunk", "return select(2, load('return 1', 'x', 'b'))", "attempt to load a text chunk (mode is 'b')")]
    [InlineData("a reader handing out the binary chunk", "local parts = { dumped:sub(9), dumped:sub(1, 8) } return select(2, load(function() return table.remove(parts) end))", "attempt to load a binary chunk")]
    [InlineData("the stack seen from a reader", """
        local seen = {}
        load(function()
          for level = 1, 30 do
            local info = debug.getinfo(level, "fS")
            if not info then break end
            seen[#seen + 1] = info.what .. ":" .. type(info.func)
          end
        end)
        return table.concat(seen, " ")
        """, "Lua:function main:function")]
    [InlineData("a host object's metatable", "return tostring(getmetatable(CS.Fixtures.Calc(1)))", "false")]
    public void No_route_reaches_a_loader_of_binary_chunks(string route, string chunk, string expected)
    {
        // This has to run before the route's chunk, which reads `dumped` as a global. In the
        // reader route, table.remove takes from the end of the list, so bytes 1 to 8 are handed
        // over first and the rest second.
        Env.DoString("dumped = string.dump(function() return 'from bytecode' end)", "dump");
        var result = Env.DoString(chunk, route);
        // Single() insists on exactly one returned value, and a value that is not a string becomes
        // "(none)", so a loaded function cannot pass as a refusal.
        Assert.Contains(expected, result.Single() as string ?? "(none)");
        // C functions on the stack never show as values; the chunk's own functions do
        Assert.DoesNotContain("C:function", result.Single() as string ?? "");
    }

    [Fact]
    public void A_lua_file_and_a_shared_library_in_the_working_folder_are_not_loaded()
    {
        var dir = Directory.CreateTempSubdirectory("talvane-cwd-");
        try
        {
            // If this file ran it would leave two traces, the global PLANTED and the return value
            // 'ran'.
            File.WriteAllText(Path.Combine(dir.FullName, "planted.lua"), "PLANTED = true return 'ran'");
            File.WriteAllBytes(Path.Combine(dir.FullName, "native.so"), [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0]);
            string d = dir.FullName;
            // the paths Lua's searchers would follow from the working folder, pointed at the planted files
            var r = Env.DoString($$"""
                package.path = "{{d}}/?.lua;./?.lua"
                package.cpath = "{{d}}/?.so;./?.so"
                local a, ea = pcall(require, "planted")
                local b, eb = pcall(require, "native")
                return a, ea, b, eb, PLANTED, package.loadlib
                """, "planted");
            Assert.Equal(false, r[0]);
            Assert.Contains("module 'planted' not found", (string)r[1]!);
            // Lua's own searchers list the paths they tried in the "not found" message, so a
            // missing file name shows that the folder was not searched, not merely that loading
            // failed.
            Assert.DoesNotContain("planted.lua", (string)r[1]!);
            Assert.Equal(false, r[2]);
            Assert.Contains("module 'native' not found", (string)r[3]!);
            Assert.DoesNotContain("native.so", (string)r[3]!);
            // r[4] is PLANTED, where nil means the planted chunk did not run, and r[5] is
            // package.loadlib.
            Assert.Null(r[4]);
            Assert.Null(r[5]);
        }
        finally { dir.Delete(true); }
    }
}
