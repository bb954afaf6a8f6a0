/*
 * Drives overlapping HTTP requests at the service and then checks the state they leave: which
 * tokens still work, whether an account is locked, what the match rows hold and what the balance
 * is. Small helpers post the forms, and the cases start several of them without awaiting, often
 * with staggered delays, then gather the replies. Outcomes that a reply cannot show are read
 * straight from the database. Cases that depend on elapsed time move a test clock instead of
 * waiting. The two sealed classes at the end run the whole suite on SQLite and on PostgreSQL.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Dapper;
using Quorvel.Server.Accounts;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Requests that overlap: sign-ins against password changes and disables, sign-ins in parallel,
/// match status updates, stakes against match records, and the wheel poll against the clock.
/// Each case drives the overlap many times, since one lucky ordering proves nothing.
/// </summary>
public abstract class RaceSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Goes to the fixture's default instance unless another client is given. The reply is returned
    /// unchecked, because callers expect success in some cases and refusal in others.
    /// </summary>
    private Task<Reply> LoginAsync(string email, string password, Infrastructure.Api? api = null) =>
        (api ?? Api).PostAsync("user/login", null, ("username", email), ("password", password), ("remember", "0"));

    /// <summary>
    /// Moves coins on the player's balance: type "dr" takes the amount and "cr" adds it. The amount
    /// is written in the invariant culture so the machine's locale cannot change the form text.
    /// </summary>
    private Task<Reply> MoveAsync(Player p, string reason, long amount, string type) =>
        Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", reason), ("amount", amount.ToString(CultureInfo.InvariantCulture)), ("type", type), ("credited_by", "self"));

    /// <summary>
    /// Records a match as running. It takes no coins itself: the debit is a separate MoveAsync
    /// call, which is why the stake cases can send the two in either order.
    /// </summary>
    private Task<Reply> RecordAsync(Player p, string room, long stake) =>
        Api.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", room), ("amount", stake.ToString(CultureInfo.InvariantCulture)), ("status", "running"));

    private Task<Reply> StatusAsync(Player p, string room, string status) =>
        Api.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", status));

    /// <summary>
    /// A token counts as working when the answer is anything but 401. The uid is a fixed "1", so
    /// the request may fail for other reasons without the token being taken for dead.
    /// </summary>
    private async Task<bool> WorksAsync(string token) =>
        (await Api.PostAsync("user/SpecificUserDetail", token, ("uid", "1"))).Code != HttpStatusCode.Unauthorized;

    /// <summary>
    /// Gives null for a refused reply, a missing token and an empty one, so callers can pass every
    /// sign-in reply through it and drop the nulls with OfType.
    /// </summary>
    private static string? TokenOf(Reply r) =>
        r.Status && r.Data.TryGetProperty("token", out var t) && t.GetString() is { Length: > 0 } s ? s : null;

    /// <summary>
    /// A player whose password hash is costly to check (and an instance that makes such hashes), so
    /// each sign-in spends long enough between reading the account and storing its token for
    /// another request to land in between.
    /// </summary>
    private async Task<(Player Player, Infrastructure.Api Slow)> CostlyPlayerAsync()
    {
        // Shares the fixture's clock and differs only in the iteration count, which applies to the
        // passwords this instance hashes.
        var slow = await Service.StartInstanceAsync(Service.Clock, new Dictionary<string, string?> { ["Auth:PasswordIterations"] = "40000" });
        var admin = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<AccountAdmin>(slow.Services);
        var email = $"costly.{Guid.NewGuid():N}@example.test";
        var id = await admin.AddAsync(email, "Player", "pass-word-1", 1000, default);
        // Signs in through the default instance, not the slow one; Ok() makes the setup fail here
        // if the new account cannot sign in.
        var token = TokenOf((await LoginAsync(email, "pass-word-1")).Ok())!;
        return (new Player(id, email, "pass-word-1", token), new Infrastructure.Api(slow.ApiBase));
    }

    [SkippableFact]
    public async Task A_sign_in_overlapping_a_password_change_never_leaves_a_working_token()
    {
        var (p, slow) = await CostlyPlayerAsync();
        using var _ = slow;
        var current = p.Password;
        // Collects each token obtained with a password that the same round replaces, so by the end
        // none of them may work.
        var stale = new List<string>();
        for (var round = 0; round < 30; round++)
        {
            var next = "changed-" + round;
            // The change checks the old password and hashes the new one; sign-ins read the account meanwhile.
            var change = slow.PostAsync("user/ChangePassword", p.Token, ("oldpassword", current), ("password", next), ("confirm_password", next));
            var signIns = new List<Task<Reply>>();
            for (var i = 0; i < 4; i++)
            {
                // The pause runs from 3 ms in round 0 to 24 ms in round 7, then starts over. It is
                // taken before each sign-in, so they start near 3, 6, 9 and 12 ms in round 0 and
                // near 24, 48, 72 and 96 ms in round 7, sweeping across the change.
                await Task.Delay(3 + round % 8 * 3);
                signIns.Add(LoginAsync(p.Email, current));
            }
            (await change).Ok();
            // Sign-ins that came too late are refused and yield no token; only the issued ones are
            // kept.
            stale.AddRange((await Task.WhenAll(signIns)).Select(TokenOf).OfType<string>());
            current = next;
        }

        // Without a single issued token the count of working ones would be zero for no reason, so
        // the test insists that some sign-ins got through.
        Assert.NotEmpty(stale);
        var working = 0;
        foreach (var token in stale) if (await WorksAsync(token)) working++;
        Assert.Equal(0, working);
        // All thirty changes were made with this token, so it must survive each of them while the
        // other tokens end.
        Assert.True(await WorksAsync(p.Token), "the token that changed the password keeps working");
        Assert.NotNull(TokenOf((await LoginAsync(p.Email, current)).Ok()));
    }

    [SkippableFact]
    public async Task Disabling_ends_every_token_including_one_being_issued()
    {
        var (p, slow) = await CostlyPlayerAsync();
        // Only the account with the costly hash is needed here; the sign-ins go through the
        // default client.
        slow.Dispose();
        var issued = new List<string>();
        for (var round = 0; round < 20; round++)
        {
            // ToList starts all four sign-ins now; a lazy sequence would start them only after the
            // account was disabled.
            var signIns = Enumerable.Range(0, 4).Select(_ => LoginAsync(p.Email, p.Password)).ToList();
            // Waits 0, 5 or 10 ms in turn, so the disable meets the sign-ins at different stages.
            await Task.Delay(round % 3 * 5);
            await Service.Admin.SetStatusAsync(p.Email, AccountStatus.Disabled, default);
            // The sign-ins must all have ended before the account is made active again, or a late
            // one could rightly get a working token.
            issued.AddRange((await Task.WhenAll(signIns)).Select(TokenOf).OfType<string>());
            await Service.Admin.SetStatusAsync(p.Email, AccountStatus.Active, default);
        }

        // Checked while the account is active again, so a refusal shows that the token itself was
        // ended and not just that the account is disabled.
        var working = 0;
        foreach (var token in issued) if (await WorksAsync(token)) working++;
        Assert.Equal(0, working);
        Assert.False(await WorksAsync(p.Token));
        Assert.NotNull(TokenOf((await LoginAsync(p.Email, p.Password)).Ok()));
    }

    /// <summary>
    /// The mixed case stays at four wrong passwords, one below the five that lock an account.
    /// </summary>
    [SkippableTheory]
    [InlineData(6, 0)]
    [InlineData(16, 0)]
    [InlineData(10, 4)]
    public async Task Correct_sign_ins_in_parallel_never_lock_the_account(int right, int wrong)
    {
        var p = await Service.NewPlayerAsync();
        // Pairs each running sign-in with whether it should succeed. ToList starts them all
        // together and keeps the later passes over the list from sending them again.
        var attempts = Enumerable.Range(0, right).Select(_ => (true, LoginAsync(p.Email, p.Password)))
            .Concat(Enumerable.Range(0, wrong).Select(i => (false, LoginAsync(p.Email, "wrong-" + i)))).ToList();
        await Task.WhenAll(attempts.Select(a => a.Item2));

        // Reading Result does not block here, since WhenAll has already awaited the tasks.
        Assert.All(attempts.Where(a => a.Item1), a => a.Item2.Result.Ok());
        Assert.All(attempts.Where(a => !a.Item1), a => a.Item2.Result.Refused());
        (await LoginAsync(p.Email, p.Password)).Ok();
    }

    /// <summary>
    /// Each case adds up to five failures, for example three wrong changes and two wrong sign-ins.
    /// After that even the right password is refused: the change says "Too many", while the sign-in
    /// gives the same message as for a wrong password.
    /// </summary>
    [SkippableTheory]
    [InlineData(5, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 5)]
    public async Task Wrong_old_passwords_count_toward_the_sign_in_lockout(int wrongChanges, int wrongSignIns)
    {
        var p = await Service.NewPlayerAsync();
        for (var i = 0; i < wrongSignIns; i++) (await LoginAsync(p.Email, "wrong-" + i)).Refused();
        for (var i = 0; i < wrongChanges; i++)
            (await Api.PostAsync("user/ChangePassword", p.Token, ("oldpassword", "guess-" + i), ("password", "new-pass-1"), ("confirm_password", "new-pass-1"))).Refused("not correct");

        (await Api.PostAsync("user/ChangePassword", p.Token, ("oldpassword", p.Password), ("password", "new-pass-1"), ("confirm_password", "new-pass-1"))).Refused("Too many");
        (await LoginAsync(p.Email, p.Password)).Refused("Invalid email or password");

        // Five and a half minutes carry the clock past the lock, after which the same change
        // succeeds.
        Service.Clock.Advance(TimeSpan.FromMinutes(5.5));
        (await Api.PostAsync("user/ChangePassword", p.Token, ("oldpassword", p.Password), ("password", "new-pass-1"), ("confirm_password", "new-pass-1"))).Ok();
        (await LoginAsync(p.Email, "new-pass-1")).Ok();
    }

    [SkippableFact]
    public async Task Parallel_wrong_old_passwords_cannot_outrun_the_lock()
    {
        var p = await Service.NewPlayerAsync();
        var guesses = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Api.PostAsync("user/ChangePassword", p.Token, ("oldpassword", "guess-" + i), ("password", "new-pass-1"), ("confirm_password", "new-pass-1"))));
        Assert.All(guesses, g => g.Refused());
        // "Not correct" is the answer to a guess that was really compared, so counting it shows
        // how many of the twenty got through before the lock. The right password must then be
        // refused too, which proves that the lock took hold.
        Assert.True(guesses.Count(g => g.Message.Contains("not correct", StringComparison.Ordinal)) <= 5, "at most five guesses are checked");
        (await LoginAsync(p.Email, p.Password)).Refused();
    }

    [SkippableFact]
    public async Task Finish_and_running_at_once_always_end_finished()
    {
        var p = await Service.NewPlayerAsync(coins: 100_000);
        // ToList fixes the forty ids; enumerating the query again would make new ones that match
        // no record.
        var rooms = Enumerable.Range(0, 40).Select(_ => Guid.NewGuid().ToString()).ToList();
        foreach (var room in rooms) (await RecordAsync(p, room, 10)).Ok();

        // The replies are not checked, because "running" is accepted or refused depending on which
        // request lands first. Only the stored status has to be the same.
        await Task.WhenAll(rooms.Select(room => Task.WhenAll(StatusAsync(p, room, "finish"), StatusAsync(p, room, "running"))));

        var statuses = await Service.Store.ReadAsync(c => c.QueryAsync<string>("SELECT status FROM matches WHERE user_id = @id", new { id = p.Id }), default);
        Assert.Equal(rooms.Count, statuses.Count(s => s == "finish"));
    }

    [SkippableTheory]
    [InlineData("finish", "running")]
    [InlineData("running", "finish")]
    [InlineData("finish", "finish")]
    public async Task A_finished_match_stays_finished_whatever_the_order(string first, string second)
    {
        var p = await Service.NewPlayerAsync();
        var room = Guid.NewGuid().ToString();
        (await RecordAsync(p, room, 10)).Ok();
        (await StatusAsync(p, room, first)).Ok();
        var reply = await StatusAsync(p, room, second);
        // Only going back from finished to running is refused; repeating "finish" is accepted and
        // changes nothing.
        if (first == "finish" && second == "running") reply.Refused("already finished");
        else reply.Ok();
        // QuerySingle also fails if the updates left more than one row for this player.
        var status = await Service.Store.ReadAsync(c => c.QuerySingleAsync<string>("SELECT status FROM matches WHERE user_id = @id", new { id = p.Id }), default);
        Assert.Equal("finish", status);
    }

    /// <summary>
    /// An older match record of the same stake whose debit was lost must not take the new match's
    /// stake, whichever of the new debit and the new record arrives first; an older match that was
    /// already paid keeps its stake.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, "none")]
    [InlineData(false, "none")]
    [InlineData(true, "unstaked")]
    [InlineData(false, "unstaked")]
    [InlineData(true, "paid")]
    [InlineData(false, "paid")]
    public async Task A_stake_attaches_to_its_own_match(bool debitFirst, string older)
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        string? olderRoom = null;
        if (older != "none")
        {
            olderRoom = Guid.NewGuid().ToString();
            // "paid" builds a complete older match with debit, record and winnings; "unstaked"
            // leaves only the record, as if its debit was lost. Both use the same stake of 100, so
            // the amount alone cannot tell the matches apart.
            if (older == "paid") (await MoveAsync(p, "Game Joined", 100, "dr")).Ok();
            (await RecordAsync(p, olderRoom, 100)).Ok();
            if (older == "paid") (await MoveAsync(p, "Game Won with second place", 80, "cr")).Ok();
            // Puts two minutes between the older match and the new one, against one second between
            // the new debit and its record.
            Service.Clock.Advance(TimeSpan.FromMinutes(2));
        }

        var room = Guid.NewGuid().ToString();
        long debit;
        if (debitFirst)
        {
            // The movement id in the reply identifies this debit, and it must later appear as the
            // stake of the new room.
            debit = (await MoveAsync(p, "Game Joined", 100, "dr")).Ok().Data.GetProperty("movement_id").GetInt64();
            Service.Clock.Advance(TimeSpan.FromSeconds(1));
            (await RecordAsync(p, room, 100)).Ok();
        }
        else
        {
            (await RecordAsync(p, room, 100)).Ok();
            Service.Clock.Advance(TimeSpan.FromSeconds(1));
            debit = (await MoveAsync(p, "Game Joined", 100, "dr")).Ok().Data.GetProperty("movement_id").GetInt64();
        }
        (await MoveAsync(p, "Game Won with first place", 240, "cr")).Ok();

        var stakes = (await Service.Store.ReadAsync(c => c.QueryAsync<(string Room, long? Stake)>(
            "SELECT room_id, stake_movement_id FROM matches WHERE user_id = @id", new { id = p.Id }), default)).ToDictionary(m => m.Room, m => m.Stake);
        Assert.Equal(debit, stakes[room]);
        if (older == "unstaked") Assert.Null(stakes[olderRoom!]);
        if (older == "paid") Assert.NotNull(stakes[olderRoom!]);
        // With a paid older match the balance is 1000 - 100 + 80 - 100 + 240 = 1120, otherwise
        // 1000 - 100 + 240 = 1140. An unstaked record costs nothing, so it shares the second sum.
        Assert.Equal(older == "paid" ? 1000 - 100 + 80 - 100 + 240 : 1000 - 100 + 240, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task A_wheel_poll_reads_the_clock_once()
    {
        // Every reading moves the clock a second on. Started a little before a round's end, some
        // reading of the request falls on each side of it, whichever readings the answer comes from.
        var roundEnd = new DateTimeOffset(2030, 1, 1, 12, 1, 0, TimeSpan.Zero);
        var clock = new SteppingClock(roundEnd, TimeSpan.FromSeconds(1));
        await using var server = await Service.StartInstanceAsync(clock);
        using var api = new Infrastructure.Api(server.ApiBase);
        var p = await Service.NewPlayerAsync();
        for (var before = 0; before < 5; before++)
        {
            // Each pass moves to the next minute and starts a second earlier before its end:
            // 12:00:59.999 for 0, 12:01:58.999 for 1, 12:04:55.999 for 4. The boundary thus falls
            // after a different number of readings each time.
            clock.Set(roundEnd.AddMinutes(before).AddSeconds(-before).AddMilliseconds(-1));
            var data = (await api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data;
            var started = Parse(data, "started_at");
            var ended = Parse(data, "ended_at");
            var now = Parse(data, "current_time");
            // The start belongs to the round and the end does not. Mixed readings would show a
            // current time at or past the end, or before the start.
            Assert.True(started <= now && now < ended, $"current_time {now:T} outside its round {started:T}..{ended:T}");
        }

        // The three texts carry no offset and are compared as they stand, which works because they
        // come from one reply; any other format throws.
        static DateTime Parse(JsonElement data, string key) =>
            DateTime.ParseExact(data.GetProperty(key).GetString()!, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The test runner does not run an abstract class, so each database needs a concrete one to bring
/// in the shared cases.
/// </summary>
public sealed class SqliteRaceTests(SqliteService f) : RaceSuite<SqliteService>(f);

public sealed class PostgresRaceTests(PostgresService f) : RaceSuite<PostgresService>(f);
