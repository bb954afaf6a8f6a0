using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;

namespace Quorvel.Server.Accounts;

/// <summary>Password hashing with Identity's PBKDF2 format at the configured iteration count.</summary>
internal sealed class Passwords
{
    private readonly PasswordHasher<UserRow> hasher;
    private readonly string dummyHash;

    public Passwords(IOptions<AuthOptions> options)
    {
        var iterations = Math.Max(1, options.Value.PasswordIterations);
        hasher = new PasswordHasher<UserRow>(Options.Create(new PasswordHasherOptions { IterationCount = iterations }));
        dummyHash = hasher.HashPassword(new UserRow(), Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
    }

    public string Hash(string password) => hasher.HashPassword(new UserRow(), password);

    public PasswordVerificationResult Verify(string hash, string password) =>
        hasher.VerifyHashedPassword(new UserRow(), hash, password);

    /// <summary>Spends the same work as a real check, so an unknown e-mail cannot be told apart by timing.</summary>
    public void VerifyNothing(string password) => hasher.VerifyHashedPassword(new UserRow(), dummyHash, password);
}
