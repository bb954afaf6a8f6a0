/*
 * Checks that SeededRandom repeats its sequence for a seed and keeps to its bounds. Integer ranges
 * exclude the upper end, real ranges may reach it, and an empty range gives the lower end.
 */
namespace Quorvel.Platform.Tests;

public class SeededRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static List<float> Draw(int seed)
        {
            var r = new SeededRandom(seed);
            var list = new List<float>();
            for (var i = 0; i < 50; i++)
            {
                // Integer and real draws alternate, so the comparison covers both kinds taken from
                // one source.
                list.Add(r.Range(0, 1000));
                list.Add(r.Range(-1f, 1f));
            }
            return list;
        }

        Assert.Equal(Draw(12345), Draw(12345));
        Assert.NotEqual(Draw(12345), Draw(54321));
    }

    [Fact]
    public void An_integer_range_is_half_open_and_reaches_every_value()
    {
        var r = new SeededRandom(3);
        var seen = new int[6];
        for (var i = 0; i < 6000; i++)
        {
            var v = r.Range(0, 6);
            Assert.InRange(v, 0, 5);
            seen[v]++;
        }

        // With 6000 draws each value comes up about 1000 times, so a zero means that it cannot be
        // reached.
        Assert.All(seen, count => Assert.True(count > 0));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_lower_end(int min, int max)
    {
        Assert.Equal(min, new SeededRandom(1).Range(min, max));
    }

    /// <summary>
    /// The widest case has a width beyond float.MaxValue, so max - min overflows to infinity. The
    /// narrowest spans only a few representable floats, where rounding could step past an end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-360f, 360f)]
    [InlineData(1e-3f, 1e-3f + 1e-9f)]
    [InlineData(float.MinValue, float.MaxValue)]
    [InlineData(-float.MaxValue, 0f)]
    public void A_real_range_stays_within_its_closed_bounds(float min, float max)
    {
        var r = new SeededRandom(9);
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(min, max);
            Assert.True(v >= min && v <= max, $"{v} is outside [{min}, {max}]");
        }
    }

    [Fact]
    public void A_degenerate_real_range_gives_its_lower_end()
    {
        var r = new SeededRandom(1);
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
        Assert.Equal(2.5f, r.Range(2.5f, 1f));
    }
}
