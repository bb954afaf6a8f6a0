namespace Quorvel.House;

/// <summary>
/// What the house keeps and pays, in one place for the game and the account service: the
/// commission of one stake, the match prizes per table size, the largest prize any table size
/// allows (what the service holds a claim to) and the wheel's payout. Amounts are whole coins;
/// the commission is the amount divided by the divisor in integer division.
/// </summary>
public static class HouseRules
{
    public const int CommissionDivisor = 5;
    public const int WheelMultiplier = 9;
    public const int MinPlayers = 2;
    public const int MaxPlayers = 4;

    /// <summary>The house's share of <paramref name="amount"/>; nothing with a divisor of 0.</summary>
    public static long Commission(long amount, int divisor = CommissionDivisor) => divisor == 0 ? 0 : amount / divisor;

    /// <summary>A stake after the commission: N = stake − stake / divisor.</summary>
    public static long Net(long stake, int divisor = CommissionDivisor) => stake - Commission(stake, divisor);

    /// <summary>First and second prize of a match of <paramref name="players"/>: 2 → 2N / 0, 3 → 2N / N, 4 → 3N / N.</summary>
    public static (long First, long Second) Prizes(int players, long stake, int divisor = CommissionDivisor)
    {
        var n = Net(stake, divisor);
        return players switch
        {
            2 => (2 * n, 0),
            3 => (2 * n, n),
            4 => (3 * n, n),
            _ => (n, 0),
        };
    }

    /// <summary>The largest first prize any table size pays for the stake.</summary>
    public static long MaxFirst(long stake, int divisor = CommissionDivisor)
    {
        long max = 0;
        for (var players = MinPlayers; players <= MaxPlayers; players++) max = Math.Max(max, Prizes(players, stake, divisor).First);
        return max;
    }

    /// <summary>The largest second prize any table size pays for the stake.</summary>
    public static long MaxSecond(long stake, int divisor = CommissionDivisor)
    {
        long max = 0;
        for (var players = MinPlayers; players <= MaxPlayers; players++) max = Math.Max(max, Prizes(players, stake, divisor).Second);
        return max;
    }

    /// <summary>A wheel stake s on the drawn number pays m·s less the commission of that.</summary>
    public static long WheelPayout(long stake, int multiplier = WheelMultiplier, int divisor = CommissionDivisor)
    {
        var gross = multiplier * stake;
        return gross - Commission(gross, divisor);
    }
}
