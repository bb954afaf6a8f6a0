using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>The handles of a built "SingleWheel": what the keyboard and the tests press.</summary>
public sealed class SingleWheelView : Component
{
    public SingleWheelController Controller = null!;
    public SpinWheel Wheel = null!;
    /// <summary>One per wheel number, indexed by the number.</summary>
    public Button[] BetButtons = [];
    /// <summary>In the order of <see cref="SingleWheelController.ChipValues"/>.</summary>
    public Button[] ChipButtons = [];
    public Button UndoButton = null!;
    public Button ClearButton = null!;
    public Button ExitButton = null!;
    public WheelKeyboard Keyboard = null!;
}
