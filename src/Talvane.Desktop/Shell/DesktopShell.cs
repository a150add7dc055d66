using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Talvane.Desktop.Audio;
using Talvane.Desktop.Capture;
using Talvane.Desktop.Rendering;
using Talvane.Engine;

namespace Talvane.Desktop;

/// <summary>
/// The desktop window and its frame loop. Each frame: read the window's input into <see cref="Runtime.Input"/>,
/// step the engine (its <see cref="Runtime.Render"/> event is where renderers draw), draw the shell's overlays
/// (open dialogs), then end the frame. Focus loss and minimising pause the application, closing quits it.
/// </summary>
public sealed class DesktopShell
{
    private readonly ShellOptions _options;
    private readonly Runtime _runtime;
    private readonly HashSet<int> _keysHeld = new();
    private readonly InputState _dialogInput = new();
    private readonly HashSet<int> _keysOfDialog = new();
    private DialogView? _dialogView;
    private CanvasRenderer? _dialogRenderer;
    private bool _everFocused;
    private volatile bool _closeAsked;
    private int _appliedFrameRate = int.MinValue;

    public DesktopShell(ShellOptions options, Runtime? runtime = null)
    {
        _options = options;
        _runtime = runtime ?? Runtime.Current;
    }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Opens the window, runs the loop and returns the process exit code.</summary>
    public static int Run(ShellOptions options) => new DesktopShell(options).Run();

    public int Run()
    {
        string logFolder = _options.LogFolder ?? Path.Combine(AppFacts.Current.PersistentDataPath, "logs");
        using var logging = new ShellLogging(_options.LogToFile ? logFolder : null);
        Log.Info($"talvane desktop shell starting ({_options.WindowWidth}x{_options.WindowHeight})");
        _options.Starting?.Invoke();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        unsafe { Raylib.SetTraceLogCallback(&OnRaylibLog); }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (no display? run under `xvfb-run -a`)");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            Raylib.SetWindowMinSize(320, 180);
            ReadGraphicsDevice();
            RaylibFrameCapture.Install();
            RaylibSoundOutput.Install();
            _runtime.Clock.UseStopwatch();
            if (_options.Setup != null) _options.Setup(_runtime);
            else
            {
                TestScene.Register(_runtime);
                _runtime.Scenes.Load(TestScene.Name);
                _runtime.Render += DrawTestScene;
            }
            // Ctrl+C and a polite kill close the window like its close button: the game is told it quits.
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnCloseSignal);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnCloseSignal);
            return Loop();
        }
        finally
        {
            try { _options.Teardown?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            _runtime.Render -= DrawTestScene;
            TestScene.ReleaseRenderer(_runtime);
            _dialogRenderer?.Dispose();
            _dialogRenderer = null;
            Raylib.CloseWindow();
            Log.Info("talvane desktop shell stopped");
        }
    }

    private void DrawTestScene() => TestScene.Draw(_runtime);

    private void OnCloseSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends on its own at the next frame
        RequestClose();
        // a script call that loops would keep the next frame from coming: the scripts are stopped shortly
        Talvane.Host.Core.Scripting.LuaEnv.RequestStop();
    }

    /// <summary>Closes the window at the next frame, as its close button does.</summary>
    internal void RequestClose() => _closeAsked = true;

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int exitCode = 0;
        while (true)
        {
            // Without a frame limit the screenshot is of the last frame: a close draws one more frame for it, then quits.
            bool shotOnExit = _options.Frames == null && _options.ScreenshotPath != null;
            bool closing = Raylib.WindowShouldClose() || _closeAsked;
            bool finalFrame = closing && shotOnExit;
            if (!finalFrame && EndsOnClose(closing)) break;

            ApplyFrameRate();
            ShellView.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Display.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
            UpdatePause();

            double now = clock.Elapsed.TotalSeconds;
            float dt = FramesDrawn == 0 ? 1f / Math.Max(1, _runtime.Clock.TargetFrameRate > 0 ? _runtime.Clock.TargetFrameRate : 60) : (float)(now - last);
            last = now;

            bool dialogOpen = Dialogs.Top != null;
            var mouse = Raylib.GetMousePosition();
            bool clicked = Raylib.IsMouseButtonReleased(MouseButton.Left);
            ReadInput(feedPointerButtons: !dialogOpen);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            _runtime.Step(dt);
            Rlgl.DrawRenderBatchActive();
            DrawDialog(mouse);
            HandleDialogInput(mouse, clicked && dialogOpen, dialogOpen ? _dialogWheel : 0);
            FramesDrawn++;

            bool last_ = finalFrame || (_options.Frames is int n && FramesDrawn >= n) || (shotOnExit && _runtime.QuitRequested);
            if (last_ && _options.ScreenshotPath != null && !WriteScreenshot(_options.ScreenshotPath)) exitCode = 1;
            Raylib.EndDrawing();
            if (finalFrame) EndsOnClose(true);
            if (last_) break;
        }
        return exitCode;
    }

    private void ApplyFrameRate()
    {
        int rate = _runtime.Clock.PacedFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
    }

    private void UpdatePause() => ApplyWindowState(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());

    /// <summary>Minimised, or unfocused after having had focus, pauses the application; the opposite resumes it.</summary>
    internal void ApplyWindowState(bool minimized, bool focused)
    {
        if (focused) _everFocused = true;
        // Without a window manager (a virtual display) the window may never get focus; only a loss counts.
        bool paused = minimized || (_everFocused && !focused);
        if (paused != _runtime.IsPaused) _runtime.SetPaused(paused);
    }

    /// <summary>True when the loop must end: the window was closed (or a close signal came), which quits the application, or something asked to quit.</summary>
    internal bool EndsOnClose(bool windowClosed)
    {
        if (windowClosed || _closeAsked)
        {
            Talvane.Host.Core.Scripting.LuaEnv.ClearStopRequest(); // the quit's own script calls run normally
            _runtime.Quit();
            return true;
        }
        return _runtime.QuitRequested;
    }

    /// <summary>The open dialog's graphics (made on first use).</summary>
    internal DialogView Dialog => _dialogView ??= new DialogView();

    private void DrawDialog(Vector2 mouse)
    {
        if (Dialogs.Top == null && _dialogView == null) return;
        var frames = Dialog.Frames(ShellView.WindowWidth, ShellView.WindowHeight, mouse);
        if (frames.Count == 0) return;
        _dialogRenderer ??= new CanvasRenderer();
        _dialogRenderer.DrawFrame(frames, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0f);
    }

    /// <summary>The frame's keys and click for the top dialog (see <see cref="DialogView.Handle"/>); true when one was open.</summary>
    internal bool HandleDialogInput(Vector2 mouse, bool clicked, float wheel = 0) =>
        Dialog.Handle(_dialogInput, mouse, clicked, ShellView.WindowWidth, ShellView.WindowHeight, wheel);

    /// <summary>Starts a frame's input: the per-frame edges of the game's and the dialogs' input are cleared.</summary>
    internal void BeginInputFrame()
    {
        _runtime.Input.BeginFrame();
        _dialogInput.BeginFrame();
    }

    /// <summary>
    /// The keys held or released this frame. While a dialog is open they go to it alone (the game sees them
    /// released), so that Enter, Escape and Tab answer the dialog and do not also act in the game behind it; a key
    /// pressed for a dialog reaches the game only after it has been let go.
    /// </summary>
    internal void ApplyKeys(IEnumerable<(int Key, bool Down)> keys, bool dialogOpen)
    {
        foreach (var (k, down) in keys)
        {
            if (dialogOpen && down) _keysOfDialog.Add(k);
            else if (!down) _keysOfDialog.Remove(k);
            _runtime.Input.SetKey(k, down && !dialogOpen && !_keysOfDialog.Contains(k));
            _dialogInput.SetKey(k, down && dialogOpen);
        }
    }

    private float _dialogWheel;

    private void ReadInput(bool feedPointerButtons)
    {
        var input = _runtime.Input;
        BeginInputFrame();
        int key;
        while ((key = (int)Raylib.GetKeyPressed()) != 0) _keysHeld.Add(key);
        var keys = _keysHeld.Select(k => (k, (bool)Raylib.IsKeyDown((KeyboardKey)k))).ToList();
        ApplyKeys(keys, dialogOpen: !feedPointerButtons);
        foreach (var (k, down) in keys) if (!down) _keysHeld.Remove(k);
        var text = new System.Text.StringBuilder();
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch is > 0 and <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) text.Append(char.ConvertFromUtf32(ch));
        input.TypedText = feedPointerButtons ? text.ToString() : string.Empty;

        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = new Vector2(mouse.X, ShellView.WindowHeight - mouse.Y);
        // while a dialog is open the wheel scrolls its message, not the game behind it
        var wheel = Raylib.GetMouseWheelMoveV();
        _dialogWheel = feedPointerButtons ? 0 : wheel.Y;
        input.ScrollDelta = feedPointerButtons ? wheel : Vector2.Zero;
        input.SetButton(0, feedPointerButtons && Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, feedPointerButtons && Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(2, feedPointerButtons && Raylib.IsMouseButtonDown(MouseButton.Middle));
    }

    /// <summary>Writes what the window shows now as a PNG (whatever the file name's extension), via a temporary file.</summary>
    private static unsafe bool WriteScreenshot(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"screenshot path refused: {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // what is still batched must reach the frame buffer first
        var image = Raylib.LoadImageFromScreen();
        byte[] rgba;
        int width = image.Width, height = image.Height;
        try
        {
            if (image.Data == null || width <= 0 || height <= 0) { Log.Error("screenshot: nothing could be read from the window"); return false; }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            rgba = new byte[width * height * 4];
            Marshal.Copy((nint)image.Data, rgba, 0, rgba.Length);
        }
        finally { Raylib.UnloadImage(image); }
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the window is opaque whatever blending left in alpha

        var tmp = full + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = File.Create(tmp))
                new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(tmp, full, overwrite: true);
            Log.Info($"screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            Log.Error($"screenshot could not be written to {full}: {e.Message}");
            return false;
        }
    }

    private static void ReadGraphicsDevice()
    {
        try
        {
            var renderer = Marshal.PtrToStringUTF8(GlGetString(0x1F01)); // GL_RENDERER
            if (string.IsNullOrWhiteSpace(renderer)) return;
            if (AppFacts.Current is DesktopAppFacts facts) facts.GraphicsDeviceName = renderer;
            Log.Info("graphics device: " + renderer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("graphics device name unavailable: " + e.Message);
        }
    }

    /// <summary>raylib's own warnings and errors join the engine log (and so the console and the log file).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception e) { Console.Error.WriteLine("raylib log line lost: " + e.Message); }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
}
