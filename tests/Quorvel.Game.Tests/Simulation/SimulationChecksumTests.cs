using Quorvel.Game.Session;
using Quorvel.Game.Simulation;

namespace Quorvel.Game.Tests.Simulation;

/// <summary>
/// The determinism signature: a fixed set of seeded matches over every configuration gives one
/// checksum. A change to the rules, the bots or the turn cycle changes it; update it only for an
/// intended change.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class SimulationChecksumTests
{
    public const string Pinned = "2b51105a7220597a";

    [Fact]
    public void The_seeded_simulation_reproduces_its_pinned_checksum()
    {
        var outcomes = MatchSimulation.AllConfigurations()
            .SelectMany(c => MatchSimulation.RunMany(c, 4, seed: 1).Outcomes)
            .ToList();
        Assert.DoesNotContain(outcomes, o => o.Stuck);
        Assert.Equal(Pinned, MatchSimulation.Checksum(outcomes).ToString("x16"));
    }

    // Seed 58 of this table ends with pawns that can never move again: the local player gives
    // up through the in-game menu, confirming the question asked before a match for coins is left.
    [Fact]
    public void A_match_that_can_never_end_is_left_through_the_menu()
    {
        var outcome = MatchSimulation.RunMatch(58, new MatchSimulation.Configuration(4, GameTableType.T20, MyGameMode.Master));
        Assert.True(outcome.Deadlocked);
        Assert.True(outcome.LeftToMenu);
        Assert.False(outcome.Stuck);
        Assert.InRange(outcome.GameSeconds, 1, MatchSimulation.MaxGameSeconds / 2);
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        var config = new MatchSimulation.Configuration(4, GameTableType.T20, MyGameMode.Master);
        var a = MatchSimulation.RunMatch(77, config);
        var b = MatchSimulation.RunMatch(77, config);
        Assert.Equal(a.Placings, b.Placings);
        Assert.Equal((a.Turns, a.Captures, a.GameSeconds), (b.Turns, b.Captures, b.GameSeconds));
    }
}
