/*
 * Checks that a token the service has already accepted stops working once it is revoked or
 * expires. The shared suite obtains a remembered token, ends it by password change, disabling or
 * the accounts command, and probes it with a detail request. Revocation in the same process must
 * show on the next request, while another process or instance gets a short wall-clock allowance,
 * polled by RefusedWithinAsync. The derived classes supply the database and add the cases peculiar
 * to it: a second program on one SQLite file, and a second PostgreSQL instance kept informed by
 * notifications.
 */
using System.Net;
using Dapper;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quorvel.Server.Accounts;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// The callers behind tokens are remembered for a while; every way of ending a token must still
/// end it for the very next request, and on PostgreSQL on every instance.
/// </summary>
public abstract class TokenRevocationSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>What the README promises for another instance (PostgreSQL) or another process (SQLite).</summary>
    protected static readonly TimeSpan ElsewhereWithin = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The probe used throughout: OK means the token is still taken, Unauthorized that it has
    /// ended.
    /// </summary>
    protected static Task<Reply> DetailAsync(Infrastructure.Api api, Player p, string token) =>
        api.PostAsync("user/SpecificUserDetail", token, ("uid", p.IdText));

    /// <summary>A second token of the player, already used once so that the service remembers it.</summary>
    protected async Task<string> RememberedTokenAsync(Infrastructure.Api api, Player p)
    {
        // Signing in again gives a token separate from p.Token, so a test can tell the token that
        // made a password change from the player's others.
        var token = (await api.PostAsync("user/login", null, ("username", p.Email), ("password", p.Password), ("remember", "0"))).Ok()
            .Data.GetProperty("token").GetString()!;
        (await DetailAsync(api, p, token)).Ok();
        (await DetailAsync(api, p, token)).Ok();
        return token;
    }

    /// <summary>
    /// The password change is made with p.Token and leaves the record p unchanged, so a later
    /// sign-in needs a copy of p carrying "another-pass-1". Only that case goes through the given
    /// api; the other two act on the account by its e-mail.
    /// </summary>
    protected async Task RevokeAsync(string how, Infrastructure.Api api, Player p)
    {
        switch (how)
        {
            case "password change":
                (await api.PostAsync("user/ChangePassword", p.Token, ("oldpassword", p.Password), ("password", "another-pass-1"), ("confirm_password", "another-pass-1"))).Ok();
                break;
            case "disable":
                await Service.Admin.SetStatusAsync(p.Email, AccountStatus.Disabled, CancellationToken.None);
                break;
            // Runs the command with options of its own, pointed at the same database by the
            // fixture's settings and ignoring any settings file.
            case "accounts command":
                var error = new StringWriter();
                var code = await AccountsCommand.RunAsync(["disable", "--email", p.Email], TextReader.Null, TextWriter.Null, error,
                    new QuorvelServerOptions
                    {
                        Settings = new Dictionary<string, string?>(Service.DatabaseSettings),
                        UseSettingsFile = false,
                        ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
                    });
                Assert.True(code == 0, error.ToString());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    /// <summary>Asks until the token is refused; fails if it is still taken after <paramref name="within"/>.</summary>
    protected static async Task RefusedWithinAsync(Infrastructure.Api api, Player p, string token, TimeSpan within)
    {
        // Wall-clock time, because the service's test clock does not move by itself.
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            var reply = await DetailAsync(api, p, token);
            if (reply.Code == HttpStatusCode.Unauthorized) return;
            // A reply that is neither Unauthorized nor OK, such as a server error, fails at once
            // instead of being retried.
            Assert.True(reply.Code == HttpStatusCode.OK, reply.Text);
            Assert.True(DateTime.UtcNow < deadline, $"the revoked token was still taken after {within.TotalSeconds} s");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// The accounts command is left out here because it works outside the running service; the
    /// derived classes test it with a time allowance.
    /// </summary>
    [SkippableTheory]
    [InlineData("password change")]
    [InlineData("disable")]
    public async Task A_token_revoked_in_this_process_is_refused_on_the_next_request(string how)
    {
        var p = await Service.NewPlayerAsync();
        var token = await RememberedTokenAsync(Api, p);
        await RevokeAsync(how, Api, p);
        Assert.Equal(HttpStatusCode.Unauthorized, (await DetailAsync(Api, p, token)).Code);
        // A coin movement must be refused too, not just a read; the balance check at the end shows
        // that its debit of 1 was not booked.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PostAsync("user/CreditDebit", token,
            ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", "1"), ("type", "dr"), ("credited_by", "self"))).Code);
        // A password change keeps the token that changed it; disabling ends every token.
        Assert.Equal(how == "password change" ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, (await DetailAsync(Api, p, p.Token)).Code);
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// The cache may hold the token for a day while the token itself lives one minute. It is
    /// accepted at 59 s and refused at 61 s, so the cache entry must not outlast the token's own
    /// expiry.
    /// </summary>
    [SkippableFact]
    public async Task A_remembered_token_still_ends_at_its_own_expiry()
    {
        var p = await Service.NewPlayerAsync();
        await using var server = await Service.StartInstanceAsync(Service.Clock, new Dictionary<string, string?>
        {
            ["Auth:TokenLifetime"] = "00:01:00",
            ["Auth:TokenCacheLifetime"] = "1.00:00:00",
        });
        using var api = new Infrastructure.Api(server.ApiBase);
        var token = await RememberedTokenAsync(api, p);
        Service.Clock.Advance(TimeSpan.FromSeconds(59));
        (await DetailAsync(api, p, token)).Ok();
        Service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await DetailAsync(api, p, token)).Code);
    }
}

public sealed class SqliteTokenRevocationTests(SqliteService f) : TokenRevocationSuite<SqliteService>(f)
{
    [Fact]
    public async Task The_accounts_command_run_beside_the_service_ends_a_token_there_too()
    {
        var p = await Service.NewPlayerAsync();
        var token = await RememberedTokenAsync(Api, p);
        // Another program on the same file: the service hears of its write by watching the database,
        // not by the clock, which stands still here.
        await RevokeAsync("accounts command", Api, p);
        // Polls instead of expecting a refusal on the next request, since the service needs a
        // moment to notice the other program's write.
        await RefusedWithinAsync(Api, p, token, ElsewhereWithin);
    }
}

public sealed class PostgresTokenRevocationTests(PostgresService f) : TokenRevocationSuite<PostgresService>(f)
{
    /// <summary>A second instance on the same database whose clock stands still, so only a notification can end a token there.</summary>
    private async Task<(RunningServer Server, Infrastructure.Api Api)> OtherInstanceAsync()
    {
        // The new clock copies the current time once, so later changes to the fixture's clock do
        // not reach this instance.
        var server = await Service.StartInstanceAsync(new ManualClock(Service.Clock.GetUtcNow()));
        return (server, new Infrastructure.Api(server.ApiBase));
    }

    [SkippableTheory]
    [InlineData("password change")]
    [InlineData("disable")]
    [InlineData("accounts command")]
    public async Task A_token_revoked_on_one_instance_is_refused_by_another_at_once(string how)
    {
        var (server, other) = await OtherInstanceAsync();
        // The discard-like names are real variables that exist for disposal, which runs in reverse
        // order: the client first, then the server.
        await using var _ = server;
        using var __ = other;
        var p = await Service.NewPlayerAsync();
        // The token is remembered by the other instance and revoked through the first, so the news
        // has to cross between them.
        var token = await RememberedTokenAsync(other, p);
        await RevokeAsync(how, Api, p);
        await RefusedWithinAsync(other, p, token, ElsewhereWithin);
    }

    [SkippableFact]
    public async Task A_revocation_while_the_notification_connection_is_down_is_not_missed()
    {
        var (server, other) = await OtherInstanceAsync();
        await using var _ = server;
        using var __ = other;
        var p = await Service.NewPlayerAsync();
        var token = await RememberedTokenAsync(other, p);

        await using (var conn = new NpgsqlConnection(Service.DatabaseSettings["Database:ConnectionString"]))
        {
            // Ends the listening connections from the server side. Both instances run in this
            // database, hence at least two.
            var ended = await conn.QuerySingleAsync<int>(
                "SELECT count(pg_terminate_backend(pid))::int FROM pg_stat_activity WHERE application_name = 'quorvel-listener' AND datname = current_database()");
            Assert.True(ended >= 2, $"expected both instances' listeners, ended {ended}");
        }
        // Revokes straight after the cut, when a notification may find no listener, so the other
        // instance has to catch up by other means.
        await RevokeAsync("password change", Api, p);
        await RefusedWithinAsync(other, p, token, ElsewhereWithin);

        // Once listening again the instance remembers tokens again and still hears revocations.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        // The first revocation changed the password, so this sign-in needs the new one.
        var again = await RememberedTokenAsync(other, p with { Password = "another-pass-1" });
        await RevokeAsync("disable", Api, p);
        await RefusedWithinAsync(other, p, again, ElsewhereWithin);
    }
}
