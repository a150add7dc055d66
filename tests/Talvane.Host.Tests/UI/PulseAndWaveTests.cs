/*
 * Checks two kinds of timed UI effect: images that pulse in colour and scale, and generators that
 * send a wave through a row of cells. The pulse tests mostly step a Runtime in quarter seconds and
 * read Percent, Color and LocalScale. Most wave tests skip the clock: they set PassedTime, call
 * UpdatePercent once and compare what each ProbeCell recorded with a string such as "0.5,0,q".
 * Both kinds also have a test in which disabling the canvas above them stops the effect and resets
 * its time, and enabling it starts over.
 */
using System.Globalization;
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class ShiningImageTests
{
    private static readonly ColorF Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Builds a pulse on a fresh runtime, which the caller must step to move time. Loop 0 repeats
    /// without end. With these end values the X scale at percent p is 1 + 2p, and Z stays 1.
    /// </summary>
    private static (Runtime rt, T img) Make<T>(float d, float a, float g, int n) where T : ShiningImageBase, new()
    {
        var rt = Runtime.Reset();
        var img = rt.CreateObject("pulse").Put(new T
        {
            Duration = d, Delay = a, LoopDelay = g, Loop = n,
            ColorGradient = ColorGradient.Between(Red, Blue),
            StartScale = Vector3.One, EndScale = new Vector3(3, 3, 1),
        });
        return (rt, img);
    }

    // Percent is null where the image is in its delay state (transparent, start scale).
    [Theory]
    [InlineData(1f, 0.5f, 0f, 0, 0.25f, null)]
    [InlineData(1f, 0.5f, 0f, 0, 0.75f, 0.25f)]
    [InlineData(1f, 0.5f, 0f, 0, 1.5f, 0f)]
    [InlineData(1f, 0.5f, 0f, 0, 2.5f, 1f)]        // a repeated pass runs past 1 (to 1.01)
    [InlineData(1f, 0.5f, 0f, 0, 2.75f, 0.24f)]    // and the next starts 0.01 s late
    [InlineData(1f, 0f, 0.5f, 1, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0.5f, 1, 1.0f, null)]      // first step past the pass ends in the delay state
    [InlineData(1f, 0f, 0.5f, 1, 2.0f, null)]      // and stays there
    [InlineData(1f, 0f, 0f, 1, 1.0f, 1f)]
    [InlineData(1f, 0f, 0f, 1, 2.0f, 1f)]
    [InlineData(1f, 0f, 1f, 3, 1.5f, null)]
    [InlineData(1f, 0f, 1f, 3, 2.5f, 0.5f)]
    [InlineData(1f, 0f, 1f, 3, 3.0f, 1f)]
    [InlineData(1f, 0f, 1f, 3, 3.25f, null)]
    [InlineData(1f, 0f, 1f, 3, 4.5f, 0.49f)]
    [InlineData(1f, 0f, 1f, 3, 5.0f, 1f)]          // last pass ends on exactly 1
    [InlineData(1f, 0f, 1f, 3, 6.0f, 1f)]
    public void Pulse_timing_at_chosen_times(float d, float a, float g, int n, float time, float? percent)
    {
        // Steps to the wanted time and compares the state. The check at the end covers finite
        // loops only: three loops of 1 s plus a 1 s gap last 6 s, and from then on PassTimes must
        // stay at or below 5.001, without the gap after the last pass.
        var (rt, img) = Make<ShiningImage>(d, a, g, n);
        Assert.True(img.playing);
        // The times are multiples of 0.25, which a float holds exactly, so the steps add up
        // without rounding error.
        for (int i = 0; i < (int)MathF.Round(time / 0.25f); i++) rt.Step(0.25f);
        if (percent is null)
        {
            Assert.Equal(0f, img.Percent);
            Assert.Equal(ColorF.Clear, img.Color);
            Assert.Equal(Vector3.One, img.Placement.LocalScale);
        }
        else
        {
            float p = percent.Value;
            Assert.Equal(p, img.Percent, 3);
            var c = img.Color;
            // Colour follows the clamped percent but scale follows the raw one. At 0.25 red is
            // 0.75, blue is 0.25 and the X scale is 1.5.
            Assert.Equal(1 - Math.Clamp(p, 0, 1), c.R, 3);
            Assert.Equal(Math.Clamp(p, 0, 1), c.B, 3);
            Assert.Equal(1 + 2 * p, img.Placement.LocalScale.X, 3);
        }
        // finished pulses stop counting time
        if (n >= 1 && time >= n * (d + g) + a) Assert.True(img.PassTimes <= n * (d + g) + a - g + 0.001f);
    }

    /// <summary>
    /// A curve with one key holds the same value throughout, so each result can be worked out by
    /// hand. The colour position is clamped to the gradient: 2 gives the blue end and -3 the red
    /// end. The scale is not clamped: -1 gives 1 + 2 * -1 = -1 on X and Y.
    /// </summary>
    [Fact]
    public void Curves_outside_the_unit_range_pick_gradient_ends_and_overshoot_the_scale()
    {
        var (rt, img) = Make<ShiningImage>(1, 0, 0, 0);
        img.Curve = new ValueCurve(new CurveKey(0, 2f));
        img.ScaleCurve = new ValueCurve(new CurveKey(0, -1f));
        rt.Step(0.25f);
        Assert.Equal(Blue, img.Color);
        Assert.Equal(new Vector3(-1, -1, 1), img.Placement.LocalScale);
        img.Curve = new ValueCurve(new CurveKey(0, -3f));
        rt.Step(0.25f);
        Assert.Equal(Red, img.Color);
    }

    [Fact]
    public void Canvas_gate_stops_and_restarts_from_the_delay()
    {
        var f = new CanvasFixture();
        var inner = f.Box(f.Root, "inner", Vector2.Zero, new Vector2(10, 10)).Add<UiCanvas>();
        var other = f.Box(f.Root, "other", Vector2.Zero, new Vector2(10, 10)).Add<UiCanvas>();
        var obj = f.Box(inner.Owner, "pulse", Vector2.Zero, new Vector2(10, 10));
        var img = obj.Put(new ShiningImage { Duration = 1, Delay = 0.5f, ColorGradient = ColorGradient.Between(Red, Blue) });
        // Three steps make 0.75 s; less the 0.5 s delay that is a quarter of the pass.
        f.Runtime.StepFrames(3, 0.25f);
        Assert.Equal(0.25f, img.Percent, 3);

        inner.Enabled = false;
        // The gate acts as soon as the canvas is disabled, with no frame step in between.
        Assert.False(img.playing);
        Assert.Equal(0f, img.PassTimes);
        Assert.Equal(ColorF.Clear, img.Color);
        f.Runtime.Step(0.25f);
        Assert.Equal(0f, img.PassTimes);

        inner.Enabled = true;
        Assert.True(img.playing);
        f.Runtime.Step(0.25f);
        Assert.Equal(0.25f, img.PassTimes, 3);
        Assert.Equal(ColorF.Clear, img.Color); // back in the start delay

        // moving under a disabled canvas and back restarts too
        f.Runtime.StepFrames(3, 0.25f);
        // By now the pulse has counted 1 s, so the zero checked below can only come from a
        // restart.
        other.Enabled = false;
        obj.SetParent(other.Owner);
        Assert.False(img.playing);
        obj.SetParent(inner.Owner);
        Assert.True(img.playing);
        Assert.Equal(0f, img.PassTimes);

        // the component's own switch is not part of the gate: disabled, it keeps its state and resumes
        f.Runtime.Step(0.25f);
        img.Enabled = false;
        Assert.True(img.playing);
        f.Runtime.Step(0.25f);
        Assert.Equal(0.25f, img.PassTimes, 3);
        img.Enabled = true;
        f.Runtime.Step(0.25f);
        Assert.Equal(0.5f, img.PassTimes, 3);
    }

    [Fact]
    public void Step_and_clock_choice_and_the_lobby_twin_only_moves_when_stepped()
    {
        var (rt, img) = Make<ShiningImage>(1, 0, 0, 0);
        // A time scale of 0 freezes the scaled clock. Once ScaledTime is off, the same step counts
        // its full 0.25 s.
        rt.Clock.TimeScale = 0;
        rt.Step(0.25f);
        Assert.Equal(0f, img.PassTimes);
        img.ScaledTime = false;
        rt.Step(0.25f);
        Assert.Equal(0.25f, img.PassTimes, 4);

        // The lobby twin is not moved by the runtime's steps; its owner has to call update or
        // lateUpdate. Each counted call adds the 0.25 s of the last frame.
        var (rt2, twin) = Make<ShiningImageLobby>(1, 0, 0, 0);
        rt2.StepFrames(2, 0.25f);
        Assert.Equal(0f, twin.PassTimes);
        twin.lateUpdate();                 // FixedTime off: the late call does nothing
        Assert.Equal(0f, twin.PassTimes);
        twin.update();
        Assert.Equal(0.25f, twin.PassTimes, 4);
        // With FixedTime on, the two calls together add one frame's time and not two: 0.25 becomes
        // 0.5.
        twin.FixedTime = true;
        twin.update();
        twin.lateUpdate();
        Assert.Equal(0.5f, twin.PassTimes, 4);
        twin.Owner.SetActive(false);
        twin.Owner.SetActive(true);        // re-shown: the pulse starts over
        Assert.Equal(0f, twin.PassTimes);
    }
}

/// <summary>
/// The wave tests give times as e, measured from the end of the start delay, and add the delay when
/// they set PassedTime.
/// </summary>
public class WaveGeneratorTests
{
    /// <summary>Records the last call: its value, or quiet.</summary>
    private sealed class ProbeCell : WaveCell
    {
        /// <summary>
        /// Null means quiet. It is also the value before any call, so a test that must prove Quiet
        /// was called has to light the cell first.
        /// </summary>
        public float? Value;
        public int Calls;
        public override void UpdatePercent(float percent) { Value = percent; Calls++; }
        public override void Quiet() { Value = null; Calls++; }
    }

    /// <summary>
    /// The cells share one object, and their array order is the order of the wave.
    /// </summary>
    private static ProbeCell[] Cells(Runtime rt, int n)
    {
        var o = rt.CreateObject("cells");
        return Enumerable.Range(0, n).Select(_ => o.Add<ProbeCell>()).ToArray();
    }

    /// <summary>
    /// Takes one comma-separated entry per cell, "q" for quiet or else a percent compared to three
    /// decimals. Fewer entries than cells would run past the end of the array. Parsing is
    /// culture-invariant, so "0.05" reads the same on every machine.
    /// </summary>
    private static void AssertCells(ProbeCell[] cells, string expected)
    {
        var want = expected.Split(',');
        for (int i = 0; i < cells.Length; i++)
        {
            if (want[i] == "q") Assert.True(cells[i].Value == null, $"cell {i} should be quiet, has {cells[i].Value}");
            else
            {
                Assert.True(cells[i].Value.HasValue, $"cell {i} should be lit");
                Assert.Equal(float.Parse(want[i], CultureInfo.InvariantCulture), cells[i].Value!.Value, 3);
            }
        }
    }

    /// <summary>
    /// Each cell lags by 0.1 s per place from the start cell, index 2. At 0.5 that gives 0.5 in the
    /// centre, 0.4 beside it and 0.3 at the ends; a cell below 0 or past 1 is quiet. An endless
    /// wave repeats every 1.5 s, so at 1.75 the centre is at 0.25 again.
    /// </summary>
    [Theory]
    [InlineData(1, 0.05f, "q,q,0.05,q,q")]
    [InlineData(1, 0.5f, "0.3,0.4,0.5,0.4,0.3")]
    [InlineData(1, 1.05f, "0.85,0.95,q,0.95,0.85")]
    [InlineData(1, 1.3f, "q,q,q,q,q")]
    [InlineData(1, 9f, "q,q,q,q,q")]
    [InlineData(0, 1.15f, "0.95,q,q,q,0.95")]  // endless: the centre pauses while the ends finish
    [InlineData(0, 1.75f, "0.05,0.15,0.25,0.15,0.05")]
    public void Loop_wave_spreads_from_the_start_cell(int loop, float e, string expected)
    {
        var rt = Runtime.Reset();
        var cells = Cells(rt, 5);
        var gen = rt.CreateObject("gen").Put(new LoopWaveGen
        {
            Cells = cells, StartIndex = 2, CellInterval = 0.1f, Duration = 1, LoopDelay = 0.5f, Loop = loop, Delay = 0.5f,
        });
        gen.PassedTime = e + 0.5f;
        gen.UpdatePercent();
        AssertCells(cells, expected);
    }

    /// <summary>
    /// One pass over three cells lasts 2 * 0.5 + 1 = 2 s, and each direction counts as one loop. At
    /// 2.5 the return pass is 0.5 s old: the last cell is at 0.5, the middle one is just starting
    /// and the first is still quiet.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, "0.5,0,q")]
    [InlineData(0, 1.5f, "q,1,0.5")]
    [InlineData(0, 2.5f, "q,0,0.5")]           // second pass runs back from the last cell
    [InlineData(0, 3.5f, "0.5,1,q")]
    [InlineData(2, 3.5f, "0.5,1,q")]
    [InlineData(2, 4.5f, "q,q,q")]             // two passes used up
    [InlineData(0, 0f, "q,q,q")]               // passed time equal to the delay
    public void Ping_pong_wave_runs_forward_then_back(int loop, float e, string expected)
    {
        var rt = Runtime.Reset();
        var cells = Cells(rt, 3);
        var gen = rt.CreateObject("gen").Put(new PingPongWaveGen { Cells = cells, CellInterval = 0.5f, Duration = 1, Loop = loop, Delay = 0.3f });
        // Lights the first cell, so that a "q" expected there proves the generator silenced it.
        cells[0].UpdatePercent(7);
        gen.PassedTime = e + 0.3f;
        gen.UpdatePercent();
        AssertCells(cells, expected);
    }

    /// <summary>
    /// One cycle lasts 6 s: cells fill one after another until 2, hold until 3, empty from the last
    /// cell back until 5 and stay quiet until 6. At 4 the emptying is 1 s old, so the last cell is
    /// at 0, the middle one at 0.5 and the first is only about to start.
    /// </summary>
    [Theory]
    [InlineData(0f, "q,q,q")]                  // passed time equal to the delay
    [InlineData(0.5f, "0.5,0,q")]
    [InlineData(2.5f, "1,1,1")]
    [InlineData(4f, "1,0.5,0")]
    [InlineData(5.5f, "q,q,q")]
    [InlineData(6.5f, "0.5,0,q")]
    public void Stretch_wave_fills_holds_and_empties(float e, string expected)
    {
        var rt = Runtime.Reset();
        var cells = Cells(rt, 3);
        var gen = rt.CreateObject("gen").Put(new StretchWaveGen
        {
            Cells = cells, CellInterval = 0.5f, Duration = 1, BackDelay = 1, LoopDelay = 1, Delay = 0.2f,
        });
        cells[0].UpdatePercent(7);
        gen.PassedTime = e + 0.2f;
        gen.UpdatePercent();
        AssertCells(cells, expected);
    }

    [Fact]
    public void Generators_step_with_the_frame_and_restart_behind_the_canvas_gate()
    {
        var f = new CanvasFixture();
        var inner = f.Box(f.Root, "inner", Vector2.Zero, new Vector2(10, 10)).Add<UiCanvas>();
        var host = f.Box(inner.Owner, "gen", Vector2.Zero, new Vector2(10, 10));
        var cells = Cells(f.Runtime, 2);
        // The empty slot in the middle checks that a null cell is passed over without an
        // exception.
        var gen = host.Put(new PingPongWaveGen { Cells = new WaveCell?[] { cells[0], null, cells[1] }, CellInterval = 0.5f, Duration = 1 });
        Assert.True(gen.playing);
        f.Runtime.StepFrames(2, 0.25f);
        Assert.Equal(0.5f, gen.PassedTime, 4);
        Assert.Equal(0.5f, cells[0].Value!.Value, 3);

        inner.Enabled = false;
        Assert.False(gen.playing);
        Assert.Equal(0f, gen.PassedTime);
        // Closing the gate also silences the cells, so none stays lit at its last percent.
        Assert.Null(cells[0].Value);
        f.Runtime.Step(0.25f);
        Assert.Equal(0f, gen.PassedTime);

        inner.Enabled = true;
        Assert.True(gen.playing);
        gen.FixedTime = true;
        // The generator is playing again here, so it is the zero duration that keeps PassedTime at
        // 0.
        gen.Duration = 0;                  // no duration: no steps
        f.Runtime.Step(0.25f);
        Assert.Equal(0f, gen.PassedTime);
    }

    [Fact]
    public void Wave_image_colours_its_image_and_ignores_calls_without_one()
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("img");
        var img = o.Add<SpriteImage>();
        // The image is added first, because WaveImage takes its SrcImage from its own object when
        // it is attached.
        var wave = o.Put(new WaveImage { ColorGradient = ColorGradient.Between(new ColorF(1, 0, 0, 1), new ColorF(0, 1, 0, 1)) });
        Assert.Same(img, wave.SrcImage);
        wave.UpdatePercent(0.25f);
        Assert.Equal(0.75f, img.Color.R, 4);
        Assert.Equal(0.25f, img.Color.G, 4);
        Assert.Equal(1f, img.Color.A, 4);
        wave.UpdatePercent(4f);            // clamped to the gradient's end
        Assert.Equal(new ColorF(0, 1, 0, 1), img.Color);
        wave.Quiet();
        Assert.Equal(ColorF.Clear, img.Color);

        // Without an image there is nothing to colour; the two calls below pass if they do not
        // throw.
        var bare = rt.CreateObject("bare").Add<WaveImage>();
        Assert.Null(bare.SrcImage);
        bare.UpdatePercent(0.5f);
        bare.Quiet();
        Assert.Null(bare.SrcImage);
    }
}
