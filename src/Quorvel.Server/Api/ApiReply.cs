/*
 * Builds the JSON answers the endpoints share, with one set of serializer options so that names
 * are written alike.
 */
using System.Text.Json;

namespace Quorvel.Server.Api;

/// <summary>Replies in the protocol's shape: a JSON object with "status" as a JSON boolean.</summary>
internal static class ApiReply
{
    /// <summary>
    /// Without a naming policy, property names go out exactly as spelled in the anonymous objects,
    /// so renaming one changes the protocol.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    public static IResult Ok(string message) => Results.Json(new { status = true, message }, Json);

    public static IResult Ok(string message, object data) => Results.Json(new { status = true, message, data }, Json);

    /// <summary>
    /// The default is 200, so clients must check status in the body, not the HTTP code alone.
    /// </summary>
    public static IResult Refuse(string message, int statusCode = StatusCodes.Status200OK) =>
        Results.Json(new { status = false, message }, Json, statusCode: statusCode);

    public static IResult Unauthorized() => Refuse("Please sign in again.", StatusCodes.Status401Unauthorized);

    public static IResult NotYours() => Refuse("You can only act for your own account.", StatusCodes.Status403Forbidden);

    /// <summary>
    /// Writes straight to the response instead of returning a result, so it must run before the
    /// response has started.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int statusCode, string message)
    {
        context.Response.StatusCode = statusCode;
        return context.Response.WriteAsJsonAsync(new { status = false, message }, Json);
    }
}
