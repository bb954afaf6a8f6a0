using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// One square of the board: which pawns stand on it, in order of arrival, and whether it is
/// protected (no capture and no joint there). Where the seats' paths cross, they hold the same
/// square object.
/// </summary>
public sealed class LudoPathObjectController : Component
{
    /// <summary>The pawns standing here, in order of arrival; the square keeps this list object for good.</summary>
    public readonly List<LudoPawnController> pawns = new();
    public bool isProtectedPlace;

    // The square's number on the board the rules read.
    internal SceneBoard? board;
    internal int boardId = -1;

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    /// <summary>Removes the pawn; returns whether it was there.</summary>
    /// <summary>Takes out the pawn's first entry (compared by reference, as the list would, without asking each pawn's Equals).</summary>
    public bool RemovePawn(LudoPawnController pawn)
    {
        for (var i = 0; i < pawns.Count; i++)
        {
            if (!ReferenceEquals(pawns[i], pawn)) continue;
            pawns.RemoveAt(i);
            return true;
        }
        return false;
    }
}
