/*
 * Collects the counters and response times of one instance while many players report to it at
 * once, and turns them into a summary line. A failed request raises the request count but adds no
 * response time, so the percentiles cover answered requests only.
 */
using System.Globalization;

namespace Quorvel.Bench.Server.Cluster;

/// <summary>What one instance answered during the run: requests, refusals, failures and latencies.</summary>
internal sealed class InstanceStats
{
    private readonly List<double> latencies = new(1 << 16);
    private long requests;
    private long refusals;
    private long failures;

    public long Requests => Interlocked.Read(ref requests);

    public long Refusals => Interlocked.Read(ref refusals);

    public long Failures => Interlocked.Read(ref failures);

    public void Answered(double ms, bool accepted)
    {
        Interlocked.Increment(ref requests);
        if (!accepted) Interlocked.Increment(ref refusals);
        lock (latencies) latencies.Add(ms);
    }

    /// <summary>No answer: connection refused or cut, time-out, or a 5xx.</summary>
    public void Failed()
    {
        Interlocked.Increment(ref requests);
        Interlocked.Increment(ref failures);
    }

    /// <summary>
    /// Picks the nearest rank from a sorted copy, so the lock is not held during the sort. With 5
    /// values, q = 0.5 gives ceil(2.5) - 1 = 2, the middle one.
    /// </summary>
    public double Percentile(double q)
    {
        double[] all;
        lock (latencies) all = [.. latencies];
        if (all.Length == 0) return 0;
        Array.Sort(all);
        return all[Math.Clamp((int)Math.Ceiling(q * all.Length) - 1, 0, all.Length - 1)];
    }

    public string Line(int index, double seconds) => string.Create(CultureInfo.InvariantCulture,
        $"instance {index}: {Requests,9} requests {Requests / seconds,8:0.0}/s  refusals {Refusals,8}  failures {Failures,6}  p50 {Percentile(0.5),7:0.0} ms  p99 {Percentile(0.99),7:0.0} ms");
}
