using Quorvel.Platform;

namespace Quorvel.Game.Scenes;

/// <summary>
/// The start scene's keys: Tab and Shift+Tab move between the fields of the open dialog, Enter
/// presses its main button, Escape closes it (back to the sign-in screen). On the sign-in screen
/// Enter opens the e-mail dialog. Keys only press the buttons a click would.
/// </summary>
public sealed class LoginSplashKeyboard : Component
{
    public LoginSplashView? view;

    public override double? NextEventTime => double.PositiveInfinity;

    protected override void Update(float deltaTime)
    {
        if (view is null || view.LoadingShown) return;
        var input = Engine.Input;
        // The connection-lost window is over everything: Escape closes it, nothing else goes through.
        if (Session.GameManager.Instance?.connectionLost is { IsShown: true } lost)
        {
            if (input.GetKeyDown(Key.Escape)) lost.canvas!.SetActive(false);
            return;
        }
        if (view.UpdateShown)
        {
            if (input.GetKeyDown(Key.Enter)) view.UpdateButton.Click();
            else if (input.GetKeyDown(Key.Escape)) view.LaterButton.Click();
            return;
        }
        if (view.ForgotShown)
        {
            if (input.GetKeyDown(Key.Enter)) view.ForgotOkButton.Click();
            else if (input.GetKeyDown(Key.Escape)) view.ForgotBackButton.Click();
            else if (input.GetKeyDown(Key.Tab)) view.ForgotEmailField.Focus();
            return;
        }
        if (view.DialogShown)
        {
            if (input.GetKeyDown(Key.Enter)) view.SignInButton.Click();
            else if (input.GetKeyDown(Key.Escape)) view.CancelButton.Click();
            else if (input.GetKeyDown(Key.Tab)) NextField(input.ShiftHeld);
            return;
        }
        if (view.MainPanelShown && input.GetKeyDown(Key.Enter)) view.OpenDialogButton.Click();
    }

    // Two fields: Tab and Shift+Tab both go to the other one; from neither, Tab starts at the first.
    private void NextField(bool backwards)
    {
        var focused = Engine.FocusedInput;
        if (focused == view!.EmailField) view.PasswordField.Focus();
        else if (focused == view.PasswordField) view.EmailField.Focus();
        else (backwards ? view.PasswordField : view.EmailField).Focus();
    }
}
