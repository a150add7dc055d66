using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Skeletal;

namespace Talvane.Host.UI;

/// <summary>
/// The lobby twin of the skeleton graphic: the same graphic without per-frame callbacks and without a teardown
/// step. Its controller calls <see cref="update()"/> in the frame phase and <see cref="lateUpdate"/> in the late
/// phase; nothing else steps it.
/// </summary>
public class SkeletonGraphicLobby : SkeletonGraphicBase
{
    /// <summary>The vertex hook; bound to <see cref="ModifyVertices"/> at the end of <see cref="Initialize"/>.</summary>
    public Action<Vector3[]>? modifyVertices
    {
        get => VertexHook;
        set => VertexHook = value;
    }

    /// <summary>The frame step: nothing under an inactive object or while frozen; else a step by the frame's (unscaled when asked) time.</summary>
    public virtual void update()
    {
        if (!Owner.ActiveInHierarchy) return;
        if (freeze) return;
        update(FrameDelta);
    }

    /// <summary>Advances by a time step.</summary>
    public virtual void update(float deltaTime) => Advance(deltaTime);

    /// <summary>The late step: nothing under an inactive object; a zero step first when not stepped since initialisation; then the mesh rebuild unless frozen.</summary>
    public void lateUpdate()
    {
        if (!Owner.ActiveInHierarchy) return;
        if (!wasUpdatedAfterInit) update(0f);
        if (freeze) return;
        RebuildMesh();
    }

    public override void Initialize(bool overwrite)
    {
        base.Initialize(overwrite);
        modifyVertices = ModifyVertices;
    }

    /// <summary>The vertex hook: receives every position before the mesh takes them (nothing here).</summary>
    public virtual void ModifyVertices(Vector3[] vertices) { }
}

/// <summary>The pose step the animator-driven graphics share.</summary>
internal static class AnimatorPoseStep
{
    public static SkeletonClipTranslator Prepare(SkeletonGraphicBase g, SkeletonClipTranslator? translator)
    {
        translator ??= new SkeletonClipTranslator();
        translator.Initialize(g.Owner.Get<ISkeletonClipSource>(), g.skeletonDataAsset?.GetSkeletonData());
        return translator;
    }

    /// <summary>The animator's state onto the skeleton, then the three hooks around the world transforms.</summary>
    public static void Run(SkeletonGraphicBase g, SkeletonClipTranslator? translator,
        Action<SkeletonGraphicBase>? local, Action<SkeletonGraphicBase>? world, Action<SkeletonGraphicBase>? complete)
    {
        var skeleton = g.Skeleton;
        if (skeleton == null) return;
        translator?.Apply(skeleton);
        local?.Invoke(g);
        skeleton.UpdateWorldTransform();
        if (world != null)
        {
            world(g);
            skeleton.UpdateWorldTransform();
        }
        complete?.Invoke(g);
    }
}

/// <summary>
/// Curve helpers of the bent skeleton graphics: the cylinder radius for an angle and the CPU wrap of positions
/// around a cylinder whose axis runs along x.
/// </summary>
internal static class SkeletonCurveBend
{
    public const float TwoPi = 6.2831855f;
    public const float DegToRad = 0.017453292f;

    /// <summary>rect height / (angle / 360 × 2π); 0 for an angle of 0.</summary>
    public static float Radius(float rectHeight, float angle) => angle == 0 ? 0f : rectHeight / (angle / 360f * TwoPi);

    /// <summary>Records the rect size when it differs from the saved one by a squared distance of 1e-10 or more.</summary>
    public static void RecordSize(RectPlacement rect, ref Vector2 saved)
    {
        var size = rect.Rect.Size;
        if ((size - saved).LengthSquared() >= 1e-10f) saved = size;
    }

    /// <summary>
    /// Wraps every position: θ = angle × (verOffset + y) / height degrees; (x + horOffset, r·sin θ, z + r·cos θ − r).
    /// Nothing for an angle of 0, nor while the recorded height is 0 (no size recorded yet).
    /// </summary>
    public static void Wrap(Vector3[] vertices, float usingAngle, float radius, float horOffset, float verOffset, float height)
    {
        if (usingAngle == 0 || height == 0) return;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            float theta = usingAngle * (verOffset + p.Y) / height * DegToRad;
            vertices[i] = new Vector3(p.X + horOffset, radius * MathF.Sin(theta), p.Z + radius * MathF.Cos(theta) - radius);
        }
    }

    private static readonly int s_angle = ShaderProperty.ToId("_Angle"), s_radius = ShaderProperty.ToId("_Radius"),
        s_offsetX = ShaderProperty.ToId("_OffsetX"), s_offsetY = ShaderProperty.ToId("_OffsetY"),
        s_sizeX = ShaderProperty.ToId("_SizeX"), s_sizeY = ShaderProperty.ToId("_SizeY"),
        s_depth2D = ShaderProperty.ToId("_Depth2D"), s_angleFactor = ShaderProperty.ToId("_AngleFactor"),
        s_worldPos = ShaderProperty.ToId("_TransformWorldPos");

    /// <summary>Writes the curve parameters into the material copy ("_AngleFactor" only when its shader has it).</summary>
    public static void Push(Material? copy, float angle, float radius, float horOffset, float verOffset, Vector2 size,
        float depth2D, int angleFactor, Vector3 worldPosition)
    {
        if (copy == null) return;
        copy.SetFloat(s_angle, angle);
        copy.SetFloat(s_radius, radius);
        copy.SetFloat(s_offsetX, horOffset);
        copy.SetFloat(s_offsetY, verOffset);
        copy.SetFloat(s_sizeX, size.X);
        copy.SetFloat(s_sizeY, size.Y);
        copy.SetFloat(s_depth2D, depth2D);
        if (copy.HasProperty(s_angleFactor)) copy.SetFloat(s_angleFactor, angleFactor);
        copy.SetVector(s_worldPos, new Vector4(worldPosition, 1f));
    }

    /// <summary>One material copy per graphic, refreshed from the material it modifies at every material rebuild.</summary>
    public static Material CopyOf(Material source, ref Material? copy)
    {
        if (copy == null) copy = new Material(source);
        else
        {
            copy.Shader = source.Shader;
            copy.CopyPropertiesFrom(source);
            copy.RenderQueue = source.RenderQueue;
            copy.Name = source.Name;
        }
        return copy;
    }
}

/// <summary>A skeleton graphic whose pose comes from the animator on its own object instead of its animation state.</summary>
public class SkeletonAnimatorGraphic : SkeletonGraphic
{
    public SkeletonClipTranslator? translator;
    public Action<SkeletonGraphicBase>? _UpdateLocal;
    public Action<SkeletonGraphicBase>? _UpdateWorld;
    public Action<SkeletonGraphicBase>? _UpdateComplete;

    public override void Initialize(bool overwrite)
    {
        base.Initialize(overwrite);
        translator = AnimatorPoseStep.Prepare(this, translator);
        VertexHook = ModifyVertices;
    }

    /// <summary>Applies the animator (no time scale, no freeze: the animator carries the time).</summary>
    protected override void FrameStep() => AnimatorPoseStep.Run(this, translator, _UpdateLocal, _UpdateWorld, _UpdateComplete);

    /// <summary>The vertex hook (nothing here).</summary>
    public virtual void ModifyVertices(Vector3[] vertices) { }
}

/// <summary>The lobby twin of <see cref="SkeletonAnimatorGraphic"/>.</summary>
public class SkeletonAnimatorGraphicLobby : SkeletonGraphicLobby
{
    public SkeletonClipTranslator? translator;
    public Action<SkeletonGraphicBase>? _UpdateLocal;
    public Action<SkeletonGraphicBase>? _UpdateWorld;
    public Action<SkeletonGraphicBase>? _UpdateComplete;

    public override void Initialize(bool overwrite)
    {
        base.Initialize(overwrite);
        translator = AnimatorPoseStep.Prepare(this, translator);
    }

    /// <summary>Nothing under an inactive object; else applies the animator (frozen or not).</summary>
    public override void update()
    {
        if (!Owner.ActiveInHierarchy) return;
        AnimatorPoseStep.Run(this, translator, _UpdateLocal, _UpdateWorld, _UpdateComplete);
    }
}

/// <summary>
/// The animator-driven skeleton graphic wrapped around a horizontal cylinder on the CPU at every mesh rebuild:
/// a vertex whose y plus <see cref="verOffset"/> equals the recorded height lies <see cref="angle"/> degrees along
/// the cylinder. The radius follows the height only when the angle changes.
/// </summary>
public class CurveSkeletonAnimatorGraphic : SkeletonAnimatorGraphic
{
    public float angle;
    public float horOffset;
    public float verOffset;
    public float usingAngle;
    public float radius;
    public Vector2 savedRectSize;
    [TemplateSkip] public RectPlacement? m_rectTransform;

    private RectPlacement CachedRect => m_rectTransform ??= RectPlacement;

    protected override void FrameStep()
    {
        base.FrameStep();
        SkeletonCurveBend.RecordSize(CachedRect, ref savedRectSize);
    }

    public override void ModifyVertices(Vector3[] vertices)
    {
        if (usingAngle != angle)
        {
            usingAngle = angle;
            radius = SkeletonCurveBend.Radius(CachedRect.Rect.Height, usingAngle);
        }
        SkeletonCurveBend.Wrap(vertices, usingAngle, radius, horOffset, verOffset, savedRectSize.Y);
    }
}

/// <summary>The lobby twin of <see cref="CurveSkeletonAnimatorGraphic"/>.</summary>
public class CurveSkeletonAnimatorGraphicLobby : SkeletonAnimatorGraphicLobby
{
    public float angle;
    public float horOffset;
    public float verOffset;
    public float usingAngle;
    public float radius;
    public Vector2 savedRectSize;
    [TemplateSkip] public RectPlacement? m_rectTransform;

    private RectPlacement CachedRect => m_rectTransform ??= RectPlacement;

    public override void update()
    {
        if (!Owner.ActiveInHierarchy) return;
        base.update();
        SkeletonCurveBend.RecordSize(CachedRect, ref savedRectSize);
    }

    public override void ModifyVertices(Vector3[] vertices)
    {
        if (usingAngle != angle)
        {
            usingAngle = angle;
            radius = SkeletonCurveBend.Radius(CachedRect.Rect.Height, usingAngle);
        }
        SkeletonCurveBend.Wrap(vertices, usingAngle, radius, horOffset, verOffset, savedRectSize.Y);
    }
}

/// <summary>
/// The animator-driven skeleton graphic bent by its shader: it renders with its own copy of its material and
/// hands that copy the curve parameters ("_Angle", "_Radius", "_OffsetX", "_OffsetY", "_SizeX", "_SizeY",
/// "_Depth2D", "_AngleFactor" when the shader has it, "_TransformWorldPos") every frame and at every material
/// rebuild. Positions are not changed on the CPU. Images that bend with it copy its five public parameters.
/// </summary>
public class ShaderCurveSkeletonAnimatorGraphic : SkeletonAnimatorGraphic
{
    public float angle;
    public float horOffset;
    public float verOffset;
    public float depth2D;
    public int angleFactor;
    public float radius;
    public Vector2 savedRectSize;
    [TemplateSkip] public RectPlacement? m_rectTransform;
    [TemplateSkip] public Material? m_curveMaterial;

    private RectPlacement CachedRect => m_rectTransform ??= RectPlacement;

    protected override void FrameStep()
    {
        base.FrameStep();
        SkeletonCurveBend.RecordSize(CachedRect, ref savedRectSize);
        PushParameters();
    }

    /// <summary>The maskable material copied into this graphic's material copy, with the parameters written.</summary>
    public override Material MaterialForRendering
    {
        get
        {
            radius = SkeletonCurveBend.Radius(CachedRect.Rect.Height, angle);
            var copy = SkeletonCurveBend.CopyOf(base.MaterialForRendering, ref m_curveMaterial);
            PushParameters();
            return copy;
        }
    }

    public void PushParameters() => SkeletonCurveBend.Push(m_curveMaterial, angle, radius, horOffset, verOffset, savedRectSize,
        depth2D, angleFactor, Placement.WorldPosition);
}

/// <summary>The lobby twin of <see cref="ShaderCurveSkeletonAnimatorGraphic"/>.</summary>
public class ShaderCurveSkeletonAnimatorGraphicLobby : SkeletonAnimatorGraphicLobby
{
    public float angle;
    public float horOffset;
    public float verOffset;
    public float depth2D;
    public int angleFactor;
    public float radius;
    public Vector2 savedRectSize;
    [TemplateSkip] public RectPlacement? m_rectTransform;
    [TemplateSkip] public Material? m_curveMaterial;

    private RectPlacement CachedRect => m_rectTransform ??= RectPlacement;

    public override void update()
    {
        if (!Owner.ActiveInHierarchy) return;
        base.update();
        SkeletonCurveBend.RecordSize(CachedRect, ref savedRectSize);
        PushParameters();
    }

    public override Material MaterialForRendering
    {
        get
        {
            radius = SkeletonCurveBend.Radius(CachedRect.Rect.Height, angle);
            var copy = SkeletonCurveBend.CopyOf(base.MaterialForRendering, ref m_curveMaterial);
            PushParameters();
            return copy;
        }
    }

    public void PushParameters() => SkeletonCurveBend.Push(m_curveMaterial, angle, radius, horOffset, verOffset, savedRectSize,
        depth2D, angleFactor, Placement.WorldPosition);
}
