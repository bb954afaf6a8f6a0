using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// A turn can end by its clock while the board logic still has a step of it pending (the
/// end of the turn a second after a move, a computer opponent's roll or move) or while a pawn
/// is still on its way. Whatever is left of the ended turn must not end, continue or play the
/// turn of the player who is on it now. Seat 0 is the local player, seat 1 a bot; the table is
/// <c>T10</c>, so pawn 0 is the only one in play.
/// </summary>
public sealed class TurnHandOffTests
{
    private static int Vibrations(LudoTable t) => t.Phone.Calls.Count(c => c == "Vibrate()");

    /// <summary>What the turn cycle does when a turn ends: the next player's start, then, after a local turn, <c>setOpponentTurn</c>.</summary>
    private static void TurnPassesTo(LudoTable t, int seat)
    {
        var wasLocal = t.Gm.currentPlayer == t.Player(0);
        t.TurnOf(seat);
        if (seat == 0) t.Controller.setMyTurn();
        else t.Controller.BotTurn(true);
        if (wasLocal) t.Controller.setOpponentTurn();
    }

    /// <summary>Rows: seat on turn, position, dice, seconds before its clock passes the turn.</summary>
    [Theory]
    [InlineData(0, "0.0@20", 3, 0.6f)]                                   // a move arrived; its end is a second later
    [InlineData(0, "", 3, 0.2f)]                                         // nothing to move
    [InlineData(0, "0.0@10 six2", 6, 0.2f)]                              // a third six
    [InlineData(1, "1.0@20", 3, 0.6f)]                                   // the same for a bot
    [InlineData(1, "", 3, 0.2f)]
    public void A_pending_end_of_an_ended_turn_does_not_end_the_next_one(int seat, string position, int dice, float clockRunsOut)
    {
        var t = new LudoTable(table: GameTableType.T10).TurnOf(seat).Setup(position.Replace("six2", ""));
        if (position.Contains("six2")) t.Controller.SixStepsCount = 2;
        t.Rolled(dice);
        t.Run(clockRunsOut);
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));

        TurnPassesTo(t, seat == 0 ? 1 : 0);
        t.Run(1.5f);

        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
        if (seat == 0) Assert.True(t.Controller.IsInvoking(nameof(LudoGameController.RollDiceWithDelay)));
        else Assert.True(t.Dice(0).button!.interactable);
    }

    /// <summary>Rows: position → a bot's roll, or its chosen move after a pause, is pending when its clock passes the turn.</summary>
    [Theory]
    [InlineData("1.0@20", false)]                                        // the roll after the thinking pause
    [InlineData("1.0@20 1.1@30", true)]                                  // two choices: the move after a pause
    public void A_bots_pending_roll_or_move_is_withdrawn_when_its_turn_passes(string position, bool rolled)
    {
        var t = new LudoTable().TurnOf(1).Setup(position);
        if (rolled) t.Rolled(3);
        else t.Controller.BotTurn(true);

        TurnPassesTo(t, 0);
        t.Run(4f);

        Assert.DoesNotContain("Roll Dice bot", t.LogLines);
        Assert.Equal(20, t.Pawn(1, 0).currentPosition);
        if (rolled) Assert.Equal(30, t.Pawn(1, 1).currentPosition);
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
    }

    /// <summary>
    /// The local player's pawn is still stepping when its clock passes the turn to the bot.
    /// Rows: table, position, dice → where the pawn arrives, the local player's pawns home.
    /// </summary>
    [Theory]
    [InlineData(GameTableType.T10, "0.0@20", 3, 23, 0)]                  // a plain move
    [InlineData(GameTableType.T10, "0.0@17", 6, 23, 0)]                  // a six: no further roll for anyone
    [InlineData(GameTableType.T10, "0.0@20 2.0@49", 3, 23, 0)]           // a capture: the same
    [InlineData(GameTableType.One_Day, "0.0@53", 3, 56, 1)]              // home: counts for its own player
    public void A_move_arriving_after_its_turn_has_passed_only_refills_the_clock(GameTableType table, string position, int dice, int arrivesAt, int homeAfter)
    {
        var t = new LudoTable(table: table).Setup(position);
        t.Rolled(dice);
        Assert.True(t.Gm.diceShot);
        TurnPassesTo(t, 1);
        Assert.Equal(1, t.Controller.botCounter);

        t.Run(1.5f);

        Assert.Equal(arrivesAt, t.Pawn(0, 0).currentPosition);
        Assert.Equal([t.Pawn(0, 0)], t.Square(0, arrivesAt).pawns);
        Assert.Equal((homeAfter, 0), (t.Player(0).finishedPawns, t.Player(1).finishedPawns));
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.FinishedGame)));
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
        // neither the bot's dice was opened a second time nor the local one again
        Assert.Equal(1, t.Controller.botCounter);
        Assert.Equal(0, Vibrations(t));
        Assert.Equal(nameof(IMatchFlow.restartTimer), t.Flow.Calls[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_finish_reached_after_the_turn_had_passed_is_reported_at_the_players_next_turn(int seat)
    {
        // the last pawn the table needs arrives home after the clock gave the turn away
        var other = 1 - seat;
        var t = new LudoTable(table: GameTableType.T10).TurnOf(seat).Setup($"{seat}.0@53");
        t.Rolled(3);
        TurnPassesTo(t, other);
        t.Run(1f);
        Assert.Equal(1, t.Player(seat).finishedPawns);
        Assert.Equal(0, t.Flow.Count(nameof(IMatchFlow.FinishedGame)));

        TurnPassesTo(t, seat);

        Assert.Equal(1, t.Flow.Count(nameof(IMatchFlow.FinishedGame)));
        // the turn is not played: no dice opens, no roll is scheduled
        Assert.False(t.Dice(0).button!.interactable && seat == 0);
        Assert.False(t.Controller.IsInvoking(nameof(LudoGameController.RollDiceWithDelay)));
    }
}
