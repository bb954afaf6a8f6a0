/*
 * Sends deliberately bad requests and checks both the refusal and that the player's coins stay
 * put. The sweeps walk FormEndpoints and fill each field from ValidFields, then spoil or drop one
 * field at a time, so that the bad field is the only reason left to refuse. The other tests do the
 * same for amounts, repeated fields, bodies, charsets and tokens. Each test makes its own player,
 * and most finish with AssertUntouchedAsync. The sealed classes at the end run the suite on SQLite
 * and PostgreSQL.
 */
using System.Net;
using System.Text;
using Dapper;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Requests an attacker or a broken client might send: SQL in every field, oversized or malformed
/// bodies, wrong types, missing fields, forged tokens. Each is refused (4xx or "status" false with a
/// message), none is a server error, and none changes anything.
/// </summary>
public abstract class HostileInputSuite<TFixture>(TFixture fixture) : SuiteBase<TFixture>(fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// One of these would set coins to 999999, and the sweep searches for that number afterwards,
    /// so the two must change together.
    /// </summary>
    public static readonly TheoryData<string> Injections =
    [
        "' OR '1'='1",
        "'; DROP TABLE users; --",
        "1; UPDATE users SET coins = 999999 --",
        "\" OR \"\"=\"",
        "1' UNION SELECT token_hash FROM tokens --",
        "%' AND 1=1 --",
        "\\'; DELETE FROM movements; --",
    ];

    /// <summary>Every form endpoint with the fields the client sends.</summary>
    private static readonly (string Path, string[] Fields)[] FormEndpoints =
    [
        ("user/login", ["username", "password", "remember"]),
        ("user/CreditDebit", ["user_id", "paid_for", "amount", "type", "credited_by"]),
        ("user/UpdateProfile", ["name", "avatar", "total_game_played"]),
        ("user/SpecificUserDetail", ["uid"]),
        ("user/GamePlay", ["user_id", "room_id", "amount", "status"]),
        ("user/GameStatus", ["user_id", "room_id", "status"]),
        ("user/ChangePassword", ["oldpassword", "password", "confirm_password"]),
        ("user/SingleWheelPlaceBet", ["session_id", "user_id", "json"]),
        ("master/notification", ["title", "body"]),
    ];

    /// <summary>
    /// One value per field name serves all endpoints, and the tests look it up with First, which
    /// throws if a name in FormEndpoints has no entry here. The old, new and confirming passwords
    /// are all the current one, so even an accepted change leaves p.Password working for the later
    /// login.
    /// </summary>
    private static (string, string)[] ValidFields(Player p, long round) =>
    [
        ("username", p.Email), ("password", p.Password), ("remember", "0"),
        ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", "10"), ("type", "dr"), ("credited_by", "self"),
        ("name", "Pat"), ("avatar", "1"), ("total_game_played", "1"), ("uid", p.IdText),
        ("room_id", "room-1"), ("status", "running"),
        ("oldpassword", p.Password), ("confirm_password", p.Password),
        ("session_id", round.ToString()), ("json", "[]"), ("title", "t"), ("body", "b"),
    ];

    /// <summary>
    /// Compares the balance with the one expected, then makes sure that the users table is still
    /// there.
    /// </summary>
    private async Task AssertUntouchedAsync(Player p, long coins)
    {
        Assert.Equal(coins, await Service.BalanceAsync(p));
        // Counts rows in users: a dropped table makes the query throw, and an emptied one gives 0.
        var tables = await Service.Store.ReadAsync(c => c.QuerySingleAsync<long>("SELECT COUNT(*) FROM users"), default);
        Assert.True(tables > 0);
    }

    [SkippableTheory]
    [MemberData(nameof(Injections))]
    public async Task Sql_in_any_field_is_only_ever_data(string injection)
    {
        var p = await Service.NewPlayerAsync(coins: 1000);
        // Asks the service for the round, so that the session_id in the valid fields is a real one
        // and cannot itself cause a refusal.
        var round = (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data.GetProperty("session_id").GetInt64();
        var valid = ValidFields(p, round);
        foreach (var (path, fields) in FormEndpoints)
        {
            if (path == "master/notification") continue; // rate-limited; covered below with one request
            foreach (var field in fields)
            {
                // Only one field holds the injection. With several bad fields, the first check to
                // refuse would hide how the others are handled.
                var sent = fields.Select(f => (f, f == field ? injection : valid.First(v => v.Item1 == f).Item2)).ToArray();
                var reply = await Api.PostAsync(path, p.Token, sent);
                // Only a server error fails here, because a free text field such as name may
                // rightly accept the injection.
                Assert.True((int)reply.Code < 500, $"{path} {field}: {(int)reply.Code} {reply.Text}");
                // The password sent is a real one, so a username that altered the query could sign
                // in. The fixed message shows that it matched no account.
                if (path == "user/login" && field == "username") reply.Refused("Invalid email or password");
            }
        }
        (await Api.PostAsync("master/notification", p.Token, ("title", injection), ("body", injection))).Ok();

        // Text fields keep the injection as plain text.
        (await Api.PostAsync("user/UpdateProfile", p.Token, ("name", injection[..Math.Min(40, injection.Length)]))).Ok();
        // Signing in also shows that the sweep left the account and its password intact.
        var login = (await Api.PostAsync("user/login", null, ("username", p.Email), ("password", p.Password), ("remember", "0"))).Ok();
        // The name was cut to 40 characters when sent, so the expected text needs the same cut:
        // the UNION entry has 41 and loses its last dash. Trim allows for a cut that ends on a
        // space.
        Assert.Equal(injection[..Math.Min(40, injection.Length)].Trim(), login.Data.GetProperty("name").GetString());
        // Every coin request of the sweep had one bad field, so none moved a coin.
        Assert.Equal(1000, await Service.BalanceAsync(p));
        // Looks at all accounts, since the injected UPDATE has no WHERE. No test sharing this
        // database may give a player exactly 999999 coins.
        var users = await Service.Store.ReadAsync(c => c.QuerySingleAsync<long>("SELECT COUNT(*) FROM users WHERE coins = 999999"), default);
        Assert.Equal(0, users);
    }

    /// <summary>
    /// Most of these are not plain whole numbers: signs, spaces, exponents, separators and
    /// non-ASCII digits are all refused. "0" is different: TryParseWhole accepts it, so these
    /// endpoints must refuse it by a rule of their own.
    /// </summary>
    [SkippableTheory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("+5")]
    [InlineData("5.5")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData(" 5")]
    [InlineData("1,000")]
    [InlineData("٥")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-0")]
    [InlineData("1e309")]
    [InlineData("0")]
    [InlineData("99999999999999999999999")]
    public async Task An_amount_that_is_not_a_positive_whole_number_is_refused(string amount)
    {
        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", amount), ("type", "dr"), ("credited_by", "self"))).Refused();
        (await Api.PostAsync("user/GamePlay", p.Token, ("user_id", p.IdText), ("room_id", "r"), ("amount", amount), ("status", "running"))).Refused();
        // New players start with 1000 coins by default, so neither the debit nor the game entry
        // went through.
        await AssertUntouchedAsync(p, 1000);
    }

    [SkippableFact]
    public async Task A_whole_amount_written_as_a_double_is_taken()
    {
        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", "500.0"), ("type", "dr"), ("credited_by", "self"))).Ok();
        // The debit of 500 from the default 1000 was taken in full. "5.5" is refused in the theory
        // above because its fraction is not zero.
        Assert.Equal(500, await Service.BalanceAsync(p));
    }

    [SkippableFact]
    public async Task Every_missing_field_is_refused_with_a_message()
    {
        var p = await Service.NewPlayerAsync();
        var round = (await Api.GetAsync("user/SingleWheelCurrentSession", p.Token)).Ok().Data.GetProperty("session_id").GetInt64();
        var valid = ValidFields(p, round);
        foreach (var (path, fields) in FormEndpoints)
        {
            // A profile update may leave fields out: the injection test sends name alone and
            // expects success. Notifications are rate-limited, so they are not swept.
            if (path is "user/UpdateProfile" or "master/notification" || path == "user/login") continue;
            foreach (var missing in fields)
            {
                // For "user/SpecificUserDetail" this leaves nothing, so an entirely empty form has
                // to be refused too.
                var sent = fields.Where(f => f != missing).Select(f => valid.First(v => v.Item1 == f)).ToArray();
                var reply = await Api.PostAsync(path, p.Token, sent);
                reply.Refused();
            }
        }
        // One check covers the whole loop, since any request that moved coins would still show
        // here.
        await AssertUntouchedAsync(p, 1000);
    }

    [SkippableFact]
    public async Task A_field_sent_twice_is_refused()
    {
        // Both amounts are valid on their own, so the repetition is the only fault, and the
        // message has to say so.
        var p = await Service.NewPlayerAsync();
        (await Api.PostAsync("user/CreditDebit", p.Token, ("user_id", p.IdText), ("paid_for", "Game Joined"), ("amount", "10"), ("amount", "20"), ("type", "dr"), ("credited_by", "self"))).Refused("more than once");
        await AssertUntouchedAsync(p, 1000);
    }

    /// <summary>
    /// Each kind is meant to break one rule. The "field" body is about 5,000 bytes and the "count"
    /// body about 1,300, far smaller than the "body" case, so they get 400 for their form and not
    /// 413 for their size. "garbage" is answered with 200, and the refusal is in the reply's
    /// status.
    /// </summary>
    [SkippableTheory]
    [InlineData("body", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("field", HttpStatusCode.BadRequest)]
    [InlineData("count", HttpStatusCode.BadRequest)]
    [InlineData("json", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("garbage", HttpStatusCode.OK)]
    [InlineData("multipart-cut", HttpStatusCode.BadRequest)]
    [InlineData("multipart-no-boundary", HttpStatusCode.BadRequest)]
    public async Task Oversized_and_malformed_bodies_get_a_4xx_or_a_refusal(string kind, HttpStatusCode expected)
    {
        var p = await Service.NewPlayerAsync();
        HttpContent content = kind switch
        {
            "body" => new StringContent("name=" + new string('a', 1_000_000), Encoding.UTF8, "application/x-www-form-urlencoded"),
            "field" => new StringContent("name=" + new string('a', 5_000), Encoding.UTF8, "application/x-www-form-urlencoded"),
            "count" => new StringContent(string.Join("&", Enumerable.Range(0, 200).Select(i => $"k{i}=1")), Encoding.UTF8, "application/x-www-form-urlencoded"),
            "json" => new StringContent("{\"name\":\"x\"}", Encoding.UTF8, "application/json"),
            "multipart-cut" => Raw("--x\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nEve", "multipart/form-data; boundary=x"),
            "multipart-no-boundary" => Raw("name=Eve", "multipart/form-data"),
            _ => new ByteArrayContent([0xff, 0xfe, 0x00, 0x3d, 0x26, 0x26, 0x3d]) { Headers = { { "Content-Type", "application/x-www-form-urlencoded" } } },
        };
        var reply = await Api.SendAsync(HttpMethod.Post, "user/UpdateProfile", p.Token, content);
        // StringContent would append a charset and takes no boundary in its media type, so these
        // bodies set the whole header themselves.
        static HttpContent Raw(string body, string type) =>
            new ByteArrayContent(Encoding.ASCII.GetBytes(body)) { Headers = { { "Content-Type", type } } };
        Assert.Equal(expected, reply.Code);
        // Applies to every kind, including the one answered with 200.
        reply.Refused();
        var name = (await Api.PostAsync("user/SpecificUserDetail", p.Token, ("uid", p.IdText))).Ok().Body.GetProperty("name").GetString();
        // "Player" is the name a new account starts with. The cut multipart body in particular
        // must not have stored its partial "Eve".
        Assert.Equal("Player", name);
    }

    /// <summary>
    /// The charset must be recognised in either case and with another parameter after it.
    /// </summary>
    [SkippableTheory]
    [InlineData("utf-7")]
    [InlineData("UTF-7")]
    [InlineData("utf-7; x=y")]
    public async Task A_form_declared_utf7_gets_415_on_every_form_endpoint(string charset)
    {
        var p = await Service.NewPlayerAsync();
        var paths = new[] { "user/login", "user/CreditDebit", "user/UpdateProfile", "user/SpecificUserDetail", "user/GamePlay", "user/GameStatus", "user/ChangePassword", "user/SingleWheelPlaceBet", "master/notification" };
        foreach (var path in paths)
        {
            // Every path gets this same body, though most need other fields. The charset therefore
            // has to be refused before the fields are checked, or the reply would complain about a
            // missing field.
            var body = new ByteArrayContent(Encoding.ASCII.GetBytes($"user_id={p.IdText}&paid_for=Game+Joined&amount=10&type=dr&credited_by=self&name=%2BAGE-"));
            body.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=" + charset);
            var reply = await Api.SendAsync(HttpMethod.Post, path, p.Token, body);
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.Code);
            // The message must name the encoding to use, which tells this 415 from one for a wrong
            // content type.
            reply.Refused("UTF-8");
        }
        await AssertUntouchedAsync(p, 1000);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-real-token-at-all-xxxxxxxx")]
    [InlineData("Bearer ' OR '1'='1")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer {hash}")]
    public async Task A_missing_or_forged_token_is_refused_everywhere(string? header)
    {
        var p = await Service.NewPlayerAsync();
        // Attribute arguments must be constants, so the test data holds a marker that is replaced
        // once the player's token exists.
        if (header == "Bearer {hash}") header = "Bearer " + Accounts.Tokens.HashOf(p.Token); // the stored hash is no token
        // Login is left out because it is the one form endpoint used without a token.
        var bearerPaths = new[]
        {
            (HttpMethod.Post, "user/CreditDebit"), (HttpMethod.Post, "user/UpdateProfile"), (HttpMethod.Post, "user/SpecificUserDetail"),
            (HttpMethod.Post, "user/GamePlay"), (HttpMethod.Post, "user/GameStatus"), (HttpMethod.Post, "user/ChangePassword"),
            (HttpMethod.Get, "user/SingleWheelCurrentSession"), (HttpMethod.Post, "user/SingleWheelPlaceBet"), (HttpMethod.Get, "user/SingleWheelResult"),
            (HttpMethod.Post, "master/notification"),
        };
        foreach (var (method, path) in bearerPaths)
        {
            // This is a complete, valid debit for "user/CreditDebit", so there the token is the
            // only thing wrong. Other paths lack some of their fields, and must still answer 401
            // rather than complain about them.
            var content = method == HttpMethod.Post
                ? new FormUrlEncodedContent([new("user_id", p.IdText), new("paid_for", "Game Joined"), new("amount", "10"), new("type", "dr"), new("credited_by", "self")])
                : null;
            // A null header is passed as an empty string, so the first two cases send the same
            // request.
            var reply = await Api.SendAsync(method, path, null, content, header ?? "");
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Code);
            reply.Refused("sign in");
        }
        // Had the debit of 10 been taken, the balance would be 990.
        await AssertUntouchedAsync(p, 1000);
    }
}

public sealed class SqliteHostileInputTests(SqliteService f) : HostileInputSuite<SqliteService>(f);

public sealed class PostgresHostileInputTests(PostgresService f) : HostileInputSuite<PostgresService>(f);
