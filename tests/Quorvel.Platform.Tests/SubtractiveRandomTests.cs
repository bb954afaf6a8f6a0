/*
 * Holds SubtractiveRandom to the exact results of SeededRandom and checks that Reseed restarts the
 * sequence. Both sources are drawn from in lockstep, so if one used up more of its sequence than
 * the other, later draws would differ.
 */
namespace Quorvel.Platform.Tests;

public class SubtractiveRandomTests
{
    // Integer ranges of every kind the game draws, an empty one, and ranges wider than int.MaxValue.
    private static readonly (int Min, int Max)[] Ranges =
    [
        (1, 7), (1, 100), (4, 7), (0, 2), (0, 256), (0, (1 << 24) + 1), (5, 5), (9, 3),
        (-1000, 1000), (0, int.MaxValue), (int.MinValue, int.MaxValue), (-5, int.MaxValue),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(-77)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void It_draws_what_the_seeded_random_source_draws_for_the_same_seed(int seed)
    {
        var expected = new SeededRandom(seed);
        var fast = new SubtractiveRandom(seed);
        for (var i = 0; i < 3000; i++)
        {
            // The 3000 rounds go through the twelve ranges 250 times; as 5 and 12 share no factor,
            // the real draw comes after each range in turn.
            var (min, max) = Ranges[i % Ranges.Length];
            Assert.Equal(expected.Range(min, max), fast.Range(min, max));
            if (i % 5 == 0) Assert.Equal(expected.Range(-2.5f, 40f), fast.Range(-2.5f, 40f));
        }
        // The ordinary draw after this empty range shows whether both sources are still at the
        // same point.
        Assert.Equal(expected.Range(3f, 3f), fast.Range(3f, 3f));
        Assert.Equal(expected.Range(1, 7), fast.Range(1, 7));
    }

    [Fact]
    public void A_reseeded_source_starts_its_seed_sequence_again()
    {
        var source = new SubtractiveRandom(5);
        // ToArray makes the draws now; a lazy query would run after Reseed and give other numbers.
        var first = Enumerable.Range(0, 200).Select(_ => source.Range(1, 7)).ToArray();
        source.Reseed(6);
        var other = Enumerable.Range(0, 200).Select(_ => source.Range(1, 7)).ToArray();
        source.Reseed(5);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => source.Range(1, 7)));
        Assert.NotEqual(first, other);
    }
}
