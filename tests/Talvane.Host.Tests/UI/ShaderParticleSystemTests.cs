/*
 * Checks ShaderParticleSystem, which draws its particles as identical quads and leaves telling
 * them apart to the shader. It covers the mesh, the random seed in the vertex colours, and the
 * values pushed to the material. A private system renders its own material copy and keeps its
 * matrix there; a shared one renders the assigned material and holds a slot in ShaderPSHelper's
 * matrix array. Matrices change at fixed steps, while the array is uploaded each frame. The last
 * tests cover what Lua scripts can reach.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Tests.Graphics;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class ShaderParticleSystemTests
{
    /// <summary>
    /// Calls OnPopulateMesh directly, so a mesh can be examined without a canvas rebuild.
    /// </summary>
    private static VertexBuilder Fill(ShaderParticleSystem ps) => ImageFixture.Fill(b => ps.OnPopulateMesh(b));

    /// <summary>
    /// The shared keyword is switched on here so that private mode has something to replace on its
    /// copy, and the tests can see that this material keeps it.
    /// </summary>
    private static Material ParticleMaterial()
    {
        var m = new Material(Shaders.Default) { Name = "particles" };
        m.EnableKeyword(ShaderParticleSystem.KeywordShared);
        return m;
    }

    /// <summary>A 200 x 100 system over a quarter sprite (outer UV (0, 0, 0.5, 0.5)), in the chosen material mode.</summary>
    private static ShaderParticleSystem Particles(ImageFixture f, bool privateMaterial, Material? material = null, string name = "ps")
    {
        var ps = f.Image<ShaderParticleSystem>(new Vector2(200, 100), name: name);
        ps.sprite = Sprite.Create(ImageFixture.Texture(100, 100), new RectF(0, 0, 50, 50), new Vector2(0.5f, 0.5f));
        // The mode is chosen before the material is assigned, because the assignment already
        // decides whether m_MatReal is a copy or the material itself.
        ps.m_InstMat = privateMaterial;
        ps.material = material ?? ParticleMaterial();
        return ps;
    }

    /// <summary>
    /// A seed of 1 packs to the same four zero bytes as 0. At 0.25 the bytes alternate near 0.25 *
    /// 255 = 63 and 0.75 * 255 = 191, with the last one lower, at 190.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 0, 0)]
    [InlineData(1f, 0, 0, 0, 0)]
    [InlineData(0.5f, 127, 127, 127, 127)]
    [InlineData(0.25f, 63, 191, 63, 190)]
    public void The_seed_packs_into_four_colour_bytes(float seed, int r, int g, int b, int a)
    {
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, (byte)a), ShaderParticleSystem.PackSeed(seed));
    }

    /// <summary>
    /// The count is forced into 1 to 100 while the mesh is built and written back to
    /// m_ParticleCount, so the field is read only after Fill.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(7, 7)]
    [InlineData(250, 100)]
    public void The_mesh_is_the_forced_number_of_identical_quads_marked_with_quad_index_and_slot(int asked, int quads)
    {
        using var f = new ImageFixture();
        var ps = Particles(f, privateMaterial: true);
        ps.m_ParticleCount = asked;
        var b = Fill(ps);

        Assert.Equal(quads, ps.m_ParticleCount);
        Assert.Equal(4 * quads, b.VertexCount);
        Assert.Equal(6 * quads, b.IndexCount);
        // The rect of 200 x 100 is centred on its origin, which gives corners at 100 and 50 to
        // either side. The UVs stop at 0.5 because the sprite covers 50 of the texture's 100
        // pixels each way.
        var corners = new[] { new Vector3(-100, -50, 0), new Vector3(-100, 50, 0), new Vector3(100, 50, 0), new Vector3(100, -50, 0) };
        var uvs = new[] { new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0) };
        for (int i = 0; i < quads; i++)
        {
            for (int k = 0; k < 4; k++)
            {
                int v = 4 * i + k;
                Assert.Equal(corners[k], b.Positions[v]);
                // Z carries the quad's index and W the matrix slot, both plus 0.5. A private
                // system has slot -1, hence -0.5.
                Assert.Equal(new Vector4(uvs[k].X, uvs[k].Y, i + 0.5f, -0.5f), b.Uv0[v]);
            }
            int s = 4 * i;
            // Two triangles share the diagonal from corner 0 to corner 2, and every quad starts
            // four vertices after the one before.
            Assert.Equal(new[] { s, s + 1, s + 2, s + 2, s + 3, s }, b.Indices.Skip(6 * i).Take(6));
        }
        // The colour holds the seed, which is drawn once for the whole mesh, not once for each
        // quad.
        Assert.Single(b.Colors.Distinct());
        Assert.All(b.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void Every_build_draws_a_new_seed_from_the_shared_generator_and_no_sprite_draws_nothing()
    {
        using var f = new ImageFixture();
        var ps = Particles(f, privateMaterial: true);
        // The shared generator is static, so it is put back in the finally block; otherwise the
        // fixed sequence would carry over into other tests.
        var saved = RandomSource.Shared;
        try
        {
            RandomSource.Shared = new RandomSource(5);
            var first = Fill(ps).Colors[0];
            // A second generator with the same seed runs alongside. The second comparison only
            // holds if each build takes exactly one value from the shared one.
            var expected = new RandomSource(5);
            Assert.Equal(ShaderParticleSystem.PackSeed(expected.Value), first);
            Assert.Equal(ShaderParticleSystem.PackSeed(expected.Value), Fill(ps).Colors[0]);
        }
        finally { RandomSource.Shared = saved; }

        ps.sprite = null;
        Assert.Equal(0, Fill(ps).VertexCount);
    }

    [Fact]
    public void Private_mode_renders_one_copy_with_the_private_keyword_and_keeps_it_when_another_material_is_assigned()
    {
        using var f = new ImageFixture();
        var authored = ParticleMaterial();
        var ps = Particles(f, privateMaterial: true, authored);
        var copy = ps.m_MatReal!;
        Assert.NotSame(authored, copy);
        Assert.True(copy.IsKeywordEnabled(ShaderParticleSystem.KeywordPrivate));
        Assert.False(copy.IsKeywordEnabled(ShaderParticleSystem.KeywordShared));
        Assert.True(authored.IsKeywordEnabled(ShaderParticleSystem.KeywordShared)); // the asset is untouched
        Assert.Equal(-1, ps.m_IndexInMatMatrixArray);
        Assert.Same(copy, ps.material);

        // Once the private copy exists, a newly assigned material does not replace it, so code
        // that holds m_MatReal keeps a valid reference.
        ps.material = ParticleMaterial();
        Assert.Same(copy, ps.m_MatReal);
        f.System.Rebuild();
        Assert.Same(copy, ps.Renderer.GetMaterial(0));
    }

    [Fact]
    public void Shared_mode_renders_the_material_itself_with_its_authored_keywords_and_takes_slot_zero_in_a_fresh_run()
    {
        using var f = new ImageFixture();
        var authored = ParticleMaterial();
        var ps = Particles(f, privateMaterial: false, authored);
        // No copy is made here, so a keyword switched on by the system would change the authored
        // material for everything that uses it.
        Assert.Same(authored, ps.m_MatReal);
        Assert.False(authored.IsKeywordEnabled(ShaderParticleSystem.KeywordPrivate));
        Assert.Equal(0, ps.m_IndexInMatMatrixArray);
        // Slot 0 becomes 0.5 in W, the counterpart of the -0.5 of a private system.
        Assert.All(Fill(ps).Uv0, u => Assert.Equal(0.5f, u.W));
    }

    [Fact]
    public void Freed_slots_are_reused_with_the_identity_and_the_array_doubles_past_its_first_capacity()
    {
        using var f = new ImageFixture();
        var shared = ParticleMaterial();
        var systems = Enumerable.Range(0, 3).Select(i => Particles(f, false, shared, "ps" + i)).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, systems.Select(s => s.m_IndexInMatMatrixArray));
        var helper = ShaderPSHelper.GetInstance();
        var moved = Matrix4x4.CreateTranslation(5, 5, 5);
        // Slot 1 gets a matrix other than the identity, so the check after its reuse shows that
        // the slot was reset and not merely handed out again.
        helper.matrix4X4s!.SetValue(1, ref moved);

        f.Runtime.DestroyImmediate(systems[1]);
        var again = Particles(f, false, shared, "again");
        Assert.Equal(1, again.m_IndexInMatMatrixArray);
        Assert.Equal(Matrix4x4.Identity, helper.matrix4X4s.datas[1]);
        Assert.Equal(100, helper.matrix4X4s.datas.Length);

        // Three slots are in use, and this loop takes the other 97, which fills the first capacity
        // of 100. The next system gets slot 100 and makes the array grow to 200.
        for (int i = 3; i < 100; i++) Particles(f, false, shared, "more" + i);
        var extra = Particles(f, false, shared, "extra");
        Assert.Equal(100, extra.m_IndexInMatMatrixArray);
        // The larger array reaches the shader globals only when a frame runs.
        f.Runtime.Step(0.001f);
        var uploaded = ShaderGlobals.GetMatrixArray(ShaderGlobals.CanvasMatrixArrayName)!;
        Assert.Equal(200, uploaded.Length);
        // A slot is set to the identity when it is handed out, so the untouched ones keep the
        // default matrix.
        Assert.Equal(default, uploaded[150]); // never used
    }

    [Fact]
    public void Matrices_are_written_at_fixed_steps_only_and_the_whole_array_is_uploaded_every_frame()
    {
        using var f = new ImageFixture();
        // Shader globals are static, so an array uploaded by an earlier test could otherwise
        // satisfy the checks below.
        ShaderGlobals.Clear();
        var shared = Particles(f, false);
        var priv = Particles(f, true, name: "private");
        shared.RectPlacement.AnchoredPosition = new Vector2(30, 40);
        priv.RectPlacement.AnchoredPosition = new Vector2(-10, 20);

        f.Runtime.Step(0.005f); // first frame: no fixed step due yet
        var slot = ShaderPSHelper.GetInstance().matrix4X4s!;
        // The slot still has the identity it was given on allocation, although the system has
        // already moved.
        Assert.Equal(Matrix4x4.Identity, slot.datas[0]);
        var uploaded = ShaderGlobals.GetMatrixArray(ShaderGlobals.CanvasMatrixArrayName)!;
        Assert.Equal(100, uploaded.Length);
        Assert.Equal(Matrix4x4.Identity, uploaded[0]);
        // The private system's matrix goes to its own material under this name, and it too has to
        // wait for a fixed step.
        Assert.False(priv.m_MatReal!.HasValue("TransLocalToCanvasLocal"));

        // The time left from the first frame plus 0.02 makes one fixed step due, and both systems
        // then write their matrices.
        f.Runtime.Step(0.02f); // one fixed step
        Assert.Equal(new Vector3(30, 40, 0), slot.datas[0].Translation);
        Assert.Equal(new Vector3(30, 40, 0), ShaderGlobals.GetMatrixArray(ShaderGlobals.CanvasMatrixArrayName)![0].Translation);
        Assert.Equal(new Vector3(-10, 20, 0), priv.m_MatReal.GetMatrix("TransLocalToCanvasLocal").Translation);

        shared.RectPlacement.AnchoredPosition = new Vector2(0, 0);
        f.Runtime.Step(0.001f); // a frame without a fixed step: the slot keeps its matrix, the upload still runs
        Assert.Equal(new Vector3(30, 40, 0), slot.datas[0].Translation);
        // Writing to the slot does not change the global array at once, so the array is a copy
        // taken at upload time. The next frame brings the new matrix over, even without a fixed
        // step.
        var direct = Matrix4x4.CreateScale(3);
        slot.SetValue(0, ref direct);
        Assert.Equal(new Vector3(30, 40, 0), ShaderGlobals.GetMatrixArray(ShaderGlobals.CanvasMatrixArrayName)![0].Translation);
        f.Runtime.Step(0.001f);
        Assert.Equal(direct, ShaderGlobals.GetMatrixArray(ShaderGlobals.CanvasMatrixArrayName)![0]);
    }

    [Fact]
    public void A_nested_system_is_placed_in_root_canvas_space()
    {
        using var f = new ImageFixture();
        var inner = f.Runtime.CreateObject("inner", f.Root);
        inner.UsePlacement(new RectPlacement()).AnchoredPosition = new Vector2(100, 0);
        inner.Add<UiCanvas>();
        var ps = f.Image<ShaderParticleSystem>(new Vector2(10, 10), parent: inner);
        ps.m_InstMat = true;
        ps.material = ParticleMaterial();
        ps.RectPlacement.AnchoredPosition = new Vector2(5, 6);
        // The inner canvas sits 100 to the right of the root and the system 5 further. The result
        // of 105 shows that the matrix goes up to the root canvas; measured from the inner one it
        // would be 5.
        ps.UpdateCanvasMatrix();
        Assert.Equal(new Vector3(105, 6, 0), ps.m_MatReal!.GetMatrix("TransLocalToCanvasLocal").Translation);
    }

    [Fact]
    public void Without_an_assigned_material_nothing_is_rendered_and_no_matrix_is_kept()
    {
        using var f = new ImageFixture();
        var ps = f.Image<ShaderParticleSystem>(new Vector2(10, 10));
        ps.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        // The frame is long enough for a fixed step, so the matrix update also has to cope with a
        // missing material.
        f.Runtime.Step(0.05f);
        Assert.Null(ps.m_MatReal);
        Assert.Equal(0, ps.Renderer.MaterialCount);
        Assert.Equal(-1, ps.m_IndexInMatMatrixArray);
    }

    /// <summary>
    /// Several fields share one vector: limit speed, dampen and drag fill _NonSeparateParam, and
    /// the two tile counts, the frame index and the cycles fill _TextureSheetAnimationParam0. A new
    /// setting has to take the same component here as the shader reads.
    /// </summary>
    [Fact]
    public void Particle_settings_reach_the_material_at_its_next_rebuild_with_the_lifetime_texture_in_the_alpha_slot()
    {
        using var f = new ImageFixture();
        var ps = Particles(f, true);
        ps.m_StartLifetime = new Vector2(1, 2);
        ps.m_LinearVelocity0 = new Vector3(1, 2, 3);
        ps.m_LimitSpeed = 4; ps.m_Dampen = 5; ps.m_Drag = 6;
        ps.m_Tiles = new Vector2(4, 2); ps.m_IndexInTexFrameOverTime = 3; ps.m_Cycles = 7; ps.m_StartFrame = 9;
        ps.m_StartColor1 = new ColorF(0.1f, 0.2f, 0.3f, 0.4f);
        ps.m_LifetimeT2D = ImageFixture.Texture(16, 1);
        f.System.Rebuild();
        var m = ps.m_MatReal!;
        Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector("_StartLifetime"));
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("_LinearVelocity0"));
        Assert.Equal(new Vector4(4, 5, 6, 0), m.GetVector("_NonSeparateParam"));
        Assert.Equal(new Vector4(4, 2, 3, 7), m.GetVector("_TextureSheetAnimationParam0"));
        Assert.Equal(new Vector4(9, 0, 0, 0), m.GetVector("_TextureSheetAnimationParam1"));
        Assert.Equal(new ColorF(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor("_StartColor1"));
        // The test leaves this index unset, so -1 is the value it starts with.
        Assert.Equal(-1f, m.GetFloat("_IndexInTexColor"));
        Assert.Same(ps.m_LifetimeT2D, ps.Renderer.AlphaTexture);

        ps.m_RateOverTime = 12;
        f.System.Rebuild();
        Assert.NotEqual(12f, m.GetFloat("_RateOverTime")); // a field change alone is not pushed
        // The settings are plain fields that notify nobody. Whoever changes one must mark the
        // material dirty, or the old value stays until something else does.
        ps.SetMaterialDirty();
        f.System.Rebuild();
        Assert.Equal(12f, m.GetFloat("_RateOverTime"));

        ps.sprite = null;
        f.System.Rebuild();
        // The alpha texture is handed over only together with a sprite; without one it is cleared,
        // although m_LifetimeT2D is still set.
        Assert.Null(ps.Renderer.AlphaTexture);
    }

    /// <summary>
    /// A selector is the mode's index plus 0.5, so index 2 gives 2.5. A name that matches no mode,
    /// such as "anything", gives 0.5, the same as index 0. An empty name writes nothing, which the
    /// null row stands for.
    /// </summary>
    [Theory]
    [InlineData("shape", "_SHAPETYPE_BOX", "_SHAPETYPE", 2.5f)]
    [InlineData("shape", "_SHAPETYPE_BOXEDGE", "_SHAPETYPE", 3.5f)]
    [InlineData("shape", "_shapetype_cone", "_SHAPETYPE", 0.5f)]
    [InlineData("velocity", "_VELOCITYOVERLIFETIME_CURVE", "_VELOCITYOVERLIFETIME", 2.5f)]
    [InlineData("size", "_SIZEOVERLIFETIME_TWOCONSTANTS", "_SIZEOVERLIFETIME", 1.5f)]
    [InlineData("color", "_COLOROVERLIFETIME_GRADIENT", "_COLOROVERLIFETIME", 1.5f)]
    [InlineData("rotation", "anything", "_ROTATIONOVERLIFETIME", 0.5f)]
    [InlineData("sheet", "_TEXTURESHEETANIMATIONTIMEMODE_LIFETIME", "_TEXTURESHEETANIMATIONTIMEMODE", 1.5f)]
    [InlineData("sheet", "", "_TEXTURESHEETANIMATIONTIMEMODE", null)]
    public void Mode_names_map_to_selectors(string mode, string value, string property, float? selector)
    {
        using var f = new ImageFixture();
        var ps = Particles(f, true);
        switch (mode)
        {
            case "shape": ps.m_ShapeType = value; break;
            case "velocity": ps.m_VelocityOverLifetimeType = value; break;
            case "size": ps.m_SizeOverLifetimeType = value; break;
            case "color": ps.m_ColorOverLifetimeType = value; break;
            case "rotation": ps.m_RotationOverLifetimeType = value; break;
            case "sheet": ps.m_TextureSheetAnimationTimeMode = value; break;
        }
        ps.UpdateMatTypeInfo();
        var m = ps.m_MatReal!;
        if (selector is { } s) Assert.Equal(s, m.GetFloat(property));
        else Assert.False(m.HasValue(property));
        // Only the one mode that has a name is set; the others, without names, are skipped.
        var modes = new[] { "_SHAPETYPE", "_VELOCITYOVERLIFETIME", "_COLOROVERLIFETIME", "_SIZEOVERLIFETIME", "_ROTATIONOVERLIFETIME", "_TEXTURESHEETANIMATIONTIMEMODE" };
        Assert.Equal(selector == null ? 0 : 1, modes.Count(m.HasValue));
    }

    /// <summary>
    /// The matrix array is null until the first Add, and Remove returns false both then and for a
    /// slot that was not handed out. The helper has to outlive a scene change because the systems
    /// hold slot numbers that refer to its array.
    /// </summary>
    [Fact]
    public void The_helper_lives_once_on_its_own_persistent_object()
    {
        using var f = new ImageFixture();
        var helper = ShaderPSHelper.GetInstance();
        Assert.Same(helper, ShaderPSHelper.GetInstance());
        Assert.Equal(ShaderPSHelper.ObjectName, helper.Owner.Name);
        Assert.Null(helper.Owner.Parent);
        Assert.Null(helper.matrix4X4s);
        Assert.False(helper.Remove(0));
        Assert.Equal(0, helper.Add());
        Assert.True(helper.Remove(0));
        Assert.False(helper.Remove(5));

        f.Runtime.Scenes.Register("other", _ => { });
        f.Runtime.Scenes.Load("other");
        f.Runtime.Step(0.001f);
        Assert.False(helper.IsDestroyed);
        Assert.Same(helper, ShaderPSHelper.GetInstance());
    }

    /// <summary>
    /// The lists are compared as whole sorted sequences, so an extra script member fails the test
    /// just as a missing one does. A member newly opened to scripts must be added here as well.
    /// </summary>
    [Fact]
    public void The_script_list_is_the_documented_one()
    {
        var binding = Talvane.Host.Tests.Graphics.EngineGraphicSurface.Binding(typeof(ShaderParticleSystem));
        var expected = new[]
        {
            "sprite", "overrideSprite", "hasBorder", "pixelsPerUnit", "alphaHitTestMinimumThreshold", "eventAlphaThreshold",
            "UpdateMatReal", "material", "mainTexture", "minWidth", "minHeight", "preferredWidth", "preferredHeight",
            "flexibleWidth", "flexibleHeight", "layoutPriority", "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical",
            "IsRaycastLocationValid",
        };
        Assert.Equal(Talvane.Host.Tests.Graphics.EngineGraphicSurface.With(expected), binding.Instance.Keys.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(Talvane.Host.Tests.Graphics.EngineGraphicSurface.StaticMembers.Order(), binding.Static.Keys.Order());
    }

    [Fact]
    public void Scripts_reach_the_listed_members_and_not_the_hidden_ones()
    {
        using var f = new ImageFixture();
        var ps = f.Image<ShaderParticleSystem>(new Vector2(10, 10));
        var m = ParticleMaterial();
        using var env = new LuaEnv();
        env.Global.Set("ps", ps);
        env.Global.Set("mat", m);
        // The two thresholds mirror each other: setting eventAlphaThreshold to 0.25 makes
        // alphaHitTestMinimumThreshold 1 - 0.25 = 0.75. Members outside the list read as nil,
        // which arrives as null, so a script gets no error for them.
        var r = env.DoString("ps.eventAlphaThreshold = 0.25; ps.material = mat; ps:UpdateMatReal(); return ps.alphaHitTestMinimumThreshold, ps.preserveAspect, ps.UpdateMaterialProperties", "t");
        Assert.Equal(0.75, Convert.ToDouble(r[0]), 5);
        Assert.Null(r[1]);
        Assert.Null(r[2]);
        // The mode is not set in this test, so the private keyword also shows which one a new
        // system works in.
        Assert.True(ps.m_MatReal!.IsKeywordEnabled(ShaderParticleSystem.KeywordPrivate));
    }
}
