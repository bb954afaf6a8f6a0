/*
 * Exercises the password dialog end to end: sign in as the fixture's Changer account, build the
 * dialog, submit it with Enter and check its status text and fields. The account lives in a
 * database shared by all tests of the class, and each one signs in with the password the fixture
 * first gave it. A test that changes the password must therefore change it back before it ends.
 * AccountServiceStatus decides whether the account counts as this computer's own, and its callback
 * shows which passwords were kept.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>The password change against the real service, through its dialog's fields and buttons.</summary>
public sealed class PasswordChangeTests : SignInTestBase, IClassFixture<AccountServiceFixture>
{
    private readonly AccountServiceFixture service;

    public PasswordChangeTests(AccountServiceFixture service)
    {
        this.service = service;
        APIClass.BaseUrl = service.Recorder.ApiBase;
    }

    /// <summary>
    /// Needs the account to have its first password still. Any local account details must be set
    /// before this call, since they affect what the dialog shows.
    /// </summary>
    private PasswordChangeController SignedInDialog()
    {
        Open();
        View.OpenDialogButton.Click();
        Type(service.Changer.Email, service.Changer.Password);
        View.SignInButton.Click();
        Settle();
        var controller = PasswordChangeWindow.Build(Engine.CreateRoot("Menu"));
        Engine.Step(1f / 60f);
        controller.Show();
        return controller;
    }

    private static InputField Field(Node? n) => n!.GetComponent<InputField>()!;

    /// <summary>
    /// Submits with Enter and waits until no request is in flight, so callers can check the outcome
    /// straight away.
    /// </summary>
    private void Change(PasswordChangeController c, string old, string fresh)
    {
        Field(c.oldPassword).text = old;
        Field(c.newPassword).text = fresh;
        Press(Key.Enter);
        RunUntilIdle();
    }

    // The local account's password was made by the game and never shown: the player could not
    // fill in "Current password". Another account's dialog stays empty.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_local_account_s_current_password_comes_filled_in_and_a_change_then_needs_only_the_new_one(bool local)
    {
        // Collects each password handed to the callback, which shows both how often it was called
        // and with what.
        var kept = new List<string>();
        AccountServiceStatus.LocalEmail = local ? service.Changer.Email : "someone-else@example.test";
        AccountServiceStatus.LocalPassword = local ? service.Changer.Password : "not-this-one";
        AccountServiceStatus.KeepLocalPassword = kept.Add;
        var c = SignedInDialog();

        Assert.Equal(local ? service.Changer.Password : "", Field(c.oldPassword).text);
        // Focus goes to the first field the player still has to fill: the new password when the
        // old one is known, otherwise the old one.
        Assert.Same(local ? Field(c.newPassword) : Field(c.oldPassword), Engine.FocusedInput);
        // For another account the empty field and its focus are the whole check; no password is
        // changed.
        if (!local) return;
        Field(c.newPassword).text = "typed-only-this";
        Press(Key.Enter);
        RunUntilIdle();
        Assert.Equal(PasswordChangeController.UpdatedText, c.status!.GetComponent<Label>()!.text);
        Assert.Equal(["typed-only-this"], kept);

        // Showing the dialog again must fill in the password just set, not the one the test
        // started with.
        c.Show();
        Assert.Equal("typed-only-this", Field(c.oldPassword).text);
        // Changes back to the first password, which the other tests need to sign in.
        Field(c.newPassword).text = service.Changer.Password;
        Press(Key.Enter);
        RunUntilIdle();
        Assert.Equal(PasswordChangeController.UpdatedText, c.status.GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_wrong_old_password_says_failed_and_the_right_one_says_updated_and_both_empty_the_fields()
    {
        // Signed in with this computer's own account: a change that worked is kept for the next start.
        var kept = new List<string>();
        // Upper case on purpose: the account must still be recognised as the local one, or the
        // accepted change below would not be kept.
        AccountServiceStatus.LocalEmail = service.Changer.Email.ToUpperInvariant();
        AccountServiceStatus.LocalPassword = service.Changer.Password;
        AccountServiceStatus.KeepLocalPassword = kept.Add;
        var c = SignedInDialog();
        Assert.False(c.status!.ActiveSelf);

        Change(c, "wrong-old-word", "brand-new-word");

        Assert.True(c.status.ActiveSelf);
        Assert.Equal(PasswordChangeController.FailedText, c.status.GetComponent<Label>()!.text);
        Assert.Equal("", Field(c.oldPassword).text);
        Assert.Equal("", Field(c.newPassword).text);
        // A refused change must not reach the callback, or the next start would use a password the
        // service doesn't accept.
        Assert.Empty(kept);

        Change(c, service.Changer.Password, "brand-new-word");

        Assert.Equal("Password Updated Sucessfully", c.status.GetComponent<Label>()!.text);
        Assert.Equal("", Field(c.oldPassword).text);
        Assert.Equal("", Field(c.newPassword).text);
        Assert.Equal(["brand-new-word"], kept);
        // The stored local password follows the change as well, not only the callback.
        Assert.Equal("brand-new-word", AccountServiceStatus.LocalPassword);

        // The service took it: the old password no longer signs in, and changing back works.
        Change(c, "brand-new-word", service.Changer.Password);
        // Succeeds only if the service now holds "brand-new-word" as the old password, and leaves
        // the account as the fixture made it.
        Assert.Equal(PasswordChangeController.UpdatedText, c.status.GetComponent<Label>()!.text);
        // One entry for each accepted change, in order; the refused attempt added none.
        Assert.Equal(["brand-new-word", service.Changer.Password], kept);

        Press(Key.Escape);
        Assert.False(c.IsShown);
    }

    [Fact]
    public void A_change_that_gets_no_answer_keeps_the_typed_texts_and_says_so()
    {
        var c = SignedInDialog();
        // Redirected only after signing in, which needs the real service. Nothing listens on the
        // chosen port, so the request fails without an answer.
        APIClass.BaseUrl = $"http://127.0.0.1:{LoopbackRecorder.FreePort()}/index.php/api/";

        Change(c, service.Changer.Password, "another-new-word");

        Assert.Equal(PasswordChangeController.UnreachableText, c.status!.GetComponent<Label>()!.text);
        // Unlike a refusal, which empties both fields, a missing answer leaves them filled so the
        // player can try again. The request never reached the service, so there is no password to
        // restore.
        Assert.Equal(service.Changer.Password, Field(c.oldPassword).text);
        Assert.Equal("another-new-word", Field(c.newPassword).text);
    }
}
