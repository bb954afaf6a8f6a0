using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// The rules core on its bare board: arrivals, the three-sixes count and a roll's outcome.
/// Notes as in <see cref="LudoTable.Setup"/>; the mover is pawn 0 of seat 0.
/// </summary>
public sealed class RulesCoreTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@10", 3, "1.0", "0.0")]
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@10 1.1@10", 3, "", "1.0 1.1 0.0")]          // two of one player stay
    [InlineData(MyGameMode.Master, "0.0@20 1.0@10 1.1@10", 3, "1.0 1.1", "0.0")]            // Master takes every one
    [InlineData(MyGameMode.Master, "0.0+0.2@21 1.0+1.1@10", 4, "1.0 1.1", "0.0 0.2")]       // a joint on a joint: both go
    [InlineData(MyGameMode.Classic, "0.0@20 1.0@8", 1, "", "1.0 0.0")]                      // protected: nobody goes
    public void An_arrival_sends_back_what_the_mode_takes(MyGameMode mode, string position, int dice, string sentBack, string onSquare)
    {
        var t = new CoreTable(mode).Setup(position);
        var target = t.State.position[0] + (t.State.partner[0] >= 0 ? dice / 2 : dice);

        var result = t.Move(0, dice);

        var taken = Names(sentBack);
        Assert.Equal(taken.Length > 0, (result & ArrivalResult.Captured) != 0);
        Assert.All(taken, p => Assert.Equal(-1, t.State.position[p]));
        Assert.Equal(taken.Length, t.State.SentBack);
        Assert.Equal(Names(onSquare), t.On(0, target));
        Assert.Equal(taken.Length > 0, t.State.mayEnterHome[0]);
    }

    [Fact]
    public void A_joint_splits_on_a_protected_square_and_both_pawns_arrive_as_singles()
    {
        var t = new CoreTable(MyGameMode.Master).Setup("0.0+0.2@19");
        var result = t.Move(0, 4);
        Assert.True((result & ArrivalResult.Split) != 0);
        Assert.Equal(new[] { -1, -1 }, new[] { t.State.partner[0], t.State.partner[2] });
        Assert.Equal(Names("0.0 0.2"), t.On(0, 21));
    }

    // Own single 0.1 stood first; a joint 0.2+0.3 joined it there; then 0.0 arrives. The
    // arriving pawn pairs with the single, never with a pawn of the joint.
    [Fact]
    public void An_arriving_pawn_never_takes_a_pawn_out_of_a_joint()
    {
        var core = new CoreTable(MyGameMode.Master).Setup("0.0@17 0.1@20 0.2+0.3@20");
        Assert.True(core.CanMove(0, 3));
        core.Move(0, 3);
        Assert.Equal((1, true), (core.State.partner[0], core.State.main[0]));
        Assert.Equal((3, 2), (core.State.partner[2], core.State.partner[3]));

        var t = new LudoTable(MyGameMode.Master).Setup("0.0@17 0.1@20 0.2+0.3@20");
        t.Controller.steps = 3;
        t.Pawn(0, 0).MakeMove();
        t.Run(0.9f);
        Assert.Same(t.Pawn(0, 1), t.Pawn(0, 0).pawnInJoint);
        Assert.Same(t.Pawn(0, 3), t.Pawn(0, 2).pawnInJoint);
        Assert.Same(t.Pawn(0, 2), t.Pawn(0, 3).pawnInJoint);
    }

    [Theory]
    [InlineData(new[] { 6 }, true, false)]
    [InlineData(new[] { 6, 6 }, true, false)]
    [InlineData(new[] { 6, 6, 6 }, false, true)]
    [InlineData(new[] { 6, 6, 3, 6, 6 }, true, false)]     // a plain value starts the count again
    [InlineData(new[] { 4 }, false, false)]
    public void Three_sixes_in_a_row_end_the_turn(int[] rolls, bool rollsAgain, bool ends)
    {
        var count = 0;
        bool again = false, third = false;
        foreach (var r in rolls) again = LudoRules.CountSix(r, ref count, out third);
        Assert.Equal((rollsAgain, ends), (again, third));
    }

    [Theory]
    [InlineData("0.0+0.2@20", 4, false, MoveChoiceKind.AtOnce, "0.2")]   // a lone joint moves from its partner at once
    [InlineData("0.0@20", 3, false, MoveChoiceKind.AtOnce, "0.0")]
    [InlineData("0.0@20 0.1@30", 3, false, MoveChoiceKind.Wait, "")]     // the local player chooses
    [InlineData("0.0@20 0.1@30", 3, true, MoveChoiceKind.BestRated, "0.0")]
    [InlineData("", 3, true, MoveChoiceKind.None, "")]
    public void A_roll_leads_to(string position, int dice, bool isBot, MoveChoiceKind kind, string pawn)
    {
        var t = new CoreTable(MyGameMode.Master).Setup(position);
        var view = t.View;
        Span<int> movable = stackalloc int[4];
        var n = LudoRules.MovablePawns(ref view, [0, 1, 2, 3], GameTableType.One_Day, dice, t.Rules, movable);
        var choice = LudoRules.Choose(ref view, movable[..n], dice, isBot, t.Rules, false);
        Assert.Equal(kind, choice.Kind);
        Assert.Equal(pawn == "" ? -1 : CoreTable.Pawn(pawn), choice.Pawn);
    }

    private static int[] Names(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(CoreTable.Pawn).ToArray();
}
