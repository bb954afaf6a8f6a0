/*
 * Measures the account service with HTTP clients that run in the same process as the server, so
 * both share the machine's cores. RunAsync picks the stores and cleans up after them, while
 * RunStoreAsync starts a server, adds one account per client and runs three phases through
 * MeasureAsync, each printed by Report. The sign-in phase must come first, because it fills the
 * tokens that the other two send. A failed request is counted and the phase goes on, but an
 * account whose balance does not match its movements ends the run with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server;
using Quorvel.Server.Accounts;

namespace Quorvel.Bench.Server;

/// <summary>
/// Load on the account service over loopback HTTP: requests per second and latency percentiles of
/// "user/CreditDebit" and "user/SingleWheelCurrentSession" with concurrent clients, and sign-ins
/// per second at the production password cost, on SQLite and on PostgreSQL. Every phase is bounded
/// by a request count and a time limit.
/// </summary>
public sealed class ServerLoadDriver : IBenchDriver
{
    public string Name => "server";

    public string Description =>
        "account service load: [--store sqlite|postgres|both] [--clients 64] [--seconds 10] [--max-requests 200000] [--sign-ins 256] [--postgres CONNSTR]";

    public async Task<int> RunAsync(string[] args)
    {
        var store = Arg(args, "--store", "both");
        var clients = int.Parse(Arg(args, "--clients", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Arg(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        var maxRequests = int.Parse(Arg(args, "--max-requests", "200000"), CultureInfo.InvariantCulture);
        var signIns = int.Parse(Arg(args, "--sign-ins", "256"), CultureInfo.InvariantCulture);
        // The option comes before the environment variable; if both are empty, a throwaway cluster
        // is started below.
        var postgres = Arg(args, "--postgres", Environment.GetEnvironmentVariable("QUORVEL_BENCH_POSTGRES") ?? "");
        var limits = new Limits(clients, TimeSpan.FromSeconds(seconds), maxRequests, signIns);
        Console.WriteLine($"clients {clients}, at most {seconds} s or {maxRequests} requests per phase, {signIns} sign-ins; {Environment.ProcessorCount} cores");

        if (store is "sqlite" or "both")
        {
            var dir = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(dir);
            try
            {
                await RunStoreAsync("sqlite", new() { ["Database:Provider"] = "sqlite", ["Database:ConnectionString"] = Path.Combine(dir, "bench.db") }, limits);
            }
            finally
            {
                // The pools must be emptied before the delete, since pooled connections keep
                // bench.db open.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dir, recursive: true);
            }
        }
        if (store is "postgres" or "both")
        {
            ThrowawayPostgres? cluster = null;
            if (postgres.Length == 0)
            {
                cluster = await ThrowawayPostgres.StartAsync();
                if (cluster is null) { Console.WriteLine("postgres: skipped (no PostgreSQL binaries and no --postgres connection string)"); return 0; }
                postgres = cluster.ConnectionString;
            }
            try
            {
                await RunStoreAsync("postgres", new() { ["Database:Provider"] = "postgres", ["Database:ConnectionString"] = postgres }, limits);
            }
            finally
            {
                // Null when a connection string was given; that server is not ours to stop.
                if (cluster is not null) await cluster.DisposeAsync();
            }
        }
        return 0;
    }

    /// <summary>
    /// Duration and MaxRequests bound one phase, and the clients share MaxRequests between them.
    /// SignIns takes its place in the sign-in phase.
    /// </summary>
    private sealed record Limits(int Clients, TimeSpan Duration, int MaxRequests, int SignIns);

    private static async Task RunStoreAsync(string label, Dictionary<string, string?> settings, Limits limits)
    {
        // Both limits are raised far above the load, so that the phases measure the work and not
        // refusals by the rate limiter.
        settings["RateLimits:RequestsPerMinute"] = "100000000";
        settings["RateLimits:SignInsPerMinute"] = "100000000";
        await using var server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            Settings = settings,
            UseSettingsFile = false,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        var admin = server.Services.GetRequiredService<AccountAdmin>();
        const string password = "bench-password-1";
        var run = Guid.NewGuid().ToString("N")[..8];
        var players = new List<(long Id, string Email)>();
        for (var i = 0; i < limits.Clients; i++)
        {
            var email = $"bench{i}.{run}@example.test";
            players.Add((await admin.AddAsync(email, "Bench", password, 1_000_000_000, CancellationToken.None), email));
        }

        // A client has one request under way at a time, so twice as many connections as clients
        // means none waits for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = limits.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = server.ApiBase,
        };

        // Each client writes only its own slot, so no lock is needed; a repeated sign-in replaces
        // the token. The later phases read the same slot, so every client needs one successful
        // sign-in here.
        var tokens = new string[players.Count];
        // Only the request budget changes; the time limit stays that of the other phases.
        var signIn = await MeasureAsync(limits with { MaxRequests = limits.SignIns }, async (client, n) =>
        {
            var (_, email) = players[client];
            using var reply = await http.PostAsync("user/login", Form(("username", email), ("password", password), ("remember", "0")));
            var text = await reply.Content.ReadAsStringAsync();
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            tokens[client] = doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
        });
        Report(label, "user/login (210000 iterations)", signIn);

        var credit = await MeasureAsync(limits, async (client, n) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "user/CreditDebit")
            {
                Content = Form(("user_id", players[client].Id.ToString(CultureInfo.InvariantCulture)), ("paid_for", "Game Joined"), ("amount", "1"), ("type", "dr"), ("credited_by", "self")),
            };
            request.Headers.Authorization = new("Bearer", tokens[client]);
            using var reply = await http.SendAsync(request);
            // The body decides here, not the HTTP status. The exception is caught in MeasureAsync
            // and counted as a failure, and the match is exact, so a space after the colon would
            // count as one too.
            if (!(await reply.Content.ReadAsStringAsync()).Contains("\"status\":true", StringComparison.Ordinal)) throw new InvalidOperationException("debit refused");
        });
        Report(label, "user/CreditDebit", credit);

        var session = await MeasureAsync(limits, async (client, n) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "user/SingleWheelCurrentSession");
            request.Headers.Authorization = new("Bearer", tokens[client]);
            using var reply = await http.SendAsync(request);
            // Here the HTTP status alone decides; an error status throws and is counted as a
            // failure.
            reply.EnsureSuccessStatusCode();
            await reply.Content.ReadAsStringAsync();
        });
        Report(label, "user/SingleWheelCurrentSession", session);

        // Checks the first account after all phases: its balance must equal the sum of its
        // movements. This needs at least one client.
        var (balance, sum, _) = await admin.LedgerAsync(players[0].Id, CancellationToken.None);
        if (balance != sum) throw new InvalidOperationException($"ledger broken: balance {balance}, movements {sum}");
    }

    /// <summary>
    /// Requests includes the failed ones. LatenciesMs must be in ascending order, because Report
    /// picks percentiles by position.
    /// </summary>
    private sealed record Phase(int Requests, int Failures, TimeSpan Elapsed, double[] LatenciesMs);

    /// <summary>Runs the clients in parallel until the request budget or the time limit is used up.</summary>
    private static async Task<Phase> MeasureAsync(Limits limits, Func<int, int, Task> request)
    {
        // May end above the budget, since each client takes one number too many to learn that it
        // is used up: with 64 clients and 200000 requests it can reach 200064, yet only 200000 are
        // sent.
        var issued = 0;
        var failures = 0;
        var latencies = new List<double>[limits.Clients];
        var clock = Stopwatch.StartNew();
        // Each client sends its next request only after the last one has finished, so at most
        // limits.Clients requests are under way.
        await Task.WhenAll(Enumerable.Range(0, limits.Clients).Select(client => Task.Run(async () =>
        {
            // A list per client lets Add run without a lock; the lists are merged once all clients
            // are done.
            var mine = latencies[client] = [];
            int n;
            // Time is checked first, so a client that is out of time takes no number. A request
            // already under way is not cut off, so a phase can outlast its limit, and Report
            // divides by the time measured.
            while (clock.Elapsed < limits.Duration && (n = Interlocked.Increment(ref issued)) <= limits.MaxRequests)
            {
                var started = Stopwatch.GetTimestamp();
                try { await request(client, n); }
                catch (Exception) { Interlocked.Increment(ref failures); }
                // Failed requests are timed as well, so their latencies are part of the
                // percentiles.
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Phase(all.Length, failures, clock.Elapsed, all);
    }

    private static void Report(string store, string what, Phase p)
    {
        // Nearest rank: for 150 latencies, p99 is ceil(148.5) - 1 = index 148, and Pct(1) is the
        // last, the maximum. An empty phase gives 0.
        double Pct(double q) => p.LatenciesMs.Length == 0 ? 0 : p.LatenciesMs[Math.Min(p.LatenciesMs.Length - 1, (int)Math.Ceiling(q * p.LatenciesMs.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store,-8} {what,-34} {p.Requests,7} req {p.Requests / p.Elapsed.TotalSeconds,9:0.0} req/s  p50 {Pct(0.50),7:0.0} ms  p99 {Pct(0.99),7:0.0} ms  max {Pct(1),7:0.0} ms  failed {p.Failures}"));
    }

    /// <summary>
    /// The values are passed in plain and encoded by FormUrlEncodedContent, so callers must not
    /// encode them first.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    /// <summary>
    /// Gives the fallback when the name is absent or is the last argument; otherwise the argument
    /// after its first occurrence.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
