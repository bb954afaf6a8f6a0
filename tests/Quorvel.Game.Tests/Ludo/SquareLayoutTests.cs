/*
 * Checks how pawns that share a square are placed, scaled and stacked, and how a square keeps its
 * list of pawns. The layout tests add pawns with AddPawn, then call RepositionPawns with the pawn
 * count and the path index; one call on a single pawn lays out the whole group. Results are read
 * from the pawns' rects and from the child order of the board's pawn layer.
 */
using Quorvel.Game.Ludo;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Ludo;

public sealed class SquareLayoutTests
{
    private readonly LudoTable t = new();

    /// <summary>
    /// Rows hold the count, the offsets from the centre from left to right, and the scale.
    /// Neighbours stand 20 / count apart: with four the step is 5, so the left-most is at -1.5 * 5
    /// = -7.5. Each further pawn takes 0.05 off the scale.
    /// </summary>
    public static TheoryData<int, float[], float> Offsets => new()
    {
        { 1, [0f], 1.0f },
        { 2, [-5f, 5f], 0.95f },
        { 3, [-20f / 3, 0f, 20f / 3], 0.9f },
        { 4, [-7.5f, -2.5f, 2.5f, 7.5f], 0.85f },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Pawns_sharing_a_square_spread_over_twenty_units_and_shrink(int count, float[] offsets, float scale)
    {
        // opponents only, so the drawing order is the reverse of the arrival order
        var square = t.Square(1, 20);
        var pawns = Enumerable.Range(0, count).Select(i => t.Pawn(1, i)).ToArray();
        foreach (var p in pawns) square.AddPawn(p);

        pawns[0].RepositionPawns(count, 20);

        var centre = square.Node.Position;
        var byX = pawns.OrderBy(p => p.rect.Position.X).ToArray();
        for (var j = 0; j < count; j++)
        {
            Assert.Equal(centre.X + offsets[j], byX[j].rect.Position.X, 3);
            Assert.Equal(centre.Y, byX[j].rect.Position.Y);
            Assert.Equal(scale, byX[j].rect.Scale.X, 4);
            Assert.Equal(scale, byX[j].rect.Scale.Y, 4);
            Assert.Equal(1f, byX[j].rect.Scale.Z);
        }
        Assert.Equal(pawns.Reverse(), byX);
    }

    [Fact]
    public void The_local_players_pawns_end_right_most_and_on_top()
    {
        // arrival order: me, opponent, me, other opponent
        var square = t.Square(0, 20);
        var arrivals = new[] { t.Pawn(0, 0), t.Pawn(1, 0), t.Pawn(0, 1), t.Pawn(2, 0) };
        foreach (var p in arrivals) square.AddPawn(p);

        arrivals[0].RepositionPawns(4, 20);

        // Opponents come first in reverse arrival order, seat 2 before seat 1, then the local
        // pawns in arrival order.
        var leftToRight = arrivals.OrderBy(p => p.rect.Position.X).ToArray();
        Assert.Equal(new[] { t.Pawn(2, 0), t.Pawn(1, 0), t.Pawn(0, 0), t.Pawn(0, 1) }, leftToRight);
        var layer = t.Board.PawnsLayer.Children;
        Assert.Equal(leftToRight.Select(p => p.Node), layer.Skip(layer.Count - 4));
    }

    [Fact]
    public void Removing_an_absent_pawn_reports_false_and_changes_nothing()
    {
        var square = t.Square(0, 5);
        square.AddPawn(t.Pawn(0, 0));
        Assert.False(square.RemovePawn(t.Pawn(1, 0)));
        Assert.Equal([t.Pawn(0, 0)], square.pawns);
        Assert.True(square.RemovePawn(t.Pawn(0, 0)));
        Assert.Empty(square.pawns);
    }

    [Fact]
    public void Laying_out_an_empty_square_moves_nobody()
    {
        var pawn = t.Pawn(0, 0);
        var before = (pawn.rect.Position, pawn.rect.Scale);
        pawn.RepositionPawns(0, 5);
        Assert.Equal(before, (pawn.rect.Position, pawn.rect.Scale));
    }
}
