/*
 * Tests whether the service keeps its ledger intact when its process is killed under load, on
 * SQLite, PostgreSQL or both. RunAsync sets up the databases and calls RunStoreAsync, which
 * repeats one cycle: start the service, compare the database with the replies so far in
 * CheckAsync, let the ClientAsync tasks play, kill the process. What the replies said is kept in
 * one PlayerLog per player, which lives through all cycles and belongs to a single client task
 * during the load. A check therefore has to run after the restart and before new load, when
 * neither logs nor ledger are changing.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorvel.Bench.Server;

/// <summary>
/// Kills the account service (a program of its own) with SIGKILL again and again while many
/// players move coins: match stakes with their match records and prizes, wheel books with their
/// stakes. After each restart it checks the database against what the service acknowledged:
/// every acknowledged movement present once, with the amount and balance it was answered with;
/// no player with more movements than requests that could have made them; every player's
/// movements adding up, step by step, to each recorded balance and to the balance itself; and the
/// database's own integrity check. SQLite and PostgreSQL (a throwaway cluster).
/// </summary>
public sealed class CrashDriver : IBenchDriver
{
    public string Name => "crash";

    public string Description =>
        "kill -9 under load, then check the ledger: [--store sqlite|postgres|both] [--cycles 100] [--players 64] [--clients 32] [--min-ms 300] [--max-ms 1500] [--seed N] [--service PATH] [--postgres CONNSTR]";

    private sealed record Options(int Cycles, int Players, int Clients, int MinMs, int MaxMs, int Seed, string ServicePath, string WorkDir);

    /// <summary>What one player's requests did, as far as the replies tell.</summary>
    private sealed class PlayerLog(long id, string email)
    {
        public long Id => id;
        public string Email => email;
        public string Token = "";
        public readonly ConcurrentDictionary<long, (long Amount, long Balance)> Acknowledged = new();
        public int Unanswered; // coin requests sent whose reply never came: each may or may not have moved coins
        /// <summary>
        /// The wheel round last seen; WheelStaked holds the coins acknowledged as staked in it.
        /// Starting at -1 makes the first round read from the service count as new.
        /// </summary>
        public long WheelRound = -1;
        public long WheelStaked;
        public int Rooms;
    }

    public async Task<int> RunAsync(string[] args)
    {
        var store = Arg(args, "--store", "both");
        var work = Path.Combine(Path.GetTempPath(), "quorvel-crash-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(work);
        var o = new Options(Int(args, "--cycles", 100), Int(args, "--players", 64), Int(args, "--clients", 32), Int(args, "--min-ms", 300),
            Int(args, "--max-ms", 1500), Int(args, "--seed", 1), Path.GetFullPath(Arg(args, "--service", BenchService.DefaultProgram)), work);
        Console.WriteLine($"crash: {o.Cycles} cycles, {o.Players} players, {o.Clients} clients, load {o.MinMs}-{o.MaxMs} ms before each kill; service {o.ServicePath}");
        // Gathers the results of both stores. The &= evaluates its right side in any case, so
        // PostgreSQL is still tested after SQLite has failed.
        var ok = true;
        try
        {
            if (store is "sqlite" or "both")
            {
                var db = Path.Combine(work, "crash.db");
                ok &= await RunStoreAsync("sqlite", db, o, () => new SqliteConnection($"Data Source={db};Pooling=false"));
            }
            if (store is "postgres" or "both")
            {
                var given = Arg(args, "--postgres", "");
                ThrowawayPostgres? cluster = null;
                if (given.Length == 0)
                {
                    cluster = await ThrowawayPostgres.StartAsync();
                    // Without a server the PostgreSQL part is skipped and the exit code rests on
                    // what ran before it; the outer finally block still clears up.
                    if (cluster is null) { Console.WriteLine("postgres: skipped (no PostgreSQL binaries and no --postgres connection string)"); return ok ? 0 : 1; }
                    given = cluster.ConnectionString;
                }
                try
                {
                    // The check reads whole tables, so the run gets a database of its own, where
                    // it meets no rows but its own. The login needs the right to create one.
                    var name = "crash_" + Guid.NewGuid().ToString("N")[..8];
                    await using (var admin = new NpgsqlConnection(given))
                    {
                        await admin.OpenAsync();
                        await admin.ExecuteAsync($"CREATE DATABASE {name}"); // a generated name, never input
                    }
                    var db = new NpgsqlConnectionStringBuilder(given) { Database = name }.ConnectionString;
                    ok &= await RunStoreAsync("postgres", db, o, () => new NpgsqlConnection(db));
                }
                finally
                {
                    NpgsqlConnection.ClearAllPools();
                    if (cluster is not null) await cluster.DisposeAsync();
                }
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(ok ? "crash: every cycle checked out" : "crash: FAILED");
        return ok ? 0 : 1;
    }

    private static async Task<bool> RunStoreAsync(string provider, string db, Options o, Func<DbConnection> connect)
    {
        var players = (await BenchService.PrepareAsync(new() { ["Database:Provider"] = provider, ["Database:ConnectionString"] = db }, o.Players, 100_000, "crash"))
            .Select(p => new PlayerLog(p.Id, p.Email)).ToList();
        if (provider == "postgres")
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = connect();
            await c.ExecuteAsync("CREATE EXTENSION IF NOT EXISTS amcheck");
        }
        else
        {
            SqliteConnection.ClearAllPools();
        }
        var port = BenchService.FreePort();
        var environment = BenchService.Environment(provider, db, port);
        environment["DOTNET_gcServer"] = "1";
        var baseUri = new Uri($"http://127.0.0.1:{port}/");
        // A match sends two requests at once, so 32 clients can need 64 connections; with fewer,
        // requests would queue here instead of being in flight at the kill.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients * 2 }) { BaseAddress = new Uri(baseUri, "index.php/api/"), Timeout = TimeSpan.FromSeconds(10) };
        var random = new Random(o.Seed);
        var totals = (Acked: 0L, Unanswered: 0L, Lost: 0L, Doubled: 0L, Drifted: 0L, Corrupt: 0);
        var clock = Stopwatch.StartNew();

        for (var cycle = 1; cycle <= o.Cycles; cycle++)
        {
            var log = Path.Combine(o.WorkDir, $"{provider}-service.log");
            var service = ChildProcess.Start(o.ServicePath, [], environment, log);
            if (!await service.WaitHealthyAsync(http, new Uri(baseUri, "health"), TimeSpan.FromSeconds(60)))
            {
                Console.WriteLine($"{provider}: cycle {cycle}: the service did not come back:\n{service.LogTail()}");
                await service.DisposeAsync();
                return false;
            }

            // After the restart, and before any new load: the database against every acknowledgement so far.
            var check = await CheckAsync(connect, provider, players);
            // The check goes over the whole history again, so one fault is counted repeatedly: a
            // row lost by the kill of cycle 3 in a run of 10 is found in cycles 4 to 10 and at the
            // end, 8 times in all. The totals tell zero from non-zero, not how many rows were hit.
            totals.Lost += check.Lost;
            totals.Doubled += check.Doubled;
            totals.Drifted += check.Drifted;
            totals.Corrupt += check.IntegrityOk ? 0 : 1;
            if (cycle == 1 || cycle % 10 == 0 || !check.Clean)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{provider,-8} cycle {cycle,3}: {check.Movements,7} movements, {players.Sum(p => p.Acknowledged.Count),7} acknowledged, {players.Sum(p => p.Unanswered),5} unanswered; lost {check.Lost}, doubled {check.Doubled}, drifted {check.Drifted}, integrity {(check.IntegrityOk ? "ok" : "FAILED")}  ({clock.Elapsed.TotalSeconds:0} s)"));
            if (!check.Clean) Console.WriteLine(check.Detail);

            // Players sign in once, so their tokens have to remain valid across the restarts that
            // follow.
            if (cycle == 1) await SignInAllAsync(http, players);

            // Load, then SIGKILL while requests are in flight.
            using var stop = new CancellationTokenSource();
            var seeds = Enumerable.Range(0, o.Clients).Select(_ => random.Next()).ToArray();
            // Splits the players by remainder: with 64 players and 32 clients, client 0 plays
            // numbers 0 and 32. No player belongs to two clients, so the wheel state in its log
            // needs no lock.
            var load = Enumerable.Range(0, o.Clients).Select(c => Task.Run(() => ClientAsync(http, players.Where((_, i) => i % o.Clients == c).ToList(), new Random(seeds[c]), stop.Token))).ToArray();
            // The upper bound of Next is exclusive, so the + 1 lets the wait reach MaxMs.
            await Task.Delay(random.Next(o.MinMs, o.MaxMs + 1));
            // The kill comes before the cancel, so that requests in flight are cut by the death of
            // the service and not by the client. Waiting for the load then makes the logs complete
            // before the next check reads them.
            await service.KillHardAsync();
            await stop.CancelAsync();
            await Task.WhenAll(load);
            await service.DisposeAsync();
        }

        // One more start for the last check.
        var last = ChildProcess.Start(o.ServicePath, [], environment, Path.Combine(o.WorkDir, $"{provider}-service.log"));
        await using (last)
        {
            if (!await last.WaitHealthyAsync(http, new Uri(baseUri, "health"), TimeSpan.FromSeconds(60))) { Console.WriteLine($"{provider}: the service did not come back"); return false; }
            var final = await CheckAsync(connect, provider, players);
            // Acknowledged and unanswered come from the logs, which cover the whole run, so they
            // are summed once here, while the fault counts are added to those of the earlier
            // cycles.
            totals = (players.Sum(p => p.Acknowledged.Count), players.Sum(p => p.Unanswered), totals.Lost + final.Lost, totals.Doubled + final.Doubled,
                totals.Drifted + final.Drifted, totals.Corrupt + (final.IntegrityOk ? 0 : 1));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{provider,-8} after {o.Cycles} kills: {final.Movements} movements, {totals.Acked} acknowledged, {totals.Unanswered} unanswered at a kill; lost {totals.Lost}, doubled {totals.Doubled}, drifted {totals.Drifted}, integrity failures {totals.Corrupt}  ({clock.Elapsed.TotalSeconds:0} s)"));
            if (!final.Clean) Console.WriteLine(final.Detail);
        }
        // A run in which no movement was acknowledged has proved nothing and counts as failed.
        return totals is { Lost: 0, Doubled: 0, Drifted: 0, Corrupt: 0 } && totals.Acked > 0;
    }

    private static async Task SignInAllAsync(HttpClient http, List<PlayerLog> players)
    {
        foreach (var p in players)
        {
            using var reply = await http.PostAsync("user/login", Form(("username", p.Email), ("password", BenchService.Password), ("remember", "0")));
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            p.Token = doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        }
    }

    /// <summary>One client: its own players, one request at a time per player, until stopped or the service dies.</summary>
    private static async Task ClientAsync(HttpClient http, List<PlayerLog> mine, Random random, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && mine.Count > 0)
        {
            var p = mine[random.Next(mine.Count)];
            try
            {
                if (random.Next(3) == 0) await WheelAsync(http, p, random, stop);
                else await MatchAsync(http, p, random, stop);
            }
            catch (Exception)
            {
                // The service died under the request; a coin request is counted as unanswered.
                if (stop.IsCancellationRequested) return;
                // Between the kill and the cancel, requests fail quickly; the pause keeps the
                // client from spinning and piling up unanswered ones.
                await Task.Delay(20, CancellationToken.None);
            }
        }
    }

    private static async Task MatchAsync(HttpClient http, PlayerLog p, Random random, CancellationToken stop)
    {
        var stake = random.Next(1, 11) * 10;
        // The counter in the log runs on through all cycles, so a player's room names stay
        // distinct after a restart.
        var room = $"crash-{p.Id}-{Interlocked.Increment(ref p.Rooms)}-{random.Next()}";
        var debit = MoveAsync(http, p, "Game Joined", stake, "dr", stop);
        var record = PostAsync(http, p, "user/GamePlay", stop, ("user_id", Id(p)), ("room_id", room), ("amount", Text(stake)), ("status", "running"));
        // WhenAll waits for both even when the kill makes one fail, so the outcome of the debit is
        // in the log before the exception leaves this method.
        await Task.WhenAll(debit, record);
        if (!await debit) return;
        // First or second place, or no prize at all.
        var place = random.Next(3);
        if (place < 2)
        {
            // For a stake of 100, n is 80: first place pays 160 and second place 80.
            var n = stake - stake / 5;
            await MoveAsync(http, p, place == 0 ? "Game Won with first place" : "Game Won with second place", place == 0 ? 2 * n : n, "cr", stop);
        }
        await PostAsync(http, p, "user/GameStatus", stop, ("user_id", Id(p)), ("room_id", room), ("status", "finish"));
    }

    private static async Task WheelAsync(HttpClient http, PlayerLog p, Random random, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "user/SingleWheelCurrentSession");
        request.Headers.Authorization = new("Bearer", p.Token);
        using var reply = await http.SendAsync(request, stop);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(stop));
        if (!doc.RootElement.TryGetProperty("data", out var data)) return;
        var round = data.GetProperty("session_id").GetInt64();
        if (round != p.WheelRound) (p.WheelRound, p.WheelStaked) = (round, 0);
        var amount = random.Next(1, 6) * 5;
        // The book states the player's total for the round, not just the new stake: after 15 coins
        // paid, a further 10 gives a book of 25 on one number, and then 10 are debited.
        var book = JsonSerializer.Serialize(new[] { new { number = random.Next(10), amount = p.WheelStaked + amount } });
        var placed = await PostAsync(http, p, "user/SingleWheelPlaceBet", stop, ("session_id", Text(round)), ("user_id", Id(p)), ("json", book));
        if (!placed) return;
        // The total rises only on an acknowledged debit; a refused or unanswered one leaves it as
        // it was for the next book.
        if (await MoveAsync(http, p, "Placed Bet in wheel game", amount, "dr", stop)) p.WheelStaked += amount;
    }

    /// <summary>A coin movement; records the acknowledgement, or that none came.</summary>
    private static async Task<bool> MoveAsync(HttpClient http, PlayerLog p, string reason, long amount, string type, CancellationToken stop)
    {
        // Sent once, with neither key nor resend, so one call should add at most one row;
        // CheckAsync builds its upper limit on that.
        using var request = new HttpRequestMessage(HttpMethod.Post, "user/CreditDebit")
        {
            Content = Form(("user_id", Id(p)), ("paid_for", reason), ("amount", Text(amount)), ("type", type), ("credited_by", "self")),
        };
        request.Headers.Authorization = new("Bearer", p.Token);
        string text;
        try
        {
            using var reply = await http.SendAsync(request, stop);
            text = await reply.Content.ReadAsStringAsync(stop);
        }
        catch (Exception)
        {
            // Reading the body is inside the try as well, since a reply cut off halfway does not
            // tell whether coins moved. The exception goes on to ClientAsync, which ends the turn.
            Interlocked.Increment(ref p.Unanswered);
            throw;
        }
        using var doc = JsonDocument.Parse(text);
        // A refusal is an answer, so it is neither acknowledged nor unanswered, and CheckAsync
        // allows no row for it.
        if (!doc.RootElement.TryGetProperty("status", out var s) || s.ValueKind != JsonValueKind.True) return false;
        var data = doc.RootElement.GetProperty("data");
        // Debits are stored as negative amounts to match the ledger's column: a stake of 50
        // becomes -50.
        p.Acknowledged[data.GetProperty("movement_id").GetInt64()] = (type == "dr" ? -amount : amount, data.GetProperty("coins").GetInt64());
        return true;
    }

    private static async Task<bool> PostAsync(HttpClient http, PlayerLog p, string path, CancellationToken stop, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
        request.Headers.Authorization = new("Bearer", p.Token);
        using var reply = await http.SendAsync(request, stop);
        // Searches for the exact text instead of parsing, so it depends on the reply having no
        // space after the colon. An exception here does not raise Unanswered, which is reserved
        // for coin movements.
        return (await reply.Content.ReadAsStringAsync(stop)).Contains("\"status\":true", StringComparison.Ordinal);
    }

    private sealed record Check(long Movements, long Lost, long Doubled, long Drifted, bool IntegrityOk, string Detail)
    {
        public bool Clean => Lost == 0 && Doubled == 0 && Drifted == 0 && IntegrityOk;
    }

    /// <summary>
    /// Reads the database directly, not through the service. Movements and balances come from two
    /// queries without a shared transaction, so they fit together only while no load is running.
    /// </summary>
    private static async Task<Check> CheckAsync(Func<DbConnection> connect, string provider, List<PlayerLog> players)
    {
        await using var c = connect();
        await c.OpenAsync();
        var rows = (await c.QueryAsync<(long Id, long UserId, long Amount, long BalanceAfter)>(
            "SELECT id, user_id, amount, balance_after FROM movements ORDER BY user_id, id")).ToList();
        var balances = (await c.QueryAsync<(long Id, long Coins)>("SELECT id, coins FROM users")).ToDictionary(u => u.Id, u => u.Coins);
        var detail = new List<string>();
        long lost = 0, doubled = 0, drifted = 0;
        // GroupBy keeps the order of the query, so each player's list stays sorted by id, as the
        // running sum below requires.
        var byUser = rows.GroupBy(r => r.UserId).ToDictionary(g => g.Key, g => g.ToList());
        var byId = rows.ToDictionary(r => r.Id);
        foreach (var p in players)
        {
            var mine = byUser.TryGetValue(p.Id, out var list) ? list : [];
            foreach (var (id, (amount, balance)) in p.Acknowledged)
            {
                // The row must exist and agree in player, amount and balance, so an altered row
                // counts as lost just like a missing one.
                if (!byId.TryGetValue(id, out var row) || row.UserId != p.Id || row.Amount != amount || row.BalanceAfter != balance)
                {
                    lost++;
                    if (detail.Count < 10) detail.Add($"player {p.Id}: acknowledged movement {id} ({amount}, balance {balance}) is missing or differs");
                }
            }
            // The opening balance, each acknowledged movement, and at most one per request left unanswered.
            var most = 1 + p.Acknowledged.Count + Volatile.Read(ref p.Unanswered);
            // With 12 acknowledged and 2 unanswered requests the limit is 1 + 12 + 2 = 15, so 16
            // rows add 1 to doubled. Having fewer rows is no fault here, since an unanswered
            // request may have moved nothing.
            if (mine.Count > most)
            {
                doubled += mine.Count - most;
                if (detail.Count < 10) detail.Add($"player {p.Id}: {mine.Count} movements, at most {most} possible");
            }
            // The sum starts at 0 because the opening balance is itself a movement. Rows of +100
            // and -30 must record 100 and 70; if the second records 60, drifted rises by one, and
            // the sum goes on from the amounts, so later rows are not judged by the wrong balance.
            long sum = 0;
            foreach (var m in mine)
            {
                sum += m.Amount;
                if (m.BalanceAfter != sum)
                {
                    drifted++;
                    if (detail.Count < 10) detail.Add($"player {p.Id}: movement {m.Id} records balance {m.BalanceAfter}, the movements add up to {sum}");
                }
            }
            // The stored balance must equal the full sum; a player missing from users is read as
            // 0.
            if (balances.GetValueOrDefault(p.Id) != sum)
            {
                drifted++;
                if (detail.Count < 10) detail.Add($"player {p.Id}: balance {balances.GetValueOrDefault(p.Id)}, movements add up to {sum}");
            }
        }

        bool integrity;
        if (provider == "sqlite")
        {
            var result = (await c.QueryAsync<string>("PRAGMA integrity_check")).ToList();
            // SQLite answers with the single row "ok" when it finds nothing, and otherwise with
            // rows that describe the problems.
            integrity = result is ["ok"];
            if (!integrity) detail.Add("integrity_check: " + string.Join("; ", result.Take(5)));
        }
        else
        {
            // Every index of the schema against its table, and every table's pages.
            await c.ExecuteAsync(
                """
                SELECT bt_index_check(index => i.indexrelid, heapallindexed => true)
                FROM pg_index i JOIN pg_class r ON r.oid = i.indrelid JOIN pg_namespace n ON n.oid = r.relnamespace
                JOIN pg_class ic ON ic.oid = i.indexrelid JOIN pg_am a ON a.oid = ic.relam
                WHERE n.nspname = 'public' AND a.amname = 'btree'
                """);
            // The index check above raises an error on damage, which would leave this method as an
            // exception, whereas verify_heapam returns a row per problem, and those are collected
            // here.
            var problems = (await c.QueryAsync<string>(
                """
                SELECT r.relname || ': ' || v.msg FROM pg_class r JOIN pg_namespace n ON n.oid = r.relnamespace,
                LATERAL verify_heapam(r.oid) v WHERE n.nspname = 'public' AND r.relkind = 'r'
                """)).ToList();
            integrity = problems.Count == 0;
            if (!integrity) detail.Add("verify_heapam: " + string.Join("; ", problems.Take(5)));
        }
        return new Check(rows.Count, lost, doubled, drifted, integrity, string.Join('\n', detail));
    }

    private static string Id(PlayerLog p) => p.Id.ToString(CultureInfo.InvariantCulture);

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) => new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    /// <summary>
    /// The fallback goes through text and back, so one parse serves both cases; a value that is not
    /// a whole number throws.
    /// </summary>
    private static int Int(string[] args, string name, int fallback) => int.Parse(Arg(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    private static string Arg(string[] args, string name, string fallback)
    {
        // The argument after the name is taken as it stands, even if it looks like another option.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
