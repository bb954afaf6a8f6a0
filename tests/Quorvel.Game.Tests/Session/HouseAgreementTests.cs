using Quorvel.Game.Session;
using Quorvel.House;
using Quorvel.Server.Coins;
using Quorvel.Server.Configuration;

namespace Quorvel.Game.Tests.Session;

/// <summary>
/// The game pays what the service accepts: for every table size and stake the prizes the match
/// screen credits stay within the service's cap, the cap is the largest of them (so no rightful
/// prize is refused), and both sides take the same commission.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class HouseAgreementTests
{
    public static TheoryData<int> Stakes()
    {
        var data = new TheoryData<int>();
        foreach (var s in StaticStrings.bidValues.Concat([1, 4, 5, 6, 9, 99, 101, 12_345])) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stakes))]
    public void The_client_and_the_service_agree_on_every_prize(int stake)
    {
        var divisor = new GameOptions().CommissionDivisor;
        Assert.Equal(divisor, GameManager.commision);

        var gm = new GameManager { payoutCoins = stake };
        Assert.Equal(Prizes.Net(stake, divisor), gm.CalculateCommsion());

        long first = 0, second = 0;
        for (var players = HouseRules.MinPlayers; players <= HouseRules.MaxPlayers; players++)
        {
            var (f, s) = HouseRules.Prizes(players, stake, GameManager.commision);
            Assert.InRange(f, 0, Prizes.MaxFirst(stake, divisor));
            Assert.InRange(s, 0, Prizes.MaxSecond(stake, divisor));
            // The pot holds every prize: what the winners take never exceeds what the players staked.
            Assert.True(f + s <= (long)players * stake, $"{players} players at {stake}: {f} + {s} is more than the pot");
            first = Math.Max(first, f);
            second = Math.Max(second, s);
        }
        Assert.Equal(first, Prizes.MaxFirst(stake, divisor));
        Assert.Equal(second, Prizes.MaxSecond(stake, divisor));
    }

    [Theory]
    [InlineData(10, 90 - 18)]
    [InlineData(1, 9 - 1)]
    [InlineData(3, 27 - 5)]
    public void A_wheel_win_pays_nine_times_the_stake_less_the_commission(int stake, long paid) =>
        Assert.Equal(paid, Prizes.WheelPayout(stake, new WheelOptions().PayoutMultiplier, new GameOptions().CommissionDivisor));
}
