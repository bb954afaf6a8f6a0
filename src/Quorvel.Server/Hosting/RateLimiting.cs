using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quorvel.Server.Api;
using Quorvel.Server.Configuration;

namespace Quorvel.Server;

/// <summary>Fixed one-minute budgets per client address (sign-ins, notifications, everything); over budget is 429.</summary>
internal static class RateLimiting
{
    public const string SignInPolicy = "sign-in";
    public const string NotificationPolicy = "notification";

    public static IServiceCollection AddQuorvelRateLimits(this IServiceCollection services, RateLimitOptions limits)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, ct) => new ValueTask(ApiReply.WriteAsync(ctx.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests; please wait a moment."));
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => PerMinute(http, limits.RequestsPerMinute));
            o.AddPolicy(SignInPolicy, http => PerMinute(http, limits.SignInsPerMinute));
            o.AddPolicy(NotificationPolicy, http => PerMinute(http, limits.NotificationsPerMinute, bySender: true));
        });
        return services;
    }

    /// <summary>
    /// A budget per client address, or per sender when <paramref name="bySender"/>: the hash of the
    /// bearer token (never the token itself), so players behind one address do not share one budget.
    /// </summary>
    private static RateLimitPartition<string> PerMinute(HttpContext http, int permits, bool bySender = false)
    {
        var token = bySender ? Accounts.Tokens.FromHeader(http.Request.Headers.Authorization) : null;
        var key = token is not null ? "t:" + Accounts.Tokens.HashOf(token) : "a:" + (http.Connection.RemoteIpAddress?.ToString() ?? "-");
        return RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }
}
