using Quorvel.Game.Ludo;
using Quorvel.Game.Scenes;
using Quorvel.Platform;

namespace Quorvel.Game.Simulation;

/// <summary>
/// Plays the local seat as a person would, through the same buttons: presses the dice when it
/// opens and a highlighted pawn when a choice is offered (the pawn furthest along; the first
/// of equals), after <see cref="thinkSeconds"/> of thought.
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
            if (view is null || !HasSomethingToPress()) return double.PositiveInfinity;
            return double.IsNaN(readySince) ? Time.time : readySince + thinkSeconds;
        }
    }

    protected override void Update(float deltaTime)
    {
        if (view is null) return;
        if (!HasSomethingToPress())
        {
            readySince = double.NaN;
            return;
        }
        if (double.IsNaN(readySince)) readySince = Time.time;
        if (Time.time + 1e-9 < readySince + thinkSeconds) return;
        readySince = double.NaN;
        if (LocalDice() is { CanClick: true } dice)
        {
            if (dice.Click()) Presses++;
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

    private bool HasSomethingToPress()
    {
        if (view!.FinishWindowShown) return false;
        if (LocalDice() is { CanClick: true }) return true;
        if (!ReferenceEquals(pawns, view.Board.Pawns[0]))
        {
            pawns = view.Board.Pawns[0];
            buttons = pawns.Select(p => p.Node.GetComponent<Button>()).ToArray();
        }
        foreach (var b in buttons)
            if (b is { CanClick: true }) return true;
        return false;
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
