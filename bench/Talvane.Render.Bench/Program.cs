using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Talvane.Engine.Texture2D;

// Canvas renderer beside raylib's own batch, in one window and one run:
//   xvfb-run -a dotnet run -c Release --project bench/Talvane.Render.Bench [frames] [--unbatched]
// 2,000 sprite images (simple and sliced, one atlas) on a 1280 x 720 canvas, drawn static and with every graphic
// rebuilt each frame, and the same quads drawn with DrawTexturePro.
const int W = 1280, H = 720, Count = 2000;
int frames = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } f ? int.Parse(f) : 300;
bool unbatched = args.Contains("--unbatched");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(W, H, "talvane render bench");
Raylib.SetTargetFPS(0);
var renderer = new CanvasRenderer { Batching = !unbatched };
Console.WriteLine($"{Count} sprite images, {W}x{H}, GL {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, " +
    $"window stencil: {renderer.DefaultFramebufferHasStencil}, batching: {renderer.Batching}, {frames} frames per case");

var rt = new Runtime();
var (atlas, pixels, sprites) = Atlas();
var canvasObject = rt.CreateObject("BenchCanvas");
var canvas = canvasObject.Add<UiCanvas>();
canvas.ReferenceResolution = new Vector2(W, H);
var rng = new Random(7);
var images = new List<SpriteImage>(Count);
for (int i = 0; i < Count; i++)
{
    var o = rt.CreateObject("Image" + i, canvasObject);
    var rp = o.UsePlacement(new RectPlacement());
    rp.AnchoredPosition = new Vector2(rng.Next(-W / 2 + 40, W / 2 - 40), rng.Next(-H / 2 + 40, H / 2 - 40));
    rp.SizeDelta = new Vector2(rng.Next(24, 72), rng.Next(24, 72));
    var img = o.Add<SpriteImage>();
    bool sliced = i % 2 == 1;
    img.Sprite = sprites[sliced ? 4 + i / 2 % 2 : i / 2 % 4];
    img.Kind = sliced ? ImageKind.Sliced : ImageKind.Simple;
    img.Color = new ColorF(0.6f + 0.4f * (float)rng.NextDouble(), 0.6f + 0.4f * (float)rng.NextDouble(), 1, 0.9f);
    images.Add(img);
}

var system = CanvasSystem.For(rt);
long rendererBytes = 0, collectBytes = 0, rebuildBytes = 0, rebuildStart = 0;
double drawMs = 0;
var phase = new Stopwatch();
// the draw phase: from the start of the rebuild pass to the last GL call of the frame
system.Rebuilding += () => { phase.Restart(); rebuildStart = GC.GetAllocatedBytesForCurrentThread(); };
// what the renderer's own hook does, measured: collect the frames, draw them
rt.Render += () =>
{
    long a = GC.GetAllocatedBytesForCurrentThread();
    var collected = system.CollectFrames(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    long b = GC.GetAllocatedBytesForCurrentThread();
    renderer.DrawFrame(collected, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), (float)rt.Clock.TimeSinceSceneLoad);
    long c = GC.GetAllocatedBytesForCurrentThread();
    rebuildBytes += a - rebuildStart; collectBytes += b - a; rendererBytes += c - b;
    drawMs += phase.Elapsed.TotalMilliseconds;
};

void OurFrame(bool rebuild)
{
    if (rebuild) foreach (var img in images) img.SetVerticesDirty();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 24, 32, 255));
    rt.Step(1f / 60f);
    Raylib.EndDrawing();
}

// settle: first rebuild, program compile, uploads
for (int i = 0; i < 30; i++) OurFrame(false);

var quads = new List<(Rectangle Src, Rectangle Dst, Color Tint)>();
foreach (var img in images)
{
    var mesh = img.Renderer.Mesh;
    var model = img.RectPlacement.LocalToWorld;
    var tint = img.Color.ToRgba32();
    for (int q = 0; q + 3 < mesh.VertexCount; q += 4)
    {
        var p0 = Vector3.Transform(mesh.Positions[q], model); var p2 = Vector3.Transform(mesh.Positions[q + 2], model);
        var t0 = mesh.Uv0[q]; var t2 = mesh.Uv0[q + 2];
        var src = new Rectangle(t0.X * atlas.Width, (1 - t2.Y) * atlas.Height, (t2.X - t0.X) * atlas.Width, (t2.Y - t0.Y) * atlas.Height);
        var dst = new Rectangle(p0.X, H - p2.Y, p2.X - p0.X, p2.Y - p0.Y);
        quads.Add((src, dst, new Color(tint.R, tint.G, tint.B, tint.A)));
    }
}
RlTexture rlTex;
unsafe
{
    fixed (Rgba32* p = pixels)
        rlTex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
}

(double Fps, double DrawMs, double FrameBytes, double RendererBytes, double CollectBytes, double RebuildBytes) Ours(bool rebuild)
{
    for (int i = 0; i < 10; i++) OurFrame(rebuild);
    rendererBytes = collectBytes = rebuildBytes = 0; drawMs = 0;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) OurFrame(rebuild);
    double s = sw.Elapsed.TotalSeconds;
    long all = GC.GetAllocatedBytesForCurrentThread() - before;
    return (frames / s, drawMs / frames, (double)all / frames, (double)rendererBytes / frames, (double)collectBytes / frames, (double)rebuildBytes / frames);
}

(double Fps, double DrawMs, double FrameBytes) Raylibs()
{
    void Frame(Stopwatch? timer)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 24, 32, 255));
        timer?.Start();
        foreach (var (src, dst, tint) in quads) Raylib.DrawTexturePro(rlTex, src, dst, Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
        timer?.Stop();
        Raylib.EndDrawing();
    }
    for (int i = 0; i < 10; i++) Frame(null);
    var draw = new Stopwatch();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) Frame(draw);
    double s = sw.Elapsed.TotalSeconds;
    return (frames / s, draw.Elapsed.TotalMilliseconds / frames, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
}

Console.WriteLine($"{quads.Count} quads");
var rl = Raylibs();
var stat = Ours(rebuild: false);
var rebuilt = Ours(rebuild: true);
var rl2 = Raylibs();
double rlFps = (rl.Fps + rl2.Fps) / 2, rlMs = (rl.DrawMs + rl2.DrawMs) / 2;
Console.WriteLine($"{"case",-34} {"fps",8} {"ratio",6} {"draw ms",8} {"B/frame",9} {"renderer",9} {"collect",8} {"rebuild",8}");
Console.WriteLine($"{"raylib DrawTexturePro",-34} {rlFps,8:F1} {1.0,6:F2} {rlMs,8:F2} {(rl.FrameBytes + rl2.FrameBytes) / 2,9:F0}");
Console.WriteLine($"{"canvas, static",-34} {stat.Fps,8:F1} {stat.Fps / rlFps,6:F2} {stat.DrawMs,8:F2} {stat.FrameBytes,9:F0} {stat.RendererBytes,9:F0} {stat.CollectBytes,8:F0} {stat.RebuildBytes,8:F0}");
Console.WriteLine($"{"canvas, every graphic rebuilt",-34} {rebuilt.Fps,8:F1} {rebuilt.Fps / rlFps,6:F2} {rebuilt.DrawMs,8:F2} {rebuilt.FrameBytes,9:F0} {rebuilt.RendererBytes,9:F0} {rebuilt.CollectBytes,8:F0} {rebuilt.RebuildBytes,8:F0}");
Console.WriteLine("(B/frame: managed bytes per frame of the whole frame; renderer: of DrawFrame; collect: of the draw collection; rebuild: of the rebuild pass)");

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
            int cell = y / 128 * 2 + x / 128 % 2 + (x >= 192 ? 1 : 0);
            int lx = x % 64, ly = y % 64;
            bool frame = lx < 8 || lx >= 56 || ly < 8 || ly >= 56;
            byte a = (byte)((lx - 32) * (lx - 32) + (ly - 32) * (ly - 32) < 900 || frame ? 255 : 96);
            px[y * S + x] = new Rgba32((byte)(cell * 50 + lx), (byte)(120 + ly * 2), (byte)(frame ? 240 : 60 + cell * 30), a);
        }
    var t = new Texture2D(S, S) { Name = "bench atlas" };
    t.SetPixels32(px);
    t.Apply();
    var sprites = new Sprite[6];
    for (int i = 0; i < 4; i++) sprites[i] = Sprite.Create(t, new RectF(i * 64, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, default, null, "bench", "plain" + i);
    for (int i = 0; i < 2; i++) sprites[4 + i] = Sprite.Create(t, new RectF(i * 64, 128, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8), null, "bench", "panel" + i);
    return (t, px, sprites);
}
