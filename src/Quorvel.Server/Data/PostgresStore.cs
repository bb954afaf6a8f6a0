using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quorvel.Server.Data;

/// <summary>
/// PostgreSQL, shared by any number of service instances. Each write is one read-committed
/// transaction; work on a player's coins first locks that player's row, so concurrent requests of
/// one player (on any instance) run one after the other, and unique keys keep a match or a round
/// from being paid twice. A transaction that loses a deadlock or serialisation race is run again.
/// Statements run often are prepared by the driver (automatic preparation), unless the connection
/// string says otherwise.
/// </summary>
internal sealed class PostgresStore : IStore
{
    private const long MigrationLockKey = 0x51756f7276656c; // any fixed number shared by all instances
    private readonly string connectionString;
    private readonly ILogger logger;
    private readonly NpgsqlDataSource source;
    private readonly Lazy<PostgresListener> listener;

    public PostgresStore(string connectionString, ILogger logger)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!HasSetting(connectionString, "Max Auto Prepare", "MaxAutoPrepare")) builder.MaxAutoPrepare = 64;
        if (!HasSetting(connectionString, "Auto Prepare Min Usages", "AutoPrepareMinUsages")) builder.AutoPrepareMinUsages = 2;
        this.connectionString = connectionString;
        this.logger = logger;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        listener = new(() => new PostgresListener(connectionString, logger));
    }

    private static bool HasSetting(string connectionString, params string[] names) =>
        names.Any(n => connectionString.Contains(n, StringComparison.OrdinalIgnoreCase));

    public PostgresListener? Listener => listener.Value;

    public event Action? WrittenElsewhere { add { } remove { } }

    public async Task MigrateAsync(CancellationToken ct)
    {
        // Instances starting together must not upgrade the schema at the same time.
        await using var conn = await source.OpenConnectionAsync(ct);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_lock(@k)", conn))
        {
            lockCmd.Parameters.AddWithValue("k", MigrationLockKey);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        try
        {
            Migrations.Apply(Migrations.ForPostgres(connectionString), logger);
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", conn);
            unlock.Parameters.AddWithValue("k", MigrationLockKey);
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await source.OpenConnectionAsync(ct);
        return await work(conn);
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var conn = await source.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            try
            {
                var result = await work(conn, tx);
                try
                {
                    await tx.CommitAsync(ct);
                }
                finally
                {
                    AfterCommit.Run(tx);
                }
                return result;
            }
            catch (PostgresException ex) when (attempt < 4 && ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await tx.RollbackAsync(CancellationToken.None);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (listener.IsValueCreated) await listener.Value.DisposeAsync();
        await source.DisposeAsync();
    }
}
