namespace Quorvel.Server.Configuration;

/// <summary>Passwords, tokens and sign-in throttling.</summary>
public sealed class AuthOptions
{
    public const string Section = "Auth";

    /// <summary>How long a bearer token from a sign-in stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2 iterations for new password hashes; hashes made with fewer are renewed at the next sign-in.</summary>
    public int PasswordIterations { get; set; } = 210_000;

    /// <summary>Failed sign-ins after which an account is refused for <see cref="Lockout"/>.</summary>
    public int MaxFailedSignIns { get; set; } = 5;

    public TimeSpan Lockout { get; set; } = TimeSpan.FromMinutes(5);

    public int MinPasswordLength { get; set; } = 6;

    /// <summary>
    /// How long a token's caller is remembered without asking the database again; zero asks every
    /// time. Revocations do not wait for it: they reach every instance (PostgreSQL) and the service
    /// from the accounts command (SQLite) within moments.
    /// </summary>
    public TimeSpan TokenCacheLifetime { get; set; } = TimeSpan.FromMinutes(1);
}
