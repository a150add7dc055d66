using System.Numerics;

namespace Talvane.Engine;

/// <summary>
/// A viewpoint in the scene: looks along its object's forward direction (local +z turned by the world rotation).
/// One camera may be marked as the main one.
/// </summary>
public sealed class ViewCamera : Component
{
    public bool IsMain { get; set; }

    /// <summary>The world rotation of the camera's object.</summary>
    public Quaternion WorldRotation => WorldRotationOf(Owner);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, WorldRotation);

    /// <summary>The first enabled, active camera marked main on <paramref name="runtime"/>, or null.</summary>
    public static ViewCamera? Main(Runtime runtime) =>
        runtime.FindAll<ViewCamera>().FirstOrDefault(c => c.IsMain && c.IsActiveAndEnabled);

    /// <summary>The product of the local rotations from the root down to <paramref name="o"/>.</summary>
    public static Quaternion WorldRotationOf(SceneObject? o)
    {
        var q = Quaternion.Identity;
        for (; o != null; o = o.Parent) q = Quaternion.Concatenate(q, o.Placement.LocalRotation);
        return q;
    }
}
