using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

/// <summary>
/// What the board rules need of the match controller: its turn clock, the turn hand-off, the
/// report of a finished player and its "your turn" sound. The match controller
/// (<c>GameGUIController</c>) implements it; the board rules know nothing else of it.
/// </summary>
public interface IMatchFlow
{
    /// <summary>Silences the current player's turn clock (it keeps draining).</summary>
    void PauseTimers();

    /// <summary>Refills the current player's turn clock to a full turn.</summary>
    void restartTimer();

    /// <summary>Ends the current turn and passes it on.</summary>
    void SendFinishTurn();

    /// <summary>The current player has brought home the pawns the table needs.</summary>
    void FinishedGame();

    /// <summary>Whether the player at <paramref name="playerIndex"/> still plays (has neither finished nor left).</summary>
    bool IsInPlay(int playerIndex);

    /// <summary>Played when the local player's dice opens; may be absent.</summary>
    AudioSource? myTurnSource { get; }
}
