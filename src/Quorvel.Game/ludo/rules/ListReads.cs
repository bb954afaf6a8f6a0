namespace Quorvel.Game.Ludo;

/// <summary>
/// The answers of <see cref="IBoard.FirstCrowded"/>, <see cref="IBoard.OwnersOn"/> and
/// <see cref="IBoard.SquaresAhead"/> worked out from the square lists, for a board that keeps
/// no words of its own for them. Generic so that a struct board calls them without being boxed.
/// </summary>
internal static class ListReads
{
    public static int FirstCrowded<TBoard>(in TBoard board, int pawn, int from, int reach) where TBoard : IBoard
    {
        var s = 1;
        while (s <= reach && board.Count(board.SquareAt(pawn, from + s)) < 2) s++;
        return s;
    }

    public static void SquaresAhead<TBoard>(in TBoard board, int pawn, int first, out int taken, out int own, out int safe) where TBoard : IBoard
    {
        taken = own = safe = 0;
        var owner = board.Owner(pawn);
        var end = Math.Min(first + 5, board.PathLength(pawn));
        for (var index = first; index < end; index++)
        {
            var square = board.SquareAt(pawn, index);
            var bit = 1 << (index - first);
            if (board.IsProtected(square)) safe |= bit;
            var n = board.Count(square);
            if (n == 0) continue;
            taken |= bit;
            for (var k = 0; k < n; k++)
            {
                if (board.Owner(board.PawnAt(square, k)) != owner) continue;
                own |= bit;
                break;
            }
        }
    }

    public static int OwnersOn<TBoard>(in TBoard board, int square) where TBoard : IBoard
    {
        var owners = 0;
        var n = board.Count(square);
        for (var k = 0; k < n; k++) owners |= 1 << board.Owner(board.PawnAt(square, k));
        return owners;
    }
}
