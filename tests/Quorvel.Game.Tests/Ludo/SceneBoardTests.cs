using Quorvel.Game.Ludo;
using Quorvel.Game.Tests.Support;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>The screen's pawns and squares as the rules read them, past the room the board starts with.</summary>
public sealed class SceneBoardTests
{
    [Fact]
    public void Copied_pawns_and_squares_are_numbered_anew_past_the_first_room_and_read_as_their_own()
    {
        var t = new LudoTable();
        var board = t.Controller.Board;
        var first = t.Pawn(0, 0);
        Assert.Equal(0, board.IdOf(first));

        // Forty copies of a pawn, each with its path copied to squares of its own: far more
        // pawns and squares than a match has.
        var copies = new List<LudoPawnController>();
        for (var i = 0; i < 40; i++)
        {
            var copy = Node.Instantiate(first.Node, first.Node.Parent).GetComponent<LudoPawnController>()!;
            copy.path = first.path.Select(s => Node.Instantiate(s.Node, s.Node.Parent).GetComponent<LudoPathObjectController>()!).ToArray();
            copy.currentPosition = 3 + i % 7;
            copy.isOnBoard = true;
            copy.path[copy.currentPosition].AddPawn(copy);
            copy.path[copy.currentPosition].AddPawn(t.Pawn(1, 0));
            copies.Add(copy);
        }
        var ids = copies.Select(board.IdOf).ToArray();

        Assert.Equal(Enumerable.Range(16, 40), ids);
        for (var i = 0; i < copies.Count; i++)
        {
            var id = ids[i];
            Assert.Same(copies[i], board.PawnOf(id));
            Assert.Equal((copies[i].currentPosition, false, first.path.Length), (board.Position(id), board.InBase(id), board.PathLength(id)));
            var square = board.SquareAt(id, copies[i].currentPosition);
            Assert.Equal(2, board.Count(square));
            Assert.Equal([id, board.IdOf(t.Pawn(1, 0))], [board.PawnAt(square, 0), board.PawnAt(square, 1)]);
            Assert.Equal(0b11, board.AsView().OwnersOn(square));
            Assert.Equal(copies[i].currentPosition - 2, board.AsView().FirstCrowded(id, 2, 9));
        }
        // the originals keep their numbers, and a number never given is refused
        Assert.Equal(0, board.IdOf(first));
        Assert.Equal(16, board.IdOf(t.Pawn(3, 3)) + 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => board.PawnOf(56));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Position(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Count(100_000));
    }
}
