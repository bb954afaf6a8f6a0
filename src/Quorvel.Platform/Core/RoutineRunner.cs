namespace Quorvel.Platform;

/// <summary>The engine's list of running routines.</summary>
public sealed class RoutineRunner
{
    // In the order they started, in an array of the runner's own (see TweenRunner).
    private Routine[] running = new Routine[8];
    private int runningCount;
    private readonly Engine engine;

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Take(runningCount).Count(r => !r.IsDone);

    /// <summary>Routines in the list, finished ones included until the frame's pass drops them.</summary>
    internal int Running => runningCount;

    internal void Start(Routine r)
    {
        if (!r.Owner.isActiveAndEnabled && !r.Owner.Node.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: {r.Owner.GetType().Name} is inactive");
            r.Stop();
            return;
        }
        if (runningCount == running.Length) Array.Resize(ref running, running.Length * 2);
        running[runningCount++] = r;
        r.Listed = true;
        r.Advance(engine.Time, engine.Log);
    }

    internal void StopOwned(Component owner, string? name)
    {
        for (var i = 0; i < runningCount; i++)
        {
            var r = running[i];
            if (r.Owner == owner && (name is null || r.Name == name)) r.Stop();
        }
    }

    /// <summary>Advances the running routines on the engine's clock, logging to its log.</summary>
    internal void AdvanceAll(Time time, EngineLog log)
    {
        // Those started meanwhile have run to their first wait already: they are past the count.
        var count = runningCount;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Owner.IsDestroyed) r.Stop();
            r.Advance(time, log);
        }
        // Drops the finished ones in place, keeping the order: no store for those before the
        // first one dropped.
        var all = running;
        var n = runningCount;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var r = all[i];
            if (r.IsDone)
            {
                r.Listed = false;
                continue;
            }
            if (kept != i) all[kept] = r;
            kept++;
        }
        for (var i = kept; i < n; i++) all[i] = null!;
        runningCount = kept;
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
        var all = running;
        for (var i = 0; i < runningCount; i++)
        {
            var r = all[i];
            if (r.IsDone) continue;
            var w = r.WaitsForFrame ? now : r.WakeTime ?? now;
            if (!found || w < wake) { wake = w; found = true; }
        }
        return found;
    }
}
