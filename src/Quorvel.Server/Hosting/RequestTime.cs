namespace Quorvel.Server;

/// <summary>Fixes the request's instant on the service clock before anything else reads it.</summary>
internal sealed class RequestTime(RequestDelegate next, RequestClock clock)
{
    public async Task InvokeAsync(HttpContext context)
    {
        // Async so the fixed instant stays with this request and does not leak to the connection's next one.
        clock.FixNow();
        await next(context);
    }
}
