/*
 * Wraps a BoardView so that the rules can be run with tracing on: each query and change goes
 * straight to the wrapped view, while Tracing answers true and Trace appends to the list passed
 * in. The caller owns that list and reads the lines after a run; nothing here clears it, so the
 * lines of several runs pile up in order.
 */
using Quorvel.Game.Ludo;

namespace Quorvel.Game.Tests.Support;

/// <summary>The bare board with a listener: the rules take their traced, value-by-value paths on it.</summary>
public struct TracedView(BoardView view, List<string> lines) : IBoard
{
    private BoardView view = view;

    public readonly int Position(int pawn) => view.Position(pawn);
    public readonly bool InBase(int pawn) => view.InBase(pawn);
    public readonly int Partner(int pawn) => view.Partner(pawn);
    public readonly bool IsMain(int pawn) => view.IsMain(pawn);
    public readonly int Owner(int pawn) => view.Owner(pawn);
    public readonly int PathLength(int pawn) => view.PathLength(pawn);
    public readonly int SquareAt(int pawn, int pathIndex) => view.SquareAt(pawn, pathIndex);
    public readonly bool IsProtected(int square) => view.IsProtected(square);
    public readonly int Count(int square) => view.Count(square);
    public readonly int PawnAt(int square, int k) => view.PawnAt(square, k);
    public readonly bool MayEnterHome(int player) => view.MayEnterHome(player);
    public readonly bool Tracing => true;
    public readonly void Trace(string line) => lines.Add(line);
    /// <summary>
    /// Being readonly, this and the other changing members cannot assign the view field; a change
    /// lasts only in board state the view refers to.
    /// </summary>
    public readonly void Add(int square, int pawn) => view.Add(square, pawn);
    public readonly void Join(int main, int partner) => view.Join(main, partner);
    public readonly void Split(int main, int partner) => view.Split(main, partner);
    public readonly void Capture(int capturer, int victim, int square) => view.Capture(capturer, victim, square);
}
