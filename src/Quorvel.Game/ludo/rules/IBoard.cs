namespace Quorvel.Game.Ludo;

/// <summary>
/// A board as the rules see it: pawns and squares by number, nothing drawn. The match screen's
/// pawns and squares answer it (<see cref="SceneBoard"/>), and so does the bare
/// <see cref="BoardState"/> the fast simulation plays on; <see cref="LudoRules"/> decides on
/// either through the same code.
/// </summary>
public interface IBoard
{
    /// <summary>−1 in the base, otherwise the index into the pawn's own path.</summary>
    int Position(int pawn);

    /// <summary>The pawn stands in its base (before it entered, or after it was sent back).</summary>
    bool InBase(int pawn);

    /// <summary>The other pawn of the pawn's joint, or −1.</summary>
    int Partner(int pawn);

    /// <summary>The pawn is the main pawn of its joint.</summary>
    bool IsMain(int pawn);

    /// <summary>The index of the player the pawn belongs to.</summary>
    int Owner(int pawn);

    int PathLength(int pawn);

    /// <summary>The square at <paramref name="pathIndex"/> of the pawn's own path.</summary>
    int SquareAt(int pawn, int pathIndex);

    bool IsProtected(int square);

    /// <summary>Pawns standing on the square.</summary>
    int Count(int square);

    /// <summary>The pawn at <paramref name="k"/> of the square's list, in order of arrival.</summary>
    int PawnAt(int square, int k);

    /// <summary>
    /// The first step s, 1 to <paramref name="reach"/>, at which the square at
    /// <paramref name="from"/> + s of the pawn's path holds two pawns or more;
    /// <paramref name="reach"/> + 1 when none does.
    /// </summary>
    int FirstCrowded(int pawn, int from, int reach) => ListReads.FirstCrowded(this, pawn, from, reach);

    /// <summary>
    /// Bit (1 &lt;&lt; owner) set for the owner of each pawn on the square (owner −1 is bit 31).
    /// A board that keeps no such word per square answers it from its list.
    /// </summary>
    int OwnersOn(int square) => ListReads.OwnersOn(this, square);

    /// <summary>
    /// What the five squares from index <paramref name="first"/> (0 to the path length − 1)
    /// of the pawn's path hold, bit k for the square at first + k (none past the path's end):
    /// <paramref name="taken"/> a pawn stands there, <paramref name="own"/> a pawn of the pawn's
    /// player does, <paramref name="safe"/> the square is protected.
    /// </summary>
    void SquaresAhead(int pawn, int first, out int taken, out int own, out int safe) =>
        ListReads.SquaresAhead(this, pawn, first, out taken, out own, out safe);

    /// <summary>The player may move into its home stretch (has captured, or the rule is off).</summary>
    bool MayEnterHome(int player);

    /// <summary>Someone listens to the rules' diagnostic lines; when false none is built.</summary>
    bool Tracing { get; }

    void Trace(string line);

    /// <summary>Appends the pawn to the square's list.</summary>
    void Add(int square, int pawn);

    /// <summary>Makes <paramref name="main"/> and <paramref name="partner"/> one joint.</summary>
    void Join(int main, int partner);

    /// <summary>Dissolves the joint of the two pawns.</summary>
    void Split(int main, int partner);

    /// <summary>
    /// <paramref name="capturer"/> takes <paramref name="victim"/> on <paramref name="square"/>:
    /// the capturer's player may now enter home, the victim (with its joint partner) goes back
    /// to its base unless it is on its way there already, and leaves the square's list.
    /// </summary>
    void Capture(int capturer, int victim, int square);
}
