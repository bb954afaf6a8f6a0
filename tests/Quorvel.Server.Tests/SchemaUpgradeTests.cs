/*
 * Builds a database from only the migration scripts that sort before a cut-off, fills it with a
 * small ledger, then lets the store's own migration finish the job. Each test first proves that
 * the round index has no WHERE clause, so the later check for one can pass only if the migration
 * rebuilt it. The SQLite and PostgreSQL tests share the script filter, the seed rows and the wheel
 * query, and differ in how they read the index definition. The order matters: old scripts, seed,
 * store migration, then checks on a new connection.
 */
using Dapper;
using DbUp;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Quorvel.Server.Data;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// A database made by an older version of the service is brought up to date when the service opens
/// it, keeping its movements: here one made before the round index held wheel movements only.
/// </summary>
public sealed class SchemaUpgradeTests
{
    /// <summary>
    /// Exclusive upper bound: scripts whose file names sort below this text make up the older
    /// schema.
    /// </summary>
    private const string Before = "0003_";

    private static bool OlderScript(string name, string provider)
    {
        // Embedded resource names join folders with dots, so the file name is whatever follows
        // this marker. A name ending in "0002_a.sql" compares below "0003_" and is kept;
        // "0003_b.sql" compares above it and is left out. A name without the marker gives -1 and
        // is rejected before the slice.
        var folder = $".Scripts.{provider}.";
        var at = name.IndexOf(folder, StringComparison.Ordinal);
        return at >= 0 && string.CompareOrdinal(name[(at + folder.Length)..], Before) < 0;
    }

    /// <summary>
    /// Two debits of 5 take the balance to 95 and then 90, matching coins. One has no round and the
    /// other has round 7, so a partial index on non-null rounds covers just the second.
    /// </summary>
    private const string Seed =
        """
        INSERT INTO users (id, email, email_key, name, password_hash, coins, created_at) VALUES (1, 'a@example.test', 'a@example.test', 'A', 'x', 90, 0);
        INSERT INTO wheel_rounds (id, seed, commitment, created_at) VALUES (7, 's', 'c', 0);
        INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at) VALUES (1, -5, 'Game Joined', 'dr', 95, NULL, 0);
        INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at) VALUES (1, -5, 'Bet in Single wheel game', 'dr', 90, 7, 0);
        """;

    /// <summary>
    /// Equality on round_id rules out NULL, which lets a planner use the partial index for this
    /// query. COALESCE turns a lost row into 0, not NULL.
    /// </summary>
    private const string WheelQuery = "SELECT COALESCE(SUM(amount), 0) FROM movements WHERE user_id = 1 AND round_id = 7 AND reason = 'Bet in Single wheel game'";

    [Fact]
    public async Task An_older_sqlite_database_gets_the_partial_round_index_and_keeps_its_movements()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "quorvel.db");
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
        try
        {
            var older = DeployChanges.To.SqliteDatabase(cs)
                .WithScriptsEmbeddedInAssembly(typeof(Migrations).Assembly, n => OlderScript(n, "Sqlite"))
                .WithTransactionPerScript().LogToNowhere().Build().PerformUpgrade();
            // DbUp returns a script's failure in its result instead of throwing, so it must be
            // checked here.
            Assert.True(older.Successful, older.Error?.Message);
            await using (var conn = new SqliteConnection(cs))
            {
                await conn.ExecuteAsync(Seed);
                Assert.DoesNotContain("WHERE", await conn.ExecuteScalarAsync<string>("SELECT sql FROM sqlite_master WHERE name = 'ix_movements_round'"));
            }

            await using (var store = new SqliteStore(file, 16, NullLogger.Instance))
                await store.MigrateAsync(default);

            await using var check = new SqliteConnection(cs);
            Assert.Contains("WHERE round_id IS NOT NULL", await check.ExecuteScalarAsync<string>("SELECT sql FROM sqlite_master WHERE name = 'ix_movements_round'"));
            Assert.Equal(2, await check.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM movements"));
            Assert.Equal(-5, await check.ExecuteScalarAsync<long>(WheelQuery));
            // The fourth column of SQLite's plan rows is the readable detail, which names the
            // index used.
            var plan = string.Join(" | ", (await check.QueryAsync<(long, long, long, string)>("EXPLAIN QUERY PLAN " + WheelQuery)).Select(r => r.Item4));
            Assert.Contains("ix_movements_round", plan);
            Assert.Equal("ok", await check.ExecuteScalarAsync<string>("PRAGMA integrity_check"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // A file still held open must not replace the test's own outcome with a cleanup error.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task An_older_postgres_database_gets_the_partial_round_index_and_keeps_its_movements()
    {
        var cluster = await PostgresCluster.GetAsync();
        Skip.If(cluster.SkipReason is not null, cluster.SkipReason);
        var cs = await cluster.CreateDatabaseAsync();
        var older = DeployChanges.To.PostgresqlDatabase(cs)
            .WithScriptsEmbeddedInAssembly(typeof(Migrations).Assembly, n => OlderScript(n, "Postgres"))
            .WithTransactionPerScript().LogToNowhere().Build().PerformUpgrade();
        Assert.True(older.Successful, older.Error?.Message);
        const string Definition = "SELECT indexdef FROM pg_indexes WHERE indexname = 'ix_movements_round'";
        await using (var conn = new NpgsqlConnection(cs))
        {
            await conn.ExecuteAsync(Seed);
            Assert.DoesNotContain("WHERE", await conn.ExecuteScalarAsync<string>(Definition));
        }

        await using (var store = new PostgresStore(cs, NullLogger.Instance))
            await store.MigrateAsync(default);

        await using var check = new NpgsqlConnection(cs);
        // PostgreSQL prints the definition from its catalog, with parentheses around the
        // predicate, so the expected text differs from SQLite's, which keeps the statement as
        // written.
        Assert.Contains("WHERE (round_id IS NOT NULL)", await check.ExecuteScalarAsync<string>(Definition));
        Assert.Equal(2, await check.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM movements"));
        Assert.Equal(-5, await check.ExecuteScalarAsync<long>(WheelQuery));
        NpgsqlConnection.ClearAllPools();
    }
}
