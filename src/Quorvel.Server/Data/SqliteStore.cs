using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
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
/// The log is copied into the database file (checkpointed) beside the writer, by a copier with a
/// connection and thread of its own that the writer starts between two batches once its commits have
/// put <see cref="CheckpointFrames"/> pages into the log: the writer goes on committing while the
/// copier writes and syncs the database file. SQLite starts its log again from the beginning only
/// when a write transaction begins with every frame copied, and a copy beside the writer never finds
/// that (a batch commits every millisecond or so under load), so the writer copies the short rest
/// itself, once what the copier left is under an eighth of <see cref="CheckpointFrames"/>, after the
/// batch's answers have gone; between two batches of the writer nothing in this process writes, so
/// the next batch starts the log anew, and it stays four to five megabytes long under unbroken
/// writes. Should the writes outrun the copier, the writer waits for it at twice
/// <see cref="CheckpointFrames"/> and copies the rest itself. A reader still in a snapshot older than
/// the log's end holds a copy back; the next one tries again.
/// </summary>
internal sealed class SqliteStore : IStore
{
    private readonly string connectionString;
    private readonly int batch;
    private readonly ILogger logger;
    private readonly BlockingCollection<WriteItem> queue = new(new ConcurrentQueue<WriteItem>());
    private Thread? writer;
    private readonly TaskCompletionSource writerStopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? watcher;
    private readonly CancellationTokenSource stop = new();

    /// <summary>
    /// Pages (4 KiB each) the writer's commits put into the log before the copier copies them: SQLite's
    /// own automatic checkpoint size. Fewer would sync the database file more often for the same
    /// writes; more (four times as many) made the copies and the writer's rest longer and the latency
    /// tail twice as long.
    /// </summary>
    internal int CheckpointFrames { get; init; } = 1000;

    /// <summary>
    /// What the log file is cut back to when it starts again after growing longer (a reader held a
    /// checkpoint back): SQLite rewrites it from its start and otherwise keeps the size it reached.
    /// </summary>
    private const long LogSizeLimit = 64L << 20;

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
            // The writer checkpoints after its answers (below), not inside its commits.
            pragmas.CommandText = $"PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={LogSizeLimit};";
            pragmas.ExecuteNonQuery();
        }
        using var checkpoint = conn.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var copier = new LogCopier(connectionString, logger);
        var log = new LogState();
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
            log.Frames += PagesWritten(conn);
            KeepLogShort(ref log, copier, checkpoint);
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

    /// <summary>Pages the connection has written (into the log) since it was last asked.</summary>
    private static long PagesWritten(SqliteConnection conn) =>
        SQLitePCL.raw.sqlite3_db_status(conn.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out var written, out _, 1) == SQLitePCL.raw.SQLITE_OK ? written : 0;

    /// <summary>How far the log has grown since it last started anew, and how much of it is in the database file.</summary>
    private struct LogState
    {
        public long Frames;
        public long Copied;
    }

    /// <summary>
    /// Between two batches: has the copier copy the log into the database file beside the writer
    /// while it grows, and once what is left to copy is short, copies that rest itself, so the log
    /// starts anew with the next batch.
    /// </summary>
    private void KeepLogShort(ref LogState log, LogCopier copier, SqliteCommand checkpoint)
    {
        var limit = 2L * CheckpointFrames;
        if (copier.Busy)
        {
            if (log.Frames < limit) return;
            // The writes outrun the copier: wait for it, then copy the rest here, before writing more.
            copier.WaitIdle();
        }
        if (copier.TakeResult() is { } copied) Note(ref log, copied);
        var left = log.Frames - log.Copied;
        var rest = Math.Max(1, CheckpointFrames / 8);
        if ((log.Copied > 0 && left <= rest) || log.Frames >= limit)
        {
            var own = Checkpoint(checkpoint, logger);
            if (own is { } done && done.Copied >= done.Frames) log = default;
            else if (own is { } part) Note(ref log, part);
        }
        else if (left >= (log.Copied > 0 ? rest : CheckpointFrames)) copier.Start();
    }

    private static void Note(ref LogState log, (long Frames, long Copied) checkpointed)
    {
        log.Frames = Math.Max(log.Frames, checkpointed.Frames);
        log.Copied = Math.Max(log.Copied, checkpointed.Copied);
    }

    /// <summary>
    /// One passive checkpoint: copies what it can of the log into the database file and answers the
    /// log's frames and how many of them the database file now holds (null when it failed).
    /// </summary>
    private static (long Frames, long Copied)? Checkpoint(SqliteCommand checkpoint, ILogger logger)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var reader = checkpoint.ExecuteReader();
            if (!reader.Read()) return null;
            var (frames, copied) = (reader.GetInt64(1), reader.GetInt64(2));
            if (logger.IsEnabled(LogLevel.Debug))
                logger.LogDebug("Checkpoint: {Copied} of {Frames} log frames in the database file, {Ms:0.0} ms", copied, frames, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return frames < 0 ? null : (frames, copied);
        }
        catch (SqliteException ex)
        {
            logger.LogWarning("A checkpoint failed: {Message}", ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Copies the log into the database file on a connection and thread of its own while the writer
    /// goes on writing; started by the writer, one copy at a time.
    /// </summary>
    private sealed class LogCopier : IDisposable
    {
        private readonly SqliteConnection conn;
        private readonly SqliteCommand checkpoint;
        private readonly ILogger logger;
        private readonly Thread thread;
        private readonly SemaphoreSlim wanted = new(0, 1);
        private readonly ManualResetEventSlim idle = new(true);
        private (long Frames, long Copied)? result;
        private volatile bool stopping;

        public LogCopier(string connectionString, ILogger logger)
        {
            this.logger = logger;
            conn = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
            conn.Open();
            using (var pragmas = conn.CreateCommand())
            {
                // A copy syncs the database file before the log's frames count as copied.
                pragmas.CommandText = "PRAGMA synchronous=FULL;";
                pragmas.ExecuteNonQuery();
            }
            checkpoint = conn.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            thread = new Thread(Run) { IsBackground = true, Name = "SQLite log copier" };
            thread.Start();
        }

        public bool Busy => !idle.IsSet;

        public void Start()
        {
            idle.Reset();
            wanted.Release();
        }

        public void WaitIdle() => idle.Wait();

        /// <summary>What the last copy found, once; null when none finished since.</summary>
        public (long Frames, long Copied)? TakeResult()
        {
            var r = result;
            result = null;
            return r;
        }

        private void Run()
        {
            while (true)
            {
                wanted.Wait();
                if (stopping) return;
                try
                {
                    result = Checkpoint(checkpoint, logger);
                }
                catch (Exception ex)
                {
                    // The writer copies the rest itself at the latest when the log reaches its limit.
                    logger.LogWarning("The log copier failed: {Message}", ex.Message);
                }
                finally
                {
                    idle.Set();
                }
            }
        }

        public void Dispose()
        {
            stopping = true;
            idle.Wait();
            wanted.Release();
            thread.Join();
            checkpoint.Dispose();
            conn.Dispose();
            wanted.Dispose();
            idle.Dispose();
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
        stop.Dispose();
        SqliteConnection.ClearAllPools();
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
