using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Wheel;

/// <summary>
/// The wheel screen's keys: a digit lays a chip on that number, Tab and Shift+Tab move between
/// the numbers and Enter lays a chip on the chosen one, Left and Right (or Up and Down) choose the
/// chip, Backspace takes the last chip back, Delete clears the round's chips, Escape leaves. Keys
/// press the same buttons a click would.
/// </summary>
public sealed class WheelKeyboard : Component
{
    public SingleWheelView? view;
    /// <summary>Drawn over the number that Enter would bet on.</summary>
    public Node? focusMarker;
    public int focused = -1;

    private static readonly Key[] Digits =
        [Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    // Keys arrive with a frame; between frames there is nothing to do.
    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (view is null) return;
        var input = Engine.Input;
        var bets = view.BetButtons;
        if (input.GetKeyDown(Key.Escape))
        {
            view.ExitButton.Click();
            return;
        }
        for (var d = 0; d < Digits.Length && d < bets.Length; d++)
            if (input.GetKeyDown(Digits[d])) bets[d].Click();
        if (input.GetKeyDown(Key.Tab) && bets.Length > 0)
            focused = input.ShiftHeld ? (focused <= 0 ? bets.Length - 1 : focused - 1) : (focused + 1) % bets.Length;
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && focused >= 0 && focused < bets.Length) bets[focused].Click();
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up)) StepChip(+1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Down)) StepChip(-1);
        if (input.GetKeyDown(Key.Backspace)) view.UndoButton.Click();
        if (input.GetKeyDown(Key.Delete)) view.ClearButton.Click();

        if (focusMarker is null) return;
        var show = focused >= 0 && focused < bets.Length;
        if (focusMarker.ActiveSelf != show) focusMarker.SetActive(show);
        if (show) focusMarker.Position = bets[focused].Node.Position;
    }

    private void StepChip(int by)
    {
        if (view is null || view.ChipButtons.Length == 0) return;
        var values = SingleWheelController.ChipValues;
        var at = Array.IndexOf(values, GameManager.currentSelectedNumber);
        var next = at < 0 ? 0 : Math.Clamp(at + by, 0, Math.Min(values.Length, view.ChipButtons.Length) - 1);
        view.ChipButtons[next].Click();
    }
}
