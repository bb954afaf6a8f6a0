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
    // By number, in arrays of their own rather than lists (the rules read them dozens of times
    // a roll): the pawns, each pawn's path as square numbers, the squares, and each square's
    // list of pawns (a square keeps its list object for good), read without going through the
    // square first.
    private LudoPawnController[] pawns = new LudoPawnController[BoardState.PawnCount];
    private int[][] paths = new int[BoardState.PawnCount][];
    private int pawnCount;
    private LudoPathObjectController[] squares = new LudoPathObjectController[SquaresAtFirst];
    private List<LudoPawnController>[] squarePawns = new List<LudoPawnController>[SquaresAtFirst];
    private int squareCount;
    // Room for the squares of one seat's path and the others' home stretches.
    private const int SquaresAtFirst = 128;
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
    /// Counts the changes to what the rules read on this board: a numbered pawn's position,
    /// base, joint, player or path, a numbered square's list of pawns or its protection. An
    /// answer worked out at one count still holds while the count is the same, as long as
    /// <see cref="KeepsCount"/> (for the players' home rule, the session's rules and the seat's
    /// numbers, which this count does not cover, the one who keeps the answer looks itself).
    /// </summary>
    internal int Changes { get; private set; }

    /// <summary>
    /// Whether every pawn and square numbered here still reports its changes here: false for
    /// good once another board took one of them over (it then tells that board).
    /// </summary>
    internal bool KeepsCount { get; private set; } = true;

    internal void NoteChange() => Changes++;

    // Another board numbers a pawn or square of this one: from now on its changes go there.
    private void LoseTrack()
    {
        Changes++;
        KeepsCount = false;
    }

    // Bit id set while pawn id's marker is known to be off (its own knownOff), for the first 64.
    private ulong knownOff;

    /// <summary>Whether pawn <paramref name="id"/>'s marker is known to be off and the pawn not pressable (see LudoPawnController.Highlight).</summary>
    internal bool KnownOff(int id) => KeepsCount && (uint)id < 64 && ((knownOff >> id) & 1) != 0;

    internal void NoteKnownOff(LudoPawnController pawn, bool off)
    {
        var id = pawn.boardId;
        if ((uint)id >= 64 || (uint)id >= (uint)pawnCount || !ReferenceEquals(pawns[id], pawn)) return;
        if (off) knownOff |= 1UL << id;
        else knownOff &= ~(1UL << id);
    }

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
        public int FirstCrowded(int pawn, int from, int reach) => board.FirstCrowded(pawn, from, reach);
        public int OwnersOn(int square) => board.OwnersOn(square);
        public void SquaresAhead(int pawn, int first, out int taken, out int own, out int safe) =>
            board.SquaresAhead(pawn, first, out taken, out own, out safe);

        public bool MayEnterHome(int player) => board.MayEnterHome(player);
        public bool Tracing => board.Tracing;
        public void Trace(string line) => board.Trace(line);
        public void Add(int square, int pawn) => board.Add(square, pawn);
        public void Join(int main, int partner) => board.Join(main, partner);
        public void Split(int main, int partner) => board.Split(main, partner);
        public void Capture(int capturer, int victim, int square) => board.Capture(capturer, victim, square);
    }

    /// <summary>The pawn with number <paramref name="id"/>.</summary>
    public LudoPawnController PawnOf(int id) => Pawn(id);

    /// <summary>The pawn's number, registering it (and its path's squares) when it is new.</summary>
    public int IdOf(LudoPawnController pawn)
    {
        // A copied pawn carries its template's number: it is numbered anew.
        var id = pawn.boardId;
        if (ReferenceEquals(pawn.board, this) && (uint)id < (uint)pawnCount && ReferenceEquals(pawns[id], pawn))
        {
            // A pawn given a new path after it was numbered is read along the new one.
            if (!ReferenceEquals(pawn.boardPath, pawn.path))
            {
                paths[id] = SquaresOf(pawn);
                Changes++;
            }
            return id;
        }
        if (pawn.board is { } other && !ReferenceEquals(other, this)) other.LoseTrack();
        pawn.board = this;
        id = pawn.boardId = pawnCount;
        if (id == pawns.Length)
        {
            Array.Resize(ref pawns, id * 2);
            Array.Resize(ref paths, id * 2);
        }
        pawns[id] = pawn;
        // Counted before the path is numbered, as the list was added to first.
        pawnCount++;
        paths[id] = SquaresOf(pawn);
        return id;
    }

    /// <summary>
    /// The numbers of the seat's pawns in index order, at most a seat's four (−1 where an object
    /// has no pawn). Found once and kept while the seat's pawn objects, this board and every
    /// pawn's path stay the same, and no pawn is made or destroyed: the same array as long as
    /// they do, a new one when the seat was numbered again. Not to be written to.
    /// </summary>
    internal int[] SeatIds(PlayerObject player)
    {
        var nodes = player.pawns;
        if (player.seatNumbers is { } kept && ReferenceEquals(kept.Board, this)
            && kept.Version == LudoPawnController.SeatsVersion && SameObjects(nodes, kept.Nodes))
            return kept.Ids;
        return NumberSeat(player, nodes);
    }

    /// <summary>A seat's pawn numbers as found on one board, for those pawn objects, at one count of pawn changes.</summary>
    internal sealed record SeatNumbers(SceneBoard Board, Node[] Nodes, int Version, int[] Ids);

    private static bool SameObjects(Node[] nodes, Node[] seen)
    {
        if (nodes.Length != seen.Length) return false;
        for (var i = 0; i < nodes.Length; i++)
            if (!ReferenceEquals(nodes[i], seen[i])) return false;
        return true;
    }

    private int[] NumberSeat(PlayerObject player, Node[] nodes)
    {
        // The count is read first: a change while the seat is numbered makes it numbered again.
        var version = LudoPawnController.SeatsVersion;
        var ids = new int[Math.Min(nodes.Length, LudoRules.MaxPawnsPerPlayer)];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = player.PawnController(i) is { } pawn ? IdOf(pawn) : -1;
        player.seatNumbers = new SeatNumbers(this, (Node[])nodes.Clone(), version, ids);
        return ids;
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
        var id = square.boardId;
        if (ReferenceEquals(square.board, this) && (uint)id < (uint)squareCount && ReferenceEquals(squares[id], square)) return id;
        if (square.board is { } other && !ReferenceEquals(other, this)) other.LoseTrack();
        square.board = this;
        id = square.boardId = squareCount;
        if (id == squares.Length)
        {
            Array.Resize(ref squares, id * 2);
            Array.Resize(ref squarePawns, id * 2);
        }
        squares[id] = square;
        squarePawns[id] = square.Standing;
        squareCount++;
        return id;
    }

    /// <summary>Runs <paramref name="look"/> without any diagnostic line: for looks that must change nothing.</summary>
    public T Quietly<T>(Func<SceneBoard, T> look)
    {
        var was = BeginQuiet();
        try { return look(this); }
        finally { EndQuiet(was); }
    }

    /// <summary>
    /// The same as <see cref="Quietly{T}"/> for a look that reads the stack: no line until
    /// <see cref="EndQuiet"/> is handed what this returned.
    /// </summary>
    internal bool BeginQuiet()
    {
        var was = quiet;
        quiet = true;
        return was;
    }

    internal void EndQuiet(bool was) => quiet = was;

    /// <summary>Rules as the session sets them: its mode and its capture-before-home rule.</summary>
    public static RuleSet SessionRules()
    {
        var gm = GameManager.Instance;
        return gm is null ? new RuleSet(MyGameMode.Classic, false, false) : RuleSet.For(gm.mode) with { HomeLock = gm.needToKillOpponentToEnterHome };
    }

    public int Position(int pawn) => Pawn(pawn).currentPosition;
    public bool InBase(int pawn) => !Pawn(pawn).isOnBoard;
    public int Partner(int pawn) => Pawn(pawn).pawnInJoint is { } p ? IdOf(p) : -1;
    public bool IsMain(int pawn) => Pawn(pawn).mainInJoint;
    public int Owner(int pawn) => Pawn(pawn).playerIndex;
    public int PathLength(int pawn) => Path(pawn).Length;
    public int SquareAt(int pawn, int pathIndex) => Path(pawn)[pathIndex];
    public bool IsProtected(int square) => Square(square).isProtectedPlace;
    public int Count(int square) => PawnsOn(square).Count;
    public int PawnAt(int square, int k) => IdOf(PawnsOn(square)[k]);

    // Numbers past the last one given are refused, as by the lists these were.
    private LudoPawnController Pawn(int id) => (uint)id < (uint)pawnCount ? pawns[id] : Refused<LudoPawnController>(id);
    private int[] Path(int id) => (uint)id < (uint)pawnCount ? paths[id] : Refused<int[]>(id);
    private LudoPathObjectController Square(int id) => (uint)id < (uint)squareCount ? squares[id] : Refused<LudoPathObjectController>(id);
    private List<LudoPawnController> PawnsOn(int id) => (uint)id < (uint)squareCount ? squarePawns[id] : Refused<List<LudoPawnController>>(id);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static T Refused<T>(int id) => throw new ArgumentOutOfRangeException(nameof(id), id, "No such number on this board");

    // The answers of ListReads, read along the pawn's path array and the squares' lists at once.
    private int FirstCrowded(int pawn, int from, int reach)
    {
        var path = Path(pawn);
        var s = 1;
        while (s <= reach && PawnsOn(path[from + s]).Count < 2) s++;
        return s;
    }

    private int OwnersOn(int square)
    {
        var list = PawnsOn(square);
        var owners = 0;
        for (var k = 0; k < list.Count; k++)
        {
            var p = list[k];
            // Numbered as a read of the pawn by its number would.
            IdOf(p);
            owners |= 1 << p.playerIndex;
        }
        return owners;
    }

    private void SquaresAhead(int pawn, int first, out int taken, out int own, out int safe)
    {
        taken = own = safe = 0;
        var owner = Pawn(pawn).playerIndex;
        var path = Path(pawn);
        var end = Math.Min(first + 5, path.Length);
        for (var index = first; index < end; index++)
        {
            var square = path[index];
            var bit = 1 << (index - first);
            if (Square(square).isProtectedPlace) safe |= bit;
            var list = PawnsOn(square);
            var n = list.Count;
            if (n == 0) continue;
            taken |= bit;
            for (var k = 0; k < n; k++)
            {
                var p = list[k];
                IdOf(p);
                if (p.playerIndex != owner) continue;
                own |= bit;
                break;
            }
        }
    }

    public bool MayEnterHome(int player)
    {
        var players = GameManager.Instance?.playerObjects;
        return players is not null && player >= 0 && player < players.Count && players[player].canEnterHome;
    }

    public bool Tracing => !quiet && log is { IsListening: true };

    public void Trace(string line) => log?.Info(line);

    public void Add(int square, int pawn) => Square(square).AddPawn(Pawn(pawn));

    public void Join(int main, int partner)
    {
        var m = Pawn(main);
        var p = Pawn(partner);
        m.pawnInJoint = p;
        m.mainInJoint = true;
        p.pawnInJoint = m;
        p.mainInJoint = false;
        m.ShowJoint(true);
        p.ShowJoint(true);
    }

    public void Split(int main, int partner)
    {
        var m = Pawn(main);
        var p = Pawn(partner);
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
        var player = Pawn(capturer).playerIndex;
        if (players is not null && player >= 0 && player < players.Count)
        {
            players[player].canEnterHome = true;
            players[player].homeLockObjects?.SetActive(false);
        }
        var v = Pawn(victim);
        // A joint's partner is already on its way back with the pawn captured before it.
        if (v.currentPosition >= 0)
        {
            Pawn(capturer).ludoController?.ReportCapture(v, Square(square).Node.Position);
            v.GoToInitPosition(false);
        }
        Square(square).RemovePawn(v);
    }
}
