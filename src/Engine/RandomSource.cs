namespace Engine;

/// <summary>A source of random numbers that components draw from; tests inject a seeded one.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>.</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>
/// Random numbers from a seeded generator. <see cref="Shared"/> is what components use unless given
/// their own source; a new loop does not reseed it (assign a seeded source for repeatable runs).
/// </summary>
public sealed class RandomSource : IRandomSource
{
    private readonly Random _random;

    public RandomSource() => _random = new Random();

    public RandomSource(int seed) => _random = new Random(seed);

    private static IRandomSource s_shared = new RandomSource();

    /// <summary>The process-wide default source (never null; assigning null restores an unseeded one).</summary>
    public static IRandomSource Shared
    {
        get => s_shared;
        set => s_shared = value ?? new RandomSource();
    }

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
}
