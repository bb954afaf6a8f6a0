namespace Quorvel.Game.Ludo;

/// <summary>
/// A bare board: where each of the sixteen pawns stands, the joints, which pawns stand on each
/// square in order of arrival, and whose home is open. Pawn p belongs to seat p / 4; the squares
/// are numbered once from <see cref="BoardLayout"/> (track 0-51, then each seat's five home
/// column squares, then the four homes). Read and changed by <see cref="LudoRules"/> through
/// <see cref="BoardView"/>; nothing is drawn.
/// </summary>
public sealed class BoardState
{
    public const int PawnCount = BoardLayout.Seats * BoardLayout.PawnsPerSeat;
    public const int HomeColumnLength = 5;
    public const int SquareCount = BoardLayout.TrackLength + BoardLayout.Seats * (HomeColumnLength + 1);
    private const int MaxOnSquare = PawnCount;

    /// <summary>Each seat's path as square numbers.</summary>
    public static readonly int[][] PathSquares = BuildPaths();

    /// <summary>The same, one seat after the other in one array: entry seat × path length + index.</summary>
    public static readonly int[] PathSquaresFlat = PathSquares.SelectMany(p => p).ToArray();

    /// <summary>Where each square lies on each seat's path: square × seats + seat gives the path index, or −1.</summary>
    private static readonly int[] PathIndexOfSquare = BuildPathIndexes();

    /// <summary>Whether each square is protected.</summary>
    public static readonly bool[] ProtectedSquares = BuildProtected();

    /// <summary>
    /// For the five squares from each path index (seat × path length + index): the track
    /// square the first of them is (0 past the track), and bits k = 0 to 4 for those protected.
    /// </summary>
    internal static readonly int[] TrackSquareAt = BuildTrackSquares();
    internal static readonly int[] ProtectedAhead = BuildProtectedAhead();

    /// <summary>Per path index, bits k = 0 to 4 for the squares from it that are on the track.</summary>
    internal static readonly int[] OnTrackAhead = BuildOnTrackAhead();

    /// <summary>Per square, its bits in <see cref="trackTaken"/> (none off the track).</summary>
    private static readonly ulong[] TrackBits = BuildTrackBits();

    public readonly int[] position = new int[PawnCount];
    public readonly int[] partner = new int[PawnCount];
    public readonly bool[] main = new bool[PawnCount];
    /// <summary>The player each pawn belongs to; −1 for the pawns of an empty seat.</summary>
    public readonly int[] owner = new int[PawnCount];
    public readonly bool[] mayEnterHome = new bool[BoardLayout.Seats];
    internal readonly int[] squareCount = new int[SquareCount];
    /// <summary>The pawns on each square in order of arrival: square × <see cref="MaxOnSquare"/> + k.</summary>
    internal readonly int[] onSquare = new int[SquareCount * MaxOnSquare];
    internal const int SquareStride = MaxOnSquare;
    /// <summary>Per square, bit (1 &lt;&lt; owner) for each owner of a pawn on it: kept with the lists, so a landing's score reads one word.</summary>
    internal readonly int[] ownersOn = new int[SquareCount];
    /// <summary>
    /// Per seat, bit i set when the square at index i of the seat's path holds two pawns or more:
    /// kept as the lists change, so that the first crowded square ahead of a pawn is one bit scan.
    /// </summary>
    internal readonly ulong[] crowded = new ulong[BoardLayout.Seats];
    /// <summary>
    /// Per seat, bit i set when the square at index i of the seat's path holds a pawn of the
    /// seat: with <see cref="trackTaken"/> the bots' scores read what five squares ahead hold
    /// in a few shifts.
    /// </summary>
    internal readonly ulong[] ownOnPath = new ulong[BoardLayout.Seats];
    /// <summary>
    /// One word: bit t set when track square t holds a pawn, bits 52 and up repeating the first
    /// squares, so that five squares from any track square are one shift away.
    /// </summary>
    internal readonly ulong[] trackTaken = new ulong[1];

    /// <summary>Pawns sent back to their base since <see cref="Reset"/>.</summary>
    public int SentBack;

    public BoardState() => Reset([0, 1, 2, 3]);

    /// <summary>Every pawn in its base, every home locked; <paramref name="playerOfSeat"/> gives each seat's player (−1 empty).</summary>
    public void Reset(ReadOnlySpan<int> playerOfSeat)
    {
        for (var p = 0; p < PawnCount; p++)
        {
            position[p] = -1;
            partner[p] = -1;
            main[p] = false;
            var seat = p / BoardLayout.PawnsPerSeat;
            owner[p] = seat < playerOfSeat.Length ? playerOfSeat[seat] : -1;
        }
        Array.Clear(squareCount);
        Array.Clear(ownersOn);
        Array.Clear(crowded);
        Array.Clear(ownOnPath);
        Array.Clear(trackTaken);
        Array.Clear(mayEnterHome);
        SentBack = 0;
    }

    public int Count(int square) => squareCount[square];

    public int PawnAt(int square, int k) => onSquare[square * MaxOnSquare + k];

    public void Add(int square, int pawn)
    {
        var n = ++squareCount[square];
        onSquare[square * MaxOnSquare + n - 1] = pawn;
        ownersOn[square] |= 1 << owner[pawn];
        var seat = pawn >> 2;
        ownOnPath[seat] |= 1UL << PathIndexOfSquare[square * BoardLayout.Seats + seat];
        if (n == 1) trackTaken[0] |= TrackBits[square];
        if (n == 2) MarkCrowded(square, true);
    }

    // The square's bit in the path of every seat it lies on.
    private void MarkCrowded(int square, bool isCrowded)
    {
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
        {
            var index = PathIndexOfSquare[square * BoardLayout.Seats + seat];
            if (index < 0) continue;
            if (isCrowded) crowded[seat] |= 1UL << index;
            else crowded[seat] &= ~(1UL << index);
        }
    }

    /// <summary>Bit (1 &lt;&lt; owner) for each owner of a pawn on the square (bit 31 for −1).</summary>
    public int OwnersOn(int square) => ownersOn[square];

    /// <summary>Takes the pawn off the square's list; returns whether it was there.</summary>
    public bool Remove(int square, int pawn)
    {
        var start = square * MaxOnSquare;
        var n = squareCount[square];
        var seat = pawn >> 2;
        if (n == 1 && onSquare[start] == pawn)
        {
            // Most moves leave a square empty: nothing is left to move up or to count.
            squareCount[square] = 0;
            ownersOn[square] = 0;
            trackTaken[0] &= ~TrackBits[square];
            ownOnPath[seat] &= ~(1UL << PathIndexOfSquare[square * BoardLayout.Seats + seat]);
            return true;
        }
        for (var k = 0; k < n; k++)
        {
            if (onSquare[start + k] != pawn) continue;
            // A handful at most: a plain loop is cheaper than a copy call.
            for (var j = start + k; j < start + n - 1; j++) onSquare[j] = onSquare[j + 1];
            squareCount[square] = n - 1;
            if (n == 2) MarkCrowded(square, false);
            var owners = 0;
            for (var j = start; j < start + n - 1; j++) owners |= 1 << owner[onSquare[j]];
            ownersOn[square] = owners;
            // The seat's bit goes with its last pawn there (a seat is one player).
            if (((owners >> owner[pawn]) & 1) == 0)
            {
                ownOnPath[seat] &= ~(1UL << PathIndexOfSquare[square * BoardLayout.Seats + seat]);
            }
            return true;
        }
        return false;
    }

    public int SquareAt(int pawn, int pathIndex) => PathSquares[pawn / BoardLayout.PawnsPerSeat][pathIndex];

    /// <summary>Sends the pawn and its joint partner back to their base (they stay on the square's list; the capture takes them off).</summary>
    public void SendBack(int pawn)
    {
        position[pawn] = -1;
        SentBack++;
        var other = partner[pawn];
        partner[pawn] = -1;
        main[pawn] = false;
        if (other < 0) return;
        partner[other] = -1;
        main[other] = false;
        if (position[other] >= 0) SendBack(other);
    }

    private static int[][] BuildPaths()
    {
        var paths = new int[BoardLayout.Seats][];
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
        {
            var path = new int[BoardLayout.PathLength];
            for (var i = 0; i < BoardLayout.PathLength - 6; i++) path[i] = BoardLayout.TrackIndexOf(seat, i);
            for (var h = 0; h < HomeColumnLength; h++) path[BoardLayout.PathLength - 6 + h] = BoardLayout.TrackLength + seat * HomeColumnLength + h;
            path[^1] = BoardLayout.TrackLength + BoardLayout.Seats * HomeColumnLength + seat;
            paths[seat] = path;
        }
        return paths;
    }

    private static int[] BuildPathIndexes()
    {
        var indexes = new int[SquareCount * BoardLayout.Seats];
        Array.Fill(indexes, -1);
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
            for (var i = 0; i < PathSquares[seat].Length; i++) indexes[PathSquares[seat][i] * BoardLayout.Seats + seat] = i;
        return indexes;
    }

    private static int[] BuildTrackSquares()
    {
        var squares = new int[BoardLayout.Seats * BoardLayout.PathLength];
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
            for (var i = 0; i < BoardLayout.PathLength; i++) squares[seat * BoardLayout.PathLength + i] = Math.Max(0, BoardLayout.TrackIndexOf(seat, i));
        return squares;
    }

    private static int[] BuildProtectedAhead()
    {
        var bits = new int[BoardLayout.Seats * BoardLayout.PathLength];
        for (var seat = 0; seat < BoardLayout.Seats; seat++)
            for (var i = 0; i < BoardLayout.PathLength; i++)
                for (var k = 0; k < 5 && i + k < BoardLayout.PathLength; k++)
                    if (ProtectedSquares[PathSquares[seat][i + k]]) bits[seat * BoardLayout.PathLength + i] |= 1 << k;
        return bits;
    }

    private static int[] BuildOnTrackAhead()
    {
        var bits = new int[BoardLayout.PathLength];
        for (var i = 0; i < BoardLayout.PathLength; i++)
            for (var k = 0; k < 5; k++)
                if (BoardLayout.TrackIndexOf(0, i + k) >= 0) bits[i] |= 1 << k;
        return bits;
    }

    private static ulong[] BuildTrackBits()
    {
        var bits = new ulong[SquareCount];
        for (var t = 0; t < BoardLayout.TrackLength; t++)
            bits[t] = (1UL << t) | (t + BoardLayout.TrackLength < 64 ? 1UL << (t + BoardLayout.TrackLength) : 0);
        return bits;
    }

    private static bool[] BuildProtected()
    {
        var p = new bool[SquareCount];
        for (var t = 0; t < BoardLayout.TrackLength; t++) p[t] = BoardLayout.IsProtectedTrackIndex(t);
        for (var seat = 0; seat < BoardLayout.Seats; seat++) p[BoardLayout.TrackLength + BoardLayout.Seats * HomeColumnLength + seat] = true;
        return p;
    }
}
