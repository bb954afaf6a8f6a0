/*
 * Signs in through the start scene's dialog against the real account service that
 * AccountServiceFixture runs, and checks the profile, the log and the screen afterwards. xUnit
 * creates the fixture once for the class and hands it to each test's constructor, so the tests
 * share its accounts. The constructor points the client at the fixture's recorder before a test
 * calls Open(). Outcomes that refuse the player end in AssertBackOnTheDialog.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>The sign-in from the start scene against the real service: success, refusals and failures.</summary>
public sealed class SignInFlowTests : SignInTestBase, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;

    public SignInFlowTests(AccountServiceFixture service)
    {
        this.service = service;
        APIClass.BaseUrl = service.Recorder.ApiBase;
    }

    [Fact]
    public void A_good_sign_in_shows_the_loading_screen_fills_the_profile_and_asks_for_the_menu_once()
    {
        Open();
        View.OpenDialogButton.Click();
        Type(service.Reader.Email, service.Reader.Password);

        View.SignInButton.Click();

        // No frame has run since the click, so the click itself must swap the main panel for the
        // loading screen.
        Assert.True(View.LoadingShown);
        Assert.False(View.MainPanelShown);
        Settle();
        Assert.Equal(1, MenuLoads);
        Assert.Equal("Reader", StoredUserData.name);
        Assert.Equal(service.Reader.Id, StoredUserData.id);
        Assert.Equal(2500, StoredUserData.coins);
        // Checked before the log search below, since every line contains an empty string and a
        // missing token would make that search fail misleadingly.
        Assert.True(StoredUserData.token.Length >= 32, "no token kept");
        // The reply is logged, its token left out; the password never.
        Assert.Contains(LogLines, l => l.Contains("\"name\":\"Reader\"", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Contains(StoredUserData.token, StringComparison.Ordinal) || l.Contains(service.Reader.Password, StringComparison.Ordinal));
        // The long-lived objects are still there for the menu.
        Assert.Same(Gm.playfabManager, Engine.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>());
        Assert.False(Gm.playfabManager!.IsDestroyed);
        Assert.False(Gm.facebookManager!.IsDestroyed);
    }

    [Fact]
    public void A_refused_sign_in_comes_back_to_the_dialog_with_the_services_message()
    {
        var answers = new List<string>();
        APIClass.OnLoginResponse += answers.Add;
        Open();
        View.OpenDialogButton.Click();
        Type(service.Player.Email, "not-the-password");

        View.SignInButton.Click();
        Settle();

        // The expected text is read from the captured reply, so the test does not depend on the
        // service's wording. Assert.Single also proves that one answer was reported.
        var message = JsonValue.Parse(Assert.Single(answers))["message"].AsText;
        Assert.NotEmpty(message);
        AssertBackOnTheDialog(message);
        Assert.Equal("", StoredUserData.token);
    }

    [Fact]
    public void An_account_that_is_not_active_comes_back_to_the_dialog_saying_so_and_fills_nothing()
    {
        Open();
        View.OpenDialogButton.Click();
        // The password is the right one, so the refusal comes from the account's state alone.
        Type(service.Disabled.Email, service.Disabled.Password);

        View.SignInButton.Click();
        Settle();

        AssertBackOnTheDialog("This account is disabled, not active. Ask the account service's operator to enable it.");
        Assert.Equal("", StoredUserData.name);
        Assert.Equal(0, StoredUserData.id);
    }

    [Fact]
    public void The_services_version_reply_sets_the_bots_difficulty_and_shows_the_newer_version()
    {
        // Set before Open() because the start scene asks for the version as it starts; 1.0 is
        // below the service's 3.25, so the panel has to show.
        Phone.VersionText = "1.0";

        Open();
        RunUntilIdle();

        Assert.Equal(AccountServiceFixture.Difficulty, Gm.botLevel);
        Assert.True(View.UpdateShown);   // the service says 3.25
    }

    /// <summary>
    /// The state after a refusal: no menu load, the dialog back with a visible message, and
    /// signInPending cleared along with the loading screen.
    /// </summary>
    private void AssertBackOnTheDialog(string message)
    {
        Assert.Equal(0, MenuLoads);
        Assert.True(View.DialogShown);
        Assert.False(View.LoadingShown);
        Assert.True(View.ErrorText.isActiveAndEnabled);
        Assert.Equal(message, View.ErrorText.text);
        Assert.False(Gm.playfabManager!.signInPending);
    }
}
