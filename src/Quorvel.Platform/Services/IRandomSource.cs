namespace Quorvel.Platform;

/// <summary>A uniform random source.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A real in [min, max], both ends included.</summary>
    float Range(float min, float max);
}
