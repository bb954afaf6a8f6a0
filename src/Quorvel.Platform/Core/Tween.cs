using System.Numerics;

namespace Quorvel.Platform;

/// <summary>A linear move of a two-dimensional value over a time, with per-frame and completion callbacks.</summary>
public sealed class Tween
{
    internal Tween(Vector2 from, Vector2 to, float duration, Action<Vector2>? onUpdate, Action? onComplete, Component? owner, long startFrame,
        float delay = 0f, Action? onStart = null) =>
        Set(from, to, duration, onUpdate, onComplete, null, owner, startFrame, delay, onStart, recycled: false);

    internal void Set(Vector2 from, Vector2 to, float duration, Action<Vector2>? onUpdate, Action? onComplete, Action<Tween>? onCompleteTween,
        Component? owner, long startFrame, float delay, Action? onStart, bool recycled)
    {
        DelayLeft = Math.Max(0f, delay);
        OnStart = onStart;
        StartFrame = startFrame;
        From = from;
        To = to;
        Duration = duration;
        OnUpdate = onUpdate;
        OnComplete = onComplete;
        OnCompleteTween = onCompleteTween;
        Owner = owner;
        Elapsed = 0f;
        IsDone = false;
        OwnerGone = false;
        Recycled = recycled;
        LeadsOn = false;
        pathSteps = 0;
        lastDone = false;
        PathStart = null;
    }

    // A path (see TweenRunner.MoveAlong): its steps but the last, each with its own delay and
    // time, in an array kept with the object for its next use; the last step is the tween's own
    // fields, so that what is asked of a tween (its end, its value) is asked of the last step.
    private struct Step
    {
        public Vector2 From, To;
        public float DelayLeft, Elapsed;
        public bool Done;
    }

    private Step[]? path;
    private int pathSteps;
    // The last step of a path has ended while a step before it still runs: the path is not done.
    private bool lastDone;
    // Runs as each step of a path starts moving, the last one's included (that one is OnStart).
    private Action? PathStart { get; set; }

    internal void SetPath(ReadOnlySpan<Vector2> points, float stepSeconds, Action? onStepStart)
    {
        var earlier = points.Length - 2;
        if (path is null || path.Length < earlier) path = new Step[Math.Max(earlier, 8)];
        for (var i = 0; i < earlier; i++)
            path[i] = new Step { From = points[i], To = points[i + 1], DelayLeft = Math.Max(0f, i * stepSeconds) };
        pathSteps = earlier;
        PathStart = onStepStart;
    }

    public Vector2 From { get; private set; }
    public Vector2 To { get; private set; }
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsDone { get; private set; }
    public Component? Owner { get; private set; }
    /// <summary>The frame it was made in, when made during a step: none of that frame's time has passed for it.</summary>
    internal long StartFrame { get; private set; }
    private Action<Vector2>? OnUpdate { get; set; }
    private Action? OnComplete { get; set; }
    private Action<Tween>? OnCompleteTween { get; set; }
    private Action? OnStart { get; set; }
    /// <summary>Seconds before the value starts to move; the start callback runs when it does.</summary>
    public float DelayLeft { get; private set; }
    /// <summary>Made to be used again once done (see <see cref="TweenRunner.MoveAfter(float, Vector2, Vector2, float, Action{Vector2}?, Action?, Action{Tween}, Component)"/>).</summary>
    internal bool Recycled { get; private set; }
    /// <summary>No frame needs to fall on its end: the next tween of its chain starts there, or it only animates a picture.</summary>
    internal bool LeadsOn { get; set; }
    /// <summary>Stopped because its owner went: whoever holds it was never told, so it is not used again.</summary>
    internal bool OwnerGone { get; private set; }

    public Vector2 Value => ValueAt(From, To, Elapsed, Duration);

    private static Vector2 ValueAt(Vector2 from, Vector2 to, float elapsed, float duration) =>
        duration <= 0f ? to : Vector2.Lerp(from, to, Math.Clamp(elapsed / duration, 0f, 1f));

    /// <summary>Stops the tween where it is; the completion callback is not called.</summary>
    public void Cancel() => IsDone = true;

    internal void Release()
    {
        OnUpdate = null;
        OnComplete = null;
        OnCompleteTween = null;
        OnStart = null;
        PathStart = null;
        Owner = null;
    }

    internal void Advance(float dt, EngineLog log)
    {
        if (IsDone) return;
        if (Owner is { IsDestroyed: true }) { IsDone = true; OwnerGone = true; return; }
        // A plain tween is a path of its last step alone.
        var running = 0;
        if (pathSteps > 0)
        {
            running = AdvanceEarlierSteps(dt, log);
            if (running < 0) return;
        }
        if (!lastDone) AdvanceLastStep(dt, running, log);
        if (lastDone && !IsDone)
        {
            // Nothing waits for the steps still running once the last one has ended.
            if (running == 0) IsDone = true;
            else LeadsOn = true;
        }
    }

    // The steps of a path before its last, each as the tween of its own it stands for would be
    // advanced, in the order they were made; returns how many still run, or −1 when a callback
    // cancelled the path (a Cancel stops every step, as cancelling every step's tween did) or
    // destroyed its owner.
    private int AdvanceEarlierSteps(float dt, EngineLog log)
    {
        var steps = path!;
        var running = 0;
        for (var i = 0; i < pathSteps; i++)
        {
            ref var s = ref steps[i];
            if (s.Done) continue;
            if (Owner is { IsDestroyed: true }) { IsDone = true; OwnerGone = true; return -1; }
            var d = dt;
            if (s.DelayLeft > 0f)
            {
                s.DelayLeft -= d;
                if (s.DelayLeft > 0f)
                {
                    running++;
                    continue;
                }
                d = -s.DelayLeft;
                s.DelayLeft = 0f;
                try { PathStart?.Invoke(); }
                catch (Exception ex)
                {
                    s.Done = true;
                    Failed(log, ex);
                    continue;
                }
                if (IsDone) return -1;
            }
            s.Elapsed += d;
            var finished = s.Elapsed >= Duration;
            try
            {
                OnUpdate?.Invoke(finished ? s.To : ValueAt(s.From, s.To, s.Elapsed, Duration));
                if (IsDone) return -1;
                if (finished) s.Done = true;
                else running++;
            }
            catch (Exception ex)
            {
                s.Done = true;
                Failed(log, ex);
            }
        }
        if (Owner is { IsDestroyed: true }) { IsDone = true; OwnerGone = true; return -1; }
        return running;
    }

    // The tween's own step: a plain tween's only one, a path's last.
    private void AdvanceLastStep(float dt, int running, EngineLog log)
    {
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return;
            // What is left of the frame after the delay moves the value already.
            dt = -DelayLeft;
            DelayLeft = 0f;
            var start = OnStart;
            OnStart = null;
            try { start?.Invoke(); }
            catch (Exception ex)
            {
                lastDone = true;
                Failed(log, ex);
                return;
            }
            if (IsDone) return;
        }
        Elapsed += dt;
        var finished = Elapsed >= Duration;
        try
        {
            OnUpdate?.Invoke(finished ? To : Value);
            // A tween cancelled from its own update callback does not complete.
            if (finished && !IsDone)
            {
                lastDone = true;
                if (running == 0) IsDone = true;
                else LeadsOn = true;
                OnComplete?.Invoke();
                OnCompleteTween?.Invoke(this);
            }
        }
        catch (Exception ex)
        {
            lastDone = true;
            Failed(log, ex);
        }
    }

    // A callback that throws ends the tween without its completion: whoever keeps a tween made to
    // be used again was then never told to let go of it, so it is not handed out again (a later
    // Cancel through the old reference would stop someone else's move).
    private void Failed(EngineLog log, Exception ex)
    {
        Recycled = false;
        log.Exception("Tween callback failed", ex);
    }
}
