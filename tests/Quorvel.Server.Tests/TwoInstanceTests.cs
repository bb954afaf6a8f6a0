using System.Globalization;
using System.Net;
using Quorvel.Server.Coins;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Two service instances on one PostgreSQL, every request of a pair sent to both at once: stakes
/// with their match records in either order, prizes claimed twice, "finish" racing "running", wheel
/// books, stakes and wins claimed twice, retried movements with one Idempotency-Key, sign-ins racing
/// password changes. Afterwards the ledger must reconcile: each balance the sum of its movements
/// and of what was acknowledged, each prize once and only with its stake, each wheel payout once.
/// </summary>
public sealed class TwoInstanceTests(PostgresService fixture) : IClassFixture<PostgresService>
{
    private const int Players = 12;
    private const int Matches = 5;

    private static Task<Reply> Move(Infrastructure.Api api, Player p, string reason, long amount, string type, string? key = null) =>
        api.PostWithAsync("user/CreditDebit", p.Token, key is null ? [] : [("Idempotency-Key", key)],
            ("user_id", p.IdText), ("paid_for", reason), ("amount", amount.ToString(CultureInfo.InvariantCulture)), ("type", type), ("credited_by", "self"));

    [SkippableFact]
    public async Task Races_driven_through_two_instances_leave_a_reconciled_ledger()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var round = fixture.Clock.GetUtcNow().ToUnixTimeSeconds() / 60 + 1;
        fixture.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(round * 60).AddSeconds(1));
        await using var second = await fixture.StartInstanceAsync(fixture.Clock);
        using var other = new Infrastructure.Api(second.ApiBase);
        Infrastructure.Api[] apis = [fixture.Api, other];
        var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(_ => fixture.NewPlayerAsync(coins: 10_000)));
        var acknowledged = new long[Players];

        await Task.WhenAll(players.Select(async (p, i) =>
        {
            var (a, b) = (apis[i % 2], apis[(i + 1) % 2]);
            for (var m = 0; m < Matches; m++)
            {
                var room = $"room-{i}-{m}";
                var stake = 100L;
                if (m == 0) (await b.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", "lost-" + room), ("amount", "100"), ("status", "running"))).Ok();
                var key = Guid.NewGuid().ToString();
                var start = await Task.WhenAll(Move(a, p, Reasons.GameJoined, stake, "dr", key), Move(b, p, Reasons.GameJoined, stake, "dr", key),
                    b.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", room), ("amount", "100"), ("status", "running")));
                Assert.All(start, r => r.Ok());
                Assert.Equal(start[0].Text, start[1].Text); // one debit, one answer
                Interlocked.Add(ref acknowledged[i], -stake);

                var end = await Task.WhenAll(Move(a, p, Reasons.FirstPlace, 160, "cr"), Move(b, p, Reasons.FirstPlace, 160, "cr"),
                    a.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", "finish")),
                    b.PostAsync("user/GameStatus", p.Token, ("user_id", p.IdText), ("room_id", room), ("status", "running")));
                Assert.Equal(1, end.Take(2).Count(r => r.Status)); // the prize is paid once, and it is paid: the stake found its own match
                Interlocked.Add(ref acknowledged[i], 160);
            }

            // The wheel: a book on each instance (the second replaces the first), its stake, and later the win claimed on both.
            var book = $"[{{\"number\":{i % 10},\"amount\":30}}]";
            await Task.WhenAll(a.PostAsync("user/SingleWheelPlaceBet", p.Token, ("session_id", round.ToString(CultureInfo.InvariantCulture)), ("user_id", p.IdText), ("json", book)),
                b.PostAsync("user/SingleWheelPlaceBet", p.Token, ("session_id", round.ToString(CultureInfo.InvariantCulture)), ("user_id", p.IdText), ("json", book)));
            (await Move(b, p, Reasons.WheelBet, 30, "dr")).Ok();
            Interlocked.Add(ref acknowledged[i], -30);
        }));

        fixture.Clock.Set(DateTimeOffset.FromUnixTimeSeconds(round * 60).AddSeconds(50));
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            var win = (await apis[i % 2].GetAsync("user/SingleWheelResult", p.Token)).Ok().Data.GetProperty("winning_amount").GetInt64();
            if (win == 0) return;
            var claims = await Task.WhenAll(Move(apis[0], p, Reasons.WheelWin, win, "cr"), Move(apis[1], p, Reasons.WheelWin, win, "cr"));
            Assert.Equal(1, claims.Count(c => c.Status));
            Interlocked.Add(ref acknowledged[i], win);
        }));

        // Sign-ins on one instance racing a password change on the other: no sign-in with the old password keeps a token.
        var changer = players[0];
        var signIns = Enumerable.Range(0, 6).Select(_ => fixture.Api.PostAsync("user/login", null, ("username", changer.Email), ("password", changer.Password), ("remember", "0"))).ToList();
        (await other.PostAsync("user/ChangePassword", changer.Token, ("oldpassword", changer.Password), ("password", "another-pass"), ("confirm_password", "another-pass"))).Ok();
        foreach (var r in await Task.WhenAll(signIns))
            if (r.Status && r.Data.GetProperty("token").GetString() is { Length: > 0 } t)
                foreach (var api in apis)
                    Assert.Equal(HttpStatusCode.Unauthorized, (await api.PostAsync("user/SpecificUserDetail", t, ("uid", changer.IdText))).Code);

        var findings = await LedgerAudit.RunAsync(fixture.Store, default);
        Assert.True(findings.Clean, findings.ToString());
        for (var i = 0; i < Players; i++) Assert.Equal(10_000 + acknowledged[i], await fixture.BalanceAsync(players[i]));
    }
}
