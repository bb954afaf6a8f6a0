namespace Quorvel.Platform;

/// <summary>Sends requests off the main thread.</summary>
public interface IHttpTransport
{
    Task<HttpReply> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}
