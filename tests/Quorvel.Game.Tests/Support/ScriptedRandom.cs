using Quorvel.Platform;

namespace Quorvel.Game.Tests.Support;

/// <summary>A random source that answers from a script, checking each answer lies in the asked range.</summary>
public sealed class ScriptedRandom(params int[] script) : IRandomSource
{
    private readonly Queue<int> next = new(script);
    public readonly List<(int Min, int Max)> Asked = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        var v = next.Dequeue();
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted {v} outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Range(float min, float max) => min;
}
