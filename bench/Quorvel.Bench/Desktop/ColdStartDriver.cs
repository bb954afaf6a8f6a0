using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop.Hosting;

namespace Quorvel.Bench.Desktop;

/// <summary>
/// Cold start: from starting a process to its first drawn frame, for a bare Raylib-cs window
/// (<see cref="BareWindowDriver"/>) and for the game's own program on its start scene, run in
/// turn in one session. Each child reports its first frame on its error stream; the time is
/// taken here, from just before the process is started to the moment that line arrives. The
/// game runs with a data folder of its own, used once before the measured runs so that its
/// embedded service finds its database. Needs a display (xvfb-run -a).
/// <code>cold-start [--runs N] [--game PATH-TO-Quorvel.Desktop.dll] [-- extra game options]</code>
/// </summary>
public sealed class ColdStartDriver : IBenchDriver
{
    public string Name => "cold-start";

    public string Description => "process start to first drawn frame: a bare Raylib-cs window beside the game (needs a display)";

    public async Task<int> RunAsync(string[] args)
    {
        var runs = 5;
        var here = AppContext.BaseDirectory;
        var game = Path.Combine(here, "Quorvel.Desktop.dll");
        var extra = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--") { extra.AddRange(args[(i + 1)..]); break; }
            else
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                return 2;
            }
        }
        var bench = Path.Combine(here, "Quorvel.Bench.dll");
        var data = Path.Combine(Path.GetTempPath(), "quorvel-coldstart-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            string[] gameArgs = [game, "--data-dir", data, "--frames", "120", .. extra];
            // One start to make the data folder and the database; not counted.
            await FirstFrameAsync(gameArgs, null);
            var bare = new List<double>();
            var ours = new List<double>();
            var full = new List<double>();
            for (var r = 0; r < runs; r++)
            {
                bare.Add(await FirstFrameAsync([bench, "bare-window", "--frames", "3"], null));
                ours.Add(await FirstFrameAsync(gameArgs, full));
            }
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "bare Raylib-cs window  first frame after {0}", Describe(bare)));
            Console.WriteLine(string.Format(inv, "game (start scene)     first frame after {0}", Describe(ours)));
            Console.WriteLine(string.Format(inv, "ratio of medians       {0:0.00}", Median(ours) / Median(bare)));
            if (full.Count > 0) Console.WriteLine(string.Format(inv, "game: every picture of the start scene drawn after {0}", Describe(full)));
            return ours.Any(double.IsNaN) || bare.Any(double.IsNaN) ? 1 : 0;
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static string Describe(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        return string.Format(CultureInfo.InvariantCulture, "median {0:0} ms (min {1:0}, max {2:0}, {3} runs)", Median(ms), sorted[0], sorted[^1], ms.Count);
    }

    private static double Median(List<double> ms)
    {
        var s = ms.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // Milliseconds from the start of the process to its first-frame line; NaN when none came.
    private static async Task<double> FirstFrameAsync(string[] args, List<double>? picturesReady)
    {
        var ready = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = info };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line.Contains(DesktopHost.FirstFrameLine, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            if (line.Contains(DesktopHost.PicturesReadyLine, StringComparison.Ordinal)) ready.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var done = await Task.WhenAny(seen.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        if (picturesReady is not null && ready.Task.IsCompleted) picturesReady.Add(await ready.Task);
        if (done != seen.Task)
        {
            Console.Error.WriteLine($"no first frame from: dotnet {string.Join(' ', args)}");
            return double.NaN;
        }
        return await seen.Task;
    }
}
