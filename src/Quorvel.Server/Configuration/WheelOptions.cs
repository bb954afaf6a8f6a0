namespace Quorvel.Server.Configuration;

/// <summary>The single-number wheel's rounds.</summary>
public sealed class WheelOptions
{
    public const string Section = "Wheel";

    public int RoundSeconds { get; set; } = 60;

    public int NumberCount { get; set; } = 10;

    /// <summary>The client stops taking chips this many seconds before a round ends.</summary>
    public int BettingClosesSeconds { get; set; } = 20;

    /// <summary>
    /// A bet book sent when the client's countdown reaches the close arrives a round trip later;
    /// books are taken this much longer, and the result is revealed only from then on.
    /// </summary>
    public int LateBookGraceSeconds { get; set; } = 3;

    /// <summary>A winning stake pays this many times itself, less the commission.</summary>
    public int PayoutMultiplier { get; set; } = 9;
}
