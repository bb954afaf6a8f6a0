/*
 * Runs the account server inside the test process on a SQLite file in a temporary folder, so wheel
 * tests can call it over HTTP. xUnit awaits InitializeAsync before the first test that uses the
 * fixture and DisposeAsync after the last. Setup order matters: the folder must exist before a
 * child process adds the player to the database, and the recorder needs the address of the started
 * server. Tests move the server's time through Clock and can read a round's seed directly from the
 * database with SeedOf.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Quorvel.Game.Tests.Account;
using Quorvel.Server;

namespace Quorvel.Game.Tests.Wheel;

/// <summary>
/// The real account service with 30-second wheel rounds on a clock that follows the test's
/// engine, a fresh SQLite database, one player made with the operator's accounts command, and a
/// recorder in front that notes what the service received.
/// </summary>
public sealed class WheelServiceFixture : IAsyncLifetime
{
    public const int RoundSeconds = 30;
    public const string Email = "wheel@example.test";
    public const string Password = "wheel-pass-word";

    /// <summary>
    /// Twelve hex digits of a new GUID give each fixture its own folder, so runs side by side do
    /// not share a database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvel-wheel-" + Guid.NewGuid().ToString("N")[..12]);
    private RunningServer? server;

    public EngineClock Clock { get; } = new();
    public LoopbackRecorder Recorder { get; private set; } = null!;
    public string DatabasePath => Path.Combine(folder, "quorvel.db");
    public long PlayerId { get; private set; }

    /// <summary>
    /// Both the accounts command and the server receive these, so the player is written to the same
    /// database the server opens.
    /// </summary>
    private Dictionary<string, string?> Settings => new()
    {
        ["Database:Provider"] = "sqlite",
        ["Database:ConnectionString"] = DatabasePath,
        ["Auth:PasswordIterations"] = "1000",
        ["Wheel:RoundSeconds"] = RoundSeconds.ToString(CultureInfo.InvariantCulture),
    };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        PlayerId = await AddAccountAsync(Email, "Wheel Player", Password, 100000);
        server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            UseSettingsFile = false,
            Clock = Clock,
            Settings = new Dictionary<string, string?>(Settings)
            {
                ["RateLimits:RequestsPerMinute"] = "1000000",
                ["RateLimits:SignInsPerMinute"] = "1000000",
                ["RateLimits:NotificationsPerMinute"] = "1000000",
            },
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        Recorder = new LoopbackRecorder(server.BaseAddress);
    }

    private async Task<long> AddAccountAsync(string email, string name, string password, long coins)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH for processes it starts; without it, dotnet is
        // looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorvel.Server.dll"), "accounts", "add", "--email", email, "--name", name, "--coins", coins.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // Each setting becomes two arguments, for example --Wheel:RoundSeconds followed by 30.
        foreach (var (key, value) in Settings)
        {
            psi.ArgumentList.Add("--" + key);
            psi.ArgumentList.Add(value!);
        }
        using var p = Process.Start(psi)!;
        // The password goes in on standard input, and closing the stream marks its end for the
        // child.
        await p.StandardInput.WriteLineAsync(password);
        p.StandardInput.Close();
        var output = await p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // Multiline lets ^ match at any line start, so other output may come before the line that
        // carries the id.
        var added = System.Text.RegularExpressions.Regex.Match(output, @"^added account (\d+) for ", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(p.ExitCode == 0 && added.Success, $"accounts add failed ({p.ExitCode}): {output} {error}");
        return long.Parse(added.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The seed the service drew for a round, read from its database (only a test may look).</summary>
    public string? SeedOf(long roundId)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT seed FROM wheel_rounds WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", roundId);
        // Null when the round has no row or its seed is NULL, since DBNull is not a string.
        return cmd.ExecuteScalar() as string;
    }

    public async Task DisposeAsync()
    {
        Recorder?.Dispose();
        if (server is not null) await server.DisposeAsync();
        // Pooled connections keep the database file open, which on Windows would block deleting
        // the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
