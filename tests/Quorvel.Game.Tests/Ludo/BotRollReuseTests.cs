using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Ludo;

/// <summary>
/// A computer opponent's move check is made when its dice value is decided and taken again
/// after the roll. Each case changes something between the decision and the end of the roll
/// animation; the roll must then play exactly as a roll of the same value that nothing was
/// decided for beforehand, and (but for the case that changes nothing) differently from the
/// roll with nothing changed, so that a check kept from before the change would be caught.
/// Seat 1 is the bot on turn; on its path index 21 is protected, 40 to 45 are plain.
/// </summary>
public sealed class BotRollReuseTests
{
    private const float UntilMoved = 3.3f;

    private sealed record Outcome(string Movable, string Moves, string Positions, string Lines);

    [Theory]
    // One pawn that reaches protection by 3; the bot decides 3.
    [InlineData("1.0@18", "nothing changed")]
    [InlineData("1.0@18", "pawn sent back to its base")]
    [InlineData("1.0@18", "pawn moved on")]
    [InlineData("1.0@18", "another pawn came out")]
    [InlineData("1.0@18", "a blockade formed ahead")]
    [InlineData("1.0@18", "pawn joined by its partner")]
    [InlineData("1.0@18", "pawn given a shorter path")]
    [InlineData("1.0@18", "the rules' lines are read")]
    // The same with another seat's pawn on the board, which nothing moves meanwhile.
    [InlineData("1.0@18 2.0@18", "another seat's turn")]
    [InlineData("1.0@18 3.1@40", "seat given other pawns")]
    // Two pawns, the second reaching protection by 3: the bot moves the second.
    [InlineData("1.0@40 1.1@18", "square lost its protection")]
    [InlineData("1.0@40 1.1@18", "table plays one pawn")]
    // Before the home stretch, which is locked until the bot captures.
    [InlineData("1.0@50", "home opened by a capture")]
    [InlineData("1.0@50", "home rule switched off")]
    public void A_roll_plays_as_the_position_is_when_the_roll_ends(string position, string change)
    {
        var mode = position == "1.0@50" ? MyGameMode.Master : MyGameMode.Classic;

        // The decision, the change during the roll, the rest of the roll.
        var decided = Table(position, mode);
        decided.Controller.RollDiceWithDelay();
        var value = decided.Dice(1).steps;
        Change(decided, change);
        var reused = Play(decided);

        // The same value rolled on the changed position with nothing decided before.
        var fresh = Table(position, mode);
        Change(fresh, change);
        fresh.Dice(1).RollDiceBot(value);
        Assert.Equal(Play(fresh), reused);

        var unchanged = Table(position, mode);
        unchanged.Dice(1).RollDiceBot(value);
        var before = Play(unchanged);
        if (change == "nothing changed") Assert.Equal(before, reused);
        else Assert.NotEqual(before, reused);
    }

    private static LudoTable Table(string position, MyGameMode mode)
    {
        var t = new LudoTable(mode).TurnOf(1).Setup(position);
        t.Gm.botLevel = 99;
        // Nobody reads the lines, as in the headless matches: none is written.
        t.Engine.Log.Capacity = 0;
        return t;
    }

    private static void Change(LudoTable t, string change)
    {
        switch (change)
        {
            case "nothing changed":
                break;
            case "pawn sent back to its base":
                t.Pawn(1, 0).path[18].RemovePawn(t.Pawn(1, 0));
                t.Pawn(1, 0).currentPosition = -1;
                t.Pawn(1, 0).isOnBoard = false;
                break;
            case "pawn moved on":
                // to its home, from where it moves no more
                t.Pawn(1, 0).path[18].RemovePawn(t.Pawn(1, 0));
                t.Place(t.Pawn(1, 0), BoardLayout.PathLength - 1);
                break;
            case "another pawn came out":
                t.Place(t.Pawn(1, 2), 0);
                break;
            case "a blockade formed ahead":
                PlaceOn(t, t.Pawn(2, 1), t.Square(1, 20));
                PlaceOn(t, t.Pawn(2, 0), t.Square(1, 20));
                LudoTable.Join(t.Pawn(2, 0), t.Pawn(2, 1));
                break;
            case "pawn joined by its partner":
                t.Place(t.Pawn(1, 3), 18);
                LudoTable.Join(t.Pawn(1, 0), t.Pawn(1, 3));
                break;
            case "pawn given a shorter path":
                // that ends before the square the value reaches
                t.Pawn(1, 0).path = t.Pawn(1, 0).path[..20];
                break;
            case "another seat's turn":
                t.TurnOf(2);
                break;
            case "seat given other pawns":
                t.Player(1).pawns = t.Board.Pawns[3].Select(p => p.Node).ToArray();
                break;
            case "the rules' lines are read":
                t.Engine.Log.Capacity = 2000;
                break;
            case "square lost its protection":
                t.Square(1, 21).isProtectedPlace = false;
                break;
            case "table plays one pawn":
                t.Gm.currentTable = GameTableType.T10;
                break;
            case "home opened by a capture":
                t.Player(1).canEnterHome = true;
                break;
            case "home rule switched off":
                t.Gm.needToKillOpponentToEnterHome = false;
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    // Puts the pawn on a square of another seat's path.
    private static void PlaceOn(LudoTable t, LudoPawnController pawn, LudoPathObjectController square) =>
        t.Place(pawn, Array.IndexOf(pawn.path, square));

    // Runs the roll to its end and the move it leads to (no further roll comes in that time);
    // what the board logic did: the pawns the check after the roll found movable, the moves
    // reported, where every pawn ends up, and the lines written (none unless someone reads them).
    private static Outcome Play(LudoTable t)
    {
        var moves = new List<string>();
        t.Controller.movePlayed = (player, value, pawn) => moves.Add($"{player}:{value}:{pawn}");
        t.Engine.Log.Clear();
        t.Run(UntilMoved);
        var lines = string.Join(" | ", t.Engine.Log.RecentTexts);
        var movable = string.Join(",", t.Controller.botPawns.Select(Name));
        var positions = string.Join(" ", t.Board.Pawns.SelectMany(p => p).Select(p => $"{Name(p)}@{p.currentPosition}"));
        return new Outcome(movable, string.Join(" ", moves), positions, lines);

        string Name(LudoPawnController p) => $"{p.playerIndex}.{Array.IndexOf(t.Board.Pawns[p.playerIndex], p)}";
    }
}
