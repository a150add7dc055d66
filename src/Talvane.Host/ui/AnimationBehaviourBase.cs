using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>The kinds of named callbacks an animated object raises.</summary>
[ScriptClass("AnimationEventType")]
public enum AnimationEventType
{
    /// <summary>An animation state was entered.</summary>
    Start = 0,
    /// <summary>A named animation or clip played to its end.</summary>
    Complete = 1,
    /// <summary>An animation state was left.</summary>
    Leave = 2,
    /// <summary>An event marker in a clip was reached (its function name is the callback's name).</summary>
    Event = 3,
}

/// <summary>
/// A parameterless multicast event. Listeners run in the order they were added; an error in one is logged and the
/// others still run. Removed listeners stay referenced by the last invocation list until the event rebuilds it (at
/// the next raise, or at once through <see cref="EventBaseEx.ReleaseUnusedListeners"/>); only then are the script
/// functions behind them given back to the Lua environment.
/// <para>The event takes over the caller's use of a script-made delegate handed to <see cref="AddListener"/> or
/// <see cref="RemoveListener"/>.</para>
/// </summary>
[ScriptClass("CallbackEvent")]
public class CallbackEvent
{
    private readonly List<Action> _listeners = new();
    private readonly List<Action> _removed = new();
    private Action[] _invocation = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action? call)
    {
        if (call == null) return;
        _listeners.Add(call);
        _dirty = true;
    }

    /// <summary>Removes every occurrence of <paramref name="call"/>; the caller's own use of it is given back too.</summary>
    public void RemoveListener(Action? call)
    {
        if (call == null) return;
        RemoveListenerCore(call);
        LuaUtil.LuaEnv?.ReleaseCallback(call);
    }

    /// <summary>Removes every occurrence of <paramref name="call"/>; true when there was one.</summary>
    [ScriptHidden]
    public bool RemoveListenerCore(Action call)
    {
        bool any = false;
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!_listeners[i].Equals(call)) continue;
            _removed.Add(_listeners[i]);
            _listeners.RemoveAt(i);
            any = true;
        }
        if (any) _dirty = true;
        return any;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _removed.AddRange(_listeners);
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        PrepareInvoke();
        foreach (var call in _invocation)
        {
            try { call(); }
            catch (Exception e) { LogUtil.Error($"CallbackEvent listener failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
        }
    }

    /// <summary>Rebuilds the invocation list and gives back the script functions of removed listeners.</summary>
    internal void PrepareInvoke()
    {
        if (!_dirty) return;
        _dirty = false;
        _invocation = _listeners.ToArray();
        if (_removed.Count == 0) return;
        var env = LuaUtil.LuaEnv;
        foreach (var r in _removed) env?.ReleaseCallback(r);
        _removed.Clear();
    }

    /// <summary>Listeners removed but not yet given back (test and diagnostic aid).</summary>
    [ScriptHidden] public int PendingReleaseCount => _removed.Count;
}

/// <summary>Extension operations on <see cref="CallbackEvent"/>.</summary>
[ScriptClass("EventBaseEx")]
public static class EventBaseEx
{
    /// <summary>Lets the event drop its stale invocation list now, releasing removed listeners at once.</summary>
    public static void ReleaseUnusedListeners(this CallbackEvent? e) => e?.PrepareInvoke();

    public static void RemoveAllListenersEx(this CallbackEvent? e)
    {
        if (e == null) return;
        e.RemoveAllListeners();
        e.ReleaseUnusedListeners();
    }
}

/// <summary>
/// The named callback contract of animated objects: the scripts register parameterless callbacks per kind and
/// name (a state, or a clip event), and the subclass raises them as its animation runs. At most one event exists
/// per (kind, name); all callbacks are dropped when the component is destroyed.
/// </summary>
[ScriptClass("AnimationBehaviourBase")]
public class AnimationBehaviourBase : Component
{
    private Action? _onInitComplete;
    protected readonly Dictionary<AnimationEventType, Dictionary<string, CallbackEvent>> _animationCallBacks = new();

    /// <summary>Raised once the subclass has finished its set-up.</summary>
    public Action? OnInitComplete
    {
        get => _onInitComplete;
        set
        {
            // the holder of the stored function gives it back; setting the same function again keeps one hold
            var old = _onInitComplete;
            _onInitComplete = value;
            LuaUtil.LuaEnv?.ReleaseCallback(old);
        }
    }

    public bool IsInitComplete { get; set; }

    /// <summary>Plays the named animation, looping or once (a base without animations does nothing).</summary>
    public virtual void PlayAnimation(string name, bool loop) { }
    public virtual List<string> GetAllAnimationNames() => new();
    public virtual string GetCurAnimationName() => string.Empty;

    /// <summary>Calls the function when the named animation raises an event of the kind (started, completed, left, or a clip marker).</summary>
    public virtual void RegisterCallBack(AnimationEventType type, string name, Action cb)
    {
        if (cb == null) return;
        if (name == null)
        {
            LogUtil.Error($"RegisterCallBack {type}: a name is required");
            LuaUtil.LuaEnv?.ReleaseCallback(cb);
            return;
        }
        if (!_animationCallBacks.TryGetValue(type, out var byName)) _animationCallBacks[type] = byName = new();
        if (!byName.TryGetValue(name, out var ev)) byName[name] = ev = new CallbackEvent();
        ev.AddListener(cb);
    }

    public virtual bool HasEvent(string eventName) => true;

    /// <summary>Removes <paramref name="cb"/> from (type, name) and releases it at once; unknown pairs change nothing.</summary>
    public virtual void UnregisterCallBack(AnimationEventType type, string name, Action cb)
    {
        if (cb == null) return;
        if (name != null && _animationCallBacks.TryGetValue(type, out var byName) && byName.TryGetValue(name, out var ev))
        {
            ev.RemoveListenerCore(cb);
            ev.ReleaseUnusedListeners();
        }
        // the caller's own use of the function ends here either way
        LuaUtil.LuaEnv?.ReleaseCallback(cb);
    }

    public virtual void ClearAllCallBack()
    {
        foreach (var byName in _animationCallBacks.Values)
            foreach (var ev in byName.Values)
                ev.RemoveAllListenersEx();
        _animationCallBacks.Clear();
    }

    /// <summary>Number of callbacks registered under (type, name).</summary>
    [ScriptHidden]
    public int CallBackCount(AnimationEventType type, string name) =>
        _animationCallBacks.TryGetValue(type, out var byName) && byName.TryGetValue(name, out var ev) ? ev.ListenerCount : 0;

    /// <summary>Raises the callbacks of (type, name) when there are any.</summary>
    protected void InvokeCallBack(AnimationEventType type, string name)
    {
        if (name != null && _animationCallBacks.TryGetValue(type, out var byName) && byName.TryGetValue(name, out var ev)) ev.Invoke();
    }

    /// <summary>Marks the set-up finished and raises <see cref="OnInitComplete"/> when it is set.</summary>
    protected void CompleteInit()
    {
        IsInitComplete = true;
        try { _onInitComplete?.Invoke(); }
        catch (Exception e) { LogUtil.Error($"OnInitComplete failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
    }

    protected override void OnDestroyed()
    {
        ClearAllCallBack();
        OnInitComplete = null;
    }
}
