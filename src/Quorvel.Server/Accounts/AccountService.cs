using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;

namespace Quorvel.Server.Accounts;

/// <summary>Sign-in, tokens, password change and the profile figures.</summary>
internal sealed class AccountService(IStore store, Passwords passwords, TimeProvider clock, IOptions<AuthOptions> authOptions, TokenCache tokenCache)
{
    private readonly AuthOptions _auth = authOptions.Value;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// Checks e-mail and password. Unknown e-mail, wrong password and a locked account all give a
    /// null user, so a caller cannot tell them apart. The attempt is counted before the password is
    /// checked, so guesses sent in parallel cannot get past the limit either.
    /// </summary>
    public async Task<SignInOutcome> SignInAsync(string email, string password, CancellationToken ct)
    {
        var refused = new SignInOutcome(null, "");
        var key = EmailKey(email);
        var user = await store.ReadAsync(c => c.QuerySingleOrDefaultAsync<UserRow>(
            "SELECT * FROM users WHERE email_key = @key", new { key }), ct);
        if (user is null)
        {
            passwords.VerifyNothing(password);
            return refused;
        }

        var now = Now;
        var attempts = await store.WriteAsync((c, tx) => c.QuerySingleOrDefaultAsync<long?>(
            """
            UPDATE users SET sign_in_attempts = sign_in_attempts + 1
            WHERE id = @id AND locked_until <= @now RETURNING sign_in_attempts
            """, new { id = user.Id, now }, tx), ct);
        if (attempts is null || attempts > _auth.MaxFailedSignIns)
        {
            // Locked: spend the same work as a check, so a locked account looks like any refusal.
            passwords.VerifyNothing(password);
            if (attempts is not null) await LockAsync(user.Id, now, ct);
            return refused;
        }

        var verdict = passwords.Verify(user.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            if (attempts >= _auth.MaxFailedSignIns) await LockAsync(user.Id, now, ct);
            return refused;
        }

        var active = user.Status == AccountStatus.Active;
        var token = active ? Tokens.NewToken() : "";
        var newHash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? passwords.Hash(password) : null;
        var expires = now + (long)_auth.TokenLifetime.TotalMilliseconds;
        await store.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("UPDATE users SET sign_in_attempts = 0 WHERE id = @id", new { id = user.Id }, tx);
            if (newHash is not null)
                await c.ExecuteAsync("UPDATE users SET password_hash = @newHash WHERE id = @id AND password_hash = @old",
                    new { id = user.Id, newHash, old = user.PasswordHash }, tx);
            await c.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id AND expires_at <= @now", new { id = user.Id, now }, tx);
            if (active)
                await c.ExecuteAsync("INSERT INTO tokens (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
                    new { hash = Tokens.HashOf(token), id = user.Id, now, expires }, tx);
            return 0;
        }, ct);
        return new SignInOutcome(user, token);
    }

    private Task LockAsync(long id, long now, CancellationToken ct) =>
        store.WriteAsync((c, tx) => c.ExecuteAsync(
            "UPDATE users SET sign_in_attempts = 0, locked_until = @until WHERE id = @id",
            new { id, until = now + (long)_auth.Lockout.TotalMilliseconds }, tx), ct);

    /// <summary>The caller behind a bearer token that is known, unexpired and of an active account.</summary>
    public async Task<Caller?> ResolveAsync(string? token, CancellationToken ct)
    {
        if (token is null) return null;
        var hash = Tokens.HashOf(token);
        var now = Now;
        if (tokenCache.Find(hash, now) is { } known) return new Caller(known, hash);
        var epoch = tokenCache.Epoch;
        var row = await store.ReadAsync(c => c.QuerySingleOrDefaultAsync<(long Id, long ExpiresAt)>(
            """
            SELECT u.id, t.expires_at FROM tokens t JOIN users u ON u.id = t.user_id
            WHERE t.token_hash = @hash AND t.expires_at > @now AND u.status = 'active'
            """, new { hash, now }), ct);
        if (row.Id == 0) return null; // no such token: ids start at 1
        tokenCache.Remember(hash, row.Id, row.ExpiresAt, now, epoch);
        return new Caller(row.Id, hash);
    }

    public Task<UserRow?> FindAsync(long id, CancellationToken ct) =>
        store.ReadAsync(c => c.QuerySingleOrDefaultAsync<UserRow>("SELECT * FROM users WHERE id = @id", new { id }), ct);

    /// <summary>Changes the caller's password after checking the old one; the caller's other tokens end.</summary>
    public async Task<string?> ChangePasswordAsync(Caller caller, string oldPassword, string newPassword, string confirm, CancellationToken ct)
    {
        if (newPassword != confirm) return "The new passwords do not match.";
        if (newPassword.Length < _auth.MinPasswordLength) return $"The new password needs at least {_auth.MinPasswordLength} characters.";
        var user = await FindAsync(caller.UserId, ct);
        if (user is null) return "Unknown player.";
        if (passwords.Verify(user.PasswordHash, oldPassword) == PasswordVerificationResult.Failed)
            return "The old password is not correct.";
        var hash = passwords.Hash(newPassword);
        await store.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id", new { hash, id = caller.UserId }, tx);
            await c.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id AND token_hash <> @keep", new { id = caller.UserId, keep = caller.TokenHash }, tx);
            await tokenCache.RevokeAsync(c, tx, caller.UserId);
            return 0;
        }, ct);
        return null;
    }

    /// <summary>Writes the given profile columns (already checked) in one statement.</summary>
    public Task UpdateProfileAsync(Caller caller, IReadOnlyDictionary<string, object> values, CancellationToken ct)
    {
        var sets = string.Join(", ", values.Keys.Select(k => $"{ProfileFields.Column(k)} = @{k}"));
        var args = new DynamicParameters(values);
        args.Add("id", caller.UserId);
        return store.WriteAsync((c, tx) => c.ExecuteAsync($"UPDATE users SET {sets} WHERE id = @id", args, tx), ct);
    }
}
