using System.Net;

namespace Quorvel.Game.Account;

/// <summary>
/// Which account-service addresses the client may talk to. Sign-in sends a password and every
/// other request a bearer token, so anything leaving the machine must go over HTTPS; plain HTTP
/// is accepted only for a service on this machine (the embedded one, tests).
/// </summary>
public static class ServiceAddress
{
    /// <summary>The path every base address ends in; endpoint paths are appended to it.</summary>
    public const string ApiPath = "index.php/api/";

    /// <summary>
    /// Checks a base address. On refusal <paramref name="reason"/> says why in a line fit for the
    /// log (it never repeats user information embedded in the address).
    /// </summary>
    public static bool IsAllowed(string? baseUrl, out string reason)
    {
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            reason = "no account service address is set";
            return false;
        }
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            reason = "the account service address is not an absolute http(s) address";
            return false;
        }
        // Endpoint paths are appended to the text as it stands, so nothing may follow the path.
        if (!uri.AbsolutePath.EndsWith("/" + ApiPath, StringComparison.Ordinal) || !baseUrl.EndsWith("/" + ApiPath, StringComparison.Ordinal))
        {
            reason = $"the account service address must end in \"{ApiPath}\"";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            reason = "";
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            reason = $"the account service address uses the scheme \"{uri.Scheme}\"; only https is allowed";
            return false;
        }
        if (IsLoopback(uri))
        {
            reason = "";
            return true;
        }
        reason = $"plain http is allowed only to a loopback address, not to {uri.Host}; use https";
        return false;
    }

    /// <summary>localhost, 127.0.0.0/8 or ::1 (also written as an IPv4-mapped IPv6 address).</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType is UriHostNameType.Dns)
            return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        if (!IPAddress.TryParse(uri.DnsSafeHost, out var ip)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip);
    }
}
