/*
 * Records HTTP requests on a loopback port and answers them from a real service or with a canned
 * reply. The constructor starts the listener and a loop that hands each request to its own task.
 * That task reads the request, obtains the answer, stores both and only then replies. The list of
 * records is shared between those tasks and the test, so it is only touched under its lock.
 * Dispose stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Game.Tests.Account;

/// <summary>One request as it arrived at the recorder, and what was answered.</summary>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    string Body,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    int ReplyStatus,
    string ReplyBody)
{
    /// <summary>
    /// Compares names without regard to case and returns the first value, or null when the header
    /// is absent.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>
/// An HTTP listener on 127.0.0.1 that records every request it receives (method, path, headers,
/// body and form fields in order) and answers it either by passing it on to a real service and
/// relaying the answer, or with a fixed reply.
/// </summary>
public sealed class LoopbackRecorder : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly HttpClient upstreamClient = new();
    private readonly List<ReceivedRequest> received = new();
    /// <summary>
    /// Null selects the canned reply; otherwise requests are forwarded to this address.
    /// </summary>
    private readonly Uri? upstream;
    private readonly Task loop;

    /// <summary>Passes every request on to <paramref name="upstream"/> (the service's base address).</summary>
    public LoopbackRecorder(Uri upstream) : this() => this.upstream = upstream;

    /// <summary>Answers every request with <see cref="CannedStatus"/> and <see cref="CannedBody"/>.</summary>
    public LoopbackRecorder()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // The listener must be started before the loop, which would otherwise find IsListening
        // false and end at once.
        listener.Start();
        loop = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string ApiBase => $"http://127.0.0.1:{Port}/index.php/api/";
    /// <summary>
    /// Read anew for each request, so a test can change the reply between two calls.
    /// </summary>
    public int CannedStatus { get; set; } = 200;
    public string CannedBody { get; set; } = "{\"status\":true}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        // Returns a copy, so a caller can enumerate it while handlers go on adding records.
        get { lock (received) return received.ToList(); }
    }

    public void Clear()
    {
        lock (received) received.Clear();
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw; the handlers below turn that
            // into a normal end of the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) when (!listener.IsListening) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a slow request doesn't hold up the next. Records therefore follow
            // the order in which answers were obtained, which can differ from the order of
            // arrival.
            _ = Task.Run(() => HandleAsync(ctx));
        }
    }

    private async Task HandleAsync(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        string body;
        using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
        // A header with several values becomes one pair per value.
        var headers = req.Headers.AllKeys.SelectMany(k => req.Headers.GetValues(k!)!.Select(v => new KeyValuePair<string, string>(k!, v))).ToList();

        var (status, reply, contentType) = upstream is null
            ? (CannedStatus, CannedBody, "application/json")
            : await ForwardAsync(req.HttpMethod, req.RawUrl!, headers, body);

        // Recorded before the reply is written, so a client that has its answer can already find
        // the request in Received.
        lock (received)
            received.Add(new ReceivedRequest(req.HttpMethod, req.Url!.AbsolutePath, headers, body, ParseForm(body), status, reply));

        // The length is counted in bytes, not characters: "é" is one character but two bytes in
        // UTF-8.
        var bytes = Encoding.UTF8.GetBytes(reply);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    private async Task<(int, string, string)> ForwardAsync(string method, string rawUrl, List<KeyValuePair<string, string>> headers, string body)
    {
        // The leading slash is dropped so that the path and query resolve relative to the upstream
        // base address.
        using var message = new HttpRequestMessage(new HttpMethod(method), new Uri(upstream!, rawUrl.TrimStart('/')));
        if (method != "GET")
            message.Content = new StringContent(body, Encoding.UTF8);
        foreach (var (name, value) in headers)
        {
            // These headers describe the connection to the recorder; HttpClient supplies its own
            // for the upstream one.
            if (name is "Host" or "Content-Length" or "Connection") continue;
            // StringContent brings its own content type, which is removed so the service sees
            // exactly what the client sent.
            if (name == "Content-Type") { message.Content!.Headers.Remove(name); message.Content.Headers.TryAddWithoutValidation(name, value); }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        // An error status doesn't throw here, so a refusal by the service is relayed and recorded
        // like any other answer.
        using var response = await upstreamClient.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text, response.Content.Headers.ContentType?.ToString() ?? "application/json");
    }

    /// <summary>Form fields in the order they were sent, decoded the way a form reader decodes them.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseForm(string body) =>
        body.Length == 0 ? [] : body.Split('&').Select(pair =>
        {
            // Splits at the first equals sign only: "a=x=y&b" gives a with "x=y" and b with an
            // empty value.
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            return new KeyValuePair<string, string>(Decode(key), Decode(value));
        }).ToList();

    /// <summary>
    /// Plus signs are replaced before unescaping, so "a+b%2Bc" becomes "a b+c" and an encoded plus
    /// survives.
    /// </summary>
    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    /// <summary>A port on 127.0.0.1 that nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the listener is stopped again so that the caller can use
        // the number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        upstreamClient.Dispose();
        // Waits briefly for the loop to finish and ignores an exception it may have ended with.
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
