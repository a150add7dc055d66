using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;

namespace Talvane.Host.Tests.Graphics;

/// <summary>
/// A fresh runtime with one overlay canvas on a 1920 x 1080 screen at scale 1 (canvas origin at the screen centre,
/// reference pixels per unit 100), plus builders of textures, sprites and images.
/// </summary>
public sealed class ImageFixture : IDisposable
{
    private static int s_names;

    public Runtime Runtime { get; } = Runtime.Reset();
    public UiCanvas Canvas { get; }
    public SceneObject Root => Canvas.Owner;
    public CanvasSystem System => CanvasSystem.For(Runtime);
    public List<LogMessage> Logs { get; } = new();

    public ImageFixture()
    {
        Canvas = CanvasFixture.OverlayCanvas(Runtime);
        Log.MessageReceived += OnLog;
        System.Rebuild();
    }

    private void OnLog(LogMessage m) => Logs.Add(m);

    public void Dispose() => Log.MessageReceived -= OnLog;

    public IEnumerable<LogMessage> Errors => Logs.Where(l => l.Level == LogLevel.Error);

    /// <summary>A unique name (atlases are process-wide).</summary>
    public static string Unique(string prefix) => prefix + Interlocked.Increment(ref s_names);

    /// <summary>An image of <paramref name="size"/> at the canvas centre with the given pivot (default centred).</summary>
    public T Image<T>(Vector2 size, Vector2? pivot = null, SceneObject? parent = null, string name = "img") where T : Graphic, new()
    {
        var o = Runtime.CreateObject(name, parent ?? Root);
        var rp = o.UsePlacement(new RectPlacement());
        rp.SizeDelta = size;
        if (pivot is { } p) rp.Pivot = p;
        return o.Add<T>();
    }

    /// <summary>A texture of the given pixels (white where none are given).</summary>
    public static Texture2D Texture(int w, int h, Func<int, int, Rgba32>? pixel = null, bool readable = true)
        => CanvasFixture.Texture(w, h, pixel ?? ((_, _) => Rgba32.White), readable);

    /// <summary>A sprite over the whole texture (pivot in the middle, 100 pixels per unit).</summary>
    public static Sprite Whole(Texture t, Vector4 border = default, string atlasTag = "")
        => Sprite.Create(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, border, atlasTag: atlasTag);

    /// <summary>The builder after one fill of <paramref name="fill"/>, started from a builder holding leftovers.</summary>
    public static VertexBuilder Fill(Action<VertexBuilder> fill)
    {
        var b = new VertexBuilder();
        b.AddVertex(new Vector3(9, 9, 9), Rgba32.White, Vector2.One);
        b.AddTriangle(0, 0, 0);
        fill(b);
        return b;
    }

    public static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
