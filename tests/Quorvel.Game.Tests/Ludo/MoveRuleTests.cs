using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// Position + dice value → answer, one row each. The pawn asked is always pawn 0 of seat 0 (the
/// local player). Notes: "S.P@N" = pawn P of seat S on index N of seat S's own path,
/// "S.P+S.Q@N" = a joint there, "kill" = seat 0 has captured. Seat 0's index N (N ≥ 13) is
/// seat 1's index N − 13. On seat 0's path the protected indices are 0, 8, 13, 21, 26, 34,
/// 39, 47 and 56 (home); 51-56 is its home stretch.
/// <code>
///   seat 0 index:  18  19  20  21* 22  23  24
///   seat 1 index:   5   6   7   8*  9  10  11      (* protected)
/// </code>
/// </summary>
public sealed class MoveRuleTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, "", 6, true)]                        // base: a six enters
    [InlineData(MyGameMode.Classic, "", 5, false)]                       // base: nothing else does
    [InlineData(MyGameMode.Master, "0.0+0.2@20", 3, false)]              // joint: odd values never
    [InlineData(MyGameMode.Master, "0.0+0.2@20", 4, true)]               // joint: 4 moves it 2
    [InlineData(MyGameMode.Master, "0.0+0.2@54 kill", 6, false)]         // joint: 6 → 3 would pass home
    [InlineData(MyGameMode.Master, "0.0+0.2@52 kill", 4, true)]          // joint: 4 → 2 reaches 54
    [InlineData(MyGameMode.Master, "0.0@20 1.0+1.1@9", 2, false)]        // single lands on a joint
    [InlineData(MyGameMode.Master, "0.0@20 1.0+1.1@9", 4, false)]        // single passes a joint
    [InlineData(MyGameMode.Master, "0.0@20 1.0+1.1@9", 1, true)]         // stops short of it
    [InlineData(MyGameMode.Master, "0.0@20 0.1+0.2@22", 2, false)]       // own joint blocks landing
    [InlineData(MyGameMode.Master, "0.0@20 0.1+0.2@22", 3, false)]       // and passing
    [InlineData(MyGameMode.Master, "0.0+0.2@20 1.0+1.1@9", 4, true)]     // joint lands on an opposing joint
    [InlineData(MyGameMode.Master, "0.0+0.2@20 0.1+0.3@22", 4, false)]   // never on its own
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@9 1.1@9", 2, true)]      // two singles are no blockade
    [InlineData(MyGameMode.Classic, "0.0@56", 1, false)]                 // home never moves
    [InlineData(MyGameMode.Classic, "0.0@53", 4, false)]                 // beyond home
    [InlineData(MyGameMode.Classic, "0.0@53", 3, true)]                  // exactly home
    [InlineData(MyGameMode.Quick, "0.0@48", 3, false)]                   // home stretch locked before a capture
    [InlineData(MyGameMode.Master, "0.0@48", 3, false)]
    [InlineData(MyGameMode.Quick, "0.0@48", 2, true)]                    // up to the stretch is fine
    [InlineData(MyGameMode.Quick, "0.0@48 kill", 3, true)]               // unlocked by a capture
    [InlineData(MyGameMode.Classic, "0.0@48", 3, true)]                  // no lock in Classic
    public void CheckIfCanMove(MyGameMode mode, string position, int dice, bool expected)
    {
        var t = new LudoTable(mode).Setup(position);
        var pawn = t.Pawn(0, 0);

        Assert.Equal(expected, pawn.CheckIfCanMove(dice));
        // a movable pawn is offered to the local player
        Assert.Equal(expected, pawn.highlight!.ActiveSelf);
        Assert.Equal(expected, pawn.GetComponent<Quorvel.Platform.Button>()!.interactable);
        // the bare board of the fast simulation reads the same position the same way
        Assert.Equal(expected, new CoreTable(mode).Setup(position).CanMove(0, dice));
    }

    [Fact]
    public void A_movable_pawn_of_a_computer_opponent_is_not_offered_for_pressing()
    {
        var t = new LudoTable().TurnOf(1).Setup("1.0@5");
        Assert.True(t.Pawn(1, 0).CheckIfCanMove(3));
        Assert.False(t.Pawn(1, 0).highlight!.ActiveSelf);
    }

    /// <summary>
    /// Which of two movable pawns (0.0 and 0.1 of seat 0) a computer opponent moves for one dice
    /// value: the orderings of the move score that decide a choice. Equal scores keep the first.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, "0.0@53 0.1@18", 3, "0.0")]              // home before protection
    [InlineData(MyGameMode.Classic, "0.0@20 0.1@18 1.0@10", 3, "0.1")]       // protection before a capture
    [InlineData(MyGameMode.Classic, "0.0@30 0.1@20 1.0@10 0.2@33", 3, "0.1")] // a capture before joining an own pawn
    [InlineData(MyGameMode.Classic, "0.0@30 0.1@20 0.2@23", 3, "0.1")]       // joining an own pawn before a plain step
    [InlineData(MyGameMode.Classic, "0.1@40 1.0@33", 6, "0.1")]              // a capture before entering the board
    [InlineData(MyGameMode.Classic, "0.1@30", 6, "0.0")]                     // entering before a plain step
    [InlineData(MyGameMode.Classic, "0.0@21 0.1@30", 2, "0.1")]              // a plain step before leaving protection
    [InlineData(MyGameMode.Classic, "0.0@21 0.1@30 1.0@10", 2, "0.0")]       // leaving protection for a capture
    [InlineData(MyGameMode.Classic, "0.0@53 0.1@31", 4, "0.0")]              // past home rates as a plain step: the first stays
    [InlineData(MyGameMode.Classic, "0.0@30 0.1@40", 2, "0.0")]              // equals: the first
    [InlineData(MyGameMode.Quick, "0.0@30 0.1@53 kill", 3, "0.0")]           // Quick with the home open: all equal, even home
    [InlineData(MyGameMode.Master, "0.0+0.2@53 0.1@18", 6, "0.0")]           // a joint halves the value: 3 to home
    public void A_bot_prefers(MyGameMode mode, string position, int dice, string mover)
    {
        var core = new CoreTable(mode).Setup(position);
        var view = core.View;
        int[] candidates = [CoreTable.Pawn("0.0"), CoreTable.Pawn("0.1")];
        var choice = LudoRules.Choose(ref view, candidates, dice, isBot: true, core.Rules, core.State.mayEnterHome[0]);
        Assert.Equal(MoveChoiceKind.BestRated, choice.Kind);
        Assert.Equal(CoreTable.Pawn(mover), choice.Pawn);

        // The match screen's pawns rate the same way.
        var t = new LudoTable(mode).Setup(position);
        var (a, b) = (t.Pawn(0, 0).GetMoveScore(dice), t.Pawn(0, 1).GetMoveScore(dice));
        Assert.Equal(mover == "0.0", a >= b);
    }
}
