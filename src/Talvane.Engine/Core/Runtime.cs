using System.Collections;

namespace Talvane.Engine;

/// <summary>
/// The engine: scenes, clock, routines and the frame loop. One instance is current per process
/// (<see cref="Current"/>); tests make a fresh one with <see cref="Reset"/> and step it frame by frame.
/// <para>Order of one <see cref="Step"/>:</para>
/// <list type="number">
/// <item>clock advance, frame counter + 1, main-thread queue drained;</item>
/// <item>first-frame callbacks of components enabled since the last step;</item>
/// <item>fixed steps due (0..n), <see cref="FixedStepped"/> after each;</item>
/// <item>per-frame callbacks, then <see cref="Framed"/>;</item>
/// <item>routines whose wait is over;</item>
/// <item>late per-frame callbacks, then <see cref="LateFramed"/>;</item>
/// <item><see cref="BeforeRender"/> (canvas rebuilds) and <see cref="Render"/> (drawing);</item>
/// <item>routines waiting for the end of the frame, then <see cref="FrameEnded"/>;</item>
/// <item>deferred destruction, then a pending scene load.</item>
/// </list>
/// </summary>
public sealed class Runtime
{
    private static Runtime? s_current;
    private readonly List<Component> _live = new();
    // The passes walk a snapshot of _live: rebuilt only after _live changed, never changed once handed out (a pass
    // that adds or removes components keeps walking its own snapshot).
    private Component[] _liveSnapshot = [];
    private bool _liveChanged;
    private readonly List<Component> _awaitingFirstFrame = new();
    private readonly List<object> _pendingDestroy = new();
    private long _orderSource;

    public Runtime()
    {
        Clock = new Clock();
        Scenes = new SceneSet(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadQueue();
    }

    /// <summary>The process's engine; created on first use.</summary>
    public static Runtime Current => s_current ??= new Runtime();

    /// <summary>Replaces the current engine with a fresh one (tests, or a restart of the shell).</summary>
    public static Runtime Reset()
    {
        Dialogs.Clear();
        s_current = new Runtime();
        return s_current;
    }

    public Clock Clock { get; }
    public SceneSet Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; }
    public InputState Input { get; } = new();
    public bool InFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    public event Action? FixedStepped;
    public event Action? Framed;
    public event Action? LateFramed;
    /// <summary>Before drawing: layout and mesh rebuilds.</summary>
    public event Action? BeforeRender;
    /// <summary>Drawing; the desktop shell hooks its renderer here.</summary>
    public event Action? Render;
    public event Action? FrameEnded;

    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null, Placement? placement = null)
        => new SceneObject(this, name, parent, placement);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        ThreadGuard.Check(MainThread, "Runtime.Step");
        if (InFrame) throw new InvalidOperationException("frame step re-entered");
        InFrame = true;
        try
        {
            Clock.Advance(deltaSeconds);
            Clock.FrameCount++;
            MainThread.Drain();

            if (_awaitingFirstFrame.Count > 0)
            {
                var starting = _awaitingFirstFrame.ToArray();
                _awaitingFirstFrame.Clear();
                foreach (var c in starting)
                {
                    if (c.IsDestroyed || c._firstFrameDone) continue;
                    if (!c.IsActiveAndEnabled) continue; // started when next enabled
                    c._firstFrameDone = true;
                    Invoke(c, static x => x.OnFirstFrame());
                }
            }

            int fixedSteps = Clock.TakeFixedSteps();
            for (int i = 0; i < fixedSteps; i++)
            {
                ForEachActive(static x => x.OnFixedStep());
                Raise(FixedStepped);
            }

            ForEachActive(static x => x.OnFrame());
            Raise(Framed);
            Routines.Step(endOfFrame: false);
            ForEachActive(static x => x.OnLateFrame());
            Raise(LateFramed);
            Raise(BeforeRender);
            Raise(Render);
            Routines.Step(endOfFrame: true);
            Raise(FrameEnded);
            RunPendingDestroys();
        }
        finally { InFrame = false; }
        Scenes.RunPendingLoad();
    }

    private void ForEachActive(Action<Component> call)
    {
        foreach (var c in LiveSnapshot())
        {
            if (!c.IsActiveAndEnabled || !c._firstFrameDone) continue;
            Invoke(c, call);
        }
    }

    private Component[] LiveSnapshot()
    {
        if (_liveChanged)
        {
            _liveSnapshot = _live.ToArray();
            _liveChanged = false;
        }
        return _liveSnapshot;
    }

    private static void Raise(Action? handler)
    {
        if (handler == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handler))
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    // ----- lifecycle bookkeeping -----

    internal void Attach(Component c)
    {
        ThreadGuard.Check(MainThread, "creating a component");
        RunCreated(c);
        if (c.IsDestroyed) return;
        RefreshEnabled(c);
    }

    /// <summary>Registers an already attached component and runs its creation callback (enabling follows separately).</summary>
    internal void RunCreated(Component c)
    {
        c._order = ++_orderSource;
        _live.Add(c);
        _liveChanged = true;
        c._createdDone = true;
        Invoke(c, static x => x.OnCreated());
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed) return;
        bool should = c.IsActiveAndEnabled;
        if (should && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Invoke(c, static x => x.OnEnabled());
            if (!c._firstFrameDone && !_awaitingFirstFrame.Contains(c)) _awaitingFirstFrame.Add(c);
        }
        else if (!should && c._enabledCalled)
        {
            c._enabledCalled = false;
            Routines.StopAll(c);
            Invoke(c, static x => x.OnDisabled());
        }
    }

    internal void RefreshSubtree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) RefreshEnabled(c);
        foreach (var child in o.Children.ToArray()) RefreshSubtree(child);
    }

    public void Destroy(Component c)
    {
        ThreadGuard.Check(MainThread, "destroying a component");
        if (c.IsDestroyed || c._destroyRequested) return;
        c._destroyRequested = true;
        if (InFrame) _pendingDestroy.Add(c); else DestroyNow(c);
    }

    public void Destroy(SceneObject o)
    {
        ThreadGuard.Check(MainThread, "destroying a scene object");
        if (o.IsDestroyed || o._destroyRequested) return;
        o._destroyRequested = true;
        if (InFrame) _pendingDestroy.Add(o); else DestroyNow(o);
    }

    public void DestroyImmediate(SceneObject o) { ThreadGuard.Check(MainThread, "destroying a scene object"); o._destroyRequested = true; DestroyNow(o); }
    public void DestroyImmediate(Component c) { ThreadGuard.Check(MainThread, "destroying a component"); c._destroyRequested = true; DestroyNow(c); }

    private void RunPendingDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyNow(c);
            }
        }
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Routines.StopAll(c);
            Invoke(c, static x => x.OnDisabled());
        }
        Routines.StopAll(c);
        if (c._createdDone) Invoke(c, static x => x.OnDestroyed());
        Routines.StopAll(c); // anything its last callbacks started
        c.IsDestroyed = true;
        if (_live.Remove(c)) _liveChanged = true;
        _awaitingFirstFrame.Remove(c);
        c.Owner.RemoveComponentEntry(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkTearingDown(o);
        DisableSubtree(o);
        DestroySubtree(o);
        if (o.Parent != null) o.Parent.RemoveChildEntry(o); else o.Scene.RemoveRoot(o);
    }

    private static void MarkTearingDown(SceneObject o)
    {
        o._tearingDown = true;
        foreach (var child in o.Children) MarkTearingDown(child);
    }

    private void DisableSubtree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (!c._enabledCalled || c.IsDestroyed) continue;
            c._enabledCalled = false;
            Routines.StopAll(c);
            Invoke(c, static x => x.OnDisabled());
        }
        foreach (var child in o.Children.ToArray()) DisableSubtree(child);
    }

    private void DestroySubtree(SceneObject o)
    {
        foreach (var child in o.Children.ToArray()) DestroySubtree(child);
        foreach (var c in o.Components.ToArray()) DestroyNow(c);
        o.IsDestroyed = true;
    }

    // ----- application events -----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in LiveSnapshot()) if (!c.IsDestroyed) Invoke(c, x => x.OnAppPause(paused));
    }

    /// <summary>Tells every live component that the application quits; the shell ends its loop after this.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in LiveSnapshot()) if (!c.IsDestroyed) Invoke(c, static x => x.OnAppQuit());
    }

    // ----- queries -----

    /// <summary>The first active and enabled component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindActive<T>(root);
                if (found != null) return found;
            }
        return null;
    }

    private static T? FindActive<T>(SceneObject o) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        foreach (var c in o.Components) if (c is T t && c.IsActiveAndEnabled) return t;
        foreach (var child in o.Children)
        {
            var found = FindActive<T>(child);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _live)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>A routine with no owner (runs until it ends or is stopped).</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(null, body);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds.</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }
}
