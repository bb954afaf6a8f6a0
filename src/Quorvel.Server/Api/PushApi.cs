/*
 * Serves push messages as a long-lived event stream, plus a status check that needs no caller.
 * Stream validates the topic and resume id, registers a listener with the hub, sends what was
 * stored after that id, then waits on the listener's queue until the client leaves, the host stops
 * or the queue completes. Both sources pass through WriteAsync, which drops ids the listener has
 * already had. Refusals have to come before the first write, because the status code cannot change
 * after it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Server.Push;

namespace Quorvel.Server.Api;

/// <summary>
/// Push messages as server-sent events: "push/status" says whether the channel is up (no token
/// needed, for the client's start-up check); "push/{topic}" streams a topic's broadcasts to a
/// signed-in player. A reconnecting client sends the last id it got (Last-Event-ID) and first
/// receives what it missed since.
/// </summary>
internal static partial class PushApi
{
    /// <summary>
    /// Longest silence on an idle stream before a comment line is sent.
    /// </summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/index.php/api/push/status", Status);
        // The caller filter covers this group only. A literal segment wins over a parameter in
        // routing, so "status" reaches Status and never Stream.
        routes.MapGroup("/index.php/api/push")
            .AddEndpointFilter<CallerAccess>()
            .MapGet("/{topic}", Stream);
        return routes;
    }

    public static IResult Status(PushHub hub) =>
        Results.Json(new { status = true, live = hub.Live, topics = new[] { PushHub.BroadcastTopic } }, ApiReply.Json);

    public static async Task<IResult> Stream(HttpContext http, string topic, PushHub hub, TimeProvider clock, IHostApplicationLifetime lifetime)
    {
        if (!TopicName().IsMatch(topic)) return ApiReply.Refuse("Unknown topic.", StatusCodes.Status404NotFound);
        var resumeFrom = LastEventId(http.Request);
        if (resumeFrom is null) return ApiReply.Refuse("Last-Event-ID must be a whole number.", StatusCodes.Status400BadRequest);
        var caller = CallerAccess.Of(http);
        // Null means the account has no stream left to open; otherwise disposal at the end of the
        // request releases the listener.
        using var listener = hub.Listen(topic, caller.UserId);
        if (listener is null) return ApiReply.Refuse("Too many open push streams for this account.", StatusCodes.Status429TooManyRequests);

        // Linked to host shutdown as well, so an open stream ends when the service stops instead
        // of holding it up.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var ct = stop.Token;
        var response = http.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream; charset=utf-8";
        response.Headers.CacheControl = "no-cache, no-store";
        // Asks a buffering reverse proxy to pass each event on at once.
        response.Headers["X-Accel-Buffering"] = "no";
        try
        {
            // "retry" sets the client's reconnect delay to 2000 ms; the line starting with a colon
            // is a comment that clients ignore. Flushing sends the headers before any message
            // exists.
            await response.WriteAsync("retry: 2000\n: subscribed " + topic + "\n\n", ct);
            await response.Body.FlushAsync(ct);
            // Subscribed before reading back, so nothing falls between; each id goes out once.
            if (resumeFrom > 0)
                foreach (var m in await hub.SinceAsync(topic, resumeFrom.Value, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct))
                    await WriteAsync(response, listener, m, ct);
            while (!ct.IsCancellationRequested)
            {
                // A cancelled source cannot be reused, so each turn makes a new one. Only the wait
                // uses it; writes use ct, so the timer cannot cut an event in half.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(KeepAlive);
                try
                {
                    // False means the queue is completed and empty, which ends the stream.
                    if (!await listener.Messages.WaitToReadAsync(wait.Token)) break;
                    while (listener.Messages.TryRead(out var m)) await WriteAsync(response, listener, m, ct);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    // Reached only when the timer fired and ct did not.
                    await response.WriteAsync(": keep-alive\n\n", ct);
                    await response.Body.FlushAsync(ct);
                }
            }
        }
        catch (OperationCanceledException) { /* the client went away or the service stops */ }
        catch (IOException) { /* the connection broke */ }
        return Results.Empty;
    }

    private static async Task WriteAsync(HttpResponse response, PushHub.Listener listener, PushMessage m, CancellationToken ct)
    {
        // A message stored between Listen and SinceAsync can arrive from both the read-back and
        // the queue.
        if (!listener.FirstTime(m.Id)) return;
        // JSON escapes line breaks inside strings, so a title or body containing one cannot split
        // the event.
        var data = JsonSerializer.Serialize(new { id = m.Id, topic = m.Topic, title = m.Title, body = m.Body, from = m.From, sent_at = m.SentAt }, ApiReply.Json);
        var text = new StringBuilder()
            .Append("id: ").Append(m.Id.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("event: message\n")
            .Append("data: ").Append(data).Append("\n\n");
        await response.WriteAsync(text.ToString(), ct);
        await response.Body.FlushAsync(ct);
    }

    // The standard header, or the query for clients that cannot set it; absent is 0.
    private static long? LastEventId(HttpRequest request)
    {
        // Repeated headers are joined with a comma, so "4,5" fails the parse below and is refused.
        var text = request.Headers["Last-Event-ID"].ToString();
        if (string.IsNullOrEmpty(text)) text = request.Query["last_event_id"].ToString();
        if (string.IsNullOrEmpty(text)) return 0;
        // NumberStyles.None takes digits only: "42" gives 42, while "-1", " 7" or a number beyond
        // long gives null, which Stream answers with 400.
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    [GeneratedRegex("^[a-z0-9_-]{1,64}$")]
    private static partial Regex TopicName();
}
