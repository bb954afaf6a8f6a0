namespace Quorvel.Server.Accounts;

/// <summary>The signed-in player a request acts for, from its bearer token.</summary>
internal sealed record Caller(long UserId, string TokenHash)
{
    /// <summary>True when a "user_id"/"uid" field names this caller.</summary>
    public bool Is(string? id) => long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n == UserId;
}
