/*
 * Builds a DbUp engine for SQLite or PostgreSQL, then runs it and logs the scripts it applied.
 * PostgresStore.MigrateAsync holds an advisory lock around the run, so instances starting together
 * upgrade one after the other.
 */
using DbUp;
using DbUp.Engine;
using Microsoft.Extensions.Logging;

namespace Quorvel.Server.Data;

/// <summary>Schema upgrades: the embedded scripts of one provider, applied in name order, each once.</summary>
internal static class Migrations
{
    public static void Apply(UpgradeEngine engine, ILogger logger)
    {
        var result = engine.PerformUpgrade();
        // DbUp returns a script's failure in the result; throwing stops the caller, while scripts
        // committed earlier stay applied.
        if (!result.Successful)
            throw new InvalidOperationException("Database upgrade failed: " + result.Error?.Message, result.Error);
        foreach (var script in result.Scripts)
            logger.LogInformation("Applied schema script {Script}", script.Name);
    }

    /// <summary>
    /// The resource name picks the provider: only scripts with ".Scripts.Sqlite." in it run here.
    /// </summary>
    public static UpgradeEngine ForSqlite(string connectionString) =>
        DeployChanges.To.SqliteDatabase(connectionString)
            .WithScriptsEmbeddedInAssembly(typeof(Migrations).Assembly, n => n.Contains(".Scripts.Sqlite.", StringComparison.Ordinal))
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build();

    public static UpgradeEngine ForPostgres(string connectionString) =>
        DeployChanges.To.PostgresqlDatabase(connectionString)
            .WithScriptsEmbeddedInAssembly(typeof(Migrations).Assembly, n => n.Contains(".Scripts.Postgres.", StringComparison.Ordinal))
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build();
}
