using Quorvel.Game.Match;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class TurnClockTests
{
    /// <summary>
    /// Reads the sprite names of a player's markers in order. A missing sprite becomes an empty
    /// string, so a failed comparison shows which marker had none.
    /// </summary>
    private static string[] Markers(MatchFixture f, int player) =>
        f.PanelOf(player).chance.Select(c => c.sprite ?? "").ToArray();

    [Fact]
    public void Each_expiry_spends_one_marker_and_passes_the_turn_and_the_fourth_forfeits_the_match()
    {
        // The account option goes with the request checks at the end, which read what the match
        // sent to the service.
        using var f = new MatchFixture(["_BOT0"], table: GameTableType.One_Day, account: true);
        var local = f.Gui.playerObjects[0];
        // The local player never presses anything; the bot plays its turns.
        for (var expiry = 0; expiry < 3; expiry++)
        {
            // The count goes from -1 to 0 at the first expiry, so the loop index is the value to
            // wait for, and three rounds end at 2.
            Assert.True(f.RunUntil(() => local.timerMissed == expiry));
            // Markers are spent from the left: after the first expiry only marker 0 is spent, and
            // after the third all three are.
            Assert.Equal(Enumerable.Range(0, 3).Select(m => m <= expiry ? "missed_turn_spent" : "missed_turn"), Markers(f, 0));
            Assert.Equal(1, f.Gui.currentPlayerIndex);
            Assert.False(f.View.LocalDiceButton!.CanClick);
        }
        // No marker is left for the fourth expiry, so instead of passing the turn it ends the
        // match and loads the menu once.
        Assert.True(f.RunUntil(() => f.MenuLoads == 1));
        Assert.Equal(2, f.Engine.Preferences.GetInt(PreferenceKeys.GamesPlayed));
        Assert.False(f.Gm.roomOwner);
        // The order of the requests matters here: the finish status has to be the last one sent,
        // and no coin movement may appear after the first three.
        var requests = f.Requests();
        Assert.Equal("user/GameStatus", requests[^1].Endpoint);
        Assert.Equal([new("user_id", "7"), new("room_id", f.Gm.currentRoomName), new("status", "finish")], requests[^1].Form);
        Assert.DoesNotContain(requests.Skip(3), r => r.Endpoint == "user/CreditDebit");
    }

    [Fact]
    public void A_bots_fourth_expiry_passes_its_turn_and_forfeits_nothing()
    {
        // The bot sits at index 1 and starts, so the first clock to run out is the bot's.
        using var f = new MatchFixture(["_BOT0"], firstPlayer: 1);
        // The bot never plays: its clock runs out every turn.
        f.Gm.miniGame = null;
        var bot = f.Gui.playerObjects[1];
        // A count of 2 is the state after three missed turns, the one in which a fourth expiry
        // makes the local player forfeit.
        bot.timerMissed = 2;
        Assert.True(f.RunUntil(() => f.Engine.Log.RecentTexts.Contains("TIME 0"), 30));
        Assert.Equal(0, f.MenuLoads);
        // The bot's count stays at 2, which shows that its expiry is not counted at all and so
        // cannot lead to a forfeit.
        Assert.Equal(2, bot.timerMissed);
        Assert.Equal(0, f.Gui.currentPlayerIndex);
        // The local clock is showing again, so the turn really changed hands and did not merely
        // end.
        Assert.True(f.Gui.playerObjects[0].timer!.ActiveSelf);
    }

    [Fact]
    public void A_clock_left_at_zero_counts_one_missed_turn_not_one_per_frame()
    {
        using var f = new MatchFixture(["_BOT0"]);
        f.Gm.miniGame = null;
        // A short run lets the first turn start before the room is changed under it.
        f.Engine.RunFor(0.2f);
        // Nobody left to pass the turn to: the clock stays at zero.
        f.Gui.ActivePlayersInRoom = 1;
        // At 60 frames a second this is 1800 frames. The clock needs about 1200 of them to empty,
        // so some 600 frames pass with the fill at zero, and each could count a miss if the expiry
        // were not handled once.
        f.Engine.RunFor(30f, 1f / 60f);
        var local = f.Gui.playerObjects[0];
        // One missed turn takes the count from -1 to 0; a count per frame would have run far past
        // the forfeit.
        Assert.Equal(0, local.timerMissed);
        Assert.Equal(0f, f.Clock(0).timer!.fillAmount);
        Assert.Equal(1, f.Engine.Log.RecentTexts.Count(t => t == "TIME 0"));
        Assert.Equal(0, f.MenuLoads);
    }

    [Fact]
    public void A_paused_clock_still_drains_and_a_refill_gives_a_full_turn_and_the_warning_sounds_once()
    {
        using var f = new MatchFixture(["_BOT0"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        f.Gui.PauseTimers();
        // Sixteen of the 20 seconds leave a fill of about 0.2, and the range allows for the
        // start-up time and the coarse half-second steps. Pausing therefore does not hold the
        // fill; that is what halted does.
        f.Engine.RunFor(16f, 0.5f);
        var clock = f.Clock(0);
        Assert.InRange(clock.timer!.fillAmount, 0.19f, 0.21f);
        Assert.True(clock.timeSoundsStarted);
        Assert.Equal(1, f.Engine.Audio.Played.Count(s => s == "clock_warning"));
        // The refill has to clear the pause as well as fill the clock, as the next two checks
        // show.
        f.Gui.restartTimer();
        Assert.Equal(1f, clock.timer.fillAmount);
        Assert.False(clock.paused);
        f.Engine.RunFor(16f, 0.5f);
        // The total covers both drains, so a refill within the same turn must not lead to a second
        // warning.
        Assert.Equal(1, f.Engine.Audio.Played.Count(s => s == "clock_warning"));
    }

    /// <remarks>
    /// The local player rolls a 6 with every pawn in base, so the four pawns wait to be chosen on
    /// a full clock. The entry to the start square takes 0.25 s: pressed with 0.2 s left, the
    /// move would outlast the turn if the clock could run out under it.
    /// <code>
    ///   0 s ............................. 19.8 s | walk 0.25 s | arrival: roll again
    ///   0 s ................................... 20 s: nothing pressed, a marker spent
    /// </code>
    /// </remarks>
    [Theory]
    [InlineData(0.2)]
    [InlineData(null)]
    public void A_move_started_in_time_is_never_a_missed_turn_and_a_player_who_does_nothing_spends_a_marker_at_20_seconds(double? pressWithSecondsLeft)
    {
        // The dice are loaded so that the first roll is a 6, which is what lets pawns leave the
        // base and opens the choice among all four.
        using var f = new MatchFixture(["_BOT0"], random: new LoadedDice(5, sixes: 1));
        var local = f.Gui.playerObjects[0];
        Assert.True(f.RunUntil(() => f.View.LocalDiceButton!.CanClick, 60));
        f.View.LocalDiceButton!.Click();
        Assert.True(f.RunUntil(() => f.View.PressablePawns().Count == 4, 5));
        Assert.Equal(6, f.View.Rules.steps);
        var clock = f.Clock(0);
        Assert.Equal(1f, clock.timer!.fillAmount);
        // Time is measured from here because the clock is full again when the choice opens; the
        // seconds spent before the roll do not count.
        var choiceOpened = f.Engine.Time.time;
        const float frame = 1f / 60f;

        // With 0.2 seconds left the press comes in the first frame at or after 19.8 seconds. The
        // null case presses nothing and takes the other branch.
        if (pressWithSecondsLeft is { } left)
        {
            while (f.Engine.Time.time - choiceOpened < 20 - left) f.Engine.Step(frame);
            f.View.PressablePawns()[0].Click();
            // Three seconds cover the 0.25 second walk and go well past the 20 second mark, so a
            // clock still running under the move would have expired by now.
            f.Engine.RunFor(3f, frame);
            Assert.Equal(-1, local.timerMissed);
            Assert.DoesNotContain("TIME 0", f.Engine.Log.RecentTexts);
            // The six's extra roll stays with the local player, on a full clock.
            Assert.Equal(0, f.Gui.currentPlayerIndex);
            // Position 0 is the start square, so the walk was finished and not cut off.
            Assert.Equal(0, f.View.Board.Pawns[0][0].currentPosition);
            Assert.True(f.View.LocalDiceButton.CanClick);
            // The extra roll starts as a fresh turn, so the mark that the player has acted must be
            // cleared again.
            Assert.False(clock.Acted);
        }
        else
        {
            while (f.Engine.Time.time - choiceOpened < 19.9) f.Engine.Step(frame);
            // The two checks bracket the expiry. The loop overshoots by at most one frame, so this
            // one is made before 19.92 seconds with nothing counted, and the next at about 20.05
            // with one miss.
            Assert.Equal(-1, local.timerMissed);
            while (f.Engine.Time.time - choiceOpened < 20.05) f.Engine.Step(frame);
            Assert.Equal(0, local.timerMissed);
            Assert.Equal(1, f.Gui.currentPlayerIndex);
            Assert.Empty(f.View.PressablePawns());
        }
    }

    [Fact]
    public void A_halted_clock_never_empties()
    {
        using var f = new MatchFixture(["_BOT0"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        // Halting differs from pausing: a paused clock goes on draining, while a halted one must
        // hold its fill exactly.
        f.Clock(0).halted = true;
        var fill = f.Clock(0).timer!.fillAmount;
        // Sixty seconds are three full turns, enough for a running clock to expire.
        f.Engine.RunFor(60f, 0.5f);
        Assert.Equal(fill, f.Clock(0).timer!.fillAmount);
        Assert.Equal(-1, f.Gui.playerObjects[0].timerMissed);
    }

    [Fact]
    public void When_the_local_clock_runs_out_with_pawns_highlighted_the_turn_passes_and_no_pawn_stays_pressable()
    {
        using var f = new MatchFixture(["_BOT0"], table: GameTableType.One_Day);
        var pawns = f.View.Board.Pawns[0];
        // Two pawns out on the track: every roll offers a choice.
        foreach (var (pawn, square) in new[] { (pawns[0], 3), (pawns[1], 10) })
        {
            // The position, the on-board flag and the square's own list of pawns are set together,
            // because the board holds a pawn's place on both the pawn and the square.
            pawn.currentPosition = square;
            pawn.isOnBoard = true;
            pawn.path[square].AddPawn(pawn);
        }
        Assert.True(f.RunUntil(() => f.View.LocalDiceButton!.CanClick, 60));
        f.View.LocalDiceButton!.Click();
        Assert.True(f.RunUntil(() => f.View.PressablePawns().Count >= 2, 5));
        // The roll is made but no pawn is chosen, so the 20 second clock expires within the 30
        // seconds allowed.
        Assert.True(f.RunUntil(() => f.Gui.playerObjects[0].timerMissed == 0, 30));
        Assert.Equal(1, f.Gui.currentPlayerIndex);
        Assert.Empty(f.View.PressablePawns());
        Assert.False(f.View.LocalDiceButton.CanClick);
        // The highlight is checked apart from the pressable list, since a pawn could stop taking
        // presses and still look selectable.
        Assert.All(pawns, p => Assert.False(p.highlight!.ActiveSelf));
    }

    [Fact]
    public void Once_the_finish_window_is_up_the_clocks_stop_and_nothing_throws_the_player_to_the_menu()
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        f.Gm.miniGame = null;
        f.Engine.RunFor(0.2f);
        f.Gui.playerObjects[0].timerMissed = 2;
        f.Gui.SetFinishGame("7", true);
        // Three bots still play: leaving from the game screen shows the window instead.
        f.Gui.LeaveGame(false);
        Assert.True(f.View.FinishWindowShown);
        f.Gui.currentPlayerIndex = 0;
        f.Gm.currentPlayer = f.Gui.playerObjects[0];
        f.Engine.RunFor(200f, 0.25f);
        Assert.All(f.Gui.playerObjects, p => Assert.False(p.timer!.ActiveSelf));
        Assert.Equal(0, f.MenuLoads);
        Assert.DoesNotContain("TIME 0", f.Engine.Log.RecentTexts);
    }
    // Steps: a number gives that seat the turn (out of range: nobody's) and starts the clocks;
    // "stop" stops them; "swapA-B" swaps two seats' clocks, "newS" gives seat S a new clock,
    // shown as a new node is, and "shareA-B" gives seat B seat A's clock. After each start or
    // stop every seat's clock is as a pass over the seats in order leaves it: the current
    // player's shown, every other hidden.
    [Theory]
    [InlineData("0 1 2 3 0 1")]
    [InlineData("2 2 1 1")]
    [InlineData("3 1 0 2")]
    [InlineData("2 stop 2 stop 3")]
    [InlineData("3 -1 0 4 -1 1")]
    [InlineData("1 swap1-2 2 1")]
    [InlineData("2 swap2-0 0 2")]
    [InlineData("2 new3 0 3 0")]
    [InlineData("1 new1 1 2")]
    [InlineData("share1-3 1 3 2 1 0")]
    public void After_any_run_of_turns_only_the_current_players_clock_is_shown(string steps)
    {
        using var f = new MatchFixture(["_BOT0", "_BOT1", "_BOT2"]);
        var players = f.Gui.playerObjects;
        foreach (var step in steps.Split(' '))
        {
            int? turn = null;
            if (step == "stop") f.Gui.StopTimers();
            else if (step.StartsWith("swap", StringComparison.Ordinal) || step.StartsWith("share", StringComparison.Ordinal))
            {
                var seats = step[(step.StartsWith("swap", StringComparison.Ordinal) ? 4 : 5)..].Split('-').Select(int.Parse).ToArray();
                var (a, b) = (players[seats[0]], players[seats[1]]);
                if (step.StartsWith("swap", StringComparison.Ordinal)) (a.timer, b.timer) = (b.timer, a.timer);
                else b.timer = a.timer;
                continue;
            }
            else if (step.StartsWith("new", StringComparison.Ordinal))
            {
                var clock = f.Gui.Node.CreateChild("SpareClock");
                Assert.True(clock.ActiveSelf);
                players[int.Parse(step[3..])].timer = clock;
                continue;
            }
            else
            {
                turn = int.Parse(step);
                f.Gui.currentPlayerIndex = turn.Value;
                f.Gui.StartTimer();
            }
            var expected = new Dictionary<Node, bool>(ReferenceEqualityComparer.Instance);
            for (var i = 0; i < players.Count; i++) expected[players[i].timer!] = turn == i;
            foreach (var (clock, shown) in expected) Assert.True(shown == clock.ActiveSelf, $"after {step}: {clock.Name} of seat {players.FindIndex(p => p.timer == clock)}");
        }
    }
}
