using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvel.Server.Coins;

namespace Quorvel.Server.Data;

/// <summary>Statements shared by several areas; every value goes in as a parameter.</summary>
internal static class Sql
{
    static Sql() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public static void Init() { }

    /// <summary>
    /// Takes the player's row lock for the rest of the transaction (PostgreSQL) and fails if the
    /// player is unknown. On SQLite it does nothing: the single writer already runs one write at a
    /// time, and every caller acts for a player it has already found.
    /// </summary>
    public static async Task LockUserAsync(DbConnection conn, DbTransaction tx, long userId)
    {
        if (conn is SqliteConnection) return;
        var n = await conn.ExecuteAsync("UPDATE users SET coins = coins WHERE id = @userId", new { userId }, tx);
        if (n != 1) throw new RefusalException("Unknown player.");
    }

    /// <summary>
    /// Which of the player's match records a stake debit links itself to: one with the same stake,
    /// not yet linked, recorded within the link window (@since). Used inside the debit's own statements.
    /// </summary>
    public const string StakeMatchPick =
        """
        SELECT id FROM matches
        WHERE user_id = @userId AND stake = -@signedAmount AND stake_movement_id IS NULL AND created_at >= @since
        ORDER BY id DESC LIMIT 1
        """;

    // The SQLite writer runs these for every coin movement, straight through SQLite's own calls.
    private static readonly SqliteDirect SqliteMove = new(
        "UPDATE users SET coins = coins + @signedAmount WHERE id = @userId AND coins + @signedAmount >= 0 RETURNING coins",
        "userId", "signedAmount");

    private static readonly SqliteDirect SqliteAppend = new(
        """
        INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at)
        VALUES (@userId, @signedAmount, @reason, @type, @balance, @roundId, @now) RETURNING id
        """,
        "userId", "signedAmount", "reason", "type", "balance", "roundId", "now");

    // A stake debit asks for the match record to link to in the balance update itself, so the
    // usual debit (no record waiting) runs two statements, and the link only when there is one.
    // The single writer runs nothing in between, so the record found is still unlinked.
    private static readonly SqliteDirect SqliteMoveAndPick = new(
        $"UPDATE users SET coins = coins + @signedAmount WHERE id = @userId AND coins + @signedAmount >= 0 RETURNING coins, ({StakeMatchPick})",
        "userId", "signedAmount", "since");

    private static readonly SqliteDirect SqliteLinkStake = new(
        "UPDATE matches SET stake_movement_id = @movementId WHERE id = @matchId AND stake_movement_id IS NULL",
        "movementId", "matchId");

    // PostgreSQL: the balance update takes the player's row lock and waits for any other write of
    // the player; the movement (and the stake link) follow in the same round trip, as a second
    // statement, so they read what that other write committed.
    private const string PostgresMove =
        "UPDATE users SET coins = coins + @signedAmount WHERE id = @userId AND coins + @signedAmount >= 0 RETURNING coins";

    private const string PostgresAppend =
        """
        INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at)
        SELECT @userId, @signedAmount, @reason, @type, u.coins, @roundId, @now FROM users u WHERE u.id = @userId
        RETURNING id
        """;

    private const string PostgresAppendAndLink =
        $"""
        WITH movement AS ({PostgresAppend}),
        linked AS (
            UPDATE matches SET stake_movement_id = (SELECT id FROM movement)
            WHERE id = ({StakeMatchPick}) AND stake_movement_id IS NULL
        )
        SELECT id FROM movement
        """;

    /// <summary>Moves the balance and appends the movement; refuses a debit the balance cannot cover.</summary>
    public static Task<(long MovementId, long Balance)> MoveCoinsAsync(
        DbConnection conn, DbTransaction tx, long userId, long signedAmount, string reason, string type, long? roundId, long now) =>
        MoveAsync(conn, tx, userId, signedAmount, reason, type, roundId, now, linkSince: null);

    /// <summary>
    /// A match stake ("Game Joined"): the debit, and the link to the player's match record when that
    /// arrived first (recorded since <paramref name="linkSince"/>), in as few statements as the store allows.
    /// </summary>
    public static Task<(long MovementId, long Balance)> DebitStakeAsync(
        DbConnection conn, DbTransaction tx, long userId, long amount, long now, long linkSince) =>
        MoveAsync(conn, tx, userId, -amount, Reasons.GameJoined, Reasons.Debit, null, now, linkSince);

    private static Task<(long MovementId, long Balance)> MoveAsync(
        DbConnection conn, DbTransaction tx, long userId, long signedAmount, string reason, string type, long? roundId, long now, long? linkSince) =>
        conn is NpgsqlConnection pg
            ? MovePostgresAsync(pg, (NpgsqlTransaction)tx, userId, signedAmount, reason, type, roundId, now, linkSince)
            : Task.FromResult(MoveSqlite((SqliteConnection)conn, userId, signedAmount, reason, type, roundId, now, linkSince));

    /// <summary>On the SQLite writer's connection, inside the transaction it has begun.</summary>
    private static (long MovementId, long Balance) MoveSqlite(
        SqliteConnection conn, long userId, long signedAmount, string reason, string type, long? roundId, long now, long? linkSince)
    {
        long balance;
        long? match = null;
        using (var move = (linkSince is null ? SqliteMove : SqliteMoveAndPick).Start(conn))
        {
            move.Bind(0, userId).Bind(1, signedAmount);
            if (linkSince is { } since) move.Bind(2, since);
            if (!move.Step()) throw new RefusalException("Not enough coins.");
            balance = move.Int64(0);
            if (linkSince is not null) match = move.Int64OrNull(1);
        }
        long id;
        using (var append = SqliteAppend.Start(conn))
        {
            append.Bind(0, userId).Bind(1, signedAmount).Bind(2, reason).Bind(3, type).Bind(4, balance).Bind(5, roundId).Bind(6, now);
            if (!append.Step()) throw new InvalidOperationException("The movement was not recorded.");
            id = append.Int64(0);
        }
        if (match is { } matchId)
        {
            using var link = SqliteLinkStake.Start(conn);
            link.Bind(0, id).Bind(1, matchId);
            link.Step();
        }
        return (id, balance);
    }

    private static async Task<(long MovementId, long Balance)> MovePostgresAsync(
        NpgsqlConnection conn, NpgsqlTransaction tx, long userId, long signedAmount, string reason, string type, long? roundId, long now, long? linkSince)
    {
        await using var batch = new NpgsqlBatch(conn, tx);
        var move = new NpgsqlBatchCommand(PostgresMove);
        move.Parameters.Add(new NpgsqlParameter<long>("userId", userId));
        move.Parameters.Add(new NpgsqlParameter<long>("signedAmount", signedAmount));
        var append = new NpgsqlBatchCommand(linkSince is null ? PostgresAppend : PostgresAppendAndLink);
        append.Parameters.Add(new NpgsqlParameter<long>("userId", userId));
        append.Parameters.Add(new NpgsqlParameter<long>("signedAmount", signedAmount));
        append.Parameters.Add(new NpgsqlParameter<string>("reason", reason));
        append.Parameters.Add(new NpgsqlParameter<string>("type", type));
        append.Parameters.Add(new NpgsqlParameter("roundId", NpgsqlTypes.NpgsqlDbType.Bigint) { Value = (object?)roundId ?? DBNull.Value });
        append.Parameters.Add(new NpgsqlParameter<long>("now", now));
        if (linkSince is { } since) append.Parameters.Add(new NpgsqlParameter<long>("since", since));
        batch.BatchCommands.Add(move);
        batch.BatchCommands.Add(append);

        long? balance = null, id = null;
        await using (var reader = await batch.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync()) balance = reader.GetInt64(0);
            await reader.NextResultAsync();
            if (await reader.ReadAsync()) id = reader.GetInt64(0);
        }
        // Without the balance update the appended movement is wrong, and the refusal undoes it.
        if (balance is null || id is null) throw new RefusalException("Not enough coins.");
        return (id.Value, balance.Value);
    }
}
