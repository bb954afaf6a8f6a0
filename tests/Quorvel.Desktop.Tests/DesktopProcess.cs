/*
 * Launches the built desktop program through dotnet, waits for it, and returns its exit code with
 * the text of both output streams. RequireDisplay lets a test stop early where no window can open,
 * and Run fails the test when the program outlasts its time limit.
 */
using System.Diagnostics;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// Runs the desktop program as a child process: Raylib's window belongs to the whole process,
/// so each window test gets a process of its own.
/// </summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Quorvel.Desktop.dll");

    /// <summary>Skips where there is no display, except in CI, which always has one.</summary>
    public static void RequireDisplay()
    {
        // Either variable is enough, for X11 or Wayland, and an empty value counts as unset.
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (hasDisplay) return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("CI must run the window tests under a display (xvfb-run), but DISPLAY is not set.");
        Skip.If(true, "No display (DISPLAY/WAYLAND_DISPLAY unset): the window tests need one; run them under xvfb-run -a.");
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                // A null value removes a variable that the child would otherwise inherit from the
                // test process.
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs: if a pipe filled up unread, the child would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Descendants are killed too, since one that kept stderr open would leave
            // stderr.Result below waiting for the end of the stream.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {timeoutMs} ms. stderr: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
