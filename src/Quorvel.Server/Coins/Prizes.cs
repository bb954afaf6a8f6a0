using Quorvel.House;

namespace Quorvel.Server.Coins;

/// <summary>
/// The match prizes and the wheel payout as the service holds claims to them. The service is not
/// told how many players a match had, so a claim is held to the largest prize any table size
/// allows (3N for first place and N for second, N the stake after commission).
/// </summary>
internal static class Prizes
{
    public static long Net(long stake, int divisor) => HouseRules.Net(stake, divisor);

    public static long MaxFirst(long stake, int divisor) => HouseRules.MaxFirst(stake, divisor);

    public static long MaxSecond(long stake, int divisor) => HouseRules.MaxSecond(stake, divisor);

    /// <summary>A wheel stake s on the drawn number pays m·s − (m·s) / divisor.</summary>
    public static long WheelPayout(long stake, int multiplier, int divisor) => HouseRules.WheelPayout(stake, multiplier, divisor);
}
