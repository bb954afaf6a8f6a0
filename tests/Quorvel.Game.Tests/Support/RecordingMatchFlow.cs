using Quorvel.Game.Ludo;
using Quorvel.Platform;

namespace Quorvel.Game.Tests.Support;

/// <summary>Stands in for the match controller: records each call the board logic makes.</summary>
public sealed class RecordingMatchFlow : Component, IMatchFlow
{
    public readonly List<string> Calls = new();
    public AudioSource? myTurnSource { get; set; }

    public void PauseTimers() => Calls.Add(nameof(PauseTimers));
    public void restartTimer() => Calls.Add(nameof(restartTimer));
    public void SendFinishTurn() => Calls.Add(nameof(SendFinishTurn));
    public void FinishedGame() => Calls.Add(nameof(FinishedGame));

    /// <summary>The players still in play; every seat when not set.</summary>
    public HashSet<int>? InPlay { get; set; }
    public bool IsInPlay(int playerIndex) => InPlay?.Contains(playerIndex) ?? true;

    public int Count(string call) => Calls.Count(c => c == call);
}
