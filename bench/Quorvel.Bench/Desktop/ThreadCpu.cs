using System.Runtime.InteropServices;

namespace Quorvel.Bench.Desktop;

/// <summary>CPU time of the calling thread (Linux getrusage), to tell the frame loop from the GL driver's threads.</summary>
internal static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal User;
        public TimeVal System;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)]
        public long[] Rest;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>Times the calling thread gave up the processor or was made to (Linux), or null.</summary>
    public static long? ContextSwitches()
    {
        try
        {
            long total = 0;
            foreach (var line in File.ReadLines("/proc/thread-self/status"))
                if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    total += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return total;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The thread's user plus system time; null where it cannot be read.</summary>
    public static TimeSpan? Now()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (getrusage(1 /* RUSAGE_THREAD */, out var u) != 0) return null;
            var micro = u.User.Seconds * 1_000_000 + u.User.Microseconds + u.System.Seconds * 1_000_000 + u.System.Microseconds;
            return TimeSpan.FromTicks(micro * 10);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
