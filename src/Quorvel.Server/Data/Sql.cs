using System.Data.Common;
using Dapper;

namespace Quorvel.Server.Data;

/// <summary>Statements shared by several areas; every value goes in as a parameter.</summary>
internal static class Sql
{
    static Sql() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public static void Init() { }

    /// <summary>
    /// Takes the player's row lock for the rest of the transaction (PostgreSQL) and fails if the
    /// player is unknown; SQLite's single writer already serialises.
    /// </summary>
    public static async Task LockUserAsync(DbConnection conn, DbTransaction tx, long userId)
    {
        var n = await conn.ExecuteAsync("UPDATE users SET coins = coins WHERE id = @userId", new { userId }, tx);
        if (n != 1) throw new RefusalException("Unknown player.");
    }

    /// <summary>Moves the balance and appends the movement; refuses a debit the balance cannot cover.</summary>
    public static async Task<(long MovementId, long Balance)> MoveCoinsAsync(
        DbConnection conn, DbTransaction tx, long userId, long signedAmount, string reason, string type, long? roundId, long now)
    {
        var balance = await conn.QuerySingleOrDefaultAsync<long?>(
            "UPDATE users SET coins = coins + @signedAmount WHERE id = @userId AND coins + @signedAmount >= 0 RETURNING coins",
            new { userId, signedAmount }, tx);
        if (balance is null) throw new RefusalException("Not enough coins.");
        var id = await conn.QuerySingleAsync<long>(
            """
            INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at)
            VALUES (@userId, @signedAmount, @reason, @type, @balance, @roundId, @now) RETURNING id
            """,
            new { userId, signedAmount, reason, type, balance = balance.Value, roundId, now }, tx);
        return (id, balance.Value);
    }
}
