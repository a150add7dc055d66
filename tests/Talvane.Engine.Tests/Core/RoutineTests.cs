/*
 * Pins down when routines resume, stop and fail, counted in frames. The tests start an iterator on
 * a Host component, step the runtime, and compare the frame numbers or journal entries which the
 * body wrote into captured locals. A routine runs to its first yield inside StartRoutine, at frame
 * 0 if no step has been made, and later parts run during steps. Order inside a frame matters too:
 * Framed handlers come before the routine pass, and end-of-frame waits resume between Render and
 * FrameEnded.
 */
using System.Collections;
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private Host NewHost(string name = "host") => Rt.CreateObject(name).Add<Host>();

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/> holds; returns the frames stepped.</summary>
    private int FramesUntil(Func<bool> done, float dt, int limit = 1000)
    {
        // Counts from 1 because the condition is tested after the step, so a wait that ends in the
        // first frame returns 1. Reaching the limit throws, which keeps a wait that never ends
        // from hanging the run.
        for (int i = 1; i <= limit; i++)
        {
            Rt.Step(dt);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    /// <summary>
    /// A scaled wait gains 0.1 times the scale per frame, so at 0.5 one second takes 1 / 0.05 = 20
    /// frames, and at 2 it takes 1 / 0.2 = 5.
    /// </summary>
    public static TheoryData<string, float, int> TimedWaits => new()
    {
        // kind, time scale, frames of 0.1 s until a 1-second wait ends
        { "scaled", 1f, 10 },
        { "scaled", 0.5f, 20 },
        { "scaled", 2f, 5 },
        { "real", 1f, 10 },
        { "real", 0f, 10 },   // real time ignores the time scale
        { "real", 4f, 10 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_follow_their_clock(string kind, float timeScale, int expectedFrames)
    {
        Rt.Clock.TimeScale = timeScale;
        bool done = false;
        // The body reaches its wait inside this call, so the full second is still ahead when the
        // first frame is stepped.
        NewHost().StartRoutine(Body());
        IEnumerator Body()
        {
            yield return kind == "scaled" ? Wait.Seconds(1) : Wait.RealSeconds(1);
            done = true;
        }
        Assert.Equal(expectedFrames, FramesUntil(() => done, 0.1f));
    }

    [Fact]
    public void Scaled_wait_never_ends_while_time_is_stopped()
    {
        Rt.Clock.TimeScale = 0;
        bool done = false;
        NewHost().StartRoutine(Body());
        IEnumerator Body() { yield return Wait.Seconds(0.5); done = true; }
        // Fifty frames at scale 0 add nothing to the wait. After the scale returns to 1, five
        // frames of 0.1 s cover the whole 0.5 s.
        Rt.StepFrames(50, 0.1f);
        Assert.False(done);
        Rt.Clock.TimeScale = 1;
        Rt.StepFrames(5, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void First_step_is_synchronous_and_null_waits_exactly_one_frame()
    {
        var steps = new List<long>();
        var r = NewHost().StartRoutine(Body());
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++) { steps.Add(Rt.Clock.FrameCount); yield return null; }
        }
        Assert.Equal(new long[] { 0 }, steps);
        // Frames 1 and 2 add the second and third entries. Frame 3 resumes after the last yield,
        // leaves the loop and ends the routine, so it adds no entry and the routine count drops to
        // 0.
        Rt.StepFrames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
        Assert.Equal(0, Rt.Routines.Count);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_render_in_the_same_frame()
    {
        var j = new List<string>();
        Rt.Render += () => j.Add("render");
        Rt.FrameEnded += () => j.Add("ended");
        var host = NewHost();
        Rt.Framed += () =>
        {
            // Starting in the middle of frame 1 lets the end-of-frame wait be met in that same
            // frame. The check on the frame number keeps frame 2 from starting a second routine.
            if (Rt.Clock.FrameCount == 1) host.StartRoutine(Body());
        };
        IEnumerator Body()
        {
            j.Add("start");
            yield return Wait.EndOfFrame();
            j.Add("after-end-of-frame:" + Rt.Clock.FrameCount);
            // A null yield made after rendering still waits for the next frame's routine pass, so
            // the entry for frame 2 comes before that frame's render.
            yield return null;
            j.Add("next:" + Rt.Clock.FrameCount);
        }
        Rt.StepFrames(2);
        Assert.Equal(new[] { "start", "render", "after-end-of-frame:1", "ended", "next:2", "render", "ended" }, j);
    }

    [Fact]
    public void Condition_waits_check_once_per_frame()
    {
        int value = 0;
        var log = new List<string>();
        NewHost().StartRoutine(Body());
        IEnumerator Body()
        {
            yield return Wait.Until(() => value >= 3);
            log.Add("until@" + Rt.Clock.FrameCount);
            yield return Wait.While(() => value < 5);
            log.Add("while@" + Rt.Clock.FrameCount);
        }
        // The handler runs before the conditions are checked, so value equals the frame number
        // when they look at it: 3 in frame 3 ends Until, and 5 in frame 5 ends While.
        Rt.Framed += () => value++;
        Rt.StepFrames(6);
        Assert.Equal(new[] { "until@3", "while@5" }, log);
    }

    [Fact]
    public void Waiting_on_a_routine_an_operation_and_a_nested_body()
    {
        var log = new List<string>();
        var op = new ManualOperation();
        var host = NewHost();
        var child = host.StartRoutine(Child());
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            log.Add("child-done@" + Rt.Clock.FrameCount);
        }
        IEnumerator Nested()
        {
            log.Add("nested-start@" + Rt.Clock.FrameCount);
            yield return null;
            log.Add("nested-end@" + Rt.Clock.FrameCount);
        }
        IEnumerator Parent()
        {
            yield return child;
            log.Add("after-child@" + Rt.Clock.FrameCount);
            yield return Wait.For(op);
            log.Add("after-op@" + Rt.Clock.FrameCount);
            yield return op; // already done: next frame
            // A yielded iterator starts at once, here in frame 6, and the parent carries on in the
            // frame where it finishes, so its end and after-nested both fall in frame 7.
            yield return Nested();
            log.Add("after-nested@" + Rt.Clock.FrameCount);
        }
        var parent = host.StartRoutine(Parent());
        Rt.StepFrames(4);
        Assert.False(parent.IsDone);
        // Set after frame 4, so the parent first sees the operation done in frame 5.
        op.IsDone = true;
        Rt.StepFrames(3);
        Assert.True(parent.IsDone);
        // the child finishes in frame 2 before the parent is looked at, so the parent resumes in the same pass
        Assert.Equal(new[] { "child-done@2", "after-child@2", "after-op@5", "nested-start@6", "nested-end@7", "after-nested@7" }, log);
    }

    [Fact]
    public void Routines_started_inside_routines_step_once_per_frame()
    {
        var counts = new Dictionary<string, List<long>> { ["outer"] = new(), ["inner"] = new() };
        var host = NewHost();
        IEnumerator Loop(string name)
        {
            while (true) { counts[name].Add(Rt.Clock.FrameCount); yield return null; }
        }
        IEnumerator Outer()
        {
            yield return null;
            // The inner loop records frame 1 inside this call. It must not be stepped again by the
            // pass already under way, or its list would begin 1, 1.
            host.StartRoutine(Loop("inner"));
            while (true) { counts["outer"].Add(Rt.Clock.FrameCount); yield return null; }
        }
        host.StartRoutine(Outer());
        Rt.StepFrames(3);
        Assert.Equal(new long[] { 1, 2, 3 }, counts["outer"]);
        Assert.Equal(new long[] { 1, 2, 3 }, counts["inner"]);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("body")]
    [InlineData("all")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_stop_by_handle_owner_disable_and_destroy_and_run_their_finally(string how)
    {
        var host = NewHost();
        int steps = 0;
        // Both bodies share steps and cleaned. When one routine is stopped the other is still
        // looping, so cleaned can only have been set by the finally of the stopped one.
        bool cleaned = false;
        IEnumerator Body()
        {
            try { while (true) { steps++; yield return null; } }
            finally { cleaned = true; }
        }
        var body = Body();
        var r = host.StartRoutine(body);
        var other = host.StartRoutine(Body());
        Rt.Step(0.1f);
        switch (how)
        {
            case "handle": host.StopRoutine(r); break;
            // Stops the routine by the iterator object it was started from, so the same instance
            // must be passed, not a fresh Body().
            case "body": host.StopRoutineStartedFrom(body); break;
            case "all": host.StopAllRoutines(); break;
            case "disable": host.Enabled = false; break;
            case "deactivate": host.Owner.SetActive(false); break;
            case "destroy": host.Owner.Destroy(); break;
        }
        int before = steps;
        Rt.StepFrames(3);
        Assert.True(r.IsDone && r.WasStopped);
        Assert.True(cleaned);
        bool onlyOne = how is "handle" or "body";
        // Two starts and one frame make before equal to 4. If one routine survives, three more
        // frames bring steps to 7; if the owner's routines all stop, it stays at 4.
        Assert.Equal(onlyOne ? before + 3 : before, steps);
        Assert.Equal(!onlyOne, other.IsDone);
    }

    [Fact]
    public void A_routine_started_in_its_owners_last_callbacks_does_not_outlive_it()
    {
        var j = new List<string>();
        int steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        var r = Rt.CreateObject("o").Add(new Recorder
        {
            Journal = j,
            OnCall = (rec, what) => { if (what == "destroyed") rec.StartRoutine(Body()); },
        });
        // Fires in each frame, so the later steps call Destroy again on a component that is
        // already destroyed.
        Rt.Framed += () => r.Destroy();
        Rt.Step(0.1f);
        int after = steps;
        Rt.StepFrames(3);
        Assert.Equal(after, steps);
        Assert.Equal(0, Rt.Routines.Count);
    }

    [Fact]
    public void Faulting_routines_and_waits_end_alone_and_are_logged()
    {
        var host = NewHost();
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("inside"); }
        IEnumerator BadWait() { yield return Wait.Until(() => throw new InvalidOperationException("condition")); }
        Routine? self = null;
        // The first yield lets StartRoutine return and self be assigned. Without it the body would
        // read self while it is still null and merely wait a frame.
        IEnumerator WaitsOnItself() { yield return null; yield return self; }
        int healthy = 0;
        IEnumerator Healthy() { while (true) { healthy++; yield return null; } }

        var a = host.StartRoutine(Throws());
        var b = host.StartRoutine(BadWait());
        self = host.StartRoutine(WaitsOnItself());
        host.StartRoutine(Healthy());
        Rt.StepFrames(3);
        Assert.True(a.IsDone && a.Error is InvalidOperationException);
        Assert.True(b.IsDone && b.Error?.Message == "condition");
        // A routine waiting on itself could never finish, so the wait is turned into an error that
        // ends it.
        Assert.True(self.IsDone && self.Error != null);
        // One step at the start plus one in each of three frames makes 4, so the three failures
        // beside it cost this routine no frame.
        Assert.Equal(4, healthy);
        Assert.Equal(3, LoggedAt(LogLevel.Exception).Count);
    }

    [Fact]
    public void Starting_on_an_inactive_component_is_refused()
    {
        var host = NewHost();
        host.Enabled = false;
        // The body is empty, so the exception can only come from the start itself.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Empty()));
        static IEnumerator Empty() { yield break; }
    }
}
