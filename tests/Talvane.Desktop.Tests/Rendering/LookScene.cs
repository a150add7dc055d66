using System.Numerics;
using System.Runtime.CompilerServices;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.UI;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>
/// A fresh runtime with one overlay canvas at scale 1 on a small screen, drawn through the canvas system and the
/// real renderer into an offscreen target. Positions given to <see cref="Box"/> are screen pixels from the lower
/// left corner. The sample game's shaders are registered; the shared random source is seeded.
/// </summary>
internal sealed class LookScene
{
    public Runtime Runtime { get; }
    public UiCanvas Canvas { get; }
    public SceneObject Root => Canvas.Owner;
    public int Width { get; }
    public int Height { get; }
    public static readonly ColorF Background = new(0.12f, 0.12f, 0.16f, 1f);

    public LookScene(int width, int height)
    {
        Width = width; Height = height;
        Shaders.ResetForTests();
        ShaderGlobals.Clear();
        UIEffectShaders.LoadFolder(Looks.ContentShaders);
        Runtime = Runtime.Reset();
        RandomSource.Shared = new RandomSource(20261227); // particle seeds and random starts repeat from run to run
        Canvas = Runtime.CreateObject("canvas").Add<UiCanvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Canvas.ScaleFactor = 1;
        var system = CanvasSystem.For(Runtime);
        system.ScreenWidth = width;
        system.ScreenHeight = height;
        system.Rebuild();
    }

    /// <summary>An object centred at screen pixel <paramref name="center"/> (lower-left origin) with the given size.</summary>
    public SceneObject Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent ?? Root);
        var rp = o.UsePlacement(new RectPlacement());
        rp.AnchoredPosition = parent == null ? center - new Vector2(Width, Height) / 2 : center;
        rp.SizeDelta = size;
        return o;
    }

    public T Add<T>(Vector2 center, Vector2 size, SceneObject? parent = null, string? name = null) where T : Component, new()
        => Box(name ?? typeof(T).Name, center, size, parent).Add<T>();

    /// <summary>Steps the runtime <paramref name="frames"/> times by <paramref name="dt"/> seconds.</summary>
    public void Step(int frames, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Draws the canvases into an offscreen target and returns its pixels (rows bottom-up, RGBA).</summary>
    /// <summary>Fails on any error logged while drawing (a shader that does not build is drawn with the default).</summary>
    public byte[] Draw(CanvasRenderer r)
    {
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageReceived += OnLog;
        var rt = new RenderTexture(Width, Height, TextureFormat.RGBA32, depthStencil: true);
        try
        {
            var frames = CanvasSystem.For(Runtime).CollectFrames(Width, Height);
            r.Clear(rt, Background);
            r.DrawFrame(frames, Width, Height, (float)Runtime.Clock.TimeSinceSceneLoad, rt);
            Assert.True(errors.Count == 0, "errors while drawing: " + string.Join(" | ", errors));
            return r.ReadPixels(rt);
        }
        finally { Log.MessageReceived -= OnLog; rt.Destroy(); }
    }

    /// <summary>Draws and compares with the stored reference picture <paramref name="name"/>.</summary>
    public void Matches(CanvasRenderer r, string name, int tolerance = Looks.DefaultTolerance) => Looks.Match(name, Draw(r), Width, Height, tolerance);

    /// <summary>Pictures of this scene drawn at several times, side by side, compared with the stored reference <paramref name="name"/>.</summary>
    public void Matches(string name, params byte[][] pictures)
        => Looks.Match(name, Looks.Join(Width, Height, pictures), Looks.JoinedWidth(Width, pictures.Length), Height);

    /// <summary>The soft mask's distance-field generator of the sample game, on a new material.</summary>
    public static Material SoftMaskGenerator() =>
        new(ShaderAsset.Parse(File.ReadAllText(Path.Combine(Looks.ContentShaders, "SDFSoftMask", "SDFGenerator.shader")))) { Name = "SDFGenerator" };

    // ---- test pictures ----------------------------------------------------------------------------

    public static Texture2D Texture(int w, int h, Func<int, int, Rgba32> pixel, TextureFilter filter = TextureFilter.Point)
    {
        var t = new Texture2D(w, h) { Filter = filter };
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = pixel(x, y);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A 16 x 16 picture with a coloured quadrant in each corner and a white dot near the lower left: its turn and flip show.</summary>
    public static Texture2D Quadrants() => Texture(16, 16, (x, y) =>
        x < 3 && y < 3 ? Rgba32.White
        : x < 8 ? (y < 8 ? new Rgba32(220, 40, 40) : new Rgba32(40, 200, 60))
        : (y < 8 ? new Rgba32(40, 80, 230) : new Rgba32(240, 200, 40)));

    /// <summary>A sprite over the whole texture (pivot in the middle, 100 pixels per unit).</summary>
    public static Sprite Whole(Texture t, Vector4 border = default)
        => Sprite.Create(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, border);
}

/// <summary>
/// Reference pictures stored beside the tests (Rendering/Looks). A drawn picture matches when every pixel is within
/// the tolerance on each colour channel. On a mismatch the drawn picture and a difference picture (pixels beyond the
/// tolerance in red over a dimmed copy of the reference) are written to the test output folder and named in the
/// failure. With TALVANE_WRITE_LOOKS=1 the drawn pictures replace the stored ones (to be looked at before committing).
/// </summary>
internal static class Looks
{
    public const int DefaultTolerance = 6;

    public static string Folder => Path.Combine(SourceDir(), "Looks");
    public static string ContentShaders => Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "..", "content", "shaders"));
    private static string OutputFolder => Path.Combine(AppContext.BaseDirectory, "looks-actual");

    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>Width of <paramref name="count"/> pictures joined by <see cref="Join"/>.</summary>
    public static int JoinedWidth(int width, int count) => count * width + (count - 1) * Gap;

    private const int Gap = 3;

    /// <summary>Pictures of one size side by side, left to right, with a light grey gap between them (rows bottom-up).</summary>
    public static byte[] Join(int width, int height, params byte[][] pictures)
    {
        int total = JoinedWidth(width, pictures.Length) * 4, stride = width * 4;
        var result = new byte[total * height];
        Array.Fill(result, (byte)200);
        for (int i = 0; i < pictures.Length; i++)
            for (int y = 0; y < height; y++)
                Buffer.BlockCopy(pictures[i], y * stride, result, y * total + i * (width + Gap) * 4, stride);
        return result;
    }

    public static void Match(string name, byte[] rgbaBottomUp, int width, int height, int tolerance = DefaultTolerance)
    {
        var drawn = (byte[])rgbaBottomUp.Clone();
        for (int i = 3; i < drawn.Length; i += 4) drawn[i] = 255;
        string reference = Path.Combine(Folder, name + ".png");
        if (Environment.GetEnvironmentVariable("TALVANE_WRITE_LOOKS") == "1")
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(reference, ImageCodec.EncodePng(drawn, width, height));
            return;
        }
        Directory.CreateDirectory(OutputFolder);
        string actual = Path.Combine(OutputFolder, name + ".actual.png");
        if (!File.Exists(reference))
        {
            File.WriteAllBytes(actual, ImageCodec.EncodePng(drawn, width, height));
            Assert.Fail($"no reference picture {reference}; the drawn picture is {actual}");
        }
        var stored = ImageCodec.Decode(File.ReadAllBytes(reference)) ?? throw new InvalidDataException($"{reference} is not a picture");
        if (stored.Width != width || stored.Height != height)
        {
            File.WriteAllBytes(actual, ImageCodec.EncodePng(drawn, width, height));
            Assert.Fail($"{name}: the reference is {stored.Width} x {stored.Height}, the drawing {width} x {height}; drawn picture {actual}");
        }
        var diff = new byte[drawn.Length];
        int bad = 0, worst = 0, firstX = -1, firstY = -1;
        for (int p = 0; p < width * height; p++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(drawn[p * 4 + c] - stored.Rgba[p * 4 + c]));
            worst = Math.Max(worst, d);
            if (d > tolerance)
            {
                if (bad++ == 0) { firstX = p % width; firstY = p / width; }
                diff[p * 4] = 255; diff[p * 4 + 1] = 0; diff[p * 4 + 2] = 0;
            }
            else for (int c = 0; c < 3; c++) diff[p * 4 + c] = (byte)(stored.Rgba[p * 4 + c] / 4);
            diff[p * 4 + 3] = 255;
        }
        if (bad == 0) return;
        string difference = Path.Combine(OutputFolder, name + ".diff.png");
        File.WriteAllBytes(actual, ImageCodec.EncodePng(drawn, width, height));
        File.WriteAllBytes(difference, ImageCodec.EncodePng(diff, width, height));
        Assert.Fail($"{name}: {bad} pixels differ by more than {tolerance} (worst {worst}, first at x {firstX}, y {firstY} from the bottom); drawn {actual}, difference {difference}");
    }
}

internal static class LookSceneExtensions
{
    /// <summary>Attaches a configured component (its fields are set before its creation callback runs).</summary>
    public static T Put<T>(this SceneObject o, T component) where T : Component
    {
        o.Add(component);
        return component;
    }
}
