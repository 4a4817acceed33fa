namespace Racer.Platform.Scenes;

/// <summary>
/// The root random generator; every generator the game makes is seeded from it, so one seed repeats a
/// whole run. Without a seed the root is seeded from the clock.
/// </summary>
public sealed class RandomSource
{
    private Random root;

    public RandomSource(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        root = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        root = new Random(seed);
    }

    /// <summary>A new generator seeded from the root.</summary>
    public GameRandom Create() => new(root.Next());

    /// <summary>Draws from the root directly, for one-off values.</summary>
    public int Range(int minInclusive, int maxExclusive) => GameRandom.Range(root, minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => GameRandom.Range(root, minInclusive, maxInclusive);
}

public sealed class GameRandom(int seed)
{
    private readonly Random random = new(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => Range(random, minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => Range(random, minInclusive, maxInclusive);

    public float Value => Range(0f, 1f);

    internal static int Range(Random r, int min, int max) => max <= min ? min : r.Next(min, max);

    internal static float Range(Random r, float min, float max)
    {
        // Drawing over 2^24 + 1 evenly spaced values lets both ends come up.
        const int steps = 1 << 24;
        double t = r.Next(steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }
}
