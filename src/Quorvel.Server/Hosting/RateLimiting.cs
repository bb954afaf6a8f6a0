using System.Globalization;
using Microsoft.Extensions.Options;
using Quorvel.Server.Api;
using Quorvel.Server.Configuration;

namespace Quorvel.Server;

/// <summary>
/// Request budgets, one minute each; over budget is 429. A signed-in player's requests count
/// against their account, so players behind one address (a NAT, a proxy) do not share a budget;
/// requests without a valid token, the version check and sign-ins count against the client
/// address, and sign-ins also against the account they name. On PostgreSQL every instance draws on
/// the same budgets; on SQLite they are kept in the process.
/// </summary>
internal static class RateLimiting
{
    public const string SignInPolicy = "sign-in";
    public const string NotificationPolicy = "notification";
    public const string AddressPolicy = "address";

    private const string TooMany = "Too many requests; please wait a moment.";

    public static IServiceCollection AddQuorvelRateLimits(this IServiceCollection services, RateLimitOptions limits, DatabaseOptions database)
    {
        services.AddSingleton(Options.Create(limits));
        if (database.IsPostgres)
            services.AddSingleton<IRequestBudgets>(sp => new SharedBudgets(database.ConnectionString,
                sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<SharedBudgets>>()));
        else
            services.AddSingleton<IRequestBudgets, LocalBudgets>();
        return services;
    }

    /// <summary>Puts an endpoint under one of the budgets above; the notification budget needs <see cref="CallerAccess"/> before it.</summary>
    public static TBuilder RequireBudget<TBuilder>(this TBuilder builder, string policy) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var limits = http.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value;
            var (bucket, permits) = policy switch
            {
                SignInPolicy => ("s:" + AddressOf(http), limits.SignInsPerMinute),
                NotificationPolicy => ("n:" + CallerAccess.Of(http).UserId.ToString(CultureInfo.InvariantCulture), limits.NotificationsPerMinute),
                _ => ("a:" + AddressOf(http), limits.RequestsPerMinute),
            };
            return await TryTakeAsync(http, bucket, permits) ? await next(context) : Refusal();
        });

    /// <summary>The client's address; behind a configured reverse proxy, the address it forwarded.</summary>
    public static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "-";

    public static ValueTask<bool> TryTakeAsync(HttpContext http, string bucket, int permits) =>
        http.RequestServices.GetRequiredService<IRequestBudgets>().TryTakeAsync(bucket, permits, http.RequestAborted);

    public static IResult Refusal() => ApiReply.Refuse(TooMany, StatusCodes.Status429TooManyRequests);
}
