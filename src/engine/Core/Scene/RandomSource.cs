namespace Engine;

/// <summary>The world's one seedable source of random numbers. Empty ranges return their minimum.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Draws from <paramref name="generator"/> from now on, so that a test can script the draws.</summary>
    public void Use(Random generator) => random = generator ?? throw new ArgumentNullException(nameof(generator));

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (!(max > min)) return min;
        // Next() spans 0 .. int.MaxValue - 1, so both ends are reachable.
        var t = random.Next() / (double)(int.MaxValue - 1);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
