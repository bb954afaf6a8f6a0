using Quorvel.Server.Accounts;

namespace Quorvel.Server.Api;

/// <summary>
/// Endpoint filter for the bearer endpoints: resolves the caller from "Authorization: Bearer …" or
/// answers 401; handlers read the caller with <see cref="Of"/>.
/// </summary>
internal sealed class CallerAccess(AccountService accounts) : IEndpointFilter
{
    private const string Key = "quorvel.caller";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var caller = await accounts.ResolveAsync(Tokens.FromHeader(http.Request.Headers.Authorization), http.RequestAborted);
        if (caller is null) return ApiReply.Unauthorized();
        http.Items[Key] = caller;
        return await next(context);
    }

    public static Caller Of(HttpContext http) => (Caller)http.Items[Key]!;
}
