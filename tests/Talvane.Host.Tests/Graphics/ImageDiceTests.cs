/*
 * Checks the dice image: its face settings, rolls, movement routines, mesh, shader values and
 * script members. A DiceWorld swaps the shared random sources, builds a board and makes dice with
 * known faces, while ScriptedRandom supplies the draws and records them in order. Tests start an
 * action, advance the runtime clock with Step, usually in quarter-second frames, and compare
 * placements and material values at exact frames. The random sources are shared statics, so each
 * world must be disposed to put the earlier ones back.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

/// <summary>Answers the dice's random draws from a script of values and records every draw as "f[a,b]" or "i[a,b)".</summary>
internal sealed class ScriptedRandom : DiceRandom
{
    /// <summary>
    /// Floats and integers wait in separate queues, so a test gives the order within each kind but
    /// need not mirror how the kinds are mixed.
    /// </summary>
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();
    /// <summary>
    /// Holds the requested bounds, not the answers, so a test can check which ranges were drawn
    /// from and in what order.
    /// </summary>
    public List<string> Calls { get; } = new();

    public ScriptedRandom Floats(params float[] v) { foreach (var x in v) _floats.Enqueue(x); return this; }
    public ScriptedRandom Ints(params int[] v) { foreach (var x in v) _ints.Enqueue(x); return this; }

    /// <summary>
    /// An exhausted script answers with the lower bound, so a test scripts only the draws it cares
    /// about. Scripted values are returned as they are, without a check against the bounds.
    /// </summary>
    public override float Range(float min, float max)
    {
        Calls.Add($"f[{min},{max}]");
        return _floats.Count > 0 ? _floats.Dequeue() : min;
    }

    private readonly Queue<int> _faces = new();

    /// <summary>Answers for the face draws [1, 7) only, so that they do not mix with the dice's own integer draws.</summary>
    public ScriptedRandom Faces(params int[] v) { foreach (var x in v) _faces.Enqueue(x); return this; }

    /// <summary>
    /// A face draw is recognised by its bounds 1 and 7 alone. When no faces are queued it falls
    /// through to the ordinary integers, and then to the lower bound.
    /// </summary>
    public override int Range(int min, int max)
    {
        Calls.Add($"i[{min},{max})");
        if (min == 1 && max == 7 && _faces.Count > 0) return _faces.Dequeue();
        return _ints.Count > 0 ? _ints.Dequeue() : min;
    }
}

/// <summary>
/// A canvas fixture with a 400 x 300 board (centred on the canvas) whose children are dice of 50 x 50, rest places
/// as plain rectangles on the board, and the dice's random source replaced for the test.
/// </summary>
internal sealed class DiceWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the random source as it
    /// was before the replacement below.
    /// </summary>
    private readonly DiceRandom _previous = DiceRandom.Shared;
    private readonly RandomSource _previousSource = RandomSource.Shared;
    public ImageFixture F { get; } = new();
    public SceneObject Board { get; }

    public DiceWorld(DiceRandom random)
    {
        DiceRandom.Shared = random;
        // A fixed seed keeps whatever draws from this second source repeatable from run to run.
        RandomSource.Shared = new RandomSource(0);
        Board = F.Runtime.CreateObject("board", F.Root);
        Board.UsePlacement(new RectPlacement()).SizeDelta = new Vector2(400, 300);
    }

    /// <summary>
    /// The replaced sources are static, so leaving them in place would feed one test's script to
    /// whatever runs afterwards.
    /// </summary>
    public void Dispose()
    {
        DiceRandom.Shared = _previous;
        RandomSource.Shared = _previousSource;
        F.Dispose();
    }

    /// <summary>
    /// Makes a bare object under the board. Being a sibling of the dice, its local position can be
    /// compared directly with theirs.
    /// </summary>
    public SceneObject Place(string name, Vector2 at)
    {
        var o = F.Runtime.CreateObject(name, Board);
        var rp = o.UsePlacement(new RectPlacement());
        rp.AnchoredPosition = at;
        return o;
    }

    /// <summary>A dice with its own material, six faces, a 16 x 8 rotation texture and a shadow.</summary>
    public ImageDice Dice(string name = "dice", Vector2 at = default)
    {
        var d = F.Image<ImageDice>(new Vector2(50, 50), parent: Board, name: name);
        d.RectPlacement.AnchoredPosition = at;
        // Each dice gets a material of its own, so values written for one cannot show up in
        // another or in the shared default material.
        d.material = new Material(new Shader("Game/Dice", "", "", Array.Empty<string>())) { Name = name };
        // One row per face, face n at index n - 1. The small values, up to 4 in size, are fixed
        // angles in radians; 20, 30 and 100 mark an axis that may stand at any angle, so face 2 is
        // free around z and face 3 around y.
        d.m_SixFace = new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 2, 30), new Vector3(4, 100, -4),
            new Vector3(0.5f, 20, 1), new Vector3(20, 1, 2), new Vector3(0.5f, 20, 1),
        };
        // The 8 rows matter to the expectations: the row is drawn from [0, 8), and the width of 16
        // is sent along with it.
        d.m_RotTex = ImageFixture.Texture(16, 8);
        // Starts far from any place used in the tests, so a shadow that failed to follow the dice
        // could not match by accident.
        d.m_ShadowRect = Place(name + "-shadow", new Vector2(-999, -999));
        return d;
    }

    /// <summary>
    /// Converted to float so that it compares exactly with the start times the dice stores and
    /// sends to its material.
    /// </summary>
    public float Now => (float)F.Runtime.Clock.TimeSinceSceneLoad;

    /// <summary>
    /// Four steps of the default length make one second, and quarters are exact in binary, so the
    /// times add up without rounding.
    /// </summary>
    public void Step(int frames, float dt = 0.25f) => F.Runtime.StepFrames(frames, dt);
}

public class ImageDiceTests
{
    /// <summary>
    /// Materials hold four components; rotations are stored with the last one at 0.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v, 0);

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The range includes -π and excludes π: π and 3π both become -π. A value of 4 loses one full
    /// turn and becomes about -2.283.
    /// </summary>
    [Theory]
    [InlineData(3.1415927f, -3.1415927f)]
    [InlineData(-3.1415927f, -3.1415927f)]
    [InlineData(0f, 0f)]
    [InlineData(4f, 4f - 6.2831855f)]
    [InlineData(-4f, -4f + 6.2831855f)]
    [InlineData(9.424778f, -3.1415927f)]
    public void Angles_wrap_into_minus_pi_to_pi(float value, float expected)
        => Assert.Equal(expected, ImageDice.normalizeToPI(value), 5);

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 200f, 10f)]
    public void Euler_angles_read_back_the_rotation_in_degrees(float x, float y, float z)
    {
        const float r = MathF.PI / 180f;
        var q = Quaternion.CreateFromYawPitchRoll(y * r, x * r, z * r);
        var e = ImageDice.EulerDegrees(q);
        var back = Quaternion.CreateFromYawPitchRoll(e.Y * r, e.X * r, e.Z * r);
        // Several sets of angles can describe one rotation, and a quaternion and its negative are
        // the same rotation, so the test compares rotations by the absolute dot product instead of
        // comparing angles.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void A_dice_made_from_a_template_rests_at_its_first_place_showing_face_six()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        // The rest place has a quaternion with sin 45° and cos 45° in z and w, a quarter turn
        // about z. The dice points to it by object id, so the reference must be resolved before
        // the dice takes its position and rotation.
        var json = """
            { "format": 1,
              "root": { "id": 1, "name": "group", "placement": { "type": "Talvane.Engine.Canvas.RectPlacement", "SizeDelta": [400, 300] },
                        "children": [
                          { "id": 2, "name": "rest", "placement": { "type": "Talvane.Engine.Canvas.RectPlacement", "AnchoredPosition": [30, 40],
                                                                     "LocalRotation": [0, 0, 0.70710677, 0.70710677] } },
                          { "id": 3, "name": "dice", "placement": { "type": "Talvane.Engine.Canvas.RectPlacement" },
                            "components": [ { "id": 4, "type": "Talvane.Host.Graphics.ImageDice", "fields": { "m_InitPosition": { "object": 2 } } } ] } ] } }
            """;
        var group = Template.Parse(json, "dice").Instantiate(w.F.Root);
        var dice = group.Children[1].Get<ImageDice>()!;
        Assert.Equal(6, dice.GetCurrentIndex());
        Assert.Equal(new Vector3(30, 40, 0), dice.Placement.LocalPosition);
        // The rotation comes from the rest place and not from the face table, and is held in
        // degrees here.
        Assert.Equal(90f, dice.currentRotation.Z, 3);
        Assert.Equal(0.1f, dice.material.GetFloat("_Duration"));
        Assert.Equal(0f, dice.material.GetFloat("_ResetTime"));
        Assert.Equal(90f, dice.material.GetVector("_RotationE").Z, 3);
        Assert.Empty(dice.movementPath);
    }

    [Fact]
    public void Immediate_faces_wrap_fixed_axes_keep_free_ones_and_ignore_bad_indices()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var d = w.Dice();
        // Face 3 is (4, 100, -4): 4 and -4 lie outside the half turn and are wrapped by 2π, while
        // the free 100 stays as it is.
        d.SetIndex(3);
        var expected = new Vector3(4f - ImageDice.twoPI, 100, -4f + ImageDice.twoPI);
        AssertNear(expected, d.currentRotation);
        // Start and end are equal, so the dice shows the face with no visible turn.
        Assert.Equal(V(d.currentRotation), d.material.GetVector("_RotationS"));
        Assert.Equal(V(d.currentRotation), d.material.GetVector("_RotationE"));
        Assert.Equal((0.1f, 0f), (d.material.GetFloat("_Duration"), d.material.GetFloat("_ResetTime")));
        Assert.Equal(3, d.GetCurrentIndex());

        d.SetCertainIndex(3);
        // This setter copies the table row unchanged, without wrapping.
        Assert.Equal(new Vector3(4, 100, -4), d.currentRotation);

        foreach (var bad in new[] { 0, 7 }) d.SetIndex(bad);
        // A table without all six rows disables both setters and the roll, even for face 1, whose
        // row exists. Roll reports this with a length of 0.
        d.m_SixFace = new Vector3[5];
        d.SetIndex(1);
        d.SetCertainIndex(1);
        Assert.Equal((3, new Vector3(4, 100, -4)), (d.GetCurrentIndex(), d.currentRotation));
        Assert.Equal(0f, d.Roll(1, 2));
    }

    [Fact]
    public void A_roll_draws_length_factor_axes_and_row_in_order_and_writes_the_turn()
    {
        var rnd = new ScriptedRandom().Floats(2.5f, 0.95f, 1.0f).Ints(2, 1, 5);
        using var w = new DiceWorld(rnd);
        var d = w.Dice();
        d.m_DurationRange = new Vector2(2, 3);
        d.m_RollRange = new Int2(1, 2);
        d.m_NRollRange = new Vector2(0.5f, 1.5f);
        d.currentRotation = new Vector3(0, 7, 0); // face 6 has a free y: the start keeps 7 wrapped
        // Moves the clock to one second, so the start time of the roll can be told apart from the
        // 0 that an immediate face writes.
        w.Step(4);
        float now = w.Now;

        Assert.Equal(2.5f, d.Roll(2));
        // length, factor, x (fixed: whole turns), y (fixed), z (free: an added angle), row of the rotation texture
        Assert.Equal(new[] { "f[2,3]", "f[0.9,1]", "i[1,3)", "i[1,3)", "f[0.5,1.5]", "i[0,8)" }, rnd.Calls);
        // The fixed axes start from the current face's row, (0.5, 20, 1), and the free y starts
        // from the current rotation: 7 - 2π = 0.717.
        var start = new Vector3(0.5f, ImageDice.normalizeToPI(7), 1);
        // Fixed axes land on the new face's angle plus whole turns, so x is 1 + 2 x 2π = 13.57 and
        // y is 2 + 2π = 8.28. The free z only gets the drawn 1 added to its start.
        var end = new Vector3(1 + ImageDice.twoPI * 2, 2 + ImageDice.twoPI, start.Z + 1);
        var m = d.material;
        Assert.Equal((V(start), V(end)), (m.GetVector("_RotationS"), m.GetVector("_RotationE")));
        // The width of the rotation texture followed by the drawn row.
        Assert.Equal(new Vector4(16, 5, 0, 0), m.GetVector("_Param"));
        Assert.Equal((2.5f, now), (m.GetFloat("_Duration"), m.GetFloat("_ResetTime")));
        // The movement lasts a shorter time than the turn: 0.95 x 2.5 = 2.375 seconds.
        Assert.Equal((now, 2.5f, 0.95f * 2.5f), (d.resetTime, d.duration, d.durationPos));
        Assert.Equal((2, end), (d.GetCurrentIndex(), d.currentRotation));

        // A given length draws none, and the face is clamped to 6.
        rnd.Calls.Clear();
        Assert.Equal(2f, d.Roll(9, 2));
        Assert.Equal("f[0.9,1]", rnd.Calls[0]);
        Assert.Equal(6, d.GetCurrentIndex());
    }

    [Fact]
    public void During_a_roll_the_dice_and_its_shadow_run_along_the_path_until_the_motion_window_closes()
    {
        // This draw answers the factor, as the length is given, so movement and roll both last
        // exactly one second.
        using var w = new DiceWorld(new ScriptedRandom().Floats(1.0f));
        var d = w.Dice();
        d.movementPath.Add(new DicesCtrller.MovementPos(new Vector3(0, 0, 0), 0));
        d.movementPath.Add(new DicesCtrller.MovementPos(new Vector3(100, 40, 0), 1));
        w.Step(1);
        d.Roll(1, 1); // motion window 1 s
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            w.Step(1);
            xs.Add(d.Placement.LocalPosition.X);
            Assert.Equal(d.Placement.LocalPosition, d.m_ShadowRect!.Placement.LocalPosition);
        }
        // The frame at one second no longer moves the dice: the window is closed by then. It
        // therefore rests at the last evaluated point, 75, and not at the path's end, 100.
        Assert.Equal(new[] { 25f, 50f, 75f, 75f, 75f, 75f }, xs);
        Assert.Equal(30f, d.Placement.LocalPosition.Y);
    }

    [Fact]
    public void Path_evaluation_interpolates_clamps_at_the_end_and_extrapolates_before_the_start()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var d = w.Dice(at: new Vector2(7, 8));
        Assert.Equal(new Vector3(7, 8, 0), d.evaluatePath(0.5f)); // empty: where it stands
        d.movementPath.AddRange(new[]
        {
            new DicesCtrller.MovementPos(new Vector3(0, 0, 0), 0.25f),
            new DicesCtrller.MovementPos(new Vector3(10, 0, 0), 0.75f),
            new DicesCtrller.MovementPos(new Vector3(10, 20, 0), 1.0f),
        });
        // Halfway between the points at 0.25 and 0.75 seconds, which gives x = 5.
        Assert.Equal(new Vector3(5, 0, 0), d.evaluatePath(0.5f));
        Assert.Equal(new Vector3(10, 10, 0), d.evaluatePath(0.875f));
        Assert.Equal(new Vector3(10, 20, 0), d.evaluatePath(3f));
        // Before the first point its segment is extended backwards: (0 - 0.25) / 0.5 = -0.5 of 10
        // units. After the last point the path simply stays there.
        Assert.Equal(new Vector3(-5, 0, 0), d.evaluatePath(0f));
    }

    [Fact]
    public void Roll_to_settles_the_free_axes_and_returns_to_the_first_back_place()
    {
        // The floats are the movement factor and the angle added to the free y; the integers are
        // no extra turns for x and z, and row 3.
        using var w = new DiceWorld(new ScriptedRandom().Floats(1.0f, 0.5f).Ints(0, 0, 3));
        var d = w.Dice();
        d.m_BackPosition0 = w.Place("back0", new Vector2(200, 0));
        d.m_NRollRange = new Vector2(0, 1);
        w.Step(1);
        float t0 = w.Now;
        d.RollTo(4, 1, 0.5f, 1); // face 4 = (0.5, 20, 1): y free
        var rolled = d.currentRotation;
        Assert.NotNull(d.routine_Anim);

        // The wait is the roll of 1 second plus 0.5, six frames. The settling turn begins in the
        // sixth, but the dice itself has not moved yet.
        w.Step(6); // 1.5 s: the wait ends in this frame
        var m = d.material;
        Assert.Equal(V(rolled), m.GetVector("_RotationS"));
        // The free axis goes on to a whole number of turns, at least one full turn ahead: an angle
        // of 0.5 gives 0.08 + 1, rounded up to 2 turns. The turn thus never runs backwards, and
        // the fixed axes keep their values.
        var settled = new Vector3(rolled.X, ImageDice.twoPI * MathF.Ceiling(rolled.Y / ImageDice.twoPI + 1), rolled.Z);
        Assert.Equal(V(settled), m.GetVector("_RotationE"));
        Assert.Equal((0.5f, t0 + 1.5f), (m.GetFloat("_Duration"), m.GetFloat("_ResetTime")));
        Assert.Equal(0f, d.Placement.LocalPosition.X);

        w.Step(2);
        Assert.Equal(100f, d.Placement.LocalPosition.X, 3); // half way, linear without an easing curve
        w.Step(2);
        Assert.Equal(new Vector3(200, 0, 0), d.Placement.LocalPosition);
        Assert.Equal(d.Placement.LocalPosition, d.m_ShadowRect!.Placement.LocalPosition);
        // The routine clears its own handle once the return is complete.
        Assert.Null(d.routine_Anim);
    }

    [Fact]
    public void Move_to_the_second_back_place_runs_linearly_and_keeps_its_handle()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var d = w.Dice();
        d.m_BackPosition1 = w.Place("back1", new Vector2(0, -100));
        // This dice has no first back place, so the request must leave it where it is.
        d.MoveTo(0);
        w.Step(4);
        Assert.Equal(Vector3.Zero, d.Placement.LocalPosition);

        d.MoveTo(1);
        var first = d.routine_Anim!;
        w.Step(1); // the next frame takes the start place and already moves by its share
        Assert.Equal(-25f, d.Placement.LocalPosition.Y, 3);
        w.Step(1);
        Assert.Equal(-50f, d.Placement.LocalPosition.Y, 3);
        // The second call takes over from -50, where the first was stopped; eight frames are more
        // than enough to finish it.
        d.MoveTo(1); // stops the running one
        Assert.True(first.WasStopped);
        w.Step(8);
        Assert.Equal(new Vector3(0, -100, 0), d.Placement.LocalPosition);
        // Unlike the roll and the entry, this move leaves its finished routine in the field, so a
        // handle that is not null does not mean that a move is running.
        Assert.True(d.routine_Anim!.IsDone);
    }

    [Fact]
    public void An_entry_turns_in_from_a_random_pose_moves_to_the_rest_place_and_shows_the_face_exactly()
    {
        // The first three floats set the turns for x, y and z, the last three the starting pose;
        // the integer is the texture row drawn between them.
        var rnd = new ScriptedRandom().Floats(0.2f, 1.5f, 2f, 0.1f, 0.2f, 0.3f).Ints(7);
        using var w = new DiceWorld(rnd);
        var d = w.Dice();
        d.m_EnterPosition = w.Place("enter", new Vector2(-200, 0));
        d.m_InitPosition = w.Place("init", new Vector2(0, 0));
        d.m_EnterRotateSpeedRange = new Vector2(0, 2);
        w.Step(1);
        float now = w.Now;
        d.EnterAnimation(2, 0.5f, 1); // face 2 = (1, 2, 30): z free
        Assert.Equal(new[] { "f[0,2]", "f[0,2]", "f[0,2]", "i[0,8)", "f[0,3.1415927]", "f[0,3.1415927]", "f[0,3.1415927]" }, rnd.Calls);
        // The draws 0.2 and 1.5 are rounded up to 1 and 2 whole turns for the fixed axes. The free
        // z ends on a multiple of 2π: 30 / 2π + 2 = 6.77, so 7 turns.
        var turned = new Vector3(1 + ImageDice.twoPI, 2 + 2 * ImageDice.twoPI, ImageDice.twoPI * MathF.Ceiling(30 / ImageDice.twoPI + 2));
        Assert.Equal(turned, d.currentRotation);
        var m = d.material;
        Assert.Equal((new Vector4(0.1f, 0.2f, 0.3f, 0), V(turned)), (m.GetVector("_RotationS"), m.GetVector("_RotationE")));
        // The turn lasts through the wait and the move together, 0.5 + 1 seconds.
        Assert.Equal((1.5f, now, new Vector4(16, 7, 0, 0)), (m.GetFloat("_Duration"), m.GetFloat("_ResetTime"), m.GetVector("_Param")));
        // The dice jumps to its entry place at once, before the wait begins.
        Assert.Equal(-200f, d.Placement.LocalPosition.X);

        w.Step(2); // the wait
        Assert.Equal(-200f, d.Placement.LocalPosition.X);
        w.Step(2);
        Assert.Equal(-100f, d.Placement.LocalPosition.X, 3);
        w.Step(2);
        Assert.Equal(0f, d.Placement.LocalPosition.X);
        Assert.Null(d.routine_Anim);
        Assert.Equal(V(new Vector3(1, 2, 30)), m.GetVector("_RotationE")); // the face as the table holds it
        Assert.Equal(0f, m.GetFloat("_ResetTime"));

        // Moves the dice away first, so that the reset has something to undo.
        d.Placement.LocalPosition = new Vector3(5, 5, 0);
        d.ResetEnterPosition();
        Assert.Equal(new Vector3(-200, 0, 0), d.Placement.LocalPosition);
        Assert.Equal(d.Placement.LocalPosition, d.m_ShadowRect!.Placement.LocalPosition);
    }

    [Fact]
    public void The_mesh_is_fitted_to_the_width_and_carries_colour_uv_and_normal()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var d = w.Dice();
        d.RectPlacement.SizeDelta = new Vector2(100, 60);
        d.sprite = ImageFixture.Whole(ImageFixture.Texture(8, 8));
        d.Color = new ColorF(0.5f, 1, 0, 1);
        var mesh = new Mesh();
        // Fitting the bounds' width of 2 to the rectangle's 100 gives a scale of 50 for all axes;
        // the mesh scale then doubles y, so the point (1, 1, 0) becomes (50, 100, 0). The height
        // of 60 plays no part.
        mesh.Positions.AddRange(new[] { new Vector3(-1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 1) }); // bounds 2 x 1 x 1
        mesh.Normals.AddRange(new[] { Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX });
        // The last two components are filled with 9 to show that only the first two reach the
        // vertex.
        mesh.Uv0.AddRange(new[] { new Vector4(0, 0, 9, 9), new Vector4(1, 0, 9, 9), new Vector4(1, 1, 9, 9) });
        mesh.Indices.AddRange(new[] { 0, 1, 2 });
        d.m_Mesh = mesh;
        d.m_MeshScale = new Vector3(1, 2, 1);

        var b = ImageFixture.Fill(x => d.OnPopulateMesh(x));
        Assert.Equal(new[] { new Vector3(-50, 0, 0), new Vector3(50, 100, 0), new Vector3(50, 0, 50) }, b.Positions);
        Assert.Equal(mesh.Normals, b.Normals);
        Assert.Equal(new[] { new Vector4(0, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(1, 1, 0, 0) }, b.Uv0);
        Assert.All(b.Tangents, t => Assert.Equal(Vector4.Zero, t));
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(128, 255, 0, 255), c));
        Assert.Equal(new[] { 0, 1, 2 }, b.Indices);
        Assert.Equal(100f, d.radius);
        // The matrix sent is that of the parent board, not of the dice itself.
        Assert.Equal(w.Board.Placement.LocalToWorld, d.material.GetMatrix("objectToWorld"));

        // A mesh without normals draws them as zeros and says so once.
        mesh.Normals.Clear();
        // Filled twice, so that a warning repeated on each fill would be noticed.
        ImageFixture.Fill(x => d.OnPopulateMesh(x));
        b = ImageFixture.Fill(x => d.OnPopulateMesh(x));
        Assert.All(b.Normals, n => Assert.Equal(Vector3.Zero, n));
        Assert.Single(w.F.Logs, l => l.Level == LogLevel.Warning);

        // Without the mesh: the plain quad, and the radius keeps its value.
        d.m_Mesh = null;
        d.RectPlacement.SizeDelta = new Vector2(10, 10);
        b = ImageFixture.Fill(x => d.OnPopulateMesh(x));
        Assert.Equal((4, 6, 100f), (b.VertexCount, b.IndexCount, d.radius));
    }

    [Fact]
    public void Each_frame_the_dice_sends_its_canvas_matrices_and_the_modified_matrix()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var d = w.Dice(at: new Vector2(30, -20));
        w.Board.Placement.LocalScale = new Vector3(2, 2, 1);
        d.m_ModifiedMatrix = Matrix4x4.CreateScale(3);
        w.Step(1);
        var m = d.material;
        var toCanvas = m.GetMatrix("diceLocalToCanvasLocal");
        // The dice's own origin lies at (30, -20) on a board scaled by 2, which is (60, -40) on
        // the canvas.
        Assert.Equal(new Vector3(60, -40, 0), Vector3.Transform(Vector3.Zero, toCanvas));
        // Accepts an exact identity or one within 1e-5, since inverting and multiplying floats may
        // leave rounding errors.
        Assert.True((toCanvas * m.GetMatrix("diceLocalToCanvasLocalInverse")).IsIdentity || Near(toCanvas * m.GetMatrix("diceLocalToCanvasLocalInverse"), Matrix4x4.Identity));
        Assert.Equal(Matrix4x4.CreateScale(3), m.GetMatrix("_ModifiedMatrix"));

        // Off any canvas nothing is sent.
        var loose = w.F.Runtime.CreateObject("loose");
        loose.UsePlacement(new RectPlacement());
        // This object is not under the fixture's root, so there is no canvas to measure against,
        // and the matrices must stay unset rather than be sent as defaults.
        var off = loose.Add<ImageDice>();
        off.material = new Material(new Shader("Game/Dice", "", "", Array.Empty<string>()));
        off.SendTransInfo();
        Assert.False(off.material.HasValue("diceLocalToCanvasLocal"));
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
        return true;
    }

    [Fact]
    public void Sprite_settings_size_and_hit_the_dice_while_its_material_update_binds_only_the_rotation_texture()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var d = w.Dice();
        // The two left columns are transparent and the two right ones opaque, so a hit depends on
        // the side of the dice that is touched.
        var sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4, (x, _) => new Rgba32(0, 0, 0, (byte)(x < 2 ? 0 : 255))));
        d.sprite = sprite;
        Assert.Equal((4f, 4f), (d.preferredWidth, d.preferredHeight));
        d.eventAlphaThreshold = 0.25f;
        Assert.Equal(0.75f, d.alphaHitTestMinimumThreshold);
        // The canvas centre is at (960, 540). With a width of 50, 20 units to the left is a tenth
        // of the way across, in column 0; 20 to the right is nine tenths, in column 3.
        Assert.False(d.IsRaycastLocationValid(new Vector2(960 - 20, 540), null));
        Assert.True(d.IsRaycastLocationValid(new Vector2(960 + 20, 540), null));
        d.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4, readable: false));
        // An unreadable texture cannot be tested, so the transparent side now counts as a hit and
        // one error is logged.
        Assert.True(d.IsRaycastLocationValid(new Vector2(960 - 20, 540), null));
        Assert.StartsWith("Using alphaHitTestMinimumThreshold greater than 0 on ImageDice whose sprite texture cannot be read. ", Assert.Single(w.F.Errors).Text);

        // A split-alpha sprite: the shared split-alpha material without an assigned one, but nothing in the alpha slot.
        sprite.AlphaTexture = ImageFixture.Texture(4, 4);
        d.sprite = sprite;
        d.material = null!;
        Assert.Same(CanvasMaterials.SplitAlpha, d.material);
        d.material = new Material(new Shader("Game/Dice", "", "", Array.Empty<string>()));
        w.F.System.Rebuild();
        // The dice's own material update replaces the usual one, so the sprite's alpha texture is
        // not bound here, while the rotation texture and the matrices are.
        Assert.Null(d.Renderer.AlphaTexture);
        Assert.Same(d.m_RotTex, d.material.GetTexture("_RotTex"));
        Assert.True(d.material.HasValue("diceLocalToCanvasLocal"));
    }

    [Fact]
    public void Script_surface_lists_the_dice_members_and_rolls_with_one_or_two_arguments()
    {
        // Registration comes before any binding is read, as the member lists depend on it.
        ScriptRegistry.RegisterAssembly(typeof(ImageDice).Assembly);
        var expected = new[]
        {
            "alphaHitTestMinimumThreshold", "eventAlphaThreshold", "flexibleHeight", "flexibleWidth", "hasBorder", "layoutPriority", "m_Mesh",
            "mainTexture", "material", "minHeight", "minWidth", "overrideSprite", "pixelsPerUnit", "preferredHeight", "preferredWidth",
            "preserveAspect", "sprite", "useSpriteMesh", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "EnterAnimation",
            "GetCurrentIndex", "Init", "IsRaycastLocationValid", "MoveTo", "ResetEnterPosition", "Roll", "RollTo", "SetCertainIndex", "SetIndex",
        };
        Assert.Equal(expected.OrderBy(x => x, StringComparer.Ordinal),
            OwnScriptMembers.Of(TypeBinding.Get(typeof(ImageDice))));
        Assert.Equal(new[] { "ComputeMovementPath", "Roll" }, OwnScriptMembers.Of(TypeBinding.Get(typeof(DicesCtrller))));
        Assert.NotNull(TypeBinding.Get(typeof(DicesCtrller)).Constructors);

        // Answers the length of the first roll. The later draws fall back to their lower bounds,
        // and the second roll brings its own length.
        using var w = new DiceWorld(new ScriptedRandom().Floats(3f));
        var d = w.Dice();
        d.m_DurationRange = new Vector2(3, 3);
        using var env = new LuaEnv();
        env.Global.Set("d", d);
        var r = env.DoString("local a = d:Roll(2); local b = d:Roll(3, 1.5); return a, b, d:GetCurrentIndex()", "t");
        // Lua hands numbers back in its own types, so they are converted before the comparison.
        // The last value is 3, the face of the later roll.
        Assert.Equal(new[] { 3d, 1.5d, 3d }, r.Select(Convert.ToDouble));
    }
}

/// <summary>The script members a graphic or component shows beyond the engine's own registered base members.</summary>
internal static class OwnScriptMembers
{
    /// <summary>
    /// Picks the base by kind, the maskable graphic for graphics and the plain component otherwise,
    /// and drops each instance member whose name is public there or further up. Names are matched
    /// by case, so a script-style mainTexture stays even though the engine has MainTexture. Static
    /// members are not listed.
    /// </summary>
    public static IEnumerable<string> Of(TypeBinding binding)
    {
        var engineBase = typeof(Graphic).IsAssignableFrom(binding.Type) ? typeof(MaskableGraphic) : typeof(Component);
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        return binding.Instance.Keys.Where(k => engineBase.GetMember(k, all).Length == 0).OrderBy(x => x, StringComparer.Ordinal);
    }
}
