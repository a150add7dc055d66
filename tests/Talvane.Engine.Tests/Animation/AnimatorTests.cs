/*
 * Runs an Animator over a small graph of two states and checks marker delivery, state changes,
 * triggers, time keeping and the clip data offered to skeletons. Build resets the runtime, links
 * Idle to Pop by the trigger Go and Pop back to Idle by its end, and puts a Receiver next to the
 * Animator on one object. The tests advance time by calling Evaluate with exact steps, except the
 * frame-loop test, which steps the runtime. Idle is entered by the first evaluation, so one has to
 * run before the current state is checked. Receiver and Listener record what they are told in
 * order, as strings.
 */
using Talvane.Engine.Animation;

namespace Talvane.Engine.Tests.Animation;

public class AnimatorTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("Ping");
        public void Named(string s) => Calls.Add("Named:" + s);
        public void Counted(int i) => Calls.Add("Counted:" + i);
        /// <summary>
        /// Private, yet expected to be called like the others, so the lookup by marker name has to
        /// cover non-public methods.
        /// </summary>
        private void Weighed(float f) => Calls.Add("Weighed:" + f);
        public void Whole(ClipMarker m) => Calls.Add("Whole:" + m.StringParameter + "/" + m.IntParameter);
    }

    private sealed class Listener : StateListener
    {
        public readonly List<string> Seen = new();
        public override void OnStateEntered(Animator a, MotionStateInfo info, int layer) => Seen.Add("enter " + info.Name);
        public override void OnStateExited(Animator a, MotionStateInfo info, int layer) => Seen.Add("exit " + info.Name);
    }

    private static (Runtime, Animator, Receiver, Listener, MotionGraph) Build(MotionClip idle, MotionClip pop)
    {
        var rt = Runtime.Reset();
        var graph = new MotionGraph();
        graph.AddParameter("Go", MotionParameterKind.Trigger).AddParameter("Flag", MotionParameterKind.Bool);
        var layer = graph.AddLayer();
        var listener = new Listener();
        // Both states share one listener, so Seen keeps exits and entries in one sequence and
        // their relative order can be checked.
        layer.AddState("Idle", idle).To("Pop", new MotionCondition("Go", ConditionTest.If)).Listeners.Add(listener);
        layer.AddState("Pop", pop).ThenTo("Idle").Listeners.Add(listener);
        var o = rt.CreateObject("anim");
        var receiver = o.Add<Receiver>();
        var animator = o.Add<Animator>();
        animator.Graph = graph;
        return (rt, animator, receiver, listener, graph);
    }

    [Fact]
    public void Markers_reach_methods_by_name_with_the_parameter_their_signature_asks_for()
    {
        var idle = new MotionClip("idle", 1f, looping: true);
        idle.AddMarker(new ClipMarker(0f, "Ping"));
        // Carries a string, an int and a float at once; Named takes a string, so only "half" may
        // arrive.
        idle.AddMarker(new ClipMarker(0.5f, "Named", "half", 7, 2.5f));
        var pop = new MotionClip("pop", 0.4f);
        pop.AddMarker(new ClipMarker(0.1f, "Counted", "x", 3));
        pop.AddMarker(new ClipMarker(0.2f, "Weighed", "x", 3, 1.5f));
        pop.AddMarker(new ClipMarker(0.3f, "Whole", "w", 9));
        var (_, animator, r, _, _) = Build(idle, pop);

        animator.Evaluate(0f);            // enters Idle: the marker at 0 fires
        animator.Evaluate(0.6f);          // passes 0.5
        animator.Evaluate(0.5f);          // wraps at 1.0: Ping of the next cycle
        animator.Evaluate(0.5f);          // 1.6: Named again
        Assert.Equal(new[] { "Ping", "Named:half", "Ping", "Named:half" }, r.Calls);

        r.Calls.Clear();
        animator.Play("Pop");
        // Play takes effect here, then 0.25 s pass the markers at 0.1 and 0.2. The next step ends
        // at 0.35 and passes 0.3, still short of the 0.4 s length, so Pop remains current.
        animator.Evaluate(0.25f);
        animator.Evaluate(0.1f);
        Assert.Equal(new[] { "Counted:3", "Weighed:1.5", "Whole:w/9" }, r.Calls);
        Assert.Equal("Pop", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.35f / 0.4f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Play_applies_at_the_next_evaluation_and_switches_notify_exit_before_entry()
    {
        var (_, animator, _, listener, _) = Build(new MotionClip("idle", 1f, true), new MotionClip("pop", 0.5f));
        animator.Evaluate(0f);
        animator.Play("Pop");
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        // A step of zero length is enough to apply the pending Play.
        animator.Evaluate(0f);
        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Pop" }, listener.Seen);
        // Pop leaves by its exit time back to Idle
        animator.Evaluate(0.6f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(new[] { "exit Pop", "enter Idle" }, listener.Seen.Skip(3));
        Assert.True(animator.HasState(0, Animator.NameToHash("Pop")));
        Assert.False(animator.HasState(0, Animator.NameToHash("Nope")));
        Assert.Single(animator.GetCurrentClips(0), c => c.Name == "idle");
        // animator speed times state speed
        animator.Speed = 2f;
        animator.Play("Pop", 0, 0f);
        // 0.1 s at speed 2 moves the clip by 0.2 s, which is 0.4 of its 0.5 s length.
        animator.Evaluate(0.1f);
        Assert.Equal(0.4f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_consumed()
    {
        var (_, animator, _, _, _) = Build(new MotionClip("idle", 1f, true), new MotionClip("pop", 0.5f));
        animator.Evaluate(0.1f);
        animator.SetTrigger("Go");
        Assert.True(animator.IsTriggerSet("Go"));
        // The transition is tested even though no time passes, and taking it clears the trigger.
        animator.Evaluate(0f);
        Assert.Equal("Pop", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("Go"));
        animator.Evaluate(0.5f);
        animator.Evaluate(0.1f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        animator.SetBool("Flag", true);
        Assert.True(animator.GetBool("Flag"));
        Assert.True(animator.HasParameter("Go", MotionParameterKind.Trigger));
        // A parameter matches only if both its name and its kind agree.
        Assert.False(animator.HasParameter("Go", MotionParameterKind.Bool));
    }

    [Fact]
    public void Frame_loop_drives_the_animator_and_a_marker_without_receiver_is_logged()
    {
        var idle = new MotionClip("idle", 1f);
        // Both markers name the same missing method, and the Single check below allows one error
        // line for the two together.
        idle.AddMarker(new ClipMarker(0.5f, "Nobody"));
        idle.AddMarker(new ClipMarker(0.7f, "Nobody"));
        var (rt, animator, _, _, _) = Build(idle, new MotionClip("pop", 1f));
        var lines = new List<LogMessage>();
        void Capture(LogMessage m) => lines.Add(m);
        Log.MessageReceived += Capture;
        try
        {
            // 40 steps of 0.025 s add up to the clip's full second.
            rt.StepFrames(40, 0.025f);
            // a non-looping clip fires its marker once and holds
            Assert.Single(lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Nobody'"));
            Assert.Equal(1f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
            animator.UseUnscaledTime = true;
            rt.Clock.TimeScale = 0f;
            // With TimeScale at 0 only unscaled time moves. Two steps of 0.5 s add one clip
            // length, so the normalized time goes from 1 to 2: it keeps counting past the end of a
            // non-looping clip.
            rt.StepFrames(2, 0.5f);
            Assert.Equal(2f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        }
        finally { Log.MessageReceived -= Capture; }
    }

    [Fact]
    public void As_a_skeleton_pose_source_it_reports_the_playing_clip_and_its_time()
    {
        var (_, animator, _, _, _) = Build(new MotionClip("idle", 2f, looping: true), new MotionClip("pop", 0.4f));
        var source = (Talvane.Engine.Skeletal.ISkeletonClipSource)animator;
        var states = new List<Talvane.Engine.Skeletal.SkeletonClipState>();

        animator.Evaluate(0f);
        animator.Evaluate(0.5f);
        Assert.Equal(1, source.ClipLayerCount);
        source.GetClipStates(0, states);
        var state = Assert.Single(states);
        Assert.Equal(("idle", 1f, true), (state.ClipName, state.Weight, state.Loop));
        // The time is in seconds; as a fraction of the 2 s clip it would be 0.25.
        Assert.Equal(0.5f, state.Time, 4);
    }
}
