/*
 * Polls the keyboard each update while the password dialog is shown and turns keys into clicks on
 * its buttons, so keys and mouse share one path.
 */
using Quorvel.Game.Account;
using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>The password dialog's keys while it shows: Tab between the fields, Enter changes, Escape closes.</summary>
public sealed class PasswordChangeKeyboard : Component
{
    public PasswordChangeController? controller;
    public Button? change;
    public Button? close;

    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (controller is not { IsShown: true }) return;
        var input = Engine.Input;
        // The else-if chain lets one key act per update, with Enter winning over Escape and Tab.
        if (input.GetKeyDown(Key.Enter)) change?.Click();
        else if (input.GetKeyDown(Key.Escape)) close?.Click();
        else if (input.GetKeyDown(Key.Tab))
        {
            // Tab goes to the new password only from the old one; from anywhere else it goes to
            // the old.
            var old = controller.oldPassword?.GetComponent<InputField>();
            var fresh = controller.newPassword?.GetComponent<InputField>();
            (Engine.FocusedInput == old ? fresh : old)?.Focus();
        }
    }
}
