using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// The computer opponents' dice and pawn decisions; seat 1 is the bot on turn. On seat 1's path
/// index 21 is protected (a star), indices 40-45 are plain squares.
/// </summary>
public sealed class BotPlayTests
{
    private static LudoTable BotTable(string position, int botLevel, IRandomSource? random = null, MyGameMode mode = MyGameMode.Classic)
    {
        var t = new LudoTable(mode, random: random).TurnOf(1).Setup(position);
        t.Gm.botLevel = botLevel;
        return t;
    }

    private static List<int> Rolls(LudoTable t, int count)
    {
        var values = new List<int>();
        for (var i = 0; i < count; i++)
        {
            t.Controller.RollDiceWithDelay();
            values.Add(t.Dice(1).steps);
        }
        return values;
    }

    [Fact]
    public void At_level_0_a_bot_with_a_movable_pawn_rolls_a_plain_random_value()
    {
        var t = BotTable("1.0@18", botLevel: 0);
        var rolls = Rolls(t, 300);
        Assert.Equal([1, 2, 3, 4, 5, 6], rolls.Distinct().Order());
        Assert.Equal(300, t.LogLines.Count(l => l.StartsWith("Number decided by random : ", StringComparison.Ordinal)));
        Assert.DoesNotContain(t.LogLines, l => l.StartsWith("Number decided by before intelligence", StringComparison.Ordinal));
    }

    [Fact]
    public void At_level_99_a_bot_always_evaluates_and_picks_the_best_value()
    {
        // 18 + 3 reaches the protected index 21: 700, better than every other value
        var t = BotTable("1.0@18", botLevel: 99);
        Assert.All(Rolls(t, 100), v => Assert.Equal(3, v));
        Assert.Contains("Number decided by before intelligence : 3", t.LogLines);
        Assert.Contains("bestScore 700 : bestScoreIndex 0 : num 3", t.LogLines);
        Assert.Contains("Roll Dice bot", t.LogLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void A_bot_with_nothing_movable_by_one_to_five_rolls_four_to_six(int botLevel)
    {
        var t = BotTable("", botLevel);
        Assert.Equal([4, 5, 6], Rolls(t, 200).Distinct().Order());
    }

    /// <summary>Rows: level, position, mode, the random answers in order → value rolled, range of the last draw.</summary>
    [Theory]
    [InlineData(50, "1.0@18", MyGameMode.Classic, new[] { 51, 2 }, 2, 1, 7)]      // draw above the level: random
    [InlineData(50, "1.0@18", MyGameMode.Classic, new[] { 50 }, 3, 1, 100)]       // at the level: evaluates
    [InlineData(50, "", MyGameMode.Classic, new[] { 10, 5 }, 5, 4, 7)]            // nothing movable
    [InlineData(50, "1.0@40", MyGameMode.Classic, new[] { 30, 70, 2 }, 2, 1, 7)]  // all scores 0, second draw above
    [InlineData(50, "1.0@40", MyGameMode.Classic, new[] { 30, 40, 6 }, 6, 4, 7)]  // all scores 0, second draw within
    [InlineData(99, "1.0@40 1.1@20 kill1", MyGameMode.Quick, new[] { 99 }, 1, 1, 100)] // Quick, may enter home: every move 500
    public void The_dice_decision_follows_the_draws(int botLevel, string position, MyGameMode mode, int[] script, int rolled, int lastMin, int lastMax)
    {
        var random = new ScriptedRandom(script);
        var kill = position.Contains("kill1");
        var t = BotTable(position.Replace("kill1", ""), botLevel, random, mode);
        if (kill) t.Player(1).canEnterHome = true;

        t.Controller.RollDiceWithDelay();

        Assert.Equal(rolled, t.Dice(1).steps);
        Assert.Equal((lastMin, lastMax), random.Asked[^1]);
        Assert.Equal(script.Length, random.Asked.Count);
    }

    /// <summary>Rows: position, dice → the pawn that moves, and whether it waits a thinking pause first.</summary>
    [Theory]
    [InlineData("1.0@20 1.1@18", 3, 1, true)]                            // 18 → 21 protected: 700 beats 0
    [InlineData("1.0@20 1.1@30", 2, 0, true)]                            // a tie: the first pawn
    [InlineData("1.0@20", 3, 0, false)]                                  // the only choice: at once
    public void The_bot_moves_its_best_rated_pawn(string position, int dice, int mover, bool paused)
    {
        var t = BotTable(position, 0);
        t.Gm.botDelays = [1f, 3f, 5f];
        var pawn = t.Pawn(1, mover);
        var from = pawn.currentPosition;

        t.Rolled(dice);
        if (paused)
        {
            // counter 0: the pause is entry 1 of the delays
            t.Run(2.9f);
            Assert.Equal(from, pawn.currentPosition);
            t.Run(0.2f);
            Assert.Equal(1, t.Controller.botCounter);
        }
        Assert.Equal(from + dice, pawn.currentPosition);
        Assert.False(pawn.myTurn);
        Assert.False(t.Gm.diceShot);
    }

    [Fact]
    public void A_bot_joint_is_moved_from_its_partner_at_once()
    {
        var t = BotTable("1.0+1.2@20", 0, mode: MyGameMode.Master);
        t.Rolled(4);
        Assert.Contains("AAA", t.LogLines);
        Assert.Equal((22, 22), (t.Pawn(1, 0).currentPosition, t.Pawn(1, 2).currentPosition));
    }

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(1, 3f)]
    [InlineData(2, 1f)]                                                  // wraps to the start
    [InlineData(5, 1f)]
    public void The_thinking_pause_is_the_entry_after_the_counter_wrapping(int counter, float expected)
    {
        var t = BotTable("", 0);
        t.Gm.botDelays = [1f, 2f, 3f];
        t.Controller.botCounter = counter;

        t.Controller.BotTurn(true);
        Assert.Equal(counter + 1, t.Controller.botCounter);
        t.Run(expected - 0.05f);
        Assert.True(t.Controller.IsInvoking(nameof(LudoGameController.RollDiceWithDelay)));
        t.Run(0.1f);
        Assert.False(t.Controller.IsInvoking(nameof(LudoGameController.RollDiceWithDelay)));
        Assert.Contains("Roll Dice bot", t.LogLines);
    }

    [Fact]
    public void Another_roll_for_a_bot_schedules_its_next_decision()
    {
        var t = BotTable("1.0@20 2.0@10", 0);
        t.Gm.botDelays = [2f];
        // seat 1's index 20 + 3 = seat 2's index 10: a capture earns another roll
        t.Rolled(3);
        t.Run(0.6f);
        Assert.True(t.Controller.IsInvoking(nameof(LudoGameController.RollDiceWithDelay)));
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
        Assert.Equal(-1, t.Pawn(2, 0).currentPosition);
    }
    [Fact]
    public void Without_delays_a_bot_plays_without_a_pause_and_a_warning_says_so()
    {
        var t = BotTable("1.0@20", 0);
        t.Gm.botDelays = [];

        t.Controller.BotTurn(true);
        t.Engine.Step(0.01f);

        Assert.Contains("No bot delays: the computer opponent plays without a pause", t.LogLines);
        Assert.Contains("Roll Dice bot", t.LogLines);
    }
}
