/*
 * Covers how scene loads replace objects and when a requested load really happens. Tests register
 * builders by name and call Load, which tears down the old scene and runs the builder to fill the
 * new one. Outside a frame this happens within the call; during a frame, or inside another
 * builder, the request waits until that work is over. Recorder journals and the active scene's
 * roots show the result.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class SceneTests : EngineTest
{
    [Fact]
    public void Loading_a_scene_replaces_objects_except_those_kept_across_loads()
    {
        var j = new List<string>();
        Rt.Scenes.Register("one", _ =>
        {
            var o = Rt.CreateObject("one-object");
            o.Add(new Recorder { Journal = j, Tag = "one" });
        });
        Rt.Scenes.Register("two", _ => Rt.CreateObject("two-object").Add(new Recorder { Journal = j, Tag = "two" }));
        Rt.Scenes.Load("one");
        var keeper = Rt.CreateObject("keeper");
        var kept = keeper.Add(new Recorder { Journal = j, Tag = "kept" });
        var keptChild = Rt.CreateObject("kept-child", keeper);
        // Called on the root, this moves the child along with it into the persistent scene.
        // Calling it on the child is refused below.
        keeper.KeepAcrossLoads();
        Rt.StepFrames(3, 0.25f);
        // Three frames of 0.25 s make 0.75 s since the load of "one"; the next load sets the count
        // back to 0.
        Assert.Equal(0.75, Rt.Clock.TimeSinceSceneLoad, 6);

        // Drops the entries from creation and the three frames, leaving just those of the coming
        // load. The old scene is torn down before the new one is built, and the kept recorder gets
        // no callback.
        j.Clear();
        Rt.Scenes.Load("two");
        Assert.Equal(new[] { "one:disabled", "one:destroyed", "two:created", "two:enabled" }, j);
        Assert.Equal("two", Rt.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "two-object" }, Rt.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.False(keeper.IsDestroyed || keptChild.IsDestroyed || kept.IsDestroyed);
        Assert.True(keeper.Scene.IsPersistent && keptChild.Scene.IsPersistent);
        Assert.Equal(new[] { "kept", "two" }, Rt.FindAll<Recorder>().Select(r => r.Tag).Order());
        Assert.Equal(0, Rt.Clock.TimeSinceSceneLoad, 6);
        Assert.Throws<InvalidOperationException>(() => keptChild.KeepAcrossLoads());
        Assert.Throws<ArgumentException>(() => Rt.Scenes.Load("missing"));
    }

    [Fact]
    public void A_load_asked_during_a_frame_happens_after_it_and_a_failing_builder_does_not_stop_the_loop()
    {
        Rt.Scenes.Register("target", _ => Rt.CreateObject("built"));
        Rt.Scenes.Register("broken", _ => { Rt.CreateObject("half"); throw new InvalidOperationException("builder"); });
        var old = Rt.CreateObject("old");
        string? sceneDuringFrame = null;
        Rt.Framed += () =>
        {
            // Without this check frame 2 would ask for "target" again and replace the "broken"
            // scene.
            if (Rt.Clock.FrameCount != 1) return;
            Rt.Scenes.Load("target");
            sceneDuringFrame = Rt.Scenes.ActiveScene.Name;
        };
        Rt.Step(0.1f);
        Assert.Equal("Untitled", sceneDuringFrame);
        Assert.Equal("target", Rt.Scenes.ActiveScene.Name);
        Assert.True(old.IsDestroyed);

        Rt.Scenes.Load("broken");
        // The new scene is already active when its builder throws, and it stays active; the
        // exception goes to the log instead of the caller.
        Assert.Equal("broken", Rt.Scenes.ActiveScene.Name);
        Assert.Contains(LoggedAt(LogLevel.Exception), m => m.Text.Contains("builder"));
        Rt.Step(0.1f); // still steps
        Assert.Equal(2, Rt.Clock.FrameCount);
    }
}

public class NestedSceneLoadTests : EngineTest
{
    [Fact]
    public void A_load_asked_by_a_builder_runs_after_that_build_completes()
    {
        var built = new List<string>();
        // The inner request waits for this builder to return, so "first-done" comes before
        // "second", and the object "f" is gone once the second load has replaced the scene.
        Rt.Scenes.Register("first", _ => { built.Add("first"); Rt.CreateObject("f"); Rt.Scenes.Load("second"); built.Add("first-done"); });
        Rt.Scenes.Register("second", _ => { built.Add("second"); Rt.CreateObject("s"); });
        Rt.Scenes.Load("first");
        Assert.Equal(new[] { "first", "first-done", "second" }, built);
        Assert.Equal("second", Rt.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "s" }, Rt.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.False(Rt.Scenes.IsLoading);

        // This builder asks for its own scene again on each build. The chain has to be cut with an
        // error, or Load would never return.
        Rt.Scenes.Register("loop", _ => Rt.Scenes.Load("loop"));
        Rt.Scenes.Load("loop");
        Assert.Contains(LoggedAt(LogLevel.Error), m => m.Text.Contains("'loop' is dropped"));
    }

    [Fact]
    public void Objects_cannot_be_created_under_a_destroyed_parent()
    {
        var parent = Rt.CreateObject("p");
        parent.Destroy();
        Assert.Throws<InvalidOperationException>(() => Rt.CreateObject("child", parent));
    }
}
