/*
 * Exercises `ImageMesh`, which draws a mesh inside a canvas rectangle, by filling a vertex builder
 * directly or by running the canvas rebuild and reading the renderer. Each drawing test makes its
 * own `ImageFixture`, builds a component through `MeshImage` and changes one input at a time.
 * Direct fills show the geometry alone, while the rebuild tests also show which assignments mark
 * the graphic dirty. The last tests need no canvas: they compare the members and types visible to
 * scripts with fixed lists.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

public class ImageMeshTests
{
    /// <summary>A mesh whose bounds are 2 x 1 x 0.5 (from (-1, -0.5, -0.25) to (1, 0.5, 0.25)).</summary>
    private static Mesh Box()
    {
        var m = new Mesh { Name = "box" };
        m.Positions.AddRange(new[] { new Vector3(-1, -0.5f, -0.25f), new Vector3(1, 0.5f, 0.25f), new Vector3(1, -0.5f, 0), new Vector3(-1, 0.5f, 0.25f) });
        m.Normals.AddRange(new[] { new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) });
        // The 9s in Z and W are markers: only X and Y may reach the output, so a 9 showing up in a
        // filled vertex means the whole vector was copied.
        m.Uv0.AddRange(new[] { new Vector4(0, 0, 9, 9), new Vector4(1, 1, 9, 9), new Vector4(1, 0, 9, 9), new Vector4(0, 1, 9, 9) });
        m.Indices.AddRange(new[] { 0, 1, 2, 0, 3, 1 });
        return m;
    }

    /// <summary>
    /// Sets both a sprite and a mesh, because the component falls back to a plain quad when either
    /// is missing.
    /// </summary>
    private static ImageMesh MeshImage(ImageFixture f, Vector2 size)
    {
        var img = f.Image<ImageMesh>(size);
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.m_Mesh = Box();
        return img;
    }

    private static VertexBuilder Fill(ImageMesh img) => ImageFixture.Fill(b => img.OnPopulateMesh(b));

    [Theory]
    [InlineData(300f, 1f, 150f, 75f, 37.5f)]
    [InlineData(300f, 2f, 300f, 75f, 37.5f)]
    [InlineData(600f, 1f, 300f, 150f, 75f)]
    public void The_largest_extent_spans_the_rect_width_times_the_extra_scale(float width, float scaleX, float x, float y, float z)
    {
        // The factor is the rect width divided by the largest bounds extent, here 2. For width 300
        // that is 150 per mesh unit, so vertex 1 at (1, 0.5, 0.25) lands on (150, 75, 37.5). A
        // scale of 2 on X doubles X alone to 300, and width 600 doubles all three axes.
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(width, 40));
        img.m_MeshScale = new Vector3(scaleX, 1, 1);
        var b = Fill(img);
        Assert.Equal(new Vector3(x, y, z), b.Positions[1]);
    }

    [Fact]
    public void Vertices_carry_colour_normal_mesh_uv_and_a_zero_tangent_and_the_height_does_not_matter()
    {
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(300, 40));
        img.Color = new ColorF(1, 0.5f, 0, 1);
        var b = Fill(img);
        var mesh = img.m_Mesh!;
        Assert.Equal(mesh.Normals, b.Normals);
        // Only X and Y of the mesh UV survive; Z and W are written as zero, which drops the 9s
        // that `Box` puts there.
        Assert.Equal(mesh.Uv0.Select(u => new Vector4(u.X, u.Y, 0, 0)), b.Uv0);
        Assert.All(b.Tangents, t => Assert.Equal(Vector4.Zero, t));
        // Half intensity is 127.5 of 255 and is expected to round up to 128.
        Assert.All(b.Colors, c => Assert.Equal(new Rgba32(255, 128, 0, 255), c));
        Assert.All(b.Uv1.Concat(b.Uv2).Concat(b.Uv3), u => Assert.Equal(Vector4.Zero, u));
        Assert.Equal(mesh.Indices, b.Indices);

        // Changes the height alone, from 40 to 999; equal positions prove that the scale is taken
        // from the width.
        img.RectPlacement.SizeDelta = new Vector2(300, 999);
        Assert.Equal(b.Positions, Fill(img).Positions);
    }

    [Fact]
    public void Without_sprite_or_mesh_the_default_quad_is_drawn()
    {
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(20, 10));
        img.sprite = null;
        var b = Fill(img);
        // A 20 x 10 rect around its centre gives corners at plus and minus 10 and 5, starting at
        // the lower left and going up first.
        Assert.Equal(new[] { new Vector3(-10, -5, 0), new Vector3(-10, 5, 0), new Vector3(10, 5, 0), new Vector3(10, -5, 0) }, b.Positions);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, b.Indices);

        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        // The sprite is back, so this time the missing mesh alone causes the fallback.
        img.m_Mesh = null;
        Assert.Equal(4, Fill(img).VertexCount);
    }

    [Fact]
    public void A_mesh_with_no_extent_draws_nothing_and_a_short_normal_list_stops_at_the_first_missing_entry()
    {
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(300, 40));
        // A single point has bounds of size zero on each axis, so there is no largest extent to
        // divide the width by; the expected result is an empty fill instead of infinite or NaN
        // positions.
        var flat = new Mesh();
        flat.Positions.Add(Vector3.One); flat.Normals.Add(Vector3.UnitZ); flat.Uv0.Add(Vector4.Zero);
        img.m_Mesh = flat;
        Assert.Equal(0, Fill(img).VertexCount);

        var shortNormals = Box();
        // Leaves four positions but three normals. Vertices are added one by one, so the first
        // three are already in the builder when reading normal 3 throws.
        shortNormals.Normals.RemoveAt(3);
        img.m_Mesh = shortNormals;
        // The builder is created outside the lambda so that its partial content can still be read
        // after the exception.
        var b = new VertexBuilder();
        Assert.Throws<ArgumentOutOfRangeException>(() => img.OnPopulateMesh(b));
        Assert.Equal(3, b.VertexCount);
    }

    [Fact]
    public void Assigning_a_mesh_shows_only_at_the_next_vertex_rebuild()
    {
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(300, 40));
        f.System.Rebuild();
        Assert.Equal(4, img.Renderer.Mesh.VertexCount);
        var bigger = Box();
        // All three lists grow together, since a missing normal or UV for the fifth position would
        // stop the fill.
        bigger.Positions.Add(Vector3.Zero); bigger.Normals.Add(Vector3.UnitZ); bigger.Uv0.Add(Vector4.Zero);
        // `m_Mesh` is assigned without marking the vertices dirty, so the following rebuild skips
        // this graphic and the renderer keeps its four old vertices.
        img.m_Mesh = bigger;
        f.System.Rebuild();
        Assert.Equal(4, img.Renderer.Mesh.VertexCount);
        // A colour change does mark the vertices dirty; the rebuild it causes reads the current
        // mesh and so yields five vertices.
        img.Color = new ColorF(0.5f, 0.5f, 0.5f, 1);
        f.System.Rebuild();
        Assert.Equal(5, img.Renderer.Mesh.VertexCount);
    }

    [Fact]
    public void Every_material_update_sets_the_modified_matrix_on_the_material_itself()
    {
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(300, 40));
        var shared = new Material(Shaders.Default);
        img.material = shared;
        img.m_ModifiedMatrix = Matrix4x4.CreateScale(2, 3, 4);
        f.System.Rebuild();
        Assert.Equal(Matrix4x4.CreateScale(2, 3, 4), shared.GetMatrix(ImageMesh.ModifiedMatrixName));
        // The renderer holds the assigned material and not a copy, so the matrix written above is
        // visible to every graphic that shares it.
        Assert.Same(shared, img.Renderer.GetMaterial(0));

        // A second graphic on the same material: the one updated last wins.
        var other = MeshImage(f, new Vector2(10, 10));
        other.material = shared;
        f.System.Rebuild();
        // `other` never had its matrix set, so its update writes the all-zero default over the
        // scale (2, 3, 4) that `img` had stored.
        Assert.Equal(default, shared.GetMatrix(ImageMesh.ModifiedMatrixName));
    }

    [Fact]
    public void The_material_update_leaves_the_alpha_slot_alone_with_or_without_a_split_alpha_sprite()
    {
        using var f = new ImageFixture();
        var img = MeshImage(f, new Vector2(300, 40));
        // `held` is a marker put in the slot by hand. It must survive an update both while the
        // sprite has its own alpha texture and after the sprite is gone.
        var held = ImageFixture.Texture(1, 1);
        img.sprite!.AlphaTexture = ImageFixture.Texture(4, 4);
        img.Renderer.SetAlphaTexture(held);
        // Forces a material update, without which an untouched slot would prove nothing.
        img.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Same(held, img.Renderer.AlphaTexture);

        img.sprite = null;
        f.System.Rebuild();
        Assert.Same(held, img.Renderer.AlphaTexture);
    }

    [Fact]
    public void A_new_component_keeps_the_scale_at_one_and_the_matrix_at_zero()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageMesh>(new Vector2(10, 10));
        Assert.Equal(Vector3.One, img.m_MeshScale);
        // The default matrix is all zeros, not identity, and it is what a material update writes
        // until a caller sets another one.
        Assert.Equal(default, img.m_ModifiedMatrix);
    }

    [Fact]
    public void The_script_list_is_the_documented_one()
    {
        var binding = Talvane.Host.Tests.Graphics.EngineGraphicSurface.Binding(typeof(ImageMesh));
        var expected = new[]
        {
            "sprite", "overrideSprite", "preserveAspect", "useSpriteMesh", "alphaHitTestMinimumThreshold", "eventAlphaThreshold",
            "hasBorder", "pixelsPerUnit", "m_Mesh", "material", "mainTexture", "minWidth", "minHeight", "preferredWidth",
            "preferredHeight", "flexibleWidth", "flexibleHeight", "layoutPriority", "CalculateLayoutInputHorizontal",
            "CalculateLayoutInputVertical", "IsRaycastLocationValid",
        };
        // Both sides are sorted ordinally because key order carries no meaning here; as whole
        // lists are compared, an extra member fails the test just like a missing one.
        Assert.Equal(Talvane.Host.Tests.Graphics.EngineGraphicSurface.With(expected), binding.Instance.Keys.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(new[] { "UpdateCB", "cameraCB", "clearDepthCB" }.Union(Talvane.Host.Tests.Graphics.EngineGraphicSurface.StaticMembers).OrderBy(x => x, StringComparer.Ordinal), binding.Static.Keys.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Null(binding.Constructors); // placed in templates, never constructed by the scripts
    }

    [Theory]
    [InlineData(typeof(ImageMesh), "ImageMesh")]
    [InlineData(typeof(Talvane.Host.UI.ShaderParticleSystem), "ShaderParticleSystem")]
    [InlineData(typeof(ImageShaderAnim), null)]
    [InlineData(typeof(ImageShape), null)]
    [InlineData(typeof(UIMeshData), null)]
    [InlineData(typeof(Talvane.Host.UI.ShaderPSHelper), null)]
    public void Only_the_mesh_image_and_the_shader_particles_are_reachable_from_the_scripts(System.Type type, string? path)
    {
        // A null path means the type is not registered, so exposing one of the helper types to
        // scripts by accident fails its row.
        Assert.Equal(path, ScriptRegistry.PathOf(type));
    }
}
