namespace Quorvel.Game.Ludo;

/// <summary>What a pawn's arrival on its square did.</summary>
[Flags]
public enum ArrivalResult
{
    None = 0,
    /// <summary>The pawn went back to its base, or stands nowhere: nothing more happens.</summary>
    Based = 1,
    /// <summary>The partner of a joint arrived; the main pawn's arrival handles the move.</summary>
    PartnerOnly = 2,
    /// <summary>At least one opposing pawn was sent back: the player rolls again.</summary>
    Captured = 4,
    /// <summary>A joint arrived on a protected square and split; the partner's arrival ends the move.</summary>
    Split = 8,
    /// <summary>The pawn reached home.</summary>
    Home = 16,
}
