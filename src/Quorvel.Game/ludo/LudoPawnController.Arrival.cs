using Quorvel.Game.Session;

namespace Quorvel.Game.Ludo;

public partial class LudoPawnController
{
    /// <summary>Pawns a seat must bring home to finish, per table.</summary>
    public static int PawnsToFinish(GameTableType table) => table switch
    {
        GameTableType.T10 => 1,
        GameTableType.T20 => 2,
        _ => 4,
    };

    /// <summary>
    /// The arrival of a move: joins or splits joints, captures, counts a pawn home, and then
    /// either opens another roll or ends the turn a second later.
    /// </summary>
    public void MoveFinished()
    {
        resetScale();
        if (currentPosition < 0 || currentPosition >= path.Length) return;

        var square = path[currentPosition];
        square.AddPawn(this);
        // The main pawn handles a joint's arrival.
        if (pawnInJoint is not null && !mainInJoint) return;

        var n = square.pawns.Count;
        Log.Debug("Main in joint");
        Log.Debug("Pawns count: " + n);

        if (!square.isProtectedPlace)
        {
            for (var i = n - 2; i >= 0; i--)
            {
                if (i >= square.pawns.Count) continue;
                var other = square.pawns[i];
                if (other == this) continue;
                if (other.playerIndex == playerIndex)
                {
                    if (canMakeJoint && pawnInJoint is null) FormJoint(other);
                }
                else
                {
                    var ofThatPlayer = square.pawns.Count(p => p.playerIndex == other.playerIndex);
                    if (ofThatPlayer == 1 || canMakeJoint) Capture(other, square);
                }
            }
        }

        var splitHere = false;
        if (square.isProtectedPlace && pawnInJoint is { } partner)
        {
            // No joint on a protected square: both go on as single pawns.
            ShowSingle(this);
            ShowSingle(partner);
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            pawnInJoint = null;
            mainInJoint = false;
            splitHere = true;
        }

        if (pawnInJoint is null) RepositionPawns(square.pawns.Count, currentPosition);

        var controller = FindController();
        var gm = Gm;
        // Normally the pawn's own player is on turn. When the clock ran out during the move, the
        // turn has already passed: the pawn still counts for its own player, but the arrival
        // neither ends nor continues the turn of the player now on it.
        var owner = OwnPlayer;
        var ownersTurn = owner is not null && ReferenceEquals(owner, gm?.currentPlayer);
        if (IsHome)
        {
            PlaySound(inHomeSound);
            // A move by the local player or by a computer opponent (on turn, that is the
            // current player being one).
            if ((myTurn || owner?.isBot == true) && owner is not null && gm is not null)
            {
                Log.Debug("FINISHSSSS");
                owner.finishedPawns++;
                if (ownersTurn && owner.finishedPawns >= PawnsToFinish(gm.currentTable))
                {
                    controller?.gUIController?.FinishedGame();
                    return;
                }
                if (ownersTurn && controller is not null) controller.nextShotPossible = true;
            }
        }

        var flow = controller?.gUIController;
        if (splitHere)
        {
            // The partner's arrival, handled next, ends the move.
            flow?.restartTimer();
            return;
        }

        var continuesTurn = ownersTurn && ((myTurn && gm?.diceShot == true) || CurrentIsBot);
        if (!continuesTurn)
        {
            flow?.restartTimer();
            return;
        }

        if (controller?.nextShotPossible != true)
        {
            Log.Debug("move finished call finish turn");
            Invoke(nameof(SendFinishTurnDelayed), 1f);
        }
        else
        {
            gm?.currentPlayer?.dice?.GetComponent<GameDiceController>()?.EnableShot();
            flow?.restartTimer();
        }
    }

    private void SendFinishTurnDelayed() => Flow?.SendFinishTurn();

    /// <summary>Withdraws a pending end of turn: the turn it belonged to has ended some other way.</summary>
    internal void WithdrawTurnEnd() => CancelInvoke(nameof(SendFinishTurnDelayed));

    private void FormJoint(LudoPawnController other)
    {
        Log.Debug("Joint");
        pawnInJoint = other;
        mainInJoint = true;
        other.pawnInJoint = this;
        other.mainInJoint = false;
        ShowJoint(this);
        ShowJoint(other);
    }

    private void Capture(LudoPawnController victim, LudoPathObjectController square)
    {
        if (FindController() is { } controller) controller.nextShotPossible = true;
        if (OwnPlayer is { } me)
        {
            me.canEnterHome = true;
            me.homeLockObjects?.SetActive(false);
        }
        // A joint's partner is already on its way back with the pawn captured before it.
        if (victim.currentPosition >= 0) victim.GoToInitPosition(false);
        square.RemovePawn(victim);
    }

    private static void ShowJoint(LudoPawnController p)
    {
        SetShown(p.pawnTop, false);
        SetShown(p.pawnTopMultiple, true);
    }

    private static void ShowSingle(LudoPawnController p)
    {
        SetShown(p.pawnTop, true);
        SetShown(p.pawnTopMultiple, false);
    }
}
