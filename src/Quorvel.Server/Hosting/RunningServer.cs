namespace Quorvel.Server;

/// <summary>A started service. <see cref="ApiBase"/> is what the client's base URL should be.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        ApiBase = new Uri(baseAddress, "index.php/api/");
    }

    /// <summary>For example http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>BaseAddress followed by "index.php/api/".</summary>
    public Uri ApiBase { get; }

    internal IServiceProvider Services => _app.Services;

    public Task StopAsync(CancellationToken ct = default) => _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}
