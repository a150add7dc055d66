/*
 * Pins down when the engine calls components and events: creation, enabling, the passes of a
 * frame, deferred destruction, pausing and quitting. Recorder components write "tag:event" entries
 * into a shared list, and each test drives Rt by hand with Step and compares the entries and their
 * order. Tests clear the list after setup so that only the calls under study remain. The later
 * tests cover searching the object tree, walking paths and changing parents.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The recorder is filled in before it is added, because "created" and "enabled" are recorded
    /// inside Add and already need the journal and tag. The onCall hook gets the event name without
    /// the tag, which lets a test act or throw in the middle of a callback.
    /// </summary>
    private Recorder Make(List<string> journal, string tag, SceneObject? parent = null, Action<Recorder, string>? onCall = null)
    {
        var o = Rt.CreateObject(tag, parent);
        var r = new Recorder { Journal = journal, Tag = tag, OnCall = onCall };
        o.Add(r);
        return r;
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order_within_and_across_frames()
    {
        var j = new List<string>();
        // The fixed step equals the frame time passed to Step, so each frame holds exactly one
        // "a:fixed".
        Rt.Clock.FixedDeltaTime = 1f / 60f;
        Rt.Framed += () => j.Add("event:framed");
        Rt.LateFramed += () => j.Add("event:lateframed");
        Rt.BeforeRender += () => j.Add("event:beforerender");
        Rt.Render += () => j.Add("event:render");
        Rt.FrameEnded += () => j.Add("event:ended");
        var r = Make(j, "a");
        Assert.Equal(new[] { "a:created", "a:enabled" }, j); // synchronous inside the add

        // The body runs to its first yield inside this call. So "routine:start" is wiped by the
        // Clear below, and the stepped frame shows only "routine:step".
        r.StartRoutine(Body());
        IEnumerator<object?> Body()
        {
            j.Add("routine:start");
            while (true)
            {
                yield return null;
                j.Add("routine:step");
            }
        }

        j.Clear();
        Rt.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "a:first", "a:fixed", "a:frame", "event:framed", "routine:step", "a:late", "event:lateframed",
            "event:beforerender", "event:render", "event:ended",
        }, j);

        j.Clear();
        Rt.Step(1f / 60f);
        Assert.DoesNotContain("a:first", j); // once only
        Assert.Equal(1, j.Count(x => x == "a:frame"));

        j.Clear();
        // Framed fires after the frame callbacks, so the destroy request lands in mid-frame with
        // the late and render stages still to come.
        Rt.Framed += () => r.Destroy();
        Rt.Step(1f / 60f);
        // destruction waits for the end of the frame: the rest of the frame still runs for it
        Assert.Equal(new[] { "a:fixed", "a:frame", "event:framed" }, j.Take(3));
        Assert.Equal(new[] { "event:ended", "a:disabled", "a:destroyed" }, j.TakeLast(3));
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Deferred_destroy_makes_the_object_test_as_gone_only_after_the_frame()
    {
        var j = new List<string>();
        var parent = Rt.CreateObject("parent");
        var child = Rt.CreateObject("child", parent);
        var r = new Recorder { Journal = j, Tag = "c" };
        child.Add(r);
        bool aliveInsideFrame = false;
        Rt.Framed += () =>
        {
            // The handler stays subscribed, so in any further frame this guard keeps it from
            // destroying the child again and overwriting the recorded result.
            if (child.IsDestroyed) return;
            child.Destroy();
            aliveInsideFrame = SceneObject.IsAlive(child) && Component.IsAlive(r) && child.Get<Recorder>() == r;
        };
        Rt.Step(0.1f);
        Assert.True(aliveInsideFrame);
        Assert.True(child.IsDestroyed);
        Assert.False(SceneObject.IsAlive(child));
        Assert.False(Component.IsAlive(r));
        Assert.Null(child.Get<Recorder>());
        Assert.Empty(parent.Children);
        Assert.Null(Rt.FindFirst<Recorder>());
        Assert.Equal(new[] { "c:disabled", "c:destroyed" }, j.TakeLast(2));

        // Outside a frame, destruction is immediate.
        var other = Rt.CreateObject("other");
        other.Destroy();
        Assert.True(other.IsDestroyed);
        Assert.DoesNotContain(other, Rt.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Destroying_a_parent_disables_the_whole_subtree_before_destroying_it_and_refuses_new_components()
    {
        var j = new List<string>();
        var top = Make(j, "top");
        // The kid's hook runs during its own teardown, when its owner is already being destroyed.
        Make(j, "kid", top.Owner, onCall: (rec, what) =>
        {
            if (what == "destroyed") rec.Owner.Add<Host>(); // refused: the object is going away
        });
        j.Clear();
        top.Owner.Destroy();
        // Disabling goes from parent to child and destroying from child to parent, so a child's
        // "destroyed" callback runs before its parent's.
        Assert.Equal(new[] { "top:disabled", "kid:disabled", "kid:destroyed", "top:destroyed" }, j);
        // The refused Add throws inside the callback; the engine logs it once and still finishes
        // destroying the parent.
        Assert.Single(LoggedAt(LogLevel.Exception));
        Assert.Empty(Rt.FindAll<Host>(includeInactive: true));
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_frame()
    {
        var j = new List<string>();
        var host = Rt.CreateObject("host");
        // The frame count is 1 during the first step, so the component is added only once, even
        // though the handler also runs in the second.
        Rt.Framed += () => { if (Rt.Clock.FrameCount == 1) host.Add(new Recorder { Journal = j, Tag = "late-comer" }); };
        Rt.Step(0.1f);
        // The late pass of the same frame comes after Framed, yet it does not reach the newcomer:
        // only the calls made by Add itself appear.
        Assert.Equal(new[] { "late-comer:created", "late-comer:enabled" }, j);
        j.Clear();
        Rt.Step(0.1f);
        Assert.Equal("late-comer:first", j[0]);
        Assert.Contains("late-comer:frame", j);
    }

    [Fact]
    public void Deactivating_an_object_during_the_frame_pass_skips_its_callbacks_and_disables_it()
    {
        var j = new List<string>();
        Rt.Clock.FixedDeltaTime = 0; // no fixed steps in this test
        bool strike = false;
        Recorder? victim = null;
        // The killer is created first and so runs before the victim in each pass. The lambda
        // captures the victim variable, which is assigned on the next line, and the strike flag
        // keeps it from being used before then.
        Make(j, "killer", onCall: (_, what) => { if (what == "frame" && strike) victim!.Owner.SetActive(false); });
        victim = Make(j, "victim");
        // A frame without the strike gets both "first" callbacks out of the way, so they cannot
        // blur the lists below.
        Rt.Step(0.1f);
        strike = true;
        j.Clear();
        Rt.Step(0.1f);
        // "victim:disabled" comes at once, inside the killer's frame callback, and the victim then
        // gets neither its frame nor its late call.
        Assert.Equal(new[] { "killer:frame", "victim:disabled", "killer:late" }, j);
        Assert.False(victim.IsActiveAndEnabled);

        j.Clear();
        strike = false;
        victim.Owner.SetActive(true);
        Rt.Step(0.1f);
        // "victim:enabled" is recorded by SetActive before the step begins. No "victim:first"
        // follows, as that callback comes once per component and not once per activation.
        Assert.Equal(new[] { "victim:enabled", "killer:frame", "victim:frame", "killer:late", "victim:late" }, j);
    }

    [Fact]
    public void First_frame_waits_until_the_component_is_enabled()
    {
        var j = new List<string>();
        var r = Make(j, "a");
        r.Enabled = false;
        Rt.StepFrames(2);
        Assert.DoesNotContain("a:first", j);
        Assert.DoesNotContain("a:frame", j);
        j.Clear();
        r.Enabled = true;
        Rt.Step(0.1f);
        // Only the first three entries are compared, because a step of 0.1 may hold more than one
        // fixed step.
        Assert.Equal(new[] { "a:enabled", "a:first", "a:fixed" }, j.Take(3));
        Assert.Contains("a:frame", j);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var j = new List<string>();
        // The bad recorder is created first, so it throws before the good one has had its turn in
        // the same pass.
        Make(j, "bad", onCall: (_, what) => { if (what == "frame") throw new InvalidOperationException("boom"); });
        Make(j, "good");
        bool ended = false;
        Rt.FrameEnded += () => ended = true;
        Rt.Step(0.1f);
        Assert.Contains("good:frame", j);
        Assert.Contains("good:late", j);
        Assert.True(ended);
        // One frame means one throw and one log entry, whose context is the component that threw.
        var e = Assert.Single(LoggedAt(LogLevel.Exception));
        Assert.Contains("boom", e.Text);
        Assert.IsType<Recorder>(e.Context);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_live_component_once()
    {
        var j = new List<string>();
        Make(j, "a");
        var b = Make(j, "b");
        // An inactive object still gets pause, resume and quit, unlike the frame callbacks. The
        // "b:disabled" entry from this line is cleared before the comparison.
        b.Owner.SetActive(false);
        j.Clear();
        Rt.SetPaused(true);
        // Asking for the state already in force sends nothing, and neither does the second Quit.
        Rt.SetPaused(true);
        Rt.SetPaused(false);
        Rt.Quit();
        Rt.Quit();
        Assert.Equal(new[] { "a:pause", "b:pause", "a:resume", "b:resume", "a:quit", "b:quit" }, j);
        Assert.True(Rt.IsPaused == false && Rt.QuitRequested);
    }

    [Fact]
    public void Lookups_follow_the_hierarchy_and_skip_inactive_parts()
    {
        var root = Rt.CreateObject("root");
        var a = Rt.CreateObject("a", root);
        var b = Rt.CreateObject("b", root);
        var deep = Rt.CreateObject("deep", b);
        var ra = a.Add<Recorder>();
        var rdeep = deep.Add<Recorder>();
        var hostRoot = root.Add<Host>();
        // Both recorders lie under root; a is the first child, so its recorder is found before the
        // one deeper under b.
        Assert.Same(ra, root.GetInChildren<Recorder>());
        Assert.Same(ra, Rt.FindFirst<Recorder>());
        a.SetActive(false);
        // With a inactive its components are skipped, and the search moves on to the recorder
        // under b.
        Assert.Same(rdeep, root.GetInChildren<Recorder>());
        Assert.Same(rdeep, Rt.FindFirst<Recorder>());
        Assert.Same(ra, root.GetInChildren<Recorder>(includeInactive: true));
        Assert.Same(hostRoot, deep.GetInParents<Host>());
        Assert.Equal(2, root.GetAllInChildren<Recorder>(includeInactive: true).Count);
        Assert.Same(deep, root.FindPath("b/deep"));
        rdeep.Enabled = false;
        // One recorder sits on an inactive object and the other is disabled, so neither counts as
        // a match.
        Assert.Null(Rt.FindFirst<Recorder>());
    }

    /// <summary>
    /// Empty segments are skipped, so a path with no names gives the start object itself. Each name
    /// must match a direct child in full: "b/de" and "deep" both find nothing.
    /// </summary>
    [Theory]
    [InlineData("b/deep", "deep")]
    [InlineData("/b//deep/", "deep")]
    [InlineData("b", "b")]
    [InlineData("", "root")]
    [InlineData("//", "root")]
    [InlineData("b/deep/deeper", null)]
    [InlineData("b/de", null)]
    [InlineData("deep", null)]
    [InlineData("a/deep", "deep2")]
    public void A_path_is_walked_name_by_name_without_allocating(string path, string? expected)
    {
        var root = Rt.CreateObject("root");
        Rt.CreateObject("a", root);
        var b = Rt.CreateObject("b", root);
        var deep = Rt.CreateObject("deep", b);
        var a2 = root.FindChild("a")!;
        var deep2 = Rt.CreateObject("deep", a2);
        // The keys are labels for the test data, not object names: "deep2" stands for the object
        // named "deep" under a, which shows that the path and not just the name decides.
        var byTag = new Dictionary<string, SceneObject> { ["root"] = root, ["b"] = b, ["deep"] = deep, ["deep2"] = deep2 };
        Assert.Same(expected == null ? null : byTag[expected], root.FindPath(path));
        // A call before measuring keeps one-time allocations out of the count. The counter covers
        // only this thread, so work on other threads cannot disturb it.
        root.FindPath(path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) root.FindPath(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Parenting_keeps_sibling_order_refuses_cycles_and_updates_activity()
    {
        var j = new List<string>();
        var p = Rt.CreateObject("p");
        var c1 = Rt.CreateObject("c1", p);
        var c2 = Rt.CreateObject("c2", p);
        var loose = Make(j, "loose");
        var inactiveParent = Rt.CreateObject("off");
        inactiveParent.SetActive(false);

        // Index 1 puts the object between c1 and c2.
        loose.Owner.SetParent(p, 1);
        Assert.Equal(new[] { c1, loose.Owner, c2 }, p.Children);
        loose.Owner.SetAsFirstSibling();
        Assert.Equal(0, loose.Owner.SiblingIndex);
        // c1 is a child of p, so this would close a loop; making p its own parent is refused in
        // the same way.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c1));
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));

        j.Clear();
        loose.Owner.SetParent(inactiveParent);
        // Moving under an inactive parent disables the component at once, while the object's own
        // ActiveSelf stays true.
        Assert.Equal(new[] { "loose:disabled" }, j);
        Assert.False(loose.Owner.ActiveInHierarchy);
        Assert.True(loose.Owner.ActiveSelf);
        // c1 and c2 remain, so the refused moves above left the children of p as they were.
        Assert.Equal(2, p.Children.Count);
    }
}
