/*
 * Runs the account client against the service through a recorder that keeps both the request and
 * the reply. The Operations table says, per operation, what to call and what must arrive, and one
 * theory checks its entries; the other tests cover sign-in, coins, the password change and a
 * request without a token. SignIn fills StoredUserData, whose token the later bearer requests
 * carry, so it comes before them. The service and its accounts are shared by the tests of the
 * class, so tests clear the recorder and replies and compare balances with a value read at the
 * start.
 */
using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>
/// The account client against the real service: what the service received for each operation
/// (method, path, fields in order, headers) and what its answers do.
/// </summary>
public sealed class APIClassServiceTests : AccountTestBase, IClassFixture<AccountServiceFixture>
{
    private static readonly string[] AllowedHeaders = ["Host", "Content-Type", "Content-Length", "Authorization"];

    private readonly AccountServiceFixture service;
    private readonly Replies replies = new();

    public APIClassServiceTests(AccountServiceFixture service)
    {
        this.service = service;
        APIClass.BaseUrl = service.Recorder.ApiBase;
        // The fixture outlives a single test, so the recorder may still hold requests from the one
        // before.
        service.Recorder.Clear();
        replies.RegisterOnAll();
    }

    /// <summary>One operation: what the client is asked, and what the service must receive.</summary>
    private sealed record Operation(
        Action<APIClass, TestAccount, string> Call,
        string Method,
        string Path,
        string[] Fields,
        bool Bearer,
        string? Event,
        string[] LogLines,
        Func<AccountServiceFixture, TestAccount>? Account = null);

    // Placeholders: {id}, {email}, {password}, {room}.
    private static readonly Dictionary<string, Operation> Operations = new()
    {
        ["Login"] = new((c, a, _) => c.Login(a.Email, a.Password), "POST", "user/login",
            ["username={email}", "password={password}", "remember=0"], Bearer: false, "Login", ["Email : {email}"]),
        ["UpdateCoins"] = new((c, a, _) => c.UpdateCoins(a.IdText, "Game Joined", 500, APIClass.MoneyType.dr), "POST", "user/CreditDebit",
            ["user_id={id}", "paid_for=Game Joined", "amount=500", "type=dr", "credited_by=self"], Bearer: true, "CoinUpdate",
            ["_id : {id}, _reason : Game Joined, _coins : 500, _type : dr"]),
        ["UpdateProfile"] = new((c, _, _) => c.UpdateProfile(new OrderedDictionary<string, string>
            {
                ["name"] = "Edited Name",
                ["avatar"] = "3",
                ["total_game_played"] = "12",
            }), "POST", "user/UpdateProfile",
            ["name=Edited Name", "avatar=3", "total_game_played=12"], Bearer: true, Event: null,
            ["key : name, value : Edited Name", "key : avatar, value : 3", "key : total_game_played, value : 12"], f => f.Editor),
        ["UserDetails"] = new((c, a, _) => c.UserDetails(a.IdText), "POST", "user/SpecificUserDetail",
            ["uid={id}"], Bearer: true, "UserDetail", ["_id : {id}"]),
        ["GameHistories"] = new((c, a, room) => c.GameHistories(a.IdText, room, 500, APIClass.GameStatus.running), "POST", "user/GamePlay",
            ["user_id={id}", "room_id={room}", "amount=500", "status=running"], Bearer: true, Event: null, ["_id : {id}"]),
        ["GameHistoriesStatus"] = new((c, a, room) => c.GameHistoriesStatus(a.IdText, room, APIClass.GameStatus.finish), "POST", "user/GameStatus",
            ["user_id={id}", "room_id={room}", "status=finish"], Bearer: true, Event: null, ["_id : {id}"]),
        ["CheckVersion"] = new((c, _, _) => c.CheckVersion(), "GET", "user/version", [], Bearer: false, "Version", []),
        // Our service takes a broadcast only from a signed-in player.
        ["SendNotification"] = new((c, _, _) => c.SendNotification("New Game", "A player is playing single wheel game, join him to win prize"),
            "POST", "master/notification", ["title=New Game", "body=A player is playing single wheel game, join him to win prize"],
            Bearer: true, Event: null, []),
    };

    /// <summary>
    /// The names must be keys of Operations; an entry added there is not run until its name is
    /// added here as well.
    /// </summary>
    [Theory]
    [InlineData("Login")]
    [InlineData("UpdateCoins")]
    [InlineData("UpdateProfile")]
    [InlineData("UserDetails")]
    [InlineData("GameHistories")]
    [InlineData("GameHistoriesStatus")]
    [InlineData("CheckVersion")]
    [InlineData("SendNotification")]
    public void Each_operation_reaches_the_service_as_one_request_with_its_fields_in_order_and_its_answer_reaches_its_receivers(string name)
    {
        var op = Operations[name];
        // Most operations use Player; UpdateProfile names Editor, so the changed name and avatar
        // stay off the account the others share.
        var account = op.Account?.Invoke(service) ?? service.Player;
        SignIn(account);
        // Eight hex digits of a new Guid keep the room apart from those that earlier tests opened
        // on the same service.
        var room = "room-" + Guid.NewGuid().ToString("N")[..8];
        if (name == "GameHistoriesStatus")
        {
            // A match is closed only after it was opened.
            Client.GameHistories(account.IdText, room, 500, APIClass.GameStatus.running);
            RunUntilIdle();
        }
        // Read after the sign-in that stored it. The clearing that follows removes the traffic and
        // log lines of the preparation, so that the single request and the first log lines belong
        // to the operation.
        var token = StoredUserData.token;
        service.Recorder.Clear();
        replies.Clear();
        Engine.Log.Clear();

        op.Call(Client, account, room);
        RunUntilIdle();

        // Puts the run's values into the table's texts: with account id 7, "user_id={id}" becomes
        // "user_id=7". It serves the fields and the log lines alike.
        string Fill(string s) => s.Replace("{id}", account.IdText).Replace("{email}", account.Email)
            .Replace("{password}", account.Password).Replace("{room}", room);

        var got = Assert.Single(service.Recorder.Received);
        Assert.Equal(op.Method, got.Method);
        Assert.Equal("/index.php/api/" + op.Path, got.Path);
        // Compared as arrays, so a field that is missing, extra or out of order fails;
        // CheckVersion must send none.
        Assert.Equal(op.Fields.Select(Fill).ToArray(), got.Form.Select(f => f.Key + "=" + f.Value).ToArray());
        // Without Bearer the expected value is null: the header must be absent, not merely empty.
        Assert.Equal(op.Bearer ? "Bearer " + token : null, got.Header("Authorization"));
        // A coin movement also names itself, so that a resend after a lost answer moves nothing twice.
        string[] allowed = op.Path == "user/CreditDebit" ? [.. AllowedHeaders, "Idempotency-Key"] : AllowedHeaders;
        // Checks one way: a header outside the list fails, while a listed one that is not sent
        // passes.
        Assert.All(got.Headers, h => Assert.Contains(h.Key, allowed));
        if (op.Method == "POST") Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));

        // The service accepted it, and its answer went where the operation sends answers.
        Assert.Equal(200, got.ReplyStatus);
        Assert.True(JsonValue.Parse(got.ReplyBody)["status"].AsBool, got.ReplyBody);
        // An operation without an event must leave all five events silent, though its request was
        // accepted.
        if (op.Event is { } ev)
            Assert.Equal([(ev, got.ReplyBody)], replies.All);
        else
            Assert.Empty(replies.All);
        // These three raise no event, so the log is where their answer can be seen.
        if (name is "UpdateProfile" or "GameHistories" or "GameHistoriesStatus")
            Assert.Contains(got.ReplyBody, LogLines);
        if (name == "CheckVersion")
        {
            var data = JsonValue.Parse(replies.Of("Version").Single())["data"][0];
            Assert.Equal(AccountServiceFixture.ServiceVersion, data["version"].AsText);
            Assert.Equal(AccountServiceFixture.Difficulty, data["difficulty_level"].AsInt);
        }

        var expectedLog = op.LogLines.Select(Fill).ToArray();
        // Compares just the first lines, in order, because others such as a logged answer may
        // follow.
        Assert.Equal(expectedLog, LogLines.Take(expectedLog.Length).ToArray());
        Assert.Empty(ErrorLines);
        AssertNoSecretLogged(account.Password, token);
    }

    [Fact]
    public void Sign_in_with_an_account_made_by_the_operator_fills_the_profile_and_a_refusal_carries_the_services_message()
    {
        // An account of its own, since the coins and name compared below must still be as the
        // fixture made them.
        var reader = service.Reader;
        SignIn(reader);

        Assert.Equal(reader.Id, StoredUserData.id);
        Assert.Equal(reader.Email, StoredUserData.username);
        Assert.Equal("Reader", StoredUserData.name);
        Assert.Equal(reader.Coins, StoredUserData.coins);
        Assert.InRange(StoredUserData.token.Length, 22, 200);

        replies.Clear();
        Client.Login("nobody@example.test", "whatever-pass");
        // Sent without waiting for the first; both refusals must carry the same text, so an
        // unknown address and a wrong password read alike.
        Client.Login(reader.Email, "not-the-password");
        RunUntilIdle();

        Assert.Equal(2, replies.All.Count);
        Assert.All(replies.All, r =>
        {
            Assert.Equal("Login", r.Event);
            var reply = JsonValue.Parse(r.Body);
            Assert.False(reply["status"].AsBool);
            Assert.Equal("Invalid email or password.", reply["message"].AsText);
        });
        AssertNoSecretLogged(reader.Password, StoredUserData.token);
        AssertNoSecretLogged("not-the-password", "whatever-pass");
    }

    [Fact]
    public void Coins_move_on_the_service_and_a_refused_movement_reaches_the_receiver_with_its_message()
    {
        var player = service.Player;
        SignIn(player);
        // Other tests debit this account too, so the amounts are checked against the balance found
        // now, not a fixed number.
        var before = Balance(player);

        Client.UpdateCoins(player.IdText, "Game Joined", 300, APIClass.MoneyType.dr);
        RunUntilIdle();
        var debit = JsonValue.Parse(replies.Of("CoinUpdate").Single());
        Assert.True(debit["status"].AsBool);
        Assert.Equal(before - 300, debit["data"]["coins"].AsInt);

        replies.Clear();
        // The debit above left before - 300, so this asks for 301 more than the account holds.
        // From 10000, say, it would be 10001 against 9700.
        Client.UpdateCoins(player.IdText, "Game Joined", before + 1, APIClass.MoneyType.dr);
        RunUntilIdle();
        // Above the prize any stake of this fixture allows, whichever of its matches is the latest.
        Client.UpdateCoins(player.IdText, "Game Won with first place", 999_999, APIClass.MoneyType.cr);
        RunUntilIdle();
        var refusals = replies.Of("CoinUpdate").Select(JsonValue.Parse).ToArray();
        Assert.Equal(2, refusals.Length);
        Assert.All(refusals, r => Assert.False(r["status"].AsBool));
        Assert.All(refusals, r => Assert.False(string.IsNullOrWhiteSpace(r["message"].AsText)));

        // Read back from the service: the first debit counts and neither refused movement has
        // changed anything.
        Assert.Equal(before - 300, Balance(player));
    }

    [Fact]
    public void Password_change_sends_the_new_password_twice_and_the_new_password_signs_in()
    {
        // Its own account, because the old password stops working here and would break the sign-in
        // of tests sharing it.
        var changer = service.Changer;
        SignIn(changer);
        var token = StoredUserData.token;
        const string newPassword = "brand-new-pass-word";
        service.Recorder.Clear();
        replies.Clear();

        Client.ChangePassword(changer.Password, newPassword);
        RunUntilIdle();

        var got = Assert.Single(service.Recorder.Received);
        Assert.Equal("/index.php/api/user/ChangePassword", got.Path);
        Assert.Equal(
            [new("oldpassword", changer.Password), new("password", newPassword), new("confirm_password", newPassword)],
            got.Form);
        Assert.Equal("Bearer " + token, got.Header("Authorization"));
        Assert.True(JsonValue.Parse(replies.Of("Password").Single())["status"].AsBool);

        replies.Clear();
        // Each sign-in is run to its end before the next, so the replies come in a known order:
        // refused with the old password, accepted with the new.
        Client.Login(changer.Email, changer.Password);
        RunUntilIdle();
        Client.Login(changer.Email, newPassword);
        RunUntilIdle();
        Assert.Equal([false, true], replies.Of("Login").Select(r => JsonValue.Parse(r)["status"].AsBool).ToArray());
        AssertNoSecretLogged(changer.Password, token);
        AssertNoSecretLogged(newPassword, StoredUserData.token);
    }

    [Fact]
    public void Before_sign_in_a_bearer_request_carries_an_empty_token_and_the_refusal_gives_no_callback()
    {
        // There is no SignIn before this, so the stored token is still empty. The request is sent
        // all the same, and the service refuses it.
        Client.UserDetails("1");
        RunUntilIdle();

        var built = Assert.Single(Transport.Sent);
        // Sent shows the header as the client built it, with the space after the scheme; the
        // recorder shows it after parsing.
        Assert.Equal([new("Authorization", "Bearer ")], built.Headers);
        var got = Assert.Single(service.Recorder.Received);
        // Header parsing drops the trailing space; the service sees a bearer scheme with no token.
        Assert.Equal("Bearer", got.Header("Authorization")?.TrimEnd());
        Assert.Equal(401, got.ReplyStatus);
        // Unlike a refused login, which is delivered as a reply with status false, a 401 is logged
        // as an error and reaches no receiver.
        Assert.Empty(replies.All);
        Assert.Equal(["user/SpecificUserDetail: HTTP/1.1 401 Unauthorized"], ErrorLines);
    }

    /// <summary>
    /// Signs in and stores the reply's data, as the bearer requests need. It waits with
    /// RunUntilIdle, so the reply is there on return, and takes its own receiver off again. Replies
    /// hears the login as well and is cleared at the end, which also drops whatever a test had
    /// collected before.
    /// </summary>
    private void SignIn(TestAccount account)
    {
        string? reply = null;
        APIClass.LoginResponse take = r => reply = r;
        APIClass.OnLoginResponse += take;
        Client.Login(account.Email, account.Password);
        RunUntilIdle();
        APIClass.OnLoginResponse -= take;
        var parsed = JsonValue.Parse(reply);
        Assert.True(parsed["status"].AsBool, reply);
        StoredUserData.FillFromSignIn(parsed["data"]);
        replies.Clear();
    }

    /// <summary>
    /// Asks the service for the account's coins; the account must be signed in, or no reply comes.
    /// It clears Replies, so a caller has to read its own replies first, and it leaves one more
    /// request in the recorder.
    /// </summary>
    private long Balance(TestAccount account)
    {
        string? reply = null;
        APIClass.UserDetailsResponse take = r => reply = r;
        APIClass.OnUserDetailResponse += take;
        Client.UserDetails(account.IdText);
        RunUntilIdle();
        APIClass.OnUserDetailResponse -= take;
        var parsed = JsonValue.Parse(reply);
        Assert.True(parsed["status"].AsBool, reply);
        replies.Clear();
        // Here the coins stand at the top level of the reply, while a coin movement's reply has
        // them under "data".
        return parsed["coins"].AsInt;
    }

    private void AssertNoSecretLogged(string password, string token)
    {
        Assert.DoesNotContain(LogLines, l => l.Contains(password, StringComparison.Ordinal));
        // Every string contains the empty one, so an empty token would make the check fail on the
        // first log line.
        if (token.Length > 0) Assert.DoesNotContain(LogLines, l => l.Contains(token, StringComparison.Ordinal));
    }
}

/// <summary>Every reply delivered on any of the client's five events, in delivery order.</summary>
public sealed class Replies
{
    private readonly List<(string Event, string Body)> all = new();

    /// <summary>
    /// A live view of the list, not a copy: it grows with later replies and is emptied by Clear.
    /// </summary>
    public IReadOnlyList<(string Event, string Body)> All => all;

    /// <summary>
    /// Evaluated when enumerated, so it reflects the replies present at that moment; Single on it
    /// demands exactly one for the event.
    /// </summary>
    public IEnumerable<string> Of(string ev) => all.Where(r => r.Event == ev).Select(r => r.Body);

    public void Clear() => all.Clear();

    /// <summary>
    /// Called once per test: a second call would add the handlers again and record each reply
    /// twice. The lambdas are not kept, so they cannot be taken off through this object.
    /// </summary>
    public void RegisterOnAll()
    {
        APIClass.OnLoginResponse += r => all.Add(("Login", r));
        APIClass.OnCoinUpdateResponse += r => all.Add(("CoinUpdate", r));
        APIClass.OnUserDetailResponse += r => all.Add(("UserDetail", r));
        APIClass.OnVersionResponse += r => all.Add(("Version", r));
        APIClass.OnPasswordResponse += r => all.Add(("Password", r));
    }
}
