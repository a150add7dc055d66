using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Boot;

namespace Talvane.Desktop.Boot;

/// <summary>
/// Starts the game in the window: the canvas renderer draws the canvases, and the launch scene "GameLaunch" begins
/// start-up. Without a configured version server the embedded content server is started first.
/// </summary>
public sealed class GameStart : IDisposable
{
    private CanvasRenderer? _renderer;

    private GameStart(EmbeddedContent? embedded) => Embedded = embedded;

    /// <summary>The embedded content server, when the app uses it.</summary>
    public EmbeddedContent? Embedded { get; }

    /// <summary>
    /// Prepares the start (the embedded server when no version server is configured) and sets the shell's Setup and
    /// Teardown. Null with <paramref name="error"/> when the embedded content cannot be found or served.
    /// </summary>
    public static GameStart? Prepare(ShellOptions options, out string? error)
    {
        error = null;
        EmbeddedContent? embedded = null;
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
            try { embedded = EmbeddedContent.Start(sources); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or InvalidOperationException)
            {
                error = "the embedded content server could not start: " + e.Message;
                return null;
            }
        }
        var start = new GameStart(embedded);
        options.Setup = start.Setup;
        options.Teardown = start.DisposeRenderer;
        return start;
    }

    private void Setup(Runtime runtime)
    {
        if (Embedded != null) Log.Info(Embedded.Description);
        ScriptTypes.Register();
        // a script error during play shows in the window as well as in the log
        ScriptErrorNotice.Enabled = true;
        // The content's own shaders (effects, particles, images) register by name; skeletons load from packaged text.
        int shaders = Talvane.Host.UI.UIEffectShaders.LoadFolder(Path.Combine(AppFacts.Current.PackagedDataPath, "Shaders"));
        Log.Info($"{shaders} content shaders registered");
        Talvane.Engine.Skeletal.SkeletonDataAsset.RegisterPackagedLoader();
        _renderer = new CanvasRenderer();
        _renderer.Attach(runtime, CanvasSystem.For(runtime));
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
        Embedded?.Dispose();
    }
}
