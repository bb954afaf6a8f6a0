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

    public Vector2 Value => Duration <= 0f ? To : Vector2.Lerp(From, To, Math.Clamp(Elapsed / Duration, 0f, 1f));

    /// <summary>Stops the tween where it is; the completion callback is not called.</summary>
    public void Cancel() => IsDone = true;

    internal void Release()
    {
        OnUpdate = null;
        OnComplete = null;
        OnCompleteTween = null;
        OnStart = null;
        Owner = null;
    }

    internal void Advance(float dt, EngineLog log)
    {
        if (IsDone) return;
        if (Owner is { IsDestroyed: true }) { IsDone = true; OwnerGone = true; return; }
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
                IsDone = true;
                log.Exception("Tween callback failed", ex);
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
                IsDone = true;
                OnComplete?.Invoke();
                OnCompleteTween?.Invoke(this);
            }
        }
        catch (Exception ex)
        {
            IsDone = true;
            log.Exception("Tween callback failed", ex);
        }
    }
}
