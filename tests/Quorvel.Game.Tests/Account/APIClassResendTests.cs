/*
 * Counts how often a coin movement is sent when it is refused or answered with an error status,
 * and compares the Idempotency-Key of the attempts. Transport.Sent lists the attempts, including
 * those that connect to nothing, while the recorder lists what arrived. The constructor registers
 * the reply receivers and collects the endpoints reported as failed.
 */
using Quorvel.Game.Account;

namespace Quorvel.Game.Tests.Account;

/// <summary>
/// A coin movement that gets no answer is sent again a bounded number of times, always with the
/// same Idempotency-Key, so the service can tell a resend from a new movement; nothing else is resent.
/// </summary>
public sealed class APIClassResendTests : AccountTestBase
{
    private readonly LoopbackRecorder recorder = new();
    private readonly Replies replies = new();
    private readonly List<string> failures = [];

    public APIClassResendTests()
    {
        APIClass.BaseUrl = recorder.ApiBase;
        replies.RegisterOnAll();
        APIClass.OnRequestFailed += (endpoint, _) => failures.Add(endpoint);
    }

    protected override void Cleanup() => recorder.Dispose();

    /// <summary>
    /// The expected count includes the first send, hence 1 + MaxResends; a 500 or 400 is taken as
    /// an answer and ends the matter after one.
    /// </summary>
    [Theory]
    [InlineData("connection refused", 1 + APIClass.MaxResends)]
    [InlineData("HTTP 503", 1 + APIClass.MaxResends)]
    [InlineData("HTTP 502", 1 + APIClass.MaxResends)]
    [InlineData("HTTP 500", 1)]
    [InlineData("HTTP 400", 1)]
    public void An_unanswered_coin_movement_is_resent_a_few_times_with_one_key(string failure, int sends)
    {
        // The text from index 5 on is the status: "HTTP 503" gives 503.
        if (failure == "connection refused") APIClass.BaseUrl = $"http://127.0.0.1:{LoopbackRecorder.FreePort()}/index.php/api/";
        else recorder.CannedStatus = int.Parse(failure[5..], System.Globalization.CultureInfo.InvariantCulture);

        Client.UpdateCoins("7", "Game Joined", 500, APIClass.MoneyType.dr);
        RunUntilIdle();

        var sent = Transport.Sent;
        Assert.Equal(sends, sent.Count);
        var keys = sent.Select(r => r.Headers.Single(h => h.Key == "Idempotency-Key").Value).Distinct().ToList();
        var key = Assert.Single(keys);
        Assert.InRange(key.Length, 16, 128);
        Assert.Empty(replies.All);
        Assert.Equal(["user/CreditDebit"], failures);
        // One line and one failure report for the whole series, not one per attempt.
        Assert.Single(ErrorLines);
    }

    [Fact]
    public void Each_movement_has_its_own_key_and_other_requests_carry_none_and_are_not_resent()
    {
        Client.UpdateCoins("7", "Game Joined", 500, APIClass.MoneyType.dr);
        // The same arguments twice, so a key derived from them alone would be caught here.
        Client.UpdateCoins("7", "Game Joined", 500, APIClass.MoneyType.dr);
        RunUntilIdle();
        var keys = recorder.Received.Select(r => r.Header("Idempotency-Key")).ToList();
        Assert.Equal(2, keys.Distinct().Count(k => k is not null));
        Assert.Equal(2, replies.All.Count);

        recorder.Clear();
        // A status that gets a coin movement resent, so two received requests mean one send for
        // each call.
        recorder.CannedStatus = 503;
        Client.GameHistories("7", "room", 500, APIClass.GameStatus.running);
        Client.UserDetails("7");
        RunUntilIdle();
        Assert.Equal(2, recorder.Received.Count);
        Assert.All(recorder.Received, r => Assert.Null(r.Header("Idempotency-Key")));
    }
}
