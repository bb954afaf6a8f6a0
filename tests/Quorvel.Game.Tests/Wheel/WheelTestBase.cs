using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Game.Account;
using Quorvel.Game.Scenes;
using Quorvel.Game.Session;
using Quorvel.Game.Tests.Account;
using Quorvel.Game.Wheel;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Wheel;

/// <summary>
/// The wheel screen headless on a virtual clock against the real service, whose clock follows
/// the engine's. A request takes no game time: while one is in flight the engine steps frames of
/// length 0, so a countdown stands still until the reply is in, and every run is the same.
/// </summary>
[Collection(SessionCollection.Name)]
public abstract class WheelTestBase : IDisposable
{
    public const float Frame = 1f / 60f;
    private static int origins;

    protected WheelTestBase(WheelServiceFixture service)
    {
        Service = service;
        ResetStatics();
        Transport = new FaultyTransport(Recording);
        Engine = new Engine(EngineServices.Headless(http: Transport));
        Transport.Clock = Engine;
        APIClass.EnsureCreated(Engine);
        APIClass.BaseUrl = service.Recorder.ApiBase;
        service.Recorder.Clear();
    }

    protected WheelServiceFixture Service { get; }
    protected RecordingTransport Recording { get; } = new();
    protected FaultyTransport Transport { get; }
    protected Engine Engine { get; }
    protected SingleWheelView View { get; private set; } = null!;
    protected SingleWheelController Controller => View.Controller;
    protected HeadlessPhone Phone => (HeadlessPhone)Engine.Phone;
    protected IEnumerable<string> LogLines => Engine.Log.RecentTexts;

    /// <summary>
    /// Sets the service's clock <paramref name="secondsLeft"/> before the end of a round no
    /// earlier test has used, signs the player in, and builds the wheel screen.
    /// </summary>
    protected void Enter(double secondsLeft, bool signIn = true)
    {
        var round = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).AddDays(Interlocked.Increment(ref origins));
        Service.Clock.Follow(Engine, round.AddSeconds(WheelServiceFixture.RoundSeconds - secondsLeft));
        if (signIn) SignIn();
        View = SingleWheelScene.Build(Engine);
        // The screen's components start with the first frame; it sends the first session request.
        Engine.Step(0);
    }

    protected void SignIn()
    {
        string? reply = null;
        void OnLogin(string r) => reply = r;
        APIClass.OnLoginResponse += OnLogin;
        try
        {
            APIClass.instance!.Login(WheelServiceFixture.Email, WheelServiceFixture.Password);
            Pump(() => reply is not null, 5);
        }
        finally { APIClass.OnLoginResponse -= OnLogin; }
        var json = JsonValue.Parse(reply);
        Assert.True(json["status"].AsBool, "sign-in refused: " + reply);
        StoredUserData.FillFromSignIn(json["data"]);
    }

    /// <summary>One frame: of length 0 while a request is in flight (waiting for it on the wall clock), else of <paramref name="frame"/>.</summary>
    protected void Step(float frame = Frame)
    {
        if (Engine.HttpInFlight > 0)
        {
            Thread.Sleep(1);
            Engine.Step(0);
        }
        else Engine.Step(frame);
    }

    /// <summary>Steps until the condition holds, within <paramref name="gameSeconds"/> of game time (and a wall-clock guard).</summary>
    protected void Pump(Func<bool> condition, double gameSeconds, string? what = null)
    {
        var end = Engine.Time.time + gameSeconds;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (Engine.Time.time > end || watch.Elapsed > TimeSpan.FromSeconds(60))
                Assert.Fail($"{what ?? "the condition"} did not come within {gameSeconds} s of game time; last log:\n{string.Join('\n', LogLines.TakeLast(25))}");
            Step();
        }
    }

    /// <summary>Steps until nothing is in flight, then <paramref name="seconds"/> of game time more.</summary>
    protected void Run(double seconds)
    {
        var end = Engine.Time.time + seconds;
        while (Engine.Time.time < end - 1e-9 || Engine.HttpInFlight > 0) Step();
    }

    /// <summary>Lays chips on numbers through the buttons, as a player clicks them.</summary>
    protected void Chip(int value, int number)
    {
        Assert.True(View.ChipButtons[Array.IndexOf(SingleWheelController.ChipValues, value)].Click(), $"chip {value} could not be chosen");
        Assert.True(View.BetButtons[number].Click(), $"number {number} could not be pressed");
    }

    /// <summary>Steps until the wheel has stopped and the round has been paid.</summary>
    protected void PlayToPayout() => Pump(() => Controller.paidOut, 60, "the payout");

    /// <summary>What the service received on one endpoint, in order.</summary>
    protected List<ReceivedRequest> Received(string endpoint) =>
        Service.Recorder.Received.Where(r => r.Path.EndsWith("/" + endpoint, StringComparison.Ordinal)).ToList();

    protected static string Field(ReceivedRequest r, string name) => r.Form.Single(f => f.Key == name).Value;

    /// <summary>The balance the service holds for the player, asked over its own protocol.</summary>
    protected double ServiceBalance()
    {
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(Service.Recorder.ApiBase + "user/SpecificUserDetail"))
        {
            Content = new FormUrlEncodedContent([new("uid", StoredUserData.id.ToString(CultureInfo.InvariantCulture))]),
        };
        message.Headers.Add("Authorization", "Bearer " + StoredUserData.token);
        using var response = http.Send(message);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var json = JsonValue.Parse(text);
        Assert.True(json["status"].AsBool, "balance not given: " + text);
        return json["coins"].AsDouble;
    }

    /// <summary>The number the fairness rule gives for a seed on a wheel of <paramref name="n"/> numbers.</summary>
    protected static int DrawnNumber(string seed, int n)
    {
        var limit = (1UL << 32) - (1UL << 32) % (ulong)n;
        for (var i = 0; ; i++)
        {
            var d = SHA256.HashData(Encoding.ASCII.GetBytes(seed + ":" + i.ToString(CultureInfo.InvariantCulture)));
            var v = (ulong)d[0] << 24 | (ulong)d[1] << 16 | (ulong)d[2] << 8 | d[3];
            if (v < limit) return (int)(v % (ulong)n);
        }
    }

    private static void ResetStatics()
    {
        GameManager.Instance = null;
        GameManager.commision = 5;
        GameManager.canBet = false;
        GameManager.gotResult = false;
        GameManager.session_id = 0;
        GameManager.currentSelectedNumber = 2;
        GameManager.winning_number = 0;
        GameManager.winning_amount = 0;
        SingleWheelController._instance = null;
        StoredUserData.Clear();
        APIClass.instance = null;
        APIClass.ClearReceivers();
        APIClass.BaseUrl = "";
    }

    public void Dispose()
    {
        // What is still in flight lands before the next test looks at what the service received.
        var watch = Stopwatch.StartNew();
        while (Engine.HttpInFlight > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            Engine.Step(0);
        }
        foreach (var root in Engine.Roots.ToArray()) root.Destroy();
        ResetStatics();
        Recording.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The real transport with faults a test can ask for: a request the predicate picks is answered
/// by the test (a transport failure or a reply of its choosing) instead of being sent.
/// </summary>
public sealed class FaultyTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly List<(HttpRequest Request, double Time, long Frame, bool Faked)> log = new();

    /// <summary>Returns the reply to give instead of sending, or null to send the request.</summary>
    public Func<HttpRequest, HttpReply?>? Fault { get; set; }

    /// <summary>Game time and frame at which each request left, and whether the test answered it.</summary>
    public IReadOnlyList<(HttpRequest Request, double Time, long Frame, bool Faked)> Log
    {
        get { lock (log) return log.ToList(); }
    }

    /// <summary>Picks requests that are sent and carried out but whose answer is lost on the way back.</summary>
    public Func<HttpRequest, bool>? LoseReply { get; set; }

    public Engine? Clock { get; set; }

    public IReadOnlyList<(HttpRequest Request, double Time, long Frame, bool Faked)> To(string endpoint) =>
        Log.Where(e => e.Request.Url.EndsWith("/" + endpoint, StringComparison.Ordinal)).ToList();

    public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        var faked = Fault?.Invoke(request);
        lock (log) log.Add((request, Clock?.Time.time ?? 0, Clock?.Time.frameCount ?? 0, faked is not null));
        if (faked is not null) return Task.FromResult(faked);
        return LoseReply?.Invoke(request) == true ? SendAndLoseAsync(request, cancellationToken) : inner.SendAsync(request, cancellationToken);
    }

    private async Task<HttpReply> SendAndLoseAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        await inner.SendAsync(request, cancellationToken);
        return Unreachable;
    }

    public static HttpReply Unreachable => new(0, "", "Connection refused (test)");

    public static HttpReply Body(string text) => new(200, text, null);
}
