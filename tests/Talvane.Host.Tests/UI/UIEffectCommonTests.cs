/*
 * Checks UI effects and helper components that work by writing shader properties, so most
 * assertions read a material after an action. The first class creates effects with their settings
 * already in place, because they send them when enabled, and then steps the runtime clock or calls
 * a resend method. The second covers components placed beside a graphic, which compare, copy or
 * feed values as frames run, and an image that lends a pooled render target to a camera. Both
 * classes get a new canvas fixture, and with it a new clock, for every test.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class UIEffectCommonTests
{
    private readonly CanvasFixture _f = new();

    /// <summary>Sets an effect up with its fields (and material) in place before it is created, as a template does.</summary>
    private T Effect<T>(Material? material, Action<T>? setup = null, string name = "fx") where T : Graphic, new()
    {
        var o = _f.Box(_f.Root, name, Vector2.Zero, new Vector2(100, 100));
        var fx = new T();
        if (material != null) fx.AssignedMaterial = material;
        setup?.Invoke(fx);
        // Adding is what enables the effect, so the material and fields must be set before this
        // point; later changes would miss the first send.
        o.Add(fx);
        return fx;
    }

    /// <summary>
    /// Gives a separate material per call, so effects affect one another's properties just where a
    /// test shares one on purpose.
    /// </summary>
    private static Material Mat() => new(Shaders.Default) { Name = "fx" };

    [Fact]
    public void Enabling_stamps_the_scene_time_into_the_shared_material()
    {
        var shared = Mat();
        _f.Runtime.StepFrames(30, 0.1f); // 3 s of scaled time
        var a = Effect<UIEffectCommon>(shared, name: "a");
        Assert.Equal((float)_f.Runtime.Clock.TimeSinceSceneLoad, shared.GetFloat("_ResetTime"));
        // Kept for comparison, since the second effect writes to the same property of the same
        // material.
        float first = shared.GetFloat("_ResetTime");
        Assert.True(first > 2.9f);

        var b = Effect<UIEffectCommon>(shared, name: "b");
        // One more second passes, which puts the new stamp about 1 above the first; the check uses
        // 0.9 to leave room for rounding.
        _f.Runtime.StepFrames(10, 0.1f);
        b.Enabled = false;
        b.Enabled = true; // restarts the clock of every image on this material
        Assert.Equal((float)_f.Runtime.Clock.TimeSinceSceneLoad, shared.GetFloat("_ResetTime"), 4);
        Assert.True(shared.GetFloat("_ResetTime") > first + 0.9f);

        // Clearing IsResetTime suppresses the stamp on enabling, while an explicit ResetTime call
        // still writes it.
        var quiet = Effect<UIEffectCommon>(Mat(), fx => fx.IsResetTime = false, "quiet");
        Assert.False(quiet.Material.HasValue("_ResetTime"));
        quiet.ResetTime();
        Assert.True(quiet.Material.HasValue("_ResetTime"));
    }

    [Fact]
    public void Unscaled_mode_feeds_elapsed_unscaled_time_under_a_stepped_clock()
    {
        _f.Runtime.StepFrames(4, 0.25f);
        // Scaled time stands still from here on, so the progress seen below can come from unscaled
        // time alone.
        _f.Runtime.Clock.TimeScale = 0f;
        var fx = Effect<UIEffectCommon>(Mat(), e => e.UseUnscaledTime = true);
        Assert.Equal(1f, fx.UnscaledClockStart);
        Assert.False(fx.Material.HasValue("_ResetTime"));
        _f.Runtime.StepFrames(6, 0.25f);
        // Unscaled time is 1 + 6 × 0.25 = 2.5 and the start was 1, leaving 1.5. Quarter seconds
        // are exact in binary, so no tolerance is needed.
        Assert.Equal(1.5f, fx.Material.GetFloat("_UserTime"));
        fx.ResetTime();
        // In this mode a reset moves the start to the current unscaled time, and the next half
        // second counts from there.
        Assert.Equal(2.5f, fx.UnscaledClockStart);
        _f.Runtime.Step(0.5f);
        Assert.Equal(0.5f, fx.Material.GetFloat("_UserTime"));
    }

    [Fact]
    public void Streaming_light_sends_its_points_and_duration_and_resends_them_on_reset()
    {
        var fx = Effect<UIEffectStreamingLight>(Mat(), e =>
        {
            e.StartPos0 = new Vector2(1, 2); e.EndPos0 = new Vector2(3, 4); e.Time0 = new Vector2(0.5f, 1); e.Size0 = 4;
            e.StartPos1 = new Vector2(5, 6); e.EndPos1 = new Vector2(7, 8); e.Time1 = new Vector2(1, 2); e.Size1 = 0.5f;
            e.Delay = 0.25f;
        });
        var m = fx.Material;
        // Two vectors per light: start and end point, then both times and the inverse of the size.
        // Size 4 gives 0.25 and size 0.5 gives 2.
        Assert.Equal(new[]
        {
            new Vector4(1, 2, 3, 4), new Vector4(0.5f, 1, 0.25f, 0), new Vector4(5, 6, 7, 8), new Vector4(1, 2, 2, 0),
        }, m.GetVectorArray("PointProp"));
        // This is 1 + 2 from the second light's times; the first light's sum is 1.5.
        Assert.Equal(3f, m.GetFloat("_Duration"));
        Assert.Equal(4f, m.GetFloat("_Ctrl"));
        Assert.Equal(0.25f, m.GetFloat("_Delay"));

        _f.Runtime.StepFrames(5, 0.1f);
        // Changing the members does not send them. The reset is called through the base type, so
        // it must still reach the streaming light's own resend: the duration becomes 2 + 3 = 5.
        fx.Time1 = new Vector2(2, 3); fx.PointShape = 2; fx.Delay = 1;
        ((UIEffectCommon)fx).ResetTime();
        Assert.Equal(5f, m.GetFloat("_Duration"));
        Assert.Equal(new Vector4(2, 3, 2, 0), m.GetVectorArray("PointProp")![3]);
        Assert.Equal(2f, m.GetFloat("_Ctrl"));
        Assert.Equal(1f, m.GetFloat("_Delay"));
        Assert.Equal((float)_f.Runtime.Clock.TimeSinceSceneLoad, m.GetFloat("_ResetTime"));

        // Loop is a shader keyword, not a property, and is switched when ValueChange runs.
        fx.Loop = true; fx.ValueChange();
        Assert.True(m.IsKeywordEnabled("LOOP"));
    }

    /// <summary>
    /// A width below 2 is raised to 2 and written back to rectSize. The first two parts of _Count
    /// are the sizes plus 2: 2 + 2 = 4 and 3 + 2 = 5, or 7.9 + 2 = 9.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 2f, 4f, 5f, 1f)]
    [InlineData(7.9f, 3f, 7.9f, 9.9f, 5f, 3f)]
    public void Spread_rectangle_clamps_its_width_and_sends_count_when_created(float w, float h, float storedW, float x, float y, float z)
    {
        var fx = Effect<UIEffectSpreadRectangle>(Mat(), e => e.rectSize = new Vector2(w, h));
        Assert.Equal(new Vector2(storedW, h), fx.rectSize);
        Assert.Equal(new Vector4(x, y, z, 0), fx.Material.GetVector("_Count"));
    }

    [Fact]
    public void Grid_effects_send_their_counts()
    {
        var turn = Effect<UIEffectTurnAround>(Mat(), e => e.rectSize = new Vector2(5, 4), "turn");
        turn.ValueChanged();
        // The sizes again grow by 2, from 5 by 4 to 7 by 6.
        Assert.Equal(new Vector4(7, 6, 4, 0), turn.Material.GetVector("_Count"));

        var flow = Effect<UIEffectFlowPoint>(Mat(), e => { e.size = new IntPair(1, 4); e.isAutoSetPerfectRect = true; }, "flow");
        // The scale is set ahead of PropChanged, which adjusts x to 0.375 and leaves y and z as
        // they were. The same call raises the size of 1 to 2.
        flow.Placement.LocalScale = new Vector3(1, 3, 1);
        flow.PropChanged();
        Assert.Equal(new IntPair(2, 4), flow.size);
        Assert.Equal(new Vector4(2, 4, 0.5f, 1), flow.Material.GetVector("_Count"));
        Assert.Equal(new Vector3(0.375f, 3, 1), flow.Placement.LocalScale);

        var fade = Effect<UIEffectFlowPointFade>(Mat(), e => e.size = new IntPair(1, 4), "fade");
        Assert.Equal(new Vector4(1, 4, 0.5f, 1), fade.Material.GetVector("_Count")); // unclamped on enable
        Assert.True(fade.Material.HasValue("_ResetTime"));

        var whirl = Effect<UIEffectWhirl>(Mat(), e => { e.rectSize = new Vector2(3, 5); e.timeAdjust = 0.7f; }, "whirl");
        // Sent on creation without a further call: 3 + 2, 5 + 2 and timeAdjust as the third part.
        Assert.Equal(new Vector4(5, 7, 0.7f, 0), whirl.Material.GetVector("_Count"));
    }

    [Fact]
    public void Shining_points_and_colour_list_write_their_properties()
    {
        // Moves the clock off zero so that a written stamp differs from a zero value.
        _f.Runtime.StepFrames(10, 0.1f);
        var shine = Effect<UIEffectShiningPointList>(Mat(), name: "shine");
        Assert.Equal((float)_f.Runtime.Clock.TimeSinceSceneLoad, shine.Material.GetFloat("_ModifiedTime"));
        var still = Effect<UIEffectShiningPointList>(Mat(), e => e.WillReset = false, "still");
        Assert.False(still.Material.HasValue("_ModifiedTime"));

        var colours = Effect<UIEffectColorList>(Mat(), e => e.Colors = new List<ColorF> { new(1, 0, 0, 1), new(0, 1, 0, 0.5f) }, "colours");
        // Colours are sent as vectors in the order red, green, blue, alpha.
        Assert.Equal(new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 0.5f) }, colours.Material.GetVectorArray("Colors"));
        colours.Colors.Add(new ColorF(0, 0, 1, 1));
        _f.Runtime.Step(0.1f);
        Assert.Equal(2, colours.Material.GetVectorArray("Colors")!.Length); // not live
        // With this flag set, a frame step sends the list again, so the colour added earlier now
        // arrives.
        colours.EnabledColorList = true;
        _f.Runtime.Step(0.1f);
        Assert.Equal(3, colours.Material.GetVectorArray("Colors")!.Length);
    }
}

public sealed class ShaderParamEffectTests
{
    private readonly CanvasFixture _f = new();

    /// <summary>
    /// The first value is a different float from 1 but close enough to count as equal, so the mark
    /// of 99 stays. The second is a real change and replaces it.
    /// </summary>
    [Theory]
    [InlineData(1.0000001f, 99f)]
    [InlineData(1.01f, 1.01f)]
    public void Float_parameter_writes_only_on_an_approximate_change(float next, float expected)
    {
        var g = _f.Graphic<TextureImage>(_f.Root, "g", Vector2.Zero, new Vector2(10, 10));
        g.AssignedMaterial = new Material(Shaders.Default);
        var p = g.Owner.Add<ShaderParamFloat>();
        // The index becomes part of the property name, here _Float3.
        p.index = 3;
        p.value = 1f;
        _f.Runtime.Step(0.1f);
        var m = g.AssignedMaterial!;
        // The component works on the graphic's assigned material itself, so its writes show for
        // whatever else uses that material.
        Assert.Same(m, p.TargetMaterial);
        Assert.Equal(1f, m.GetFloat("_Float3"));

        m.SetFloat("_Float3", 99f); // anything the component writes shows over this mark
        p.value = next;
        _f.Runtime.Step(0.1f);
        Assert.Equal(expected, m.GetFloat("_Float3"));
        m.SetFloat("_Float3", 99f);
        _f.Runtime.Step(0.1f);
        Assert.Equal(99f, m.GetFloat("_Float3")); // written once
    }

    [Fact]
    public void Colour_and_vector_parameters_start_from_zero_and_write_on_change()
    {
        var g = _f.Graphic<TextureImage>(_f.Root, "g", Vector2.Zero, new Vector2(10, 10));
        g.AssignedMaterial = new Material(Shaders.Default);
        var color = g.Owner.Add<ShaderParamColor>();
        var vector = g.Owner.Add<ShaderParamVector>();
        vector.index = 1;
        // Both values still equal their zero starting point, so this frame writes nothing and the
        // properties stay absent.
        _f.Runtime.Step(0.1f);
        var m = g.AssignedMaterial!;
        Assert.False(m.HasValue("_Color0"));
        Assert.False(m.HasValue("_Vector1"));
        // A difference in alpha alone is enough to count as a change.
        color.value = new ColorF(0, 0, 0, 0.5f);
        vector.value = new Vector4(1, 2, 3, 4);
        _f.Runtime.Step(0.1f);
        Assert.Equal(new ColorF(0, 0, 0, 0.5f), m.GetColor("_Color0"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Vector1"));

        // Without a graphic on the object there is no material to find; the frame must pass
        // without an exception.
        var lonely = _f.Box(_f.Root, "lonely", Vector2.Zero, Vector2.One).Add<ShaderParamFloat>();
        lonely.value = 5;
        _f.Runtime.Step(0.1f);
        Assert.Null(lonely.TargetMaterial);
    }

    [Fact]
    public void Dissolve_wrapper_reads_the_material_then_writes_changes()
    {
        var m = new Material(Shaders.Default);
        m.SetFloat("_Dissolve", 0.3f);
        m.SetFloat("_TwistIntensity", 2f);
        // The material is assigned before the wrapper is added, so its current values are there to
        // be read into the wrapper.
        var w = new DissolveUVOffsetShaderWrapper { TargetMaterial = m };
        _f.Box(_f.Root, "d", Vector2.Zero, Vector2.One).Add(w);
        Assert.Equal(0.3f, w.DissolveIntensity);
        Assert.Equal(2f, w.TwistIntensity);
        w.DissolveIntensity = 0.8f;
        _f.Runtime.Step(0.1f);
        Assert.Equal(0.8f, m.GetFloat("_Dissolve"));
        // The untouched value keeps what the material held, so adding the wrapper does not
        // overwrite it with defaults.
        Assert.Equal(2f, m.GetFloat("_TwistIntensity"));
    }

    [Fact]
    public void Shader_replacer_makes_a_copy_per_request_only_with_a_shader()
    {
        var g = _f.Graphic<TextureImage>(_f.Root, "g", Vector2.Zero, new Vector2(10, 10));
        var r = g.Owner.Add<UIShaderReplacer>();
        var baseMat = new Material(Shaders.Default);
        Assert.Same(baseMat, r.ModifyMaterial(baseMat));
        // The rebuild comes first so that the dirty flag seen after the assignment can be credited
        // to NewShader.
        _f.System.Rebuild();
        r.NewShader = Shaders.SplitAlpha;
        Assert.True(g.MaterialDirty);
        var a = r.ModifyMaterial(baseMat);
        var b = r.ModifyMaterial(baseMat);
        Assert.NotSame(a, b);
        // Every request yields a new copy and LastMaterial follows the latest one. The base
        // material must keep its own shader, since other graphics may use it.
        Assert.Same(b, r.LastMaterial);
        Assert.Equal(Shaders.SplitAlpha, a.Shader);
        Assert.Equal(Shaders.Default, baseMat.Shader);
    }

    [Fact]
    public void Unscaled_time_setter_feeds_the_rendering_material_until_disabled()
    {
        // The shader declares _UnscaledTime, unlike the default shader used at the end of this
        // test, whose material is not fed.
        var timed = new Shader("Test/Timed", "#version 330\nvoid main(){}", "#version 330\nuniform vec4 _UnscaledTime;\nvoid main(){}", Array.Empty<string>());
        var m = new Material(timed);
        var g = _f.Graphic<TextureImage>(_f.Root, "g", Vector2.Zero, new Vector2(10, 10));
        g.AssignedMaterial = m;
        var setter = g.Owner.Add<UIShaderUnscaledTimeSetter>();
        _f.Runtime.Clock.TimeScale = 0.5f;
        _f.Runtime.StepFrames(20, 0.5f); // unscaled t = 10
        // The parts are t / 20, t, 2t and 3t for t = 10.
        Assert.Equal(new Vector4(0.5f, 10, 20, 30), m.GetVector("_UnscaledTime"));

        setter.Enabled = false;
        // Clears the property so that any later write by the component would show.
        m.SetVector("_UnscaledTime", Vector4.Zero);
        _f.Runtime.Step(0.5f);
        Assert.Equal(Vector4.Zero, m.GetVector("_UnscaledTime"));
        setter.Enabled = true;
        _f.Runtime.Step(0.5f);
        Assert.Equal(Vector4.Zero, m.GetVector("_UnscaledTime")); // not until the graphic asks again
        g.SetMaterialDirty();
        _f.Runtime.Step(0.5f); // the rebuild asks, the next frame feeds
        _f.Runtime.Step(0.5f);
        // Four half-second steps followed the first reading, so t is 10 + 2 = 12; the time spent
        // disabled counts too.
        Assert.Equal(12f, m.GetVector("_UnscaledTime").Y);

        var plain = _f.Graphic<TextureImage>(_f.Root, "plain", Vector2.Zero, new Vector2(10, 10));
        plain.AssignedMaterial = new Material(Shaders.Default);
        var idle = plain.Owner.Add<UIShaderUnscaledTimeSetter>();
        _f.Runtime.Step(0.5f);
        Assert.False(idle.IsFeeding);
        Assert.False(plain.AssignedMaterial.HasValue("_UnscaledTime"));
    }

    /// <summary>
    /// Stands in for a camera by storing the target, which lets the test see what the image assigns
    /// and later takes away.
    /// </summary>
    private sealed class FakeCamera : ITextureCamera
    {
        public RenderTexture? TargetTexture { get; set; }
    }

    [Fact]
    public void Camera_image_shows_a_pooled_target_of_its_size_and_gives_it_back()
    {
        var cam = new FakeCamera();
        var o = _f.Box(_f.Root, "cam", Vector2.Zero, new Vector2(64.7f, 32.2f));
        var img = new RawImageWithCamera { TextureCamera = cam };
        o.Add(img);
        var rt = Assert.IsType<RenderTexture>(img.Texture);
        // The rect size of 64.7 by 32.2 is cut to whole pixels.
        Assert.Equal((64, 32), (rt.Width, rt.Height));
        Assert.Same(rt, cam.TargetTexture);
        // Read before destruction, so the later check measures a difference and does not depend on
        // what the pool already held.
        int pooled = RenderTexture.PooledCount;
        o.Destroy();
        _f.Runtime.Step(0.1f);
        Assert.Null(cam.TargetTexture);
        Assert.Null(img.Texture);
        Assert.Equal(pooled + 1, RenderTexture.PooledCount);

        // A collapsed rect still gets a (one-texel) target; without a camera nothing is taken.
        var flat = new RawImageWithCamera { TextureCamera = new FakeCamera() };
        _f.Box(_f.Root, "flat", Vector2.Zero, new Vector2(0.4f, 0)).Add(flat);
        Assert.Equal((1, 1), (flat.Texture!.Width, flat.Texture.Height));
        var none = _f.Box(_f.Root, "none", Vector2.Zero, new Vector2(10, 10)).Add<RawImageWithCamera>();
        Assert.Null(none.Texture);
    }
}
