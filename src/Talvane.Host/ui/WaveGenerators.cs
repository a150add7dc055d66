/*
 * Turns elapsed time into a lit or quiet state for each cell in a row. Enabling, disabling, a
 * parent change or a canvas change runs RecheckIsPlaying, which starts or stops the generator.
 * While it plays, Step adds the frame's time to PassedTime, and the generator's UpdatePercent
 * works out each cell's state from that total alone, so nothing else carries over between frames.
 * The value reaches the cell through Light, or the cell is told to go quiet; WaveImage turns those
 * two calls into an image colour.
 */
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// Drives a row of <see cref="WaveCell"/>s so that a pulse travels along them. A generator plays only while it is
/// visible (enabled, active, every canvas above it enabled); starting or stopping sets its time back to 0 and quiets
/// every cell, so a wave always starts from its beginning, delay included.
/// </summary>
public abstract class BaseWaveGen : Component, ICanvasHierarchyListener
{
    /// <summary>
    /// Setting this flips only the flag; StartPlay and StopPlay also reset the time and quiet the
    /// cells.
    /// </summary>
    public abstract bool playing { get; set; }

    protected override void OnEnabled() => RecheckIsPlaying();
    protected override void OnDisabled() => RecheckIsPlaying();
    public virtual void OnCanvasHierarchyChanged() => RecheckIsPlaying();
    protected override void OnParentChanged() => RecheckIsPlaying();

    public virtual void StartPlay()
    {
        // Rechecks can arrive many times while the generator stays visible; returning here keeps
        // them from restarting a running wave.
        if (playing) return;
        playing = true;
        ResetPlayParam();
    }

    public virtual void StopPlay()
    {
        if (!playing) return;
        playing = false;
        ResetPlayParam();
    }

    public virtual void ResetPlayParam() { }

    /// <summary>Hands every cell its value for the current time.</summary>
    public virtual void UpdatePercent() { }

    public void RecheckIsPlaying()
    {
        // The gate alone decides, so a StartPlay or StopPlay made by hand lasts only until the
        // next recheck that disagrees with it.
        if (PlayGate.Open(this)) StartPlay();
        else StopPlay();
    }

    /// <summary>The per-frame advance shared by the generators.</summary>
    protected void Step(bool scaledTime, float duration, ref float passedTime)
    {
        // A zero duration must stop here, because the generators divide by it to get a cell's
        // progress.
        if (!Owner.ActiveInHierarchy || !playing || duration == 0) return;
        passedTime += PlayGate.Delta(this, scaledTime);
        UpdatePercent();
    }

    protected static void QuietAll(WaveCell?[]? cells)
    {
        if (cells == null) return;
        foreach (var c in cells) if (Component.IsAlive(c)) c!.Quiet();
    }

    /// <summary>
    /// The cell receives the curve's output, not the raw progress, so it may lie outside 0 to 1 if
    /// the curve does.
    /// </summary>
    protected static void Light(WaveCell cell, ValueCurve? curve, float progress)
        => cell.UpdatePercent(UiDefaultCurves.Eval(curve, progress));
}

/// <summary>A pulse that spreads outwards from <see cref="StartIndex"/>, <see cref="CellInterval"/> seconds per cell, and repeats.</summary>
public class LoopWaveGen : BaseWaveGen
{
    public float Duration = 1f;
    /// <summary>
    /// Number of passes; 0 or less repeats without end.
    /// </summary>
    public int Loop;
    public float Delay;
    public float LoopDelay;
    public ValueCurve Curve = UiDefaultCurves.Linear();
    public WaveCell?[]? Cells;
    /// <summary>
    /// Seconds between the starts of neighbouring cells. With StartIndex 2 and an interval of 0.1,
    /// cells 1 and 3 start together at 0.1 and cells 0 and 4 at 0.2.
    /// </summary>
    public float CellInterval;
    public bool FixedTime;
    public bool ScaledTime = true;
    public float PassedTime;
    public int StartIndex;
    [TemplateSkip] public bool m_playing;

    public override bool playing { get => m_playing; set => m_playing = value; }

    /// <summary>
    /// FixedTime only picks the callback: the frame step when false, the late step when true. The
    /// time therefore advances once per frame either way.
    /// </summary>
    protected override void OnFrame() { if (!FixedTime) Step(ScaledTime, Duration, ref PassedTime); }
    protected override void OnLateFrame() { if (FixedTime) Step(ScaledTime, Duration, ref PassedTime); }

    public override void ResetPlayParam()
    {
        PassedTime = 0;
        QuiteAllCell();
    }

    /// <summary>
    /// Advances by a step the caller supplies. It does not replace the frame callbacks, so time
    /// given here comes on top of theirs.
    /// </summary>
    public void UpdatePercent(float delta)
    {
        if (!ShouldPlay()) return;
        PassedTime += delta;
        UpdatePercent();
    }

    public bool ShouldPlay() => playing && Duration != 0;
    /// <summary>
    /// Moves the time without redrawing; cells change at the next UpdatePercent, and starting or
    /// stopping discards the shift.
    /// </summary>
    public void AddPassTimes(float t) => PassedTime += t;
    public void QuiteAllCell() => QuietAll(Cells);

    public override void UpdatePercent()
    {
        if (Cells == null) return;
        float e = PassedTime - Delay, d = Duration, period = Duration + LoopDelay;
        for (int i = 0; i < Cells.Length; i++)
        {
            var cell = Cells[i];
            if (!Component.IsAlive(cell)) continue;
            float s = CellInterval * Math.Abs(i - StartIndex);
            if (e < s) { cell!.Quiet(); continue; }
            // Each cell ends its own last pass, without the trailing LoopDelay. With Duration 1,
            // LoopDelay 0.5 and Loop 2, a cell goes quiet for good 2.5 seconds after its own
            // start.
            if (Loop >= 1 && LoopDelay + (e - period * Loop) > s) { cell!.Quiet(); continue; }
            // k is the cell's current pass, counted from 1, and t the time within it. With
            // Duration 1, LoopDelay 0.5, s 0.4 and e 2.1, k is 2 and t is 0.2; a t above Duration
            // falls in the pause.
            int k = (int)MathF.Ceiling((e - s) / period);
            float t = period + (e - k * period) - s;
            if (t > d) cell!.Quiet();
            else Light(cell!, Curve, t / d);
        }
    }
}

/// <summary>A pulse that runs from the first cell to the last, then back; each direction is one pass.</summary>
public class PingPongWaveGen : BaseWaveGen
{
    public float Duration = 1f;
    public float Delay;
    /// <summary>
    /// Counts single directions, so 1 runs forward only and 2 runs there and back; 0 or less never
    /// ends.
    /// </summary>
    public int Loop;
    public float ReplayDelay;
    public ValueCurve Curve = UiDefaultCurves.Linear();
    public WaveCell?[]? Cells;
    public float CellInterval;
    public bool FixedTime;
    public bool ScaledTime = true;
    public float PassedTime;
    [TemplateSkip] public bool m_playing;

    public override bool playing { get => m_playing; set => m_playing = value; }

    protected override void OnFrame() { if (!FixedTime) Step(ScaledTime, Duration, ref PassedTime); }
    protected override void OnLateFrame() { if (FixedTime) Step(ScaledTime, Duration, ref PassedTime); }

    public override void ResetPlayParam()
    {
        PassedTime = 0;
        QuiteAllCell();
    }

    public void UpdatePercent(float delta)
    {
        if (!ShouldPlay()) return;
        PassedTime += delta;
        UpdatePercent();
    }

    public bool ShouldPlay() => playing && Duration != 0;
    public void AddPassTimes(float t) => PassedTime += t;
    public void QuiteAllCell() => QuietAll(Cells);

    public override void UpdatePercent()
    {
        if (Cells == null) return;
        if (PassedTime <= Delay) { QuiteAllCell(); return; }
        int n = Cells.Length;
        float e = PassedTime - Delay, d = Duration;
        float span = CellInterval * (n - 1);
        // One direction lasts until the last cell has finished its pulse, plus the ReplayDelay
        // pause.
        float period = d + ReplayDelay + span;
        float c = e % period;
        int k = (int)MathF.Ceiling(e / period);
        if (Loop >= 1 && k > Loop) { QuiteAllCell(); return; }
        bool forward = (k & 1) == 1;
        // On the way back the pulse starts at the last cell. With five cells, CellInterval 0.25,
        // Duration 1 and 0.5 seconds into the pass, back is 0.5, so cell 4 is at progress 0.5 and
        // cell 3 at 0.25.
        float back = span - c;
        for (int i = 0; i < n; i++)
        {
            var cell = Cells[i];
            if (!Component.IsAlive(cell)) continue;
            float f = CellInterval * i;
            if (forward)
            {
                if (c - d <= f && f <= c) Light(cell!, Curve, (c - f) / d);
                else cell!.Quiet();
            }
            else
            {
                if (back <= f && f <= back + d) Light(cell!, Curve, (f - back) / d);
                else cell!.Quiet();
            }
        }
    }
}

/// <summary>Fills the row cell by cell, holds it full for <see cref="BackDelay"/>, empties it from the end, then pauses <see cref="LoopDelay"/>.</summary>
public class StretchWaveGen : BaseWaveGen
{
    public float Duration = 1f;
    public float Delay;
    public int Loop;
    public float LoopDelay;
    public float BackDelay;
    public ValueCurve Curve = UiDefaultCurves.Linear();
    public WaveCell?[]? Cells;
    public float CellInterval;
    public bool FixedTime;
    public bool ScaledTime = true;
    public float PassedTime;
    [TemplateSkip] public bool m_playing;

    public override bool playing { get => m_playing; set => m_playing = value; }

    protected override void OnFrame() { if (!FixedTime) Step(ScaledTime, Duration, ref PassedTime); }
    protected override void OnLateFrame() { if (FixedTime) Step(ScaledTime, Duration, ref PassedTime); }

    public override void ResetPlayParam()
    {
        PassedTime = 0;
        QuiteAllCell();
    }

    public void UpdatePercent(float delta)
    {
        if (!ShouldPlay()) return;
        PassedTime += delta;
        UpdatePercent();
    }

    public bool ShouldPlay() => playing && Duration != 0;
    public void AddPassTimes(float t) => PassedTime += t;
    public void QuiteAllCell() => QuietAll(Cells);

    public override void UpdatePercent()
    {
        if (Cells == null) return;
        if (PassedTime <= Delay) { QuiteAllCell(); return; }
        int n = Cells.Length;
        float e = PassedTime - Delay, d = Duration;
        // Time from the first cell starting to the last one being full; emptying takes equally
        // long.
        float fill = d + CellInterval * (n - 1);
        float period = LoopDelay + BackDelay + 2 * fill;
        // Shifting by the pause lets the first period start with its fill.
        float x = e + LoopDelay;
        float c = x % period;
        int k = (int)MathF.Ceiling(x / period);
        if ((Loop >= 1 && k > Loop) || c < LoopDelay) { QuiteAllCell(); return; }
        // w is the fill's position in seconds: it rises through fill and hold, then falls from
        // fill to 0. The drop from fill + BackDelay to fill when emptying begins is not visible,
        // since every cell is full at both values.
        float w = c < LoopDelay + BackDelay + fill ? c - LoopDelay : period - c;
        for (int i = 0; i < n; i++)
        {
            var cell = Cells[i];
            if (!Component.IsAlive(cell)) continue;
            float f = CellInterval * i;
            if (f > w) cell!.Quiet();
            else if (f < w - d) Light(cell!, Curve, 1f);
            else Light(cell!, Curve, (w - f) / d);
        }
    }
}

/// <summary>One cell of a wave: told its value while the pulse passes over it, and to go quiet otherwise.</summary>
public abstract class WaveCell : Component
{
    public virtual void UpdatePercent(float percent) { }
    public virtual void Quiet() { }
}

/// <summary>A wave cell that colours an image from <see cref="ColorGradient"/> and makes it transparent when quiet.</summary>
public class WaveImage : WaveCell
{
    public SpriteImage? SrcImage;
    public ValueCurve Curve = UiDefaultCurves.Linear();
    public ColorGradient ColorGradient = new();

    protected override void OnCreated()
    {
        // An image already assigned is kept; otherwise the one on the same object is used.
        if (!Component.IsAlive(SrcImage)) SrcImage = Owner.Get<SpriteImage>();
    }

    public override void UpdatePercent(float percent)
    {
        if (!Component.IsAlive(SrcImage)) return;
        // The generator has already applied its own curve, so this one shapes the value a second
        // time; the clamp keeps an overshooting curve within the gradient's 0 to 1 range.
        SrcImage!.Color = UiDefaultCurves.Eval(ColorGradient, Math.Clamp(UiDefaultCurves.Eval(Curve, percent), 0f, 1f));
    }

    public override void Quiet()
    {
        // Overwrites the whole colour, so the image's earlier tint is lost and the next lit step
        // sets it from the gradient.
        if (Component.IsAlive(SrcImage)) SrcImage!.Color = ColorF.Clear;
    }
}
