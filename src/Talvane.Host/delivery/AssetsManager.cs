using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Delivery;

/// <summary>
/// The one entry point for engine assets by asset path, for the scripts and the host's own components. It owns one
/// asset loader and forwards to it. The scripts create it with <see cref="Init"/>; no host code does.
/// </summary>
[ScriptClass("AssetsManager")]
public class AssetsManager
{
    private static AssetsManager? _me;
    private readonly BaseAssetLoader _assetLoader;

    /// <summary>The current manager, or null before the first <see cref="Init"/>. Reading it never creates one.</summary>
    public static AssetsManager? Me => _me;

    /// <summary>A manager with a loader of its own; only <see cref="Init"/> makes it the current one.</summary>
    public AssetsManager()
    {
        _assetLoader = AppSetting.simulatePhoneMode ? new DeviceAssetLoader() : new EditorAssetLoader();
    }

    [ScriptHidden] public BaseAssetLoader Loader => _assetLoader;

    /// <summary>Clears the current manager's loader, then creates a new manager and makes it current.</summary>
    public static void Init()
    {
        _me?._assetLoader.Clear();
        _me = new AssetsManager();
    }

    /// <summary>Forgets the current manager (tests that start from a clean process state).</summary>
    internal static void ResetForTests()
    {
        _me?._assetLoader.ClearAllCallbacks();
        _me = null;
    }

    /// <summary>Synchronous typed load for host code: the asset when it is a <typeparamref name="T"/>, else null.</summary>
    [ScriptHidden] public T? LoadAsset<T>(string assetPath) where T : class => _assetLoader.LoadAsset<T>(assetPath);

    /// <summary>Loads the asset now from the bundles in the game cache (with the bundles it needs); nil, with a log line saying why, when it cannot.</summary>
    public object? LoadAsset(string assetPath, Type type) => _assetLoader.LoadAsset(assetPath, type);

    /// <summary>
    /// Asynchronous despite its name: the callback runs inside the call for a cached asset, otherwise in a later
    /// frame, and never for a path that no asset index lists.
    /// </summary>
    public void LoadAssetSync(string assetPath, Action<object?>? callback) => _assetLoader.LoadAssetAsync(assetPath, callback);

    /// <summary>Whether the assets' bundles (with the bundles they need) and the extra files are all in the game cache as listed now.</summary>
    public bool IsAssetsAvailable(string[] assetPathArray, string[]? extraFileArray) => _assetLoader.IsAssetsAvailable(assetPathArray, extraFileArray);
    /// <summary>Whether an asset index of the current content lists the asset path (letter case aside), downloaded or not.</summary>
    public bool IsAssetExistInVersion(string assetPath) => _assetLoader.IsAssetExistInVersion(assetPath);
    /// <summary>Whether the game cache holds the file as its file list names it now (a copy of an older listed MD5 counts as missing).</summary>
    public bool IsFileExist(string fileName) => _assetLoader.IsFileExist(fileName);
    /// <summary>The bundles the assets need, each once, an asset's own bundle first; nil when an asset path is in no index.</summary>
    public string[]? GetAssetsAllDependencies(string[] assetPathArray) => _assetLoader.GetAssetsAllDependencies(assetPathArray);

    /// <summary>Queues the files for download into the game cache and returns the batch that reports their progress; the finish callback runs once all are stored.</summary>
    public FileDownloadHandler DownloadFiles(string[] fileNames, Action? finishCallback, Action<string, string>? ABReadyCallBack, bool useBackup = false)
        => _assetLoader.DownloadFiles(fileNames, finishCallback, ABReadyCallBack, useBackup);

    /// <summary>Drops every pending callback and waiting download and unloads the cached bundles (the soft reboot does this).</summary>
    public void ClearAllCallbacks() => _assetLoader.ClearAllCallbacks();
    /// <summary>Names the bundles kept loaded for a long time (216,000 frames) once they are next used.</summary>
    public void SetLongTermAliveBundleList(string[] bundles) => _assetLoader.SetLongTermAliveBundles(bundles);
    /// <summary>Forgets the cached assets (they stay alive while something uses them).</summary>
    public void ClearAssetCache() => _assetLoader.ClearAssetCache();
    /// <summary>Unloads the cached bundles that no load is waiting on, keeping the assets loaded from them.</summary>
    public void ClearBundleCache() => _assetLoader.ClearBundleCache();

    private static long s_lastCollect = long.MinValue;

    /// <summary>
    /// What a request fetches is typically loaded and built into a screen within one frame. A collection of the
    /// young generations in the frame of the request (which has little else to do and little young garbage to go
    /// through) leaves the collector a whole allowance for that frame instead of one that runs out in it. At most
    /// one a second, for scripts that ask again and again; true when it collected.
    /// </summary>
    internal static bool CollectBeforeFetch(long now)
    {
        if (s_lastCollect != long.MinValue && now >= s_lastCollect && now - s_lastCollect < System.Diagnostics.Stopwatch.Frequency) return false;
        s_lastCollect = now;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        return true;
    }

    /// <summary>Forgets when the last such collection ran (tests).</summary>
    internal static void ForgetLastCollect() => s_lastCollect = long.MinValue;

    /// <summary>
    /// Fetches every bundle the assets need plus the extra files, skipping what the cache already holds. Null when
    /// an asset path is listed in no asset index. When nothing is missing the finish callback runs at once and an
    /// empty, completed batch is returned.
    /// </summary>
    public FileDownloadHandler? DownloadAssetsAllDependencies(string[] assetPathArray, string[] extraFileArray,
        Action? finishCallback, Action<string, string>? ABReadyCallBack, bool useBackup = false)
    {
        ArgumentNullException.ThrowIfNull(extraFileArray);
        var deps = _assetLoader.GetAssetsAllDependencies(assetPathArray);
        if (deps == null) return null;
        var names = new List<string>(deps);
        foreach (var extra in extraFileArray)
            if (!names.Contains(extra)) names.Add(extra);
        for (int i = names.Count - 1; i >= 0; i--)
            if (_assetLoader.IsFileExist(names[i])) names.RemoveAt(i);
        if (names.Count > 0)
        {
            CollectBeforeFetch(System.Diagnostics.Stopwatch.GetTimestamp());
            return _assetLoader.DownloadFiles(names.ToArray(), finishCallback, ABReadyCallBack, useBackup);
        }
        finishCallback?.Invoke();
        return new FileDownloadHandler(null, null, null);
    }
}

/// <summary>What an asset loader does; <see cref="AssetsManager"/> forwards to one.</summary>
public abstract class BaseAssetLoader
{
    public abstract T? LoadAsset<T>(string assetPath) where T : class;
    public abstract object? LoadAsset(string assetPath, Type type);
    public abstract void LoadAssetAsync(string assetPath, Action<object?>? callback);
    public abstract bool IsAssetsAvailable(string[] assetPathArray, string[]? extraFileArray);
    public abstract bool IsAssetExistInVersion(string assetPath);
    public abstract string[]? GetAssetsAllDependencies(string[] assetPathArray);
    public abstract bool IsFileExist(string fileName);
    public abstract FileDownloadHandler DownloadFiles(string[] fileNames, Action? finishCallback, Action<string, string>? ABReadyCallBack, bool useBackup);
    public virtual void SetLongTermAliveBundles(string[] bundles) { }
    public abstract void Clear();
    public abstract void ClearAllCallbacks();
    public virtual void ClearAssetCache() { }
    public virtual void ClearBundleCache() { }
}

/// <summary>The loader outside the device content mode: it can only tell whether an asset file exists in the project.</summary>
public sealed class EditorAssetLoader : BaseAssetLoader
{
    private static NotImplementedException Refuse(string operation) => new($"EditorAssetLoader.{operation} is not implemented");

    public override T? LoadAsset<T>(string assetPath) where T : class => throw Refuse(nameof(LoadAsset));
    public override object? LoadAsset(string assetPath, Type type) => throw Refuse(nameof(LoadAsset));
    public override void LoadAssetAsync(string assetPath, Action<object?>? callback) => throw Refuse(nameof(LoadAssetAsync));
    public override bool IsAssetsAvailable(string[] assetPathArray, string[]? extraFileArray) => throw Refuse(nameof(IsAssetsAvailable));
    public override string[]? GetAssetsAllDependencies(string[] assetPathArray) => throw Refuse(nameof(GetAssetsAllDependencies));
    public override bool IsFileExist(string fileName) => throw Refuse(nameof(IsFileExist));
    public override FileDownloadHandler DownloadFiles(string[] fileNames, Action? finishCallback, Action<string, string>? ABReadyCallBack, bool useBackup)
        => throw Refuse(nameof(DownloadFiles));

    /// <summary>Whether the asset's file exists beside the application's data folder.</summary>
    public override bool IsAssetExistInVersion(string assetPath)
        => File.Exists(Path.Combine(AppFacts.Current.PackagedDataPath, "..", assetPath));

    public override void Clear() { }
    public override void ClearAllCallbacks() { }
}

/// <summary>Shader loading by asset path through the asset manager.</summary>
public static class ShaderUtil
{
    /// <summary>The shader at the asset path, or null (with a warning when the asset manager does not exist yet).</summary>
    public static Shader? LoadShader(string assetPath)
    {
        var manager = AssetsManager.Me;
        if (manager != null) return manager.LoadAsset<Shader>(assetPath);
        Log.Warning("AssetsManager尚未初始化 " + assetPath);
        return null;
    }
}
