using System.Numerics;

namespace Talvane.Engine.Particles;

/// <summary>One live particle as the emitter hands it out.</summary>
public struct ParticleState
{
    /// <summary>Position in the emitter's simulation space.</summary>
    public Vector3 Position;
    /// <summary>Velocity in the simulation space, units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Rotation in degrees about x, y and z; z is the rotation in the emitter's plane.</summary>
    public Vector3 Rotation;
    public float StartSize;
    public ColorF StartColor;
    /// <summary>Seconds the particle has left.</summary>
    public float RemainingLifetime;
    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;
    /// <summary>The particle's own random seed (drawn from the emitter's sequence at birth).</summary>
    public uint Seed;
    /// <summary>Size now: the start size after the size-over-life setting (filled by the read-out).</summary>
    public float CurrentSize;
    /// <summary>Colour now: the start colour after the colour-over-life setting (filled by the read-out).</summary>
    public Rgba32 CurrentColor;

    public readonly float Age => StartLifetime - RemainingLifetime;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float LifeFraction => StartLifetime > 0 ? 1f - RemainingLifetime / StartLifetime : 1f;
}

/// <summary>Options of <see cref="ParticleEmitter.Advance"/>.</summary>
[Flags]
public enum AdvanceOptions
{
    None = 0,
    /// <summary>Also advance every emitter below this one.</summary>
    IncludeChildren = 1,
    /// <summary>Start from the beginning first: particles cleared, cycle time 0, random sequence from the seed.</summary>
    Restart = 2,
    /// <summary>Advance in whole steps of the fixed step; what is left over waits for the next call.</summary>
    FixedSteps = 4,
}

public enum EmitterState { Stopped, Playing, Paused }

/// <summary>
/// A particle emitter: births particles by rate and bursts over a cycle, moves them by their velocity and gravity,
/// ages them and drops them at the end of their life. The simulation is deterministic: from a start at the
/// beginning, the same seed and the same sequence of advances give the same particles.
/// <para>Stepping: while it plays and <see cref="LoopDriven"/> is on, the frame loop advances it each frame by the
/// scaled (or, with <see cref="EmitterSettings.UnscaledTime"/>, the unscaled) frame time. A component that drives
/// the emitter itself switches <see cref="LoopDriven"/> off and calls <see cref="Advance"/>; an explicit advance
/// runs whatever the play state.</para>
/// <para>States: <see cref="Play"/> starts from the beginning when stopped or no longer emitting, and resumes when
/// paused; <see cref="Stop"/> ends emission (the live particles live on unless cleared) and the emitter becomes
/// stopped once none are left; a cycle of a non-looping emitter ends emission by itself.</para>
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Gravity in world space that <see cref="EmitterSettings.GravityScale"/> multiplies.</summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Longest single simulation step of an advance that is not in fixed steps.</summary>
    public const float MaxStep = 0.1f;
    /// <summary>Step of a prewarm.</summary>
    public const float PrewarmStep = 1f / 30f;

    [TemplateField] public EmitterSettings Main { get; set; } = new();
    [TemplateField] public EmissionSettings Emission { get; set; } = new();
    [TemplateField] public ShapeSettings Shape { get; set; } = new();
    [TemplateField] public ColorOverLifeSettings ColorOverLife { get; set; } = new();
    [TemplateField] public SizeOverLifeSettings SizeOverLife { get; set; } = new();
    [TemplateField] public SpinSettings Spin { get; set; } = new();
    [TemplateField] public SpriteSheetSettings SpriteSheet { get; set; } = new();

    /// <summary>The frame loop advances the emitter while it plays (off when another component drives it).</summary>
    public bool LoopDriven { get; set; } = true;
    /// <summary>Step length of <see cref="AdvanceOptions.FixedSteps"/>; 0 or less uses the clock's fixed step.</summary>
    public float FixedStep { get; set; }

    public EmitterState State { get; private set; } = EmitterState.Stopped;
    public bool IsEmitting { get; private set; }
    public bool IsPlaying => State == EmitterState.Playing;
    public bool IsPaused => State == EmitterState.Paused;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;
    public int ParticleCount => _count;
    /// <summary>The seed the current random sequence started from.</summary>
    public uint ActiveSeed { get; private set; }

    private ParticleState[] _live = new ParticleState[16];
    private int _count;
    private ParticleRandom _rng;
    private float _cycleTime, _delayLeft, _rateCarry, _fixedCarry;
    private int[] _burstsFired = Array.Empty<int>();
    private static uint s_reseed = 0x2545F491u;

    protected internal override void OnEnabled()
    {
        if (Main.PlayOnStart && State == EmitterState.Stopped) PlayOne();
    }

    protected internal override void OnFrame()
    {
        if (!LoopDriven || State != EmitterState.Playing) return;
        var clock = Runtime.Clock;
        AdvanceOne(Main.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime, restart: false, fixedSteps: false);
    }

    // ----- control -----

    public void Play(bool includeChildren = true) { foreach (var e in Targets(includeChildren)) e.PlayOne(); }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles go too and the emitter stops at once.</summary>
    public void Stop(bool includeChildren = true, bool clear = false) { foreach (var e in Targets(includeChildren)) e.StopOne(clear); }

    public void Pause(bool includeChildren = true)
    {
        foreach (var e in Targets(includeChildren))
            if (e.State == EmitterState.Playing) e.State = EmitterState.Paused;
    }

    /// <summary>Drops every live particle (emission goes on when it is on).</summary>
    public void Clear(bool includeChildren = true)
    {
        foreach (var e in Targets(includeChildren))
        {
            e._count = 0;
            if (!e.IsEmitting) e.State = EmitterState.Stopped;
        }
    }

    /// <summary>
    /// Runs the simulation forward by <paramref name="seconds"/> (after a restart when asked), whatever the play
    /// state. A restart leaves the emitter playing from the beginning, prewarmed when it prewarms.
    /// </summary>
    public void Advance(float seconds, AdvanceOptions options = AdvanceOptions.None)
    {
        bool restart = (options & AdvanceOptions.Restart) != 0, fixedSteps = (options & AdvanceOptions.FixedSteps) != 0;
        if ((options & AdvanceOptions.IncludeChildren) == 0) { AdvanceOne(seconds, restart, fixedSteps); return; }
        foreach (var e in Targets(true)) e.AdvanceOne(seconds, restart, fixedSteps);
    }

    /// <summary>Copies the live particles, oldest born first, with their current size and colour; returns how many.</summary>
    public int ReadParticles(ParticleState[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(_count, into.Length);
        for (int i = 0; i < n; i++)
        {
            var p = _live[i];
            float life = p.LifeFraction;
            float size = p.StartSize;
            if (SizeOverLife.Enabled) size *= SizeOverLife.Scale.Evaluate(life, ParticleRandom.Hash01(p.Seed, 3));
            var color = p.StartColor;
            if (ColorOverLife.Enabled) color *= ColorOverLife.Ramp.Evaluate(life);
            p.CurrentSize = size;
            p.CurrentColor = color.ToRgba32();
            into[i] = p;
        }
        return n;
    }

    /// <summary>
    /// Replaces the live particles by <paramref name="from"/> (at most the capacity; particles without life left are
    /// skipped). Their current size and colour are worked out again on the next read-out.
    /// </summary>
    public void WriteParticles(ReadOnlySpan<ParticleState> from)
    {
        _count = 0;
        foreach (var p in from)
        {
            if (_count >= Main.Capacity) break;
            if (!(p.RemainingLifetime > 0)) continue;
            if (_count == _live.Length) Array.Resize(ref _live, _live.Length * 2);
            _live[_count++] = p;
        }
    }

    private List<ParticleEmitter> Targets(bool includeChildren)
    {
        var list = new List<ParticleEmitter> { this };
        if (!includeChildren || Owner == null) return list;
        foreach (var e in Owner.GetAllInChildren<ParticleEmitter>(includeInactive: true))
            if (!ReferenceEquals(e, this)) list.Add(e);
        return list;
    }

    private void PlayOne()
    {
        if (State == EmitterState.Paused) { State = EmitterState.Playing; return; }
        if (State == EmitterState.Playing && IsEmitting) return;
        BeginCycle(prewarm: _count == 0);
        State = EmitterState.Playing;
    }

    private void StopOne(bool clear)
    {
        IsEmitting = false;
        if (clear) _count = 0;
        if (clear || _count == 0) State = EmitterState.Stopped;
    }

    private void Restart()
    {
        _count = 0;
        State = EmitterState.Playing;
        BeginCycle(prewarm: true);
    }

    private void BeginCycle(bool prewarm)
    {
        ActiveSeed = Main.ReseedOnStart ? (s_reseed = ParticleRandom.Mix(s_reseed + (uint)Environment.TickCount)) : Main.Seed;
        _rng = new ParticleRandom(ActiveSeed);
        _cycleTime = 0;
        _delayLeft = Math.Max(0, Main.StartDelay);
        _rateCarry = 0;
        _fixedCarry = 0;
        _burstsFired = new int[Emission.Bursts.Count];
        IsEmitting = true;
        if (prewarm && Main.Prewarm && Main.Looping && Main.Duration > 0)
        {
            _delayLeft = 0;
            float left = Main.Duration;
            while (left > 1e-6f)
            {
                float dt = Math.Min(PrewarmStep, left);
                StepOnce(dt);
                left -= dt;
            }
            // The warm cycle counts as already run: emission goes on from the start of a new one.
            _cycleTime = 0;
            Array.Clear(_burstsFired);
        }
    }

    private void AdvanceOne(float seconds, bool restart, bool fixedSteps)
    {
        if (restart) Restart();
        if (!(seconds > 0) || float.IsInfinity(seconds)) return;
        if (fixedSteps)
        {
            float step = FixedStep > 0 ? FixedStep : Owner != null ? Runtime.Clock.FixedDeltaTime : 0.02f;
            if (!(step > 0)) { StepSplit(seconds); return; }
            _fixedCarry += seconds;
            int guard = 0;
            while (_fixedCarry >= step - 1e-5f && guard++ < 1000)
            {
                StepOnce(step);
                _fixedCarry -= step;
            }
            if (_fixedCarry < 0 || guard >= 1000) _fixedCarry = 0;
            return;
        }
        StepSplit(seconds);
    }

    private void StepSplit(float seconds)
    {
        while (seconds > 1e-7f)
        {
            float dt = Math.Min(MaxStep, seconds);
            StepOnce(dt);
            seconds -= dt;
        }
    }

    // ----- simulation -----

    private void StepOnce(float dt)
    {
        int cap = Main.Capacity;
        if (_count > cap) _count = cap;
        var gravity = GravityInSpace();
        float cycleFraction = Main.Duration > 0 ? _cycleTime / Main.Duration : 0f;

        int keep = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _live[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            Move(ref p, dt, gravity, cycleFraction);
            _live[keep++] = p;
        }
        _count = keep;

        if (IsEmitting && State != EmitterState.Stopped) Emit(dt, gravity);
        if (!IsEmitting && _count == 0 && State == EmitterState.Playing) State = EmitterState.Stopped;
    }

    private void Move(ref ParticleState p, float dt, Vector3 gravity, float cycleFraction)
    {
        float g = Main.GravityScale.Evaluate(cycleFraction, ParticleRandom.Hash01(p.Seed, 1));
        p.Velocity += gravity * (g * dt);
        p.Position += p.Velocity * dt;
        if (Spin.Enabled) p.Rotation.Z += Spin.DegreesPerSecond.Evaluate(p.LifeFraction, ParticleRandom.Hash01(p.Seed, 2)) * dt;
    }

    private void Emit(float dt, Vector3 gravity)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
            if (dt <= 0) return;
        }
        float duration = Main.Duration > 0 ? Main.Duration : 0.0001f;
        float t0 = _cycleTime;
        float t1 = Main.Looping ? t0 + dt : Math.Min(t0 + dt, duration);
        float fraction = t0 / duration;
        Spawner spawn = new(this, gravity);

        if (Emission.Enabled)
        {
            float rate = Math.Max(0, Emission.Rate.Evaluate(fraction, _rng.Next01()));
            _rateCarry += rate * Math.Max(0, t1 - t0);
            while (_rateCarry >= 1f)
            {
                _rateCarry -= 1f;
                spawn.One(rate > 0 ? _rateCarry / rate : 0f, fraction);
            }
            if (_burstsFired.Length != Emission.Bursts.Count) Array.Resize(ref _burstsFired, Emission.Bursts.Count);
            for (int b = 0; b < Emission.Bursts.Count; b++)
            {
                var burst = Emission.Bursts[b];
                while (burst.Cycles <= 0 || _burstsFired[b] < burst.Cycles)
                {
                    float at = burst.Time + _burstsFired[b] * Math.Max(0.0001f, burst.Interval);
                    if (at >= t1 || at >= duration) break;
                    _burstsFired[b]++;
                    int lo = Math.Min(burst.MinCount, burst.MaxCount), hi = Math.Max(burst.MinCount, burst.MaxCount);
                    int count = lo + (int)(_rng.NextUInt() % (uint)(hi - lo + 1));
                    for (int k = 0; k < count; k++) spawn.One(Math.Max(0, t1 - at), fraction);
                }
            }
        }

        _cycleTime = t0 + dt;
        if (_cycleTime >= duration)
        {
            if (Main.Looping)
            {
                while (_cycleTime >= duration) _cycleTime -= duration;
                Array.Clear(_burstsFired);
            }
            else
            {
                _cycleTime = duration;
                IsEmitting = false;
            }
        }
    }

    /// <summary>Gravity expressed in the simulation space (rotation only).</summary>
    private Vector3 GravityInSpace()
    {
        var g = Gravity;
        if (Owner == null) return g;
        var space = SpaceObject();
        if (space == null) return g;
        Matrix4x4.Decompose(space.Placement.LocalToWorld, out _, out var rot, out _);
        return Vector3.Transform(g, Quaternion.Inverse(rot));
    }

    /// <summary>The object whose local space holds the particles; null for world space.</summary>
    private SceneObject? SpaceObject() => Main.Space switch
    {
        ParticleSpace.Local => Owner,
        ParticleSpace.Custom => Main.CustomSpace is { IsDestroyed: false } c ? c : null,
        _ => null,
    };

    /// <summary>Births particles for one step with the spawn transforms worked out once.</summary>
    private readonly struct Spawner
    {
        private readonly ParticleEmitter _e;
        private readonly Vector3 _gravity;
        private readonly bool _local;
        private readonly Matrix4x4 _point, _direction;

        public Spawner(ParticleEmitter e, Vector3 gravity)
        {
            _e = e; _gravity = gravity;
            _local = e.Main.Space == ParticleSpace.Local || e.Owner == null;
            _point = _direction = Matrix4x4.Identity;
            if (_local) return;
            var pl = e.Owner!.Placement;
            var world = pl.LocalToWorld;
            Matrix4x4.Decompose(world, out _, out var rot, out var pos);
            var ownScale = Matrix4x4.CreateScale(pl.LocalScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            switch (e.Main.Scaling)
            {
                case ParticleScaling.Hierarchy: _point = world; _direction = world; break;
                case ParticleScaling.Local: _point = ownScale; _direction = ownScale; break;
                default: _point = ownScale; _direction = Matrix4x4.CreateFromQuaternion(rot); break;
            }
            if (e.Main.Space == ParticleSpace.Custom && e.SpaceObject() is { } custom)
            {
                var toCustom = custom.Placement.WorldToLocal;
                _point *= toCustom;
                _direction *= toCustom;
            }
        }

        public void One(float age, float cycleFraction)
        {
            var e = _e;
            if (e._count >= e.Main.Capacity) return;
            ref var rng = ref e._rng;
            var m = e.Main;
            uint seed = rng.NextUInt();
            float life = m.StartLifetime.Evaluate(cycleFraction, rng.Next01());
            float speed = m.StartSpeed.Evaluate(cycleFraction, rng.Next01());
            float size = m.StartSize.Evaluate(cycleFraction, rng.Next01());
            float rz = m.StartRotation.Evaluate(cycleFraction, rng.Next01());
            float rx = 0, ry = 0;
            if (m.Rotation3D)
            {
                rx = m.StartRotationX.Evaluate(cycleFraction, rng.Next01());
                ry = m.StartRotationY.Evaluate(cycleFraction, rng.Next01());
            }
            var color = m.StartColor.Evaluate(cycleFraction, rng.Next01());
            var (pos, dir) = ShapePoint(e.Shape, ref rng);
            if (!(life > 0) || age >= life) return;

            var velocity = dir * speed;
            if (!_local)
            {
                pos = Vector3.Transform(pos, _point);
                velocity = Vector3.TransformNormal(velocity, _direction);
            }
            var p = new ParticleState
            {
                Position = pos, Velocity = velocity, Rotation = new Vector3(rx, ry, rz), StartSize = size,
                StartColor = color, StartLifetime = life, RemainingLifetime = life, Seed = seed,
            };
            if (age > 0)
            {
                p.RemainingLifetime -= age;
                e.Move(ref p, age, _gravity, cycleFraction);
            }
            if (e._count == e._live.Length) Array.Resize(ref e._live, Math.Max(16, e._live.Length * 2));
            e._live[e._count++] = p;
        }

        private static (Vector3 pos, Vector3 dir) ShapePoint(ShapeSettings s, ref ParticleRandom rng)
        {
            if (!s.Enabled) return (Vector3.Zero, Vector3.UnitY);
            switch (s.Kind)
            {
                case EmitShape.Circle:
                {
                    float a = rng.Next01() * MathF.Tau, r = s.Radius * MathF.Sqrt(rng.Next01());
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    return (d * r, d);
                }
                case EmitShape.Rectangle:
                {
                    var pos = new Vector3((rng.Next01() - 0.5f) * s.Size.X, (rng.Next01() - 0.5f) * s.Size.Y, 0);
                    return (pos, Cone(s.SpreadDegrees, ref rng));
                }
                default:
                    return (Vector3.Zero, Cone(s.SpreadDegrees, ref rng));
            }
        }

        private static Vector3 Cone(float spreadDegrees, ref ParticleRandom rng)
        {
            float a = rng.Range(-spreadDegrees, spreadDegrees) * (MathF.PI / 180f);
            return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        }
    }
}
