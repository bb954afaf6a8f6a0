/*
 * Calls the account endpoints over HTTP on a service supplied by the fixture, so the sealed
 * classes at the end run the same tests on SQLite and on PostgreSQL. A typical test creates a
 * player, posts fields through Api, judges the Reply with Ok or Refused, and then signs in again
 * or queries the store to see what was really saved. Lockout, token lifetime and rate windows
 * follow Service.Clock, which tests move with Advance instead of waiting. Servers started by
 * StartInstanceAsync get that same clock, so advancing it affects them too.
 */
using System.Net;
using System.Text.Json;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quorvel.Server.Accounts;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>Sign-in, tokens, password change, profile, player figures, version and notifications.</summary>
public abstract class AccountSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// The exact set of keys a sign-in returns. Both sides are sorted before comparing, so the
    /// order is free but a missing or an extra key fails.
    /// </summary>
    private static readonly string[] SignInKeys =
        ["status", "name", "id", "username", "total_game_played", "two_player_game_on", "four_player_game_on", "coins", "total_earning", "game_won", "avatar", "token"];

    /// <summary>
    /// Sends no token and returns the reply unjudged, so each caller decides whether Ok or Refused
    /// is expected.
    /// </summary>
    private Task<Reply> LoginAsync(string email, string password) =>
        Api.PostAsync("user/login", null, ("username", email), ("password", password), ("remember", "0"));

    [SkippableFact]
    public async Task Sign_in_answers_every_profile_key_and_a_new_token_each_time()
    {
        var p = await Service.NewPlayerAsync(coins: 1234);
        var first = (await LoginAsync(p.Email, p.Password)).Ok();
        // The upper-case address must find the same account, so sign-in ignores the case of the
        // email.
        var second = (await LoginAsync(p.Email.ToUpperInvariant(), p.Password)).Ok();

        var data = first.Data;
        Assert.Equal(SignInKeys.Order(), data.EnumerateObject().Select(e => e.Name).Order());
        Assert.Equal("active", data.GetProperty("status").GetString());
        Assert.Equal(p.Id, data.GetProperty("id").GetInt64());
        Assert.Equal(p.Email, data.GetProperty("username").GetString());
        Assert.Equal(1234, data.GetProperty("coins").GetInt64());
        var t1 = data.GetProperty("token").GetString()!;
        var t2 = second.Data.GetProperty("token").GetString()!;
        Assert.NotEqual(t1, t2);
        // Turns the URL-safe alphabet back into plain base64 and restores the padding. One "="
        // fits only a length that leaves 3 when divided by 4, such as 43 characters for 32 bytes;
        // a 16-byte token has 22 characters, needs two, and would throw here.
        Assert.True(Convert.FromBase64String(t1.Replace('-', '+').Replace('_', '/') + "=").Length >= 16, "at least 128 bits");

        // Only a hash of the token is stored.
        var stored = await Service.Store.ReadAsync(c => c.QueryAsync<string>("SELECT token_hash FROM tokens WHERE user_id = @id", new { id = p.Id }), default);
        Assert.DoesNotContain(t1, stored);
        // The query returns the hashes of every token row the player has, so the check is for
        // membership, not for a single value.
        Assert.Contains(Tokens.HashOf(t1), stored);
        (await Api.PostAsync("user/SpecificUserDetail", t1, ("uid", p.IdText))).Ok();
    }

    [SkippableTheory]
    [InlineData("unknown")]
    [InlineData("wrong-password")]
    [InlineData("empty")]
    [InlineData("missing-fields")]
    public async Task A_refused_sign_in_gives_one_reply_whatever_the_cause(string cause)
    {
        var p = await Service.NewPlayerAsync();
        // The last arm serves "missing-fields" and would also take any new cause that has no arm
        // of its own.
        var reply = cause switch
        {
            "unknown" => await LoginAsync("nobody@example.test", p.Password),
            "wrong-password" => await LoginAsync(p.Email, "not-it"),
            "empty" => await LoginAsync("", ""),
            _ => await Api.PostAsync("user/login", null, ("remember", "0")),
        };
        // A refused sign-in is still HTTP 200, with the failure in the body. The same message for
        // each cause keeps a caller from learning which addresses have accounts.
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        reply.Refused("Invalid email or password");
    }

    [SkippableFact]
    public async Task Five_failed_sign_ins_lock_the_account_for_five_minutes_like_an_unknown_one()
    {
        var p = await Service.NewPlayerAsync();
        // The reply for an unknown address is the baseline: a locked account must give the same
        // text, or the lock itself would reveal that the account exists.
        var unknown = (await LoginAsync("nobody@example.test", "x")).Message;
        for (var i = 0; i < 5; i++) (await LoginAsync(p.Email, "wrong")).Refused();

        // The password is right this time, so only the lock can cause the refusal.
        var locked = (await LoginAsync(p.Email, p.Password)).Refused();
        Assert.Equal(unknown, locked.Message);

        // Four minutes is still inside the lock, and 4 + 1.5 = 5.5 minutes is past it. The refused
        // attempt in between must not start the five minutes anew, or the last sign-in would fail.
        Service.Clock.Advance(TimeSpan.FromMinutes(4));
        (await LoginAsync(p.Email, p.Password)).Refused();
        Service.Clock.Advance(TimeSpan.FromMinutes(1.5));
        (await LoginAsync(p.Email, p.Password)).Ok();
    }

    [SkippableFact]
    public async Task Parallel_guesses_cannot_outrun_the_lock()
    {
        var p = await Service.NewPlayerAsync();
        // Twenty wrong guesses run at once. If concurrent failures overwrote each other's count,
        // it could stay below five and the correct password afterwards would be accepted.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => LoginAsync(p.Email, "guess" + i)));
        Assert.All(guesses, g => g.Refused());
        (await LoginAsync(p.Email, p.Password)).Refused();
    }

    [SkippableFact]
    public async Task Too_many_sign_ins_from_one_address_get_429()
    {
        var p = await Service.NewPlayerAsync();
        Service.Clock.Advance(TimeSpan.FromMinutes(1)); // a budget window of its own, on a store whose budgets all instances share
        // A separate instance carries the low limit, so the sign-ins of other tests on the main
        // one are not held to 2 a minute.
        await using var limited = await Service.StartInstanceAsync(Service.Clock, new Dictionary<string, string?> { ["RateLimits:SignInsPerMinute"] = "2" });
        using var api = new Infrastructure.Api(limited.ApiBase);
        // The sign-ins that use up the budget succeed, which shows that the limit counts attempts
        // and not only failures.
        for (var i = 0; i < 2; i++) (await api.PostAsync("user/login", null, ("username", p.Email), ("password", p.Password), ("remember", "0"))).Ok();
        var reply = await api.PostAsync("user/login", null, ("username", p.Email), ("password", p.Password), ("remember", "0"));
        Assert.Equal(HttpStatusCode.TooManyRequests, reply.Code);
        // The version call that follows comes from the same address and still succeeds, so a spent
        // sign-in budget does not block other endpoints.
        reply.Refused("Too many");
        (await api.GetAsync("user/version", null)).Ok();
    }

    [SkippableFact]
    public async Task A_disabled_account_signs_in_as_disabled_without_a_token_and_its_tokens_end()
    {
        // The player must exist before the account is disabled, because p.Token has to be issued
        // while the account is active for its later rejection to mean anything.
        var p = await Service.NewPlayerAsync();
        await Service.Admin.SetStatusAsync(p.Email, AccountStatus.Disabled, default);

        // The right password on a disabled account counts as a successful call; the client learns
        // of the block from the status field. The older token gets 401.
        var reply = (await LoginAsync(p.Email, p.Password)).Ok();
        Assert.Equal("disabled", reply.Data.GetProperty("status").GetString());
        Assert.Equal("", reply.Data.GetProperty("token").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PostAsync("user/SpecificUserDetail", p.Token, ("uid", p.IdText))).Refused().Code);
    }

    [SkippableFact]
    public async Task A_token_expires_after_its_lifetime()
    {
        var p = await Service.NewPlayerAsync();
        (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok();
        // One second past the 30 days. The same call succeeded just before, so the 401 can only
        // come from the token's age.
        Service.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Refused().Code);
    }

    [SkippableFact]
    public async Task An_older_password_hash_is_renewed_at_the_next_sign_in()
    {
        var p = await Service.NewPlayerAsync();
        // Makes a valid hash of the player's own password at a lower cost and writes it straight
        // into the row, as no endpoint here lets a test choose the iteration count.
        var weak = new PasswordHasher<UserRow>(Options.Create(new PasswordHasherOptions { IterationCount = 500 })).HashPassword(new UserRow(), p.Password);
        await Service.Store.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE users SET password_hash = @weak WHERE id = @id", new { weak, id = p.Id }, tx), default);

        (await LoginAsync(p.Email, p.Password)).Ok();

        // Sign-in is the moment to renew the hash, since only then is the plain password at hand.
        // The last sign-in proves that the rewritten hash still matches it.
        var hash = await Service.Store.ReadAsync(c => c.QuerySingleAsync<string>("SELECT password_hash FROM users WHERE id = @id", new { id = p.Id }), default);
        Assert.Equal(ServiceFixture.Iterations, IterationsOf(hash));
        (await LoginAsync(p.Email, p.Password)).Ok();
    }

    // Identity's v3 format: marker byte, PRF (4 bytes), iteration count (4 bytes, big-endian), ...
    private static int IterationsOf(string hash) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(Convert.FromBase64String(hash).AsSpan(5, 4));

    /// <summary>
    /// "right" is replaced by the player's real password, which is only known at run time; any
    /// other value is sent as it stands. The last column is a fragment of the expected message. The
    /// closing sign-in shows that a refused change leaves the old password in force.
    /// </summary>
    [SkippableTheory]
    [InlineData("wrong-old", "new-password", "new-password", "old password")]
    [InlineData("right", "new-password", "other-password", "do not match")]
    [InlineData("right", "short", "short", "at least")]
    public async Task A_password_change_is_refused_when(string old, string password, string confirm, string message)
    {
        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/ChangePassword", p.Token,
            ("oldpassword", old == "right" ? p.Password : old), ("password", password), ("confirm_password", confirm))).Refused(message);
        (await LoginAsync(p.Email, p.Password)).Ok();
    }

    [SkippableFact]
    public async Task A_password_change_takes_the_new_password_and_ends_other_sessions()
    {
        var p = await Service.NewPlayerAsync();
        // Opens a second session besides p.Token. The change is made with p.Token, which must keep
        // working, while this one must end.
        var other = (await LoginAsync(p.Email, p.Password)).Data.GetProperty("token").GetString();

        (await Api.PostAsync("user/ChangePassword", p.Token, ("oldpassword", p.Password), ("password", "brand-new-1"), ("confirm_password", "brand-new-1"))).Ok();

        (await LoginAsync(p.Email, p.Password)).Refused();
        (await LoginAsync(p.Email, "brand-new-1")).Ok();
        (await Api.PostAsync("user/SpecificUserDetail", p.Token, ("uid", p.IdText))).Ok();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PostAsync("user/SpecificUserDetail", other, ("uid", p.IdText))).Code);
    }

    [SkippableFact]
    public async Task Profile_fields_are_stored_and_shown_to_other_players()
    {
        var p = await Service.NewPlayerAsync(coins: 500);
        // A second account reads the figures, so the test covers what other players see and not
        // only the owner's view.
        var viewer = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/UpdateProfile", p.Token, ("total_game_played", "12"), ("game_won", "3"), ("total_earning", "480"),
            ("two_player_game_on", "2"), ("four_player_game_on", "1"), ("avatar", "7"), ("name", "Zoë"))).Ok();

        // This endpoint puts the figures at the top level of the body, not under Data as sign-in
        // does.
        var figures = (await Api.PostAsync("user/SpecificUserDetail", viewer.Token, ("uid", p.IdText))).Ok().Body;
        Assert.Equal(12, figures.GetProperty("total_game_played").GetInt64());
        Assert.Equal(480, figures.GetProperty("total_earning").GetInt64());
        // Still the starting 500: reporting a total_earning of 480 is a statistic and pays no
        // coins.
        Assert.Equal(500, figures.GetProperty("coins").GetInt64());
        Assert.Equal(3, figures.GetProperty("game_won").GetInt64());
        Assert.Equal(2, figures.GetProperty("two_player_game_on").GetInt64());
        Assert.Equal(1, figures.GetProperty("four_player_game_on").GetInt64());

        var me = (await LoginAsync(p.Email, p.Password)).Data;
        Assert.Equal("Zoë", me.GetProperty("name").GetString());
        Assert.Equal("7", me.GetProperty("avatar").GetString());
    }

    /// <summary>
    /// Each row sends one bad field after a valid total_game_played of 40. Were fields saved one by
    /// one, the 40 would be stored before the refusal; the expected 0 shows that all are checked
    /// first. "coins" and "status" appear in the sign-in reply but cannot be set here, even to the
    /// value they already have.
    /// </summary>
    [SkippableTheory]
    [InlineData("game_won", "-1")]
    [InlineData("game_won", "1.5")]
    [InlineData("avatar", "cat")]
    [InlineData("name", "")]
    [InlineData("coins", "999999")]
    [InlineData("status", "active")]
    public async Task A_bad_profile_field_changes_nothing_at_all(string key, string value)
    {
        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/UpdateProfile", p.Token, ("total_game_played", "40"), (key, value))).Refused();

        var me = (await LoginAsync(p.Email, p.Password)).Data;
        Assert.Equal(0, me.GetProperty("total_game_played").GetInt64());
        Assert.Equal(1000, me.GetProperty("coins").GetInt64());
        Assert.Equal("active", me.GetProperty("status").GetString());
    }

    [SkippableTheory]
    [InlineData("_BOT0", true)]
    [InlineData("_BOT2", true)]
    [InlineData("999999999", false)]
    [InlineData("abc", false)]
    public async Task Details_of_a_bot_are_status_true_without_figures_and_of_an_unknown_player_refused(string uid, bool ok)
    {
        var viewer = await Service.NewPlayerAsync();
        var reply = await Api.PostAsync("user/SpecificUserDetail", viewer.Token, ("uid", uid));
        // A well-formed id without a player and a text that is no number get the same refusal.
        // Only the bot rows go on to the checks below.
        if (!ok) { reply.Refused("Unknown player"); return; }
        reply.Ok();
        Assert.False(reply.Body.TryGetProperty("coins", out _));
        Assert.False(reply.Body.TryGetProperty("total_game_played", out _));
    }

    [SkippableFact]
    public async Task Version_answers_the_configured_version_and_difficulty()
    {
        // Data is an array here, and the call needs no token.
        var entry = (await Api.GetAsync("user/version", null)).Ok().Data[0];
        Assert.Equal(ServiceFixture.ClientVersion, entry.GetProperty("version").GetString());
        Assert.Equal(ServiceFixture.Difficulty, entry.GetProperty("difficulty_level").GetInt32());
    }

    [SkippableFact]
    public async Task Health_answers_when_the_database_does()
    {
        // The health address is built from the server's base address instead of the API base, so
        // the whole URI is passed to SendAsync.
        var reply = await Service.Api.SendAsync(HttpMethod.Get, new Uri(Service.Server.BaseAddress, "health").ToString(), null, null);
        reply.Ok();
    }

    [SkippableFact]
    public async Task A_notification_needs_a_token_is_stored_and_is_rate_limited()
    {
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await Api.PostAsync("master/notification", null, ("title", "New Game"), ("body", "join"))).Refused().Code);

        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("master/notification", p.Token, ("title", "New Game"), ("body", "A player is playing"))).Ok();
        // QuerySingleAsync throws on no row or on several, so this also proves that the
        // notification was stored exactly once.
        var stored = await Service.Store.ReadAsync(c => c.QuerySingleAsync<(string, string)>(
            "SELECT title, body FROM notifications WHERE user_id = @id", new { id = p.Id }), default);
        Assert.Equal(("New Game", "A player is playing"), stored);

        // Budgets are per sender: a second player is not held back by the first one's.
        await using var limitedServer = await Service.StartInstanceAsync(Service.Clock, new Dictionary<string, string?> { ["RateLimits:NotificationsPerMinute"] = "3" });
        using var limitedApi = new Infrastructure.Api(limitedServer.ApiBase);
        var other = await Service.NewPlayerAsync();
        // The notification sent earlier has already used some of p's budget for the current
        // minute. Moving the clock opens a new window, in which three pass and the fourth gets
        // 429.
        Service.Clock.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 3; i++) (await limitedApi.PostAsync("master/notification", p.Token, ("title", "t"), ("body", "b"))).Ok();
        var limited = await limitedApi.PostAsync("master/notification", p.Token, ("title", "t"), ("body", "b"));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Code);
        limited.Refused("Too many");
        (await limitedApi.PostAsync("master/notification", other.Token, ("title", "t"), ("body", "b"))).Ok();
    }
}

/// <summary>
/// xUnit does not run the abstract suite itself; each sealed class names a fixture and with it the
/// store. A test added to the suite runs on both.
/// </summary>
public sealed class SqliteAccountTests(SqliteService f) : AccountSuite<SqliteService>(f);

public sealed class PostgresAccountTests(PostgresService f) : AccountSuite<PostgresService>(f);
