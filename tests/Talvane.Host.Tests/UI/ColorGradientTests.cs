/*
 * Checks how a gradient turns a time into a colour and an alpha, each read from its own key list,
 * in blended and fixed mode, and what it returns with default or empty keys.
 */
using Talvane.Engine;

namespace Talvane.Host.Tests.UI;

public class ColorGradientTests
{
    /// <summary>
    /// The two lists use different times, so a lookup that mixed them up would show. Blended at
    /// 0.4, the colour is (0.4 - 0.2) / (0.6 - 0.2) = 0.5 of the way from red to blue, while alpha
    /// is 0.4.
    /// </summary>
    private static ColorGradient Sample() => new(
        new[] { new GradientColorKey(new ColorF(1, 0, 0), 0.2f), new GradientColorKey(new ColorF(0, 0, 1), 0.6f) },
        new[] { new GradientAlphaKey(0, 0f), new GradientAlphaKey(1, 1f) });

    [Theory]
    [InlineData(GradientBlend.Blend, 0f, 1f, 0f, 0f)]       // before the first key: its colour
    [InlineData(GradientBlend.Blend, 0.4f, 0.5f, 0.5f, 0.4f)]
    [InlineData(GradientBlend.Blend, 0.9f, 0f, 1f, 0.9f)]   // after the last key: its colour
    [InlineData(GradientBlend.Blend, 5f, 0f, 1f, 1f)]
    [InlineData(GradientBlend.Fixed, 0.4f, 0f, 1f, 1f)]     // fixed: the next key's value
    [InlineData(GradientBlend.Fixed, 0.2f, 1f, 0f, 1f)]     // on a colour key: that key
    public void Evaluates_colour_and_alpha_keys(GradientBlend mode, float t, float r, float b, float a)
    {
        var g = Sample();
        g.Mode = mode;
        var c = g.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(0f, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void A_new_gradient_is_opaque_white()
    {
        Assert.Equal(ColorF.White, new ColorGradient().Evaluate(0.3f));
        Assert.Equal(ColorF.White, new ColorGradient { ColorKeys = new(), AlphaKeys = new() }.Evaluate(0.3f));
    }
}
