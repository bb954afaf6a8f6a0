using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server.Accounts;
using Quorvel.Server.Data;

namespace Quorvel.Server.Tests.Infrastructure;

/// <summary>
/// A running service on loopback with its own fresh database, for one test class. Tests in a class
/// run one at a time, so each may set the shared clock; each creates its own players.
/// </summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    /// <summary>The version settings the fixture starts with, checked by the version test.</summary>
    public const string ClientVersion = "2.5";
    public const int Difficulty = 73;
    public const int Iterations = 1_000;

    private readonly List<RunningServer> servers = [];
    private int players;

    public ManualClock Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public string? SkipReason { get; protected set; }
    public RunningServer Server => servers[0];
    public Api Api { get; private set; } = null!;
    internal AccountAdmin Admin => Server.Services.GetRequiredService<AccountAdmin>();
    internal IStore Store => Server.Services.GetRequiredService<IStore>();

    /// <summary>Provider settings for a new empty database, or null with <see cref="SkipReason"/> set.</summary>
    protected abstract Task<Dictionary<string, string?>?> DatabaseSettingsAsync();

    private Dictionary<string, string?>? database;

    /// <summary>The provider settings of this fixture's database, for another program sharing it.</summary>
    public IReadOnlyDictionary<string, string?> DatabaseSettings => database!;

    public async Task InitializeAsync()
    {
        database = await DatabaseSettingsAsync();
        if (database is null) return;
        var server = await StartInstanceAsync(Clock);
        Api = new Api(server.ApiBase);
    }

    /// <summary>Another service instance on the same database with its own clock.</summary>
    public async Task<RunningServer> StartInstanceAsync(TimeProvider clock, IDictionary<string, string?>? extra = null)
    {
        var settings = new Dictionary<string, string?>(database!)
        {
            ["Auth:PasswordIterations"] = Iterations.ToString(),
            ["Client:Version"] = ClientVersion,
            ["Client:DifficultyLevel"] = Difficulty.ToString(),
            ["RateLimits:RequestsPerMinute"] = "1000000",
            ["RateLimits:SignInsPerMinute"] = "1000000",
            ["RateLimits:SignInsPerAccountPerMinute"] = "1000000",
            ["RateLimits:NotificationsPerMinute"] = "1000000",
        };
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) settings[k] = v;
        var server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            Settings = settings,
            UseSettingsFile = false,
            Clock = clock,
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        lock (servers) servers.Add(server);
        return server;
    }

    /// <summary>A new account with its own e-mail address, signed in.</summary>
    public async Task<Player> NewPlayerAsync(long coins = 1000, string password = "pass-word-1")
    {
        var email = $"player{Interlocked.Increment(ref players)}.{Guid.NewGuid():N}@example.test";
        var id = await Admin.AddAsync(email, "Player", password, coins, CancellationToken.None);
        var reply = await Api.PostAsync("user/login", null, ("username", email), ("password", password), ("remember", "0"));
        var token = reply.Data.GetProperty("token").GetString()!;
        return new Player(id, email, password, token);
    }

    /// <summary>Fails the test unless the player's balance equals the sum of their movements; returns the balance.</summary>
    public async Task<long> BalanceAsync(Player p)
    {
        var (balance, sum, _) = await Admin.LedgerAsync(p.Id, CancellationToken.None);
        Assert.Equal(sum, balance);
        return balance;
    }

    public virtual async Task DisposeAsync()
    {
        Api?.Dispose();
        foreach (var s in servers) await s.DisposeAsync();
    }
}

public sealed record Player(long Id, string Email, string Password, string Token)
{
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
