using System.Globalization;
using Quorvel.Game.Session;
using Quorvel.Game.Simulation;

namespace Quorvel.Bench.Match;

/// <summary>
/// Plays N headless matches per configuration and prints the placings, the means, the speed
/// and one checksum of all outcomes.
/// <code>
/// match-sim [--core] [--matches N] [--seed S] [--players 2|4] [--table T10|T20|One_Day] [--mode Classic|Quick|Master]
/// </code>
/// Without a players/table/mode filter every configuration is played. With --core the matches
/// are played on the board rules alone (no scene), with the same seeds.
/// </summary>
public sealed class MatchSimulationDriver : IBenchDriver
{
    public string Name => "match-sim";
    public string Description => "headless matches per configuration (--core: on the rules alone): placings, turns, captures, matches per CPU-second, checksum";

    public Task<int> RunAsync(string[] args)
    {
        var matches = 200;
        var seed = 1;
        int? players = null;
        GameTableType? table = null;
        MyGameMode? mode = null;
        var core = args.Contains("--core");
        args = args.Where(a => a != "--core").ToArray();
        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"option {args[^1]} needs a value");
            return Task.FromResult(2);
        }
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--matches": matches = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--table": table = Enum.Parse<GameTableType>(value); break;
                case "--mode": mode = Enum.Parse<MyGameMode>(value); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return Task.FromResult(2);
            }
        }
        var configs = MatchSimulation.AllConfigurations()
            .Where(c => (players is null || c.Players == players) && (table is null || c.Table == table) && (mode is null || c.Mode == mode))
            .ToList();
        var all = new List<MatchOutcome>();
        var cpu = 0.0;
        foreach (var config in configs)
        {
            var summary = core ? CoreMatchSimulation.RunMany(config, matches, seed) : MatchSimulation.RunMany(config, matches, seed);
            Console.WriteLine(MatchSimulation.Describe(summary));
            all.AddRange(summary.Outcomes);
            cpu += summary.CpuSeconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(core ? "core" : "scene")}: total {all.Count} matches, {all.Count / Math.Max(cpu, 1e-9):0.0} matches/CPU-s, stuck {all.Count(o => o.Stuck)}, checksum {MatchSimulation.Checksum(all):x16} (seed {seed})"));
        return Task.FromResult(all.Any(o => o.Stuck) ? 1 : 0);
    }
}
