/*
 * Runs the pinball board and the ball spawner inside the fixture's runtime. SpawnObstacles creates
 * one peg per position from a template and numbers the pegs and the two walls; SpawnBalls drops
 * balls on a timer; Bounce moves a ball. Objects are set up first and do their start work during a
 * later Rt.Step, so fields must be set before stepping. Times are reached by counting frames of
 * 0.02 seconds.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Physics2D;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

public sealed class BoardTests : PinballFixture
{
    /// <summary>
    /// Makes a template by serializing a live object and parsing the text. The types are registered
    /// first so that they can be found by name, and the live object is destroyed so that it takes
    /// no part in later steps.
    /// </summary>
    private static Template Prototype(Runtime rt, string name, Action<SceneObject> setUp)
    {
        TemplateTypes.RegisterAssembly(typeof(Bounce).Assembly);
        var o = rt.CreateObject(name);
        setUp(o);
        var t = Template.Parse(Template.Serialize(o), name);
        rt.DestroyImmediate(o);
        return t;
    }

    private (SceneObject Table, SpawnObstacles Board) Table(bool walls = true)
    {
        var table = Rt.CreateObject("Table");
        if (walls)
        {
            // An elasticity of 0.3 differs from the value the board assigns, so a test can tell
            // whether the board reached this wall.
            Rt.CreateObject("wall1", table).Add<Obstacle>().elastic = 0.3f;
            Rt.CreateObject("wall2", table).Add<Obstacle>();
        }
        var board = Rt.CreateObject("Pegs", table).Add<SpawnObstacles>();
        board.obstacle = Prototype(Rt, "Peg", o => { o.Add<CircleCollider2D>(); o.Add<Obstacle>(); });
        board.scale = 2f;
        board.positions = new[] { new Vector3(1f, 2f, 0f), new Vector3(-3f, 4f, 0f), new Vector3(5f, -6f, 0f) };
        board.elasticity = new[] { 0.5f, 0.6f, 0.7f };
        return (table, board);
    }

    [Fact]
    public void The_board_numbers_its_pegs_in_array_order_and_the_walls_1001_and_1002()
    {
        var (table, board) = Table();
        Rt.Step(0.02f);

        var pegs = board.Owner.Children.Select(c => c.Get<Obstacle>()!).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, pegs.Select(p => p.Index));
        Assert.Equal(new[] { 0.5f, 0.6f, 0.7f }, pegs.Select(p => p.Elastic));
        Assert.Equal(board.positions, pegs.Select(p => p.Placement.LocalPosition));
        // The scale of 2 goes to X and Y, and Z becomes 0.
        Assert.All(pegs, p => Assert.Equal(new Vector3(2f, 2f, 0f), p.Placement.LocalScale));
        var walls = new[] { "wall1", "wall2" }.Select(n => table.FindChild(n)!.Get<Obstacle>()!).ToList();
        // Both walls end with elasticity 1, which overwrites the 0.3 set on wall1.
        Assert.Equal(new[] { (1001, 1f), (1002, 1f) }, walls.Select(w => (w.index, w.elastic)));
    }

    [Theory]
    [InlineData("short elasticity")]
    [InlineData("peg without obstacle")]
    [InlineData("no walls")]
    public void A_board_that_cannot_be_built_stops_with_an_error_and_leaves_the_walls_unset(string fault)
    {
        var (table, board) = Table(walls: fault != "no walls");
        if (fault == "short elasticity") board.elasticity = new[] { 0.5f };
        if (fault == "peg without obstacle") board.obstacle = Prototype(Rt, "Peg", o => o.Add<CircleCollider2D>());
        // The capture must be open before the step, because the failure is logged there and not
        // thrown to the caller.
        using var log = new Core.LogCapture();
        Rt.Step(0.02f);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception);
        var wall = table.FindChild("wall1")?.Get<Obstacle>();
        // In the "no walls" case there is no wall to inspect, so only the logged exception is
        // checked. In the others the untouched values show that the walls are set after the pegs
        // have succeeded.
        if (wall != null) Assert.Equal((0, 0.3f), (wall.index, wall.elastic));
    }

    [Fact]
    public void The_spawner_drops_a_ball_after_one_second_and_then_every_spawn_time_until_disabled()
    {
        var spawner = Rt.CreateObject("Spawner");
        spawner.Placement.LocalPosition = new Vector3(0f, 400f, 0f);
        var spawn = spawner.Add<SpawnBalls>();
        spawn.spawnTime = 0.5f;
        // The template's own position of (9, 9) shows below that the spawner resets it to zero.
        // Gravity is off so that the ball stays where it was dropped.
        spawn.pinball = Prototype(Rt, "Pinball", o => { o.Placement.LocalPosition = new Vector3(9f, 9f, 0f); o.Add<Bounce>().gravity = 0f; });
        int Balls() => spawner.Children.Count;

        // 49 frames make 0.98 seconds, just short of the first drop; three more make 1.04.
        Rt.StepFrames(49, 0.02f);
        Assert.Equal(0, Balls());
        Rt.StepFrames(3, 0.02f);
        Assert.Equal(1, Balls());
        var ball = spawner.Children[0];
        Assert.Equal(Vector3.Zero, ball.Placement.LocalPosition);
        Assert.Equal(new Vector3(0f, 400f, 0f), ball.Placement.WorldPosition);

        // This runs from 1.04 to 2.24 seconds, past the drops near 1.5 and 2.0 but short of 2.5.
        Rt.StepFrames(60, 0.02f); // two more, half a second apart
        Assert.Equal(3, Balls());
        // StartPos is the local position; the world position would have been (0, 400).
        Assert.Equal(Vector2.Zero, ball.Get<Bounce>()!.result!.StartPos);

        spawn.Enabled = false;
        // Two more seconds would have brought about four drops had the timer kept running.
        Rt.StepFrames(100, 0.02f);
        Assert.Equal(3, Balls());
    }

    [Fact]
    public void A_ball_falls_under_gravity_in_units_per_step()
    {
        Rt.Clock.FixedDeltaTime = 0.02f;
        var ball = Rt.CreateObject("Pinball").Add<Bounce>();
        // frameIndex counts from 1, so three steps take it to 4.
        Rt.StepFrames(3, 0.02f);
        // Each step: velocity -= 9.8 * 0.02, then position += velocity.
        Assert.Equal(4, ball.frameIndex);
        Assert.Equal(-0.588f, ball.velocity.Y, 5);
        // The velocity is added whole, without the step length, so the ball has fallen 1.176 units
        // after three steps.
        Assert.Equal(-(0.196f + 0.392f + 0.588f), ball.Placement.LocalPosition.Y, 4);
    }
}
