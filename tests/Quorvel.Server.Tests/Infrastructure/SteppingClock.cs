namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>A clock that moves on by a fixed step every time it is read, so a second reading is never the first.</summary>
public sealed class SteppingClock(DateTimeOffset start, TimeSpan step) : TimeProvider
{
    private long ticks = start.UtcTicks - step.Ticks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Add(ref ticks, step.Ticks), TimeSpan.Zero);

    public void Set(DateTimeOffset next) => Interlocked.Exchange(ref ticks, next.UtcTicks - step.Ticks);
}
