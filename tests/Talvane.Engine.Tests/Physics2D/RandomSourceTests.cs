/*
 * Checks RandomSource with fixed seeds, so the statistical tests draw the same numbers on each run
 * and cannot fail by chance. The tests share no state, since each builds its own source.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Physics2D;

public sealed class RandomSourceTests
{
    [Fact]
    public void A_seed_fixes_the_sequence_and_reseeding_restarts_it()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Enumerable.Range(0, 20).Select(_ => (a.Value, a.Range(0, 1000))).ToList();
        // Both sources must be drawn in the same pattern, one Value and then one Range per
        // element, because the two calls advance a common sequence.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => (b.Value, b.Range(0, 1000))));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => (a.Value, a.Range(0, 1000))));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => (new RandomSource(43).Value, 0)));
    }

    [Fact]
    public void Values_are_uniform_in_0_to_1()
    {
        var r = new RandomSource(7);
        var values = Enumerable.Range(0, 20000).Select(_ => r.Value).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.49, 0.51);
        // A quarter of 20000 draws is 5000, with a standard deviation near 61, so the band of 400
        // either way is wide for a uniform source.
        Assert.InRange(values.Count(v => v < 0.25f), 4600, 5400);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_other_value(int min, int max)
    {
        var r = new RandomSource(11);
        // For (-2, 2) the set must be exactly -2, -1, 0 and 1.
        var seen = Enumerable.Range(0, 3000).Select(_ => r.Range(min, max)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void An_empty_integer_range_gives_its_lower_end(int min, int max)
    {
        Assert.Equal(min, new RandomSource(1).Range(min, max));
    }
}
