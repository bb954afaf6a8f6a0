namespace Quorvel.Platform;

/// <summary>The engine's list of running routines.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly Engine engine;

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count(r => !r.IsDone);

    /// <summary>Routines in the list, finished ones included until the frame's pass drops them.</summary>
    internal int Running => running.Count;

    internal void Start(Routine r)
    {
        if (!r.Owner.isActiveAndEnabled && !r.Owner.Node.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: {r.Owner.GetType().Name} is inactive");
            r.Stop();
            return;
        }
        running.Add(r);
        r.Listed = true;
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
        // Drops the finished ones in place, keeping the order: no call per routine, and no store
        // for those before the first one dropped.
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                r.Listed = false;
                continue;
            }
            if (kept != i) running[kept] = r;
            kept++;
        }
        if (kept < running.Count) running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>
    /// Earliest game time at which some routine may resume: false when none waits; the current
    /// time when one needs the next frame or waits on a condition.
    /// </summary>
    internal bool NextWake(double now, out double wake)
    {
        // A flag beside a plain number rather than a nullable one: asked before every frame.
        var found = false;
        wake = 0d;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            var w = r.WaitsForFrame ? now : r.WakeTime ?? now;
            if (!found || w < wake) { wake = w; found = true; }
        }
        return found;
    }
}
