/*
 * Answers a health probe at /health by running a trivial query through the store, so a 200 means a
 * database round trip has just worked.
 */
using Dapper;
using Quorvel.Server.Data;

namespace Quorvel.Server.Api;

internal static class HealthApi
{
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder routes)
    {
        // Exempt from rate limiting, so frequent probes are not turned away.
        routes.MapGet("/health", Health).DisableRateLimiting();
        return routes;
    }

    /// <summary>200 when the database answers, 503 when it does not.</summary>
    public static async Task<IResult> Health(IStore store, CancellationToken ct)
    {
        try
        {
            await store.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT 1"), ct);
            return Results.Json(new { status = true, message = "ok" }, ApiReply.Json);
        }
        catch (Exception)
        {
            // Any exception ends here, cancellation included; its text is not sent to the caller.
            return Results.Json(new { status = false, message = "database unavailable" }, ApiReply.Json, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
