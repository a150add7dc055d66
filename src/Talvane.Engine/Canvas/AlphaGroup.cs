namespace Talvane.Engine.Canvas;

/// <summary>
/// Fades a whole subtree of a canvas: every graphic on this object and below it draws with its alpha multiplied
/// by <see cref="Alpha"/> (groups nest by multiplying). A disabled group has no effect.
/// </summary>
public sealed class AlphaGroup : Component
{
    private float _alpha = 1f;

    /// <summary>The group's opacity, kept within [0, 1].</summary>
    [TemplateField]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The product of the enabled groups on <paramref name="o"/> alone.</summary>
    public static float On(SceneObject o)
    {
        float a = 1f;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is AlphaGroup g && g.IsActiveAndEnabled) a *= g._alpha;
        return a;
    }

    /// <summary>The product of the enabled groups on <paramref name="o"/> and all its ancestors.</summary>
    public static float Under(SceneObject? o)
    {
        float a = 1f;
        for (; o != null; o = o.Parent) a *= On(o);
        return a;
    }
}
