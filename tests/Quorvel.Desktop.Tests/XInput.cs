using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// Real X input through xdotool: the pointer moves and the button goes down and up as a
/// person's would, so the events reach the window through the X server like any other.
/// </summary>
internal static class XInput
{
    /// <summary>Skips where xdotool is missing, except in CI, which installs it.</summary>
    public static void Require()
    {
        if (Run(["version"], 10_000).ExitCode == 0) return;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail("CI must have xdotool for the tests that click in the window (apt-get install xdotool), but it cannot be run.");
        Skip.If(true, "xdotool is not installed: the tests that click in the window need it (apt-get install xdotool).");
    }

    /// <summary>The window of process <paramref name="pid"/> titled "Quorvel", waiting for it to appear.</summary>
    public static string FindWindow(int pid, TimeSpan timeout)
    {
        var (code, output) = Run(["search", "--sync", "--all", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Quorvel$"], (int)timeout.TotalMilliseconds);
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        Assert.True(code == 0 && id is not null, $"no window titled Quorvel for process {pid} (xdotool: {code} {output})");
        return id!;
    }

    /// <summary>The window's inside size in pixels.</summary>
    public static (int Width, int Height) Size(string window)
    {
        var (code, output) = Run(["getwindowgeometry", "--shell", window], 10_000);
        Assert.True(code == 0, $"xdotool getwindowgeometry failed: {output}");
        int Value(string name) => int.Parse(
            output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..],
            CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>
    /// Brings the window to the top and clicks at a point of it (window pixels): the pointer
    /// moves there, and after a moment the left button is held for a tenth of a second, then let go.
    /// </summary>
    /// <remarks>
    /// A window drawn by a software renderer may take a tenth of a second a frame; a person's
    /// unhurried click (<paramref name="settle"/>, <paramref name="hold"/> in seconds) spans frames there too.
    /// </remarks>
    public static void Click(string window, Vector2 point, double settle = 0.05, double hold = 0.1)
    {
        var x = ((int)MathF.Round(point.X)).ToString(CultureInfo.InvariantCulture);
        var y = ((int)MathF.Round(point.Y)).ToString(CultureInfo.InvariantCulture);
        var (code, output) = Run(["windowraise", window, "mousemove", "--window", window, x, y, "sleep", settle.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", hold.ToString(CultureInfo.InvariantCulture), "mouseup", "1"], 10_000);
        Assert.True(code == 0, $"xdotool could not click at {x},{y}: {output}");
    }

    /// <summary>
    /// A bare tap at a point of the window: the button goes down and straight back up, the two
    /// events sent back to back, so they reach the window between two of its frames.
    /// </summary>
    public static void Tap(string window, Vector2 point)
    {
        var x = ((int)MathF.Round(point.X)).ToString(CultureInfo.InvariantCulture);
        var y = ((int)MathF.Round(point.Y)).ToString(CultureInfo.InvariantCulture);
        var (code, output) = Run(["windowraise", window, "mousemove", "--window", window, x, y, "sleep", "0.05", "mousedown", "1", "mouseup", "1"], 10_000);
        Assert.True(code == 0, $"xdotool could not tap at {x},{y}: {output}");
    }

    /// <summary>
    /// Gives the window the keyboard and presses one key there (an X key name: "Return", "Tab",
    /// "Escape"), held for a tenth of a second as a person's finger would.
    /// </summary>
    public static void Key(string window, string key)
    {
        var (code, output) = Run(["windowraise", window, "windowfocus", window, "sleep", "0.05", "keydown", key, "sleep", "0.1", "keyup", key], 10_000);
        Assert.True(code == 0, $"xdotool could not press {key}: {output}");
    }

    /// <summary>A bare key tap: down and straight back up, both between two of the window's frames.</summary>
    public static void TapKey(string window, string key)
    {
        var (code, output) = Run(["windowraise", window, "windowfocus", window, "sleep", "0.05", "keydown", key, "keyup", key], 10_000);
        Assert.True(code == 0, $"xdotool could not tap {key}: {output}");
    }

    private static (int ExitCode, string Output) Run(IEnumerable<string> args, int timeoutMs)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex) { return (-1, ex.Message); }
        if (p is null) return (-1, "xdotool did not start");
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill(entireProcessTree: true);
                return (-1, $"xdotool {string.Join(' ', psi.ArgumentList)} did not finish within {timeoutMs} ms");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
