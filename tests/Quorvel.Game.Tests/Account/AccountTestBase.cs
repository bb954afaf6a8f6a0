using System.Diagnostics;
using Quorvel.Game.Account;
using Quorvel.Game.Session;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Account;

/// <summary>
/// A headless engine with the account client on its persistent node, and the process-wide state
/// (session object, profile store, the client's registrations and address) reset before and after.
/// </summary>
public abstract class AccountTestBase : IDisposable
{
    protected AccountTestBase()
    {
        ResetStatics();
        Transport = new RecordingTransport(RequestTimeout);
        Engine = new Engine(EngineServices.Headless(http: Transport));
        Client = APIClass.EnsureCreated(Engine);
    }

    /// <summary>The real transport, noting each request exactly as the client built it.</summary>
    protected RecordingTransport Transport { get; }

    /// <summary>How long a request may wait for its answer; null keeps the transport's own limit.</summary>
    protected virtual TimeSpan? RequestTimeout => null;
    protected Engine Engine { get; }
    protected APIClass Client { get; }
    protected IEnumerable<string> LogLines => Engine.Log.RecentTexts;
    protected IEnumerable<string> ErrorLines => Engine.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>
    /// Steps frames until every request has been answered and every routine has finished. The
    /// replies come from real sockets, so this waits on the wall clock, not on game time.
    /// </summary>
    protected void RunUntilIdle()
    {
        var watch = Stopwatch.StartNew();
        do
        {
            Engine.Step(1f / 60f);
            if (Engine.HttpInFlight == 0 && Engine.Routines.Count == 0) return;
            Thread.Sleep(1);
        } while (watch.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Fail("requests still in flight after 20 s");
    }

    private static void ResetStatics()
    {
        GameManager.Instance = null;
        StoredUserData.Clear();
        APIClass.instance = null;
        APIClass.ClearReceivers();
        APIClass.BaseUrl = "";
    }

    /// <summary>Releases what a test class added; the base then resets the shared state.</summary>
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        ResetStatics();
        Transport.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The HTTP transport over HttpClient, keeping every request handed to it.</summary>
public sealed class RecordingTransport : IHttpTransport, IDisposable
{
    private readonly HttpClientTransport inner;
    private readonly List<HttpRequest> sent = new();

    public RecordingTransport(TimeSpan? timeout = null) => inner = new HttpClientTransport(timeout: timeout);

    public IReadOnlyList<HttpRequest> Sent
    {
        get { lock (sent) return sent.ToList(); }
    }

    public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        lock (sent) sent.Add(request);
        return inner.SendAsync(request, cancellationToken);
    }

    public void Dispose() => inner.Dispose();
}
