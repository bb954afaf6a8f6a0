/*
 * Creates and lists accounts, sets balances and statuses, and reads a balance beside its
 * movements. Adding an account and setting coins check their input before the store is touched,
 * and a broken rule raises RefusalException, whose message the command prints. Statements of one
 * write share a WriteAsync callback and its transaction, and balances change through
 * Sql.MoveCoinsAsync. Accounts are found by AccountService.EmailKey, the same key sign-in uses.
 */
using Dapper;
using Microsoft.Extensions.Options;
using Quorvel.Server.Coins;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;

namespace Quorvel.Server.Accounts;

/// <summary>The operator's account operations. Coins set here move through the ledger like any other.</summary>
internal sealed class AccountAdmin(IStore store, Passwords passwords, TimeProvider clock, IOptions<AuthOptions> auth, TokenCache tokenCache)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<long> AddAsync(string email, string name, string password, long coins, CancellationToken ct)
    {
        email = email.Trim();
        name = name.Trim();
        if (email.Length is < 3 or > 254 || !email.Contains('@') || email.Any(char.IsWhiteSpace)) throw new RefusalException("That is not an e-mail address.");
        if (name.Length is 0 or > ProfileFields.MaxNameLength || name.Any(char.IsControl)) throw new RefusalException($"A name has 1 to {ProfileFields.MaxNameLength} printable characters.");
        if (password.Length < auth.Value.MinPasswordLength) throw new RefusalException($"A password has at least {auth.Value.MinPasswordLength} characters.");
        if (coins < 0 || coins > Numbers.MaxAmount) throw new RefusalException("Coins must be a whole number from 0.");
        // Hashed before the write begins, so the transaction is not held open for this work.
        var hash = passwords.Hash(password);
        var key = AccountService.EmailKey(email);
        var now = Now;
        return await store.WriteAsync(async (c, tx) =>
        {
            // The key is trimmed and lower-cased, so "A@b" is refused when "a@B" exists.
            if (await c.QuerySingleOrDefaultAsync<long?>("SELECT id FROM users WHERE email_key = @key", new { key }, tx) is not null)
                throw new RefusalException($"An account for {email} already exists.");
            var id = await c.QuerySingleAsync<long>(
                """
                INSERT INTO users (email, email_key, name, password_hash, status, coins, created_at)
                VALUES (@email, @key, @name, @hash, 'active', 0, @now) RETURNING id
                """, new { email, key, name, hash, now }, tx);
            // The row starts at 0 and the opening balance is booked as a movement, so the balance
            // and the movements' sum agree from the start. With 0 coins there is nothing to book.
            if (coins > 0) await Sql.MoveCoinsAsync(c, tx, id, coins, Reasons.Opening, Reasons.Credit, null, now);
            return id;
        }, ct);
    }

    public async Task<IReadOnlyList<UserRow>> ListAsync(CancellationToken ct) =>
        (await store.ReadAsync(c => c.QueryAsync<UserRow>("SELECT * FROM users ORDER BY id"), ct)).ToList();

    public Task<long> SetCoinsAsync(string email, long coins, CancellationToken ct)
    {
        if (coins < 0 || coins > Numbers.MaxAmount) throw new RefusalException("Coins must be a whole number from 0.");
        var key = AccountService.EmailKey(email);
        var now = Now;
        return store.WriteAsync(async (c, tx) =>
        {
            var id = await IdOfAsync(c, tx, key);
            // Comes before the balance is read: the difference below is right only if the balance
            // stays put until it is booked.
            await Sql.LockUserAsync(c, tx, id);
            var current = await c.QuerySingleAsync<long>("SELECT coins FROM users WHERE id = @id", new { id }, tx);
            // Books the difference, not the target: from 120 to 50 is -70 as a debit, from 50 to
            // 120 is 70 as a credit. An equal balance adds no movement.
            if (coins != current)
                await Sql.MoveCoinsAsync(c, tx, id, coins - current, Reasons.Operator, coins > current ? Reasons.Credit : Reasons.Debit, null, now);
            return coins;
        }, ct);
    }

    /// <summary>Disables or re-enables an account; disabling also ends its tokens.</summary>
    public Task SetStatusAsync(string email, string status, CancellationToken ct)
    {
        var key = AccountService.EmailKey(email);
        return store.WriteAsync(async (c, tx) =>
        {
            var id = await IdOfAsync(c, tx, key);
            await c.ExecuteAsync("UPDATE users SET status = @status WHERE id = @id", new { status, id }, tx);
            // Deleting the rows is not enough, because ResolveAsync answers from the token cache
            // without reading the status; the cache has to be revoked too.
            if (status != AccountStatus.Active)
            {
                await c.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id", new { id }, tx);
                await tokenCache.RevokeAsync(c, tx, id);
            }
            return 0;
        }, ct);
    }

    /// <summary>The balance and the sum of the player's movements, which must always agree.</summary>
    public Task<(long Balance, long Sum, long Count)> LedgerAsync(long userId, CancellationToken ct) =>
        store.ReadAsync(async c =>
        {
            // An unknown id throws here, since exactly one row is required.
            var balance = await c.QuerySingleAsync<long>("SELECT coins FROM users WHERE id = @userId", new { userId });
            // SUM over no rows is NULL, which COALESCE turns into 0 for a player without
            // movements.
            var (sum, count) = await c.QuerySingleAsync<(long, long)>(
                "SELECT CAST(COALESCE(SUM(amount), 0) AS BIGINT), COUNT(*) FROM movements WHERE user_id = @userId", new { userId });
            return (balance, sum, count);
        }, ct);

    /// <summary>
    /// The nullable type makes a missing row come back as null rather than 0, and null becomes the
    /// refusal.
    /// </summary>
    private static async Task<long> IdOfAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string key) =>
        await c.QuerySingleOrDefaultAsync<long?>("SELECT id FROM users WHERE email_key = @key", new { key }, tx)
        ?? throw new RefusalException("There is no account with that e-mail address.");
}
