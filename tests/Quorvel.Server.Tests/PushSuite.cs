/*
 * Tests push broadcasts end to end: players open event streams, a sender posts a notification over
 * HTTP, and the streams are read for what arrives and then drained to show that nothing more does.
 * The shared cases sit in the abstract suite, and the SQLite and PostgreSQL classes supply the
 * fixture and the address of the second instance. Cases that expect a delivery open the stream and
 * wait until the push channel reports itself live before their first send. PostgreSQL adds a case
 * that cuts the database connections of the listeners.
 */
using System.Net;
using Dapper;
using Npgsql;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Broadcasts of "master/notification" to the listeners of the topic "pellarix", on one instance
/// and, on PostgreSQL, across instances:
///
///   listener 1 ── instance A ─┐
///                             ├─ one database ── NOTIFY ── every instance hands it on
///   listener 2 ── instance B ─┘                            (each listener once)
///   sender ────── instance B
/// </summary>
public abstract class PushSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>Where the second listener and the sender go: another instance on PostgreSQL, the same one on SQLite.</summary>
    protected abstract Task<(Uri ApiBase, IAsyncDisposable? Instance)> OtherInstanceAsync();

    /// <summary>
    /// Polls the status page up to 100 times with 100 ms between tries, so it gives up after
    /// roughly ten seconds plus request time. An error status makes GetStringAsync throw, which
    /// ends the wait at once instead of trying again.
    /// </summary>
    protected static async Task WaitLiveAsync(Uri apiBase)
    {
        using var http = new HttpClient { BaseAddress = apiBase };
        for (var i = 0; i < 100; i++)
        {
            var text = await http.GetStringAsync("push/status");
            // Matches the raw JSON text, so the reply must be written without a space after the
            // colon.
            if (text.Contains("\"live\":true", StringComparison.Ordinal)) return;
            await Task.Delay(100);
        }
        Assert.Fail("the push channel never became live at " + apiBase);
    }

    [SkippableFact]
    public async Task Two_listeners_each_receive_one_broadcast_exactly_once()
    {
        var (otherBase, instance) = await OtherInstanceAsync();
        // On SQLite the instance is null and await using skips the disposal. On PostgreSQL it is
        // declared before the streams, so it is disposed after them and the server outlives its
        // listeners.
        await using var _ = instance;
        var (p1, p2, sender) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        await using var one = await EventStream.OpenAsync(Service.Server.ApiBase, p1.Token);
        await using var two = await EventStream.OpenAsync(otherBase, p2.Token);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (one.Status, two.Status));
        await WaitLiveAsync(Service.Server.ApiBase);
        await WaitLiveAsync(otherBase);

        // The qualified name picks the client class, since plain Api in a suite is the inherited
        // client. This one sends through the other instance, so on PostgreSQL listener one can
        // only be reached across instances.
        using var api = new Infrastructure.Api(otherBase);
        (await api.PostAsync("master/notification", sender.Token, ("title", "New Game"), ("body", "A player is looking for the game, join him at table : 100"))).Ok();

        foreach (var stream in new[] { one, two })
        {
            var e = await stream.NextAsync();
            Assert.Equal("New Game", e.Title);
            Assert.Equal("A player is looking for the game, join him at table : 100", e.Data.GetProperty("body").GetString());
            Assert.Equal("Player", e.Data.GetProperty("from").GetString());
            Assert.Equal("pellarix", e.Data.GetProperty("topic").GetString());
            // A second copy would arrive after the first, so the stream is watched for another 700
            // ms; this is what proves "exactly once".
            Assert.Empty(await stream.DrainAsync(TimeSpan.FromMilliseconds(700)));
        }
    }

    [SkippableFact]
    public async Task A_sender_without_a_valid_token_is_refused_and_nothing_is_broadcast()
    {
        var p = await Service.NewPlayerAsync();
        await using var stream = await EventStream.OpenAsync(Service.Server.ApiBase, p.Token);

        // Covers no token, an invented one, and a real one with a character added, which must not
        // pass on its valid beginning.
        foreach (var token in new[] { null, "not-a-token", p.Token + "x" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PostAsync("master/notification", token, ("title", "Spam"), ("body", "everyone"))).Code);

        Assert.Empty(await stream.DrainAsync(TimeSpan.FromMilliseconds(700)));
    }

    [SkippableTheory]
    [InlineData("master/notification", "title=t\0&body=b")]
    [InlineData("master/notification", "title=t&body=b\0")]
    [InlineData("user/login", "username=a\0@example.test&password=p&remember=0")]
    public async Task A_text_with_a_NUL_is_refused_and_nothing_is_broadcast(string path, string form)
    {
        var (p, sender) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        await using var stream = await EventStream.OpenAsync(Service.Server.ApiBase, p.Token);
        // The form is written by hand so that the NUL goes into the body as a raw character, not
        // through the name and value pairs the other cases use.
        var raw = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        var reply = await Api.SendAsync(HttpMethod.Post, path, sender.Token, raw);
        if (path == "user/login") reply.Refused();   // answered like any failed sign-in
        else reply.Refused("NUL");
        Assert.Empty(await stream.DrainAsync(TimeSpan.FromMilliseconds(500)));
    }

    [SkippableTheory]
    [InlineData(null, "pellarix", null, HttpStatusCode.Unauthorized)]
    [InlineData("forged", "pellarix", null, HttpStatusCode.Unauthorized)]
    [InlineData("own", "Not A Topic", null, HttpStatusCode.NotFound)]
    [InlineData("own", "pellarix", "-1", HttpStatusCode.BadRequest)]
    public async Task A_stream_needs_a_token_a_topic_and_a_readable_last_id(string? token, string topic, string? lastId, HttpStatusCode expected)
    {
        var p = await Service.NewPlayerAsync();
        // Attribute arguments must be constants, so "own" stands in for the token of the player
        // created here; null sends none and other text goes out unchanged.
        var bearer = token switch { "own" => p.Token, null => null, _ => token };
        // Escaping keeps an odd topic within one path segment: "Not A Topic" becomes
        // push/Not%20A%20Topic. The last id is appended as given, so "-1" reaches the service as
        // it is.
        var path = "push/" + Uri.EscapeDataString(topic) + (lastId is null ? "" : "?last_event_id=" + lastId);
        Assert.Equal(expected, (await Api.GetAsync(path, bearer)).Code);
    }

    [SkippableFact]
    public async Task One_account_cannot_hold_more_than_four_streams()
    {
        var p = await Service.NewPlayerAsync();
        var open = new List<EventStream>();
        try
        {
            for (var i = 0; i < 4; i++) open.Add(await EventStream.OpenAsync(Service.Server.ApiBase, p.Token));
            Assert.All(open, s => Assert.Equal(HttpStatusCode.OK, s.Status));
            // The refused fifth stream is closed at once, leaving exactly the four accepted ones
            // open.
            await using (var fifth = await EventStream.OpenAsync(Service.Server.ApiBase, p.Token))
                Assert.Equal(HttpStatusCode.TooManyRequests, fifth.Status);
            await open[0].DisposeAsync();
            // Taken off the list because it is already closed; the finally block closes whatever
            // the list still holds.
            open.RemoveAt(0);
            // The closed one's place is free again once the service notices it went.
            var again = false;
            // Tries for about five seconds. Refused attempts also go on the list, so they are
            // closed at the end, and the loop stops at the first accepted one.
            for (var i = 0; i < 50 && !again; i++)
            {
                var s = await EventStream.OpenAsync(Service.Server.ApiBase, p.Token);
                open.Add(s);
                again = s.Status == HttpStatusCode.OK;
                if (!again) await Task.Delay(100);
            }
            Assert.True(again);
        }
        finally
        {
            foreach (var s in open) await s.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_listener_coming_back_with_its_last_id_gets_what_it_missed_once_and_in_order()
    {
        var (p, sender) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        long first;
        // The block closes the stream before "two" and "three" are sent, so those can only arrive
        // through the catch-up.
        await using (var stream = await EventStream.OpenAsync(Service.Server.ApiBase, p.Token))
        {
            await WaitLiveAsync(Service.Server.ApiBase);
            (await Api.PostAsync("master/notification", sender.Token, ("title", "one"), ("body", "b"))).Ok();
            // The id of the last event seen is the resume point. Reading it from the stream also
            // proves that "one" was delivered before the listener left.
            first = (await stream.NextAsync()).Id;
        }
        (await Api.PostAsync("master/notification", sender.Token, ("title", "two"), ("body", "b"))).Ok();
        (await Api.PostAsync("master/notification", sender.Token, ("title", "three"), ("body", "b"))).Ok();

        await using var back = await EventStream.OpenAsync(Service.Server.ApiBase, p.Token, lastEventId: first);
        // Getting "two" first shows that the resume point is exclusive: "one" carries the id that
        // was handed back and is not sent again.
        Assert.Equal("two", (await back.NextAsync()).Title);
        Assert.Equal("three", (await back.NextAsync()).Title);
        Assert.Empty(await back.DrainAsync(TimeSpan.FromMilliseconds(500)));
    }
}

public sealed class SqlitePushTests(SqliteService f) : PushSuite<SqliteService>(f)
{
    /// <summary>
    /// Gives back the fixture's own address and no instance, so the caller has nothing to dispose.
    /// </summary>
    protected override Task<(Uri, IAsyncDisposable?)> OtherInstanceAsync() => Task.FromResult<(Uri, IAsyncDisposable?)>((Service.Server.ApiBase, null));
}

public sealed class PostgresPushTests(PostgresService f) : PushSuite<PostgresService>(f)
{
    protected override async Task<(Uri, IAsyncDisposable?)> OtherInstanceAsync()
    {
        // The new instance gets its own clock object, set to the present time of the service
        // clock. The caller owns the returned server and must dispose it.
        var server = await Service.StartInstanceAsync(new ManualClock(Service.Clock.GetUtcNow()));
        return (server.ApiBase, server);
    }

    [SkippableFact]
    public async Task A_broadcast_sent_while_an_instance_is_not_listening_still_reaches_its_listeners_once()
    {
        var (otherBase, instance) = await OtherInstanceAsync();
        await using var _ = instance;
        var (p, sender) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        await using var stream = await EventStream.OpenAsync(otherBase, p.Token);
        await WaitLiveAsync(otherBase);

        // Ends each connection named quorvel-listener on this database, whichever instance holds
        // it; the filter on current_database() spares other databases on the same server. The
        // broadcast follows directly, to fall into the time before the listeners are back.
        await using (var conn = new NpgsqlConnection(Service.DatabaseSettings["Database:ConnectionString"]))
            await conn.ExecuteAsync("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = 'quorvel-listener' AND datname = current_database()");
        (await Api.PostAsync("master/notification", sender.Token, ("title", "during the gap"), ("body", "b"))).Ok();

        // Fifteen seconds leave room for the instance to reconnect and pick up what it missed. The
        // longer drain after it would show a copy delivered by both the catch-up and the live
        // channel.
        Assert.Equal("during the gap", (await stream.NextAsync(TimeSpan.FromSeconds(15))).Title);
        Assert.Empty(await stream.DrainAsync(TimeSpan.FromMilliseconds(1500)));
    }
}
