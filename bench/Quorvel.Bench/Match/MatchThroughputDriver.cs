using System.Diagnostics;
using System.Globalization;
using Quorvel.Platform;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;

namespace Quorvel.Bench.Match;

/// <summary>
/// Matches per CPU-second on the longest table and richest mode (One_Day, Master), two and four
/// players, after a warm-up: the whole match screen headless, and beside it the board rules
/// alone on the same seeds, each with the bytes allocated per match; then the baseline of the
/// core figure, plain four-player Ludo in one tight loop (<see cref="TightLoopLudo"/>), with the
/// core's share of its turns per second. One thread.
/// <code>match [--matches N] [--seed S] [--core-only]</code>
/// </summary>
public sealed class MatchThroughputDriver : IBenchDriver
{
    public string Name => "match";
    public string Description => "match throughput, 2 and 4 players, One_Day, Master: scene path and core only, matches per CPU-second and bytes per match; baseline: a tight-loop game";

    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan JitQuietTime = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxWarmUpTime = TimeSpan.FromSeconds(30);

    public Task<int> RunAsync(string[] args)
    {
        var matches = 300;
        var seed = 1000;
        var coreOnly = args.Contains("--core-only");
        args = args.Where(a => a != "--core-only").ToArray();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--matches") matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var core4 = 0.0;
        foreach (var players in new[] { 2, 4 })
        {
            var config = new MatchSimulation.Configuration(players, GameTableType.One_Day, MyGameMode.Master);
            if (!coreOnly) Report("scene", config, matches, seed, (c, n, s) => MatchSimulation.RunMany(c, n, s));
            var turnsPerSecond = Report("core ", config, matches * 20, seed, (c, n, s) => CoreMatchSimulation.RunMany(c, n, s));
            if (players == 4) core4 = turnsPerSecond;
        }
        ReportBaseline(matches * 20, seed, core4);
        return Task.FromResult(0);
    }

    private static void ReportBaseline(int games, int seed, double coreTurnsPerSecond)
    {
        var random = new SubtractiveRandom(seed + 500_000);
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < WarmUpTime) TightLoopLudo.Play(random);
        var turns = 0L;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < games; i++)
        {
            random.Reseed(seed + i);
            turns += TightLoopLudo.Play(random);
        }
        var seconds = Math.Max(1e-9, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"base  4p tight-loop Ludo    {games,6} games   in {seconds,6:0.00} CPU-s: {games / seconds,9:0.0} games/CPU-s,   {turns / seconds,10:0} turns/CPU-s, {turns / (double)games,6:0.0} turns/game; core 4p = {coreTurnsPerSecond / (turns / seconds):0.00}x its turns/CPU-s"));
    }

    // Prints one line; returns the turns per CPU-second.
    private static double Report(string path, MatchSimulation.Configuration config, int matches, int seed,
        Func<MatchSimulation.Configuration, int, int, MatchSimulation.Summary> run)
    {
        // Warm-up until the runtime has settled: the methods are compiled again, optimised, only
        // after they ran a while, and a short warm-up would time the first, slow code.
        // The time alone is not enough: the background compiler may still be busy optimising
        // after it (the scene path has hundreds of methods, many run once per match), and its
        // CPU time would count in the timed run. So the warm-up also lasts until nothing new
        // was compiled for a while (it compiles in batches), within a bound.
        var warmUp = Stopwatch.StartNew();
        var warmSeed = seed + 500_000;
        var warmMatches = Math.Max(5, matches / 20);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastCompile = TimeSpan.Zero;
        do
        {
            run(config, warmMatches, warmSeed);
            warmSeed += warmMatches;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) (compiled, lastCompile) = (now, warmUp.Elapsed);
        } while (warmUp.Elapsed < WarmUpTime
            || (warmUp.Elapsed - lastCompile < JitQuietTime && warmUp.Elapsed < MaxWarmUpTime));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var summary = run(config, matches, seed);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, summary.Outcomes.Count);
        var turns = summary.Outcomes.Average(o => (double)o.Turns);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path} {config,-20} {summary.Outcomes.Count,6} matches in {summary.CpuSeconds,6:0.00} CPU-s: {summary.MatchesPerCpuSecond,9:0.0} matches/CPU-s, {summary.MatchesPerCpuSecond * turns,10:0} turns/CPU-s, {bytes / 1024,8:0.0} KB/match, stuck {summary.Outcomes.Count(o => o.Stuck)}"));
        return summary.MatchesPerCpuSecond * turns;
    }
}
