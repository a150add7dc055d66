using System.Text;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Desktop.Boot;

/// <summary>
/// While the window and the graphics open, a worker builds one throwaway script environment, runs a small chunk in
/// it and closes it again: the interpreter library, the native-call stubs the runtime makes for the binding and the
/// binding's own types are then ready when the start builds the game's environment on the main thread (in its
/// second frame). The throwaway environment belongs to the worker and is closed before it ends; the game's
/// environment is made as it always is, so nothing the scripts see changes. A failure costs only that speed.
/// </summary>
internal static class ScriptWarmup
{
    private static readonly byte[] Chunk = Encoding.UTF8.GetBytes(
        "local t = {} for i = 1, 3 do t[#t + 1] = tostring(i) end return table.concat(t, ',')");

    public static Task Start() => Task.Run(Run);

    /// <summary>The warm-up itself: true when the throwaway environment ran the chunk as expected.</summary>
    internal static bool Run()
    {
        try
        {
            using var env = new LuaEnv();
            var results = env.DoString(Chunk, "=warmup");
            return results is ["1,2,3"];
        }
        catch (Exception e)
        {
            Log.Warning("script warm-up failed (the start goes on without it): " + e.Message);
            return false;
        }
    }
}
