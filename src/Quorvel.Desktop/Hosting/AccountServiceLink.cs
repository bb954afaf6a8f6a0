using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Quorvel.Desktop.Logging;
using Quorvel.Game.Account;
using Quorvel.Platform;
using Quorvel.Server;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// Connects the game to its account service. With an address set ("Service:Address", the
/// <c>--service</c> option or QUORVEL_Service__Address) the game talks to that service; with none
/// it starts the embedded one on this machine (loopback, SQLite in the data folder) in the
/// background; with "none" it plays without a service.
/// </summary>
internal sealed class AccountServiceLink : IAsyncDisposable
{
    public const string AddressKey = "Service:Address";
    public const string Offline = "none";

    private readonly Task<RunningServer>? embedded;

    private AccountServiceLink(Task<RunningServer>? embedded) => this.embedded = embedded;

    /// <summary>Where the service was found or started, once known (for the log and tests).</summary>
    public string? Address { get; private set; }

    /// <summary>Sets up the account client; a refused address gives an error text instead.</summary>
    public static (AccountServiceLink? Link, string? Error) Connect(IConfiguration config, string dataDirectory, Engine engine, LogFile? logFile = null)
    {
        var address = config[AddressKey]?.Trim() ?? "";
        if (string.Equals(address, Offline, StringComparison.OrdinalIgnoreCase))
        {
            engine.Log.Info("No account service: the game plays offline");
            return (new AccountServiceLink(null), null);
        }

        if (address.Length > 0)
        {
            if (!address.EndsWith('/')) address += "/";
            if (!address.EndsWith(ServiceAddress.ApiPath, StringComparison.Ordinal)) address += ServiceAddress.ApiPath;
            if (!ServiceAddress.IsAllowed(address, out var reason))
                return (null, $"The account service address {address} is refused: {reason}");
            APIClass.BaseUrl = address;
            APIClass.EnsureCreated(engine);
            engine.Log.Info("Account service: " + address);
            return (new AccountServiceLink(null) { Address = address }, null);
        }

        APIClass.EnsureCreated(engine);
        var database = Path.Combine(dataDirectory, "quorvel.db");
        var start = QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            UseSettingsFile = false,
            Settings = new Dictionary<string, string?> { ["Database:Provider"] = "sqlite", ["Database:ConnectionString"] = database },
            // The game's console is for the game; the service speaks up there only when something is
            // wrong. Its own lines from Information up go to the game's log file.
            ConfigureLogging = logging =>
            {
                logging.ClearProviders().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information)
                    .AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.Warning)
                    .AddSimpleConsole(o => o.SingleLine = true)
                    .AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, Microsoft.Extensions.Logging.LogLevel.Warning);
                if (logFile is not null) logging.AddProvider(new FileLoggerProvider(logFile, Microsoft.Extensions.Logging.LogLevel.Information));
            },
        });
        var link = new AccountServiceLink(start);
        engine.Log.Info("Starting the account service on this machine");
        start.ContinueWith(t => engine.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                link.Address = t.Result.ApiBase.ToString();
                APIClass.BaseUrl = link.Address;
                engine.Log.Info($"Account service ready at {t.Result.BaseAddress} (data in {database})");
            }
            else
            {
                engine.Log.Error("The account service could not start (" + (t.Exception?.GetBaseException().Message ?? "cancelled") + "); the game plays offline");
            }
        }), TaskScheduler.Default);
        return (link, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is null) return;
        try
        {
            await embedded.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A service that never started has nothing to stop; its failure was logged then.
            return;
        }
        try
        {
            await embedded.Result.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException or IOException or ObjectDisposedException)
        {
            Console.Error.WriteLine("The account service did not stop cleanly: " + ex.Message);
        }
    }
}
