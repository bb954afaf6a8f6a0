using System.Diagnostics;
using System.Globalization;
using System.Net.Http;

namespace Quorvel.Bench.Server;

/// <summary>
/// A program the drivers start, measure and kill: its output goes to a log file, its CPU time is
/// read from /proc, and it can be killed as a power cut would (SIGKILL).
/// </summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private readonly Process process;

    public string LogPath { get; }

    public int Id => process.Id;

    private ChildProcess(Process process, string logPath)
    {
        this.process = process;
        LogPath = logPath;
    }

    /// <summary>Starts <paramref name="file"/> with the arguments and extra environment, output to <paramref name="logPath"/>.</summary>
    public static ChildProcess Start(string file, IEnumerable<string> args, IDictionary<string, string> environment, string logPath)
    {
        // exec keeps the process id, so the id measured and killed is the program's own.
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" >>\"$QUORVEL_CHILD_LOG\" 2>&1");
        psi.ArgumentList.Add(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment["QUORVEL_CHILD_LOG"] = logPath;
        return new ChildProcess(Process.Start(psi)!, logPath);
    }

    public bool HasExited => process.HasExited;

    /// <summary>User plus system CPU time so far, from /proc/PID/stat.</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime field 14 and stime field 15 (1-based, whole line).
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
    }

    private const int ClockTicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>Waits until GET <paramref name="health"/> answers 200; false if the program exits or the time runs out.</summary>
    public async Task<bool> WaitHealthyAsync(HttpClient http, Uri health, TimeSpan within)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < within && !process.HasExited)
        {
            try
            {
                using var reply = await http.GetAsync(health);
                if (reply.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>SIGKILL: no shutdown code runs, as when the machine loses power.</summary>
    public async Task KillHardAsync()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: false);
        await process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, then SIGKILL after a grace period.</summary>
    public async Task StopAsync()
    {
        if (process.HasExited) return;
        using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await process.WaitForExitAsync(grace.Token); }
        catch (OperationCanceledException) { await KillHardAsync(); }
    }

    public string LogTail(int lines = 20)
    {
        try { return string.Join('\n', File.ReadLines(LogPath).TakeLast(lines)); }
        catch (IOException) { return ""; }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        process.Dispose();
    }
}
