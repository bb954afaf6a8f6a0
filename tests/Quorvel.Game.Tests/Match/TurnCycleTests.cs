/*
 * Checks which seat gets the turn next and what the mini game is told when the turn changes hands.
 * The tests get their match from Quiet, which puts a recorder in place of the mini game, so a
 * hand-off leaves a line of text and no bot plays. They then drive the match directly and compare
 * the current player index, the clocks and the recorded calls. Tests that need the first turn run
 * the engine for 0.2 s beforehand, because turns start only once the players are ready.
 */
using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class TurnCycleTests
{
    private static readonly string[] ThreeBots = ["_BOT0", "_BOT1", "_BOT2"];

    /// <summary>Records the turn hand-offs instead of playing them.</summary>
    private sealed class RecordingMiniGame : IMiniGame
    {
        public readonly List<string> Calls = new();
        public void setMyTurn() => Calls.Add("setMyTurn");
        public void setOpponentTurn() => Calls.Add("setOpponentTurn");
        public void CheckShot() => Calls.Add("CheckShot");
        /// <summary>
        /// A bool joins the text as "True" or "False", so the expected strings carry that capital.
        /// </summary>
        public void BotTurn(bool first) => Calls.Add("BotTurn(" + first + ")");
    }

    /// <summary>
    /// The caller must dispose the returned fixture. The recorder goes in before the caller runs
    /// the engine, early enough to catch the first turn's call.
    /// </summary>
    private static (MatchFixture F, RecordingMiniGame Mini) Quiet(string[] opponents, int firstPlayer = 0)
    {
        var f = new MatchFixture(opponents, firstPlayer: firstPlayer);
        var mini = new RecordingMiniGame();
        f.Gm.miniGame = mini;
        return (f, mini);
    }

    // Players 0..3 (0 = local). "F" finished, "L" left, "." still playing.
    [Theory]
    [InlineData("....", 1, 2)]
    [InlineData("..F.", 1, 3)]
    [InlineData(".LF.", 0, 3)]
    [InlineData("...L", 2, 0)]
    [InlineData("F..F", 2, 1)]
    [InlineData("....", 3, 0)]
    [InlineData("F...", 3, 1)]
    [InlineData("....", -1, 0)]
    [InlineData("...F", 6, 0)]
    [InlineData("....", -6, 3)]
    public void The_next_player_is_the_first_active_one_after_the_given_index(string states, int from, int expected)
    {
        var (f, _) = Quiet(ThreeBots);
        using (f)
        {
            for (var p = 0; p < 4; p++)
            {
                // Finished and left seats are both inactive and must both be passed over; only the
                // finished flag tells them apart.
                if (states[p] == 'F') { f.PanelOf(p).Active = false; f.PanelOf(p).finished = true; }
                if (states[p] == 'L') f.PanelOf(p).Active = false;
            }
            // Indexes outside 0..3 wrap. From 6 the next seat is 7, which is seat 3; it has
            // finished in that row, so the turn goes to 0. From -6 the next is -5, which wraps to
            // 3.
            f.Gui.setCurrentPlayerIndex(from);
            Assert.Equal(expected, f.Gui.currentPlayerIndex);
            Assert.Same(f.Gui.playerObjects[expected], f.Gm.currentPlayer);
        }
    }

    [Fact]
    public void Choosing_the_next_player_ends_even_when_nobody_is_active()
    {
        var (f, _) = Quiet(ThreeBots);
        using (f)
        {
            // With no seat to find, a search that only stopped at an active one would circle
            // forever.
            for (var p = 0; p < 4; p++) f.PanelOf(p).Active = false;
            f.Gui.currentPlayerIndex = 2;
            f.Gui.setCurrentPlayerIndex(2);
            Assert.Equal(2, f.Gui.currentPlayerIndex);
        }
    }

    [Fact]
    public void The_first_turn_waits_for_readiness_then_hands_over_in_order_and_shades_the_other_dice()
    {
        var (f, mini) = Quiet(ThreeBots, firstPlayer: 1);
        using (f)
        {
            Assert.False(f.Gui.AllPlayersReady);
            f.Engine.RunFor(0.2f);
            Assert.True(f.Gui.AllPlayersReady);
            Assert.Equal(["BotTurn(True)"], mini.Calls);
            Assert.Equal(1, f.Gui.currentPlayerIndex);
            Assert.True(f.Gui.playerObjects[1].timer!.ActiveSelf);
            Assert.Equal([false, true, false, false], f.Gui.playerObjects.Select(p => p.timer!.ActiveSelf));
            var shades = f.Gui.playerObjects.Select(p => p.dice!.GetComponent<GameDiceController>()!.notInteractable!.ActiveSelf).ToArray();
            Assert.Equal([true, false, true, true], shades);

            // A bot's turn passes to the next active player after it.
            f.Gui.SendFinishTurn();
            Assert.Equal(2, f.Gui.currentPlayerIndex);

            // The local player's turn ends: the next start call comes first, then setOpponentTurn.
            f.Gui.currentPlayerIndex = 0;
            f.Gui.SetTurn();
            // Drops the calls made so far, including any from SetTurn, so only the coming hand-off
            // is compared.
            mini.Calls.Clear();
            // With seat 1 out, the turn must go from 0 to 2, again a bot.
            f.PanelOf(1).Active = false;
            f.Gui.SendFinishTurn();
            Assert.Equal(2, f.Gui.currentPlayerIndex);
            Assert.Equal(["BotTurn(True)", "setOpponentTurn"], mini.Calls);
        }
    }

    [Fact]
    public void A_turn_that_is_not_a_bots_passes_from_the_local_player_whoever_held_it()
    {
        var (f, _) = Quiet(["_BOT0", "55", "_BOT2"]);
        using (f)
        {
            f.Engine.RunFor(0.2f);
            f.Gui.currentPlayerIndex = 2;
            f.Gm.currentPlayer = f.Gui.playerObjects[2];
            f.Gui.SendFinishTurn();
            // Counting on from seat 2 would give 3; 1 is the seat after the local player.
            Assert.Equal(1, f.Gui.currentPlayerIndex);
        }
    }

    [Fact]
    public void Without_enough_ready_players_no_turn_is_given_and_the_wait_repeats()
    {
        var (f, mini) = Quiet(["_BOT0", "55", "_BOT2"]);
        using (f)
        {
            f.Engine.RunFor(2f);
            Assert.False(f.Gui.AllPlayersReady);
            Assert.Empty(mini.Calls);
            // Fifteen messages in 2 s means the wait repeats about every 0.13 s or faster.
            Assert.True(f.Engine.Log.RecentTexts.Count(t => t == "Waiting for players 3 - 4") >= 15);
        }
    }

    [Fact]
    public void With_two_players_left_and_one_finishing_the_turn_is_not_passed()
    {
        var (f, mini) = Quiet(ThreeBots);
        using (f)
        {
            f.Engine.RunFor(0.2f);
            // Only the count changes; the seats' panels stay active, so a next player could still
            // be found. The unmoved index therefore shows that the count alone holds the turn
            // back.
            f.Gui.ActivePlayersInRoom = 1;
            var before = f.Gui.currentPlayerIndex;
            mini.Calls.Clear();
            f.Gui.SendFinishTurn();
            Assert.Equal(before, f.Gui.currentPlayerIndex);
            Assert.Empty(mini.Calls);
        }
    }
}
