using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Quorvel.Platform;

namespace Quorvel.Game.Notify;

/// <summary>
/// The game's push-messaging client over the account service's event stream. Everything that
/// waits on the network runs off the main thread; the game hears of results through
/// <paramref name="post"/> (the engine's main-thread queue), so it never blocks on the channel.
/// A dropped stream is opened again after a delay that grows with each failure in a row, asking
/// for what was sent since the last message received; a message is delivered once, whatever the
/// stream repeats.
/// </summary>
public sealed class PushClient : IDisposable
{
    public const string Available = "Available";
    private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(45);

    private readonly Func<string?> apiBase;
    private readonly Func<string?> token;
    private readonly Action<Action> post;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly HashSet<long> delivered = new();
    private readonly Queue<long> deliveredOrder = new();
    private readonly object gate = new();
    private readonly Func<TimeSpan, CancellationToken, Task> delay;
    private Task? loop;
    private long lastId;
    private int connections;

    /// <param name="apiBase">The service's API address ("…/index.php/api/"); empty until it is known.</param>
    /// <param name="token">The signed-in player's bearer token; empty while nobody is signed in.</param>
    /// <param name="post">Runs an action on the main thread.</param>
    /// <param name="delay">Waits between attempts; a test may shorten it.</param>
    public PushClient(Func<string?> apiBase, Func<string?> token, Action<Action> post, HttpMessageHandler? handler = null,
        Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        this.apiBase = apiBase;
        this.token = token;
        this.post = post;
        this.delay = delay ?? Task.Delay;
        http = handler is null
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = Timeout.InfiniteTimeSpan }
            : new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Raised on the main thread with this installation's registration id.</summary>
    public event Action<object, string>? TokenReceived;

    /// <summary>Raised on the main thread, once per message.</summary>
    public event Action<object, PushMessage>? MessageReceived;

    /// <summary>Raised on the main thread whenever a stream opens (the first time and after each drop).</summary>
    public event Action<int>? Connected;

    /// <summary>This installation's registration id, made when the channel was first found.</summary>
    public string RegistrationId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>How many times a stream has opened.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>The wait before attempt <paramref name="failures"/> + 1 after that many failures in a row: 1, 2, 4 … 30 s.</summary>
    public static TimeSpan RetryDelay(int failures) =>
        TimeSpan.FromSeconds(Math.Min(30, Math.Pow(2, Math.Clamp(failures - 1, 0, 10))));

    /// <summary>
    /// Checks that the channel can be reached; completes with <see cref="Available"/> or the
    /// status that says why not. Waits (off the main thread) until the service's address is known.
    /// </summary>
    public async Task<string> CheckDependenciesAsync(CancellationToken ct = default)
    {
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, stop.Token);
            var based = await AddressAsync(linked.Token).ConfigureAwait(false);
            using var check = CancellationTokenSource.CreateLinkedTokenSource(linked.Token);
            check.CancelAfter(TimeSpan.FromSeconds(10));
            using var reply = await http.GetAsync(new Uri(based, "push/status"), check.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return $"Unavailable (HTTP {(int)reply.StatusCode})";
            var text = await reply.Content.ReadAsStringAsync(check.Token).ConfigureAwait(false);
            var json = JsonValue.Parse(text);
            return json.Exists && json["status"].AsBool ? Available : "Unavailable (the service has no push channel)";
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested || ct.IsCancellationRequested)
        {
            return "Unavailable (stopped)";
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or UriFormatException or IOException)
        {
            return "Unavailable (" + ex.Message + ")";
        }
    }

    /// <summary>Announces the registration id (on the main thread).</summary>
    public void Register() => post(() => TokenReceived?.Invoke(this, RegistrationId));

    /// <summary>Starts listening on <paramref name="topic"/>; a second call for another topic is ignored.</summary>
    public void Subscribe(string topic)
    {
        lock (gate) loop ??= Task.Run(() => ListenAsync(topic, stop.Token));
    }

    private async Task ListenAsync(string topic, CancellationToken ct)
    {
        var failures = 0;
        while (!ct.IsCancellationRequested)
        {
            var opened = false;
            try
            {
                var based = await AddressAsync(ct).ConfigureAwait(false);
                var bearer = await TokenAsync(ct).ConfigureAwait(false);
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(based, "push/" + Uri.EscapeDataString(topic)));
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                request.Headers.Accept.ParseAdd("text/event-stream");
                var resume = Interlocked.Read(ref lastId);
                if (resume > 0) request.Headers.Add("Last-Event-ID", resume.ToString(CultureInfo.InvariantCulture));
                using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (reply.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"the push channel answered {(int)reply.StatusCode}");
                opened = true;
                failures = 0;
                var n = Interlocked.Increment(ref connections);
                post(() => Connected?.Invoke(n));
                await using var body = await reply.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                await ReadEventsAsync(new StreamReader(body), bearer, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or UriFormatException)
            {
                // Dropped or refused: try again later.
            }
            if (!opened) failures++;
            try { await delay(RetryDelay(Math.Max(1, failures)), ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    // Server-sent events: "field: value" lines, a blank line ends an event, ":" starts a comment.
    // A sign-out or another sign-in ends the stream: it opens again with the new player's token.
    private async Task ReadEventsAsync(StreamReader reader, string bearer, CancellationToken ct)
    {
        long? id = null;
        var data = new List<string>();
        while (true)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
            idle.CancelAfter(IdleLimit);   // not even a keep-alive: the stream is dead
            var line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
            if (line is null || token() != bearer) return;
            if (line.Length == 0)
            {
                if (data.Count > 0) Dispatch(id, string.Join('\n', data));
                id = null;
                data.Clear();
                continue;
            }
            if (line[0] == ':') continue;
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            switch (field)
            {
                case "id" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n): id = n; break;
                case "data": data.Add(value); break;
            }
        }
    }

    private void Dispatch(long? id, string data)
    {
        var json = JsonValue.Parse(data);
        if (!json.Exists) return;
        var messageId = id ?? json["id"].AsLong;
        lock (gate)
        {
            if (!delivered.Add(messageId)) return;
            deliveredOrder.Enqueue(messageId);
            if (deliveredOrder.Count > 4096) delivered.Remove(deliveredOrder.Dequeue());
        }
        long seen;
        do { seen = Interlocked.Read(ref lastId); }
        while (messageId > seen && Interlocked.CompareExchange(ref lastId, messageId, seen) != seen);
        var message = new PushMessage(messageId, json["topic"].AsText, json["title"].AsText, json["body"].AsText, json["from"].AsText);
        post(() => MessageReceived?.Invoke(this, message));
    }

    private async Task<Uri> AddressAsync(CancellationToken ct)
    {
        while (true)
        {
            var text = apiBase();
            if (!string.IsNullOrWhiteSpace(text))
                return new Uri(text.EndsWith('/') ? text : text + "/", UriKind.Absolute);
            await delay(TimeSpan.FromMilliseconds(500), ct).ConfigureAwait(false);
        }
    }

    private async Task<string> TokenAsync(CancellationToken ct)
    {
        while (true)
        {
            if (token() is { Length: > 0 } t) return t;
            await delay(TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { /* it ended by cancellation */ }
        http.Dispose();
        stop.Dispose();
    }
}
