namespace Talvane.Engine.Text;

/// <summary>
/// A text's own style values, used by <see cref="SdfPadding"/> where the font material does not carry the property
/// itself (one shared material drawing differently styled texts).
/// </summary>
public sealed class ScriptMaterialProperty
{
    public float m_faceSoftness;
    public float m_faceDilate;
    public float m_outlineThickness;
    public float m_underlayOffsetX;
    public float m_underlayOffsetY;
    public float m_underlayDilate;
    public float m_underlaySoftness;
}

/// <summary>
/// Padding of distance-field text: how far past the glyph quads the face, outline, glow and underlay of a material
/// reach, in atlas pixels, plus the scale ratios the material's shader uses to keep those effects inside the sampled
/// distance range.
/// <para>"The value of P" below means: the material's float P when its shader has P; otherwise the record's matching
/// field when a record is given; otherwise 0.</para>
/// </summary>
public static class SdfPadding
{
    public const string GradientScale = "_GradientScale", Padding = "_Padding", FaceDilate = "_FaceDilate",
        OutlineSoftness = "_OutlineSoftness", OutlineWidth = "_OutlineWidth", WeightNormal = "_WeightNormal",
        WeightBold = "_WeightBold", GlowOffset = "_GlowOffset", GlowOuter = "_GlowOuter",
        UnderlayOffsetX = "_UnderlayOffsetX", UnderlayOffsetY = "_UnderlayOffsetY", UnderlayDilate = "_UnderlayDilate",
        UnderlaySoftness = "_UnderlaySoftness", ScaleRatioA = "_ScaleRatioA", ScaleRatioB = "_ScaleRatioB",
        ScaleRatioC = "_ScaleRatioC";

    /// <summary>Masking keywords of the distance-field shaders.</summary>
    public static readonly string[] MaskingKeywords = ["MASK_SOFT", "MASK_HARD", "MASK_TEX"];

    public static bool IsMaskingEnabled(Material? material)
    {
        if (material == null) return false;
        foreach (var k in MaskingKeywords) if (material.IsKeywordEnabled(k)) return true;
        return false;
    }

    private static float Own(Material m, string name) => m.HasProperty(name) ? m.GetFloat(name) : 0f;

    /// <summary>A scale ratio: what the material holds (written by <see cref="UpdateScaleRatios"/>), else 0.</summary>
    private static float Ratio(Material m, string name) => m.HasProperty(name) || m.HasValue(name) ? m.GetFloat(name) : 0f;

    /// <summary>The value of <paramref name="name"/> by the fallback rule.</summary>
    public static float ValueOf(Material m, string name, ScriptMaterialProperty? record)
    {
        if (m.HasProperty(name)) return m.GetFloat(name);
        if (record == null) return 0f;
        return name switch
        {
            FaceDilate => record.m_faceDilate,
            OutlineSoftness => record.m_faceSoftness,
            OutlineWidth => record.m_outlineThickness,
            UnderlayOffsetX => record.m_underlayOffsetX,
            UnderlayOffsetY => record.m_underlayOffsetY,
            UnderlayDilate => record.m_underlayDilate,
            UnderlaySoftness => record.m_underlaySoftness,
            _ => 0f,
        };
    }

    /// <summary>
    /// Writes "_ScaleRatioA" (and "_ScaleRatioB" with a glow, "_ScaleRatioC" with an underlay or a record) from the
    /// gradient scale G, the dilation d = face dilate + max(weights) / 4 and the reach of each effect; with the
    /// keyword "RATIOS_OFF" every ratio written is 1.
    /// </summary>
    public static void UpdateScaleRatios(Material m, ScriptMaterialProperty? record)
    {
        if (!m.HasProperty(GradientScale) || (!m.HasProperty(FaceDilate) && record == null)) return;
        bool off = m.IsKeywordEnabled("RATIOS_OFF");
        float g = m.GetFloat(GradientScale);
        float weight = MathF.Max(ValueOf(m, WeightNormal, record), ValueOf(m, WeightBold, record)) / 4f;
        const float clamp = 1f;
        float d = ValueOf(m, FaceDilate, record) + weight;
        float a = (g - clamp) / (g * MathF.Max(1f, d + ValueOf(m, OutlineWidth, record) + ValueOf(m, OutlineSoftness, record)));
        m.SetFloat(ScaleRatioA, off ? 1f : a);
        if (m.HasProperty(GlowOffset))
        {
            float b = MathF.Max(0f, g - clamp - d * (g - clamp)) / (g * MathF.Max(1f, Own(m, GlowOffset) + Own(m, GlowOuter)));
            m.SetFloat(ScaleRatioB, off ? 1f : b);
        }
        if (m.HasProperty(UnderlayOffsetX) || record != null)
        {
            float ox = ValueOf(m, UnderlayOffsetX, record), oy = ValueOf(m, UnderlayOffsetY, record);
            float reach = MathF.Max(MathF.Abs(ox), MathF.Abs(oy)) + ValueOf(m, UnderlayDilate, record) + ValueOf(m, UnderlaySoftness, record);
            float c = MathF.Max(0f, g - clamp - d * (g - clamp)) / (g * MathF.Max(1f, reach));
            m.SetFloat(ScaleRatioC, off ? 1f : c);
        }
    }

    /// <summary>
    /// The padding of <paramref name="material"/>: without a gradient scale, its "_Padding" (truncated) plus 1 (plus 4
    /// with <paramref name="extraPadding"/>); otherwise the widest reach of face, outline, glow and underlay over the
    /// four sides, each side clamped to 1 after the extra room, times the gradient scale, plus 1.25.
    /// The bold switch does not enter the result.
    /// </summary>
    public static float Compute(Material? material, bool extraPadding, bool bold, ScriptMaterialProperty? record)
    {
        if (material == null) return 0f;
        float e = extraPadding ? 4f : 0f;
        if (!material.HasProperty(GradientScale))
        {
            if (material.HasProperty(Padding)) e += (int)material.GetFloat(Padding);
            return e + 1f;
        }
        UpdateScaleRatios(material, record);
        float ratioA = Ratio(material, ScaleRatioA);
        float faceDilate = ratioA * ValueOf(material, FaceDilate, record);
        float softness = ratioA * ValueOf(material, OutlineSoftness, record);
        float thickness = ratioA * ValueOf(material, OutlineWidth, record);
        float uniform = faceDilate + softness + thickness;
        if (material.HasProperty(GlowOffset) && material.IsKeywordEnabled("GLOW_ON"))
        {
            float ratioB = Ratio(material, ScaleRatioB);
            uniform = MathF.Max(uniform, faceDilate + ratioB * Own(material, GlowOffset) + ratioB * Own(material, GlowOuter));
        }
        else uniform = MathF.Max(uniform, faceDilate);

        Span<float> pad = stackalloc float[4];
        if ((material.HasProperty(UnderlaySoftness) || record != null) && material.IsKeywordEnabled("UNDERLAY_ON"))
        {
            float ratioC = Ratio(material, ScaleRatioC);
            float ox = ratioC * ValueOf(material, UnderlayOffsetX, record);
            float oy = ratioC * ValueOf(material, UnderlayOffsetY, record);
            float ud = ratioC * ValueOf(material, UnderlayDilate, record);
            float us = ratioC * ValueOf(material, UnderlaySoftness, record);
            float u = faceDilate + ud + us;
            pad[0] = MathF.Max(u - ox, 0f); pad[1] = MathF.Max(u - oy, 0f);
            pad[2] = MathF.Max(u + ox, 0f); pad[3] = MathF.Max(u + oy, 0f);
        }
        float g = material.GetFloat(GradientScale);
        float best = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float side = MathF.Min(MathF.Max(pad[i], uniform) + e, 1f);
            best = MathF.Max(best, side * g);
        }
        return best + 1.25f;
    }
}
