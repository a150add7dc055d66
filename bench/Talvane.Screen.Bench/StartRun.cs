using System.Diagnostics;
using Talvane.Engine;
using Talvane.Host;

/// <summary>
/// The app's own start as a whole process, for timing from outside: <c>--start [APP ARGS]</c> runs the desktop app's
/// entry point with those arguments (no version server named: the embedded default), and with <c>--until-lobby</c>
/// among them the process ends as soon as the first frame with the lobby in it has been shown (at the start of the
/// next frame, before any of its work, without the app's orderly ending). So <c>--start --frames 1</c> is the floor (one frame, then the
/// app's exit) and <c>--start --until-lobby</c> the boot, by the same program. Prints when the first frame and the
/// first lobby frame were drawn, in ms after the process started; <c>--timeline</c> adds each log line and frame
/// end with its time and the main thread's compile time so far.
/// </summary>
internal static class StartRun
{
    public const string Option = "--start";

    public static int Run(string[] args)
    {
        bool untilLobby = args.Contains("--until-lobby");
        bool timeline = args.Contains("--timeline");
        // --jit: the methods the main thread compiles after the first frame (to stderr, at the lobby)
        using var jit = args.Contains("--jit") ? new JitListener() : null;
        var appArgs = args.Where(a => a is not ("--until-lobby" or "--timeline" or "--jit")).ToArray();
        Environment.SetEnvironmentVariable(Talvane.Desktop.Boot.EmbeddedContent.VersionServerVariable, "");
        // never the player's own data folder: a folder of the benchmark's, kept so that later runs start warm
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TALVANE_DATA_DIR")))
        {
            string data = Path.Combine(Path.GetTempPath(), "talvane-start-bench");
            Environment.SetEnvironmentVariable("TALVANE_DATA_DIR", data);
            Console.Error.WriteLine($"start: data folder {data} (TALVANE_DATA_DIR names another)");
        }
        long processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
        double Since() => (DateTime.UtcNow.Ticks - processStart) / (double)TimeSpan.TicksPerMillisecond;
        double firstFrame = 0, lobbyFrame = 0;
        bool lobbyThisFrame = false;
        var rt = Runtime.Current;
        // --timeline: each log line with when it came
        if (timeline) Log.MessageReceived += m => Console.Error.WriteLine($"{Since(),7:0.0} ms  jit {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds,6:0.0} ms {System.Runtime.JitInfo.GetCompiledMethodCount(true),5} [{Environment.CurrentManagedThreadId}] {m.Text}");
        double framed = 0, beforeRender = 0, render = 0, frameStart = 0;
        if (timeline)
        {
            rt.BeforeRender += () => beforeRender = Since();
            rt.Render += () => render = Since();
        }
        rt.Framed += () =>
        {
            framed = Since();
            if (untilLobby && lobbyFrame == 0 && rt.FindFirst<ClickCounter>() != null) lobbyThisFrame = true;
        };
        rt.FrameEnded += () =>
        {
            if (firstFrame == 0) { firstFrame = Since(); if (jit != null) jit.On = true; }
            if (timeline)
            {
                double now = Since();
                Console.Error.WriteLine($"{now,7:0.0} ms  jit {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds,6:0.0} ms {System.Runtime.JitInfo.GetCompiledMethodCount(true),5} frame ended: gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} pause {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} from the last {now - frameStart:0.0} ms, update {framed - frameStart:0.0}, late {beforeRender - framed:0.0}, layout {render - beforeRender:0.0}, draw {now - render:0.0}");
                frameStart = now;
            }
            if (!lobbyThisFrame || lobbyFrame != 0) return;
            lobbyFrame = Since();
            // The lobby frame has been shown once its buffer swap is done: the next frame's start (the first thing
            // its step does is to run what was posted to the main thread) ends the process, before that frame's work.
            rt.MainThread.Post(() =>
            {
                double shown = Since();
                jit?.Print();
                Console.WriteLine($"start: first frame {firstFrame:0} ms, first lobby frame {lobbyFrame:0} ms, shown by {shown:0} ms after the process started");
                Environment.Exit(0);
            });
        };
        int code = Talvane.Desktop.Program.Main(appArgs);
        Console.WriteLine($"start: exit {code}; first frame {firstFrame:0} ms, no lobby frame, exit {Since():0} ms after the process started");
        return code;
    }
}

/// <summary>Methods the just-in-time compiler starts on the main thread while <see cref="On"/>, from the runtime's own events.</summary>
internal sealed class JitListener : System.Diagnostics.Tracing.EventListener
{
    private readonly List<(DateTime At, string Method)> _methods = new();
    // on Linux the main thread's system id is the process id
    private readonly long _mainThread = Environment.ProcessId;
    private DateTime _from = DateTime.MaxValue;
    public bool On { set { if (value) _from = DateTime.UtcNow; } }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.OSThreadId != _mainThread) return;
        string ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")] as string ?? "";
        string name = e.Payload[e.PayloadNames!.IndexOf("MethodName")] as string ?? "";
        lock (_methods) _methods.Add((e.TimeStamp.ToUniversalTime(), ns + "::" + name));
    }

    public void Print()
    {
        lock (_methods)
        {
            var after = _methods.Where(m => m.At >= _from).ToList();
            Console.Error.WriteLine($"{after.Count} methods compiled on the main thread after the first frame (of {_methods.Count} seen)");
            foreach (var m in after) Console.Error.WriteLine($"  {(m.At - _from).TotalMilliseconds,6:0.0} {m.Method}");
        }
    }
}
