using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop;

/// <summary>A coloured rectangle that a routine slides back and forth (design units, top-left origin).</summary>
public sealed class SlidingRectangle : Component
{
    public ColorF Color = new(0.9f, 0.16f, 0.47f);
    public Vector2 Size = new(320, 180);
    /// <summary>Design units per second.</summary>
    public float Speed = 600f;
    public float MinX = 200f, MaxX = 1400f;
    /// <summary>Pause at each end, in scaled seconds.</summary>
    public float PauseAtEnds = 0.25f;

    private Routine? _routine;

    protected override void OnEnabled() => _routine = StartRoutine(Slide());
    protected override void OnDisabled() => _routine = null;

    private IEnumerator Slide()
    {
        float direction = 1f;
        while (true)
        {
            var p = Placement.LocalPosition;
            p.X += direction * Speed * Runtime.Clock.DeltaTime;
            if ((direction > 0 && p.X >= MaxX) || (direction < 0 && p.X <= MinX))
            {
                p.X = Math.Clamp(p.X, MinX, MaxX);
                Placement.LocalPosition = p;
                direction = -direction;
                yield return Wait.Seconds(PauseAtEnds);
                continue;
            }
            Placement.LocalPosition = p;
            yield return null;
        }
    }
}

/// <summary>Shows the frame counter as text, in the label on its object when there is one.</summary>
public sealed class FrameCounterLabel : Component
{
    public string Prefix = "frame ";
    public int FontSize = 48;
    public ColorF Color = ColorF.White;
    public string Text => Prefix + Runtime.Clock.FrameCount;

    protected override void OnLateFrame()
    {
        if (Owner.Get<TextLabel>() is { } label) label.Text = Text;
    }
}

/// <summary>
/// The engine test scene (<c>--test-scene</c>): the canvas sample screen (images, a label, a slider, a toggle, a
/// button and a scroll list), a rectangle sliding over it and the frame counter, all canvas components drawn by
/// the canvas renderer over a plain background.
/// </summary>
public static class TestScene
{
    public const string Name = "EngineTestScene";

    private static readonly ConditionalWeakTable<Runtime, CanvasRenderer> s_renderers = new();

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime rt)
    {
        var canvas = SampleScreen.Build(rt);
        // Canvas space: the origin in the middle of the 1920 x 1080 design area, y up.
        var mover = rt.CreateObject("SlidingRectangle", canvas.Owner);
        var moverRect = mover.UsePlacement(new RectPlacement());
        moverRect.SizeDelta = new Vector2(320, 180);
        var sliding = mover.Add<SlidingRectangle>();
        sliding.MinX = -760; sliding.MaxX = 440;
        mover.Placement.LocalPosition = new Vector3(sliding.MinX, -455, 0);
        var image = mover.Add<SpriteImage>();
        image.Color = sliding.Color;
        image.RaycastTarget = false;

        var label = rt.CreateObject("FrameCounter", canvas.Owner);
        var labelRect = label.UsePlacement(new RectPlacement());
        labelRect.AnchorMin = labelRect.AnchorMax = labelRect.Pivot = new Vector2(0, 1);
        labelRect.AnchoredPosition = new Vector2(40, -20);
        labelRect.SizeDelta = new Vector2(600, 70);
        var counter = label.Add<FrameCounterLabel>();
        var text = label.Add<TextLabel>();
        text.FontSize = counter.FontSize; text.Color = counter.Color; text.RaycastTarget = false;
        text.Text = counter.Text;
    }

    /// <summary>Draws the background and the scene's canvases; hooked on <see cref="Runtime.Render"/>. Needs the window.</summary>
    public static void Draw(Runtime runtime)
    {
        var camera = new Camera2D
        {
            Offset = new Vector2(ShellView.Viewport.X, ShellView.Viewport.Y),
            Target = Vector2.Zero,
            Rotation = 0,
            Zoom = ShellView.Scale,
        };
        Raylib.BeginMode2D(camera);
        Raylib.DrawRectangle(0, 0, ShellView.DesignWidth, ShellView.DesignHeight, new Color(24, 28, 38, 255));
        Raylib.EndMode2D();
        Rlgl.DrawRenderBatchActive();

        var renderer = s_renderers.GetValue(runtime, _ => new CanvasRenderer());
        var frames = CanvasSystem.For(runtime).CollectFrames(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.DrawFrame(frames, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), (float)runtime.Clock.TimeSinceSceneLoad);
    }

    /// <summary>Frees the renderer <see cref="Draw"/> made for <paramref name="runtime"/>; call before the window closes.</summary>
    public static void ReleaseRenderer(Runtime runtime)
    {
        if (!s_renderers.TryGetValue(runtime, out var renderer)) return;
        s_renderers.Remove(runtime);
        renderer.Dispose();
    }

    public static Color ToRaylib(ColorF c)
    {
        var b = c.ToRgba32();
        return new Color(b.R, b.G, b.B, b.A);
    }
}
