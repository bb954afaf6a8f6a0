using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quorvel.Server;

namespace Quorvel.Game.Tests.Account;

/// <summary>An account on the test service, made with the operator's accounts command.</summary>
public sealed record TestAccount(long Id, string Email, string Password, long Coins)
{
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The real account service on 127.0.0.1 with a fresh SQLite database in a temporary folder, its
/// accounts made by the service's own accounts command, and a <see cref="LoopbackRecorder"/> in
/// front of it, so that a test sees both what the service received and what it answered.
/// </summary>
public sealed class AccountServiceFixture : IAsyncLifetime
{
    public const string ServiceVersion = "3.25";
    public const int Difficulty = 42;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvel-account-" + Guid.NewGuid().ToString("N")[..12]);
    private string DatabasePath => Path.Combine(folder, "quorvel.db");
    private RunningServer? server;

    public LoopbackRecorder Recorder { get; private set; } = null!;

    /// <summary>Signs in and moves coins.</summary>
    public TestAccount Player { get; private set; } = null!;

    /// <summary>Only ever signs in, so its profile stays as it was made.</summary>
    public TestAccount Reader { get; private set; } = null!;

    /// <summary>Edits its profile.</summary>
    public TestAccount Editor { get; private set; } = null!;

    /// <summary>Reserved for the password change, so that no other test depends on its password.</summary>
    public TestAccount Changer { get; private set; } = null!;

    /// <summary>Disabled by the operator: its sign-in is answered, but its data "status" is not "active".</summary>
    public TestAccount Disabled { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        Player = await AddAccountAsync("player@example.test", "Player One", "first-pass-word", 1000);
        Reader = await AddAccountAsync("reader@example.test", "Reader", "reader-pass-word", 2500);
        Editor = await AddAccountAsync("editor@example.test", "Editor", "editor-pass-word", 10);
        Changer = await AddAccountAsync("changer@example.test", "Changer", "old-pass-word", 50);
        Disabled = await AddAccountAsync("disabled@example.test", "Disabled", "disabled-pass-word", 70);
        await RunAccountsAsync(null, "disable", "--email", Disabled.Email);
        server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            UseSettingsFile = false,
            Settings = SharedSettings.Concat(new Dictionary<string, string?>
            {
                ["Client:Version"] = ServiceVersion,
                ["Client:DifficultyLevel"] = Difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["RateLimits:RequestsPerMinute"] = "1000000",
                ["RateLimits:SignInsPerMinute"] = "1000000",
                ["RateLimits:NotificationsPerMinute"] = "1000",
            }).ToDictionary(),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        Recorder = new LoopbackRecorder(server.BaseAddress);
    }

    private Dictionary<string, string?> SharedSettings => new()
    {
        ["Database:Provider"] = "sqlite",
        ["Database:ConnectionString"] = DatabasePath,
        // Fast hashing for tests; the service warns about it, which is what an operator should see.
        ["Auth:PasswordIterations"] = "1000",
    };

    /// <summary>Runs "accounts add" of the service program against the fixture's database, the password on standard input.</summary>
    public async Task<TestAccount> AddAccountAsync(string email, string name, string password, long coins)
    {
        var text = await RunAccountsAsync(password, "add", "--email", email, "--name", name, "--coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var added = System.Text.RegularExpressions.Regex.Match(text, @"^added account (\d+) for ", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(added.Success, "unexpected output of accounts add: " + text);
        var id = long.Parse(added.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return new TestAccount(id, email, password, coins);
    }

    /// <summary>Runs the service program's accounts command against the fixture's database; its standard output.</summary>
    private async Task<string> RunAccountsAsync(string? input, params string[] arguments)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quorvel.Server.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "accounts" }.Concat(arguments))
            psi.ArgumentList.Add(a);
        foreach (var (key, value) in SharedSettings)
        {
            psi.ArgumentList.Add("--" + key);
            psi.ArgumentList.Add(value!);
        }
        using var p = Process.Start(psi)!;
        if (input is not null) await p.StandardInput.WriteLineAsync(input);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        var text = await output;
        Assert.True(p.ExitCode == 0, $"accounts {arguments[0]} failed ({p.ExitCode}): {text} {await error}");
        return text;
    }

    /// <summary>The account's coin movements as the service's ledger holds them, oldest first.</summary>
    public IReadOnlyList<(long Amount, string Reason, string Type, long BalanceAfter)> Movements(long userId)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT amount, reason, type, balance_after FROM movements WHERE user_id = $id ORDER BY id";
        command.Parameters.AddWithValue("$id", userId);
        using var reader = command.ExecuteReader();
        var list = new List<(long, string, string, long)>();
        while (reader.Read()) list.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return list;
    }

    public async Task DisposeAsync()
    {
        Recorder?.Dispose();
        if (server is not null) await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
