using System.Numerics;

namespace Talvane.Engine;

/// <summary>
/// Where an object sits: local position, rotation and scale relative to its parent, and the
/// matrices derived from them. UI objects use a derived placement that adds a rectangle.
/// World matrices are cached and recomputed when this placement or an ancestor changes.
/// </summary>
public class Placement
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private long _cachedStamp = -1;
    private long _ownStamp;
    private static long s_stampSource;

    /// <summary>The object this placement places.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The position in the parent's space.</summary>
    public virtual Vector3 LocalPosition { get => _position; set { if (_position != value) { _position = value; MarkChanged(); } } }
    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _rotation; set { if (_rotation != value) { _rotation = value; MarkChanged(); } } }
    /// <summary>The scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _scale; set { if (_scale != value) { _scale = value; MarkChanged(); } } }

    /// <summary>Rotation about z in degrees, the only one most UI code needs.</summary>
    public float LocalAngleZ
    {
        get { var q = _rotation; return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI; }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Bumped whenever this placement changes; ancestors' stamps are folded in when read.</summary>
    public long ChangeStamp => _ownStamp;

    protected void MarkChanged()
    {
        _ownStamp = Interlocked.Increment(ref s_stampSource);
        OnChanged();
    }

    /// <summary>Called after any local value changed.</summary>
    protected virtual void OnChanged() { }

    /// <summary>Parent-relative matrix (row-vector convention of System.Numerics: v * M).</summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);

    private long CombinedStamp()
    {
        long s = _ownStamp;
        for (var p = Owner?.Parent; p != null; p = p.Parent) s = Math.Max(s, p.Placement._ownStamp);
        // The hierarchy itself changing bumps the moved object's stamp (see SceneObject.SetParent).
        return s;
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            long stamp = CombinedStamp();
            if (stamp != _cachedStamp)
            {
                var parent = Owner?.Parent;
                _localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.Placement.LocalToWorld;
                _cachedStamp = stamp;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The position in world space (read only: set the local or anchored position).</summary>
    public Vector3 WorldPosition
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = Owner?.Parent;
            LocalPosition = parent == null ? value : Vector3.Transform(value, parent.Placement.WorldToLocal);
        }
    }

    /// <summary>A point of this placement's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A world point in this placement's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    internal void HierarchyMoved() => MarkChanged();
}
