/*
 * Checks what AccountServiceLink.Connect does with the configured address: refuse it, make it the
 * client's base URL, play offline for "none", or start an embedded service on loopback when it is
 * unset. The client's state sits in static members of APIClass, so the constructor and Dispose
 * reset it around each test. Each test also passes Connect a temporary folder of its own, where a
 * quorvel.db file shows that the embedded service has run.
 */
using Microsoft.Extensions.Configuration;
using Quorvel.Desktop.Hosting;
using Quorvel.Game.Account;
using Quorvel.Platform;

namespace Quorvel.Desktop.Tests;

/// <summary>How the game finds its account service: an address, none, or the embedded one.</summary>
[Collection(nameof(AccountServiceLinkTests))]
public sealed class AccountServiceLinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each inline data row
    /// too.
    /// </summary>
    public AccountServiceLinkTests()
    {
        APIClass.instance = null;
        APIClass.BaseUrl = "";
    }

    public void Dispose()
    {
        APIClass.instance = null;
        APIClass.BaseUrl = "";
    }

    /// <summary>
    /// A null address still adds the key, but it reads back as null, just as a missing key does.
    /// </summary>
    private static IConfiguration Settings(string? address) =>
        new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [AccountServiceLink.AddressKey] = address }).Build();

    /// <summary>
    /// The ftp row shows that a loopback host is not enough by itself: the scheme counts as well.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/index.php/api/")]
    [InlineData("http://192.168.1.5:8080")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_non_loopback_plain_address_is_refused_before_anything_is_sent(string address)
    {
        using var data = new TempFolder();
        var engine = new Engine();

        var (link, error) = AccountServiceLink.Connect(Settings(address), data.Path, engine);

        Assert.Null(link);
        Assert.Contains("refused", error);
        Assert.Equal("", APIClass.BaseUrl);
    }

    [Theory]
    [InlineData("https://accounts.example.com", "https://accounts.example.com/index.php/api/")]
    [InlineData("http://127.0.0.1:5080/index.php/api/", "http://127.0.0.1:5080/index.php/api/")]
    [InlineData("http://localhost:5080/", "http://localhost:5080/index.php/api/")]
    public async Task An_allowed_address_becomes_the_clients_base_url(string address, string expected)
    {
        using var data = new TempFolder();
        var engine = new Engine();

        var (link, error) = AccountServiceLink.Connect(Settings(address), data.Path, engine);
        // Declared before the asserts so that the link is disposed even when one of them fails;
        // await using accepts null.
        await using var _ = link;

        Assert.Null(error);
        Assert.Equal(expected, APIClass.BaseUrl);
        Assert.NotNull(APIClass.instance);
        Assert.False(File.Exists(Path.Combine(data.Path, "quorvel.db")));
    }

    [Fact]
    public async Task None_plays_offline_without_a_client()
    {
        using var data = new TempFolder();
        var engine = new Engine();

        var (link, error) = AccountServiceLink.Connect(Settings("none"), data.Path, engine);
        await using var _ = link;

        Assert.Null(error);
        Assert.Null(APIClass.instance);
        Assert.Equal("", APIClass.BaseUrl);
    }

    [Fact]
    public async Task Without_an_address_the_embedded_service_starts_and_answers_the_client()
    {
        using var data = new TempFolder();
        var engine = new Engine();
        var replies = new List<string>();
        APIClass.VersionResponse onVersion = replies.Add;

        var (link, error) = AccountServiceLink.Connect(Settings(null), data.Path, engine);
        await using var _ = link;
        Assert.Null(error);

        // The service starts in the background; the client learns its address on the main thread.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Stepping the engine is what delivers the address, so sleeping alone would only run out
        // the time. The 60 s deadline is shared with the wait for the reply below.
        while (APIClass.BaseUrl.Length == 0 && DateTime.UtcNow < deadline) { engine.Step(0.016f); Thread.Sleep(5); }
        Assert.StartsWith("http://127.0.0.1:", APIClass.BaseUrl);
        Assert.True(File.Exists(Path.Combine(data.Path, "quorvel.db")));

        APIClass.OnVersionResponse += onVersion;
        try
        {
            APIClass.instance!.CheckVersion();
            while (replies.Count == 0 && DateTime.UtcNow < deadline) { engine.Step(0.016f); Thread.Sleep(5); }
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            APIClass.OnVersionResponse -= onVersion;
        }
        // Single fails on an empty list, which is how a timeout of the loop above shows, and also
        // on a second reply.
        var version = JsonValue.Parse(Assert.Single(replies));
        Assert.True(version["data"][0]["version"].AsText.Length > 0);
    }
}
