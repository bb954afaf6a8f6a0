using Dapper;
using Quorvel.Server.Data;

namespace Quorvel.Server.Api;

/// <summary>
/// "master/notification". A broadcast open to anyone would let any sender reach every player, so
/// it takes a signed-in player's token and is rate-limited; notifications are stored for delivery.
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

    public static async Task<IResult> Notification(HttpContext http, IStore store, TimeProvider clock, CancellationToken ct)
    {
        var (form, bad) = await FormInput.ReadAsync(http.Request, ct);
        if (form is null) return bad!;
        var title = form.Text("title", 100, out var error);
        var body = error is null ? form.Text("body", 1000, out error) : null;
        if (error is not null) return ApiReply.Refuse(error);
        var userId = CallerAccess.Of(http).UserId;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await store.WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO notifications (user_id, title, body, created_at) VALUES (@userId, @title, @body, @now)",
            new { userId, title, body, now }, tx), ct);
        return ApiReply.Ok("Notification stored.");
    }
}
