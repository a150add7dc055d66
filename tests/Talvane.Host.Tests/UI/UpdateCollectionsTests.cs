/*
 * Checks the registry that steps animation controllers each frame, and the controllers that switch
 * and step the animated parts of an item. A controller takes its update and late-update slots when
 * it is added to an object, Gather fills its arrays from the subtree, and the registry then calls
 * its update and lateUpdate in slot order. Switching a controller off or on acts on the gathered
 * canvases, alpha groups, animators, clips and particle systems. The tests step a fresh runtime by
 * known times and read the order of calls, the elapsed times and the switched states. Probe and
 * watcher classes record the calls.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Animation;
using Talvane.Engine.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>A controller that records its steps.</summary>
internal sealed class ProbeCtrller : AnimationCtrllerBase
{
    public List<string>? Journal;
    /// <summary>
    /// The step is journalled before the throw, so a failing update still leaves its entry.
    /// </summary>
    public bool Throw;

    public override void update()
    {
        Journal?.Add(Name + ".u");
        if (Throw) throw new InvalidOperationException("probe fails");
    }

    public override void lateUpdate() => Journal?.Add(Name + ".l");
}

public sealed class UpdateCollectionsTests : IDisposable
{
    /// <summary>
    /// Runtime.Reset gives each test its own runtime, so slot numbers start from 0 again.
    /// </summary>
    private readonly Runtime _rt = Runtime.Reset();
    private readonly UiCanvas _canvas;
    private readonly List<string> _journal = new();
    private readonly List<LogMessage> _logs = new();

    public UpdateCollectionsTests()
    {
        // The event is static and outlives the test. Dispose removes an equal delegate, same list
        // and same method, so messages from later tests do not reach this list.
        Log.MessageReceived += _logs.Add;
        _canvas = _rt.CreateObject("screen").Add<UiCanvas>();
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        CanvasSystem.For(_rt).Rebuild();
    }

    public void Dispose() => Log.MessageReceived -= _logs.Add;

    private ProbeCtrller Probe(string name, bool needsFrames = true)
    {
        var o = _rt.CreateObject(name, _canvas.Owner);
        // The flag has to be set before the component is added, because registration is decided at
        // that moment; Put attaches an object that is already configured.
        return o.Put(new ProbeCtrller { Journal = _journal, hasNeedFrameUpdate = needsFrames });
    }

    [Fact]
    public void The_registry_steps_controllers_in_slot_order_and_a_freed_slot_goes_to_the_next_controller()
    {
        var a = Probe("a");
        var b = Probe("b");
        var registry = UpdateCollections.GetInstance();
        Assert.Same(registry, UpdateCollections.s_Instance);
        Assert.Equal("UpdateCollections", registry.Owner.Name);
        Assert.True(registry.Owner.Scene.IsPersistent);
        Assert.Equal((0, 0, 1, 1), (a.updateIndex, a.lateUpdateIndex, b.updateIndex, b.lateUpdateIndex));

        // Destroying a frees slot 0 in both lists. The next controller, c, takes it and so runs
        // before b, although b was created earlier.
        _rt.DestroyImmediate(a.Owner);
        var c = Probe("c");
        Assert.Equal((0, 0), (c.updateIndex, c.lateUpdateIndex));
        _journal.Clear();
        _rt.Step(0.1f);
        Assert.Equal(["c.u", "b.u", "c.l", "b.l"], _journal);

        // a controller that throws is logged and the others still run
        c.Throw = true;
        _journal.Clear();
        _rt.Step(0.1f);
        // The throw in c.u stops neither b.u in the same phase nor c's own late step.
        Assert.Equal(["c.u", "b.u", "c.l", "b.l"], _journal);
        Assert.Contains(_logs, m => m.Text.Contains("probe fails"));

        // switched off, the registry steps nothing; the scripts may also run the steps themselves
        c.Throw = false;
        registry.Enabled = false;
        _journal.Clear();
        _rt.Step(0.1f);
        // The switch is checked inside Update as well, so a direct call does nothing while the
        // registry is off.
        registry.Update();
        Assert.Empty(_journal);
        registry.Enabled = true;
        registry.LateUpdate();
        Assert.Equal(["c.l", "b.l"], _journal);
        registry.Enabled = false;
        registry.Enabled = true;

        // disabling the component clears the flag, enabling it sets it again
        ((Component)registry).Enabled = false;
        // The cast reaches the component's own Enabled, which is a different member from the
        // registry's flag of the same name; the change has to carry over to the flag.
        Assert.False(registry.Enabled);
        ((Component)registry).Enabled = true;
        Assert.True(registry.Enabled);
    }

    [Fact]
    public void A_controller_without_twins_stays_out_of_the_registry_yet_applies_its_state_at_creation()
    {
        var o = _rt.CreateObject("item", _canvas.Owner);
        var inner = o.Add<UiCanvas>();
        // All three values are set before Add, since creation reads them: no frame steps needed
        // means no slot, shown by index -1, and Enabled = false is applied to the listed canvas
        // right away.
        var ctrl = new AnimationCtrller { hasNeedFrameUpdate = false, Enabled = false, canvases = [inner] };
        o.Add(ctrl);
        var registry = UpdateCollections.GetInstance();
        Assert.Equal((-1, -1), (ctrl.updateIndex, ctrl.lateUpdateIndex));
        Assert.Equal(0, registry.Updates!.ValidCount);
        Assert.False(inner.Enabled);
        Assert.True(ctrl.inited);
    }

    [Fact]
    public void Slots_given_back_by_the_scripts_are_not_freed_again_when_the_controller_goes()
    {
        var a = Probe("a");
        var registry = UpdateCollections.GetInstance();
        // The update slot is given back while the controller still exists. If its destruction
        // freed the slot a second time, b and c would both be given the same one.
        registry.RemoveUpdate(a.updateIndex);
        registry.RemoveUpdate(57);               // outside the used range: no change
        _rt.DestroyImmediate(a.Owner);
        var b = Probe("b");
        var c = Probe("c");
        Assert.NotEqual(b.updateIndex, c.updateIndex);
        Assert.Equal(2, registry.Updates!.ValidCount);
        // The late slot was not given back by hand, so the destruction has to free it; b and c
        // then leave exactly two in use here too.
        Assert.Equal(0, registry.LateUpdates!.ValidCount - 2);
    }
}

/// <summary>
/// Covers gathering, switching, stepping and storing for the general controller, on a small item
/// tree whose parts are partly switched off.
/// </summary>
public sealed class AnimationCtrllerTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Reset();
    private readonly UiCanvas _canvas;

    public AnimationCtrllerTests()
    {
        _canvas = _rt.CreateObject("screen").Add<UiCanvas>();
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        CanvasSystem.For(_rt).Rebuild();
    }

    public void Dispose() { }

    private SceneObject Node(string name, SceneObject parent)
    {
        var o = _rt.CreateObject(name, parent);
        o.UsePlacement(new RectPlacement { SizeDelta = new Vector2(100, 100) });
        return o;
    }

    /// <summary>
    /// The clip loops, so a player that was started stays playing however many quarter-second steps
    /// follow.
    /// </summary>
    private static MotionClip Clip() => new("wobble", 1f, looping: true);

    /// <summary>
    /// item (controller) / a (animator, clip player, pulse) / a1 (pulse, switched off) / b (canvas, band mask)
    /// / c (inactive: pulse, animator).
    /// </summary>
    private (AnimationCtrller ctrl, SceneObject item) Item()
    {
        var item = Node("item", _canvas.Owner);
        var a = Node("a", item);
        a.Add<Animator>();
        // PlayOnStart is off so that the clip plays only once a test calls Play.
        a.Put(new ClipPlayer { Clip = Clip(), PlayOnStart = false });
        a.Put(new ShiningImageLobby { Duration = 1 });
        var a1 = Node("a1", a);
        // Here the component is off on an active object, while c further down has enabled
        // components on an inactive object. Gathering has to leave out both kinds.
        a1.Put(new ShiningImageLobby { Duration = 1 }).Enabled = false;
        var b = Node("b", item);
        b.Add<UiCanvas>();
        b.Add<JackpotMaskLobby>();
        var c = Node("c", item);
        c.Put(new ShiningImageLobby { Duration = 1 });
        c.Add<Animator>();
        // Deactivating comes after the components are added and before Gather runs, so the walk
        // meets c as inactive.
        c.SetActive(false);
        // The controller is added, and so registered, before Gather fills its arrays; a later
        // change of hasNeedFrameUpdate does not alter its slots.
        var ctrl = item.Add<AnimationCtrller>();
        ctrl.Gather();
        return (ctrl, item);
    }

    [Fact]
    public void Gathering_walks_the_subtree_depth_first_and_keeps_only_what_is_switched_on()
    {
        var (ctrl, item) = Item();
        var a = item.FindChild("a")!;
        Assert.NotNull(item.Get<UiCanvas>());                  // added to its own object
        Assert.Equal(["item", "b"], ctrl.canvases.Select(x => x.Name));
        Assert.Equal(["a"], ctrl.animators.Select(x => x.Name));
        Assert.Equal(["a"], ctrl.animations.Select(x => x.Name));
        // The pulses on a1 and c are missing: one is disabled, the other sits on an inactive
        // object.
        Assert.Equal([a.Get<ShiningImageLobby>()!], ctrl.shiningImageLabby);
        Assert.Equal(["b"], ctrl.jackpotMaskLobbys.Select(x => x.Name));
        Assert.True(ctrl.hasNeedFrameUpdate);
        Assert.False(ctrl.HasIllegalData());

        var bare = Node("bare", _canvas.Owner);
        // The object starts inactive, yet the animator below it is found, because Gather activates
        // the controller's own object.
        bare.SetActive(false);
        Node("child", bare).Add<Animator>();
        var quiet = bare.Add<AnimationCtrller>();
        quiet.Gather();
        Assert.True(bare.ActiveSelf);                          // the controller's own object is activated
        Assert.Single(quiet.animators);
        // An animator alone needs no steps from the controller, so the flag goes to false, unlike
        // for the item above with its pulse and band mask.
        Assert.False(quiet.hasNeedFrameUpdate);
        Assert.True(quiet.updateIndex >= 0);                   // registration was fixed at creation
    }

    [Fact]
    public void Switching_an_item_off_and_on_in_one_call()
    {
        var (ctrl, item) = Item();
        var anim = ctrl.animators[0];
        var player = ctrl.animations[0];
        // The player has to be running before the switch, so that stopping it and starting it
        // again can be seen.
        player.Play();
        _rt.Step(0.25f);
        var pulse = ctrl.shiningImageLabby[0];
        Assert.Equal(0.25f, pulse.PassTimes, 4);

        ctrl.SetEnabled(false);
        Assert.False(ctrl.Enabled);
        Assert.Equal(0f, anim.Speed);
        Assert.False(player.IsPlaying);
        Assert.All(ctrl.canvases, c => Assert.False(c.Enabled));
        Assert.True(item.ActiveSelf);                          // nothing is deactivated
        _rt.Step(0.25f);
        Assert.Equal(0f, pulse.PassTimes, 4);                  // hidden by its canvas: the pulse stopped and starts over

        ctrl.SwitchEnable();
        Assert.True(ctrl.Enabled);
        Assert.Equal(1f, anim.Speed);
        Assert.True(player.IsPlaying);
        Assert.All(ctrl.canvases, c => Assert.True(c.Enabled));
        _rt.Step(0.25f);
        // The pulse starts from 0 again, so one step gives 0.25 and not 0.5.
        Assert.Equal(0.25f, pulse.PassTimes, 4);

        // an equal state changes nothing; re-applying by hand does
        anim.Speed = 0.5f;
        ctrl.SetEnabled(true);
        Assert.Equal(0.5f, anim.Speed);
        // The argument is not the state to switch to but whether to apply an unchanged state. With
        // false nothing happens; with true the current on state is written again, which resets the
        // speed and restarts the clip.
        ctrl.EnableAll(false);
        Assert.Equal(0.5f, anim.Speed);
        Assert.True(player.Time > 0f);
        ctrl.EnableAll(true);
        Assert.Equal(1f, anim.Speed);
        Assert.Equal(0f, player.Time);                         // the clip plays from its start again

        // writing the field switches nothing
        ctrl.Enabled = false;
        Assert.True(ctrl.canvases[0].Enabled);
        ctrl.SwitchEnable();
        Assert.True(ctrl.Enabled);
        Assert.True(ctrl.canvases[0].Enabled);
    }

    [Fact]
    public void A_switch_before_creation_only_records_the_state_and_creation_applies_it()
    {
        var item = Node("item", _canvas.Owner);
        var canvas = item.Add<UiCanvas>();
        var anim = Node("a", item).Add<Animator>();
        var ctrl = new AnimationCtrller();
        // The controller is not on an object yet, so this call stores the flag and touches nothing
        // else.
        ctrl.SetEnabled(false);
        Assert.False(ctrl.Enabled);
        ctrl.canvases = [canvas];
        ctrl.animators = [anim];
        Assert.True(canvas.Enabled);
        // Adding the controller is its creation, which applies the stored off state to the arrays
        // assigned above.
        item.Add(ctrl);
        Assert.True(ctrl.inited);
        Assert.False(canvas.Enabled);
        Assert.Equal(0f, anim.Speed);
    }

    [Fact]
    public void Each_frame_the_pulses_step_before_the_band_masks_and_only_while_the_controller_may_step()
    {
        // the band mask sits under the pulsing image, so the band it hands on shows whether the pulse's scale
        // had already moved when the mask stepped
        var item = Node("item", _canvas.Owner);
        var pulseObj = Node("pulse", item);
        // The scale runs from 1 to 2 over one second, so at 0.5 seconds it is 1.5.
        var pulse = pulseObj.Put(new ShiningImageLobby { Duration = 1, StartScale = Vector3.One, EndScale = new Vector3(2, 2, 2) });
        var maskObj = Node("mask", pulseObj);
        var mask = maskObj.Put(new JackpotMaskLobby { minLocalY = 0, maxLocalY = 100 });
        var maskable = Node("clipped", maskObj).Add<JackpotMaskableLobby>();
        // The clipped graphic gets a material of its own, from which Band reads the value the mask
        // hands on.
        maskable._mat = new Material("UI/Default");
        mask.AddChild(maskable);
        var ctrl = item.Add<AnimationCtrller>();
        ctrl.Gather();

        float Band() => maskable._mat!.GetFloat(JackpotMaskableLobby.MaxScreenYId);
        // The upper edge of the band is local y 100, taken to world space through the pulsing
        // parent and divided by the screen height. It therefore changes with the pulse's scale.
        float Expected() => maskObj.Placement.TransformPoint(new Vector3(0, 100, 0)).Y / CanvasSystem.For(_rt).ScreenHeight;

        _rt.Step(0.25f);
        float before = Expected();
        _rt.Step(0.25f);
        Assert.Equal(0.5f, pulse.PassTimes, 4);
        Assert.Equal(1.5f, pulseObj.Placement.LocalScale.X, 4);
        // The edge must have moved during the step; otherwise the next assert would hold whichever
        // of the two stepped first.
        Assert.NotEqual(before, Expected(), 3);
        Assert.Equal(Expected(), Band(), 5);                  // the mask saw the scale the pulse had just set

        // fixed time moves the pulse to the late step, after the masks
        pulse.FixedTime = true;
        before = Expected();
        _rt.Step(0.25f);
        Assert.Equal(0.75f, pulse.PassTimes, 4);
        Assert.NotEqual(before, Expected(), 3);
        // The mask steps in update and sees the scale from before the step, and the pulse moves in
        // lateUpdate. The band is therefore one frame behind, equal to the edge measured before
        // the step.
        Assert.Equal(before, Band(), 5);

        // a disabled controller component, or an inactive item, steps nothing even while switched on
        ((Component)ctrl).Enabled = false;
        _rt.Step(0.25f);
        Assert.Equal(0.75f, pulse.PassTimes, 4);
        ((Component)ctrl).Enabled = true;
        // Called by hand, the two steps advance the pulse by the last frame's delta of 0.25, from
        // 0.75 to 1, with no new frame in between.
        ctrl.update();
        ctrl.lateUpdate();
        Assert.Equal(1f, pulse.PassTimes, 4);
    }

    [Fact]
    public void Destroyed_entries_are_reported_and_skipped_by_steps_and_switches()
    {
        var (ctrl, item) = Item();
        var other = Node("other", _canvas.Owner).Put(new ProbeCtrller { Journal = new() });
        // Destroying a takes its animator, clip player and pulse with it, while the controller's
        // arrays still refer to them.
        _rt.DestroyImmediate(item.FindChild("a")!);
        Assert.True(ctrl.HasIllegalData());
        ctrl.SetEnabled(false);
        ctrl.SetEnabled(true);
        _rt.Step(0.1f);
        // The probe registered after the controller, so its entries show that the registry still
        // reaches the controllers behind it.
        Assert.Equal(["other.u", "other.l"], other.Journal);

        var a = Node("a2", _canvas.Owner).Add<AnimationCtrllerA>();
        a.animators = null!;
        a.canvasGroups = null!;
        Assert.False(a.HasIllegalData());                      // missing arrays are skipped
    }

    [Fact]
    public void The_gathered_arrays_and_the_state_are_stored_with_the_template()
    {
        var (ctrl, item) = Item();
        // Writing the field switches nothing, so the source's canvases are still on when they are
        // stored. The copy's canvases are off because its creation applies the stored flag.
        ctrl.Enabled = false;
        var json = Template.Serialize(item);
        foreach (var field in new[] { "animators", "animations", "shiningImageLabby", "jackpotMaskLobbys", "canvases", "hasNeedFrameUpdate" })
            Assert.Contains("\"" + field + "\":", json);

        var copy = Template.Parse(json).Instantiate(_canvas.Owner);
        var c2 = copy.Get<AnimationCtrller>()!;
        Assert.Equal(["item", "b"], c2.canvases.Select(x => x.Name));
        // References in the arrays are bound to the copy's own objects; pointing at the source
        // would let one item switch the other.
        Assert.NotSame(ctrl.canvases[0], c2.canvases[0]);
        Assert.Same(copy.FindChild("a")!.Get<Animator>(), c2.animators[0]);
        Assert.All(c2.canvases, c => Assert.False(c.Enabled)); // stored off: created switched off
        Assert.Equal(0f, c2.animators[0].Speed);
    }
}

/// <summary>
/// Covers the two controllers for particle items: one that fades its alpha groups, and one that
/// shows and hides a win effect.
/// </summary>
public sealed class ParticleCtrllerTests : IDisposable
{
    private readonly UIParticleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_particle_controller_fades_its_groups_and_steps_its_managed_systems()
    {
        var item = _f.Rt.CreateObject("item", _f.Canvas.Owner);
        item.UsePlacement(new RectPlacement { SizeDelta = new Vector2(200, 100) });
        var group = item.Add<AlphaGroup>();
        var anim = item.Add<Animator>();
        // The managed form does not step with the frames by itself, so any advance of emitter.Time
        // below comes from the controller.
        var (twin, emitter) = _f.Make<UIParticleSystemManaged>(parent: item);
        var ctrl = item.Add<AnimationCtrllerA>();
        ctrl.Gather();
        Assert.Equal([group], ctrl.canvasGroups);
        Assert.Equal([anim], ctrl.animators);
        Assert.Equal([twin], ctrl.uIParticleSystemManageds);
        Assert.True(ctrl.hasNeedFrameUpdate);

        _f.Rt.Step(0.05f);
        Assert.Equal(0.05f, emitter.Time, 4);                  // stepped late by the registry

        ctrl.SetEnabled(false);
        // This controller hides its item by setting the group's alpha to 0 and stops the animator
        // by setting its speed to 0.
        Assert.Equal((0f, 0f), (group.Alpha, anim.Speed));
        _f.Rt.Step(0.05f);
        Assert.Equal(0.05f, emitter.Time, 4);
        CanvasSystem.For(_f.Rt).Rebuild();
        // The rebuild comes first so that the collected draws carry the new alpha. They are
        // filtered down to those of the managed system.
        var draws = CanvasSystem.For(_f.Rt).CollectFrames(1920, 1080).SelectMany(fr => fr.Draws).Where(d => d.Source == twin).ToList();
        Assert.All(draws, d => Assert.Equal(0f, d.TintColor.A));

        ctrl.SetEnabled(true);
        Assert.Equal((1f, 1f), (group.Alpha, anim.Speed));
        _f.Rt.Step(0.05f);
        // The emitter goes on from 0.05 to 0.1: switching off held it in place and switching on
        // did not restart it.
        Assert.Equal(0.1f, emitter.Time, 4);
    }

    [Fact]
    public void The_win_effect_is_hidden_and_frozen_from_its_start_until_shown()
    {
        var effect = _f.Rt.CreateObject("win", _f.Canvas.Owner);
        // The effect starts inactive and without a canvas. Afterwards the object is active and the
        // controller's canvas is the one on that object.
        effect.SetActive(false);
        var first = _f.Rt.CreateObject("body", effect);
        var anim = first.Add<Animator>();
        var (shown, _) = _f.Make<UIParticleSystem>(parent: first);
        var (off, _) = _f.Make<UIParticleSystem>(parent: effect);
        off.Enabled = false;
        var ctrl = effect.Add<WinEffectCtrller>();
        ctrl.Gather();
        Assert.True(effect.ActiveSelf);
        Assert.Same(effect.Get<UiCanvas>(), ctrl.canvas);
        Assert.Same(anim, ctrl.animator);
        Assert.Equal([shown, off], ctrl.uIParticleSystems);    // switched-off systems are taken too

        // The first step lets the controller start, which puts the effect into its hidden state:
        // canvas off, animator stopped, systems not running.
        _f.Rt.Step(0.05f);
        Assert.False(ctrl.IsShow());
        Assert.False(ctrl.canvas!.Enabled);
        Assert.Equal(0f, anim.Speed);
        Assert.False(shown.Running);

        ctrl.Show();
        Assert.True(ctrl.IsShow());
        Assert.True(ctrl.canvas.Enabled);
        Assert.Equal(1f, anim.Speed);
        // Show sets Running on the disabled system too, since the controller holds both.
        Assert.True(shown.Running && off.Running);
        ctrl.Stop();
        // Stop does not count as hiding: IsShow stays true until Hide is called.
        Assert.True(ctrl.IsShow());
        ctrl.Hide();
        Assert.False(ctrl.IsShow() || ctrl.canvas.Enabled || shown.Running);
    }
}

/// <summary>A lobby skeleton graphic that notes how far a neighbouring pulse had run when it was stepped.</summary>
public sealed class PulseWatchingSkeleton : SkeletonGraphicLobby
{
    /// <summary>
    /// Has to be set before the first step, because both overrides read it without a null check.
    /// </summary>
    public ShiningImageLobby? Pulse;
    public readonly List<string> Seen = new();

    public override void update()
    {
        // Recorded before the base step, so the value is the pulse's time on entry to update.
        Seen.Add($"u@{Pulse!.PassTimes:0.00}");
        base.update();
    }

    /// <summary>
    /// Called while the skeleton's mesh is rebuilt, so an "l" entry marks when the rebuild
    /// happened, with the pulse's time at that moment.
    /// </summary>
    public override void ModifyVertices(Vector3[] vertices) => Seen.Add($"l@{Pulse!.PassTimes:0.00}");
}

public sealed class SkeletonCtrllerTests
{
    [Fact]
    public void Skeleton_graphics_step_before_the_pulses_in_both_phases_through_their_overrides()
    {
        var f = new Talvane.Engine.Tests.Canvas.CanvasFixture();
        var item = f.Box(f.Root, "item", Vector2.Zero, new Vector2(300, 300));
        var skelObj = f.Box(item, "skeleton", Vector2.Zero, new Vector2(200, 200));
        // FixedTime puts the pulse's advance into the late step, the phase in which the skeleton
        // rebuilds its mesh, so the recorded times show which of the two came first.
        var pulse = f.Box(item, "pulse", Vector2.Zero, new Vector2(50, 50)).Put(new ShiningImageLobby { Duration = 1, FixedTime = true });
        var skel = skelObj.Add<PulseWatchingSkeleton>();
        skel.Pulse = pulse;
        skel.skeletonDataAsset = new Talvane.Engine.Skeletal.SkeletonDataAsset("sample", Talvane.Engine.Tests.Skeletal.SkeletonSamples.Drawn);
        skel.startingAnimation = "lift";
        // The data asset and the starting animation have to be set before this call, which builds
        // the skeleton from them.
        skel.Initialize(true);
        var ctrl = item.Add<AnimationCtrller>();
        ctrl.Gather();
        Assert.Equal([skel], ctrl.skeletonGraphicLabby.Cast<PulseWatchingSkeleton>());

        f.Runtime.Step(0.25f);
        // the late rebuild of the skeleton (its vertex hook) came before the pulse's late step
        Assert.Equal(["u@0.00", "l@0.00"], skel.Seen.Take(2));  // (later entries: the canvas's own rebuild)
        Assert.Equal(0.25f, pulse.PassTimes, 4);
        skel.Seen.Clear();
        f.Runtime.Step(0.25f);
        // The pulse stands at 0.25 from the first step. Both entries show that value, so the pulse
        // moved on to 0.5 only after the skeleton's rebuild.
        Assert.Equal(["u@0.25", "l@0.25"], skel.Seen.Take(2));
    }
}
