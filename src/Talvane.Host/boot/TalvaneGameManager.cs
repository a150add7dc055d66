using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// The game manager: drives the load-state machine until start-up is complete, starts the script game with the
/// entry chunk, then hands every frame, late phase, pause, quit and held key to the scripts' game-manager table.
/// Carries the soft reboot and gives the load states access to the loading screen.
/// </summary>
[ScriptClass("TalvaneGameManager")]
public sealed class TalvaneGameManager
{
    /// <summary>Where the game manager is: not started, starting (the load states run), or running the scripts' game.</summary>
    [ScriptClass("TalvaneGameManager.GameState")]
    public enum GameState
    {
        Prepare = 0,
        Loading = 1,
        LuaLoading = 2,
    }

    [ScriptHidden] public const string LaunchSceneName = "GameLaunch";
    [ScriptHidden] public const string EntryChunk = "require(\"LuaGameEntry\")";
    [ScriptHidden] public const string EntryChunkName = "Talvane";

    private static TalvaneGameManager? _me;

    internal SceneObject? _root;
    internal GameState _state = GameState.Prepare;
    /// <summary>Real time at which the current start entered its load states.</summary>
    private double _loadingSince;
    /// <summary>How long (real time) the load states' frames run unpaced at most.</summary>
    internal const double UnpacedLoadingSeconds = 0.5;
    internal ScriptTable? _luaGameMgr;
    internal ScriptFunction? _luaUpdate;
    internal ScriptFunction? _luaLateUpdate;
    internal LoadingView? _loadingView;
    internal bool _returnLaunch;
    private readonly HashSet<string> _reportedMissingHooks = new(StringComparer.Ordinal);

    /// <summary>The one game manager, made on first use.</summary>
    public static TalvaneGameManager Me => _me ??= new TalvaneGameManager();

    internal static void ResetForTests() => _me = null;

    /// <summary>The root object of this start: the launch scene's object that lives across scene loads and runs the routines.</summary>
    public SceneObject? Root => _root;

    [ScriptHidden] public GameState State => _state;

    /// <summary>Starts a new start-up from the root object: finds the loading view and goes back to the first state (the launch scene calls it).</summary>
    public void Init(SceneObject root)
    {
        _root = root;
        _loadingView = Runtime.Current.FindFirst<LoadingView>();
        _state = GameState.Prepare;
        ScriptErrorNotice.NewStart();
    }

    /// <summary>The manager step, once per frame.</summary>
    public void Update()
    {
        var clock = Runtime.Current.Clock;
        clock.Unpaced = false; // a step that fails on its way keeps the frames paced
        if (Runtime.Current.Input.AnyKeyHeld) OnAnyKeyPressed();
        switch (_state)
        {
            case GameState.Prepare:
                GameLoadMgr.Me.StartGameLoad();
                _state = GameState.Loading;
                _loadingSince = clock.RealTimeSinceStartup;
                break;
            case GameState.Loading:
                GameLoadMgr.Me.Update();
                if (GameLoadMgr.Me.IsComplete())
                {
                    _state = GameState.LuaLoading;
                    RunEntryChunk();
                }
                break;
        }
        // The load states hand their work on from frame to frame (one state's step, a request answered, the next
        // state): those frames follow one another without waiting for the frame rate, for a short while only, so
        // that a start waiting on the network or stopped for good does not spin. Once the entry chunk has run
        // (the lobby's frames) the frames are paced again.
        clock.Unpaced = _state == GameState.Loading && clock.RealTimeSinceStartup - _loadingSince < UnpacedLoadingSeconds;
        _luaUpdate?.CallDiscarding(_luaGameMgr);
        if (_returnLaunch)
        {
            _returnLaunch = false;
            _ReturnLaunch();
        }
    }

    /// <summary>Calls the scripts' late-phase function with the game's table, once a frame (the host calls it).</summary>
    public void LateUpdate() => _luaLateUpdate?.CallDiscarding(_luaGameMgr);

    /// <summary>Calls the game table's OnAnyKeyPressed (the host does, in every frame in which a key or mouse button is held).</summary>
    public void OnAnyKeyPressed() => CallHook("OnAnyKeyPressed");

    /// <summary>Calls the game table's OnGamePause with the flag (the host does, when the window is paused and resumed), then tells the tracking service.</summary>
    public void OnGamePause(bool pause)
    {
        CallHook("OnGamePause", pause);
        DudaRiruzAdapter.Me.OnApplicationPause(pause);
    }

    /// <summary>Calls the game table's OnGameQuit (the host does, when the window closes).</summary>
    public void OnGameQuit() => CallHook("OnGameQuit");

    /// <summary>Sets the manager's state and nothing else.</summary>
    public void EnterState(GameState newState) => _state = newState;

    /// <summary>Registers the game's table and its per-frame function (called once a frame with the table); the table's OnAnyKeyPressed, OnGamePause and OnGameQuit are its hooks.</summary>
    public void SetLuaMgrUpdate(ScriptTable? callee, ScriptFunction? updateFunc)
    {
        if (!ReferenceEquals(callee, _luaGameMgr))
        {
            _reportedMissingHooks.Clear();
            _luaGameMgr?.Release();
        }
        if (!ReferenceEquals(updateFunc, _luaUpdate)) _luaUpdate?.Release();
        _luaGameMgr = callee;
        _luaUpdate = updateFunc;
    }

    /// <summary>Registers the function called with the game's table in each frame's late phase (nil removes it).</summary>
    public void SetLuaLateUpdate(ScriptFunction? lateUpdateFunc)
    {
        if (!ReferenceEquals(lateUpdateFunc, _luaLateUpdate)) _luaLateUpdate?.Release();
        _luaLateUpdate = lateUpdateFunc;
    }

    /// <summary>Asks for a soft reboot; it is carried out at the end of the next manager step.</summary>
    public void ReturnLaunchScene() => _returnLaunch = true;

    /// <summary>Moves the loading screen's progress bar to the fraction (0 to 1) while the loading screen shows.</summary>
    public void ReportLoadingProgress(string info, float progress)
    {
        if (Component.IsAlive(_loadingView)) _loadingView!.RefreshProgress(progress);
    }

    /// <summary>Shows or hides the loading screen's progress bar.</summary>
    public void ShowloadingProgress(bool on)
    {
        if (Component.IsAlive(_loadingView)) _loadingView!.ShowProgress(on);
    }

    /// <summary>Shows the text as the loading screen's version label.</summary>
    public void ShowVersionInfo(string version)
    {
        if (Component.IsAlive(_loadingView)) _loadingView!.RefreshVersion(version);
    }

    /// <summary>
    /// Adds one script loader after those of the current start: in device mode over the packed archive held by the
    /// text asset at <paramref name="assetPath"/>, otherwise over the plain script files whose path contains
    /// <paramref name="folderName"/>.
    /// </summary>
    public void AddExtraLoader(string folderName, string assetPath)
    {
        var env = LuaUtil.LuaEnv ?? throw new InvalidOperationException("there is no Lua environment");
        if (ScriptLoaders.DeviceMode)
        {
            var assets = BootServices.CurrentAssets() ?? throw new InvalidOperationException("AddExtraLoader needs the asset manager (AssetsManager.Init)");
            var text = assets.LoadTextAsset(assetPath) ?? throw new InvalidOperationException("no text asset at " + assetPath);
            env.AddLoader(new ScriptLoader(ScriptLoaders.ArchiveLoader(text.Bytes)));
        }
        else env.AddLoader(new ScriptLoader(ScriptLoaders.ExtraFolderLoader(ScriptLoaders.ScriptDataPath, folderName)));
    }

    // Bundle recompression, for the scripts' own downloads.
    public void RecompressAssetBundleAsync(string filePath, Action? finishCallback)
        => Delivery.BundleRecompressor.RecompressAssetBundleAsync(filePath, finishCallback);
    public void RecompressAssetBundleAsync_(string inputPath, string outputPath, Action? finishCallback)
        => Delivery.BundleRecompressor.RecompressAssetBundleAsync_(inputPath, outputPath, finishCallback);
    public void RecompressAssetBundleAsyncWithMD5(string filePath, string? compareMD5, Action<string?, string?>? finishCallback)
        => Delivery.BundleRecompressor.RecompressAssetBundleAsyncWithMD5(filePath, compareMD5, finishCallback);
    public void RecompressAssetBundleAsyncWithMD5_(string inputPath, string outputPath, string? compareMD5, Action<string?, string?>? finishCallback)
        => Delivery.BundleRecompressor.RecompressAssetBundleAsyncWithMD5_(inputPath, outputPath, compareMD5, finishCallback);

    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool HaveDiskUtil() => true;
    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool HaveNewsResource() => true;
    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool HaveLinkManager() => true;
    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool HaveNewOpenUrl() => true;
    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool HaveExcellent() => true;
    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool HaveExcellentAndLoader() => true;
    /// <summary>True: this host has the feature the scripts ask about.</summary>
    public bool Have2DAnimation() => true;

    /// <summary>The warning for a game-manager table without the hook <paramref name="name"/>.</summary>
    [ScriptHidden]
    public static string MissingHookText(string name) =>
        $"the scripts' game manager defines no \"{name}\"; the call is skipped (define {name} on the table given to SetLuaMgrUpdate)";

    /// <summary>
    /// Calls the scripts' table function <paramref name="name"/> with the table first. A table without that
    /// function is reported once and skipped, so the rest of the step still runs.
    /// </summary>
    private void CallHook(string name, params object?[] args)
    {
        var table = _luaGameMgr;
        if (table == null) return;
        var fn = table.GetFunction(name);
        if (fn == null)
        {
            // a warning of the author's omission, once per table and hook: no stack, and the rest of the step runs
            if (_reportedMissingHooks.Add(name)) Log.Warning(MissingHookText(name));
            return;
        }
        try
        {
            var all = new object?[args.Length + 1];
            all[0] = table;
            args.CopyTo(all, 1);
            fn.Call(all);
        }
        finally { fn.Release(); }
    }

    /// <summary>Frames after the lobby came up in which the code warm-up starts.</summary>
    internal const int CodeWarmupAfterFrames = 3;

    private static void StartCodeWarmupAhead(MainThreadQueue queue, int frames)
    {
        if (frames > 0) queue.Post(() => StartCodeWarmupAhead(queue, frames - 1));
        else CodeWarmup.Start();
    }

    /// <summary>Frames after the lobby came up in which the soft masks' generator is built on the device.</summary>
    internal const int ShadersAheadAfterFrames = 5;

    // A few frames on (not in the lobby's first frame, which has enough to do), the soft masks' distance-field
    // generator is built on the graphics device, so that the first screen with a soft mask does not build it.
    private static void BuildShadersAhead(MainThreadQueue queue, int frames)
    {
        if (frames > 0) queue.Post(() => BuildShadersAhead(queue, frames - 1));
        else UI.SDFSoftMask.BuildGeneratorAhead();
    }

    /// <summary>
    /// Runs the entry chunk. When it fails (no loader finds the entry module, a module does not load, the chunk
    /// raises) the start stops with the failure shown and reported; the chunk is not run again.
    /// </summary>
    private static void RunEntryChunk()
    {
        try
        {
            LuaUtil.DoString(EntryChunk, null, EntryChunkName).Release();
            // the lobby is up: the classes its scripts reached are recorded for the next start; what later screens
            // run is compiled meanwhile, off the frame (from a few frames on, so that the warm-up's work does not
            // meet the lobby's first frames), and what they draw the first time is prepared a little each frame
            BindingRecord.SaveUsed();
            StartCodeWarmupAhead(Runtime.Current.MainThread, CodeWarmupAfterFrames);
            GraphicsDevice.PrepareDrawsAhead = true;
            BuildShadersAhead(Runtime.Current.MainThread, ShadersAheadAfterFrames);
        }
        catch (Exception e) when (e is ScriptException or InvalidOperationException)
        {
            SetupLuaGameLoadState.Fail(e.Message);
        }
    }

    private void _ReturnLaunch()
    {
        _luaGameMgr?.Release();
        _luaUpdate?.Release();
        _luaLateUpdate?.Release();
        _luaGameMgr = null;
        _luaUpdate = null;
        _luaLateUpdate = null;
        _reportedMissingHooks.Clear();
        AnalysisMgr.Me.ResetLua();
        MSSDKAdapter.Me.ResetLua();
        Platform.ResetLua();
        BootServices.CurrentAssets()?.ClearAllCallbacks();
        Runtime.Current.Scenes.Load(LaunchSceneName);
    }
}
