/*
 * Checks how AlphaGroup values combine along the object tree into a draw's tint, and how a value
 * out of range is limited when set.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class AlphaGroupTests
{
    [Fact]
    public void Nested_groups_multiply_into_the_draw_alpha_and_a_disabled_group_counts_for_nothing()
    {
        var f = new CanvasFixture();
        var outer = f.Box(f.Root, "outer", Vector2.Zero, new Vector2(100, 100));
        var outerGroup = outer.Add<AlphaGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = f.Box(outer, "inner", Vector2.Zero, new Vector2(50, 50));
        inner.Add<AlphaGroup>().Alpha = 0.5f;
        var g = f.Graphic<SpriteImage>(inner, "g", Vector2.Zero, new Vector2(10, 10));
        var plain = f.Graphic<SpriteImage>(f.Root, "plain", Vector2.Zero, new Vector2(10, 10));
        f.System.Rebuild();

        // Collects the frames again on each call, so it sees the group switched off below without
        // another explicit rebuild. With both groups on, g gets 0.5 x 0.5 = 0.25; with the outer
        // one off, 0.5 is left.
        float AlphaOf(object source) => f.System.CollectFrames(1920, 1080)[0].Draws.Single(d => d.Source == source).TintColor.A;
        Assert.Equal(0.25f, AlphaOf(g), 5);
        Assert.Equal(1f, AlphaOf(plain), 5);

        outerGroup.Enabled = false;
        Assert.Equal(0.5f, AlphaOf(g), 5);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Alpha_stays_within_zero_and_one(float set, float expected)
    {
        var f = new CanvasFixture();
        var group = f.Root.Add<AlphaGroup>();
        // NaN has to become 0, which a plain clamp would not do, as NaN fails every comparison.
        group.Alpha = set;
        Assert.Equal(expected, group.Alpha);
    }
}
