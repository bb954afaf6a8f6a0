/*
 * Sends each endpoint a repeatable stream of random requests and checks the player's ledger around
 * each one. The theory takes a seed from SeedFor, feeds a single Random through Build for all of
 * an endpoint's requests, and reads the balance and movements before and after each send. Build
 * assembles fields, body, headers and token independently of each other, so valid and broken parts
 * meet in many combinations. The abstract class holds the tests, and the two sealed classes at the
 * end run them on SQLite and PostgreSQL.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Seeded random requests at every endpoint: fields missing, repeated, unknown or odd; odd
/// charsets and content types; oversized, truncated and binary bodies; missing and forged tokens,
/// Idempotency-Keys good and bad, and the wrong method. No request may get a 5xx, and a request
/// that is not accepted must leave the player's coins and movements exactly as they were.
/// </summary>
public abstract class FuzzSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    private const int RequestsPerEndpoint = 100;
    /// <summary>
    /// Used only to decide when a dropped connection is acceptable, so it has to agree with the
    /// service's own body limit.
    /// </summary>
    private const int MaxBody = 16 * 1024;

    /// <summary>
    /// The third column lists the form fields, separated by spaces. GET rows leave it empty.
    /// </summary>
    public static readonly TheoryData<string, string, string> Endpoints = new()
    {
        { "POST", "user/login", "username password remember" },
        { "GET", "user/version", "" },
        { "POST", "user/CreditDebit", "user_id paid_for amount type credited_by" },
        { "POST", "user/UpdateProfile", "name avatar total_game_played two_player_game_on four_player_game_on total_earning game_won" },
        { "POST", "user/SpecificUserDetail", "uid" },
        { "POST", "user/GamePlay", "user_id room_id amount status" },
        { "POST", "user/GameStatus", "user_id room_id status" },
        { "POST", "user/ChangePassword", "oldpassword password confirm_password" },
        { "GET", "user/SingleWheelCurrentSession", "" },
        { "POST", "user/SingleWheelPlaceBet", "session_id user_id json" },
        { "GET", "user/SingleWheelResult", "" },
        { "POST", "master/notification", "title body" },
        { "GET", "../../health", "" },
    };

    /// <summary>
    /// Some of these are valid for one field and wrong for another, such as "cr" or "10". Build
    /// also uses them as names for extra fields.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "", " ", "0", "-1", "1", "10", "100.0", "1e9", "9223372036854775807", "99999999999999999999", "NaN", "0x10", "١٠",
        "Game Joined", "Game Won with first place", "Placed Bet in wheel game", "Won in Single wheel game", "Opening balance",
        "cr", "dr", "self", "admin", "running", "finish", "Finish", "_BOT1", "' OR '1'='1' --", "\"; DROP TABLE users; --",
        "ü€😀", "\0", "\r\n", "\u202e", "%00", "[{\"number\":1,\"amount\":5}]", "[{\"number\":99,\"amount\":5}]", "[{]", "{}", "null",
        new string('x', 300), new string('9', 40),
    ];

    /// <summary>
    /// The empty entry means that no Content-Type header is sent. Some entries are not well-formed
    /// headers, which is why Build adds them without validation.
    /// </summary>
    private static readonly string[] ContentTypes =
    [
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-8", "application/x-www-form-urlencoded; charset=utf-7",
        "application/x-www-form-urlencoded; charset=utf-16", "application/x-www-form-urlencoded; charset=iso-8859-1",
        "application/x-www-form-urlencoded; charset=no-such", "application/x-www-form-urlencoded; charset=\"", "application/json",
        "text/plain", "multipart/form-data", "multipart/form-data; boundary=zz", "application/octet-stream", "",
    ];

    [SkippableTheory]
    [MemberData(nameof(Endpoints))]
    public async Task Random_requests_get_no_server_error_and_a_refused_one_moves_no_coin(string method, string path, string fieldList)
    {
        var p = await Service.NewPlayerAsync(coins: 1_000_000);
        var known = fieldList.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var seed = SeedFor(path);
        // All requests draw from this one generator, so request n depends on every draw before it.
        // To repeat a failure, run the endpoint from the start; adding or reordering a draw in
        // Build or Value changes all later requests.
        var random = new Random(seed);
        // A POST row without field names would fuzz nothing but extras, so it fails here.
        Assert.True(known.Length > 0 || method == "GET");
        for (var n = 0; n < RequestsPerEndpoint; n++)
        {
            var at = $"[{SeedVariable}={seed}, request {n}] ";
            var (before, sumBefore, countBefore) = await Service.Admin.LedgerAsync(p.Id, default);
            var (send, content, headers, auth, label) = Build(random, method, known, p);
            // Stays null when the connection breaks before an answer arrives. The ledger check
            // below then treats the request as not accepted, so it must not have moved coins.
            Reply? reply = null;
            try
            {
                reply = await Api.SendAsync(send, path, null, content, auth, headers);
                // A failure here leaves the try block untouched, because the last handler excludes
                // assertion exceptions. An HttpRequestException for a body within MaxBody matches
                // neither handler and fails the test as well.
                Assert.True((int)reply.Code < 500, $"{at}{label} -> {(int)reply.Code} {reply.Text}");
            }
            catch (HttpRequestException ex) when (content?.Headers.ContentLength > MaxBody)
            {
                // The service may answer a body over its limit before reading it and close the
                // connection while the client still writes; the client then never sees the answer.
                _ = ex;
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.IAssertionException and not HttpRequestException)
            {
                Assert.Fail($"{at}{label} threw {ex}");
            }

            var (after, sumAfter, countAfter) = await Service.Admin.LedgerAsync(p.Id, default);
            // Holds after accepted requests too: whatever moved, the stored balance must equal the
            // sum of the movements.
            Assert.True(sumAfter == after, $"{at}the balance {after} is not the sum of the movements {sumAfter}: {label}");
            // Only a 200 whose status is true counts as accepted. A 200 with status false is a
            // refusal, and the movement count catches a pair of movements that cancel out.
            if (!(reply is { Code: HttpStatusCode.OK, Status: true }))
                Assert.True(after == before && countAfter == countBefore, $"{at}refused but moved coins: {label} -> {reply?.Text}");
        }
    }

    /// <summary>Set to a number to run every endpoint's requests from that seed instead of its own.</summary>
    public const string SeedVariable = "QUORVEL_FUZZ_SEED";

    /// <summary>
    /// The endpoint's seed: the same in every process (a string's own hash code is not), so the
    /// seed a failure names repeats the failing requests.
    /// </summary>
    public static int SeedFor(string path)
    {
        // A value that is not an integer is ignored, and the endpoint's own seed is used.
        if (int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fixedSeed))
            return fixedSeed;
        // This is 32-bit FNV-1a over the path's UTF-8 bytes, and it relies on the multiplication
        // wrapping around.
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(path)) hash = (hash ^ b) * 16777619u;
        // Keeps the low 16 bits, so seeds lie between 0 and 65535. FuzzSeedTests pins two results,
        // so a change to this arithmetic fails there.
        return (int)(hash & 0xffff) ^ 20301;
    }

    private static (HttpMethod, HttpContent?, List<(string, string)>, string, string) Build(Random random, string method, string[] known, Player p)
    {
        // A list of pairs rather than a dictionary, because a name may have to appear twice.
        var fields = new List<(string Key, string Value)>();
        foreach (var f in known)
        {
            if (random.Next(10) < 2) continue; // missing
            fields.Add((f, Value(random, f, p)));
            if (random.Next(10) == 0) fields.Add((f, Value(random, f, p))); // repeated
        }
        // Adds up to two unknown fields. One in four takes its name from the odd values, which may
        // be empty or contain control characters.
        for (var j = random.Next(3); j > 0; j--) fields.Add((random.Next(4) == 0 ? Pick(random, OddValues) : "extra" + j, Pick(random, OddValues)));
        // The shuffle separates repeated fields and draws one number per field from the seeded
        // generator, so the order is repeatable too.
        fields = [.. fields.OrderBy(_ => random.Next())];

        // About one request in twelve uses the wrong method.
        var verb = random.Next(12) == 0 ? (method == "GET" ? HttpMethod.Post : HttpMethod.Get) : new HttpMethod(method);
        var type = random.Next(3) == 0 ? Pick(random, ContentTypes) : "application/x-www-form-urlencoded";
        // Half of the draws, 4 to 7, give a properly encoded form. The type was chosen separately,
        // so a good form may travel under a wrong type. Case 3 is 20,002 bytes, above the 16,384
        // of MaxBody.
        var body = random.Next(8) switch
        {
            0 => Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => f.Key + "=" + f.Value))), // not encoded at all
            1 => [.. Enumerable.Range(0, random.Next(1, 64)).Select(_ => (byte)random.Next(256))],      // binary
            2 => Encoding.ASCII.GetBytes("a=%ZZ&%&=&&b=%E0%A4%A"),                                      // broken escapes
            3 => Encoding.ASCII.GetBytes("k=" + new string('v', 20_000)),                              // over the body limit
            _ => Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)))),
        };
        HttpContent? content = null;
        // One GET in four carries a body as well.
        if (verb != HttpMethod.Get || random.Next(4) == 0)
        {
            content = new ByteArrayContent(body);
            if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        var headers = new List<(string, string)> { ("Connection", "close") }; // no request rides on a connection an earlier one spoiled
        // Cases 2 to 5 send no key. Case 1 sends one that is empty or 200 characters long.
        switch (random.Next(6))
        {
            case 0: headers.Add(("Idempotency-Key", Guid.NewGuid().ToString())); break;
            case 1: headers.Add(("Idempotency-Key", random.Next(2) == 0 ? "" : new string('k', 200))); break;
        }
        // Seven in ten requests carry the player's real token, so that most get past sign-in to
        // the code behind it.
        var auth = random.Next(10) switch
        {
            0 => "",
            1 => "Bearer " + new string('A', 43),
            2 => "Basic " + p.Token,
            _ => "Bearer " + p.Token,
        };
        // Names only the scheme of the token and cuts long values to 20 characters. The fields are
        // those generated: the binary, broken and oversized bodies do not contain them, and the
        // byte count is given even if no body was sent.
        var label = string.Create(CultureInfo.InvariantCulture,
            $"{verb} [{type}] auth={auth.Split(' ')[0]} {string.Join("&", fields.Select(f => f.Key + "=" + (f.Value.Length > 20 ? f.Value[..20] + "…" : f.Value)))} ({body.Length} bytes)");
        return (verb, content, headers, auth, label);
    }

    private static string Value(Random random, string field, Player p)
    {
        // Two values in three are odd. The rest fit the field, so that some requests are accepted
        // and the ledger check sees real movements.
        if (random.Next(3) != 0) return Pick(random, OddValues);
        return field switch
        {
            "user_id" or "uid" => p.IdText,
            "paid_for" => Pick(random, ["Game Joined", "Game Won with first place", "Game Won with second place", "Placed Bet in wheel game", "Won in Single wheel game"]),
            "amount" => random.Next(1, 200).ToString(CultureInfo.InvariantCulture),
            "type" => Pick(random, ["cr", "dr"]),
            "credited_by" => "self",
            "status" => Pick(random, ["running", "finish"]),
            "room_id" => "room-" + random.Next(4),
            "username" => p.Email,
            "session_id" => (DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60).ToString(CultureInfo.InvariantCulture),
            "json" => $"[{{\"number\":{random.Next(10)},\"amount\":{random.Next(1, 50)}}}]",
            _ => random.Next(1000).ToString(CultureInfo.InvariantCulture),
        };
    }

    private static string Pick(Random random, string[] pool) => pool[random.Next(pool.Length)];
}

public sealed class SqliteFuzzTests(SqliteService f) : FuzzSuite<SqliteService>(f);

public sealed class PostgresFuzzTests(PostgresService f) : FuzzSuite<PostgresService>(f);
