/*
 * Drives the account client through replies that are late, unclaimed, not JSON or never come, and
 * checks what reaches the receivers, the log and the wire. The constructor points the static
 * APIClass.BaseUrl at a loopback recorder, and a test sets the canned status or body, or another
 * address, before it calls the client. A call merely starts a request; RunUntilIdle then runs the
 * engine until the outcome has been handled, so the assertions follow it. Receivers hang on static
 * events, so the moment a test registers them, before or after the call, is part of what it tests.
 */
using Quorvel.Game.Account;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>
/// How replies reach the receivers, and what happens when none comes: a loopback recorder with a
/// fixed answer stands in for the service where the service cannot be made to misbehave.
/// </summary>
public sealed class APIClassDeliveryTests : AccountTestBase
{
    private readonly LoopbackRecorder recorder = new();
    private readonly Replies replies = new();

    public APIClassDeliveryTests()
    {
        APIClass.BaseUrl = recorder.ApiBase;
    }

    /// <summary>
    /// The text is both the case's name and the switch key below. The last case is matched by
    /// default, so a new text without its own branch would run as that one.
    /// </summary>
    public static TheoryData<string> Failures => ["connection refused", "HTTP 500", "plain http to another host"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_is_logged_once_gives_no_callback_and_is_not_retried(string failure)
    {
        string expectedError;
        switch (failure)
        {
            case "connection refused":
                // Nothing listens on the free port, so the connection itself fails while the
                // recorder stays untouched.
                APIClass.BaseUrl = $"http://127.0.0.1:{LoopbackRecorder.FreePort()}/index.php/api/";
                // Just the start of the line is fixed, since the words after it come from the
                // failed connection; the length check further down makes sure that some reason
                // follows.
                expectedError = "user/login: ";
                break;
            case "HTTP 500":
                recorder.CannedStatus = 500;
                recorder.CannedBody = "{\"status\":false,\"message\":\"broken\"}";
                expectedError = "user/login: HTTP/1.1 500 InternalServerError";
                break;
            default:
                APIClass.BaseUrl = "http://accounts.example.com/index.php/api/";
                expectedError = "user/login not sent: plain http is allowed only to a loopback address, not to accounts.example.com; use https";
                break;
        }
        replies.RegisterOnAll();

        Client.Login("someone@example.test", "secret-pass");
        RunUntilIdle();

        // Receivers are registered, so an empty list means that no event was raised, even for the
        // 500, whose body is well-formed JSON.
        Assert.Empty(replies.All);
        var error = Assert.Single(ErrorLines);
        Assert.StartsWith(expectedError, error);
        Assert.True(error.Length > "user/login: ".Length, error);
        Assert.DoesNotContain(LogLines, l => l.Contains("secret-pass", StringComparison.Ordinal));
        // The plain http address is turned down before the transport, so nothing is sent. A
        // refused connection counts as sent but never arrives: Sent is 1 and Received is 0. The
        // 500 gives 1 and 1.
        var sent = failure == "plain http to another host" ? 0 : 1;
        Assert.Equal(sent, Transport.Sent.Count);
        Assert.Equal(failure == "HTTP 500" ? 1 : 0, recorder.Received.Count);
    }

    [Fact]
    public void A_reply_that_is_not_json_reaches_the_receiver_as_text()
    {
        recorder.CannedBody = "<html>maintenance</html>";
        replies.RegisterOnAll();

        Client.CheckVersion();
        RunUntilIdle();

        Assert.Equal([("Version", "<html>maintenance</html>")], replies.All);
    }

    [Fact]
    public void A_reply_with_no_receiver_is_dropped_and_is_not_kept_for_a_later_one()
    {
        Client.CheckVersion();
        RunUntilIdle();
        Assert.Single(recorder.Received);

        // Registered after the reply has come and gone; the further second of engine time would
        // bring out a reply that had been kept.
        replies.RegisterOnAll();
        Engine.RunFor(1f);

        Assert.Empty(replies.All);
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void Receivers_are_called_in_registration_order_on_the_main_thread_and_a_failing_one_does_not_stop_the_rest()
    {
        var calls = new List<(string Who, int Thread, string Reply)>();
        // RunUntilIdle steps the engine on the test's own thread, so this is the thread the
        // receivers must see.
        var mainThread = Environment.CurrentManagedThreadId;
        APIClass.LoginResponse first = r => calls.Add(("first", Environment.CurrentManagedThreadId, r));
        // Held in a variable because -= finds a delegate by equality; a second lambda with the
        // same text would remove nothing.
        APIClass.LoginResponse removed = r => calls.Add(("removed", Environment.CurrentManagedThreadId, r));
        APIClass.LoginResponse failing = r =>
        {
            calls.Add(("failing", Environment.CurrentManagedThreadId, r));
            // A plain multicast call would end at this exception, so "last" in the recorded order
            // shows that the receivers behind a failing one are still called.
            throw new InvalidOperationException("screen fault");
        };
        APIClass.LoginResponse last = r => calls.Add(("last", Environment.CurrentManagedThreadId, r));
        APIClass.OnLoginResponse += first;
        APIClass.OnLoginResponse += removed;
        APIClass.OnLoginResponse += failing;
        APIClass.OnLoginResponse += last;
        APIClass.OnLoginResponse -= removed;
        recorder.CannedBody = "{\"status\":false,\"message\":\"no\"}";

        Client.Login("a@example.test", "pw");
        RunUntilIdle();

        Assert.Equal(["first", "failing", "last"], calls.Select(c => c.Who).ToArray());
        Assert.All(calls, c => Assert.Equal(mainThread, c.Thread));
        Assert.All(calls, c => Assert.Equal(recorder.CannedBody, c.Reply));
        Assert.Contains(ErrorLines, l => l.Contains("screen fault", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_in_flight_across_a_scene_change_reaches_the_receivers_registered_when_it_arrives()
    {
        Engine.Scenes.Register("MenuScene", e => e.CreateRoot("menu"));
        // The order is the point: the request starts, the scene changes, and then the receivers
        // are registered. The reply must find them, and the client must have outlived the scene it
        // was called in.
        Client.CheckVersion();
        Engine.Scenes.LoadSceneImmediately("MenuScene");
        replies.RegisterOnAll();

        RunUntilIdle();

        Assert.Same(Client, APIClass.instance);
        Assert.False(Client.IsDestroyed);
        Assert.Equal([("Version", recorder.CannedBody)], replies.All);
    }

    [Fact]
    public void The_client_made_with_the_start_scene_is_registered_before_any_start_step_asks_for_the_version_and_keeps_its_place()
    {
        // The client the base class set up holds the static place; it has to go first, or the one
        // the start scene builds would not be the first.
        Client.Node.Destroy();
        Assert.Null(APIClass.instance);
        var built = new List<APIClass>();
        Engine.Scenes.Register("LoginSplash", e =>
        {
            // The version gate comes first in the scene, the client after it.
            e.CreateRoot("StartScript").AddComponent<AsksForVersionOnStart>();
            built.Add(e.CreateRoot("APIClass").AddComponent<APIClass>());
        });
        Engine.Scenes.Register("MenuScene", e => e.CreateRoot("menu"));
        replies.RegisterOnAll();

        Engine.Scenes.LoadSceneImmediately("LoginSplash");
        RunUntilIdle();

        var firstClient = Assert.Single(built);
        Assert.Same(firstClient, APIClass.instance);
        Assert.Equal("/index.php/api/user/version", Assert.Single(recorder.Received).Path);
        Assert.Single(replies.Of("Version"));

        // Going back to the start scene builds a second client; the first keeps the place.
        Engine.Scenes.LoadSceneImmediately("MenuScene");
        Engine.Scenes.LoadSceneImmediately("LoginSplash");
        // One frame gives the rebuilt scene its start steps, so the checks see the state after the
        // second client has had its chance to take the place.
        Engine.Step(1f / 60f);
        Assert.Equal(2, built.Count);
        Assert.Same(firstClient, APIClass.instance);
        Assert.False(firstClient.IsDestroyed);
        Assert.Same(firstClient, APIClass.EnsureCreated(Engine));
        // The second start scene asks for the version again; that request is finished before the
        // test ends.
        RunUntilIdle();
    }

    /// <summary>
    /// 1e20 is beyond the range of a long and would print as 1E+20 by default, so it catches both a
    /// cast and a plain ToString.
    /// </summary>
    [Theory]
    [InlineData(500d, "500")]
    [InlineData(0d, "0")]
    [InlineData(15000000d, "15000000")]
    [InlineData(1e20, "100000000000000000000")]
    [InlineData(-250d, "-250")]
    public void Amounts_are_sent_as_plain_decimal_digits(double amount, string text)
    {
        Assert.Equal(text, APIClass.AmountText(amount));
    }

    protected override void Cleanup() => recorder.Dispose();

    private sealed class AsksForVersionOnStart : Component
    {
        /// <summary>
        /// Throws if no client is registered yet, which makes the test fail should the start steps
        /// run before the client takes its place.
        /// </summary>
        protected override void Start() => APIClass.instance!.CheckVersion();
    }
}
