/*
 * Runs the accounts command in process, with string readers and writers in place of the console,
 * and checks its exit code and output. The command and the server started in the first test share
 * one settings dictionary, so both work on the same database file. The constructor creates the
 * directory for that file and Dispose removes it, once per test case.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server.Accounts;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>The operator's accounts command against its own SQLite file.</summary>
public sealed class AccountsCommandTests : IDisposable
{
    /// <summary>
    /// A new GUID per instance gives each test case an empty database, which is why the first
    /// account can be expected to have id 1.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-cli-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> settings;

    public AccountsCommandTests()
    {
        Directory.CreateDirectory(dir);
        settings = new()
        {
            ["Database:ConnectionString"] = Path.Combine(dir, "q.db"),
            ["Auth:PasswordIterations"] = "1000",
        };
    }

    private async Task<(int Code, string Out, string Err)> RunAsync(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // With UseSettingsFile off, a settings file on the machine cannot point the command at
        // another database.
        var code = await AccountsCommand.RunAsync(args, new StringReader(stdin), output, error,
            new QuorvelServerOptions { Settings = settings, UseSettingsFile = false, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Add_list_set_coins_and_disable_work_and_the_password_comes_from_standard_input()
    {
        var added = await RunAsync("first-secret\n", "add", "--email", "Op@Example.test", "--name", "Opal", "--coins", "250");
        Assert.Equal(0, added.Code);
        Assert.Contains("added account 1", added.Out);
        // The address differs from the first only in case and is still a duplicate, so the exit
        // code is 1.
        Assert.Equal(1, (await RunAsync("x-secret-2\n", "add", "--email", "op@example.test", "--name", "Again")).Code);

        Assert.Equal(0, (await RunAsync("", "set-coins", "--email", "op@example.test", "--coins", "75")).Code);
        var list = await RunAsync("", "list");
        // Tab-separated columns. The email keeps the case it was added with, although the commands
        // find it in lower case.
        Assert.Contains("1\tOp@Example.test\tOpal\t75\tactive", list.Out);

        // The sign-in shows that the line break after the password on standard input is not part
        // of it. The block disposes the server before the next command opens the database.
        await using (var server = await QuorvelServer.StartAsync(new QuorvelServerOptions { Settings = settings, UseSettingsFile = false, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning) }))
        {
            using var api = new Infrastructure.Api(server.ApiBase);
            var login = (await api.PostAsync("user/login", null, ("username", "op@example.test"), ("password", "first-secret"), ("remember", "0"))).Ok();
            Assert.Equal(75, login.Data.GetProperty("coins").GetInt64());
            var (balance, sum, count) = await server.Services.GetRequiredService<AccountAdmin>().LedgerAsync(1, default);
            // 250 at opening and -175 from set-coins add up to 75, in two entries.
            Assert.Equal((75, 75, 2), (balance, sum, count)); // opening balance, then the operator's adjustment
        }

        Assert.Equal(0, (await RunAsync("", "disable", "--email", "op@example.test")).Code);
        Assert.Contains("disabled", (await RunAsync("", "list")).Out);
    }

    /// <summary>
    /// Each row breaks one rule: no name, a malformed address, a short password, negative coins, an
    /// unknown account, an unknown verb.
    /// </summary>
    [Theory]
    [InlineData("secret-1\n", "add", "--email", "a@b.test")]
    [InlineData("secret-1\n", "add", "--email", "not-an-address", "--name", "N")]
    [InlineData("short\n", "add", "--email", "a@b.test", "--name", "N")]
    [InlineData("secret-1\n", "add", "--email", "a@b.test", "--name", "N", "--coins", "-3")]
    [InlineData("", "set-coins", "--email", "nobody@b.test", "--coins", "3")]
    [InlineData("", "frobnicate")]
    public async Task Bad_invocations_fail_with_a_message_and_add_nothing(string stdin, params string[] args)
    {
        var (code, _, err) = await RunAsync(stdin, args);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
        // Each listed account shows its email, so a list without "@" has no accounts.
        Assert.DoesNotContain("@", (await RunAsync("", "list")).Out);
    }

    public void Dispose()
    {
        // Pooled connections keep the SQLite file open after use, which would block the delete on
        // Windows. A directory that still cannot be removed does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
