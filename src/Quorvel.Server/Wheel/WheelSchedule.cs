/*
 * Maps clock readings to rounds of equal length counted from the Unix epoch, and a round's id back
 * to its start, close and end.
 */
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;

namespace Quorvel.Server.Wheel;

/// <summary>The rounds on the service's clock.</summary>
internal sealed class WheelSchedule(IOptions<WheelOptions> options)
{
    private readonly WheelOptions o = options.Value;

    private long LengthMs => Math.Max(1, o.RoundSeconds) * 1000L;

    public int NumberCount => Math.Max(1, o.NumberCount);

    /// <summary>
    /// DivRem truncates toward zero, so a negative remainder takes one off: with 60 s rounds, -1 ms
    /// gives quotient 0 and round -1.
    /// </summary>
    public WheelRound At(DateTimeOffset now) => ById(Math.DivRem(now.ToUnixTimeMilliseconds(), LengthMs, out var rem) - (rem < 0 ? 1 : 0));

    public WheelRound ById(long id)
    {
        var start = DateTimeOffset.FromUnixTimeMilliseconds(id * LengthMs);
        var end = start.AddMilliseconds(LengthMs);
        var closes = end.AddSeconds(-o.BettingClosesSeconds + o.LateBookGraceSeconds);
        // A grace longer than the closing lead would otherwise put the close after the round's
        // end.
        if (closes > end) closes = end;
        if (closes < start) closes = start;
        return new WheelRound(id, start, end, closes);
    }
}
