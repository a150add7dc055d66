namespace Talvane.Engine;

/// <summary>
/// The engine's random generator: uniform floats in [0, 1] and integers in [min, max). One shared instance serves
/// the game (<see cref="Shared"/>); tests reseed it or put a seeded one in its place so that runs repeat.
/// Main thread only.
/// </summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    /// <summary>A generator seeded from the system's entropy.</summary>
    public RandomSource() => _random = new Random();

    /// <summary>A generator whose sequence is fixed by <paramref name="seed"/>.</summary>
    public RandomSource(int seed) => _random = new Random(seed);

    /// <summary>The generator the game uses; replaceable (for example by a seeded one).</summary>
    public static RandomSource Shared { get; set; } = new();

    /// <summary>Restarts this generator's sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform float in [0, 1], both ends included (2^24 + 1 evenly spaced values).</summary>
    public float Value => _random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A uniform integer from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : (int)(min + _random.NextInt64((long)max - min));

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
