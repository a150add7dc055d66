/*
 * Builds a bundle around the real particle shader file, installs it and checks that a particle
 * component with no material of its own picks that shader up through the asset manager. The bundle
 * stores the shader under UIParticleGraphic.ParticleShaderPath, the same constant the fallback
 * warning elsewhere in the tests names. Installation and AssetsManager.Init come before the
 * component is added, and the material is then read without stepping a frame.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Canvas;
using Talvane.Engine.Particles;
using Talvane.Host.Delivery;
using Talvane.Host.Tests.Delivery;
using Talvane.Host.UI;
using Talvane.Tools.Bundles;

namespace Talvane.Host.Tests.UI;

/// <summary>The particle shader of the sample content, loaded by its asset path through the asset manager.</summary>
public sealed class UIParticleShaderTests : DeliveryFixture
{
    private static string ContentShaderFile()
    {
        // The search climbs from the test's output folder to the drive root, so it does not depend
        // on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "shaders", "UI Particle Add.shader");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/shaders/UI Particle Add.shader was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_graphic_without_a_material_draws_with_the_particle_shader_and_a_white_texture()
    {
        var shaderBytes = File.ReadAllBytes(ContentShaderFile());
        // The shader goes into the bundle "particles" under "other"; the entries "machine" and
        // "news" have no bundles.
        var built = Build(
        [
            new("other", [new BundleSource("particles", [], [new AssetSource(UIParticleGraphic.ParticleShaderPath, BundleAssetType.Shader, shaderBytes)])], []),
            new("machine", [], []),
            new("news", [], []),
        ]);
        InstallIndexes(built);
        InstallFiles(built, "particles");
        AssetsManager.Init();

        var canvas = Rt.CreateObject("canvas").Add<UiCanvas>();
        var o = Rt.CreateObject("fx", canvas.Owner);
        o.UsePlacement(new RectPlacement());
        o.Add<ParticleEmitter>();
        var ui = o.Add<UIParticleSystem>();

        var shader = ui.Material.Shader;
        Assert.Equal("UI/Particle Add", shader.Name);
        Assert.True(shader.HasProperty("_MainTex"));
        Assert.Equal(BlendFactor.One, shader.BlendDst);
        Assert.NotSame(CanvasMaterials.Default, ui.Material);
        Assert.Same(CanvasTextures.White, ui.MainTexture);
        Assert.Same(CanvasTextures.White, ui.Material.MainTexture);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), ui.Material.GetVector("_TintColor"));
        // A missing shader would show up as a logged warning and the default material, so the log
        // has to be free of warnings and errors too.
        Assert.DoesNotContain(Logs.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }
}
