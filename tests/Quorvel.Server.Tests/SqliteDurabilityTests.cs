using Dapper;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>An acknowledged SQLite write must survive a power loss: WAL, and a full sync on the writer's commits.</summary>
public sealed class SqliteDurabilityTests(SqliteService service) : IClassFixture<SqliteService>
{
    [Fact]
    public async Task The_writer_commits_in_wal_mode_with_synchronous_full()
    {
        var (mode, sync) = await service.Store.WriteAsync(async (c, tx) =>
            (await c.ExecuteScalarAsync<string>("PRAGMA journal_mode", transaction: tx),
             await c.ExecuteScalarAsync<long>("PRAGMA synchronous", transaction: tx)), default);
        Assert.Equal("wal", mode);
        Assert.Equal(2, sync); // FULL
    }
}
