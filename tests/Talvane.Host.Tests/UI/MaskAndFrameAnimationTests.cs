/*
 * Covers two groups of canvas effects: JackpotMask and its lobby twin, which clip maskables to a
 * band of the screen, and the clock-driven FrameAnimation and RotatingObject. A mask writes its
 * band into one static material shared by its whole maskable class, so the mask tests clear those
 * statics first and step the runtime before reading the material. The animation tests attach
 * components with their fields already set, because set-up runs as soon as they are attached, then
 * step the clock by fixed amounts and compare the frame, angle or elapsed time.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class JackpotMaskTests
{
    private readonly CanvasFixture _f = new();

    /// <summary>
    /// These statics outlive a test. A leftover material would be reused instead of copied from the
    /// test's own graphic, and a leftover count would keep the shared copy alive after the last
    /// maskable is destroyed.
    /// </summary>
    public JackpotMaskTests()
    {
        JackpotMaskable.s_sharedMat = null; JackpotMaskable._aliveCount = 0;
        JackpotMaskableLobby.s_sharedMat = null; JackpotMaskableLobby._aliveCount = 0;
    }

    /// <summary>
    /// Both bounds are fractions of the screen height, 0 at the bottom.
    /// </summary>
    private static float Min(Material m) => m.GetFloat("_MinScreenY");
    private static float Max(Material m) => m.GetFloat("_MaxScreenY");

    /// <summary>
    /// The base material is assigned before the maskable is added, since the shared copy is made
    /// from whatever material the image has when it first asks. The parent decides which mask, if
    /// any, lies above the maskable.
    /// </summary>
    private (SpriteImage image, T maskable) Clipped<T>(SceneObject parent, string name, Material? baseMaterial = null) where T : Component, new()
    {
        var img = _f.Graphic<SpriteImage>(parent, name, Vector2.Zero, new Vector2(20, 20));
        if (baseMaterial != null) img.Material = baseMaterial;
        return (img, img.Owner.Add<T>());
    }

    // The mask's object sits at screen y 540 (the canvas centre); local y -432 is screen y 108.
    [Theory]
    [InlineData(0f, -432f)]
    [InlineData(-432f, 0f)]
    public void Band_reaches_every_maskable_as_screen_fractions_through_one_shared_copy(float minLocalY, float maxLocalY)
    {
        var baseMat = new Material("UI/Default") { Name = "base" };
        var mask = _f.Box(_f.Root, "mask", Vector2.Zero, new Vector2(100, 100)).Put(new JackpotMask { minLocalY = minLocalY, maxLocalY = maxLocalY });
        var (a, ma) = Clipped<JackpotMaskable>(mask.Owner, "a", baseMat);
        var (b, mb) = Clipped<JackpotMaskable>(mask.Owner, "b");
        _f.Runtime.StepFrames(2);

        var shared = JackpotMaskable.s_sharedMat!;
        Assert.NotSame(baseMat, shared);
        Assert.Equal("base", shared.Name);              // copied from the first graphic that asked
        Assert.Same(shared, a.Renderer.GetMaterial(0));
        Assert.Same(shared, b.Renderer.GetMaterial(0));
        // (540 - 432) / 1080 = 0.1 and 540 / 1080 = 0.5. The second row swaps the two local values
        // and expects the same band, so the lower one must end up as the minimum whichever field
        // holds it.
        Assert.Equal(0.1f, Min(shared), 5);
        Assert.Equal(0.5f, Max(shared), 5);
        Assert.Equal(2, mask._childList.Count);
        Assert.Equal(2, JackpotMaskable._aliveCount);
        // This child has already registered itself; adding it again must not create a second
        // entry.
        mask.AddChild(ma);
        Assert.Equal(2, mask._childList.Count);
    }

    [Fact]
    public void The_mask_stepped_last_sets_the_band_for_the_whole_class()
    {
        // Alone, this mask would give 0.5 to 0.6, since (540 + 108) / 1080 = 0.6. The second gives
        // 0 to 0.5 and steps later, so its band is the one left in the shared material, even for
        // maskables under the first.
        var first = _f.Box(_f.Root, "first", Vector2.Zero, new Vector2(10, 10)).Put(new JackpotMask { minLocalY = 0, maxLocalY = 108 });
        var second = _f.Box(_f.Root, "second", Vector2.Zero, new Vector2(10, 10)).Put(new JackpotMask { minLocalY = -540, maxLocalY = 0 });
        Clipped<JackpotMaskable>(first.Owner, "underFirst");
        Clipped<JackpotMaskable>(second.Owner, "underSecond");
        var (_, orphan) = Clipped<JackpotMaskable>(_f.Root, "orphan");   // no mask above it
        _f.Runtime.StepFrames(2);
        // Confirms that the root itself has no mask, so the orphan has none above it. It still
        // renders with the shared material and is clipped by the last band written.
        Assert.Empty(_f.Root.GetAll<JackpotMask>());
        Assert.Same(JackpotMaskable.s_sharedMat, orphan._mat);
        Assert.Equal(0f, Min(orphan._mat!), 5);
        Assert.Equal(0.5f, Max(orphan._mat!), 5);
        Assert.Single(first._childList);
    }

    [Fact]
    public void Lobby_mask_steps_only_when_called_and_while_active()
    {
        var mask = _f.Box(_f.Root, "lobbyMask", Vector2.Zero, new Vector2(10, 10)).Put(new JackpotMaskLobby { minLocalY = 0, maxLocalY = 54 });
        var (_, m) = Clipped<JackpotMaskableLobby>(mask.Owner, "clipped");
        _f.Runtime.StepFrames(2);
        var mat = m._mat!;
        Assert.Same(JackpotMaskableLobby.s_sharedMat, mat);
        Assert.Null(JackpotMaskable.s_sharedMat);       // each class has its own material
        Assert.False(mat.HasValue("_MinScreenY"));      // no engine step for the lobby mask
        // The lobby mask writes only on this call: 540 / 1080 = 0.5 and (540 + 54) / 1080 = 0.55.
        mask.update();
        Assert.Equal(0.5f, Min(mat), 5);
        Assert.Equal(0.55f, Max(mat), 5);

        var holder = _f.Box(_f.Root, "holder", Vector2.Zero, Vector2.One);
        // The mask's own object stays switched on and only its parent is inactive, so update() has
        // to look at the whole hierarchy. Had it run, the maximum would be 0.6.
        mask.Owner.SetParent(holder);
        holder.SetActive(false);
        mask.maxLocalY = 108;
        mask.update();
        Assert.Equal(0.55f, Max(mat), 5);
    }

    [Fact]
    public void Last_destroyed_maskable_drops_the_shared_copy_and_one_that_never_started_does_not()
    {
        var mask = _f.Box(_f.Root, "mask", Vector2.Zero, new Vector2(10, 10)).Put(new JackpotMask());
        var (_, first) = Clipped<JackpotMaskable>(mask.Owner, "first", new Material("UI/Default") { Name = "one" });
        _f.Runtime.StepFrames(2);
        var old = JackpotMaskable.s_sharedMat;
        Assert.NotNull(old);

        // Deactivated before any frame is stepped, so it never starts and is never counted.
        // Destroying it must not lower the count, or the copy still used by "first" would be
        // dropped.
        var idle = _f.Runtime.CreateObject("idle").Add<JackpotMaskable>();
        idle.Owner.SetActive(false);
        _f.Runtime.DestroyImmediate(idle.Owner);
        Assert.Same(old, JackpotMaskable.s_sharedMat);

        // The only counted maskable goes, so the count reaches zero: the shared copy is released
        // and the mask forgets the child.
        _f.Runtime.DestroyImmediate(first.Owner);
        Assert.Null(JackpotMaskable.s_sharedMat);
        Assert.Empty(mask._childList);

        // With no shared copy left, the next maskable makes a new one from its own graphic, hence
        // the name "two".
        var (img, next) = Clipped<JackpotMaskable>(mask.Owner, "next", new Material("UI/Default") { Name = "two" });
        _f.Runtime.StepFrames(2);
        Assert.NotSame(old, next._mat);
        Assert.Equal("two", next._mat!.Name);
        Assert.Same(next._mat, img.Renderer.GetMaterial(0));
    }
}

public class FrameAnimationTests
{
    /// <summary>
    /// rect is in texture pixels. The sprite has to be set before a FrameAnimation is attached,
    /// because its set-up reads it at once.
    /// </summary>
    private static SpriteImage SheetImage(SceneObject o, int texW, int texH, RectF rect)
    {
        var tex = new Texture2D(texW, texH);
        var img = o.Add<SpriteImage>();
        img.Sprite = Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>
    /// The main texture offset selects the visible cell, so comparing it with an entry of
    /// _offsetVectors tells which frame is shown.
    /// </summary>
    private static Vector2 Offset(Material m) => MaterialTexture.GetOffset(m, Material.MainTexId);

    [Fact]
    public void Sheet_set_up_gives_a_private_copy_one_cell_scale_and_row_major_offsets()
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("sheet");
        var img = SheetImage(o, 256, 128, new RectF(0, 0, 256, 128));
        var shared = img.Material;
        // HorCount is the number of columns and ColCount the number of rows: 4 × 2 = 8 frames,
        // each 1/4 wide and 1/2 high. Frame 5 is row 1, column 1; v grows upwards, so the lower
        // row has offset 0.
        var anim = o.Put(new FrameAnimation { HorCount = 4, ColCount = 2 });
        Assert.True(anim._inited);
        Assert.Equal(8, anim._frameCount);
        Assert.NotSame(shared, img.Material);
        Assert.Equal(new Vector2(0.25f, 0.5f), MaterialTexture.GetScale(img.Material, Material.MainTexId));
        Assert.Equal(new Vector2(0f, 0.5f), anim._offsetVectors[0]);   // top row first
        Assert.Equal(new Vector2(0.75f, 0.5f), anim._offsetVectors[3]);
        Assert.Equal(new Vector2(0.25f, 0f), anim._offsetVectors[5]);   // row 1 (lower), column 1

        // a sprite inside a larger texture: the scaled sprite rectangle lands on each cell
        var o2 = rt.CreateObject("inner");
        // In texture units the sprite starts at (0.25, 0.5) and is 0.5 by 0.25, with a scale of
        // 0.5 per axis. Cell 0 starts at u = 0.25, so its offset is 0.25 - 0.5 × 0.25 = 0.125. The
        // top row starts at v = 0.625, giving 0.625 - 0.5 × 0.5 = 0.375.
        SheetImage(o2, 512, 512, new RectF(128, 256, 256, 128));
        var inner = o2.Put(new FrameAnimation { HorCount = 2, ColCount = 2 });
        Assert.Equal(0.125f, inner._offsetVectors[0].X, 5);
        Assert.Equal(0.375f, inner._offsetVectors[1].X, 5);
        Assert.Equal(0.375f, inner._offsetVectors[0].Y, 5);
        Assert.Equal(0.25f, inner._offsetVectors[2].Y, 5);

        // Repeated because the start is random. 99 lies outside the three frames, so a start frame
        // that was never replaced fails at once.
        for (int i = 0; i < 20; i++)
        {
            var o3 = rt.CreateObject("random");
            SheetImage(o3, 64, 64, new RectF(0, 0, 64, 64));
            var random = o3.Put(new FrameAnimation { HorCount = 3, ColCount = 1, StartFrame = 99, RandomStartFrame = true });
            Assert.InRange(random.StartFrame, 0, 2);
        }
    }

    /// <summary>
    /// The rows fit a cycle of 1 s, or 0.25 s per frame. Six steps make 0.6 s, which is frame 2 of
    /// the cycle; with start frame 2 that gives (2 + 2) mod 4 = 0. Thirteen steps make 1.3 s, which
    /// counts as 0.3 s and shows frame 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(0, 8, 3)]
    [InlineData(0, 13, 1)]   // second cycle
    [InlineData(2, 3, 3)]
    [InlineData(2, 6, 0)]    // wraps from the last frame to frame 0
    [InlineData(3, 8, 2)]
    public void Frame_shown_under_a_stepped_clock(int startFrame, int steps, int expectedFrame)
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("anim");
        var img = SheetImage(o, 64, 16, new RectF(0, 0, 64, 16));
        var anim = o.Put(new FrameAnimation { HorCount = 4, ColCount = 1, StartFrame = startFrame });
        // Changed after the private material was made, so the tint has to be passed on while the
        // animation runs.
        img.Color = new ColorF(1, 0.5f, 0.25f, 1);
        rt.StepFrames(steps, 0.1f);
        Assert.Equal(anim._offsetVectors[expectedFrame], Offset(img.Material));
        Assert.Equal(img.Color, img.Material.GetColor("_Color"));
    }

    [Fact]
    public void Canvas_gate_and_zero_duration_stop_it_and_a_restart_begins_at_the_start_frame()
    {
        var f = new CanvasFixture();
        // A nested canvas, so the animation can be gated by switching this one off while the root
        // canvas stays on.
        var inner = f.Box(f.Root, "inner", Vector2.Zero, new Vector2(10, 10)).Add<UiCanvas>();
        var o = f.Box(inner.Owner, "anim", Vector2.Zero, new Vector2(10, 10));
        var img = SheetImage(o, 64, 16, new RectF(0, 0, 64, 16));
        var anim = o.Put(new FrameAnimation { HorCount = 4, ColCount = 1, StartFrame = 1 });
        f.Runtime.StepFrames(6, 0.1f);
        Assert.Equal(anim._offsetVectors[3], Offset(img.Material));

        // The stop takes effect at once, before any frame is stepped, and also resets the elapsed
        // time.
        inner.Enabled = false;
        Assert.False(anim.playing);
        Assert.Equal(0f, anim.PassTimes);
        f.Runtime.StepFrames(2, 0.1f);
        Assert.Equal(0f, anim.PassTimes);
        inner.Enabled = true;
        // One step into the new cycle is 0.1 s, still the first quarter, so the start frame 1 is
        // shown rather than frame 3 from before the stop.
        f.Runtime.Step(0.1f);
        Assert.Equal(anim._offsetVectors[1], Offset(img.Material));

        // A zero duration stops playback but leaves the last offset in place, so the image stays
        // on frame 1.
        anim.Duration = 0;
        Assert.False(anim.ShouldPlay());
        f.Runtime.StepFrames(5, 0.1f);
        Assert.Equal(anim._offsetVectors[1], Offset(img.Material));
        anim.RandomDuration(0.5f);
        Assert.Equal(0.5f, anim.Duration);
    }

    [Fact]
    public void Switching_the_component_alone_keeps_the_cycle_while_deactivating_the_object_restarts_it()
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("anim");
        SheetImage(o, 64, 16, new RectF(0, 0, 64, 16));
        var anim = o.Put(new FrameAnimation { HorCount = 4, ColCount = 1 });
        rt.StepFrames(3, 0.1f);
        Assert.True(anim.playing);

        // Toggling Enabled leaves the object active, unlike SetActive further down, which ends the
        // cycle at once and starts a new one at 0 without waiting for a frame.
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.True(anim.playing);                      // the object stayed visible: the cycle goes on
        Assert.Equal(0.3f, anim.PassTimes, 4);

        o.SetActive(false);
        Assert.False(anim.playing);
        o.SetActive(true);
        Assert.True(anim.playing);
        Assert.Equal(0f, anim.PassTimes);
    }

    [Fact]
    public void Without_a_sprite_or_with_no_frames_the_material_is_never_touched()
    {
        var rt = Runtime.Reset();
        var bare = rt.CreateObject("bare");
        var img = bare.Add<SpriteImage>();
        var anim = bare.Put(new FrameAnimation { HorCount = 2, ColCount = 2 });
        var noFrames = rt.CreateObject("none");
        var img2 = SheetImage(noFrames, 16, 16, new RectF(0, 0, 16, 16));
        // 0 × 3 gives no frames, so set-up stops even though this image has a sprite.
        var anim2 = noFrames.Put(new FrameAnimation { HorCount = 0, ColCount = 3 });
        rt.StepFrames(3, 0.1f);
        Assert.False(anim._inited);
        Assert.False(anim2._inited);
        // A null AssignedMaterial shows that no private copy was ever stored on the image.
        Assert.Null(img.AssignedMaterial);
        Assert.Null(img2.AssignedMaterial);
        Assert.Equal(0f, anim.PassTimes);
    }

    /// <summary>
    /// Samples the elapsed time during the frame step. It is attached after the watched component
    /// on the same object, so it sees an advance made in that same step. Watched must be set before
    /// the first frame, and -1 would mean the probe never ran.
    /// </summary>
    private sealed class Probe : Component
    {
        public PlayingWithCanvasBase? Watched;
        public float SeenInFrame = -1;
        protected override void OnFrame() => SeenInFrame = Watched!.PassTimes;
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0f)]
    public void Fixed_time_moves_the_advance_to_the_late_step(bool fixedTime, float seenInFrame)
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("rot");
        var rot = o.Put(new RotatingObject { FixedTime = fixedTime, EndRotation = new Vector3(0, 0, 90) });
        var probe = o.Put(new Probe { Watched = rot });
        // Either way one step adds 0.1 s in total; only the moment differs. With FixedTime the
        // probe still reads 0, because the advance comes in the late step.
        rt.Step(0.1f);
        Assert.Equal(seenInFrame, probe.SeenInFrame, 5);
        Assert.Equal(0.1f, rot.PassTimes, 5);
    }

    [Theory]
    [InlineData(0.5f, null, 90f)]
    [InlineData(2.5f, null, 90f)]     // starts over every 2 s
    [InlineData(1.5f, null, -90f)]    // 270 degrees
    [InlineData(0.5f, 1.5f, 0f)]      // a curve above 1 clamps to the end rotation (360)
    [InlineData(0.5f, -2f, 0f)]
    public void Rotating_object_turns_between_its_rotations(float time, float? curveValue, float expectedZ)
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("rot");
        var rot = o.Put(new RotatingObject { Duration = 2, EndRotation = new Vector3(0, 0, 360) });
        // One key makes the curve constant, so the elapsed time no longer matters: 1.5 is clamped
        // to 1 and gives 360 degrees, -2 is clamped to 0 and gives the start rotation.
        if (curveValue is { } v) rot.Curve = new ValueCurve(new CurveKey(0, v));
        // All the times are multiples of 0.25 s, so the step count is exact. For 2.5 s there are
        // ten steps; 2.5 mod 2 = 0.5 s, a quarter of the cycle, which is 90 degrees.
        rt.StepFrames((int)MathF.Round(time / 0.25f), 0.25f);
        float z = o.Placement.LocalAngleZ;
        // The remainder folds the difference into -180 to 180, so 270 matches -90 and 360 matches
        // 0.
        Assert.True(MathF.Abs(MathF.IEEERemainder(z - expectedZ, 360f)) < 0.01f, $"angle {z}, expected {expectedZ}");
    }
}
