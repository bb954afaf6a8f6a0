using System.Runtime.CompilerServices;

namespace Quorvel.Game.Ludo;

// Room on the stack for pawn numbers in the turn's board methods. Unlike memory taken with
// stackalloc, a buffer of these lets the methods that use it be compiled again with what their
// runs showed.

/// <summary>One number per pawn of a seat.</summary>
[InlineArray(LudoRules.MaxPawnsPerPlayer)]
internal struct SeatPawns
{
    private int element;
}

/// <summary>One number per pawn of the board.</summary>
[InlineArray(BoardState.PawnCount)]
internal struct BoardPawns
{
    private int element;
}
