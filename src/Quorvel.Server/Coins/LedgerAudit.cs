/*
 * Counts breaches of the coin ledger's rules across users, movements, matches and wheel payouts.
 * RunAsync issues its queries one after another on a single store connection and only reads,
 * returning the counts as Findings. Clean sums up the verdict and ToString gives a line for a log
 * or a test failure.
 */
using Dapper;
using Quorvel.Server.Data;

namespace Quorvel.Server.Coins;

/// <summary>
/// The ledger's invariants checked over the whole database, for load runs and tests across
/// instances: every balance is the sum of its movements and never negative, every prize belongs to
/// exactly one match and only to a match whose stake was paid, and every wheel win is one payout of
/// one round.
/// </summary>
internal static class LedgerAudit
{
    public sealed record Findings(
        long Players, long Movements, long Drifting, long Negative,
        long PrizesWithoutMatch, long PrizesWithoutStake, long WinsWithoutPayout, long PayoutsTwice)
    {
        /// <summary>
        /// Counts cannot be negative, so a zero sum means each one is zero. Players and Movements
        /// are sizes, not faults, and stay out.
        /// </summary>
        public bool Clean => Drifting + Negative + PrizesWithoutMatch + PrizesWithoutStake + WinsWithoutPayout + PayoutsTwice == 0;

        public override string ToString() =>
            $"{Players} players, {Movements} movements; drift {Drifting}, negative {Negative}, prizes without a match {PrizesWithoutMatch}, " +
            $"prizes without a stake {PrizesWithoutStake}, wins without a payout {WinsWithoutPayout}, rounds paid twice {PayoutsTwice}";
    }

    public static Task<Findings> RunAsync(IStore store, CancellationToken ct) =>
        store.ReadAsync(async c =>
        {
            long One(string sql) => c.ExecuteScalar<long>(sql);
            var players = One("SELECT COUNT(*) FROM users");
            var movements = One("SELECT COUNT(*) FROM movements");
            // COALESCE matters for a player without movements: SUM gives NULL, and comparing with
            // NULL would skip the row. With it, 50 coins and no movements counts as drift.
            var drifting = One(
                """
                SELECT COUNT(*) FROM users u
                WHERE u.coins <> (SELECT COALESCE(SUM(m.amount), 0) FROM movements m WHERE m.user_id = u.id)
                """);
            // Adds players and movements together, so one overdraft can count twice.
            var negative = One("SELECT COUNT(*) FROM users WHERE coins < 0") + One("SELECT COUNT(*) FROM movements WHERE balance_after < 0");
            // "<> 1" catches both an unlinked prize and one linked to two matches. The reason
            // texts here are literals and must match the stored ones exactly.
            var prizesWithoutMatch = One(
                """
                SELECT COUNT(*) FROM movements m
                WHERE m.reason IN ('Game Won with first place', 'Game Won with second place')
                  AND (SELECT COUNT(*) FROM matches x WHERE x.prize_movement_id = m.id) <> 1
                """);
            var prizesWithoutStake = One("SELECT COUNT(*) FROM matches WHERE prize_movement_id IS NOT NULL AND stake_movement_id IS NULL");
            var winsWithoutPayout = One(
                """
                SELECT COUNT(*) FROM movements m
                WHERE m.reason = 'Won in Single wheel game'
                  AND (SELECT COUNT(*) FROM wheel_payouts p WHERE p.movement_id = m.id) <> 1
                """);
            // Counts player and round pairs, not surplus payouts: three wins by one player in one
            // round add 1.
            var payoutsTwice = One(
                """
                SELECT COUNT(*) FROM (SELECT round_id, user_id FROM movements WHERE reason = 'Won in Single wheel game'
                                      GROUP BY round_id, user_id HAVING COUNT(*) > 1) t
                """);
            // The queries above run synchronously; this only gives the async lambda something to
            // await.
            await Task.CompletedTask;
            return new Findings(players, movements, drifting, negative, prizesWithoutMatch, prizesWithoutStake, winsWithoutPayout, payoutsTwice);
        }, ct);
}
