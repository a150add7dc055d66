/*
 * Checks both halves of InnerShadow on a canvas fixture: the UV bounds it writes into UV1 and UV2
 * of each triangle, and the material copies it hands out for rendering. Most tests build a
 * four-corner graphic with Quad, add the shadow to the same object and then either rebuild the
 * canvas or ask for a material; one feeds RewriteMesh a hand-made vertex stream. The shader
 * registry is static, so it is reset around each test.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class InnerShadowTests : IDisposable
{
    private readonly CanvasFixture _f = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this constructor and Dispose bracket
    /// every case. Without the pair, shaders loaded by the material test would still be registered
    /// when the next test runs.
    /// </summary>
    public InnerShadowTests() => Shaders.ResetForTests();
    public void Dispose() => Shaders.ResetForTests();

    // Corners (0,0), (0,100), (100,100), (100,0) as the triangles (c0, c1, c2) and (c2, c3, c0).
    private CountingGraphic Quad(Vector2[] uv, SceneObject? parent = null)
    {
        var g = _f.Graphic<CountingGraphic>(parent ?? _f.Root, "quad", Vector2.Zero, new Vector2(100, 100));
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 100, 0), new Vector3(100, 100, 0), new Vector3(100, 0, 0) };
        // The writer runs when the canvas rebuilds, not here, so a shadow added after Quad returns
        // still sees the mesh. It reads uv[0] to uv[3], one entry per corner.
        g.Writer = b =>
        {
            for (int i = 0; i < 4; i++) b.AddVertex(corners[i], Rgba32.White, uv[i]);
            b.AddTriangle(0, 1, 2);
            b.AddTriangle(2, 3, 0);
        };
        return g;
    }

    /// <summary>
    /// Each row holds four (u, v) pairs in corner order, then the expected UV1 and UV2. All rows
    /// cover the same rectangle, u 0.25 to 0.5 and v 0.5 to 0.75, so only the turn flag may differ.
    /// In the second row the edge c0 to c1 runs along +u, and the flag is added to the minimum:
    /// 0.25 + 1 = 1.25.
    /// </summary>
    public static TheoryData<float[], Vector4, Vector4> UvCases => new()
    {
        // texture upright
        { new[] { 0.25f, 0.5f, 0.25f, 0.75f, 0.5f, 0.75f, 0.5f, 0.5f }, new Vector4(0.25f, 0.5f, 0, 0), new Vector4(0.5f, 0.75f, 0, 0) },
        // a quarter turn against the mesh: flag 1 in UV1.x
        { new[] { 0.25f, 0.75f, 0.5f, 0.75f, 0.5f, 0.5f, 0.25f, 0.5f }, new Vector4(1.25f, 0.5f, 0, 0), new Vector4(0.5f, 0.75f, 0, 0) },
        // the other turn: no flag
        { new[] { 0.5f, 0.5f, 0.25f, 0.5f, 0.25f, 0.75f, 0.5f, 0.75f }, new Vector4(0.25f, 0.5f, 0, 0), new Vector4(0.5f, 0.75f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(UvCases))]
    public void Every_triangle_carries_its_uv_bounds_and_turn_flag(float[] uv, Vector4 uv1, Vector4 uv2)
    {
        // Packs the flat array into pairs: entries 2i and 2i + 1 become corner i.
        var uvs = Enumerable.Range(0, 4).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])).ToArray();
        var g = Quad(uvs);
        g.Owner.Add<InnerShadow>();
        _f.System.Rebuild();

        var m = g.Renderer.Mesh;
        // Four corners turn into six vertices, because the bounds belong to a triangle and the two
        // shared corners cannot serve both. The stream is c0, c1, c2, c2, c3, c0, which is why
        // index 2 below is corner 2 and index 4 is corner 3.
        Assert.Equal(6, m.VertexCount);
        Assert.All(m.Uv1, v => Assert.Equal(uv1, v));
        Assert.All(m.Uv2, v => Assert.Equal(uv2, v));
        // Everything else stays: positions and UV0 in stream order.
        Assert.Equal(new Vector3(100, 100, 0), m.Positions[2]);
        Assert.Equal(new Vector4(uvs[3], 0, 0), m.Uv0[4]);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]       // degenerate edge
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, -1f, 90f)]
    [InlineData(0f, 1f, -90f)]
    [InlineData(1f, 0f, 180f)]
    public void Signed_angle_is_measured_from_minus_x(float x, float y, float degrees)
    {
        // Counterclockwise is positive: from -x to -y is +90, from -x to +y is -90. A zero vector
        // has no direction and must give 0 rather than NaN. The last argument compares to three
        // decimals.
        Assert.Equal(degrees, InnerShadow.SignedAngle(new Vector2(x, y)), 3);
    }

    [Fact]
    public void Rewrite_does_not_depend_on_being_enabled()
    {
        var b = new VertexBuilder();
        b.AddVertex(new Vector3(0, 0, 0), Rgba32.White, new Vector2(0.1f, 0.2f));
        b.AddVertex(new Vector3(0, 10, 0), Rgba32.White, new Vector2(0.1f, 0.9f));
        b.AddVertex(new Vector3(10, 10, 0), Rgba32.White, new Vector2(0.8f, 0.9f));
        b.AddTriangle(0, 1, 2);
        // The shadow sits on an unrelated box, so whatever RewriteMesh writes can come only from
        // the builder passed to it.
        var shadow = _f.Box(_f.Root, "s", Vector2.Zero, Vector2.One).Add<InnerShadow>();
        shadow.Enabled = false;
        shadow.RewriteMesh(b);
        // The triangle spans (0.1, 0.2) to (0.8, 0.9). Its first edge runs along v, as in the
        // upright case, so no 1 is added to UV1.x.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0, 0), b.Uv1[0]);
        Assert.Equal(new Vector4(0.8f, 0.9f, 0, 0), b.Uv2[2]);
    }

    [Fact]
    public void A_disabled_shadow_still_rewrites_the_graphics_mesh_but_hands_back_the_base_material()
    {
        var uvs = new[] { new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.75f), new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.5f) };
        var g = Quad(uvs);
        var shadow = g.Owner.Add<InnerShadow>();
        // Enabled gates the material alone. The bounds are still written, while the graphic
        // renders with its own material and not a copy.
        shadow.Enabled = false;
        _f.System.Rebuild();

        Assert.All(g.Renderer.Mesh.Uv1, v => Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), v));
        Assert.All(g.Renderer.Mesh.Uv2, v => Assert.Equal(new Vector4(0.5f, 0.75f, 0, 0), v));
        Assert.Same(g.Material, g.MaterialForRendering);
    }

    [Fact]
    public void Material_is_a_new_copy_per_request_with_the_shadow_settings()
    {
        // ModifyMaterial gives the copy the shader called InnerShadow.ShaderName, so the shader
        // files have to be loaded before it is called.
        UIEffectShaders.LoadFolder(UiTestSupport.ContentShaders);
        var g = Quad(new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX });
        var shadow = g.Owner.Add<InnerShadow>();
        shadow.ShadowColor = new ColorF(0.1f, 0.2f, 0.3f, 0.4f);
        shadow.Angle = 45; shadow.Distance = 3; shadow.SampleA = 4; shadow.SampleB = 6;
        var baseMat = new Material(Shaders.Default);

        var a = shadow.ModifyMaterial(baseMat);
        var b = shadow.ModifyMaterial(baseMat);
        Assert.NotSame(a, b);
        Assert.NotSame(baseMat, a);
        // LastMaterial follows the newest copy. Later setting changes are therefore looked for in
        // b, not in a.
        Assert.Same(b, shadow.LastMaterial);
        Assert.Equal(InnerShadow.ShaderName, a.Shader.Name);
        Assert.Equal(Shaders.Default, baseMat.Shader);
        Assert.Equal(new ColorF(0.1f, 0.2f, 0.3f, 0.4f), b.GetColor("_ShadowColor"));
        Assert.Equal(45f, b.GetFloat("_ShadowAngle"));
        Assert.Equal(3f, b.GetFloat("_ShadowDistance"));
        // The sample counts must be stored as integers; a float 4 would fail here even though it
        // is numerically equal.
        Assert.IsType<int>(b.Values[ShaderProperty.ToId("_ShadowSampleA")]);
        Assert.Equal(4, b.GetInt("_ShadowSampleA"));
        Assert.Equal(6, b.GetInt("_ShadowSampleB"));
        // The test never sets the two lengths, so these are the values the component starts with.
        Assert.Equal(0.06f, b.GetFloat("_ShadowSampleLenA"));
        Assert.Equal(0.5f, b.GetFloat("_ShadowSampleLenB"));
        foreach (var name in new[] { "_ShadowColor", "_ShadowAngle", "_ShadowDistance", "_ShadowSampleA", "_ShadowSampleB", "_ShadowSampleLenA", "_ShadowSampleLenB" })
            Assert.True(b.HasProperty(name), name);

        // An animation writing the settings resends them to the last copy.
        shadow.Distance = 7;
        shadow.OnDidApplyAnimationProperties();
        Assert.Equal(7f, b.GetFloat("_ShadowDistance"));

        shadow.Enabled = false;
        // When disabled, the method returns the very instance it was given, without making a copy.
        Assert.Same(baseMat, shadow.ModifyMaterial(baseMat));
        _f.System.Rebuild();
        Assert.Same(g.Material, g.Renderer.GetMaterial(0)); // disabling hands the plain material back
    }

    [Fact]
    public void Each_graphic_switches_on_uv1_and_uv2_of_its_own_canvas_keeping_other_bits()
    {
        var other = _f.AddCanvas("other", 1);
        // Tangent is switched on beforehand to show that the shadow adds its two bits to the
        // canvas flags instead of overwriting them.
        other.EnableChannels(CanvasChannels.Tangent);
        var g1 = Quad(new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX });
        // Parented under the second canvas, so its request must land there and leave the fixture's
        // canvas with UV1 and UV2 only.
        var g2 = Quad(new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX }, other.Owner);
        g1.Owner.Add<InnerShadow>();
        g2.Owner.Add<InnerShadow>();
        Assert.Equal(CanvasChannels.Uv1 | CanvasChannels.Uv2, _f.Canvas.ExtraChannels);
        Assert.Equal(CanvasChannels.Uv1 | CanvasChannels.Uv2 | CanvasChannels.Tangent, other.ExtraChannels);
    }
}
