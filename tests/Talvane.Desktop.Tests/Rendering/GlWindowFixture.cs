using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Talvane.Desktop.Rendering;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>
/// One hidden raylib window for the whole test process (raylib holds one window); the render tests share it.
/// A GL context belongs to the thread that made it, so every GL step runs on the fixture's own thread
/// (<see cref="Run"/>); failures, assertion failures included, come back to the calling test.
/// </summary>
public sealed class GlWindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private CanvasRenderer? _renderer;

    public GlWindowFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
    }

    /// <summary>The window opens at the first test that needs it (never without a display).</summary>
    private void Open()
    {
        Run(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "talvane render tests");
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("a display is set but no GL 3.3 window could be opened (is the X server running with GLX?)");
            _renderer = new CanvasRenderer();
        });
    }

    private void Loop()
    {
        foreach (var a in _work.GetConsumingEnumerable()) a();
    }

    /// <summary>Runs <paramref name="step"/> on the GL thread with the renderer and waits for it.</summary>
    public void Run(Action<CanvasRenderer> step)
    {
        if (!DisplayFactAttribute.HasDisplay) throw new InvalidOperationException(DisplayFactAttribute.NoDisplayMessage);
        if (_renderer == null) Open();
        Run(() => step(_renderer!));
    }

    private void Run(Action step)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { step(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        if (_renderer != null)
            Run(() =>
            {
                _renderer.Dispose();
                Raylib.CloseWindow();
            });
        _work.CompleteAdding();
        _thread.Join();
    }
}

[CollectionDefinition("gl window")]
public sealed class GlWindowCollection : ICollectionFixture<GlWindowFixture> { }

/// <summary>A fact that needs a display; skipped with the reason when the process has none (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay) Skip = NoDisplayMessage;
    }

    internal const string NoDisplayMessage = "no display: render tests need an X display (run them under `xvfb-run -a dotnet test`)";
    internal static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = DisplayFactAttribute.NoDisplayMessage;
    }
}
