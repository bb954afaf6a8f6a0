namespace Quorvel.Game.Ludo;

/// <summary>What a roll leads to, once the movable pawns are known.</summary>
public enum MoveChoiceKind
{
    /// <summary>Nothing can move: the turn passes a second later.</summary>
    None,
    /// <summary>The third six in a row: the turn passes a second later and nothing moves.</summary>
    ThirdSix,
    /// <summary>There is no choice: <see cref="MoveChoice.Pawn"/> moves at once.</summary>
    AtOnce,
    /// <summary>The local player chooses among the movable pawns.</summary>
    Wait,
    /// <summary>A computer opponent moves its best-rated pawn after a thinking pause.</summary>
    BestRated,
}

/// <summary>The decision after a roll: what happens and with which pawn.</summary>
/// <param name="JointNote">For a joint moved at once by a computer opponent, the line it logs ("AAA" or "BBB").</param>
public readonly record struct MoveChoice(MoveChoiceKind Kind, int Pawn = -1, string? JointNote = null);
