namespace Quorvel.Game.Simulation;

/// <summary>The result of one headless match.</summary>
public sealed record MatchOutcome(
    int Seed,
    int Players,
    string Table,
    string Mode,
    /// <summary>Player ids in finishing order (first place first).</summary>
    IReadOnlyList<string> Placings,
    /// <summary>The local player's place, 1-based; 0 when unplaced.</summary>
    int LocalPlace,
    int Turns,
    int Captures,
    double GameSeconds,
    bool FinishWindowShown,
    bool LeftToMenu,
    /// <summary>Ended because no pawn could move any more, or nothing arrived home for a very long time (the player left).</summary>
    bool Deadlocked,
    bool Stuck);
