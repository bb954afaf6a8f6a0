/*
 * Fires overlapping requests at a running service and then compares three views of the result: the
 * replies, the balance and the stored rows. The tests live in a generic abstract class, and the
 * two concrete classes at the end run them once per store. BalanceAsync does part of the checking,
 * since it fails unless the balance equals the sum of the movements.
 */
using System.Globalization;
using Dapper;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>The ledger under many clients at once: nothing lost, nothing doubled, never below zero.</summary>
public abstract class LedgerConcurrencySuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Sends one movement, "dr" to take coins and "cr" to add them. It does not assert, because
    /// some callers expect a refusal.
    /// </summary>
    private Task<Reply> MoveAsync(Player p, string reason, long amount, string type) =>
        Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", reason), ("amount", amount.ToString(CultureInfo.InvariantCulture)), ("type", type), ("credited_by", "self"));

    [SkippableFact]
    public async Task Racing_debits_take_exactly_what_the_balance_covers()
    {
        var p = await Service.NewPlayerAsync(coins: 100);
        var replies = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => MoveAsync(p, "Game Joined", 7, "dr")));

        Assert.Equal(14, replies.Count(r => r.Status));              // 14 × 7 = 98 ≤ 100 < 15 × 7
        Assert.All(replies.Where(r => !r.Status), r => r.Refused("Not enough coins"));
        Assert.Equal(2, await Service.BalanceAsync(p));
        // The sorted balances must be 2, 9, 16 and so on up to 93. Two debits that worked from the
        // same starting balance would show up as a repeated value.
        var balances = replies.Where(r => r.Status).Select(r => r.Data.GetProperty("coins").GetInt64()).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 14).Select(i => 2L + 7 * i), balances); // each acknowledged balance once
        // Looks at the stored rows as well, since a dip below zero might not show in the final
        // balance.
        var lowest = await Service.Store.ReadAsync(c => c.QuerySingleAsync<long>("SELECT MIN(balance_after) FROM movements WHERE user_id = @id", new { id = p.Id }), default);
        Assert.True(lowest >= 0);
    }

    [SkippableFact]
    public async Task Racing_stakes_and_match_records_link_each_paid_stake_once_and_no_refused_one()
    {
        var p = await Service.NewPlayerAsync(coins: 100);
        // Each round adds a debit and then a match record, so even positions hold debits and odd
        // ones match records. Task.WhenAll keeps that order in its results, whichever finishes
        // first.
        var calls = Enumerable.Range(0, 6).SelectMany(i => new[]
        {
            MoveAsync(p, "Game Joined", 40, "dr"),
            Api.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", "race-" + i), ("amount", "40"), ("status", "running")),
        }).ToList();
        var replies = await Task.WhenAll(calls);
        var debits = replies.Where((_, i) => i % 2 == 0).ToList();
        // Recording a match succeeds even where the stake beside it was refused.
        Assert.All(replies.Where((_, i) => i % 2 == 1), r => r.Ok());
        var paid = debits.Where(r => r.Status).Select(r => r.Data.GetProperty("movement_id").GetInt64()).Order().ToList();
        Assert.Equal(2, paid.Count); // 2 × 40 ≤ 100 < 3 × 40
        Assert.Equal(20, await Service.BalanceAsync(p));

        var linked = (await Service.Store.ReadAsync(c => c.QueryAsync<long>(
            "SELECT stake_movement_id FROM matches WHERE user_id = @id AND stake_movement_id IS NOT NULL", new { id = p.Id }), default)).Order().ToList();
        // Equal sorted lists mean that no paid stake is missing, linked twice or replaced by
        // another movement.
        Assert.Equal(paid, linked);
    }

    [SkippableFact]
    public async Task Many_players_playing_at_once_keep_balance_equal_to_their_movements()
    {
        const int players = 24, matches = 6;
        var all = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => Service.NewPlayerAsync(coins: 100)));
        await Task.WhenAll(all.Select(async p =>
        {
            // One player's matches run in turn while the players overlap. A round starts with 100
            // + 30 × m coins, so the stake of 50 is always covered and its refusal would be an
            // error.
            for (var m = 0; m < matches; m++)
            {
                var room = Guid.NewGuid().ToString();
                var start = await Task.WhenAll(MoveAsync(p, "Game Joined", 50, "dr"),
                    Api.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", room), ("amount", "50"), ("status", "running")));
                Assert.All(start, r => r.Ok());
                // Double claims race each other; only one may be paid. 2N for a stake of 50 is 80.
                var claims = await Task.WhenAll(MoveAsync(p, "Game Won with first place", 80, "cr"), MoveAsync(p, "Game Won with first place", 80, "cr"),
                    Api.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", "finish")));
                // The first two replies are the rival prize claims; the third is the finish
                // status, which must succeed whichever claim wins.
                Assert.Equal(1, claims.Take(2).Count(c => c.Status));
                claims[2].Ok();
            }
        }));

        foreach (var p in all)
        {
            // A match takes 50 and pays 80, a gain of 30, so six matches turn 100 into 280.
            Assert.Equal(100 + matches * 30, await Service.BalanceAsync(p));
            var (_, _, count) = await Service.Admin.LedgerAsync(p.Id, default);
            // For six matches that is 1 + 12 = 13 movements; a doubled or lost one changes the
            // count even if the balance happened to fit.
            Assert.Equal(1 + 2 * matches, count); // opening balance, then a stake and a prize per match
        }
    }
}

public sealed class SqliteLedgerConcurrencyTests(SqliteService f) : LedgerConcurrencySuite<SqliteService>(f);

public sealed class PostgresLedgerConcurrencyTests(PostgresService f) : LedgerConcurrencySuite<PostgresService>(f);
