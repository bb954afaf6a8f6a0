/*
 * Checks how the start scene copes when the account service is dead, failing, still starting or
 * absent. A test first arranges the condition through APIClass.BaseUrl or AccountServiceStatus,
 * then calls Open(), so the scene starts under it. Where a sign-in is made, it is typed and
 * clicked in the dialog, and Settle() runs the engine until the requests are over. Servers opened
 * on the way are held in fields for Cleanup to close.
 */
using System.Net;
using System.Net.Sockets;
using Quorvel.Game.Account;
using Quorvel.Game.Session;

namespace Quorvel.Game.Tests.Account;

/// <summary>Sign-ins that get no answer: a dead address, an HTTP error, a service that is not running.</summary>
public sealed class SignInFailureTests : SignInTestBase
{
    private LoopbackRecorder? canned;
    private TcpListener? silent;

    // Short, so the service that never answers gives up within the test's patience.
    protected override TimeSpan? RequestTimeout => TimeSpan.FromSeconds(2);

    /// <summary>
    /// The base cleanup also resets AccountServiceStatus, so an Unavailable or Starting state set
    /// here does not leak into the next test.
    /// </summary>
    protected override void Cleanup()
    {
        canned?.Dispose();
        silent?.Dispose();
        base.Cleanup();
    }

    /// <summary>
    /// Each row pairs a label for the switch below with the start of the expected message. The
    /// network text stops at its colon because the detail after it is left open, and "within 2
    /// seconds" has to agree with RequestTimeout.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // Nothing listens on the port.
        { "network", "Could not reach the account service: " },
        // The address takes the connection but never answers.
        { "silent", "The account service did not answer (no answer within 2 seconds). Check that it is running, then press SIGN IN to try again." },
        // The service answers, but with an error status.
        { "http", "The account service could not sign you in (HTTP/1.1 500 InternalServerError). Try again in a moment." },
        // The embedded service did not start.
        { "unavailable", "The account service is not running: database is locked" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_sign_in_without_an_answer_comes_back_to_the_dialog_with_a_clear_message(string failure, string message)
    {
        switch (failure)
        {
            case "network":
                APIClass.BaseUrl = $"http://127.0.0.1:{LoopbackRecorder.FreePort()}/index.php/api/";
                break;
            case "silent":
                // Connections are taken by the system's backlog and never read or answered.
                silent = new TcpListener(IPAddress.Loopback, 0);
                // Port 0 lets the system pick a free port, so the real number can be read from
                // LocalEndpoint only after Start.
                silent.Start();
                APIClass.BaseUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/index.php/api/";
                break;
            case "http":
                canned = new LoopbackRecorder { CannedStatus = 500, CannedBody = "{}" };
                APIClass.BaseUrl = canned.ApiBase;
                break;
            default:
                // No address is set up for this case: the status decides the outcome, and Problem
                // becomes the text after the colon in the message.
                AccountServiceStatus.Availability = ServiceAvailability.Unavailable;
                AccountServiceStatus.Problem = "database is locked";
                break;
        }
        Open();
        View.OpenDialogButton.Click();
        Type("ann@example.test", "some-password");

        View.SignInButton.Click();
        // For the silent address this includes waiting out the two-second timeout.
        Settle();

        Assert.Equal(0, MenuLoads);
        Assert.True(View.DialogShown);
        Assert.False(View.LoadingShown);
        Assert.StartsWith(message, View.ErrorText.text, StringComparison.Ordinal);
        // The right text on a hidden label would not help the player, so visibility is checked as
        // well.
        Assert.True(View.ErrorText.isActiveAndEnabled);
        // What was typed stays, so the player can press again.
        Assert.Equal("ann@example.test", View.EmailField.text);
        Assert.Equal("some-password", View.PasswordField.text);
    }

    [Fact]
    public void A_sign_in_pressed_while_the_embedded_service_starts_waits_behind_the_loading_screen_then_goes_out()
    {
        canned = new LoopbackRecorder
        {
            CannedBody = """{"status":true,"data":{"status":"active","name":"Ann","id":"7","coins":12.75,"avatar":"2","token":"abc"}}""",
        };
        AccountServiceStatus.Availability = ServiceAvailability.Starting;
        Open();
        View.OpenDialogButton.Click();
        Type("ann@example.test", "some-password");

        View.SignInButton.Click();
        // A full second of frames gives a sign-in that failed to wait the time to reach the
        // recorder.
        Engine.RunFor(1f);

        Assert.True(View.LoadingShown);
        Assert.Equal("Starting the account service...", View.LoadingText.text);
        Assert.Empty(canned.Received);

        // The address has to be in place before the status turns Ready, because Ready releases the
        // waiting sign-in.
        APIClass.BaseUrl = canned.ApiBase;
        AccountServiceStatus.Availability = ServiceAvailability.Ready;
        Settle();

        Assert.Equal(1, MenuLoads);
        // The filter on the path leaves out other requests, so this proves that the held sign-in
        // went out exactly once.
        Assert.Single(canned.Received, r => r.Path.EndsWith("user/login", StringComparison.Ordinal));
        Assert.Equal("Ann", StoredUserData.name);
        Assert.Equal(7, StoredUserData.id);
        Assert.Equal(12, StoredUserData.coins);
    }

    [Fact]
    public void Without_any_service_the_start_scene_goes_on_to_the_menu_offline()
    {
        AccountServiceStatus.Availability = ServiceAvailability.None;

        Open();
        // Open() has already run the first frame; the menu must have been asked for by the end of
        // this second one.
        Engine.Step(1f / 60f);

        Assert.Equal(1, MenuLoads);
        Assert.True(Gm.offlineMode);
        Assert.Equal(Scenes.LoginSplashView.OfflineName, StoredUserData.name);
        Assert.Equal("", StoredUserData.token);
    }
}
