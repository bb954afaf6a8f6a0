/*
 * Carries one account's values between the code that loads it and the code that reads it; the
 * defaults make a blank instance usable without a database row, which is how Passwords fills the
 * hasher's user argument.
 */
namespace Quorvel.Server.Accounts;

/// <summary>One account as stored.</summary>
internal sealed class UserRow
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string EmailKey { get; set; } = "";
    public string Name { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string Status { get; set; } = AccountStatus.Active;
    public long Coins { get; set; }
    /// <summary>
    /// A number kept as text: ProfileFields writes back the parsed value, so "007" is set as "7".
    /// </summary>
    public string Avatar { get; set; } = "0";
    public long TotalGamePlayed { get; set; }
    public long TwoPlayerGameOn { get; set; }
    public long FourPlayerGameOn { get; set; }
    public long TotalEarning { get; set; }
    public long GameWon { get; set; }
    public long SignInAttempts { get; set; }
    public long LockedUntil { get; set; }
    public long SignInPending { get; set; }
    public long SignInPendingAt { get; set; }
    public long CreatedAt { get; set; }
}
