namespace Racer.Platform.Scenes;

/// <summary>
/// The root of every random choice; one seed repeats a whole run. Each generator the game makes
/// gets its own stream, derived from the seed and the generator's number (or name) through a
/// 64-bit mixing function, so that neighbouring seeds such as 1, 2, 3 give unrelated streams: fed
/// straight to <see cref="Random"/>, small seeds gave nearly the same first draws (gift 3 landed on
/// spot 4 for every seed from 1 to 40). Without a seed the root is seeded from the clock.
/// </summary>
public sealed class RandomSource
{
    private Random root;
    private ulong created;
    private long rootDraws;

    public RandomSource(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        root = new Random(StreamSeed(Seed, ulong.MaxValue));
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        created = 0;
        rootDraws = 0;
        root = new Random(StreamSeed(seed, ulong.MaxValue));
    }

    /// <summary>Where the source stands: its seed, the generators made and the draws from the root.</summary>
    public RandomState Capture() => new(Seed, created, rootDraws);

    /// <summary>Puts the source where <see cref="Capture"/> found it: the next draws and generators are the same.</summary>
    public void Restore(RandomState state)
    {
        Reseed(state.Seed);
        created = state.Streams;
        // Every draw from the root takes one sample of it.
        for (long i = 0; i < state.RootDraws; i++) root.Next();
        rootDraws = state.RootDraws;
    }

    /// <summary>A new generator with the next numbered stream of this seed.</summary>
    public GameRandom Create() => new(StreamSeed(Seed, created++));

    /// <summary>
    /// A generator whose stream depends only on the seed and <paramref name="stream"/>, not on how
    /// many generators were made before it: a consumer that names its stream keeps its draws when
    /// another consumer starts or stops drawing.
    /// </summary>
    public GameRandom Create(string stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new(StreamSeed(Seed, NameKey(stream)));
    }

    /// <summary>Draws from the root directly, for one-off values.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive > minInclusive) rootDraws++;
        return GameRandom.Range(root, minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        rootDraws++;
        return GameRandom.Range(root, minInclusive, maxInclusive);
    }

    /// <summary>The seed of stream <paramref name="stream"/> under <paramref name="seed"/>: SplitMix64 over both.</summary>
    public static int StreamSeed(int seed, ulong stream)
    {
        ulong z = Mix((ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL) + stream * 0xD1B54A32D192ED03UL;
        z = Mix(z);
        return (int)(z ^ (z >> 32));
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // FNV-1a: string.GetHashCode changes from run to run, a stream's name must not.
    private static ulong NameKey(string name)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 0x100000001B3UL;
        }
        // Kept clear of the small numbers that Create() hands out in order.
        return h | 1UL << 63;
    }
}

/// <summary>A random source's position (see <see cref="RandomSource.Capture"/>).</summary>
public readonly record struct RandomState(int Seed, ulong Streams, long RootDraws);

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
