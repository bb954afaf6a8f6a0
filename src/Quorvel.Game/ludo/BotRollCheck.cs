using Quorvel.Game.Session;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The move check a computer opponent's dice value was decided with, kept from the decision to
/// the check after the roll: which of the seat's pawns the value moves, and the move the bot
/// then makes. Taken again only while nothing it was found from has changed: the board's count
/// of changes (pawns, squares), the seat's numbers, the player on turn and its home rule, the
/// table, the session's rules and the value. A traced check still writes its lines: the one who
/// takes the answer writes them (see <see cref="LudoRules.TraceMovablePawns{TBoard}"/>).
/// </summary>
internal sealed class BotRollCheck
{
    private SceneBoard? board;
    private int changes;
    private int[]? seat;
    private PlayerObject? player;
    private int owner;
    private bool mayEnterHome;
    private GameTableType table;
    private RuleSet rules;
    private int count;
    private SeatPawns movable;

    /// <summary>The dice value the check was made for.</summary>
    public int Value { get; private set; }

    /// <summary>What the computer opponent does with the value.</summary>
    public MoveChoice Choice { get; private set; }

    public void Forget()
    {
        board = null;
        seat = null;
        player = null;
    }

    /// <summary>
    /// Makes the check for <paramref name="value"/> from the seat pawns' move masks
    /// (<paramref name="masks"/>[i] for <paramref name="seatIds"/>[i], found on this position),
    /// and keeps it. Nothing is kept for a seat whose pawns are not all the current player's
    /// (their home rule would be another player's), nor on a board that lost track of its changes.
    /// </summary>
    public void Keep(ref SceneBoard.View view, int[] seatIds, ReadOnlySpan<int> masks, PlayerObject current, int value, GameManager gm, RuleSet sessionRules)
    {
        Forget();
        var b = view.Board;
        if (!b.KeepsCount || !current.isBot) return;
        var seatOwner = -1;
        foreach (var id in seatIds)
        {
            if (id < 0) continue;
            var o = view.Owner(id);
            if (seatOwner >= 0 && o != seatOwner) return;
            seatOwner = o;
        }
        var players = gm.playerObjects;
        if ((uint)seatOwner >= (uint)players.Count || !ReferenceEquals(players[seatOwner], current)) return;

        Span<int> found = movable;
        count = LudoRules.MovablePawns(seatIds, masks, gm.currentTable, value, found);
        Choice = LudoRules.Choose(ref view, found[..count], value, isBot: true, sessionRules, current.canEnterHome);
        board = b;
        changes = b.Changes;
        seat = seatIds;
        player = current;
        owner = seatOwner;
        mayEnterHome = current.canEnterHome;
        table = gm.currentTable;
        rules = sessionRules;
        Value = value;
    }

    /// <summary>Whether the kept check answers the check of <paramref name="value"/> for <paramref name="current"/> now.</summary>
    public bool Holds(SceneBoard b, int[] seatIds, PlayerObject current, int value, GameManager gm, RuleSet sessionRules) =>
        board is not null && ReferenceEquals(board, b) && b.KeepsCount && b.Changes == changes
        && ReferenceEquals(seat, seatIds) && ReferenceEquals(player, current) && current.isBot
        && value == Value && gm.currentTable == table && sessionRules == rules && current.canEnterHome == mayEnterHome
        && (uint)owner < (uint)gm.playerObjects.Count && ReferenceEquals(gm.playerObjects[owner], current);

    /// <summary>Copies the pawns the value moves into <paramref name="into"/>; returns how many.</summary>
    public int Movable(Span<int> into)
    {
        ReadOnlySpan<int> kept = movable;
        kept[..count].CopyTo(into);
        return count;
    }
}
