using System.Net.Http.Headers;
using System.Text;

namespace Quorvel.Platform;

/// <summary>
/// The transport over <see cref="HttpClient"/>. A request that gets no whole answer within
/// <see cref="Timeout"/> (a service that takes the connection but never replies, a dead route)
/// fails with a plain "no answer" error instead of hanging for HttpClient's 100 seconds.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>How long a request may wait for its whole answer unless the transport is given another time.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient client;
    private readonly bool ownsClient;

    public HttpClientTransport(HttpClient? client = null, TimeSpan? timeout = null)
    {
        ownsClient = client is null;
        this.client = client ?? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
        Timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The longest wait for one request's answer, connection included.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The error text of a request that got no answer in time: "No answer within 15 seconds".</summary>
    public static string NoAnswerText(TimeSpan timeout) =>
        timeout.TotalSeconds >= 1 && timeout.TotalSeconds == Math.Floor(timeout.TotalSeconds)
            ? $"No answer within {(long)timeout.TotalSeconds} seconds"
            : $"No answer within {(long)timeout.TotalMilliseconds} ms";

    public async Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(Timeout);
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
            using var response = await client.SendAsync(message, limit.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            return new HttpReply((int)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            return new HttpReply(0, "", NoAnswerText(Timeout));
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
