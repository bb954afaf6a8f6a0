/*
 * Checks request budgets by starting instances with very small limits, spending a limit exactly
 * and expecting the next request to be refused. LimitedAsync starts such an instance on the
 * fixture's clock, the small helpers send sign-ins and detail requests, and AssertLimited
 * recognises a refusal. Players are created before the clock moves on, so requests made while
 * creating them fall outside the minute under test. The PostgreSQL class adds cases in which two
 * instances draw on the same budget.
 */
using System.Net;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Request budgets: per account for signed-in requests, per address and per account for sign-ins,
/// the forwarded address only behind a configured proxy, and on PostgreSQL one budget for all
/// instances. Each test first moves the shared clock into a minute of its own, since on
/// PostgreSQL every instance of the class's database counts into the same budgets.
/// </summary>
public abstract class RateLimitSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Uses the shared clock, so advancing it also opens a new minute for this instance. The
    /// settings become a dictionary, so naming a key twice throws.
    /// </summary>
    protected async Task<Infrastructure.Api> LimitedAsync(params (string Key, string Value)[] settings)
    {
        var server = await Service.StartInstanceAsync(Service.Clock, settings.ToDictionary(s => s.Key, s => (string?)s.Value));
        return new Infrastructure.Api(server.ApiBase);
    }

    /// <summary>
    /// With from left null no X-Forwarded-For header is sent, and the connection's own address is
    /// what the service sees.
    /// </summary>
    protected static Task<Reply> LoginAsync(Infrastructure.Api api, Player p, string? from = null) =>
        api.PostWithAsync("user/login", null, from is null ? [] : [("X-Forwarded-For", from)], ("username", p.Email), ("password", p.Password), ("remember", "0"));

    protected static Task<Reply> DetailAsync(Infrastructure.Api api, Player p) => api.PostAsync("user/SpecificUserDetail", p.Token, ("uid", p.IdText));

    /// <summary>
    /// Checks both the 429 status and the message, so a refusal for another reason does not pass as
    /// a limit.
    /// </summary>
    protected static void AssertLimited(Reply r)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, r.Code);
        r.Refused("Too many");
    }

    [SkippableFact]
    public async Task Signed_in_requests_count_per_account_not_per_address()
    {
        var (a, b) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        using var api = await LimitedAsync(("RateLimits:RequestsPerMinute", "5"));

        for (var i = 0; i < 5; i++) (await DetailAsync(api, a)).Ok();
        AssertLimited(await DetailAsync(api, a));
        // Five more requests pass from an address that has already sent six, which a budget per
        // address would have refused.
        for (var i = 0; i < 5; i++) (await DetailAsync(api, b)).Ok(); // same address, its own budget
        AssertLimited(await DetailAsync(api, b));
    }

    [SkippableFact]
    public async Task Requests_without_a_valid_token_count_against_the_address()
    {
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        using var api = await LimitedAsync(("RateLimits:RequestsPerMinute", "3"));
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await api.PostAsync("user/SpecificUserDetail", "forged-token-0000000000", ("uid", "1"))).Code);
        AssertLimited(await api.PostAsync("user/SpecificUserDetail", "forged-token-0000000000", ("uid", "1")));
        // A request with no token at all is refused as well, so it draws on the same address
        // budget that the forged tokens used up.
        AssertLimited(await api.GetAsync("user/version", null));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_forwarded_address_counts_only_behind_a_configured_proxy(bool trusted)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Service.NewPlayerAsync()));
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        // Both loopback forms are listed, since the test client may connect over IPv4 or IPv6.
        // Three different players sign in, so the limit of two can only be reached by address.
        using var api = await LimitedAsync(("RateLimits:SignInsPerMinute", "2"), ("Server:TrustedProxies", trusted ? "127.0.0.1;::1" : ""));

        (await LoginAsync(api, players[0], "198.51.100.1")).Ok();
        (await LoginAsync(api, players[1], "198.51.100.2")).Ok();
        var third = await LoginAsync(api, players[2], "198.51.100.3");
        if (trusted) third.Ok();
        else AssertLimited(third); // a header from an untrusted peer is ignored: all three come from 127.0.0.1
    }

    [SkippableTheory]
    [InlineData("proxy.example")]
    [InlineData("10.0.0.0/99")]
    public async Task A_trusted_proxy_that_is_no_address_stops_the_start_with_its_setting_named(string value)
    {
        // The bad entry follows a good one, so each entry has to be checked; /99 is longer than
        // the 32 bits of an IPv4 address. The whole exception text is searched, so the setting may
        // also be named by an inner exception.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => LimitedAsync(("Server:TrustedProxies", "127.0.0.1;" + value)));
        Assert.Contains("Server:TrustedProxies", failure.ToString(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Sign_ins_are_limited_per_account_from_any_address()
    {
        var (p, other) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        using var api = await LimitedAsync(("RateLimits:SignInsPerAccountPerMinute", "3"), ("Server:TrustedProxies", "127.0.0.1;::1"));

        for (var i = 0; i < 3; i++) (await LoginAsync(api, p, $"203.0.113.{i + 1}")).Ok();
        AssertLimited(await LoginAsync(api, p, "203.0.113.9"));
        (await LoginAsync(api, other, "203.0.113.9")).Ok();
    }
}

public sealed class SqliteRateLimitTests(SqliteService f) : RateLimitSuite<SqliteService>(f);

/// <summary>SQLite runs as one instance with its budgets in the process; these are PostgreSQL's, shared by every instance.</summary>
public sealed class PostgresRateLimitTests(PostgresService f) : RateLimitSuite<PostgresService>(f)
{
    [SkippableFact]
    public async Task Instances_share_one_budget()
    {
        var (p, q) = (await Service.NewPlayerAsync(), await Service.NewPlayerAsync());
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        var settings = new[] { ("RateLimits:RequestsPerMinute", "6"), ("RateLimits:SignInsPerMinute", "2"), ("RateLimits:NotificationsPerMinute", "2") };
        using var one = await LimitedAsync(settings);
        using var two = await LimitedAsync(settings);

        // Three rounds on two instances make six requests, the whole budget. Each instance served
        // only three itself, so the refusals that follow show a common count.
        for (var i = 0; i < 3; i++)
        {
            (await DetailAsync(one, p)).Ok();
            (await DetailAsync(two, p)).Ok();
        }
        AssertLimited(await DetailAsync(one, p));
        AssertLimited(await DetailAsync(two, p));

        (await LoginAsync(one, q)).Ok();
        (await LoginAsync(two, q)).Ok();
        AssertLimited(await LoginAsync(one, q));

        (await one.PostAsync("master/notification", q.Token, ("title", "t"), ("body", "b"))).Ok();
        (await two.PostAsync("master/notification", q.Token, ("title", "t"), ("body", "b"))).Ok();
        // q has sent only three signed-in requests in this minute, below the general limit of six,
        // so this refusal comes from the notification budget of two.
        AssertLimited(await one.PostAsync("master/notification", q.Token, ("title", "t"), ("body", "b")));

        // A new minute brings a new budget, and p is served again.
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        (await DetailAsync(two, p)).Ok();
    }

    [SkippableFact]
    public async Task A_burst_at_once_shares_its_slices_and_never_grants_more_than_the_budget()
    {
        var p = await Service.NewPlayerAsync();
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        using var one = await LimitedAsync(("RateLimits:RequestsPerMinute", "100")); // slices of 2
        using var two = await LimitedAsync(("RateLimits:RequestsPerMinute", "100"));

        // Every third request goes to the first instance, 54 of the 160, and the other 106 go to
        // the second. The uneven split means neither can simply be given half of the budget.
        var replies = await Task.WhenAll(Enumerable.Range(0, 160).Select(i => DetailAsync(i % 3 == 0 ? one : two, p)));
        var granted = replies.Count(r => r.Status);
        // The lower bound works out to 98, so between 60 and 62 of the 160 requests must be
        // refused.
        Assert.InRange(granted, 100 - 2 * 1, 100); // at most a slice per instance left unused, never more than the budget
        // Each request that was not granted must be a limit refusal; another kind of failure under
        // load would otherwise be counted as one.
        Assert.All(replies.Where(r => !r.Status), AssertLimited);
    }
}

