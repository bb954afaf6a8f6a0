/*
 * Runs PushClient against a ScriptedEventServer on loopback to check resuming, backoff, sign-in
 * and the dependency check. The client posts its callbacks to the mainThread queue, and
 * RunMainThreadUntil drains that queue on the calling thread, so messages are heard only while a
 * test pumps. The injected delay sleeps just 5 ms whatever wait is asked for, and the Client
 * helper also records the requested length, so backoff is checked without sitting through it.
 */
using System.Collections.Concurrent;
using Quorvel.Game.Notify;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Notify;

/// <summary>
/// The push client against a channel that drops, refuses and repeats itself:
///
///   stream 1: #1 #2 ─ close        stream 2 (Last-Event-ID 2): #2 #3 ─ close
///   stream 3 (Last-Event-ID 3): #3 #4, held open
///   ⇒ the game hears #1 #2 #3 #4, each once, in that order
/// </summary>
public sealed class PushClientTests
{
    private readonly ConcurrentQueue<TimeSpan> waits = new();
    private readonly ConcurrentQueue<Action> mainThread = new();

    private PushClient Client(string apiBase, string? token = "tok-1") =>
        new(() => apiBase, () => token, mainThread.Enqueue, delay: (d, ct) =>
        {
            waits.Enqueue(d);
            // The token is passed on so that a cancelled wait ends at once.
            return Task.Delay(TimeSpan.FromMilliseconds(5), ct);
        });

    /// <summary>
    /// Pumps until done holds or 1000 rounds of 10 ms, about 10 seconds, have gone by. A timeout is
    /// not reported, so the assertions after the call have to catch it. The last drain runs
    /// whatever was queued during the final sleep.
    /// </summary>
    private void RunMainThreadUntil(Func<bool> done)
    {
        for (var i = 0; i < 1000 && !done(); i++)
        {
            while (mainThread.TryDequeue(out var a)) a();
            Thread.Sleep(10);
        }
        while (mainThread.TryDequeue(out var a)) a();
    }

    [Fact]
    public async Task A_dropped_channel_is_opened_again_from_the_last_message_and_nothing_is_delivered_twice()
    {
        await using var server = new ScriptedEventServer(n => n switch
        {
            1 => new(200, ScriptedEventServer.Event(1, "one") + ScriptedEventServer.Event(2, "two")),
            2 => new(200, ScriptedEventServer.Event(2, "two") + ScriptedEventServer.Event(3, "three")),
            _ => new(200, ": subscribed pellarix\n\n" + ScriptedEventServer.Event(3, "three") + ScriptedEventServer.Event(4, "four"), HoldOpen: true),
        });
        using var client = Client(server.ApiBase);
        var heard = new List<PushMessage>();
        var onMain = new List<bool>();
        // Taken before any await, so the first pump below still runs on this thread and the
        // handler can compare against it.
        var mainThreadId = Environment.CurrentManagedThreadId;
        client.MessageReceived += (_, m) => { heard.Add(m); onMain.Add(Environment.CurrentManagedThreadId == mainThreadId); };

        client.Subscribe("pellarix");
        RunMainThreadUntil(() => heard.Count >= 4 && server.Streams >= 3);
        await Task.Delay(200);
        // A condition that never holds keeps the pump going for the full 1000 rounds, which gives
        // a repeated message or a fourth stream time to show up.
        RunMainThreadUntil(() => false);

        Assert.Equal(["one", "two", "three", "four"], heard.Select(m => m.Title));
        Assert.All(onMain, Assert.True);
        // The first stream has nothing to resume from, so the server records an empty string; the
        // next two ask from the last message heard, 2 and then 3.
        Assert.Equal(["", "2", "3"], server.LastEventIds.Take(3));
        Assert.All(server.Authorizations, a => Assert.Equal("Bearer tok-1", a));
        Assert.Equal(3, server.Streams);                 // the held stream is not opened again
        Assert.Equal(("Ann", "b4", "pellarix"), (heard[3].From, heard[3].Body, heard[3].Topic));
    }

    [Fact]
    public async Task Refusals_in_a_row_wait_longer_each_time_and_an_opened_stream_starts_again_from_the_shortest_wait()
    {
        await using var server = new ScriptedEventServer(n => n switch
        {
            <= 3 => new(503, "{}"),
            4 => new(200, ScriptedEventServer.Event(1, "one")),
            _ => new(200, ": subscribed\n\n", HoldOpen: true),
        });
        using var client = Client(server.ApiBase);
        client.Subscribe("pellarix");
        // The fifth stream opens only after four waits were asked for, so the check below has four
        // entries to read.
        RunMainThreadUntil(() => server.Streams >= 5);

        // Streams 1 to 3 are refused and give 1, 2 and 4 seconds. Stream 4 opens before it closes,
        // which clears the count, so the next wait is 1 again and not 8.
        Assert.Equal([1, 2, 4, 1], waits.Take(4).Select(w => w.TotalSeconds));
    }

    /// <summary>
    /// The wait doubles from 1 second and is capped at 30: five failures give 16, a sixth would
    /// give 32 and is cut to 30, and 40 shows that a large count stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]
    [InlineData(40, 30)]
    public void The_wait_after_failures_grows_to_half_a_minute(int failures, double seconds) =>
        Assert.Equal(seconds, PushClient.RetryDelay(failures).TotalSeconds);

    [Fact]
    public async Task Nobody_signed_in_opens_no_stream_until_a_token_exists()
    {
        await using var server = new ScriptedEventServer(_ => new(200, ": subscribed\n\n", HoldOpen: true));
        string? token = null;
        using var client = new PushClient(() => server.ApiBase, () => token, mainThread.Enqueue, delay: (_, ct) => Task.Delay(5, ct));
        client.Subscribe("pellarix");
        await Task.Delay(300);
        Assert.Equal(0, server.Streams);

        // The client's token delegate reads this local variable, so the running subscription sees
        // the new value without subscribing again.
        token = "tok-2";
        RunMainThreadUntil(() => server.Streams == 1);
        Assert.Equal("Bearer tok-2", Assert.Single(server.Authorizations));
    }

    [Theory]
    [InlineData("up", PushClient.Available)]
    [InlineData("refused", "Unavailable (")]
    [InlineData("404", "Unavailable (HTTP 404)")]
    public async Task The_dependency_check_says_whether_the_channel_can_be_reached(string channel, string status)
    {
        await using var server = new ScriptedEventServer(_ => new(200));
        // The refused case dials a loopback port where no listener is expected. The 404 case
        // reaches the live server, but on a path outside /index.php/api/push/, which it answers
        // with 404.
        var address = channel switch
        {
            "up" => server.ApiBase,
            "refused" => "http://127.0.0.1:1/index.php/api/",
            _ => server.ApiBase.Replace("/index.php/api/", "/elsewhere/", StringComparison.Ordinal),
        };
        using var client = Client(address);
        Assert.StartsWith(status, await client.CheckDependenciesAsync());
    }
}
