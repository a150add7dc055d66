/*
 * Times the canvas renderer against raylib's own batch on the same set of quads and prints the
 * median round of each case. The images are built once and settled for 30 frames, then their
 * finished meshes are turned into rectangles for raylib. Ours and Raylibs each warm up, clear
 * their counters and hand a frame to Measure. The event handlers on the canvas system and the
 * runtime fill shared totals during OurFrame, so those totals must be cleared before each measured
 * run.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Talvane.Engine.Texture2D;

// Canvas renderer beside raylib's own batch, in one window and one run:
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Talvane.Render.Bench [frames per case] [rounds] [--unbatched] [--detail] [--shots]
// (--detail: each round's phase times; --shots: a screenshot of each kind to /tmp/bench-canvas.png and /tmp/bench-raylib.png)
// 2,000 sprite images (simple and sliced, one atlas) on a 1280 x 720 canvas, drawn static and with every graphic
// rebuilt each frame, and the same quads drawn with DrawTexturePro.
const int W = 1280, H = 720, Count = 2000;
// Only arguments that parse as integers count, so flags may stand anywhere: the first number is
// the frames, the second the rounds.
var numbers = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
int frames = numbers.Length > 0 ? numbers[0] : 200, rounds = numbers.Length > 1 ? numbers[1] : 5;
bool unbatched = args.Contains("--unbatched"), detail = args.Contains("--detail");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(W, H, "talvane render bench");
// Zero lifts raylib's frame cap, which would otherwise hide the differences in fps.
Raylib.SetTargetFPS(0);
var renderer = new CanvasRenderer { Batching = !unbatched };
Console.WriteLine($"{Count} sprite images, {W}x{H}, GL {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, " +
    $"window stencil: {renderer.DefaultFramebufferHasStencil}, batching: {renderer.Batching}, {frames} frames per case and round");

var rt = new Runtime();
var (atlas, pixels, sprites) = Atlas();
var canvasObject = rt.CreateObject("BenchCanvas");
var canvas = canvasObject.Add<UiCanvas>();
// The same size as the window, so canvas units match pixels; the rectangles made for raylib
// further down rely on that.
canvas.ReferenceResolution = new Vector2(W, H);
// The fixed seed repeats the same layout and colours on each run, which keeps separate runs
// comparable.
var rng = new Random(7);
var images = new List<SpriteImage>(Count);
for (int i = 0; i < Count; i++)
{
    var o = rt.CreateObject("Image" + i, canvasObject);
    var rp = o.UsePlacement(new RectPlacement());
    // Next leaves out its upper bound: x runs from -600 to 599 and sizes from 24 to 71. Half the
    // largest size is under the 40-pixel margin, so images placed from the centre stay inside the
    // canvas.
    rp.AnchoredPosition = new Vector2(rng.Next(-W / 2 + 40, W / 2 - 40), rng.Next(-H / 2 + 40, H / 2 - 40));
    rp.SizeDelta = new Vector2(rng.Next(24, 72), rng.Next(24, 72));
    var img = o.Add<SpriteImage>();
    bool sliced = i % 2 == 1;
    // Even images cycle through the plain sprites 0 to 3, odd ones through the panels 4 and 5.
    // Image 5 gets 4 + 2 % 2 = 4, and image 6 gets 3 % 4 = 3.
    img.Sprite = sprites[sliced ? 4 + i / 2 % 2 : i / 2 % 4];
    img.Kind = sliced ? ImageKind.Sliced : ImageKind.Simple;
    img.Color = new ColorF(0.6f + 0.4f * (float)rng.NextDouble(), 0.6f + 0.4f * (float)rng.NextDouble(), 1, 0.9f);
    images.Add(img);
}

var system = CanvasSystem.For(rt);
long rendererBytes = 0, collectBytes = 0, rebuildBytes = 0, rebuildStart = 0;
double drawMs = 0, rebuildMs = 0, collectMs = 0, rendererMs = 0;
var phase = new Stopwatch();
// the draw phase: from the start of the rebuild pass to the last GL call of the frame
system.Rebuilding += () => { phase.Restart(); rebuildStart = GC.GetAllocatedBytesForCurrentThread(); };
// what the renderer's own hook does, measured: collect the frames, draw them
rt.Render += () =>
{
    // The three readings of bytes and time split the phase without gaps: times of 1.0, 1.4 and 3.0
    // ms mean 1.0 for rebuild, 0.4 for collect, 1.6 for the renderer and 3.0 for the draw. The
    // byte counts cover this thread only.
    long a = GC.GetAllocatedBytesForCurrentThread();
    double t0 = phase.Elapsed.TotalMilliseconds;
    var collected = system.CollectFrames(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    long b = GC.GetAllocatedBytesForCurrentThread();
    double t1 = phase.Elapsed.TotalMilliseconds;
    renderer.DrawFrame(collected, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), (float)rt.Clock.TimeSinceSceneLoad);
    long c = GC.GetAllocatedBytesForCurrentThread();
    double t2 = phase.Elapsed.TotalMilliseconds;
    rebuildBytes += a - rebuildStart; collectBytes += b - a; rendererBytes += c - b;
    rebuildMs += t0; collectMs += t1 - t0; rendererMs += t2 - t1;
    drawMs += t2;
};

var stepWatch = new Stopwatch(); var endWatch = new Stopwatch();
void OurFrame(bool rebuild)
{
    // Marking happens before the phase clock restarts, so its cost shows in fps and processor time
    // but not in the draw time.
    if (rebuild) foreach (var img in images) img.SetVerticesDirty();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 24, 32, 255));
    stepWatch.Start();
    // The step raises the Render hook, which issues GL calls, so it has to sit between
    // BeginDrawing and EndDrawing.
    rt.Step(1f / 60f);
    stepWatch.Stop(); endWatch.Start();
    Raylib.EndDrawing();
    endWatch.Stop();
}

// settle: first rebuild, program compile, uploads
for (int i = 0; i < 30; i++) OurFrame(false);

// Must follow the settling frames, since it reads the meshes they built.
var quads = new List<(Rectangle Src, Rectangle Dst, Color Tint)>();
foreach (var img in images)
{
    var mesh = img.Renderer.Mesh;
    var model = img.RectPlacement.LocalToWorld;
    var tint = img.Color.ToRgba32();
    // Four vertices make a quad, and a sliced image can give several. Vertices q and q + 2 are
    // opposite corners, enough only because no image is rotated.
    for (int q = 0; q + 3 < mesh.VertexCount; q += 4)
    {
        var p0 = Vector3.Transform(mesh.Positions[q], model); var p2 = Vector3.Transform(mesh.Positions[q + 2], model);
        var t0 = mesh.Uv0[q]; var t2 = mesh.Uv0[q + 2];
        // V counts upward and raylib's source rows downward, hence the flip: a t2.Y of 0.25 on the
        // 256-pixel atlas starts at row 192.
        var src = new Rectangle(t0.X * atlas.Width, (1 - t2.Y) * atlas.Height, (t2.X - t0.X) * atlas.Width, (t2.Y - t0.Y) * atlas.Height);
        // The same flip for the screen: with p0.Y at 100 and p2.Y at 140, the top edge is 720 -
        // 140 = 580 and the height 40.
        var dst = new Rectangle(p0.X, H - p2.Y, p2.X - p0.X, p2.Y - p0.Y);
        quads.Add((src, dst, new Color(tint.R, tint.G, tint.B, tint.A)));
    }
}
RlTexture rlTex;
unsafe
{
    // The array needs pinning only for this call, which uploads the pixels. They stay managed
    // memory, so the Image must not be unloaded through raylib.
    fixed (Rgba32* p = pixels)
        rlTex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
}
// sampled as the canvas samples the atlas
Raylib.SetTextureFilter(rlTex, atlas.Filter == Talvane.Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);

(double Fps, double DrawMs, double FrameBytes, double RendererBytes, double CollectBytes, double RebuildBytes, double CpuMs) Ours(bool rebuild)
{
    // Ten unmeasured frames absorb the change from the previous case; the totals are then cleared
    // so that dividing by the frame count holds.
    for (int i = 0; i < 10; i++) OurFrame(rebuild);
    rendererBytes = collectBytes = rebuildBytes = 0; drawMs = rebuildMs = collectMs = rendererMs = 0; stepWatch.Reset(); endWatch.Reset();
    var (fps, cpuMs, bytes) = Measure(() => OurFrame(rebuild));
    if (detail) Console.WriteLine($"  step {stepWatch.Elapsed.TotalMilliseconds / frames:F2} ms, end of drawing {endWatch.Elapsed.TotalMilliseconds / frames:F2} ms");
    if (detail) Console.WriteLine($"  (canvas {(rebuild ? "rebuilt" : "static")}: rebuild {rebuildMs / frames:F2} ms, collect {collectMs / frames:F2} ms, renderer {rendererMs / frames:F2} ms)");
    return (fps, drawMs / frames, bytes, (double)rendererBytes / frames, (double)collectBytes / frames, (double)rebuildBytes / frames, cpuMs);
}

var rlEnd = new Stopwatch(); var rlFlush = new Stopwatch();
(double Fps, double DrawMs, double FrameBytes, double CpuMs) Raylibs()
{
    void Frame(Stopwatch? timer)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 24, 32, 255));
        timer?.Start();
        foreach (var (src, dst, tint) in quads) Raylib.DrawTexturePro(rlTex, src, dst, Vector2.Zero, 0, tint);
        rlFlush.Start();
        // Flushes the queued quads while the timer runs. Left to EndDrawing, that work would fall
        // outside raylib's draw time.
        Rlgl.DrawRenderBatchActive();
        rlFlush.Stop();
        timer?.Stop();
        rlEnd.Start();
        Raylib.EndDrawing();
        rlEnd.Stop();
    }
    for (int i = 0; i < 10; i++) Frame(null);
    // The warm-up passes no draw timer, but these two watches run in it too and have to be
    // cleared.
    rlEnd.Reset(); rlFlush.Reset();
    var draw = new Stopwatch();
    var (fps, cpuMs, bytes) = Measure(() => Frame(draw));
    if (detail) Console.WriteLine($"  raylib end of drawing {rlEnd.Elapsed.TotalMilliseconds / frames:F2} ms, flush {rlFlush.Elapsed.TotalMilliseconds / frames:F2}");
    return (fps, draw.Elapsed.TotalMilliseconds / frames, bytes, cpuMs);
}

// frames per second, processor milliseconds and managed bytes per frame over one run of the frames
(double Fps, double CpuMs, double Bytes) Measure(Action frame)
{
    // Bytes are this thread's, processor time the whole process's. 200 frames in 2 s give 100 fps,
    // yet 3000 ms of processor time is 15 ms a frame, more than the 10 ms each one lasted.
    long before = GC.GetAllocatedBytesForCurrentThread();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) frame();
    double s = sw.Elapsed.TotalSeconds;
    double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
    return (frames / s, cpuMs, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
}

if (args.Contains("--shots"))
{
    OurFrame(false); Raylib.TakeScreenshot("/tmp/bench-canvas.png");
    // Runs a whole raylib case for its last frame and drops the figures.
    Raylibs(); Raylib.TakeScreenshot("/tmp/bench-raylib.png");
}
Console.WriteLine($"{quads.Count} quads; {rounds} rounds, raylib, static and rebuilt in turn; each case's median round shown");
var rlRuns = new List<(double Fps, double DrawMs, double FrameBytes, double CpuMs)>();
var statRuns = new List<(double Fps, double DrawMs, double FrameBytes, double RendererBytes, double CollectBytes, double RebuildBytes, double CpuMs)>();
var rebuiltRuns = new List<(double Fps, double DrawMs, double FrameBytes, double RendererBytes, double CollectBytes, double RebuildBytes, double CpuMs)>();
// Taking the cases in turn spreads a slow change in machine load over all three.
for (int r = 0; r < rounds; r++)
{
    rlRuns.Add(Raylibs());
    statRuns.Add(Ours(rebuild: false));
    rebuiltRuns.Add(Ours(rebuild: true));
}
// Returns a whole run, so the other columns come from the round with the median fps. For an even
// count it takes the upper middle, the third of four; an empty list throws, so rounds must be at
// least 1.
T Median<T>(List<T> runs, Func<T, double> by) => runs.OrderBy(by).ElementAt(runs.Count / 2);
var rl = Median(rlRuns, x => x.Fps);
var stat = Median(statRuns, x => x.Fps);
var rebuilt = Median(rebuiltRuns, x => x.Fps);
// Processor time has its own median and may come from another round than the fps beside it.
double rlCpu = Median(rlRuns, x => x.CpuMs).CpuMs, statCpu = Median(statRuns, x => x.CpuMs).CpuMs, rebuiltCpu = Median(rebuiltRuns, x => x.CpuMs).CpuMs;
Console.WriteLine($"{"case",-30} {"fps",7} {"ratio",6} {"cpu ms",7} {"ratio",6} {"draw ms",8} {"B/frame",8} {"renderer",9} {"collect",8} {"rebuild",8}");
Console.WriteLine($"{"raylib DrawTexturePro",-30} {rl.Fps,7:F1} {1.0,6:F2} {rlCpu,7:F2} {1.0,6:F2} {rl.DrawMs,8:F2} {rl.FrameBytes,8:F0}");
Console.WriteLine($"{"canvas, static",-30} {stat.Fps,7:F1} {stat.Fps / rl.Fps,6:F2} {statCpu,7:F2} {rlCpu / statCpu,6:F2} {stat.DrawMs,8:F2} {stat.FrameBytes,8:F0} {stat.RendererBytes,9:F0} {stat.CollectBytes,8:F0} {stat.RebuildBytes,8:F0}");
Console.WriteLine($"{"canvas, every graphic rebuilt",-30} {rebuilt.Fps,7:F1} {rebuilt.Fps / rl.Fps,6:F2} {rebuiltCpu,7:F2} {rlCpu / rebuiltCpu,6:F2} {rebuilt.DrawMs,8:F2} {rebuilt.FrameBytes,8:F0} {rebuilt.RendererBytes,9:F0} {rebuilt.CollectBytes,8:F0} {rebuilt.RebuildBytes,8:F0}");
Console.WriteLine("(cpu ms: processor time of the whole process per frame, the rasteriser's threads included; its ratio is raylib's over this case's, so above 1 is faster;");
Console.WriteLine(" fps: whole frames; draw ms: rebuild pass to last GL call, for raylib its quad loop and batch flush; B/frame: managed bytes");
Console.WriteLine(" per frame of the whole frame, runtime step included; renderer: of DrawFrame; collect: of the draw collection; rebuild: of the rebuild pass)");

// GL resources go before the window, because closing it destroys their context.
Raylib.UnloadTexture(rlTex);
renderer.Dispose();
Raylib.CloseWindow();
return 0;

// A 256 x 256 atlas of six sprites: four plain pictures and two framed panels with 8-pixel borders.
static (Texture2D Atlas, Rgba32[] Pixels, Sprite[] Sprites) Atlas()
{
    const int S = 256;
    var px = new Rgba32[S * S];
    for (int y = 0; y < S; y++)
        for (int x = 0; x < S; x++)
        {
            // Only tints the pixels: x = 130, y = 10 gives 1 and x = 200, y = 130 gives 4. The
            // sprite rectangles are set separately below.
            int cell = y / 128 * 2 + x / 128 % 2 + (x >= 192 ? 1 : 0);
            int lx = x % 64, ly = y % 64;
            bool frame = lx < 8 || lx >= 56 || ly < 8 || ly >= 56;
            // Opaque within 30 pixels of the tile's centre (900 is 30 squared) and on the frame,
            // else 96. The point (10, 10) has 484 + 484 = 968 and is translucent.
            byte a = (byte)((lx - 32) * (lx - 32) + (ly - 32) * (ly - 32) < 900 || frame ? 255 : 96);
            px[y * S + x] = new Rgba32((byte)(cell * 50 + lx), (byte)(120 + ly * 2), (byte)(frame ? 240 : 60 + cell * 30), a);
        }
    var t = new Texture2D(S, S) { Name = "bench atlas" };
    t.SetPixels32(px);
    t.Apply();
    var sprites = new Sprite[6];
    for (int i = 0; i < 4; i++) sprites[i] = Sprite.Create(t, new RectF(i * 64, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, default, null, "bench", "plain" + i);
    // The borders match the 8-pixel frame painted above, so slicing stretches the 48 x 48 middle
    // and keeps the corners unscaled.
    for (int i = 0; i < 2; i++) sprites[4 + i] = Sprite.Create(t, new RectF(i * 64, 128, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8), null, "bench", "panel" + i);
    return (t, px, sprites);
}
