using System.Collections;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Core;

namespace Talvane.Host.Delivery;

/// <summary>
/// The asset loader of the device content mode. Every bundle and resource file lives in the game cache folder; the
/// three content groups ("machine", "other", "news") each have an asset index, a bundle manifest and a file list
/// there, read once when the loader is created. Loaded assets and bundles are cached for a number of rendered
/// frames and expired a few per frame by the cache sweep. The same loader runs the download queue (the other part
/// of this class). Main thread only.
/// </summary>
public sealed partial class DeviceAssetLoader : BaseAssetLoader
{
    public static readonly string OtherResAssetInfoFileName = "other_asset_info.json";
    public static readonly string MachineResAssetInfoFileName = "machine_asset_info.json";
    public static readonly string NewsResAssetInfoFileName = "news_asset_info.json";
    public static readonly string OtherResManifestAssetName = "other_bundle_info";
    public static readonly string MachineResManifestAssetName = "machine_bundle_info";
    public static readonly string NewsResManifestAssetName = "news_bundle_info";
    public static readonly int LongTermAliveFrameCount = 216000;

    private const int OwnBundleLiveFrames = 60;
    private const int DependencyLiveFrames = 70;
    private const int AsyncLoadedBundleLiveFrames = 70;
    private const double GcInterval = 90;

    private readonly string _fileRootPath;
    private readonly Dictionary<string, string> _assetPathToBundleNameDict = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleManifest> _bundleNameToManifestDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetCache> _assetCacheDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleCache> _bundleCacheDict = new(StringComparer.Ordinal);
    private readonly HashSet<string> _longTermAliveBundleSet = new(StringComparer.Ordinal);
    private Routine? _cacheCo;
    private float _lastGcTime;
    private string[] _cacheHelperList;

    public sealed class AssetCache
    {
        public string assetPath = "";
        public object? asset;
        public int liveFrame;
    }

    public sealed class BundleCache
    {
        public string bundleName = "";
        public ContentBundle bundle = null!;
        public int liveFrame;
        public readonly Dictionary<string, AssetRequestCache> assetRequestDict = new(StringComparer.Ordinal);
    }

    public sealed class AssetRequestCache
    {
        public string assetPath = "";
        public BundleAssetRequest request = null!;
        /// <summary>The callers waiting on this load, in call order.</summary>
        public readonly List<Action<object?>> finishCallback = new();
    }

    /// <summary>Use counts per asset path, shared by every loader of the process; they lengthen an asset's cache life.</summary>
    public static class AssetLoadHistory
    {
        public static float RefreshInterval = 180f;
        public static int ConsumeCount = 30;
        public static readonly Dictionary<string, int> assetPathToLoadCountDict = new(StringComparer.Ordinal);
        public static float lastCheckTime;

        public static void Record(string assetPath)
        {
            assetPathToLoadCountDict[assetPath] = assetPathToLoadCountDict.TryGetValue(assetPath, out int count)
                ? Math.Min(count + 1, ConsumeCount)
                : 1;
        }

        public static int GetLiveFrame(string assetPath)
        {
            assetPathToLoadCountDict.TryGetValue(assetPath, out int count);
            return (int)((long)count * AppSetting.maxLiveFrame / ConsumeCount);
        }

        public static void Refresh()
        {
            float now = RealTime;
            if (!(now > lastCheckTime + RefreshInterval)) return;
            lastCheckTime = now;
            foreach (var key in assetPathToLoadCountDict.Keys.ToArray())
            {
                int left = assetPathToLoadCountDict[key] - ConsumeCount;
                if (left <= 0) assetPathToLoadCountDict.Remove(key);
                else assetPathToLoadCountDict[key] = left;
            }
        }

        internal static void ResetForTests()
        {
            assetPathToLoadCountDict.Clear();
            lastCheckTime = 0;
            RefreshInterval = 180f;
        }
    }

    /// <summary>Reads the nine index files and starts the download pump and the cache sweep.</summary>
    public DeviceAssetLoader()
    {
        EnsureTextureDecoder();
        _cacheHelperList = new string[16];
        _fileRootPath = AppSetting.GameCachePath;
        _LoadAssetPathInfo(OtherResAssetInfoFileName);
        _LoadAssetPathInfo(MachineResAssetInfoFileName);
        _LoadAssetPathInfo(NewsResAssetInfoFileName);
        _LoadManifest(OtherResManifestAssetName);
        _LoadManifest(MachineResManifestAssetName);
        _LoadManifest(NewsResManifestAssetName);
        _LoadFileMapList("machine_file_list.json");
        _LoadFileMapList("other_file_list.json");
        _LoadFileMapList("news_file_list.json");
        _downloadCo = CoroutineUtil.StartCoroutine(_UpdateDownload());
        _cacheCo = CoroutineUtil.StartCoroutine(_UpdateCache());
    }

    /// <summary>
    /// Textures from bundles decode into CPU textures unless the renderer has registered its own decoder (which then
    /// stays in charge).
    /// </summary>
    private static void EnsureTextureDecoder()
    {
        if (BundleAssetDecoders.IsRegistered(BundleAssetType.Texture)) return;
        BundleAssetDecoders.Register(BundleAssetType.Texture, d =>
        {
            var texture = new Texture2D(1, 1) { Name = d.AssetPath };
            if (texture.LoadImage(d.Bytes.ToArray())) return texture;
            texture.Destroy();
            throw new InvalidDataException("not a decodable image");
        });
    }

    private static int CurrentFrame => (int)Runtime.Current.Clock.FrameCount;
    private static float RealTime => (float)Runtime.Current.Clock.RealTimeSinceStartup;

    /// <summary>
    /// Whether a name from an index or a caller may name a file in the cache folders: not empty, no path
    /// separators, no "..", no drive or stream marks.
    /// </summary>
    internal static bool IsSafeFileName(string? name)
        => !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Contains("..");

    // ----- index files -----

    private string ReadIndexText(string fileName)
    {
        var path = Path.Combine(_fileRootPath, fileName);
        if (!File.Exists(path)) throw new FileNotFoundException("index file missing from the game cache: " + path, path);
        return File.ReadAllText(path, System.Text.Encoding.UTF8);
    }

    private void _LoadAssetPathInfo(string fileName)
    {
        foreach (var (bundle, assetPath) in GroupIndexFiles.ReadAssetInfo(ReadIndexText(fileName)))
        {
            if (!IsSafeFileName(bundle))
            {
                LogUtil.Error($"{fileName}: bundle name refused (not a plain file name): {bundle}");
                continue;
            }
            _assetPathToBundleNameDict[assetPath] = bundle;
        }
    }

    private void _LoadManifest(string manifestBundleName)
    {
        var path = Path.Combine(_fileRootPath, manifestBundleName);
        if (!File.Exists(path)) throw new FileNotFoundException("manifest bundle missing from the game cache: " + path, path);
        var bundle = ContentBundle.LoadFromFile(path) ?? throw new InvalidDataException("manifest bundle cannot be loaded: " + path);
        try
        {
            var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.DefaultAssetPath)
                ?? bundle.LoadAllAssets(typeof(BundleManifest)).OfType<BundleManifest>().FirstOrDefault()
                ?? throw new InvalidDataException("manifest bundle holds no manifest: " + path);
            foreach (var name in manifest.Bundles)
            {
                if (!IsSafeFileName(name) || manifest.GetAllDependencies(name).Any(d => !IsSafeFileName(d)))
                {
                    LogUtil.Error($"{manifestBundleName}: bundle refused (its name or a dependency is not a plain file name): {name}");
                    continue;
                }
                _bundleNameToManifestDict.TryAdd(name, manifest);
            }
        }
        finally { bundle.Unload(false); }
    }

    // ----- loading -----

    private string? _FindBundleName(string assetPath)
    {
        if (assetPath != null && _assetPathToBundleNameDict.TryGetValue(assetPath, out var name)) return name.ToLowerInvariant();
        LogUtil.ErrorFormat("FindBundleName: 该assetPath找不到其对应的bundleName {0}", assetPath);
        return null;
    }

    private ContentBundle? _LoadBundle(string bundleName)
    {
        LogUtil.Log("加载bundle " + bundleName);
        var path = Path.Combine(_fileRootPath, bundleName);
        if (!File.Exists(path))
        {
            LogUtil.Error("bundle文件在本地不存在，请确定使用相关assets时所需依赖是否都下载到本地了？ " + path);
            return null;
        }
        var bundle = ContentBundle.LoadFromFile(path);
        if (bundle == null)
        {
            // A damaged file is removed so that it can be fetched again.
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtil.Error($"damaged bundle {path} cannot be deleted: {e.Message}"); }
        }
        return bundle;
    }

    private BundleManifest ManifestOf(string bundleName)
        => _bundleNameToManifestDict.TryGetValue(bundleName, out var m) ? m
            : throw new KeyNotFoundException("no bundle manifest lists the bundle " + bundleName);

    private int BundleLife(string bundleName, int normal) => _longTermAliveBundleSet.Contains(bundleName) ? LongTermAliveFrameCount : normal;

    /// <summary>Makes the bundle and every bundle it depends on ready; throws when one of them cannot be loaded.</summary>
    private BundleCache _PrepareBundleWithDependencies(string bundleName)
    {
        var deps = ManifestOf(bundleName).GetAllDependencies(bundleName);
        foreach (var dep in deps) Prepare(dep, DependencyLiveFrames);
        return Prepare(bundleName, OwnBundleLiveFrames);

        BundleCache Prepare(string name, int life)
        {
            int liveFrame = CurrentFrame + BundleLife(name, life);
            if (_bundleCacheDict.TryGetValue(name, out var cached))
            {
                cached.liveFrame = liveFrame;
                return cached;
            }
            var bundle = _LoadBundle(name) ?? throw new InvalidOperationException("bundle cannot be loaded from the game cache: " + name);
            var record = new BundleCache { bundleName = name, bundle = bundle, liveFrame = liveFrame };
            _bundleCacheDict[name] = record;
            return record;
        }
    }

    private void TouchAsset(AssetCache entry)
    {
        AssetLoadHistory.Record(entry.assetPath);
        entry.liveFrame = CurrentFrame + AssetLoadHistory.GetLiveFrame(entry.assetPath);
    }

    private void CacheAsset(string assetPath, object? asset)
    {
        var entry = new AssetCache { assetPath = assetPath, asset = asset };
        _assetCacheDict[assetPath] = entry;
        TouchAsset(entry);
    }

    public override T? LoadAsset<T>(string assetPath) where T : class => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>
    /// Synchronous load. Null (with a log line) when no index lists the path, when a bundle it needs cannot be
    /// loaded, or when the bundle does not hold it; a cached entry is returned whatever type is asked.
    /// </summary>
    public override object? LoadAsset(string assetPath, Type type)
    {
        if (_assetCacheDict.TryGetValue(assetPath, out var cached))
        {
            TouchAsset(cached);
            return cached.asset;
        }
        var bundleName = _FindBundleName(assetPath);
        if (bundleName == null) return null;
        BundleCache bundle;
        try { bundle = _PrepareBundleWithDependencies(bundleName); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            LogUtil.Error($"LoadAsset {assetPath}: {e.Message}");
            return null;
        }
        Log.Info("Load assets " + assetPath);
        var asset = bundle.bundle.LoadAsset(assetPath, type);
        if (asset == null) ExplainMissing(assetPath, bundleName, bundle.bundle, type);
        CacheAsset(assetPath, asset);
        return asset;
    }

    /// <summary>
    /// Says in the log why a load from a bundle gave nothing: the cached bundle does not hold the path (a copy older
    /// or newer than the asset index that lists it there), the asset is of another type than asked, or it could not
    /// be decoded (which the decoder has logged already).
    /// </summary>
    private static void ExplainMissing(string assetPath, string bundleName, ContentBundle bundle, Type? type)
    {
        if (bundle.IsUnloaded) return; // the bundle has said so itself
        if (bundle.GetBytes(assetPath) == null)
        {
            LogUtil.Error($"LoadAsset {assetPath}: the cached bundle {bundleName} holds no such asset, though the asset index lists it there (the bundle in the game cache is not the one the index was built with)");
            return;
        }
        var found = bundle.LoadAsset(assetPath);
        if (found == null) LogUtil.Error($"LoadAsset {assetPath}: the asset in bundle {bundleName} could not be decoded");
        else if (type != null) LogUtil.Error($"LoadAsset {assetPath}: the asset in bundle {bundleName} is a {found.GetType().Name}, not a {type.Name}");
    }

    public override void LoadAssetAsync(string assetPath, Action<object?>? callback)
    {
        if (_assetCacheDict.TryGetValue(assetPath, out var cached))
        {
            TouchAsset(cached);
            callback?.Invoke(cached.asset);
            return;
        }
        var bundleName = _FindBundleName(assetPath);
        if (bundleName == null) return;
        if (_bundleCacheDict.TryGetValue(bundleName, out var pendingOn) && pendingOn.assetRequestDict.TryGetValue(assetPath, out var pending))
        {
            if (callback != null) pending.finishCallback.Add(callback);
            return;
        }
        var bundle = _PrepareBundleWithDependencies(bundleName);
        var request = new AssetRequestCache { assetPath = assetPath, request = bundle.bundle.LoadAssetAsync(assetPath) };
        if (callback != null) request.finishCallback.Add(callback);
        bundle.assetRequestDict[assetPath] = request;
        CoroutineUtil.StartCoroutine(_LoadAssetDelay(request, bundle));
    }

    private IEnumerator _LoadAssetDelay(AssetRequestCache assetRequestCache, BundleCache bundleCache)
    {
        yield return Wait.For(assetRequestCache.request);
        bundleCache.assetRequestDict.Remove(assetRequestCache.assetPath);
        bundleCache.liveFrame = CurrentFrame + AsyncLoadedBundleLiveFrames;
        var asset = assetRequestCache.request.Asset;
        if (_assetCacheDict.TryGetValue(assetRequestCache.assetPath, out var cached)) TouchAsset(cached);
        else CacheAsset(assetRequestCache.assetPath, asset);
        if (asset == null) ExplainMissing(assetRequestCache.assetPath, bundleCache.bundleName, bundleCache.bundle, null);
        foreach (var cb in assetRequestCache.finishCallback.ToArray())
        {
            try { cb(asset); }
            catch (Exception e) { LogUtil.Error(e.ToString()); Core.Scripting.ScriptErrors.Note(e); }
        }
        assetRequestCache.finishCallback.Clear();
    }

    // ----- queries -----

    public override bool IsAssetExistInVersion(string assetPath) => assetPath != null && _assetPathToBundleNameDict.ContainsKey(assetPath);

    /// <summary>
    /// Whether the game cache holds the file as its file list names it now: a file exists at the game cache folder
    /// joined with the name and, when a file list names the file, it is the copy of the listed digest. A copy stored
    /// for an older digest (the content changed since) counts as absent, so the download brings the new one and
    /// storing it replaces the old. A file no list names counts when it exists.
    /// </summary>
    public override bool IsFileExist(string fileName)
    {
        if (fileName == null || !IsSafeFileName(fileName)) return false;
        var path = Path.Combine(_fileRootPath, fileName);
        if (!File.Exists(path)) return false;
        return !_downloadFileMd5Dict.TryGetValue(fileName, out var listed) || IsStoredCopyOf(fileName, path, listed);
    }

    private List<string>? _GetAllDependentBundles(string assetPath)
    {
        var bundleName = _FindBundleName(assetPath);
        if (bundleName == null) return null;
        var result = new List<string> { bundleName };
        result.AddRange(ManifestOf(bundleName).GetAllDependencies(bundleName));
        return result;
    }

    public override string[]? GetAssetsAllDependencies(string[] assetPathArray)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in assetPathArray)
        {
            var deps = _GetAllDependentBundles(path);
            if (deps == null) return null;
            foreach (var d in deps)
                if (seen.Add(d)) names.Add(d);
        }
        return names.ToArray();
    }

    public override bool IsAssetsAvailable(string[] assetPathArray, string[]? extraFileArray)
    {
        if (extraFileArray != null && extraFileArray.Any(f => !IsFileExist(f))) return false;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in assetPathArray)
        {
            if (!IsAssetExistInVersion(path)) return false;
            var deps = _GetAllDependentBundles(path);
            if (deps == null) return false;
            set.UnionWith(deps);
        }
        set.RemoveWhere(IsFileExist);
        return set.Count == 0;
    }

    public override void SetLongTermAliveBundles(string[] bundles)
    {
        _longTermAliveBundleSet.Clear();
        foreach (var b in bundles) _longTermAliveBundleSet.Add(b);
    }

    // ----- clearing -----

    public override void ClearAssetCache() => _assetCacheDict.Clear();

    public override void ClearBundleCache()
    {
        int n = _bundleCacheDict.Count;
        if (_cacheHelperList.Length < n) _cacheHelperList = new string[n];
        _bundleCacheDict.Keys.CopyTo(_cacheHelperList, 0);
        for (int i = 0; i < n; i++)
        {
            var name = _cacheHelperList[i];
            if (_bundleCacheDict.TryGetValue(name, out var entry) && entry.assetRequestDict.Count == 0)
            {
                entry.bundle.Unload(false);
                _bundleCacheDict.Remove(name);
            }
        }
    }

    /// <summary>
    /// Stops the download pump and the cache sweep, abandons the requests in flight (their partial files stay for a
    /// later resume) and unloads every cached bundle with its objects.
    /// </summary>
    public override void Clear()
    {
        StopRoutine(_downloadCo);
        StopRoutine(_cacheCo);
        _downloadCo = null;
        _cacheCo = null;
        // Nothing finishes downloads any more: running requests are aborted, waiting retries dropped.
        foreach (var handler in _requestHandlerList) handler.Abandon();
        foreach (var entry in _bundleCacheDict.Values) entry.bundle.Unload(true);
        _bundleCacheDict.Clear();
    }

    private static void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.IsDone || CoroutineUtil.Host == null) return;
        CoroutineUtil.StopCoroutine(routine);
    }

    /// <summary>
    /// For a soft reboot: drops the callbacks into the scripts that work in flight would call (bundle-ready callbacks
    /// of downloads, finish callbacks of batches waiting for their files to be stored, callbacks of pending
    /// asynchronous asset loads), empties the queue of waiting downloads, then <see cref="Clear"/>.
    /// </summary>
    public override void ClearAllCallbacks()
    {
        foreach (var handler in _requestHandlerList) handler.ABReadyCallBack = null;
        foreach (var storing in _storingHandlers) storing.ABReadyCallBack = null;
        foreach (var entry in _bundleCacheDict.Values)
            foreach (var request in entry.assetRequestDict.Values) request.finishCallback.Clear();
        _waitedFileQueue.Clear();
        // no batch can finish once the pump stops: their callbacks are let go
        foreach (var batch in _downloadHandlerList) batch.DropFinishCallback();
        foreach (var batch in _downloadedForMovingList) batch.DropFinishCallback();
        // a store still finishing in the background completes the file but calls no batch back
        _downloadedForMovingList.Clear();
        Clear();
    }

    // ----- cache sweep -----

    private IEnumerator _UpdateCache()
    {
        var keys = new List<string>();
        while (true)
        {
            if (_assetCacheDict.Count > 0)
            {
                keys.Clear();
                keys.AddRange(_assetCacheDict.Keys);
                bool removed = false;
                int n = 0;
                foreach (var key in keys)
                {
                    if (!_assetCacheDict.TryGetValue(key, out var entry)) continue;
                    if (entry.liveFrame < CurrentFrame)
                    {
                        _assetCacheDict.Remove(key);
                        removed = true;
                    }
                    if (++n == 6)
                    {
                        n = 0;
                        yield return null;
                    }
                }
                if (removed && RealTime > _lastGcTime + GcInterval)
                {
                    _lastGcTime = RealTime;
                    yield return Wait.For(ContentBundle.FreeUnreferencedAssets());
                }
            }

            if (_bundleCacheDict.Count == 0) yield return null;
            else
            {
                keys.Clear();
                keys.AddRange(_bundleCacheDict.Keys);
                int n = 0;
                foreach (var name in keys)
                {
                    if (_bundleCacheDict.TryGetValue(name, out var entry) && entry.liveFrame < CurrentFrame && entry.assetRequestDict.Count == 0)
                    {
                        entry.bundle.Unload(false);
                        _bundleCacheDict.Remove(name);
                    }
                    if (++n == 3)
                    {
                        n = 0;
                        yield return null;
                    }
                }
                yield return null;
            }

            AssetLoadHistory.Refresh();
            yield return null;
        }
    }

    // ----- views for diagnostics and tests -----

    internal IReadOnlyDictionary<string, AssetCache> AssetCacheEntries => _assetCacheDict;
    internal IReadOnlyDictionary<string, BundleCache> BundleCacheEntries => _bundleCacheDict;
    internal string? BundleNameOf(string assetPath) => _assetPathToBundleNameDict.GetValueOrDefault(assetPath);
    internal bool IsCacheSweepRunning => _cacheCo is { IsDone: false };
    internal bool IsDownloadPumpRunning => _downloadCo is { IsDone: false };
}
