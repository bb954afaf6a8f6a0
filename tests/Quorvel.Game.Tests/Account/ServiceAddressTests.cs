/*
 * Pins which account service addresses ServiceAddress.IsAllowed accepts: absolute ones ending in
 * index.php/api/, with https, or with plain http when the host is loopback. The addresses are
 * judged as text, and a refusal is matched on a fragment of its reason.
 */
using Quorvel.Game.Account;

namespace Quorvel.Game.Tests.Account;

public sealed class ServiceAddressTests
{
    [Theory]
    [InlineData("https://accounts.example.com/index.php/api/")]
    [InlineData("https://example.com:8443/games/index.php/api/")]
    [InlineData("http://127.0.0.1:5000/index.php/api/")]
    [InlineData("http://127.45.1.2/index.php/api/")]
    [InlineData("http://localhost:5000/index.php/api/")]
    [InlineData("http://LocalHost/index.php/api/")]
    [InlineData("http://[::1]:9000/index.php/api/")]
    [InlineData("http://[::ffff:127.0.0.1]/index.php/api/")]
    public void Https_anywhere_and_plain_http_to_loopback_are_allowed(string url)
    {
        // Passing the reason as the assertion message shows why an address was refused when a row
        // fails.
        Assert.True(ServiceAddress.IsAllowed(url, out var reason), reason);
    }

    /// <summary>
    /// 127.0.0.1.example.com and localhost.example.com merely start like loopback, so a prefix
    /// check on the host would let them in. In the ?lang=en row the path ends correctly but the
    /// address as a whole does not.
    /// </summary>
    [Theory]
    [InlineData("http://accounts.example.com/index.php/api/", "plain http")]
    [InlineData("http://192.168.1.10/index.php/api/", "plain http")]
    [InlineData("http://128.0.0.1/index.php/api/", "plain http")]
    [InlineData("http://127.0.0.1.example.com/index.php/api/", "plain http")]
    [InlineData("http://localhost.example.com/index.php/api/", "plain http")]
    [InlineData("http://[::2]/index.php/api/", "plain http")]
    [InlineData("http://0.0.0.0/index.php/api/", "plain http")]
    [InlineData("ftp://127.0.0.1/index.php/api/", "scheme")]
    [InlineData("file:///tmp/index.php/api/", "absolute")]
    [InlineData("https://example.com/index.php/api", "must end in")]
    [InlineData("https://example.com/", "must end in")]
    [InlineData("https://example.com/index.php/api/?lang=en", "must end in")]
    [InlineData("index.php/api/", "absolute")]
    [InlineData("", "no account service address")]
    public void Anything_else_is_refused_with_a_reason(string url, string reasonPart)
    {
        Assert.False(ServiceAddress.IsAllowed(url, out var reason));
        Assert.Contains(reasonPart, reason);
    }
}
