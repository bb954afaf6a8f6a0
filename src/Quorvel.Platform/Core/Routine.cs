using System.Collections;

namespace Quorvel.Platform;

/// <summary>Something a routine can wait for.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting(Time time);
    /// <summary>Game time at which the wait ends by itself, when it is a pure time wait.</summary>
    double? WakeTime => null;
}

/// <summary>Waits a number of game seconds, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private double until = double.NaN;
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal void Begin(Time time) => until = time.time + Seconds;
    public bool KeepWaiting(Time time) => time.time < until;
    public double? WakeTime => until;
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting(Time time) => !condition();
}

/// <summary>A running resumable routine. Obtain one from <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();
    private IYieldInstruction? waiting;
    private long resumeAfterFrame = -1;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    public bool KeepWaiting(Time time) => !IsDone;

    internal double? WakeTime => waiting?.WakeTime;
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
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                log.Exception($"Routine of {Owner.GetType().Name} failed", ex);
                IsDone = true;
                return;
            }
            if (!moved) { stack.Pop(); continue; }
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
                    stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    if (y.KeepWaiting(time)) { waiting = y; return; }
                    continue;
                default:
                    resumeAfterFrame = time.frameCount;
                    return;
            }
        }
        IsDone = true;
    }
}

/// <summary>The engine's list of running routines.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly Engine engine;

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count(r => !r.IsDone);

    internal void Start(Routine r)
    {
        if (!r.Owner.isActiveAndEnabled && !r.Owner.Node.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: {r.Owner.GetType().Name} is inactive");
            r.Stop();
            return;
        }
        running.Add(r);
        r.Advance(engine.Time, engine.Log);
    }

    internal void StopOwned(Component owner, string? name)
    {
        foreach (var r in running)
            if (r.Owner == owner && (name is null || r.Name == name)) r.Stop();
    }

    internal void AdvanceAll()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Owner.IsDestroyed) r.Stop();
            r.Advance(engine.Time, engine.Log);
        }
        running.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Earliest game time at which some routine may resume: null when none waits, the current
    /// time when one needs the next frame or waits on a condition.
    /// </summary>
    internal double? NextWake(double now)
    {
        double? best = null;
        foreach (var r in running)
        {
            if (r.IsDone) continue;
            var w = r.WaitsForFrame ? now : r.WakeTime ?? now;
            if (best is null || w < best) best = w;
        }
        return best;
    }
}
