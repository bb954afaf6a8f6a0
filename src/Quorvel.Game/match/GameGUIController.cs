using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Match;

/// <summary>
/// The match controller of "GameScene": seats the players, runs the turn cycle and the turn
/// clocks, places the players and settles the local player's coins, and leaves the match.
/// Split by concern: set-up (.Setup), turns and clocks (.Turns), placings and the finish
/// window (.Finish), leaving (.Leave), the small presentation controls (.Presentation) and the
/// account requests (.Account).
/// </summary>
public sealed partial class GameGUIController : Component, IMatchFlow
{
    /// <summary>A row of objects per seat (four pawns, their pictures).</summary>
    public sealed class ObjectRow
    {
        public Node[] objectsArray = [];
    }

    // ---- filled by the layout; per-seat arrays are indexed by seat 0..3 ----
    public Node[] Players = new Node[4];
    public Node[] PlayersTimers = new Node[4];
    public Node[] PlayersChatBubbles = new Node[4];
    public Node[] PlayersChatBubblesText = new Node[4];
    public Node[] PlayersChatBubblesImage = new Node[4];
    public Node[] PlayersAvatarsButton = new Node[4];
    public Node[] PlayersDices = new Node[4];
    public ObjectRow[] PlayersPawns = new ObjectRow[4];
    public Node[] HomeLockObjects = new Node[4];
    public Node? ludoBoard;
    public Node[] diceBackgrounds = new Node[4];
    public ObjectRow[] playersPawnsColors = new ObjectRow[4];
    public ObjectRow[] playersPawnsMultiple = new ObjectRow[4];
    /// <summary>Pawn pictures in base colour order: yellow, green, red, blue.</summary>
    public string[] PawnSprites = new string[4];
    public Node? firstPrizeObject;
    public Node? SecondPrizeObject;
    public Node? firstPrizeText;
    public Node? secondPrizeText;
    public Node? GameFinishWindow;
    public Node? PlayerInfoWindow;
    /// <summary>The chat window: its controller's, made with its parts when first asked for, unless one is set here.</summary>
    public Node? ChatWindow
    {
        get => chatWindow ?? ChatController?.chatWindow;
        set => chatWindow = value;
    }
    /// <summary>Makes <see cref="ChatWindow"/> when it is first needed and fills it with its buttons when it is first opened.</summary>
    public Screens.ChatWindowController? ChatController;
    public Node? ChatButton;
    public Node? TIPButtonObject;
    /// <summary>The tip shown over the board once the local player is placed: made by <see cref="buildTip"/> when first asked for.</summary>
    public Node? TIPObject
    {
        get
        {
            Screens.OnDemand.Make(ref buildTip, this);
            return tip;
        }
        set => tip = value;
    }
    /// <summary>Makes <see cref="TIPObject"/> when it is first needed: most matches never show it.</summary>
    public Action<GameGUIController>? buildTip;
    public Node? ScreenShotController;
    public AudioSource? WinSound;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;
    /// <summary>The screen's short messages (a capture not seen, the reason for leaving).</summary>
    public Screens.MatchNotice? notice;

    // ---- fixed values ----
    public Color colorRed = BoardLayout.Red;
    public Color colorBlue = BoardLayout.Blue;
    public Color colorYellow = BoardLayout.Yellow;
    public Color colorGreen = BoardLayout.Green;
    /// <summary>A two-player match always uses seats 0 and 2.</summary>
    public bool SecondPlayerOnDiagonal = true;
    public List<PlayerObject> playersFinished = new();

    // ---- match state ----
    public List<string> PlayersIDs = new();
    public List<PlayerObject> playerObjects = new();
    public List<string> names = new();
    public List<string?> avatars = new();
    public Node[] ActivePlayers = [];
    public string myId = "";
    public int myIndex;
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public int requiredToStart;
    public bool AllPlayersReady;
    public int rotation;
    public double firstPlacePrize;
    public double secondPlacePrize;
    public bool iFinished;
    public bool FinishWindowActive;
    public string CurrentPlayerID = "";

    /// <summary>Turns given so far in this match (one per <see cref="SetTurn"/>).</summary>
    public int TurnsGiven { get; private set; }

    private Node? chatWindow;
    private Node? tip;

    // Read several times a turn: the throw is kept out of the getter, so that it is inlined.
    private static GameManager Gm => GameManager.Instance ?? NoSession();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameManager NoSession() => throw new InvalidOperationException("No session object (GameManager) is registered.");

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    AudioSource? IMatchFlow.myTurnSource => myTurnSource;

    /// <summary>A player still plays while its panel is active: not finished, not left.</summary>
    public bool IsInPlay(int playerIndex) => IsPanelActive(playerIndex);

    private static PlayerAvatarController? PanelOf(PlayerObject p) => p.Panel;
    private PlayerAvatarController? PanelOf(int p) => p >= 0 && p < playerObjects.Count ? PanelOf(playerObjects[p]) : null;

    private bool IsPanelActive(int p) => PanelOf(p)?.Active ?? false;
}
