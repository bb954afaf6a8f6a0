using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The match screen's pawns and squares as an <see cref="IBoard"/>: the rules read the
/// components' own fields and lists, and their decisions are carried out on the components
/// (joint pictures, the capture's return to the base and its sound, the opened home lock).
/// Pawns and squares get their numbers the first time the rules meet them; the controller
/// registers its sixteen pawns first, seat by seat, so pawn p is pawn p % 4 of seat p / 4.
/// </summary>
public sealed class SceneBoard : IBoard
{
    private readonly List<LudoPawnController> pawns = new();
    private readonly List<int[]> paths = new();
    private readonly List<LudoPathObjectController> squares = new();
    private readonly EngineLog? log;
    private bool quiet;

    public SceneBoard(EngineLog? log) => this.log = log;

    /// <summary>
    /// Times a pawn of this board was put on its start square or sent back to its base: the
    /// only moves across the base's edge. Whoever watches for pawns going home need look at
    /// their positions only when it changed.
    /// </summary>
    internal int BaseCrossings { get; private set; }

    internal void NoteBaseCrossing() => BaseCrossings++;

    /// <summary>
    /// This board for the rules to read. The rules are generic over the board; handed a struct
    /// they are compiled for it, and the board's small reads are made in place instead of
    /// through the interface on every step of a move check.
    /// </summary>
    internal View AsView() => new(this);

    internal readonly struct View(SceneBoard board) : IBoard
    {
        public SceneBoard Board => board;
        public int Position(int pawn) => board.Position(pawn);
        public bool InBase(int pawn) => board.InBase(pawn);
        public int Partner(int pawn) => board.Partner(pawn);
        public bool IsMain(int pawn) => board.IsMain(pawn);
        public int Owner(int pawn) => board.Owner(pawn);
        public int PathLength(int pawn) => board.PathLength(pawn);
        public int SquareAt(int pawn, int pathIndex) => board.SquareAt(pawn, pathIndex);
        public bool IsProtected(int square) => board.IsProtected(square);
        public int Count(int square) => board.Count(square);
        public int PawnAt(int square, int k) => board.PawnAt(square, k);

        // The interface's own answers, called for this struct: through the interface's bodies
        // it would be boxed on every call.
        public int FirstCrowded(int pawn, int from, int reach) => ListReads.FirstCrowded(this, pawn, from, reach);
        public int OwnersOn(int square) => ListReads.OwnersOn(this, square);
        public void SquaresAhead(int pawn, int first, out int taken, out int own, out int safe) =>
            ListReads.SquaresAhead(this, pawn, first, out taken, out own, out safe);

        public bool MayEnterHome(int player) => board.MayEnterHome(player);
        public bool Tracing => board.Tracing;
        public void Trace(string line) => board.Trace(line);
        public void Add(int square, int pawn) => board.Add(square, pawn);
        public void Join(int main, int partner) => board.Join(main, partner);
        public void Split(int main, int partner) => board.Split(main, partner);
        public void Capture(int capturer, int victim, int square) => board.Capture(capturer, victim, square);
    }

    /// <summary>The pawn with number <paramref name="id"/>.</summary>
    public LudoPawnController PawnOf(int id) => pawns[id];

    /// <summary>The pawn's number, registering it (and its path's squares) when it is new.</summary>
    public int IdOf(LudoPawnController pawn)
    {
        // A copied pawn carries its template's number: it is numbered anew.
        if (ReferenceEquals(pawn.board, this) && ReferenceEquals(pawns[pawn.boardId], pawn))
        {
            // A pawn given a new path after it was numbered is read along the new one.
            if (!ReferenceEquals(pawn.boardPath, pawn.path)) paths[pawn.boardId] = SquaresOf(pawn);
            return pawn.boardId;
        }
        pawn.board = this;
        pawn.boardId = pawns.Count;
        pawns.Add(pawn);
        paths.Add(SquaresOf(pawn));
        return pawn.boardId;
    }

    private int[] SquaresOf(LudoPawnController pawn)
    {
        pawn.boardPath = pawn.path;
        var ids = new int[pawn.path.Length];
        for (var i = 0; i < ids.Length; i++) ids[i] = IdOf(pawn.path[i]);
        return ids;
    }

    private int IdOf(LudoPathObjectController square)
    {
        if (ReferenceEquals(square.board, this) && ReferenceEquals(squares[square.boardId], square)) return square.boardId;
        square.board = this;
        square.boardId = squares.Count;
        squares.Add(square);
        return square.boardId;
    }

    /// <summary>Runs <paramref name="look"/> without any diagnostic line: for looks that must change nothing.</summary>
    public T Quietly<T>(Func<SceneBoard, T> look)
    {
        var was = quiet;
        quiet = true;
        try { return look(this); }
        finally { quiet = was; }
    }

    /// <summary>Rules as the session sets them: its mode and its capture-before-home rule.</summary>
    public static RuleSet SessionRules()
    {
        var gm = GameManager.Instance;
        return gm is null ? new RuleSet(MyGameMode.Classic, false, false) : RuleSet.For(gm.mode) with { HomeLock = gm.needToKillOpponentToEnterHome };
    }

    public int Position(int pawn) => pawns[pawn].currentPosition;
    public bool InBase(int pawn) => !pawns[pawn].isOnBoard;
    public int Partner(int pawn) => pawns[pawn].pawnInJoint is { } p ? IdOf(p) : -1;
    public bool IsMain(int pawn) => pawns[pawn].mainInJoint;
    public int Owner(int pawn) => pawns[pawn].playerIndex;
    public int PathLength(int pawn) => paths[pawn].Length;
    public int SquareAt(int pawn, int pathIndex) => paths[pawn][pathIndex];
    public bool IsProtected(int square) => squares[square].isProtectedPlace;
    public int Count(int square) => squares[square].pawns.Count;
    public int PawnAt(int square, int k) => IdOf(squares[square].pawns[k]);

    public bool MayEnterHome(int player)
    {
        var players = GameManager.Instance?.playerObjects;
        return players is not null && player >= 0 && player < players.Count && players[player].canEnterHome;
    }

    public bool Tracing => !quiet && log is { IsListening: true };

    public void Trace(string line) => log?.Info(line);

    public void Add(int square, int pawn) => squares[square].AddPawn(pawns[pawn]);

    public void Join(int main, int partner)
    {
        var m = pawns[main];
        var p = pawns[partner];
        m.pawnInJoint = p;
        m.mainInJoint = true;
        p.pawnInJoint = m;
        p.mainInJoint = false;
        m.ShowJoint(true);
        p.ShowJoint(true);
    }

    public void Split(int main, int partner)
    {
        var m = pawns[main];
        var p = pawns[partner];
        m.ShowJoint(false);
        p.ShowJoint(false);
        p.pawnInJoint = null;
        p.mainInJoint = false;
        m.pawnInJoint = null;
        m.mainInJoint = false;
    }

    public void Capture(int capturer, int victim, int square)
    {
        var players = GameManager.Instance?.playerObjects;
        var player = pawns[capturer].playerIndex;
        if (players is not null && player >= 0 && player < players.Count)
        {
            players[player].canEnterHome = true;
            players[player].homeLockObjects?.SetActive(false);
        }
        var v = pawns[victim];
        // A joint's partner is already on its way back with the pawn captured before it.
        if (v.currentPosition >= 0)
        {
            pawns[capturer].ludoController?.ReportCapture(v, squares[square].Node.Position);
            v.GoToInitPosition(false);
        }
        squares[square].RemovePawn(v);
    }
}
