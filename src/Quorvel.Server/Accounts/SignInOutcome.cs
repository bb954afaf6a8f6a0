namespace Quorvel.Server.Accounts;

/// <summary>A sign-in's result: the account and a new token, or null when refused.</summary>
internal sealed record SignInOutcome(UserRow? User, string Token);
