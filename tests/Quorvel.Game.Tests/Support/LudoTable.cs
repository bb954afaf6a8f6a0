using Quorvel.Game.Ludo;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Support;

/// <summary>
/// A headless match table: session object, board, board logic with four dice and a recording
/// match controller, and four seats (seat 0 the local player, seats 1-3 computer opponents).
/// Positions are written as short notes, see <see cref="Setup"/>.
/// </summary>
public sealed class LudoTable
{
    public readonly Engine Engine;
    public readonly GameManager Gm;
    public readonly LudoBoard Board;
    public readonly LudoGameController Controller;
    public readonly RecordingMatchFlow Flow;
    public readonly HeadlessPhone Phone;

    public LudoTable(MyGameMode mode = MyGameMode.Classic, GameTableType table = GameTableType.One_Day, IRandomSource? random = null)
    {
        GameStatics.Reset();
        Phone = new HeadlessPhone();
        Engine = new Engine(new EngineServices
        {
            Preferences = new MemoryPreferences(),
            Random = random ?? new SeededRandom(1),
            Http = new HttpClientTransport(),
            Phone = Phone,
        });
        Gm = Engine.CreateRoot("Session").AddComponent<GameManager>();
        Gm.mode = mode;
        Gm.currentTable = table;
        Gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        Gm.botDelays = [2f];

        var scene = Engine.CreateRoot("GameScene");
        Board = LudoBoard.Build(scene);
        var gui = scene.CreateChild("GameGui");
        Flow = gui.AddComponent<RecordingMatchFlow>();
        Controller = LudoGameController.Create(scene, Board, gui);

        for (var s = 0; s < BoardLayout.Seats; s++)
        {
            var player = new PlayerObject("P" + s, s == 0 ? "7" : PlayerObject.BotId(s - 1), null)
            {
                pawns = Board.Pawns[s].Select(p => p.Node).ToArray(),
                dice = Controller.dice[s],
                homeLockObjects = scene.CreateChild("HomeLock" + s),
            };
            foreach (var p in Board.Pawns[s]) p.setPlayerIndex(s);
            Gm.playerObjects.Add(player);
        }
        Gm.myPlayerIndex = 0;
        Gm.currentPlayer = Gm.playerObjects[0];
        Engine.Step(0f);
    }

    public LudoPawnController Pawn(int seat, int index) => Board.Pawns[seat][index];
    public PlayerObject Player(int seat) => Gm.playerObjects[seat];
    public GameDiceController Dice(int seat) => Controller.dice[seat].GetComponent<GameDiceController>()!;

    /// <summary>Makes <paramref name="seat"/> the player on turn, as the turn cycle would.</summary>
    public LudoTable TurnOf(int seat)
    {
        Gm.currentPlayer = Gm.playerObjects[seat];
        return this;
    }

    /// <summary>
    /// Places pawns from a note of space-separated items: "S.P@N" puts pawn P of seat S on index N
    /// of that seat's own path; "S.P+S.Q@N" puts a joint there (P main, Q partner);
    /// "kill" lets seat 0 enter its home stretch. Pawns not named stay in base.
    /// </summary>
    public LudoTable Setup(string note)
    {
        foreach (var item in note.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (item == "kill") { Player(0).canEnterHome = true; continue; }
            var at = item.Split('@');
            var index = int.Parse(at[1]);
            var names = at[0].Split('+').Select(ParsePawn).ToArray();
            if (names.Length == 2)
            {
                Place(names[1], index);
                Place(names[0], index);
                Join(names[0], names[1]);
            }
            else
            {
                Place(names[0], index);
            }
        }
        return this;
    }

    private LudoPawnController ParsePawn(string name)
    {
        var parts = name.Split('.');
        return Pawn(int.Parse(parts[0]), int.Parse(parts[1]));
    }

    public void Place(LudoPawnController pawn, int index)
    {
        pawn.currentPosition = index;
        pawn.isOnBoard = true;
        pawn.path[index].AddPawn(pawn);
        pawn.rect.Position = pawn.path[index].Node.Position;
    }

    public static void Join(LudoPawnController main, LudoPawnController partner)
    {
        main.pawnInJoint = partner;
        main.mainInJoint = true;
        partner.pawnInJoint = main;
        partner.mainInJoint = false;
        main.pawnTop!.SetActive(false);
        main.pawnTopMultiple!.SetActive(true);
        partner.pawnTop!.SetActive(false);
        partner.pawnTopMultiple!.SetActive(true);
    }

    /// <summary>The square at index <paramref name="index"/> of a seat's path.</summary>
    public LudoPathObjectController Square(int seat, int index) => Board.Paths[seat][index];

    /// <summary>Starts the move the board logic would after a roll of <paramref name="value"/>.</summary>
    public void Rolled(int value) => Controller.HighlightPawnsToMove(0, value);

    public void Run(float seconds) => Engine.RunFor(seconds);

    public IEnumerable<string> LogLines => Engine.Log.RecentTexts;
}
