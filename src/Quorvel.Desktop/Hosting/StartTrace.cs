using System.Diagnostics;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// With QUORVEL_TRACE_START=1, one line on the console's error stream for each step of the start:
/// <c>TRACE</c>, the monotonic clock's time (its own ticks, nanoseconds on Linux: comparable with a
/// profiler's clock), the managed thread and the step. Off (nothing written) otherwise.
/// </summary>
internal static class StartTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("QUORVEL_TRACE_START") == "1";

    public static void Mark(string step)
    {
        if (On) Console.Error.WriteLine($"TRACE {Stopwatch.GetTimestamp()} t{Environment.CurrentManagedThreadId} {step}");
    }
}
