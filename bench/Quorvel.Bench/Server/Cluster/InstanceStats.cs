using System.Globalization;

namespace Quorvel.Bench.Server.Cluster;

/// <summary>What one instance answered during the run: requests, refusals, failures and latencies.</summary>
internal sealed class InstanceStats
{
    private readonly List<double> _latencies = new(1 << 16);
    private long _requests;
    private long _refusals;
    private long _failures;

    public long Requests => Interlocked.Read(ref _requests);

    public long Refusals => Interlocked.Read(ref _refusals);

    public long Failures => Interlocked.Read(ref _failures);

    public void Answered(double ms, bool accepted)
    {
        Interlocked.Increment(ref _requests);
        if (!accepted) Interlocked.Increment(ref _refusals);
        lock (_latencies) _latencies.Add(ms);
    }

    /// <summary>No answer: connection refused or cut, time-out, or a 5xx.</summary>
    public void Failed()
    {
        Interlocked.Increment(ref _requests);
        Interlocked.Increment(ref _failures);
    }

    public double Percentile(double q)
    {
        double[] all;
        lock (_latencies) all = [.. _latencies];
        if (all.Length == 0) return 0;
        Array.Sort(all);
        return all[Math.Clamp((int)Math.Ceiling(q * all.Length) - 1, 0, all.Length - 1)];
    }

    public string Line(int index, double seconds) => string.Create(CultureInfo.InvariantCulture,
        $"instance {index}: {Requests,9} requests {Requests / seconds,8:0.0}/s  refusals {Refusals,8}  failures {Failures,6}  p50 {Percentile(0.5),7:0.0} ms  p99 {Percentile(0.99),7:0.0} ms");
}
