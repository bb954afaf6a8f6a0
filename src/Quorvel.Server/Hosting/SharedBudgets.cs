using Npgsql;

namespace Quorvel.Server;

/// <summary>
/// Budgets shared by every instance on one PostgreSQL: one row per budget holding its current
/// one-minute window and the requests counted in it, moved forward and counted in a single
/// statement, so N instances together grant the budget once, not N times. Windows follow the
/// service clock and never move backwards, so an instance whose clock is a little behind counts
/// into the newer window rather than resetting it. A database that cannot be reached lets the
/// request through: the request then fails on its own, and budgets never make an outage worse.
/// </summary>
internal sealed class SharedBudgets(string connectionString, TimeProvider clock, ILogger<SharedBudgets> logger) : IRequestBudgets, IAsyncDisposable
{
    private const long WindowMs = 60_000;

    private readonly NpgsqlDataSource _source = new NpgsqlDataSourceBuilder(
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 20 }.ConnectionString).Build();

    private long _lastSweep;

    public async ValueTask<bool> TryTakeAsync(string bucket, int permitsPerMinute, CancellationToken ct)
    {
        var window = Math.DivRem(clock.GetUtcNow().ToUnixTimeMilliseconds(), WindowMs, out _) * WindowMs;
        try
        {
            await using var cmd = _source.CreateCommand(
                """
                INSERT INTO rate_windows (bucket, window_start, used) VALUES ($1, $2, 1)
                ON CONFLICT (bucket) DO UPDATE SET
                    used = CASE WHEN excluded.window_start > rate_windows.window_start THEN 1 ELSE rate_windows.used + 1 END,
                    window_start = GREATEST(rate_windows.window_start, excluded.window_start)
                RETURNING used
                """);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = bucket });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = window });
            var used = (long)(await cmd.ExecuteScalarAsync(ct))!;
            await SweepAsync(window, ct);
            return used <= Math.Max(1, permitsPerMinute);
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
        await using var cmd = _source.CreateCommand("DELETE FROM rate_windows WHERE window_start < $1");
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = window - 2 * WindowMs });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
