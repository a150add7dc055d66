using System.Reflection;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

/// <summary>
/// A Lua error raised from a host function would longjmp across managed frames, which the .NET runtime on Linux
/// does not survive. The binding therefore returns failures as values and lets its Lua wrappers raise them; this
/// checks that no host code of the binding calls one of the raising entry points.
/// </summary>
public class NoLongjmpTests
{
    private static readonly HashSet<string> s_raising = new(StringComparer.Ordinal)
    {
        "Error", "ArgumentError", "ArgumentCheck", "TypeError", "CheckAny", "CheckInteger", "CheckNumber", "CheckString",
        "CheckBuffer", "CheckType", "CheckUserData", "CheckObject", "CheckOption", "OptInteger", "OptNumber", "OptString",
        "OptBuffer", "Yield", "YieldK", "Call", "CallK", "GetTable", "SetTable", "GetField", "SetField", "GetGlobal",
        "SetGlobal", "Length", "Concat", "Arith", "Compare", "DoString", "DoFile",
    };

    [Fact]
    public void Binding_host_code_never_calls_a_raising_or_unprotected_Lua_entry_point()
    {
        var hostAssembly = typeof(LuaEnv).Assembly;
        var offenders = new List<string>();
        foreach (var type in hostAssembly.GetTypes().Where(t => t.Namespace == typeof(LuaEnv).Namespace))
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                         .Cast<MethodBase>().Concat(type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)))
            {
                if (IsSetUp(type, m)) continue;
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                for (int i = 0; i + 4 < il.Length; i++)
                {
                    if (il[i] != 0x28 && il[i] != 0x6F) continue; // call, callvirt
                    MethodBase? callee;
                    try { callee = type.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1), type.IsGenericType ? type.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null); }
                    catch (ArgumentException) { continue; }
                    if (callee?.DeclaringType == typeof(KeraLua.Lua) && s_raising.Contains(callee.Name))
                        offenders.Add($"{type.Name}.{m.Name} calls Lua.{callee.Name}");
                }
            }
        }
        Assert.Empty(offenders);
    }

    /// <summary>The constructor runs before any script exists (reading the standard tables it just created).</summary>
    private static bool IsSetUp(Type type, MethodBase m) => type == typeof(LuaEnv) && m is ConstructorInfo;
}
