/*
 * Checks the room that SdfPadding adds around glyphs for outline, glow and underlay effects, and
 * the scale ratios it derives from them. Sdf builds a distance-field material with fixed values,
 * and its keywords turn effects on or switch the ratios off. Other tests use shaders that declare
 * few properties, to cover the fallback to a plain padding value and to a ScriptMaterialProperty
 * record.
 */
using Talvane.Engine.Text;

namespace Talvane.Engine.Tests.Text;

public class SdfPaddingTests
{
    /// <summary>A distance-field material: gradient scale 10, face dilate 0.2, outline width 0.3, outline softness 0.1,
    /// glow offset 0.5 / outer 1, underlay offset (1, -2), dilate 0.5, softness 0.5.</summary>
    internal static Material Sdf(params string[] keywords)
    {
        var props = new[] { "_GradientScale", "_FaceDilate", "_OutlineWidth", "_OutlineSoftness", "_WeightNormal", "_WeightBold",
            "_GlowOffset", "_GlowOuter", "_UnderlayOffsetX", "_UnderlayOffsetY", "_UnderlayDilate", "_UnderlaySoftness",
            "_ScaleRatioA", "_ScaleRatioB", "_ScaleRatioC" };
        var m = new Material(new Shader("Test/Distance Field", "", "", props));
        m.SetFloat("_GradientScale", 10); m.SetFloat("_FaceDilate", 0.2f); m.SetFloat("_OutlineWidth", 0.3f); m.SetFloat("_OutlineSoftness", 0.1f);
        m.SetFloat("_GlowOffset", 0.5f); m.SetFloat("_GlowOuter", 1f);
        m.SetFloat("_UnderlayOffsetX", 1f); m.SetFloat("_UnderlayOffsetY", -2f); m.SetFloat("_UnderlayDilate", 0.5f); m.SetFloat("_UnderlaySoftness", 0.5f);
        foreach (var k in keywords) m.EnableKeyword(k);
        return m;
    }

    [Fact]
    public void Scale_ratios_follow_the_reach_of_each_effect_and_are_one_with_ratios_off()
    {
        var m = Sdf();
        // Writes the three ratios into the material. For C the larger offset counts, |-2| = 2;
        // with dilate 0.5 and softness 0.5 the reach is 3, so 7.2 / 30 = 0.24.
        SdfPadding.UpdateScaleRatios(m, null);
        // d = 0.2: A = 9 / (10 * 1), B = (9 - 1.8) / (10 * 1.5), C = 7.2 / (10 * (2 + 0.5 + 0.5))
        Assert.Equal(0.9f, m.GetFloat("_ScaleRatioA"), 5);
        Assert.Equal(0.48f, m.GetFloat("_ScaleRatioB"), 5);
        Assert.Equal(0.24f, m.GetFloat("_ScaleRatioC"), 5);

        var off = Sdf("RATIOS_OFF");
        SdfPadding.UpdateScaleRatios(off, null);
        Assert.Equal([1f, 1f, 1f], new[] { off.GetFloat("_ScaleRatioA"), off.GetFloat("_ScaleRatioB"), off.GetFloat("_ScaleRatioC") });
    }

    // uniform reach 0.9 * 0.6 = 0.54; glow 0.18 + 0.48 * 1.5 = 0.9; underlay sides (0.18, 0.9, 0.66, 0)
    [Theory]
    [InlineData(false, new string[0], 6.65f)]
    [InlineData(false, new[] { "GLOW_ON" }, 10.25f)]
    [InlineData(false, new[] { "UNDERLAY_ON" }, 10.25f)]
    [InlineData(true, new string[0], 11.25f)]    // every side clamps to 1 after the extra room
    public void Padding_is_the_widest_side_times_the_gradient_scale(bool extra, string[] keywords, float expected)
    {
        // The result is the widest side times 10 plus 1.25: 0.54 gives 6.65, 0.9 gives 10.25 and a
        // side clamped to 1 gives 11.25. The ratios were not updated beforehand, so Compute has to
        // do that itself.
        Assert.Equal(expected, SdfPadding.Compute(Sdf(keywords), extra, bold: false, null), 4);
        Assert.Equal(expected, SdfPadding.Compute(Sdf(keywords), extra, bold: true, null), 4);
    }

    [Theory]
    [InlineData(true, false, 4f)]    // 1 + truncated 3.7
    [InlineData(true, true, 8f)]
    [InlineData(false, false, 1f)]
    [InlineData(false, true, 5f)]
    public void Without_a_gradient_scale_the_material_padding_is_used(bool hasPadding, bool extra, float expected)
    {
        var m = new Material(new Shader("Test/Bitmap", "", "", hasPadding ? ["_Padding"] : []));
        // The value counts only if the shader declares _Padding; otherwise the base of 1 is left.
        // Extra room adds 4 in both cases.
        m.SetFloat("_Padding", 3.7f);
        Assert.Equal(expected, SdfPadding.Compute(m, extra, false, null));
        // Without a material there is no padding at all, even when extra room is asked for.
        Assert.Equal(0f, SdfPadding.Compute(null, extra, false, null));
    }

    [Fact]
    public void A_record_stands_in_for_properties_the_material_lacks()
    {
        var m = new Material(new Shader("Test/Shared", "", "", ["_GradientScale", "_ScaleRatioA"]));
        m.SetFloat("_GradientScale", 10);
        // No effect property is declared and no record is given, so the reach is 0 and only the
        // fixed 1.25 remains.
        Assert.Equal(1.25f, SdfPadding.Compute(m, false, false, null), 5);
        var record = new ScriptMaterialProperty { m_faceDilate = 0.2f, m_outlineThickness = 0.3f, m_faceSoftness = 0.1f };
        // The record supplies 0.2 + 0.3 + 0.1 = 0.6, which times ratio 0.9 and gradient scale 10
        // gives 5.4, plus 1.25. This matches the full material without keywords.
        Assert.Equal(6.65f, SdfPadding.Compute(m, false, false, record), 4);
        Assert.Equal(0.9f, m.GetFloat("_ScaleRatioA"), 5);
    }
}
