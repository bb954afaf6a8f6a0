namespace Quorvel.Platform;

/// <summary>A seedable source: the same seed gives the same sequence on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);
    public SeededRandom() => random = new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) =>
        max <= min ? min : FloatFromDraw(random.Next(0, FloatDraws), min, max);

    /// <summary>How many values a float draw takes from the integer sequence: 2^24 steps and max itself.</summary>
    internal const int FloatDraws = (1 << 24) + 1;

    /// <summary>A float in [min, max] from one integer draw in [0, <see cref="FloatDraws"/>).</summary>
    internal static float FloatFromDraw(int draw, float min, float max)
    {
        // NextDouble is in [0, 1); stretch by one ulp-ish step so that max itself can come out.
        var u = draw / (double)(1 << 24);
        // In double the width of any float range is finite; the clamp keeps rounding inside the bounds.
        var v = (float)(min + ((double)max - min) * u);
        return Math.Clamp(v, min, max);
    }
}
