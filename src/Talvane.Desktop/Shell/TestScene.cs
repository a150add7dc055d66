using System.Collections;
using System.Numerics;
using Raylib_cs;
using Talvane.Engine;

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

/// <summary>Shows the frame counter as text.</summary>
public sealed class FrameCounterLabel : Component
{
    public string Prefix = "frame ";
    public int FontSize = 48;
    public ColorF Color = ColorF.White;
    public string Text => Prefix + Runtime.Clock.FrameCount;
}

/// <summary>The engine test scene the shell shows until a game is wired in, and the raylib drawing of it.</summary>
public static class TestScene
{
    public const string Name = "EngineTestScene";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime rt)
    {
        var mover = rt.CreateObject("SlidingRectangle");
        mover.Placement.LocalPosition = new Vector3(200, 450, 0);
        mover.Add<SlidingRectangle>();
        var label = rt.CreateObject("FrameCounter");
        label.Placement.LocalPosition = new Vector3(60, 60, 0);
        label.Add<FrameCounterLabel>();
    }

    /// <summary>Draws the scene's rectangles and labels in design space; hooked on <see cref="Runtime.Render"/>.</summary>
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
        foreach (var r in runtime.FindAll<SlidingRectangle>())
        {
            var p = r.Placement.WorldPosition;
            Raylib.DrawRectangle((int)p.X, (int)p.Y, (int)r.Size.X, (int)r.Size.Y, ToRaylib(r.Color));
        }
        foreach (var l in runtime.FindAll<FrameCounterLabel>())
        {
            var p = l.Placement.WorldPosition;
            Raylib.DrawText(l.Text, (int)p.X, (int)p.Y, l.FontSize, ToRaylib(l.Color));
        }
        Raylib.EndMode2D();
    }

    public static Color ToRaylib(ColorF c)
    {
        var b = c.ToRgba32();
        return new Color(b.R, b.G, b.B, b.A);
    }
}
