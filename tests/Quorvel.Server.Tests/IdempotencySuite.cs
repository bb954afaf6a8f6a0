/*
 * Checks that a request resent under one key is answered from its first result, by comparing reply
 * texts and then the balance. MoveAsync sends the coin request that nearly all tests use, and
 * MovementsAsync counts ledger rows, which shows a double movement even if the balance looked
 * right. Two tests move the service's clock, and both only move it forward. The sealed classes at
 * the end run the suite on SQLite and PostgreSQL.
 */
using System.Globalization;
using System.Net;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>"Idempotency-Key" on "user/CreditDebit" and "user/SingleWheelPlaceBet": a resent request gets the first answer and moves nothing again.</summary>
public abstract class IdempotencySuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// A null key sends no header at all, while an empty string sends an empty header, which the
    /// service refuses as malformed.
    /// </summary>
    private Task<Reply> MoveAsync(Player p, string? key, string reason, long amount, string type, Infrastructure.Api? via = null) =>
        (via ?? Api).PostWithAsync("user/CreditDebit", p.Token, key is null ? [] : [("Idempotency-Key", key)],
            ("user_id", p.IdText), ("paid_for", reason), ("amount", amount.ToString(CultureInfo.InvariantCulture)), ("type", type), ("credited_by", "self"));

    private async Task<long> MovementsAsync(Player p) => (await Service.Admin.LedgerAsync(p.Id, default)).Count;

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(12)]
    public async Task The_same_key_gets_the_first_answer_and_moves_once(int copies)
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        var key = Guid.NewGuid().ToString();
        // This request finishes before the copies start, so they test replay of a stored answer.
        // The next test covers requests that race.
        var first = (await MoveAsync(p, key, "Game Joined", 100, "dr")).Ok();
        var again = await Task.WhenAll(Enumerable.Range(0, copies).Select(_ => MoveAsync(p, key, "Game Joined", 100, "dr")));

        Assert.All(again, r => Assert.Equal(first.Text, r.Text));
        Assert.Equal(900, await Service.BalanceAsync(p));
        Assert.Equal(2, await MovementsAsync(p)); // the opening balance and the one debit
    }

    [SkippableFact]
    public async Task Copies_sent_at_once_move_once()
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        var key = Guid.NewGuid().ToString();
        // Any of the 16 may be the one that moves the coins. The others must return its success,
        // not an error about a request in progress.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => MoveAsync(p, key, "Game Joined", 100, "dr")));
        Assert.All(replies, r => Assert.Equal(replies[0].Text, r.Ok().Text));
        Assert.Equal(900, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task A_refusal_is_the_answer_again_even_once_the_request_could_pass()
    {
        var p = await Service.NewPlayerAsync(coins: 50);
        var key = Guid.NewGuid().ToString();
        var refused = (await MoveAsync(p, key, "Game Joined", 100, "dr")).Refused("Not enough coins");
        // With 500 coins the debit of 100 could now pass, so a repeated refusal can only come from
        // the stored answer. The new key at the end shows that the debit itself is possible.
        await Service.Admin.SetCoinsAsync(p.Email, 500, default);
        Assert.Equal(refused.Text, (await MoveAsync(p, key, "Game Joined", 100, "dr")).Text);
        Assert.Equal(500, await Service.BalanceAsync(p));
        (await MoveAsync(p, Guid.NewGuid().ToString(), "Game Joined", 100, "dr")).Ok();
    }

    [SkippableFact]
    public async Task Keys_are_per_account_per_day_and_bound_to_their_fields()
    {
        var (p, q) = (await Service.NewPlayerAsync(coins: 1000), await Service.NewPlayerAsync(coins: 1000));
        const string key = "retry-1";
        (await MoveAsync(p, key, "Game Joined", 100, "dr")).Ok();
        (await MoveAsync(q, key, "Game Joined", 100, "dr")).Ok(); // another account's key of the same text

        // The same key with amount 200 instead of 100 is neither replayed nor carried out: it gets
        // 422, and the balance stays at 900.
        var other = await MoveAsync(p, key, "Game Joined", 200, "dr");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, other.Code);
        other.Refused("different request");
        Assert.Equal(900, await Service.BalanceAsync(p));

        // The extra minute puts the clock clearly past the key's one-day life. The debit then
        // counts as new and takes p from 900 to 800.
        Service.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        (await MoveAsync(p, key, "Game Joined", 100, "dr")).Ok(); // a day later the key is new again
        Assert.Equal(800, await Service.BalanceAsync(p));
        Assert.Equal(900, await Service.BalanceAsync(q));
    }

    [SkippableFact]
    public async Task Without_a_key_each_request_moves_as_before()
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        (await MoveAsync(p, null, "Game Joined", 100, "dr")).Ok();
        (await MoveAsync(p, null, "Game Joined", 100, "dr")).Ok();
        Assert.Equal(800, await Service.BalanceAsync(p));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("twice")]
    [InlineData("x{129}")]
    public async Task A_malformed_key_is_refused_and_moves_nothing(string key)
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        // "x{129}" and "twice" are markers in the test data. The first becomes 129 characters
        // here, and the second makes the call below send two headers.
        if (key == "x{129}") key = new string('x', 129);
        var reply = key == "twice"
            ? await Api.PostWithAsync("user/CreditDebit", p.Token, [("Idempotency-Key", "one"), ("Idempotency-Key", "two")],
                ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", "100"), ("type", "dr"), ("credited_by", "self"))
            : await MoveAsync(p, key, "Game Joined", 100, "dr");
        Assert.Equal(HttpStatusCode.BadRequest, reply.Code);
        reply.Refused("Idempotency-Key");
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task A_bet_book_resent_with_its_key_gets_the_first_answer()
    {
        var now = Service.Clock.GetUtcNow();
        // Takes the round after the current one and sets the clock 5 seconds into it, while bets
        // are open. At Unix second 120 this gives round 3 and second 185. Starting from the
        // service's own time means the clock is never set back.
        var round = now.ToUnixTimeSeconds() / 60 + 1;
        Service.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(round * 60).AddSeconds(5));
        var p = await Service.NewPlayerAsync(coins: 1000);
        Task<Reply> Place(string json) => Api.PostWithAsync("user/SingleWheelPlaceBet", p.Token, [("Idempotency-Key", "book-1")],
            ("session_id", round.ToString(CultureInfo.InvariantCulture)), ("user_id", p.IdText), ("json", json));

        var first = (await Place("""[{"number":3,"amount":40}]""")).Ok();
        Assert.Equal(first.Text, (await Place("""[{"number":3,"amount":40}]""")).Text);
        // Only the number bet on differs, so the key is bound to the content of the book and not
        // just to its round.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Place("""[{"number":4,"amount":40}]""")).Refused().Code);
        (await MoveAsync(p, "stake-1", "Placed Bet in wheel game", 40, "dr")).Ok();
        (await MoveAsync(p, "stake-1", "Placed Bet in wheel game", 40, "dr")).Ok();
        // Placing the book takes no coins itself. The 40 comes from the separate debit, which was
        // sent twice under one key and taken once.
        Assert.Equal(960, await Service.BalanceAsync(p));
    }
}

public sealed class SqliteIdempotencyTests(SqliteService f) : IdempotencySuite<SqliteService>(f);

public sealed class PostgresIdempotencyTests(PostgresService f) : IdempotencySuite<PostgresService>(f);
