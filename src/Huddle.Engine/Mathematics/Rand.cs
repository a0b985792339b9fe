namespace Huddle.Engine;

/// <summary>A seedable random source. "A whole number from a to b" includes both ends; Value may be 0 or 1.</summary>
public sealed class RandomSource
{
    Random rng;

    public RandomSource(int seed) { rng = new Random(seed); }
    public RandomSource() { rng = new Random(); }

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>A whole number from a to b, both included (the ends may come in either order).</summary>
    public int Int(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return (int)rng.NextInt64(a, (long)b + 1);
    }

    /// <summary>An index in [0, count).</summary>
    public int Index(int count) => count <= 0 ? 0 : rng.Next(count);

    /// <summary>A value in 0 to 1, both included.</summary>
    public float Value => (float)(rng.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));

    /// <summary>A value drawn uniformly in a..b.</summary>
    public float Float(float a, float b) => a + (b - a) * Value;

    public bool Chance(float probability) => Value < probability;

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>The current runtime's random source; hosts and tests seed it.</summary>
public static class Rand
{
    static RandomSource detached = new();
    static RandomSource shared => Runtime.Current?.Random ?? detached;
    public static RandomSource Shared => shared;

    public static void Seed(int seed)
    {
        var r = new RandomSource(seed);
        if (Runtime.Current is { } rt) rt.Random = r;
        else detached = r;
    }

    public static int Int(int a, int b) => shared.Int(a, b);
    public static int Index(int count) => shared.Index(count);
    public static float Value => shared.Value;
    public static float Float(float a, float b) => shared.Float(a, b);
    public static bool Chance(float p) => shared.Chance(p);
}
