using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

/// <summary>A fresh runtime with one overlay canvas on a 1920 x 1080 screen at scale 1 (canvas origin at the screen centre).</summary>
public sealed class CanvasFixture
{
    public Runtime Runtime { get; } = Runtime.Reset();
    public UiCanvas Canvas { get; }
    public SceneObject Root => Canvas.Owner;
    public CanvasSystem System => CanvasSystem.For(Runtime);
    public List<LogMessage> Logs { get; } = new();

    public CanvasFixture()
    {
        Canvas = OverlayCanvas(Runtime);
        Log.MessageReceived += m => Logs.Add(m);
        System.Rebuild();
    }

    /// <summary>
    /// Makes the object "canvas" with an overlay canvas at scale 1 and sets the screen to 1920 x 1080; the layout is
    /// left to the caller's first rebuild.
    /// </summary>
    public static UiCanvas OverlayCanvas(Runtime runtime)
    {
        var canvas = runtime.CreateObject("canvas").Add<UiCanvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1;
        var system = CanvasSystem.For(runtime);
        system.ScreenWidth = 1920;
        system.ScreenHeight = 1080;
        return canvas;
    }

    public UiCanvas AddCanvas(string name, int sortingOrder)
    {
        var o = Runtime.CreateObject(name);
        var c = o.Add<UiCanvas>();
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.ScaleFactor = 1;
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An object under <paramref name="parent"/> centred at <paramref name="center"/> (parent-centre relative) with the given size.</summary>
    public SceneObject Box(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = Runtime.CreateObject(name, parent);
        var rp = o.UsePlacement(new RectPlacement());
        rp.AnchoredPosition = center;
        rp.SizeDelta = size;
        return o;
    }

    public T Graphic<T>(SceneObject parent, string name, Vector2 center, Vector2 size) where T : Graphic, new()
        => Box(parent, name, center, size).Add<T>();

    /// <summary>Screen point of a canvas-local point (canvas origin at the screen centre).</summary>
    public static Vector2 Screen(float x, float y) => new(960 + x, 540 + y);

    /// <summary>Runs one frame with the pointer at <paramref name="screen"/> and the left button held or not.</summary>
    public void Frame(Vector2 screen, bool held)
    {
        var input = Runtime.Input;
        input.BeginFrame();
        input.PointerPosition = screen;
        input.SetButton(0, held);
        Runtime.Step(1f / 60f);
    }

    public static Texture2D Texture(int w, int h, Func<int, int, Rgba32> pixel, bool readable = true)
    {
        var t = new Texture2D(w, h);
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = pixel(x, y);
        t.SetPixels32(px);
        t.Apply(makeNoLongerReadable: !readable);
        return t;
    }

    /// <summary>A sprite over the whole texture, pivot in the middle.</summary>
    public static Sprite WholeSprite(Texture t, Vector4 border = default)
        => Sprite.Create(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, border);
}

/// <summary>A graphic that counts its rebuilds.</summary>
public class CountingGraphic : MaskableGraphic
{
    public int Fills, MaterialUpdates;
    public Action<VertexBuilder>? Writer;

    protected override void FillMesh(VertexBuilder builder)
    {
        Fills++;
        if (Writer != null) { builder.Clear(); Writer(builder); }
        else base.FillMesh(builder);
    }

    protected override void UpdateMaterial()
    {
        MaterialUpdates++;
        base.UpdateMaterial();
    }
}
