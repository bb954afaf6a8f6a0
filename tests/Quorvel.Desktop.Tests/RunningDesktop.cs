using System.Diagnostics;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The desktop program running as a child process while a test talks to its window; its log
/// (standard error) is collected line by line as it comes.
/// </summary>
internal sealed class RunningDesktop : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly Task stdout;
    private bool logEnded;

    private RunningDesktop(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            lock (lines)
            {
                if (e.Data is null) logEnded = true;
                else lines.Add(e.Data);
                Monitor.PulseAll(lines);
            }
        };
        process.BeginErrorReadLine();
        stdout = process.StandardOutput.ReadToEndAsync();
    }

    public static RunningDesktop Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopProcess.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new RunningDesktop(Process.Start(psi)!);
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>The log lines from index <paramref name="from"/> on, waiting up to <paramref name="wait"/> for at least one.</summary>
    public IReadOnlyList<string> LinesFrom(int from, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        lock (lines)
        {
            while (lines.Count <= from && !logEnded)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(lines, left);
            }
            return lines.Count > from ? lines.GetRange(from, lines.Count - from) : [];
        }
    }

    /// <summary>Waits for a log line whose text is <paramref name="text"/>; false when the time runs out or the program ends first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout) => WaitForLine(l => Says(l, text), timeout);

    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (lines)
        {
            var seen = 0;
            while (true)
            {
                for (; seen < lines.Count; seen++)
                    if (match(lines[seen])) return true;
                var left = until - DateTime.UtcNow;
                if (logEnded || left <= TimeSpan.Zero) return false;
                Monitor.Wait(lines, left);
            }
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // the log's last lines
        return true;
    }

    /// <summary>The whole log so far.</summary>
    public string Log
    {
        get { lock (lines) return string.Join('\n', lines); }
    }

    /// <summary>The last <paramref name="count"/> lines, for a failure message.</summary>
    public string Tail(int count = 40)
    {
        lock (lines) return string.Join('\n', lines.Skip(Math.Max(0, lines.Count - count)));
    }

    /// <summary>Whether a log line ("12:00:00.000 INFO  text") carries exactly <paramref name="text"/> as its text.</summary>
    public static bool Says(string line, string text) =>
        line.EndsWith(text, StringComparison.Ordinal) && line.Length > text.Length && line[line.Length - text.Length - 1] == ' ';

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _ = stdout;
        process.Dispose();
    }
}
