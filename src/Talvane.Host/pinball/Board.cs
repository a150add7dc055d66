using System.Numerics;
using Talvane.Engine;

namespace Talvane.Host.Pinball;

/// <summary>A peg or wall the ball bounces off.</summary>
public sealed class Obstacle : Component
{
    /// <summary>Factor on the ball's speed after a bounce.</summary>
    public float elastic = 1f;
    /// <summary>Pegs count from 0 in board order; the walls are 1001 and 1002.</summary>
    public int index;

    public float Elastic { get => elastic; set => elastic = value; }
    public int Index { get => index; set => index = value; }
}

/// <summary>One entry of the ball's bounce filter: an obstacle whose hit count goes into the move key.</summary>
[Serializable]
public sealed class KeyValuePair
{
    public int ObstacleIndex;
    /// <summary>Runs that hit the obstacle more often than this are discarded.</summary>
    public int maxBounceCount;
}

/// <summary>Drops a ball from its own position first after one second and then every <see cref="spawnTime"/> seconds.</summary>
public sealed class SpawnBalls : Component
{
    private const double FIRST_SPAWN_DELAY = 1.0;

    public Template? pinball;
    public float spawnTime = 1f;
    /// <summary>Balls dropped so far.</summary>
    public int Dropped { get; private set; }

    protected override void OnFirstFrame() => StartRoutine(Repeat());

    private System.Collections.IEnumerator Repeat()
    {
        yield return Wait.Seconds(FIRST_SPAWN_DELAY);
        while (true)
        {
            Spawn();
            yield return Wait.Seconds(spawnTime);
        }
    }

    /// <summary>Creates one ball at the spawner, at rest.</summary>
    public void Spawn()
    {
        if (pinball == null) throw new InvalidOperationException("pinball: the spawner has no ball template");
        var ball = pinball.Instantiate(Owner);
        ball.Placement.LocalRotation = Quaternion.Identity;
        ball.Placement.LocalPosition = Vector3.Zero;
        Dropped++;
    }
}

/// <summary>Builds the peg board under its own object and numbers the pegs and the two walls.</summary>
public sealed class SpawnObstacles : Component
{
    internal const int WALL1_INDEX = 1001;
    internal const int WALL2_INDEX = 1002;

    public Template? obstacle;
    public float scale = 1f;
    /// <summary>Local position of each peg; its position in this array is its index.</summary>
    public Vector3[] positions = Array.Empty<Vector3>();
    /// <summary>Elasticity of each peg, at least as long as <see cref="positions"/>.</summary>
    public float[] elasticity = Array.Empty<float>();

    protected override void OnFirstFrame() => Build();

    internal void Build()
    {
        if (obstacle == null) throw new InvalidOperationException("pinball: the board has no peg template");
        for (int i = 0; i < positions.Length; i++)
        {
            var peg = obstacle.Instantiate(Owner);
            peg.Placement.LocalRotation = Quaternion.Identity;
            peg.Placement.LocalPosition = positions[i];
            peg.Placement.LocalScale = new Vector3(scale, scale, 0f);
            var o = peg.Get<Obstacle>() ?? throw new InvalidOperationException("pinball: the peg template carries no Obstacle");
            o.elastic = elasticity[i];
            o.index = i;
        }
        SetUpWall("wall1", WALL1_INDEX);
        SetUpWall("wall2", WALL2_INDEX);
    }

    private void SetUpWall(string name, int index)
    {
        var wall = Owner.Parent?.FindChild(name)?.Get<Obstacle>()
            ?? throw new InvalidOperationException($"pinball: the board's parent has no child '{name}' with an Obstacle");
        wall.elastic = 1f;
        wall.index = index;
    }
}
