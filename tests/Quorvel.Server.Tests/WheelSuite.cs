/*
 * Exercises wheel rounds through the HTTP API: commitment, books, stakes, the draw and the payout.
 * A test takes a new round from FreshRound, moves the manual clock with At, and sends books
 * through PlaceAsync and coin movements through MoveAsync. WinnerOfAsync reads the stored seed so
 * that a test can bet on the winning or a losing number on purpose. Some tests add a second
 * instance on the same database to check that lagging clocks and simultaneous requests change
 * neither the draw nor the payout. The two classes at the end run the suite on SQLite and
 * PostgreSQL.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Quorvel.Server.Tests.Infrastructure;
using Quorvel.Server.Wheel;

namespace Quorvel.Server.Tests;

/// <summary>
/// Wheel rounds on the service's clock. Rounds last 60 s; books are taken until 17 s before the end
/// (the client's close at 20 s plus 3 s for the round trip) and the result is revealed from then on:
/// <code>
/// start          +43 s (books close, result shown)     +60 s (end)
///   |------------------------|---------------------------|
/// </code>
/// </summary>
public abstract class WheelSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    private static readonly DateTimeOffset Base = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// A static field of a generic class exists once per type argument, so the SQLite and
    /// PostgreSQL runs count separately.
    /// </summary>
    private static int round; // static: xUnit makes a new instance of the class for every test

    /// <summary>A round no earlier test of this class has used; the clock is put at its start.</summary>
    private long FreshRound()
    {
        // The first call gets 1 from the increment, so the first round starts 11 minutes after
        // Base, at 12:11.
        var start = Base.AddMinutes(10 + Interlocked.Increment(ref round));
        Service.Clock.Set(start);
        // Rounds are numbered by whole minutes since the Unix epoch; start lies on a full minute,
        // so the division loses nothing.
        return start.ToUnixTimeSeconds() / 60;
    }

    /// <summary>
    /// Offsets of 60 and more are allowed and land in the following round: 62 is two seconds into
    /// the next one.
    /// </summary>
    private void At(long round, double seconds) => Service.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(round * 60).AddSeconds(seconds));

    private Task<Reply> PlaceAsync(Player p, long round, string json, Infrastructure.Api? via = null) =>
        (via ?? Api).PostAsync("user/SingleWheelPlaceBet", p.Token, ("session_id", round.ToString(CultureInfo.InvariantCulture)), ("user_id", p.IdText), ("json", json));

    /// <summary>
    /// The request names no round, so the service has to find the one meant from its clock and the
    /// player's books and stakes.
    /// </summary>
    private Task<Reply> MoveAsync(Player p, string reason, long amount, string type, Infrastructure.Api? via = null) =>
        (via ?? Api).PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", reason), ("amount", amount.ToString(CultureInfo.InvariantCulture)), ("type", type), ("credited_by", "self"));

    /// <summary>The round's winning number, known to the test (not the player) from the stored seed.</summary>
    private async Task<int> WinnerOfAsync(Player p, long round)
    {
        (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok();
        // The session request comes first so that the round has a row to read. The clock must
        // therefore stand inside this round; without a row QuerySingleAsync throws.
        var seed = await Service.Store.ReadAsync(c => c.QuerySingleAsync<string>("SELECT seed FROM wheel_rounds WHERE id = @round", new { round }), default);
        return FairDraw.Number(seed, 10);
    }

    /// <summary>
    /// Nine times the stake less a fifth of that, the fifth rounded down by integer division. A
    /// stake of 10 gives 90 - 18 = 72, and a stake of 1 gives 9 - 1 = 8.
    /// </summary>
    private static long Payout(long stake) => 9 * stake - 9 * stake / 5;

    [SkippableFact]
    public async Task The_current_round_follows_the_service_clock()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        At(round, 12.5);
        var data = (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data;

        var start = DateTimeOffset.FromUnixTimeSeconds(round * 60).UtcDateTime;
        Assert.Equal(round, data.GetProperty("session_id").GetInt64());
        Assert.Equal(start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), data.GetProperty("started_at").GetString());
        Assert.Equal(start.AddSeconds(60).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), data.GetProperty("ended_at").GetString());
        // The clock stands at 12.5 s, and the reply shows second 12: the fraction is cut off.
        Assert.Equal(start.AddSeconds(12).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), data.GetProperty("current_time").GetString());
        var commitment = data.GetProperty("commitment").GetString()!;
        Assert.Matches("^[0-9a-f]{64}$", commitment);

        // The commitment must hold to the end of the round. The end itself is exclusive: at 59.9 s
        // the round is still current, at exactly 60 s the next one is.
        At(round, 59.9);
        Assert.Equal(commitment, (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data.GetProperty("commitment").GetString());
        At(round, 60);
        var next = (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data;
        Assert.Equal(round + 1, next.GetProperty("session_id").GetInt64());
        Assert.NotEqual(commitment, next.GetProperty("commitment").GetString());
    }

    [SkippableFact]
    public async Task A_round_is_drawn_checkably_and_pays_the_own_winning_stake_once()
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        var round = FreshRound();
        At(round, 5);
        var commitment = (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data.GetProperty("commitment").GetString();
        // A stake of n + 1 on every number n: whatever is drawn, the winning stake is known.
        var book = "[" + string.Join(",", Enumerable.Range(0, 10).Select(n => $"{{\"number\":{n},\"amount\":{n + 1}}}")) + "]";
        (await PlaceAsync(p, round, book)).Ok();

        // Between 40 s and 43 s stakes are still taken and the result is withheld. The stakes of 1
        // to 10 add up to the 55 paid here.
        At(round, 40.5); // the client has closed, the service still takes the book
        (await MoveAsync(p, "Placed Bet in wheel game", 55, "dr")).Ok();
        (await Api.GetAsync("user/SingleWheelResult", p.Token)).Refused("still open");

        At(round, 45);
        var result = (await Api.GetAsync("user/SingleWheelResult", p.Token)).Ok().Data;
        var number = result.GetProperty("winning_number").GetInt32();
        var seed = result.GetProperty("server_seed").GetString()!;
        // The commitment shown before the bets is the lowercase hex SHA-256 of the seed's text, so
        // a player can verify that the seed was not changed afterwards.
        Assert.Equal(commitment, Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(seed))));
        Assert.Equal(FairDraw.Number(seed, 10), number);
        // The book put number + 1 on the drawn number: for number 4 the stake is 5 and the payout
        // 45 - 9 = 36.
        var payout = Payout(number + 1);
        Assert.Equal(payout, result.GetProperty("winning_amount").GetInt64());

        // One coin too many is refused without using up the claim, the exact amount is then paid,
        // and a repeat is refused.
        At(round, 51);
        (await MoveAsync(p, "Won in Single wheel game", payout + 1, "cr")).Refused("at most");
        (await MoveAsync(p, "Won in Single wheel game", payout, "cr")).Ok();
        (await MoveAsync(p, "Won in Single wheel game", payout, "cr")).Refused("already been paid");
        // With number 4 drawn this is 1000 - 55 + 36 = 981.
        Assert.Equal(1000 - 55 + payout, await Service.BalanceAsync(p));

        At(round, 58);
        var again = (await Api.GetAsync("user/SingleWheelResult", p.Token)).Ok().Data;
        Assert.Equal(number, again.GetProperty("winning_number").GetInt32());
    }

    [SkippableFact]
    public async Task A_win_can_be_claimed_just_after_the_round_ended_but_not_for_a_losing_or_unpaid_book()
    {
        var winner = await Service.NewPlayerAsync();
        var loser = await Service.NewPlayerAsync();
        var unpaid = await Service.NewPlayerAsync();
        var round = FreshRound();
        var w = await WinnerOfAsync(winner, round);
        // The next number, wrapping from 9 to 0, is certain to lose.
        var other = (w + 1) % 10;
        At(round, 10);
        (await PlaceAsync(winner, round, $"[{{\"number\":{w},\"amount\":10}}]")).Ok();
        (await PlaceAsync(loser, round, $"[{{\"number\":{other},\"amount\":10}}]")).Ok();
        (await PlaceAsync(unpaid, round, $"[{{\"number\":{w},\"amount\":10}}]")).Ok();
        (await MoveAsync(winner, "Placed Bet in wheel game", 10, "dr")).Ok();
        (await MoveAsync(loser, "Placed Bet in wheel game", 10, "dr")).Ok();

        At(round, 45);
        Assert.Equal(0, (await Api.GetAsync("user/SingleWheelResult", loser.Token)).Ok().Data.GetProperty("winning_amount").GetInt64());
        // Two seconds into the next round, a claim must still be matched to the round just ended.
        // The 72 claimed is the payout for a stake of 10.
        At(round, 62);
        (await MoveAsync(loser, "Won in Single wheel game", 72, "cr")).Refused("did not win");
        (await MoveAsync(unpaid, "Won in Single wheel game", 72, "cr")).Refused("not paid");
        (await MoveAsync(winner, "Won in Single wheel game", 72, "cr")).Ok();
        // The winner has 1000 - 10 + 72, the loser is down the stake of 10, and the unpaid book
        // moved no coins.
        Assert.Equal(1062, await Service.BalanceAsync(winner));
        Assert.Equal(990, await Service.BalanceAsync(loser));
        Assert.Equal(1000, await Service.BalanceAsync(unpaid));
    }

    /// <summary>
    /// Covers numbers outside 0 to 9, amounts that are not positive whole numbers, missing or
    /// quoted values, a repeated number, and JSON that is malformed or not an array.
    /// </summary>
    [SkippableTheory]
    [InlineData("[{\"number\":10,\"amount\":5}]", "no number 10")]
    [InlineData("[{\"number\":-1,\"amount\":5}]", "no number")]
    [InlineData("[{\"number\":2,\"amount\":0}]", "positive")]
    [InlineData("[{\"number\":2,\"amount\":-4}]", "positive")]
    [InlineData("[{\"number\":2,\"amount\":2.5}]", "whole")]
    [InlineData("[{\"number\":\"2\",\"amount\":5}]", "whole")]
    [InlineData("[{\"number\":2}]", "whole")]
    [InlineData("[{\"number\":2,\"amount\":5},{\"number\":2,\"amount\":1}]", "twice")]
    [InlineData("{\"number\":2,\"amount\":5}", "array")]
    [InlineData("[{\"number\":2,", "not valid JSON")]
    public async Task A_bad_book_is_refused(string json, string message)
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        At(round, 5);
        (await PlaceAsync(p, round, "[{\"number\":1,\"amount\":5}]")).Ok();
        (await PlaceAsync(p, round, json)).Refused(message);
        // The earlier book stands: exactly its 5 coins can be staked.
        (await MoveAsync(p, "Placed Bet in wheel game", 6, "dr")).Refused();
        (await MoveAsync(p, "Placed Bet in wheel game", 5, "dr")).Ok();
    }

    [SkippableFact]
    public async Task A_resent_book_replaces_the_earlier_one_and_the_stake_must_fit_it()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        At(round, 5);
        (await PlaceAsync(p, round, "[{\"number\":1,\"amount\":50}]")).Ok();
        (await PlaceAsync(p, round, "[{\"number\":1,\"amount\":10}]")).Ok();
        // The latest book counts, so 50 no longer fits. Once 10 is staked the book is used up, and
        // even one more coin exceeds it.
        At(round, 42);
        (await MoveAsync(p, "Placed Bet in wheel game", 50, "dr")).Refused("more than");
        (await MoveAsync(p, "Placed Bet in wheel game", 10, "dr")).Ok();
        (await MoveAsync(p, "Placed Bet in wheel game", 1, "dr")).Refused("more than");
        Assert.Equal(990, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task A_stake_may_arrive_before_its_book_and_the_book_must_then_cover_it()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        // Stake and book may arrive in either order before the close. With 30 already staked, a
        // book of 20 is refused and one of 20 + 10 is taken.
        At(round, 40.2);
        (await MoveAsync(p, "Placed Bet in wheel game", 30, "dr")).Ok();
        (await PlaceAsync(p, round, "[{\"number\":4,\"amount\":20}]")).Refused("already staked");
        (await PlaceAsync(p, round, "[{\"number\":4,\"amount\":20},{\"number\":5,\"amount\":10}]")).Ok();

        // Being allowed to pay before the book does not extend the deadline: at 44 s the stake is
        // refused and no coins move.
        var late = await Service.NewPlayerAsync();
        At(round, 44);
        (await MoveAsync(late, "Placed Bet in wheel game", 30, "dr")).Refused("closed");
        Assert.Equal(1000, await Service.BalanceAsync(late));
    }

    [SkippableFact]
    public async Task A_book_cannot_be_paid_for_once_its_number_is_known()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        var w = await WinnerOfAsync(p, round);
        At(round, 10);
        (await PlaceAsync(p, round, $"[{{\"number\":{w},\"amount\":10}}]")).Ok();

        At(round, 45);
        // The result computes the amount from the book alone, so it shows a win of 72 although no
        // stake was paid; the stake is checked when the win is claimed.
        Assert.Equal(Payout(10), (await Api.GetAsync("user/SingleWheelResult", p.Token)).Ok().Data.GetProperty("winning_amount").GetInt64());
        // Paying now, knowing the book won, would be a bet without risk.
        (await MoveAsync(p, "Placed Bet in wheel game", 10, "dr")).Refused("closed");
        (await MoveAsync(p, "Won in Single wheel game", Payout(10), "cr")).Refused("not paid");
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task An_instance_whose_clock_lags_takes_no_book_or_stake_once_the_number_is_drawn()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        At(round, 45);
        // Asking for the result on the first instance draws the number, which the second instance
        // must then respect.
        var w = (await Api.GetAsync("user/SingleWheelResult", p.Token)).Ok().Data.GetProperty("winning_number").GetInt32();

        // At 30 s this instance's own clock says the round is open, so its refusals of a book and
        // a stake must come from the draw recorded in the shared database.
        var lagging = new ManualClock(DateTimeOffset.FromUnixTimeSeconds(round * 60).AddSeconds(30));
        await using var second = await Service.StartInstanceAsync(lagging);
        using var behind = new Infrastructure.Api(second.ApiBase);
        (await behind.GetAsync("user/SingleWheelResult", p.Token)).Refused("still open");
        (await PlaceAsync(p, round, $"[{{\"number\":{w},\"amount\":10}}]", behind)).Refused("closed");
        (await MoveAsync(p, "Placed Bet in wheel game", 10, "dr", behind)).Refused("closed");

        // No book or stake got in through the lagging instance, so there is no win to pay and the
        // balance stays at 1000.
        At(round, 50);
        (await MoveAsync(p, "Won in Single wheel game", Payout(10), "cr")).Refused();
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task After_the_close_a_new_book_is_refused_and_an_unchanged_resend_changes_nothing()
    {
        var p = await Service.NewPlayerAsync();
        var idle = await Service.NewPlayerAsync();
        var round = FreshRound();
        At(round, 5);
        const string book = "[{\"number\":3,\"amount\":20},{\"number\":8,\"amount\":2}]";
        (await PlaceAsync(p, round, book)).Ok();

        // Exactly 43 s already counts as closed. A resend equal to the stored book is accepted,
        // and so is an empty book from a player who has none, since neither changes anything.
        At(round, 43);
        (await PlaceAsync(p, round, "[{\"number\":3,\"amount\":200}]")).Refused("closed");
        (await PlaceAsync(p, round, book)).Ok();
        (await PlaceAsync(idle, round, "[]")).Ok();
        (await PlaceAsync(idle, round, "[{\"number\":3,\"amount\":1}]")).Refused("closed");
        (await PlaceAsync(p, round + 1, book)).Refused("not started");
        // Here the empty book would erase a stored one, so it is refused.
        At(round + 1, 5);
        (await PlaceAsync(p, round, "[]")).Refused("closed");

        // The total is still 20 + 2 from the first book, so neither the refused books nor the
        // resend altered it.
        var stored = await Service.Store.ReadAsync(c => c.QuerySingleAsync<long>("SELECT total FROM wheel_books WHERE round_id = @round AND user_id = @id", new { round, id = p.Id }), default);
        Assert.Equal(22, stored);
    }

    [SkippableFact]
    public async Task Two_instances_on_one_database_draw_the_same_number()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        At(round, 50);
        // A separate clock set to the same moment, so both instances consider the result due.
        var secondClock = new ManualClock(Service.Clock.GetUtcNow());
        await using var second = await Service.StartInstanceAsync(secondClock);
        using var otherApi = new Infrastructure.Api(second.ApiBase);

        // Neither instance has seen this round: both create it and draw at once.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            (i % 2 == 0 ? Api : otherApi).GetAsync("user/SingleWheelResult", p.Token)));
        var results = replies.Select(r => r.Ok().Data).ToList();
        // One distinct number and one distinct seed across the 16 replies mean that both instances
        // settled on a single draw.
        Assert.Single(results.Select(d => d.GetProperty("winning_number").GetInt32()).Distinct());
        Assert.Single(results.Select(d => d.GetProperty("server_seed").GetString()).Distinct());
        Assert.All(results, d => Assert.Equal(round, d.GetProperty("session_id").GetInt64()));
    }

    [SkippableFact]
    public async Task A_win_claimed_on_two_instances_at_once_is_paid_once()
    {
        var p = await Service.NewPlayerAsync();
        var round = FreshRound();
        var w = await WinnerOfAsync(p, round);
        At(round, 10);
        (await PlaceAsync(p, round, $"[{{\"number\":{w},\"amount\":10}}]")).Ok();
        (await MoveAsync(p, "Placed Bet in wheel game", 10, "dr")).Ok();
        At(round, 50);
        await using var second = await Service.StartInstanceAsync(Service.Clock);
        using var otherApi = new Infrastructure.Api(second.ApiBase);

        // Even-numbered claims go to the first instance and odd ones to the second, all in flight
        // together.
        var claims = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            MoveAsync(p, "Won in Single wheel game", Payout(10), "cr", i % 2 == 0 ? Api : otherApi)));
        // Exactly one claim succeeds. The others must be refused as already paid, not fail in some
        // other way, and the balance ends at 1000 - 10 + 72 = 1062.
        Assert.Single(claims, c => c.Status);
        Assert.All(claims.Where(c => !c.Status), c => c.Refused("already been paid"));
        Assert.Equal(1000 - 10 + Payout(10), await Service.BalanceAsync(p));
    }
}

/// <summary>
/// The suite is abstract, so xUnit runs its tests through this class and the next, each with the
/// fixture for its own database.
/// </summary>
public sealed class SqliteWheelTests(SqliteService f) : WheelSuite<SqliteService>(f);

public sealed class PostgresWheelTests(PostgresService f) : WheelSuite<PostgresService>(f);
