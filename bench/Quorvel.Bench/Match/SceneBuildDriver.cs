using System.Diagnostics;
using System.Globalization;
using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Quorvel.Platform;

namespace Quorvel.Bench.Match;

/// <summary>
/// What the match screen costs to make and to drop, as the simulation makes it once per match:
/// a fresh engine, the four-player One_Day Master screen built by the launcher and its first
/// step (the components' starts), then every root destroyed. Times per build and per teardown
/// (wall time of one thread, summed), builds per CPU-second of the whole loop, bytes per build.
/// <code>scene-build [--builds N] [--seed S]</code>
/// </summary>
public sealed class SceneBuildDriver : IBenchDriver
{
    public string Name => "scene-build";
    public string Description => "making and dropping the 4-player match screen: microseconds per build and per teardown, builds per CPU-second, bytes per build";

    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);

    public Task<int> RunAsync(string[] args)
    {
        var builds = 5000;
        var seed = 1;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--builds") builds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var warmUp = Stopwatch.StartNew();
        for (var s = seed + 500_000; warmUp.Elapsed < WarmUpTime; s++) BuildAndDrop(s, out _, out _);

        long buildTicks = 0, dropTicks = 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < builds; i++)
        {
            BuildAndDrop(seed + i, out var built, out var dropped);
            buildTicks += built;
            dropTicks += dropped;
        }
        var cpuSeconds = Math.Max(1e-9, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency / builds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene-build 4p One_Day Master {builds,6} builds in {cpuSeconds,6:0.00} CPU-s: {builds / cpuSeconds,8:0} builds/CPU-s, build {Micros(buildTicks),6:0.0} us, teardown {Micros(dropTicks),6:0.0} us, {bytes / 1024.0 / builds,7:0.0} KB/build"));
        return Task.FromResult(0);
    }

    // The match simulation's own start and end of a match, without the match between them.
    private static void BuildAndDrop(int seed, out long buildTicks, out long dropTicks)
    {
        MatchSimulation.ResetProcessState();
        var engine = new Engine(EngineServices.Headless(seed));
        engine.Log.Capacity = 0;
        var start = Stopwatch.GetTimestamp();
        MatchLauncher.StartBotMatch(engine, 4, GameTableType.One_Day, MyGameMode.Master, quitOnLeave: false);
        if (engine.FindComponent<Quorvel.Game.Scenes.GameSceneView>() is null) throw new InvalidOperationException("GameScene did not build");
        engine.Step(0f);
        var built = Stopwatch.GetTimestamp();
        foreach (var root in engine.Roots.ToArray()) root.Destroy();
        var dropped = Stopwatch.GetTimestamp();
        MatchSimulation.ResetProcessState();
        buildTicks = built - start;
        dropTicks = dropped - built;
    }
}
