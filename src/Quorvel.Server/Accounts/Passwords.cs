using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quorvel.Server.Configuration;

namespace Quorvel.Server.Accounts;

/// <summary>Password hashing with Identity's PBKDF2 format at the configured iteration count.</summary>
internal sealed class Passwords
{
    private readonly PasswordHasher<UserRow> _hasher;
    private readonly string _dummyHash;

    public Passwords(IOptions<AuthOptions> options)
    {
        var iterations = Math.Max(1, options.Value.PasswordIterations);
        _hasher = new PasswordHasher<UserRow>(Options.Create(new PasswordHasherOptions { IterationCount = iterations }));
        _dummyHash = _hasher.HashPassword(new UserRow(), Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
    }

    public string Hash(string password) => _hasher.HashPassword(new UserRow(), password);

    public PasswordVerificationResult Verify(string hash, string password) =>
        _hasher.VerifyHashedPassword(new UserRow(), hash, password);

    /// <summary>Spends the same work as a real check, so an unknown e-mail cannot be told apart by timing.</summary>
    public void VerifyNothing(string password) => _hasher.VerifyHashedPassword(new UserRow(), _dummyHash, password);
}
