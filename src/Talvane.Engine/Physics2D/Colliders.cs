using System.Numerics;

namespace Talvane.Engine.Physics2D;

/// <summary>
/// A 2D touch area on a scene object, in the object's local x/y plane (rotation and scale of the object and its
/// parents apply). Colliders do not move anything: the world only reports when two of them begin to touch, and
/// only pairs where at least one side belongs to a <see cref="Body2D"/> are looked at.
/// A trigger collider reports entries (<see cref="ITriggerEntered2D"/>) instead of contacts (<see cref="IContactBegan2D"/>).
/// </summary>
public abstract class Collider2D : Component
{
    private static long s_serialSource;
    internal readonly long _serial = Interlocked.Increment(ref s_serialSource);

    /// <summary>Reports entries to both sides instead of contacts.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    /// <summary>The body this collider moves with: one on its own object or an ancestor.</summary>
    public Body2D? Body => Owner.GetInParents<Body2D>();

    protected internal override void OnEnabled() => PhysicsWorld2D.For(Runtime).Add(this);
    protected internal override void OnDisabled() => PhysicsWorld2D.For(Runtime).Remove(this);

    /// <summary>The shape in world space as it stands now.</summary>
    internal abstract Shape2D WorldShape();

    private protected Vector2 ToWorld(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), Placement.LocalToWorld);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Largest length of the world x and y axes: how much a radius grows.</summary>
    private protected float WorldRadiusScale()
    {
        var m = Placement.LocalToWorld;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Max(sx, sy);
    }
}

/// <summary>A disc of <see cref="radius"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Shape2D WorldShape() => Shape2D.Circle(ToWorld(offset), radius * WorldRadiusScale());
}

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>, turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var h = size * 0.5f;
        return Shape2D.Polygon(new[]
        {
            ToWorld(offset + new Vector2(-h.X, -h.Y)), ToWorld(offset + new Vector2(h.X, -h.Y)),
            ToWorld(offset + new Vector2(h.X, h.Y)), ToWorld(offset + new Vector2(-h.X, h.Y)),
        });
    }
}

/// <summary>A line from <see cref="start"/> to <see cref="end"/> (both shifted by <see cref="Collider2D.offset"/>).</summary>
public sealed class SegmentCollider2D : Collider2D
{
    public Vector2 start = new(-0.5f, 0f);
    public Vector2 end = new(0.5f, 0f);

    internal override Shape2D WorldShape() => Shape2D.Polygon(new[] { ToWorld(offset + start), ToWorld(offset + end) });
}

/// <summary>
/// Marks an object whose own code moves it (a ball, a player piece). The world tests pairs only when one side has
/// a body, so boards of fixed pieces cost nothing among themselves.
/// </summary>
public sealed class Body2D : Component;

/// <summary>Where a new contact touches, handed to each side of it.</summary>
public sealed class Contact2D
{
    private readonly Vector2[] _points;

    internal Contact2D(Collider2D self, Collider2D other, Vector2[] points)
    {
        Collider = self;
        Other = other;
        _points = points;
    }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The collider touched.</summary>
    public Collider2D Other { get; }
    public SceneObject OtherObject => Other.Owner;
    /// <summary>World points of the touch; at least one for every reported contact.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Copies up to the buffer's length of points into <paramref name="buffer"/> and returns how many were copied.</summary>
    public int GetContacts(Span<Vector2> buffer)
    {
        int n = Math.Min(buffer.Length, _points.Length);
        _points.AsSpan(0, n).CopyTo(buffer);
        return n;
    }
}

/// <summary>Told when one of its object's colliders begins to touch a solid collider.</summary>
public interface IContactBegan2D
{
    void OnContactBegan(Contact2D contact);
}

/// <summary>Told when one of its object's colliders begins to touch a trigger (or, being a trigger, is entered).</summary>
public interface ITriggerEntered2D
{
    void OnTriggerEntered(Collider2D other);
}
