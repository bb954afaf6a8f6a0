/*
 * Measures what a drawn frame costs: a window is opened with the frame rate unlocked and run for
 * some warm-up frames, then counters read before and after a second run are divided by the frames
 * drawn in it. RunAsync reads the options, sets up a plain scene or a bot match, measures and
 * prints, and then has RunBare start the bare-window driver twice in child processes for
 * comparison. With --wheel it hands the open host to WheelCost instead, which uses Measure to set
 * an empty scene against a spinning wheel in one process. Thread readings come from ThreadCpu and
 * may be null, in which case their lines are left out.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop.Hosting;
using Quorvel.Desktop.Scenes;
using Quorvel.Game.Match;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Game.Wheel;

namespace Quorvel.Bench.Desktop;

/// <summary>
/// The cost of a frame in the window: draws a scene with the frame rate unlocked and reports
/// CPU milliseconds per frame (process CPU time over the measured frames), allocations per
/// frame, and peak memory. With <c>--match</c> the scene is a running "GameScene": a match
/// against bots started by the game's own launcher, the local seat played by the game's
/// automatic player, so dice roll, pawns step and clocks run while the frames are measured.
/// </summary>
public sealed class FrameCostDriver : IBenchDriver
{
    public string Name => "frame-cost";

    public string Description => "CPU ms per frame and peak memory of the window drawing a scene (needs a display; xvfb-run -a)";

    /// <summary>
    /// Exit codes: 2 for options that are refused, 1 when the window or the screen to measure could
    /// not be made, 0 after a full report. The work runs synchronously on the caller's thread,
    /// which keeps the ThreadCpu readings before and after a run on one and the same thread.
    /// </summary>
    public Task<int> RunAsync(string[] args)
    {
        var frames = 600;
        var warmup = 60;
        var scene = BoardScene.Name;
        string? players = null, table = null, mode = null;
        var seed = 1;
        const string usage = "options: --frames N --warmup N --scene NAME | --match 2|4 --table T10|T20|One_Day --mode Classic|Quick|Master --seed N | --wheel";
        // The wheel: the bare frame first, then "SingleWheel" with its wheel kept spinning, in one run.
        var wheel = args.Contains("--wheel");
        // The flag has no value, so it is taken out before the rest is read as pairs; left in, it
        // would shift every name and value after it by one.
        args = args.Where(a => a != "--wheel").ToArray();
        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"{args[^1]} wants a value; {usage}");
            return Task.FromResult(2);
        }
        // The count is even here, so names sit at even indexes and values at odd ones. A repeated
        // option keeps its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scene": scene = args[i + 1]; break;
                case "--match": players = args[i + 1]; break;
                case "--table": table = args[i + 1]; break;
                case "--mode": mode = args[i + 1]; break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; {usage}");
                    return Task.FromResult(2);
            }
        }
        (int Players, GameTableType Table, MyGameMode Mode)? match = null;
        // Any one of the three options asks for a match, and ParseOptions gets null for those not
        // given. A match takes the place of whatever --scene named.
        if (players is not null || table is not null || mode is not null)
        {
            match = MatchLauncher.ParseOptions(players, table, mode, out var matchError);
            if (match is null)
            {
                Console.Error.WriteLine(matchError);
                return Task.FromResult(2);
            }
        }

        // Declared ahead of the host's using block, so the folder is deleted only after the host
        // has been disposed of.
        using var data = new TempDataFolder();
        var (options, error) = DesktopOptions.Load(["--fps", "0", "--data-dir", data.Path, "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return Task.FromResult(2);
        }
        var (host, openError) = DesktopHost.Open(options);
        if (host is null)
        {
            Console.Error.WriteLine(openError);
            return Task.FromResult(1);
        }
        using (host)
        {
            // The wheel run ignores --scene and the match options, though they were still parsed
            // above and a bad one has already ended the run.
            if (wheel) return Task.FromResult(WheelCost(host, frames, warmup));
            BoardScene.Register(host.Engine);
            GameSceneView? view = null;
            if (match is { } m)
            {
                // A practice match that stays on screen: nothing goes to an account service, and
                // the finish window, should the match end, is drawn rather than left.
                MatchLauncher.StartBotMatch(host.Engine, m.Players, m.Table, m.Mode, quitOnLeave: false, offline: true);
                view = host.Engine.FindComponent<GameSceneView>();
                if (view is null)
                {
                    Console.Error.WriteLine("the match screen did not build");
                    return Task.FromResult(1);
                }
                var player = view.Node.AddComponent<AutoLocalPlayer>();
                player.view = view;
                player.thinkSeconds = 0.4f;
                // From here on the name is only a label for the report, since the launcher has
                // already started the match.
                scene = $"{GameScene.Name} ({m.Players} players, {m.Table}, {m.Mode}, seed {seed})";
            }
            else if (!host.Engine.Scenes.IsRegistered(scene))
            {
                Console.Error.WriteLine($"unknown scene {scene}");
                return Task.FromResult(2);
            }
            else host.LoadScene(scene);
            // Read before the warm-up, because the match line reports turns over the warm-up and
            // the measured frames together.
            var turns0 = view?.Controller.TurnsGiven ?? 0;
            host.Run(warmup);
            // Pictures still being painted would count against the frames measured.
            host.CompletePictures();

            var process = Process.GetCurrentProcess();
            // Garbage left by the set-up is collected now, so that clearing it is not charged to
            // the measured frames. It also comes before gc0 is read and so is not among the gen0
            // collections reported.
            GC.Collect();
            var cpu0 = process.TotalProcessorTime;
            var thread0 = ThreadCpu.Now();
            var switches0 = ThreadCpu.ContextSwitches();
            var alloc0 = GC.GetTotalAllocatedBytes(precise: true);
            var gc0 = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            // The frames are counted from the host's own counter, and the figures below are
            // divided by that count rather than by the number asked for. Math.Max(1, drawn) keeps
            // the divisions defined when nothing was drawn.
            var before = host.FramesDrawn;
            var drawn0 = host.Drawn;
            var pictured0 = host.PictureCharactersDrawn;
            host.Run(frames);
            var drawn = host.FramesDrawn - before;
            var drawn1 = host.Drawn;
            // The casts to int drop the fraction: 45,500 images over 600 frames give 75 quads.
            // Picture changes are rounded instead, so 7,700 over 600 frames give 13. These whole
            // numbers are also what the bare window is told to draw.
            var pictured = (int)((host.PictureCharactersDrawn - pictured0) / Math.Max(1, drawn));
            var quads = (int)((drawn1.Images - drawn0.Images) / Math.Max(1, drawn));
            var chars = (int)((drawn1.Characters - drawn0.Characters) / Math.Max(1, drawn));
            var changes = (int)Math.Round((drawn1.TextureChanges - drawn0.TextureChanges) / (double)Math.Max(1, drawn));
            wall.Stop();
            // Process may hold on to values it has read; Refresh drops them so that the readings
            // below are current.
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpu0;
            // Subtracting nullable values gives null if either reading is null, so a missing clock
            // leaves out its lines instead of printing a zero.
            var thread = ThreadCpu.Now() - thread0;
            var switches = ThreadCpu.ContextSwitches() - switches0;
            var alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
            // Describes the latest collection, which is the forced one above if none has happened
            // since.
            var gcInfo = GC.GetGCMemoryInfo();

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"scene            {scene}");
            Console.WriteLine($"frames           {drawn} (after {warmup} warm-up frames), frame rate unlocked");
            // A plain scene has no view, and a match screen that has been destroyed is not asked
            // for its turns; both leave the line out.
            if (view is { IsDestroyed: false })
                Console.WriteLine($"match            {view.Controller.TurnsGiven - turns0} turns given over the warm-up and measured frames; finish window {(view.FinishWindowShown ? "shown" : "not reached")}");
            // Process CPU time adds up the threads: 1,200 ms over 600 frames is 2.000 ms a frame,
            // and it can exceed the wall time when threads work side by side.
            Console.WriteLine(string.Format(inv, "cpu per frame    {0:F3} ms  (process CPU {1:F0} ms / {2} frames)", cpu.TotalMilliseconds / Math.Max(1, drawn), cpu.TotalMilliseconds, drawn));
            if (thread0 is not null && thread is not null)
                Console.WriteLine(string.Format(inv, "  main thread    {0:F3} ms  (game step, drawing calls; the rest is the GL driver's own threads)", thread.Value.TotalMilliseconds / Math.Max(1, drawn)));
            if (switches is { } sw)
                Console.WriteLine(string.Format(inv, "  main thread    {0:F1} context switches per frame (each a wait for, or a wake-up by, the GL driver's threads)", sw / (double)Math.Max(1, drawn)));
            Console.WriteLine(string.Format(inv, "wall per frame   {0:F3} ms", wall.Elapsed.TotalMilliseconds / Math.Max(1, drawn)));
            Console.WriteLine(string.Format(inv, "alloc per frame  {0:F0} bytes; gen0 collections {1}", alloc / (double)Math.Max(1, drawn), GC.CollectionCount(0) - gc0));
            Console.WriteLine(string.Format(inv, "peak working set {0:F1} MB", process.PeakWorkingSet64 / 1048576.0));
            // The placeholders are out of order: pictured is argument 3 but is printed before
            // changes, argument 2. Keep the argument list in step when editing the text.
            Console.WriteLine(string.Format(inv, "drawn per frame  {0} images, {1} label characters ({3} of them from pictures of their label's text), {2} changes of picture (draw calls)", quads, chars, changes, pictured));
            // The baselines in processes of their own (Raylib's window is per process), drawing as much:
            // from one picture, and changing pictures as often as the game did.
            var bare = RunBare(frames + warmup, quads, chars, 0);
            // The child gets warm-up and measured frames as one number and splits off its own
            // warm-up, the smaller of 60 and a quarter of the total. With the defaults that is 660
            // frames, 60 of them warm-up, which leaves 600 measured as here.
            var alike = RunBare(frames + warmup, quads, chars, changes);
            if (bare.Switches is { } bareSwitches)
                Console.WriteLine(string.Format(inv, "baseline         bare Raylib-cs window, same run: {0:F1} main-thread context switches per frame", bareSwitches));
            if (bare.Cpu is { } bareCpu && thread is not null)
                Console.WriteLine(string.Format(inv, "baseline         bare Raylib-cs window, same run: main thread {0:F3} ms per frame (ours {1:F2}x)", bareCpu, thread.Value.TotalMilliseconds / Math.Max(1, drawn) / bareCpu));
            // The ratio is our main thread over the child's, so 1.5 ms against 0.5 ms prints
            // 3.00x.
            if (alike.Cpu is { } alikeCpu && thread is not null)
                Console.WriteLine(string.Format(inv, "baseline         bare Raylib-cs window changing pictures {0} times a frame, same run: main thread {1:F3} ms per frame (ours {2:F2}x)", changes, alikeCpu, thread.Value.TotalMilliseconds / Math.Max(1, drawn) / alikeCpu));
            if (bare.Peak is { } barePeak)
                Console.WriteLine(string.Format(inv, "baseline         bare Raylib-cs window, same run: peak working set {0:F1} MB (ours {1:F2}x)", barePeak, process.PeakWorkingSet64 / 1048576.0 / barePeak));
            // GetTotalMemory(false) forces no collection, so the first figure can include garbage,
            // while the second is the heap as the latest collection recorded it.
            Console.WriteLine(string.Format(inv, "gc heap          {0:F1} MB (heap size {1:F1} MB)", GC.GetTotalMemory(false) / 1048576.0, gcInfo.HeapSizeBytes / 1048576.0));
        }
        return Task.FromResult(0);
    }

    // CPU ms per frame of the main thread and peak working set in MB of the bare window.
    private static (double? Cpu, double? Peak, double? Switches) RunBare(int frames, int quads, int chars, int changes)
    {
        // Runs this same program again through the dotnet command, which must be found on the
        // path, with Quorvel.Bench.dll in the base directory.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench.dll"));
        foreach (var a in new[] { "bare-window", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--quads", quads.ToString(CultureInfo.InvariantCulture), "--chars", chars.ToString(CultureInfo.InvariantCulture), "--changes", changes.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        if (p is null) return (null, null, null);
        // Standard error is drained in the background, because a child that fills that pipe would
        // block while this side waits on standard output.
        _ = p.StandardError.ReadToEndAsync();
        // Output is read to its end before WaitForExit; waiting first could hang on a child
        // blocked by a full pipe.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Finds the line by its prefix and parses the first word after it: "bare peak working set
        // 85.3 MB" gives 85.3. A line the child did not print gives null, as when its window
        // failed to open.
        double? Value(string prefix)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            return line is null ? null : double.Parse(line[prefix.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return (Value(BareWindowDriver.CpuLine), Value(BareWindowDriver.PeakLine), Value(BareWindowDriver.SwitchesLine));
    }

    /// <summary>
    /// Measures the empty scene first and the wheel second in the same window, so both columns
    /// share one process and one set-up. The host stays the caller's to dispose of.
    /// </summary>
    private static int WheelCost(DesktopHost host, int frames, int warmup)
    {
        var engine = host.Engine;
        // Set before either measurement, so that the bare frame and the wheel are drawn in the
        // same orientation.
        engine.Phone.Orientation = Quorvel.Platform.ScreenOrientation.Landscape;
        engine.Scenes.Register("Bare", _ => { });
        host.LoadScene("Bare");
        host.Run(warmup);
        var bare = Measure(host, frames);

        SingleWheelScene.Register(engine);
        host.LoadScene(SingleWheelScene.Name);
        var view = engine.FindComponent<SingleWheelView>();
        if (view is null)
        {
            Console.Error.WriteLine("the wheel screen did not build");
            return 1;
        }
        var keep = view.Node.AddComponent<KeepSpinning>();
        // Update does nothing while this is null, so it is set before the warm-up starts the
        // frames.
        keep.wheel = view.Wheel;
        host.Run(warmup);
        host.CompletePictures();
        // Spins begun in the warm-up are subtracted later, leaving those begun in the measured
        // frames.
        var spins0 = keep.spins;
        var spinning = Measure(host, frames);

        Console.WriteLine($"scene            {SingleWheelScene.Name} (1280x720), the wheel kept spinning; baseline: the bare frame (background only) in the same run");
        Console.WriteLine($"frames           {frames} each (after {warmup} warm-up frames), frame rate unlocked");
        Console.WriteLine($"spins            {keep.spins - spins0} begun over the measured frames (each about 6 s of game time)");
        Console.WriteLine("                 bare frame        SingleWheel spinning");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "cpu per frame    {0,8:F3} ms       {1,8:F3} ms", bare.Cpu, spinning.Cpu));
        if (bare.Thread is not null && spinning.Thread is not null)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  main thread    {0,8:F3} ms       {1,8:F3} ms", bare.Thread, spinning.Thread));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "wall per frame   {0,8:F3} ms       {1,8:F3} ms", bare.Wall, spinning.Wall));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "alloc per frame  {0,8:F0} bytes    {1,8:F0} bytes", bare.Alloc, spinning.Alloc));
        // The peak belongs to the whole process and cannot be split between the two scenes, hence
        // one figure instead of two columns.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "peak working set {0:F1} MB", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0));
        return 0;
    }

    /// <summary>
    /// Runs the loaded scene and returns milliseconds and bytes per frame drawn. The caller must
    /// have loaded and warmed up the scene, since whatever is still being set up is counted. Thread
    /// is null where either clock reading is.
    /// </summary>
    private static (double Cpu, double? Thread, double Wall, double Alloc) Measure(DesktopHost host, int frames)
    {
        var process = Process.GetCurrentProcess();
        GC.Collect();
        var cpu0 = process.TotalProcessorTime;
        var thread0 = ThreadCpu.Now();
        var alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        var before = host.FramesDrawn;
        host.Run(frames);
        var drawn = Math.Max(1, host.FramesDrawn - before);
        wall.Stop();
        process.Refresh();
        var thread = ThreadCpu.Now() - thread0;
        return ((process.TotalProcessorTime - cpu0).TotalMilliseconds / drawn,
            thread0 is not null && thread is not null ? thread.Value.TotalMilliseconds / drawn : null,
            wall.Elapsed.TotalMilliseconds / drawn,
            (GC.GetTotalAllocatedBytes(precise: true) - alloc0) / (double)drawn);
    }

    /// <summary>Spins the wheel again whenever it comes to rest, so every measured frame turns it.</summary>
    private sealed class KeepSpinning : Quorvel.Platform.Component
    {
        public SpinWheel? wheel;
        /// <summary>
        /// Counts the spins begun and also picks the next prize index.
        /// </summary>
        public int spins;

        protected override void Update(float deltaTime)
        {
            // The pattern fails to match both a null wheel and one still spinning, so only a wheel
            // at rest gets past this line.
            if (wheel is not { spinning: false }) return;
            // Steps through the prize indexes in turn: with 8 prizes the ninth spin, where spins
            // is 8, passes 0 again. The list must not be empty, as a remainder by zero throws.
            wheel.roll(spins % wheel.prize.Count);
            spins++;
        }
    }

    /// <summary>
    /// Names a data folder for one run and deletes it with its contents at the end. It does not
    /// create the folder, which is why Dispose checks that it exists.
    /// </summary>
    private sealed class TempDataFolder : IDisposable
    {
        /// <summary>
        /// The GUID keeps runs at the same time out of each other's data. This property hides
        /// System.IO.Path inside the class, so the calls here are written in full.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // A folder that cannot be deleted because of an IOException stays behind, so that a
            // finished measurement still returns its exit code.
            try { if (Directory.Exists(Path)) Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }
}
