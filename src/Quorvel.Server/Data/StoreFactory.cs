/*
 * Chooses the store from the configured provider and refuses an unknown one; a SqliteStore made
 * here takes writes only once its MigrateAsync has run.
 */
using Microsoft.Extensions.Logging;
using Quorvel.Server.Configuration;

namespace Quorvel.Server.Data;

internal static class StoreFactory
{
    public static IStore Create(DatabaseOptions options, ILogger logger)
    {
        if (options.IsPostgres)
        {
            // Only postgres insists on a connection string: SqliteStore replaces a blank one with
            // its default path.
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
                throw new InvalidOperationException("Database:ConnectionString must be set for the postgres provider.");
            return new PostgresStore(options.ConnectionString, logger);
        }
        if (options.IsSqlite) return new SqliteStore(options.ConnectionString, options.SqliteWriteBatch, logger);
        throw new InvalidOperationException($"Unknown Database:Provider '{options.Provider}' (use sqlite or postgres).");
    }
}
