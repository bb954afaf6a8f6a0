using Npgsql;

namespace Quorvel.Server;

/// <summary>
/// Budgets shared by every instance on one PostgreSQL: one row per budget holding its current
/// one-minute window and the requests counted in it, moved forward and counted in a single
/// statement, so N instances together grant the budget once, not N times. Windows follow the
/// service clock and never move backwards, so an instance whose clock is a little behind counts
/// into the newer window rather than resetting it. A database that cannot be reached lets the
/// request through: the request then fails on its own, and budgets never make an outage worse.
///
/// A large budget is drawn in slices: an instance takes up to 1/50 of it (at most 32 requests) in
/// one statement and grants them from memory, so a busy account costs the database one statement
/// per slice instead of one per request. Slices are taken from the same count, so together the
/// instances still never grant more than the budget; at worst each instance holds back the unused
/// rest of its last slice until the window ends. A budget below 100 is counted request by request.
/// </summary>
internal sealed class SharedBudgets(string connectionString, TimeProvider clock, ILogger<SharedBudgets> logger) : IRequestBudgets, IAsyncDisposable
{
    private const long WindowMs = 60_000;

    // A count lost in a crash costs nothing, so counting does not wait for the log to reach the disk
    // (synchronous_commit off): that wait was most of a request's time on a durable server.
    private readonly NpgsqlDataSource _source = new NpgsqlDataSourceBuilder(
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 20, Options = "-c synchronous_commit=off", MaxAutoPrepare = 8 }.ConnectionString).Build();

    private long _lastSweep;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Slice> _slices = new(StringComparer.Ordinal);

    /// <summary>What is left of the last slice this instance took of a budget, in the window it was taken for.</summary>
    private sealed class Slice
    {
        public long Window;
        public long Left;
    }

    public async ValueTask<bool> TryTakeAsync(string bucket, int permitsPerMinute, CancellationToken ct)
    {
        var window = Math.DivRem(clock.GetUtcNow().ToUnixTimeMilliseconds(), WindowMs, out _) * WindowMs;
        var permits = Math.Max(1, permitsPerMinute);
        var size = Math.Clamp(permits / 50, 1, 32);
        var slice = size > 1 ? _slices.GetOrAdd(bucket, _ => new Slice()) : null;
        if (slice is not null)
        {
            lock (slice)
            {
                if (slice.Window == window && slice.Left > 0)
                {
                    slice.Left--;
                    return true;
                }
            }
        }
        try
        {
            await using var cmd = _source.CreateCommand(
                """
                INSERT INTO rate_windows (bucket, window_start, used) VALUES ($1, $2, $3)
                ON CONFLICT (bucket) DO UPDATE SET
                    used = CASE WHEN excluded.window_start > rate_windows.window_start THEN excluded.used ELSE rate_windows.used + excluded.used END,
                    window_start = GREATEST(rate_windows.window_start, excluded.window_start)
                RETURNING used
                """);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = bucket });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = window });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = size });
            var used = (long)(await cmd.ExecuteScalarAsync(ct))!;
            await SweepAsync(window, ct);
            var granted = Math.Clamp(permits - (used - size), 0, size);
            if (granted > 1 && slice is not null)
            {
                lock (slice)
                {
                    if (slice.Window != window) (slice.Window, slice.Left) = (window, 0);
                    slice.Left += granted - 1;
                }
            }
            return granted > 0;
        }
        catch (NpgsqlException ex)
        {
            logger.LogWarning("Request budget {Kind} not checked: {Error}", bucket.Split(':')[0], ex.Message);
            return true;
        }
    }

    /// <summary>Now and then drops the rows of budgets idle for two windows.</summary>
    private async Task SweepAsync(long window, CancellationToken ct)
    {
        var last = Interlocked.Read(ref _lastSweep);
        if (window <= last || Interlocked.CompareExchange(ref _lastSweep, window, last) != last) return;
        foreach (var (bucket, slice) in _slices)
            if (Volatile.Read(ref slice.Window) < window) _slices.TryRemove(KeyValuePair.Create(bucket, slice));
        await using var cmd = _source.CreateCommand("DELETE FROM rate_windows WHERE window_start < $1");
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = window - 2 * WindowMs });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
