using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Boot;

namespace Talvane.Desktop.Boot;

/// <summary>
/// Starts the game in the window: the canvas renderer draws the canvases, and the launch scene "GameLaunch" begins
/// start-up. Without a configured version server the embedded content server is started first: on a worker from
/// the moment the shell's log is up, while the window and the graphics open, and the launch scene is loaded only
/// once it serves (so the start-up settings name it before anything reads them).
/// </summary>
public sealed class GameStart : IDisposable
{
    private CanvasRenderer? _renderer;
    private readonly string? _sources;
    private Task<EmbeddedContent>? _embeddedStart;
    private EmbeddedContent? _embedded;

    private GameStart(string? sources) => _sources = sources;

    /// <summary>The embedded content server, when the app uses it (waits for its start; null when that failed).</summary>
    public EmbeddedContent? Embedded
    {
        get
        {
            if (_embedded != null || _embeddedStart == null) return _embedded;
            try { return _embedded = _embeddedStart.GetAwaiter().GetResult(); }
            catch (Exception e) when (IsStartFault(e))
            {
                StartError ??= "the embedded content server could not start: " + e.Message;
                return null;
            }
        }
    }

    /// <summary>Why the embedded content server could not start (the app then ends at once), or null.</summary>
    public string? StartError { get; private set; }

    private static bool IsStartFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or InvalidOperationException;

    /// <summary>
    /// Prepares the start (the embedded server when no version server is configured, started on a worker as the
    /// shell starts) and sets the shell's Starting, Setup and Teardown. Null with <paramref name="error"/> when the
    /// embedded content cannot be found; a server that cannot start is told by <see cref="StartError"/> once the
    /// shell has run.
    /// </summary>
    public static GameStart? Prepare(ShellOptions options, out string? error)
    {
        error = null;
        string? embedded = null;
        if (EmbeddedContent.IsWanted())
        {
            var sources = options.ContentFolder ?? EmbeddedContent.FindSources();
            if (sources == null)
            {
                error = "no version server is configured (" + EmbeddedContent.VersionServerVariable + ") and the sample content was not found beside the program";
                return null;
            }
            if (!EmbeddedContent.IsContentFolder(sources))
            {
                error = $"the content folder {sources} has no lua/machine and lua/other script folders";
                return null;
            }
            embedded = sources;
        }
        var start = new GameStart(embedded);
        options.Starting = start.StartEmbedded;
        options.Setup = start.Setup;
        options.Teardown = start.DisposeRenderer;
        return start;
    }

    private void StartEmbedded()
    {
        if (_sources == null || _embeddedStart != null) return;
        // the data folder is named here, on the main thread, before the worker looks into it
        var cache = EmbeddedBuildCache.InDataFolder();
        var sources = _sources;
        _embeddedStart = Task.Factory.StartNew(() => EmbeddedContent.Start(sources, cache), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void Setup(Runtime runtime)
    {
        ScriptTypes.Register();
        // the classes the last start's scripts reached are bound on a worker from the second frame on (the first
        // frame, which opens the graphics and builds the loading screen, keeps the runtime to itself)
        var data = AppFacts.Current.PersistentDataPath;
        var queue = runtime.MainThread;
        queue.Post(() => queue.Post(() => Talvane.Host.Core.Scripting.BindingRecord.StartAhead(data)));
        // a script error during play shows in the window as well as in the log
        ScriptErrorNotice.Enabled = true;
        // The content's own shaders (effects, particles, images) register by name; skeletons load from packaged text.
        int shaders = Talvane.Host.UI.UIEffectShaders.LoadFolder(Path.Combine(AppFacts.Current.PackagedDataPath, "Shaders"));
        Log.Info($"{shaders} content shaders registered");
        Talvane.Engine.Skeletal.SkeletonDataAsset.RegisterPackagedLoader();
        _renderer = new CanvasRenderer();
        _renderer.Attach(runtime, CanvasSystem.For(runtime));
        if (_sources != null)
        {
            if (Embedded is not { } embedded)
            {
                Log.Error(StartError!);
                runtime.Quit(); // the window closes before its first frame
                return;
            }
            Log.Info(embedded.Description);
        }
        LoadLaunchScene(runtime);
    }

    /// <summary>Loads "GameLaunch": the start begins at the next frame step.</summary>
    internal static void LoadLaunchScene(Runtime runtime) => GameLaunchScene.Launch(runtime);

    private void DisposeRenderer()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    public void Dispose()
    {
        DisposeRenderer();
        // the services' collector gets what is queued before the process ends (bounded; the rest waits on disk)
        Talvane.Host.Telemetry.Services.TelemetryServices.Shutdown();
        // a start still running (the window did not open) is waited for, so that its server stops and its folder goes
        Embedded?.Dispose();
    }
}
