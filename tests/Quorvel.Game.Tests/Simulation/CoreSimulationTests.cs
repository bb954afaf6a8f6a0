using Quorvel.Game.Session;
using Quorvel.Game.Simulation;

namespace Quorvel.Game.Tests.Simulation;

/// <summary>
/// The rules core's own determinism signature, and the proof that it is the same game as the
/// match screen: a seed played through the scene and through the core alone gives the same
/// rolls and the same moves, wherever no turn clock ran out.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class CoreSimulationTests
{
    public const string Pinned = "d801f4c09392f61a";

    public static TheoryData<int, string, string> Configurations()
    {
        var data = new TheoryData<int, string, string>();
        foreach (var c in MatchSimulation.AllConfigurations()) data.Add(c.Players, c.Table.ToString(), c.Mode.ToString());
        return data;
    }

    [Fact]
    public void The_seeded_core_simulation_reproduces_its_pinned_checksum()
    {
        var outcomes = MatchSimulation.AllConfigurations()
            .SelectMany(c => CoreMatchSimulation.RunMany(c, 25, seed: 1).Outcomes)
            .ToList();
        Assert.DoesNotContain(outcomes, o => o.Stuck);
        Assert.All(outcomes, o => Assert.True(o.FinishWindowShown || o.Deadlocked));
        Assert.Equal(Pinned, MatchSimulation.Checksum(outcomes).ToString("x16"));
    }

    [Theory]
    [MemberData(nameof(Configurations))]
    public void A_seed_plays_the_same_moves_on_the_scene_and_on_the_core(int players, string table, string mode)
    {
        var config = new MatchSimulation.Configuration(players, Enum.Parse<GameTableType>(table), Enum.Parse<MyGameMode>(mode));
        var compared = 0;
        for (var seed = 1; seed <= 6; seed++)
        {
            var onScene = new MatchRecording();
            var scene = MatchSimulation.RunMatch(seed, config, recording: onScene);
            if (onScene.ClockRanOut) continue;
            Assert.NotEmpty(onScene.Moves);
            var onCore = new MatchRecording();
            var core = CoreMatchSimulation.RunMatch(seed, config, recording: onCore);

            if (!scene.Deadlocked && !core.Deadlocked)
            {
                Assert.Equal(onScene.Moves, onCore.Moves);
                Assert.Equal(scene.Placings, core.Placings);
                Assert.Equal(scene.Turns, core.Turns);
            }
            else
            {
                // A match given up as endless ends where its look found it so; up to there both agree.
                var n = Math.Min(onScene.Moves.Count, onCore.Moves.Count);
                Assert.Equal(onScene.Moves.Take(n), onCore.Moves.Take(n));
            }
            compared++;
        }
        Assert.True(compared >= 4, $"only {compared} of 6 matches ran without a clock running out");
    }
}
