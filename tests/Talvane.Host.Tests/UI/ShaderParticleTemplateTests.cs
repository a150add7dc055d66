/*
 * Loads a particle system from a JSON template and checks which material it ends up with, once for
 * the shared mode and once for the private one. A test resolver supplies the material and sprite,
 * the template is instantiated under the fixture root, and the last asserts read the mesh and
 * material after a canvas rebuild.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Host.Tests.Graphics;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class ShaderParticleTemplateTests
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, -1)]
    public void A_template_system_chooses_its_material_once_created_from_its_stored_mode(bool privateMaterial, int slot)
    {
        using var f = new ImageFixture();
        var material = new Material(Shaders.Default) { Name = "particles" };
        var sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        // The resolver is static and outlives the test, so the previous one is kept, used for
        // other paths, and put back in the finally block even when an assert fails.
        var previous = Template.AssetResolver;
        Template.AssetResolver = (path, type) => path switch
        {
            "Mat/Particles" when type == typeof(Material) => material,
            "Sprites/Dot" when type == typeof(Sprite) => sprite,
            _ => previous(path, type),
        };
        try
        {
            var json = $$"""
                { "format": 1,
                  "root": { "id": 1, "name": "fx",
                            "placement": { "type": "Talvane.Engine.Canvas.RectPlacement", "SizeDelta": [20, 10] },
                            "components": [ { "id": 2, "type": "Talvane.Host.UI.ShaderParticleSystem",
                                              "fields": { "AssignedMaterial": { "asset": "Mat/Particles" }, "m_Sprite": { "asset": "Sprites/Dot" },
                                                          "m_InstMat": {{(privateMaterial ? "true" : "false")}}, "m_ParticleCount": 12,
                                                          "m_StartSpeed": [3, 4], "m_ShapeType": "_SHAPETYPE_CONE" } } ] } }
                """;
            var ps = Template.Parse(json, "fx").Instantiate(f.Root).Get<ShaderParticleSystem>()!;
            Assert.Empty(f.Errors);
            // Shared mode takes slot 0 and uses the asset itself; private mode has slot -1 and a
            // material of its own, so the asset must stay without the private keyword.
            Assert.Equal(slot, ps.m_IndexInMatMatrixArray);
            Assert.Equal(privateMaterial, !ReferenceEquals(material, ps.m_MatReal));
            Assert.False(material.IsKeywordEnabled(ShaderParticleSystem.KeywordPrivate));
            Assert.Equal(12, ps.m_ParticleCount);

            f.System.Rebuild();
            // Twelve particles at four vertices apiece make 48.
            Assert.Equal(48, ps.Renderer.Mesh.VertexCount);
            Assert.Equal(new Vector4(3, 4, 0, 0), ps.m_MatReal!.GetVector("_StartSpeed"));
            ps.UpdateMatTypeInfo();
            Assert.Equal(1.5f, ps.m_MatReal.GetFloat("_SHAPETYPE"));
        }
        finally { Template.AssetResolver = previous; }
    }
}
