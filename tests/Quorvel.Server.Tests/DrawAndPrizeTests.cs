/*
 * Checks the rules that need no running service: prize caps, the wheel payout, amount parsing, the
 * seeded draw and the round clock. For the draw, Candidate derives the hash values separately from
 * FairDraw, so both must build the same text and read the same bytes. The tests share no state and
 * can run in any order.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Server.Coins;
using Quorvel.Server.Wheel;

namespace Quorvel.Server.Tests;

/// <summary>The rules as tables: prizes, payouts, amounts and the checkable draw.</summary>
public sealed class DrawAndPrizeTests
{
    /// <summary>
    /// The fee is a fifth of the stake rounded down: 99 loses 19 and leaves 80, just as 100 does.
    /// Second place is capped at that net stake, first at three times it.
    /// </summary>
    [Theory]
    [InlineData(100, 240, 80)]
    [InlineData(99, 240, 80)]
    [InlineData(7, 18, 6)]
    [InlineData(2000, 4800, 1600)]
    public void Match_prize_caps_follow_the_net_stake(long stake, long first, long second)
    {
        Assert.Equal(first, Prizes.MaxFirst(stake, 5));
        Assert.Equal(second, Prizes.MaxSecond(stake, 5));
    }

    /// <summary>
    /// The fifth is taken from the product and rounded down: 7 × 9 = 63, less 12, gives 51. Taking
    /// it from the stake first would give 54.
    /// </summary>
    [Theory]
    [InlineData(2, 15)]
    [InlineData(7, 51)]
    [InlineData(10, 72)]
    [InlineData(0, 0)]
    public void Wheel_payout_is_nine_times_the_stake_less_a_fifth(long stake, long payout) =>
        Assert.Equal(payout, Prizes.WheelPayout(stake, 9, 5));

    [Theory]
    [InlineData("500", true, 500)]
    [InlineData("500.00", true, 500)]
    [InlineData("0", true, 0)]
    [InlineData("500.", false, 0)]
    [InlineData(".5", false, 0)]
    [InlineData("5.01", false, 0)]
    [InlineData("1000000000001", false, 0)]
    public void Whole_numbers_are_read_strictly(string text, bool ok, long value)
    {
        // A fraction passes only if it is zero and has digits on both sides of the point.
        Assert.Equal(ok, Server.Numbers.TryParseWhole(text, Server.Numbers.MaxAmount, out var parsed));
        if (ok) Assert.Equal(value, parsed);
    }

    [Fact]
    public void The_commitment_is_the_sha256_of_the_seed_text()
    {
        var seed = FairDraw.NewSeed();
        Assert.Matches("^[0-9a-f]{64}$", seed);
        Assert.NotEqual(seed, FairDraw.NewSeed());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(seed))), FairDraw.Commitment(seed));
    }

    /// <summary>
    /// With n = 3·2^29, 2^32 mod n = 2^30, so every value from 2^32 − 2^30 up (a quarter of them) lies
    /// in the partial top block and must be skipped; a seed whose first candidate lies there must
    /// take its number from the next candidate, not from the first one modulo n.
    /// </summary>
    [Fact]
    public void A_candidate_in_the_partial_top_block_is_skipped()
    {
        const int n = 3 << 29;
        const ulong limit = (1UL << 32) - (1UL << 30);
        var plain = Enumerable.Range(0, 1000).Select(i => "plain" + i).First(s => Candidate(s, 0) < limit);
        Assert.Equal((int)(Candidate(plain, 0) % n), FairDraw.Number(plain, n));

        // The last condition matters: if both candidates gave the same number modulo n, a draw
        // that failed to skip would still pass.
        var seed = Enumerable.Range(0, 1000).Select(i => "seed" + i)
            .First(s => Candidate(s, 0) >= limit && Candidate(s, 1) < limit && Candidate(s, 0) % n != Candidate(s, 1) % n);
        Assert.Equal((int)(Candidate(seed, 1) % n), FairDraw.Number(seed, n));
    }

    private static ulong Candidate(string seed, int i) =>
        BinaryPrimitives.ReadUInt32BigEndian(SHA256.HashData(Encoding.ASCII.GetBytes(seed + ":" + i.ToString(CultureInfo.InvariantCulture))));

    [Fact]
    public void Every_number_of_a_ten_number_wheel_comes_up()
    {
        var counts = new int[10];
        // The seeds are random, so the bounds are loose: the standard deviation is about 13, which
        // puts 120 and 290 some six deviations from 200.
        for (var i = 0; i < 2000; i++) counts[FairDraw.Number(FairDraw.NewSeed(), 10)]++;
        Assert.All(counts, c => Assert.InRange(c, 120, 290)); // expected 200 each
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(42.999, 0, false)]
    [InlineData(43, 0, true)]
    [InlineData(59.999, 0, true)]
    [InlineData(60, 1, false)]
    public void Rounds_follow_the_clock(double seconds, long roundOffset, bool closed)
    {
        // With the default options a round lasts 60 seconds and takes bets until second 43.
        var schedule = new WheelSchedule(Microsoft.Extensions.Options.Options.Create(new Configuration.WheelOptions()));
        var start = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var round = schedule.At(start.AddSeconds(seconds));
        Assert.Equal(start.ToUnixTimeSeconds() / 60 + roundOffset, round.Id);
        Assert.Equal(closed, !round.IsOpenAt(start.AddSeconds(seconds)));
    }
}
