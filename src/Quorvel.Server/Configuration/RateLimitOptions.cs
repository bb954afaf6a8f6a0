namespace Quorvel.Server.Configuration;

/// <summary>Request budgets, each over a one-minute window; a client over budget gets 429.</summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    /// <summary>Requests of one signed-in account; also of one address for requests without a valid token.</summary>
    public int RequestsPerMinute { get; set; } = 1200;

    /// <summary>Sign-ins from one address.</summary>
    public int SignInsPerMinute { get; set; } = 30;

    /// <summary>Sign-ins naming one account, from wherever they come.</summary>
    public int SignInsPerAccountPerMinute { get; set; } = 30;

    /// <summary>Notifications sent by one account.</summary>
    public int NotificationsPerMinute { get; set; } = 6;
}
