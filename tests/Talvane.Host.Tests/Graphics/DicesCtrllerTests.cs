/*
 * Checks how DicesCtrller plans bouncing paths for the dice on a board and how a roll plays them.
 * ComputeMovementPath draws a launch angle, a mirror flag and a travel for each dice, collects
 * wall hits as key frames, and divides their lengths by the travel so that evaluatePath(1) is the
 * stop point. Dice that stop badly are sent further in later passes, up to a limit. ScriptedRandom
 * supplies the draws in call order, so the queued numbers in a test must match the order in which
 * the planner asks for them. The dice must be on the board before the controller starts, because
 * it collects them then.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

public class DicesCtrllerTests
{
    /// <summary>The launch angle of the direction (0.8, 0.6).</summary>
    private static readonly float A = MathF.Atan2(0.6f, 0.8f);

    /// <summary>
    /// The tolerance absorbs float error from the sine, cosine and divisions; the distance must
    /// stay strictly below it.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>A started controller on the board (400 x 300, centred: work area x -200..200, y -150..150).</summary>
    private static DicesCtrller Controller(DiceWorld w, params ImageDice[] _)
    {
        // One step is needed for the controller to start and fill m_Dices from the board's
        // children. Ranges and limits may be set afterwards, as they are read when the path is
        // computed.
        var c = w.Board.Add<DicesCtrller>();
        w.Step(1);
        Assert.NotNull(c.m_Dices);
        return c;
    }

    /// <summary>
    /// The added length counts multiples of the direction vector, so it is a true distance only for
    /// a unit direction. In the first row both walls are 50 multiples away, giving 5 + 50 = 55; in
    /// the second the top is 25 away, giving 30.
    /// </summary>
    [Theory]
    // x, y, dx, dy -> hit x, hit y, new dx, new dy, length (5 before)
    [InlineData(50, 25, 1, 0.5f, 100, 50, -1, 0.5f, 55)]   // a corner: the vertical wall wins, only x turns
    [InlineData(50, 25, 1, 1, 75, 50, 1, -1, 30)]          // the top comes first
    [InlineData(10, 10, -1, 0.2f, 0, 12, 1, 0.2f, 15)]     // the left wall comes first
    [InlineData(30, 40, 0, -1, 30, 0, 0, 1, 45)]           // straight down
    [InlineData(30, 40, 0, 0, 0, 0, 0, 0, 5)]              // no direction: no wall
    public void Next_border_hit_takes_the_nearer_wall_and_reflects(float x, float y, float dx, float dy,
        float hx, float hy, float ndx, float ndy, float length)
    {
        // The vector holds the position in x, y and the direction in z, w. It is passed by
        // reference and comes back as the hit with the reflected direction, ready for the next
        // call.
        var movement = new Vector4(x, y, dx, dy);
        // The bounds are in the order left, right, bottom, top.
        var k = ImageDice.computeMovementKeyFrame(new Vector4(0, 100, 0, 50), ref movement, 5);
        Assert.Equal(new Vector3(hx, hy, 0), k.position);
        Assert.Equal(length, k.cumulativeLength, 4);
        Assert.Equal(new Vector4(hx, hy, ndx, ndy), movement);
    }

    [Theory]
    // board scale x, y, launch angle range, launch path range -> the words of the warning
    [InlineData(0f, 1f, 0.1f, 1.2f, 250f, 350f, "scale")]
    [InlineData(1f, 0f, 0.1f, 1.2f, 250f, 350f, "scale")]
    [InlineData(float.NaN, 1f, 0.1f, 1.2f, 250f, 350f, "scale")]
    [InlineData(1f, 1f, float.NaN, 1.2f, 250f, 350f, "angle")]
    [InlineData(1f, 1f, 0.1f, float.PositiveInfinity, 250f, 350f, "angle")]
    [InlineData(1f, 1f, 0.1f, 1.2f, 250f, float.NaN, "path")]
    [InlineData(1f, 1f, 0.1f, 1.2f, float.NegativeInfinity, 350f, "path")]
    public void A_board_that_gives_no_path_is_refused_with_a_warning_and_the_dice_stay_still(float sx, float sy, float a0, float a1, float p0, float p1, string word)
    {
        using var w = new DiceWorld(new ScriptedRandom().Floats(A, 300, A, 300).Ints(0, 0));
        var d = w.Dice(at: new Vector2(-100, 20));
        var c = Controller(w, d);
        // The bad values go in after the start and before the computation, and each row spoils one
        // input so that the warning's word can be tied to it.
        w.Board.Placement!.LocalScale = new Vector3(sx, sy, 1);
        c.m_LaunchAngleRange = new Vector2(a0, a1);
        c.m_LaunchPathRange = new Vector2(p0, p1);
        c.ComputeMovementPath();

        var warning = Assert.Single(w.F.Logs, l => l.Level == LogLevel.Warning);
        Assert.Contains(word, warning.Text);
        Assert.EndsWith("the dice stay where they are.", warning.Text);
        // A refused dice still gets one key frame at its own place, so evaluatePath has an answer
        // for any later caller.
        var only = Assert.Single(d.movementPath);
        Assert.Equal((new Vector3(-100, 20, 0), 0f), (only.position, only.cumulativeLength));
        Assert.Equal(0f, d.totalLength);
        Assert.Equal(new Vector3(-100, 20, 0), d.evaluatePath(0.5f));
    }

    [Theory]
    [InlineData(0, 100, 150)]   // towards the top right: the top is hit first
    [InlineData(1, -200, 75)]   // mirrored (3.1416 - a): towards the top left, the left wall first
    public void A_first_run_bounces_off_the_rectangle_and_is_normalised_to_its_travel(int flip, float secondX, float secondY)
    {
        // A lies within the angle range below, and the integer decides the mirroring: 0 keeps the
        // angle, 1 turns it into 3.1416 - a.
        var rnd = new ScriptedRandom().Floats(A, 300).Ints(flip);
        using var w = new DiceWorld(rnd);
        var d = w.Dice(at: new Vector2(-100, 0));
        var c = Controller(w, d);
        c.m_LaunchAngleRange = new Vector2(0.1f, 1.2f);
        c.m_LaunchPathRange = new Vector2(250, 350);
        c.ComputeMovementPath();

        // The order matters to every scripted test here: angle, then mirror flag, then travel.
        Assert.Equal(new[] { "f[0.1,1.2]", "i[0,2)", "f[250,350]" }, rnd.Calls);
        Assert.Equal(300f, d.totalLength);
        Assert.False(d.needCompute);
        var path = d.movementPath;
        Assert.Equal(new Vector3(-100, 0, 0), path[0].position);
        Assert.Equal(0f, path[0].cumulativeLength);
        // Unmirrored, the top is 150 / 0.6 = 250 along, at x = -100 + 0.8 * 250 = 100. Mirrored,
        // the left wall is 100 / 0.8 = 125 along, at y = 75.
        Near(new Vector3(secondX, secondY, 0), path[1].position, 0.01f); // 3.1416 is not quite pi
        // The last key frame lies at or past the end of the travel, so that the stop point can be
        // interpolated. Unmirrored, it is the right wall at 375 / 300 = 1.25.
        Assert.True(path[^1].cumulativeLength >= 1);
        for (int i = 1; i < path.Count; i++) Assert.True(path[i].cumulativeLength >= path[i - 1].cumulativeLength);
        Near(new Vector3(-100, 0, 0), d.evaluatePath(0));
        if (flip == 0)
        {
            Assert.Equal(3, path.Count);
            Near(new Vector3(200, 75, 0), path[2].position);
            Near(new Vector3(140, 120, 0), d.evaluatePath(1)); // 300 along: 50 past the top hit
            // Half the travel is 150, before the first hit: (-100 + 120, 90).
            Near(new Vector3(20, 90, 0), d.evaluatePath(0.5f));
        }
        Assert.Equal(d.Placement.LocalPosition, new Vector3(-100, 0, 0)); // nothing moves
    }

    /// <summary>
    /// Two dice start 10 apart with radii of 50, so equal launches leave them far closer than the
    /// 100 they need. Two passes are allowed, which gives one continuation. The caller disposes the
    /// returned world.
    /// </summary>
    private static (DiceWorld W, DicesCtrller C, ImageDice A, ImageDice B) Overlapping(ScriptedRandom rnd)
    {
        var w = new DiceWorld(rnd);
        var a = w.Dice("a", new Vector2(-100, 0));
        var b = w.Dice("b", new Vector2(-100, 10));
        a.radius = b.radius = 50;
        var c = Controller(w, a, b);
        c.m_MaxTryCount = 2;
        return (w, c, a, b);
    }

    [Fact]
    public void Dice_stopping_too_close_run_on_from_their_stop_points_along_their_last_segment()
    {
        // The last two angles belong to the second pass, which draws no travel of its own.
        var rnd = new ScriptedRandom().Floats(A, 300, A, 300, A, A).Ints(0, 0, 0, 0);
        var (w, c, a, b) = Overlapping(rnd);
        using var _ = w;
        c.ComputeMovementPath();

        // two passes: angle, mirror draw and travel each, then angle and mirror draw only (made, not used)
        Assert.Equal(10, rnd.Calls.Count);
        // The continuation lengthens the travel from 300 to 350, so the stop moves 50 further
        // along the segment from (140, 120) to the right wall, reaching (180, 90). The earlier
        // lengths are rescaled to the new total.
        Assert.Equal(350f, a.totalLength);
        var path = a.movementPath;
        Assert.Equal(4, path.Count);
        Near(new Vector3(100, 150, 0), path[1].position);
        Near(new Vector3(140, 120, 0), path[2].position); // the old last point became the old stop point
        Assert.Equal(300f / 350f, path[2].cumulativeLength, 5);
        Near(new Vector3(200, 75, 0), path[3].position);
        Near(new Vector3(180, 90, 0), a.evaluatePath(1));
        // the pass limit is reached: the remaining overlap is accepted
        Assert.True(Vector3.Distance(a.evaluatePath(1), b.evaluatePath(1)) < 100);
    }

    [Fact]
    public void Overlaps_are_left_alone_when_allowed()
    {
        var rnd = new ScriptedRandom().Floats(A, 300, A, 300);
        var (w, c, a, _) = Overlapping(rnd);
        using var __ = w;
        c.m_AllowIntersect = true;
        c.ComputeMovementPath();
        // Three draws for each of two dice prove that a single pass was made.
        Assert.Equal(6, rnd.Calls.Count);
        Assert.Equal(300f, a.totalLength);
    }

    [Fact]
    public void A_stop_point_near_the_back_place_is_recomputed_when_the_test_is_on()
    {
        foreach (var dist in new[] { -1f, 10f })
        {
            var rnd = new ScriptedRandom().Floats(A, 300, A);
            using var w = new DiceWorld(rnd);
            var d = w.Dice(at: new Vector2(-100, 0));
            // The first stop point is (140, 120), about 1.4 from this place. A distance of 10
            // therefore sends the dice on, while -1 turns the test off. The second stop, (180,
            // 90), is about 50 away and is accepted.
            d.m_BackPosition0 = w.Place("back", new Vector2(141, 121));
            var c = Controller(w, d);
            c.m_InitPosDist = dist;
            c.ComputeMovementPath();
            Assert.Equal(dist > 0 ? 350f : 300f, d.totalLength);
            Assert.Equal(dist > 0 ? 5 : 3, rnd.Calls.Count);
        }
    }

    [Fact]
    public void No_pass_runs_without_tries_and_nothing_is_touched_without_a_rectangle()
    {
        var rnd = new ScriptedRandom();
        using var w = new DiceWorld(rnd);
        var d = w.Dice();
        var c = Controller(w, d);
        c.m_MaxTryCount = 0;
        // A stale key frame shows the difference between the two halves: with no tries the old
        // path is cleared, without a rectangle it is kept.
        d.movementPath.Add(new DicesCtrller.MovementPos(Vector3.One, 0));
        c.ComputeMovementPath();
        Assert.Empty(d.movementPath);
        Assert.Empty(rnd.Calls);

        var plain = w.F.Runtime.CreateObject("plain", w.F.Root);
        var holder = w.Dice("held");
        holder.Owner.SetParent(plain);
        holder.movementPath.Add(new DicesCtrller.MovementPos(Vector3.One, 0.5f));
        var loose = plain.Add<DicesCtrller>();
        w.Step(1);
        loose.ComputeMovementPath();
        Assert.Equal(0.5f, Assert.Single(holder.movementPath).cumulativeLength);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(2024)]
    public void Under_a_seeded_random_the_dice_end_apart_inside_the_board(int seed)
    {
        using var w = new DiceWorld(new DiceRandom());
        // A fixed seed makes each case repeatable.
        RandomSource.Shared.Reseed(seed); // the engine's own source
        var dice = new[] { w.Dice("a", new Vector2(-150, -100)), w.Dice("b", new Vector2(-150, 100)), w.Dice("c", new Vector2(150, -100)), w.Dice("d", new Vector2(150, 100)) };
        foreach (var d in dice) d.radius = 40;
        var c = Controller(w, dice);
        c.m_LaunchAngleRange = new Vector2(0.3f, 1.2f);
        c.m_LaunchPathRange = new Vector2(300, 600);
        c.m_AdditionalDist = 5;
        // Reaching the limit would accept an overlap, so the four dice need plenty of passes.
        c.m_MaxTryCount = 60;
        c.ComputeMovementPath();

        var stops = dice.Select(d => d.evaluatePath(1)).ToArray();
        for (int i = 0; i < stops.Length; i++)
        {
            Assert.InRange(stops[i].X, -200.01f, 200.01f);
            Assert.InRange(stops[i].Y, -150.01f, 150.01f);
            Near(dice[i].Placement.LocalPosition, dice[i].evaluatePath(0));
            // The required gap is both radii plus the additional distance: 40 + 40 + 5 = 85.
            for (int j = 0; j < i; j++) Assert.True(Vector3.Distance(stops[i], stops[j]) >= 85, $"dice {i} and {j} end {Vector3.Distance(stops[i], stops[j])} apart");
        }
        Assert.All(dice, d => Assert.False(d.needCompute));
    }

    [Fact]
    public void The_controller_collects_its_direct_dice_in_child_order_once_it_starts()
    {
        using var w = new DiceWorld(new ScriptedRandom());
        var first = w.Dice("first");
        w.Place("not a dice", Vector2.Zero);
        var second = w.Dice("second");
        var grandchild = w.F.Image<ImageDice>(new Vector2(10, 10), parent: second.Owner);
        var c = w.Board.Add<DicesCtrller>();
        c.Roll(); // before it starts: reported, nothing rolls
        Assert.Single(w.F.Errors);
        Assert.Equal(6, first.GetCurrentIndex());
        w.Step(1);
        // This dice arrives after the collection and must not appear in m_Dices. The plain place
        // and the grandchild are left out as well.
        w.Dice("late");
        Assert.Equal(new[] { first, second }, c.m_Dices);
        Assert.DoesNotContain(grandchild, c.m_Dices!);
    }

    [Fact]
    public void Rolling_the_group_rolls_every_dice_for_four_seconds_then_returns_each_to_its_back_place()
    {
        var rnd = new ScriptedRandom().Faces(3, 1, 6);
        using var w = new DiceWorld(rnd);
        var dice = new[] { w.Dice("a", new Vector2(-100, 0)), w.Dice("b", new Vector2(0, 0)), w.Dice("c", new Vector2(100, 0)) };
        for (int i = 0; i < 3; i++)
        {
            dice[i].m_BackPosition0 = w.Place("back" + i, new Vector2(-150 + 150 * i, -120));
            var p = dice[i].Placement.LocalPosition;
            // A hand-made path replaces the computed one: straight up by 100, with lengths already
            // normalised to 0 and 1.
            dice[i].movementPath.Add(new DicesCtrller.MovementPos(p, 0));
            dice[i].movementPath.Add(new DicesCtrller.MovementPos(p + new Vector3(0, 100, 0), 1));
        }
        var c = Controller(w, dice);
        // A different second back place makes the final check prove that the return goes to
        // m_BackPosition0.
        dice[1].m_BackPosition1 = w.Place("elsewhere", new Vector2(0, 500));
        // A motion is already running when the group rolls. It has to be stopped, or two routines
        // would move the same dice.
        dice[1].MoveTo(10);
        var moving = dice[1].routine_Anim!;
        float t0 = w.Now;

        c.Roll();
        Assert.True(moving.WasStopped);
        Assert.Equal(new[] { 3, 1, 6 }, dice.Select(d => d.GetCurrentIndex()));
        Assert.All(dice, d =>
        {
            Assert.Equal((4f, t0), (d.material.GetFloat("_Duration"), d.material.GetFloat("_ResetTime")));
            Assert.Equal(0.9f * 4, d.durationPos); // the scripted factor answers its lower end
            Assert.NotNull(d.routine_Anim);
        });

        // Steps are a quarter of a second. After 2 s the height is 100 * 2 / 3.6, about 55.6.
        w.Step(8); // 2 s: half way through the path motion of 3.6 s
        Assert.All(dice, d => Assert.InRange(d.Placement.LocalPosition.Y, 50f, 60f));
        w.Step(12); // 5 s: the motion ended where its last frame (3.5 s) put the dice; the return starts from there
        // The next frame, at 3.75 s, is already past the 3.6 s motion, so the dice rest at about
        // 97.2 and not at 100.
        Assert.All(dice, d => Assert.Equal(100 * 3.5f / 3.6f, d.Placement.LocalPosition.Y, 3));
        w.Step(4); // 6 s: back
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(-150 + 150 * i, -120, 0), dice[i].Placement.LocalPosition);
            Assert.Null(dice[i].routine_Anim);
            Assert.Equal(0.5f, dice[i].material.GetFloat("_Duration"));
        }
    }

    [Fact]
    public void Degenerate_runs_stay_finite_a_directionless_continuation_takes_the_fresh_launch_and_no_travel_stands_still()
    {
        // First pass: angle 0 (no sine) adds no hits; the overlap sends both on, and the second pass has no last segment.
        var rnd = new ScriptedRandom().Floats(0, 300, 0, 300, A, A).Ints(0, 0, 0, 0);
        var (w, c, a, b) = Overlapping(rnd);
        using (w)
        {
            c.ComputeMovementPath();
            Assert.Equal(350f, a.totalLength);
            Assert.True(a.movementPath.Count > 1);
            Assert.All(a.movementPath, p => Assert.True(float.IsFinite(p.position.X) && float.IsFinite(p.position.Y) && float.IsFinite(p.cumulativeLength)));
            // With no hits in the first pass the stop point is still the start, so the extra 50
            // runs from there along the fresh launch direction, to (-60, 30).
            Near(new Vector3(-100 + 0.8f * 50, 0.6f * 50, 0), a.evaluatePath(1), 0.01f);
        }

        // No travel at all: the dice keeps only its start.
        var still = new ScriptedRandom().Floats(A, 0);
        // A travel of 0 cannot be used to normalise lengths, so the path must stay at its single
        // start point.
        using var w2 = new DiceWorld(still);
        var d = w2.Dice(at: new Vector2(-100, 0));
        var c2 = Controller(w2, d);
        c2.ComputeMovementPath();
        Assert.Equal(new Vector3(-100, 0, 0), Assert.Single(d.movementPath).position);
        Assert.Equal(new Vector3(-100, 0, 0), d.evaluatePath(1));
    }

    /// <summary>
    /// With a zero-sized board the walls lie at no distance, so the hits add no length and the
    /// travel of 300 is never reached. MaxHitsPerRun ends the run; the extra one in the range is
    /// the start point.
    /// </summary>
    [Fact]
    public void A_rectangle_without_room_cuts_the_run_short_instead_of_looping()
    {
        var rnd = new ScriptedRandom().Floats(A, 300);
        using var w = new DiceWorld(rnd);
        ((RectPlacement)w.Board.Placement).SizeDelta = Vector2.Zero;
        var d = w.Dice();
        var c = Controller(w, d);
        c.ComputeMovementPath();
        Assert.InRange(d.movementPath.Count, 2, DicesCtrller.MaxHitsPerRun + 1);
        Assert.Single(w.F.Logs, l => l.Level == LogLevel.Warning);
    }
}
