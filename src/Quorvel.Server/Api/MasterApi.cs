using Quorvel.Server.Push;

namespace Quorvel.Server.Api;

/// <summary>
/// "master/notification". A broadcast open to anyone would let any sender reach every player, so
/// it takes a signed-in player's token and is rate-limited; notifications are stored and pushed to
/// the topic's listeners (<see cref="PushApi"/>).
/// </summary>
internal static class MasterApi
{
    public static IEndpointRouteBuilder MapMasterApi(this IEndpointRouteBuilder routes)
    {
        routes.MapGroup("/index.php/api/master")
            .AddEndpointFilter<CallerAccess>()
            .MapPost("/notification", Notification)
            .RequireBudget(RateLimiting.NotificationPolicy);
        return routes;
    }

    public static async Task<IResult> Notification(HttpContext http, PushHub push, TimeProvider clock, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var title = form.Text("title", 100, out var error);
        var body = error is null ? form.Text("body", 1000, out error) : null;
        if (error is not null) return ApiReply.Refuse(error);
        var userId = CallerAccess.Of(http).UserId;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Stored, then broadcast to every player listening on the topic, on every instance.
        await push.BroadcastAsync(userId, title!, body!, now, ct);
        return ApiReply.Ok("Notification stored.");
    }
}
