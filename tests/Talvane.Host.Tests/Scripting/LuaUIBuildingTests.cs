/*
 * Tests the functions that scripts use to build UI objects: finding components by script name,
 * cloning, making sprites and materials, and the dice mesh. Some tests go through CS.LuaUI in a
 * running environment, to cover name lookup and errors as a script sees them; the others call
 * LuaUI directly and inspect the resulting objects. The environment comes from the base class, and
 * the constructor adds the UI types to it.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.Scripting;

/// <summary>What the scripts build screens from templates with: components by their script names, copies, sprites, materials, the dice mesh.</summary>
public class LuaUIBuildingTests : LuaUtilTestBase
{
    private LuaEnv Env => LuaUtil.LuaEnv!;

    /// <summary>
    /// The base constructor has already created the environment, so these types are registered
    /// while it is live, but before any test script names them.
    /// </summary>
    public LuaUIBuildingTests()
    {
        ScriptRegistry.RegisterAssembly(typeof(LuaUI).Assembly);
        ScriptTypes.Register();
    }

    /// <summary>
    /// A name matches the component's own type or a registered base of it. A known component type
    /// that the object lacks gives nil and not an error.
    /// </summary>
    [Theory]
    [InlineData("UIImageCurved", "curved")] // the type itself
    [InlineData("Image", "curved")]         // a registered base of it
    [InlineData("Graphic", "curved")]
    [InlineData("SDFSoftMaskable", "maskable")]
    [InlineData("WrapTableView", null)]     // registered, but not on the object
    public void A_component_is_found_by_the_name_the_scripts_know_its_type_or_a_base_by(string name, string? expected)
    {
        var o = LuaUI.NewObject("reel", null);
        // Attribute arguments must be constants, so the cases name the expected component by a key
        // into this dictionary.
        var found = new Dictionary<string, Component> { ["curved"] = o.Add<UIImageCurved>(), ["maskable"] = o.Add<SDFSoftMaskable>() };
        Env.Global.Set("reel", o);
        var got = Env.DoString($"return CS.LuaUI.GetComponent(reel, '{name}')")[0];
        Assert.Same(expected == null ? null : found[expected], got);
        // A nil object gives nil for a valid component name, so scripts can pass on the result of
        // a failed search.
        Assert.Null(Env.DoString($"return CS.LuaUI.GetComponent(nil, '{name}')")[0]);
    }

    /// <summary>
    /// The other half of the lookup rule: a name that can't be a component is a script error even
    /// though the object exists, so a typing mistake is not taken for a missing component.
    /// </summary>
    [Theory]
    [InlineData("NoSuchThing")]
    [InlineData("Vector2")] // registered, but no component
    [InlineData("LuaUI")]
    public void A_name_that_is_no_component_type_of_the_scripts_is_an_error(string name)
    {
        Env.Global.Set("reel", LuaUI.NewObject("reel", null));
        var e = Assert.Throws<ScriptException>(() => Env.DoString($"return CS.LuaUI.GetComponent(reel, '{name}')"));
        Assert.Contains($"\"{name}\" is not a component type the scripts can see", e.Message);
    }

    /// <summary>
    /// Cloning treats two kinds of reference differently: assets such as the sprite are shared,
    /// while references to objects inside the copied tree are moved to the matching objects of the
    /// copy.
    /// </summary>
    [Fact]
    public void A_copy_keeps_its_pictures_and_points_inside_at_its_own_objects()
    {
        var texture = new Texture2D(8, 4) { Name = "lamp" };
        var lamp = LuaUI.NewObject("Lamp", null);
        var glow = LuaUI.NewObject("Glow", lamp);
        var image = LuaUI.AddImage(lamp, ColorF.White);
        image.Sprite = LuaUI.NewSprite(texture);
        var scroll = lamp.Add<ScrollView>();
        scroll.ContentObject = glow;
        var parent = LuaUI.NewObject("Lamps", null);

        var copy = LuaUI.Clone(lamp, parent);
        Assert.Same(parent, copy.Parent);
        Assert.NotSame(lamp, copy);
        Assert.Same(image.Sprite, copy.Get<SpriteImage>()!.Sprite);
        // If the reference were copied as it is, scrolling the copy would move the content of the
        // original lamp.
        Assert.Same(copy.FindChild("Glow"), copy.Get<ScrollView>()!.ContentObject);
        Assert.Same(glow, scroll.ContentObject);
        var sprite = image.Sprite!;
        // A sprite made from the 8 by 4 texture covers all of it, and its pivot is the centre in
        // pixels, (4, 2).
        Assert.Equal((texture, 8f, 4f, new Vector2(4, 2)), (sprite.Texture, sprite.Rect.Width, sprite.Rect.Height, sprite.Pivot));
    }

    [Fact]
    public void A_material_comes_from_a_registered_shader_with_the_floats_given_and_an_unknown_shader_is_an_error()
    {
        // _Mode is an integer in Lua and must still arrive as the float 2.
        var m = Assert.IsType<Material>(Env.DoString("return CS.LuaUI.NewMaterial('UI/Default', { _Glow = 0.25, _Mode = 2 })")[0]);
        Assert.Equal(("UI/Default", 0.25f, 2f), (m.Shader.Name, m.GetFloat("_Glow"), m.GetFloat("_Mode")));
        // The table of floats may be left out, and the material then refers to the registered
        // shader object itself.
        Assert.Same(Shaders.Default, Assert.IsType<Material>(Env.DoString("return CS.LuaUI.NewMaterial('UI/Default')")[0]).Shader);
        var e = Assert.Throws<ScriptException>(() => Env.DoString("return CS.LuaUI.NewMaterial('Custom/Nowhere')"));
        Assert.Contains("no shader \"Custom/Nowhere\" is registered", e.Message);
    }

    /// <summary>
    /// Walks the mesh face by face, relying on its layout: face f owns vertices f * 4 to f * 4 + 3
    /// and indices f * 6 to f * 6 + 5.
    /// </summary>
    [Fact]
    public void The_dice_mesh_is_a_unit_cube_whose_faces_look_outwards_onto_their_cells_of_the_face_sheet()
    {
        var mesh = LuaUI.NewDiceMesh();
        // Six faces with 4 corners and 2 triangles each. Corners are not shared between faces,
        // since a cube corner needs a different normal and texture position on each of its three
        // faces.
        Assert.Equal((24, 36), (mesh.VertexCount, mesh.Indices.Count));
        // face number -> the direction it looks in
        var looks = new Dictionary<int, Vector3>
        {
            [1] = -Vector3.UnitZ, [6] = Vector3.UnitZ, [2] = Vector3.UnitX, [5] = -Vector3.UnitX, [3] = Vector3.UnitY, [4] = -Vector3.UnitY,
        };
        for (int f = 0; f < 6; f++)
        {
            var corners = Enumerable.Range(f * 4, 4).ToList();
            var n = mesh.Normals[corners[0]];
            // Finds the face number from the normal, which must equal one of the axes exactly.
            // Opposite faces add up to seven: 1 and 6, 2 and 5, 3 and 4.
            int face = looks.Single(kv => kv.Value == n).Key;
            Assert.All(corners, i => Assert.Equal(n, mesh.Normals[i]));
            // The face lies half a unit from the centre along its normal, as it must on a cube
            // with edges of length 1.
            Assert.All(corners, i => Assert.Equal(0.5f, Vector3.Dot(mesh.Positions[i], n), 5));
            // No coordinate of a corner goes beyond 0.5, so the face doesn't stick out sideways
            // either.
            Assert.All(corners, i => Assert.Equal(1f, MathF.Max(MathF.Abs(mesh.Positions[i].X), MathF.Max(MathF.Abs(mesh.Positions[i].Y), MathF.Abs(mesh.Positions[i].Z))) * 2, 5));
            // the face's cell: 1 2 3 on the upper row of the sheet, 4 5 6 below
            float u0 = (face - 1) % 3 / 3f, v0 = face <= 3 ? 0.5f : 0f;
            // Cells are a third wide and half high, with v growing upwards. Face 5, for example,
            // has u0 = (4 % 3) / 3 = 1/3 and v0 = 0, the middle cell of the lower row.
            Assert.Equal(u0, corners.Min(i => mesh.Uv0[i].X), 5);
            Assert.Equal(u0 + 1 / 3f, corners.Max(i => mesh.Uv0[i].X), 5);
            Assert.Equal(v0, corners.Min(i => mesh.Uv0[i].Y), 5);
            Assert.Equal(v0 + 0.5f, corners.Max(i => mesh.Uv0[i].Y), 5);
            // both triangles of the face run counter-clockwise seen from outside
            for (int t = f * 6; t < f * 6 + 6; t += 3)
            {
                var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
                // The cross product of two edges points along the normal when the corners run
                // counter-clockwise. A triangle without area gives 0 and fails as well.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"face {face} triangle {t / 3} runs clockwise");
            }
        }
        // The loop checks each face only by itself, so a cube with one face twice and another
        // missing would pass without this count.
        Assert.Equal(6, Enumerable.Range(0, 6).Select(f => mesh.Normals[f * 4]).Distinct().Count());
    }
}
