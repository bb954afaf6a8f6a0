/*
 * Runs the game's push client against a real server started on a temporary SQLite database, and
 * checks what reaches the headless phone and the log. InitializeAsync creates two accounts, starts
 * the server and resets the session; each test then sets the service address and token, installs
 * the FirebaseManager and steps the engine until a condition holds. The session and API state is
 * static, so it must be set before Install and cleared afterwards. One case points the game at an
 * address where nothing answers and expects a single logged error.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvel.Game.Account;
using Quorvel.Game.Notify;
using Quorvel.Game.Session;
using Engine = Quorvel.Platform.Engine;
using EngineServices = Quorvel.Platform.EngineServices;
using HeadlessPhone = Quorvel.Platform.HeadlessPhone;
using Quorvel.Server;

namespace Quorvel.Game.Tests.Notify;

/// <summary>Push registration in the game against the real account service, and against none.</summary>
[Collection(SessionCollection.Name)]
public sealed class FirebaseManagerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own folder and database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvel-push-" + Guid.NewGuid().ToString("N")[..12]);
    private RunningServer server = null!;
    /// <summary>
    /// Handed to both the account command and the server, so that the two open the same database.
    /// </summary>
    private Dictionary<string, string?> settings = null!;

    /// <summary>
    /// The folder must exist before the database is created in it, and the accounts are added by
    /// separate processes before the server opens the same file.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        settings = new()
        {
            ["Database:Provider"] = "sqlite",
            ["Database:ConnectionString"] = Path.Combine(folder, "quorvel.db"),
            ["Auth:PasswordIterations"] = "1000",
        };
        await AddAccountAsync("listener@example.test", "Lena", "listener-pass-1");
        await AddAccountAsync("sender@example.test", "Sami", "sender-pass-1");
        // The server gets a copy of the settings with a higher notification limit, so sending
        // broadcasts does not run into the rate limit.
        server = await QuorvelServer.StartAsync(new QuorvelServerOptions
        {
            UseSettingsFile = false,
            Settings = new Dictionary<string, string?>(settings) { ["RateLimits:NotificationsPerMinute"] = "1000" },
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        GameManager.Instance = null;
        StoredUserData.Clear();
    }

    [Fact]
    public async Task A_signed_in_game_subscribes_and_shows_each_broadcast_as_a_desktop_notification()
    {
        var listenerToken = await SignInAsync("listener@example.test", "listener-pass-1");
        APIClass.BaseUrl = server.ApiBase.ToString();
        StoredUserData.token = listenerToken;
        var engine = new Engine(EngineServices.Headless());
        var phone = (HeadlessPhone)engine.Phone;
        var manager = FirebaseManager.Install(engine);
        var opened = 0;

        // The client appears during stepping, so its Connected event cannot be hooked before this
        // wait ends.
        Step(engine, () => manager.client is not null);
        manager.client!.Connected += n => opened = n;
        // Nothing is sent until the first connection is open; a broadcast sent earlier could go
        // out before this game is listening.
        Step(engine, () => opened == 1);
        Assert.Equal(PushClient.Available, manager.dependencyStatus);

        await SendAsync(await SignInAsync("sender@example.test", "sender-pass-1"), "New Game", "A player is looking for the game, join him at table : 500");
        Step(engine, () => phone.Calls.Any(c => c.StartsWith("ShowNotification(", StringComparison.Ordinal)));
        // Runs half a second more so that a second delivery of the same broadcast would show up in
        // the exact list below.
        Step(engine, () => false, seconds: 0.5);

        Assert.Equal(["ShowNotification(New Game|A player is looking for the game, join him at table : 500)"],
            phone.Calls.Where(c => c.StartsWith("ShowNotification(", StringComparison.Ordinal)));
        var lines = engine.Log.RecentTexts.ToList();
        Assert.Contains("dependencyStatus: Available", lines);
        Assert.Contains("Received Registration Token: ", lines);
        Assert.Equal(1, lines.Count(l => l == "From: Sami"));
        // Neither the registration id nor the sign-in token may be written to the log; the
        // registration line above is expected with nothing after its colon.
        Assert.DoesNotContain(lines, l => l.Contains(manager.client.RegistrationId, StringComparison.Ordinal) || l.Contains(listenerToken, StringComparison.Ordinal));
        manager.Node.Destroy();
    }

    // The service sends a broadcast to its sender too; the game does not tell the player of their
    // own search, while the same words from someone else still show.
    [Fact]
    public async Task A_broadcast_this_game_sent_is_not_shown_back_to_its_sender()
    {
        StoredUserData.token = await SignInAsync("listener@example.test", "listener-pass-1");
        StoredUserData.name = "Lena";
        APIClass.BaseUrl = server.ApiBase.ToString();
        // Dropping the static instance makes EnsureCreated build one that belongs to this engine
        // and not to an earlier test's.
        APIClass.instance = null;
        OwnBroadcasts.Clear();
        var engine = new Engine(EngineServices.Headless());
        var phone = (HeadlessPhone)engine.Phone;
        var api = APIClass.EnsureCreated(engine);
        var manager = FirebaseManager.Install(engine);
        var opened = 0;
        Step(engine, () => manager.client is not null);
        manager.client!.Connected += n => opened = n;
        Step(engine, () => opened == 1);
        const string body = "A player is looking for the game, join him at table : 50";

        api.SendNotification("New Game", body);
        // This log line shows that the game's own broadcast has come back, which matters because a
        // missing notification alone could also mean it had not arrived yet.
        Step(engine, () => engine.Log.RecentTexts.Contains("From: Lena"));
        await SendAsync(await SignInAsync("sender@example.test", "sender-pass-1"), "New Game", body);
        Step(engine, () => engine.Log.RecentTexts.Contains("From: Sami"));

        // Two broadcasts with the same title and body arrived but one notification is expected, so
        // the words alone must not decide what is hidden.
        Assert.Equal(["ShowNotification(New Game|" + body + ")"], phone.Calls.Where(c => c.StartsWith("ShowNotification(", StringComparison.Ordinal)));
        Assert.Contains("Own broadcast, not shown: New Game", engine.Log.RecentTexts);
        manager.Node.Destroy();
        api.Node.Destroy();
        APIClass.instance = null;
        OwnBroadcasts.Clear();
    }

    [Fact]
    public void An_unreachable_channel_is_logged_once_and_the_game_plays_on_without_push()
    {
        // Nothing is expected to listen on this local port, so the connection is refused quickly.
        APIClass.BaseUrl = "http://127.0.0.1:1/index.php/api/";
        StoredUserData.token = "any";
        var engine = new Engine(EngineServices.Headless());
        var manager = FirebaseManager.Install(engine);

        Step(engine, () => manager.dependencyStatus is not null);
        // Keeps running after the failure so that a repeated error would be caught by the Single
        // check.
        Step(engine, () => false, seconds: 0.5);

        Assert.StartsWith("Unavailable (", manager.dependencyStatus);
        var errors = engine.Log.Recent.Where(e => e.Level == Platform.LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal("Push messages are not available: " + manager.dependencyStatus, Assert.Single(errors));
        Assert.DoesNotContain("Received Registration Token: ", engine.Log.RecentTexts);
        // The client object exists even though it never connected, so code that uses it has to
        // look at Connections or dependencyStatus and not at null.
        Assert.Equal(0, manager.client!.Connections);
        manager.Node.Destroy();
    }

    // Frames on the wall clock: the channel's replies come from real sockets.
    private static void Step(Engine engine, Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
        engine.Step(1f / 60f);
        if (seconds >= 20) Assert.True(done(), "the condition never held");
    }

    /// <summary>
    /// Signs in over plain HTTP, outside the game, and returns the token found under data.token. A
    /// refused login without that field throws here.
    /// </summary>
    private async Task<string> SignInAsync(string email, string password)
    {
        using var http = new HttpClient { BaseAddress = server.ApiBase };
        using var reply = await http.PostAsync("user/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = email, ["password"] = password, ["remember"] = "0" }));
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("data").GetProperty("token").GetString()!;
    }

    private async Task SendAsync(string token, string title, string body)
    {
        using var http = new HttpClient { BaseAddress = server.ApiBase };
        using var request = new HttpRequestMessage(HttpMethod.Post, "master/notification") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["title"] = title, ["body"] = body }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        // The reply body is checked, not the HTTP status, so a refusal reported in the JSON stops
        // the test at once instead of as a timeout later.
        Assert.Contains("\"status\":true", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Adds an account by running the server's own command line in a child process and waits for it
    /// to end.
    /// </summary>
    private async Task AddAccountAsync(string email, string name, string password)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorvel.Server.dll"), "accounts", "add", "--email", email, "--name", name })
            psi.ArgumentList.Add(a);
        // Each setting becomes an option such as --Database:Provider sqlite, which points the
        // command at the test's database.
        foreach (var (key, value) in settings) { psi.ArgumentList.Add("--" + key); psi.ArgumentList.Add(value!); }
        using var p = Process.Start(psi)!;
        // The password goes through standard input and not the arguments; closing the stream then
        // tells the command that no more input follows.
        await p.StandardInput.WriteLineAsync(password);
        p.StandardInput.Close();
        var output = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // The command's collected output serves as the failure message, so a failed setup explains
        // itself.
        Assert.True(p.ExitCode == 0, output);
    }

    public async Task DisposeAsync()
    {
        APIClass.BaseUrl = "";
        StoredUserData.Clear();
        // The order matters: the server is stopped first, then the pooled SQLite connections are
        // released, because an open handle can keep the database file from being deleted. A folder
        // that still cannot be removed is left behind without failing the test.
        await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
