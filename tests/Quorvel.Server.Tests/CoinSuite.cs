/*
 * Checks the coin movements of a player account over HTTP: a stake debit, the match record it
 * pairs with, and the prize credit that the pair allows. Each test makes its own player, sends
 * requests through the small helpers at the top of the suite, then compares the replies and
 * usually the balance read back through the service. The helpers return the raw reply, so a test
 * must call Ok or Refused on it for the outcome to count. A prize needs both a recorded match and
 * its stake debit, which is why most tests set up that pair first. The abstract suite holds the
 * tests, and the two sealed classes at the end run them once per service fixture.
 */
using System.Globalization;
using System.Net;
using Dapper;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// "user/CreditDebit" with the match history: stakes, prizes and their checks. A match of stake 100
/// has the net stake N = 80, so first place may claim up to 3N = 240 and second place up to N = 80.
/// </summary>
public abstract class CoinSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Amounts travel as text, and the direction is carried by the type alone: "dr" takes coins and
    /// "cr" gives them, so the amount itself is sent without a sign.
    /// </summary>
    private Task<Reply> MoveAsync(Player p, string reason, string amount, string type) =>
        Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", reason), ("amount", amount), ("type", type), ("credited_by", "self"));

    /// <summary>
    /// Records the match only and takes no coins; the stake has to be debited by a separate "Game
    /// Joined" movement.
    /// </summary>
    private Task<Reply> OpenMatchAsync(Player p, string room, string stake) =>
        Api.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", room), ("amount", stake), ("status", "running"));

    private Task<Reply> FinishMatchAsync(Player p, string room) =>
        Api.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", "finish"));

    /// <summary>
    /// Leaves the player with a staked match that has been neither finished nor paid, and the
    /// balance lower by the stake. Both calls must succeed, or later refusals in a test could come
    /// from the setup and not from the rule under test.
    /// </summary>
    private async Task<string> PlayedMatchAsync(Player p, string stake = "100")
    {
        var room = Guid.NewGuid().ToString();
        (await MoveAsync(p, "Game Joined", stake, "dr")).Ok();
        (await OpenMatchAsync(p, room, stake)).Ok();
        return room;
    }

    /// <summary>
    /// The four cases cross two independent orders: stake before or after the match record, and
    /// prize before or after the finish call. Each must end at the same balance.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task A_prize_is_paid_whichever_order_the_match_calls_arrive_in(bool stakeBeforeHistory, bool prizeBeforeFinish)
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        var room = Guid.NewGuid().ToString();
        if (stakeBeforeHistory)
        {
            (await MoveAsync(p, "Game Joined", "100", "dr")).Ok();
            (await OpenMatchAsync(p, room, "100")).Ok();
        }
        else
        {
            (await OpenMatchAsync(p, room, "100")).Ok();
            (await MoveAsync(p, "Game Joined", "100", "dr")).Ok();
        }
        if (!prizeBeforeFinish) (await FinishMatchAsync(p, room)).Ok();
        // 240 is the full first-place limit for a stake of 100, so this claim passes only if the
        // stake was linked with its whole value.
        var paid = (await MoveAsync(p, "Game Won with first place", "240", "cr")).Ok();
        if (prizeBeforeFinish) (await FinishMatchAsync(p, room)).Ok();

        // 1000 - 100 + 240 = 1140, checked both in the answer to the prize and in the stored
        // balance.
        Assert.Equal(1140, paid.Data.GetProperty("coins").GetInt64());
        Assert.Equal(1140, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task Stake_and_history_sent_together_still_link()
    {
        var p = await Service.NewPlayerAsync();
        var room = Guid.NewGuid().ToString();
        // Both requests are started before either is awaited, so they may overlap and the server
        // may handle them in either order.
        var both = await Task.WhenAll(MoveAsync(p, "Game Joined", "50", "dr"), OpenMatchAsync(p, room, "50"));
        Assert.All(both, r => r.Ok());
        (await MoveAsync(p, "Game Won with second place", "40", "cr")).Ok();
        // The link is proved through the prize: a stake of 50 has a net stake of 40, which second
        // place may claim in full, giving 1000 - 50 + 40 = 990.
        Assert.Equal(990, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// A stake debit and its match record link when they arrive within the link window (10
    /// minutes) of each other, in either order; a prize is paid only on a linked match.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, 0, true)]
    [InlineData(true, 599, true)]
    [InlineData(true, 600, true)]       // the window's edge still links
    [InlineData(true, 601, false)]
    [InlineData(false, 599, true)]
    [InlineData(false, 601, false)]
    public async Task A_stake_links_to_its_match_only_within_the_window(bool stakeFirst, int secondsApart, bool linked)
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        var room = Guid.NewGuid().ToString();
        if (stakeFirst) (await MoveAsync(p, "Game Joined", "100", "dr")).Ok();
        else (await OpenMatchAsync(p, room, "100")).Ok();
        // Moves the service's clock between the two calls, so the window is tested to the second
        // without real waiting.
        Service.Clock.Advance(TimeSpan.FromSeconds(secondsApart));
        if (stakeFirst) (await OpenMatchAsync(p, room, "100")).Ok();
        else (await MoveAsync(p, "Game Joined", "100", "dr")).Ok();

        var prize = await MoveAsync(p, "Game Won with second place", "80", "cr");
        if (linked) prize.Ok(); else prize.Refused("not paid");
        // The stake is debited even when no link forms: 1000 - 100 = 900, and the prize of 80
        // brings it to 980 only for a linked match.
        Assert.Equal(linked ? 980 : 900, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// Each limit is tried at its exact value and one coin above it; 160 shows that a first-place
    /// claim below the limit is accepted too.
    /// </summary>
    [SkippableTheory]
    [InlineData("Game Won with first place", "240", true)]
    [InlineData("Game Won with first place", "160", true)]
    [InlineData("Game Won with first place", "241", false)]
    [InlineData("Game Won with second place", "80", true)]
    [InlineData("Game Won with second place", "81", false)]
    public async Task A_prize_is_held_to_what_the_stake_allows(string reason, string amount, bool accepted)
    {
        var p = await Service.NewPlayerAsync();
        await PlayedMatchAsync(p);
        var reply = await MoveAsync(p, reason, amount, "cr");
        if (accepted) reply.Ok(); else reply.Refused("at most");
        Assert.Equal(accepted ? 900 + long.Parse(amount) : 900, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// The two refusals differ in cause: at first the player has no match at all, then a match is
    /// recorded but no stake was debited for it.
    /// </summary>
    [SkippableFact]
    public async Task A_prize_without_a_match_or_without_its_stake_is_refused()
    {
        var p = await Service.NewPlayerAsync();
        (await MoveAsync(p, "Game Won with first place", "10", "cr")).Refused("no match");

        (await OpenMatchAsync(p, Guid.NewGuid().ToString(), "100")).Ok();
        (await MoveAsync(p, "Game Won with first place", "10", "cr")).Refused("stake");
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task A_match_is_paid_once_even_when_claims_race()
    {
        var p = await Service.NewPlayerAsync();
        await PlayedMatchAsync(p);
        // Twelve claims run at once, alternating first and second place. 80 is within the limit of
        // both, so a losing claim can be refused only because the match is already paid, and
        // changing the placing does not open a second payment.
        var claims = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            MoveAsync(p, i % 2 == 0 ? "Game Won with first place" : "Game Won with second place", "80", "cr")));

        Assert.Single(claims, c => c.Status);
        Assert.All(claims.Where(c => !c.Status), c => c.Refused("already been paid"));
        // One payment only: 1000 - 100 + 80 = 980.
        Assert.Equal(980, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// The limit comes from the later match: stake 10 has a net stake of 8, so first place gets at
    /// most 24. The claim of 240 would fit the earlier match but is refused, and once the later one
    /// is paid a further claim does not fall back to the earlier.
    /// </summary>
    [SkippableFact]
    public async Task Only_the_latest_match_can_be_paid()
    {
        var p = await Service.NewPlayerAsync();
        await PlayedMatchAsync(p);            // left without a placing
        await PlayedMatchAsync(p, "10");      // the match just finished
        (await MoveAsync(p, "Game Won with first place", "240", "cr")).Refused("at most 24");
        (await MoveAsync(p, "Game Won with first place", "24", "cr")).Ok();
        (await MoveAsync(p, "Game Won with first place", "24", "cr")).Refused("already");
    }

    /// <summary>
    /// The first case has an unknown reason, the next four pair a known reason with the wrong
    /// direction, and the last has a type that is neither direction. The expected message tells
    /// which check refused it.
    /// </summary>
    [SkippableTheory]
    [InlineData("Lucky bonus", "cr", "match or a wheel round")]
    [InlineData("Game Joined", "cr", "only be debited")]
    [InlineData("Game Won with first place", "dr", "only be credited")]
    [InlineData("Won in Single wheel game", "dr", "only be credited")]
    [InlineData("Placed Bet in wheel game", "cr", "only be debited")]
    [InlineData("Game Joined", "xx", "cr or dr")]
    public async Task A_movement_of_an_unknown_kind_is_refused(string reason, string type, string message)
    {
        var p = await Service.NewPlayerAsync();
        (await MoveAsync(p, reason, "10", type)).Refused(message);
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// Steps around the edge: 31 of 30 coins is refused, exactly 30 is allowed and leaves 0, and
    /// then a single coin is too much. The accepted 30 also shows that the refused 31 took nothing.
    /// </summary>
    [SkippableFact]
    public async Task A_debit_below_zero_is_refused_and_changes_nothing()
    {
        var p = await Service.NewPlayerAsync(coins: 30);
        (await MoveAsync(p, "Game Joined", "31", "dr")).Refused("Not enough coins");
        (await MoveAsync(p, "Game Joined", "30", "dr")).Ok();
        (await MoveAsync(p, "Game Joined", "1", "dr")).Refused("Not enough coins");
        Assert.Equal(0, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// Each movement's row holds what the request moved, why, and the balance it left, and its id
    /// and balance are the ones answered; a refused debit leaves no row. Stakes with a match record
    /// waiting link to it, the others do not.
    /// </summary>
    [SkippableFact]
    public async Task Every_movement_is_recorded_with_the_balance_it_left()
    {
        var p = await Service.NewPlayerAsync(coins: 300);
        var room = Guid.NewGuid().ToString();
        (await OpenMatchAsync(p, room, "100")).Ok();
        // A null balance marks a step that must be refused. The others run 300 - 100 = 200, + 240
        // = 440, - 440 = 0.
        var steps = new (string Reason, string Amount, string Type, long? Balance)[]
        {
            ("Game Joined", "100", "dr", 200),                  // links to the match recorded first
            ("Game Won with first place", "240", "cr", 440),
            ("Game Joined", "441", "dr", null),                 // one coin short
            ("Game Joined", "440", "dr", 0),                    // down to exactly nothing, no match waiting
            ("Game Joined", "1", "dr", null),
        };
        var expected = new List<(long Id, long Amount, string Reason, string Type, long BalanceAfter)>();
        foreach (var (reason, amount, type, balance) in steps)
        {
            var reply = await MoveAsync(p, reason, amount, type);
            if (balance is null)
            {
                reply.Refused("Not enough coins");
                // Nothing is added to the expected rows here, so a row stored for a refused debit
                // would make the comparison below fail.
                continue;
            }
            var data = reply.Ok().Data;
            Assert.Equal(balance, data.GetProperty("coins").GetInt64());
            // Rows store the amount signed, though the request sends it unsigned: a "dr" of 100 is
            // expected as -100.
            var signed = long.Parse(amount, CultureInfo.InvariantCulture) * (type == "dr" ? -1 : 1);
            expected.Add((data.GetProperty("movement_id").GetInt64(), signed, reason, type, balance.Value));
        }

        // The steps are sent one after another, so ordering by id gives the rows in the order of
        // the expected list. The opening balance is left out because no step here made it.
        var rows = (await Service.Store.ReadAsync(c => c.QueryAsync<(long Id, long Amount, string Reason, string Type, long BalanceAfter, long? RoundId)>(
            "SELECT id, amount, reason, type, balance_after, round_id FROM movements WHERE user_id = @id AND reason <> 'Opening balance' ORDER BY id",
            new { id = p.Id }), default)).ToList();
        Assert.Equal(expected, rows.Select(r => (r.Id, r.Amount, r.Reason, r.Type, r.BalanceAfter)));
        Assert.All(rows, r => Assert.Null(r.RoundId));
        var stake = await Service.Store.ReadAsync(c => c.QuerySingleAsync<long?>(
            "SELECT stake_movement_id FROM matches WHERE user_id = @id AND room_id = @room", new { id = p.Id, room }), default);
        // The first expected entry is the stake of 100, the one debit made while a match record
        // was waiting.
        Assert.Equal(expected[0].Id, stake);
        Assert.Equal(0, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task A_movement_with_credited_by_other_than_self_is_refused()
    {
        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", "5"), ("type", "dr"), ("credited_by", "admin"))).Refused();
        Assert.Equal(1000, await Service.BalanceAsync(p));
    }

    /// <summary>
    /// Finishing is repeatable, so a second finish call still succeeds, but a finished match cannot
    /// go back to running.
    /// </summary>
    [SkippableFact]
    public async Task The_history_refuses_a_repeated_match_an_unknown_match_and_reopening()
    {
        var p = await Service.NewPlayerAsync();
        var room = await PlayedMatchAsync(p);
        (await OpenMatchAsync(p, room, "100")).Refused("already recorded");
        (await FinishMatchAsync(p, "no-such-room")).Refused("no such match");
        (await FinishMatchAsync(p, room)).Ok();
        (await FinishMatchAsync(p, room)).Ok();
        (await Api.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", "running"))).Refused("finished");
        (await Api.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", "paused"))).Refused("running or finish");
    }

    [SkippableTheory]
    [InlineData("user/CreditDebit")]
    [InlineData("user/GamePlay")]
    [InlineData("user/GameStatus")]
    [InlineData("user/SingleWheelPlaceBet")]
    public async Task Acting_for_another_player_is_refused(string path)
    {
        var victim = await Service.NewPlayerAsync();
        var caller = await Service.NewPlayerAsync();
        var room = await PlayedMatchAsync(victim);
        var round = (await Api.GetAsync("user/SingleWheelCurrentSession", caller.Token)).Ok().Data.GetProperty("session_id").GetInt64();
        // One form carries the fields for all four paths, with the victim's real room and a
        // current round, so that the refusal comes from the ownership check and not from missing
        // or unknown data. The caller's token is paired with the victim's id.
        var reply = await Api.PostAsync(path, caller.Token,
            ("user_id", victim.IdText), ("paid_for", "Game Joined"), ("amount", "100"), ("type", "dr"), ("credited_by", "self"),
            ("room_id", room), ("status", "finish"), ("session_id", round.ToString()), ("json", "[{\"number\":1,\"amount\":5}]"));

        Assert.Equal(HttpStatusCode.Forbidden, reply.Refused("own account").Code);
        // The victim has paid only the stake of 100 from the setup, and the caller nothing.
        Assert.Equal(900, await Service.BalanceAsync(victim));
        Assert.Equal(1000, await Service.BalanceAsync(caller));
    }
}

public sealed class SqliteCoinTests(SqliteService f) : CoinSuite<SqliteService>(f);

public sealed class PostgresCoinTests(PostgresService f) : CoinSuite<PostgresService>(f);
