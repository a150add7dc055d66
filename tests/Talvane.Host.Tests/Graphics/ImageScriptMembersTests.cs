/*
 * Verifies which members scripts see on images derived from the two generic image cores, one
 * drawing a sprite and one a texture. Two small registered classes stand in for real images, and
 * their bindings are compared with a list of core members joined with those of the engine's
 * maskable graphic. Registration must come before any binding is read, so the constructor does it.
 * A final test runs Lua against a live component to show that the bound members really read and
 * write it.
 */
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

[ScriptClass("Fixtures.ScriptedSpriteImage")]
public sealed class ScriptedSpriteImage : SpriteImageCore<ScriptedSpriteImage>
{
    /// <summary>
    /// A public field declared on the registered class itself, present to show that own members are
    /// listed beside the inherited ones.
    /// </summary>
    public int m_Extra;
}

[ScriptClass("Fixtures.ScriptedTextureImage")]
public sealed class ScriptedTextureImage : TextureImageCore<ScriptedTextureImage>
{
    /// <summary>
    /// Leaves the mesh empty; the tests only look at this type's members, never at its drawing.
    /// </summary>
    protected internal override void OnPopulateMesh(Talvane.Engine.Canvas.VertexBuilder toFill) => toFill.Clear();
}

public class ImageScriptMembersTests
{
    public ImageScriptMembersTests()
    {
        // xUnit creates a new instance of the class for each test, so registration runs before
        // each one and has to tolerate being repeated.
        ScriptRegistry.RegisterAssembly(typeof(ScriptedSpriteImage).Assembly);
        // the engine's graphic bases are registered for the scripts too; their members show on every image
        ScriptTypes.Register();
    }

    /// <summary>
    /// What every registered image shows from the engine's maskable graphic and its bases; the engine's texture
    /// hook is overridden by the core, which shows its own `mainTexture` instead.
    /// </summary>
    private static IEnumerable<string> EngineBaseMembers =>
        TypeBinding.Get(typeof(Talvane.Engine.Canvas.MaskableGraphic)).Instance.Keys.Where(k => k != "MainTexture");

    [Fact]
    public void A_registered_sprite_image_shows_the_core_members_of_its_script_list_and_nothing_else()
    {
        var binding = TypeBinding.Get(typeof(ScriptedSpriteImage));
        var expected = new[]
        {
            "m_Extra", "sprite", "overrideSprite", "preserveAspect", "alphaHitTestMinimumThreshold", "hasBorder", "pixelsPerUnit",
            "material", "mainTexture", "minWidth", "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth",
            "flexibleHeight", "layoutPriority", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "IsRaycastLocationValid",
        };
        // The union drops names found in both lists, and comparing complete sorted lists makes any
        // unexpected public member fail.
        Assert.Equal(expected.Union(EngineBaseMembers).OrderBy(x => x, StringComparer.Ordinal), binding.Instance.Keys.OrderBy(x => x, StringComparer.Ordinal));
        // The image adds no static members of its own beyond those of the engine base.
        Assert.Equal(TypeBinding.Get(typeof(Talvane.Engine.Canvas.MaskableGraphic)).Static.Keys.Order(), binding.Static.Keys.Order());
    }

    [Fact]
    public void A_registered_texture_image_shows_its_texture_and_the_core_members_of_its_script_list()
    {
        var binding = TypeBinding.Get(typeof(ScriptedTextureImage));
        var expected = new[]
        {
            "m_MainTex", "preserveAspect", "alphaHitTestMinimumThreshold", "pixelsPerUnit", "material", "mainTexture", "minWidth",
            "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth", "flexibleHeight", "layoutPriority",
            "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "IsRaycastLocationValid",
        };
        // Compared with the sprite image, `m_MainTex` is listed while `sprite`, `overrideSprite`
        // and `hasBorder` are not.
        Assert.Equal(expected.Union(EngineBaseMembers).OrderBy(x => x, StringComparer.Ordinal), binding.Instance.Keys.OrderBy(x => x, StringComparer.Ordinal));
    }

    [Fact]
    public void Script_reads_and_writes_the_inherited_members()
    {
        using var f = new ImageFixture();
        var img = f.Image<ScriptedSpriteImage>(new System.Numerics.Vector2(10, 10));
        // The sprite spans a texture 50 pixels wide, which is where the preferred width of 50 read
        // by the script comes from.
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(50, 20));
        using var env = new LuaEnv();
        env.Global.Set("img", img);
        // The script writes two properties and the assertions read them back from the same C#
        // object, so the values must have passed through the binding.
        var r = env.DoString("img.preserveAspect = true; img.alphaHitTestMinimumThreshold = 0.5; return img.preferredWidth, img.activeSprite", "t");
        Assert.True(img.preserveAspect);
        Assert.Equal(0.5f, img.alphaHitTestMinimumThreshold);
        // Converts first, so the check does not depend on which numeric type Lua hands back.
        Assert.Equal(50d, Convert.ToDouble(r[0]));
        Assert.Null(r[1]); // hidden: not reachable although set
    }
}
