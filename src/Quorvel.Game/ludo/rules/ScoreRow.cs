using System.Runtime.CompilerServices;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The best score per dice value 0 to 5 (0 unused), on the stack without stackalloc: a method
/// that allocates on the stack is compiled once, fully, without the runtime's profile, where one
/// with this local is compiled again from what it has seen.
/// </summary>
[InlineArray(6)]
internal struct ScoreRow
{
    private int first;
}
