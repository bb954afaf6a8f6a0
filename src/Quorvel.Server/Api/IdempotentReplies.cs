using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Quorvel.Server.Data;

namespace Quorvel.Server.Api;

/// <summary>
/// "Idempotency-Key": a client that lost an answer resends the same request with the same key and
/// gets the first answer again, and nothing moves twice. The first answer is kept for a day per
/// account and key, written in the same transaction as the work it answers for; the account's row
/// is taken first, so two copies arriving at once (on any instances) run one after the other and
/// the second finds the first's answer. A refusal is kept too, so a retry cannot turn a refused
/// request into an accepted one later. A key sent again with different fields is refused (422).
/// </summary>
internal sealed class IdempotentReplies(IStore store, TimeProvider clock)
{
    public const string Header = "Idempotency-Key";
    private const int MaxKeyLength = 128;
    private static readonly long KeepMs = (long)TimeSpan.FromDays(1).TotalMilliseconds;

    /// <summary>The request's key, null without one; <paramref name="error"/> when the header is malformed or repeated.</summary>
    public static string? KeyOf(HttpRequest request, out IResult? error)
    {
        error = null;
        if (!request.Headers.TryGetValue(Header, out var values) || values.Count == 0) return null;
        var key = values.Count == 1 ? values[0] : null;
        if (key is null || key.Length is 0 or > MaxKeyLength || key.Any(c => c is < '!' or > '~'))
        {
            error = ApiReply.Refuse($"The {Header} header must be one value of 1 to {MaxKeyLength} visible ASCII characters.", StatusCodes.Status400BadRequest);
            return null;
        }
        return key;
    }

    /// <summary>What the request asks for: its path and its fields, so a reused key with other fields is caught.</summary>
    public static string FingerprintOf(HttpRequest request, IFormCollection form)
    {
        var text = new StringBuilder(request.Path.Value);
        foreach (var (k, v) in form.OrderBy(f => f.Key, StringComparer.Ordinal))
            text.Append('\n').Append(k).Append('=').Append(string.Join('\u001f', v.ToArray()));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>Runs <paramref name="work"/> once per account and key; a <see cref="RefusalException"/> from it is the answer too.</summary>
    public async Task<StoredReply> RunAsync(long userId, string key, string fingerprint,
        Func<DbConnection, DbTransaction, Task<StoredReply>> work, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            return await store.WriteAsync(async (c, tx) =>
            {
                await LockAsync(c, tx, userId);
                if (await FindAsync(c, tx, userId, key, fingerprint, now) is { } first) return first;
                var reply = await work(c, tx);
                await SaveAsync(c, tx, userId, key, fingerprint, reply, now);
                return reply;
            }, ct);
        }
        catch (RefusalException ex)
        {
            var refusal = StoredReply.Refuse(ex.Message);
            return await store.WriteAsync(async (c, tx) =>
            {
                await LockAsync(c, tx, userId);
                if (await FindAsync(c, tx, userId, key, fingerprint, now) is { } first) return first;
                await SaveAsync(c, tx, userId, key, fingerprint, refusal, now);
                return refusal;
            }, ct);
        }
    }

    private static Task LockAsync(DbConnection c, DbTransaction tx, long userId) => Sql.LockUserAsync(c, tx, userId);

    private static async Task<StoredReply?> FindAsync(DbConnection c, DbTransaction tx, long userId, string key, string fingerprint, long now)
    {
        var row = await c.QueryFirstOrDefaultAsync<(string Fingerprint, int StatusCode, string Body)>(
            "SELECT fingerprint, status_code, body FROM idempotent_replies WHERE user_id = @userId AND idem_key = @key AND created_at > @since",
            new { userId, key, since = now - KeepMs }, tx);
        if (row.Body is null) return null;
        return row.Fingerprint == fingerprint
            ? new StoredReply(row.StatusCode, row.Body)
            : StoredReply.Refuse($"This {Header} was already used for a different request.", StatusCodes.Status422UnprocessableEntity);
    }

    private static async Task SaveAsync(DbConnection c, DbTransaction tx, long userId, string key, string fingerprint, StoredReply reply, long now)
    {
        await c.ExecuteAsync("DELETE FROM idempotent_replies WHERE user_id = @userId AND created_at <= @since", new { userId, since = now - KeepMs }, tx);
        await c.ExecuteAsync(
            """
            INSERT INTO idempotent_replies (user_id, idem_key, fingerprint, status_code, body, created_at)
            VALUES (@userId, @key, @fingerprint, @code, @body, @now)
            """, new { userId, key, fingerprint, code = reply.StatusCode, body = reply.Body, now }, tx);
    }
}
