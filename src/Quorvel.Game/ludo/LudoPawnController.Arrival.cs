using Quorvel.Game.Session;

namespace Quorvel.Game.Ludo;

public partial class LudoPawnController
{
    /// <summary>Pawns a seat must bring home to finish, per table.</summary>
    public static int PawnsToFinish(GameTableType table) => LudoRules.PawnsToFinish(table);

    /// <summary>
    /// The arrival of a move: joins or splits joints, captures, counts a pawn home, and then
    /// either opens another roll or ends the turn a second later.
    /// </summary>
    public void MoveFinished()
    {
        resetScale();
        if (currentPosition < 0 || currentPosition >= path.Length) return;

        var board = Board;
        // Joints and the capture of every opposing pawn come with the mode the pawn was made in.
        var rules = SceneBoard.SessionRules() with { Joints = canMakeJoint };
        var view = board.AsView();
        var arrival = LudoRules.Arrive(ref view, board.IdOf(this), rules);
        if ((arrival & (ArrivalResult.Based | ArrivalResult.PartnerOnly)) != 0) return;

        var square = path[currentPosition];
        var controller = FindController();
        if ((arrival & ArrivalResult.Captured) != 0 && controller is not null) controller.nextShotPossible = true;
        var splitHere = (arrival & ArrivalResult.Split) != 0;

        if (pawnInJoint is null) RepositionPawns(square.Standing.Count, currentPosition);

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
            controller?.NoteTurnEndPending(this);
        }
        else
        {
            gm?.currentPlayer?.DiceController?.EnableShot();
            flow?.restartTimer();
        }
    }

    private void SendFinishTurnDelayed() => Flow?.SendFinishTurn();

    // In its controller's list of pawns that asked for an end of turn.
    internal bool listedTurnEnd;

    /// <summary>Withdraws a pending end of turn: the turn it belonged to has ended some other way.</summary>
    internal void WithdrawTurnEnd() => CancelInvoke(nameof(SendFinishTurnDelayed));

    /// <summary>Shows the double-pawn top while the pawn is one of a joint, the normal top otherwise.</summary>
    internal void ShowJoint(bool joint)
    {
        SetShown(pawnTop, !joint);
        SetShown(pawnTopMultiple, joint);
    }
}
