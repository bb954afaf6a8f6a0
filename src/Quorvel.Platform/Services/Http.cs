using System.Net.Http.Headers;
using System.Text;

namespace Quorvel.Platform;

/// <summary>What came back: a status code and body, or a transport error.</summary>
public sealed record HttpReply(int StatusCode, string Text, string? Error)
{
    public bool Succeeded => Error is null && StatusCode is >= 200 and < 300;
}

/// <summary>Sends requests off the main thread.</summary>
public interface IHttpTransport
{
    Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}

/// <summary>
/// One HTTP request and, once <see cref="isDone"/>, its outcome. Made with <see cref="Post"/> or
/// <see cref="Get"/>, sent with <see cref="Engine.Send"/>; the outcome is filled in on the main
/// thread at the start of a frame. A routine can yield the request to wait for it.
/// </summary>
public sealed class HttpRequest : IYieldInstruction
{
    private readonly List<KeyValuePair<string, string>> headers = new();

    private HttpRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    public string Method { get; }
    public string Url { get; }
    /// <summary>Form fields in the order they are sent; null for a GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    public bool isDone { get; private set; }
    public bool succeeded { get; private set; }
    public long responseCode { get; private set; }
    /// <summary>The reply body; empty until done.</summary>
    public string text { get; private set; } = "";
    /// <summary>The transport's error text, when it failed (network or HTTP error status).</summary>
    public string? error { get; private set; }

    public event Action<HttpRequest>? Completed;

    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) => new("POST", url, form.ToList());
    public static HttpRequest Get(string url) => new("GET", url, null);

    public HttpRequest SetHeader(string name, string value)
    {
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>The form as it goes over the wire: URL-encoded UTF-8, fields in order.</summary>
    public string EncodedForm() => Form is null ? "" :
        string.Join("&", Form.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value)));

    public bool KeepWaiting(Time time) => !isDone;

    internal void Complete(HttpReply reply)
    {
        responseCode = reply.StatusCode;
        text = reply.Text;
        succeeded = reply.Succeeded;
        error = reply.Error ?? (reply.Succeeded ? null : $"HTTP/1.1 {reply.StatusCode} {StatusText(reply.StatusCode)}");
        isDone = true;
        Completed?.Invoke(this);
    }

    private static string StatusText(int code) => ((System.Net.HttpStatusCode)code).ToString();
}

/// <summary>The transport over <see cref="HttpClient"/>.</summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client;
    private readonly bool ownsClient;

    public HttpClientTransport(HttpClient? client = null)
    {
        ownsClient = client is null;
        this.client = client ?? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
    }

    public async Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Form is not null)
            {
                message.Content = new StringContent(request.EncodedForm(), Encoding.UTF8);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            foreach (var (name, value) in request.Headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            using var response = await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            return new HttpReply((int)response.StatusCode, body, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return new HttpReply(0, "", ex.Message);
        }
    }

    public void Dispose()
    {
        if (ownsClient) client.Dispose();
    }
}
