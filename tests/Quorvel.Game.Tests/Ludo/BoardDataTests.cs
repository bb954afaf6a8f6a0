/*
 * Checks a freshly built Ludo board: how the four seats' paths overlap on the 52-square track,
 * where they part, which squares are protected and where pawns begin. The tests share one static
 * board and only read it. A test that moved a pawn would break the check for an empty board.
 */
using Quorvel.Game.Ludo;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Ludo;

public sealed class BoardDataTests
{
    private static readonly LudoBoard Board = LudoBoard.Build(new Engine().CreateRoot("Scene"));

    [Fact]
    public void Every_path_has_57_squares_and_every_pawn_holds_its_seats_path()
    {
        for (var seat = 0; seat < 4; seat++)
        {
            Assert.Equal(57, Board.Paths[seat].Length);
            Assert.All(Board.Pawns[seat], p => Assert.Same(Board.Paths[seat], p.path));
        }
    }

    [Fact]
    public void Shared_track_squares_are_the_same_object_in_every_path()
    {
        // A path covers 51 of the 52 track squares, leaving out the one just behind its start. The
        // modulo wraps it: from start 40, index 12 is track square 0.
        for (var seat = 0; seat < 4; seat++)
            for (var i = 0; i < 51; i++)
                Assert.Same(Board.Track[(BoardLayout.StartIndex[seat] + i) % 52], Board.Paths[seat][i]);
        // a square a quarter of the way along seat 0's path is seat 1's start square
        Assert.Same(Board.Paths[0][13], Board.Paths[1][0]);
    }

    [Fact]
    public void The_last_six_entries_of_a_path_belong_to_its_seat_alone()
    {
        for (var seat = 0; seat < 4; seat++)
        {
            // Indices 51 to 56, which follow the 51 shared squares.
            var own = Board.Paths[seat][^6..];
            Assert.Equal(6, own.Distinct().Count());
            for (var other = 0; other < 4; other++)
                if (other != seat) Assert.Empty(own.Intersect(Board.Paths[other]));
        }
    }

    [Fact]
    public void Protected_squares_are_the_starts_the_stars_and_the_homes()
    {
        // Each start has its star eight squares on, as 1 and 9 or 40 and 48.
        Assert.Equal([1, 9, 14, 22, 27, 35, 40, 48],
            Enumerable.Range(0, 52).Where(t => Board.Track[t].isProtectedPlace));
        for (var seat = 0; seat < 4; seat++)
        {
            var path = Board.Paths[seat];
            Assert.Same(Board.Track[BoardLayout.StartIndex[seat]], path[0]);
            Assert.True(path[0].isProtectedPlace);
            Assert.True(path[8].isProtectedPlace);
            Assert.True(path[^1].isProtectedPlace);
            Assert.All(path[^6..^1], s => Assert.False(s.isProtectedPlace));
        }
    }

    [Fact]
    public void The_board_starts_empty_with_every_pawn_in_its_base()
    {
        Assert.All(Board.Paths.SelectMany(p => p), s => Assert.Empty(s.pawns));
        Assert.All(Board.Pawns.SelectMany(p => p), p =>
        {
            // Base needs -1 because index 0 is already the start square.
            Assert.Equal(-1, p.currentPosition);
            Assert.False(p.isOnBoard);
            Assert.Equal(p.initPosition, p.rect.Position);
        });
    }
}
