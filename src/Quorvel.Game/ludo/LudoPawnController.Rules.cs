using Quorvel.Game.Session;

namespace Quorvel.Game.Ludo;

public partial class LudoPawnController
{
    // The pawn's number on the board the rules read, and the path it was numbered with.
    internal SceneBoard? board;
    internal int boardId = -1;
    internal LudoPathObjectController[]? boardPath;
    private SceneBoard? ownBoard;

    // Counts the changes after which a seat's pawns may read differently: a pawn made, copied
    // or destroyed (a seat's object may then find another pawn or none), or a pawn given a new
    // path. The boards keep each seat's pawn numbers as long as it stays the same.
    private static int seatsVersion;

    internal static int SeatsVersion => Volatile.Read(ref seatsVersion);

    private static void SeatsChanged() => Interlocked.Increment(ref seatsVersion);

    public LudoPawnController() => SeatsChanged();

    protected override void OnDestroy() => SeatsChanged();

    /// <summary>The board the rules read this pawn on: its controller's, or its own while it has none.</summary>
    internal SceneBoard Board => FindController()?.Board ?? (ownBoard ??= new SceneBoard(Node.Engine.Log));

    // The marker is known to be hidden and the pawn not pressable: the last highlight turned
    // them off, and only a highlight turns them on. A pawn not highlighted yet is not known.
    private bool knownOff;
    // In its controller's list of pawns whose marker a highlight turned on.
    internal bool listedLit;

    /// <summary>Shows the choice marker and lets the pawn be pressed, for the local player only.</summary>
    public void Highlight(bool active)
    {
        var on = active && !CurrentIsBot;
        // Nearly every call of a turn (every pawn's look during a computer opponent's turn, the
        // removal after a move) finds the marker off already.
        if (!on && knownOff) return;
        var button = Button;
        if (button is not null) button.interactable = on;
        SetShown(highlight, on);
        knownOff = !on && button is not null;
        board?.NoteKnownOff(this, knownOff);
        if (on) FindController()?.NoteLit(this);
    }

    /// <summary>Whether the pawn may move by the dice value; highlights it when it may.</summary>
    public bool CheckIfCanMove(int steps)
    {
        var b = Board;
        var view = b.AsView();
        if (!LudoRules.CanMove(ref view, b.IdOf(this), steps, SceneBoard.SessionRules())) return false;
        Highlight(true);
        return true;
    }

    /// <summary>
    /// The same answer as <see cref="CheckIfCanMove"/>, without its log lines and without
    /// highlighting: for looks at the position that must change nothing.
    /// </summary>
    internal bool CanMove(int steps) =>
        Board.Quietly(b =>
        {
            var view = b.AsView();
            return LudoRules.CanMove(ref view, b.IdOf(this), steps, SceneBoard.SessionRules());
        });

    /// <summary>Whether some dice value, 1 to 6, would let the pawn move (quietly).</summary>
    internal bool CanMoveForAnyValue() =>
        Board.Quietly(b =>
        {
            var view = b.AsView();
            return LudoRules.CanMoveForAnyValue(ref view, b.IdOf(this), SceneBoard.SessionRules());
        });

    /// <summary>How good the move by the dice value is, for a computer opponent's choice.</summary>
    public int GetMoveScore(int steps)
    {
        var b = Board;
        var view = b.AsView();
        return LudoRules.MoveScore(ref view, b.IdOf(this), steps, SceneBoard.SessionRules(), Gm?.currentPlayer?.canEnterHome == true);
    }
}
