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
    }

    [Fact]
    public void A_movable_pawn_of_a_computer_opponent_is_not_offered_for_pressing()
    {
        var t = new LudoTable().TurnOf(1).Setup("1.0@5");
        Assert.True(t.Pawn(1, 0).CheckIfCanMove(3));
        Assert.False(t.Pawn(1, 0).highlight!.ActiveSelf);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, "", 6, 300)]                         // enter the board
    [InlineData(MyGameMode.Classic, "", 3, 0)]
    [InlineData(MyGameMode.Quick, "kill", 6, 300)]                       // base comes before the Quick rule
    [InlineData(MyGameMode.Quick, "0.0@20 kill", 3, 500)]                // Quick, may enter home: every move 500
    [InlineData(MyGameMode.Quick, "0.0@20", 3, 0)]
    [InlineData(MyGameMode.Classic, "0.0@53", 3, 1000)]                  // home
    [InlineData(MyGameMode.Master, "0.0+0.2@53", 6, 1000)]               // joint halves: 3 to home
    [InlineData(MyGameMode.Classic, "0.0@53", 4, 0)]                     // beyond home
    [InlineData(MyGameMode.Classic, "0.0@18", 3, 700)]                   // onto a protected square
    [InlineData(MyGameMode.Master, "0.0+0.2@18", 6, 700)]                // joint: 6 → 3, onto the star
    [InlineData(MyGameMode.Classic, "0.0@18", 6, 0)]
    [InlineData(MyGameMode.Classic, "0.0@20 0.1@23", 3, 400)]            // join an own pawn
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@10", 3, 500)]            // onto an opponent
    [InlineData(MyGameMode.Classic, "0.0@21 1.0@10", 2, 500)]            // leaving protection for a capture
    [InlineData(MyGameMode.Classic, "0.0@21", 2, -100)]                  // leaving protection
    [InlineData(MyGameMode.Classic, "0.0@8", 5, -100)]                   // protected to protected
    [InlineData(MyGameMode.Classic, "0.0@20", 2, 0)]
    public void GetMoveScore(MyGameMode mode, string position, int dice, int expected)
    {
        var t = new LudoTable(mode).Setup(position);
        Assert.Equal(expected, t.Pawn(0, 0).GetMoveScore(dice));
    }
}
