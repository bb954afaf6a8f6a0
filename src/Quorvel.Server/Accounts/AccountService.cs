using System.Diagnostics;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;
using Quorvel.Server.Data;

namespace Quorvel.Server.Accounts;

/// <summary>Sign-in, tokens, password change and the profile figures.</summary>
internal sealed class AccountService(IStore store, Passwords passwords, TimeProvider clock, IOptions<AuthOptions> authOptions, TokenCache tokenCache)
{
    /// <summary>A slot older than this belongs to a check that never finished (its instance died).</summary>
    private const long StaleSlotMs = 30_000;

    private static readonly TimeSpan SlotWait = TimeSpan.FromSeconds(5);

    private readonly AuthOptions auth = authOptions.Value;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// Checks e-mail and password. Unknown e-mail, wrong password and a locked account all give a
    /// null user, so a caller cannot tell them apart. A check holds one of the account's password
    /// slots while it runs, so guesses sent in parallel cannot get past the limit, and only a wrong
    /// password is counted, so correct sign-ins in parallel never lock the account. The token is
    /// stored only if the account still has the password that was checked and is still active, in
    /// the same statement that takes the account's row, so a sign-in overlapping a password change
    /// or a disable never leaves a working token behind.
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
        if (await TakeSlotAsync(user.Id, now, ct) != PasswordSlot.Granted)
        {
            // Locked: spend the same work as a check, so a locked account looks like any refusal.
            passwords.VerifyNothing(password);
            return refused;
        }

        var verdict = passwords.Verify(user.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            await CountFailureAsync(user.Id, now, ct);
            return refused;
        }

        var token = Tokens.NewToken();
        var newHash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? passwords.Hash(password) : null;
        var expires = now + (long)auth.TokenLifetime.TotalMilliseconds;
        var current = await store.WriteAsync(async (c, tx) =>
        {
            var status = await c.QuerySingleOrDefaultAsync<string>(
                $"""
                UPDATE users SET sign_in_attempts = 0, {ReleaseSlot}, password_hash = COALESCE(@newHash, password_hash)
                WHERE id = @id AND password_hash = @checkedHash RETURNING status
                """, new { id = user.Id, newHash, checkedHash = user.PasswordHash }, tx);
            if (status is null)
            {
                // The password changed after it was read: what was checked is no longer the account's.
                await c.ExecuteAsync($"UPDATE users SET {ReleaseSlot} WHERE id = @id", new { id = user.Id }, tx);
                return null;
            }
            if (status == AccountStatus.Active)
            {
                await c.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id AND expires_at <= @now", new { id = user.Id, now }, tx);
                await c.ExecuteAsync("INSERT INTO tokens (token_hash, user_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)",
                    new { hash = Tokens.HashOf(token), id = user.Id, now, expires }, tx);
            }
            return await c.QuerySingleAsync<UserRow>("SELECT * FROM users WHERE id = @id", new { id = user.Id }, tx);
        }, ct);
        if (current is null) return refused;
        return new SignInOutcome(current, current.Status == AccountStatus.Active ? token : "");
    }

    private const string ReleaseSlot = "sign_in_pending = CASE WHEN sign_in_pending > 0 THEN sign_in_pending - 1 ELSE 0 END";

    /// <summary>
    /// Takes one of the account's password slots: failures so far plus checks in flight stay below
    /// the limit. While the slots are all taken by checks in flight (and the account is not locked),
    /// waits for them to finish instead of refusing, since they may all turn out right.
    /// </summary>
    private async Task<PasswordSlot> TakeSlotAsync(long id, long now, CancellationToken ct)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var taken = await store.WriteAsync((c, tx) => c.ExecuteAsync(
                """
                UPDATE users SET
                    sign_in_pending = (CASE WHEN sign_in_pending_at > @stale THEN sign_in_pending ELSE 0 END) + 1,
                    sign_in_pending_at = @now
                WHERE id = @id AND locked_until <= @now
                  AND sign_in_attempts + (CASE WHEN sign_in_pending_at > @stale THEN sign_in_pending ELSE 0 END) < @max
                """, new { id, now, stale = now - StaleSlotMs, max = Math.Max(1, auth.MaxFailedSignIns) }, tx), ct);
            if (taken == 1) return PasswordSlot.Granted;
            var lockedUntil = await store.ReadAsync(c => c.QuerySingleOrDefaultAsync<long>("SELECT locked_until FROM users WHERE id = @id", new { id }), ct);
            if (lockedUntil > now) return PasswordSlot.Locked;
            if (waited.Elapsed > SlotWait) return PasswordSlot.Busy;
            await Task.Delay(TimeSpan.FromMilliseconds(15), ct);
        }
    }

    /// <summary>Counts a wrong password and gives its slot back; the failure that reaches the limit locks the account.</summary>
    private Task CountFailureAsync(long id, long now, CancellationToken ct) =>
        store.WriteAsync((c, tx) => c.ExecuteAsync(
            $"""
            UPDATE users SET
                locked_until = CASE WHEN sign_in_attempts + 1 >= @max THEN @until ELSE locked_until END,
                sign_in_attempts = CASE WHEN sign_in_attempts + 1 >= @max THEN 0 ELSE sign_in_attempts + 1 END,
                {ReleaseSlot}
            WHERE id = @id
            """, new { id, max = Math.Max(1, auth.MaxFailedSignIns), until = now + (long)auth.Lockout.TotalMilliseconds }, tx), ct);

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

    /// <summary>
    /// Changes the caller's password after checking the old one; the caller's other tokens end. A
    /// wrong old password counts toward the same lockout as a failed sign-in, so a stolen token
    /// cannot be used to guess the password.
    /// </summary>
    public async Task<string?> ChangePasswordAsync(Caller caller, string oldPassword, string newPassword, string confirm, CancellationToken ct)
    {
        if (newPassword != confirm) return "The new passwords do not match.";
        if (newPassword.Length < auth.MinPasswordLength) return $"The new password needs at least {auth.MinPasswordLength} characters.";
        var user = await FindAsync(caller.UserId, ct);
        if (user is null) return "Unknown player.";
        var now = Now;
        switch (await TakeSlotAsync(user.Id, now, ct))
        {
            case PasswordSlot.Locked:
                passwords.VerifyNothing(oldPassword);
                return "Too many wrong passwords; please try again in a few minutes.";
            case PasswordSlot.Busy:
                return "Please try again in a moment.";
        }
        if (passwords.Verify(user.PasswordHash, oldPassword) == PasswordVerificationResult.Failed)
        {
            await CountFailureAsync(user.Id, now, ct);
            return "The old password is not correct.";
        }
        var hash = passwords.Hash(newPassword);
        var changed = await store.WriteAsync(async (c, tx) =>
        {
            // Only over the password that was checked: two changes at once cannot both pass on the old one.
            var n = await c.ExecuteAsync(
                $"UPDATE users SET password_hash = @hash, sign_in_attempts = 0, {ReleaseSlot} WHERE id = @id AND password_hash = @checkedHash",
                new { hash, id = caller.UserId, checkedHash = user.PasswordHash }, tx);
            if (n != 1)
            {
                await c.ExecuteAsync($"UPDATE users SET {ReleaseSlot} WHERE id = @id", new { id = caller.UserId }, tx);
                return false;
            }
            await c.ExecuteAsync("DELETE FROM tokens WHERE user_id = @id AND token_hash <> @keep", new { id = caller.UserId, keep = caller.TokenHash }, tx);
            await tokenCache.RevokeAsync(c, tx, caller.UserId);
            return true;
        }, ct);
        return changed ? null : "The password was changed meanwhile; please sign in again.";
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
