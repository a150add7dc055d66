using Talvane.Engine;

namespace Talvane.Host.Graphics;

/// <summary>
/// Where the dice and their controller take their random draws: the engine's shared random source (a float draw
/// from [min, max] may return either end, an integer draw from [min, max) never returns max). Tests put a
/// scripted one in its place to pin single draws; seeded runs reseed the engine's source instead.
/// </summary>
internal class DiceRandom
{
    /// <summary>The draws the dice use; main thread only.</summary>
    public static DiceRandom Shared { get; set; } = new();

    public virtual float Range(float min, float max) => RandomSource.Shared.Range(min, max);

    public virtual int Range(int min, int max) => RandomSource.Shared.Range(min, max);
}
