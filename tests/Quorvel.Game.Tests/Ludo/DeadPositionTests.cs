using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// A position in which no pawn can ever move again, under the capture-before-home rule, opens
/// every home; any other position is left alone. Two players in play, seats 0 and 2 (seats 1
/// and 3 are out of the match). Seat 0's home stretch is 51-56; seat 2's index N is seat 0's
/// index N − 26 (N ≥ 26), so both index 50s lie apart and their pawns have passed each other.
/// <code>
///   seat 0 index:  24          48   49   50   | 51 .. 56
///                  (2.0 @ 50)       (2.2@23)  0.0 | home stretch, locked until a capture
/// </code>
/// </summary>
public sealed class DeadPositionTests
{
    private static LudoTable TwoPlayers(MyGameMode mode, GameTableType table, string position)
    {
        var t = new LudoTable(mode, table).Setup(position);
        t.Flow.InPlay = [0, 2];
        // as the match set-up does under the rule
        if (t.Gm.needToKillOpponentToEnterHome)
            foreach (var p in t.Gm.playerObjects) p.homeLockObjects!.SetActive(true);
        return t;
    }

    private static int OpenedLines(LudoTable t) => t.LogLines.Count(l => l == LudoGameController.EveryHomeOpenLine);

    [Theory]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void Single_pawns_waiting_before_locked_homes_open_every_home_after_the_next_roll(MyGameMode mode)
    {
        var t = TwoPlayers(mode, GameTableType.T10, "0.0@50 2.0@50");
        Assert.True(t.Controller.NoPawnCanMove());

        t.Rolled(3);

        Assert.Equal(1, OpenedLines(t));
        Assert.All(t.Gm.playerObjects, p =>
        {
            Assert.True(p.canEnterHome);
            Assert.False(p.homeLockObjects!.ActiveSelf);
        });
        // the roll itself is spent: the turn passes as after any roll without a move
        Assert.Contains("game controller call finish turn", t.LogLines);
        t.Run(1.2f);
        Assert.Equal(1, t.Flow.Count(nameof(IMatchFlow.SendFinishTurn)));
        Assert.False(t.Controller.NoPawnCanMove());

        // the next roll goes into the home stretch; the homes are not opened a second time
        t.Controller.setMyTurn();
        t.Rolled(3);
        Assert.Equal(53, t.Pawn(0, 0).currentPosition);
        t.TurnOf(2);
        t.Rolled(2);
        Assert.Equal(52, t.Pawn(2, 0).currentPosition);
        Assert.Equal(1, OpenedLines(t));
    }

    [Fact]
    public void A_joint_waiting_before_its_locked_home_and_a_pawn_stuck_behind_it_open_every_home()
    {
        // Master, T20 (pawns 0 and 2): seat 0's joint at 50 may not enter its stretch, and
        // blocks seat 2's pawn 2.2 right behind it; seat 2's pawn 2.0 waits at its own 50.
        var t = TwoPlayers(MyGameMode.Master, GameTableType.T20, "0.0+0.2@50 2.0@50 2.2@23");
        Assert.True(t.Controller.NoPawnCanMove());

        t.TurnOf(2);
        t.Rolled(5);
        Assert.Equal(1, OpenedLines(t));
        Assert.All(t.Gm.playerObjects, p => Assert.True(p.canEnterHome));

        t.Run(1.2f);
        t.TurnOf(0);
        t.Rolled(4);                                                     // the joint moves by 2
        t.Run(1f);
        Assert.Equal(52, t.Pawn(0, 0).currentPosition);
        Assert.Equal(52, t.Pawn(0, 2).currentPosition);
        Assert.True(t.Pawn(2, 2).CanMoveForAnyValue());
    }

    /// <summary>Rows: mode, table, position, who rolls, value: a roll without a move that must leave every home as it was.</summary>
    [Theory]
    [InlineData(MyGameMode.Master, GameTableType.T10, "0.0@50 2.0@40", 0, 3)]          // seat 2 can still move
    [InlineData(MyGameMode.Quick, GameTableType.T10, "0.0@50", 0, 3)]                  // seat 2 waits in base for a six
    [InlineData(MyGameMode.Master, GameTableType.T20, "0.0+0.2@50 2.0@50 2.2@22", 0, 3)] // the pawn behind the joint may still step up to it
    [InlineData(MyGameMode.Master, GameTableType.One_Day, "0.0@50 2.0@50 2.1@50 2.2@50 2.3@50", 0, 3)] // seat 0's pawns 1-3 wait in base
    [InlineData(MyGameMode.Classic, GameTableType.T10, "0.0@56 2.0@56", 0, 3)]         // nothing moves, but no lock: never opened
    public void A_position_in_which_something_can_still_move_is_left_alone(MyGameMode mode, GameTableType table, string position, int seat, int dice)
    {
        var t = TwoPlayers(mode, table, position);
        var locksBefore = t.Gm.playerObjects.Select(p => p.homeLockObjects!.ActiveSelf).ToArray();
        t.TurnOf(seat);

        t.Rolled(dice);

        Assert.Contains("game controller call finish turn", t.LogLines);
        Assert.Equal(0, OpenedLines(t));
        Assert.All(t.Gm.playerObjects, p => Assert.False(p.canEnterHome));
        Assert.Equal(locksBefore, t.Gm.playerObjects.Select(p => p.homeLockObjects!.ActiveSelf));
    }

    [Fact]
    public void Looking_for_a_dead_position_logs_nothing_and_highlights_nothing()
    {
        var t = TwoPlayers(MyGameMode.Master, GameTableType.One_Day, "0.0@20 0.1@50 2.0@30 1.0@10");
        var lines = t.LogLines.Count();

        Assert.False(t.Controller.NoPawnCanMove());

        Assert.Equal(lines, t.LogLines.Count());
        Assert.All(t.Board.Pawns.SelectMany(p => p), p =>
        {
            Assert.False(p.highlight!.ActiveSelf);
            Assert.False(p.GetComponent<Button>()!.interactable);
        });
        // and the checks after it write their lines again
        Assert.True(t.Pawn(0, 0).CheckIfCanMove(3));
        Assert.Contains(t.LogLines.Skip(lines), line => line.StartsWith("pawns count on destination: "));
    }

    /// <summary>Rows: position → no pawn in play moves for any value; and nothing ever will (no home left to open).</summary>
    [Theory]
    [InlineData(MyGameMode.Master, "0.0@50 2.0@50", true, false)]
    [InlineData(MyGameMode.Master, "0.0@50 2.0@50 kill", false, false)]                // seat 0 has captured
    [InlineData(MyGameMode.Master, "0.0@49 2.0@50", false, false)]                     // one step is still free
    [InlineData(MyGameMode.Classic, "0.0@50 2.0@50", false, false)]
    [InlineData(MyGameMode.Master, "0.0@56 2.0@50", true, false)]                      // one home, the other waiting
    [InlineData(MyGameMode.Classic, "0.0@56 2.0@56", true, true)]                      // no lock to open
    public void A_dead_position_is_one_where_no_pawn_in_play_moves_for_any_value(MyGameMode mode, string position, bool dead, bool forGood)
    {
        var t = TwoPlayers(mode, GameTableType.T10, position);
        Assert.Equal(dead, t.Controller.NoPawnCanMove());
        Assert.Equal(forGood, t.Controller.NothingCanEverMove());
        if (!dead || forGood) return;

        t.Rolled(3);
        Assert.Equal(1, OpenedLines(t));
        Assert.False(t.Controller.NoPawnCanMove());
    }
}
