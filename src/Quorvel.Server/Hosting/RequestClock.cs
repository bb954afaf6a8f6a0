namespace Quorvel.Server;

/// <summary>
/// The service's clock, read once per request: <see cref="RequestTime"/> fixes the instant when a
/// request arrives and every part of the service asks this clock, so one answer never mixes two
/// readings (the end of one wheel round with the time of the next). Outside a request it reads the
/// underlying clock each time; timers and timestamps are the underlying clock's.
/// </summary>
internal sealed class RequestClock(TimeProvider inner) : TimeProvider
{
    private static readonly AsyncLocal<StrongBox<DateTimeOffset>?> Fixed = new();

    public TimeProvider Inner => inner;

    public override DateTimeOffset GetUtcNow() => Fixed.Value is { } box ? box.Value : inner.GetUtcNow();

    public override long GetTimestamp() => inner.GetTimestamp();

    public override long TimestampFrequency => inner.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        inner.CreateTimer(callback, state, dueTime, period);

    /// <summary>Reads the underlying clock once and answers that instant for the rest of the current flow.</summary>
    public DateTimeOffset FixNow()
    {
        var now = inner.GetUtcNow();
        Fixed.Value = new StrongBox<DateTimeOffset>(now);
        return now;
    }

    private sealed class StrongBox<T>(T value)
    {
        public T Value { get; } = value;
    }
}
