/*
 * Serves one debit over HTTP from either of two stores until the host is told to stop. RunAsync
 * chooses the store once and hides it behind a delegate, so the endpoint is the same for both.
 * With PostgreSQL the request itself runs the transaction; with SQLite it queues an item and
 * awaits a task that the writer's loop completes once its batch is committed. The store is closed
 * only after the web host has stopped.
 */
using System.Data;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quorvel.Bench.Server;

/// <summary>
/// The yardstick of the pair driver: the same debit as "user/CreditDebit" with nothing around it.
/// POST /debit with "user_id" and "amount" runs the balance UPDATE and the movement INSERT in one
/// transaction and answers the new balance as JSON. SQLite: one writer connection, its two
/// statements prepared once, grouped commits, WAL and synchronous FULL as the service runs, and
/// SQLite's own automatic checkpoint (every 1,000 pages, inside the commit) keeping the log short.
/// PostgreSQL: a pooled connection and one transaction per request. No sign-in, no limits, no log.
/// The pair driver starts it as a process of its own.
/// </summary>
public sealed class BareEndpointDriver : IBenchDriver
{
    public string Name => "bare-endpoint";

    public string Description => "the bare debit endpoint the pair driver measures against (started by it): --store sqlite|postgres --db CONN --urls URL";

    public async Task<int> RunAsync(string[] args)
    {
        var store = Arg(args, "--store", "sqlite");
        var db = Arg(args, "--db", "");
        var urls = Arg(args, "--urls", "http://127.0.0.1:5090");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        await using var app = builder.Build();

        // A null result means that no row was debited: the user is unknown or has too few coins,
        // and the caller cannot tell which.
        Func<long, long, Task<long?>> debit;
        SqliteWriter? writer = null;
        NpgsqlDataSource? source = null;
        if (store == "postgres")
        {
            source = NpgsqlDataSource.Create(db);
            debit = (user, amount) => PostgresDebitAsync(source, user, amount);
        }
        else
        {
            writer = await SqliteWriter.OpenAsync(db);
            debit = writer.DebitAsync;
        }

        // Touches no store. The host starts after the SQLite writer has opened, so an answer
        // implies an open database there; for PostgreSQL it does not, as creating the data source
        // makes no connection.
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapPost("/debit", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            // NumberStyles.None takes digits only, so "-5" is answered with 400 and cannot turn
            // the debit into a credit. A missing field fails the same way; zero passes.
            if (!long.TryParse(form["user_id"], NumberStyles.None, CultureInfo.InvariantCulture, out var user)
                || !long.TryParse(form["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
                return Results.BadRequest();
            var balance = await debit(user, amount);
            return balance is null ? Results.Json(new { status = false }) : Results.Json(new { status = true, coins = balance.Value });
        });
        await app.RunAsync();
        if (writer is not null) await writer.DisposeAsync();
        if (source is not null) await source.DisposeAsync();
        return 0;
    }

    private static async Task<long?> PostgresDebitAsync(NpgsqlDataSource source, long user, long amount)
    {
        await using var conn = await source.OpenConnectionAsync();
        await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted);
        // Check and debit are one statement, so concurrent requests cannot both spend the same
        // coins: the second waits for the row and tests its new value. With 100 coins and two
        // debits of 60, the first leaves 40 and the second matches no row.
        await using var update = new NpgsqlCommand("UPDATE users SET coins = coins - @amount WHERE id = @user AND coins - @amount >= 0 RETURNING coins", conn, tx);
        update.Parameters.AddWithValue("amount", amount);
        update.Parameters.AddWithValue("user", user);
        // Leaving without a commit rolls the transaction back on dispose. The pattern needs coins
        // to be a 64-bit column: a 32-bit one would arrive as int and read as a refusal.
        if (await update.ExecuteScalarAsync() is not long balance) return null;
        await using var insert = new NpgsqlCommand(
            """
            INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at)
            VALUES (@user, @amount, 'Game Joined', 'dr', @balance, NULL, @now) RETURNING id
            """, conn, tx);
        insert.Parameters.AddWithValue("user", user);
        insert.Parameters.AddWithValue("amount", -amount);
        insert.Parameters.AddWithValue("balance", balance);
        insert.Parameters.AddWithValue("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await insert.ExecuteScalarAsync();
        await tx.CommitAsync();
        return balance;
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        // The first occurrence counts; a name that comes last has no value and gets the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>One connection, fed by a queue; what is queued is committed together.</summary>
    private sealed class SqliteWriter : IAsyncDisposable
    {
        /// <summary>
        /// SingleReader is a promise to the channel, kept because LoopAsync alone reads it.
        /// </summary>
        private readonly Channel<(long User, long Amount, TaskCompletionSource<long?> Done)> queue =
            Channel.CreateUnbounded<(long, long, TaskCompletionSource<long?>)>(new UnboundedChannelOptions { SingleReader = true });
        private readonly SqliteConnection conn;
        private readonly Task loop;

        private SqliteWriter(SqliteConnection conn)
        {
            // Must be set before the loop starts, which uses the connection at once on another
            // thread.
            this.conn = conn;
            loop = Task.Run(LoopAsync);
        }

        public static async Task<SqliteWriter> OpenAsync(string path)
        {
            var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            await conn.OpenAsync();
            await using var pragmas = conn.CreateCommand();
            // The journal mode stays with the database file, but the other two settings belong to
            // the connection and must be made on the one that writes.
            pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
            await pragmas.ExecuteNonQueryAsync();
            return new SqliteWriter(conn);
        }

        public Task<long?> DebitAsync(long user, long amount)
        {
            // Without this option a request's continuation could run inside TrySetResult, on the
            // loop, and hold up the next batch.
            var done = new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously);
            queue.Writer.TryWrite((user, amount, done));
            return done.Task;
        }

        private async Task LoopAsync()
        {
            using var update = conn.CreateCommand();
            update.CommandText = "UPDATE users SET coins = coins - @amount WHERE id = @user AND coins - @amount >= 0 RETURNING coins";
            var uAmount = update.Parameters.Add("@amount", SqliteType.Integer);
            var uUser = update.Parameters.Add("@user", SqliteType.Integer);
            using var insert = conn.CreateCommand();
            insert.CommandText =
                """
                INSERT INTO movements (user_id, amount, reason, type, balance_after, round_id, created_at)
                VALUES (@user, @amount, 'Game Joined', 'dr', @balance, NULL, @now) RETURNING id
                """;
            var iUser = insert.Parameters.Add("@user", SqliteType.Integer);
            var iAmount = insert.Parameters.Add("@amount", SqliteType.Integer);
            var iBalance = insert.Parameters.Add("@balance", SqliteType.Integer);
            var iNow = insert.Parameters.Add("@now", SqliteType.Integer);
            var batch = new List<(long User, long Amount, TaskCompletionSource<long?> Done, long? Balance)>(64);
            // Turns false only when the channel is completed and empty, so debits queued before
            // disposal are still carried out.
            while (await queue.Reader.WaitToReadAsync())
            {
                // Takes what is already waiting, up to 64, and never waits for more: a lone
                // request commits alone, and 150 waiting items go as 64, 64 and 22.
                batch.Clear();
                while (batch.Count < 64 && queue.Reader.TryRead(out var item)) batch.Add((item.User, item.Amount, item.Done, null));
                try
                {
                    using var tx = conn.BeginTransaction();
                    // Microsoft.Data.Sqlite refuses a command that does not carry its connection's
                    // open transaction, so both are set anew for each batch.
                    update.Transaction = tx;
                    insert.Transaction = tx;
                    for (var i = 0; i < batch.Count; i++)
                    {
                        var (user, amount, done, _) = batch[i];
                        uAmount.Value = amount;
                        uUser.Value = user;
                        // A refused debit keeps its null balance and the rest of the batch goes
                        // on. Later items see the earlier debits of the same transaction.
                        if (update.ExecuteScalar() is not long balance) continue;
                        iUser.Value = user;
                        iAmount.Value = -amount;
                        iBalance.Value = balance;
                        iNow.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                        insert.ExecuteScalar();
                        // The list holds value tuples, so the balance has to be written back into
                        // its slot.
                        batch[i] = (user, amount, done, balance);
                    }
                    tx.Commit();
                    // Answers go out only after the commit, so no caller hears of a debit that
                    // could still be rolled back.
                    foreach (var item in batch) item.Done.TrySetResult(item.Balance);
                }
                catch (Exception ex)
                {
                    // The transaction is already rolled back here, so one failing item fails the
                    // whole batch, refused items included; the loop then goes on with the next.
                    foreach (var item in batch) item.Done.TrySetException(ex);
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Order matters: completing the queue lets the loop drain and end, and only then may
            // its connection close. A debit queued later would never be answered.
            queue.Writer.TryComplete();
            await loop;
            await conn.DisposeAsync();
        }
    }
}
