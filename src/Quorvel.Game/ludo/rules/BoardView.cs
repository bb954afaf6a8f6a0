namespace Quorvel.Game.Ludo;

/// <summary>
/// <see cref="IBoard"/> over a <see cref="BoardState"/>. A struct, so that the rules compiled
/// for it call the state directly: the fast simulation runs the same rules without the cost of
/// an interface call per question.
/// </summary>
public readonly struct BoardView(BoardState state) : IBoard
{
    public BoardState State { get; } = state;

    public int Position(int pawn) => State.position[pawn];
    public bool InBase(int pawn) => State.position[pawn] < 0;
    public int Partner(int pawn) => State.partner[pawn];
    public bool IsMain(int pawn) => State.main[pawn];
    public int Owner(int pawn) => State.owner[pawn];
    public int PathLength(int pawn) => BoardLayout.PathLength;
    public int SquareAt(int pawn, int pathIndex) => State.SquareAt(pawn, pathIndex);
    public bool IsProtected(int square) => BoardState.ProtectedSquares[square];
    public int Count(int square) => State.Count(square);
    public int PawnAt(int square, int k) => State.PawnAt(square, k);
    public bool MayEnterHome(int player) => player >= 0 && State.mayEnterHome[player];
    public bool Tracing => false;
    public void Trace(string line) { }
    public void Add(int square, int pawn) => State.Add(square, pawn);

    public void Join(int main, int partner)
    {
        State.partner[main] = partner;
        State.main[main] = true;
        State.partner[partner] = main;
        State.main[partner] = false;
    }

    public void Split(int main, int partner)
    {
        State.partner[main] = -1;
        State.main[main] = false;
        State.partner[partner] = -1;
        State.main[partner] = false;
    }

    public void Capture(int capturer, int victim, int square)
    {
        var player = State.owner[capturer];
        if (player >= 0) State.mayEnterHome[player] = true;
        if (State.position[victim] >= 0) State.SendBack(victim);
        State.Remove(square, victim);
    }
}
