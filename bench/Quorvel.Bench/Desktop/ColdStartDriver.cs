/*
 * Times how long the desktop program takes from launch to given log lines, by starting it as a
 * child process and reading its standard error. RunAsync checks the options and xdotool, gathers
 * the programs to measure, then in each run times a bare window first and calls Measure once per
 * program. Measure starts a Child three times and fills that program's Figures, from which the
 * report takes its medians; the second and third start share one data folder, so their order
 * matters. Child stamps lines on a reader thread while Until waits for them under the same lock.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench.Desktop;

/// <summary>
/// Cold start of the real program, each run a new process on a fresh data folder: process start
/// to its first drawn frame (the background and the Loading bar), to the first drawn frame of
/// "LoginSplash" (the embedded service and the first-run account starting behind it), to the
/// frame that shows every picture of it, and on to the first drawn frame of "MenuScene" after
/// one press of Enter on the filled-in dialog; then a second start on the same data folder, its
/// pictures kept from the first. Baselines in the same run: a bare Raylib-cs program opening a
/// window and drawing one frame (<see cref="BareWindowDriver"/>), and the same program's window
/// with nothing in it and no service (the bare frame). Peak working set once the menu is up.
/// The program is measured as shipped, published ReadyToRun (<c>--build published</c>, the
/// default; the driver publishes it first), as built by <c>dotnet build</c> (<c>plain</c>), or
/// both in one run. Needs a display and xdotool.
/// </summary>
public sealed class ColdStartDriver : IBenchDriver
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    public string Name => "cold-start";

    public string Description => "process start to the first frame of the sign-in and of the menu after one press, against a bare frame (needs a display and xdotool)";

    public Task<int> RunAsync(string[] args)
    {
        var runs = 5;
        var build = "published";
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // NumberStyles.None accepts bare digits, so "-3" fails to parse, and n > 0 refuses 0.
            // At least one run is needed because Median and Min both throw on an empty list.
            if (args[i] == "--runs" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else if (args[i] == "--build" && args[i + 1] is "published" or "plain" or "both") build = args[i + 1];
            else
            {
                Console.Error.WriteLine("options: --runs N --build published|plain|both");
                return Task.FromResult(2);
            }
        }
        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine("options: --runs N --build published|plain|both");
            return Task.FromResult(2);
        }
        if (Run("xdotool", ["version"], out _) != 0)
        {
            Console.Error.WriteLine("xdotool is needed to press Enter in the window (apt-get install xdotool)");
            return Task.FromResult(1);
        }

        var programs = new List<(string Label, string Path)>();
        if (build is "published" or "both")
        {
            var published = Publish();
            if (published is null) return Task.FromResult(1);
            programs.Add(("published ReadyToRun", published));
        }
        if (build is "plain" or "both") programs.Add(("as built", Path.Combine(AppContext.BaseDirectory, "Quorvel.Desktop.dll")));

        var raylib = new List<double>();
        var figures = programs.Select(_ => new Figures()).ToList();
        // Bare window and game take turns within a run, so a slow spell of the machine tends to
        // fall on both and upsets the ratios between them less.
        for (var r = 0; r < runs; r++)
        {
            using (var plain = Child.StartBare())
            {
                // With --frames 0 the bare window draws until it is closed, so Dispose is what
                // ends it. The line is matched by prefix because it goes on with a time of its
                // own; the figure kept is the one stamped here.
                raylib.Add(plain.Until(Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine, prefix: true));
            }
            for (var p = 0; p < programs.Count; p++) Measure(programs[p].Path, figures[p]);
            Console.Error.WriteLine($"run {r + 1}/{runs} done");
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"runs                          {runs} (median, min; each a new process on a fresh data folder)");
        Console.WriteLine(string.Format(inv, "bare Raylib-cs window, one frame   {0,7:F0} ms  {1,7:F0} ms  (a program of its own)", Median(raylib), raylib.Min()));
        for (var p = 0; p < programs.Count; p++)
        {
            var f = figures[p];
            Console.WriteLine($"-- the game, {programs[p].Label}: {programs[p].Path}");
            Console.WriteLine(string.Format(inv, "bare frame (no scene, no service)  {0,7:F0} ms  {1,7:F0} ms", Median(f.Bare), f.Bare.Min()));
            Console.WriteLine(string.Format(inv, "first frame of the window          {0,7:F0} ms  {1,7:F0} ms  (background and Loading bar; {2:F2}x the bare Raylib-cs window)", Median(f.Opened), f.Opened.Min(), Median(f.Opened) / Median(raylib)));
            Console.WriteLine(string.Format(inv, "first frame of LoginSplash         {0,7:F0} ms  {1,7:F0} ms  ({2:F2}x the bare Raylib-cs window)", Median(f.Login), f.Login.Min(), Median(f.Login) / Median(raylib)));
            Console.WriteLine(string.Format(inv, "every picture of LoginSplash shown {0,7:F0} ms  {1,7:F0} ms  (pictures painted)", Median(f.Pictures), f.Pictures.Min()));
            Console.WriteLine(string.Format(inv, "first frame of MenuScene           {0,7:F0} ms  {1,7:F0} ms  (Enter pressed once the service was ready)", Median(f.Menu), f.Menu.Min()));
            Console.WriteLine(string.Format(inv, "  of which Enter to menu frame     {0,7:F0} ms  {1,7:F0} ms", Median(f.Press), f.Press.Min()));
            Console.WriteLine(string.Format(inv, "peak working set in the menu       {0,7:F1} MB", Median(f.Peak)));
            Console.WriteLine(string.Format(inv, "second start, same data folder: first frame of LoginSplash {0,7:F0} ms  {1,7:F0} ms  ({2:F2}x the bare Raylib-cs window)", Median(f.SecondLogin), f.SecondLogin.Min(), Median(f.SecondLogin) / Median(raylib)));
            Console.WriteLine(string.Format(inv, "second start, same data folder: every picture shown        {0,7:F0} ms  {1,7:F0} ms  (pictures read from the data folder)", Median(f.SecondPictures), f.SecondPictures.Min()));
        }
        return Task.FromResult(0);
    }

    /// <summary>
    /// Takes one number per run in each list. Times are in milliseconds from the launch of the
    /// child, except Press, which counts from just before xdotool is run; Peak is in MB.
    /// </summary>
    private sealed class Figures
    {
        public readonly List<double> Bare = new(), Opened = new(), Pictures = new(), Login = new(), Menu = new(), Press = new(), Peak = new(), SecondLogin = new(), SecondPictures = new();
    }

    private static void Measure(string program, Figures f)
    {
        using (var app = Child.Start(program, ["--scene", "Empty", "--service", "none"]))
        {
            f.Bare.Add(app.Until("First frame of Empty"));
        }
        // Makes up a name only. Both starts below get it, and Child leaves a folder it was given
        // in place, which is what lets the second start find the files of the first.
        var dataDir = Path.Combine(Path.GetTempPath(), "quorvel-coldstart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = Child.Start(program, [], dataDir))
            {
                f.Opened.Add(app.Until(Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine, prefix: true));
                f.Login.Add(app.Until("First frame of LoginSplash"));
                f.Pictures.Add(app.Until(Quorvel.Desktop.Hosting.DesktopHost.PicturesReadyLine, prefix: true));
                // The press has to wait for the service; the time of this line isn't kept. Until
                // also looks through lines already received, so it returns at once if the service
                // was ready earlier.
                app.Until("Account service ready at ", prefix: true);
                var window = app.Window();
                // Read after the window was found, so the search isn't charged to Press. The start
                // of xdotool and its 0.05 s pause are: pressed at 2000 ms and the menu line at
                // 2400 ms give 400 ms, at least 50 of them that pause.
                var pressed = app.Elapsed;
                Run("xdotool", ["windowfocus", window, "sleep", "0.05", "keydown", "Return", "sleep", "0.08", "keyup", "Return"], out _);
                var m = app.Until("First frame of MenuScene");
                f.Menu.Add(m);
                f.Press.Add(m - pressed);
                // Gives the menu one more second to reach its peak. The reading must come before
                // the block ends, since /proc has no entry for a child that is gone.
                Thread.Sleep(1000);
                f.Peak.Add(app.PeakWorkingSetMb());
            }
            using (var again = Child.Start(program, [], dataDir))
            {
                f.SecondLogin.Add(again.Until("First frame of LoginSplash"));
                f.SecondPictures.Add(again.Until(Quorvel.Desktop.Hosting.DesktopHost.PicturesReadyLine, prefix: true));
            }
        }
        finally
        {
            // Runs after both children are disposed, also when a wait has thrown. A folder that
            // was never created raises DirectoryNotFoundException, which is an IOException and so
            // is swallowed here.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The game as a player gets it: published for this machine, ReadyToRun, into a folder of this benchmark's own.
    private static string? Publish()
    {
        // Climbs from the benchmark's own folder to the nearest one holding Quorvel.sln; above the
        // root Parent is null, which ends the loop with dir null.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvel.sln"))) dir = dir.Parent;
        if (dir is null)
        {
            Console.Error.WriteLine("the repository (Quorvel.sln) is not above this benchmark's folder; use --build plain");
            return null;
        }
        var output = Path.Combine(AppContext.BaseDirectory, "published-desktop");
        Console.Error.WriteLine($"publishing the game (ReadyToRun) into {output} ...");
        var code = Run("dotnet", ["publish", Path.Combine(dir.FullName, "src", "Quorvel.Desktop", "Quorvel.Desktop.csproj"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output, "-nologo"], out var log, timeoutMs: 600_000);
        if (code != 0)
        {
            Console.Error.WriteLine("publishing failed:\n" + log);
            return null;
        }
        return Path.Combine(output, "Quorvel.Desktop.dll");
    }

    /// <summary>
    /// Sorts a copy, so the list keeps its run order. An odd count gives the middle value (5, 1, 3
    /// gives 3), an even one the mean of the middle two (1, 2, 4, 9 gives 3).
    /// </summary>
    private static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static int Run(string file, string[] args, out string output, int timeoutMs = 30_000)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(timeoutMs)) { p.Kill(true); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Process.Start raises this when the file can't be started, for instance when it isn't
            // on the path. The caller then gets -1, with the reason in output.
            output = ex.Message;
            return -1;
        }
    }

    /// <summary>The program as a child process; each log line stamped with the time since it was started.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly Stopwatch clock;
        /// <summary>
        /// Filled by the reader thread and scanned by Until, so it is touched only under its own
        /// lock. Lines are appended and not removed, which keeps an index into it valid.
        /// </summary>
        private readonly List<(double At, string Text)> lines = new();
        /// <summary>
        /// Set only when the constructor made up the folder's name, which leaves its deletion to
        /// this child; null for a folder passed in and for the bare window.
        /// </summary>
        private readonly string? ownDataDir;

        private Child(string program, string[] args, bool withDataFolder, string? dataDir = null)
        {
            if (withDataFolder && dataDir is null) dataDir = ownDataDir = Path.Combine(Path.GetTempPath(), "quorvel-coldstart-" + Guid.NewGuid().ToString("N"));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(program);
            foreach (var a in withDataFolder ? args.Concat(["--data-dir", dataDir!]) : args) psi.ArgumentList.Add(a);
            // Started just before the process, so the figures include the launch of the dotnet
            // host and the runtime.
            clock = Stopwatch.StartNew();
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lines)
                {
                    lines.Add((clock.Elapsed.TotalMilliseconds, e.Data));
                    Monitor.PulseAll(lines);
                }
            };
            // The text isn't used, but a redirected stream has to be drained: once the pipe was
            // full, the child would block in its next write.
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        /// <summary>The game; on a data folder of its own unless <paramref name="dataDir"/> is given (and then kept).</summary>
        public static Child Start(string program, string[] args, string? dataDir = null) => new(program, args, withDataFolder: true, dataDir);

        /// <summary>This benchmark program's own bare Raylib-cs window, kept open until disposed.</summary>
        public static Child StartBare() => new(Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench.dll"), ["bare-window", "--frames", "0"], withDataFolder: false);

        public double Elapsed => clock.Elapsed.TotalMilliseconds;

        /// <summary>Milliseconds from the start to the first log line whose text is (or starts with) <paramref name="text"/>.</summary>
        public double Until(string text, bool prefix = false)
        {
            var until = DateTime.UtcNow + Bound;
            lock (lines)
            {
                // Begins at the first line on each call, so a line that came before the call is
                // found with its own time. After a wake-up only the added lines are scanned.
                var seen = 0;
                while (true)
                {
                    for (; seen < lines.Count; seen++)
                    {
                        var l = lines[seen].Text;
                        // Cuts off what stands before the message: in "x INFO  First frame of
                        // Empty" the marker is at 2, and the body starts at 2 + 6 = 8. A line
                        // without the marker is compared whole.
                        var i = l.IndexOf("INFO  ", StringComparison.Ordinal);
                        var body = i >= 0 ? l[(i + 6)..] : l;
                        if (prefix ? body.StartsWith(text, StringComparison.Ordinal) : body == text) return lines[seen].At;
                    }
                    var left = until - DateTime.UtcNow;
                    // Tested after the scan, so a line already received wins over a passed
                    // deadline or an ended child. Monitor.Wait then gives up the lock, without
                    // which the handler couldn't add a line.
                    if (left <= TimeSpan.Zero || process.HasExited)
                        throw new InvalidOperationException($"no '{text}' from the program:\n" + string.Join('\n', lines.TakeLast(20).Select(x => x.Text)));
                    Monitor.Wait(lines, left);
                }
            }
        }

        public string Window()
        {
            Run("xdotool", ["search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Quorvel$"], out var output);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).First();
        }

        /// <summary>The child's peak resident memory (VmHWM), in MB.</summary>
        public double PeakWorkingSetMb()
        {
            // Splitting on spaces puts the number second: "VmHWM: 204800 kB" gives 204800, and /
            // 1024 makes it 200 MB. Needs Linux's /proc and a child still running.
            var status = File.ReadAllLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return double.Parse(status.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                // Waits before the folder is deleted below, because a process not yet ended could
                // still write into it.
                process.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
            if (ownDataDir is null) return;
            try { Directory.Delete(ownDataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
