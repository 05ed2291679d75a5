namespace Coinstrike.Platform;

public interface IRandom
{
    /// <summary>An integer from the half-open range [min, max); min when the range is empty.</summary>
    int Range(int min, int max);

    /// <summary>A real from the closed range [min, max].</summary>
    float Range(float min, float max);
}

/// <summary>The game's random numbers; a seed makes a run repeatable.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly System.Random rng;

    public SeededRandom(int seed) => rng = new System.Random(seed);

    public SeededRandom() => rng = new System.Random();

    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // 2^32 + 1 outcomes over [0, 1] so that both ends can come up.
        double u = rng.NextInt64(0, (1L << 32) + 1) / (double)(1L << 32);
        return (float)(min + (max - min) * u);
    }
}
