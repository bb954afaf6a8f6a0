/*
 * Drives a mix of game requests at several service processes that share one PostgreSQL database,
 * then compares the ledger with the replies the players received. RunAsync reads the options,
 * provides the database and owns the cleanup; RunAgainstAsync creates the accounts, starts the
 * processes, runs one PlayAsync loop per player and prints the verdict. The loops go through
 * MatchAsync and WheelAsync, where coins move by way of MoveAsync, and all requests end in
 * SendAsync, which also feeds the counters of each instance. Acknowledged movements gather in
 * shared dictionaries, so the final count has to wait until the player loops have finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server;
using Quorvel.Server.Accounts;
using Quorvel.Server.Coins;
using Quorvel.Server.Data;

namespace Quorvel.Bench.Server.Cluster;

/// <summary>
/// The mixed load of real play against N instances of the built service (separate processes) on
/// one throwaway PostgreSQL: stakes with their match records in either order, records whose stake
/// was lost, prize claims sent twice to two instances, "finish" racing "running", wheel books and
/// stakes, win claims sent twice, polls and sign-ins. Coin movements carry an Idempotency-Key and
/// are resent to another instance after a failure, as the game does. Optionally one instance is
/// killed with SIGKILL in the middle and started again. At the end the ledger is reconciled against
/// every acknowledged movement: lost, doubled and drift must all be 0.
/// </summary>
public sealed class ClusterLoadDriver : IBenchDriver
{
    public string Name => "cluster";

    public string Description =>
        "N service processes on one PostgreSQL under mixed load: [--instances 3] [--seconds 60] [--players 48] [--kill-at S] [--restart-after 5] [--postgres CONNSTR]";

    private static readonly string[] Fields = ["user_id", "paid_for", "amount", "type", "credited_by"];

    /// <summary>
    /// Instances, stats and clients share one index: element 2 of each belongs to the same process.
    /// They stay empty until RunAgainstAsync fills them, so the cleanup in RunAsync has nothing to
    /// dispose of when the run fails earlier.
    /// </summary>
    private ServiceProcess[] instances = [];
    private InstanceStats[] stats = [];
    private HttpClient[] clients = [];
    /// <summary>
    /// Maps a movement id to the key whose reply first reported it, while byKey maps the other way.
    /// Player tasks write to both at the same time, hence the concurrent types.
    /// </summary>
    private readonly ConcurrentDictionary<long, string> acked = new();
    private readonly ConcurrentDictionary<string, long> byKey = new();
    private long doubled;
    private long unknown;
    private long movementsAcked;

    public async Task<int> RunAsync(string[] args)
    {
        var count = int.Parse(Arg(args, "--instances", "3"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Arg(args, "--seconds", "60"), CultureInfo.InvariantCulture);
        var players = int.Parse(Arg(args, "--players", "48"), CultureInfo.InvariantCulture);
        var killAt = Arg(args, "--kill-at", "") is { Length: > 0 } k ? double.Parse(k, CultureInfo.InvariantCulture) : (double?)null;
        var restartAfter = double.Parse(Arg(args, "--restart-after", "5"), CultureInfo.InvariantCulture);
        var dll = Arg(args, "--service", FindServiceDll());
        if (!File.Exists(dll)) { Console.Error.WriteLine($"service not found at {dll}; build src/Quorvel.Server or pass --service PATH"); return 2; }

        var connection = Arg(args, "--postgres", "");
        ThrowawayPostgres? cluster = null;
        // Without --postgres a throwaway cluster is started and kept in the variable, so that the
        // finally block can remove it; a database passed in is left running.
        if (connection.Length == 0)
        {
            cluster = await ThrowawayPostgres.StartAsync();
            if (cluster is null) { Console.Error.WriteLine("no PostgreSQL binaries under /usr/lib/postgresql and no --postgres given"); return 2; }
            connection = cluster.ConnectionString;
        }
        try
        {
            return await RunAgainstAsync(dll, connection, count, TimeSpan.FromSeconds(seconds), players, killAt, TimeSpan.FromSeconds(restartAfter));
        }
        finally
        {
            foreach (var i in instances) await i.DisposeAsync();
            foreach (var c in clients) c.Dispose();
            if (cluster is not null) await cluster.DisposeAsync();
        }
    }

    private async Task<int> RunAgainstAsync(string dll, string connection, int count, TimeSpan duration, int playerCount, double? killAt, TimeSpan restartAfter)
    {
        // Pools small enough that every instance, its budgets and the operator's side fit the cluster's connection limit.
        var pooled = new Npgsql.NpgsqlConnectionStringBuilder(connection) { MaxPoolSize = Math.Max(10, 200 / (count + 1)) }.ConnectionString;
        // The admin server and the processes share these settings, and with them the pool size
        // above: 3 instances give 200 / 4 = 50 connections in each of four pools, and from 20
        // instances on the floor of 10 applies. The very high rate limits keep the load from being
        // refused for its speed.
        var settings = new Dictionary<string, string>
        {
            ["Database:Provider"] = "postgres",
            ["Database:ConnectionString"] = pooled,
            ["Auth:PasswordIterations"] = "10000",
            ["RateLimits:RequestsPerMinute"] = "100000000",
            ["RateLimits:SignInsPerMinute"] = "100000000",
            ["RateLimits:SignInsPerAccountPerMinute"] = "100000000",
            ["RateLimits:NotificationsPerMinute"] = "100000000",
        };
        // The operator's side, in this process: schema, accounts and the final audit. It takes no load.
        await using var admin = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            Settings = settings.ToDictionary(s => s.Key, s => (string?)s.Value),
            UseSettingsFile = false,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        var accounts = admin.Services.GetRequiredService<AccountAdmin>();
        var run = Guid.NewGuid().ToString("N")[..8];
        var roster = new List<(long Id, string Email)>();
        for (var i = 0; i < playerCount; i++)
        {
            var email = $"load{i}.{run}@example.test";
            roster.Add((await accounts.AddAsync(email, "Load", "load-password-1", 1_000_000_000, CancellationToken.None), email));
        }

        // The array is stored before the processes start, so if one StartAsync throws, RunAsync
        // can still dispose of those already running.
        instances = [.. Enumerable.Range(0, count).Select(i => new ServiceProcess(dll, i, settings))];
        await Task.WhenAll(instances.Select(i => i.StartAsync(CancellationToken.None)));
        stats = [.. instances.Select(_ => new InstanceStats())];
        clients = [.. instances.Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = TimeSpan.FromSeconds(15),
        })];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} instances, {playerCount} players, {duration.TotalSeconds:0} s{(killAt is { } ka ? $", kill -9 of instance 0 at {ka:0} s, restarted {restartAfter.TotalSeconds:0} s later" : "")}; {Environment.ProcessorCount} cores"));

        var clock = Stopwatch.StartNew();
        // The countdown begins here, with accounts and processes ready, so start-up does not eat
        // into the load time. This one token ends the players, the progress lines and a pending
        // kill or restart.
        using var stop = new CancellationTokenSource(duration);
        var killer = killAt is { } at ? KillAndRestartAsync(TimeSpan.FromSeconds(at), restartAfter, clock, stop.Token) : Task.CompletedTask;
        var progress = ProgressAsync(clock, stop.Token);
        // This wait can outlast the duration, because movements under way at the stop are still
        // resent until they are settled. The elapsed time, and the rates printed from it, include
        // that tail.
        await Task.WhenAll(roster.Select((p, i) => Task.Run(() => PlayAsync(p.Id, p.Email, i, stop.Token))));
        await killer;
        await progress;
        var elapsed = clock.Elapsed.TotalSeconds;

        for (var i = 0; i < count; i++) Console.WriteLine(stats[i].Line(i, elapsed) + $"  started {instances[i].Starts}x");
        var store = admin.Services.GetRequiredService<IStore>();
        var findings = await LedgerAudit.RunAsync(store, CancellationToken.None);
        // Opening balances are left out because no player request made them. The query is not
        // limited to this run, so a database passed in must hold no other movements, or they would
        // count as unacknowledged.
        var inStore = (await store.ReadAsync(c => Dapper.SqlMapper.QueryAsync<long>(c, "SELECT id FROM movements WHERE reason <> @opening", new { opening = Reasons.Opening }), CancellationToken.None)).ToHashSet();
        var lost = acked.Keys.Count(id => !inStore.Contains(id));
        // Counts ledger rows that no reply reported. With 1000 rows and 998 acknowledged ids, all
        // present, this gives 2, and the run passes only if at least 2 movements went wholly
        // unanswered.
        var unacknowledged = inStore.Count - acked.Count(a => inStore.Contains(a.Key));
        var requests = stats.Sum(s => s.Requests);
        Console.WriteLine($"requests {requests}, refusals {stats.Sum(s => s.Refusals)}, failures {stats.Sum(s => s.Failures)}, " +
            $"movements acknowledged {Interlocked.Read(ref movementsAcked)}, in the ledger {inStore.Count}");
        Console.WriteLine($"audit: {findings}");
        Console.WriteLine($"lost {lost}, doubled {Interlocked.Read(ref doubled)}, committed without an answer {unacknowledged} (movements whose every attempt went unanswered: {Interlocked.Read(ref unknown)})");
        // Every stake of this load is sent together with its record, so each must end held by a match.
        var ok = lost == 0 && Interlocked.Read(ref doubled) == 0 && findings.Clean && findings.StakesWithoutMatch == 0
            && unacknowledged <= Interlocked.Read(ref unknown);
        Console.WriteLine(ok ? "verdict: RECONCILED (0 lost, 0 doubled, 0 drift)" : "verdict: BROKEN");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Takes down instance 0 and brings it back while the players keep picking it and have to cope
    /// with getting no answer. If the run ends first, the cancellation is swallowed and the kill or
    /// restart is dropped.
    /// </summary>
    private async Task KillAndRestartAsync(TimeSpan at, TimeSpan restartAfter, Stopwatch clock, CancellationToken stop)
    {
        try
        {
            await Task.Delay(at, stop);
            instances[0].Kill();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,6:0.0} s  instance 0 killed (SIGKILL)"));
            await Task.Delay(restartAfter, stop);
            await instances[0].StartAsync(stop);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,6:0.0} s  instance 0 serving again"));
        }
        catch (OperationCanceledException) { }
    }

    private async Task ProgressAsync(Stopwatch clock, CancellationToken stop)
    {
        try
        {
            while (true)
            {
                await Task.Delay(TimeSpan.FromSeconds(60), stop);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{clock.Elapsed.TotalSeconds,6:0.0} s  {stats.Sum(s => s.Requests)} requests, {Interlocked.Read(ref movementsAcked)} movements, {stats.Sum(s => s.Failures)} failures"));
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One player's session: a bounded loop of play until the run's time is up.</summary>
    private async Task PlayAsync(long id, string email, int seat, CancellationToken stop)
    {
        // A fixed seed per seat, 17 for seat 0 and 7936 for seat 1, gives each player its own
        // repeatable series of draws. Random is not thread-safe, so the calls that run side by
        // side below draw from it only before their first await, one after another.
        var random = new Random(seat * 7919 + 17);
        var idText = id.ToString(CultureInfo.InvariantCulture);
        var token = await SignInAsync(email, random, stop) ?? "";
        long bookRound = -1, claimedRound = -1;
        while (!stop.IsCancellationRequested)
        {
            // Of 100 rolls, on average 40 play a match, 5 send a record without its stake, 35 take
            // a wheel step, 15 ask for the player's details and 5 sign in again, keeping the old
            // token if that fails.
            var roll = random.Next(100);
            try
            {
                if (roll < 40) await MatchAsync(idText, token, random, lostStake: false, stop);
                else if (roll < 45) await MatchAsync(idText, token, random, lostStake: true, stop);
                else if (roll < 80) (bookRound, claimedRound) = await WheelAsync(idText, token, random, bookRound, claimedRound, stop);
                else if (roll < 95) await SendAsync(random.Next(instances.Length), HttpMethod.Post, "user/SpecificUserDetail", token, [("uid", idText)], null, stop);
                else token = await SignInAsync(email, random, stop) ?? token;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        }
    }

    private async Task<string?> SignInAsync(string email, Random random, CancellationToken stop)
    {
        for (var attempt = 0; attempt < 5 && !stop.IsCancellationRequested; attempt++)
        {
            var r = await SendAsync(random.Next(instances.Length), HttpMethod.Post, "user/login", null,
                [("username", email), ("password", "load-password-1"), ("remember", "0")], null, stop);
            if (r?.GetProperty("status").ValueKind == JsonValueKind.True) return r.Value.GetProperty("data").GetProperty("token").GetString();
        }
        return null;
    }

    /// <summary>A match as the game plays it: the stake and the record together, then the prize and "finish" racing "running".</summary>
    private async Task MatchAsync(string id, string token, Random random, bool lostStake, CancellationToken stop)
    {
        // Next(1, 6) yields 1 to 5, so the stake is 10 to 50 in tens and the fifth taken off below
        // leaves no remainder.
        var stake = 10L * random.Next(1, 6);
        var room = Guid.NewGuid().ToString();
        // The request is under way as soon as the task exists, and the debit starts without
        // waiting for it, so the service can see the two in either order.
        var record = ResendingAsync(random.Next(instances.Length), "user/GamePlay", token,
            [("user_id", id), ("room_id", room), ("amount", Text(stake)), ("status", "running")]);
        if (lostStake) { await record; return; }
        var debit = MoveAsync(id, token, random, Reasons.GameJoined, stake, "dr", stop);
        await Task.WhenAll(record, debit);
        if (await debit is null) return;

        // For a stake of 50 the net is 40, so first place pays 80 and second place 40.
        var net = stake - stake / 5;
        var prize = random.Next(2) == 0 ? (Reasons.FirstPlace, 2 * net) : (Reasons.SecondPlace, net);
        // The two claims are separate MoveAsync calls with keys of their own, so to the service
        // they are not a resend of one request. WhenAll waits for all four even if the stop
        // cancels a status call, so neither claim is still open when the player's loop ends.
        await Task.WhenAll(
            MoveAsync(id, token, random, prize.Item1, prize.Item2, "cr", stop),
            MoveAsync(id, token, random, prize.Item1, prize.Item2, "cr", stop),
            SendAsync(random.Next(instances.Length), HttpMethod.Post, "user/GameStatus", token, [("user_id", id), ("room_id", room), ("status", "finish")], null, stop),
            SendAsync(random.Next(instances.Length), HttpMethod.Post, "user/GameStatus", token, [("user_id", id), ("room_id", room), ("status", "running")], null, stop));
    }

    /// <summary>One step of the wheel: a book and its stake while betting is open, the win claimed twice once it has closed.</summary>
    private async Task<(long BookRound, long ClaimedRound)> WheelAsync(string id, string token, Random random, long bookRound, long claimedRound, CancellationToken stop)
    {
        var poll = await SendAsync(random.Next(instances.Length), HttpMethod.Get, "user/SingleWheelCurrentSession", token, [], null, stop);
        if (poll?.GetProperty("status").ValueKind != JsonValueKind.True) return (bookRound, claimedRound);
        var data = poll.Value.GetProperty("data");
        var round = data.GetProperty("session_id").GetInt64();
        // Both times come from the same reply, so this machine's clock plays no part. Comparing
        // the text gives the order in time only while both use one fixed-width format with the
        // largest unit first.
        var open = string.CompareOrdinal(data.GetProperty("current_time").GetString(), data.GetProperty("betting_closes_at").GetString()) < 0;
        if (open && bookRound != round && random.Next(4) == 0)
        {
            var amount = 5L * random.Next(1, 5);
            var json = $"[{{\"number\":{random.Next(10)},\"amount\":{amount}}}]";
            var key = Guid.NewGuid().ToString();
            await Task.WhenAll(
                SendAsync(random.Next(instances.Length), HttpMethod.Post, "user/SingleWheelPlaceBet", token,
                    [("session_id", Text(round)), ("user_id", id), ("json", json)], key, stop),
                MoveAsync(id, token, random, Reasons.WheelBet, amount, "dr", stop));
            return (round, claimedRound);
        }
        // A claim needs a poll that falls after the close and still reports the booked round. Once
        // the next round is current this condition fails and the win goes unclaimed.
        if (!open && bookRound == round && claimedRound != round)
        {
            var result = await SendAsync(random.Next(instances.Length), HttpMethod.Get, "user/SingleWheelResult", token, [], null, stop);
            if (result?.GetProperty("status").ValueKind == JsonValueKind.True && result.Value.GetProperty("data").GetProperty("winning_amount").GetInt64() is > 0 and var win)
                await Task.WhenAll(MoveAsync(id, token, random, Reasons.WheelWin, win, "cr", stop), MoveAsync(id, token, random, Reasons.WheelWin, win, "cr", stop));
            return (bookRound, round);
        }
        return (bookRound, claimedRound);
    }

    /// <summary>
    /// A coin movement with its own Idempotency-Key, resent to the next instance with a growing
    /// pause when no answer came. Returns the reply, or null when refused or never answered.
    /// </summary>
    private async Task<JsonElement?> MoveAsync(string id, string token, Random random, string reason, long amount, string type, CancellationToken stop)
    {
        // One key for all attempts lets the service recognise a resend, which may follow a request
        // that was carried out but whose answer was lost.
        var key = Guid.NewGuid().ToString();
        var first = random.Next(instances.Length);
        string[] values = [id, reason, Text(amount), type, "self"];
        for (var attempt = 0; attempt < 6; attempt++)
        {
            // With three instances and a first pick of 2, the attempts go to 2, 0, 1, 2, 0, 1. The
            // stop token is withheld, because breaking off a request at the end would leave a
            // movement in doubt that could still be settled.
            var reply = await SendAsync((first + attempt) % instances.Length, HttpMethod.Post, "user/CreditDebit", token,
                [.. Fields.Zip(values)], key, CancellationToken.None);
            if (reply is { } r)
            {
                if (r.GetProperty("status").ValueKind != JsonValueKind.True) return null;
                // Suppose keys A and B are both answered with movement 17. A stores 17 in acked;
                // for B the TryAdd fails, acked[17] is A, and doubled rises by one.
                var movement = r.GetProperty("data").GetProperty("movement_id").GetInt64();
                // The same key answered with two movements, or two keys with one, would both be a doubling.
                if (byKey.GetOrAdd(key, movement) != movement) Interlocked.Increment(ref doubled);
                else if (acked.TryAdd(movement, key)) Interlocked.Increment(ref movementsAcked);
                else if (acked[movement] != key) Interlocked.Increment(ref doubled);
                return r;
            }
            // Even after the stop, a movement gets at least three attempts before it counts as
            // unknown.
            if (stop.IsCancellationRequested && attempt >= 2) break;
            // The pauses double from 100 ms to 3200 ms, 6.3 seconds over six attempts.
            await Task.Delay(TimeSpan.FromMilliseconds(100 << attempt), CancellationToken.None);
        }
        Interlocked.Increment(ref unknown);
        return null;
    }

    /// <summary>
    /// A match record, sent again to the next instance until it is answered (a resend of one that
    /// was stored is refused as already recorded), as the stake it goes with is.
    /// </summary>
    private async Task<JsonElement?> ResendingAsync(int first, string path, string token, (string Key, string Value)[] fields)
    {
        // Any reply ends the loop, a refusal included. Unlike MoveAsync, it sends no key and goes
        // through all six attempts even after the stop.
        for (var attempt = 0; attempt < 6; attempt++)
        {
            if (await SendAsync((first + attempt) % instances.Length, HttpMethod.Post, path, token, fields, null, CancellationToken.None) is { } reply)
                return reply;
            await Task.Delay(TimeSpan.FromMilliseconds(100 << attempt), CancellationToken.None);
        }
        return null;
    }

    /// <summary>One request to one instance; null when it was not answered (or answered 5xx).</summary>
    private async Task<JsonElement?> SendAsync(int instance, HttpMethod method, string path, string? token,
        (string Key, string Value)[] fields, string? idempotencyKey, CancellationToken ct)
    {
        // The address is read from the instance for each request, so a process that came back on
        // another port is found. ApiBase ends in a slash and the paths start without one, which
        // keeps the base path in the combined address.
        using var request = new HttpRequestMessage(method, new Uri(instances[instance].ApiBase, path));
        if (method == HttpMethod.Post) request.Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        if (idempotencyKey is not null) request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var reply = await clients[instance].SendAsync(request, ct);
            var text = await reply.Content.ReadAsStringAsync(ct);
            if ((int)reply.StatusCode >= 500) { stats[instance].Failed(); return null; }
            // The clone lets callers read the element independently of the parsed document. A body
            // that is not JSON throws here and counts as a failure.
            var body = JsonDocument.Parse(text).RootElement.Clone();
            stats[instance].Answered(Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                reply.StatusCode == HttpStatusCode.OK && body.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.True);
            return body;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException)
        {
            // A client time-out and the end of the run both surface as TaskCanceledException, and
            // only the caller's token tells them apart. A time-out counts as a failure of the
            // instance; the end of the run is passed on and leaves the counters alone.
            if (ct.IsCancellationRequested) throw new OperationCanceledException(ct);
            stats[instance].Failed();
            return null;
        }
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks for a service built in the same configuration as this program, walking up from its own
    /// folder to the first parent that has the file. If none has it, the path returned may not
    /// exist, which RunAsync checks.
    /// </summary>
    private static string FindServiceDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Quorvel.Server", "bin", config, "net10.0", "Quorvel.Server.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "Quorvel.Server.dll");
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        // A name in last place has no value and yields the fallback; if a name is given twice, the
        // first one counts.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
