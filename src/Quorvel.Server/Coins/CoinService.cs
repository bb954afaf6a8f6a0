using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;
using Quorvel.Server.Wheel;

namespace Quorvel.Server.Coins;

/// <summary>
/// "user/CreditDebit" and the match history. Every accepted request is one transaction that moves
/// the balance and appends one immutable movement, so the balance is always the sum of the movements.
///
/// The client names no match when it pays: a stake debit ("Game Joined") and the match record
/// ("user/GamePlay", running) are sent together at the start of a match and may arrive in either
/// order, so whichever comes second links itself to the other (same player, same amount, within the
/// link window). A prize is paid only on the player's latest match, only once, only when its stake
/// was debited, and only up to the prize the stake allows.
/// </summary>
internal sealed class CoinService(IStore store, WheelService wheel, TimeProvider clock, IOptions<GameOptions> gameOptions)
{
    private readonly GameOptions game = gameOptions.Value;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public sealed record Moved(long MovementId, long Balance);

    public Task<Moved> CreditDebitAsync(long userId, string reason, long amount, string type, CancellationToken ct) =>
        store.WriteAsync(CreditDebitWork(userId, reason, amount, type), ct);

    /// <summary>
    /// Checks a movement and gives the work that makes it inside a write transaction, so the caller
    /// may run it together with its own statements (a stored reply for an Idempotency-Key).
    /// </summary>
    public Func<DbConnection, DbTransaction, Task<Moved>> CreditDebitWork(long userId, string reason, long amount, string type)
    {
        if (amount <= 0) throw new RefusalException("The amount must be a positive whole number.");
        var expected = reason switch
        {
            Reasons.GameJoined or Reasons.WheelBet => Reasons.Debit,
            Reasons.FirstPlace or Reasons.SecondPlace or Reasons.WheelWin => Reasons.Credit,
            _ => throw new RefusalException("Coins can only move for a match or a wheel round."),
        };
        if (type != expected)
            throw new RefusalException(expected == Reasons.Credit ? $"\"{reason}\" can only be credited." : $"\"{reason}\" can only be debited.");

        var now = Now;
        if (reason == Reasons.GameJoined)
        {
            // The balance update is the first statement and takes the player's row lock itself.
            return async (c, tx) =>
            {
                var (movementId, balance) = await Sql.DebitStakeAsync(c, tx, userId, amount, now, now - LinkWindow);
                return new Moved(movementId, balance);
            };
        }
        return async (c, tx) =>
        {
            await Sql.LockUserAsync(c, tx, userId);
            return reason switch
            {
                Reasons.FirstPlace or Reasons.SecondPlace => await PrizeAsync(c, tx, userId, reason, amount, now),
                Reasons.WheelBet => await wheel.DebitStakeAsync(c, tx, userId, amount, now),
                _ => await wheel.CreditWinAsync(c, tx, userId, amount, now),
            };
        };
    }

    private async Task<Moved> PrizeAsync(DbConnection c, DbTransaction tx, long userId, string reason, long amount, long now)
    {
        var match = await c.QuerySingleOrDefaultAsync<MatchRow>(
            "SELECT * FROM matches WHERE user_id = @userId ORDER BY id DESC LIMIT 1", new { userId }, tx)
            ?? throw new RefusalException("There is no match to pay a prize for.");
        if (match.StakeMovementId is null) throw new RefusalException("The stake of this match was not paid.");
        if (match.PrizeMovementId is not null) throw new RefusalException("This match has already been paid.");
        var cap = reason == Reasons.FirstPlace
            ? Prizes.MaxFirst(match.Stake, game.CommissionDivisor)
            : Prizes.MaxSecond(match.Stake, game.CommissionDivisor);
        if (amount > cap) throw new RefusalException($"The prize of this match is at most {cap}.");

        var (movementId, balance) = await Sql.MoveCoinsAsync(c, tx, userId, amount, reason, Reasons.Credit, null, now);
        var n = await c.ExecuteAsync(
            "UPDATE matches SET prize_movement_id = @movementId, updated_at = @now WHERE id = @id AND prize_movement_id IS NULL",
            new { movementId, now, id = match.Id }, tx);
        if (n != 1) throw new RefusalException("This match has already been paid.");
        return new Moved(movementId, balance);
    }

    /// <summary>
    /// Records a match of the caller ("user/GamePlay") and links it to its stake debit. The debit
    /// may have come first and linked itself to an older unstaked match of the same amount (one
    /// whose own debit was lost); the stake belongs to the match recorded nearest to it in time (on a
    /// tie the newer record, the one a debit sent with its record belongs to), so the new match
    /// takes it over unless the older one has already been paid with it.
    /// </summary>
    public Task<long> OpenMatchAsync(long userId, string roomId, long stake, string status, CancellationToken ct)
    {
        if (stake <= 0) throw new RefusalException("The stake must be a positive whole number.");
        var now = Now;
        return store.WriteAsync(async (c, tx) =>
        {
            await Sql.LockUserAsync(c, tx, userId);
            var exists = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT id FROM matches WHERE user_id = @userId AND room_id = @roomId", new { userId, roomId }, tx);
            if (exists is not null) throw new RefusalException("This match is already recorded.");
            // Newest first is nearest first (every movement is from before now), and lets the
            // player's movement index stop at the first that fits.
            var candidate = await c.QueryFirstOrDefaultAsync<(long MovementId, long? HolderId)>(
                """
                SELECT m.id, x.id FROM movements m LEFT JOIN matches x ON x.stake_movement_id = m.id
                WHERE m.user_id = @userId AND m.reason = @reason AND m.amount = @debit AND m.created_at >= @since
                  AND (x.id IS NULL
                       OR (x.prize_movement_id IS NULL
                           AND ABS(x.created_at - m.created_at) >= ABS(@now - m.created_at)))
                ORDER BY m.id DESC
                LIMIT 1
                """, new { userId, reason = Reasons.GameJoined, debit = -stake, since = now - LinkWindow, now }, tx);
            long? stakeMovement = candidate.MovementId == 0 ? null : candidate.MovementId;
            if (candidate.HolderId is { } holder)
            {
                // The older match gives the stake up; a paid stake that no match holds (its record
                // came when every record was staked) goes to it instead, so no paid stake is left unlinked.
                await c.ExecuteAsync(
                    """
                    UPDATE matches SET updated_at = @now, stake_movement_id = (
                        SELECT m.id FROM movements m
                        WHERE m.user_id = @userId AND m.reason = @reason AND m.amount = @debit AND m.created_at >= @since AND m.id <> @taken
                          AND NOT EXISTS (SELECT 1 FROM matches x WHERE x.stake_movement_id = m.id)
                        ORDER BY m.id DESC LIMIT 1)
                    WHERE id = @holder AND prize_movement_id IS NULL
                    """, new { holder, now, userId, reason = Reasons.GameJoined, debit = -stake, since = now - LinkWindow, taken = candidate.MovementId }, tx);
            }
            return await c.QuerySingleAsync<long>(
                """
                INSERT INTO matches (user_id, room_id, stake, status, stake_movement_id, created_at, updated_at)
                VALUES (@userId, @roomId, @stake, @status, @stakeMovement, @now, @now) RETURNING id
                """, new { userId, roomId, stake, status, stakeMovement, now }, tx);
        }, ct);
    }

    /// <summary>
    /// Moves a recorded match to "running" or "finish" ("user/GameStatus") in one conditional
    /// statement: a finished match stays finished, whichever request arrives first.
    /// </summary>
    public Task SetMatchStatusAsync(long userId, string roomId, string status, CancellationToken ct)
    {
        var now = Now;
        return store.WriteAsync(async (c, tx) =>
        {
            var n = await c.ExecuteAsync(
                """
                UPDATE matches SET status = @status, updated_at = @now
                WHERE user_id = @userId AND room_id = @roomId AND (status <> @finish OR @status = @finish)
                """, new { status, now, userId, roomId, finish = MatchStatus.Finish }, tx);
            if (n == 1) return 0;
            var exists = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT id FROM matches WHERE user_id = @userId AND room_id = @roomId", new { userId, roomId }, tx);
            throw new RefusalException(exists is null ? "There is no such match." : "This match has already finished.");
        }, ct);
    }

    private long LinkWindow => (long)game.StakeLinkWindow.TotalMilliseconds;
}
