using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>Curves the UI components start with.</summary>
internal static class UiDefaultCurves
{
    /// <summary>The straight line from (0, 0) to (1, 1).</summary>
    public static ValueCurve Linear() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    /// <summary>The curve's value at <paramref name="t"/>; a template that left the curve out reads as the straight line.</summary>
    public static float Eval(ValueCurve? curve, float t) => curve != null ? curve.Evaluate(t) : t;

    /// <summary>The gradient's colour at <paramref name="t"/>; a missing gradient reads opaque white.</summary>
    public static ColorF Eval(ColorGradient? gradient, float t) => gradient != null ? gradient.Evaluate(t) : ColorF.White;
}

/// <summary>
/// A sprite image that pulses: after <see cref="Delay"/> it runs passes of <see cref="Duration"/> seconds in which its
/// colour follows <see cref="ColorGradient"/> and its scale moves from <see cref="StartScale"/> to <see cref="EndScale"/>,
/// <see cref="Loop"/> times (0 or less: endlessly) with <see cref="LoopDelay"/> between passes. It plays only while it
/// is visible (enabled, active, every canvas above it enabled); starting or stopping makes it transparent and starts
/// its time over, so every start begins with the delay.
/// <para>A repeated pass measures its place on a period of D + G + 0.01 s while the loop count divides by D + G,
/// so repeated passes run to a progress of (D + 0.01) / D; content is tuned to this timing.</para>
/// </summary>
public abstract class ShiningImageBase : SpriteImage
{
    public float Duration = 1f;
    public int Loop;
    public float Delay;
    public float LoopDelay;
    public ValueCurve Curve = UiDefaultCurves.Linear();
    public bool FixedTime;
    public bool ScaledTime = true;
    public ColorGradient ColorGradient = new();
    public Vector3 StartScale = Vector3.One;
    public Vector3 EndScale = Vector3.One;
    public ValueCurve ScaleCurve = UiDefaultCurves.Linear();
    public float PassTimes;
    public float Percent;
    [TemplateSkip] public bool playing;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RecheckIsPlaying();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        RecheckIsPlaying();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        RecheckIsPlaying();
    }

    public override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        RecheckIsPlaying();
    }

    /// <summary>Kept for templates that call it; the pulse starts by itself.</summary>
    public void Play() { }

    public void StartPlay()
    {
        if (playing) return;
        PassTimes = 0;
        playing = true;
        Color = ColorF.Clear;
    }

    public void StopPlay()
    {
        if (!playing) return;
        PassTimes = 0;
        playing = false;
        Color = ColorF.Clear;
    }

    public void ResetPlayParam()
    {
        PassTimes = 0;
        Color = ColorF.Clear;
    }

    public bool ShouldPlay()
    {
        if (!playing || Duration == 0) return false;
        if (Loop <= 0) return true;
        return GetLoopedCount() < Loop;
    }

    public void AddPassTimes(float t) => PassTimes += t;

    /// <summary>Passes completed so far: 0 until the first pass ends, then one more per pass and pause.</summary>
    public int GetLoopedCount()
    {
        if (PassTimes < Delay + Duration) return 0;
        return (int)MathF.Floor((PassTimes - Duration - Delay) / (Duration + LoopDelay)) + 1;
    }

    /// <summary>Advances the pulse by <paramref name="dt"/> and shows it.</summary>
    public void UpdateColor(float dt)
    {
        if (!playing || Duration == 0) return;
        if (Loop >= 1 && GetLoopedCount() >= Loop) return;
        PassTimes += dt;
        if (UpdatePercent()) UpdateColor();
    }

    /// <summary>Works out <see cref="Percent"/> for the current time; false (after showing the delay state) in a delay or pause.</summary>
    public bool UpdatePercent()
    {
        float t = PassTimes, d = Duration, a = Delay, g = LoopDelay;
        if (t < a)
        {
            HandleDelay();
            return false;
        }
        if (t < a + d)
        {
            Percent = (t - a) / d;
            return true;
        }
        int k = (int)MathF.Floor((t - d - a) / (d + g));
        float period = d + g + 0.01f;
        float x = t - a - d;
        float r = Math.Clamp(x - period * MathF.Floor(x / period), 0f, period);
        if (r < g)
        {
            HandleDelay();
            return false;
        }
        Percent = Loop <= 0 || k + 1 < Loop ? (r - g) / d : 1f;
        return true;
    }

    /// <summary>Shows <see cref="Percent"/>: the gradient colour and the blended scale, each written only when it changes.</summary>
    public void UpdateColor()
    {
        float g = Math.Clamp(UiDefaultCurves.Eval(Curve, Percent), 0f, 1f);
        var c = UiDefaultCurves.Eval(ColorGradient, g);
        if (c != Color) Color = c;
        float s = UiDefaultCurves.Eval(ScaleCurve, Percent);
        var scale = StartScale + (EndScale - StartScale) * s;
        if (scale != Placement.LocalScale) Placement.LocalScale = scale;
    }

    /// <summary>The delay state: no progress, transparent, at the start scale.</summary>
    public void HandleDelay()
    {
        Percent = 0;
        Color = ColorF.Clear;
        Placement.LocalScale = StartScale;
    }

    public void RecheckIsPlaying()
    {
        if (PlayGate.Open(this)) StartPlay();
        else StopPlay();
    }

    /// <summary>One frame or late step of the pulse.</summary>
    protected void Advance()
    {
        if (!Owner.ActiveInHierarchy) return;
        UpdateColor(PlayGate.Delta(this, ScaledTime));
    }
}

/// <summary>The pulsing image stepped by the frame loop (in the late step when <see cref="ShiningImageBase.FixedTime"/> is set).</summary>
public class ShiningImage : ShiningImageBase
{
    protected override void OnFrame() { if (!FixedTime) Advance(); }
    protected override void OnLateFrame() { if (FixedTime) Advance(); }
}

/// <summary>The lobby pulsing image: the same pulse, stepped only through <see cref="update"/> and <see cref="lateUpdate"/> by the animation controller that gathered it.</summary>
public class ShiningImageLobby : ShiningImageBase
{
    public void update() { if (!FixedTime) Advance(); }
    public void lateUpdate() { if (FixedTime) Advance(); }
}
