namespace Quorvel.Server.Coins;

/// <summary>
/// The match prizes from the net stake N = stake − stake / divisor (integer division):
/// two players 2N / 0, three players 2N / N, four players 3N / N. The service is not told how many
/// players a match had, so a claim is held to the largest prize any table allows: 3N for first
/// place and N for second.
/// </summary>
internal static class Prizes
{
    public static long Net(long stake, int divisor) => divisor == 0 ? stake : stake - stake / divisor;

    public static long MaxFirst(long stake, int divisor) => 3 * Net(stake, divisor);

    public static long MaxSecond(long stake, int divisor) => Net(stake, divisor);

    /// <summary>A wheel stake s on the drawn number pays m·s − (m·s) / divisor.</summary>
    public static long WheelPayout(long stake, int multiplier, int divisor)
    {
        var gross = multiplier * stake;
        return divisor == 0 ? gross : gross - gross / divisor;
    }
}
