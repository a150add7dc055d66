using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// A shadow inside the edges of a canvas graphic. As a mesh effect it writes into every triangle the rectangle its
/// UV0 coordinates span (UV1 = min + turn flag, UV2 = max); as a material modifier it hands the graphic a new copy of
/// its material on "Custom/UI/InnerShadow" carrying the shadow settings. The turn flag (1 added to UV1.x) tells the
/// shader that the texture runs a quarter turn against the mesh.
/// <para>The vertex rewrite runs whether or not the component is enabled; only the material hand-over needs it enabled.</para>
/// </summary>
public class InnerShadow : Component, IMeshEffectWhileDisabled, IMaterialModifier
{
    public const string ShaderName = "Custom/UI/InnerShadow";

    [TemplateField] private ColorF m_ShadowColor = new(0, 0, 0, 0);
    [TemplateField] private float m_Angle;
    [TemplateField] private float m_Distance;
    [TemplateField] private int m_SampleA = 1;
    [TemplateField] private int m_SampleB = 1;
    [TemplateField] private float m_SampleLenA = 0.06f;
    [TemplateField] private float m_SampleLenB = 0.5f;

    private Material? _mat;
    private UiCanvas? _canvas;
    private static readonly List<CanvasVertex> m_VetexList = new();

    public ColorF ShadowColor { get => m_ShadowColor; set => m_ShadowColor = value; }
    public float Angle { get => m_Angle; set => m_Angle = value; }
    public float Distance { get => m_Distance; set => m_Distance = value; }
    public int SampleA { get => m_SampleA; set => m_SampleA = value; }
    public int SampleB { get => m_SampleB; set => m_SampleB = value; }
    public float SampleLenA { get => m_SampleLenA; set => m_SampleLenA = value; }
    public float SampleLenB { get => m_SampleLenB; set => m_SampleLenB = value; }

    /// <summary>The material made last (null before the first request).</summary>
    public Material? LastMaterial => _mat;

    private Graphic? TargetGraphic => Owner?.Get<Graphic>();

    protected override void OnEnabled()
    {
        var g = TargetGraphic;
        g?.SetVerticesDirty();
        if (g != null)
        {
            _CheckCanvas();
            g.SetMaterialDirty();
            g.SetVerticesDirty();
        }
    }

    protected override void OnDisabled()
    {
        // The graphic stops asking this component once it is disabled; rebuild so the plain material returns.
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        g.SetVerticesDirty();
        g.SetMaterialDirty();
    }

    protected override void OnFirstFrame() => _CheckCanvas();

    /// <summary>After an animation wrote the settings: rebuild the vertices and resend the settings.</summary>
    public void OnDidApplyAnimationProperties()
    {
        TargetGraphic?.SetVerticesDirty();
        _UpdateMaterialParams();
    }

    public Material ModifyMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled) return baseMaterial;
        var shader = Shaders.Find(ShaderName);
        _mat = new Material(baseMaterial) { Shader = shader };
        _UpdateMaterialParams();
        return _mat;
    }

    public void _UpdateMaterialParams()
    {
        if (_mat == null) return;
        _mat.SetColor("_ShadowColor", m_ShadowColor);
        _mat.SetFloat("_ShadowAngle", m_Angle);
        _mat.SetFloat("_ShadowDistance", m_Distance);
        _mat.SetInt("_ShadowSampleA", m_SampleA);
        _mat.SetInt("_ShadowSampleB", m_SampleB);
        _mat.SetFloat("_ShadowSampleLenA", m_SampleLenA);
        _mat.SetFloat("_ShadowSampleLenB", m_SampleLenB);
    }

    /// <summary>Switches UV1 and UV2 on for the graphic's canvas, once per canvas.</summary>
    public void _CheckCanvas()
    {
        var canvas = TargetGraphic?.Canvas;
        if (canvas == null || ReferenceEquals(canvas, _canvas)) return;
        _canvas = canvas;
        canvas.EnableChannels(CanvasChannels.Uv1 | CanvasChannels.Uv2);
    }

    public void _Refresh()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.SetMaterialDirty();
        g.SetVerticesDirty();
    }

    public void RewriteMesh(VertexBuilder builder)
    {
        var list = m_VetexList;
        list.Clear();
        builder.GetTriangleStream(list);
        bool flag = true;
        for (int i = 0; i + 2 < list.Count; i += 3)
        {
            var a = list[i];
            var b = list[i + 1];
            var c = list[i + 2];
            var uvA = new Vector2(a.Uv0.X, a.Uv0.Y);
            var uvB = new Vector2(b.Uv0.X, b.Uv0.Y);
            var uvC = new Vector2(c.Uv0.X, c.Uv0.Y);
            var min = _Min(uvA, uvB, uvC);
            var max = _Max(uvA, uvB, uvC);
            Vector2 e, t;
            var pA = new Vector2(a.Position.X, a.Position.Y);
            var pB = new Vector2(b.Position.X, b.Position.Y);
            if (flag) { e = pA - pB; t = uvA - uvB; }
            else { e = pB - pA; t = uvB - uvA; }
            float rot = SignedAngle(t) - SignedAngle(e) <= -89f ? 1f : 0f;
            var uv1 = new Vector4(min.X + rot, min.Y, 0, 0);
            var uv2 = new Vector4(max.X, max.Y, 0, 0);
            a.Uv1 = uv1; a.Uv2 = uv2;
            b.Uv1 = uv1; b.Uv2 = uv2;
            c.Uv1 = uv1; c.Uv2 = uv2;
            list[i] = a; list[i + 1] = b; list[i + 2] = c;
            flag = !flag;
        }
        builder.Clear();
        builder.SetTriangleStream(list);
    }

    /// <summary>Signed angle in degrees from (-1, 0) to <paramref name="w"/>; 0 for a (near) zero vector.</summary>
    public static float SignedAngle(Vector2 w)
    {
        var reference = new Vector2(-1, 0);
        float d = MathF.Sqrt(reference.LengthSquared() * w.LengthSquared());
        if (d < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(reference, w) / d, -1f, 1f);
        float angle = MathF.Acos(cos) * 57.29578f;
        float cross = reference.X * w.Y - reference.Y * w.X;
        return cross < 0 ? -angle : angle;
    }

    public static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(Vector2.Min(a, b), c);
    public static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(Vector2.Max(a, b), c);
    public static float _Min(float a, float b, float c) => MathF.Min(MathF.Min(a, b), c);
    public static float _Max(float a, float b, float c) => MathF.Max(MathF.Max(a, b), c);
}
