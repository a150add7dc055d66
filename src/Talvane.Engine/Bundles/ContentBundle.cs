namespace Talvane.Engine.Bundles;

/// <summary>
/// A loaded bundle: its asset table and the objects made from its assets. Asset paths are matched ignoring letter
/// case. Each asset is decoded once per bundle; later loads return the same object until the bundle is unloaded.
/// Main thread only.
/// </summary>
public sealed class ContentBundle
{
    private static readonly List<ContentBundle> s_loaded = new();
    private static readonly List<WeakReference> s_leftBehind = new();

    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, object?> _objects = new(StringComparer.OrdinalIgnoreCase);
    private readonly Runtime? _runtime;

    private ContentBundle(BundleContents contents, string? filePath, Runtime? runtime)
    {
        Name = contents.Name; Form = contents.Form; FilePath = filePath; _runtime = runtime;
        foreach (var e in contents.Entries) _entries[e.Path] = e;
        AssetPaths = contents.Entries.Select(e => e.Path).ToArray();
        // pictures are decoded on workers from the start, so that loading one later takes its pixels without
        // decoding them in the frame
        if (BundleAssetDecoders.DecodesPicturesAhead)
            foreach (var e in _entries.Values)
                if (e.Type == BundleAssetType.Texture)
                {
                    var bytes = e.Data;
                    _pictures[e.Path] = Task.Run(() => ImageCodec.DecodeQuietly(bytes.ToArray()));
                }
        // so are skeleton texts, for the skeleton assets the scripts make from them
        foreach (var e in _entries.Values)
            if (e.Type == BundleAssetType.Text && Skeletal.SkeletonReadAhead.IsSkeletonText(e.Path))
                Skeletal.SkeletonReadAhead.Start(e.Data.Span);
    }

    private readonly Dictionary<string, Task<ImageCodec.Decoded>> _pictures = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; }
    public BundleForm Form { get; }
    public string? FilePath { get; }
    public IReadOnlyList<string> AssetPaths { get; }
    public bool IsUnloaded { get; private set; }
    /// <summary>The objects made so far from this bundle's assets.</summary>
    public IReadOnlyCollection<object> LoadedObjects => _objects.Values.OfType<object>().ToArray();

    /// <summary>Bundles loaded and not yet unloaded.</summary>
    public static IReadOnlyList<ContentBundle> Loaded => s_loaded.ToArray();

    /// <summary>
    /// Loads a bundle file synchronously. A missing or damaged file gives null and an error line. Asynchronous loads
    /// complete on the main thread of <paramref name="runtime"/>, or of the current runtime when none is given.
    /// </summary>
    public static ContentBundle? LoadFromFile(string path, Runtime? runtime = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"bundle file {path} cannot be read: {e.Message}");
            return null;
        }
        return LoadFromBytes(data, path, runtime);
    }

    /// <summary>Loads a bundle from its file bytes; damaged bytes give null and an error line.</summary>
    public static ContentBundle? LoadFromBytes(byte[] data, string? sourceName = null, Runtime? runtime = null)
    {
        BundleContents contents;
        try { contents = BundleFile.Read(data); }
        catch (BundleFormatException e)
        {
            Log.Error($"bundle {sourceName ?? "(memory)"} cannot be loaded: {e.Result} - {e.Message}");
            return null;
        }
        var bundle = new ContentBundle(contents, sourceName, runtime);
        s_loaded.Add(bundle);
        return bundle;
    }

    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);

    public BundleAssetType? TypeOf(string assetPath) => _entries.TryGetValue(assetPath, out var e) ? e.Type : null;

    /// <summary>The asset's bytes as stored in the bundle, or null when the bundle does not hold it.</summary>
    public ReadOnlyMemory<byte>? GetBytes(string assetPath) => _entries.TryGetValue(assetPath, out var e) ? e.Data : (ReadOnlyMemory<byte>?)null;

    /// <summary>
    /// Loads an asset synchronously. Null when the bundle does not hold the path, when its object is not of
    /// <paramref name="type"/> (no filter when null), or when the bundle is unloaded.
    /// </summary>
    public object? LoadAsset(string assetPath, Type? type = null)
    {
        if (IsUnloaded)
        {
            Log.Error($"bundle {Name} is unloaded; cannot load {assetPath}");
            return null;
        }
        if (!_entries.TryGetValue(assetPath, out var entry)) return null;
        if (!_objects.TryGetValue(entry.Path, out var obj))
        {
            _pictures.Remove(entry.Path, out var predecoded);
            obj = BundleAssetDecoders.Decode(new BundleAssetData(Name, entry.Path, entry.Type, entry.Data) { Predecoded = predecoded });
            _objects[entry.Path] = obj;
        }
        return obj != null && (type == null || type.IsInstanceOfType(obj)) ? obj : null;
    }

    public T? LoadAsset<T>(string assetPath) where T : class => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>The first manifest asset of the bundle (the content of a "{group}_bundle_info" bundle), or null.</summary>
    public BundleManifest? LoadManifest()
    {
        foreach (var path in AssetPaths)
            if (_entries[path].Type == BundleAssetType.Manifest && LoadAsset(path) is BundleManifest m) return m;
        return null;
    }

    /// <summary>Every asset's object (of <paramref name="type"/> when given), in table order.</summary>
    public object[] LoadAllAssets(Type? type = null)
        => AssetPaths.Select(p => LoadAsset(p, type)).OfType<object>().ToArray();

    /// <summary>
    /// Loads an asset asynchronously: the request completes on the main thread in a later step (the next drain of
    /// the main-thread queue), with the same result the synchronous load would give then.
    /// </summary>
    public BundleAssetRequest LoadAssetAsync(string assetPath, Type? type = null)
    {
        var request = new BundleAssetRequest(assetPath);
        (_runtime ?? Runtime.Current).MainThread.Post(() => request.Complete(LoadAsset(assetPath, type)));
        return request;
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="destroyLoadedObjects"/> every object made from it is destroyed;
    /// otherwise they stay usable and are looked after by <see cref="FreeUnreferencedAssets"/>.
    /// </summary>
    public void Unload(bool destroyLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        s_loaded.Remove(this);
        _pictures.Clear(); // decodes still running finish on their own and are dropped
        foreach (var obj in _objects.Values)
        {
            if (obj == null) continue;
            if (destroyLoadedObjects) BundleAssetDecoders.Destroy(obj);
            else lock (s_leftBehind) s_leftBehind.Add(new WeakReference(obj));
        }
        _objects.Clear();
    }

    /// <summary>Number of objects left behind by unloaded bundles that are still alive.</summary>
    public static int LeftBehindAlive
    {
        get { lock (s_leftBehind) return s_leftBehind.Count(w => w.IsAlive); }
    }

    /// <summary>
    /// Releases objects that unloaded bundles left behind and that nothing references any more: a full collection
    /// runs in the background, and the operation completes on the main thread with the number released.
    /// </summary>
    public static FreeAssetsOperation FreeUnreferencedAssets(Runtime? runtime = null)
    {
        var queue = (runtime ?? Runtime.Current).MainThread;
        var op = new FreeAssetsOperation();
        Task.Run(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int freed;
            lock (s_leftBehind) freed = s_leftBehind.RemoveAll(w => !w.IsAlive);
            queue.Post(() => op.Complete(freed));
        });
        return op;
    }
}
