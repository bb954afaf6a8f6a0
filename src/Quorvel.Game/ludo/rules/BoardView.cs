/*
 * Answers the rules' questions by reading arrays shared with one BoardState, so a change made
 * through either is seen by both, and copying the struct copies only references. Add and Capture
 * change the square lists through State, which keeps the derived bit words in step with them. Join
 * and Split write the joint arrays directly, since no bit word depends on joints.
 */
using System.Numerics;

namespace Quorvel.Game.Ludo;

/// <summary>
/// <see cref="IBoard"/> over a <see cref="BoardState"/>. A struct holding the state's arrays
/// themselves, so that the rules compiled for it read them directly: the fast simulation runs
/// the same rules without an interface call or a pointer chase per question.
/// </summary>
public readonly struct BoardView : IBoard
{
    private readonly int[] position;
    private readonly int[] partner;
    private readonly bool[] main;
    private readonly int[] owner;
    private readonly bool[] mayEnterHome;
    private readonly int[] squareCount;
    private readonly int[] onSquare;
    private readonly int[] ownersOn;
    private readonly ulong[] crowded;
    private readonly ulong[] ownOnPath;
    /// <summary>
    /// An array of one word, so that the view holds a reference and sees later changes; a plain
    /// ulong would be frozen at construction.
    /// </summary>
    private readonly ulong[] trackTaken;
    private static readonly int[] Paths = BoardState.PathSquaresFlat;
    private static readonly bool[] Protected = BoardState.ProtectedSquares;
    private static readonly int[] TrackSquareAt = BoardState.TrackSquareAt;
    private static readonly int[] ProtectedAhead = BoardState.ProtectedAhead;
    private static readonly int[] OnTrackAhead = BoardState.OnTrackAhead;

    public BoardView(BoardState state)
    {
        State = state;
        position = state.position;
        partner = state.partner;
        main = state.main;
        owner = state.owner;
        mayEnterHome = state.mayEnterHome;
        squareCount = state.squareCount;
        onSquare = state.onSquare;
        ownersOn = state.ownersOn;
        crowded = state.crowded;
        ownOnPath = state.ownOnPath;
        trackTaken = state.trackTaken;
    }

    public BoardState State { get; }

    public int Position(int pawn) => position[pawn];
    public bool InBase(int pawn) => position[pawn] < 0;
    public int Partner(int pawn) => partner[pawn];
    public bool IsMain(int pawn) => main[pawn];
    public int Owner(int pawn) => owner[pawn];
    public int PathLength(int pawn) => BoardLayout.PathLength;
    /// <summary>
    /// Four pawns to a seat: pawn 6 reads the path of seat 1.
    /// </summary>
    public int SquareAt(int pawn, int pathIndex) => Paths[(pawn >> 2) * BoardLayout.PathLength + pathIndex];
    public bool IsProtected(int square) => Protected[square];
    public int Count(int square) => squareCount[square];
    public int PawnAt(int square, int k) => onSquare[square * BoardState.SquareStride + k];
    public int OwnersOn(int square) => ownersOn[square];

    public int FirstCrowded(int pawn, int from, int reach)
    {
        // The shift puts step 1 at bit 0: from 10 with square 13 crowded, bit 2 is lowest, giving
        // step 3. An empty word counts 64 zeros, which the Min brings down to reach + 1.
        var ahead = crowded[pawn >> 2] >> (from + 1);
        return Math.Min(BitOperations.TrailingZeroCount(ahead) + 1, reach + 1);
    }

    // The home column holds the seat's own pawns only: what the track word does not tell, the
    // seat's own word does.
    public void SquaresAhead(int pawn, int first, out int taken, out int own, out int safe)
    {
        var seat = pawn >> 2;
        var at = seat * BoardLayout.PathLength + first;
        own = (int)(ownOnPath[seat] >> first) & 0b11111;
        // From track square 50, the shift brings down bits 50 to 54, that is squares 50, 51, 0, 1
        // and 2. The mask drops those past the seat's turn into its home column.
        taken = ((int)(trackTaken[0] >> TrackSquareAt[at]) & OnTrackAhead[first]) | own;
        safe = ProtectedAhead[at];
    }

    /// <summary>
    /// An empty seat's owner is −1, which must not reach the array.
    /// </summary>
    public bool MayEnterHome(int player) => player >= 0 && mayEnterHome[player];
    public bool Tracing => false;
    public void Trace(string line) { }
    public void Add(int square, int pawn) => State.Add(square, pawn);

    public void Join(int main, int partner)
    {
        this.partner[main] = partner;
        this.main[main] = true;
        this.partner[partner] = main;
        this.main[partner] = false;
    }

    public void Split(int main, int partner)
    {
        this.partner[main] = -1;
        this.main[main] = false;
        this.partner[partner] = -1;
        this.main[partner] = false;
    }

    public void Capture(int capturer, int victim, int square)
    {
        var player = owner[capturer];
        if (player >= 0) mayEnterHome[player] = true;
        // SendBack also bases the victim's joint partner but leaves both on the square's list. The
        // partner's own Capture then finds its position negative and only removes it, so SentBack
        // counts each once.
        if (position[victim] >= 0) State.SendBack(victim);
        State.Remove(square, victim);
    }
}
