namespace Quorvel.Game.Simulation;

/// <summary>What a simulated match is asked to keep besides its outcome.</summary>
public sealed class MatchRecording
{
    /// <summary>Every roll in order.</summary>
    public List<PlayedMove> Moves { get; } = new();

    /// <summary>Some turn clock ran out (a turn passed without its move): the scene path only.</summary>
    public bool ClockRanOut { get; set; }
}
