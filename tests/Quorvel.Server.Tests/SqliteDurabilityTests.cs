using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvel.Server.Data;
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

    [Fact]
    public async Task Under_unbroken_writes_the_log_is_started_anew_and_stays_bounded()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "quorvel.db");
        try
        {
            await using (var store = new SqliteStore(file, 64, NullLogger.Instance) { CheckpointFrames = 256 })
            {
                await store.MigrateAsync(default);
                await store.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE bulk (body TEXT NOT NULL)", transaction: tx), default);
                var before = new FileInfo(file).Length;
                // Writers back to back: the writer always finds work queued, never a quiet moment.
                const long total = 32L << 20;
                var body = new string('x', 2000);
                var written = 0L;
                await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
                {
                    while (Interlocked.Add(ref written, body.Length) < total)
                        await store.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO bulk (body) VALUES (@body)", new { body }, tx), default);
                }));
                // 256 frames of 4 KiB and a batch's worth: a megabyte and a bit; allow for a few.
                var log = new FileInfo(file + "-wal").Length;
                Assert.True(log < 4L << 20, $"the log grew to {log} bytes for {total} bytes written");
                // The writes reached the database file itself while they went on.
                Assert.True(new FileInfo(file).Length >= before + total * 3 / 4, $"the database file has {new FileInfo(file).Length} bytes");
            }
            await using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=false");
            await check.OpenAsync();
            Assert.Equal("ok", await check.ExecuteScalarAsync<string>("PRAGMA integrity_check"));
            Assert.True(await check.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM bulk") >= (32L << 20) / 2000 - 16);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
