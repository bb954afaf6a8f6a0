using System.Globalization;
using Microsoft.Extensions.Options;
using Quorvel.Server.Accounts;
using Quorvel.Server.Configuration;

namespace Quorvel.Server.Api;

/// <summary>
/// Endpoint filter for the bearer endpoints: resolves the caller from "Authorization: Bearer …" or
/// answers 401; handlers read the caller with <see cref="Of"/>. A signed-in caller's requests count
/// against the account's budget; requests without a valid token against the address's.
/// </summary>
internal sealed class CallerAccess(AccountService accounts, IOptions<RateLimitOptions> limits) : IEndpointFilter
{
    private const string Key = "quorvel.caller";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var caller = await accounts.ResolveAsync(Tokens.FromHeader(http.Request.Headers.Authorization), http.RequestAborted);
        var bucket = caller is null ? "a:" + RateLimiting.AddressOf(http) : "u:" + caller.UserId.ToString(CultureInfo.InvariantCulture);
        if (!await RateLimiting.TryTakeAsync(http, bucket, limits.Value.RequestsPerMinute)) return RateLimiting.Refusal();
        if (caller is null) return ApiReply.Unauthorized();
        http.Items[Key] = caller;
        return await next(context);
    }

    public static Caller Of(HttpContext http) => (Caller)http.Items[Key]!;
}
