using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The match's keys: Space rolls the local dice, Tab moves between the highlighted pawns,
/// Enter moves the chosen one, Escape opens (or closes) the in-game menu while the match is on. Keys only press the
/// same buttons a click would.
/// </summary>
public sealed class MatchKeyboard : Component
{
    public GameSceneView? view;
    /// <summary>Drawn over the pawn that Enter would move.</summary>
    public Node? focusMarker;
    public int focused = -1;

    // Keys arrive with a frame; between frames there is nothing to do.
    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (view is null) return;
        var input = Engine.Input;
        // Over the finish window the only ways on are its own buttons.
        if (input.GetKeyDown(Key.Escape) && !view.FinishWindowShown)
        {
            if (view.Menu.IsShown) view.Menu.hideMenu();
            else view.Menu.showMenu();
        }
        if (view.Menu.IsShown || view.FinishWindowShown)
        {
            HideFocus();
            return;
        }
        if (input.GetKeyDown(Key.Space)) view.LocalDiceButton?.Click();

        var pawns = view.PressablePawns();
        if (pawns.Count == 0)
        {
            HideFocus();
            return;
        }
        if (focused >= pawns.Count) focused = -1;
        if (input.GetKeyDown(Key.Tab))
            focused = input.ShiftHeld ? (focused <= 0 ? pawns.Count - 1 : focused - 1) : (focused + 1) % pawns.Count;
        if (input.GetKeyDown(Key.Enter))
        {
            var chosen = pawns[Math.Max(0, focused)];
            HideFocus();
            chosen.Click();
            return;
        }
        if (focused >= 0 && focusMarker is not null)
        {
            focusMarker.SetActive(true);
            focusMarker.Position = pawns[focused].Node.Position;
            focusMarker.SetAsLastSibling();
        }
    }

    private void HideFocus()
    {
        focused = -1;
        if (focusMarker is { ActiveSelf: true }) focusMarker.SetActive(false);
    }
}
