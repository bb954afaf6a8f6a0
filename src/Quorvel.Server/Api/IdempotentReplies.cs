using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Quorvel.Server.Data;

namespace Quorvel.Server.Api;

/// <summary>
/// "Idempotency-Key": a client that lost an answer resends the same request with the same key and
/// gets the first answer again, and nothing moves twice. The first answer is kept for a day per
/// account and key, written in the same transaction as the work it answers for; the key's row is
/// claimed first, so two copies arriving at once (on any instances) run one after the other and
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
                if (!await ClaimAsync(c, tx, userId, key, fingerprint, Pending, now)) return await FirstAsync(c, tx, userId, key, fingerprint);
                var reply = await work(c, tx);
                await c.ExecuteAsync("UPDATE idempotent_replies SET status_code = @code, body = @body WHERE user_id = @userId AND idem_key = @key",
                    new { code = reply.StatusCode, body = reply.Body, userId, key }, tx);
                return reply;
            }, ct);
        }
        catch (RefusalException ex)
        {
            // The refusal undid the claim with everything else; it is kept on its own.
            var refusal = StoredReply.Refuse(ex.Message);
            return await store.WriteAsync(async (c, tx) =>
                await ClaimAsync(c, tx, userId, key, fingerprint, refusal, now) ? refusal : await FirstAsync(c, tx, userId, key, fingerprint), ct);
        }
    }

    private static readonly StoredReply Pending = new(0, "");

    /// <summary>
    /// Takes the key for this request with one statement: a new key, or one whose answer is over a
    /// day old. False when a live answer exists. A copy of the request in flight holds the key's row
    /// until it commits, so a second copy waits here and then finds the first one's answer.
    /// </summary>
    private static async Task<bool> ClaimAsync(DbConnection c, DbTransaction tx, long userId, string key, string fingerprint, StoredReply reply, long now)
    {
        var since = now - KeepMs;
        if (Random.Shared.Next(64) == 0)
            await c.ExecuteAsync("DELETE FROM idempotent_replies WHERE user_id = @userId AND created_at <= @since", new { userId, since }, tx);
        var claimed = await c.QueryFirstOrDefaultAsync<int?>(
            """
            INSERT INTO idempotent_replies (user_id, idem_key, fingerprint, status_code, body, created_at)
            VALUES (@userId, @key, @fingerprint, @code, @body, @now)
            ON CONFLICT (user_id, idem_key) DO UPDATE SET
                fingerprint = excluded.fingerprint, status_code = excluded.status_code, body = excluded.body, created_at = excluded.created_at
            WHERE idempotent_replies.created_at <= @since
            RETURNING status_code
            """, new { userId, key, fingerprint, code = reply.StatusCode, body = reply.Body, now, since }, tx);
        return claimed is not null;
    }

    private static async Task<StoredReply> FirstAsync(DbConnection c, DbTransaction tx, long userId, string key, string fingerprint)
    {
        var row = await c.QuerySingleAsync<(string Fingerprint, int StatusCode, string Body)>(
            "SELECT fingerprint, status_code, body FROM idempotent_replies WHERE user_id = @userId AND idem_key = @key", new { userId, key }, tx);
        return row.Fingerprint == fingerprint
            ? new StoredReply(row.StatusCode, row.Body)
            : StoredReply.Refuse($"This {Header} was already used for a different request.", StatusCodes.Status422UnprocessableEntity);
    }
}
