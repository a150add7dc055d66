using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Physics2D;

namespace Talvane.Host.Pinball;

/// <summary>
/// The recording ball. It falls under its own gravity (velocity in board units per physics step), bounces off
/// every peg and wall the engine reports it touching (mirror reflection, a small random turn, the obstacle's
/// elasticity), logs each bounce, notes the first port and the last bucket it passes, and when it reaches the
/// bottom ("DeadPool") files its run under the outcome key through <see cref="PinBallDataManager.Me"/>.
/// </summary>
public sealed class Bounce : Component, IContactBegan2D, ITriggerEntered2D
{
    internal const string BOTTOM_NAME = "DeadPool";
    private const int CONTACT_BUFFER = 10;
    private const float DEG_TO_RAD = 0.017453292f;
    private static readonly Vector2[] s_contacts = new Vector2[CONTACT_BUFFER];

    /// <summary>Change of the vertical velocity per second of simulated time.</summary>
    public float gravity = -9.8f;
    /// <summary>Range (min, max) of the random turn at every bounce, in degrees.</summary>
    public Vector2 angleDeviation = new(-0.2f, 0.2f);
    /// <summary>Buckets whose runs are not filed.</summary>
    public List<string> bucketFilter = new();
    /// <summary>Obstacles whose hit counts form the middle of the move key, in this order.</summary>
    public List<KeyValuePair> bounceFilter = new();
    /// <summary>Current velocity in board units per physics step.</summary>
    public Vector3 velocity;
    public bool portSet;
    public int frameIndex = 1;

    /// <summary>The run being recorded; made when the ball starts.</summary>
    public PinBallResult? result;

    protected override void OnFirstFrame()
    {
        var p = Placement.LocalPosition;
        result = new PinBallResult { StartPos = new Vector2(p.X, p.Y) };
    }

    protected override void OnFixedStep()
    {
        frameIndex += 1;
        velocity.Y += gravity * Runtime.Clock.FixedDeltaTime;
        Placement.LocalPosition += velocity;
    }

    public void OnTriggerEntered(Collider2D other)
    {
        var run = Run();
        string name = other.Owner.Name;
        if (name.Contains("reward", StringComparison.Ordinal))
        {
            run.b = name;
        }
        else if (name.Contains("Port", StringComparison.Ordinal) && !portSet)
        {
            run.p = name;
            portSet = true;
        }
    }

    public void OnContactBegan(Contact2D contact)
    {
        var other = contact.OtherObject;
        if (other.Name == BOTTOM_NAME)
        {
            Finish();
            return;
        }
        var p = contact.GetContacts(s_contacts) > 0 ? s_contacts[0] : Vector2.Zero;
        var d = Placement.WorldPosition - new Vector3(p.X, p.Y, 0f);
        float length = d.Length();
        var n = length > 1e-5f ? d / length : Vector3.Zero;
        Bouncing(other, n);
    }

    /// <summary>The bounce rule: reflect on the normal's x and y, turn by a random angle, scale by the obstacle's elasticity, log.</summary>
    public void Bouncing(SceneObject other, Vector3 normal)
    {
        // Looked up first so that a touch of something that is not an obstacle leaves the ball as it was.
        var obstacle = other.Get<Obstacle>()
            ?? throw new InvalidOperationException($"pinball: '{other.Name}' was touched but carries no Obstacle");
        float a = (float)NextGaussianDouble(angleDeviation.X, angleDeviation.Y) * DEG_TO_RAD;

        float dot = velocity.X * normal.X + velocity.Y * normal.Y;
        float rx = velocity.X - 2f * dot * normal.X;
        float ry = velocity.Y - 2f * dot * normal.Y;
        velocity.Z = 0f;

        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float vx = cos * rx - sin * ry;
        float vy = sin * rx + cos * ry;

        float e = obstacle.elastic;
        vx *= e;
        vy *= e;
        velocity = new Vector3(vx, vy, 0f);

        var pos = Placement.LocalPosition;
        Run().h.Add(new Hit(frameIndex, obstacle.index, new Vector2(pos.X, pos.Y), new Vector2(vx, vy)));
    }

    /// <summary>A normal deviate (polar method) with its mean in the middle of the range and three deviations to each end, clamped to the range.</summary>
    public static double NextGaussianDouble(float minValue, float maxValue)
    {
        var random = RandomSource.Shared;
        float u1, s;
        do
        {
            float r1 = random.Value;
            float r2 = random.Value;
            u1 = 2f * r1 - 1f;
            float u2 = 2f * r2 - 1f;
            s = u1 * u1 + u2 * u2;
        } while (!(s > 0f && s < 1f));

        float z = u1 * MathF.Sqrt(-2f * MathF.Log(s) / s);
        float mean = (minValue + maxValue) / 2f;
        float sigma = (maxValue - mean) / 3f;
        float g = mean + sigma * z;
        if (g < minValue) g = minValue;
        if (g > maxValue) g = maxValue;
        return g;
    }

    private PinBallResult Run() => result ??= new PinBallResult();

    private void Finish()
    {
        var run = Run();
        run.ef = frameIndex;
        var counts = new SortedDictionary<int, int>();
        foreach (var hit in run.h) counts[hit.i] = counts.GetValueOrDefault(hit.i) + 1;
        Owner.Destroy();

        if (string.IsNullOrEmpty(run.b) || bucketFilter.Contains(run.b)) return;
        string? key = MoveKey(run, counts);
        if (key == null) return;
        PinBallDataManager.Me.WriteToProto(run, counts, key);
    }

    /// <summary>The outcome key of a finished run, or null when a filtered obstacle was hit more often than allowed.</summary>
    internal string? MoveKey(PinBallResult run, IReadOnlyDictionary<int, int> counts)
    {
        var key = new System.Text.StringBuilder(run.p);
        foreach (var entry in bounceFilter)
        {
            int c = counts.GetValueOrDefault(entry.ObstacleIndex);
            if (c > entry.maxBounceCount) return null;
            key.Append(PathKeys.SEPARATOR).Append(c);
        }
        return key.Append(PathKeys.SEPARATOR).Append(run.b).ToString();
    }

    /// <summary>One recorded run.</summary>
    public sealed class PinBallResult
    {
        /// <summary>Start position (local x, y).</summary>
        public Vector2 sp;
        /// <summary>Every bounce in time order.</summary>
        public List<Hit> h = new();
        /// <summary>End frame.</summary>
        public int ef;
        /// <summary>Bucket name; null until a bucket is entered.</summary>
        public string? b;
        /// <summary>Port name; null until a port is entered.</summary>
        public string? p;

        public Vector2 StartPos { get => sp; set => sp = value; }
        public List<Hit> Hits { get => h; set => h = value; }
        public int EndFrame { get => ef; set => ef = value; }
    }

    /// <summary>One bounce: frame, obstacle index, ball position and velocity after the bounce.</summary>
    public struct Hit
    {
        public int f;
        public int i;
        public Vector2 p;
        public Vector2 v;

        public Hit(int frame, int index, Vector2 pos, Vector2 velocity)
        {
            f = frame;
            i = index;
            p = pos;
            v = velocity;
        }
    }
}
