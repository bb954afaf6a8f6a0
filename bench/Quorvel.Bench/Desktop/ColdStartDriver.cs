using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench.Desktop;

/// <summary>
/// Cold start of the real program, each run a new process on a fresh data folder: process start
/// to its first drawn frame (the background and the Loading bar), to the first drawn frame of
/// "LoginSplash" (the embedded service and the first-run account starting behind it), to the
/// frame that shows every picture of it, and on to the first drawn frame of "MenuScene" after
/// one press of Enter on the filled-in dialog. Baselines in the same run: a bare Raylib-cs
/// program opening a window and drawing one frame (<see cref="BareWindowDriver"/>), and the same
/// program's window with nothing in it and no service (the bare frame). Peak working set once
/// the menu is up. Needs a display and xdotool.
/// </summary>
public sealed class ColdStartDriver : IBenchDriver
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    public string Name => "cold-start";

    public string Description => "process start to the first frame of the sign-in and of the menu after one press, against a bare frame (needs a display and xdotool)";

    public Task<int> RunAsync(string[] args)
    {
        var runs = 5;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else
            {
                Console.Error.WriteLine("options: --runs N");
                return Task.FromResult(2);
            }
        }
        if (Run("xdotool", ["version"], out _) != 0)
        {
            Console.Error.WriteLine("xdotool is needed to press Enter in the window (apt-get install xdotool)");
            return Task.FromResult(1);
        }

        var raylib = new List<double>();
        var opened = new List<double>();
        var pictures = new List<double>();
        var bare = new List<double>();
        var login = new List<double>();
        var menu = new List<double>();
        var press = new List<double>();
        var peak = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            using (var plain = Child.StartBare())
            {
                raylib.Add(plain.Until(Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine, prefix: true));
            }
            using (var app = Child.Start(["--scene", "Empty", "--service", "none"]))
            {
                bare.Add(app.Until("First frame of Empty"));
            }
            using (var app = Child.Start([]))
            {
                opened.Add(app.Until(Quorvel.Desktop.Hosting.DesktopHost.FirstFrameLine, prefix: true));
                login.Add(app.Until("First frame of LoginSplash"));
                pictures.Add(app.Until(Quorvel.Desktop.Hosting.DesktopHost.PicturesReadyLine, prefix: true));
                app.Until("Account service ready at ", prefix: true);
                var window = app.Window();
                var pressed = app.Elapsed;
                Run("xdotool", ["windowfocus", window, "sleep", "0.05", "keydown", "Return", "sleep", "0.08", "keyup", "Return"], out _);
                var m = app.Until("First frame of MenuScene");
                menu.Add(m);
                press.Add(m - pressed);
                Thread.Sleep(1000);
                peak.Add(app.PeakWorkingSetMb());
            }
            Console.Error.WriteLine($"run {r + 1}/{runs} done");
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"runs                          {runs} (median, min; each a new process on a fresh data folder)");
        Console.WriteLine(string.Format(inv, "bare Raylib-cs window, one frame   {0,7:F0} ms  {1,7:F0} ms  (a program of its own)", Median(raylib), raylib.Min()));
        Console.WriteLine(string.Format(inv, "bare frame (no scene, no service)  {0,7:F0} ms  {1,7:F0} ms", Median(bare), bare.Min()));
        Console.WriteLine(string.Format(inv, "first frame of the window          {0,7:F0} ms  {1,7:F0} ms  (background and Loading bar; {2:F2}x the bare Raylib-cs window)", Median(opened), opened.Min(), Median(opened) / Median(raylib)));
        Console.WriteLine(string.Format(inv, "first frame of LoginSplash         {0,7:F0} ms  {1,7:F0} ms  ({2:F2}x the bare Raylib-cs window)", Median(login), login.Min(), Median(login) / Median(raylib)));
        Console.WriteLine(string.Format(inv, "every picture of LoginSplash shown {0,7:F0} ms  {1,7:F0} ms", Median(pictures), pictures.Min()));
        Console.WriteLine(string.Format(inv, "first frame of MenuScene           {0,7:F0} ms  {1,7:F0} ms  (Enter pressed once the service was ready)", Median(menu), menu.Min()));
        Console.WriteLine(string.Format(inv, "  of which Enter to menu frame     {0,7:F0} ms  {1,7:F0} ms", Median(press), press.Min()));
        Console.WriteLine(string.Format(inv, "peak working set in the menu       {0,7:F1} MB", Median(peak)));
        return Task.FromResult(0);
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static int Run(string file, string[] args, out string output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(true); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            output = ex.Message;
            return -1;
        }
    }

    /// <summary>The program as a child process; each log line stamped with the time since it was started.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly Stopwatch clock;
        private readonly List<(double At, string Text)> lines = new();
        private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvel-coldstart-" + Guid.NewGuid().ToString("N"));

        private Child(string program, string[] args, bool withDataFolder)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(program);
            foreach (var a in withDataFolder ? args.Concat(["--data-dir", dataDir]) : args) psi.ArgumentList.Add(a);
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
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public static Child Start(string[] args) => new(Path.Combine(AppContext.BaseDirectory, "Quorvel.Desktop.dll"), args, withDataFolder: true);

        /// <summary>This benchmark program's own bare Raylib-cs window, kept open until disposed.</summary>
        public static Child StartBare() => new(Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench.dll"), ["bare-window", "--frames", "0"], withDataFolder: false);

        public double Elapsed => clock.Elapsed.TotalMilliseconds;

        /// <summary>Milliseconds from the start to the first log line whose text is (or starts with) <paramref name="text"/>.</summary>
        public double Until(string text, bool prefix = false)
        {
            var until = DateTime.UtcNow + Bound;
            lock (lines)
            {
                var seen = 0;
                while (true)
                {
                    for (; seen < lines.Count; seen++)
                    {
                        var l = lines[seen].Text;
                        var i = l.IndexOf("INFO  ", StringComparison.Ordinal);
                        var body = i >= 0 ? l[(i + 6)..] : l;
                        if (prefix ? body.StartsWith(text, StringComparison.Ordinal) : body == text) return lines[seen].At;
                    }
                    var left = until - DateTime.UtcNow;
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
            var status = File.ReadAllLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return double.Parse(status.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
