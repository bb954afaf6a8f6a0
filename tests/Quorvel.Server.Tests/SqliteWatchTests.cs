using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvel.Server.Data;

namespace Quorvel.Server.Tests;

/// <summary>The SQLite store hears of writes made by another process on its file (the accounts command beside the service).</summary>
public sealed class SqliteWatchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-watch-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_write_by_another_connection_right_after_the_store_opens_is_heard()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "quorvel.db");
        await using var store = new SqliteStore(file, 16, NullLogger.Instance);
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        store.WrittenElsewhere += () => heard.TrySetResult();
        await store.MigrateAsync(CancellationToken.None);

        // Before the store's first look at the file: nothing it remembers may outlive this write.
        await using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            await other.OpenAsync();
            await using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE elsewhere (a INTEGER)";
            await cmd.ExecuteNonQueryAsync();
        }

        var done = await Task.WhenAny(heard.Task, Task.Delay(TimeSpan.FromSeconds(5)));
        Assert.True(done == heard.Task, "the store never heard of the other connection's write");
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
