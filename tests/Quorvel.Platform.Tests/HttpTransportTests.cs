/*
 * Runs HTTP requests through an Engine, against real loopback sockets and against transports whose
 * failure or reply the test controls. A test sends an HttpRequest and then steps the engine until
 * the request is done, because the outcome is applied to the request inside a step and not when
 * the network work ends. LoopbackServer answers one request on a pool thread and publishes what it
 * received through its properties, so a test calls WaitServed before it reads them. The cases
 * cover successful replies, error statuses, refused or silent connections, bad addresses, and the
 * moment at which an outcome is delivered.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Platform.Tests;

/// <summary>A one-shot HTTP server on the loopback interface that records what it got.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Ends once the single request has been answered. If listening or answering fails the task
    /// faults, and WaitServed then throws that failure wrapped in an AggregateException.
    /// </summary>
    private readonly Task serving;

    public LoopbackServer(int status, string body)
    {
        Port = FreePort();
        // HttpListener accepts only prefixes that end in a slash; this one matches any path on the
        // port.
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Listening begins before the constructor returns, so a client may connect at once, even
        // if the task below has not yet asked for a request.
        listener.Start();
        serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            var req = context.Request;
            Method = req.HttpMethod;
            Path = req.Url!.AbsolutePath;
            ContentType = req.ContentType;
            Headers = req.Headers;
            using (var ms = new MemoryStream())
            {
                await req.InputStream.CopyToAsync(ms);
                BodyBytes = ms.ToArray();
            }
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            // No content length is set, so the client learns that the body is over only when the
            // response is closed; without this it would keep waiting for more.
            context.Response.Close();
        });
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public string? Method { get; private set; }
    public string? Path { get; private set; }
    public string? ContentType { get; private set; }
    public System.Collections.Specialized.NameValueCollection? Headers { get; private set; }
    public byte[] BodyBytes { get; private set; } = [];

    /// <summary>
    /// Waiting on the task also makes the properties it wrote visible to the calling thread. If no
    /// request arrives within 10 seconds the assertion fails instead of letting the run hang.
    /// </summary>
    public void WaitServed() => Assert.True(serving.Wait(TimeSpan.FromSeconds(10)), "the server got no request");

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port, whose number is read back before
    /// the port is released. Nothing holds the port afterwards, which the refused-connection test
    /// depends on.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => listener.Close();
}

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so no test sees the
/// requests or the in-flight count of another.
/// </summary>
public sealed class HttpTransportTests : IDisposable
{
    private readonly HttpClientTransport transport = new();
    private readonly Engine engine;

    public HttpTransportTests() => engine = TestEngine.Create(transport);

    public void Dispose() => transport.Dispose();

    /// <summary>Steps the engine until the request is done; the outcome only ever lands inside a step.</summary>
    private void StepUntilDone(HttpRequest request) =>
        TestEngine.StepUntil(engine, () => request.isDone, () => Assert.False(request.isDone));

    [Fact]
    public void A_form_post_arrives_url_encoded_in_order_with_its_headers()
    {
        using var server = new LoopbackServer(200, "{\"status\":\"ok\"}");
        var request = HttpRequest.Post(server.Url("/api/login"), [
            new("user", "Jürgen K"),
            new("pass", "a&b=c+d/%"),
            new("coins", "250"),
        ]).SetHeader("X-Client-Version", "1.4.2").SetHeader("Authorization", "Bearer abc");
        // Both lists get one entry per Completed call, so comparing them with one-element lists
        // also shows that the event fired exactly once, inside a step and on the thread that steps
        // the engine.
        var completedInStep = new List<bool>();
        var threads = new List<int>();
        request.Completed += _ =>
        {
            completedInStep.Add(engine.InStep);
            threads.Add(Environment.CurrentManagedThreadId);
        };

        engine.Send(request);
        StepUntilDone(request);
        // A finished request says only that the client has its answer; the server's task may still
        // be closing up, so its recorded values are read after this wait.
        server.WaitServed();

        Assert.Equal("POST", server.Method);
        Assert.Equal("/api/login", server.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", server.ContentType);
        Assert.Equal("1.4.2", server.Headers!["X-Client-Version"]);
        Assert.Equal("Bearer abc", server.Headers["Authorization"]);
        var body = Encoding.UTF8.GetString(server.BodyBytes);
        // The ü goes out as its two UTF-8 bytes, %C3%BC, and the space as %20 rather than a plus.
        // Because & and = inside the password are escaped too, the splitting below cannot cut a
        // value in two.
        Assert.Equal("user=J%C3%BCrgen%20K&pass=a%26b%3Dc%2Bd%2F%25&coins=250", body);
        Assert.Equal(
            [("user", "Jürgen K"), ("pass", "a&b=c+d/%"), ("coins", "250")],
            body.Split('&').Select(p => p.Split('=')).Select(kv => (Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1]))));

        Assert.True(request.succeeded);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("ok", JsonValue.Parse(request.text)["status"].AsText);
        Assert.Equal([true], completedInStep);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(0, engine.HttpInFlight);
    }

    /// <summary>
    /// A 500 counts as a failure although the exchange itself worked. The status and body stay
    /// readable, and the error text has to name the code.
    /// </summary>
    [Fact]
    public void A_server_error_is_a_failure_with_an_error_text_and_the_body_kept()
    {
        using var server = new LoopbackServer(500, "database down");
        var request = engine.Send(HttpRequest.Get(server.Url("/api/wheel")));

        StepUntilDone(request);

        Assert.False(request.succeeded);
        Assert.Equal(500, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Contains("500", request.error);
        Assert.Equal("database down", request.text);
    }

    /// <summary>
    /// FreePort has already closed the port, so nothing accepts the connection. With no reply at
    /// all the code is 0 and the text is empty rather than null.
    /// </summary>
    [Fact]
    public void A_refused_connection_gives_an_error_and_no_exception()
    {
        var request = engine.Send(HttpRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/nobody"));

        StepUntilDone(request);

        Assert.False(request.succeeded);
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal("", request.text);
    }

    // A service that takes the connection but never answers (or answers only the headers).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_service_that_never_answers_fails_after_the_transport_timeout_with_a_plain_error(bool headersOnly)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // Holding the accepted connections keeps them open, so the client meets silence and not a
        // closed connection.
        var held = new List<TcpClient>();
        // Taken by the system's backlog; with headersOnly it is accepted and sent a head whose body never comes.
        void Serve()
        {
            // AcceptTcpClient blocks while no connection is waiting, so Pending is asked first and
            // this returns at once.
            if (!headersOnly || !silent.Pending()) return;
            var c = silent.AcceptTcpClient();
            held.Add(c);
            // The head promises 100 bytes and one follows, so the body can never be complete. The
            // timeout therefore has to cover reading the body as well as waiting for the headers.
            c.GetStream().Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{"u8);
        }
        using var quick = new HttpClientTransport(timeout: TimeSpan.FromMilliseconds(300));
        var e = TestEngine.Create(quick);
        var request = e.Send(HttpRequest.Get($"http://127.0.0.1:{port}/index.php/api/user/login"));

        TestEngine.StepUntil(e, () => request.isDone, Serve);

        Assert.False(request.succeeded);
        // The code stays 0 even when a 200 head arrived: a reply cut off by the timeout counts as
        // no reply.
        Assert.Equal(0, request.responseCode);
        Assert.Equal("No answer within 300 ms", request.error);
        // The default limit is checked through the text alone, without waiting for it: 300 ms is
        // written in milliseconds, 15 seconds in seconds.
        Assert.Equal("No answer within 15 seconds", HttpClientTransport.NoAnswerText(HttpClientTransport.DefaultTimeout));
        Assert.Equal(headersOnly ? 1 : 0, held.Count);
        foreach (var c in held) c.Dispose();
    }

    /// <summary>
    /// The first address is not an absolute URL, while the second is well formed but has a scheme
    /// other than HTTP. Send is not guarded here, so an exception leaving it would fail the test.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_bad_address_gives_an_error_and_no_exception(string url)
    {
        var request = engine.Send(HttpRequest.Get(url));

        StepUntilDone(request);

        Assert.False(request.succeeded);
        Assert.False(string.IsNullOrEmpty(request.error));
    }
}

public class MainThreadDeliveryTests
{
    [Fact]
    public void An_outcome_is_delivered_only_inside_a_step_even_when_the_transport_finishes_early()
    {
        var http = new FakeTransport();
        var engine = TestEngine.Create(http);
        var request = engine.Send(HttpRequest.Get("http://127.0.0.1:1/x"));
        Assert.Equal(1, engine.HttpInFlight);

        // Completes the transport's task by hand. The wait that follows lets the result reach the
        // engine, so a request that is still not done is truly waiting for a step and is not
        // merely late.
        http.Sent.Single().Reply.SetResult(new HttpReply(404, "missing", null));
        TestEngine.WaitForPostedWork(engine);

        Assert.False(request.isDone);
        engine.Step(0.01f);
        Assert.True(request.isDone);
        Assert.False(request.succeeded);
        Assert.Equal(404, request.responseCode);
        Assert.Equal(0, engine.HttpInFlight);
    }

    /// <summary>
    /// A transport can fail before it returns a task or through the task itself. Both ways must end
    /// as the request's error, with the exception's message as its text.
    /// </summary>
    [Fact]
    public void A_transport_that_throws_or_faults_gives_an_error_outcome()
    {
        var engine = TestEngine.Create(new ThrowingTransport());
        var thrown = engine.Send(HttpRequest.Get("http://127.0.0.1:1/a"));
        var faulted = engine.Send(HttpRequest.Get("http://127.0.0.1:1/fault"));

        TestEngine.StepUntil(engine, () => thrown.isDone && faulted.isDone);

        Assert.Equal("no network", thrown.error);
        Assert.Equal("socket gone", faulted.error);
    }

    /// <summary>
    /// The address picks the failure: one ending in "fault" gets a task that has already faulted,
    /// while any other makes the call itself throw.
    /// </summary>
    private sealed class ThrowingTransport : IHttpTransport
    {
        public Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default) =>
            request.Url.EndsWith("fault")
                ? Task.FromException<HttpReply>(new IOException("socket gone"))
                : throw new InvalidOperationException("no network");
    }
}
