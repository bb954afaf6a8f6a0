using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;

namespace Quorvel.Server;

/// <summary>
/// Behind a reverse proxy every request comes from the proxy's address, so the per-address budgets
/// would lump all its clients together. With Server:TrustedProxies set, "X-Forwarded-For" from
/// those proxies (and only from them) gives the client's address. Off by default: a forwarded
/// header from anyone else is ignored, or a client could pick its own address.
/// </summary>
internal static class ProxyHeaders
{
    public static IServiceCollection AddQuorvelForwardedHeaders(this IServiceCollection services, ServerOptions server)
    {
        var proxies = server.TrustedProxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            o.ForwardLimit = null;
            foreach (var p in proxies)
            {
                if (p.Contains('/')) o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(p));
                else o.KnownProxies.Add(IPAddress.Parse(p));
            }
        });
        return services;
    }

    public static void UseQuorvelForwardedHeaders(this WebApplication app)
    {
        var server = app.Services.GetRequiredService<IOptions<ForwardedHeadersOptions>>().Value;
        if (server.KnownProxies.Count + server.KnownIPNetworks.Count > 0) app.UseForwardedHeaders();
    }
}
