using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Options;
using Npgsql;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;

namespace Quorvel.Server.Accounts;

/// <summary>
/// Remembers for a while (Auth:TokenCacheLifetime) which player a bearer token stands for, so a
/// request needs no query to find its caller.
///
/// Everything that ends a token early goes through <see cref="RevokeAsync"/>, inside the transaction
/// that ends it. This process forgets the player's tokens as soon as that transaction commits, before
/// the revoking request is answered. Other instances on PostgreSQL hear of it by a notification sent
/// with the commit; while the notification connection is down they remember nothing, so a revoked
/// token never outlives its revocation there by more than the notification's delivery. On SQLite a
/// write by another process (the accounts command run beside the service) makes the service forget
/// every token within a quarter of a second (<see cref="IStore.WrittenElsewhere"/>).
/// </summary>
internal sealed class TokenCache : IDisposable
{
    public const string Channel = "quorvel_tokens_revoked";
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly long lifetimeMs;
    private readonly PostgresListener? listener;
    private readonly IDisposable? subscription;
    private readonly IStore store;
    private long epoch;
    private long remembered;

    public TokenCache(IStore store, TimeProvider clock, IOptions<AuthOptions> auth)
    {
        this.clock = clock;
        lifetimeMs = (long)auth.Value.TokenCacheLifetime.TotalMilliseconds;
        listener = store.Listener;
        if (lifetimeMs > 0 && listener is not null)
            subscription = listener.Subscribe(Channel, OnRevoked, ForgetAll);
        this.store = store;
        store.WrittenElsewhere += ForgetAll;
    }

    private sealed record Entry(long UserId, long TokenExpiresAt, long CachedUntil);

    private bool Remembering => lifetimeMs > 0 && (listener is null || listener.IsListening(Channel));

    /// <summary>The player behind the token hash if it is remembered and still valid at <paramref name="now"/>.</summary>
    public long? Find(string tokenHash, long now)
    {
        if (!entries.TryGetValue(tokenHash, out var e)) return null;
        if (e.CachedUntil > now && e.TokenExpiresAt > now && Remembering) return e.UserId;
        entries.TryRemove(KeyValuePair.Create(tokenHash, e));
        return null;
    }

    /// <summary>Read before the query whose answer is then given to <see cref="Remember"/>.</summary>
    public long Epoch => Interlocked.Read(ref epoch);

    /// <summary>
    /// Remembers a token read from the database, unless a revocation happened since
    /// <paramref name="epochBeforeRead"/> (the answer may predate it).
    /// </summary>
    public void Remember(string tokenHash, long userId, long tokenExpiresAt, long now, long epochBeforeRead)
    {
        if (!Remembering || Epoch != epochBeforeRead) return;
        // Counting the entries takes every lock of the dictionary, so it is done now and then only.
        if ((Interlocked.Increment(ref remembered) & 1023) == 0 && entries.Count >= MaxEntries) entries.Clear();
        entries[tokenHash] = new Entry(userId, tokenExpiresAt, now + lifetimeMs);
        // A revocation between the check above and the store must not be missed: it raised the epoch
        // before forgetting, so either it removed this entry or this check sees the new epoch.
        if (Epoch != epochBeforeRead) entries.TryRemove(tokenHash, out _);
    }

    /// <summary>
    /// Call inside the transaction that ends any of the player's tokens (deletes them, disables the
    /// account, ...): every instance forgets the player's tokens once it commits.
    /// </summary>
    public async Task RevokeAsync(DbConnection conn, DbTransaction tx, long userId)
    {
        if (conn is NpgsqlConnection pg)
            await PostgresListener.NotifyAsync(pg, (NpgsqlTransaction)tx, Channel, userId.ToString(CultureInfo.InvariantCulture));
        AfterCommit.Add(tx, () => Forget(userId));
    }

    private void OnRevoked(string payload)
    {
        if (long.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out var userId)) Forget(userId);
        else ForgetAll();
    }

    private void Forget(long userId)
    {
        Interlocked.Increment(ref epoch);
        foreach (var (hash, e) in entries)
            if (e.UserId == userId) entries.TryRemove(KeyValuePair.Create(hash, e));
    }

    private void ForgetAll()
    {
        Interlocked.Increment(ref epoch);
        entries.Clear();
    }

    public void Dispose()
    {
        store.WrittenElsewhere -= ForgetAll;
        subscription?.Dispose();
    }
}
