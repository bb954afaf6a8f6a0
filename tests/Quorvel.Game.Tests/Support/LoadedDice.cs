using Quorvel.Platform;

namespace Quorvel.Game.Tests.Support;

/// <summary>A seeded random source whose first <c>sixes</c> dice rolls (a range of 1 to 6) come up 6.</summary>
public sealed class LoadedDice(int seed, int sixes) : IRandomSource
{
    private readonly SeededRandom inner = new(seed);
    private int left = sixes;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == 1 && maxExclusive == 7 && left > 0)
        {
            left--;
            return 6;
        }
        return inner.Range(minInclusive, maxExclusive);
    }

    public float Range(float min, float max) => inner.Range(min, max);
}
