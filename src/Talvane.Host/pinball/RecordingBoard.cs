using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Physics2D;

namespace Talvane.Host.Pinball;

/// <summary>
/// The recording scene: a ball spawner at the board's origin, a scatter of pegs above five entry ports, a staggered
/// peg field, two side walls, eleven buckets and the bottom. Board units are pixels of the 1080-wide design; with
/// a physics step of 0.02 s gravity adds 0.196 px per step to the fall speed.
/// </summary>
public static class RecordingBoard
{
    public const string SCENE_NAME = "PinballRecord";
    public const int BALL_LAYER = 8;
    public const float PEG_RADIUS = 6f;
    public const float BALL_RADIUS = 10f;
    public const float HALF_WIDTH = 240f;
    public const float PORT_Y = -270f;
    public const float BUCKET_Y = -760f;
    public const float BOTTOM_Y = -820f;
    public const float PEG_ELASTICITY = 0.75f;

    /// <summary>The three pegs whose hit counts form the middle of the move key, in key order.</summary>
    public static readonly int[] KeyPegs = { 34, 41, 49 };

    /// <summary>Registers the scene so that <c>SceneSet.Load(SCENE_NAME)</c> builds it.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(SCENE_NAME, _ => Build(runtime));

    /// <summary>Builds the board as a new root object "Table" and returns it; the pegs appear when the board starts.</summary>
    public static SceneObject Build(Runtime runtime, float angleSpread = 8f, float spawnTime = 1f)
    {
        TemplateTypes.RegisterAssembly(typeof(RecordingBoard).Assembly);
        PhysicsWorld2D.For(runtime).SetLayersTouch(BALL_LAYER, BALL_LAYER, false);

        var table = runtime.CreateObject("Table");
        var spawner = runtime.CreateObject("Spawner", table);
        var spawn = spawner.Add<SpawnBalls>();
        spawn.spawnTime = spawnTime;
        spawn.pinball = BallTemplate(runtime, angleSpread);

        var pegs = runtime.CreateObject("Pegs", table);
        var board = pegs.Add<SpawnObstacles>();
        board.obstacle = PegTemplate(runtime);
        board.positions = PegPositions();
        board.elasticity = Enumerable.Repeat(PEG_ELASTICITY, board.positions.Length).ToArray();

        Wall(runtime, table, "wall1", -HALF_WIDTH);
        Wall(runtime, table, "wall2", HALF_WIDTH);

        const int portCount = 5;
        float portWidth = 2f * HALF_WIDTH / portCount;
        for (int i = 0; i < portCount; i++)
            Area(runtime, table, "Port" + (i + 1), new Vector2(-HALF_WIDTH + portWidth * (i + 0.5f), PORT_Y), new Vector2(portWidth, 10f), trigger: true);

        const int bucketCount = 11;
        float bucketWidth = 2f * HALF_WIDTH / bucketCount;
        for (int i = 0; i < bucketCount; i++)
            Area(runtime, table, "reward" + (i + 1), new Vector2(-HALF_WIDTH + bucketWidth * (i + 0.5f), BUCKET_Y), new Vector2(bucketWidth, 20f), trigger: true);

        Area(runtime, table, Bounce.BOTTOM_NAME, new Vector2(0f, BOTTOM_Y), new Vector2(2f * HALF_WIDTH + 40f, 20f), trigger: false);
        table.Add<RecordingSession>();
        return table;
    }

    /// <summary>
    /// Four staggered scatter rows above the ports (the first peg sits just off the drop line), then eight staggered
    /// rows between the ports and the buckets; pegs are numbered row by row from the top, left to right.
    /// </summary>
    public static Vector3[] PegPositions()
    {
        var list = new List<Vector3> { new(4f, -50f, 0f) };
        AddRows(list, firstY: -100f, rows: 3, spacing: 50f, startShift: 25f);
        AddRows(list, firstY: PORT_Y - 50f, rows: 8, spacing: 55f, startShift: 0f);
        return list.ToArray();
    }

    private static void AddRows(List<Vector3> list, float firstY, int rows, float spacing, float startShift)
    {
        for (int row = 0; row < rows; row++)
        {
            float y = firstY - row * spacing;
            float shift = row % 2 == 0 ? startShift : (startShift == 0f ? 30f : 0f);
            for (float x = -210f + shift; x <= 210f; x += 60f) list.Add(new Vector3(x, y, 0f));
        }
    }

    private static Template BallTemplate(Runtime runtime, float angleSpread)
    {
        var ball = runtime.CreateObject("Pinball");
        ball.Layer = BALL_LAYER;
        ball.Add<CircleCollider2D>().radius = BALL_RADIUS;
        ball.Add<Body2D>();
        var bounce = ball.Add<Bounce>();
        bounce.angleDeviation = new Vector2(-angleSpread, angleSpread);
        foreach (int peg in KeyPegs) bounce.bounceFilter.Add(new KeyValuePair { ObstacleIndex = peg, maxBounceCount = PathKeys.MAX_COUNT });
        return ToTemplate(runtime, ball);
    }

    private static Template PegTemplate(Runtime runtime)
    {
        var peg = runtime.CreateObject("Peg");
        peg.Add<CircleCollider2D>().radius = PEG_RADIUS;
        peg.Add<Obstacle>();
        return ToTemplate(runtime, peg);
    }

    private static Template ToTemplate(Runtime runtime, SceneObject prototype)
    {
        var template = Template.Parse(Template.Serialize(prototype, indented: false), prototype.Name);
        runtime.DestroyImmediate(prototype);
        return template;
    }

    private static void Wall(Runtime runtime, SceneObject table, string name, float x)
    {
        var wall = runtime.CreateObject(name, table);
        wall.Placement.LocalPosition = new Vector3(x, 0f, 0f);
        var segment = wall.Add<SegmentCollider2D>();
        segment.start = new Vector2(0f, 200f);
        segment.end = new Vector2(0f, BOTTOM_Y - 40f);
        wall.Add<Obstacle>();
    }

    private static void Area(Runtime runtime, SceneObject table, string name, Vector2 centre, Vector2 size, bool trigger)
    {
        var area = runtime.CreateObject(name, table);
        area.Placement.LocalPosition = new Vector3(centre, 0f);
        var box = area.Add<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
    }
}

/// <summary>Ends the recording when the board goes away or the app quits, so that no recorded move is lost.</summary>
public sealed class RecordingSession : Component
{
    protected override void OnDestroyed() => PinBallDataManager.StopRecording();
    protected override void OnAppQuit() => PinBallDataManager.StopRecording();
}
