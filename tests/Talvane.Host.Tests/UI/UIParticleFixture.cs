using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Particles;
using Talvane.Host.Delivery;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>A UI particle graphic whose mesh fill and run-time state the tests can reach.</summary>
public sealed class ProbeParticles : UIParticleSystem
{
    public VertexBuilder Fill()
    {
        var b = new VertexBuilder();
        b.AddVertex(Vector3.One, Rgba32.White, Vector2.One); // stale content the fill must clear
        FillMesh(b);
        return b;
    }

    public int BufferLength => particles?.Length ?? -1;
    public Vector4 QuadRangeScaled => quadRangeScaled;
}

public sealed class ProbeManaged : UIParticleSystemManaged
{
    public VertexBuilder Fill()
    {
        var b = new VertexBuilder();
        FillMesh(b);
        return b;
    }
}

/// <summary>
/// A fresh runtime with a canvas (scale 1) and, under it, a 200 x 100 particle object whose emitter emits nothing by
/// itself; particles are written in by the tests or come from bursts they add.
/// </summary>
public sealed class UIParticleFixture : IDisposable
{
    public Runtime Rt { get; } = Runtime.Reset();
    public UiCanvas Canvas { get; }
    public List<LogMessage> Logs { get; } = new();

    public UIParticleFixture()
    {
        AssetsManager.ResetForTests();
        Log.MessageReceived += OnLog;
        var o = Rt.CreateObject("canvas");
        Canvas = o.Add<UiCanvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Canvas.ScaleFactor = 1;
        CanvasSystem.For(Rt).Rebuild();
    }

    private void OnLog(LogMessage m) => Logs.Add(m);

    public void Dispose() => Log.MessageReceived -= OnLog;

    /// <summary>
    /// An inactive object under <paramref name="parent"/> (the canvas when null) with an emitter and a graphic;
    /// <paramref name="setup"/> runs before the object is activated.
    /// </summary>
    public (T ui, ParticleEmitter emitter) Make<T>(Action<T, ParticleEmitter>? setup = null, SceneObject? parent = null, bool activate = true)
        where T : UIParticleGraphic, new()
    {
        var o = Rt.CreateObject("particles", parent ?? Canvas.Owner);
        o.SetActive(false);
        var rp = o.UsePlacement(new RectPlacement());
        rp.SizeDelta = new Vector2(200, 100);
        var e = o.Add<ParticleEmitter>();
        e.Main.StartSpeed = ParticleValue.Fixed(0);
        e.Main.StartLifetime = ParticleValue.Fixed(10);
        e.Main.StartSize = ParticleValue.Fixed(20);
        e.Emission.Rate = ParticleValue.Fixed(0);
        e.FixedStep = 0.01f;
        o.Add<ParticleDrawer>();
        var ui = o.Add<T>();
        setup?.Invoke(ui, e);
        if (activate) o.SetActive(true);
        return (ui, e);
    }

    public static ParticleState Particle(float x = 0, float y = 0, float age = 1, float life = 10, float size = 20, float rotation = 0, uint seed = 0, ColorF? color = null)
        => new()
        {
            Position = new Vector3(x, y, 0), StartLifetime = life, RemainingLifetime = life - age, StartSize = size,
            Rotation = new Vector3(0, 0, rotation), Seed = seed, StartColor = color ?? ColorF.White,
        };
}
