using Quorvel.Game.Ludo;
using Quorvel.Game.Session;

namespace Quorvel.Game.Tests.Support;

/// <summary>
/// A bare board for the rules core, set up from the same notes as <see cref="LudoTable.Setup"/>
/// ("S.P@N", "S.P+S.Q@N", "kill"); seat s is player s.
/// </summary>
public sealed class CoreTable
{
    public readonly BoardState State = new();
    public readonly RuleSet Rules;

    public CoreTable(MyGameMode mode) => Rules = RuleSet.For(mode);

    public BoardView View => new(State);

    public static int Pawn(string name) => (name[0] - '0') * BoardLayout.PawnsPerSeat + (name[2] - '0');

    public CoreTable Setup(string note)
    {
        foreach (var item in note.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item == "kill") { State.mayEnterHome[0] = true; continue; }
            var at = item.Split('@');
            var index = int.Parse(at[1]);
            var names = at[0].Split('+').Select(Pawn).ToArray();
            if (names.Length == 2)
            {
                Place(names[1], index);
                Place(names[0], index);
                var view = View;
                view.Join(names[0], names[1]);
            }
            else
            {
                Place(names[0], index);
            }
        }
        return this;
    }

    public void Place(int pawn, int index)
    {
        State.position[pawn] = index;
        State.Add(State.SquareAt(pawn, index), pawn);
    }

    public bool CanMove(int pawn, int dice)
    {
        var view = View;
        return LudoRules.CanMove(ref view, pawn, dice, Rules);
    }

    public int Score(int pawn, int dice)
    {
        var view = View;
        return LudoRules.MoveScore(ref view, pawn, dice, Rules, State.mayEnterHome[State.owner[pawn]]);
    }

    /// <summary>Moves the pawn by the dice value as the match does and lets it (and a joint partner) arrive.</summary>
    public ArrivalResult Move(int pawn, int dice)
    {
        var view = View;
        var partner = State.partner[pawn];
        var steps = partner >= 0 ? dice / 2 : dice;
        if (State.position[pawn] < 0)
        {
            State.position[pawn] = 0;
            return LudoRules.Arrive(ref view, pawn, Rules);
        }
        var movers = partner < 0 ? [pawn] : State.main[pawn] ? new[] { pawn, partner } : [partner, pawn];
        foreach (var m in movers)
        {
            State.Remove(State.SquareAt(m, State.position[m]), m);
            State.position[m] += steps;
        }
        var result = ArrivalResult.None;
        foreach (var m in movers) result |= LudoRules.Arrive(ref view, m, Rules);
        return result;
    }

    /// <summary>The pawns on the square at <paramref name="index"/> of seat <paramref name="seat"/>'s path, in list order.</summary>
    public int[] On(int seat, int index)
    {
        var square = BoardState.PathSquares[seat][index];
        return Enumerable.Range(0, State.Count(square)).Select(k => State.PawnAt(square, k)).ToArray();
    }
}
