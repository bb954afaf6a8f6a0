using Quorvel.Platform;

namespace Quorvel.Game.Screens;

/// <summary>Shows a toggle's state: its mark is shown while it is on.</summary>
public sealed class ToggleLook : Component
{
    public Toggle? toggle;
    public Node? onMark;
    public Node? offMark;

    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (toggle is null) return;
        var on = toggle.isOn;
        if (onMark is not null && onMark.ActiveSelf != on) onMark.SetActive(on);
        if (offMark is not null && offMark.ActiveSelf == on) offMark.SetActive(!on);
    }
}
