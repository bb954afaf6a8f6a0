namespace Quorvel.Platform;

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
        running.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Listed = false;
            return true;
        });
    }

    /// <summary>
    /// Earliest game time at which some routine may resume: null when none waits, the current
    /// time when one needs the next frame or waits on a condition.
    /// </summary>
    internal double? NextWake(double now)
    {
        if (running.Count == 0) return null;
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
