/*
 * Runs the service and a bare debit endpoint as child processes on separate, equally seeded
 * databases and compares them under the same load. RunAsync parses the options and hands each
 * chosen store to RunSqliteAsync or RunPostgresAsync, which seed the two databases and pass a
 * row-counting function to RunPairAsync. There every load goes through PhaseAsync, which updates
 * the Target and adds its answers and errors to the static AllPhases. Only measured rounds enter
 * Target.Rounds, so speed and latency come from the rounds, while the closing check of rows
 * against answers covers warm-up and top-ups too. Warm-up has to come before EvenOutAsync, which
 * needs a latest speed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quorvel.Server;
using Quorvel.Server.Accounts;

namespace Quorvel.Bench.Server;

/// <summary>
/// The account service against a bare endpoint doing the same debit (<see cref="BareEndpointDriver"/>),
/// each a process of its own, loaded in turn by wrk with the same requests (a 1-coin "Game Joined"
/// debit, many accounts, 64 connections), rounds interleaved, on SQLite and on PostgreSQL (a
/// throwaway cluster). Prints requests per second, p50/p99 latency and the server's CPU per request
/// of each phase, then each store's totals and the ratios service / bare.
///
/// A debit costs more as the movements table grows, and each side's table grows with its own
/// speed (the service, warm from the sign-ins, does more in its warm-up than the cold bare
/// endpoint). So before every round the side with fewer movements is loaded on, in one-second
/// phases that are not measured, until both tables are within half a second's debits of each other:
/// each round compares the same transaction on tables of the same size. <c>--same-size off</c>
/// leaves that out, as the driver first ran.
/// </summary>
public sealed class PairDriver : IBenchDriver
{
    public string Name => "pair";

    public string Description =>
        "service vs bare endpoint, same debit: [--store sqlite|postgres|both] [--connections 64] [--threads 4] [--seconds 10] [--rounds 3] [--warmup 5] [--same-size on|off] [--accounts 2048] [--service PATH-TO-Quorvel.Server] [--postgres CONNSTR] [--env NAME=VALUE ...] (environment of both programs) [--service-env NAME=VALUE ...] (of the service only)";

    /// <summary>
    /// WorkDir holds the logs and wrk scripts, and on SQLite the two databases as well; RunAsync
    /// creates it and deletes it at the end.
    /// </summary>
    private sealed record Options(int Connections, int Threads, TimeSpan Phase, int Rounds, TimeSpan Warmup, int Accounts, string ServicePath, string WorkDir, bool SameSize)
    {
        /// <summary>
        /// Given to both programs so that they run under the same runtime settings. An --env with
        /// the same name replaces this default.
        /// </summary>
        public Dictionary<string, string> Environment { get; } = new() { ["DOTNET_gcServer"] = "1" };
        public Dictionary<string, string> ServiceEnvironment { get; } = [];
    }

    /// <summary>
    /// One side of the comparison: its process, its requests and its running figures. A null
    /// logFile marks PostgreSQL and turns off both the log polling and the log columns in the
    /// output.
    /// </summary>
    private sealed class Target(string label, ChildProcess process, Uri baseUri, string script, Func<Task<long>> movements, string? logFile)
    {
        /// <summary>The size of its SQLite write-ahead log now, null on PostgreSQL.</summary>
        public long? LogBytes => logFile is null ? null : File.Exists(logFile) ? new FileInfo(logFile).Length : 0;
        /// <summary>
        /// Covers the latest phase only: PhaseAsync resets it to zero at the start, so it must be
        /// printed before the same target is loaded again.
        /// </summary>
        public long LargestLog { get; set; }
        /// <summary>
        /// The maximum over all phases, warm-up and top-ups included, shown in the totals line.
        /// </summary>
        public long LargestLogOfAll { get; set; }
        /// <summary>Requests per second of its latest phase.</summary>
        public double LastPerSecond { get; set; }
        public string Label => label;
        public ChildProcess Process => process;
        public Uri BaseUri => baseUri;
        public string Script => script;
        /// <summary>
        /// Counts the rows afresh at each call, so the cost of a call grows with the table; it is
        /// called between phases, not during one.
        /// </summary>
        public Func<Task<long>> Movements => movements;
        /// <summary>
        /// Holds measured rounds only. Warm-up and top-up results are left out here and reach the
        /// totals through AllPhases alone.
        /// </summary>
        public List<(Wrk.Result Result, TimeSpan Cpu)> Rounds { get; } = [];
    }

    /// <summary>
    /// Returns 2 for a missing wrk or a malformed option, 1 when a store's run failed its checks,
    /// and 0 otherwise. PostgreSQL being skipped for lack of binaries does not count as a failure.
    /// </summary>
    public async Task<int> RunAsync(string[] args)
    {
        if (!Wrk.Available()) { Console.Error.WriteLine("pair: needs wrk (apt-get install wrk)"); return 2; }
        var store = Arg(args, "--store", "both");
        var work = Path.Combine(Path.GetTempPath(), "quorvel-pair-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(work);
        var sameSize = Arg(args, "--same-size", "on");
        if (sameSize is not ("on" or "off")) { Console.Error.WriteLine("--same-size takes on or off"); return 2; }
        var options = new Options(
            Int(args, "--connections", 64), Int(args, "--threads", 4), TimeSpan.FromSeconds(Int(args, "--seconds", 10)), Int(args, "--rounds", 3),
            TimeSpan.FromSeconds(Int(args, "--warmup", 5)), Int(args, "--accounts", 2048),
            Path.GetFullPath(Arg(args, "--service", BenchService.DefaultProgram)), work, sameSize == "on");
        // Stops one short of the end because each flag needs a value after it. Unlike the other
        // options, these may be repeated, and the last value for a name wins.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] is not ("--env" or "--service-env")) continue;
            // Splits at the first equals sign, so A=B=C sets A to "B=C". An index of 0 would mean
            // an empty name and is refused like a missing sign; an empty value is allowed.
            var eq = args[i + 1].IndexOf('=');
            if (eq <= 0) { Console.Error.WriteLine(args[i] + " takes NAME=VALUE"); return 2; }
            (args[i] == "--env" ? options.Environment : options.ServiceEnvironment)[args[i + 1][..eq]] = args[i + 1][(eq + 1)..];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pair: {options.Connections} connections, {options.Threads} wrk threads, {options.Rounds} rounds of {options.Phase.TotalSeconds} s after {options.Warmup.TotalSeconds} s warm-up, {options.Accounts} accounts, {Environment.ProcessorCount} cores; tables evened out before each round: {(options.SameSize ? "yes" : "no")}"));
        Console.WriteLine($"service program: {options.ServicePath}; environment: {string.Join(' ', options.Environment.Select(e => e.Key + "=" + e.Value))}; the service's own: {string.Join(' ', options.ServiceEnvironment.Select(e => e.Key + "=" + e.Value))}");
        var failed = false;
        try
        {
            // The await stands on the right of |=, which does not short-circuit, so a failure on
            // SQLite is remembered and PostgreSQL still runs.
            if (store is "sqlite" or "both") failed |= !await RunSqliteAsync(options);
            if (store is "postgres" or "both")
            {
                var given = Arg(args, "--postgres", "");
                // Stays null when a connection string was given, so the cleanup below stops only a
                // cluster that was started here.
                ThrowawayPostgres? cluster = null;
                if (given.Length == 0)
                {
                    cluster = await ThrowawayPostgres.StartAsync();
                    if (cluster is null) { Console.WriteLine("postgres: skipped (no PostgreSQL binaries and no --postgres connection string)"); return failed ? 1 : 0; }
                    given = cluster.ConnectionString;
                }
                try { failed |= !await RunPostgresAsync(options, given); }
                finally { if (cluster is not null) await cluster.DisposeAsync(); }
            }
        }
        finally
        {
            // Pooled connections of this process can keep the database files open, so they are
            // released before the directory is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Setting PAIR_KEEP to any value keeps databases, logs and scripts for inspection. A
            // failed delete is ignored so that it cannot change the result of the run.
            if (Environment.GetEnvironmentVariable("PAIR_KEEP") is null) try { Directory.Delete(work, recursive: true); } catch (IOException) { }
            else Console.WriteLine("kept " + work);
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Gives each side its own database file, seeded by the same code with the same number of
    /// accounts, so that neither side's writes touch the other's table.
    /// </summary>
    private static async Task<bool> RunSqliteAsync(Options o)
    {
        var serviceDb = Path.Combine(o.WorkDir, "service.db");
        var bareDb = Path.Combine(o.WorkDir, "bare.db");
        // PrepareAsync runs the service inside this process and disposes it before returning, so
        // the file is ready for the child process. Each debit takes 1 coin, so a balance of
        // 1,000,000,000 keeps an account from running dry during the load.
        var serviceAccounts = await BenchService.PrepareAsync(new() { ["Database:Provider"] = "sqlite", ["Database:ConnectionString"] = serviceDb }, o.Accounts, 1_000_000_000, "pair");
        var bareAccounts = await BenchService.PrepareAsync(new() { ["Database:Provider"] = "sqlite", ["Database:ConnectionString"] = bareDb }, o.Accounts, 1_000_000_000, "pair");
        return await RunPairAsync("sqlite", o, "sqlite", serviceDb, bareDb, serviceAccounts, bareAccounts,
            async db =>
            {
                // Without pooling the connection really closes after each count, and no handle of
                // the driver stays on the file while wrk loads the server.
                await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=false");
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM movements";
                return (long)(await cmd.ExecuteScalarAsync())!;
            });
    }

    /// <summary>
    /// The admin connection must be allowed to create databases. It serves only for that; seeding,
    /// counting and the two programs use the new databases.
    /// </summary>
    private static async Task<bool> RunPostgresAsync(Options o, string admin)
    {
        // Keeps the names of separate runs apart on a server that outlives them. The hex digits
        // are lower case, so the unquoted name in CREATE DATABASE is the same one that Db puts in
        // the connection string.
        var suffix = Guid.NewGuid().ToString("N")[..8];
        // Keeps host, user and other settings of the admin connection string and replaces only the
        // database name.
        string Db(string name) => new NpgsqlConnectionStringBuilder(admin) { Database = $"pair_{name}_{suffix}" }.ConnectionString;
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            foreach (var name in new[] { "service", "bare" })
            {
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE pair_{name}_{suffix}", conn); // generated names only
                await cmd.ExecuteNonQueryAsync();
            }
        }
        var serviceAccounts = await BenchService.PrepareAsync(new() { ["Database:Provider"] = "postgres", ["Database:ConnectionString"] = Db("service") }, o.Accounts, 1_000_000_000, "pair");
        var bareAccounts = await BenchService.PrepareAsync(new() { ["Database:Provider"] = "postgres", ["Database:ConnectionString"] = Db("bare") }, o.Accounts, 1_000_000_000, "pair");
        // Seeding leaves idle connections in this process's pools; closing them frees their server
        // slots before the two programs open their own.
        NpgsqlConnection.ClearAllPools();
        return await RunPairAsync("postgres", o, "postgres", Db("service"), Db("bare"), serviceAccounts, bareAccounts,
            async db =>
            {
                await using var c = new NpgsqlConnection(db);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM movements", c);
                return (long)(await cmd.ExecuteScalarAsync())!;
            });
    }

    /// <summary>
    /// Returns true only if both programs became healthy, neither exited during the run, and the
    /// final check of rows and errors passed for both.
    /// </summary>
    private static async Task<bool> RunPairAsync(string label, Options o, string provider, string serviceDb, string bareDb,
        List<(long Id, string Email)> serviceAccounts, List<(long Id, string Email)> bareAccounts, Func<string, Task<long>> countMovements)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var runtime = o.Environment;
        var servicePort = BenchService.FreePort();
        // Joins the shared settings, the bench's service settings and the service-only ones. A
        // name may occur in just one of the three, since ToDictionary throws on a duplicate key.
        var service = ChildProcess.Start(o.ServicePath, [],
            runtime.Concat(BenchService.Environment(provider, serviceDb, servicePort)).Concat(o.ServiceEnvironment).ToDictionary(), Path.Combine(o.WorkDir, label + "-service.log"));
        var barePort = BenchService.FreePort();
        // The bare endpoint is this same bench program started with another subcommand. It gets
        // the shared environment but none of the service-only settings.
        var bare = ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench"),
            ["bare-endpoint", "--store", provider, "--db", bareDb, "--urls", $"http://127.0.0.1:{barePort}"], runtime,
            Path.Combine(o.WorkDir, label + "-bare.log"));
        // Declared once both have started, so each later return or exception stops both programs,
        // the bare endpoint first.
        await using var _ = service;
        await using var __ = bare;
        var serviceUri = new Uri($"http://127.0.0.1:{servicePort}/");
        var bareUri = new Uri($"http://127.0.0.1:{barePort}/");
        if (!await service.WaitHealthyAsync(http, new Uri(serviceUri, "health"), TimeSpan.FromSeconds(60)))
        {
            Console.WriteLine($"{label}: the service did not start:\n{service.LogTail()}");
            return false;
        }
        if (!await bare.WaitHealthyAsync(http, new Uri(bareUri, "health"), TimeSpan.FromSeconds(60)))
        {
            Console.WriteLine($"{label}: the bare endpoint did not start:\n{bare.LogTail()}");
            return false;
        }

        // Filled in account order: tokens[i] belongs to serviceAccounts[i], and the scripts below
        // pair them by index. A login reply without data.token throws and ends the run.
        var tokens = new List<string>();
        foreach (var (_, email) in serviceAccounts)
        {
            using var reply = await http.PostAsync(new Uri(serviceUri, "index.php/api/user/login"),
                new FormUrlEncodedContent([new("username", email), new("password", BenchService.Password), new("remember", "0")]));
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            tokens.Add(doc.RootElement.GetProperty("data").GetProperty("token").GetString()!);
        }
        static string Body(long id) => $"user_id={id.ToString(CultureInfo.InvariantCulture)}&paid_for=Game+Joined&amount=1&type=dr&credited_by=self";
        // The same requests on both sides; the bare endpoint ignores the header and the fields it does not need.
        var serviceScript = Wrk.WriteScript(o.WorkDir, label + "-service", "/index.php/api/user/CreditDebit",
            serviceAccounts.Select((a, i) => ((string?)tokens[i], Body(a.Id))).ToList());
        // Reuses the service's tokens by index, which works because both sides were seeded with
        // the same number of accounts.
        var bareScript = Wrk.WriteScript(o.WorkDir, label + "-bare", "/debit",
            bareAccounts.Select((a, i) => ((string?)tokens[i], Body(a.Id))).ToList());
        // The order matters: the ratio line takes index 0 as the service and index 1 as the bare
        // endpoint.
        var pair = new[]
        {
            new Target("service", service, serviceUri, serviceScript, () => countMovements(serviceDb), provider == "sqlite" ? serviceDb + "-wal" : null),
            new Target("bare", bare, bareUri, bareScript, () => countMovements(bareDb), provider == "sqlite" ? bareDb + "-wal" : null),
        };
        // Taken before the first load, because the final check compares the rows added since then
        // with the answers of all phases, warm-up included.
        var before = new Dictionary<Target, long>();
        foreach (var t in pair) before[t] = await t.Movements();

        // Besides warming the programs, this sets LastPerSecond, from which EvenOutAsync derives
        // its tolerance before round 1.
        foreach (var t in pair)
        {
            var (cold, cpu) = await PhaseAsync(t, o, o.Warmup);
            Print(label, t, "warm-up", cold, cpu);
        }
        for (var round = 1; round <= o.Rounds; round++)
        {
            if (o.SameSize) await EvenOutAsync(label, pair, o);
            // Odd rounds load the service first and even rounds the bare endpoint, so a drift of
            // the machine over time does not always fall on the same side.
            foreach (var t in round % 2 == 1 ? pair : pair.Reverse())
            {
                var (r, cpu) = await PhaseAsync(t, o, o.Phase);
                t.Rounds.Add((r, cpu));
                Print(label, t, $"round {round}", r, cpu);
            }
        }

        var ok = true;
        foreach (var t in pair)
        {
            if (t.Process.HasExited) { Console.WriteLine($"{label} {t.Label}: exited during the run:\n{t.Process.LogTail()}"); ok = false; }
        }
        var totals = pair.Select(t => Total(t)).ToArray();
        foreach (var (t, total) in pair.Zip(totals))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-8} {t.Label,-7} total    {total.PerSecond,9:0} req/s  p50 {total.P50,6:0.00} ms  p99 {total.P99,6:0.00} ms  cpu {total.CpuUsPerRequest,6:0.0} µs/req  errors {total.Errors}")
                + (t.LogBytes is null ? "" : string.Create(CultureInfo.InvariantCulture, $"  wal max {t.LargestLogOfAll / 1048576.0:0.0} MiB, {t.LogBytes / 1048576.0:0.0} MiB at the end")));
        var (s, b) = (totals[0], totals[1]);
        // For req/s a ratio above 1 favours the service; for latency and CPU it favours the bare
        // endpoint. With 12,000 against 16,000 req/s it prints 0.75×.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-8} ratio service/bare: req/s {s.PerSecond / b.PerSecond:0.00}×  p50 {s.P50 / b.P50:0.00}×  p99 {s.P99 / b.P99:0.00}×  cpu/req {s.CpuUsPerRequest / b.CpuUsPerRequest:0.00}×"));

        // Every answered debit must be in the database: at least as many movements as answers
        // (wrk does not count requests cut off at the end of a phase), and the errors must be none.
        foreach (var (t, total) in pair.Zip(totals))
        {
            // More rows than answers is fine, since a debit can be written after wrk stopped
            // waiting: 100,000 answers with 100,040 rows pass, 99,999 rows do not.
            var added = await t.Movements() - before[t];
            var answered = total.AllRequests;
            if (added < answered || total.Errors > 0)
            {
                Console.WriteLine($"{label} {t.Label}: {answered} debits answered, {added} movements written, {total.Errors} errors");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Loads the side with fewer movements on, one second at a time (not measured, but its answers
    /// are checked like every other phase's), until the two tables are within half a second's debits.
    /// </summary>
    private static async Task EvenOutAsync(string label, Target[] pair, Options o)
    {
        // The step number equals the top-ups already done. The limit of 60 ends the loop even if
        // the tables never come close, and the round then runs with the gap that is left.
        for (var step = 0; ; step++)
        {
            var counts = new long[pair.Length];
            for (var i = 0; i < pair.Length; i++) counts[i] = await pair[i].Movements();
            var small = counts[0] <= counts[1] ? 0 : 1;
            // Never negative, as small marks the lower count. With 50,000 and 58,000 rows and
            // 10,000 req/s on the smaller side, 8,000 exceeds the tolerance of 5,000; one more
            // second gives about 60,000, and the gap of 2,000 ends the loop.
            var gap = counts[1 - small] - counts[small];
            // A phase cannot be shorter than a second: stop once another would overshoot by more than it closes.
            if (gap <= pair[small].LastPerSecond / 2 || step == 60)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-8} movements {pair[0].Label} {counts[0]}, {pair[1].Label} {counts[1]} ({Percent(counts[1] - counts[0], Math.Max(counts[0], counts[1]))} {pair[1].Label} against {pair[0].Label}) after {step} top-up second(s)"));
                return;
            }
            // Also refreshes LastPerSecond, so the tolerance follows the side's current speed. The
            // side is chosen anew at each step and may change after an overshoot.
            var (r, cpu) = await PhaseAsync(pair[small], o, TimeSpan.FromSeconds(1));
            Print(label, pair[small], "top-up", r, cpu);
        }
    }

    private static string Percent(long part, long whole)
    {
        // The floor of 1 avoids dividing by zero on two empty tables. Rounding comes before the
        // sign is chosen, so 8,000 of 58,000 gives "+13.8 %", while a share of 0.04 gives "0.0 %"
        // without a plus.
        var p = Math.Round(100.0 * part / Math.Max(1, whole), 1);
        return (p > 0 ? "+" : "") + p.ToString("0.0", CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>
    /// The first four values come from the measured rounds; Errors and AllRequests span every
    /// phase, because the closing check must account for all rows written.
    /// </summary>
    private sealed record Totals(double PerSecond, double P50, double P99, double CpuUsPerRequest, long Errors, long AllRequests);

    private readonly record struct PhaseCounts(long Requests, long Errors);

    /// <summary>
    /// Keyed by object identity. Each RunPairAsync creates new targets, so the SQLite and
    /// PostgreSQL counts stay apart although the dictionary is shared.
    /// </summary>
    private static readonly Dictionary<Target, PhaseCounts> AllPhases = [];

    /// <summary>Requests over time for the rounds; p50 and p99 are the medians of the rounds' own.</summary>
    private static Totals Total(Target t)
    {
        // Dividing summed requests by summed seconds weights rounds by their real length: 100,000
        // and 140,000 requests in 10 s each give 12,000 req/s.
        var requests = t.Rounds.Sum(r => r.Result.Requests);
        var seconds = t.Rounds.Sum(r => r.Result.Duration.TotalSeconds);
        var cpu = t.Rounds.Sum(r => r.Cpu.TotalMicroseconds);
        // Takes the element at half the length: the middle one of 3 rounds, the upper of the two
        // middle ones of 4, and 0 when there are none.
        double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a.Length == 0 ? 0 : a[a.Length / 2]; }
        var all = AllPhases.TryGetValue(t, out var c) ? c : default;
        return new Totals(requests / seconds, Median(t.Rounds.Select(r => r.Result.P50Ms)), Median(t.Rounds.Select(r => r.Result.P99Ms)),
            cpu / Math.Max(1, requests), all.Errors, all.Requests);
    }

    private static async Task<(Wrk.Result, TimeSpan)> PhaseAsync(Target t, Options o, TimeSpan duration)
    {
        // Read from the server's own process just before and after the load, so wrk's CPU time is
        // not part of the difference.
        var cpu0 = t.Process.CpuTime();
        // Left unawaited so that the log can be sampled while wrk runs.
        var running = Wrk.RunAsync(t.BaseUri, t.Script, o.Threads, o.Connections, duration);
        // The log's size looked at ten times a second: how long it grows under unbroken writes.
        t.LargestLog = 0;
        // On PostgreSQL LogBytes is null, so the loop is skipped and the method goes straight to
        // waiting for wrk.
        while (t.LogBytes is { } bytes && !running.IsCompleted)
        {
            t.LargestLog = Math.Max(t.LargestLog, bytes);
            // Wakes early when wrk finishes, so sampling does not stretch the phase. WhenAny does
            // not throw wrk's failure; the await below does.
            await Task.WhenAny(running, Task.Delay(100));
        }
        var r = await running;
        var cpu = t.Process.CpuTime() - cpu0;
        t.LastPerSecond = r.PerSecond;
        t.LargestLogOfAll = Math.Max(t.LargestLogOfAll, t.LargestLog);
        var c = AllPhases.TryGetValue(t, out var x) ? x : default;
        // Done for every phase, measured or not; a phase left out here would hide its errors from
        // the final check.
        AllPhases[t] = new PhaseCounts(c.Requests + r.Requests, c.Errors + r.SocketErrors + r.StatusErrors);
        return (r, cpu);
    }

    /// <summary>
    /// CPU per request is the phase's CPU time over its requests: 2 s for 40,000 requests prints
    /// 50.0 µs. The floor of 1 covers a phase without any answer.
    /// </summary>
    private static void Print(string store, Target t, string phase, Wrk.Result r, TimeSpan cpu) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store,-8} {t.Label,-7} {phase,-8} {r.PerSecond,9:0} req/s  p50 {r.P50Ms,6:0.00} ms  p99 {r.P99Ms,6:0.00} ms  max {r.MaxMs,7:0.0} ms  cpu {cpu.TotalMicroseconds / Math.Max(1, r.Requests),6:0.0} µs/req  errors {r.SocketErrors + r.StatusErrors}")
            + (t.LogBytes is null ? "" : string.Create(CultureInfo.InvariantCulture, $"  wal max {t.LargestLog / 1048576.0:0.0} MiB")));

    /// <summary>
    /// The fallback passes through the same parsing as a given value; text that is not a whole
    /// number throws.
    /// </summary>
    private static int Int(string[] args, string name, int fallback) => int.Parse(Arg(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    /// <summary>
    /// The first occurrence of the name counts, and a name standing last without a value yields the
    /// fallback.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
