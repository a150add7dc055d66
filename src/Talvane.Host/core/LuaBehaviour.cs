using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// A component that runs a chunk in its own table and calls the table's lifecycle functions "awake", "start",
/// "onenable", "ondisable", "update", "lateupdate" and "ondestroy".
/// </summary>
[ScriptClass("LuaBehaviour")]
public class LuaBehaviour : Component
{
    protected Action? luaAwake;
    protected Action? luaStart;
    protected Action? luaOnEnable;
    protected Action? luaOnDisable;
    protected Action? luaUpdate;
    protected Action? luaLateUpdate;
    protected Action? luaOnDestroy;
    protected ScriptTable? scriptEnv;

    /// <summary>
    /// Runs <paramref name="scriptStr"/> in a fresh table (see <see cref="LuaUtil.DoString"/>), stores "self" (this
    /// component) and "this" (the table) in it, binds the lifecycle functions and calls "initComplete" once.
    /// </summary>
    public virtual ScriptTable InitLua(string scriptStr, ScriptTable? metaTable, string chunkName)
    {
        var table = LuaUtil.DoString(scriptStr, metaTable, chunkName);
        // a second InitLua rebinds: the earlier callbacks are given back, the earlier table handle is kept as it was
        ReleaseCallbacks();
        scriptEnv = table;
        scriptEnv.Set("self", this);
        scriptEnv.Set("this", scriptEnv);
        luaAwake = scriptEnv.Get<Action>("awake");
        luaStart = scriptEnv.Get<Action>("start");
        luaOnEnable = scriptEnv.Get<Action>("onenable");
        luaOnDisable = scriptEnv.Get<Action>("ondisable");
        luaUpdate = scriptEnv.Get<Action>("update");
        luaLateUpdate = scriptEnv.Get<Action>("lateupdate");
        luaOnDestroy = scriptEnv.Get<Action>("ondestroy");
        var initComplete = scriptEnv.Get<Action>("initComplete");
        if (initComplete != null)
        {
            try { initComplete(); }
            finally { LuaUtil.LuaEnv?.ReleaseCallback(initComplete); }
        }
        return scriptEnv;
    }

    /// <summary>The component's table; empty before <see cref="InitLua"/>.</summary>
    public ScriptTable? GetLuaTable() => scriptEnv;

    protected override void OnCreated() => luaAwake?.Invoke();
    protected override void OnFirstFrame() => luaStart?.Invoke();
    protected override void OnEnabled() => luaOnEnable?.Invoke();
    protected override void OnDisabled() => luaOnDisable?.Invoke();
    protected override void OnFrame() => luaUpdate?.Invoke();
    protected override void OnLateFrame() => luaLateUpdate?.Invoke();

    protected override void OnDestroyed()
    {
        try { luaOnDestroy?.Invoke(); }
        finally
        {
            ReleaseCallbacks();
            scriptEnv?.Release();
        }
    }

    private void ReleaseCallbacks()
    {
        var env = LuaUtil.LuaEnv;
        foreach (var cb in new[] { luaAwake, luaStart, luaOnEnable, luaOnDisable, luaUpdate, luaLateUpdate, luaOnDestroy })
            env?.ReleaseCallback(cb);
        luaAwake = luaStart = luaOnEnable = luaOnDisable = luaUpdate = luaLateUpdate = luaOnDestroy = null;
    }
}
