namespace Quorvel.Server.Configuration;

/// <summary>Where the service listens and how large a request may be.</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>Semicolon-separated listen addresses; loopback unless an operator says otherwise.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>
    /// Semicolon-separated addresses or networks ("10.0.0.5;192.168.0.0/24") of reverse proxies whose
    /// "X-Forwarded-For" names the client. Empty (the default) trusts no forwarded address.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    public int MaxFieldLength { get; set; } = 4096;

    public int MaxFieldCount { get; set; } = 32;
}
