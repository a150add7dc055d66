using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>Shared storage of the lifecycle forwarders: one script table and the script functions called with it.</summary>
public abstract class XLPLifeCycleBase : Component
{
    // A replaced or destroyed forwarder gives its handles back, so that a dead component never keeps the
    // environment from closing at a soft reboot.
    private protected static void Swap<T>(ref T? field, T? value) where T : class, IDisposable
    {
        if (ReferenceEquals(field, value)) return;
        var old = field;
        field = value;
        if (old != null && !ReferenceEquals(old, value)) old.Dispose();
    }

    private protected static void Forward(ScriptFunction? f, ScriptTable? t)
    {
        if (f != null && !f.IsReleased) f.CallDiscarding(t);
    }
}

/// <summary>Calls stored script functions with the stored table at creation, first frame, enable, disable and destruction.</summary>
[ScriptClass("XLPCommonLifeCycle")]
public sealed class XLPCommonLifeCycle : XLPLifeCycleBase
{
    private ScriptTable? _luaTable;
    private ScriptFunction? _awakeFunc, _startFunc, _enableFunc, _disableFunc, _destroyFunc;

    public void Reset(ScriptTable? t, ScriptFunction? awakeFunc, ScriptFunction? startFunc, ScriptFunction? enableFunc, ScriptFunction? disableFunc, ScriptFunction? destroyFunc)
    {
        Swap(ref _luaTable, t);
        Swap(ref _awakeFunc, awakeFunc);
        Swap(ref _startFunc, startFunc);
        Swap(ref _enableFunc, enableFunc);
        Swap(ref _disableFunc, disableFunc);
        Swap(ref _destroyFunc, destroyFunc);
    }

    protected override void OnCreated() => Forward(_awakeFunc, _luaTable);
    protected override void OnFirstFrame() => Forward(_startFunc, _luaTable);
    protected override void OnEnabled() => Forward(_enableFunc, _luaTable);
    protected override void OnDisabled() => Forward(_disableFunc, _luaTable);

    protected override void OnDestroyed()
    {
        try { Forward(_destroyFunc, _luaTable); }
        finally { Reset(null, null, null, null, null, null); }
    }
}

/// <summary>Calls a stored script function with the stored table every frame.</summary>
[ScriptClass("XLPUpdateLifeCycle")]
public sealed class XLPUpdateLifeCycle : XLPLifeCycleBase
{
    private ScriptTable? _luaTable;
    private ScriptFunction? _updateFunc;

    public void Reset(ScriptTable? t, ScriptFunction? updateFunc) { Swap(ref _luaTable, t); Swap(ref _updateFunc, updateFunc); }
    protected override void OnFrame() => Forward(_updateFunc, _luaTable);
    protected override void OnDestroyed() => Reset(null, null);
}

/// <summary>Calls a stored script function with the stored table in the late phase of every frame.</summary>
[ScriptClass("XLPLateUpdateLifeCycle")]
public sealed class XLPLateUpdateLifeCycle : XLPLifeCycleBase
{
    private ScriptTable? _luaTable;
    private ScriptFunction? _lateUpdateFunc;

    public void Reset(ScriptTable? t, ScriptFunction? lateUpdateFunc) { Swap(ref _luaTable, t); Swap(ref _lateUpdateFunc, lateUpdateFunc); }
    protected override void OnLateFrame() => Forward(_lateUpdateFunc, _luaTable);
    protected override void OnDestroyed() => Reset(null, null);
}

/// <summary>Calls a stored script function with the stored table at every fixed (physics) step.</summary>
[ScriptClass("XLPFixedUpdateLifeCycle")]
public sealed class XLPFixedUpdateLifeCycle : XLPLifeCycleBase
{
    private ScriptTable? _luaTable;
    private ScriptFunction? _fixedUpdateFunc;

    public void Reset(ScriptTable? t, ScriptFunction? fixedUpdateFunc) { Swap(ref _luaTable, t); Swap(ref _fixedUpdateFunc, fixedUpdateFunc); }
    protected override void OnFixedStep() => Forward(_fixedUpdateFunc, _luaTable);
    protected override void OnDestroyed() => Reset(null, null);
}

/// <summary>Calls a stored script function with the stored table and the pause flag when the application pauses or resumes.</summary>
[ScriptClass("XLPApplicationPauseLifeCycle")]
public sealed class XLPApplicationPauseLifeCycle : XLPLifeCycleBase
{
    private ScriptTable? _luaTable;
    private ScriptFunction? _pauseFunc;

    public void Reset(ScriptTable? t, ScriptFunction? pauseFunc) { Swap(ref _luaTable, t); Swap(ref _pauseFunc, pauseFunc); }

    protected override void OnAppPause(bool paused)
    {
        if (_pauseFunc != null && !_pauseFunc.IsReleased) _pauseFunc.CallDiscarding(_luaTable, paused);
    }

    protected override void OnDestroyed() => Reset(null, null);
}
