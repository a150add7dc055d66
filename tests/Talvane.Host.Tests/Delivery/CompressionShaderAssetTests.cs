/*
 * Packs the `texture_compression` content folder into a bundle, installs it and checks that
 * `RuntimeTextureCompression` gets its compute kernels and its two-pass material from there. That
 * class keeps both in static members, so they are reset before and after the test. The load calls
 * are made twice, first without an asset manager and then with one.
 */
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Delivery;
using Talvane.Tools.Bundles;

namespace Talvane.Host.Tests.Delivery;

/// <summary>The compression shaders of the sample content, loaded by their asset paths through the asset manager.</summary>
public sealed class CompressionShaderAssetTests : DeliveryFixture
{
    private static string ContentFolder()
    {
        // Climbs from the test binaries' folder to the first ancestor that holds the content, so
        // the test does not depend on the build output's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "bundles", "other", "texture_compression");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/bundles/other/texture_compression was not found above " + AppContext.BaseDirectory);
    }

    public CompressionShaderAssetTests() => RuntimeTextureCompression.ResetForTests();

    public override void Dispose()
    {
        RuntimeTextureCompression.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_kernel_set_and_the_two_pass_shader_load_by_their_asset_paths()
    {
        // Nothing loads before the scripts made the asset manager.
        RuntimeTextureCompression.loadShader();
        RuntimeTextureCompression.loadMaterial();
        Assert.Null(RuntimeTextureCompression.shader);
        Assert.Null(RuntimeTextureCompression.material);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "AssetsManager尚未初始化 " + RuntimeTextureCompression.FallbackShaderPath);
        // Marks the end of the expected warnings, so the last assert looks only at lines logged
        // after this point.
        int before = Logs.Lines.Count;

        string folder = ContentFolder();
        // Asset paths are relative to the content folder with forward slashes on every platform:
        // `sub\a.shader` becomes `Assets/sub/a.shader`. Moving a content file therefore changes
        // the path it loads by.
        var assets = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => new AssetSource("Assets/" + Path.GetRelativePath(folder, f).Replace('\\', '/'), BundleContentFolder.TypeForFile(f), File.ReadAllBytes(f)))
            .ToList();
        var built = Build(
        [
            new("other", [new BundleSource("texture_compression", [], assets)], []),
            new("machine", [], []),
            new("news", [], []),
        ]);
        InstallIndexes(built);
        InstallFiles(built, "texture_compression");
        AssetsManager.Init();

        // The earlier misses are not remembered; the same calls succeed once the manager exists.
        RuntimeTextureCompression.loadShader();
        RuntimeTextureCompression.loadMaterial();
        var kernels = Assert.IsType<ComputeShaderSource>(RuntimeTextureCompression.shader);
        Assert.Equal(new[] { "CSMainETC2_8", "CSMainETC2_4", "CSMainETC2_2", "CSMainETC2_1", "CSMainASTC_8", "CSMainASTC_4", "CSMainASTC_2", "CSMainASTC_1" }, kernels.Kernels);
        // GLSL wants `#version` ahead of other directives, so the kernel's define must come
        // directly after that line. The slice skips whatever text precedes it.
        Assert.StartsWith("#version 430\n#define KERNEL_CSMainASTC_2 1\n", kernels.KernelSource(kernels.FindKernel("CSMainASTC_2"))[kernels.Text.IndexOf("#version", StringComparison.Ordinal)..]);
        Assert.Equal(-1, kernels.FindKernel("CSMainBC7_8"));
        var shader = RuntimeTextureCompression.material!.Shader;
        Assert.Equal(new[] { "ETC2", "ASTC" }, shader.Passes);
        Assert.False(shader.BlendEnabled);
        Assert.True(shader.HasProperty("DestRectS") && shader.HasProperty("_MainTex"));
        // Pass 1 is `ASTC` by the order of `Passes` above.
        Assert.Equal(new[] { "PASS_ASTC" }, shader.VariantKeywords(ShaderPasses.WithPass(RuntimeTextureCompression.material, 1).Keywords));
        Assert.DoesNotContain(Logs.Lines.Skip(before), l => l.Level is LogLevel.Warning or LogLevel.Error);
    }
}
