using Quorvel.Game.Session;
using Quorvel.Game.Simulation;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests.Simulation;

[Collection(SessionCollection.Name)]
public sealed class HeadlessMatchTests(ITestOutputHelper output)
{
    public static TheoryData<int, GameTableType, MyGameMode> EveryConfiguration()
    {
        var data = new TheoryData<int, GameTableType, MyGameMode>();
        foreach (var c in MatchSimulation.AllConfigurations()) data.Add(c.Players, c.Table, c.Mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryConfiguration))]
    public void A_full_match_ends_in_the_finish_window_with_consistent_placings(int players, GameTableType table, MyGameMode mode)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var o = MatchSimulation.RunMatch(seed, new MatchSimulation.Configuration(players, table, mode));
            output.WriteLine($"{seed}: {string.Join(",", o.Placings)} turns {o.Turns} captures {o.Captures} {o.GameSeconds:0}s");
            Assert.False(o.Stuck, "the match got stuck");
            // A position in which nothing can move opens every home, so the match goes on.
            Assert.False(o.Deadlocked, "the match froze and the player left");
            Assert.True(o.FinishWindowShown, "no finish window");
            Assert.False(o.LeftToMenu);
            // Every player is placed exactly once, and the local player has a place.
            Assert.Equal(players, o.Placings.Count);
            Assert.Equal(players, o.Placings.Distinct().Count());
            Assert.InRange(o.LocalPlace, 1, players);
            Assert.True(o.Turns >= players, "fewer turns than players");
        }
    }

    // Seed 58 of this table plays into a position where nothing reaches home any more; the
    // player gives up through the menu, confirming the leave of a match for coins, where the
    // core gives up too, and with the same moves.
    [Fact]
    public void A_match_that_goes_nowhere_is_left_through_the_menu_as_the_core_leaves_it()
    {
        var config = new MatchSimulation.Configuration(4, GameTableType.T20, MyGameMode.Master);
        var onScene = new MatchRecording();
        var scene = MatchSimulation.RunMatch(58, config, recording: onScene);
        var onCore = new MatchRecording();
        var core = CoreMatchSimulation.RunMatch(58, config, recording: onCore);

        Assert.True(core.Deadlocked);
        Assert.False(scene.Stuck, "the player never got out of the match");
        Assert.True(scene.Deadlocked && scene.LeftToMenu);
        Assert.Equal(core.Turns, scene.Turns);
        Assert.Equal(onCore.Moves, onScene.Moves);
    }
}
