namespace Talvane.Host.Graphics;

/// <summary>
/// The random draws of the dice and their controller: a float draw from [min, max] may return either end, an
/// integer draw from [min, max) never returns max. One shared, replaceable generator (main thread only); tests
/// put a seeded or scripted one in its place.
/// </summary>
public class DiceRandom
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public DiceRandom() => _random = new Random();
    public DiceRandom(int seed) => _random = new Random(seed);

    /// <summary>The generator the dice draw from.</summary>
    public static DiceRandom Shared { get; set; } = new();

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public virtual float Range(float min, float max) => min + (max - min) * (_random.Next(FloatSteps + 1) / (float)FloatSteps);

    /// <summary>A uniform integer from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public virtual int Range(int min, int max) => max <= min ? min : (int)(min + _random.NextInt64((long)max - min));
}
