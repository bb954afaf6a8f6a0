using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Quorvel.Server.Data;

/// <summary>
/// Work that must follow a transaction's commit inside this process (forgetting a revoked token
/// must not happen before the revocation is visible, or a request in between could remember it
/// again). The stores run it after the commit and before the write is acknowledged.
/// </summary>
internal static class AfterCommit
{
    private static readonly ConditionalWeakTable<DbTransaction, List<Action>> Pending = new();

    public static void Add(DbTransaction tx, Action action) => Pending.GetOrCreateValue(tx).Add(action);

    /// <summary>Drops what was added for a transaction that was rolled back and whose work runs again in another.</summary>
    public static void Discard(DbTransaction tx) => Pending.Remove(tx);

    /// <summary>
    /// Runs and clears what was added for the transaction. Also called when a commit failed: every
    /// action here only forgets what this process remembered, which is always safe.
    /// </summary>
    public static void Run(DbTransaction tx)
    {
        if (!Pending.TryGetValue(tx, out var actions)) return;
        Pending.Remove(tx);
        foreach (var action in actions) action();
    }
}
