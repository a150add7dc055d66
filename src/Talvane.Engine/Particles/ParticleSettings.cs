using System.Numerics;

namespace Talvane.Engine.Particles;

/// <summary>The space particle positions and velocities are kept in.</summary>
public enum ParticleSpace
{
    /// <summary>The emitter object's own local space: particles move with the emitter.</summary>
    Local = 0,
    /// <summary>World space: particles stay where they were born when the emitter moves.</summary>
    World = 1,
    /// <summary>The local space of <see cref="EmitterSettings.CustomSpace"/> (world space when none is set).</summary>
    Custom = 2,
}

/// <summary>Which scale of the emitter's placement applies to new particles.</summary>
public enum ParticleScaling
{
    /// <summary>The whole hierarchy's scale: spawn offsets, speeds and sizes scale with it.</summary>
    Hierarchy,
    /// <summary>Only the emitter's own local scale.</summary>
    Local,
    /// <summary>The scale moves spawn positions only; speeds and sizes stay as set.</summary>
    Shape,
}

/// <summary>The emitter's main settings.</summary>
[TemplateData]
public sealed class EmitterSettings
{
    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    /// <summary>A looping emitter that starts from the beginning first runs one whole cycle at once.</summary>
    public bool Prewarm;
    /// <summary>Seconds after a start before anything is emitted.</summary>
    public float StartDelay;
    public ParticleValue StartLifetime = ParticleValue.Fixed(5f);
    public ParticleValue StartSpeed = ParticleValue.Fixed(5f);
    public ParticleValue StartSize = ParticleValue.Fixed(1f);
    /// <summary>Start rotation about z, in degrees.</summary>
    public ParticleValue StartRotation = ParticleValue.Fixed(0f);
    /// <summary>When on, particles also get start rotations about x and y.</summary>
    public bool Rotation3D;
    public ParticleValue StartRotationX = ParticleValue.Fixed(0f);
    public ParticleValue StartRotationY = ParticleValue.Fixed(0f);
    public ParticleColor StartColor = ParticleColor.Fixed(ColorF.White);
    /// <summary>Multiplier of <see cref="ParticleEmitter.Gravity"/>.</summary>
    public ParticleValue GravityScale = ParticleValue.Fixed(0f);
    public ParticleSpace Space = ParticleSpace.Local;
    /// <summary>The object whose local space <see cref="ParticleSpace.Custom"/> uses.</summary>
    public SceneObject? CustomSpace;
    public ParticleScaling Scaling = ParticleScaling.Local;
    /// <summary>Start playing when the emitter is enabled.</summary>
    public bool PlayOnStart = true;
    /// <summary>Seed of the random sequence; every start from the beginning restarts the sequence from it.</summary>
    public uint Seed;
    /// <summary>Take a fresh seed at every start from the beginning (the emitter is then not repeatable).</summary>
    public bool ReseedOnStart;
    /// <summary>Frame-loop stepping uses unscaled time.</summary>
    public bool UnscaledTime;

    private int _capacity = 1000;

    /// <summary>Most live particles at once (never below 0). Particles beyond a lowered capacity are dropped.</summary>
    [TemplateField] public int Capacity { get => _capacity; set => _capacity = Math.Max(0, value); }
}

/// <summary>A burst: a number of particles at a time in the cycle, repeated <see cref="Cycles"/> times.</summary>
[TemplateData]
public sealed class ParticleBurst
{
    public float Time;
    public int MinCount = 30;
    public int MaxCount = 30;
    /// <summary>How often the burst fires per emitter cycle; 0 repeats without end.</summary>
    public int Cycles = 1;
    public float Interval = 0.01f;

    public ParticleBurst() { }
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    { Time = time; MinCount = MaxCount = count; Cycles = cycles; Interval = interval; }
}

/// <summary>How many particles are born.</summary>
[TemplateData]
public sealed class EmissionSettings
{
    public bool Enabled = true;
    /// <summary>Particles per second over the cycle.</summary>
    public ParticleValue Rate = ParticleValue.Fixed(10f);
    public List<ParticleBurst> Bursts = new();
}

public enum EmitShape
{
    /// <summary>From the origin, within <see cref="ShapeSettings.SpreadDegrees"/> of +y.</summary>
    Point,
    /// <summary>From a random point of a circle of <see cref="ShapeSettings.Radius"/>, outwards from its centre.</summary>
    Circle,
    /// <summary>From a random point of a rectangle of <see cref="ShapeSettings.Size"/>, within the spread of +y.</summary>
    Rectangle,
}

/// <summary>Where particles are born and where they head, in the emitter's x-y plane.</summary>
[TemplateData]
public sealed class ShapeSettings
{
    public bool Enabled = true;
    public EmitShape Kind = EmitShape.Point;
    public float Radius = 1f;
    public Vector2 Size = Vector2.One;
    /// <summary>Half angle of the cone of start directions around +y, in degrees.</summary>
    public float SpreadDegrees = 25f;
}

/// <summary>The particle's colour over its life: the start colour times the ramp at the life fraction.</summary>
[TemplateData]
public sealed class ColorOverLifeSettings
{
    public bool Enabled;
    public ColorRamp Ramp = new();
}

/// <summary>The particle's size over its life: the start size times the value at the life fraction.</summary>
[TemplateData]
public sealed class SizeOverLifeSettings
{
    public bool Enabled;
    public ParticleValue Scale = ParticleValue.Curve(ParticleValue.Line(1f, 1f));
}

/// <summary>Spin over the particle's life, in degrees per second about z.</summary>
[TemplateData]
public sealed class SpinSettings
{
    public bool Enabled;
    public ParticleValue DegreesPerSecond = ParticleValue.Fixed(45f);
}

public enum SheetLayout
{
    /// <summary>Frames run over every cell, row by row from the top.</summary>
    WholeSheet,
    /// <summary>Frames run along one row.</summary>
    SingleRow,
    /// <summary>Frames come from a list of sprites rather than cells.</summary>
    SpriteList,
}

/// <summary>Sprite-sheet frames over the particle's life.</summary>
[TemplateData]
public sealed class SpriteSheetSettings
{
    public bool Enabled;
    private int _columns = 1, _rows = 1;
    /// <summary>Cells across (at least 1).</summary>
    [TemplateField] public int Columns { get => _columns; set => _columns = Math.Max(1, value); }
    /// <summary>Cells down (at least 1).</summary>
    [TemplateField] public int Rows { get => _rows; set => _rows = Math.Max(1, value); }
    public SheetLayout Layout = SheetLayout.WholeSheet;
    /// <summary>Single-row sheets: each particle picks its row at random.</summary>
    public bool RandomRow = true;
    /// <summary>Single-row sheets without a random row: the row used.</summary>
    public int RowIndex;
    /// <summary>Progress through the frames over the life fraction (0..1 of the frames).</summary>
    public ParticleValue FrameOverLife = ParticleValue.Curve(ParticleValue.Line(0f, 1f));
    /// <summary>First frame, as a fraction of the frames.</summary>
    public ParticleValue StartFrame = ParticleValue.Fixed(0f);
    /// <summary>How many times the frames run over one life.</summary>
    public float Cycles = 1f;
}
