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

    private static GameManager? Gm => GameManager.Instance;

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

    private static GameDiceController? DiceOf(Node? node) => node?.GetComponent<GameDiceController>();

    private IEnumerable<LudoPawnController> AllPawns() =>
        Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4)
            .Select(n => n.GetComponent<LudoPawnController>())
            .OfType<LudoPawnController>();

    private static LudoPawnController? PawnOf(Node? node) => node?.GetComponent<LudoPawnController>();

    /// <summary>Which of a seat's four pawns a table plays with.</summary>
    public static bool IsOffered(GameTableType table, int pawnIndex) => table switch
    {
        GameTableType.T10 => pawnIndex == 0,
        GameTableType.T20 => pawnIndex == 0 || pawnIndex == 2,
        _ => pawnIndex is >= 0 and < 4,
    };

    // ---- IMiniGame ----

    public void setMyTurn()
    {
        WithdrawTurnEnd();
        WithdrawBotPlay();
        if (ReportLateFinish()) return;
        SixStepsCount = 0;
        if (Gm is { } gm) gm.diceShot = false;
        DiceOf(dice.FirstOrDefault())?.EnableShot();
    }

    public void setOpponentTurn()
    {
        // Called right after the next turn has started (for a bot, its roll is already
        // scheduled): only the ended turn's own end is withdrawn.
        WithdrawTurnEnd();
        SixStepsCount = 0;
        if (Gm is { } gm) gm.diceShot = false;
        DiceOf(dice.FirstOrDefault())?.DisableShot();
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
        botPawns = new List<LudoPawnController>();
        gUIController?.restartTimer();
        this.steps = steps;

        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount >= 3)
            {
                // The third six in a row ends the turn; no pawn moves on it.
                nextShotPossible = false;
                if (gUIController is not null) Invoke(nameof(sendFinishTurnWithDelay), 1f);
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }

        var current = Gm?.currentPlayer;
        if (current is null) return;
        var table = Gm!.currentTable;
        var movable = 0;
        LudoPawnController? last = null;
        for (var i = 0; i < current.pawns.Length; i++)
        {
            if (!IsOffered(table, i)) continue;
            var pawn = PawnOf(current.pawns[i]);
            if (pawn is null || !pawn.CheckIfCanMove(steps)) continue;
            movable++;
            last = pawn;
            botPawns.Add(pawn);
        }

        if (movable == 2 && last!.pawnInJoint is not null)
        {
            // Only one joint can move: it moves at once, started from its partner pawn.
            var partner = last.mainInJoint ? last.pawnInJoint : last;
            if (!current.isBot)
            {
                partner.MakeMove();
            }
            else
            {
                Log.Debug(last.mainInJoint ? "BBB" : "AAA");
                StartRoutine(movePawn(partner, false), nameof(movePawn));
            }
        }
        else if (movable == 1)
        {
            if (!current.isBot) last!.MakeMove();
            else StartRoutine(movePawn(last!, false), nameof(movePawn));
        }
        else if (movable >= 2)
        {
            if (!current.isBot) return; // the highlighted pawns wait to be pressed
            LudoPawnController? best = null;
            var bestScore = 0;
            foreach (var p in botPawns)
            {
                var score = p.GetMoveScore(steps);
                if (best is null || score > bestScore)
                {
                    best = p;
                    bestScore = score;
                }
            }
            StartRoutine(movePawn(best!, true), nameof(movePawn));
        }
        else if (gUIController is not null)
        {
            OpenEveryHomeIfNothingCanMove();
            Log.Debug("game controller call finish turn");
            gUIController.PauseTimers();
            Invoke(nameof(sendFinishTurnWithDelay), 1f);
        }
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
        var anyInPlay = false;
        for (var p = 0; p < gm.playerObjects.Count; p++)
        {
            if (gUIController?.IsInPlay(p) == false) continue;
            anyInPlay = true;
            var pawns = gm.playerObjects[p].pawns;
            for (var i = 0; i < pawns.Length; i++)
            {
                if (!IsOffered(gm.currentTable, i)) continue;
                if (PawnOf(pawns[i]) is { } pawn && pawn.CanMoveForAnyValue()) return false;
            }
        }
        return anyInPlay;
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

    /// <summary>Removes every pawn's highlight.</summary>
    public void Unhighlight()
    {
        foreach (var p in AllPawns()) p.Highlight(false);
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

    /// <summary>Decides and rolls a computer opponent's value.</summary>
    public void RollDiceWithDelay()
    {
        var gm = Gm;
        var current = gm?.currentPlayer;
        if (gm is null || current is null) return;
        var random = Engine.Random;

        botPawns = new List<LudoPawnController>();
        foreach (var node in current.pawns)
        {
            var pawn = PawnOf(node);
            if (pawn is null) continue;
            for (var v = 1; v <= 5; v++)
            {
                if (!pawn.CheckIfCanMove(v)) continue;
                botPawns.Add(pawn);
                break;
            }
        }

        var r = random.Range(1, 100);
        int value;
        if (botPawns.Count == 0)
        {
            value = random.Range(4, 7);
        }
        else if (r > gm.botLevel)
        {
            value = random.Range(1, 7);
            Log.Debug("Number decided by random : " + value);
        }
        else
        {
            var bestScore = int.MinValue;
            var chosen = 0;
            for (var d = 1; d <= 5; d++)
            {
                for (var j = 0; j < botPawns.Count; j++)
                {
                    var score = botPawns[j].GetMoveScore(d);
                    Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Pawn {0} : Score {1} : DIce {2}", j, score, d));
                    if (score > bestScore)
                    {
                        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "bestScore {0} : bestScoreIndex {1} : num {2}", score, j, d));
                        bestScore = score;
                        chosen = d;
                    }
                }
            }
            Log.Debug("Number decided by before intelligence : " + chosen);
            value = chosen;
            if (bestScore < 1 || chosen == 0)
            {
                var r2 = random.Range(1, 100);
                value = r2 <= gm.botLevel ? random.Range(4, 7) : random.Range(1, 7);
                Log.Debug("Number decided by after intelligence : " + value);
            }
        }

        DiceOf(current.dice)?.RollDiceBot(value);
    }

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
        foreach (var p in AllPawns()) p.WithdrawTurnEnd();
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
