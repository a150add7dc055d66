/*
 * Checks that the sample particle shader declares every property and keyword that
 * ShaderParticleSystem writes to its material. The shader is read from the content folder, a real
 * system is stepped in private or shared mode, and the names it wrote are compared with the
 * shader's.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Host.Tests.Graphics;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class ShaderParticleShaderAssetTests
{
    /// <summary>The sample content's shader asset <paramref name="file"/>, parsed.</summary>
    internal static Shader ContentShader(string file)
    {
        // Climbs from the test's output folder to the drive root, so it works at any build depth;
        // the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "shaders", file);
            if (File.Exists(candidate)) return ShaderAsset.Parse(File.ReadAllText(candidate), candidate);
        }
        throw new FileNotFoundException("content/shaders/" + file + " was not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sample_particle_shader_declares_every_value_the_system_hands_it(bool privateMaterial)
    {
        var shader = ContentShader("UI Shader Particle.shader");
        Assert.Contains(ShaderParticleSystem.KeywordPrivate, shader.DeclaredKeywords!);
        Assert.Contains(ShaderParticleSystem.KeywordShared, shader.DeclaredKeywords!);
        Assert.True(shader.HasProperty(ShaderGlobals.CanvasMatrixArrayName));

        using var f = new ImageFixture();
        var material = new Material(shader);
        if (!privateMaterial) material.EnableKeyword(ShaderParticleSystem.KeywordShared);
        var ps = f.Image<ShaderParticleSystem>(new Vector2(50, 50));
        ps.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        ps.m_InstMat = privateMaterial;
        // Modes with an empty name are skipped, so all six need some text to be written.
        ps.m_ShapeType = "_SHAPETYPE_CONE"; ps.m_VelocityOverLifetimeType = "x"; ps.m_SizeOverLifetimeType = "x";
        ps.m_ColorOverLifetimeType = "x"; ps.m_RotationOverLifetimeType = "x"; ps.m_TextureSheetAnimationTimeMode = "x";
        ps.material = material;
        f.Runtime.Step(0.05f);
        ps.UpdateMatTypeInfo();

        var written = ps.m_MatReal!.Values.Keys.Select(id => ShaderProperty.NameOf(id)!).ToList();
        // The six are the modes set above. Private mode writes one more value, its canvas matrix,
        // which shared mode puts in the global array instead.
        Assert.Equal(19 + 6 + (privateMaterial ? 1 : 0), written.Count);
        Assert.All(written, name => Assert.True(shader.HasProperty(name), name));
        // Exactly one of the two mode keywords may select the variant.
        Assert.Equal(new[] { privateMaterial ? ShaderParticleSystem.KeywordPrivate : ShaderParticleSystem.KeywordShared },
            shader.VariantKeywords(ps.m_MatReal.Keywords));
    }
}
