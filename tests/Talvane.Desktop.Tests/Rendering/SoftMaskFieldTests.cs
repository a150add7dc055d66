/*
 * Checks the distance field that SDFSoftMask draws on the GPU by reading its texture back and
 * comparing it with SdfField.Compute or with a second drawing. Each test runs inside
 * GlWindowFixture.Run, puts a material into the static SDFSoftMask.Generator, and then builds a
 * mask through Mask. The generator has to be in place before the mask is asked for its texture.
 * Because Generator is static, each test sets it back to null in a finally block, so a failed
 * assertion cannot leave it behind for the next test.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.UI;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>The soft mask's distance field drawn by the generator shader on the GPU, against the CPU field.</summary>
[Collection("gl window")]
public sealed class SoftMaskFieldTests
{
    private readonly GlWindowFixture _gl;
    public SoftMaskFieldTests(GlWindowFixture gl) { _gl = gl; }

    /// <summary>A 260 x 150 shape: a disc of radius 45 and a bar 8 texels thick (alpha 0 elsewhere).</summary>
    private static Texture2D Shape() => LookScene.Texture(260, 150, (x, y) =>
    {
        // The disc spans x 25 to 115 and y 30 to 120, the bar x 150 to 249 and y 70 to 77, so 34
        // empty columns lie between them.
        bool disc = (x - 70) * (x - 70) + (y - 75) * (y - 75) <= 45 * 45;
        bool bar = x >= 150 && x < 250 && y >= 70 && y < 78;
        // Both sides are white, so inside and outside differ in alpha alone.
        return disc || bar ? Rgba32.White : new Rgba32(255, 255, 255, 0);
    });

    private static SDFSoftMask Mask(LookScene scene, Texture2D shape, int softness, SDFSoftMask.DesamplingRate rate)
    {
        var image = new SpriteImage { Sprite = LookScene.Whole(shape) };
        var o = scene.Box("mask", new Vector2(32, 32), new Vector2(64, 64)).Put(image).Owner;
        // The mask joins the image on one object, and its settings are in place before Put
        // attaches it.
        return o.Put(new SDFSoftMask { m_Softness = softness, m_DesamplingRate = rate });
    }

    [DisplayTheory]
    [InlineData(0, SDFSoftMask.DesamplingRate.x1)]
    [InlineData(3, SDFSoftMask.DesamplingRate.x1)]
    [InlineData(40, SDFSoftMask.DesamplingRate.x2)]
    [InlineData(100, SDFSoftMask.DesamplingRate.x1)] // reaches far beyond 64 texels
    [InlineData(180, SDFSoftMask.DesamplingRate.x8)] // wider than the shape's height
    public void The_generator_draws_the_field_the_CPU_computes_for_any_softness(int softness, SDFSoftMask.DesamplingRate rate) => _gl.Run(r =>
    {
        var scene = new LookScene(64, 64);
        var shape = Shape();
        SDFSoftMask.Generator = LookScene.SoftMaskGenerator();
        try
        {
            var mask = Mask(scene, shape, softness, rate);
            var field = Assert.IsType<RenderTexture>(mask.texSDF);
            Assert.Equal(TextureFormat.R8, field.Format);
            var gpu = r.ReadPixels(field);
            // The CPU field takes its size from the GPU texture, so the two arrays match texel for
            // texel at any desampling rate.
            var cpu = SdfField.Compute(shape, field.Width, field.Height, softness);
            int worst = 0, at = -1;
            for (int i = 0; i < cpu.Length; i++)
            {
                int d = Math.Abs(gpu[i] - cpu[i]);
                // R8 holds one byte per texel in row order, so the index gives the place: in a
                // field 260 wide, 525 is texel (5, 2).
                if (d > worst) { worst = d; at = i; }
            }
            Assert.True(worst <= 1, $"GPU and CPU fields differ by {worst}/255 at texel ({at % field.Width}, {at / field.Width}) of {field.Width} x {field.Height}");
            // the field does fade: some texels lie strictly between inside and outside when there is a softness
            Assert.Equal(softness > 0, cpu.Any(v => v is > 5 and < 250));
        }
        finally { SDFSoftMask.Generator = null; }
    });

    [DisplayFact]
    public void Built_ahead_the_generator_leaves_the_first_mask_nothing_to_build_and_draws_the_same_field() => _gl.Run(r =>
    {
        var scene = new LookScene(64, 64);
        var shape = Shape();
        byte[] plain;
        SDFSoftMask.Generator = LookScene.SoftMaskGenerator(); // a shader nothing was built for
        try { plain = r.ReadPixels(Assert.IsType<RenderTexture>(Mask(scene, shape, 40, SDFSoftMask.DesamplingRate.x2).texSDF)); }
        finally { SDFSoftMask.Generator = null; }

        SDFSoftMask.Generator = LookScene.SoftMaskGenerator(); // another such shader, built ahead this time
        try
        {
            int before = r.CompiledVariantCount;
            Assert.True(SDFSoftMask.BuildGeneratorAhead());
            int built = r.CompiledVariantCount;
            // The count is compared as a difference, since variants built by earlier tests on this
            // renderer may already be in it.
            Assert.Equal(before + 2, built); // the columns pass and the field pass
            var field = Assert.IsType<RenderTexture>(Mask(scene, shape, 40, SDFSoftMask.DesamplingRate.x2).texSDF);
            // An unchanged count shows that drawing the mask reused both passes.
            Assert.Equal(built, r.CompiledVariantCount);
            Assert.Equal(plain, r.ReadPixels(field));
        }
        finally { SDFSoftMask.Generator = null; }
    });

    [DisplayFact]
    public void A_generator_that_does_not_build_leaves_the_mask_undrawn_and_says_so() => _gl.Run(r =>
    {
        var scene = new LookScene(64, 64);
        // The vertex stage is valid; the fragment stage names an undeclared identifier, so the
        // shader parses as an asset but fails to compile.
        SDFSoftMask.Generator = new Material(ShaderAsset.Parse("""
            shader: Test/Broken Generator
            @vertex
            #version 330
            void main() { gl_Position = vec4(0.0); }
            @fragment
            #version 330
            out vec4 o_Color;
            void main() { o_Color = vec4(undeclared); }
            """));
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageReceived += OnLog;
        try
        {
            var mask = Mask(scene, Shape(), 40, SDFSoftMask.DesamplingRate.x8);
            // True here means that the drawing was attempted, not that it succeeded; it also shows
            // that creating the mask had not drawn it yet.
            Assert.True(mask.GenRTSDF()); // the drawing ran, and failed
            Assert.NotNull(mask.texSDF);
            Assert.False(mask.GenRTSDF()); // run once at most: nothing is tried again
        }
        finally { Log.MessageReceived -= OnLog; SDFSoftMask.Generator = null; }
        // Checked after the handler is removed; the message must name both the mask object and the
        // shader.
        Assert.Contains(errors, e => e.Contains("SDFSoftMask 'mask'") && e.Contains("Test/Broken Generator") && e.Contains("not drawn"));
    });
}
