/*
 * Drives sign-in, sign-out and keyboard handling through the start scene's view against the real
 * service behind the fixture's recorder. Each test opens the scene, acts through the view's
 * buttons, fields or key presses, waits for the replies, then checks the view, the stored user
 * data and the number of live objects. The class shares one fixture, so the accounts are common to
 * its tests, and the tests here only sign in with them.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>Signing out and in again; the local account's one-press sign-in; the dialogs' keys.</summary>
public sealed class AccountSwitchTests : SignInTestBase, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;

    public AccountSwitchTests(AccountServiceFixture service)
    {
        this.service = service;
        // Base constructors run before this body, so the address set here is the one in place when
        // a test starts.
        APIClass.BaseUrl = service.Recorder.ApiBase;
    }

    /// <summary>
    /// The dialog may already be open, for instance when it came up filled in, so the button is
    /// clicked only when it is closed.
    /// </summary>
    private void SignIn(TestAccount account)
    {
        if (!View.DialogShown) View.OpenDialogButton.Click();
        Type(account.Email, account.Password);
        View.SignInButton.Click();
        Settle();
    }

    /// <summary>
    /// Walks all root nodes and skips destroyed components, so a replaced controller doesn't count
    /// beside its successor.
    /// </summary>
    private int Count<T>() where T : Component =>
        Engine.Roots.SelectMany(r => r.GetComponentsInChildren<T>()).Count(c => !c.IsDestroyed);

    [Fact]
    public void Switching_account_twice_leaves_one_of_each_long_lived_object_and_one_sign_in_receiver()
    {
        Open();
        // These references are kept so the end of the test can tell a replaced object from a
        // surviving one.
        var firstPlayFab = View.PlayFab;
        var firstLost = Gm.connectionLost;
        var session = Gm;
        SignIn(service.Reader);
        Assert.Equal(1, MenuLoads);
        // A value is put here so that the null check after the switches proves the switch cleared
        // it.
        Gm.avatarMy = "avatar_3";

        for (var i = 0; i < 2; i++)
        {
            // The manager is read from the session in each round, so the second switch goes
            // through whichever controller the first one left in place.
            Gm.playfabManager!.switchUser();
            Engine.Step(1f / 60f);
            Engine.Step(1f / 60f);
        }

        Assert.Equal(LoginSplash.Name, Engine.Scenes.ActiveScene);
        // With a second receiver left over, one sign-in reply would be delivered twice.
        Assert.Equal(1, APIClass.LoginReceiverCount);
        Assert.Equal(1, Count<PlayFabManager>());
        Assert.Equal(1, Count<FacebookManager>());
        Assert.Equal(1, Count<Quorvel.Game.Match.ConnectionLostController>());
        Assert.True(firstPlayFab.IsDestroyed);
        Assert.True(firstLost!.IsDestroyed);
        Assert.NotSame(firstLost, Gm.connectionLost);
        // The session object, the client and the picture tables keep their first instance.
        Assert.Same(session, GameManager.Instance);
        Assert.Same(Client, APIClass.instance);
        Assert.Null(Gm.avatarMy);

        // The next sign-in is handled once, by the new controller.
        View = Engine.FindComponent<LoginSplashView>()!;
        // The view was looked up again because SignIn acts on View, which must belong to the
        // current scene and controller.
        Assert.Same(Gm.playfabManager, View.PlayFab);
        SignIn(service.Player);
        // One load from Reader's sign-in plus one from Player's; a reply handled twice would show
        // up as a higher count.
        Assert.Equal(2, MenuLoads);
        Assert.Equal(service.Player.Id, StoredUserData.id);
        Assert.Equal(1, LogLines.Count(l => l.Contains("\"name\":\"Player One\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_start_scene_while_the_controllers_live_reuses_them()
    {
        Open();
        var playFab = View.PlayFab;

        // Loads the start scene again without switchUser, so the controllers from Open are still
        // alive and must be picked up, not duplicated.
        Engine.Scenes.LoadSceneImmediately(LoginSplash.Name);
        Engine.Step(1f / 60f);

        Assert.Same(playFab, Gm.playfabManager);
        Assert.Equal(1, Count<PlayFabManager>());
        Assert.Equal(1, APIClass.LoginReceiverCount);
    }

    [Fact]
    public void This_computers_account_comes_filled_in_and_one_Enter_signs_in()
    {
        // Set before Open, because the dialog is expected to be filled by the time Open returns.
        AccountServiceStatus.LocalEmail = service.Reader.Email;
        AccountServiceStatus.LocalPassword = service.Reader.Password;

        Open();

        Assert.True(View.DialogShown);
        Assert.Equal(service.Reader.Email, View.EmailField.text);
        Assert.Equal(service.Reader.Password, View.PasswordField.text);
        // The field holds the real text but displays one star per character, 16 for this password.
        Assert.Equal(new string('*', service.Reader.Password.Length), View.PasswordField.DisplayText);

        Press(Key.Enter);
        // Checked before Settle, while the sign-in is still under way.
        Assert.True(View.LoadingShown);
        Settle();

        Assert.Equal(1, MenuLoads);
        Assert.Equal("Reader", StoredUserData.name);
    }

    [Fact]
    public void Tab_moves_between_the_fields_Enter_opens_and_signs_in_Escape_goes_back()
    {
        Open();
        // The version reply lands before the keys, as it would for a person: on a busy machine
        // it could otherwise arrive between two presses and put the update panel over them.
        // This service is newer than the client, so the panel shows; Escape is its LATER.
        RunUntilIdle();
        Assert.True(View.UpdateShown);
        Press(Key.Escape);
        Assert.False(View.UpdateShown);
        Assert.True(View.MainPanelShown);

        Press(Key.Enter);
        Assert.True(View.DialogShown);
        Assert.Same(View.EmailField, Engine.FocusedInput);
        Press(Key.Tab);
        Assert.Same(View.PasswordField, Engine.FocusedInput);
        // With two fields, Tab wraps from the password back to the email, and Shift+Tab wraps the
        // other way.
        Press(Key.Tab);
        Assert.Same(View.EmailField, Engine.FocusedInput);
        Press(Key.Tab, shift: true);
        Assert.Same(View.PasswordField, Engine.FocusedInput);

        // Gives both fields some text, so that finding them empty after Escape shows that closing
        // the dialog clears them.
        Type("someone@example.test", "secret-word");
        Press(Key.Escape);
        Assert.False(View.DialogShown);
        Assert.True(View.MainPanelShown);
        Assert.Equal("", View.EmailField.text);
        Assert.Equal("", View.PasswordField.text);

        Press(Key.Enter);
        View.ForgotButton.Click();
        Assert.True(View.ForgotShown);
        Assert.False(View.DialogShown);
        // Escape leads from the forgotten-password panel to the main panel, not back to the
        // sign-in dialog it was opened from.
        Press(Key.Escape);
        Assert.False(View.ForgotShown);
        Assert.True(View.MainPanelShown);

        // The first Enter opens the dialog and the second, with both fields filled, submits it.
        Press(Key.Enter);
        Type(service.Reader.Email, service.Reader.Password);
        Press(Key.Enter);
        Settle();
        Assert.Equal(1, MenuLoads);
    }
}
