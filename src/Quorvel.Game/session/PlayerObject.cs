using Quorvel.Platform;

namespace Quorvel.Game.Session;

/// <summary>One seat of a running match.</summary>
public sealed class PlayerObject
{
    /// <summary>Any identifier containing this marks a computer opponent.</summary>
    public const string BotMarker = "_BOT";

    public string name;
    /// <summary>Avatar picture name; may be empty.</summary>
    public string? avatar;
    public string id;
    public bool isBot;
    public Node? dice;
    public Node[] pawns = [];
    public Node? homeLockObjects;
    public bool canEnterHome;
    public int finishedPawns;
    public Node? timer;
    public int timerMissed;
    public Node? AvatarObject;
    public Node? ChatBubble;
    public Node? ChatBubbleText;
    public Node? ChatbubbleImage;
    public bool dataAssigned;

    // The components of the seat's objects, looked up once for each object they are asked of:
    // every turn asks for the seat's dice, clock and panel.
    private CachedComponent<Ludo.GameDiceController> diceController;
    private CachedComponent<Match.UpdatePlayerTimer> clock;
    private CachedComponent<Match.PlayerAvatarController> panel;

    /// <summary>The controller of <see cref="dice"/>.</summary>
    internal Ludo.GameDiceController? DiceController => diceController.Of(dice);
    /// <summary>The clock of <see cref="timer"/>.</summary>
    internal Match.UpdatePlayerTimer? Clock => clock.Of(timer);
    /// <summary>The panel of <see cref="AvatarObject"/>.</summary>
    internal Match.PlayerAvatarController? Panel => panel.Of(AvatarObject);

    private Node[]? pawnsSeen;
    private CachedComponent<Ludo.LudoPawnController>[] pawnControllers = [];

    /// <summary>The pawn controller of <see cref="pawns"/>[<paramref name="index"/>].</summary>
    internal Ludo.LudoPawnController? PawnController(int index)
    {
        var nodes = pawns;
        if (!ReferenceEquals(nodes, pawnsSeen))
        {
            pawnsSeen = nodes;
            pawnControllers = new CachedComponent<Ludo.LudoPawnController>[nodes.Length];
        }
        return pawnControllers[index].Of(nodes[index]);
    }

    // The seat's pawn numbers on the board the rules read, kept by that board (see SceneBoard.SeatIds).
    internal Ludo.SceneBoard.SeatNumbers? seatNumbers;

    public PlayerObject(string name, string id, string? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        isBot = IsBotId(id);
        timerMissed = -1;
    }

    /// <summary>A seat is a computer opponent exactly when its identifier contains "_BOT".</summary>
    public static bool IsBotId(string? id) => id is not null && id.Contains(BotMarker, StringComparison.Ordinal);

    /// <summary>The identifier of the computer opponent in slot 0, 1 or 2.</summary>
    public static string BotId(int slot) => BotMarker + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
