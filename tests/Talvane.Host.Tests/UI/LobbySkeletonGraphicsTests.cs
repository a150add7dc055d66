/*
 * Exercises skeleton graphics on a canvas: lobby variants that advance only when update and
 * lateUpdate are called, engine-stepped ones that follow the frame loop, and two kinds of bending,
 * on the CPU and in a shader. Make builds and initialises each graphic from a sample skeleton,
 * with FixedClips supplying the pose time where an animator is needed. Tests then mix clock steps
 * with direct calls and read the result from the root bone, the first mesh vertex or the material.
 * The clock is stepped before update() wherever the size of the time step matters.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Skeletal;
using Talvane.Engine.Tests.Canvas;
using Talvane.Engine.Tests.Skeletal;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>Stands in for an animator: one layer playing one clip at a set time.</summary>
public sealed class FixedClips : Component, ISkeletonClipSource
{
    public string Clip = "lift";
    public float Time;
    public int ClipLayerCount => 1;
    /// <summary>
    /// Appends to the caller's list without clearing it, and ignores the layer index because there
    /// is only one layer.
    /// </summary>
    public void GetClipStates(int layer, List<SkeletonClipState> states) => states.Add(new SkeletonClipState(Clip, Time, 1f, false));
}

/// <summary>Records the time steps its controller-facing step dispatches.</summary>
public class StepRecordingLobby : SkeletonGraphicLobby
{
    public readonly List<float> Steps = new();
    /// <summary>
    /// Overrides the overload that both update() and the zero step of lateUpdate() go through, so
    /// the list shows every step in order, including those of length 0.
    /// </summary>
    public override void update(float deltaTime) { Steps.Add(deltaTime); base.update(deltaTime); }
}

public class LobbySkeletonGraphicsTests
{
    /// <summary>
    /// Absolute tolerance of 0.001. A NaN also fails, since the comparison is then false.
    /// </summary>
    private static void Near(float expected, float actual, string what = "")
        => Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The order matters: the clip source is on the object before the graphic, and setup runs
    /// before Initialize(true), so initialisation already sees values such as freeze or angle. The
    /// offset (30, 40) returns in the world position checked by the shader bend test.
    /// </summary>
    private static T Make<T>(CanvasFixture f, Vector2 size, string? animation = null, Action<T>? setup = null) where T : SkeletonGraphicBase, new()
    {
        var o = f.Box(f.Root, "skeleton", new Vector2(30, 40), size);
        // Tests both animator families, subclasses included; the other graphics play
        // startingAnimation and need no clip source.
        if (typeof(SkeletonAnimatorGraphic).IsAssignableFrom(typeof(T)) || typeof(SkeletonAnimatorGraphicLobby).IsAssignableFrom(typeof(T)))
            o.Add<FixedClips>();
        var g = o.Add<T>();
        g.skeletonDataAsset = new SkeletonDataAsset("sample", SkeletonSamples.Drawn);
        g.startingAnimation = animation ?? string.Empty;
        setup?.Invoke(g);
        g.Initialize(true);
        return g;
    }

    /// <summary>Bottom-left y of the "face" region: -16 plus the root's height.</summary>
    private static float FaceY(SkeletonGraphicBase g) => g.Renderer.Mesh.Positions[0].Y;

    [Fact]
    public void Lobby_graphic_moves_only_through_update_and_lateUpdate()
    {
        var f = new CanvasFixture();
        var g = Make<StepRecordingLobby>(f, new Vector2(200, 200), "lift");
        f.Runtime.Step(0.25f);                       // the frame loop alone does not step a twin
        Assert.Empty(g.Steps);
        Assert.Equal(0f, g.AnimationState!.GetCurrent(0)!.TrackTime);
        Near(-16f, FaceY(g), "canvas rebuild shows the initial pose");

        g.lateUpdate();                              // not stepped since initialisation: a zero step first
        Assert.Equal(new[] { 0f }, g.Steps);
        g.update();                                  // the frame's scaled step, dispatched through update(float)
        g.lateUpdate();
        Assert.Equal(new[] { 0f, 0.25f }, g.Steps);
        // The clip lifts the root by 0.25 units in 0.25 s. At 100 pixels per unit that is 25
        // pixels, and -16 + 25 = 9.
        Near(9f, FaceY(g), "after 0.25 s");

        g.unscaledTime = true;
        // At half speed a step of 0.2 s is only 0.1 s of scaled time, so recording 0.2 proves that
        // the unscaled step was taken.
        f.Runtime.Clock.TimeScale = 0.5f;
        f.Runtime.Step(0.2f);
        g.update();
        Assert.Equal(0.2f, g.Steps[^1], 5);
    }

    [Fact]
    public void Inactive_object_and_freeze_stop_the_lobby_steps()
    {
        var f = new CanvasFixture();
        var g = Make<StepRecordingLobby>(f, new Vector2(200, 200), "lift");
        // Gives the clock a non-zero step first; a step that slipped past the inactive check would
        // be recorded as 0.5.
        f.Runtime.Step(0.5f);
        g.Owner.SetActive(false);
        g.update();
        g.lateUpdate();
        Assert.Empty(g.Steps);                       // not even the zero step of lateUpdate

        g.Owner.SetActive(true);
        g.freeze = true;
        g.update();
        Assert.Empty(g.Steps);
        // Taken before lateUpdate, so that a rebuild during freeze would show up as a difference.
        float before = FaceY(g);
        g.lateUpdate();                              // the zero step still runs, the rebuild does not
        Assert.Equal(new[] { 0f }, g.Steps);
        g.Skeleton!.RootBone!.Y = 0.01f;             // one pixel up: a pose change a rebuild would show
        // Editing the bone changes only its local value; the world transform has to be recomputed
        // before a rebuild can show it.
        g.Skeleton.UpdateWorldTransform();
        g.lateUpdate();
        Assert.Equal(before, FaceY(g));
        g.freeze = false;
        g.lateUpdate();
        Near(before + 1f, FaceY(g), "rebuilt once unfrozen");
    }

    [Fact]
    public void Animator_driven_twin_applies_its_animator_even_when_frozen()
    {
        var f = new CanvasFixture();
        var g = Make<SkeletonAnimatorGraphicLobby>(f, new Vector2(200, 200), setup: x => x.freeze = true);
        var clips = g.Owner.Get<FixedClips>()!;
        // The graphic picks up the clip source found on its own object.
        Assert.Same(clips, g.translator!.Source);
        var hooks = new List<string>();
        // The three hooks write to one list, so the assertion checks their order as well as that
        // each ran exactly once.
        g._UpdateLocal = _ => hooks.Add("local");
        g._UpdateWorld = _ => hooks.Add("world");
        g._UpdateComplete = _ => hooks.Add("complete");

        clips.Time = 0.5f;
        g.update();
        Near(0.5f, g.Skeleton!.RootBone!.WorldY, "animator pose at 0.5 s (skeleton units of 100 pixels)");
        Assert.Equal(new[] { "local", "world", "complete" }, hooks);

        g.Owner.SetActive(false);
        clips.Time = 1f;
        g.update();
        Near(0.5f, g.Skeleton.RootBone.WorldY, "inactive: no step");

        // The engine-stepped graphic takes the same pose from the frame loop.
        var e = Make<SkeletonAnimatorGraphic>(f, new Vector2(200, 200));
        e.Owner.Get<FixedClips>()!.Time = 0.25f;
        f.Runtime.Step(0.1f);
        Near(0.25f, e.Skeleton!.RootBone!.WorldY, "engine-stepped");
        Near(9f, FaceY(e), "rebuilt late in the frame");
    }

    [Fact]
    public void Cpu_bend_wraps_positions_around_the_cylinder()
    {
        var f = new CanvasFixture();
        var g = Make<CurveSkeletonAnimatorGraphicLobby>(f, new Vector2(200, 200));
        g.horOffset = 5f;

        // The first point lies 100 above the pivot and shows the bend. The second lies at y = 0,
        // where the angle is 0, so only the horizontal offset may move it.
        var before = new[] { new Vector3(10, 100, 0), new Vector3(0, 0, 2) };
        // ModifyVertices edits the array in place, so each call gets a fresh copy of the flat
        // points.
        var v = (Vector3[])before.Clone();
        g.ModifyVertices(v);                         // angle 0: unchanged, radius 0
        Assert.Equal(before, v);
        Assert.Equal(0f, g.radius);

        g.angle = 90f;
        v = (Vector3[])before.Clone();
        g.ModifyVertices(v);                         // no size recorded yet: left flat
        Assert.Equal(before, v);
        Near(127.32395f, g.radius, "radius = 200 / (90 / 360 × 2π)");

        // update() records the rectangle size that the bend divides by; until then savedRectSize
        // holds no height.
        g.update();
        Assert.Equal(new Vector2(200, 200), g.savedRectSize);
        v = (Vector3[])before.Clone();
        g.ModifyVertices(v);                         // θ = 90 × 100 / 200 = 45°
        // With radius 127.324, y = 127.324 × sin 45° = 90.03 and z = 127.324 × (cos 45° - 1) =
        // -37.29. x is not bent, only shifted: 10 + 5 = 15.
        Near(15f, v[0].X, "x"); Near(90.03163f, v[0].Y, "y"); Near(-37.29232f, v[0].Z, "z");
        Near(5f, v[1].X, "x at the pivot"); Near(0f, v[1].Y, "y at the pivot"); Near(2f, v[1].Z, "z at the pivot");

        // Doubling the height halves the angle of each point: 90 × 100 / 400 = 22.5°. The radius
        // stays at its value for height 200; worked out again it would be 254.65.
        g.RectPlacement.SizeDelta = new Vector2(200, 400);
        g.update();
        v = (Vector3[])before.Clone();
        g.ModifyVertices(v);                         // θ = 22.5° through the new height; radius kept
        Near(127.32395f, g.radius, "radius kept");
        Near(48.72442f, v[0].Y, "y"); Near(-9.69257f, v[0].Z, "z");

        g.lateUpdate();                              // the rebuild runs the hook bound at initialisation
        Assert.NotEqual(0f, g.Renderer.Mesh.Positions[0].Z);

        // Setting the angle to 0 does not clear the radius by itself; the next ModifyVertices call
        // does.
        g.angle = 0f;
        g.ModifyVertices(v);
        Assert.Equal(0f, g.radius);
    }

    private static Shader CurveShader()
    {
        // Climbs from the test output folder to the nearest ancestor that holds content/shaders,
        // so the test does not depend on the working directory. If there is none, dir ends as null
        // and Path.Combine throws.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "content", "shaders"))) dir = Path.GetDirectoryName(dir);
        var path = Path.Combine(dir!, "content", "shaders", "SkeletonCurve.shader");
        return Shaders.LoadAsset("content/shaders/SkeletonCurve.shader", File.ReadAllText(path))!;
    }

    [Fact]
    public void Shader_bend_renders_with_a_copy_that_carries_the_parameters()
    {
        var f = new CanvasFixture();
        var baseMaterial = new Material(CurveShader());
        var g = Make<ShaderCurveSkeletonAnimatorGraphic>(f, new Vector2(200, 100), setup: x =>
        {
            x.angle = 90f; x.horOffset = 3.5f; x.verOffset = -2f; x.depth2D = 1000f; x.angleFactor = 3;
        });
        // Assigned after initialisation, so the rebuild that follows must make its copy from this
        // material.
        g.Material = baseMaterial;
        f.System.Rebuild();
        var copy = g.Renderer.GetMaterial(0);
        Assert.NotSame(baseMaterial, copy);
        Assert.Same(g.m_curveMaterial, copy);
        // The parameters go to the copy alone; the base may be shared with other graphics and
        // stays unwritten.
        Assert.False(baseMaterial.HasValue("_Angle"));
        Near(63.661976f, copy.GetFloat("_Radius"), "radius = 100 / (90 / 360 × 2π)");
        Assert.Equal(0f, copy.GetFloat("_SizeY"));   // no frame step yet

        f.Runtime.Step(0.1f);                        // frame step: size recorded, parameters pushed
        Assert.Equal(90f, copy.GetFloat("_Angle"));
        Assert.Equal(3.5f, copy.GetFloat("_OffsetX"));
        Assert.Equal(-2f, copy.GetFloat("_OffsetY"));
        Assert.Equal(200f, copy.GetFloat("_SizeX"));
        Assert.Equal(100f, copy.GetFloat("_SizeY"));
        Assert.Equal(1000f, copy.GetFloat("_Depth2D"));
        Assert.Equal(3f, copy.GetFloat("_AngleFactor"));
        // The canvas centre (960, 540) plus the box offset (30, 40), with w = 1.
        Assert.Equal(new Vector4(990, 580, 0, 1), copy.GetVector("_TransformWorldPos"));
        Near(-32f, g.Renderer.Mesh.Positions[0].X, "positions are not bent on the CPU");

        // No frame step follows, so the rebuild itself has to push the new angle into the existing
        // copy.
        g.angle = 0f;
        g.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Same(copy, g.Renderer.GetMaterial(0)); // one copy per graphic, refreshed
        Assert.Equal(0f, copy.GetFloat("_Angle"));
        Assert.Equal(0f, copy.GetFloat("_Radius"));
    }

    [Fact]
    public void Shader_bend_skips_the_exponent_for_a_shader_without_it_and_the_twin_pushes_from_update()
    {
        var f = new CanvasFixture();
        var g = Make<ShaderCurveSkeletonAnimatorGraphicLobby>(f, new Vector2(200, 100), setup: x => { x.angle = 45f; x.angleFactor = 4; });
        f.System.Rebuild();                          // default UI material: no "_AngleFactor"
        var copy = g.m_curveMaterial!;
        Assert.Same(copy, g.Renderer.GetMaterial(0));
        Assert.Equal(45f, copy.GetFloat("_Angle"));
        // angleFactor is 4 here, yet nothing is written, because the shader does not declare the
        // property.
        Assert.False(copy.HasValue("_AngleFactor"));

        g.Owner.SetActive(false);
        g.update();
        // The inactive object left update() before the size was recorded.
        Assert.Equal(Vector2.Zero, g.savedRectSize);
        g.Owner.SetActive(true);
        g.angle = 30f;
        // No clock step is needed: one update() call records the size and pushes the parameters
        // into the copy.
        g.update();
        Assert.Equal(new Vector2(200, 100), g.savedRectSize);
        Assert.Equal(30f, copy.GetFloat("_Angle"));
        Assert.Equal(200f, copy.GetFloat("_SizeX"));
    }
}
