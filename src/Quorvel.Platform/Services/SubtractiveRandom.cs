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

    // The table is drawn round by round: one tight pass makes the next 55 values in place (the
    // generator's state after them is the table itself), and a draw reads the next of them.
    // Value a of a round takes entry a + 21 of the ring, which for a past 34 is already this
    // round's: the two passes below keep that order.
    private const int Far = 21;

    private readonly int[] table = new int[Size];
    private int next;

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
            mk = Wrap(mj - mk);
            mj = t[ii];
        }
        // Entry i takes entry i + 31 of the ring 1 to 55: ahead up to 24, behind from 25 on.
        for (var round = 1; round < 5; round++)
        {
            for (var i = 1; i < 25; i++) t[i] = Wrap(t[i] - t[i + 31]);
            for (var i = 25; i < Size; i++) t[i] = Wrap(t[i] - t[i - 24]);
        }
        NextRound();
        next = 0;
    }

    // Back into 0 to int.MaxValue − 1 without a branch: the sign is a coin toss, and a guessed
    // branch on it would be wrong every other value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int value) => value + ((value >> 31) & int.MaxValue);

    // The next 55 values, a = 1 to 55, each from entry a and entry a + 21 of the ring.
    private void NextRound()
    {
        var t = table;
        for (var a = 1; a < Size - Far; a++) t[a] = Draw(t[a] - t[a + Far]);
        for (var a = Size - Far; a < Size; a++) t[a] = Draw(t[a] - t[a + Far - (Size - 1)]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Draw(int value)
    {
        if (value == int.MaxValue) value--;
        return Wrap(value);
    }

    /// <summary>The next raw value, 0 to <see cref="int.MaxValue"/> − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int NextRaw()
    {
        var a = next + 1;
        if (a == Size)
        {
            NextRound();
            a = 1;
        }
        next = a;
        return table[a];
    }

    /// <summary>
    /// Moves on as <paramref name="count"/> draws of one raw value each would (any draw of a
    /// range from 1 to <see cref="int.MaxValue"/> wide), without working out their values.
    /// </summary>
    public void Skip(int count)
    {
        if (count <= 0) return;
        var a = next + count;
        while (a >= Size)
        {
            NextRound();
            a -= Size - 1;
        }
        next = a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        long range = (long)maxExclusive - minInclusive;
        if (range <= ExactRange) return Scale(NextRaw(), (int)range) + minInclusive;
        return range <= int.MaxValue ? (int)(NextRaw() * Unit * range) + minInclusive : WideRange(minInclusive, range);
    }

    /// <summary>
    /// The widest range for which <see cref="Scale"/> gives what the framework's doubles give.
    /// raw × range / int.MaxValue is never a whole number for raw above 0 (int.MaxValue is a
    /// prime), so it stays at least 1 / int.MaxValue away from the next one; the two roundings
    /// of raw × (1 / int.MaxValue) × range move it by less than 2^-51 of itself, which for a
    /// range up to 2^20 is far less than that.
    /// </summary>
    internal const int ExactRange = 1 << 20;

    /// <summary>
    /// raw × range / int.MaxValue rounded down, for raw below int.MaxValue and range up to
    /// <see cref="ExactRange"/>, without doubles. For x = q × (2^31 − 1) + s, x + x / 2^31 + 1
    /// lies in [q × 2^31, (q + 1) × 2^31) whenever q ≤ 2^31.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Scale(int raw, int range)
    {
        var x = (long)raw * range;
        return (int)((x + (x >> 31) + 1) >> 31);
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
