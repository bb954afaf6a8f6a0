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

    // The seat's pawns are numbered once and kept: each case changes what that depends on
    // between two rolls of 2, and the second roll must see the seat's pawns as they are then.
    // Seat 0 stands on 10, 20 and 30 of its path, seat 2 on 5 and 15 of its own.
    [Theory]
    [InlineData("seat given other pawns", "2.0 2.1")]
    [InlineData("one pawn object swapped", "0.0 2.0 0.2")]
    [InlineData("pawn given a shorter path", "0.1 0.2")]
    [InlineData("pawn object destroyed", "0.0 0.2")]
    [InlineData("nothing changed", "0.0 0.1 0.2")]
    public void The_turn_sees_the_seats_pawns_as_they_are_after_they_change(string change, string expected)
    {
        var t = new LudoTable().Setup("0.0@10 0.1@20 0.2@30 2.0@5 2.1@15");
        var seat = t.Player(0);
        t.Rolled(2);
        Assert.Equal([t.Pawn(0, 0), t.Pawn(0, 1), t.Pawn(0, 2)], t.Controller.botPawns);

        switch (change)
        {
            case "seat given other pawns":
                seat.pawns = t.Board.Pawns[2].Select(p => p.Node).ToArray();
                break;
            case "one pawn object swapped":
                seat.pawns[1] = t.Pawn(2, 0).Node;
                break;
            case "pawn given a shorter path":
                // The pawn on 10 can go no further than 11.
                t.Pawn(0, 0).path = t.Pawn(0, 0).path[..12];
                break;
            case "pawn object destroyed":
                t.Pawn(0, 1).Node.Destroy();
                break;
        }
        t.Controller.Unhighlight();
        t.Rolled(2);

        var pawns = expected.Split(' ').Select(n => t.Pawn(n[0] - '0', n[2] - '0'));
        Assert.Equal(pawns, t.Controller.botPawns);
    }
}
