/*
 * Covers how materials, global shader values and shaders work together: typed values stored under
 * property ids, the order in which a draw resolves them, and shaders found by name or path or
 * parsed from text assets. Shaders, ShaderGlobals and Log hold state shared by the process, so the
 * constructor and Dispose both reset the registries, and log messages are collected in _logs
 * between the two. One shader asset text, Asset, feeds both the loading and the variant tests.
 */
using System.Numerics;
using Talvane.Engine;

namespace Talvane.Engine.Tests.Graphics;

public sealed class MaterialAndShaderTests : IDisposable
{
    private readonly List<LogMessage> _logs = new();

    public MaterialAndShaderTests()
    {
        Shaders.ResetForTests();
        ShaderGlobals.Clear();
        Log.MessageReceived += _logs.Add;
    }

    public void Dispose()
    {
        // The method group makes a new delegate here, but delegates compare by target and method,
        // so this removes the handler added in the constructor.
        Log.MessageReceived -= _logs.Add;
        ShaderGlobals.Clear();
        Shaders.ResetForTests();
    }

    [Fact]
    public void Values_set_again_each_frame_allocate_nothing_and_copies_keep_their_own()
    {
        var m = new Material(Shaders.Default);
        int v = ShaderProperty.ToId("_Offset"), f = ShaderProperty.ToId("_Strength"), x = ShaderProperty.ToId("_Warp"), c = ShaderProperty.ToId("_Tone");
        // These first writes create the slots, and they stay outside the measured span. The loop
        // below then overwrites existing values, which is the case that must not allocate.
        m.SetVector(v, new Vector4(1, 2, 3, 4)); m.SetFloat(f, 1f); m.SetMatrix(x, Matrix4x4.CreateScale(2)); m.SetColor(c, new ColorF(1, 0, 0, 1));
        // Both ways of copying are taken before the loop, so the copies must still hold these
        // first values after m has been changed a hundred times.
        var copy = new Material(m);
        var copied = new Material(Shaders.Default);
        copied.CopyPropertiesFrom(m);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            m.SetVector(v, new Vector4(i, 0, 0, 1)); m.SetFloat(f, i); m.SetMatrix(x, Matrix4x4.CreateTranslation(i, 0, 0)); m.SetColor(c, new ColorF(0, i, 0, 1));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector4(99, 0, 0, 1), m.GetVector(v));
        Assert.Equal(99f, m.GetFloat(f));
        Assert.Equal(Matrix4x4.CreateTranslation(99, 0, 0), m.GetMatrix(x));
        Assert.Equal(new ColorF(0, 99, 0, 1), m.GetColor(c));
        foreach (var other in new[] { copy, copied })
        {
            Assert.Equal(new Vector4(1, 2, 3, 4), other.GetVector(v));
            Assert.Equal(1f, other.GetFloat(f));
            Assert.Equal(Matrix4x4.CreateScale(2), other.GetMatrix(x));
            Assert.Equal(new ColorF(1, 0, 0, 1), other.GetColor(c));
        }
        // a value of another type takes the slot over
        m.SetInt(f, 7);
        // The slot held the float 99 until the SetInt, and now reads back as an int under the same
        // id.
        Assert.Equal(7, m.GetInt(f));
        ShaderGlobals.SetVector(v, new Vector4(5, 5, 5, 5));
        ShaderGlobals.SetVector(v, new Vector4(6, 6, 6, 6));
        Assert.Equal(new Vector4(6, 6, 6, 6), (Vector4)ShaderGlobals.Values[v]);
    }

    [Fact]
    public void Values_set_by_name_read_by_id_and_the_last_write_wins()
    {
        var m = new Material(Shaders.Default);
        // A name maps to one id, so the write by name and the write by id below reach the same
        // slot, and the later 2.5 is what a read by name returns.
        int id = ShaderProperty.ToId("_Strength");
        m.SetFloat("_Strength", 1f);
        m.SetFloat(id, 2.5f);
        Assert.Equal(2.5f, m.GetFloat("_Strength"));
        m.SetVector(id, new Vector4(1, 2, 3, 4));
        Assert.Equal(new ColorF(1, 2, 3, 4), m.GetColor("_Strength")); // a vector reads as a colour too
        // Reading a property that was not set does not throw: a matrix comes back as identity and
        // a texture as null.
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_Unset"));
        Assert.Null(m.GetTexture("_Unset"));
    }

    [Fact]
    public void A_copy_owns_its_values_and_arrays_are_copied_on_set()
    {
        var source = new Material(Shaders.Default) { RenderQueue = 3100, Name = "base" };
        var arr = new[] { 1f, 2f, 3f };
        source.SetFloatArray("_Weights", arr);
        // The material copied the array when it was set, so this change to the caller's array must
        // not show in the stored weights.
        arr[0] = 99f;
        source.EnableKeyword("UI_ALPHA_CLIP");
        var copy = new Material(source);
        // The source is changed after the copy was made. If the two shared their values or keyword
        // set, the copy would now read 7 and have lost its keyword.
        source.SetFloatArray("_Weights", new[] { 7f });
        source.DisableKeyword("UI_ALPHA_CLIP");

        Assert.Equal(new[] { 1f, 2f, 3f }, copy.GetFloatArray("_Weights"));
        Assert.True(copy.IsKeywordEnabled("UI_ALPHA_CLIP"));
        Assert.Equal(3100, copy.EffectiveRenderQueue);
        // A material that sets no queue of its own reports 3000 with the default shader, so the
        // 3100 above came across with the copy.
        Assert.Equal(3000, new Material(Shaders.Default).EffectiveRenderQueue);
    }

    [Fact]
    public void A_draw_sees_the_material_value_then_the_global_then_the_shader_default()
    {
        var m = new Material(Shaders.Default);
        int color = Material.ColorId;
        // The sources are filled from weakest to strongest: first just the shader's default
        // exists, then a global is set, then the material's own value. Each step must override the
        // one before it, so the order of these blocks matters.
        Assert.True(ShaderGlobals.Resolve(m, color, out var v));
        Assert.Equal(ColorF.White, v); // listed default
        ShaderGlobals.SetColor("_Color", new ColorF(0, 1, 0, 1));
        ShaderGlobals.Resolve(m, color, out v);
        Assert.Equal(new ColorF(0, 1, 0, 1), v);
        m.Color = new ColorF(1, 0, 0, 1);
        ShaderGlobals.Resolve(m, color, out v);
        Assert.Equal(new ColorF(1, 0, 0, 1), v);
        // False means that no source supplied a value: not the material, not the globals, not the
        // shader.
        Assert.False(ShaderGlobals.Resolve(m, ShaderProperty.ToId("_Nothing"), out _));
    }

    [Fact]
    public void The_global_matrix_array_is_kept_as_a_copy()
    {
        var mats = new Matrix4x4[100];
        mats[3] = Matrix4x4.CreateTranslation(1, 2, 3);
        ShaderGlobals.SetMatrixArray(ShaderGlobals.CanvasMatrixArrayName, mats);
        mats[3] = Matrix4x4.Identity;
        // Reading by the literal name also pins the text of CanvasMatrixArrayName, which shader
        // sources must spell the same way to match it.
        var stored = ShaderGlobals.GetMatrixArray("TransLocalToCanvasLocals")!;
        Assert.Equal(100, stored.Length);
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), stored[3]);
    }

    [Fact]
    public void An_unknown_shader_name_falls_back_to_the_default_with_one_warning()
    {
        // The same unknown name is looked up twice, through Find and through the Material
        // constructor, yet a single warning may be logged.
        var a = Shaders.Find("Custom/Missing");
        var b = new Material("Custom/Missing").Shader;
        Assert.Same(Shaders.Default, a);
        Assert.Same(Shaders.Default, b);
        Assert.Single(_logs, l => l.Level == LogLevel.Warning && l.Text.Contains("Custom/Missing"));
        Assert.Equal("UI/Default", Shaders.Default.Name);
        Assert.True(Shaders.SplitAlpha.HasProperty("_AlphaTex"));
        Assert.False(Shaders.Default.HasProperty("_AlphaTex"));
    }

    private const string Asset = """
        shader: Custom/Glow
        queue: 3100
        blend: One One
        keywords: GLOW_ON
        property: _Power float 2.5
        property: _Tint color 1 0.5 0.25 1
        property: _Noise texture
        @vertex
        #version 330
        in vec3 a_Position;
        uniform mat4 u_Model, u_ViewProjection;
        void main() { gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
        @fragment
        #version 330
        uniform float _Power;
        out vec4 o;
        void main() { o = vec4(_Power); }
        """;

    [Fact]
    public void A_shader_asset_registers_by_name_and_path_with_its_settings()
    {
        var s = Shaders.LoadAsset("Assets/Shaders/Glow.shader", Asset)!;
        Assert.Same(s, Shaders.Find("Custom/Glow"));
        // The lookup by path ignores case, unlike the spelling used when loading.
        Assert.Same(s, Shaders.FindByPath("assets/shaders/glow.shader"));
        Assert.Equal(3100, s.RenderQueue);
        // The asset gives two blend factors, and they serve for colour and alpha alike.
        Assert.Equal((BlendFactor.One, BlendFactor.One, BlendFactor.One, BlendFactor.One), (s.BlendSrc, s.BlendDst, s.BlendSrcAlpha, s.BlendDstAlpha));
        var m = new Material(s);
        // Nothing was set on this material, so its getters show the defaults listed in the asset.
        Assert.Equal(2.5f, m.GetFloat("_Power"));
        Assert.Equal(new ColorF(1, 0.5f, 0.25f, 1), m.GetColor("_Tint"));
        Assert.True(s.HasProperty("u_ViewProjection"));
        Assert.True(s.HasProperty("_Noise")); // listed, though no source declares it
        Assert.False(s.HasProperty("_Other"));
    }

    [Theory]
    [InlineData("shader: X\n@vertex\nvoid main(){}\n", "both @vertex and @fragment")]
    [InlineData("shader: X\nproperty: _C color 1 2\n@vertex\n@fragment\n", "takes 4 default values")]
    [InlineData("shader: X\nblend: One Sideways\n@vertex\n@fragment\n", "unknown blend factor")]
    [InlineData("shader: X\nqueue: soon\n@vertex\n@fragment\n", "bad queue")]
    public void A_bad_shader_asset_is_refused_with_a_reason(string text, string reason)
    {
        Assert.Null(Shaders.LoadAsset("Assets/bad.shader", text));
        var error = Assert.Single(_logs, l => l.Level == LogLevel.Error);
        Assert.Contains("Assets/bad.shader", error.Text);
        Assert.Contains(reason, error.Text);
        // A refused asset must leave no entry behind, or later lookups by path would find a shader
        // that could not be read.
        Assert.Null(Shaders.FindByPath("Assets/bad.shader"));
    }

    [Fact]
    public void Text_before_the_first_section_is_shared_and_the_path_names_an_unnamed_shader()
    {
        // The queue line is taken as a setting even though GLSL lines come before it, and those
        // GLSL lines are put in front of both stages.
        var s = Shaders.LoadAsset("Assets/Fx/Plain.shader", "#version 330\nuniform float _Shared;\nqueue: 2500\n@vertex\nvoid main(){}\n@fragment\nout vec4 o;\nvoid main(){ o = vec4(_Shared); }\n")!;
        Assert.Equal("Assets/Fx/Plain.shader", s.Name);
        Assert.Same(s, Shaders.Find("Assets/Fx/Plain.shader"));
        Assert.Equal(2500, s.RenderQueue);
        Assert.StartsWith("#version 330\nuniform float _Shared;\n", s.VertexSource);
        Assert.StartsWith("#version 330\nuniform float _Shared;\n", s.FragmentSource);
        Assert.True(s.HasProperty("_Shared"));
        // This text has neither a shader line nor a path to take a name from. Parse throws, where
        // LoadAsset logs an error and returns null.
        Assert.Throws<FormatException>(() => ShaderAsset.Parse("@vertex\n@fragment\n"));
    }

    /// <summary>
    /// Declarations are found by reading the source text. Members of a uniform block count but the
    /// block's own name does not, commented-out declarations are ignored, and one inside an #ifdef
    /// counts whether or not the symbol is defined.
    /// </summary>
    [Theory]
    [InlineData("uniform vec4 _A;", "_A", true)]
    [InlineData("uniform highp float _A, _B[4];", "_B", true)]
    [InlineData("layout(std140) uniform Mats { mat4 TransLocalToCanvasLocals[100]; vec4 _Extra; };", "TransLocalToCanvasLocals", true)]
    [InlineData("layout(std140) uniform Mats { mat4 M[100]; vec4 _Extra; };", "Mats", false)]
    [InlineData("// uniform vec4 _A;\n/* uniform vec4 _B; */", "_A", false)]
    [InlineData("#ifdef X\nuniform sampler2D _Mask;\n#endif", "_Mask", true)]
    [InlineData("vec4 _A; // not a uniform", "_A", false)]
    public void Has_property_answers_from_the_declared_uniforms(string glsl, string name, bool expected)
    {
        var s = new Shader("T", "#version 330\nvoid main(){}", "#version 330\n" + glsl + "\nvoid main(){}", Array.Empty<string>());
        Assert.Equal(expected, s.HasProperty(name));
    }

    [Fact]
    public void Variants_count_only_declared_keywords_and_their_defines_follow_the_version_line()
    {
        var s = Shaders.LoadAsset("Assets/Glow.shader", Asset)!;
        // Keywords the shader does not declare are left out of the key, so materials that differ
        // just in those share one variant.
        Assert.Equal("GLOW_ON", s.VariantKey(new[] { "OTHER", "GLOW_ON" }));
        Assert.Equal("", s.VariantKey(new[] { "OTHER" }));
        var open = new Shader("Open", "v", "f", Array.Empty<string>());
        // A shader with an empty keyword list accepts any keyword. The key is sorted, so the order
        // of enabling makes no second variant.
        Assert.Equal("A B", open.VariantKey(new[] { "B", "A" }));

        // GLSL allows nothing but comments and white space before #version, so defines go right
        // after that line. A source without one gets "#version 330" added first.
        Assert.Equal("#version 330 core\n#define A 1\n#define B 1\nvoid main(){}", Shader.WithDefines("#version 330 core\nvoid main(){}", new[] { "A", "B" }));
        Assert.Equal("// head\n#version 330\n#define A 1\nx", Shader.WithDefines("// head\n#version 330\nx", new[] { "A" }));
        Assert.Equal("#version 330\n#define A 1\nx", Shader.WithDefines("x", new[] { "A" }));
    }
}
