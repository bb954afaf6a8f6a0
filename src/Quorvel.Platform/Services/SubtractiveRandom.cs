using System.Runtime.CompilerServices;

namespace Quorvel.Platform;

/// <summary>
/// The sequence <see cref="System.Random"/> gives for a seed (Knuth's subtractive generator, as
/// the framework seeds it), drawn without virtual calls and seeded again without allocating: a
/// simulation that plays many matches keeps one and reseeds it per match. Draws the same values
/// as <see cref="SeededRandom"/> for the same seed.
/// </summary>
public sealed class SubtractiveRandom : IRandomSource
{
    private const int Size = 56;
    private const int Seed = 161803398;
    private const double Unit = 1.0 / int.MaxValue;

    private readonly int[] table = new int[Size];
    private int next;
    private int nextFar;

    public SubtractiveRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Reseed(int seed)
    {
        var t = table;
        var mj = Seed - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        t[Size - 1] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < Size - 1; i++)
        {
            ii += 21;
            if (ii >= Size - 1) ii -= Size - 1;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = t[ii];
        }
        for (var round = 1; round < 5; round++)
        {
            for (var i = 1; i < Size; i++)
            {
                var n = i + 30;
                if (n >= Size - 1) n -= Size - 1;
                t[i] -= t[1 + n];
                if (t[i] < 0) t[i] += int.MaxValue;
            }
        }
        next = 0;
        nextFar = 21;
    }

    /// <summary>The next raw value, 0 to <see cref="int.MaxValue"/> − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int NextRaw()
    {
        var a = next + 1;
        if (a >= Size) a = 1;
        var b = nextFar + 1;
        if (b >= Size) b = 1;
        var t = table;
        var value = t[a] - t[b];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        t[a] = value;
        next = a;
        nextFar = b;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        long range = (long)maxExclusive - minInclusive;
        return range <= int.MaxValue ? (int)(NextRaw() * Unit * range) + minInclusive : WideRange(minInclusive, range);
    }

    // A range wider than int.MaxValue takes two raw values, as the framework's generator does.
    private int WideRange(int minInclusive, long range)
    {
        var raw = NextRaw();
        if (NextRaw() % 2 == 0) raw = -raw;
        var sample = (raw + (int.MaxValue - 1.0)) / (2.0 * int.MaxValue - 1);
        return (int)((long)(sample * range) + minInclusive);
    }

    public float Range(float min, float max) =>
        max <= min ? min : SeededRandom.FloatFromDraw(Range(0, SeededRandom.FloatDraws), min, max);
}
