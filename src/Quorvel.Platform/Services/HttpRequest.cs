namespace Quorvel.Platform;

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
