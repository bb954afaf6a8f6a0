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
    public const string StartingBalanceKey = "Service:StartingBalance";
    public const long DefaultStartingBalance = 5000;
    public const string Offline = "none";

    private readonly Task<RunningServer>? embedded;

    private AccountServiceLink(Task<RunningServer>? embedded) => this.embedded = embedded;

    /// <summary>True when the game plays without any account service.</summary>
    public bool IsOffline { get; private init; }
    /// <summary>The service started on this machine, when there is one.</summary>
    public Task<RunningServer>? Embedded => embedded;

    /// <summary>Where the service was found or started, once known (for the log and tests).</summary>
    public string? Address { get; private set; }

    /// <summary>Sets up the account client; a refused address gives an error text instead.</summary>
    public static (AccountServiceLink? Link, string? Error) Connect(IConfiguration config, string dataDirectory, Engine engine, LogFile? logFile = null)
    {
        var address = config[AddressKey]?.Trim() ?? "";
        AccountServiceStatus.Reset();
        if (string.Equals(address, Offline, StringComparison.OrdinalIgnoreCase))
        {
            engine.Log.Info("No account service: the game plays offline");
            AccountServiceStatus.Availability = ServiceAvailability.None;
            return (new AccountServiceLink(null) { IsOffline = true }, null);
        }

        if (address.Length > 0)
        {
            // A service elsewhere: its accounts are its own; nothing is made and the dialog starts empty.
            if (!address.EndsWith('/')) address += "/";
            if (!address.EndsWith(ServiceAddress.ApiPath, StringComparison.Ordinal)) address += ServiceAddress.ApiPath;
            if (!ServiceAddress.IsAllowed(address, out var reason))
                return (null, $"The account service address {address} is refused: {reason}");
            APIClass.BaseUrl = address;
            APIClass.EnsureCreated(engine);
            engine.Log.Info("Account service: " + address);
            return (new AccountServiceLink(null) { Address = address }, null);
        }

        var balanceText = config[StartingBalanceKey];
        var balance = DefaultStartingBalance;
        if (!string.IsNullOrWhiteSpace(balanceText)
            && (!long.TryParse(balanceText.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out balance) || balance > 1_000_000_000_000))
            return (null, $"{StartingBalanceKey} wants a whole number of coins from 0, not '{balanceText}'");

        APIClass.EnsureCreated(engine);
        // This machine's own account is known before the service is up, so the sign-in dialog
        // can show it filled in from the first frame; the service gets it once it listens.
        var (local, created, localProblem) = LocalAccount.LoadOrCreate(dataDirectory, Environment.UserName, engine.Log.Warning);
        if (local is not null)
        {
            AccountServiceStatus.LocalEmail = local.Email;
            AccountServiceStatus.LocalPassword = local.Password;
            AccountServiceStatus.LocalPasswordFile = LocalAccount.PathIn(dataDirectory);
            var kept = local;
            AccountServiceStatus.KeepLocalPassword = password => KeepPassword(dataDirectory, kept with { Email = AccountServiceStatus.LocalEmail, Password = password }, engine);
        }
        else engine.Log.Warning($"No account for this computer could be kept in {dataDirectory} ({localProblem}); sign in with an account of the service");
        AccountServiceStatus.Availability = ServiceAvailability.Starting;

        var database = Path.Combine(dataDirectory, "quorvel.db");
        var settings = new Dictionary<string, string?> { ["Database:Provider"] = "sqlite", ["Database:ConnectionString"] = database };
        // The wheel's settings are the game's and its service's alike: the number count must match
        // the wheel drawn on screen, and a short round length is handy for trying the game.
        foreach (var (key, value) in config.GetSection("Wheel").AsEnumerable())
            if (value is not null) settings[key] = value;
        // Off the main thread from the first statement: building the service takes a while and
        // the window goes on drawing meanwhile.
        var start = Task.Run(() => QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            UseSettingsFile = false,
            Settings = settings,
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
        }));
        var link = new AccountServiceLink(start);
        engine.Log.Info("Starting the account service on this machine");
        _ = ReadyAsync(start, local, balance, engine, link, database, created ? dataDirectory : null);
        return (link, null);
    }

    // The local account's password was changed from the menu: the kept file follows, so the next
    // start still signs in with one press.
    private static void KeepPassword(string dataDirectory, LocalAccount account, Engine engine)
    {
        try
        {
            account.Save(dataDirectory);
            engine.Log.Info($"The new password of this computer's account is kept in {LocalAccount.FileName}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The new password could not be kept in {LocalAccount.FileName} ({ex.Message}); type it at the next sign-in");
        }
    }

    // Once the service listens: make sure this machine's account is on it, then let the client talk.
    private static async Task ReadyAsync(Task<RunningServer> start, LocalAccount? local, long balance, Engine engine, AccountServiceLink link, string database, string? newFileIn)
    {
        RunningServer server;
        try
        {
            server = await start.ConfigureAwait(false);
            StartTrace.Mark("service up");
        }
        catch (Exception ex)
        {
            var reason = ex.GetBaseException().Message;
            engine.Post(() =>
            {
                engine.Log.Error("The account service could not start (" + reason + "); the game plays offline");
                AccountServiceStatus.Problem = reason;
                AccountServiceStatus.Availability = ServiceAvailability.Unavailable;
            });
            return;
        }
        string? accountLine = null;
        if (local is not null)
        {
            try
            {
                var added = await server.EnsureAccountAsync(local.Email, local.Name, local.Password, balance).ConfigureAwait(false);
                // A new password file but an old database (the file was deleted): the address is
                // taken by an account whose password is lost, so this one moves to the next free address.
                for (var n = 2; !added && newFileIn is not null && n <= 20; n++)
                {
                    var next = local.WithSuffix(n);
                    added = await server.EnsureAccountAsync(next.Email, next.Name, next.Password, balance).ConfigureAwait(false);
                    if (!added) continue;
                    next.Save(newFileIn);
                    local = next;
                    var email = next.Email;
                    engine.Post(() => AccountServiceStatus.LocalEmail = email);
                }
                if (added) accountLine = $"Made this computer's account {local.Email} ({local.Name}, {balance} coins); its password is in {LocalAccount.FileName}";
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.Data.Common.DbException or IOException)
            {
                accountLine = $"This computer's account could not be made ({ex.Message})";
            }
        }
        engine.Post(() =>
        {
            link.Address = server.ApiBase.ToString();
            APIClass.BaseUrl = link.Address;
            if (accountLine is not null) engine.Log.Info(accountLine);
            engine.Log.Info($"Account service ready at {server.BaseAddress} (data in {database})");
            AccountServiceStatus.Availability = ServiceAvailability.Ready;
        });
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
