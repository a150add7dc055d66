using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.UI;

/// <summary>
/// Copies an animatable value into the material property named by <see cref="NamePrefix"/> and <see cref="index"/>
/// ("_Float0", "_Color2", ...) whenever it changes. The material is the graphic's own material property, found
/// when the component starts; the write goes to that (possibly shared) material.
/// </summary>
public abstract class ShaderParamBase : Component
{
    public int index;
    public Graphic? graphic;
    protected Material? material;
    protected int id;

    /// <summary>The material written to (found when the component starts).</summary>
    public Material? TargetMaterial => material;

    public virtual string NamePrefix() => string.Empty;

    protected override void OnFirstFrame()
    {
        id = ShaderProperty.ToId(NamePrefix() + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var g = graphic != null && !graphic.IsDestroyed ? graphic : Owner.Get<Graphic>();
        material = g?.Material;
    }

    protected override void OnFrame()
    {
        if (material == null) return;
        WriteIfChanged();
    }

    protected abstract void WriteIfChanged();
}

public class ShaderParamColor : ShaderParamBase
{
    public static string namePrefix = "_Color";
    public ColorF m_Value;
    private ColorF m_oldValue = new(0, 0, 0, 0);

    public ColorF value { get => m_Value; set => m_Value = value; }
    public override string NamePrefix() => namePrefix;

    protected override void WriteIfChanged()
    {
        if (m_Value.R == m_oldValue.R && m_Value.G == m_oldValue.G && m_Value.B == m_oldValue.B && m_Value.A == m_oldValue.A) return;
        m_oldValue = m_Value;
        material!.SetColor(id, m_Value);
    }
}

public class ShaderParamFloat : ShaderParamBase
{
    public static string namePrefix = "_Float";
    public float m_Value;
    private float m_oldValue;

    public float value { get => m_Value; set => m_Value = value; }
    public override string NamePrefix() => namePrefix;

    protected override void WriteIfChanged()
    {
        if (Approx.Same(m_Value, m_oldValue)) return;
        m_oldValue = m_Value;
        material!.SetFloat(id, m_Value);
    }
}

public class ShaderParamVector : ShaderParamBase
{
    public static string namePrefix = "_Vector";
    public Vector4 m_Value;
    private Vector4 m_oldValue;

    public Vector4 value { get => m_Value; set => m_Value = value; }
    public override string NamePrefix() => namePrefix;

    protected override void WriteIfChanged()
    {
        if (m_Value.Approximately(m_oldValue)) return;
        m_oldValue = m_Value;
        material!.SetVector(id, m_Value);
    }
}

/// <summary>Drives "_Dissolve" and "_TwistIntensity" of a material from two animatable fields, writing on change.</summary>
public class DissolveUVOffsetShaderWrapper : Component
{
    public Material? TargetMaterial;
    private float _curDissolve;
    public float DissolveIntensity;
    private float _curTwistIntensity;
    public float TwistIntensity;

    protected override void OnCreated()
    {
        if (TargetMaterial == null) return;
        _curDissolve = DissolveIntensity = TargetMaterial.GetFloat("_Dissolve");
        _curTwistIntensity = TwistIntensity = TargetMaterial.GetFloat("_TwistIntensity");
    }

    protected override void OnFrame()
    {
        if (TargetMaterial == null) return;
        if (DissolveIntensity != _curDissolve)
        {
            _curDissolve = DissolveIntensity;
            TargetMaterial.SetFloat("_Dissolve", _curDissolve);
        }
        if (TwistIntensity != _curTwistIntensity)
        {
            _curTwistIntensity = TwistIntensity;
            TargetMaterial.SetFloat("_TwistIntensity", _curTwistIntensity);
        }
    }
}

/// <summary>Hands its graphic a new copy of the material on <see cref="NewShader"/> at every request.</summary>
public class UIShaderReplacer : Component, IMaterialModifier
{
    [TemplateField] private Shader? m_newShader;
    private Material? _mat;

    public Shader? NewShader
    {
        get => m_newShader;
        set { m_newShader = value; SetDirty(); }
    }

    /// <summary>The material made last.</summary>
    public Material? LastMaterial => _mat;

    public void SetDirty() => Owner?.Get<Graphic>()?.SetMaterialDirty();

    protected override void OnFirstFrame() => SetDirty();

    public Material ModifyMaterial(Material baseMaterial)
    {
        if (m_newShader == null) return baseMaterial;
        _mat = new Material(baseMaterial) { Shader = m_newShader };
        return _mat;
    }
}

/// <summary>
/// Feeds real time to the material its graphic renders with: "_UnscaledTime" = (t / 20, t, 2t, 3t), t the unscaled
/// time, every frame, when that material's shader has the property. The material itself is left as it is.
/// </summary>
public class UIShaderUnscaledTimeSetter : Component, IMaterialModifier
{
    private Material? _mat;
    private bool _needSet;

    public bool IsFeeding => _needSet;

    public Material ModifyMaterial(Material baseMaterial)
    {
        _mat = baseMaterial;
        CheckIfNeedSetTime();
        return baseMaterial;
    }

    public void CheckIfNeedSetTime() => _needSet = _mat != null && _mat.HasProperty("_UnscaledTime");

    protected override void OnEnabled() => CheckIfNeedSetTime();

    protected override void OnDisabled() => _mat = null;

    protected override void OnFrame()
    {
        // A disabled setter has dropped its material; it feeds again once the graphic asks for the material.
        if (!_needSet || _mat == null) return;
        float t = (float)Runtime.Clock.UnscaledTime;
        _mat.SetVector("_UnscaledTime", new Vector4(t / 20f, t, 2f * t, 3f * t));
    }
}

/// <summary>Something that renders into a target texture (a camera).</summary>
public interface ITextureCamera
{
    RenderTexture? TargetTexture { get; set; }
}

/// <summary>A raw image showing what a camera renders, through a pooled render texture of the image's size.</summary>
public class RawImageWithCamera : TextureImage
{
    public ITextureCamera? TextureCamera;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (TextureCamera == null) return;
        var size = RectPlacement.Size;
        int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
        // The pool's targets carry a depth and stencil buffer when asked; a 16-bit depth is within that.
        var rt = RenderTexture.GetTemporary(w, h, TextureFormat.RGBA32, depthStencil: true);
        Texture = rt;
        TextureCamera.TargetTexture = rt;
    }

    protected override void OnDestroyed()
    {
        if (TextureCamera?.TargetTexture is { } rt)
        {
            RenderTexture.ReleaseTemporary(rt);
            TextureCamera.TargetTexture = null;
            Texture = null;
        }
        base.OnDestroyed();
    }
}
