using System.Numerics;
using System.Runtime.InteropServices;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop.Tests.Rendering;

[Collection("gl window")]
public sealed class RenderTests
{
    private readonly GlWindowFixture _gl;
    private CanvasRenderer _r = null!;
    public RenderTests(GlWindowFixture gl) { _gl = gl; }

    /// <summary>Runs a test body on the GL thread.</summary>
    private void OnGl(Action body) => _gl.Run(r => { _r = r; body(); });

    // ---- helpers -----------------------------------------------------------------------------------

    private static Matrix4x4 Ortho(int w, int h) => Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);

    private static CanvasFrame Frame(int w, int h, int channels = 0, int order = 0, params CanvasDraw[] draws)
    {
        var f = new CanvasFrame { RootCanvas = new object(), SortingOrder = order, ViewProjection = Ortho(w, h), ExtraChannels = channels };
        f.Draws.AddRange(draws);
        return f;
    }

    /// <summary>A quad from (x0,y0) to (x1,y1) with UV0 mapping 0..1 and an optional colour for all four corners.</summary>
    private static Mesh Quad(float x0, float y0, float x1, float y1, Rgba32? color = null, Vector4? uv0 = null)
    {
        var m = new Mesh();
        AddQuad(m, x0, y0, x1, y1, new Vector4(0, 0, 0, 0), new Vector4(1, 1, 0, 0), color, uv0);
        m.MarkChanged();
        return m;
    }

    private static void AddQuad(Mesh m, float x0, float y0, float x1, float y1, Vector4 uvMin, Vector4 uvMax, Rgba32? color = null, Vector4? constUv = null)
    {
        int b = m.VertexCount;
        m.Positions.AddRange(new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) });
        if (constUv is { } c) m.Uv0.AddRange(new[] { c, c, c, c });
        else m.Uv0.AddRange(new[] { new Vector4(uvMin.X, uvMin.Y, 0, 0), new Vector4(uvMin.X, uvMax.Y, 0, 0), new Vector4(uvMax.X, uvMax.Y, 0, 0), new Vector4(uvMax.X, uvMin.Y, 0, 0) });
        if (color is { } col) m.Colors.AddRange(new[] { col, col, col, col });
        m.Indices.AddRange(new[] { b, b + 1, b + 2, b + 2, b + 3, b });
    }

    private static Vector4 FromBits(uint x, uint y, uint z, uint w) =>
        new(BitConverter.UInt32BitsToSingle(x), BitConverter.UInt32BitsToSingle(y), BitConverter.UInt32BitsToSingle(z), BitConverter.UInt32BitsToSingle(w));

    private const string RawBitsShader = """
        shader: Test/RawBits
        blend: off
        keywords: FROM_UV1 FROM_COLOR FROM_NORMAL FROM_TANGENT
        @vertex
        #version 330
        in vec3 a_Position;
        in vec4 a_Color;
        in vec4 a_Uv0;
        in vec4 a_Uv1;
        in vec3 a_Normal;
        in vec4 a_Tangent;
        uniform mat4 u_Model;
        uniform mat4 u_ViewProjection;
        flat out uvec4 v_Bits;
        void main()
        {
        #if defined(FROM_UV1)
            v_Bits = floatBitsToUint(a_Uv1);
        #elif defined(FROM_COLOR)
            v_Bits = floatBitsToUint(a_Color);
        #elif defined(FROM_NORMAL)
            v_Bits = floatBitsToUint(vec4(a_Normal, 0.0));
        #elif defined(FROM_TANGENT)
            v_Bits = floatBitsToUint(a_Tangent);
        #else
            v_Bits = floatBitsToUint(a_Uv0);
        #endif
            gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
        }
        @fragment
        #version 330
        flat in uvec4 v_Bits;
        layout(location = 0) out uvec4 o_Bits;
        void main() { o_Bits = v_Bits; }
        """;

    private static uint[] ReadUInts(CanvasRenderer r, RenderTexture rt) => MemoryMarshal.Cast<byte, uint>(r.ReadPixels(rt)).ToArray();

    // ---- packed values reach the shader bit for bit ----------------------------------------------------

    [DisplayFact]
    public void Uv0_bit_patterns_reach_the_shader_unchanged() => OnGl(() =>
    {
        var shader = ShaderAsset.Parse(RawBitsShader);
        uint[] patterns =
        {
            0x7FC12345, 0x7F800001, 0xFFC00001, 0x7FBFFFFF, // quiet NaN with payload, signalling NaNs, negative NaN
            0x00000001, 0x807FFFFF, 0x00400000, 0x80000001, // subnormals
            0x7F800000, 0xFF800000, 0x80000000, 0x00000000, // infinities and zeros
            0x3C00BC00, 0x7BFF0400, 0xFF00FF7F, 0x12345678, // packed half pairs and packed colours
        };
        int n = patterns.Length / 4;
        var mesh = new Mesh();
        for (int i = 0; i < n; i++)
            AddQuad(mesh, i, 0, i + 1, 1, default, default, null, FromBits(patterns[i * 4], patterns[i * 4 + 1], patterns[i * 4 + 2], patterns[i * 4 + 3]));
        mesh.MarkChanged();
        var rt = new RenderTexture(n, 1, TextureFormat.RGBA32UInt);
        _r.Clear(rt, new ColorF(7, 7, 7, 7));
        _r.DrawFrame(new[] { Frame(n, 1, draws: new CanvasDraw { Mesh = mesh, Material = new Material(shader) }) }, n, 1, 0f, rt);

        var got = ReadUInts(_r, rt);
        Assert.Equal(patterns.Select(p => p.ToString("X8")), got.Select(p => p.ToString("X8")));
        rt.Destroy();
    });

    [DisplayTheory]
    [InlineData("FROM_UV1", 1, true)]
    [InlineData("FROM_UV1", 0, false)]
    [InlineData("FROM_TANGENT", 16, true)]
    [InlineData("FROM_TANGENT", 8, false)]
    public void Extra_channels_are_bound_only_when_the_canvas_asks_for_them(string keyword, int canvasBits, bool bound) => OnGl(() =>
    {
        var shader = ShaderAsset.Parse(RawBitsShader);
        var mesh = Quad(0, 0, 1, 1);
        var value = FromBits(0x7FC00ABC, 0x00000003, 0x3F800000, 0xC0000000);
        mesh.Uv1.AddRange(Enumerable.Repeat(value, 4));
        mesh.Tangents.AddRange(Enumerable.Repeat(value, 4));
        mesh.MarkChanged();
        var mat = new Material(shader);
        mat.EnableKeyword(keyword);
        var rt = new RenderTexture(1, 1, TextureFormat.RGBA32UInt);
        _r.Clear(rt, new ColorF(7, 7, 7, 7));
        _r.DrawFrame(new[] { Frame(1, 1, canvasBits, draws: new CanvasDraw { Mesh = mesh, Material = mat }) }, 1, 1, 0f, rt);

        var got = ReadUInts(_r, rt);
        uint[] expected = bound ? new uint[] { 0x7FC00ABC, 0x00000003, 0x3F800000, 0xC0000000 } : new uint[] { 0, 0, 0, 0 };
        Assert.Equal(expected, got);
        rt.Destroy();
    });

    [DisplayFact]
    public void A_mesh_without_colours_reads_white_and_without_normals_reads_zero() => OnGl(() =>
    {
        var shader = ShaderAsset.Parse(RawBitsShader);
        var rt = new RenderTexture(2, 1, TextureFormat.RGBA32UInt);
        var colour = new Material(shader); colour.EnableKeyword("FROM_COLOR");
        var normal = new Material(shader); normal.EnableKeyword("FROM_NORMAL");
        var left = Quad(0, 0, 1, 1); var right = Quad(1, 0, 2, 1);
        _r.Clear(rt, new ColorF(7, 7, 7, 7));
        _r.DrawFrame(new[] { Frame(2, 1, 8, draws: new[] { new CanvasDraw { Mesh = left, Material = colour }, new CanvasDraw { Mesh = right, Material = normal } }) }, 2, 1, 0f, rt);

        var got = ReadUInts(_r, rt);
        uint one = BitConverter.SingleToUInt32Bits(1f);
        Assert.Equal(new uint[] { one, one, one, one, 0, 0, 0, 0 }, got);
        rt.Destroy();
    });

    // ---- the global matrix array travels in a uniform block ------------------------------------------------

    [DisplayFact]
    public void The_global_matrix_array_reaches_shaders_through_a_uniform_block() => OnGl(() =>
    {
        var shader = ShaderAsset.Parse("""
            shader: Test/MatrixSlot
            blend: off
            @vertex
            #version 330
            in vec3 a_Position;
            in vec4 a_Uv0;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            layout(std140) uniform CanvasMatrices { mat4 TransLocalToCanvasLocals[100]; };
            flat out vec4 v_Value;
            void main()
            {
                mat4 m = TransLocalToCanvasLocals[int(a_Uv0.w)];
                v_Value = m * vec4(1.0, 2.0, 3.0, 1.0);
                gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
            }
            @fragment
            #version 330
            flat in vec4 v_Value;
            out vec4 o_Color;
            void main() { o_Color = v_Value; }
            """);
        Assert.True(shader.HasProperty(ShaderGlobals.CanvasMatrixArrayName));
        var matrices = new Matrix4x4[200]; // longer than the shader declares: the rest is not read
        matrices[37] = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(10, 20, 30);
        matrices[99] = Matrix4x4.CreateTranslation(-1, -2, -3);
        ShaderGlobals.SetMatrixArray(ShaderGlobals.CanvasMatrixArrayName, matrices);
        try
        {
            var mesh = new Mesh();
            AddQuad(mesh, 0, 0, 1, 1, default, default, null, new Vector4(0, 0, 0, 37.5f));
            AddQuad(mesh, 1, 0, 2, 1, default, default, null, new Vector4(0, 0, 0, 99.5f));
            AddQuad(mesh, 2, 0, 3, 1, default, default, null, new Vector4(0, 0, 0, 5.5f));
            mesh.MarkChanged();
            var rt = new RenderTexture(3, 1, TextureFormat.RGBAFloat);
            _r.Clear(rt, ColorF.Clear);
            _r.DrawFrame(new[] { Frame(3, 1, draws: new CanvasDraw { Mesh = mesh, Material = new Material(shader) }) }, 3, 1, 0f, rt);
            var got = MemoryMarshal.Cast<byte, float>(_r.ReadPixels(rt)).ToArray();
            var p = new Vector4(1, 2, 3, 1);
            var e0 = Vector4.Transform(p, matrices[37]);
            var e1 = Vector4.Transform(p, matrices[99]);
            Assert.Equal(new[] { e0.X, e0.Y, e0.Z, e0.W, e1.X, e1.Y, e1.Z, e1.W, 0, 0, 0, 0 }, got);
            rt.Destroy();
        }
        finally { ShaderGlobals.Clear(); }
    });

    // ---- sliced, masked and clipped images compared with expected pixels --------------------------------------

    private static Texture2D SliceTexture()
    {
        // 6×6: a 2-pixel red frame around a green centre
        var t = new Texture2D(6, 6) { Filter = TextureFilter.Point };
        var px = new Rgba32[36];
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 6; x++)
                px[y * 6 + x] = x < 2 || x >= 4 || y < 2 || y >= 4 ? new Rgba32(255, 0, 0) : new Rgba32(0, 255, 0);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>Nine-slice mesh over (x0,y0)-(x1,y1) with borders of <paramref name="b"/> units mapping to a third of the texture.</summary>
    private static Mesh Sliced(float x0, float y0, float x1, float y1, float b)
    {
        var m = new Mesh();
        float[] xs = { x0, x0 + b, x1 - b, x1 }, ys = { y0, y0 + b, y1 - b, y1 };
        float[] us = { 0, 1 / 3f, 2 / 3f, 1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddQuad(m, xs[i], ys[j], xs[i + 1], ys[j + 1], new Vector4(us[i], us[j], 0, 0), new Vector4(us[i + 1], us[j + 1], 0, 0));
        m.MarkChanged();
        return m;
    }

    [DisplayFact]
    public void Sliced_masked_and_clipped_images_draw_the_expected_pixels() => OnGl(() =>
    {
        const int W = 64, H = 64;
        var rt = new RenderTexture(W, H, TextureFormat.RGBA32, depthStencil: true);
        var tex = SliceTexture();
        var ui = new Material(Shaders.Default);

        var bad = new Mesh { Name = "broken" };
        bad.Positions.AddRange(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        bad.Indices.AddRange(new[] { 0, 1, 99 });
        bad.MarkChanged();

        var draws = new[]
        {
            new CanvasDraw { Mesh = bad, Material = ui, Source = "broken graphic" },
            // mask: the left half, invisible itself
            new CanvasDraw { Mesh = Quad(0, 0, 32, 64), Material = ui, StencilWrite = StencilOp.Increment, StencilRef = 0, ColorWrite = false },
            // sliced image inside the mask, 8-unit borders
            new CanvasDraw { Mesh = Sliced(4, 4, 44, 44, 8), Material = ui, MainTexture = tex, StencilRef = 1 },
            // mask undone
            new CanvasDraw { Mesh = Quad(0, 0, 32, 64), Material = ui, StencilWrite = StencilOp.Decrement, StencilRef = 1, ColorWrite = false },
            // blue everywhere, scissored to a box
            new CanvasDraw { Mesh = Quad(0, 0, 64, 64, new Rgba32(0, 0, 255)), Material = ui, ClipRect = new RectF(48, 48, 10, 12) },
            // half-transparent white over the top rows, no stencil test
            new CanvasDraw { Mesh = Quad(0, 56, 64, 64), Material = ui, TintColor = new ColorF(1, 1, 1, 0.5f), StencilRef = 0 },
        };

        var logs = new List<LogMessage>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) logs.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                _r.Clear(rt, ColorF.Black);
                _r.DrawFrame(new[] { Frame(W, H, draws: draws) }, W, H, 0f, rt);
            }
        }
        finally { Log.MessageReceived -= OnLog; }

        var px = _r.ReadPixels(rt);
        Rgba32 At(int x, int y) { int i = (y * W + x) * 4; return new Rgba32(px[i], px[i + 1], px[i + 2], px[i + 3]); }
        void Near(Rgba32 expected, int x, int y)
        {
            var got = At(x, y);
            bool ok = Math.Abs(got.R - expected.R) <= 2 && Math.Abs(got.G - expected.G) <= 2 && Math.Abs(got.B - expected.B) <= 2;
            Assert.True(ok, $"pixel ({x},{y}) is {got}, expected {expected}");
        }
        var red = new Rgba32(255, 0, 0); var green = new Rgba32(0, 255, 0); var blue = new Rgba32(0, 0, 255); var black = new Rgba32(0, 0, 0);

        Near(red, 6, 6);      // bottom-left corner slice (4..12)
        Near(red, 20, 8);     // bottom edge slice keeps its 8-unit height
        Near(red, 7, 30);     // left edge slice
        Near(green, 20, 20);  // centre slice stretched
        Near(green, 31, 30);  // last column inside the mask
        Near(black, 33, 30);  // the image goes on past x = 32 but the mask hides it
        Near(black, 40, 40);
        Near(black, 2, 2);    // outside the image, inside the mask
        Near(blue, 50, 50);   // inside the scissor box 48..58 × 48..60
        Near(blue, 57, 55);
        Near(black, 47, 50);  // just outside it
        Near(black, 58, 50);
        Near(black, 50, 47);
        Near(new Rgba32(128, 128, 128), 10, 60); // half white over black
        Near(new Rgba32(128, 128, 255), 50, 58); // half white over blue

        Assert.Single(logs);
        Assert.Contains("broken", logs[0].Text);
        Assert.Contains("99", logs[0].Text);
        rt.Destroy();
        tex.Destroy();
    });

    [DisplayFact]
    public void Canvases_draw_by_sorting_order_and_the_split_alpha_shader_takes_alpha_from_the_second_texture() => OnGl(() =>
    {
        const int W = 4, H = 2;
        var rt = new RenderTexture(W, H, TextureFormat.RGBA32, depthStencil: true);
        var ui = new Material(Shaders.Default);
        var colour = new Texture2D(1, 1) { Filter = TextureFilter.Point };
        colour.SetPixels32(new[] { new Rgba32(0, 0, 255, 255) }); colour.Apply();
        var alpha = new Texture2D(1, 1, TextureFormat.RGB24) { Filter = TextureFilter.Point };
        alpha.SetPixels32(new[] { new Rgba32(0, 0, 0) }); alpha.Apply(); // red channel 0: fully transparent

        var red = Frame(W, H, order: 5, draws: new CanvasDraw { Mesh = Quad(0, 0, 4, 2, new Rgba32(255, 0, 0)), Material = ui });
        var green = Frame(W, H, order: -3, draws: new CanvasDraw { Mesh = Quad(0, 0, 2, 2, new Rgba32(0, 255, 0)), Material = ui });
        var split = Frame(W, H, order: 9, draws: new[]
        {
            new CanvasDraw { Mesh = Quad(2, 0, 3, 2), Material = new Material(Shaders.SplitAlpha), MainTexture = colour, AlphaTexture = alpha },
            new CanvasDraw { Mesh = Quad(3, 0, 4, 2), Material = new Material(Shaders.SplitAlpha), MainTexture = colour },
        });
        _r.Clear(rt, ColorF.Black);
        _r.DrawFrame(new[] { red, split, green }, W, H, 0f, rt);

        var px = _r.ReadPixels(rt);
        Rgba32 At(int x) => new(px[x * 4], px[x * 4 + 1], px[x * 4 + 2], px[x * 4 + 3]);
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(0) with { A = 255 }); // red (order 5) over green (order -3)
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(2) with { A = 255 }); // split alpha 0: red shows through
        Assert.Equal(new Rgba32(0, 0, 255, 255), At(3) with { A = 255 }); // no alpha texture: white, opaque blue
        rt.Destroy(); colour.Destroy(); alpha.Destroy();
    });

    [DisplayFact]
    public void A_shader_that_does_not_compile_is_reported_once_and_drawn_with_the_default() => OnGl(() =>
    {
        var broken = ShaderAsset.Parse("""
            shader: Test/Broken
            @vertex
            #version 330
            void main() { gl_Position = undefined_thing; }
            @fragment
            #version 330
            out vec4 o;
            void main() { o = vec4(1.0); }
            """);
        var rt = new RenderTexture(2, 1, TextureFormat.RGBA32);
        var logs = new List<LogMessage>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) logs.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                _r.Clear(rt, ColorF.Black);
                _r.DrawFrame(new[] { Frame(2, 1, draws: new CanvasDraw { Mesh = Quad(0, 0, 1, 1, new Rgba32(0, 255, 0)), Material = new Material(broken) }) }, 2, 1, 0f, rt);
            }
        }
        finally { Log.MessageReceived -= OnLog; }
        var px = _r.ReadPixels(rt);
        Assert.Equal(new byte[] { 0, 255, 0, 255, 0, 0, 0, 255 }, px); // the default shader drew the vertex colour
        var error = Assert.Single(logs);
        Assert.Contains("Test/Broken", error.Text);
        Assert.Contains("vertex", error.Text);
        rt.Destroy();
    });

    // ---- texture formats ----------------------------------------------------------------------------

    private Rgba32 DrawTexel(Texture2D tex)
    {
        var rt = new RenderTexture(1, 1, TextureFormat.RGBA32);
        _r.Clear(rt, ColorF.Clear);
        var shader = ShaderAsset.Parse("""
            shader: Test/Copy
            blend: off
            @vertex
            #version 330
            in vec3 a_Position;
            in vec4 a_Uv0;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            out vec2 v_Uv;
            void main() { v_Uv = a_Uv0.xy; gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
            @fragment
            #version 330
            in vec2 v_Uv;
            uniform sampler2D _MainTex;
            out vec4 o_Color;
            void main() { o_Color = texture(_MainTex, v_Uv); }
            """);
        var mesh = Quad(0, 0, 1, 1, null, new Vector4(0.5f / tex.Width, 0.5f / tex.Height, 0, 0));
        _r.DrawFrame(new[] { Frame(1, 1, draws: new CanvasDraw { Mesh = mesh, Material = new Material(shader), MainTexture = tex }) }, 1, 1, 0f, rt);
        var px = _r.ReadPixels(rt);
        rt.Destroy();
        return new Rgba32(px[0], px[1], px[2], px[3]);
    }

    [DisplayTheory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.Alpha8)]
    public void Plain_formats_sample_on_the_GPU_as_the_CPU_reads_them(TextureFormat format) => OnGl(() =>
    {
        var tex = new Texture2D(1, 1, format) { Filter = TextureFilter.Point };
        tex.SetPixels32(new[] { new Rgba32(200, 100, 50, 25) });
        tex.Apply();
        var expected = tex.GetPixels32()[0];
        Assert.Equal(expected, DrawTexel(tex));
        tex.Destroy();
    });

    [DisplayTheory]
    [InlineData(TextureFormat.DXT1)]
    [InlineData(TextureFormat.DXT5)]
    [InlineData(TextureFormat.ETC2_RGBA8)]
    public void Block_data_decodes_on_the_CPU_as_the_driver_decodes_it(TextureFormat format) => OnGl(() =>
    {
        Assert.True(_r.NativeBlockFormats.Contains(format), $"the GL driver should take {format} (llvmpipe does)");
        var rng = new Random(1234 + (int)format);
        int blocks = 16;
        var data = new byte[blocks * Texture.BytesPerBlock(format)];
        rng.NextBytes(data);
        var tex = new Texture2D(32, 8, format) { Filter = TextureFilter.Point };
        tex.SetRawData(data);
        tex.Apply();
        var cpu = tex.GetPixels32();

        var rt = new RenderTexture(32, 8, TextureFormat.RGBA32);
        _r.Clear(rt, ColorF.Clear);
        var shader = ShaderAsset.Parse("""
            shader: Test/Copy32
            blend: off
            @vertex
            #version 330
            in vec3 a_Position;
            in vec4 a_Uv0;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            out vec2 v_Uv;
            void main() { v_Uv = a_Uv0.xy; gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
            @fragment
            #version 330
            in vec2 v_Uv;
            uniform sampler2D _MainTex;
            out vec4 o_Color;
            void main() { o_Color = texture(_MainTex, v_Uv); }
            """);
        _r.DrawFrame(new[] { Frame(32, 8, draws: new CanvasDraw { Mesh = Quad(0, 0, 32, 8), Material = new Material(shader), MainTexture = tex }) }, 32, 8, 0f, rt);
        var px = _r.ReadPixels(rt);
        int mismatches = 0; string first = "";
        for (int i = 0; i < cpu.Length; i++)
        {
            var g = new Rgba32(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
            var c = cpu[i];
            if (Math.Abs(g.R - c.R) > 1 || Math.Abs(g.G - c.G) > 1 || Math.Abs(g.B - c.B) > 1 || Math.Abs(g.A - c.A) > 1)
            {
                if (mismatches++ == 0) first = $"pixel ({i % 32},{i / 32}) block {(i / 32 / 4) * 8 + (i % 32) / 4}: gpu {g} cpu {c}";
            }
        }
        Assert.True(mismatches == 0, $"{mismatches} pixels differ; first {first}");
        rt.Destroy(); tex.Destroy();
    });
}

[Collection("gl window")]
public sealed class WindowRenderTests
{
    private readonly GlWindowFixture _gl;
    public WindowRenderTests(GlWindowFixture gl) { _gl = gl; }

    private sealed class OneQuadSource : ICanvasDrawSource
    {
        public required Func<int, int, IReadOnlyList<CanvasFrame>> Make;
        public List<(int W, int H)> Asked { get; } = new();
        public IReadOnlyList<CanvasFrame> CollectFrames(int screenWidth, int screenHeight)
        {
            Asked.Add((screenWidth, screenHeight));
            return Make(screenWidth, screenHeight);
        }
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_draws_are_prepared_one_shader_a_frame_by_the_window_renderer_and_change_no_pixel(bool viaOffscreen) => _gl.Run(_ =>
    {
        // a shader that paints every fragment it gets opaque magenta, and one that samples a second texture
        var paint = ShaderAsset.Parse("""
            shader: Test/Prepare Paint
            blend: off
            @vertex
            #version 330
            in vec3 a_Position;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            void main() { gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
            @fragment
            #version 330
            out vec4 o_Color;
            void main() { o_Color = vec4(1.0, 0.0, 1.0, 1.0); }
            """);
        var field = ShaderAsset.Parse("""
            shader: Test/Prepare Field
            blend: One One
            property: _MainTex texture
            property: _FieldTex texture
            @vertex
            #version 330
            in vec3 a_Position;
            in vec4 a_Uv0;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            out vec2 v_Uv;
            void main() { v_Uv = a_Uv0.xy; gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
            @fragment
            #version 330
            in vec2 v_Uv;
            uniform sampler2D _MainTex;
            uniform sampler2D _FieldTex;
            out vec4 o_Color;
            void main() { o_Color = texture(_MainTex, v_Uv) + vec4(texture(_FieldTex, v_Uv).r); }
            """);
        Shaders.Register(paint);
        Shaders.Register(field);
        bool wasOn = GraphicsDevice.PrepareDrawsAhead;
        using var r = new CanvasRenderer { WindowViaOffscreen = viaOffscreen };
        var runtime = new Runtime();
        var source = new OneQuadSource
        {
            Make = (w, h) =>
            {
                var f = new CanvasFrame { RootCanvas = this, ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1) };
                f.Draws.Add(new CanvasDraw { Mesh = Quad(0, 0, w / 2f, h * 0.75f), Material = new Material(Shaders.Default), TintColor = new ColorF(0.2f, 0.6f, 0.9f, 0.5f) });
                return new[] { f };
            },
        };
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Seen(LogMessage m) { if (m.Text.StartsWith("Preparing the first draw", StringComparison.Ordinal)) failures.Enqueue(m.Text); }
        Rgba32[] Window()
        {
            var px = new Rgba32[64 * 64];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++) px[y * 64 + x] = r.ReadWindowPixel(x, y);
            return px;
        }
        try
        {
            Log.MessageReceived += Seen;
            r.Attach(runtime, source);
            r.PrepareFirstDraws = false;
            GraphicsDevice.PrepareDrawsAhead = true;
            r.Clear(null, ColorF.Black);
            runtime.Step(0.25f);
            var reference = Window();
            Assert.Equal(0, r.PreparedShaderCount);
            Assert.Contains(reference, p => p.B > 100);      // the quad is there
            Assert.DoesNotContain(reference, p => p.R == 255 && p.G == 0 && p.B == 255);

            r.PrepareFirstDraws = true;
            int frames = 0;
            while (!r.FirstDrawsPrepared && frames < 500)
            {
                int before = r.PreparedShaderCount;
                r.Clear(null, ColorF.Black);
                runtime.Step(0.25f);
                frames++;
                Assert.InRange(r.PreparedShaderCount - before, 0, 1);
                Assert.Equal(reference, Window());
            }
            Assert.True(r.FirstDrawsPrepared);
            Assert.True(r.FirstDrawPrepared(paint));
            Assert.True(r.FirstDrawPrepared(field));
            Assert.True(frames >= 2);
            Assert.DoesNotContain(failures, m => m.Contains("Test/Prepare", StringComparison.Ordinal));

            // nothing more to do: a frame prepares nothing
            int count = r.PreparedShaderCount;
            r.Clear(null, ColorF.Black);
            runtime.Step(0.25f);
            Assert.Equal(count, r.PreparedShaderCount);
            Assert.Equal(reference, Window());
        }
        finally
        {
            GraphicsDevice.PrepareDrawsAhead = wasOn;
            Log.MessageReceived -= Seen;
            r.Detach();
        }
    });

    private static Mesh Quad(float x0, float y0, float x1, float y1)
    {
        var m = new Mesh();
        m.Positions.AddRange(new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) });
        m.Indices.AddRange(new[] { 0, 1, 2, 2, 3, 0 });
        m.MarkChanged();
        return m;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_attached_renderer_draws_at_each_render_with_the_scene_clock_and_masks(bool viaOffscreen) => _gl.Run(r =>
    {
        var shader = ShaderAsset.Parse("""
            shader: Test/Clock
            blend: off
            @vertex
            #version 330
            in vec3 a_Position;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            void main() { gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
            @fragment
            #version 330
            uniform float u_Time;
            out vec4 o_Color;
            void main() { o_Color = vec4(u_Time, 0.0, 1.0, 1.0); }
            """);
        var runtime = new Runtime();
        var source = new OneQuadSource
        {
            Make = (w, h) =>
            {
                var f = new CanvasFrame { RootCanvas = this, ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1) };
                var ui = new Material(Shaders.Default);
                f.Draws.Add(new CanvasDraw { Mesh = Quad(0, 0, w / 2f, h), Material = ui, StencilWrite = StencilOp.Increment, ColorWrite = false });
                f.Draws.Add(new CanvasDraw { Mesh = Quad(0, 0, w, h), Material = new Material(shader), StencilRef = 1 });
                return new[] { f };
            },
        };
        bool before = r.WindowViaOffscreen;
        r.WindowViaOffscreen = viaOffscreen;
        try
        {
            r.Clear(null, ColorF.Black);
            r.Attach(runtime, source);
            runtime.Step(0.25f);
            runtime.Step(0.25f);
            r.Detach();
            runtime.Step(0.25f); // detached: draws nothing more

            Assert.Single(source.Asked.Distinct());
            Assert.Equal(2, source.Asked.Count);
            var (w, h) = source.Asked[0];
            var left = r.ReadWindowPixel(w / 4, h / 2);
            var right = r.ReadWindowPixel(w * 3 / 4, h / 2);
            Assert.InRange(left.R, 126, 129); // u_Time 0.5 after two quarter-second frames
            Assert.Equal(255, left.B);
            Assert.Equal(new Rgba32(0, 0, 0, 255), right with { A = 255 }); // outside the mask
        }
        finally { r.WindowViaOffscreen = before; r.Detach(); }
    });
}

[Collection("gl window")]
public sealed class DeviceCopyTests
{
    private readonly GlWindowFixture _gl;
    public DeviceCopyTests(GlWindowFixture gl) { _gl = gl; }

    [DisplayFact]
    public void Blocks_written_into_an_integer_target_copy_bit_for_bit_into_a_compressed_texture() => _gl.Run(r =>
    {
        Assert.Same(r, GraphicsDevice.Current);
        // reference: an 8×8 image compressed on the CPU; its four 16-byte blocks become the texels of a 2×2 target
        var source = new Texture2D(8, 8);
        var px = new Rgba32[64];
        for (int i = 0; i < 64; i++) px[i] = new Rgba32((byte)(i * 4), (byte)(255 - i * 3), 90, (byte)(i * 2 + 100));
        source.SetPixels32(px);
        Assert.True(source.Compress());
        var blocks = source.GetRawData();

        // a shader writes each block's four words from a uniform array, one texel per block
        var words = MemoryMarshal.Cast<byte, uint>(blocks).ToArray();
        var packed = words.Select(w => BitConverter.UInt32BitsToSingle(w)).ToArray();
        var writer = ShaderAsset.Parse("""
            shader: Test/BlockWriter
            blend: off
            @vertex
            #version 330
            in vec3 a_Position;
            uniform mat4 u_Model;
            uniform mat4 u_ViewProjection;
            void main() { gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0)); }
            @fragment
            #version 330
            uniform vec4 _Blocks[4];
            layout(location = 0) out uvec4 o_Block;
            void main()
            {
                int i = int(gl_FragCoord.y) * 2 + int(gl_FragCoord.x);
                o_Block = floatBitsToUint(_Blocks[i]);
            }
            """);
        var mat = new Material(writer);
        mat.SetFloatArray("_Blocks", packed);
        var rt = RenderTexture.GetTemporary(2, 2, TextureFormat.RGBA32UInt);
        r.Clear(rt, ColorF.Clear);
        r.Blit(Texture2D.White, rt, mat);

        var target = new Texture2D(8, 8, TextureFormat.DXT5, readable: false);
        r.CopyTexture(rt, target);
        RenderTexture.ReleaseTemporary(rt);
        Assert.False(target.IsReadable);
        Assert.Equal(blocks, target.PeekPendingUpload());
        Assert.Throws<ArgumentException>(() => r.CopyTexture(rt, new Texture2D(4, 4, TextureFormat.DXT5)));
        source.Destroy(); target.Destroy();
    });
}

/// <summary>All renderers of the window share one device: what one draws into a render texture, the others sample.</summary>
[Collection("gl window")]
public sealed class WindowDeviceTests
{
    private readonly GlWindowFixture _gl;
    public WindowDeviceTests(GlWindowFixture gl) { _gl = gl; }

    [DisplayFact]
    public void A_render_texture_drawn_through_a_later_renderer_is_the_one_the_device_samples() => _gl.Run(r =>
    {
        var field = new RenderTexture(4, 4, TextureFormat.RGBA32) { Name = "drawn by the second renderer" };
        var seen = new RenderTexture(4, 4, TextureFormat.RGBA32) { Name = "what the device samples" };
        var red = LookScene.Texture(4, 4, (_, _) => new Rgba32(255, 0, 0, 255));
        var second = new CanvasRenderer(); // as the shell makes one for its dialogs
        try
        {
            Assert.Same(r, GraphicsDevice.Current); // a later renderer does not take the device over
            r.Clear(field, ColorF.Clear);
            Assert.True(second.Blit(red, field));
            second.Dispose(); // a renderer that goes frees nothing the others use
            Assert.Same(r, GraphicsDevice.Current);
            Assert.True(GraphicsDevice.Current!.Blit(field, seen));
            var px = r.ReadPixels(seen);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[..4]);
        }
        finally { second.Dispose(); field.Destroy(); seen.Destroy(); red.Destroy(); }
    });
}
