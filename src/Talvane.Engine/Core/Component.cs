using System.Collections;

namespace Talvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Callback order over a component's life:
/// <list type="number">
/// <item><see cref="OnCreated"/>: synchronously inside <see cref="SceneObject.Add{T}()"/>.</item>
/// <item><see cref="OnEnabled"/>: right after creation when enabled and active in the hierarchy, and whenever it becomes so.</item>
/// <item><see cref="OnFirstFrame"/>: once, at the start of the first frame step in which it is enabled.</item>
/// <item>Per frame: <see cref="OnFixedStep"/> (zero or more times), <see cref="OnFrame"/>, routines, <see cref="OnLateFrame"/>.</item>
/// <item><see cref="OnDisabled"/>: when disabled, deactivated, or before destruction.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which destruction was asked.</item>
/// </list>
/// <see cref="OnAppPause"/> and <see cref="OnAppQuit"/> arrive for every live component.
/// An exception in any callback is logged; the loop goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _createdDone, _enabledCalled, _firstFrameDone, _destroyRequested;
    internal readonly List<Routine> _routines = new();
    internal long _order;

    /// <summary>The object the component is on.</summary>
    public SceneObject Owner { get; internal set; } = null!;
    /// <summary>The placement of the object the component is on (a RectPlacement on canvas objects).</summary>
    public Placement Placement => Owner.Placement;
    public Runtime Runtime => Owner.Runtime;

    /// <summary>True once the component has actually been destroyed (end of frame or immediate).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Sets the enabled flag without callbacks (template building, before the component is registered).</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner != null && Owner.ActiveInHierarchy;

    /// <summary>The name of the object the component is on.</summary>
    public string Name => Owner?.Name ?? string.Empty;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    /// <summary>The object's parent, or an ancestor's, changed.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
    /// <summary>Stops this component's routine that was started from <paramref name="body"/>; nothing when none runs.</summary>
    public void StopRoutineStartedFrom(IEnumerator body) => Runtime.Routines.StopStartedFrom(this, body);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Owner?.Runtime.Destroy(this);

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParents<T>(bool includeInactive = false) where T : class => Owner.GetInParents<T>(includeInactive);

    /// <summary>True when <paramref name="c"/> is neither null nor destroyed.</summary>
    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
