using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// One square of the board: which pawns stand on it, in order of arrival, and whether it is
/// protected (no capture and no joint there). Where the seats' paths cross, they hold the same
/// square object.
/// </summary>
public sealed class LudoPathObjectController : Component
{
    // The square keeps this list object for good; it changes only through AddPawn and
    // RemovePawn, which tell the square's board (see SceneBoard.Changes).
    private readonly List<LudoPawnController> standing = new();

    /// <summary>The pawns standing here, in order of arrival.</summary>
    public IReadOnlyList<LudoPawnController> pawns => standing;

    /// <summary>The same list, for the board's and the pawns' own reads.</summary>
    internal List<LudoPawnController> Standing => standing;

    public bool isProtectedPlace
    {
        get;
        set
        {
            field = value;
            board?.NoteChange();
        }
    }

    // The square's number on the board the rules read.
    internal SceneBoard? board;
    internal int boardId = -1;

    public void AddPawn(LudoPawnController pawn)
    {
        standing.Add(pawn);
        board?.NoteChange();
    }

    /// <summary>Takes out the pawn's first entry (compared by reference, as the list would, without asking each pawn's Equals); returns whether it was there.</summary>
    public bool RemovePawn(LudoPawnController pawn)
    {
        for (var i = 0; i < standing.Count; i++)
        {
            if (!ReferenceEquals(standing[i], pawn)) continue;
            standing.RemoveAt(i);
            board?.NoteChange();
            return true;
        }
        return false;
    }
}
