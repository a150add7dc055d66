namespace Talvane.Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a layer, a placement, components and ordered children.
/// Created through <see cref="Runtime.CreateObject"/> (or the constructor, which uses <see cref="Runtime.Current"/>).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Set by Runtime when destruction is asked for, so a second request is ignored. During a frame
    /// the object stays usable until the deferred destruction runs, since only IsDestroyed and
    /// _tearingDown block additions.
    /// </summary>
    internal bool _destroyRequested;
    /// <summary>Set while this object is being destroyed, so that its last callbacks cannot attach new components.</summary>
    internal bool _tearingDown;

    public SceneObject(string name = "Object", SceneObject? parent = null, Placement? placement = null)
        : this(Runtime.Current, name, parent, placement) { }

    internal SceneObject(Runtime runtime, string name, SceneObject? parent, Placement? placement)
    {
        ThreadGuard.Check(runtime.MainThread, "creating a scene object");
        // Runs before anything is linked, so a refused object leaves no trace in the tree. A
        // parent merely queued for destruction is still accepted; the new child is then destroyed
        // with it.
        if (parent != null && (parent.IsDestroyed || parent._tearingDown))
            throw new InvalidOperationException($"cannot create '{name}' under destroyed object '{parent.Name}'");
        if (parent != null && parent.Runtime != runtime)
            throw new InvalidOperationException($"cannot create '{name}' under '{parent.Name}' of another runtime");
        Runtime = runtime;
        Name = name;
        Placement = placement ?? new Placement();
        Placement.Owner = this;
        // Scene and layer are copied from the parent at creation. Later layer changes on the
        // parent do not reach existing children, whereas SetParent does carry the scene down.
        if (parent != null) { Parent = parent; parent._children.Add(this); Scene = parent.Scene; Layer = parent.Layer; }
        else { Scene = runtime.Scenes.ActiveScene; Scene.AddRoot(this); }
    }

    public Runtime Runtime { get; }
    /// <summary>The object's name, as paths such as FindPath read it.</summary>
    public string Name { get; set; }
    /// <summary>A layer number the object carries for the scripts' own grouping.</summary>
    public int Layer { get; set; }
    /// <summary>Where the object is: position, rotation and scale (a RectPlacement on canvas objects).</summary>
    public Placement Placement { get; private set; }
    public Scene Scene { get; internal set; }
    /// <summary>The object this one is under, or nil for an object at the top of its scene.</summary>
    public SceneObject? Parent { get; private set; }
    /// <summary>The objects directly under this one, in drawing order (first drawn first).</summary>
    public IReadOnlyList<SceneObject> Children => _children;
    /// <summary>The components on this object, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;
    /// <summary>True once the object has been destroyed (then it is gone from its scene).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Replaces the placement (for example with a rectangle placement), keeping the local values.</summary>
    public T UsePlacement<T>(T placement) where T : Placement
    {
        // The local values must be copied while the old placement is still in the property;
        // HierarchyMoved comes last, once the new one is owned and installed.
        placement.LocalPosition = Placement.LocalPosition;
        placement.LocalRotation = Placement.LocalRotation;
        placement.LocalScale = Placement.LocalScale;
        placement.Owner = this;
        Placement = placement;
        placement.HierarchyMoved();
        return placement;
    }

    /// <summary>Whether the object itself is switched on (see SetActive), whatever the objects above it are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and every object above it are switched on, so that it is drawn and updated.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Switches the object on or off; an object that is off is neither drawn nor updated, nor is anything under it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        // Re-evaluates the components of the whole subtree. Those under a child whose own flag is
        // off stay disabled, as do all of them when an ancestor is inactive.
        Runtime.RefreshSubtree(this);
    }

    /// <summary>The object's place among its parent's children (0 is drawn first).</summary>
    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Scene.IndexOfRoot(this);
        set => SetSiblingIndex(value);
    }

    /// <summary>Moves the object to the place among its siblings (kept within the list), which sets its drawing order.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : Scene.RootList;
        int cur = list.IndexOf(this);
        if (cur < 0) return;
        list.RemoveAt(cur);
        // The index counts positions after removal, so the upper bound is the shortened count.
        // Moving A to 3 in A, B, C, D leaves B, C, D, and inserting at 3 makes A last;
        // int.MaxValue clamps to the same place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Placement.HierarchyMoved();
    }

    /// <summary>Moves the object to the last place among its siblings: drawn over them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves the object to the first place among its siblings: drawn under them.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object under <paramref name="parent"/> (null: scene root) at <paramref name="index"/> (-1: last).</summary>
    public void SetParent(SceneObject? parent, int index = -1, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        // Climbs from the new parent; meeting this object on the way would mean a loop, on which
        // the parent walks elsewhere would never end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under its own descendant");
        // World position and active state depend on the ancestors, so both are read before the
        // links change.
        var world = Placement.WorldPosition;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this); else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            var list = parent._children;
            // This object has already left its old list, so under the same parent the index refers
            // to the remaining siblings. Negative or too large values append.
            list.Insert(index < 0 || index > list.Count ? list.Count : index, this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.InsertRoot(this, index);
        }
        Placement.HierarchyMoved();
        if (keepWorldPosition) Placement.WorldPosition = world;
        NotifyParentChanged(this);
        // Refreshes only if the effective state flipped, after the parent-changed callbacks have
        // run.
        if (wasActive != ActiveInHierarchy) Runtime.RefreshSubtree(this);
    }

    private static void NotifyParentChanged(SceneObject o)
    {
        // Iterates over a copy, because a callback may add or remove components or children.
        foreach (var c in o._components.ToArray())
            if (!c.IsDestroyed) o.Runtime.Invoke(c, static x => x.OnParentChanged());
        foreach (var child in o._children.ToArray()) NotifyParentChanged(child);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this root object (and its subtree) alive when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null) throw new InvalidOperationException("only root objects persist across scene loads");
        Runtime.Scenes.MoveToPersistent(this);
    }

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    /// <summary>Adds a new component of the type to the object and returns it.</summary>
    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return Add((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches <paramref name="component"/>; its creation callback runs before this returns.</summary>
    public Component Add(Component component)
    {
        if (IsDestroyed || _tearingDown) throw new InvalidOperationException($"object '{Name}' is destroyed");
        if (component.Owner != null) throw new InvalidOperationException("component already attached");
        // Owner and list entry are set before Attach, so the creation callback can already use its
        // owner and find itself through Get. Runtime logs an exception from that callback, and the
        // component stays attached.
        component.Owner = this;
        _components.Add(component);
        Runtime.Attach(component);
        return component;
    }

    /// <summary>Attaches without any callback; the caller runs <see cref="Runtime.RunCreated"/> later (template building).</summary>
    internal void AttachSilently(Component component)
    {
        if (IsDestroyed || _tearingDown) throw new InvalidOperationException($"object '{Name}' is destroyed");
        if (component.Owner != null) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        _components.Add(component);
    }

    /// <summary>Sets the active flag without enabling or disabling anything (template building).</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>
    /// Called by Runtime after the component's last callbacks, so it is still listed while they
    /// run.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => _components.Remove(c);
    /// <summary>
    /// Used for the top of a destroyed subtree; its destroyed descendants stay in their own
    /// parents' lists.
    /// </summary>
    internal void RemoveChildEntry(SceneObject o) => _children.Remove(o);

    /// <summary>The first component of the type on this object, or nil.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>The first component of the type on this object, or nil.</summary>
    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or any descendant, depth first in sibling order.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            // Skips a switched-off branch without the climb to the root that the recursive call
            // would make.
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // Tests own flags from the starting object down; ancestors above it are not consulted.
            if (!inactive && !o._activeSelf) return;
            foreach (var c in o._components) if (!c.IsDestroyed && c is T t) into.Add(t);
            foreach (var child in o._children) Collect(child, into, inactive);
        }
    }

    /// <summary>First match on this object or an ancestor, nearest first.</summary>
    public T? GetInParents<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            // Continues rather than stops, since an ancestor above the switched-off object can
            // still be active.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.Get<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first child (directly under this object) with the name, or nil.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public SceneObject? FindPath(string path)
    {
        // walked in place, name by name (empty names between slashes are skipped), without splitting the path
        SceneObject? cur = this;
        var rest = path.AsSpan();
        while (cur != null && !rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (!part.IsEmpty) cur = cur.ChildNamed(part);
        }
        return cur;
    }

    private SceneObject? ChildNamed(ReadOnlySpan<char> name)
    {
        foreach (var c in _children) if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    /// <summary>Destroys the object with everything under it at the end of the frame.</summary>
    public void Destroy() => Runtime.Destroy(this);

    /// <summary>Whether the object exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneObject? o) => o != null && !o.IsDestroyed;

    public override string ToString() => Name;
}
