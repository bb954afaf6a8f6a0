using System.Text;
using System.Text.Json;

namespace Quorvel.Server.Api;

/// <summary>An answer as it is sent: status code and JSON body, so it can be kept and sent again as it was.</summary>
internal sealed record StoredReply(int StatusCode, string Body)
{
    public static StoredReply Ok(string message, object data) =>
        new(StatusCodes.Status200OK, JsonSerializer.Serialize(new { status = true, message, data }, ApiReply.Json));

    public static StoredReply Ok(string message) =>
        new(StatusCodes.Status200OK, JsonSerializer.Serialize(new { status = true, message }, ApiReply.Json));

    public static StoredReply Refuse(string message, int statusCode = StatusCodes.Status200OK) =>
        new(statusCode, JsonSerializer.Serialize(new { status = false, message }, ApiReply.Json));

    public IResult ToResult() => Results.Content(Body, "application/json; charset=utf-8", Encoding.UTF8, StatusCode);
}
