/*
 * Tests how animation clips are rewritten so that their markers reach registered callbacks, and
 * how those callbacks follow the states of an animator. A small fixture builds a two-state graph,
 * lets the test author markers, and then wakes the behaviour, which rewrites the clips. Tests
 * advance time through the runtime or through the behaviour itself and compare the calls seen with
 * the marker times. Others cover the transmitter that passes markers on to further animators, text
 * scaling, and callbacks that come from scripts. Each test starts from a reset runtime, and engine
 * log lines are captured where an error or its absence matters.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Animation;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Tests.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>An animated object: "Idle" (looping clip "idle_loop", 1 s) and "Pop" (clip "pop_clip", 0.5 s, back to Idle at its end).</summary>
internal sealed class AnimatedFixture
{
    public readonly Runtime Rt;
    public readonly SceneObject Obj;
    public readonly Animator Animator;
    public readonly AnimationBehaviour Behaviour;
    /// <summary>
    /// The same instances are used by the graph, so a rewrite done through the behaviour is visible
    /// here.
    /// </summary>
    public readonly MotionClip Idle, Pop;
    public readonly MotionGraph Graph;

    public AnimatedFixture(Runtime rt, Action<MotionClip, MotionClip>? authorClips = null, bool transmitor = false, Animator? transmitTo = null)
    {
        Rt = rt;
        Idle = new MotionClip("idle_loop", 1f, looping: true);
        Pop = new MotionClip("pop_clip", 0.5f);
        // Runs before Awake, because markers have to be on the clips when Awake rewrites them.
        authorClips?.Invoke(Idle, Pop);
        Graph = new MotionGraph();
        Graph.AddParameter("Go", MotionParameterKind.Trigger);
        var layer = Graph.AddLayer();
        var listener = new CommonStateMachineBehaviour();
        // Idle leaves for Pop when the Go trigger is set; Pop has no condition and returns to Idle
        // when its clip ends.
        layer.AddState("Idle", Idle).To("Pop", new MotionCondition("Go", ConditionTest.If)).Listeners.Add(listener);
        layer.AddState("Pop", Pop).ThenTo("Idle").Listeners.Add(listener);
        Obj = rt.CreateObject("animated");
        Animator = Obj.Add<Animator>();
        Animator.Graph = Graph;
        // The transmitter is already on the object, with its target listed, by the time the
        // behaviour wakes.
        if (transmitor)
        {
            var t = Obj.Add<AnimationTransmitor>();
            if (transmitTo != null) t.Animators.Add(transmitTo);
        }
        Behaviour = Obj.Add<AnimationBehaviour>();
        Behaviour.Animator = Animator;
        // Called by hand once the animator is assigned, since the clips to rewrite are reached
        // through it.
        Behaviour.Awake();
    }
}

public class AnimationBehaviourTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in text order, so the runtime is reset before log capture begins.
    /// </summary>
    private readonly Runtime _rt = Runtime.Reset();
    private readonly LogCaptureUI _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// An ordinary marker has its name moved into the string parameter, its function set to
    /// EventCall and its integer set to 3, which overwrites the authored text and the 8. Time and
    /// float survive. Kept names pass through untouched, and the match minds case: constLower is
    /// rerouted while ConstEnableBool is not.
    /// </summary>
    [Theory]
    [InlineData("Foo", "EventCall", "Foo", 3)]
    [InlineData("PlaySound", "EventCall", "PlaySound", 3)]
    [InlineData("constLower", "EventCall", "constLower", 3)]
    [InlineData("ConstEnableBool", "ConstEnableBool", "authored", 8)]
    [InlineData("ConstOnClose", "ConstOnClose", "authored", 8)]
    [InlineData("EventCall", "EventCall", "authored", 8)]
    [InlineData("AnimationComplete", "AnimationComplete", "authored", 8)]
    public void Rewriting_reroutes_every_event_but_kept_ones(string authored, string function, string text, int number)
    {
        var clip = new MotionClip("c", 1f);
        clip.AddMarker(new ClipMarker(0.3f, authored, "authored", 8, 1.25f));
        AnimationBehaviour.RewriteClip(clip);
        var e = clip.Markers[0];
        Assert.Equal((function, text, number, 0.3f, 1.25f), (e.FunctionName, e.StringParameter, e.IntParameter, e.Time, e.FloatParameter));
        // a completion is added unless the clip carries one already
        Assert.Equal(authored == "AnimationComplete" ? 1 : 2, clip.Markers.Count);
    }

    /// <summary>
    /// A repeated rewrite changes nothing because its own results, EventCall and AnimationComplete,
    /// are among the kept names, and a clip that has a completion gets no second one. This matters
    /// because behaviours that share a graph also share its clips.
    /// </summary>
    [Fact]
    public void Rewriting_adds_one_completion_before_the_end_and_is_idempotent_over_the_shared_clips()
    {
        var fx = new AnimatedFixture(_rt, (idle, _) =>
        {
            idle.AddMarker(new ClipMarker(0.2f, "Foo"));
            idle.AddMarker(new ClipMarker(0.5f, "ConstEnableBool", "Flag"));
        });
        // Writes each marker as function/string/integer@time, so one comparison covers order,
        // content and count.
        string Dump() => string.Join(";", fx.Idle.Markers.Select(m => $"{m.FunctionName}/{m.StringParameter}/{m.IntParameter}@{m.Time:0.000}"));
        // The completion sits 0.016 s before the end of the clip: 1 - 0.016 = 0.984. It carries
        // the clip's name, not the state's.
        Assert.Equal("EventCall/Foo/3@0.200;ConstEnableBool/Flag/0@0.500;AnimationComplete/idle_loop/0@0.984", Dump());
        var once = Dump();
        fx.Behaviour.Awake();
        // a second behaviour over the same graph rewrites the same clip instances again
        var other = _rt.CreateObject("other").Add<AnimationBehaviour>();
        other.Animator = fx.Animator;
        other.Awake();
        Assert.Equal(once, Dump());
        // The same lead on the half-second clip: 0.5 - 0.016 = 0.484.
        Assert.Equal("AnimationComplete/pop_clip/0@0.484", string.Join(";", fx.Pop.Markers.Select(m => $"{m.FunctionName}/{m.StringParameter}/{m.IntParameter}@{m.Time:0.000}")));
    }

    /// <summary>
    /// A clip of 0.01 s is shorter than the lead of 0.016 s, so the subtraction would give -0.006;
    /// the time is held at 0 instead.
    /// </summary>
    [Fact]
    public void A_clip_shorter_than_the_lead_still_reports_its_completion()
    {
        var clip = new MotionClip("blink", 0.01f);
        AnimationBehaviour.RewriteClip(clip);
        Assert.Equal(0f, Assert.Single(clip.Markers).Time);
    }

    /// <summary>
    /// Follows one pass from Idle through Pop and back. Callbacks are registered under state names
    /// although the completion marker carries the clip name, so pop_clip has to be mapped back to
    /// Pop.
    /// </summary>
    [Fact]
    public void State_callbacks_fire_on_entry_exit_and_completion_keyed_by_state_name()
    {
        var fx = new AnimatedFixture(_rt);
        var seen = new List<string>();
        fx.Behaviour.RegisterCallBack(AnimationEventType.Start, "Pop", () => seen.Add("start Pop"));
        fx.Behaviour.RegisterCallBack(AnimationEventType.Complete, "Pop", () => seen.Add("complete Pop"));
        fx.Behaviour.RegisterCallBack(AnimationEventType.Leave, "Pop", () => seen.Add("leave Pop"));
        fx.Behaviour.RegisterCallBack(AnimationEventType.Complete, "Idle", () => seen.Add("complete Idle"));
        _rt.Step(0.1f);
        fx.Behaviour.PlayAnimation("Pop", false);
        _rt.Step(0.1f);                               // Pop entered, clip at 0.1 of 0.5
        Assert.Equal(new[] { "start Pop" }, seen);
        Assert.True(fx.Behaviour.IsInState("Pop"));
        Assert.Equal("Pop", fx.Behaviour.GetCurAnimationName());
        Assert.Equal(0.5f, fx.Behaviour.GetDurationByName("Pop"));
        fx.Behaviour.UpdateAnimation(0.37f);          // 0.47: 0.016 s before the end is 0.484
        // At 0.47 s the marker at 0.484 has not been reached, so the start is still the one call
        // seen.
        Assert.Single(seen);
        fx.Behaviour.UpdateAnimation(0.02f);          // 0.49: the clip "pop_clip" reports for state "Pop"
        Assert.Equal(new[] { "start Pop", "complete Pop" }, seen);
        fx.Behaviour.UpdateAnimation(0.02f);          // 0.51: exit time, back to Idle
        Assert.Equal("leave Pop", seen[^1]);
        Assert.True(fx.Behaviour.IsInState("Idle"));
        // Idle's looping clip completes once per cycle
        fx.Behaviour.UpdateAnimation(1f);
        fx.Behaviour.UpdateAnimation(1f);
        // Idle spent just 0.1 s before Pop, short of its marker at 0.984, so both completions come
        // from these two updates of a full second.
        Assert.Equal(2, seen.Count(s => s == "complete Idle"));
        // An unknown state name gives a duration of zero rather than an exception.
        Assert.Equal(0f, fx.Behaviour.GetDurationByName("Never"));
    }

    [Fact]
    public void Event_callbacks_fire_by_authored_name_and_the_transmitor_passes_the_trigger_on()
    {
        var rt = _rt;
        var receiverGraph = new MotionGraph().AddParameter("Foo", MotionParameterKind.Trigger);
        // No transition here uses Foo, so nothing consumes the trigger and the test can still read
        // it afterwards.
        receiverGraph.AddLayer().AddState("Rest");
        var receiver = rt.CreateObject("receiver").Add<Animator>();
        receiver.Graph = receiverGraph;
        var noFoo = rt.CreateObject("plain").Add<Animator>();
        // This animator lacks a Foo parameter; the transmitter has to pass it by without setting
        // anything or logging a warning.
        noFoo.Graph = new MotionGraph().AddParameter("Bar", MotionParameterKind.Trigger);
        var fx = new AnimatedFixture(rt, (idle, _) => idle.AddMarker(new ClipMarker(0.2f, "Foo")), transmitor: true, transmitTo: receiver);
        fx.Obj.Get<AnimationTransmitor>()!.Animators.Add(noFoo);
        // An empty slot in the list must be skipped too.
        fx.Obj.Get<AnimationTransmitor>()!.Animators.Add(null);
        int foo = 0;
        fx.Behaviour.RegisterCallBack(AnimationEventType.Event, "Foo", () => foo++);
        // Three steps bring the clip to 0.3 s, past the marker at 0.2 once and well short of a
        // second cycle, hence one call.
        rt.StepFrames(3, 0.1f);
        Assert.Equal(1, foo);
        Assert.True(receiver.IsTriggerSet("Foo"));
        Assert.False(noFoo.IsTriggerSet("Foo"));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("Foo") && l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Transmitor_sets_bools_ints_and_floats_only_where_the_parameter_exists()
    {
        var target = _rt.CreateObject("t").Add<Animator>();
        target.Graph = new MotionGraph().AddParameter("On", MotionParameterKind.Bool).AddParameter("N", MotionParameterKind.Int).AddParameter("F", MotionParameterKind.Float);
        var t = _rt.CreateObject("tx").Add<AnimationTransmitor>();
        t.Animators.Add(target);
        t.ConstEnableBool("On");
        Assert.True(target.GetBool("On"));
        t.ConstDisableBool("On");
        Assert.False(target.GetBool("On"));
        // The marker's string parameter names the animator parameter, and the value comes from its
        // integer or float field.
        t.ConstTransmitInteger(new ClipMarker(0, "ConstTransmitInteger", "N", 12));
        t.ConstTransmitFloat(new ClipMarker(0, "ConstTransmitFloat", "F", 0, 2.5f));
        t.ConstTransmitFloat(new ClipMarker(0, "ConstTransmitFloat", "N", 0, 9f)); // N is an int: skipped
        // N still holds 12, which shows that the float meant for it was dropped and not converted.
        Assert.Equal((12, 2.5f), (target.GetInteger("N"), target.GetFloat("F")));
        Assert.True(target.HasParameterOfType("N", MotionParameterKind.Int));
        Assert.False(target.HasParameterOfType("N", MotionParameterKind.Float));
    }

    /// <summary>
    /// Callbacks are held per event type and state name, so removing one from Start leaves the same
    /// delegate registered for Leave.
    /// </summary>
    [Fact]
    public void Registration_by_kind_and_name_unregister_clear_and_destruction()
    {
        var fx = new AnimatedFixture(_rt);
        var b = fx.Behaviour;
        int a = 0, c = 0;
        // Kept in variables because removal needs an equal delegate; a new lambda, as in the first
        // removal below, matches nothing.
        Action fa = () => a++, fc = () => c++;
        b.RegisterCallBack(AnimationEventType.Start, "Pop", fa);
        b.RegisterCallBack(AnimationEventType.Start, "Pop", fc);
        b.RegisterCallBack(AnimationEventType.Leave, "Pop", fa);
        b.UnregisterCallBack(AnimationEventType.Start, "Pop", () => { });   // never added: no change
        b.UnregisterCallBack(AnimationEventType.Complete, "Nothing", fa);
        Assert.Equal(2, b.CallBackCount(AnimationEventType.Start, "Pop"));
        b.UnregisterCallBack(AnimationEventType.Start, "Pop", fa);
        Assert.Equal(1, b.CallBackCount(AnimationEventType.Start, "Pop"));
        Assert.Equal(1, b.CallBackCount(AnimationEventType.Leave, "Pop"));
        // Drives the callbacks directly, without an animator running. Only fc is left under Start,
        // and fa, still registered for Leave, must stay silent.
        b.StateChangeCall(AnimationEventType.Start, new MotionStateInfo(Animator.NameToHash("Pop"), 0, "Pop", 0.5f, 1, 0, false));
        Assert.Equal((0, 1), (a, c));
        b.ClearAllCallBack();
        b.StateChangeCall(AnimationEventType.Start, new MotionStateInfo(Animator.NameToHash("Pop"), 0, "Pop", 0.5f, 1, 0, false));
        // Unchanged counters prove that the second call found no callbacks after the clear.
        Assert.Equal((0, 1), (a, c));
        b.RegisterCallBack(AnimationEventType.Start, "Pop", fa);
        fx.Obj.Destroy();
        // The count is read after one more step, with the object destroyed, and must be zero.
        _rt.Step(0.01f);
        Assert.Equal(0, b.CallBackCount(AnimationEventType.Start, "Pop"));
    }

    /// <summary>
    /// The state is checked with no step in between, so SetTrigger itself has to carry the
    /// transition out. Without an animator it logs an error, and the queries answer with zero or an
    /// empty name instead of throwing.
    /// </summary>
    [Fact]
    public void SetTrigger_takes_the_transition_at_once_and_reports_a_missing_animator()
    {
        var fx = new AnimatedFixture(_rt);
        _rt.Step(0.1f);
        fx.Behaviour.SetTrigger("Go");
        Assert.True(fx.Behaviour.IsInState("Pop"));
        var lone = _rt.CreateObject("lone").Add<AnimationBehaviour>();
        lone.SetTrigger("Go");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text == "Set Trigger Error Go");
        Assert.Equal(0, lone.GetCurStateHash());
        Assert.Equal(string.Empty, lone.GetCurAnimationName());
    }

    /// <summary>
    /// A message that fits keeps scale 1; a wider one is shrunk by label width over message width.
    /// A message 500 wide in this label of 400 would get 400 / 500 = 0.8.
    /// </summary>
    [Fact]
    public void Best_fit_scales_only_messages_wider_than_the_label()
    {
        var label = _rt.CreateObject("label").Add<TextLabel>();
        label.RectPlacement.SizeDelta = new Vector2(400, 50);
        Assert.Equal(0, AnimatorExtensions.GetMessageWidth(label, ""));
        Assert.Equal(0, AnimatorExtensions.GetMessageWidth(null, "abc"));
        label.SetMessageWithBestFit("Hi");
        Assert.Equal(new Vector3(1, 1, 1), label.Placement.LocalScale);
        Assert.Equal("Hi", label.Text);
        string wide = new('W', 60);
        int width = AnimatorExtensions.GetMessageWidth(label, wide);
        // Guards the check below: if the text fitted, the scale would stay 1 and the ratio would
        // not be tested.
        Assert.True(width > 400);
        label.SetMessageWithBestFit(wide);
        Assert.Equal(400f / width, label.Placement.LocalScale.X, 5);
        // Depth is left out of the scaling.
        Assert.Equal(1f, label.Placement.LocalScale.Z);
    }
}

/// <summary>Engine log lines while alive.</summary>
internal sealed class LogCaptureUI : IDisposable
{
    public List<LogMessage> Lines { get; } = new();
    /// <summary>
    /// Capture starts with construction and lasts until Dispose; without the dispose, the static
    /// event would keep this object alive and collecting.
    /// </summary>
    public LogCaptureUI() => Log.MessageReceived += OnLine;
    private void OnLine(LogMessage m) { lock (Lines) Lines.Add(m); }
    public void Dispose() => Log.MessageReceived -= OnLine;
}

public class AnimationBehaviourScriptTests : LuaUtilTestBase
{
    /// <summary>
    /// The count of live callbacks tracks script functions, not registrations: onStart is
    /// registered twice but counts once. It is released when its last registration goes, and the
    /// count reaches zero before the environment is replaced.
    /// </summary>
    [Fact]
    public void Scripts_register_and_unregister_the_same_function_and_the_environment_can_close()
    {
        var fx = new AnimatedFixture(Rt);
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("b", fx.Behaviour);
        env.DoString("""
            starts = 0
            function onStart() starts = starts + 1 end
            b:RegisterCallBack(CS.AnimationEventType.Start, "Pop", onStart)
            b:RegisterCallBack(CS.AnimationEventType.Leave, "Pop", onStart)
            function other() end
            b:RegisterCallBack(CS.AnimationEventType.Complete, "Pop", other)
            """);
        // One for onStart, shared by Start and Leave, and one for other.
        Assert.Equal(2, env.AliveCallbackCount);
        // the same script function crossing again is found and given back
        env.DoString("b:UnregisterCallBack(CS.AnimationEventType.Complete, 'Pop', other)");
        Assert.Equal(1, env.AliveCallbackCount);
        Rt.Step(0.1f);
        fx.Behaviour.PlayAnimation("Pop", false);
        Rt.Step(0.1f);
        // Script integers arrive as long, hence the 1L.
        Assert.Equal(1L, env.Global.Get("starts"));
        env.DoString("b:UnregisterCallBack(CS.AnimationEventType.Start, 'Pop', onStart)");
        Assert.Equal(0, fx.Behaviour.CallBackCount(AnimationEventType.Start, "Pop"));
        Assert.Equal(1, env.AliveCallbackCount);            // still held by the Leave registration
        fx.Behaviour.PlayAnimation("Idle", false);
        Rt.Step(0.1f);                                   // leaving Pop still counts through the Leave registration
        fx.Behaviour.PlayAnimation("Pop", false);
        Rt.Step(0.1f);                                   // entering Pop again does not
        // One from the first entry and one from leaving Pop; the second entry adds none.
        Assert.Equal(2L, env.Global.Get("starts"));
        env.DoString("b:ClearAllCallBack()");
        Assert.Equal(0, env.AliveCallbackCount);
        var old = env;
        // Starts a new environment, which must dispose the old one now that no callback is held.
        LuaUtil.Init(true);
        Assert.True(old.IsDisposed);
    }
}
