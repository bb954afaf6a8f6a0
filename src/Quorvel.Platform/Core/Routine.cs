using System.Collections;

namespace Quorvel.Platform;

/// <summary>A running resumable routine. Obtain one from <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine : IYieldInstruction
{
    // The innermost running body; the bodies it was started from wait in outer, made only when a
    // routine yields another (most never do).
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    private IYieldInstruction? waiting;
    private long resumeAfterFrame = -1;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        top = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>In the engine's list of running routines (a finished one leaves it at the end of the frame's pass).</summary>
    internal bool Listed { get; set; }

    // A finished routine that has left the list runs a new body: its owner and name stay.
    internal void Restart(IEnumerator body)
    {
        top = body;
        outer?.Clear();
        waiting = null;
        resumeAfterFrame = -1;
        IsDone = false;
    }

    public bool KeepWaiting(Time time) => !IsDone;

    // A timed wait, nearly always, is read without the interface.
    internal double? WakeTime => waiting is WaitForSeconds w ? w.WakeTime : waiting?.WakeTime;
    internal bool WaitsForFrame => waiting is null && resumeAfterFrame >= 0;

    /// <summary>Advances the routine as far as it can go in this frame.</summary>
    internal void Advance(Time time, EngineLog log)
    {
        if (IsDone) return;
        if (waiting is not null)
        {
            if (waiting.KeepWaiting(time)) return;
            waiting = null;
        }
        else if (resumeAfterFrame >= 0 && time.frameCount <= resumeAfterFrame)
        {
            return;
        }
        resumeAfterFrame = -1;
        while (!IsDone && top is not null)
        {
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                log.Exception($"Routine of {Owner.GetType().Name} failed", ex);
                IsDone = true;
                return;
            }
            if (!moved)
            {
                top = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    resumeAfterFrame = time.frameCount;
                    return;
                case WaitForSeconds w:
                    w.Begin(time);
                    if (w.KeepWaiting(time)) { waiting = w; return; }
                    // A zero wait still yields the frame.
                    resumeAfterFrame = time.frameCount;
                    return;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>()).Push(top);
                    top = nested;
                    continue;
                case IYieldInstruction y:
                    if (y.KeepWaiting(time)) { waiting = y; return; }
                    continue;
                default:
                    resumeAfterFrame = time.frameCount;
                    return;
            }
        }
        top = null;
        IsDone = true;
    }
}
