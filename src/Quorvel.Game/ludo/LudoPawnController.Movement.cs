using System.Collections;
using System.Numerics;
using Quorvel.Platform;

namespace Quorvel.Game.Ludo;

public partial class LudoPawnController
{
    private List<Tween> runningTweens = new();

    /// <summary>The local player's move of this pawn by the controller's dice value.</summary>
    public void MakeMove()
    {
        Log.Debug("Make move button");
        StartMove(localPlayer: true);
    }

    /// <summary>A computer opponent's move of this pawn by the controller's dice value.</summary>
    public void MakeMovePC() => StartMove(localPlayer: false);

    private void StartMove(bool localPlayer)
    {
        var controller = FindController();
        if (controller is null)
        {
            Log.Error("Pawn move without a game controller");
            return;
        }
        controller.ReportMove(this, controller.steps);
        if (pawnInJoint is not null) controller.steps /= 2;
        if (localPlayer && Gm is { } gm) gm.diceShot = true;
        myTurn = localPlayer;
        controller.gUIController?.PauseTimers();
        if (localPlayer) controller.Unhighlight();

        if (!isOnBoard)
        {
            GoToStartPosition();
        }
        else if (pawnInJoint is { } partner)
        {
            // Both arrivals judge the move by who made it, so the partner carries the same mark.
            partner.myTurn = localPlayer;
            // The main pawn starts first so that its arrival is handled first: when the joint
            // splits on a protected square, the partner's arrival then ends the move exactly once.
            var main = mainInJoint ? this : partner;
            var other = mainInJoint ? partner : this;
            main.MoveBySteps(controller.steps);
            other.MoveBySteps(controller.steps);
        }
        else
        {
            MoveBySteps(controller.steps);
        }
        isOnBoard = true;
    }

    /// <summary>Enters the board: one step from the base to the start square.</summary>
    public void GoToStartPosition()
    {
        rect.SetAsLastSibling();
        currentPosition = 0;
        board?.NoteBaseCrossing();
        var target = path.Length > 0 ? path[0].Node.Position : rect.Position;
        StartStep(initPosition, target, 0f, MoveToStartPositionSpeed, withSound: true, endsMove: true);
    }

    /// <summary>Sends the pawn back to its base; a joint partner goes back with it. The argument has no effect.</summary>
    public void GoToInitPosition(bool _)
    {
        PlaySound(killedPawnSound);
        StopSteps();
        rect.SetAsLastSibling();
        isOnBoard = false;
        currentPosition = -1;
        board?.NoteBaseCrossing();
        SetShown(pawnTop, true);
        SetShown(pawnTopMultiple, false);
        StartStep(rect.Position, initPosition, 0f, MoveToStartPositionSpeed, withSound: false, endsMove: true);
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.GoToInitPosition(false);
            pawnInJoint = null;
            mainInJoint = false;
        }
    }

    /// <summary>
    /// Moves <paramref name="n"/> squares along the path. <see cref="currentPosition"/> reaches
    /// the destination at once; the picture follows one square every <see cref="singlePathSpeed"/>.
    /// </summary>
    public void MoveBySteps(int n)
    {
        if (currentPosition < 0 || currentPosition >= path.Length) return;
        var leaving = path[currentPosition];
        leaving.RemovePawn(this);
        RepositionPawns(leaving.Standing.Count, currentPosition);
        rect.SetAsLastSibling();
        var steps = Math.Min(n, path.Length - 1 - currentPosition);
        if (steps <= 0) return;
        if (!isActiveAndEnabled || !(singlePathSpeed > 0f))
        {
            for (var i = 0; i < steps; i++)
            {
                var from = path[currentPosition].Node.Position;
                currentPosition++;
                var to = path[currentPosition].Node.Position;
                StartStep(from, to, i * singlePathSpeed, singlePathSpeed, withSound: true, endsMove: i == steps - 1);
            }
            return;
        }
        // The whole way in one tween: the same steps, one square after another, each with its
        // step sound, as a tween per step would move them.
        var points = stepPoints is { } kept && kept.Length > steps ? kept : stepPoints = new Vector2[Math.Max(steps + 1, 8)];
        points[0] = path[currentPosition].Node.Position;
        for (var i = 1; i <= steps; i++)
        {
            currentPosition++;
            points[i] = path[currentPosition].Node.Position;
        }
        rect.Scale = new Vector3(initScale.X * 1.2f, initScale.Y * 1.2f, rect.Scale.Z);
        var tween = Engine.Tweens.MoveAlong(points.AsSpan(0, steps + 1), singlePathSpeed, updatePosition ??= UpdatePosition,
            playStepSound ??= PlayStepSound, lastStepDone ??= LastStepDone, this);
        runningTweens.Add(tween);
    }

    // The squares' positions of the move being started, handed to its tween (which keeps a copy).
    private Vector2[]? stepPoints;

    private void StartStep(Vector2 from, Vector2 to, float delay, float duration, bool withSound, bool endsMove)
    {
        if (!isActiveAndEnabled)
        {
            // A hidden pawn has no animation to show: it arrives at once.
            UpdatePosition(to);
            if (endsMove) MoveFinished();
            return;
        }
        // One tween per step, waiting its turn: the picture grows at once and moves when the
        // step's time comes, with its step sound.
        rect.Scale = new Vector3(initScale.X * 1.2f, initScale.Y * 1.2f, rect.Scale.Z);
        var tween = Engine.Tweens.MoveAfter(delay, from, to, duration, updatePosition ??= UpdatePosition,
            withSound ? playStepSound ??= PlayStepSound : null,
            endsMove ? lastStepDone ??= LastStepDone : stepDone ??= StepDone, this, leadsOn: !endsMove);
        runningTweens.Add(tween);
    }

    // One delegate each for every step of every move: the tween that ended is handed in.
    private Action<Vector2>? updatePosition;
    private Action? playStepSound;
    private Action<Tween>? stepDone;
    private Action<Tween>? lastStepDone;

    // A copy has steps of its own, and its callbacks call the copy.
    protected override Component CloneForInstantiate()
    {
        var copy = (LudoPawnController)base.CloneForInstantiate();
        SeatsChanged();
        copy.runningTweens = new List<Tween>();
        copy.updatePosition = null;
        copy.playStepSound = null;
        copy.stepDone = null;
        copy.lastStepDone = null;
        copy.stepPoints = null;
        copy.knownOff = false;
        copy.listedLit = false;
        copy.listedTurnEnd = false;
        return copy;
    }

    private void StepDone(Tween tween) => Forget(tween);

    private void LastStepDone(Tween tween)
    {
        Forget(tween);
        MoveFinished();
    }

    // The steps end in the order they were started: the one that ended is the first, found by
    // reference.
    private void Forget(Tween tween)
    {
        for (var i = 0; i < runningTweens.Count; i++)
        {
            if (!ReferenceEquals(runningTweens[i], tween)) continue;
            runningTweens.RemoveAt(i);
            return;
        }
    }

    private void PlayStepSound()
    {
        if (sound.Length == 0) return;
        PlaySound(sound[currentAudioSource % sound.Length]);
        currentAudioSource++;
    }

    // A pawn sent home in the middle of a move must not be pulled back onto the path by the
    // steps still running.
    private void StopSteps()
    {
        foreach (var t in runningTweens) t.Cancel();
        runningTweens.Clear();
    }
}
