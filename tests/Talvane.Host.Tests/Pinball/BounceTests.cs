/*
 * Tests Bounce, the ball: how it reflects off obstacles, which port, hits and bucket it records,
 * and how a finished run becomes a move key that is filed with the data manager. Most tests call
 * Bouncing, OnTriggerEntered or MoveKey directly on a prepared ball. The last two let the physics
 * world report the touch, so there the order of steps matters. Keys join port, filtered hit counts
 * and bucket with a percent sign, and PathKeys lists the full set of them.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Physics2D;
using Talvane.Host.Pinball;
using FilterEntry = Talvane.Host.Pinball.KeyValuePair;

namespace Talvane.Host.Tests.Pinball;

public sealed class BounceTests : PinballFixture
{
    private (Bounce Ball, SceneObject Peg) BallAndPeg(float elastic, int index, Vector2 deviation)
    {
        var ball = Rt.CreateObject("Pinball").Add<Bounce>();
        ball.angleDeviation = deviation;
        // Bouncing is called without any step before it, so the result that collects the hits is
        // supplied here.
        ball.result = new Bounce.PinBallResult();
        var peg = Rt.CreateObject("Peg");
        var o = peg.Add<Obstacle>();
        o.Elastic = elastic;
        o.Index = index;
        return (ball, peg);
    }

    /// <summary>
    /// The velocity v becomes (v - 2(v.n)n) * elasticity. For (3, -4) on normal (0, 1), v.n is -4,
    /// so the result is (3, 4). With a zero normal the product is 0 and only the scaling is left:
    /// (1, -1) * 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f, 0f, 1f, 0.5f, 0f, 2f)]       // straight down onto the top of a peg: straight up, scaled
    [InlineData(3f, -4f, 0f, 1f, 1f, 3f, 4f)]         // only the normal's component flips
    [InlineData(2f, 0f, -1f, 0f, 1f, -2f, 0f)]        // a wall on the right
    [InlineData(1f, -1f, 0f, 0f, 0.8f, 0.8f, -0.8f)]  // no normal: only scaled
    public void A_bounce_reflects_on_the_normal_and_scales_by_elasticity(float vx, float vy, float nx, float ny, float e, float ex, float ey)
    {
        var (ball, peg) = BallAndPeg(e, 17, Vector2.Zero);
        ball.velocity = new Vector3(vx, vy, 5f);
        ball.frameIndex = 42;
        ball.Placement.LocalPosition = new Vector3(10f, -20f, 0f);

        // The normal's Z of 0.7 and the velocity's Z of 5 must have no effect: the bounce works in
        // the plane and leaves Z at 0.
        ball.Bouncing(peg, new Vector3(nx, ny, 0.7f));

        Assert.Equal(ex, ball.velocity.X, 5);
        Assert.Equal(ey, ball.velocity.Y, 5);
        Assert.Equal(0f, ball.velocity.Z);
        var hit = Assert.Single(ball.result!.Hits);
        Assert.Equal((42, 17, new Vector2(10f, -20f)), (hit.f, hit.i, hit.p));
        // The hit records the velocity after the bounce, not the one the ball arrived with.
        Assert.Equal(new Vector2(ball.velocity.X, ball.velocity.Y), hit.v);
    }

    [Fact]
    public void The_random_turn_rotates_the_reflected_velocity()
    {
        // Equal ends leave the random draw only one possible value, which makes the turn
        // repeatable.
        var (ball, peg) = BallAndPeg(1f, 0, new Vector2(30f, 30f)); // a fixed turn of 30 degrees
        ball.velocity = new Vector3(0f, -2f, 0f);
        ball.Bouncing(peg, new Vector3(0f, 1f, 0f));
        // (0, -2) reflects to (0, 2), and a turn of 30 degrees counterclockwise gives about (-1,
        // 1.732).
        Assert.Equal(-2f * MathF.Sin(MathF.PI / 6f), ball.velocity.X, 4);
        Assert.Equal(2f * MathF.Cos(MathF.PI / 6f), ball.velocity.Y, 4);
    }

    [Fact]
    public void Touching_something_that_is_not_an_obstacle_fails_and_leaves_the_ball_unchanged()
    {
        var (ball, _) = BallAndPeg(1f, 0, Vector2.Zero);
        ball.velocity = new Vector3(1f, -3f, 0f);
        var plain = Rt.CreateObject("Plain");
        Assert.Throws<InvalidOperationException>(() => ball.Bouncing(plain, new Vector3(0f, 1f, 0f)));
        // The obstacle lookup must fail before anything is written, so neither the velocity nor
        // the list of hits has changed.
        Assert.Equal(new Vector3(1f, -3f, 0f), ball.velocity);
        Assert.Empty(ball.result!.h);
    }

    [Fact]
    public void Turn_angles_are_normal_deviates_clamped_to_the_range()
    {
        // A fixed seed gives the same 4000 draws on every run, so the statistical bounds below
        // cannot fail by chance.
        RandomSource.Shared = new RandomSource(99);
        var draws = Enumerable.Range(0, 4000).Select(_ => Bounce.NextGaussianDouble(-0.2f, 0.2f)).ToArray();
        // The ends are widened from float because 0.2f is slightly more than the double 0.2, and a
        // clamped draw would fall outside the narrower range.
        Assert.All(draws, d => Assert.InRange(d, (double)-0.2f, (double)0.2f));
        Assert.Contains((double)0.2f, draws); // the tails are cut at the ends
        double mean = draws.Average();
        double sd = Math.Sqrt(draws.Select(d => (d - mean) * (d - mean)).Average());
        Assert.InRange(mean, -0.005, 0.005);
        Assert.InRange(sd, 0.06, 0.072); // 0.2 / 3, a little less for the clamped tails
        // A range of zero width returns its end exactly.
        Assert.Equal(1.5, Bounce.NextGaussianDouble(1.5f, 1.5f));
        Assert.Equal(0.0, Bounce.NextGaussianDouble(0f, 0f));
    }

    [Fact]
    public void The_first_port_and_the_last_bucket_count()
    {
        var ball = Rt.CreateObject("Pinball").Add<Bounce>();
        foreach (var name in new[] { "Port2", "Port4", "reward3", "reward4" })
            ball.OnTriggerEntered(Rt.CreateObject(name).Add<BoxCollider2D>());
        // Port4 does not replace Port2 once portSet is true, while reward4 does replace reward3.
        Assert.Equal(("Port2", "reward4", true), (ball.result!.p, ball.result.b, ball.portSet));
    }

    /// <summary>
    /// Each row gives the filter, the hits in order and the expected key. Counts follow the
    /// filter's order, not the order of the hits: the second row has 5 three times, 9 once and 12
    /// three times, giving 3%1%3. Obstacle 3 in the first row is not in the filter and is ignored.
    /// An empty filter adds no counts.
    /// </summary>
    public static TheoryData<int[], int[], string?> Keys => new()
    {
        { new[] { 5, 9, 12 }, new[] { 9, 9, 3 }, "Port1%0%2%0%reward7" },
        { new[] { 5, 9, 12 }, new[] { 12, 12, 12, 5, 5, 5, 9 }, "Port1%3%1%3%reward7" },
        { new[] { 5, 9, 12 }, new[] { 12, 12, 12, 12 }, null },
        { Array.Empty<int>(), new[] { 1, 2, 3 }, "Port1%reward7" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_move_key_is_the_port_the_filtered_hit_counts_and_the_bucket(int[] filter, int[] hits, string? expected)
    {
        var ball = Rt.CreateObject("Pinball").Add<Bounce>();
        // Each filtered obstacle may be hit at most 3 times. Three hits still give a key, but the
        // four on 12 in the third row give null.
        foreach (int f in filter) ball.bounceFilter.Add(new FilterEntry { ObstacleIndex = f, maxBounceCount = 3 });
        var run = Run("Port1", "reward7", hits);
        Assert.Equal(expected, ball.MoveKey(run, Counts(run)));
    }

    [Fact]
    public void The_key_space_has_3520_keys_port_outermost_bucket_innermost()
    {
        var keys = PathKeys.All().ToList();
        // 5 ports * 4 * 4 * 4 counts from 0 to 3 * 11 buckets = 3520.
        Assert.Equal(3520, keys.Count);
        Assert.Equal(3520, keys.Distinct().Count());
        Assert.Equal(new[] { "Port1%0%0%0%reward1", "Port1%0%0%0%reward2" }, keys.Take(2));
        // The first 11 keys use up the buckets, so index 11 is the first with the last count
        // raised to 1.
        Assert.Equal("Port1%0%0%1%reward1", keys[11]);
        Assert.Equal("Port5%3%3%3%reward11", keys[^1]);
        Assert.Equal("Port3%2%3%0%reward5", PathKeys.Join("Port3", 2, 3, 0, "reward5"));
    }

    [Fact]
    public void Reaching_the_bottom_ends_the_ball_and_files_only_runs_with_an_unfiltered_bucket()
    {
        var m = PinBallDataManager.FakeMe;
        Rt.Clock.FixedDeltaTime = 0.02f;
        var bottom = Rt.CreateObject(Bounce.BOTTOM_NAME);
        bottom.Add<BoxCollider2D>().size = new Vector2(100f, 10f);
        var balls = new[] { ("Port1", "reward11"), ("Port1", (string?)null), ("Port2", "reward3") }.Select(run =>
        {
            var b = Rt.CreateObject("Pinball").Add<Bounce>();
            // Runs that end in reward11 are not to be filed, which rules out the first ball; the
            // second has no bucket at all.
            b.bucketFilter.Add("reward11");
            return (Ball: b, Run: run);
        }).ToList();
        Rt.Step(0.02f); // the balls start

        foreach (var (ball, (port, bucket)) in balls)
        {
            // The prepared run goes in after the first step, so that step cannot change it. The
            // body and collider are also added only now, so no touch can be reported earlier.
            ball.result = Run(port, bucket, 1, 2);
            ball.frameIndex = 76;
            ball.Owner.Add<Body2D>();
            ball.Owner.Add<CircleCollider2D>().radius = 2f;
        }
        Rt.Step(0.02f); // one physics step: frame 77, the touch of the bottom is reported
        Rt.Step(0.02f);

        Assert.All(balls, b => Assert.True(b.Ball.Owner.IsDestroyed));
        Assert.False(bottom.IsDestroyed);
        var move = Assert.Single(m.data.AllMoves);
        Assert.Equal(("Port2", "reward3", 77), (move.Port, move.Bucket, move.EndFrame));
        // No bounce filter is set, so the key has only the port and the bucket, although the run
        // has two hits.
        Assert.Equal(new[] { "Port2%reward3" }, m.data.MoveDic.Keys);
    }

    [Fact]
    public void A_touch_reported_by_the_world_bounces_the_ball_off_the_contact_point()
    {
        Rt.Clock.FixedDeltaTime = 0.02f;
        var ballObject = Rt.CreateObject("Pinball");
        ballObject.Add<Body2D>();
        ballObject.Add<CircleCollider2D>().radius = 10f;
        var ball = ballObject.Add<Bounce>();
        // With no random turn and no gravity, the motion is a plain 4 units per step and the
        // numbers below are exact.
        ball.angleDeviation = Vector2.Zero;
        ball.gravity = 0f;
        ballObject.Placement.LocalPosition = new Vector3(0f, 20f, 0f);
        ball.velocity = new Vector3(0f, -4f, 0f);
        var peg = Rt.CreateObject("Peg");
        peg.Add<CircleCollider2D>().radius = 6f;
        var obstacle = peg.Add<Obstacle>();
        obstacle.index = 3;
        obstacle.elastic = 0.5f;

        Rt.StepFrames(2, 0.02f); // y 16, then 12: touching (10 + 6 > 12)

        var hit = Assert.Single(ball.result!.h);
        // The frame is the starting 1 plus two steps. After the first step the distance is 16,
        // equal to the two radii together, and that does not yet count as a touch.
        Assert.Equal((3, 1 + 2), (hit.i, hit.f));
        // (0, -4) reflects to (0, 4) and is halved by the elasticity of 0.5.
        Assert.Equal(new Vector2(0f, 2f), hit.v);
        // The recorded position is the ball's centre at the touch, not the contact point on the
        // peg.
        Assert.Equal(new Vector2(0f, 12f), hit.p);
    }
}
