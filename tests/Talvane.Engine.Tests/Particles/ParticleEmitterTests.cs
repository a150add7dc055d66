/*
 * Drives particle emitters through explicit Advance calls or the runtime's frame loop and checks
 * the particles they hold. Most tests build an emitter with the Emitter helper, which starts from
 * zero speed and zero rate, then restart it and advance by chosen times. Read copies out the live
 * particles for comparison. Fixed seeds, fixed values and long lifetimes keep the expected counts
 * and positions computable by hand. A separate class checks that settings survive being saved to a
 * template and instantiated again.
 */
using System.Numerics;
using Talvane.Engine.Particles;

namespace Talvane.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test begins with a reset runtime.
    /// </summary>
    private readonly Runtime _rt = Runtime.Reset();

    /// <summary>
    /// The object stays inactive while it is configured, so activation, which comes last, sees the
    /// finished settings. The setup callback runs after the quiet defaults and may override them.
    /// </summary>
    private ParticleEmitter Emitter(Action<ParticleEmitter>? setup = null, bool playOnStart = false)
    {
        var o = _rt.CreateObject("fx");
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.Main.PlayOnStart = playOnStart;
        e.Main.StartSpeed = ParticleValue.Fixed(0);
        e.Emission.Rate = ParticleValue.Fixed(0);
        setup?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    /// <summary>
    /// The buffer is as large as the capacity, so no live particle is cut off; the returned count
    /// trims the unused tail.
    /// </summary>
    private static ParticleState[] Read(ParticleEmitter e)
    {
        var buf = new ParticleState[e.Main.Capacity];
        int n = e.ReadParticles(buf);
        return buf[..n];
    }

    /// <summary>
    /// Gives nearly every start value a random range, so that a difference in the random sequence
    /// shows up in the particles.
    /// </summary>
    private static void Lively(ParticleEmitter e)
    {
        e.Main.StartLifetime = ParticleValue.Between(0.5f, 2f);
        e.Main.StartSpeed = ParticleValue.Between(1, 8);
        e.Main.StartSize = ParticleValue.Between(5, 20);
        e.Main.StartRotation = ParticleValue.Between(-180, 180);
        e.Main.GravityScale = ParticleValue.Fixed(1);
        e.Main.StartColor = ParticleColor.Between(new ColorF(1, 0, 0, 1), new ColorF(0, 0, 1, 0.5f));
        e.Shape.Kind = EmitShape.Circle;
        e.Emission.Rate = ParticleValue.Between(20, 60);
        e.Emission.Bursts.Add(new ParticleBurst(0.25f, 5, cycles: 3, interval: 0.2f));
    }

    [Fact]
    public void Same_seed_and_same_advances_give_the_same_particles_and_another_seed_does_not()
    {
        ParticleState[] Run(uint seed)
        {
            var e = Emitter(x => { Lively(x); x.Main.Seed = seed; });
            // Restarting with zero seconds puts the emitter at its start; the 40 equal steps then
            // cover about 1.33 s. Step sizes are part of what is held equal between runs.
            e.Advance(0, AdvanceOptions.Restart);
            for (int i = 0; i < 40; i++) e.Advance(1f / 30f);
            return Read(e);
        }

        var a = Run(42);
        var b = Run(42);
        var c = Run(43);
        Assert.True(a.Length > 20);
        Assert.Equal(a, b);
        // Only the per-particle seeds are compared, since those must differ as soon as the emitter
        // seed does.
        Assert.NotEqual(a.Select(p => p.Seed), c.Select(p => p.Seed));
    }

    [Fact]
    public void A_restart_repeats_the_run_from_its_seed()
    {
        var e = Emitter(x => { Lively(x); x.Main.Seed = 9; });
        e.Advance(1.3f, AdvanceOptions.Restart);
        var first = Read(e);
        // Moves the emitter on first, so the restart has particles, time and random state to undo.
        e.Advance(0.7f);
        e.Advance(1.3f, AdvanceOptions.Restart);
        Assert.Equal(first, Read(e));
        Assert.Equal(1.3f, e.Time, 4);
    }

    /// <summary>
    /// A burst time of -1 means no burst. With bursts at 0.5, 0.6 and 0.7 s, 0.8 s gives 3×7=21 and
    /// 0.65 s only 2×7=14. In the last row 0.55 s at 10 per second gives 5, plus a burst of 4.
    /// </summary>
    [Theory]
    // rate, burst time, burst count, cycles, interval, seconds, expected count
    [InlineData(10f, -1f, 0, 1, 0f, 1.0f, 10)]
    [InlineData(0f, 0.5f, 7, 1, 0f, 0.4f, 0)]
    [InlineData(0f, 0.5f, 7, 1, 0f, 0.6f, 7)]
    [InlineData(0f, 0.5f, 7, 3, 0.1f, 0.8f, 21)]
    [InlineData(0f, 0.5f, 7, 3, 0.1f, 0.65f, 14)]
    [InlineData(10f, 0f, 4, 1, 0f, 0.55f, 9)]
    public void Rate_and_bursts_give_the_particle_count(float rate, float burstAt, int burstCount, int cycles, float interval, float seconds, int expected)
    {
        var e = Emitter(x =>
        {
            // Far longer than any run here, so no particle dies and the count equals the number
            // emitted.
            x.Main.StartLifetime = ParticleValue.Fixed(100);
            x.Emission.Rate = ParticleValue.Fixed(rate);
            if (burstAt >= 0) x.Emission.Bursts.Add(new ParticleBurst(burstAt, burstCount, cycles, interval));
        });
        e.Advance(0, AdvanceOptions.Restart);
        // Steps of 0.05 s with a shortened last one. The 1e-4 margin stops float error in t from
        // adding one more tiny step.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) e.Advance(Math.Min(0.05f, seconds - t));
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_the_capacity_caps_the_count()
    {
        var e = Emitter(x => { x.Main.StartLifetime = ParticleValue.Fixed(1); x.Emission.Rate = ParticleValue.Fixed(10); });
        e.Advance(3f, AdvanceOptions.Restart);
        var live = Read(e);
        // One second of life at 10 per second keeps about ten alive; the particle right at the
        // boundary may or may not count.
        Assert.InRange(live.Length, 9, 10);
        Assert.All(live, p => Assert.InRange(p.RemainingLifetime, 0.0001f, 1f));

        // A thousand particles are due within the second, but only five fit.
        var capped = Emitter(x => { x.Main.StartLifetime = ParticleValue.Fixed(100); x.Emission.Rate = ParticleValue.Fixed(1000); x.Main.Capacity = 5; });
        capped.Advance(1f, AdvanceOptions.Restart);
        Assert.Equal(5, capped.ParticleCount);
        capped.Main.Capacity = 3;
        // The assertion on the lower capacity follows another advance, which trims the live
        // particles to 3.
        capped.Advance(0.01f);
        Assert.Equal(3, capped.ParticleCount);
        // Negative capacities clamp to 0 at assignment.
        capped.Main.Capacity = -3;
        Assert.Equal(0, capped.Main.Capacity);
    }

    [Fact]
    public void Particles_move_by_speed_and_gravity_in_the_emitter_plane()
    {
        var e = Emitter(x =>
        {
            x.Main.StartLifetime = ParticleValue.Fixed(10);
            x.Main.StartSpeed = ParticleValue.Fixed(5);
            x.Main.GravityScale = ParticleValue.Fixed(1);
            // No spread makes the particle leave straight along +Y, which is why X is expected to
            // stay 0.
            x.Shape.SpreadDegrees = 0;
            x.Emission.Bursts.Add(new ParticleBurst(0, 1));
        });
        e.Advance(0, AdvanceOptions.Restart);
        // Fifty steps make one second. Velocity changes before position in each step, so the
        // particle ends about 9.81×0.02/2=0.098 below the exact curve; the accepted range
        // therefore reaches further down than up.
        for (int i = 0; i < 50; i++) e.Advance(0.02f);
        var p = Read(e).Single();
        Assert.Equal(1f, p.Age, 3);
        Assert.Equal(5f - 9.81f, p.Velocity.Y, 2);
        // semi-implicit steps: y = 5t - g t^2/2 within one step's worth of gravity
        Assert.InRange(p.Position.Y, 5f - 9.81f / 2 - 0.2f, 5f - 9.81f / 2 + 0.01f);
        Assert.Equal(0f, p.Position.X, 4);
    }

    /// <summary>
    /// Size falls linearly from 10 to 0, so life 0.25 gives 7.5 and 0.8 gives 2. The ramp keeps red
    /// and fades the rest: at 0.4, green, blue and alpha are 0.6×255=153.
    /// </summary>
    public static TheoryData<string, float, float, Rgba32> ModuleRows => new()
    {
        // module, life fraction, expected size, expected colour
        { "none", 0.5f, 10f, new Rgba32(255, 255, 255, 255) },
        { "size", 0.25f, 7.5f, new Rgba32(255, 255, 255, 255) },
        { "colour", 0.4f, 10f, new Rgba32(255, 153, 153, 153) },
        { "both", 0.8f, 2f, new Rgba32(255, 51, 51, 51) },
    };

    [Theory]
    [MemberData(nameof(ModuleRows))]
    public void Over_life_settings_shape_the_current_size_and_colour(string module, float life, float size, Rgba32 color)
    {
        var e = Emitter(x =>
        {
            x.Main.StartSize = ParticleValue.Fixed(10);
            x.Main.StartLifetime = ParticleValue.Fixed(4);
            x.Emission.Bursts.Add(new ParticleBurst(0, 1));
            x.SizeOverLife.Enabled = module is "size" or "both";
            x.SizeOverLife.Scale = ParticleValue.Curve(ParticleValue.Line(1, 0));
            x.ColorOverLife.Enabled = module is "colour" or "both";
            x.ColorOverLife.Ramp = new ColorRamp((0, ColorF.White), (1, new ColorF(1, 0, 0, 0)));
        });
        e.Advance(0, AdvanceOptions.Restart);
        e.Advance(0.01f);
        // The two steps add up to life × 4 seconds, the full lifetime: for 0.25 that is
        // 0.01+0.99=1 s.
        e.Advance(4 * life - 0.01f);
        var p = Read(e).Single();
        Assert.Equal(life, p.LifeFraction, 3);
        Assert.Equal(size, p.CurrentSize, 2);
        Assert.Equal(color, p.CurrentColor);
    }

    [Fact]
    public void Start_values_stay_inside_their_ranges()
    {
        var e = Emitter(x =>
        {
            Lively(x);
            // Turns on rotation about the other axes, so the X range set on the next line can be
            // checked.
            x.Main.Rotation3D = true;
            x.Main.StartRotationX = ParticleValue.Between(10, 20);
            // Without gravity the speed stays at its start value, so the velocity length can be
            // tested against the start range; the tolerance there covers rounding. The long
            // lifetime keeps every particle in the sample.
            x.Main.GravityScale = ParticleValue.Fixed(0);
            x.Main.StartLifetime = ParticleValue.Fixed(10);
        });
        e.Advance(1f, AdvanceOptions.Restart);
        var all = Read(e);
        Assert.True(all.Length > 20);
        Assert.All(all, p =>
        {
            Assert.InRange(p.StartSize, 5, 20);
            Assert.InRange(p.Rotation.Z, -180, 180);
            Assert.InRange(p.Rotation.X, 10, 20);
            Assert.InRange(p.Velocity.Length(), 1 - 1e-3f, 8 + 1e-3f);
            Assert.InRange(p.StartColor.A, 0.5f, 1f);
        });
        // Guards against a constant that happens to lie inside the range.
        Assert.True(all.Select(p => p.StartSize).Distinct().Count() > 10);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_ends_emission_and_the_emitter_stops_when_the_last_particle_dies()
    {
        var e = Emitter(x =>
        {
            x.Main.Looping = false;
            x.Main.Duration = 1;
            x.Main.StartLifetime = ParticleValue.Fixed(0.5f);
            x.Emission.Rate = ParticleValue.Fixed(10);
        });
        e.Advance(0, AdvanceOptions.Restart);
        // Emission ended at 1 s, but particles born after 0.7 s are still alive at 1.2 s, so the
        // state must remain Playing.
        e.Advance(1.2f);
        Assert.False(e.IsEmitting);
        Assert.Equal(EmitterState.Playing, e.State);
        Assert.True(e.ParticleCount > 0);
        // At 1.8 s even a particle born at the end of the cycle has passed its 0.5 s of life,
        // which lets the emitter stop by itself.
        e.Advance(0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(EmitterState.Stopped, e.State);
    }

    [Fact]
    public void Prewarm_fills_a_looping_emitter_at_its_start_and_a_start_delay_holds_emission_back()
    {
        var warm = Emitter(x =>
        {
            x.Main.Prewarm = true;
            x.Main.Duration = 2;
            x.Main.StartLifetime = ParticleValue.Fixed(1);
            x.Emission.Rate = ParticleValue.Fixed(10);
        });
        // Advancing by zero is enough: prewarming already holds the steady count of 10 per second
        // × 1 s of life, while Time still reads the start of the cycle.
        warm.Advance(0, AdvanceOptions.Restart);
        Assert.InRange(warm.ParticleCount, 9, 10);
        Assert.Equal(0f, warm.Time, 3);

        var late = Emitter(x => { x.Main.StartDelay = 0.5f; x.Emission.Rate = ParticleValue.Fixed(10); });
        late.Advance(0, AdvanceOptions.Restart);
        late.Advance(0.45f);
        Assert.Equal(0, late.ParticleCount);
        // 1.05 s have passed in total; less the 0.5 s delay, 0.55 s of emission at 10 per second
        // gives 5.
        late.Advance(0.6f);
        Assert.Equal(5, late.ParticleCount);
    }

    [Fact]
    public void Fixed_steps_advance_in_whole_steps_and_carry_the_rest()
    {
        // The long duration keeps Time from reaching the end of a cycle during the test.
        var e = Emitter(x => x.Main.Duration = 100);
        e.FixedStep = 0.02f;
        e.Advance(0, AdvanceOptions.Restart);
        // 0.03 s holds one whole step of 0.02 and carries 0.01. The next 0.01 completes a second
        // step, and the last 0.005 is too short for a third.
        e.Advance(0.03f, AdvanceOptions.FixedSteps);
        Assert.Equal(0.02f, e.Time, 5);
        e.Advance(0.01f, AdvanceOptions.FixedSteps);
        Assert.Equal(0.04f, e.Time, 5);
        e.Advance(0.005f, AdvanceOptions.FixedSteps);
        Assert.Equal(0.04f, e.Time, 5);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves_and_local_ones_move_with_it()
    {
        ParticleEmitter Make(ParticleSpace space) => Emitter(x =>
        {
            x.Owner.Placement.LocalPosition = new Vector3(100, 0, 0);
            x.Main.Space = space;
            x.Main.StartLifetime = ParticleValue.Fixed(10);
            x.Emission.Bursts.Add(new ParticleBurst(0, 1));
        });
        var world = Make(ParticleSpace.World);
        var local = Make(ParticleSpace.Local);
        foreach (var e in new[] { world, local })
        {
            e.Advance(0, AdvanceOptions.Restart);
            e.Advance(0.1f);
            // Moves the emitter after the particle was born, so the two spaces give different
            // answers: the world particle keeps 100, the local one keeps its offset of 0.
            e.Owner.Placement.LocalPosition = new Vector3(300, 0, 0);
            e.Advance(0.1f);
        }
        Assert.Equal(100f, Read(world).Single().Position.X, 3);
        Assert.Equal(0f, Read(local).Single().Position.X, 3);

        var space = _rt.CreateObject("space");
        space.Placement.LocalPosition = new Vector3(50, 0, 0);
        space.Placement.LocalScale = new Vector3(2, 2, 2);
        var custom = Make(ParticleSpace.Custom);
        // Set before the first advance, because the particle is placed in this space when it is
        // emitted.
        custom.Main.CustomSpace = space;
        custom.Advance(0.1f, AdvanceOptions.Restart);
        // World x of 100 seen from a space at 50 with scale 2 is (100-50)/2=25.
        Assert.Equal(25f, Read(custom).Single().Position.X, 3);
    }

    [Fact]
    public void The_frame_loop_steps_a_playing_emitter_and_the_controls_change_its_state()
    {
        // At 20 per second, a frame of 0.05 s emits exactly one particle, so the counts below
        // equal the frames played.
        var e = Emitter(x => { x.Main.StartLifetime = ParticleValue.Fixed(10); x.Emission.Rate = ParticleValue.Fixed(20); }, playOnStart: true);
        var child = _rt.CreateObject("child", e.Owner).Add<ParticleEmitter>();
        // Stops the child without touching its parent, so that Play with includeChildren has
        // something to start.
        child.Stop(clear: true);
        Assert.Equal(EmitterState.Playing, e.State);
        Assert.Equal(EmitterState.Stopped, child.State);
        _rt.StepFrames(10, 0.05f);
        Assert.Equal(10, e.ParticleCount);

        e.Pause();
        _rt.StepFrames(4, 0.05f);
        Assert.Equal(10, e.ParticleCount);
        Assert.True(e.IsPaused);

        // Play after Pause resumes: the ten particles stay and two frames add two more.
        e.Play(includeChildren: true);
        Assert.True(child.IsPlaying);
        _rt.StepFrames(2, 0.05f);
        Assert.Equal(12, e.ParticleCount);

        e.Stop();
        Assert.False(e.IsEmitting);
        Assert.Equal(EmitterState.Playing, e.State); // until the live particles are gone
        // The stopped emitter is still stepped, but with a life of 10 s none of the twelve
        // particles dies and no new one appears.
        _rt.StepFrames(4, 0.05f);
        Assert.Equal(12, e.ParticleCount);

        // Without loop driving, the frames must not advance the emitter. Time reading 0 also shows
        // that playing after a stop begins a new run.
        e.LoopDriven = false;
        e.Play();
        _rt.StepFrames(4, 0.05f);
        Assert.Equal(0f, e.Time);

        e.Play();
        // Clear drops the particles only; emission and state carry on, unlike Stop with clear,
        // which ends both.
        e.Clear(includeChildren: false);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsEmitting);
        Assert.Equal(EmitterState.Playing, e.State);

        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(EmitterState.Stopped, e.State);
    }

    [Fact]
    public void Written_particles_are_read_back_with_their_current_values()
    {
        // Four particles are written into room for two. The second has no life left and is skipped
        // before the capacity counts, otherwise only one would be read back.
        var e = Emitter(x => x.Main.Capacity = 2);
        e.WriteParticles(new[]
        {
            new ParticleState { Position = new Vector3(1, 2, 0), StartSize = 4, StartColor = new ColorF(1, 0.5f, 0, 1), StartLifetime = 2, RemainingLifetime = 1, Seed = 7 },
            new ParticleState { StartLifetime = 1, RemainingLifetime = 0 },
            new ParticleState { StartLifetime = 1, RemainingLifetime = 0.5f },
            new ParticleState { StartLifetime = 1, RemainingLifetime = 0.5f },
        });
        var live = Read(e);
        Assert.Equal(2, live.Length);
        // Green 0.5×255=127.5 rounds up to 128.
        Assert.Equal(new Rgba32(255, 128, 0, 255), live[0].CurrentColor);
        Assert.Equal(4f, live[0].CurrentSize);
        // Age is start lifetime minus remaining lifetime: 2-1.
        Assert.Equal(1f, live[0].Age);
        Assert.Equal(7u, live[0].Seed);
    }
}

/// <summary>
/// Checks that emitter and drawer settings come through serializing, parsing and instantiating a
/// template unchanged.
/// </summary>
public class ParticleTemplateTests
{
    [Fact]
    public void Emitter_settings_and_draw_settings_survive_a_template_round_trip()
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("fx");
        var e = o.Add<ParticleEmitter>();
        e.Main.Seed = 77;
        e.Main.Capacity = 321;
        e.Main.Space = ParticleSpace.World;
        e.Main.StartSize = ParticleValue.Between(2, 9);
        e.Emission.Bursts.Add(new ParticleBurst(0.5f, 12, cycles: 2, interval: 0.25f));
        e.SizeOverLife.Enabled = true;
        e.SizeOverLife.Scale = ParticleValue.BetweenCurves(ParticleValue.Line(1, 0), ParticleValue.Line(2, 1), 3);
        e.SpriteSheet.Enabled = true;
        e.SpriteSheet.Columns = 4;
        e.SpriteSheet.Layout = SheetLayout.SingleRow;
        e.ColorOverLife.Ramp = new ColorRamp((0, ColorF.White), (1, ColorF.Clear));
        o.Add<ParticleDrawer>().SortingOrder = 5;

        // Goes through the serialized form, so a setting left out of either direction shows up as
        // a default in the copy.
        var copy = Template.Parse(Template.Serialize(o)).Instantiate();
        var c = copy.Get<ParticleEmitter>()!;
        Assert.Equal(77u, c.Main.Seed);
        Assert.Equal(321, c.Main.Capacity);
        Assert.Equal(ParticleSpace.World, c.Main.Space);
        Assert.Equal((ValueMode.Between, 2f, 9f), (c.Main.StartSize.Mode, c.Main.StartSize.Low, c.Main.StartSize.High));
        var burst = Assert.Single(c.Emission.Bursts);
        // A burst built with a single count stores it as both minimum and maximum, hence 12 twice.
        Assert.Equal((0.5f, 12, 12, 2, 0.25f), (burst.Time, burst.MinCount, burst.MaxCount, burst.Cycles, burst.Interval));
        Assert.Equal(e.SizeOverLife.Scale.Evaluate(0.25f, 0.5f), c.SizeOverLife.Scale.Evaluate(0.25f, 0.5f));
        // At 0.25 the two lines give 0.75 and 1.75; the random share 0.5 takes their middle, 1.25,
        // and the multiplier makes it 3.75.
        Assert.Equal(3f * (0.75f + 1.75f) / 2, c.SizeOverLife.Scale.Evaluate(0.25f, 0.5f), 4);
        Assert.Equal((true, 4, SheetLayout.SingleRow), (c.SpriteSheet.Enabled, c.SpriteSheet.Columns, c.SpriteSheet.Layout));
        // Halfway between opaque white and clear, every channel is 0.5.
        Assert.Equal(new ColorF(0.5f, 0.5f, 0.5f, 0.5f), c.ColorOverLife.Ramp.Evaluate(0.5f));
        // FrameOverLife was left unset above, so this checks its default curve on the copy.
        Assert.Equal(0.5f, c.SpriteSheet.FrameOverLife.Evaluate(0.5f, 0));
        Assert.Equal(5, copy.Get<ParticleDrawer>()!.SortingOrder);
    }
}
