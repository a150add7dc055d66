/*
 * Checks when a canvas particle component and its script-stepped twin start, freeze, restart and
 * advance the emitter beneath them, and which material and texture they draw with. A test gets a
 * component and its emitter from _f.Make, whose callback sets both up, then steps the fixture's
 * runtime by known frame times and reads the emitter's Time, ParticleCount or State. Pausing,
 * switching a canvas and reparenting act on the component, while the effects are read from the
 * emitter. xUnit creates a new instance of the class for each test, so no runtime state passes
 * between tests through _f.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Particles;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class UIParticlePlayTests : IDisposable
{
    private readonly UIParticleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The burst sits at time 0, so a freshly started emitter holds no particles until its first
    /// advancing step, which emits count of them. This is how the tests tell a new start from a
    /// resumed one.
    /// </summary>
    private static void Burst(ParticleEmitter e, int count = 3) => e.Emission.Bursts.Add(new ParticleBurst(0, count));

    [Fact]
    public void Play_follows_the_canvases_above_and_each_start_resets_the_emitter()
    {
        // The extra object puts two canvases above the component, inner and the fixture's own, so
        // each can be switched separately.
        var middle = _f.Rt.CreateObject("middle", _f.Canvas.Owner);
        var inner = middle.Add<UiCanvas>();
        var (ui, e) = _f.Make<UIParticleSystem>((_, em) => Burst(em), parent: middle);
        Assert.True(ui.IsPlaying);
        Assert.False(e.LoopDriven);
        Assert.False(e.Owner.Get<ParticleDrawer>()!.Enabled);
        Assert.Equal(ParticleScaling.Hierarchy, e.Main.Scaling);

        _f.Rt.StepFrames(5, 0.02f);
        Assert.Equal(3, e.ParticleCount);
        // Five steps of 0.02 give 0.1, and the burst has fired once.
        Assert.Equal(0.1f, e.Time, 4);

        // an enabled canvas further up switched off: emission ends, the particles freeze where they are
        _f.Canvas.Enabled = false;
        Assert.False(ui.IsPlaying);
        Assert.False(e.IsEmitting);
        // The buffer is longer than the three live particles. The unused entries keep their
        // default value in both arrays, so the arrays can be compared whole.
        var frozen = new ParticleState[10];
        e.ReadParticles(frozen);
        _f.Rt.StepFrames(5, 0.02f);
        var after = new ParticleState[10];
        Assert.Equal(3, e.ReadParticles(after));
        Assert.Equal(frozen, after);

        _f.Canvas.Enabled = true;
        Assert.True(ui.IsPlaying);
        // Switching the canvas back on is a new start, not a resume: time and particles are
        // cleared at once, before any step, and the burst fires again in the next one.
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(0f, e.Time);
        _f.Rt.StepFrames(1, 0.02f);
        Assert.Equal(3, e.ParticleCount);

        inner.Enabled = false;
        Assert.False(ui.IsPlaying);
        inner.Enabled = true;
        Assert.True(ui.IsPlaying);

        ui.Owner.SetActive(false);
        Assert.False(ui.IsPlaying);
        ui.Owner.SetActive(true);
        Assert.True(ui.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void An_emitter_that_does_not_start_by_itself_waits_for_a_parent_or_canvas_change()
    {
        var (ui, e) = _f.Make<UIParticleSystem>((_, em) => em.Main.PlayOnStart = false);
        Assert.False(ui.IsPlaying);
        Assert.Equal(EmitterState.Stopped, e.State);
        _f.Rt.StepFrames(2, 0.02f);
        Assert.Equal(0f, e.Time);

        // The new parent sits under the same canvas, so the change of parent alone starts the
        // emitter, although PlayOnStart is still false.
        var other = _f.Rt.CreateObject("other", _f.Canvas.Owner);
        ui.Owner.SetParent(other);
        Assert.True(ui.IsPlaying);
        Assert.Equal(EmitterState.Playing, e.State);
    }

    /// <summary>
    /// With a step of 0.1 and a time scale of 0.5, scaled time advances by 0.05 and unscaled time
    /// by 0.1. With fixedTime on, the frame phase still sees 0 and the advance shows by the end of
    /// the late phase.
    /// </summary>
    public static TheoryData<bool, bool, float, float> StepRows => new()
    {
        // fixed time (late step), scaled time, advanced by the frame phase, advanced by the end of the late phase
        { false, true, 0.05f, 0.05f },
        { false, false, 0.1f, 0.1f },
        { true, true, 0f, 0.05f },
        { true, false, 0f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(StepRows))]
    public void The_step_and_clock_choice_decide_when_and_by_how_much_the_emitter_advances(bool fixedTime, bool scaled, float atFrame, float atLate)
    {
        var (ui, e) = _f.Make<UIParticleSystem>((u, _) => { u.fixedTime = fixedTime; u.scaledTime = scaled; });
        _f.Rt.Clock.TimeScale = 0.5f;
        // Starting at -1 makes the asserts fail if a handler is never called, because one expected
        // value is 0.
        float framed = -1, late = -1;
        _f.Rt.Framed += () => framed = e.Time;
        _f.Rt.LateFramed += () => late = e.Time;
        _f.Rt.Step(0.1f);
        Assert.Equal(atFrame, framed, 4);
        Assert.Equal(atLate, late, 4);
        Assert.True(ui.IsPlaying);
    }

    [Fact]
    public void Run_with_restart_after_pause_restarts_once_and_then_runs_on()
    {
        var (ui, e) = _f.Make<UIParticleSystem>((_, em) => Burst(em, 2));
        _f.Rt.Step(0.05f);
        Assert.Equal(2, e.ParticleCount);

        ui.Pause();
        Assert.False(ui.Running);
        _f.Rt.StepFrames(3, 0.05f);
        Assert.Equal(0.05f, e.Time, 4);

        ui.Run(true);
        Assert.True(ui.Running);
        // The step after Run(true) is spent on the restart and leaves time at 0. The step after
        // that advances by 0.05 and fires the burst, which also shows that the restart request is
        // not repeated.
        _f.Rt.Step(0.05f);
        Assert.Equal(0f, e.Time);
        Assert.Equal(0, e.ParticleCount);
        _f.Rt.Step(0.05f);
        Assert.Equal(0.05f, e.Time, 4);
        Assert.Equal(2, e.ParticleCount);
    }

    [Fact]
    public void The_lobby_form_is_stepped_only_through_its_own_steps_even_when_disabled()
    {
        var (twin, e) = _f.Make<UIParticleSystemManaged>((_, em) => Burst(em));
        _f.Rt.StepFrames(3, 0.05f);
        Assert.Equal(0f, e.Time);
        Assert.Equal(0, e.ParticleCount);

        twin.update(); // simulation belongs to the late step by default
        Assert.Equal(0f, e.Time);
        // No frame runs between these calls, so a simulating call adds the delta of the last
        // stepped frame, 0.05.
        twin.lateUpdate();
        Assert.Equal(0.05f, e.Time, 4);
        Assert.Equal(3, e.ParticleCount);

        twin.Enabled = false;
        Assert.True(twin.IsPlaying);
        // With fixedTime off the simulation moves to update, so the lateUpdate that follows must
        // not add a second 0.05.
        twin.fixedTime = false;
        twin.update();
        Assert.Equal(0.1f, e.Time, 4);
        twin.lateUpdate();
        Assert.Equal(0.1f, e.Time, 4);

        twin.Pause();
        twin.update();
        Assert.Equal(0.1f, e.Time, 4);
    }

    [Fact]
    public void Without_an_asset_manager_the_graphic_keeps_the_canvas_material_and_draws_white()
    {
        var (ui, _) = _f.Make<UIParticleSystem>();
        Assert.Contains(_f.Logs, l => l.Level == LogLevel.Warning && l.Text == "AssetsManager尚未初始化 " + UIParticleGraphic.ParticleShaderPath);
        Assert.Same(CanvasMaterials.Default, ui.Material);
        Assert.Same(CanvasTextures.White, ui.MainTexture);
    }

    [Fact]
    public void A_new_material_or_main_texture_is_taken_over_on_the_next_late_step()
    {
        var (ui, e) = _f.Make<UIParticleSystem>();
        var sheet = new Texture2D(4, 4);
        var material = new Material(Shaders.Default) { MainTexture = sheet };
        ui.Material = material;
        // Assigning the material does not change the texture yet; the late step of the next frame
        // copies it over.
        Assert.Same(CanvasTextures.White, ui.MainTexture);
        _f.Rt.Step(0.02f);
        Assert.Same(sheet, ui.MainTexture);
        Assert.Same(e, ui.Emitter);

        var next = new Texture2D(2, 2);
        // The material object stays the same here, so the late step has to compare the texture as
        // well as the material.
        material.MainTexture = next;
        _f.Rt.Step(0.02f);
        Assert.Same(next, ui.MainTexture);

        ui.Owner.Destroy();
        _f.Rt.Step(0.02f);
        Assert.Null(ui.MainTexture);
    }
}
