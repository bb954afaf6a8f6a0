using Quorvel.Game.Session;

namespace Quorvel.Game.Ludo;

public partial class LudoPawnController
{
    /// <summary>Shows the choice marker and lets the pawn be pressed, for the local player only.</summary>
    public void Highlight(bool active)
    {
        var on = active && !CurrentIsBot;
        var button = GetComponent<Platform.Button>();
        if (button is not null) button.interactable = on;
        SetShown(highlight, on);
    }

    /// <summary>Whether the pawn may move by the dice value; highlights it when it may.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!Allows(steps, report: true)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>
    /// The same answer as <see cref="CheckIfCanMove"/>, without its log lines and without
    /// highlighting: for looks at the position that must change nothing.
    /// </summary>
    internal bool CanMove(int steps) => Allows(steps, report: false);

    /// <summary>Whether some dice value, 1 to 6, would let the pawn move (quietly).</summary>
    internal bool CanMoveForAnyValue()
    {
        for (var value = 1; value <= 6; value++)
            if (CanMove(value)) return true;
        return false;
    }

    // The move rules, once; with report set they write the rules' log lines as they go.
    private bool Allows(int steps, bool report)
    {
        if (!isOnBoard) return steps == 6;

        if (pawnInJoint is not null)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }

        var destination = currentPosition + steps;
        if (destination < path.Length)
        {
            var onDestination = path[destination].pawns;
            if (report) Log.Debug("pawns count on destination: " + onDestination.Count);
            if (onDestination.Count == 2 && onDestination[0].pawnInJoint is not null)
            {
                if (report) Log.Debug("im inside");
                if (pawnInJoint is null) return false;
                if (report) Log.Debug("return true");
                // A joint may land on an opposing joint, never on its own player's.
                return onDestination[0].playerIndex != playerIndex;
            }
        }

        // A joint blocks passing and landing, even for its own player's pawns.
        for (var i = 1; i <= steps; i++)
        {
            var index = currentPosition + i;
            if (index >= path.Length) continue;
            var onSquare = path[index].pawns;
            if (report) Log.Debug("check count: " + onSquare.Count);
            if (onSquare.Count > 1)
            {
                if (report) Log.Debug("more than 1");
                if (onSquare[0].pawnInJoint is not null)
                {
                    if (report) Log.Debug("blockade");
                    return false;
                }
            }
        }

        if (IsHome) return false;
        if (destination > path.Length - 1) return false;
        if (destination > path.Length - 7 && Gm?.needToKillOpponentToEnterHome == true && OwnPlayer?.canEnterHome != true)
            return false;
        return true;
    }

    /// <summary>How good the move by the dice value is, for a computer opponent's choice.</summary>
    public int GetMoveScore(int steps)
    {
        if (steps == 6 && !isOnBoard) return 300;
        if (!isOnBoard) return 0;
        if (Gm?.mode == MyGameMode.Quick && Gm.currentPlayer?.canEnterHome == true) return 500;

        var destination = currentPosition + (pawnInJoint is not null ? steps / 2 : steps);
        if (destination == path.Length - 1) return 1000;
        if (destination > path.Length - 1 || destination < 0 || currentPosition < 0) return 0;

        var here = path[currentPosition];
        var there = path[destination];
        if (!here.isProtectedPlace && there.isProtectedPlace) return 700;
        if (there.pawns.Any(p => p.playerIndex == playerIndex)) return 400;
        if (there.pawns.Any(p => p.playerIndex != playerIndex)) return 500;
        if (here.isProtectedPlace) return -100;
        return 0;
    }
}
