using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Talvane.Desktop;
using Talvane.Desktop.Boot;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Core;
using Talvane.Host.Telemetry.Services;

// Opening screens of the sample game in a window, frame by frame, the way the desktop shell runs them (engine step,
// canvas renderer, dialog overlay, buffer swap; frames not paced): the start from a first run (the consent question
// open over the lobby), the lobby idle with and without the question, the machine screen opened the first time
// (its bundle downloaded), idle, back to the lobby and opened again. Prints, per phase, the longest frame with its
// parts, and the managed bytes the main thread allocated per idle frame.
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Talvane.Screen.Bench [-- --cold] [--idle 600]
// --data DIR keeps the data folder (and so the embedded default's packs and builds) from run to run.
// --cold starts with an empty GL shader cache (a fresh MESA_SHADER_CACHE_DIR); without it the driver's cache from
// earlier runs is used (run once before to warm it).
// --start [APP ARGS] runs the desktop app itself instead (see StartRun): --start --frames 1 is the floor of a start,
// --start --until-lobby the start up to the first lobby frame.

if (args.Length > 0 && args[0] == StartRun.Option) return StartRun.Run(args[1..]);
bool cold = args.Contains("--cold");
int idleFrames = ArgAfter("--idle") ?? 600;
var work = Directory.CreateTempSubdirectory("talvane-screen-bench-").FullName;
if (cold) Environment.SetEnvironmentVariable("MESA_SHADER_CACHE_DIR", Path.Combine(work, "shader-cache"));
// --data DIR: a data folder kept between runs (the second run finds the embedded default's packs and builds kept)
int dataAt = Array.IndexOf(args, "--data");
var data = dataAt >= 0 && dataAt + 1 < args.Length ? Path.GetFullPath(args[dataAt + 1]) : Path.Combine(work, "data");
Environment.SetEnvironmentVariable("TALVANE_DATA_DIR", data);
Environment.SetEnvironmentVariable(EmbeddedContent.VersionServerVariable, "");
var content = EmbeddedContent.FindSources() ?? throw new DirectoryNotFoundException("the sample content was not found");
var packaged = Path.Combine(AppContext.BaseDirectory, "Packaged");
AppFacts.Current = new DesktopAppFacts(data, packaged);
TelemetryServices.Journal = new ServiceJournal(Path.Combine(data, "services"));
LogUtil.enableError = true;
int errors = 0;
Log.MessageReceived += m => { if (m.Level is LogLevel.Error or LogLevel.Exception) { errors++; Console.Error.WriteLine("error: " + m.Text); } };
CanvasRenderer.BuildKernelsAhead = true;
using var sampler = args.Contains("--bytes") ? new AllocationSampler() : null;

long processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
double SinceProcessStart() => (DateTime.UtcNow.Ticks - processStart) / (double)TimeSpan.TicksPerMillisecond;

var clock = Stopwatch.StartNew();
double embeddedStart = clock.Elapsed.TotalMilliseconds;
using var embedded = EmbeddedContent.Start(content);
double embeddedMs = clock.Elapsed.TotalMilliseconds - embeddedStart;

const int Width = 1280, Height = 720;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Talvane screen bench");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run -a)"); return 1; }
var rt = Runtime.Reset();
var parts = new FrameParts(rt);
ScriptTypes.Register();
Talvane.Host.UI.UIEffectShaders.LoadFolder(Path.Combine(packaged, "Shaders"));
Talvane.Engine.Skeletal.SkeletonDataAsset.RegisterPackagedLoader();
var renderer = new CanvasRenderer();
renderer.Attach(rt, CanvasSystem.For(rt));
var dialogView = new DialogView();
CanvasRenderer? dialogRenderer = null;
GameStart.LoadLaunchScene(rt);

var phases = new List<Phase>();
var current = new Phase("start: first frame to the lobby");
double firstFrameAt = 0, lobbyFrameAt = 0;
long frames = 0;

void Frame()
{
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var paused = GC.GetTotalPauseDuration();
    long t0 = Stopwatch.GetTimestamp();
    ShellView.Update(Width, Height);
    Display.SetSize(Width, Height);
    rt.Input.BeginFrame();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    parts.Begin(t0);
    rt.Step(1f / 60f);
    long stepped = Stopwatch.GetTimestamp();
    Rlgl.DrawRenderBatchActive();
    if (Dialogs.Top != null)
    {
        var dialogFrames = dialogView.Frames(Width, Height, new Vector2(-1, -1));
        if (dialogFrames.Count > 0)
        {
            dialogRenderer ??= new CanvasRenderer();
            dialogRenderer.DrawFrame(dialogFrames, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0f);
        }
    }
    long dialog = Stopwatch.GetTimestamp();
    Raylib.EndDrawing();
    long t1 = Stopwatch.GetTimestamp();
    frames++;
    if (FrameParts.Tally) parts.TallyBytes();
    current.Add(parts.End(stepped, dialog, t1) with { Gc = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds }, GC.GetAllocatedBytesForCurrentThread() - bytes);
}

T Until<T>(Func<T?> found, int limit = 6000) where T : class
{
    for (int i = 0; i < limit; i++)
    {
        if (found() is { } v) return v;
        Frame();
        if (i == 0 && firstFrameAt == 0) firstFrameAt = SinceProcessStart();
    }
    throw new TimeoutException("not reached within " + limit + " frames (phase " + current.Name + ")");
}

void Next(string name)
{
    phases.Add(current);
    current = new Phase(name);
}

void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

SceneObject? MachineRoot()
{
    foreach (var scene in rt.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
            if (root.Name == "Machine" && !root.IsDestroyed) return root;
    return null;
}

try
{
    // the start: the first frame comes with the loading screen, the lobby when both packs are in
    var startAgain = Until(() => rt.FindFirst<ClickCounter>());
    lobbyFrameAt = SinceProcessStart();
    var lobby = startAgain.Owner.Parent!;
    Until(() => lobby.FindPath("ContentStatus")?.Get<TextLabel>()?.Text == "Content: ready" ? lobby : null);
    Frames(30);
    Next("lobby idle, consent question open");
    bool dialogShown = Dialogs.Top != null;
    Frames(60); // settles
    IdlePhase("consent open");
    if (Dialogs.Top is { } consent) Dialogs.Choose(consent, 0);
    Next("lobby idle");
    Frames(60);
    IdlePhase("lobby idle");

    if (args.Contains("--after-warmup")) CodeWarmup.Wait(TimeSpan.FromSeconds(60));
    Next("machine screen, first opening (bundle downloaded)");
    lobby.FindPath("Machines/Machine1")!.Get<Button>()!.Press();
    Profiler("enable");
    var first = Until(() => MachineRoot());
    Frames(5);
    Profiler("disable");
    Frames(55);
    Next("machine screen idle");
    Frames(60);
    IdlePhase("machine idle");

    Next("back to the lobby");
    first.FindPath("MachineScreen/TopBar/BackButton")!.Get<Button>()!.Press();
    Until(() => first.IsDestroyed && lobby.ActiveSelf ? lobby : null);
    Frames(60);

    Next("machine screen, second opening");
    lobby.FindPath("Machines/Machine2")!.Get<Button>()!.Press();
    Until(() => MachineRoot());
    Frames(60);
    phases.Add(current);

    Console.WriteLine($"shader cache: {(cold ? "cold (empty)" : "warm (the driver's, from earlier runs)")}; consent question shown: {dialogShown}; {frames} frames; {errors} error lines");
    Console.WriteLine($"embedded default packed and built in {embeddedMs:0} ms; first frame {firstFrameAt:0} ms and first lobby frame {lobbyFrameAt:0} ms after the process started");
    Console.WriteLine();
    Console.WriteLine($"{"phase",-50} {"frames",6} {"longest ms",10}  {"parts of the longest (ms)",-80} {"B/frame",9}");
    foreach (var p in phases)
        Console.WriteLine($"{p.Name,-50} {p.Count,6} {p.Longest.Total,10:0.0}  {p.Longest.Describe(),-80} {p.BytesPerFrame,9:0.0}");
}
finally
{
    dialogRenderer?.Dispose();
    renderer.Dispose();
    Raylib.CloseWindow();
    TelemetryServices.Journal.Dispose();
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}
return 0;

// The idle frames of a phase, measured afresh, with the bytes each part allocated tallied
void IdlePhase(string what)
{
    current.Reset();
    FrameParts.Tally = true; Array.Clear(FrameParts.Bytes);
    if (sampler != null) { sampler.Print("before"); sampler.On = true; }
    Frames(idleFrames);
    FrameParts.Tally = false;
    ShowBytes(what);
}

void ShowBytes(string what)
{
    if (!args.Contains("--bytes")) return;
    sampler?.Print(what);
    var b = FrameParts.Bytes;
    Console.WriteLine($"{what}: bytes per frame: update {b[0] / (double)idleFrames:0}, late {b[1] / (double)idleFrames:0}, layout {b[2] / (double)idleFrames:0}, after layout {b[3] / (double)idleFrames:0}");
    Array.Clear(b);
}

// --perf-control FIFO: "enable" and "disable" go to a profiler's control pipe around the first opening
void Profiler(string command)
{
    int i = Array.IndexOf(args, "--perf-control");
    if (i < 0 || i + 1 >= args.Length) return;
    File.AppendAllText(args[i + 1], command + "\n");
}

int? ArgAfter(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : null;
}

/// <summary>One frame's time split at the engine's frame events, and the garbage collector's pauses within it (in whichever part).</summary>
internal readonly record struct FrameTime(double Total, double Update, double LateAndRoutines, double Layout, double Draw, double Rest, double Dialog, double Swap)
{
    public double Gc { get; init; }
    public string Describe() => $"update {Update:0.0}, late+routines {LateAndRoutines:0.0}, layout {Layout:0.0}, draw {Draw:0.0}, end {Rest:0.0}, dialog {Dialog:0.0}, swap {Swap:0.0}; gc {Gc:0.0}";
}

/// <summary>Time stamps at the frame events, taken by handlers subscribed before everything else.</summary>
internal sealed class FrameParts
{
    private long _begin, _framed, _beforeRender, _render;
    private long _b0, _b1, _b2, _b3;
    public static readonly long[] Bytes = new long[5];
    public static bool Tally;

    public FrameParts(Runtime rt)
    {
        rt.Framed += () => { _framed = Stopwatch.GetTimestamp(); _b1 = GC.GetAllocatedBytesForCurrentThread(); };
        rt.BeforeRender += () => { _beforeRender = Stopwatch.GetTimestamp(); _b2 = GC.GetAllocatedBytesForCurrentThread(); };
        rt.Render += () => { _render = Stopwatch.GetTimestamp(); _b3 = GC.GetAllocatedBytesForCurrentThread(); };
    }

    public void Begin(long at) { _begin = _framed = _beforeRender = _render = at; _b0 = _b1 = _b2 = _b3 = GC.GetAllocatedBytesForCurrentThread(); }

    /// <summary>Adds this frame's bytes per part (update, late, layout, draw and after) to <see cref="Bytes"/>.</summary>
    public void TallyBytes()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        Bytes[0] += _b1 - _b0; Bytes[1] += _b2 - _b1; Bytes[2] += _b3 - _b2; Bytes[3] += now - _b3;
    }

    public FrameTime End(long stepped, long dialog, long end)
    {
        static double Ms(long a, long b) => Math.Max(0, b - a) * 1000.0 / Stopwatch.Frequency;
        return new FrameTime(Ms(_begin, end), Ms(_begin, _framed), Ms(_framed, _beforeRender), Ms(_beforeRender, _render),
            Ms(_render, stepped), 0, Ms(stepped, dialog), Ms(dialog, end));
    }
}

internal sealed class Phase(string name)
{
    private long _bytes;
    public string Name { get; } = name;
    public int Count { get; private set; }
    public FrameTime Longest { get; private set; }
    public double BytesPerFrame => Count == 0 ? 0 : _bytes / (double)Count;

    public void Add(FrameTime t, long bytes)
    {
        Count++;
        _bytes += bytes;
        if (t.Total > Longest.Total) Longest = t;
    }

    public void Reset() { Count = 0; _bytes = 0; Longest = default; }
}

/// <summary>Samples the runtime's allocation ticks (one per about 100 KB) by type name, for finding what allocates.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }

    public void Print(string what)
    {
        lock (Types)
        {
            Console.WriteLine(what + ": " + string.Join(", ", Types.OrderByDescending(t => t.Value).Take(12).Select(t => $"{t.Key} x{t.Value}")));
            Types.Clear();
        }
    }
}
