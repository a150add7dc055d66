/*
 * Checks which UI effect classes scripts can see and whether the content shaders hold the
 * properties listed for those effects. The first two theories read types by reflection and through
 * ScriptSurface.Visible; the last loads the shader folder into the static Shaders registry and
 * looks the names up there. That registry is shared, so it is reset before and after each test.
 */
using System.Reflection;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class UIEffectSurfaceTests : IDisposable
{
    public UIEffectSurfaceTests() => Shaders.ResetForTests();
    public void Dispose() => Shaders.ResetForTests();

    private static string[] Visible(Type t) => ScriptSurface.Visible(t);

    [Theory]
    [InlineData(typeof(SDFSoftMask), "SDFSoftMask", "AddChild GetUVDimension ModifyMaterial RemoveChild m_Alpha m_DesamplingRate m_Softness showMaskGraphic texSDF")]
    [InlineData(typeof(SDFSoftMaskable), "SDFSoftMaskable", "ModifyMaterial SetRTSDF m_MaskInteraction")]
    [InlineData(typeof(UIEffectCommon), "UIEffectCommon", "IsResetTime ResetTime")]
    public void Script_classes_show_exactly_their_members(Type type, string path, string members)
    {
        Assert.Equal(path, type.GetCustomAttribute<ScriptClassAttribute>()?.Path);
        // Both sides are compared in ordinal order, in which capitals come before lower case, so
        // AddChild precedes m_Alpha; a missing or an extra member fails the test.
        Assert.Equal(members.Split(' ').OrderBy(n => n, StringComparer.Ordinal), Visible(type));
    }

    [Theory]
    [InlineData(typeof(InnerShadow))]
    [InlineData(typeof(UITextSpacer))]
    [InlineData(typeof(UIShaderReplacer))]
    [InlineData(typeof(UIEffectStreamingLight))]
    public void Other_effects_are_not_script_classes(Type type) => Assert.Null(type.GetCustomAttribute<ScriptClassAttribute>());

    [Theory]
    [InlineData("Custom/UI/InnerShadow", "_ShadowColor _ShadowAngle _ShadowDistance _ShadowSampleA _ShadowSampleB _ShadowSampleLenA _ShadowSampleLenB")]
    [InlineData("UI/Default-SDFSoftMaskable", "_MainTex _MaskTex _Dimension _Param _Alpha _ColorMask")]
    [InlineData("Hidden/UI/Default (SDFSoftMaskable)", "_MainTex _MaskTex _Dimension _Param _Alpha _ColorMask")]
    [InlineData("Hidden/SDFSoftMask/Generator", "_MainTex _Param")]
    public void Content_shaders_declare_what_the_effects_write(string shader, string properties)
    {
        Assert.InRange(UIEffectShaders.LoadFolder(UiTestSupport.ContentShaders), 4, int.MaxValue); // other content shaders live there too
        // Runs after LoadFolder, which fills the registry that this lookup reads.
        Assert.True(Shaders.TryFind(shader, out var s), shader);
        foreach (var p in properties.Split(' ')) Assert.True(s.HasProperty(p), $"{shader} lacks {p}");
    }
}
