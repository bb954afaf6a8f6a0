/*
 * Supplies the database settings for ServiceFixture, which asks for them before it starts the
 * service: either a SQLite file in a folder of its own, or a new database on the shared PostgreSQL
 * cluster. When the cluster is unavailable the settings are null and no service starts.
 */
namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>A new SQLite file in a temporary folder.</summary>
public sealed class SqliteService : ServiceFixture
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));

    protected override Task<Dictionary<string, string?>?> DatabaseSettingsAsync()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(dir);
        return Task.FromResult<Dictionary<string, string?>?>(new()
        {
            ["Database:Provider"] = "sqlite",
            ["Database:ConnectionString"] = $"Data Source={Path.Combine(dir, "quorvel.db")}",
        });
    }

    public override async Task DisposeAsync()
    {
        // The order matters: the service stops first, then the pools let go of their open
        // connections to the file, and only then is the folder deleted.
        await base.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A new database on the shared throwaway PostgreSQL cluster.</summary>
public sealed class PostgresService : ServiceFixture
{
    protected override async Task<Dictionary<string, string?>?> DatabaseSettingsAsync()
    {
        var cluster = await PostgresCluster.GetAsync();
        if (cluster.SkipReason is not null)
        {
            // SuiteBase reads this when a test first touches the service, and skips or fails the
            // test there.
            SkipReason = cluster.SkipReason;
            return null;
        }
        return new()
        {
            ["Database:Provider"] = "postgres",
            ["Database:ConnectionString"] = await cluster.CreateDatabaseAsync(),
        };
    }
}
