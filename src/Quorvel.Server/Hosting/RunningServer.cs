namespace Quorvel.Server;

/// <summary>A started service. <see cref="ApiBase"/> is what the client's base URL should be.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
        ApiBase = new Uri(baseAddress, "index.php/api/");
    }

    /// <summary>For example http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>BaseAddress followed by "index.php/api/".</summary>
    public Uri ApiBase { get; }

    internal IServiceProvider Services => app.Services;

    /// <summary>
    /// Makes sure an account for <paramref name="email"/> exists, adding it with this name,
    /// password and opening balance when it does not. True when it was added now, false when it
    /// was already there (its password and balance are then left as they are). A refused value
    /// (not an e-mail address, a name or password the service would not take) throws
    /// <see cref="ArgumentException"/> with the service's reason.
    /// </summary>
    public async Task<bool> EnsureAccountAsync(string email, string name, string password, long coins, CancellationToken ct = default)
    {
        var admin = app.Services.GetRequiredService<Accounts.AccountAdmin>();
        var key = Accounts.AccountService.EmailKey(email);
        if ((await admin.ListAsync(ct)).Any(u => u.EmailKey == key)) return false;
        try
        {
            await admin.AddAsync(email, name, password, coins, ct);
            return true;
        }
        catch (Data.RefusalException ex)
        {
            // Another start may have added it in between; anything else is a bad value.
            if ((await admin.ListAsync(ct)).Any(u => u.EmailKey == key)) return false;
            throw new ArgumentException(ex.Message, nameof(email), ex);
        }
    }

    public Task StopAsync(CancellationToken ct = default) => app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }
}
