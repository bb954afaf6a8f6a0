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

    // Where the scaled value steps up, raw × range / int.MaxValue comes closest to a whole
    // number: the integer form must agree with the framework's doubles right there, for the
    // ranges the game draws and the widest one it takes the integer form for.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(99)]
    [InlineData(256)]
    [InlineData(1000)]
    [InlineData(SubtractiveRandom.ExactRange)]
    public void The_integer_scaling_agrees_with_the_doubles_at_every_step_of_a_range(int range)
    {
        const double unit = 1.0 / int.MaxValue;
        var steps = Math.Min(range, 5000);
        for (var i = 0; i <= steps; i++)
        {
            var j = (long)i * range / steps;
            var edge = j * int.MaxValue / range;
            for (var raw = Math.Max(0, edge - 3); raw <= Math.Min(int.MaxValue - 1, edge + 3); raw++)
                Assert.Equal((int)(raw * unit * range), SubtractiveRandom.Scale((int)raw, range));
        }
        Assert.Equal((int)((int.MaxValue - 1) * unit * range), SubtractiveRandom.Scale(int.MaxValue - 1, range));
    }

    // Skips that end inside a round, at its last value, just past it, and several rounds on,
    // from a fresh seed and from part way into a round.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 54)]
    [InlineData(0, 55)]
    [InlineData(0, 56)]
    [InlineData(0, 222)]
    [InlineData(30, 25)]
    [InlineData(30, 26)]
    [InlineData(54, 1)]
    [InlineData(55, 110)]
    [InlineData(17, 1000)]
    public void A_skip_leaves_the_source_where_as_many_draws_would(int drawnBefore, int skipped)
    {
        var drawn = new SubtractiveRandom(99);
        var skipping = new SubtractiveRandom(99);
        for (var i = 0; i < drawnBefore; i++) Assert.Equal(drawn.Range(0, 256), skipping.Range(0, 256));
        for (var i = 0; i < skipped; i++) drawn.Range(1, 7);
        skipping.Skip(skipped);
        for (var i = 0; i < 120; i++) Assert.Equal(drawn.Range(1, 100), skipping.Range(1, 100));
    }
}
