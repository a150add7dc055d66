/*
 * Loads an ImageNT from template JSON, checks the values it ends up with, then serializes the
 * object and loads it again to check that the sprite and fill method survive.
 * Template.AssetResolver is static, so the test swaps it inside a try block and restores it at the
 * end.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

public class ImageTemplateTests
{
    [Fact]
    public void Templates_load_the_settings_repair_the_fill_and_accept_the_older_sprite_key()
    {
        using var f = new ImageFixture();
        var sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        var previous = Template.AssetResolver;
        // Only the one sprite path is answered here; other requests go on to the previous
        // resolver.
        Template.AssetResolver = (path, type) => path == "Sprites/Old" && type == typeof(Sprite) ? sprite : previous(path, type);
        try
        {
            var json = """
                { "format": 1,
                  "root": { "id": 1, "name": "img",
                            "placement": { "type": "Talvane.Engine.Canvas.RectPlacement", "SizeDelta": [20, 10] },
                            "components": [ { "id": 2, "type": "Talvane.Host.Graphics.ImageNT",
                                              "fields": { "m_Frame": { "asset": "Sprites/Old" }, "m_Type": "Filled",
                                                          "m_FillMethod": "Vertical", "m_FillOrigin": 2, "m_FillAmount": 3.5,
                                                          "m_Normal": [0, 0, 1] } } ] } }
                """;
            var o = Template.Parse(json, "image").Instantiate(f.Root);
            var img = o.Get<ImageNT>()!;
            Assert.Same(sprite, img.sprite);
            Assert.Equal(ImageCore.Type.Filled, img.type);
            Assert.Equal(ImageCore.FillMethod.Vertical, img.fillMethod);
            // Loading repairs values out of range: origin 2 becomes 0 for the vertical method, and
            // the amount 3.5 is clamped to 1.
            Assert.Equal((0, 1f), (img.fillOrigin, img.fillAmount));
            Assert.Equal(new Vector3(0, 0, 1), img.normal);

            // Written back, it loads the same (the older key writes nothing that overrides the sprite).
            var again = Template.Parse(Template.Serialize(o), "again").Instantiate(f.Root).Get<ImageNT>()!;
            // The same resolver must still be in place here, because the written template is
            // parsed and instantiated again before the sprite is compared.
            Assert.Same(sprite, again.sprite);
            Assert.Equal(ImageCore.FillMethod.Vertical, again.fillMethod);
            Assert.Empty(f.Errors);
        }
        finally { Template.AssetResolver = previous; }
    }
}
