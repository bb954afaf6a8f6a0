/*
 * Runs a real service with a logger that keeps each line in memory, sends passwords and tokens
 * through it, and searches the lines for them. CapturingProvider gives each category a logger that
 * writes to one shared queue, which the test reads after its last request. Each reply is asserted
 * too, so the log is known to cover both accepted and refused requests.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvel.Server.Accounts;
using Quorvel.Server.Tests.Infrastructure;

namespace Quorvel.Server.Tests;

/// <summary>
/// Everything the service logs, at every level and from every category (the framework's too), while
/// passwords and tokens pass through it: sign-ins right and wrong, a password change, bearer
/// requests, a forged token and an unreadable body.
/// </summary>
public sealed class LogSecrecyTests : IAsyncDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quorvel-log-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingProvider log = new();

    [Fact]
    public async Task No_password_or_token_reaches_the_log()
    {
        // The folder must exist before the server starts, because SQLite does not create it for
        // the database file.
        Directory.CreateDirectory(dir);
        await using var server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            UseSettingsFile = false,
            Settings = new Dictionary<string, string?>
            {
                ["Database:ConnectionString"] = Path.Combine(dir, "q.db"),
                ["Auth:PasswordIterations"] = "1000",
            },
            ConfigureLogging = l => l.AddProvider(log).SetMinimumLevel(LogLevel.Trace),
        });
        // The three values differ, so a hit in the log shows which one leaked: the current, the
        // new or the mistyped password.
        const string password = "Pw-7f3a9c-first", newPassword = "Pw-b81d2e-second", wrong = "Pw-0c55aa-wrong";
        // Adds the account directly through the service's own container. It is the first in a new
        // database, and the debit request below relies on it having id 1.
        await server.Services.GetRequiredService<AccountAdmin>().AddAsync("log@example.test", "Lou", password, 100, default);
        using var api = new Infrastructure.Api(server.ApiBase);

        (await api.PostAsync("user/login", null, ("username", "log@example.test"), ("password", wrong), ("remember", "0"))).Refused();
        var token = (await api.PostAsync("user/login", null, ("username", "log@example.test"), ("password", password), ("remember", "0")))
            .Ok().Data.GetProperty("token").GetString()!;
        (await api.PostAsync("user/CreditDebit", token, ("user_id", "1"), ("paid_for", "Game Joined"), ("amount", "5"), ("type", "dr"), ("credited_by", "self"))).Ok();
        (await api.PostAsync("user/ChangePassword", token, ("oldpassword", password), ("password", newPassword), ("confirm_password", newPassword))).Ok();
        (await api.PostAsync("master/notification", token, ("title", "New Game"), ("body", "join"))).Ok();
        (await api.GetAsync("user/SingleWheelCurrentSession", token + "x")).Refused();
        (await api.SendAsync(HttpMethod.Post, "user/UpdateProfile", token,
            new ByteArrayContent("--x\r\nname"u8.ToArray()) { Headers = { { "Content-Type", "multipart/form-data; boundary=x" } } })).Refused();

        // Copies the queue while the server is still running; lines logged during shutdown are not
        // searched.
        var lines = log.Lines.ToList();
        // Proves that the capture works. With an empty log the search for secrets below would pass
        // without testing anything.
        Assert.Contains(lines, l => l.Contains("POST /index.php/api/user/login 200", StringComparison.Ordinal));
        // The forged token is the real one with an x added, so searching for the real one finds
        // both.
        foreach (var secret in new[] { password, newPassword, wrong, token, Uri.EscapeDataString(password) })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections can keep the database file open after the server is gone, so they are
        // closed before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }

    private sealed class CapturingProvider : ILoggerProvider
    {
        /// <summary>
        /// Requests log from several threads at once, so the shared queue has to accept concurrent
        /// writers.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Capturing(categoryName, Lines);

        /// <summary>
        /// Nothing to release; the lines stay readable after the server has disposed its providers.
        /// </summary>
        public void Dispose() { }

        private sealed class Capturing(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Accepts each level, leaving the filtering to the minimum level set on the builder,
            /// which is Trace here.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Stores the finished message together with the full exception text, so a secret
            /// inside an exception message or an inner exception is found as well.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{category} {formatter(state, exception)} {exception}");
        }
    }
}
