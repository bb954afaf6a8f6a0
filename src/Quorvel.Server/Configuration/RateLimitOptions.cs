namespace Quorvel.Server.Configuration;

/// <summary>Per-client request budgets, each over a one-minute window; a client over budget gets 429.</summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    public int RequestsPerMinute { get; set; } = 1200;

    public int SignInsPerMinute { get; set; } = 30;

    public int NotificationsPerMinute { get; set; } = 6;
}
