namespace Quorvel.Server.Configuration;

/// <summary>Stakes, prizes and how a prize claim is matched to a recorded match.</summary>
public sealed class GameOptions
{
    public const string Section = "Game";

    /// <summary>The house keeps stake / divisor (integer division) of every stake and wheel payout.</summary>
    public int CommissionDivisor { get; set; } = 5;

    /// <summary>A stake debit and its match record are linked only when they arrive this close together.</summary>
    public TimeSpan StakeLinkWindow { get; set; } = TimeSpan.FromMinutes(10);
}
