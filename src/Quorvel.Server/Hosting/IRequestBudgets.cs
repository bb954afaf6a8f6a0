namespace Quorvel.Server;

/// <summary>One-minute request budgets by name ("u:42" for an account, "s:10.0.0.1" for sign-ins from an address).</summary>
internal interface IRequestBudgets
{
    /// <summary>Takes one request from the budget's current minute; false once <paramref name="permitsPerMinute"/> are used.</summary>
    ValueTask<bool> TryTakeAsync(string bucket, int permitsPerMinute, CancellationToken ct);
}
