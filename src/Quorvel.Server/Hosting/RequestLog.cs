using System.Diagnostics;

namespace Quorvel.Server;

/// <summary>
/// One log line per request: method, path, status and time, at Debug level (shown with --verbose).
/// Query text, headers and bodies are never written, so no password or token reaches the log.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // Checked first, so the line is not put together (its values boxed) when it is not written.
            if (logger.IsEnabled(LogLevel.Debug))
                logger.LogDebug("{Method} {Path} {Status} {Elapsed:0.0} ms", context.Request.Method, context.Request.Path.Value,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
