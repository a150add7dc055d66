/*
 * Tests the component that drives a skeleton graphic: named animation callbacks, slot and region
 * lookups, the topmost symbol, region swaps, and the same calls made from Lua. Most tests build a
 * small reel whose graphic is frozen, so skeleton time moves only when a test calls
 * UpdateSkeleton, and exact times can be checked against the keys in the skeleton text. The
 * behaviour has to be started by a runtime step before it is used, and destroying it likewise
 * takes a further step before the effects are checked. The Lua tests also count live script
 * functions, to show that registrations release what they hold.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Skeletal;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Tests.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>A reel skeleton: three symbol slots (bones at y 10, 30, 30), a region, a mesh and a spare region.</summary>
internal sealed class ReelFixture
{
    /// <summary>
    /// The expected numbers in the tests come from this text: "spin" lasts 1 s with "hit" at 0.25
    /// s, "idle" lasts 0.5 s, and "ding" is declared but keyed in no animation. symbol2 has a bone
    /// but no attachment, which gives the empty-slot case. Changing a time, bone position or region
    /// size here changes those results.
    /// </summary>
    public const string Text = """
        {
          "atlas": { "pages": [ { "name": "reel.png", "width": 200, "height": 100, "regions": [
            { "name": "face", "x": 0, "y": 0, "width": 50, "height": 50 },
            { "name": "cloth", "x": 50, "y": 0, "width": 50, "height": 50 },
            { "name": "alt", "x": 100, "y": 50, "width": 100, "height": 50, "rotate": true } ] } ] },
          "bones": [ { "name": "root" },
                     { "name": "b0", "parent": "root", "x": 5, "y": 10 },
                     { "name": "b1", "parent": "root", "x": 6, "y": 30 },
                     { "name": "b2", "parent": "root", "x": 7, "y": 30 } ],
          "slots": [
            { "name": "symbol0", "bone": "b0", "attachment": "face" },
            { "name": "symbol1", "bone": "b1", "attachment": "cloth" },
            { "name": "symbol2", "bone": "b2" } ],
          "skins": { "default": {
            "symbol0": { "face": { "type": "region" } },
            "symbol1": { "cloth": { "type": "mesh", "vertices": [ 0, 0, 10, 0, 0, 10 ], "uvs": [ 0, 0, 1, 0, 0, 1 ], "triangles": [ 0, 1, 2 ] } } } },
          "events": { "hit": { "int": 1 }, "ding": {} },
          "animations": {
            "spin": { "bones": { "b0": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 0 } ] } },
                      "events": [ { "time": 0.25, "name": "hit" } ] },
            "idle": { "bones": { "b0": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 0 } ] } } }
          }
        }
        """;

    public readonly CanvasFixture F = new();
    public readonly SkeletonGraphic Graphic;
    public readonly SkeletonBehaviour Behaviour;

    /// <summary>
    /// Passing false for wire leaves the behaviour without its graphic, to test the failed set-up.
    /// The graphic is initialised before the behaviour is added and stepped, so a skeleton already
    /// exists when the behaviour starts.
    /// </summary>
    public ReelFixture(bool wire = true)
    {
        var o = F.Box(F.Root, "reel", Vector2.Zero, new Vector2(100, 100));
        Graphic = o.Add<SkeletonGraphic>();
        Graphic.freeze = true;                       // the tests step the skeleton themselves
        Graphic.skeletonDataAsset = new SkeletonDataAsset("reel", Text) { Scale = 1f };
        Graphic.Initialize(true);
        Behaviour = new SkeletonBehaviour { Skeleton = wire ? Graphic : null };
        o.Add(Behaviour);
        F.Runtime.Step(0.01f);                       // the behaviour starts
    }

    /// <summary>
    /// Looks the slot up in the graphic's current skeleton on every call, so it still answers
    /// correctly after Initialize has replaced that skeleton. The name must exist, since the null
    /// check is suppressed.
    /// </summary>
    public Slot Slot(string name) => Graphic.Skeleton!.FindSlot(name)!;
}

public class SkeletonBehaviourTests
{
    [Fact]
    public void Track_notifications_reach_the_callbacks_of_their_kind_and_name()
    {
        var fx = new ReelFixture();
        var b = fx.Behaviour;
        Assert.True(b.IsInitComplete);
        var seen = new List<string>();
        // Callbacks are registered for both animations under each kind, so one that fired for the
        // wrong name would show up as an extra entry in the list.
        foreach (var kind in new[] { AnimationEventType.Start, AnimationEventType.Complete, AnimationEventType.Leave })
        {
            b.RegisterCallBack(kind, "spin", () => seen.Add($"{kind} spin"));
            b.RegisterCallBack(kind, "idle", () => seen.Add($"{kind} idle"));
        }
        b.RegisterCallBack(AnimationEventType.Event, "hit", () => seen.Add("Event hit"));
        b.RegisterCallBack(AnimationEventType.Event, "ding", () => seen.Add("Event ding"));

        b.PlayAnimation("spin", false);
        Assert.Equal(new[] { "Start spin" }, seen);
        // Moving from 0 to 0.5 s passes the "hit" key at 0.25 s but not the end at 1 s, so one
        // event is added and no completion.
        b.UpdateSkeleton(0.5f);
        Assert.Equal(new[] { "Start spin", "Event hit" }, seen);
        // The track now stands at 1.1 s, past the 1 s length, so the non-looping entry completes.
        b.UpdateSkeleton(0.6f);
        Assert.Equal("Complete spin", seen[^1]);
        b.PlayAnimation("idle", true);
        // Replacing the entry on the track reports Leave for the old animation before Start for
        // the new one. "Event ding" is absent because no animation has a key for it.
        Assert.Equal(new[] { "Start spin", "Event hit", "Complete spin", "Leave spin", "Start idle" }, seen);
        b.UpdateSkeleton(1.1f);                      // a looping entry completes at every pass
        // With a length of 0.5 s, an advance of 1.1 s crosses the ends at 0.5 and 1.0, hence two
        // completions. The track time checked next is not wrapped by looping and reads 1.1.
        Assert.Equal(2, seen.Count(s => s == "Complete idle"));
        Assert.Equal(1.1f, fx.Graphic.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        Assert.Equal(new[] { "spin", "idle" }, b.GetAllAnimationNames());
        Assert.True(b.HasEvent("hit"));
        Assert.False(b.HasEvent("spin"));
        Assert.False(b.HasEvent(null!));
    }

    /// <summary>
    /// Start, Complete and Leave names are checked against the animations, Event names against the
    /// event keys. So "hit" is unknown for Complete but valid for Event, and "spin" is unknown for
    /// Event. A null message means that no error is expected.
    /// </summary>
    [Theory]
    [InlineData(AnimationEventType.Start, "nope", "Skeleton dose not contain animation : nope")]
    [InlineData(AnimationEventType.Complete, "hit", "Skeleton dose not contain animation : hit")]
    [InlineData(AnimationEventType.Event, "spin", "Skeleton dose not contain event key : spin")]
    [InlineData(AnimationEventType.Event, "hit", null)]
    [InlineData(AnimationEventType.Leave, "idle", null)]
    public void An_unknown_name_is_reported_with_the_stack_and_registered_anyway(AnimationEventType kind, string name, string? message)
    {
        var fx = new ReelFixture();
        // The switch is static, so it is restored in the finally block to keep it from leaking
        // into other tests.
        bool old = LogUtil.enableError;
        LogUtil.enableError = false;                 // reported whatever the switches say
        try
        {
            // Building the fixture may already have logged something, so only messages after this
            // count are examined.
            int before = fx.F.Logs.Count;
            fx.Behaviour.RegisterCallBack(kind, name, () => { });
            var errors = fx.F.Logs.Skip(before).Where(m => m.Level == LogLevel.Error).ToList();
            if (message == null) Assert.Empty(errors);
            else
            {
                Assert.Equal(2, errors.Count);
                Assert.Equal(message, errors[0].Text);
                Assert.Contains("RegisterCallBack", errors[1].Text);   // the stack trace line
            }
            // The report does not reject the callback: the count is 1 for the unknown names as
            // well as the known ones.
            Assert.Equal(1, fx.Behaviour.CallBackCount(kind, name));
        }
        finally { LogUtil.enableError = old; }
    }

    [Fact]
    public void Slot_and_region_queries_answer_by_name_and_empty_for_unknown_names()
    {
        var fx = new ReelFixture();
        var b = fx.Behaviour;
        Assert.Same(fx.Slot("symbol1"), b.GetSlotByName("symbol1"));
        Assert.Null(b.GetSlotByName("symbol9"));
        Assert.Null(b.GetSlotByName(null!));
        Assert.Same(fx.Graphic.skeletonDataAsset!.Atlas.FindRegion("alt"), b.GetAtlasRegionByName("alt"));
        // Regions are searched by their own names, and a slot's name is not one of them.
        Assert.Null(b.GetAtlasRegionByName("symbol0"));
        Assert.Equal((6f, 30f), (b.GetSlotPositionXByName("symbol1"), b.GetSlotPositionYByName("symbol1")));
        // An unknown slot yields 0 for both coordinates, which a caller cannot tell apart from a
        // bone that really is at the origin.
        Assert.Equal((0f, 0f), (b.GetSlotPositionXByName("none"), b.GetSlotPositionYByName("none")));
        fx.Slot("symbol1").Bone.Y = 44f;             // the live bone, not a copy of the setup pose
        Assert.Equal(44f, b.GetSlotPositionYByName("symbol1"));
    }

    [Theory]
    // bone y of symbol0, symbol1, symbol2 -> top index, top y
    [InlineData(10f, 30f, 30f, 1, 30f)]              // a tie keeps the earlier slot
    [InlineData(10f, 30f, 31f, 2, 31f)]
    [InlineData(50f, -5f, -5f, 0, 50f)]
    [InlineData(-1000f, -1000f, -2000f, -1, 0f)]     // nothing above -1000
    public void Top_symbol_is_the_highest_bone_among_the_symbol_slots(float y0, float y1, float y2, int index, float topY)
    {
        // The bones are moved by hand after set-up, so the search has to read their current
        // positions. For 10, 30, 31 the best height goes from 10 to 30 to 31 and index 2 wins. A
        // bone at exactly -1000 does not count, and with no winner the results are -1 and 0.
        var fx = new ReelFixture();
        fx.Slot("symbol0").Bone.Y = y0;
        fx.Slot("symbol1").Bone.Y = y1;
        fx.Slot("symbol2").Bone.Y = y2;
        Assert.Equal(index, fx.Behaviour.GetTopSymbolViewIndex());
        Assert.Equal(topY, fx.Behaviour.GetTopSymbolY());
    }

    [Fact]
    public void A_topmost_slot_without_a_symbol_number_fails_with_a_clear_error()
    {
        // The bone of "frame" is at y 90, above "symbol3" at 0, so the search ends on a slot whose
        // name holds no number to return.
        const string text = """
            { "bones": [ { "name": "root" }, { "name": "top", "parent": "root", "y": 90 } ],
              "slots": [ { "name": "symbol3", "bone": "root" }, { "name": "frame", "bone": "top" } ] }
            """;
        var f = new CanvasFixture();
        var o = f.Box(f.Root, "reel", Vector2.Zero, new Vector2(10, 10));
        var g = o.Add<SkeletonGraphic>();
        g.skeletonDataAsset = new SkeletonDataAsset("frame", text) { Scale = 1f };
        g.Initialize(true);
        var b = new SkeletonBehaviour { Skeleton = g };
        o.Add(b);
        f.Runtime.Step(0.01f);
        var e = Assert.Throws<FormatException>(() => b.GetTopSymbolViewIndex());
        Assert.Contains("\"frame\"", e.Message);
        g.Skeleton!.FindSlot("frame")!.Bone.Y = -1;  // below the symbol: no failure
        // The result is 3, taken from the name "symbol3", although that slot is first in the list.
        // The name of "frame" does no harm as long as it is not the topmost slot.
        Assert.Equal(3, b.GetTopSymbolViewIndex());
    }

    [Fact]
    public void Changing_a_slot_region_moves_region_and_mesh_attachments_to_the_new_place()
    {
        var fx = new ReelFixture();
        var b = fx.Behaviour;
        var alt = b.GetAtlasRegionByName("alt")!;
        var face = (RegionAttachment)fx.Slot("symbol0").Attachment!;
        b.ChangeSlotRegion("symbol0", "alt");
        Assert.Equal((alt.U, alt.V, alt.U2, alt.V2, true), (face.RegionU, face.RegionV, face.RegionU2, face.RegionV2, face.RegionRotate));
        // rotated: the picture's bottom-left corner sits at the region's top-left
        Assert.Equal(new[] { alt.U, alt.V2 }, face.Uvs[..2]);

        var cloth = (MeshAttachment)fx.Slot("symbol1").Attachment!;
        b.ChangeSlotRegion("symbol1", "face");
        // "face" covers 50 by 50 pixels at the corner of a 200 by 100 page, so U runs from 0 to
        // 50/200 = 0.25. V runs opposite to the atlas y, which places the region between 0.5 and
        // 1.
        Assert.Equal((0f, 0.5f, 0.25f, 1f, false), (cloth.RegionU, cloth.RegionV, cloth.RegionU2, cloth.RegionV2, cloth.RegionRotate));
        // Each pair becomes (u * 0.25, 0.5 + v * 0.5): (0,0) gives (0, 0.5), (1,0) gives (0.25,
        // 0.5) and (0,1) gives (0, 1).
        Assert.Equal(new[] { 0f, 0.5f, 0.25f, 0.5f, 0f, 1f }, cloth.Uvs);   // the mesh's 0..1 coordinates mapped into "face"

        // missing slot, missing region, empty slot: nothing happens
        var faceUvs = face.Uvs.ToArray();
        b.ChangeSlotRegion("symbol0", "missing");
        b.ChangeSlotRegion("missing", "face");
        b.ChangeSlotRegion("symbol2", "face");
        Assert.Equal(faceUvs, face.Uvs);
        Assert.Null(fx.Slot("symbol2").Attachment);
    }

    [Fact]
    public void Callbacks_keep_firing_after_the_graphic_makes_a_new_skeleton_and_stop_at_destruction()
    {
        var fx = new ReelFixture();
        var b = fx.Behaviour;
        int starts = 0;
        b.RegisterCallBack(AnimationEventType.Start, "spin", () => starts++);
        var oldState = fx.Graphic.AnimationState!;
        // Forces a new skeleton and animation state while the callback stays registered on the
        // behaviour, which must then listen to the new state.
        fx.Graphic.Initialize(true);
        Assert.NotSame(oldState, fx.Graphic.AnimationState);
        b.PlayAnimation("spin", false);
        Assert.Equal(1, starts);
        Assert.Same(fx.Graphic.Skeleton!.FindSlot("symbol0"), b.GetSlotByName("symbol0"));   // indexes follow the new skeleton
        oldState.SetAnimation(0, "spin", false);     // the old state is no longer listened to
        Assert.Equal(1, starts);

        b.Destroy();
        // The destruction is carried out by this step. The graphic itself lives on, so its state
        // can still play "spin" and show that nobody is listening any more.
        fx.F.Runtime.Step(0.01f);
        fx.Graphic.AnimationState!.SetAnimation(0, "idle", false);
        fx.Graphic.AnimationState.SetAnimation(0, "spin", false);
        Assert.Equal(1, starts);
        Assert.Equal(0, b.CallBackCount(AnimationEventType.Start, "spin"));
    }

    [Fact]
    public void Without_a_skeleton_graphic_the_set_up_logs_and_stays_incomplete()
    {
        var fx = new ReelFixture(wire: false);
        Assert.False(fx.Behaviour.IsInitComplete);
        Assert.Contains(fx.F.Logs, m => m.Level == LogLevel.Error && m.Text.Contains("has no skeleton graphic"));
        fx.Behaviour.PlayAnimation("spin", false);   // logged, not thrown
        Assert.Contains(fx.F.Logs, m => m.Text.Contains("cannot play \"spin\""));
        // With no skeleton the search gives the same -1 as when no slot qualifies, so callers need
        // just one check.
        Assert.Equal(-1, fx.Behaviour.GetTopSymbolViewIndex());
    }
}

/// <summary>
/// Runs the behaviour from Lua. A script function stays alive in the environment while any
/// registration holds it, so AliveCallbackCount shows whether unregistering and destruction let go
/// of it.
/// </summary>
public class SkeletonBehaviourScriptTests : LuaUtilTestBase
{
    [Fact]
    public void Scripts_register_one_function_for_several_kinds_unregister_it_and_the_environment_can_close()
    {
        var fx = new ReelFixture();
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("b", fx.Behaviour);
        env.DoString("""
            calls = {}
            function note() calls[#calls + 1] = "x" end
            b:RegisterCallBack(CS.AnimationEventType.Start, "spin", note)
            b:RegisterCallBack(CS.AnimationEventType.Event, "hit", note)
            b:PlayAnimation("spin", false)
            b:UpdateSkeleton(0.5)
            top = b:GetTopSymbolViewIndex()
            y = b:GetTopSymbolY()
            names = b:GetAllAnimationNames().Count
            """);
        // One call comes from Start as the animation begins and one from "hit", which the 0.5 s
        // update passes.
        Assert.Equal(2L, env.DoString("return #calls")[0]);
        // The bones stand at 10, 30 and 30, so the tie goes to index 1 at height 30. The height is
        // converted first, so the comparison does not depend on which number type Lua hands back.
        Assert.Equal((1L, 30.0, 2L), (env.Global.Get("top"), Convert.ToDouble(env.Global.Get("y")), env.Global.Get("names")));
        Assert.Equal(1, env.AliveCallbackCount);      // one script function, held by two registrations
        env.DoString("b:UnregisterCallBack(CS.AnimationEventType.Start, 'spin', note)");
        Assert.Equal(0, fx.Behaviour.CallBackCount(AnimationEventType.Start, "spin"));
        Assert.Equal(1, env.AliveCallbackCount);      // still held by the Event registration
        // Playing again restarts "spin" at 0, and 0.3 s is just enough to pass the key at 0.25 s
        // once more.
        env.DoString("b:PlayAnimation('spin', false) b:UpdateSkeleton(0.3)");
        Assert.Equal(3L, env.DoString("return #calls")[0]);   // the event only

        fx.Behaviour.Destroy();
        // Destroying the behaviour drops the Event registration, the last holder of the function,
        // so nothing is alive when the environment is replaced below.
        fx.F.Runtime.Step(0.01f);
        Assert.Equal(0, env.AliveCallbackCount);
        var old = env;
        LuaUtil.Init(true);
        Assert.True(old.IsDisposed);
    }

    [Fact]
    public void Scripts_read_the_slots_and_regions_the_behaviour_hands_them()
    {
        // Registration comes before the script runs, since the script reads members of the slot
        // and region objects it receives.
        ScriptTypes.Register();
        var fx = new ReelFixture();
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("b", fx.Behaviour);
        var r = env.DoString("""
            local slot = b:GetSlotByName("symbol1")
            local region = b:GetAtlasRegionByName("face")
            return slot.Name, region.Name
            """, "slots");
        Assert.Equal(new object?[] { "symbol1", "face" }, r);
    }
}
