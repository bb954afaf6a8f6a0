using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Options;
using Quorvel.Server.Coins;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;

namespace Quorvel.Server.Wheel;

/// <summary>
/// Wheel rounds, bet books and the wheel's side of the ledger. A round's row (seed and commitment)
/// is created by whichever instance first needs it and kept first-writer-wins, as is its winning
/// number, so every instance answers alike.
///
/// The client debits its round total ("Placed Bet in wheel game") and sends its book at the same
/// moment, so either may arrive first: both are taken only while books are accepted and the number
/// is not yet drawn, a stake must fit within a stored book, and a book must cover what was already
/// staked. A stake arriving after the close is refused, or a player could pay only for the books
/// that turned out to win. A win ("Won in Single wheel game") is paid once per round, only for a round whose
/// book was fully staked, up to the payout of the stake on the drawn number.
/// </summary>
internal sealed class WheelService(IStore store, WheelSchedule schedule, TimeProvider clock, IOptions<WheelOptions> wheelOptions, IOptions<GameOptions> gameOptions)
{
    private readonly WheelOptions wheel = wheelOptions.Value;
    private readonly GameOptions game = gameOptions.Value;

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>The round at one reading of the clock, with that reading, so an answer never mixes two instants.</summary>
    public async Task<(WheelRound Round, RoundRow Row, DateTimeOffset Now)> CurrentAsync(CancellationToken ct)
    {
        var now = Now;
        var round = schedule.At(now);
        return (round, await GetOrCreateAsync(round.Id, now, ct), now);
    }

    private async Task<RoundRow> GetOrCreateAsync(long id, DateTimeOffset now, CancellationToken ct) =>
        await store.ReadAsync(c => FindAsync(c, null, id), ct)
        ?? await store.WriteAsync((c, tx) => EnsureAsync(c, tx, id, now.ToUnixTimeMilliseconds()), ct);

    private static Task<RoundRow?> FindAsync(DbConnection c, DbTransaction? tx, long id) =>
        c.QuerySingleOrDefaultAsync<RoundRow>("SELECT id, seed, commitment, winning_number FROM wheel_rounds WHERE id = @id", new { id }, tx);

    private static async Task<RoundRow> EnsureAsync(DbConnection c, DbTransaction tx, long id, long nowMs)
    {
        var seed = FairDraw.NewSeed();
        await c.ExecuteAsync(
            """
            INSERT INTO wheel_rounds (id, seed, commitment, winning_number, created_at)
            VALUES (@id, @seed, @commitment, NULL, @now) ON CONFLICT (id) DO NOTHING
            """, new { id, seed, commitment = FairDraw.Commitment(seed), now = nowMs }, tx);
        return (await FindAsync(c, tx, id))!;
    }

    private async Task<int> ResolveAsync(DbConnection c, DbTransaction tx, RoundRow row)
    {
        if (row.WinningNumber is { } known) return (int)known;
        await c.ExecuteAsync("UPDATE wheel_rounds SET winning_number = @n WHERE id = @id AND winning_number IS NULL",
            new { n = FairDraw.Number(row.Seed, schedule.NumberCount), id = row.Id }, tx);
        return (int)(await c.QuerySingleAsync<long>("SELECT winning_number FROM wheel_rounds WHERE id = @id", new { id = row.Id }, tx));
    }

    /// <summary>
    /// Creates the round if need be and holds its row for the rest of the transaction; false once its
    /// number has been drawn. The draw's conditional update waits for this hold (and the other way
    /// round), so a book or stake is never taken after the number was stored, even when the instance
    /// taking it runs on a clock behind the one that drew.
    /// </summary>
    private static async Task<bool> HoldUndrawnAsync(DbConnection c, DbTransaction tx, long id, long nowMs)
    {
        await EnsureAsync(c, tx, id, nowMs);
        return await c.ExecuteAsync("UPDATE wheel_rounds SET created_at = created_at WHERE id = @id AND winning_number IS NULL", new { id }, tx) == 1;
    }

    /// <summary>Stores the caller's book for the open round, replacing an earlier one.</summary>
    /// <returns>null when stored; otherwise why not. A book resent unchanged after the close is accepted as a no-op.</returns>
    public Task<string?> PlaceBookAsync(long userId, long sessionId, BetBook book, CancellationToken ct) =>
        PlaceBookWork(userId, sessionId, book) is { } work ? store.WriteAsync(work, ct) : Task.FromResult<string?>(NotStarted);

    private const string NotStarted = "That round has not started yet.";

    /// <summary>The work that stores the book inside a write transaction; it answers as <see cref="PlaceBookAsync"/> does.</summary>
    public Func<DbConnection, DbTransaction, Task<string?>>? PlaceBookWork(long userId, long sessionId, BetBook book)
    {
        var now = Now;
        var round = schedule.At(now);
        if (sessionId > round.Id) return null;
        var json = book.ToJson();
        return async (c, tx) =>
        {
            await Sql.LockUserAsync(c, tx, userId);
            var stored = await c.QuerySingleOrDefaultAsync<string>(
                "SELECT book FROM wheel_books WHERE round_id = @sessionId AND user_id = @userId", new { sessionId, userId }, tx);
            if (sessionId < round.Id || !round.IsOpenAt(now) || !await HoldUndrawnAsync(c, tx, round.Id, now.ToUnixTimeMilliseconds()))
                return (stored ?? "[]") == json ? null : "Betting has closed for this round.";

            var staked = await StakedAsync(c, tx, userId, round.Id);
            if (book.Total < staked) throw new RefusalException($"These bets are less than the {staked} coins already staked in this round.");
            await c.ExecuteAsync(
                """
                INSERT INTO wheel_books (round_id, user_id, book, total, updated_at) VALUES (@round, @userId, @json, @total, @now)
                ON CONFLICT (round_id, user_id) DO UPDATE SET book = excluded.book, total = excluded.total, updated_at = excluded.updated_at
                """, new { round = round.Id, userId, json, total = book.Total, now = now.ToUnixTimeMilliseconds() }, tx);
            return (string?)null;
        };
    }

    /// <summary>Why a book for a round that has not begun is refused; answered without touching the store.</summary>
    public static string NotStartedReason => NotStarted;

    /// <summary>The result of the current round once its betting has closed, with the caller's payout; null before.</summary>
    public async Task<WheelResult?> ResultAsync(long userId, CancellationToken ct)
    {
        var now = Now;
        var round = schedule.At(now);
        if (round.IsOpenAt(now)) return null;
        var row = await GetOrCreateAsync(round.Id, now, ct);
        var number = row.WinningNumber is { } n ? (int)n : await store.WriteAsync((c, tx) => ResolveAsync(c, tx, row), ct);
        var json = await store.ReadAsync(c => c.QuerySingleOrDefaultAsync<string>(
            "SELECT book FROM wheel_books WHERE round_id = @id AND user_id = @userId", new { id = round.Id, userId }), ct);
        var stake = json is null ? 0 : BetBook.Parse(json, schedule.NumberCount, out _).StakeOn(number);
        return new WheelResult(round, number, Payout(stake), row.Seed);
    }

    private long Payout(long stake) => Prizes.WheelPayout(stake, wheel.PayoutMultiplier, game.CommissionDivisor);

    private static async Task<long> StakedAsync(DbConnection c, DbTransaction tx, long userId, long roundId) =>
        -await c.QuerySingleAsync<long>(
            "SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT) FROM movements WHERE user_id = @userId AND round_id = @roundId AND reason = @reason",
            new { userId, roundId, reason = Reasons.WheelBet }, tx);

    /// <summary>A stake debit of the current round, inside the caller's transaction (user row locked).</summary>
    public async Task<CoinService.Moved> DebitStakeAsync(DbConnection c, DbTransaction tx, long userId, long amount, long nowMs)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
        var round = schedule.At(now);
        // A stake taken once the number can be known would let a player pay only for books that won.
        if (!round.IsOpenAt(now) || !await HoldUndrawnAsync(c, tx, round.Id, nowMs))
            throw new RefusalException("Betting has closed for this round.");
        var total = await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT total FROM wheel_books WHERE round_id = @id AND user_id = @userId", new { id = round.Id, userId }, tx);
        var staked = await StakedAsync(c, tx, userId, round.Id);
        if (total is not null && staked + amount > total)
            throw new RefusalException($"The stake is more than the {total - staked} coins of bets not yet paid in this round.");
        var (id, balance) = await Sql.MoveCoinsAsync(c, tx, userId, -amount, Reasons.WheelBet, Reasons.Debit, round.Id, nowMs);
        return new CoinService.Moved(id, balance);
    }

    /// <summary>A win of the caller's latest closed round, inside the caller's transaction (user row locked).</summary>
    public async Task<CoinService.Moved> CreditWinAsync(DbConnection c, DbTransaction tx, long userId, long amount, long nowMs)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
        var current = schedule.At(now);
        var books = await c.QueryAsync<(long RoundId, string Book, long Total)>(
            "SELECT round_id, book, total FROM wheel_books WHERE user_id = @userId AND round_id IN (@a, @b) ORDER BY round_id DESC",
            new { userId, a = current.Id, b = current.Id - 1 }, tx);
        var (roundId, bookJson, total) = books.FirstOrDefault(b => !schedule.ById(b.RoundId).IsOpenAt(now));
        if (bookJson is null) throw new RefusalException("There is no finished wheel round of yours to pay.");
        var paid = await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT movement_id FROM wheel_payouts WHERE round_id = @roundId AND user_id = @userId", new { roundId, userId }, tx);
        if (paid is not null) throw new RefusalException("This wheel round has already been paid.");
        if (await StakedAsync(c, tx, userId, roundId) < total) throw new RefusalException("The bets of this round were not paid for.");

        var row = (await FindAsync(c, tx, roundId))!;
        var number = await ResolveAsync(c, tx, row);
        var payout = Payout(BetBook.Parse(bookJson, schedule.NumberCount, out _).StakeOn(number));
        if (payout == 0) throw new RefusalException("Your bets did not win this round.");
        if (amount > payout) throw new RefusalException($"The payout of this round is at most {payout}.");

        var (id, balance) = await Sql.MoveCoinsAsync(c, tx, userId, amount, Reasons.WheelWin, Reasons.Credit, roundId, nowMs);
        await c.ExecuteAsync("INSERT INTO wheel_payouts (round_id, user_id, movement_id) VALUES (@roundId, @userId, @id)",
            new { roundId, userId, id }, tx);
        return new CoinService.Moved(id, balance);
    }
}
