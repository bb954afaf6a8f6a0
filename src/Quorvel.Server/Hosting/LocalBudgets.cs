/*
 * Counts requests in memory in fixed one-minute windows, answering at once instead of queueing a
 * request that finds no permit left.
 */
using System.Threading.RateLimiting;

namespace Quorvel.Server;

/// <summary>Budgets kept in this process: right for one instance on SQLite, which no other instance shares.</summary>
internal sealed class LocalBudgets : IRequestBudgets, IDisposable
{
    /// <summary>
    /// The permit count is part of the key, so one bucket asked with 10 and later 20 permits draws
    /// on two separate windows. The limiter rejects a limit below 1, so 0 still admits one request
    /// a minute.
    /// </summary>
    private readonly PartitionedRateLimiter<(string Bucket, int Permits)> limiter =
        PartitionedRateLimiter.Create<(string Bucket, int Permits), (string, int)>(key => RateLimitPartition.GetFixedWindowLimiter(key, k =>
            new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, k.Item2), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));

    public ValueTask<bool> TryTakeAsync(string bucket, int permitsPerMinute, CancellationToken ct)
    {
        // Disposing the lease returns no permit; only the next window does.
        using var lease = limiter.AttemptAcquire((bucket, permitsPerMinute));
        return ValueTask.FromResult(lease.IsAcquired);
    }

    public void Dispose() => limiter.Dispose();
}
