using Quorvel.Game.Account;
using Quorvel.Game.Ludo;
using Quorvel.Game.Matchmaking;
using Quorvel.Game.Screens;
using Quorvel.House;
using Quorvel.Platform;

namespace Quorvel.Game.Session;

/// <summary>
/// The session object: the game chosen in the menu, the room being filled, the bots' script,
/// the running match and the long-lived controllers. Every screen reaches the one registered
/// instance through <see cref="Instance"/> and reads and writes its fields directly.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    /// <summary>Commission divisor: the house keeps 1/commision of a stake.</summary>
    public static int commision = HouseRules.CommissionDivisor;

    // The wheel round, for the whole process.
    public static double session_id;
    public static int currentSelectedNumber = 2;
    public static bool canBet;
    public static bool gotResult;
    public static int winning_number;
    public static int winning_amount;

    // The game chosen in the menu.
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public GameTableType currentTable = GameTableType.T10;
    /// <summary>The stake of one seat, in coins.</summary>
    public int payoutCoins;
    public bool offlineMode;
    public bool inviteFriendActivated;
    public bool JoinedByID;
    public string privateRoomID = "";
    public int tableNumber;

    // The room being filled.
    public int requiredPlayers = 4;
    public int currentPlayersCount;
    public List<string> opponentsIDs = NewSlots<string>("");
    public List<string> opponentsNames = NewSlots<string>("");
    public List<string?> opponentsAvatars = NewSlots<string?>(null);
    public int firstPlayerInGame;
    public bool gameSceneStarted;
    public string GameScene = "GameScene";
    public string? avatarOpponent;
    public bool roomOwner;

    // The computer opponents' script and difficulty.
    public List<int> botDiceValues;
    public List<float> botDelays;
    public int botLevel;

    // The running match.
    public List<PlayerObject> playerObjects = new();
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public int readyPlayersCount = 1;
    public float playerTime = 20f;
    public int cueTime;
    public bool needToKillOpponentToEnterHome;
    public bool diceShot;
    public bool isMyTurn;
    public IMiniGame? miniGame;
    public string currentRoomName = "";

    // Long-lived controllers and menu objects, registered by their owners when they start.
    public PlayFabManager? playfabManager;
    public FacebookManager? facebookManager;
    public ControlAvatars? controlAvatars;
    public Match.ConnectionLostController? connectionLost;
    public InitMenuScript? initMenuScript;
    public Node? matchPlayerObject;
    public Node? dialog;
    public Node? coinsTextMenu;
    public Node? myAvatarLabel;
    public Node? myNameLabel;
    public Node? tablesCanvas;
    public Node? MatchPlayersCanvas;
    public Node? backButtonMatchPlayers;
    /// <summary>The "reconnecting" window's controller (its window is made when first asked for).</summary>
    public Match.ReconnectWindowController? reconnectingWindow;
    /// <summary>The player's own avatar picture.</summary>
    public string? avatarMy;

    public GameManager()
    {
        botDiceValues = new List<int>();
        botDelays = new List<float>();
        payoutCoins = 15000000;
    }

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
            Node.DontDestroyOnLoad();
        }
        opponentsAvatars = NewSlots<string?>(null);
        opponentsNames = NewSlots<string>("");
        opponentsIDs = NewSlots<string>("");
        playerTime = 20f;
        requiredPlayers = 4;
        readyPlayersCount = 1;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Back to the state between matches; the menu's choice and the registrations stay.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        opponentsIDs = NewSlots<string>("");
        opponentsAvatars = NewSlots<string?>(null);
        opponentsNames = NewSlots<string>("");
        currentPlayersCount = 0;
        offlineMode = false;
    }

    /// <summary>The net amount of one stake after the house's commission (integer division).</summary>
    public double CalculateCommsion() => HouseRules.Net(payoutCoins, commision);

    private static List<T> NewSlots<T>(T empty) => [empty, empty, empty];
}
