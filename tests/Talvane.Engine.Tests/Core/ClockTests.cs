/*
 * Drives the engine clock with hand-picked frame deltas and compares the resulting times. Real
 * time is switched to manual first, so it advances by the step deltas and not by the wall clock,
 * which makes the sums exact to the tolerance. One test varies the time scale and stalls a frame;
 * the other feeds deltas that are not usable numbers.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class ClockTests : EngineTest
{
    private sealed class FixedCounter : Component
    {
        public int Fixed;
        protected internal override void OnFixedStep() => Fixed++;
    }

    [Fact]
    public void Scaled_unscaled_real_and_scene_times_advance_with_each_frame()
    {
        var c = Rt.Clock;
        c.UseManualRealTime();
        Rt.Scenes.Register("a", _ => { });
        Rt.Step(0.1f);
        c.TimeScale = 2f;
        Rt.Step(0.1f);
        c.TimeScale = 0f;
        Rt.Step(0.1f);
        c.TimeScale = 1f;
        Rt.Step(2f);  // a stall: scaled time takes at most the maximum delta, unscaled and real time all of it

        Assert.Equal(4, c.FrameCount);
        // The terms are 0.1 at scale 1, 0.1 at scale 2, 0.1 at scale 0, and the 2 s stall cut to
        // 1/3 s. The unscaled sum is 0.1 + 0.1 + 0.1 + 2 = 2.3.
        Assert.Equal(0.1 + 0.2 + 0 + 1.0 / 3.0, c.Time, 5);
        Assert.Equal(2.3, c.UnscaledTime, 5);
        Assert.Equal(2.3, c.RealTimeSinceStartup, 5);
        Assert.Equal(1f / 3f, c.DeltaTime, 5);
        Assert.Equal(2f, c.UnscaledDeltaTime, 5);

        Rt.Scenes.Load("a");
        Rt.Step(0.25f);
        Assert.Equal(0.25, c.TimeSinceSceneLoad, 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-1f)]
    public void A_frame_step_with_a_broken_delta_counts_as_no_time_and_later_frames_run_on(float delta)
    {
        var c = Rt.Clock;
        c.UseManualRealTime();
        var counter = Rt.CreateObject("f").Add<FixedCounter>();
        // The frame is still counted but adds zero. A NaN let into a running total would make all
        // later sums NaN.
        Rt.Step(delta);
        Rt.Step(0.1f);
        Assert.Equal(2, c.FrameCount);
        Assert.Equal(0.1, c.Time, 5);
        Assert.Equal(0.1, c.UnscaledTime, 5);
        Assert.Equal(0.1, c.RealTimeSinceStartup, 5);
        Assert.Equal(0.1f, c.DeltaTime, 5);
        Assert.Equal(5, counter.Fixed);   // 0.1 s of 0.02 s steps
    }
}
