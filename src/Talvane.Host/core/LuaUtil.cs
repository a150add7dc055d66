using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// The one Lua environment of the host. Not reachable from the scripts. Main thread only.
/// </summary>
public static class LuaUtil
{
    /// <summary>The global function the scripts define to print the script functions the host still holds.</summary>
    public const string HostRefsDiagnostic = "PrintHostCallbackRefs";

    /// <summary>The one environment; empty until the first <see cref="Init"/>.</summary>
    public static LuaEnv? LuaEnv;

    private static Runtime? s_tickRuntime;

    /// <summary>
    /// Creates the environment, or with <paramref name="force"/> disposes the existing one and creates a new one.
    /// A refused dispose (the host still holds callbacks bound to script functions) is logged and followed by the
    /// scripts' diagnostic function; the old environment is then abandoned (see <see cref="LuaEnv.Abandon"/>: its
    /// handles go dead, nothing can call into it any more) and a new one is built all the same, so that a start
    /// always runs the new scripts. Called from inside a script call (a host function the scripts called), the
    /// environment can be neither closed nor abandoned: it is kept, with a log line, and stays in use.
    /// </summary>
    public static void Init(bool force)
    {
        if (force && LuaEnv != null)
        {
            var old = LuaEnv;
            if (!old.IsDisposed)
            {
                try { old.Dispose(); }
                catch (Exception e)
                {
                    LogError(e.ToString());
                    RunDiagnostic(old);
                    if (old.InsideScriptCall)
                    {
                        LogError("the Lua environment is kept: it cannot be closed from inside a script call");
                        return;
                    }
                    int held = old.Abandon();
                    LogError($"the previous Lua environment was abandoned with {held} callback(s) still held; a new one is built");
                }
            }
            LuaEnv = null;
        }
        LuaEnv ??= new LuaEnv();
        HookMaintenance();
        CommonUtil.FullCollectHook = FullCollect;
    }

    private static void RunDiagnostic(LuaEnv old)
    {
        var saved = LuaEnv;
        LuaEnv = old;
        try { DoString($"{HostRefsDiagnostic}()", null, "Talvane").Release(); }
        catch (Exception diag)
        {
            // the scripts may not define the diagnostic: the start goes on
            LogError($"{HostRefsDiagnostic} could not run: {diag.Message}");
        }
        finally { LuaEnv = saved; }
    }

    /// <summary>
    /// Runs <paramref name="scriptStr"/> in a fresh table whose metatable is <paramref name="metaTable"/> (or, when
    /// null, a new table whose "__index" is the global table) and returns that table; the caller owns the handle.
    /// The metatable handle is released in every case. Script errors arrive as <see cref="ScriptException"/>.
    /// </summary>
    public static ScriptTable DoString(string scriptStr, ScriptTable? metaTable, string chunkName)
    {
        var env = LuaEnv ?? throw new InvalidOperationException("LuaUtil.Init has not been called");
        var table = env.NewTable();
        try
        {
            if (metaTable == null)
            {
                metaTable = env.NewTable();
                metaTable.Set("__index", env.Global);
            }
            table.SetMetaTable(metaTable);
        }
        catch
        {
            table.Release();
            throw;
        }
        finally { metaTable?.Release(); }
        try
        {
            env.DoString(scriptStr, chunkName, table);
        }
        catch
        {
            table.Release();
            throw;
        }
        return table;
    }

    /// <summary>The maintenance pass of the current environment (once per frame and in the full collection).</summary>
    public static void Tick() => LuaEnv?.Tick();

    /// <summary>Full collection of the environment's garbage with the maintenance pass in between.</summary>
    public static void FullCollect()
    {
        var env = LuaEnv;
        if (env == null || env.IsDisposed) return;
        env.FullGc();
        env.Tick();
        env.FullGc();
    }

    private static void HookMaintenance()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(rt, s_tickRuntime)) return;
        if (s_tickRuntime != null) s_tickRuntime.FrameEnded -= Tick;
        rt.FrameEnded += Tick;
        s_tickRuntime = rt;
    }

    // error lines print only while LogUtil's error switch is on
    private static void LogError(string text) => LogUtil.Error(text);
}
