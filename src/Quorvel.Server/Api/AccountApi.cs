/*
 * Maps the player-facing HTTP endpoints and turns form posts into calls on AccountService and
 * CoinService. Login and Version are open to callers without a token; the other routes sit behind
 * CallerAccess, which leaves the caller in the request for the handlers to pick up. A handler
 * reads the form, stops at the first invalid field, then calls a service and wraps the result with
 * ApiReply. Refusals about fields or game rules go out as HTTP 200 with status false, while acting
 * for another account gives 403.
 */
using Microsoft.Extensions.Options;
using Quorvel.Server.Accounts;
using Quorvel.Server.Coins;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;

namespace Quorvel.Server.Api;

/// <summary>The account endpoints under /index.php/api/user/.</summary>
internal static class AccountApi
{
    private const int MaxEmail = 254;
    private const int MaxPassword = 256;
    private const int MaxReason = 100;
    private const int MaxRoomId = 64;
    private const string SignInRefused = "Invalid email or password.";

    /// <summary>
    /// The two open routes name their own budget policy; the bearer routes get theirs from
    /// CallerAccess, which charges the account or, without a valid token, the address.
    /// </summary>
    public static IEndpointRouteBuilder MapAccountApi(this IEndpointRouteBuilder routes)
    {
        var user = routes.MapGroup("/index.php/api/user");
        user.MapPost("/login", Login).RequireBudget(RateLimiting.SignInPolicy);
        user.MapGet("/version", Version).RequireBudget(RateLimiting.AddressPolicy);

        // The empty prefix keeps the same paths and only adds the filter. Handlers that use
        // CallerAccess.Of must be mapped on this group: elsewhere nothing has stored a caller and
        // Of yields null.
        var bearer = user.MapGroup("").AddEndpointFilter<CallerAccess>();
        bearer.MapPost("/CreditDebit", CreditDebit);
        bearer.MapPost("/UpdateProfile", UpdateProfile);
        bearer.MapPost("/SpecificUserDetail", SpecificUserDetail);
        bearer.MapPost("/GamePlay", GamePlay);
        bearer.MapPost("/GameStatus", GameStatus);
        bearer.MapPost("/ChangePassword", ChangePassword);
        return routes;
    }

    public static async Task<IResult> Login(HttpContext http, AccountService accounts, IOptions<RateLimitOptions> limits, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        // The field errors are dropped on purpose of one reply: a missing, repeated or overlong
        // field is answered exactly like a wrong password. An empty password passes this step and
        // is judged by the sign-in itself.
        var email = form.Text("username", MaxEmail, out _);
        var password = form.Text("password", MaxPassword, out _, allowEmpty: true);
        if (email is null || password is null) return ApiReply.Refuse(SignInRefused);
        // Per account as well as per address: guesses spread over many addresses still meet one budget.
        if (!await RateLimiting.TryTakeAsync(http, "e:" + AccountService.EmailKey(email), limits.Value.SignInsPerAccountPerMinute))
            return RateLimiting.Refusal();

        var outcome = await accounts.SignInAsync(email, password, ct);
        // A null user means the sign-in was refused, and the reply does not say whether the e-mail
        // or the password was at fault.
        if (outcome.User is not { } u) return ApiReply.Refuse(SignInRefused);
        // An account that is not active still gets the outer status true and the full data; the
        // client has to read the inner status field or the message to notice.
        return ApiReply.Ok(u.Status == AccountStatus.Active ? "Signed in." : "This account is disabled.", new
        {
            status = u.Status,
            name = u.Name,
            id = u.Id,
            username = u.Email,
            total_game_played = u.TotalGamePlayed,
            two_player_game_on = u.TwoPlayerGameOn,
            four_player_game_on = u.FourPlayerGameOn,
            coins = u.Coins,
            total_earning = u.TotalEarning,
            game_won = u.GameWon,
            avatar = u.Avatar,
            token = outcome.Token,
        });
    }

    /// <summary>
    /// The data is an array holding a single object, not the bare object, so clients must read its
    /// first element.
    /// </summary>
    public static IResult Version(IOptions<ClientOptions> options) =>
        ApiReply.Ok("Current version.", new[] { new { version = options.Value.Version, difficulty_level = options.Value.DifficultyLevel } });

    /// <summary>
    /// Books a credit or debit on the caller's own balance. With an idempotency key the work runs
    /// through IdempotentReplies and its stored reply is returned; without one it runs directly.
    /// Both paths answer with the same message and fields.
    /// </summary>
    public static async Task<IResult> CreditDebit(HttpContext http, CoinService coins, IdempotentReplies replies, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var key = IdempotentReplies.KeyOf(http.Request, out var badKey);
        if (badKey is not null) return badKey;
        var caller = CallerAccess.Of(http);
        // A missing or malformed user_id is a field error, answered with 200; only a readable id
        // that is not the caller's reaches the 403 below.
        var userId = form.Text("user_id", 32, out var error);
        if (error is not null) return ApiReply.Refuse(error);
        if (!caller.Is(userId)) return ApiReply.NotYours();
        // Text and Whole reset error each time they run, so each further read is skipped once one
        // has failed; otherwise a later valid field would erase the failure. With amount "abc",
        // type and credited_by stay null and the amount's message is returned.
        var reason = form.Text("paid_for", MaxReason, out error);
        var amount = error is null ? form.Whole("amount", Numbers.MaxAmount, out error) : null;
        var type = error is null ? form.Text("type", 2, out error) : null;
        var by = error is null ? form.Text("credited_by", 16, out error) : null;
        if (error is not null) return ApiReply.Refuse(error);
        if (type is not (Reasons.Credit or Reasons.Debit)) return ApiReply.Refuse("\"type\" must be cr or dr.");
        if (by != "self") return ApiReply.Refuse("Only the player's own coin movements are taken here.");

        try
        {
            if (key is null)
            {
                var moved = await coins.CreditDebitAsync(caller.UserId, reason!, amount!.Value, type, ct);
                return ApiReply.Ok("Coins updated.", new { coins = moved.Balance, movement_id = moved.MovementId });
            }
            // This only prepares the movement; it runs inside the callback, on the connection and
            // transaction RunAsync hands over. The fingerprint is taken from the request and its
            // form.
            var work = coins.CreditDebitWork(caller.UserId, reason!, amount!.Value, type);
            var reply = await replies.RunAsync(caller.UserId, key, IdempotentReplies.FingerprintOf(http.Request, form.Form), async (c, tx) =>
            {
                var moved = await work(c, tx);
                return StoredReply.Ok("Coins updated.", new { coins = moved.Balance, movement_id = moved.MovementId });
            }, ct);
            return reply.ToResult();
        }
        catch (RefusalException ex)
        {
            // The exception's message reaches the player word for word, so it has to be fit to
            // show. Other exceptions are not caught here.
            return ApiReply.Refuse(ex.Message);
        }
    }

    /// <summary>
    /// Takes the whole form as profile fields, so an extra one such as user_id makes Parse refuse
    /// the request and nothing is updated. The account changed comes from the token, not from the
    /// form.
    /// </summary>
    public static async Task<IResult> UpdateProfile(HttpContext http, AccountService accounts, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var (key, values) in form.Form)
        {
            // The form groups repeats under one key: name=A&name=B arrives as "name" with two
            // values. Parse's own duplicate check would not see that.
            if (values.Count != 1) return ApiReply.Refuse("A profile field is given more than once.");
            fields.Add(new(key, values[0] ?? ""));
        }
        var (parsed, error) = ProfileFields.Parse(fields);
        if (parsed is null) return ApiReply.Refuse(error!);
        await accounts.UpdateProfileAsync(CallerAccess.Of(http), parsed, ct);
        return ApiReply.Ok("Profile updated.");
    }

    /// <summary>
    /// Looks up any player by id, not just the caller, so there is no ownership check; the reply
    /// leaves out the e-mail and the account status.
    /// </summary>
    public static async Task<IResult> SpecificUserDetail(HttpContext http, AccountService accounts, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var uid = form.Text("uid", 32, out var error);
        if (uid is null) return ApiReply.Refuse(error!);
        // Computer opponents have no account; the client draws their figures itself.
        if (uid.Contains("_BOT", StringComparison.Ordinal)) return ApiReply.Ok("A computer opponent.");
        // Text that is not a whole number gets the same answer as an id without an account.
        if (!Numbers.TryParseWhole(uid, long.MaxValue, out var id)) return ApiReply.Refuse("Unknown player.");
        var u = await accounts.FindAsync(id, ct);
        if (u is null) return ApiReply.Refuse("Unknown player.");
        // The figures sit beside status and message instead of under data, which is why
        // ApiReply.Ok is not used.
        return Results.Json(new
        {
            status = true,
            message = "Player figures.",
            name = u.Name,
            avatar = u.Avatar,
            total_game_played = u.TotalGamePlayed,
            total_earning = u.TotalEarning,
            coins = u.Coins,
            game_won = u.GameWon,
            two_player_game_on = u.TwoPlayerGameOn,
            four_player_game_on = u.FourPlayerGameOn,
        }, ApiReply.Json);
    }

    /// <summary>
    /// Records a match with its stake for the caller. The shared fields are checked before the
    /// amount, so a foreign user_id gives 403 even when the amount is also wrong.
    /// </summary>
    public static async Task<IResult> GamePlay(HttpContext http, CoinService coins, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var (roomId, status, refusal) = MatchFields(form, http);
        if (refusal is not null) return refusal;
        var stake = form.Whole("amount", Numbers.MaxAmount, out var error);
        if (stake is null) return ApiReply.Refuse(error!);
        try
        {
            await coins.OpenMatchAsync(CallerAccess.Of(http).UserId, roomId!, stake.Value, status!, ct);
            return ApiReply.Ok("Match recorded.");
        }
        catch (RefusalException ex)
        {
            return ApiReply.Refuse(ex.Message);
        }
    }

    /// <summary>
    /// Changes the status of a match by room id; it takes the same fields as GamePlay except the
    /// stake.
    /// </summary>
    public static async Task<IResult> GameStatus(HttpContext http, CoinService coins, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var (roomId, status, refusal) = MatchFields(form, http);
        if (refusal is not null) return refusal;
        try
        {
            await coins.SetMatchStatusAsync(CallerAccess.Of(http).UserId, roomId!, status!, ct);
            return ApiReply.Ok("Match updated.");
        }
        catch (RefusalException ex)
        {
            return ApiReply.Refuse(ex.Message);
        }
    }

    /// <summary>
    /// Returns either a refusal with both texts null, or both texts and no refusal; the callers'
    /// null-forgiving operators rest on this. Ownership is checked before the room and status are
    /// read.
    /// </summary>
    private static (string? RoomId, string? Status, IResult? Refusal) MatchFields(FormInput form, HttpContext http)
    {
        var userId = form.Text("user_id", 32, out var error);
        if (error is not null) return (null, null, ApiReply.Refuse(error));
        if (!CallerAccess.Of(http).Is(userId)) return (null, null, ApiReply.NotYours());
        var roomId = form.Text("room_id", MaxRoomId, out error);
        if (roomId is null) return (null, null, ApiReply.Refuse(error!));
        // Text has already refused NUL; this also stops tabs, line breaks and other control
        // characters.
        if (roomId.Any(char.IsControl)) return (null, null, ApiReply.Refuse("\"room_id\" holds characters that are not allowed."));
        var status = form.Text("status", 16, out error);
        if (status is null) return (null, null, ApiReply.Refuse(error!));
        if (!MatchStatus.IsValid(status)) return (null, null, ApiReply.Refuse("\"status\" must be running or finish."));
        return (roomId, status, null);
    }

    public static async Task<IResult> ChangePassword(HttpContext http, AccountService accounts, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        // Empty passwords are let through here, so accepting or refusing them is left to
        // ChangePasswordAsync. As in CreditDebit, a read is skipped after an earlier failure so
        // its message survives.
        var old = form.Text("oldpassword", MaxPassword, out var error, allowEmpty: true);
        var pass = error is null ? form.Text("password", MaxPassword, out error, allowEmpty: true) : null;
        var confirm = error is null ? form.Text("confirm_password", MaxPassword, out error, allowEmpty: true) : null;
        if (error is not null) return ApiReply.Refuse(error);
        // Null means the password was changed; any other value is the message for the player. The
        // service gets the whole caller, token hash included, not just the id.
        var refusal = await accounts.ChangePasswordAsync(CallerAccess.Of(http), old!, pass!, confirm!, ct);
        return refusal is null ? ApiReply.Ok("Password updated.") : ApiReply.Refuse(refusal);
    }
}
