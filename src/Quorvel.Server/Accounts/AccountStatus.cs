/*
 * Status strings as stored in users; only active accounts get tokens.
 */
namespace Quorvel.Server.Accounts;

internal static class AccountStatus
{
    public const string Active = "active";
    public const string Disabled = "disabled";
}
