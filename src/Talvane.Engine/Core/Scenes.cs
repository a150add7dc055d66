namespace Talvane.Engine;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    internal Scene(string name, bool persistent) { Name = name; IsPersistent = persistent; }

    public string Name { get; }
    /// <summary>The scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;
    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);
    internal void InsertRoot(SceneObject o, int index)
    {
        _roots.Insert(index < 0 || index > _roots.Count ? _roots.Count : index, o);
        o.SetSceneRecursive(this);
    }
    public override string ToString() => Name;
}

/// <summary>
/// Scenes by name. A scene is built by a registered builder that creates its objects. Loading a
/// scene destroys every object of the loaded scenes except those kept across loads, then builds the
/// new one. A load asked during a frame step happens at the end of that frame.
/// </summary>
public sealed class SceneSet
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pendingLoad;

    internal SceneSet(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("KeptAcrossLoads", true);
        ActiveScene = new Scene("Untitled", false);
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }

    /// <summary>Raised after a scene was built by <see cref="Load"/>.</summary>
    public event Action<Scene>? Loaded;

    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return Persistent; } }

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>True while a scene is being torn down and built.</summary>
    public bool IsLoading { get; private set; }

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        // Inside a frame, or asked by a builder or a teardown callback of a load in progress: after it.
        if (_runtime.InFrame || IsLoading) { _pendingLoad = name; return; }
        LoadNow(name);
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        for (int guard = 0; _pendingLoad != null && guard < 16; guard++)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
        }
        if (_pendingLoad != null)
        {
            Log.Error($"scene loads keep asking for more loads; '{_pendingLoad}' is dropped");
            _pendingLoad = null;
        }
    }

    private void LoadNow(string name)
    {
        IsLoading = true;
        try { Rebuild(name); }
        finally { IsLoading = false; }
    }

    private void Rebuild(string name)
    {
        foreach (var root in ActiveScene.Roots.ToArray()) _runtime.DestroyImmediate(root);
        ActiveScene = new Scene(name, false);
        _runtime.Clock.MarkSceneLoaded();
        // A failing builder leaves a partly built scene and a log line; the frame loop goes on.
        try { _builders[name](ActiveScene); }
        catch (Exception e) { Log.Exception(e); }
        try { Loaded?.Invoke(ActiveScene); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.InsertRoot(root, -1);
    }
}
