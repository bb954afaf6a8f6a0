namespace Quorvel.Game.Ludo;

/// <summary>
/// The answers of <see cref="IBoard.FirstCrowded"/> and <see cref="IBoard.OwnersOn"/> worked out
/// from the square lists, for a board that keeps no words of its own for them. Generic so that a
/// struct board calls them without being boxed.
/// </summary>
internal static class ListReads
{
    public static int FirstCrowded<TBoard>(in TBoard board, int pawn, int from, int reach) where TBoard : IBoard
    {
        var s = 1;
        while (s <= reach && board.Count(board.SquareAt(pawn, from + s)) < 2) s++;
        return s;
    }

    public static int OwnersOn<TBoard>(in TBoard board, int square) where TBoard : IBoard
    {
        var owners = 0;
        var n = board.Count(square);
        for (var k = 0; k < n; k++) owners |= 1 << board.Owner(board.PawnAt(square, k));
        return owners;
    }
}
