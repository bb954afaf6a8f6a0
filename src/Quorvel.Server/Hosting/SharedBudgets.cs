using System.Collections.Concurrent;
using Npgsql;

namespace Quorvel.Server;

/// <summary>
/// Budgets shared by every instance on one PostgreSQL: one row per budget holding its current
/// one-minute window and the permits handed out in it, moved forward and counted in a single
/// statement, so N instances together grant the budget once, not N times. To spare a round trip
/// per request an instance takes a slice of a budget at a time (1/50 of it, at most 32; a budget
/// below 100 is counted request by request) and hands it out itself, one request per budget
/// fetching while the others wait for its slice. Slices are counted as handed out when taken, so
/// the instances together never grant more than the budget, and at worst each instance holds back
/// the unused rest of its last slice until the window ends; once the budget is spent an instance
/// refuses without asking the database again.
/// Windows follow the service clock and never move backwards, so an instance whose clock is a
/// little behind counts into the newer window rather than resetting it. A database that cannot be
/// reached lets the request through: the request then fails on its own, and budgets never make an
/// outage worse.
/// </summary>
internal sealed class SharedBudgets(string connectionString, TimeProvider clock, ILogger<SharedBudgets> logger) : IRequestBudgets, IAsyncDisposable
{
    private const long WindowMs = 60_000;

    // A count lost in a crash costs nothing, so counting does not wait for the log to reach the disk
    // (synchronous_commit off): that wait was most of a request's time on a durable server.
    private readonly NpgsqlDataSource source = new NpgsqlDataSourceBuilder(
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 20, Options = "-c synchronous_commit=off", MaxAutoPrepare = 8 }.ConnectionString).Build();

    private readonly ConcurrentDictionary<string, Slice> slices = new(StringComparer.Ordinal);
    private long lastSweep;

    /// <summary>What this instance still holds of a budget's window.</summary>
    private sealed class Slice
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public long Window;
        private long left;
        private bool exhausted;

        /// <summary>True or false when this slice can answer for the window; null when a new slice is needed.</summary>
        public bool? TryTake(long window)
        {
            lock (this)
            {
                if (Window != window) return null;
                if (left > 0) { left--; return true; }
                return exhausted ? false : null;
            }
        }

        /// <summary>Adds what was granted and takes one of it for the request that fetched it.</summary>
        public bool Refill(long window, long granted, bool exhausted)
        {
            lock (this)
            {
                if (Window != window) (Window, left, exhausted) = (window, 0, false);
                left += granted;
                this.exhausted |= exhausted;
                if (left == 0) return false;
                left--;
                return true;
            }
        }
    }

    public async ValueTask<bool> TryTakeAsync(string bucket, int permitsPerMinute, CancellationToken ct)
    {
        var window = Math.DivRem(clock.GetUtcNow().ToUnixTimeMilliseconds(), WindowMs, out _) * WindowMs;
        var limit = Math.Max(1, permitsPerMinute);
        var slice = slices.GetOrAdd(bucket, _ => new Slice());
        if (slice.TryTake(window) is { } quick) return quick;
        // One request per budget fetches the next slice; the others wait and share it.
        await slice.Gate.WaitAsync(ct);
        try
        {
            if (slice.TryTake(window) is { } shared) return shared;
            var chunk = Math.Clamp(limit / 50, 1, 32);
            await using var cmd = source.CreateCommand(
                """
                INSERT INTO rate_windows (bucket, window_start, used) VALUES ($1, $2, $3)
                ON CONFLICT (bucket) DO UPDATE SET
                    used = CASE WHEN excluded.window_start > rate_windows.window_start THEN excluded.used ELSE rate_windows.used + excluded.used END,
                    window_start = GREATEST(rate_windows.window_start, excluded.window_start)
                RETURNING used, window_start
                """);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = bucket });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = window });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = chunk });
            long used, rowWindow;
            await using (var reader = await cmd.ExecuteReaderAsync(ct))
            {
                await reader.ReadAsync(ct);
                (used, rowWindow) = (reader.GetInt64(0), reader.GetInt64(1));
            }
            await SweepAsync(window, ct);
            // Of the chunk just counted, what still fitted under the limit is this instance's.
            var granted = Math.Clamp(limit - (used - chunk), 0, chunk);
            return slice.Refill(rowWindow, granted, used >= limit);
        }
        catch (NpgsqlException ex)
        {
            logger.LogWarning("Request budget {Kind} not checked: {Error}", bucket.Split(':')[0], ex.Message);
            return true;
        }
        finally
        {
            slice.Gate.Release();
        }
    }

    /// <summary>Now and then drops the rows of budgets idle for two windows, and this instance's old slices.</summary>
    private async Task SweepAsync(long window, CancellationToken ct)
    {
        var last = Interlocked.Read(ref lastSweep);
        if (window <= last || Interlocked.CompareExchange(ref lastSweep, window, last) != last) return;
        foreach (var (bucket, slice) in slices)
            if (Volatile.Read(ref slice.Window) < window) slices.TryRemove(KeyValuePair.Create(bucket, slice));
        await using var cmd = source.CreateCommand("DELETE FROM rate_windows WHERE window_start < $1");
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = window - 2 * WindowMs });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}
