using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;

namespace Quorvel.Bench.Match;

/// <summary>
/// Matches per CPU-second of the headless simulation on the longest table and richest mode
/// (One_Day, Master), two and four players, after a warm-up.
/// <code>match [--matches N] [--seed S]</code>
/// </summary>
public sealed class MatchThroughputDriver : IBenchDriver
{
    public string Name => "match";
    public string Description => "headless match throughput: matches per CPU-second, 2 and 4 players, One_Day, Master";

    public Task<int> RunAsync(string[] args)
    {
        var matches = 300;
        var seed = 1000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--matches") matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        foreach (var players in new[] { 2, 4 })
        {
            var config = new MatchSimulation.Configuration(players, GameTableType.One_Day, MyGameMode.Master);
            MatchSimulation.RunMany(config, Math.Max(5, matches / 20), seed + 500_000);
            var summary = MatchSimulation.RunMany(config, matches, seed);
            var turns = summary.Outcomes.Average(o => (double)o.Turns);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{config,-20} {summary.Outcomes.Count} matches in {summary.CpuSeconds:0.00} CPU-s: {summary.MatchesPerCpuSecond:0.0} matches/CPU-s, {summary.MatchesPerCpuSecond * turns:0} turns/CPU-s, stuck {summary.Outcomes.Count(o => o.Stuck)}"));
        }
        return Task.FromResult(0);
    }
}
