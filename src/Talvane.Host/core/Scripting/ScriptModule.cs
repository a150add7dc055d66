using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>A module built into the host that <c>require</c> returns once registered with <see cref="LuaEnv.AddBuildin"/>.</summary>
public abstract class ScriptModule
{
    /// <summary>Pushes the module's value (usually a table) onto <paramref name="l"/>.</summary>
    internal abstract void Open(LuaEnv env, Lua l);

    /// <summary>Pushes a new table of host functions.</summary>
    internal static void PushFunctions(LuaEnv env, Lua l, IReadOnlyList<(string Name, Func<Lua, int> Body)> functions)
    {
        l.CreateTable(0, functions.Count);
        foreach (var (name, body) in functions)
        {
            l.PushString(name);
            env.PushHostFunction(l, body);
            l.RawSet(-3);
        }
    }
}

/// <summary>
/// The built-in modules the boot registers, in this order: "rapidjson", "lpeg", "pb", "ffi".
/// "lpeg" and "ffi" need native code that this platform does not carry: requiring them succeeds (so a script that
/// only loads them keeps running) and any use raises "module 'lpeg' is not available on this platform".
/// </summary>
public static class BuiltinModules
{
    public static ScriptModule RapidJson { get; } = new RapidJsonModule();
    public static ScriptModule Lpeg { get; } = new UnavailableModule("lpeg");
    public static ScriptModule Pb { get; } = new ProtobufModule();
    public static ScriptModule Ffi { get; } = new UnavailableModule("ffi");

    /// <summary>Registers the four modules with <paramref name="env"/> in the boot's order.</summary>
    public static void RegisterAll(LuaEnv env)
    {
        env.AddBuildin("rapidjson", RapidJson);
        env.AddBuildin("lpeg", Lpeg);
        env.AddBuildin("pb", Pb);
        env.AddBuildin("ffi", Ffi);
    }
}

internal sealed class UnavailableModule(string name) : ScriptModule
{
    private const string Source = """
local name = ...
local function fail(key)
  error("module '" .. name .. "' is not available on this platform (" .. name .. "." .. tostring(key) .. ")", 3)
end
return setmetatable({}, {
  __index = function(_, k) fail(k) end,
  __newindex = function(_, k) fail(k) end,
  __call = function() fail("call") end,
  __tostring = function() return "module '" .. name .. "' (not available on this platform)" end,
  __metatable = false,
})
""";

    internal override void Open(LuaEnv env, Lua l)
    {
        if (l.LoadString(Source, "=" + name) != KeraLua.LuaStatus.OK) throw new ScriptException(l.ToString(-1, false) ?? "");
        l.PushString(name);
        env.RunProtected(l, 1, 1, name);
    }
}
