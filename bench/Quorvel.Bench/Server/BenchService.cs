using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server;
using Quorvel.Server.Accounts;

namespace Quorvel.Bench.Server;

/// <summary>What the drivers that run the service as a program of its own share: its database, its accounts, its settings.</summary>
internal static class BenchService
{
    public const string Password = "bench-password-1";

    /// <summary>The service program built beside the bench (the bench references it).</summary>
    public static string DefaultProgram => Path.Combine(AppContext.BaseDirectory, "Quorvel.Server");

    /// <summary>Creates the schema and the accounts through the service's own code, at a cheap password cost.</summary>
    public static async Task<List<(long Id, string Email)>> PrepareAsync(Dictionary<string, string?> settings, int count, long coins, string prefix)
    {
        settings["Auth:PasswordIterations"] = "1000";
        await using var server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            Settings = settings, UseSettingsFile = false, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        var admin = server.Services.GetRequiredService<AccountAdmin>();
        var list = new List<(long, string)>();
        for (var i = 0; i < count; i++)
        {
            var email = $"{prefix}{i}@example.test";
            list.Add((await admin.AddAsync(email, "Bench", Password, coins, CancellationToken.None), email));
        }
        return list;
    }

    /// <summary>The environment that runs the service program on a database at a port, without request budgets in the way.</summary>
    public static Dictionary<string, string> Environment(string provider, string connectionString, int port) => new()
    {
        ["QUORVEL_Database__Provider"] = provider,
        ["QUORVEL_Database__ConnectionString"] = connectionString,
        ["QUORVEL_Server__Urls"] = $"http://127.0.0.1:{port}",
        ["QUORVEL_RateLimits__RequestsPerMinute"] = "1000000000",
        ["QUORVEL_RateLimits__SignInsPerMinute"] = "1000000000",
        ["QUORVEL_RateLimits__SignInsPerAccountPerMinute"] = "1000000000",
        ["QUORVEL_Auth__PasswordIterations"] = "1000",
    };

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
