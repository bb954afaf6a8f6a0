namespace Quorvel.Platform;

/// <summary>A seedable source: the same seed gives the same sequence on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);
    public SeededRandom() => random = new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0, 1); stretch by one ulp-ish step so that max itself can come out.
        var u = random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        // In double the width of any float range is finite; the clamp keeps rounding inside the bounds.
        var v = (float)(min + ((double)max - min) * u);
        return Math.Clamp(v, min, max);
    }
}
