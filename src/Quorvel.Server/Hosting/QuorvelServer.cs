using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quorvel.Server;

/// <summary>Starts the account service inside another program (the desktop game, tests, the load driver).</summary>
public static class QuorvelServer
{
    /// <summary>
    /// Starts the service and returns once it listens. Unless the settings say otherwise it listens on
    /// 127.0.0.1 at a free port and keeps its data in SQLite (Database:ConnectionString, default
    /// quorvel.db in the local application data folder, under Quorvel).
    /// </summary>
    public static async Task<RunningServer> StartAsync(QuorvelServerOptions options, CancellationToken ct = default)
    {
        var settings = new Dictionary<string, string?>(options.Settings);
        settings.TryAdd("Server:Urls", "http://127.0.0.1:0");
        var app = ServerApp.Build(new QuorvelServerOptions
        {
            Args = options.Args,
            Settings = settings,
            UseSettingsFile = options.UseSettingsFile,
            Clock = options.Clock,
            ConfigureLogging = options.ConfigureLogging,
            HandleSignals = false,
        });
        try
        {
            await app.PrepareStoreAsync(ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    /// <summary>Starts the service as the desktop game's embedded default: loopback, free port, SQLite in the user's data folder.</summary>
    public static Task<RunningServer> StartEmbeddedAsync(CancellationToken ct = default) =>
        StartAsync(new QuorvelServerOptions { UseSettingsFile = false }, ct);
}
