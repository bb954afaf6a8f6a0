using Quorvel.Game.Ludo;
using Quorvel.Game.Scenes;
using Quorvel.Platform;

namespace Quorvel.Game.Simulation;

/// <summary>
/// Plays the local seat as a person would, through the same buttons: presses the dice when it
/// opens and a highlighted pawn when a choice is offered (the pawn furthest along; the first
/// of equals), after <see cref="thinkSeconds"/> of thought. While none of the seat's buttons is
/// interactable it sleeps: each of them wakes it when it is made interactable (the dice opened,
/// a pawn highlighted), so it looks again in the same frame it would have looked while awake.
/// </summary>
public sealed class AutoLocalPlayer : Component
{
    public GameSceneView? view;
    public float thinkSeconds;

    private double readySince = double.NaN;
    // The local seat's pawns and their buttons, looked up once: asked every step.
    private LudoPawnController[] pawns = [];
    private Button?[] buttons = [];
    // The local dice's node and its button, looked up again only when the seat's dice changes.
    private Node? diceNode;
    private Button? diceButton;

    public int Presses { get; private set; }

    public override double? NextEventTime
    {
        get
        {
            if (view is null || Pressable() == Nothing) return double.PositiveInfinity;
            return double.IsNaN(readySince) ? Time.time : readySince + thinkSeconds;
        }
    }

    protected override void Update(float deltaTime)
    {
        if (view is null) return;
        var pressable = Pressable();
        if (pressable == Nothing)
        {
            readySince = double.NaN;
            SleepIfNothingCanOpen();
            return;
        }
        if (double.IsNaN(readySince)) readySince = Time.time;
        if (Time.time + 1e-9 < readySince + thinkSeconds) return;
        readySince = double.NaN;
        Press(pressable);
        // A press nearly always closes what it pressed: the player need not look again next frame.
        if (!IsDestroyed && Pressable() == Nothing) SleepIfNothingCanOpen();
    }

    private void Press(int pressable)
    {
        if (pressable == DiceOpen)
        {
            if (diceButton!.Click()) Presses++;
            return;
        }
        Button? best = null;
        var bestPosition = int.MinValue;
        for (var i = 0; i < pawns.Length; i++)
        {
            var pawn = pawns[i];
            if (buttons[i] is not { CanClick: true } b) continue;
            if (pawn.currentPosition > bestPosition)
            {
                best = b;
                bestPosition = pawn.currentPosition;
            }
        }
        if (best is not null && best.Click()) Presses++;
    }

    private const int Nothing = 0, DiceOpen = 1, PawnOffered = 2;

    // Sleeps when nothing is pressable and no button of the seat is interactable: only being
    // made interactable can then make one pressable, and that wakes the player. While the finish
    // window shows, or a button is interactable but hidden, or is watched by another, it looks
    // every frame. The seat's dice and pawns are made with the screen; the player watches those.
    private void SleepIfNothingCanOpen()
    {
        if (view!.FinishWindowShown || !Watch(diceButton)) return;
        var offered = buttons;
        for (var i = 0; i < offered.Length; i++)
            if (!Watch(offered[i])) return;
        Sleep();
    }

    private bool Watch(Button? button)
    {
        if (button is null || button.IsDestroyed || button.interactable) return false;
        var watcher = button.WakesWhenInteractable;
        if (ReferenceEquals(watcher, this)) return true;
        if (watcher is { IsDestroyed: false }) return false;
        button.WakesWhenInteractable = this;
        return true;
    }

    // What a press now would reach: the dice before any pawn, as a person looks at the dice first.
    private int Pressable()
    {
        var v = view!;
        if (v.FinishWindowShown) return Nothing;
        if (LocalDice() is { CanClick: true }) return DiceOpen;
        var seat = v.Board.Pawns[0];
        if (!ReferenceEquals(pawns, seat))
        {
            pawns = seat;
            buttons = seat.Select(p => p.Node.GetComponent<Button>()).ToArray();
        }
        var offered = buttons;
        for (var i = 0; i < offered.Length; i++)
            if (offered[i] is { CanClick: true }) return PawnOffered;
        return Nothing;
    }

    // The same button as the view's LocalDiceButton.
    private Button? LocalDice()
    {
        var node = view!.Dice[0];
        if (!ReferenceEquals(node, diceNode) || diceButton is null || diceButton.IsDestroyed)
        {
            diceNode = node;
            diceButton = node?.GetComponent<Button>();
        }
        return diceButton;
    }
}
