/*
 * Speaks just enough HTTP over a raw TcpListener for a test to decide what each push stream
 * receives. AcceptAsync hands each connection to its own ServeAsync task, which reads the request,
 * picks a reply by path and, for a stream, calls the script with a running number that starts at
 * 1. Test and server threads share the recorded headers and the stream count, so these use
 * concurrent queues and an interlocked counter. DisposeAsync cancels the one token that accepting,
 * reading and holding all wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Game.Tests.Notify;

/// <summary>
/// A stand-in for the push channel on loopback whose every connection follows a script: the
/// status check answers, and the n-th stream gets the n-th reply (events then a close, a refusal,
/// or silence). It records what each stream asked with.
/// </summary>
internal sealed class ScriptedEventServer : IAsyncDisposable
{
    /// <summary>What the n-th stream gets: a status code, the body, and whether to hold the connection open afterwards.</summary>
    public sealed record Reply(int Status, string Body = "", bool HoldOpen = false, bool Silent = false);

    /// <summary>
    /// Port 0 lets the system choose a free port; the number is known only after Start, and ApiBase
    /// reads it from the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, Reply> script;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> open = new();
    private readonly Task loop;
    /// <summary>
    /// Counts scripted streams only; status checks and 404 replies leave it unchanged.
    /// </summary>
    private int streams;

    public ScriptedEventServer(Func<int, Reply> script)
    {
        this.script = script;
        listener.Start();
        loop = Task.Run(AcceptAsync);
    }

    public string ApiBase => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/index.php/api/";

    /// <summary>The Last-Event-ID each stream was opened with ("" for none), in order.</summary>
    public ConcurrentQueue<string> LastEventIds { get; } = new();

    public ConcurrentQueue<string> Authorizations { get; } = new();

    public int Streams => Volatile.Read(ref streams);

    /// <summary>
    /// Builds one server-sent event, which the closing blank line completes. Event(2, "two") has id
    /// 2, body "b2" and sender "Ann". The title and sender go into the JSON unescaped, so they must
    /// not hold quotes or backslashes.
    /// </summary>
    public static string Event(long id, string title, string from = "Ann") =>
        $"id: {id}\nevent: message\ndata: {{\"id\":{id},\"topic\":\"pellarix\",\"title\":\"{title}\",\"body\":\"b{id}\",\"from\":\"{from}\"}}\n\n";

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            open.Add(client);
            // Not awaited, so a held stream does not keep the next connection from being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Headers end at the blank line, or at null when the client hangs up early.
            while (await reader.ReadLineAsync(stop.Token) is { Length: > 0 } h)
            {
                var colon = h.IndexOf(':');
                if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
            }
            Reply reply;
            string type;
            if (!requestLine.Contains("/index.php/api/push/", StringComparison.Ordinal))
            {
                reply = new Reply(404, "{}");
                type = "application/json";
            }
            else if (requestLine.Contains("/push/status", StringComparison.Ordinal))
            {
                reply = new Reply(200, "{\"status\":true,\"live\":true,\"topics\":[\"pellarix\"]}");
                type = "application/json";
            }
            else
            {
                // Both headers are queued before the counter rises, so a test that sees Streams
                // reach n finds at least n entries in each queue.
                LastEventIds.Enqueue(headers.GetValueOrDefault("Last-Event-ID", ""));
                Authorizations.Enqueue(headers.GetValueOrDefault("Authorization", ""));
                reply = script(Interlocked.Increment(ref streams));
                type = "text/event-stream";
            }
            // The request is taken and counted, but not a byte is sent until the server stops.
            if (reply.Silent)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            // A stream reply has no Content-Length, so the client reads on until the connection
            // closes; a length would end the stream at the scripted body. The other replies state
            // their size in bytes.
            var head = $"HTTP/1.1 {reply.Status} X\r\nContent-Type: {type}\r\nCache-Control: no-cache\r\nConnection: close\r\n"
                + (reply.HoldOpen || type == "text/event-stream" ? "" : $"Content-Length: {Encoding.UTF8.GetByteCount(reply.Body)}\r\n") + "\r\n";
            await stream.WriteAsync(Encoding.UTF8.GetBytes(head + reply.Body), stop.Token);
            await stream.FlushAsync(stop.Token);
            if (reply.HoldOpen) await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (Exception) { /* the client went, or the server stops */ }
        finally { client.Dispose(); }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that the accept loop can end. The loop is awaited before the
        // token source is disposed because it still reads that source.
        await stop.CancelAsync();
        listener.Stop();
        foreach (var c in open) c.Dispose();
        try { await loop; } catch (Exception) { }
        stop.Dispose();
    }
}
