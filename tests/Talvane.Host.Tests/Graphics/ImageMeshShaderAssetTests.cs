/*
 * Loads two shader files by name and checks that they declare the material properties, and contain
 * the vertex source text, that the image components feed, so a property or attribute renamed on
 * the shader side fails here.
 */
using Talvane.Host.Graphics;
using Talvane.Host.Tests.UI;

namespace Talvane.Host.Tests.Graphics;

public class ImageMeshShaderAssetTests
{
    [Fact]
    public void The_sample_image_shaders_read_what_the_images_hand_them()
    {
        var mesh = ShaderParticleShaderAssetTests.ContentShader("UI Mesh Modified.shader");
        // The property name comes from the component's own constant, so the shader and the C# side
        // cannot drift apart unnoticed.
        Assert.True(mesh.HasProperty(ImageMesh.ModifiedMatrixName));
        Assert.Contains("a_Normal", mesh.VertexSource);

        var anim = ShaderParticleShaderAssetTests.ContentShader("UI Shader Anim.shader");
        foreach (var name in new[] { "_AlphaTex", "_ResetTime", "_Duration", "_MainTex" }) Assert.True(anim.HasProperty(name), name);
        Assert.Contains("floatBitsToUint(f)", anim.VertexSource); // the packed pairs are read as bits, not values
    }
}
