using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Quorvel.Server.Data;

/// <summary>
/// SQLite in WAL mode with synchronous FULL, so an acknowledged coin movement survives a power loss.
/// All writes go through one writer connection fed by a queue: writers contending for SQLite's lock
/// give long latency tails, one writer does not. The writer takes what is queued (up to a batch),
/// runs each item under its own savepoint inside one transaction and commits once, so a refused
/// item is undone alone and the others share one sync to disk; each item is acknowledged only
/// after the commit.
///
/// A work item may run more than once (a batch is run again when one of its items fails), so it
/// must depend on nothing but the database and what it was given.
///
/// The writer's connection keeps its statements prepared (<see cref="Statement"/>), its savepoints
/// included, and is the only one that sets the write PRAGMAs: it is opened once, and reads, which
/// neither write nor check foreign keys, need neither.
///
/// Checkpoints run beside the writer (<see cref="CheckpointLoopAsync"/>), but SQLite only starts its
/// log again from the beginning when a write transaction begins with every frame checkpointed, which
/// never happens while the writer starts a batch every millisecond or so: the log grew by some
/// thirty megabytes a second under load. So when the log has grown long, the writer, between two
/// batches, checkpoints what the background checkpoint has not copied yet, and its next transaction
/// starts the log anew.
/// </summary>
internal sealed class SqliteStore : IStore
{
    private readonly string connectionString;
    private readonly int batch;
    private readonly ILogger logger;
    private readonly BlockingCollection<WriteItem> queue = new(new ConcurrentQueue<WriteItem>());
    private Thread? writer;
    private readonly TaskCompletionSource writerStopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? checkpointer;
    private Task? watcher;
    private readonly CancellationTokenSource stop = new();
    private volatile bool logIsLong;

    /// <summary>How often the background checkpoint runs.</summary>
    internal TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Frames in the log (4 KiB each, so 256 MiB) past which the writer has the log started anew. Each
    /// time it holds the writes up for the few milliseconds of a checkpoint and its sync, so not often:
    /// every several seconds at the most the service has been measured to write.
    /// </summary>
    internal int LongLogFrames { get; init; } = 65536;

    public SqliteStore(string connectionOrPath, int batch, ILogger logger)
    {
        connectionString = BuildConnectionString(connectionOrPath);
        this.batch = Math.Max(1, batch);
        this.logger = logger;
    }

    internal static string BuildConnectionString(string connectionOrPath)
    {
        var text = string.IsNullOrWhiteSpace(connectionOrPath) ? Configuration.DatabaseOptions.DefaultSqlitePath() : connectionOrPath;
        var builder = text.Contains('=') ? new SqliteConnectionStringBuilder(text) : new SqliteConnectionStringBuilder { DataSource = text };
        builder.Pooling = true;
        if (builder.DefaultTimeout < 30) builder.DefaultTimeout = 30;
        var dir = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return builder.ToString();
    }

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using (var conn = new SqliteConnection(connectionString))
        {
            await conn.OpenAsync(ct);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        Migrations.Apply(Migrations.ForSqlite(connectionString), logger);
        // A thread of its own: a write queued wakes it at once, not after a hop through the thread
        // pool, and the answers it completes go to the pool's common queue for any worker to send.
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "SQLite writer" };
        writer.Start();
        checkpointer = Task.Run(() => CheckpointLoopAsync(stop.Token), CancellationToken.None);
        watcher = Task.Run(() => WatchLoopAsync(stop.Token), CancellationToken.None);
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        return await work(conn);
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (writer is null) throw new InvalidOperationException("The store has not been opened.");
        ct.ThrowIfCancellationRequested();
        var item = new WriteItem<T>(work);
        try
        {
            queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }
        // Once queued the write happens, whoever stops waiting; so it is waited for to the end, which
        // also spares a cancellable wait per write.
        return await item.Completion.Task;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        return conn;
    }

    private static readonly Statement Save = new("SAVEPOINT item");
    private static readonly Statement Release = new("RELEASE item");
    private static readonly Statement RollbackItem = new("ROLLBACK TO item");

    private void WriteLoop()
    {
        try
        {
            WriteAll();
        }
        catch (Exception ex)
        {
            logger.LogCritical(ex, "The database writer stopped; no write is taken any more");
        }
        finally
        {
            queue.CompleteAdding();
            while (queue.TryTake(out var left)) left.Abort(new ObjectDisposedException(nameof(SqliteStore)));
            writerStopped.TrySetResult();
        }
    }

    private void WriteAll()
    {
        // A connection of its own, outside the pool, so its prepared statements live as long as it does.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        conn.Open();
        using (var pragmas = conn.CreateCommand())
        {
            // Checkpoints run on their own connection (below), not inside the writer's commits.
            // The log file keeps the size it reached (rewritten from its start), up to the limit.
            pragmas.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=268435456;";
            pragmas.ExecuteNonQuery();
        }
        using var checkpoint = conn.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        Statement.KeepOn(conn);
        var batch = new List<WriteItem>(this.batch);
        while (queue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < this.batch && queue.TryTake(out var next)) batch.Add(next);
            try
            {
                // Most batches have no refusal in them: run them straight through, and only when an
                // item fails undo the batch and run it again with each item under its own savepoint.
                if (!RunBatchAsync(conn, batch, savepoints: false).GetAwaiter().GetResult())
                    RunBatchAsync(conn, batch, savepoints: true).GetAwaiter().GetResult();
                foreach (var item in batch) item.Finish();
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "A batch of {Count} writes could not be committed", batch.Count);
                foreach (var item in batch) item.Abort(ex);
            }
            if (logIsLong) CatchUpLog(checkpoint);
        }
        Statement.ForgetOn(conn);
    }

    /// <summary>
    /// Runs the batch in one transaction and commits it. Without savepoints it gives up at the first
    /// failing item, undoes everything and answers false; with them a failing item is undone alone.
    /// </summary>
    private static async Task<bool> RunBatchAsync(SqliteConnection conn, List<WriteItem> batch, bool savepoints)
    {
        await using var tx = (SqliteTransaction)await conn.BeginTransactionAsync();
        foreach (var item in batch)
        {
            item.Reset();
            if (!savepoints)
            {
                try
                {
                    await item.RunAsync(conn, tx);
                    continue;
                }
                catch (Exception)
                {
                    await tx.RollbackAsync();
                    AfterCommit.Discard(tx);
                    return false;
                }
            }
            await Save.ExecuteAsync(conn, tx);
            try
            {
                await item.RunAsync(conn, tx);
                await Release.ExecuteAsync(conn, tx);
            }
            catch (Exception ex)
            {
                item.Failure = ex;
                await RollbackItem.ExecuteAsync(conn, tx);
                await Release.ExecuteAsync(conn, tx);
            }
        }
        try
        {
            await tx.CommitAsync();
        }
        finally
        {
            AfterCommit.Run(tx);
        }
        return true;
    }

    /// <summary>
    /// Checkpoints on the writer's connection between batches, so that no frame is left for the next
    /// transaction, which then starts the log from its beginning. Tried again after the next batch
    /// while a reader or the background checkpoint holds some frames back.
    /// </summary>
    private void CatchUpLog(SqliteCommand checkpoint)
    {
        try
        {
            using var reader = checkpoint.ExecuteReader();
            if (reader.Read() && reader.GetInt64(0) == 0 && reader.GetInt64(1) == reader.GetInt64(2)) logIsLong = false;
        }
        catch (SqliteException ex)
        {
            logger.LogWarning("A checkpoint failed: {Message}", ex.Message);
        }
    }

    public PostgresListener? Listener => null;

    public event Action? WrittenElsewhere;

    private static readonly Statement DataVersion = new("PRAGMA data_version");
    private long dataVersion = -1;

    /// <summary>
    /// Four times a second asks the writer's connection whether another connection has committed
    /// since: SQLite counts commits by other connections (its own writes and checkpoints do not
    /// count), and in this process only the writer writes, so a change means another process wrote.
    /// </summary>
    private async Task WatchLoopAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    // Asked on the writer's connection; what follows from the answer is done here,
                    // outside the writer's transaction.
                    var version = await WriteAsync(async (c, tx) => (long)(await DataVersion.ScalarAsync(c, tx))!, stop);
                    var previous = dataVersion;
                    dataVersion = version;
                    // The first answer has nothing to compare with, and another process may have
                    // written between the service's start and it: forget then too, which costs
                    // at most the few tokens remembered in the first quarter second.
                    if (version != previous) WrittenElsewhere?.Invoke();
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    logger.LogWarning("Could not ask whether another process wrote: {Message}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        if (watcher is not null) await watcher;
        queue.CompleteAdding();
        if (writer is not null) await writerStopped.Task;
        queue.Dispose();
        if (checkpointer is not null) await checkpointer;
        stop.Dispose();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Copies committed pages from the write-ahead log into the database file, twice a second, on a
    /// connection of its own: a checkpoint inside a commit would hold up every write queued behind it.
    /// A passive checkpoint never blocks the writer or a reader; what it cannot copy yet waits for the
    /// next. When the log has grown long it asks the writer to have it started anew (<see cref="CatchUpLog"/>).
    /// </summary>
    private async Task CheckpointLoopAsync(CancellationToken stop)
    {
        try
        {
            await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
            await conn.OpenAsync(stop);
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=FULL;";
            await cmd.ExecuteNonQueryAsync(stop);
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            using var timer = new PeriodicTimer(CheckpointInterval);
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    // A long log is checkpointed once more at once, which copies only what was written
                    // during the first: the less the writer is left to copy and sync, the shorter it stalls.
                    if (await CheckpointAsync(cmd, stop) >= LongLogFrames && await CheckpointAsync(cmd, stop) >= LongLogFrames)
                        logIsLong = true;
                }
                catch (SqliteException ex) { logger.LogWarning("A checkpoint failed: {Message}", ex.Message); }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "The checkpoint loop stopped; the write-ahead log grows until the service restarts");
        }
    }

    /// <summary>Runs a passive checkpoint and answers the frames in the log (its row: busy, frames in the log, frames checkpointed).</summary>
    private static async Task<long> CheckpointAsync(SqliteCommand cmd, CancellationToken stop)
    {
        await using var reader = await cmd.ExecuteReaderAsync(stop);
        return await reader.ReadAsync(stop) ? reader.GetInt64(1) : 0;
    }

    private abstract class WriteItem
    {
        public Exception? Failure;
        public abstract Task RunAsync(DbConnection conn, DbTransaction tx);
        public abstract void Reset();
        public abstract void Finish();
        public abstract void Abort(Exception ex);
    }

    private sealed class WriteItem<T>(Func<DbConnection, DbTransaction, Task<T>> work) : WriteItem
    {
        private T? result;
        public readonly TaskCompletionSource<T> Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(DbConnection conn, DbTransaction tx) => result = await work(conn, tx);

        public override void Reset()
        {
            result = default;
            Failure = null;
        }

        public override void Finish()
        {
            if (Failure is null) Completion.TrySetResult(result!);
            else Completion.TrySetException(Failure);
        }

        public override void Abort(Exception ex) => Completion.TrySetException(Failure ?? ex);
    }
}
