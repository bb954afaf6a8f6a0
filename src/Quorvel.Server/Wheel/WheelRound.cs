namespace Quorvel.Server.Wheel;

/// <summary>
/// Round k covers [k·L, (k+1)·L) seconds of Unix time. Books are taken until <see cref="ClosesAt"/>
/// (the client's close, 20 s before the end, plus a grace for the round trip); the result is
/// revealed from that same instant, so no book can be sent once the number is known.
/// </summary>
internal readonly record struct WheelRound(long Id, DateTimeOffset StartedAt, DateTimeOffset EndedAt, DateTimeOffset ClosesAt)
{
    public bool IsOpenAt(DateTimeOffset now) => now < ClosesAt;
}
