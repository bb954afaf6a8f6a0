using System.Collections;

namespace Quorvel.Platform.Tests;

/// <summary>A component that writes every lifecycle call, and the time of each delayed call, to a journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Tag = "p";
    public List<double> PingTimes = new();
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update(float deltaTime)
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public void Ping()
    {
        PingTimes.Add(Time.time);
        Note("Ping");
    }

    public void Pong() => Note("Pong");
}

/// <summary>A component with a per-frame step but no Start of its own.</summary>
internal sealed class Ticker : Component
{
    public List<string> Journal = new();
    public string Tag = "t";

    protected override void Update(float deltaTime) => Journal.Add($"{Tag}.Update");
}

/// <summary>A component without a per-frame step; it only keeps delayed calls and routines.</summary>
internal sealed class Quiet : Component
{
    public List<string> Journal = new();
    public List<double> Times = new();
    public Action? OnPing;

    public void Ping()
    {
        Times.Add(Time.time);
        Journal.Add("Ping");
        OnPing?.Invoke();
    }

    public void Pong() => Journal.Add("Pong");

    /// <summary>Re-schedules itself with no delay, up to a bound that keeps a faulty scheduler from hanging the test.</summary>
    public void Again()
    {
        Times.Add(Time.time);
        if (Times.Count < 1000) Invoke(nameof(Again), 0f);
    }
}

/// <summary>An HTTP transport whose replies the test hands out by completing the tasks.</summary>
internal sealed class FakeTransport : IHttpTransport
{
    public List<(HttpRequest Request, TaskCompletionSource<HttpReply> Reply)> Sent = new();

    public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        var tcs = new TaskCompletionSource<HttpReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        Sent.Add((request, tcs));
        return tcs.Task;
    }
}

internal static class TestEngine
{
    public static Engine Create(IHttpTransport? http = null) =>
        new(EngineServices.Headless(seed: 7, http: http ?? new FakeTransport()));

    /// <summary>Waits (off the game clock) until the engine holds queued main-thread work.</summary>
    public static void WaitForPostedWork(Engine engine)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (engine.PendingMainThreadWork == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no work was posted to the main thread");
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps short frames until the condition holds, giving background work real time to finish.</summary>
    public static void StepUntil(Engine engine, Func<bool> condition, Action? beforeEachStep = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition never held");
            Thread.Sleep(2);
            beforeEachStep?.Invoke();
            engine.Step(0.01f);
        }
    }

    public static IEnumerator Steps(List<string> journal, params (string Note, object? Yield)[] steps)
    {
        foreach (var (note, y) in steps)
        {
            journal.Add(note);
            yield return y;
        }
        journal.Add("end");
    }
}
