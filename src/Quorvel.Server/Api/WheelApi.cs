/*
 * Exposes the wheel game to signed-in players: the current round, placing bets and the caller's
 * result. The handlers validate input and shape replies, while WheelService decides and moves the
 * coins. PlaceBet has two paths: without an idempotency key it calls the service directly, and
 * with one it hands the same bets as work to IdempotentReplies, which stores the answer in the
 * work's transaction.
 */
using System.Globalization;
using Quorvel.Server.Wheel;

namespace Quorvel.Server.Api;

/// <summary>The wheel endpoints under /index.php/api/user/.</summary>
internal static class WheelApi
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static IEndpointRouteBuilder MapWheelApi(this IEndpointRouteBuilder routes)
    {
        var wheel = routes.MapGroup("/index.php/api/user").AddEndpointFilter<CallerAccess>();
        wheel.MapGet("/SingleWheelCurrentSession", CurrentSession);
        wheel.MapPost("/SingleWheelPlaceBet", PlaceBet);
        wheel.MapGet("/SingleWheelResult", Result);
        return routes;
    }

    /// <summary>
    /// Converted to UTC first, and the text carries no offset: 14:00 at +02:00 is sent as 12:00:00.
    /// </summary>
    private static string Text(DateTimeOffset t) => t.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static async Task<IResult> CurrentSession(WheelService wheel, WheelSchedule schedule, CancellationToken ct)
    {
        var (round, row, now) = await wheel.CurrentAsync(ct);
        return ApiReply.Ok("Current round.", new
        {
            session_id = round.Id,
            started_at = Text(round.StartedAt),
            ended_at = Text(round.EndedAt),
            current_time = Text(now),
            betting_closes_at = Text(round.ClosesAt),
            number_count = schedule.NumberCount,
            commitment = row.Commitment,
        });
    }

    public static async Task<IResult> PlaceBet(HttpContext http, WheelService wheel, WheelSchedule schedule, IdempotentReplies replies, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var key = IdempotentReplies.KeyOf(http.Request, out var badKey);
        // A missing header leaves both key and badKey null and is allowed; only a malformed one
        // stops here.
        if (badKey is not null) return badKey;
        var sessionId = form.Whole("session_id", long.MaxValue, out var error);
        if (sessionId is null) return ApiReply.Refuse(error!);
        var userId = form.Text("user_id", 32, out error);
        if (userId is null) return ApiReply.Refuse(error!);
        // The user_id field is only compared with the signed-in caller; the bets below are placed
        // for the caller's own id.
        if (!CallerAccess.Of(http).Is(userId)) return ApiReply.NotYours();
        var json = form.Text("json", 4096, out error);
        if (json is null) return ApiReply.Refuse(error!);
        // The schedule's number count is passed in, so bets are parsed against the same count that
        // CurrentSession reports.
        var book = BetBook.Parse(json, schedule.NumberCount, out error);
        if (error is not null) return ApiReply.Refuse(error);
        try
        {
            var caller = CallerAccess.Of(http).UserId;
            if (key is null)
            {
                var refusal = await wheel.PlaceBookAsync(caller, sessionId.Value, book, ct);
                return refusal is null ? ApiReply.Ok("Bets placed.") : ApiReply.Refuse(refusal);
            }
            var work = wheel.PlaceBookWork(caller, sessionId.Value, book);
            // Returned before RunAsync, so this refusal is not stored and the same key can still
            // succeed later.
            if (work is null) return ApiReply.Refuse(WheelService.NotStartedReason);
            // A refusal returned by the work is stored like a success, so a retry repeats it. One
            // thrown as RefusalException rolls over to RunAsync's own catch, which stores it in a
            // second transaction.
            var reply = await replies.RunAsync(caller, key, IdempotentReplies.FingerprintOf(http.Request, form.Form), async (c, tx) =>
                await work(c, tx) is { } refusal ? StoredReply.Refuse(refusal) : StoredReply.Ok("Bets placed."), ct);
            return reply.ToResult();
        }
        catch (Data.RefusalException ex)
        {
            // Catches refusals thrown on the path without a key, or while the work is being
            // prepared.
            return ApiReply.Refuse(ex.Message);
        }
    }

    public static async Task<IResult> Result(HttpContext http, WheelService wheel, CancellationToken ct)
    {
        var result = await wheel.ResultAsync(CallerAccess.Of(http).UserId, ct);
        if (result is null) return ApiReply.Refuse("Betting is still open; the number is drawn when it closes.");
        // The commitment is recomputed from the revealed seed, so a client can compare it with the
        // one CurrentSession showed during the round.
        return ApiReply.Ok("Round result.", new
        {
            session_id = result.Round.Id,
            winning_number = result.WinningNumber,
            winning_amount = result.WinningAmount,
            server_seed = result.Seed,
            commitment = Wheel.FairDraw.Commitment(result.Seed),
        });
    }
}
