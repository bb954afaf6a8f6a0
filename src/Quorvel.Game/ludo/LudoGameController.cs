using System.Collections;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// The match's board logic behind <see cref="IMiniGame"/>: after each roll it works out which
/// pawns may move, highlights them for the local player, moves at once when there is no choice,
/// chooses for a computer opponent, applies the three-sixes limit and passes the turn on when
/// nothing can move. It also decides the computer opponents' dice values.
/// </summary>
public sealed class LudoGameController : Component, IMiniGame
{
    public const string RollAnimationState = "RollDiceAnimation";
    /// <summary>Logged when a position in which nothing could ever move again opens every home.</summary>
    public const string EveryHomeOpenLine = "No pawn can move: every home is open";

    /// <summary>The seats' dice; entry 0 is the local player's.</summary>
    public Node[] dice = [];
    /// <summary>The match controller's object.</summary>
    public Node? GameGui;
    /// <summary>The match controller, looked up from <see cref="GameGui"/> when the match starts.</summary>
    public IMatchFlow? gUIController;
    public Node[] Pawns1 = [];
    public Node[] Pawns2 = [];
    public Node[] Pawns3 = [];
    public Node[] Pawns4 = [];
    /// <summary>The dice value of the current move (halved for a joint).</summary>
    public int steps = 5;
    /// <summary>The current player rolls again after the current move.</summary>
    public bool nextShotPossible;
    /// <summary>Sixes rolled in a row in the current turn.</summary>
    public int SixStepsCount;
    /// <summary>Computer-opponent delays taken so far in this match.</summary>
    public int botCounter;
    /// <summary>The pawns found movable by the latest check.</summary>
    public List<LudoPawnController> botPawns = new();

    /// <summary>For the screen's effects: a pawn was captured on the square at the given board position.</summary>
    public event Action<LudoPawnController, System.Numerics.Vector2>? PawnCaptured;

    internal void ReportCapture(LudoPawnController victim, System.Numerics.Vector2 where) => PawnCaptured?.Invoke(victim, where);

    private static GameManager? Gm => GameManager.Instance;

    private SceneBoard? board;
    private LudoPawnController[] allPawns = [];
    private readonly int[] candidateIds = new int[LudoRules.MaxPawnsPerPlayer];
    private BotMove? botMove;
    private Routine? botMoveRoutine;

    /// <summary>The board the rules read: this controller's pawns and their squares.</summary>
    internal SceneBoard Board
    {
        get
        {
            if (board is null)
            {
                board = new SceneBoard(Node.Engine.Log);
                // The seats' pawns first, in seat order, so that a pawn's number tells its seat.
                allPawns = AllPawns().ToArray();
                foreach (var p in allPawns) board.IdOf(p);
            }
            return board;
        }
    }

    /// <summary>The board the rules read, once it is made (it is made with the first roll); null before.</summary>
    internal SceneBoard? MadeBoard => board;

    /// <summary>
    /// Told of every roll's outcome: the player, the value and the pawn (its index among the
    /// player's four) that moves, or −1 when nothing moves.
    /// </summary>
    internal Action<int, int, int>? movePlayed;

    protected override void Awake()
    {
        if (Gm is { } gm) gm.miniGame = this;
        FindMatchFlow();
    }

    protected override void Start() => FindMatchFlow();

    private void FindMatchFlow()
    {
        if (gUIController is null && GameGui is not null) gUIController = GameGui.GetComponent<IMatchFlow>();
    }

    // The local player's dice, asked at every turn.
    private CachedComponent<GameDiceController> myDice;
    private GameDiceController? MyDice => myDice.Of(dice.Length > 0 ? dice[0] : null);

    private IEnumerable<LudoPawnController> AllPawns() =>
        Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4)
            .Select(n => n.GetComponent<LudoPawnController>())
            .OfType<LudoPawnController>();

    /// <summary>Which of a seat's four pawns a table plays with.</summary>
    public static bool IsOffered(GameTableType table, int pawnIndex) => LudoRules.IsOffered(table, pawnIndex);

    // ---- IMiniGame ----

    public void setMyTurn()
    {
        WithdrawTurnEnd();
        WithdrawBotPlay();
        if (ReportLateFinish()) return;
        SixStepsCount = 0;
        if (Gm is { } gm) gm.diceShot = false;
        MyDice?.EnableShot();
    }

    public void setOpponentTurn()
    {
        // Called right after the next turn has started (for a bot, its roll is already
        // scheduled): only the ended turn's own end is withdrawn.
        WithdrawTurnEnd();
        SixStepsCount = 0;
        if (Gm is { } gm) gm.diceShot = false;
        MyDice?.DisableShot();
        Unhighlight();
    }

    /// <summary>Has no function in this game.</summary>
    public void CheckShot() => Log.Error("CheckShot is not implemented in this game");

    public void BotTurn(bool first)
    {
        if (first)
        {
            WithdrawTurnEnd();
            WithdrawBotPlay();
            if (ReportLateFinish()) return;
            SixStepsCount = 0;
        }
        Invoke(nameof(RollDiceWithDelay), NextBotDelay());
        botCounter++;
    }

    // ---- after a roll ----

    /// <summary>Works out the move after a roll of <paramref name="steps"/>; the player argument has no effect.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        // One list for the whole match, emptied for each roll.
        botPawns.Clear();
        gUIController?.restartTimer();
        this.steps = steps;

        nextShotPossible = LudoRules.CountSix(steps, ref SixStepsCount, out var thirdSix);
        var current = Gm?.currentPlayer;
        if (thirdSix)
        {
            // The third six in a row ends the turn; no pawn moves on it.
            botRoll.Forget();
            ReportNoMove(current, steps);
            if (gUIController is not null) Invoke(nameof(sendFinishTurnWithDelay), 1f);
            return;
        }
        if (current is null) return;

        var b = Board;
        var pawnIds = b.SeatIds(current);
        var movableBuffer = new SeatPawns();
        Span<int> movable = movableBuffer;
        var rules = SceneBoard.SessionRules();
        var view = b.AsView();
        var gm = Gm!;
        int count;
        MoveChoice choice;
        // A computer opponent's roll was decided with this very check done for its value: that
        // answer is taken while nothing it was found from has changed.
        if (botRoll.Holds(b, pawnIds, current, steps, gm, rules))
        {
            LudoRules.TraceMovablePawns(ref view, pawnIds, gm.currentTable, steps);
            count = botRoll.Movable(movable);
            choice = botRoll.Choice;
        }
        else
        {
            count = LudoRules.MovablePawns(ref view, pawnIds, gm.currentTable, steps, rules, movable);
            choice = LudoRules.Choose(ref view, movable[..count], steps, current.isBot, rules, current.canEnterHome);
        }
        botRoll.Forget();
        HighlightMovable(b, movable[..count], current.isBot);

        switch (choice.Kind)
        {
            case MoveChoiceKind.AtOnce when !current.isBot:
                b.PawnOf(choice.Pawn).MakeMove();
                break;
            case MoveChoiceKind.AtOnce:
                if (choice.JointNote is { } note) Log.Debug(note);
                // Without a pause the routine would make the move at once and end: the move is
                // made straight away, as it would (a routine starts only on an active controller).
                if (isActiveAndEnabled) b.PawnOf(choice.Pawn).MakeMovePC();
                else StartBotMove(b.PawnOf(choice.Pawn), false);
                break;
            case MoveChoiceKind.BestRated:
                StartBotMove(b.PawnOf(choice.Pawn), true);
                break;
            case MoveChoiceKind.Wait:
                break; // the highlighted pawns wait to be pressed
            default:
                ReportNoMove(current, steps);
                if (gUIController is null) break;
                OpenEveryHomeIfNothingCanMove();
                Log.Debug("game controller call finish turn");
                gUIController.PauseTimers();
                Invoke(nameof(sendFinishTurnWithDelay), 1f);
                break;
        }
    }

    private void ReportNoMove(PlayerObject? current, int value)
    {
        if (movePlayed is not null && current is not null && Gm is { } gm) movePlayed(gm.playerObjects.IndexOf(current), value, -1);
    }

    /// <summary>A pawn's move starts: tells <see cref="movePlayed"/>.</summary>
    internal void ReportMove(LudoPawnController pawn, int value)
    {
        if (movePlayed is null) return;
        var id = Board.IdOf(pawn);
        movePlayed(pawn.playerIndex, value, id % LudoRules.MaxPawnsPerPlayer);
    }

    /// <summary>
    /// Whether no pawn that the table plays with, of any player still in play, can move for any
    /// dice value. Nothing on the board can then change again: no move, so no capture and no
    /// arrival home. Looks only; logs nothing and changes nothing.
    /// </summary>
    public bool NoPawnCanMove()
    {
        var gm = Gm;
        if (gm is null) return false;
        var b = Board;
        var anyInPlay = false;
        var idsBuffer = new BoardPawns();
        Span<int> ids = idsBuffer;
        var n = 0;
        for (var p = 0; p < gm.playerObjects.Count; p++)
        {
            if (gUIController?.IsInPlay(p) == false) continue;
            anyInPlay = true;
            // Only a seat's first four can be offered.
            var seat = b.SeatIds(gm.playerObjects[p]);
            for (var i = 0; i < seat.Length && n < ids.Length; i++)
                if (IsOffered(gm.currentTable, i) && seat[i] >= 0) ids[n++] = seat[i];
        }
        if (!anyInPlay) return false;
        // Asked after every roll that moves nothing: the pawns' numbers stay on the stack.
        var was = b.BeginQuiet();
        try
        {
            var view = b.AsView();
            return LudoRules.NoPawnCanMove(ref view, ids[..n], SceneBoard.SessionRules());
        }
        finally
        {
            b.EndQuiet(was);
        }
    }

    /// <summary>
    /// Whether the match can never go on: no pawn can move, and the homes cannot be opened for
    /// that either (the capture-before-home rule is off, or every home in play is open already).
    /// A position in which no pawn can move but a home is still locked opens at the next roll.
    /// </summary>
    public bool NothingCanEverMove() => !SomeHomeLocked() && NoPawnCanMove();

    // Under the capture-before-home rule the pawns of players who never captured wait before
    // their home stretch; once they have passed each other nothing can move for any value and
    // the match could never end. Only then is every home opened, and the match goes on as a
    // race home; any position in which something can still move is left as it is.
    private void OpenEveryHomeIfNothingCanMove()
    {
        var gm = Gm;
        if (gm is null || !SomeHomeLocked() || !NoPawnCanMove()) return;
        foreach (var player in gm.playerObjects)
        {
            player.canEnterHome = true;
            player.homeLockObjects?.SetActive(false);
        }
        Log.Debug(EveryHomeOpenLine);
    }

    private bool SomeHomeLocked()
    {
        var gm = Gm;
        if (gm is null || !gm.needToKillOpponentToEnterHome) return false;
        for (var p = 0; p < gm.playerObjects.Count; p++)
            if (!gm.playerObjects[p].canEnterHome && gUIController?.IsInPlay(p) != false) return true;
        return false;
    }

    // The pawns whose marker a highlight turned on since the last removal: only they can show
    // one. The first removal goes over every pawn (their markers were not set by a highlight yet).
    private readonly List<LudoPawnController> lit = new();
    private bool everyPawnUnlit;

    internal void NoteLit(LudoPawnController pawn)
    {
        if (pawn.listedLit) return;
        pawn.listedLit = true;
        lit.Add(pawn);
    }

    /// <summary>Removes every pawn's highlight.</summary>
    public void Unhighlight()
    {
        _ = Board;
        if (!everyPawnUnlit)
        {
            foreach (var p in allPawns) p.Highlight(false);
            everyPawnUnlit = true;
        }
        foreach (var p in lit)
        {
            p.listedLit = false;
            p.Highlight(false);
        }
        lit.Clear();
    }

    // The pawns that asked for an end of turn a second after their move since the last
    // withdrawal: only they can have one pending.
    private readonly List<LudoPawnController> endingTurn = new();

    internal void NoteTurnEndPending(LudoPawnController pawn)
    {
        if (pawn.listedTurnEnd) return;
        pawn.listedTurnEnd = true;
        endingTurn.Add(pawn);
    }

    /// <summary>A computer opponent's move of the chosen pawn, after a thinking pause when asked.</summary>
    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            var wait = NextBotDelay();
            yield return new WaitForSeconds(wait);
            botCounter++;
        }
        pawn.MakeMovePC();
    }

    // A computer opponent's move runs as movePawn's routine under its name. Its body, its wait
    // and the routine object are taken again for every move once the previous move's routine is
    // over; a move started while the previous one still runs gets objects of its own.
    private void StartBotMove(LudoPawnController pawn, bool delay)
    {
        if (botMoveRoutine is { IsDone: false } || botMove is null) botMove = new BotMove(this);
        botMove.Begin(pawn, delay);
        botMoveRoutine = StartRoutine(botMoveRoutine, botMove, nameof(movePawn));
    }

    /// <summary>Decides and rolls a computer opponent's value.</summary>
    public void RollDiceWithDelay()
    {
        var gm = Gm;
        var current = gm?.currentPlayer;
        if (gm is null || current is null) return;

        var b = Board;
        var pawnIds = b.SeatIds(current);
        var view = b.AsView();
        var rules = SceneBoard.SessionRules();
        int value, count;
        botRoll.Forget();
        // One walk per pawn gives what every value moves: the dice value from it (traced, the
        // value is found value by value with its lines), and then the move check for that
        // value, kept for the check after the roll.
        var masksBuffer = new SeatPawns();
        Span<int> masks = masksBuffer;
        LudoRules.MoveMasks(ref view, pawnIds, rules, masks);
        if (b.Tracing) value = LudoRules.BotDice(ref view, pawnIds, rules, gm.botLevel, current.canEnterHome, Engine.Random, candidateIds, out count);
        else value = LudoRules.BotDice(ref view, pawnIds, masks, rules, gm.botLevel, current.canEnterHome, Engine.Random, candidateIds, out count);
        botRoll.Keep(ref view, pawnIds, masks, current, value, gm, rules);
        botPawns.Clear();
        // The look at each pawn highlights it as any move check does; during a computer
        // opponent's turn that shows nothing.
        HighlightMovable(b, candidateIds.AsSpan(0, count), current.isBot);
        current.DiceController?.RollDiceBot(value);
    }

    // Highlights the pawns a check found and lists them in botPawns. For a computer opponent the
    // highlight only turns a marker off: a pawn whose marker is known to be off is left as it is.
    private void HighlightMovable(SceneBoard b, ReadOnlySpan<int> ids, bool bot)
    {
        foreach (var id in ids)
        {
            var pawn = b.PawnOf(id);
            if (!bot || !b.KnownOff(id)) pawn.Highlight(true);
            botPawns.Add(pawn);
        }
    }

    // The move check a computer opponent's roll was decided with, for its value.
    private readonly BotRollCheck botRoll = new();

    /// <summary>Ends the turn: named delayed call, a second after the decision.</summary>
    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    /// <summary>
    /// Builds the "GameSpecific" object: this controller with the four seats' pawns of
    /// <paramref name="board"/> and one dice per seat (seat 0 the local player's).
    /// </summary>
    public static LudoGameController Create(Node parent, LudoBoard board, Node? gameGui)
    {
        var node = parent.CreateChild(LudoPawnController.ControllerNodeName);
        var controller = node.AddComponent<LudoGameController>();
        controller.GameGui = gameGui;
        controller.gUIController = gameGui?.GetComponent<IMatchFlow>();
        Node[] PawnsOf(int seat) => board.Pawns[seat].Select(p => p.Node).ToArray();
        controller.Pawns1 = PawnsOf(0);
        controller.Pawns2 = PawnsOf(1);
        controller.Pawns3 = PawnsOf(2);
        controller.Pawns4 = PawnsOf(3);
        controller.dice = Enumerable.Range(0, BoardLayout.Seats)
            .Select(s => GameDiceController.Create(node, "Dice" + s, node, isMyDice: s == 0).Node)
            .ToArray();
        foreach (var seat in board.Pawns)
            foreach (var pawn in seat)
                pawn.ludoController = controller;
        return controller;
    }

    // A turn may end by its clock while the board logic still has a step of it pending: the
    // second-later end of the turn, or a computer opponent's roll or move. A new turn withdraws
    // them, so that they cannot end or play the turn of the player who is on it now.
    private void WithdrawTurnEnd()
    {
        CancelInvoke(nameof(sendFinishTurnWithDelay));
        _ = Board;
        foreach (var p in endingTurn)
        {
            p.listedTurnEnd = false;
            p.WithdrawTurnEnd();
        }
        endingTurn.Clear();
    }

    // A pawn that reached home after its player's clock had passed the turn counted for its
    // player, but a finish is reported for the player on turn: when that move completed the
    // table's count, the player's next turn reports it instead of being played.
    private bool ReportLateFinish()
    {
        var gm = Gm;
        if (gm?.currentPlayer is not { } current || gUIController is null) return false;
        if (current.finishedPawns < LudoPawnController.PawnsToFinish(gm.currentTable)) return false;
        gUIController.FinishedGame();
        return true;
    }

    private void WithdrawBotPlay()
    {
        CancelInvoke(nameof(RollDiceWithDelay));
        StopRoutines(nameof(movePawn));
    }

    /// <summary>The steps of <see cref="movePawn"/>, in one object that can be started again.</summary>
    private sealed class BotMove(LudoGameController controller) : IEnumerator
    {
        private readonly WaitForSeconds wait = new(0f);
        private LudoPawnController? pawn;
        private bool delay;
        private int state;

        public object? Current { get; private set; }

        public void Begin(LudoPawnController movedPawn, bool withDelay)
        {
            pawn = movedPawn;
            delay = withDelay;
            state = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (state == 0 && delay)
            {
                state = 1;
                Current = wait.Rearm(controller.NextBotDelay());
                return true;
            }
            if (state == 1) controller.botCounter++;
            else if (state != 0) return false;
            state = 2;
            Current = null;
            pawn!.MakeMovePC();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // The delay used is always the entry after the counter's value, wrapping to the start.
    private float NextBotDelay()
    {
        var delays = Gm?.botDelays;
        if (delays is null || delays.Count == 0)
        {
            Log.Warning("No bot delays: the computer opponent plays without a pause");
            return 0f;
        }
        return delays[(botCounter + 1) % delays.Count];
    }
}
