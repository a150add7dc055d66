/*
 * Tests how the UI particle graphics turn an emitter's particles into quads: order, rotation, cut,
 * sheet cell, space and capacity. A test asks UIParticleFixture.Make for an object that is
 * configured while inactive and then activated, writes particles into the emitter by hand, and
 * reads the result through Fill on a probe class or through a canvas rebuild. The quads have four
 * vertices each, starting at the lower-left corner and going by the upper left, so quad k begins
 * at vertex 4k; the assert helpers rest on this layout. The fixture hooks a static log event and
 * must be disposed.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Particles;
using Talvane.Host.UI;
using Talvane.Host.Delivery;
using static Talvane.Host.Tests.UI.UIParticleFixture;

namespace Talvane.Host.Tests.UI;

public sealed class UIParticleMeshTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test object for each case, so no case sees another's particles or logs.
    /// </summary>
    private readonly UIParticleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void AssertCorners(VertexBuilder b, int quad, params (float x, float y)[] corners)
    {
        for (int i = 0; i < 4; i++)
        {
            var p = b.Positions[quad * 4 + i];
            Assert.True(MathF.Abs(p.X - corners[i].x) < 1e-3f && MathF.Abs(p.Y - corners[i].y) < 1e-3f,
                $"corner {i} of quad {quad}: expected ({corners[i].x}, {corners[i].y}), got ({p.X}, {p.Y})");
        }
    }

    private static void AssertUv(VertexBuilder b, int quad, float uMin, float uMax, float vMin, float vMax)
    {
        // Same corner order as the positions: lower left, upper left, upper right, lower right.
        // The two spare channels must be exactly 0.
        var expected = new[] { (uMin, vMin), (uMin, vMax), (uMax, vMax), (uMax, vMin) };
        for (int i = 0; i < 4; i++)
        {
            var uv = b.Uv0[quad * 4 + i];
            Assert.True(MathF.Abs(uv.X - expected[i].Item1) < 1e-5f && MathF.Abs(uv.Y - expected[i].Item2) < 1e-5f && uv.Z == 0 && uv.W == 0,
                $"uv {i} of quad {quad}: expected ({expected[i].Item1}, {expected[i].Item2}), got {uv}");
        }
    }

    [Fact]
    public void Each_live_particle_becomes_one_quad_in_the_canvas_mesh_with_only_position_colour_and_uv()
    {
        var (ui, e) = _f.Make<UIParticleSystem>();
        e.WriteParticles(new[]
        {
            Particle(x: 10, y: 5, color: new ColorF(1, 0.5f, 0, 1)),
            Particle(x: -30, y: 0, size: 10, color: new ColorF(0, 0, 1, 0.25f)),
        });
        ui.SetVerticesDirty();
        CanvasSystem.For(_f.Rt).Rebuild();
        var mesh = ui.Renderer.Mesh;

        Assert.Equal(8, mesh.Positions.Count);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, mesh.Indices);
        Assert.Equal(Enumerable.Repeat(new Rgba32(255, 128, 0, 255), 4).Concat(Enumerable.Repeat(new Rgba32(0, 0, 255, 64), 4)), mesh.Colors);
        // Centre (10, 5) with half of size 20 on each side gives x from 0 to 20 and y from −5 to
        // 15; the second particle, size 10 at (−30, 0), starts at (−35, −5).
        Assert.Equal(new[] { new Vector3(0, -5, 0), new Vector3(0, 15, 0), new Vector3(20, 15, 0), new Vector3(20, -5, 0) }, mesh.Positions.Take(4));
        Assert.Equal(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) }, mesh.Uv0.Take(4));
        Assert.Equal(new Vector3(-35, -5, 0), mesh.Positions[4]);
        Assert.Empty(mesh.Uv1);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Tangents);
    }

    /// <summary>
    /// The particles are written with ages 1, 3, 2: None keeps that order, Asc draws the youngest
    /// first and so leaves the oldest on top, Desc the reverse.
    /// </summary>
    public static TheoryData<ParticleSortType, float[]> SortRows => new()
    {
        { ParticleSortType.None, new[] { 1f, 3f, 2f } },
        { ParticleSortType.Asc, new[] { 1f, 2f, 3f } },
        { ParticleSortType.Desc, new[] { 3f, 2f, 1f } },
    };

    [Theory]
    [MemberData(nameof(SortRows))]
    public void Quads_follow_the_sort_type_by_particle_age(ParticleSortType sort, float[] agesInDrawOrder)
    {
        var (ui, e) = _f.Make<ProbeParticles>((u, _) => u.SortType = sort);
        // each particle sits at x = 100 * its age, so the quad order shows the draw order
        e.WriteParticles(new[] { Particle(x: 100, age: 1), Particle(x: 300, age: 3), Particle(x: 200, age: 2) });
        var b = ui.Fill();
        Assert.Equal(12, b.VertexCount);
        var centres = Enumerable.Range(0, 3).Select(k => (b.Positions[k * 4].X + b.Positions[k * 4 + 2].X) / 2 / 100f);
        Assert.Equal(agesInDrawOrder, centres.Select(c => MathF.Round(c)));
    }

    [Fact]
    public void The_age_comparers_never_report_two_particles_equal()
    {
        // Age is the time used up, not the time left: a has 8 of 10 left and b 3 of 5, and both
        // are 2 old.
        var a = Particle(age: 2);
        var b = Particle(age: 2, life: 5); // same age, other lifetime
        Assert.Equal(1, ParticleAscCompare.Me.Compare(a, b));
        Assert.Equal(1, ParticleAscCompare.Me.Compare(b, a));
        Assert.Equal(-1, ParticleDescCompare.Me.Compare(a, b));
        Assert.Equal(-1, ParticleDescCompare.Me.Compare(b, a));
        Assert.Equal(-1, ParticleAscCompare.Me.Compare(Particle(age: 1), a));
        Assert.Equal(1, ParticleDescCompare.Me.Compare(Particle(age: 1), a));
        Assert.Same(ParticleAscCompare.Me, ParticleAscCompare.Me);
    }

    /// <summary>
    /// Without 3D rotation 90 degrees turns clockwise, (x, y) to (y, −x), so the lower-left (−10,
    /// −10) goes to (−10, 10); with it the turn is the other way, to (10, −10). Pivot x 1 instead
    /// of 0.5 shifts by half the rectangle's width of 200, so −10 becomes 90.
    /// </summary>
    public static TheoryData<float, bool, float, float, (float, float)[]> RotationRows => new()
    {
        // rotation (deg), 3D rotation, pivot x, rotation x (deg), corners
        { 0f, false, 0.5f, 0f, new[] { (-10f, -10f), (-10f, 10f), (10f, 10f), (10f, -10f) } },
        { 90f, false, 0.5f, 0f, new[] { (-10f, 10f), (10f, 10f), (10f, -10f), (-10f, -10f) } },
        { 90f, false, 1f, 0f, new[] { (90f, 10f), (110f, 10f), (110f, -10f), (90f, -10f) } },
        // exactly 0 stays axis-aligned with 3D rotation on, even with an x rotation, and takes the pivot shift
        { 0f, true, 1f, 60f, new[] { (90f, -10f), (90f, 10f), (110f, 10f), (110f, -10f) } },
        // rotated with 3D rotation: turned by the 3D rotation and not shifted by the pivot
        { 90f, true, 1f, 0f, new[] { (10f, -10f), (-10f, -10f), (-10f, 10f), (10f, 10f) } },
    };

    [Theory]
    [MemberData(nameof(RotationRows))]
    public void Rotation_turns_each_quad_and_the_pivot_shifts_it(float rotation, bool use3d, float pivotX, float rotationX, (float, float)[] corners)
    {
        var (ui, e) = _f.Make<ProbeParticles>((u, _) => { u.use3dRotation = use3d; u.Pivot = new Vector2(pivotX, 0.5f); });
        var p = Particle(rotation: rotation);
        p.Rotation.X = rotationX;
        e.WriteParticles(new[] { p });
        AssertCorners(ui.Fill(), 0, corners);
    }

    [Fact]
    public void Quad_range_cuts_quad_and_texture_and_the_editor_clamp_keeps_it_sane()
    {
        var (ui, e) = _f.Make<ProbeParticles>((u, _) => u.quadRange = new Vector4(0.25f, 0.75f, 0, 1));
        e.WriteParticles(new[] { Particle() });
        var b = ui.Fill();
        // The range is x from, x to, y from, y to, as fractions of the quad: a quarter to three
        // quarters of a width of 20 is −5 to 5.
        AssertCorners(b, 0, (-5, -10), (-5, 10), (5, 10), (5, -10));
        AssertUv(b, 0, 0.25f, 0.75f, 0, 1);

        ui.quadRange = new Vector4(0.6f, 0.4f, -1, 2);
        ui.ApplyEditorChanged();
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 1), ui.quadRange);
        // The scaled range is 2v − 1 and measures from the centre in half sizes: 0.5 becomes 0,
        // and 0 and 1 become −1 and 1.
        Assert.Equal(new Vector4(0, 0, -1, 1), ui.QuadRangeScaled);
    }

    /// <summary>
    /// Frames count from the top-left cell, row by row, while v grows upwards. On the 4 × 2 sheet
    /// 70% gives 0.7 × 8 = 5.6, frame 5: second column of the lower row. Two cycles give 1.4, so
    /// 0.4 × 8 = 3.2, frame 3. Seeds 7 and 8 on four rows give rows 3 and 0, the remainder by 4.
    /// </summary>
    public static TheoryData<string, float, uint, float, float, float, float> SheetRows => new()
    {
        // case, life fraction, seed, uMin, uMax, vMin, vMax
        { "whole 4x2 at 70%", 0.7f, 0, 0.25f, 0.5f, 0f, 0.5f },
        { "whole 4x2 at 0%", 0f, 0, 0f, 0.25f, 0.5f, 1f },
        { "whole 4x2, two cycles at 70%", 0.7f, 0, 0.75f, 1f, 0.5f, 1f },
        { "row 2x4 random, seed 7", 0f, 7, 0f, 0.5f, 0f, 0.25f },
        { "row 2x4 random, seed 8", 0f, 8, 0f, 0.5f, 0.75f, 1f },
        { "row 2x4 fixed row 1 at 60%", 0.6f, 7, 0.5f, 1f, 0.5f, 0.75f },
        { "start frames collapse", 0f, 5, 0f, 0.25f, 0.5f, 1f },
        { "random start frame, seed 6", 0f, 6, 0.5f, 0.75f, 0.5f, 1f },
        { "frame curve", 0.3f, 0, 0f, 0.25f, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(SheetRows))]
    public void Sprite_sheet_frames_pick_the_cell_of_each_particle(string @case, float life, uint seed, float uMin, float uMax, float vMin, float vMax)
    {
        var (ui, e) = _f.Make<ProbeParticles>((_, em) =>
        {
            var s = em.SpriteSheet;
            s.Enabled = true;
            // With a fixed value the expected frames follow the particle's life fraction; only the
            // curve case replaces that fraction, with 0.3 × 2 = 0.6 and so frame 4 of 8.
            s.FrameOverLife = ParticleValue.Fixed(0);
            // The case name steers the set-up, so renaming a row in SheetRows can also change what
            // is configured here.
            bool row = @case.StartsWith("row", StringComparison.Ordinal);
            s.Columns = row ? 2 : 4;
            s.Rows = row ? 4 : 2;
            s.Layout = row ? SheetLayout.SingleRow : SheetLayout.WholeSheet;
            s.RandomRow = !@case.Contains("fixed row", StringComparison.Ordinal);
            s.RowIndex = 1;
            if (@case.Contains("two cycles", StringComparison.Ordinal)) s.Cycles = 2;
            // Both ends fall on frame 4, and the row expects frame 0: a range without width adds
            // no start frame.
            if (@case == "start frames collapse") s.StartFrame = ParticleValue.Between(0.5f, 0.55f); // frames 4 and 4
            if (@case.StartsWith("random start", StringComparison.Ordinal)) s.StartFrame = ParticleValue.Between(0f, 0.5f); // frames 0..4
            if (@case == "frame curve") s.FrameOverLife = ParticleValue.Curve(ParticleValue.Line(0, 2f)); // 60% of the frames at 30% of the life
        });
        e.WriteParticles(new[] { Particle(age: 10 * life, seed: seed) });
        AssertUv(ui.Fill(), 0, uMin, uMax, vMin, vMax);
    }

    /// <summary>
    /// The object stands at world (1000, 570), so a world position (965, 546) comes in at (−35,
    /// −24). A custom space first scales and moves the point: x = 5 × 2 + 1260 − 1000 = 270. The
    /// managed graphic does not apply the custom space and takes the position as a world one.
    /// </summary>
    public static TheoryData<ParticleSpace, bool, float, float> SpaceRows => new()
    {
        // space, managed, expected centre x, y of a particle at (5, 6) in the space's own coordinates
        { ParticleSpace.Local, false, 5, 6 },
        { ParticleSpace.World, false, 5 - 40, 6 - 30 },
        { ParticleSpace.Custom, false, 5 * 2 + 300 - 40, 6 * 2 - 30 },
        { ParticleSpace.Custom, true, 5 - 40, 6 - 30 },
    };

    [Theory]
    [MemberData(nameof(SpaceRows))]
    public void Particle_positions_come_into_the_graphic_by_the_simulation_space(ParticleSpace space, bool managed, float cx, float cy)
    {
        // the canvas sits at world (960, 540); the particle object 40, 30 to its right and up
        var custom = _f.Rt.CreateObject("custom");
        custom.Placement.LocalPosition = new Vector3(960 + 300, 540, 0);
        custom.Placement.LocalScale = new Vector3(2, 2, 1);
        void Setup(UIParticleGraphic u, ParticleEmitter em)
        {
            em.Main.Space = space;
            em.Main.CustomSpace = custom;
            ((RectPlacement)em.Owner.Placement).AnchoredPosition = new Vector2(40, 30);
        }
        Func<VertexBuilder> fill;
        ParticleEmitter e;
        if (managed) { var (m, em) = _f.Make<ProbeManaged>(Setup); fill = m.Fill; e = em; }
        else { var (p, em) = _f.Make<ProbeParticles>(Setup); fill = p.Fill; e = em; }
        var at = new Vector3(5, 6, 0);
        if (space == ParticleSpace.World) at += new Vector3(960, 540, 0);
        if (space == ParticleSpace.Custom && managed) at += new Vector3(960, 540, 0);
        e.WriteParticles(new[] { Particle(x: at.X, y: at.Y) });
        var b = fill();
        float x = (b.Positions[0].X + b.Positions[2].X) / 2, y = (b.Positions[0].Y + b.Positions[2].Y) / 2;
        Assert.Equal(cx, x, 3);
        Assert.Equal(cy, y, 3);
    }

    [Fact]
    public void An_inactive_object_or_one_without_an_emitter_builds_an_empty_mesh()
    {
        var (ui, e) = _f.Make<ProbeParticles>();
        e.WriteParticles(new[] { Particle() });
        Assert.Equal(4, ui.Fill().VertexCount);
        ui.Owner.SetActive(false);
        // Fill puts one vertex into the builder first, so 0 shows that FillMesh clears even when
        // it has nothing to draw.
        Assert.Equal(0, ui.Fill().VertexCount);

        var bare = _f.Rt.CreateObject("bare", _f.Canvas.Owner).Add<ProbeParticles>();
        bare.Owner.Add<ParticleEmitter>(); // added after the graphic: never taken over
        Assert.False(bare.IsPlaying);
        var b = bare.Fill();
        Assert.Equal(0, b.VertexCount);
        Assert.Equal(0, b.IndexCount);
        _f.Rt.StepFrames(2, 0.02f); // steps without an emitter of their own do nothing
        Assert.Equal(0, bare.Fill().VertexCount);
    }

    [Fact]
    public void A_particle_without_a_lifetime_shows_the_first_sheet_frame()
    {
        var (ui, e) = _f.Make<ProbeParticles>((_, em) =>
        {
            em.SpriteSheet.Enabled = true;
            em.SpriteSheet.Columns = 4;
            em.SpriteSheet.Rows = 0; // taken as one row
            em.SpriteSheet.FrameOverLife = ParticleValue.Fixed(0.5f);
        });
        // With a lifetime of 0 there is no life fraction to compute, and the frame falls back to
        // 0: the first of four columns, full height. RemainingLifetime 1 keeps the particle alive.
        e.WriteParticles(new[] { new ParticleState { StartLifetime = 0, RemainingLifetime = 1, StartSize = 20, Seed = 3 } });
        AssertUv(ui.Fill(), 0, 0f, 0.25f, 0f, 1f);
    }

    [Fact]
    public void The_particle_capacity_is_capped_and_the_buffer_follows_it()
    {
        var (ui, e) = _f.Make<ProbeParticles>((u, _) => u.MaxParticleCount = 20000);
        // The limit of 14000 is applied on the way to the emitter and the buffer; the property
        // still returns the 20000 it was given. A negative value gives a capacity of 0, and then
        // nothing is drawn.
        Assert.Equal(14000, e.Main.Capacity);
        Assert.Equal(14000, ui.BufferLength);
        Assert.Equal(20000, ui.MaxParticleCount);

        var (small, e2) = _f.Make<ProbeParticles>((u, _) => u.MaxParticleCount = -5);
        Assert.Equal(0, e2.Main.Capacity);
        Assert.Equal(0, small.BufferLength);
        e2.WriteParticles(new[] { Particle() });
        Assert.Equal(0, small.Fill().VertexCount);
    }
}

/// <summary>A UI particle graphic whose mesh fill and run-time state the tests can reach.</summary>
public sealed class ProbeParticles : UIParticleSystem
{
    public VertexBuilder Fill()
    {
        var b = new VertexBuilder();
        b.AddVertex(Vector3.One, Rgba32.White, Vector2.One); // stale content the fill must clear
        FillMesh(b);
        return b;
    }

    public int BufferLength => particles?.Length ?? -1;
    public Vector4 QuadRangeScaled => quadRangeScaled;
}

public sealed class ProbeManaged : UIParticleSystemManaged
{
    public VertexBuilder Fill()
    {
        var b = new VertexBuilder();
        FillMesh(b);
        return b;
    }
}

/// <summary>
/// A fresh runtime with a canvas (scale 1) and, under it, a 200 x 100 particle object whose emitter emits nothing by
/// itself; particles are written in by the tests or come from bursts they add.
/// </summary>
public sealed class UIParticleFixture : IDisposable
{
    public Runtime Rt { get; } = Runtime.Reset();
    public UiCanvas Canvas { get; }
    public List<LogMessage> Logs { get; } = new();

    public UIParticleFixture()
    {
        AssetsManager.ResetForTests();
        // Hooked before the canvas is made, so messages from its set-up land in Logs too. The
        // event is static: without the removal in Dispose the fixture would go on collecting
        // messages from later tests.
        Log.MessageReceived += OnLog;
        var o = Rt.CreateObject("canvas");
        Canvas = o.Add<UiCanvas>();
        // A fixed scale of 1 keeps a canvas unit equal to a unit in the expected numbers, whatever
        // the screen size.
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Canvas.ScaleFactor = 1;
        CanvasSystem.For(Rt).Rebuild();
    }

    private void OnLog(LogMessage m) => Logs.Add(m);

    public void Dispose() => Log.MessageReceived -= OnLog;

    /// <summary>
    /// An inactive object under <paramref name="parent"/> (the canvas when null) with an emitter and a graphic;
    /// <paramref name="setup"/> runs before the object is activated.
    /// </summary>
    public (T ui, ParticleEmitter emitter) Make<T>(Action<T, ParticleEmitter>? setup = null, SceneObject? parent = null, bool activate = true)
        where T : UIParticleGraphic, new()
    {
        var o = Rt.CreateObject("particles", parent ?? Canvas.Owner);
        // Switched off until set-up is done, so that activation finds the final settings: the
        // capacity test sets MaxParticleCount in setup and reads the result right after Make.
        o.SetActive(false);
        var rp = o.UsePlacement(new RectPlacement());
        rp.SizeDelta = new Vector2(200, 100);
        // The emitter must be there before the graphic, which does not take over one added later.
        var e = o.Add<ParticleEmitter>();
        e.Main.StartSpeed = ParticleValue.Fixed(0);
        e.Main.StartLifetime = ParticleValue.Fixed(10);
        e.Main.StartSize = ParticleValue.Fixed(20);
        e.Emission.Rate = ParticleValue.Fixed(0);
        e.FixedStep = 0.01f;
        o.Add<ParticleDrawer>();
        var ui = o.Add<T>();
        setup?.Invoke(ui, e);
        if (activate) o.SetActive(true);
        return (ui, e);
    }

    /// <summary>
    /// The age is turned into remaining time: the defaults 1 and 10 leave 9. Size 20 at the origin
    /// spans −10 to 10, the corners that the rotation rows start from.
    /// </summary>
    public static ParticleState Particle(float x = 0, float y = 0, float age = 1, float life = 10, float size = 20, float rotation = 0, uint seed = 0, ColorF? color = null)
        => new()
        {
            Position = new Vector3(x, y, 0), StartLifetime = life, RemainingLifetime = life - age, StartSize = size,
            Rotation = new Vector3(0, 0, rotation), Seed = seed, StartColor = color ?? ColorF.White,
        };
}
