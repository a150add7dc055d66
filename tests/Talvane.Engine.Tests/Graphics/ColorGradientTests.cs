/*
 * Checks that a colour gradient blends or steps between its keys, clamps times outside them and
 * evaluates without heap allocation. Each case samples the same gradient once against expected
 * channels, then a hundred times while watching the thread's allocation counter.
 */
namespace Talvane.Engine.Tests.Graphics;

public sealed class ColorGradientTests
{
    /// <summary>
    /// Alpha keys sit at 0.25 and 0.75, apart from the colour keys, so the two tracks need separate
    /// lookups. Blended alpha at 0.5 is (0.5 - 0.25) / 0.5 = 0.5. Fixed mode takes the key at or
    /// after the time: 0.6 gives white with alpha 1.
    /// </summary>
    private static ColorGradient Gradient(GradientBlend mode) => new(
        new[] { new GradientColorKey(new ColorF(0, 0, 0, 1), 0f), new GradientColorKey(new ColorF(1, 0.5f, 0, 1), 0.5f), new GradientColorKey(new ColorF(1, 1, 1, 1), 1f) },
        new[] { new GradientAlphaKey(0f, 0.25f), new GradientAlphaKey(1f, 0.75f) }) { Mode = mode };

    [Theory]
    [InlineData(GradientBlend.Blend, -1f, 0f, 0f, 0f, 0f)]
    [InlineData(GradientBlend.Blend, 0.25f, 0.5f, 0.25f, 0f, 0f)]
    [InlineData(GradientBlend.Blend, 0.5f, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(GradientBlend.Blend, 0.75f, 1f, 0.75f, 0.5f, 1f)]
    [InlineData(GradientBlend.Blend, 2f, 1f, 1f, 1f, 1f)]
    [InlineData(GradientBlend.Fixed, 0.25f, 1f, 0.5f, 0f, 0f)]
    [InlineData(GradientBlend.Fixed, 0.6f, 1f, 1f, 1f, 1f)]
    public void Keys_blend_between_their_times_and_evaluating_allocates_nothing(GradientBlend mode, float time, float r, float g, float b, float a)
    {
        var gradient = Gradient(mode);
        var c = gradient.Evaluate(time);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A), new Tolerance());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) gradient.Evaluate(i / 100f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Tolerance : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f && MathF.Abs(x.Item4 - y.Item4) < 1e-5f;
        /// <summary>
        /// Values within tolerance must not hash differently, so all share one hash.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
