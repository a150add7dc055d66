using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;

namespace Talvane.Host.UI;

/// <summary>
/// A particle effect simulated entirely by its material's shader. The mesh is 1 to 100 identical quads over the
/// drawing rectangle; each vertex carries the sprite's outer UV corner in UV0.xy, its quad index + 0.5 in UV0.z,
/// its matrix slot + 0.5 in UV0.w (-0.5 with a private material) and a random seed packed into its colour bytes
/// (one seed per mesh build). The particle settings reach the material as 19 properties whenever the material is
/// rebuilt; the lifetime lookup texture goes into the alpha-texture slot.
/// <para>Private-material mode (<see cref="m_InstMat"/>, the default) renders a copy of the assigned material made
/// once, with "_MATPERSONAL" on and "_MATCOMMON" off, and puts the canvas-space matrix on it as
/// "TransLocalToCanvasLocal". Shared-material mode renders the assigned material itself and writes the matrix into
/// a slot of <see cref="ShaderPSHelper"/>'s global array. The matrix is refreshed at every fixed step.</para>
/// </summary>
[ScriptClass("ShaderParticleSystem")]
public sealed class ShaderParticleSystem : SpriteImageCore<ShaderParticleSystem>
{
    internal const string KeywordPrivate = "_MATPERSONAL";
    internal const string KeywordShared = "_MATCOMMON";
    internal const int MaxParticles = 100;

    private static readonly int transLocalToCanvasLocalId = ShaderProperty.ToId("TransLocalToCanvasLocal");

    private static readonly int s_ShapeTypeId = ShaderProperty.ToId("_SHAPETYPE");
    private static readonly int s_VelocityOverLifetimeId = ShaderProperty.ToId("_VELOCITYOVERLIFETIME");
    private static readonly int s_ColorOverLifetimeId = ShaderProperty.ToId("_COLOROVERLIFETIME");
    private static readonly int s_SizeOverLifetimeModeId = ShaderProperty.ToId("_SIZEOVERLIFETIME");
    private static readonly int s_RotationOverLifetimeModeId = ShaderProperty.ToId("_ROTATIONOVERLIFETIME");
    private static readonly int s_TextureSheetAnimationTimeModeId = ShaderProperty.ToId("_TEXTURESHEETANIMATIONTIMEMODE");

    private static readonly int s_StartLifetimeId = ShaderProperty.ToId("_StartLifetime");
    private static readonly int s_StartSpeedId = ShaderProperty.ToId("_StartSpeed");
    private static readonly int s_StartSizeId = ShaderProperty.ToId("_StartSize");
    private static readonly int s_StartRotationId = ShaderProperty.ToId("_StartRotation");
    private static readonly int s_StartColor0Id = ShaderProperty.ToId("_StartColor0");
    private static readonly int s_StartColor1Id = ShaderProperty.ToId("_StartColor1");
    private static readonly int s_RateOverTimeId = ShaderProperty.ToId("_RateOverTime");
    private static readonly int s_ShapeParam0Id = ShaderProperty.ToId("_ShapeParam0");
    private static readonly int s_ShapeParam1Id = ShaderProperty.ToId("_ShapeParam1");
    private static readonly int s_ScaleRId = ShaderProperty.ToId("_ScaleR");
    private static readonly int s_LinearVelocity0Id = ShaderProperty.ToId("_LinearVelocity0");
    private static readonly int s_LinearVelocity1Id = ShaderProperty.ToId("_LinearVelocity1");
    private static readonly int s_SpeedModifierId = ShaderProperty.ToId("_SpeedModifier");
    private static readonly int s_NonSeparateParamId = ShaderProperty.ToId("_NonSeparateParam");
    private static readonly int s_IndexInTexColorId = ShaderProperty.ToId("_IndexInTexColor");
    private static readonly int s_SizeOverLifetimeId = ShaderProperty.ToId("_SizeOverLifetime");
    private static readonly int s_RotationOverLifetimeId = ShaderProperty.ToId("_RotationOverLifetime");
    private static readonly int s_TextureSheetAnimationParam0Id = ShaderProperty.ToId("_TextureSheetAnimationParam0");
    private static readonly int s_TextureSheetAnimationParam1Id = ShaderProperty.ToId("_TextureSheetAnimationParam1");

    // ----- settings (stored with the component; handed to the shader unchanged) -----

    [TemplateField] internal Texture2D? m_LifetimeT2D;
    [TemplateField] internal Vector2 m_StartLifetime;
    [TemplateField] internal Vector2 m_StartSpeed;
    [TemplateField] internal Vector2 m_StartSize;
    [TemplateField] internal Vector2 m_StartRotation;
    [TemplateField] internal ColorF m_StartColor0 = new(0, 0, 0, 0);
    [TemplateField] internal ColorF m_StartColor1 = new(0, 0, 0, 0);
    [TemplateField] internal float m_RateOverTime;
    [TemplateField] internal string? m_ShapeType;
    [TemplateField] internal Vector4 m_ShapeParam0;
    [TemplateField] internal Vector4 m_ShapeParam1;
    [TemplateField] internal Vector4 m_ScaleR;
    [TemplateField] internal string? m_VelocityOverLifetimeType;
    [TemplateField] internal Vector3 m_LinearVelocity0;
    [TemplateField] internal Vector3 m_LinearVelocity1;
    [TemplateField] internal float m_SpeedModifier;
    [TemplateField] internal float m_LimitSpeed;
    [TemplateField] internal float m_Dampen;
    [TemplateField] internal float m_Drag;
    [TemplateField] internal string? m_ColorOverLifetimeType;
    [TemplateField] internal float m_IndexInTexColor = -1f;
    [TemplateField] internal string? m_SizeOverLifetimeType;
    [TemplateField] internal Vector4 m_SizeOverLifetime;
    [TemplateField] internal string? m_RotationOverLifetimeType;
    [TemplateField] internal Vector4 m_RotationOverLifetime;
    [TemplateField] internal string? m_TextureSheetAnimationTimeMode;
    [TemplateField] internal Vector2 m_Tiles;
    [TemplateField] internal float m_IndexInTexFrameOverTime;
    [TemplateField] internal float m_StartFrame;
    [TemplateField] internal float m_Cycles;
    /// <summary>Number of quads; brought into 1..100 at every mesh build and written back.</summary>
    [TemplateField] internal int m_ParticleCount = 1;

    // ----- run-time state -----

    /// <summary>The material actually rendered: the private copy or the shared material.</summary>
    internal Material? m_MatReal;
    /// <summary>True: private-material mode; false: shared-material mode.</summary>
    [TemplateField] internal bool m_InstMat = true;
    /// <summary>This system's slot in the global matrix array; -1 for none.</summary>
    internal int m_IndexInMatMatrixArray = -1;

    private bool m_Awake;

    /// <summary>1 minus <see cref="SpriteImageCore{TSelf}.alphaHitTestMinimumThreshold"/>, both ways.</summary>
    public float eventAlphaThreshold
    {
        get => 1 - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1 - value;
    }

    /// <summary>Not a setting of this graphic: the drawing rectangle is never fitted to the sprite's aspect.</summary>
    [ScriptHidden]
    public new bool preserveAspect { get => false; set { } }

    /// <summary>Split-alpha sprites use the canvas's shared split-alpha material.</summary>
    protected override Material SplitAlphaMaterial => CanvasMaterials.SplitAlpha;

    protected override string ClassWord => "CustomImage";

    // ----- material -----

    /// <summary>The rendered material when there is one; otherwise the core's choice. Setting assigns and re-chooses.</summary>
    [ScriptHidden]
    public override Material Material
    {
        get => m_MatReal ?? base.Material;
        set
        {
            if (ReferenceEquals(AssignedMaterial, value)) return;
            base.Material = value; // marks the material dirty
            if (m_Awake) UpdateMatReal();
        }
    }

    /// <summary>
    /// Chooses the rendered material from the assigned one: nothing without an assigned material; in private mode a
    /// copy made once (kept even when another material is assigned later) with "_MATCOMMON" off and "_MATPERSONAL"
    /// on; in shared mode the assigned material itself, taking a matrix slot when the system has none yet.
    /// </summary>
    public void UpdateMatReal()
    {
        var assigned = AssignedMaterial;
        if (assigned == null) return;
        if (m_InstMat)
        {
            m_MatReal ??= new Material(assigned);
            m_MatReal.DisableKeyword(KeywordShared);
            m_MatReal.EnableKeyword(KeywordPrivate);
            return;
        }
        m_MatReal = assigned;
        if (m_IndexInMatMatrixArray < 0) m_IndexInMatMatrixArray = ShaderPSHelper.GetInstance().Add();
    }

    /// <summary>Nothing without a rendered material; else the core's update and the particle settings.</summary>
    protected override void UpdateMaterial()
    {
        if (m_MatReal == null) return;
        base.UpdateMaterial();
        UpdateMaterialProperties();
    }

    /// <summary>Cleared without an active sprite; the lifetime texture when set; otherwise left as it is.</summary>
    protected override void UpdateAlphaSlot()
    {
        if (activeSprite == null) Renderer.ClearAlphaTexture();
        else if (m_LifetimeT2D != null) Renderer.SetAlphaTexture(m_LifetimeT2D);
    }

    /// <summary>Puts the 19 particle settings on the rendered material.</summary>
    [ScriptHidden]
    public void UpdateMaterialProperties()
    {
        var m = m_MatReal;
        if (m == null) return;
        m.SetVector(s_StartLifetimeId, new Vector4(m_StartLifetime.X, m_StartLifetime.Y, 0, 0));
        m.SetVector(s_StartSpeedId, new Vector4(m_StartSpeed.X, m_StartSpeed.Y, 0, 0));
        m.SetVector(s_StartSizeId, new Vector4(m_StartSize.X, m_StartSize.Y, 0, 0));
        m.SetVector(s_StartRotationId, new Vector4(m_StartRotation.X, m_StartRotation.Y, 0, 0));
        m.SetColor(s_StartColor0Id, m_StartColor0);
        m.SetColor(s_StartColor1Id, m_StartColor1);
        m.SetFloat(s_RateOverTimeId, m_RateOverTime);
        m.SetVector(s_ShapeParam0Id, m_ShapeParam0);
        m.SetVector(s_ShapeParam1Id, m_ShapeParam1);
        m.SetVector(s_ScaleRId, m_ScaleR);
        m.SetVector(s_LinearVelocity0Id, new Vector4(m_LinearVelocity0, 0));
        m.SetVector(s_LinearVelocity1Id, new Vector4(m_LinearVelocity1, 0));
        m.SetFloat(s_SpeedModifierId, m_SpeedModifier);
        m.SetVector(s_NonSeparateParamId, new Vector4(m_LimitSpeed, m_Dampen, m_Drag, 0));
        m.SetFloat(s_IndexInTexColorId, m_IndexInTexColor);
        m.SetVector(s_SizeOverLifetimeId, m_SizeOverLifetime);
        m.SetVector(s_RotationOverLifetimeId, m_RotationOverLifetime);
        m.SetVector(s_TextureSheetAnimationParam0Id, new Vector4(m_Tiles.X, m_Tiles.Y, m_IndexInTexFrameOverTime, m_Cycles));
        m.SetVector(s_TextureSheetAnimationParam1Id, new Vector4(m_StartFrame, 0, 0, 0));
    }

    /// <summary>
    /// Sets the six mode selectors on the rendered material from the mode names (exact, case-sensitive match;
    /// an unknown name gives 0.5; an empty or missing name leaves its selector untouched).
    /// </summary>
    [ScriptHidden]
    public void UpdateMatTypeInfo()
    {
        var m = m_MatReal;
        if (m == null) return;
        SetMode(m, s_ShapeTypeId, m_ShapeType, "_SHAPETYPE_CONE", "_SHAPETYPE_BOX", "_SHAPETYPE_BOXEDGE");
        SetMode(m, s_VelocityOverLifetimeId, m_VelocityOverLifetimeType, "_VELOCITYOVERLIFETIME_TWOCONSTANTS", "_VELOCITYOVERLIFETIME_CURVE");
        SetMode(m, s_SizeOverLifetimeModeId, m_SizeOverLifetimeType, "_SIZEOVERLIFETIME_TWOCONSTANTS", "_SIZEOVERLIFETIME_CURVE");
        SetMode(m, s_ColorOverLifetimeId, m_ColorOverLifetimeType, "_COLOROVERLIFETIME_GRADIENT");
        SetMode(m, s_RotationOverLifetimeModeId, m_RotationOverLifetimeType, "_ROTATIONOVERLIFETIME_TWOCONSTANTS", "_ROTATIONOVERLIFETIME_CURVE");
        SetMode(m, s_TextureSheetAnimationTimeModeId, m_TextureSheetAnimationTimeMode, "_TEXTURESHEETANIMATIONTIMEMODE_LIFETIME");
    }

    /// <summary>Selector 1.5, 2.5, 3.5 for the first, second, third name; 0.5 for any other.</summary>
    private static void SetMode(Material m, int id, string? mode, params string[] names)
    {
        if (string.IsNullOrEmpty(mode)) return;
        float selector = 0.5f;
        for (int i = 0; i < names.Length; i++)
            if (string.CompareOrdinal(mode, names[i]) == 0) { selector = i + 1.5f; break; }
        m.SetFloat(id, selector);
    }

    // ----- mesh -----

    /// <summary>
    /// The static particle mesh: nothing without an active sprite; otherwise <see cref="m_ParticleCount"/> (kept in
    /// 1..100) quads over the drawing rectangle, all with the same freshly drawn seed in their colour bytes.
    /// </summary>
    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        if (activeSprite == null) { toFill.Clear(); return; }
        var d = GetDrawingDimensions(false);
        var uv = activeSprite.OuterUv;
        toFill.Clear();
        toFill.InitializeListIfRequired();

        m_ParticleCount = Math.Clamp(m_ParticleCount, 1, MaxParticles);
        var seed = PackSeed(RandomSource.Shared.Value);
        float slot = m_IndexInMatMatrixArray + 0.5f;
        var indices = toFill.Indices;
        for (int i = 0; i < m_ParticleCount; i++)
        {
            float quad = i + 0.5f;
            toFill.AddVertex(new Vector3(d.X, d.Y, 0), seed, new Vector4(uv.X, uv.Y, quad, slot));
            toFill.AddVertex(new Vector3(d.X, d.W, 0), seed, new Vector4(uv.X, uv.W, quad, slot));
            toFill.AddVertex(new Vector3(d.Z, d.W, 0), seed, new Vector4(uv.Z, uv.W, quad, slot));
            toFill.AddVertex(new Vector3(d.Z, d.Y, 0), seed, new Vector4(uv.Z, uv.Y, quad, slot));
            int s = 4 * i;
            indices.Add(s); indices.Add(s + 1); indices.Add(s + 2);
            indices.Add(s + 2); indices.Add(s + 3); indices.Add(s);
        }
    }

    /// <summary>
    /// A seed in [0, 1] packed into four bytes the shader decodes as a base-255 fraction (single precision
    /// throughout, each byte the low 8 bits of the truncated component times 255).
    /// </summary>
    internal static Rgba32 PackSeed(float r)
    {
        var e = new Vector4(Frac(r), Frac(r * 255f), Frac(r * 65025f), Frac(r * 16581375f));
        const float k = 1f / 255f;
        e.X -= e.Y * k;
        e.Y -= e.Z * k;
        e.Z -= e.W * k;
        e.W -= e.W * k;
        return new Rgba32(Byte(e.X), Byte(e.Y), Byte(e.Z), Byte(e.W));
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static byte Byte(float c) => (byte)((int)(c * 255f) & 0xFF);

    // ----- lifecycle -----

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Awake = true;
        UpdateMatReal();
    }

    /// <summary>The canvas-space matrix: onto the private material, or into this system's slot of the global array.</summary>
    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        UpdateCanvasMatrix();
    }

    internal void UpdateCanvasMatrix()
    {
        var mat = m_MatReal;
        var canvas = Canvas;
        if (mat == null || canvas == null) return;
        var root = canvas.RootCanvas ?? canvas;
        // Row-vector form: local-to-world first, then the root canvas's world-to-local.
        var m = RectPlacement.LocalToWorld * root.RectPlacement.WorldToLocal;
        if (m_IndexInMatMatrixArray < 0) mat.SetMatrix(transLocalToCanvasLocalId, m);
        else ShaderPSHelper.GetInstance().matrix4X4s?.SetValue(m_IndexInMatMatrixArray, ref m);
    }

    /// <summary>Gives the matrix slot back; the private copy stays (it is not destroyed here).</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_IndexInMatMatrixArray >= 0) ShaderPSHelper.Existing?.matrix4X4s?.RemoveAt(m_IndexInMatMatrixArray);
    }
}
